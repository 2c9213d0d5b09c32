/*
 * Starts the game twice on the same data folder, first headless in this process and then in a real
 * window, and compares what the two log. MakeDataFolder writes the decks, and Headless serves them
 * from an embedded service and returns the log up to the home screen. The test cuts that list at
 * its last "Opening " line and keeps from the window's output just the lines the list contains.
 * Lines the window alone writes are thus ignored, while a missing, repeated or misplaced one
 * fails.
 */
using Kalimat.CategoryService;
using Kalimat.Game.App;
using Kalimat.Platform.Headless;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// Start-up in the real window (logic-only frames between drawn ones while the pictures load,
/// the home scene rehearsed during the splash) writes the game's log lines that a headless
/// start writes, in the same order, each as often.
/// </summary>
public sealed class WindowedLoadingTests() : TempFolderTests("kalimat-loading-")
{
    private const int Decks = 30;

    private string MakeDataFolder()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        var decks = Directory.CreateDirectory(Path.Combine(data, "decks")).FullName;
        var pictures = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "images"), "*.png");
        for (var i = 0; i < Decks; i++)
        {
            // The first line is the deck's title, the twelve after it its words. The two-digit
            // number keeps the file names in numeric order, deck02 before deck10.
            File.WriteAllLines(Path.Combine(decks, $"deck{i:00}.txt"), [$"Deck {i:00}", .. Enumerable.Range(1, 12).Select(w => $"Word {i}-{w}")]);
            // The remainder reuses the pictures from the start when there are fewer of them than
            // decks.
            File.Copy(pictures[i % pictures.Length], Path.Combine(decks, $"deck{i:00}.png"));
            // Every third deck has no Arabic picture: the service draws one.
            if (i % 3 != 0)
            {
                File.Copy(pictures[(i + 1) % pictures.Length], Path.Combine(decks, $"deck{i:00}.ar.png"));
            }
        }

        return data;
    }

    private static List<string> Headless(string data)
    {
        // Started before the try, so a failed start leaves nothing to dispose of. The host is
        // declared inside it and is therefore gone before the finally stops the service it talks
        // to.
        var service = EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { DecksDirectory = Path.Combine(data, "decks") }).GetAwaiter().GetResult();
        try
        {
            using var host = new HeadlessHost(TimeProvider.System);
            // The default window on the 1280 × 1024 test screen: 1280 × 768, no density.
            host.Device.ScreenWidth = 1280;
            host.Device.ScreenHeight = 768;
            host.Device.Dpi = 0;
            GameSetup.RegisterScenes(host.Engine, new GameSettings
            {
                CategoryListUrl = service.CategoryListUrl,
                WordBaseUrl = service.WordBaseUrl,
                VersionUrl = service.VersionUrl,
                AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
            });
            host.Load(GameSetup.StartupScene);
            // The active scene alone is not enough: the Animals object must exist too, the same
            // one the window's script waits for.
            host.RunUntilReal(() => host.Engine.ActiveSceneIndex == GameSetup.HomeScene && host.Find("Animals") is not null, "the home screen",
                TimeSpan.FromSeconds(60));
            return [.. host.Log.Lines];
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Strips one leading severity label, so "Warning: x" compares as "x". It is applied to the
    /// window's output only; the headless lines are taken as they are.
    /// </summary>
    private static string Plain(string line) =>
        line.StartsWith("Warning: ", StringComparison.Ordinal) ? line["Warning: ".Length..]
        : line.StartsWith("Error: ", StringComparison.Ordinal) ? line["Error: ".Length..]
        : line;

    [SkippableFact]
    public void Loading_in_the_window_logs_what_a_headless_start_logs_in_the_same_order()
    {
        ProgramRunner.RequireDisplay();
        var data = MakeDataFolder();
        var expected = Headless(data);
        // The home scene's creation ends the comparison: both runs have reached the home screen there.
        var last = expected.FindLastIndex(l => l.StartsWith("Opening ", StringComparison.Ordinal));
        // FindLastIndex gives -1 when no such line exists; 0 is refused too, as nothing would come
        // before it to compare.
        Assert.True(last > 0, "the headless start reached no home screen:\n" + string.Join('\n', expected));
        expected = expected.GetRange(0, last + 1);
        Assert.Contains("Categories Data Updated", expected);

        var script = Path.Combine(_dir.FullName, "start.txt");
        File.WriteAllText(script, "0 wait-for Animals 60\n0.5 quit\n");
        var run = ProgramRunner.Run(["--data-dir", data, "--input-script", script, "--exit-after", "90", "--ads", "none"], display: true);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdOut}\n{run.StdErr}");

        var known = expected.ToHashSet(StringComparer.Ordinal);
        var lines = run.StdOut.Split('\n').Select(l => Plain(l.TrimEnd('\r'))).ToList();
        // The first occurrence of the closing line ends the window's part, so anything logged
        // after it is left out.
        var end = lines.FindIndex(l => l == expected[^1]);
        Assert.True(end >= 0, "the window never opened the home screen:\n" + run.StdOut);
        // Filtering keeps order and repeats: with A, B, A, O expected, the window's A, x, B, A, O
        // passes, but A, B, O does not.
        var seen = lines.GetRange(0, end + 1).Where(known.Contains).ToList();

        Assert.Equal(expected, seen);
    }
}
