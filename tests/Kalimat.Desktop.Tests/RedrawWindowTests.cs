using SkiaSharp;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// Frames redrawn only where they changed, in the kept image of the screen, against the same frames drawn whole: the real
/// program on the fixed clock through a Quick Play round (the details panel sliding open, the countdown under the screen
/// fade, the timer running, the answer panel), in a landscape and a portrait window. Each screenshot is taken of the frame
/// as presented and again of the frame drawn whole (--check-redraw).
/// </summary>
public sealed class RedrawWindowTests() : TempFolderTests("kalimat-redraw-")
{
    private static readonly string[] Shots = ["home", "opening", "opened", "fade", "countdown", "timer", "answer", "next-word"];
    private static readonly string[] Windows = ["1920x1080", "1080x1920"];

    [SkippableFact]
    public void Every_frame_redrawn_in_part_matches_the_frame_drawn_whole()
    {
        ProgramRunner.RequireDisplay();
        var games = Windows.Select(window => (Name: window, Args: Game(window))).ToList();
        var results = ProgramRunner.RunGames(games.Select(g => (g.Name, g.Args.Args)).ToList());

        for (var i = 0; i < games.Count; i++)
        {
            var (window, (_, shots)) = games[i];
            var result = results[i];
            Assert.True(result.ExitCode == 0, $"{window}: exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
            // The run drew in part at all (the timer, the panel), so the comparison means something.
            Assert.Matches(@"painted: \d+ whole, [1-9]\d* in part", result.StdOut);
            foreach (var shot in Shots)
            {
                var (differing, most, total) = Compare(Path.Combine(shots, shot + ".png"), Path.Combine(shots, shot + ".whole.png"));
                // A texture and the window may round a blended pixel a level or two apart, here and there; anything
                // left over from an earlier image differs by far more, over many pixels.
                Assert.True(most <= 4 && differing <= total / 2000, $"{window} {shot}: {differing} of {total} pixels differ, by up to {most}");
            }
        }
    }

    private (string[] Args, string Shots) Game(string window)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir.FullName, window)).FullName;
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"format\": 1, \"values\": { \"Language\": \"English\" } }");
        var shots = ShotFolder.For(_dir, window);
        string Shot(string name) => Path.Combine(shots, name + ".png");
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllText(script, string.Join('\n',
            "0 wait-for Animals 60",
            "1 screenshot " + Shot("home"),
            "1.5 click Animals",
            "1.6 screenshot " + Shot("opening"),
            "2.5 screenshot " + Shot("opened"),
            "3 wait-for DetailsPlayButton 30",
            "3.2 click DetailsPlayButton",
            "3.5 screenshot " + Shot("fade"),
            "4.5 screenshot " + Shot("countdown"),
            "11 screenshot " + Shot("timer"),
            "11.5 click QuickPlayCorrectButton",
            "11.6 screenshot " + Shot("answer"),
            "14 screenshot " + Shot("next-word"),
            "15 quit"));
        return ([.. new[] { "--data-dir", data, "--input-script", script, "--window", window, "--exit-after", "90", "--ads", "none", "--check-redraw", "--report-frames" },
            .. ProgramRunner.FixedClock], shots);
    }

    // Pixels that differ between two screenshots, and the largest difference of a colour channel.
    private static (int Differing, int Most, int Total) Compare(string shown, string whole)
    {
        using var a = SKBitmap.Decode(shown);
        using var b = SKBitmap.Decode(whole);
        Assert.True(a is not null && b is not null, "a screenshot is missing: " + shown);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var pa = a.Pixels;
        var pb = b.Pixels;
        int differing = 0, most = 0;
        for (var i = 0; i < pa.Length; i++)
        {
            var d = Math.Max(Math.Abs(pa[i].Red - pb[i].Red), Math.Max(Math.Abs(pa[i].Green - pb[i].Green), Math.Abs(pa[i].Blue - pb[i].Blue)));
            if (d > 0)
            {
                differing++;
                most = Math.Max(most, d);
            }
        }

        return (differing, most, pa.Length);
    }
}
