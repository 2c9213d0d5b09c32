/*
 * Plays one Quick Play round in the real program against static files and checks both sides of the
 * exchange. The port is picked first, because the export, the nginx configuration written with it
 * and the game's service address must all carry the same one. Export fills a folder through a
 * child process, nginx serves it, and a script built with ScriptWriter drives the game. Afterwards
 * the game's output tells what the player saw, nginx's access log what was fetched, and the
 * screenshots that something was drawn.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// The catalogue exported by the service program, served by Debian's nginx on loopback under a base path, and a Quick
/// Play round played against it in the real program: the list, the pictures and the words all come from the files.
/// </summary>
public sealed partial class StaticExportEndToEndTests() : TempFolderTests("kalimat-export-e2e-")
{
    /// <summary>
    /// Multiline lets ^ and $ match at each log line, so one whole entry must fit: a 404, or a path
    /// with anything after the number, does not count.
    /// </summary>
    [GeneratedRegex(@"^GET /kalimat/api/sub_category/\d+ 200$", RegexOptions.Multiline)]
    private static partial Regex WordsServed();

    /// <summary>
    /// The hexadecimal version after ?v= is required, so a request for the bare picture would not
    /// satisfy the test.
    /// </summary>
    [GeneratedRegex(@"^GET /kalimat/images/animals-en\.png\?v=[0-9a-f]+ 200$", RegexOptions.Multiline)]
    private static partial Regex PictureServed();

    [SkippableFact]
    public void AQuickPlayRoundAgainstTheExportServedByNginx()
    {
        ProgramRunner.RequireDisplay();
        NginxServer.Require();
        var port = NginxServer.FreePort();
        var publicBase = $"http://127.0.0.1:{port}/kalimat/";
        var export = Path.Combine(_dir.FullName, "export");
        Export(export, publicBase, port);
        using var nginx = NginxServer.Start(Path.Combine(_dir.FullName, "nginx"), Path.Combine(export, "nginx", "kalimat.conf"), port);

        var shots = ShotFolder.For(_dir, "e2e-export");
        var s = new ScriptWriter(shots);
        s.WaitFor("Animals", 60);
        s.Screenshot("home.png");
        s.OpenDeck("Animals");
        s.Wait(0.5);
        s.At(0, "expect DetailsPlayButtonText Play");
        s.PlayQuickRound(() => s.Screenshot("word.png"), "QuickPlayCorrectButton", "QuickPlayPassButton", "QuickPlayCorrectButton");
        // At leaves Start alone, so both checks and the picture fall on one moment, three seconds
        // after the round's steps, and quit follows a second later. Two presses of Correct and one
        // of Pass give the counts 2 and 1.
        s.At(3, "expect QuickPlayResultCorrectCount 2");
        s.At(3, "expect QuickPlayResultPassedCount 1");
        s.At(3, s.Shot("result.png"));
        s.At(4, "quit");
        var script = Path.Combine(_dir.FullName, "game.txt");
        File.WriteAllText(script, s.ToString());
        var result = ProgramRunner.Run(
        [
            "--data-dir", Path.Combine(_dir.FullName, "data"), "--service-url", publicBase.TrimEnd('/'), "--input-script", script,
            "--exit-after", "240", "--ads", "none", .. ProgramRunner.FixedClock,
        ], display: true, timeoutSeconds: 300);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        foreach (var line in new[]
                 {
                     "Categories Data Updated", "SUB-Categories Data Updated", "'DetailsPlayButtonText' reads 'Play'",
                     "'QuickPlayResultCorrectCount' reads '2'", "'QuickPlayResultPassedCount' reads '1'",
                 })
        {
            Assert.Contains(line, result.StdOut, StringComparison.Ordinal);
        }

        // No service of its own: everything the round needed, nginx served from the files.
        Assert.DoesNotContain("Category service listening", result.StdOut, StringComparison.Ordinal);
        var served = File.ReadAllText(nginx.AccessLog);
        Assert.Contains("GET /kalimat/version.txt 200", served, StringComparison.Ordinal);
        Assert.Contains("GET /kalimat/api/category 200", served, StringComparison.Ordinal);
        Assert.Matches(WordsServed(), served);
        Assert.Matches(PictureServed(), served);
        foreach (var shot in new[] { "home.png", "word.png", "result.png" })
        {
            WindowTests.AssertNotBlank(Path.Combine(shots, shot));
        }
    }

    /// <summary>The service program beside the tests, exporting the bundled content for that address and port.</summary>
    private static void Export(string folder, string publicBase, int port)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Kalimat.CategoryService.dll"), "export", folder, "--public-base", publicBase,
                     "--listen", $"127.0.0.1:{port}",
                 })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Both pipes are drained at once: if stderr were read to its end first, a child blocked on
        // a full stdout pipe would never close it, and both sides would wait for ever.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the export did not end");
        // The message is built even when the check passes, so stdout.Result also waits here for
        // the rest of the output.
        Assert.True(process.ExitCode == 0, $"export exit code {process.ExitCode}\n{stdout.Result}\n{stderr}");
    }
}
