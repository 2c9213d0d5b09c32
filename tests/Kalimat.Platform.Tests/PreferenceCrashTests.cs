/*
 * Runs eight rounds against one shared folder: start the child program, wait until it reports that
 * it is running, kill it after a short random delay and check the file it left. Each round starts
 * from the file of the round before, so the counter may stand still but never go back.
 * AssertConsistent parses the JSON itself instead of going through the store, which could hide a
 * torn file by setting it aside. At the end a real store must open the file without logging a
 * line.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Kalimat.Platform.Tests;

/// <summary>
/// Kills a process that saves preferences in a loop, at varied moments, and checks that the
/// file it leaves is always a whole state the store passed through.
/// </summary>
public sealed class PreferenceCrashTests : IDisposable
{
    private const int Slots = 64;
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_killed_writer_never_leaves_a_torn_file()
    {
        // The fixed seed repeats the same delays in every run, though where in a save the kill
        // lands still depends on scheduling.
        var random = new Random(20240611);
        var previous = 0;
        for (var round = 0; round < 8; round++)
        {
            using (var child = StartChild())
            {
                WaitUntilRunning(child);
                Thread.Sleep(random.Next(5, 120));
                child.Kill();
                // Kill does not wait for the process to end, so without this the file could be
                // checked while the child is still alive.
                child.WaitForExit();
            }

            var counter = AssertConsistent();
            Assert.True(counter >= previous, $"counter went back from {previous} to {counter}");
            previous = counter;
        }

        // A missing file counts as 0, so without this check the rounds would pass even if nothing
        // was ever saved.
        Assert.True(previous > 0, "the child never saved anything");
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));

        var capture = new CaptureLogSink();
        using var log = new DebugLog(capture);
        using var store = new FilePreferenceStore(_folder.Path, log, new ManualTimeProvider());
        Assert.Equal(previous, store.GetInt("counter"));
        Assert.Empty(capture.Lines);
    }

    /// <summary>
    /// Step i sets counter = i, then check = "v" + i, then slot (i % 64) = i, so a saved state
    /// may sit between those writes. Returns the counter.
    /// </summary>
    private int AssertConsistent()
    {
        var path = _folder.File(FilePreferenceStore.DefaultFileName);
        if (!File.Exists(path))
        {
            return 0;
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var values = doc.RootElement.GetProperty("values");
        var counter = values.GetProperty("counter").GetInt32();
        var check = values.GetProperty("check").GetString();
        // The counter is written before the check, so at counter 7 both "v7" and "v6" are whole
        // states.
        Assert.True(check == "v" + counter || check == "v" + (counter - 1), $"check {check} with counter {counter}");
        for (var slot = 0; slot < Slots; slot++)
        {
            // The newest step at or before the counter that writes this slot.
            var newest = counter - (((counter - slot) % Slots) + Slots) % Slots;
            // At counter 70, slot 5 gives 69 and slot 7 gives 7. Adding Slots before the second
            // remainder keeps it from being negative: at counter 3, slot 5 gives 3 - 62 = -59, a
            // step that never ran, so the key must be absent.
            int? actual = values.TryGetProperty("slot" + slot, out var value) ? value.GetInt32() : null;
            if (newest == counter)
            {
                // The counter's own slot may still hold the step before.
                int? older = counter > Slots ? counter - Slots : null;
                // At counter 70, slot 6 may hold 70 or 6. Up to counter 64 there is no earlier
                // step for the slot, so the older value is null and the key may be missing.
                Assert.True(actual == counter || actual == older, $"slot{slot} holds {actual} at counter {counter}");
            }
            else
            {
                Assert.Equal(newest > 0 ? newest : null, actual);
            }
        }

        return counter;
    }

    private Process StartChild()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Kalimat.PrefsCrashChild.dll");
        Assert.True(File.Exists(dll), "child program not built beside the tests");
        var info = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(_folder.Path);
        return Process.Start(info) ?? throw new InvalidOperationException("child did not start");
    }

    private static string DotnetHost()
    {
        // The dotnet command line sets this variable. Without it the current process serves if it
        // is dotnet itself, and otherwise the name is looked up on the path.
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static void WaitUntilRunning(Process child)
    {
        var line = child.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result != "running")
        {
            // Reading the error stream to its end would block while the child lives, so it is read
            // only after an exit.
            var error = child.HasExited ? child.StandardError.ReadToEnd() : "";
            if (!child.HasExited)
            {
                child.Kill();
            }

            Assert.Fail("child did not start writing: " + error);
        }
    }
}
