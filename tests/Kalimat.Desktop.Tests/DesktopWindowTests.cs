/*
 * Checks how the desktop window picks its size and place, and how it remembers them between runs.
 * The first class calls WindowPlace directly with made-up monitors, states and bytes, so it needs
 * no display. The second starts the real program with a generated input script and compares its
 * screenshots, its output and the remembered-place file it leaves in the data folder. Tests that
 * start the program twice share that folder between the runs, so the file left by or written after
 * the first run is the input of the second.
 */
using System.Text;
using Kalimat.Desktop.Hosting;
using SkiaSharp;

namespace Kalimat.Desktop.Tests;

/// <summary>The window's first size and place, and the file that remembers them, without a window.</summary>
public sealed class WindowPlaceTests
{
    /// <summary>
    /// Each row exercises a different limit. On 1280 × 1024, three quarters is 960 × 768, and only
    /// the width is raised, to 1280. On 1080 × 1920 the width stops at the monitor's 1080 and the
    /// height becomes 607, which is 1080 × 9 / 16 rounded down, instead of 1440. A monitor reported
    /// as 0 × 0 still yields 1280 × 720.
    /// </summary>
    [Theory]
    // Monitor, default window: three quarters, at least 1280 × 720 where the monitor has room, landscape.
    [InlineData(1920, 1080, 1440, 810)]
    [InlineData(2560, 1440, 1920, 1080)]
    [InlineData(3840, 2160, 2880, 1620)]
    [InlineData(1280, 1024, 1280, 768)]
    [InlineData(1366, 768, 1280, 720)]
    [InlineData(1024, 600, 1024, 600)]
    [InlineData(1080, 1920, 1080, 607)]
    [InlineData(0, 0, 1280, 720)]
    public void The_default_window_is_landscape_and_three_quarters_of_the_monitor(int monitorW, int monitorH, int w, int h)
    {
        Assert.Equal((w, h), WindowPlace.DefaultSize(monitorW, monitorH));
    }

    /// <summary>
    /// Centring leaves half the spare room on each side: (1920 - 1280) / 2 = 320 and (1080 - 720) /
    /// 2 = 180. In the last row the size is first raised to the smallest allowed, and the corner
    /// 800, 420 is the centred one for that raised size, not for 100 × 100.
    /// </summary>
    [Theory]
    // Remembered place and size, then as fitted to a 1920 × 1080 monitor with a 2560 × 1440 one to its right.
    [InlineData(100, 50, 1400, 800, 100, 50, 1400, 800)]
    [InlineData(2000, 100, 1280, 720, 2000, 100, 1280, 720)]
    // Its monitor unplugged since: centred on the first, its size kept.
    [InlineData(6000, 100, 1280, 720, 320, 180, 1280, 720)]
    // Larger than its monitor: as large as the monitor.
    [InlineData(0, 0, 5000, 3000, 0, 0, 1920, 1080)]
    [InlineData(-5000, -5000, 100, 100, 800, 420, WindowPlace.SmallestWidth, WindowPlace.SmallestHeight)]
    public void A_remembered_place_is_fitted_to_the_monitors_there_are_now(int x, int y, int w, int h, int fx, int fy, int fw, int fh)
    {
        MonitorArea[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440)];
        // Fitting must carry the full-screen flag through unchanged and must not let it alter the
        // numbers, so each row runs with both values.
        foreach (var full in new[] { false, true })
        {
            var remembered = new WindowState(x, y, w, h, full);
            Assert.Equal(new WindowState(fx, fy, fw, fh, full), WindowPlace.Fit(remembered, monitors));
            // With no monitors there is nothing to fit to, and the answer is null rather than a
            // guessed place.
            Assert.Null(WindowPlace.Fit(remembered, []));
        }
    }

    [Fact]
    public void A_written_place_reads_back_the_same()
    {
        // The negative x matters: a window may start left of the first monitor's origin, so
        // reading must not refuse it as it refuses a negative size.
        var state = new WindowState(-30, 40, 1500, 900, true);
        Assert.Equal(state, WindowPlace.Parse(Encoding.UTF8.GetBytes(WindowPlace.Serialize(state)), out var problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// The reason tells which check refused the text. Numbers must be whole and within range: 1e12,
    /// 1280.5 and the quoted "0" are all refused. The deeply nested row is well formed yet counts
    /// as "not JSON", which pins a limit on nesting depth.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("{ \"format\": 1, \"x\": 0, \"y\": 0, \"width\": 1280", "not JSON")]
    [InlineData("[1, 2, 3]", "not a JSON object")]
    [InlineData("{ \"format\": 2, \"x\": 0, \"y\": 0, \"width\": 1280, \"height\": 720, \"fullscreen\": false }", "not format 1")]
    [InlineData("{ \"format\": 1, \"x\": \"0\", \"y\": 0, \"width\": 1280, \"height\": 720, \"fullscreen\": false }", "no usable position")]
    [InlineData("{ \"format\": 1, \"x\": 1e12, \"y\": 0, \"width\": 1280, \"height\": 720, \"fullscreen\": false }", "no usable position")]
    [InlineData("{ \"format\": 1, \"x\": 0, \"y\": 0, \"width\": 99999999, \"height\": 720, \"fullscreen\": false }", "no usable size")]
    [InlineData("{ \"format\": 1, \"x\": 0, \"y\": 0, \"width\": 1280, \"height\": -720, \"fullscreen\": false }", "no usable size")]
    [InlineData("{ \"format\": 1, \"x\": 0, \"y\": 0, \"width\": 1280.5, \"height\": 720, \"fullscreen\": false }", "no usable size")]
    [InlineData("{ \"format\": 1, \"x\": 0, \"y\": 0, \"width\": 1280, \"height\": 720, \"fullscreen\": 1 }", "no full-screen state")]
    [InlineData("{ \"format\": 1, \"a\": [[[[[[[[[[1]]]]]]]]]] }", "not JSON")]
    public void A_damaged_place_is_set_aside_with_its_reason(string text, string reason)
    {
        Assert.Null(WindowPlace.Parse(Encoding.UTF8.GetBytes(text), out var problem));
        // Only the start of the message is compared, so details may follow the reason.
        Assert.StartsWith(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Invalid_text_is_set_aside()
    {
        // 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue. The bytes are joined by
        // hand because encoding a C# string as UTF-8 would never produce such a pair.
        byte[] bytes = [.. "{ \"format\": 1, \"x\": \""u8, 0xC3, 0x28, .. "\" }"u8];
        Assert.Null(WindowPlace.Parse(bytes, out var problem));
        Assert.NotNull(problem);
    }
}

/// <summary>
/// The window in the real program (under Xvfb, a 1280 × 1024 screen): the default window, the
/// place remembered from the last run, full screen, resizing, and a damaged memory of them.
/// </summary>
public sealed class DesktopWindowTests() : TempFolderTests("kalimat-window-place-")
{
    private string PathIn(string name) => Path.Combine(_dir.FullName, name);

    private string Data => PathIn("data");

    private string Remembered => Path.Combine(Data, WindowPlace.FileName);

    /// <summary>
    /// Runs the program to its end and fails the test on a non-zero exit code, showing both output
    /// streams. Callers can therefore read screenshots and the remembered file as soon as it
    /// returns.
    /// </summary>
    private RunResult Run(string script, params string[] extra)
    {
        // Does nothing when the folder exists, so a place file put there beforehand survives into
        // the run.
        Directory.CreateDirectory(Data);
        // The wait comes first so that the caller's steps, timed from 1 second on, do not act
        // before the home screen's button is there.
        File.WriteAllText(PathIn("script.txt"), "0 wait-for DemoButton 20\n" + script);
        string[] args =
        [
            "--demo", "--data-dir", Data, "--service-url", "http://127.0.0.1:9", "--input-script", PathIn("script.txt"),
            "--exit-after", "30", .. ProgramRunner.FixedClock, .. extra,
        ];
        var result = ProgramRunner.Run(args, display: true);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        return result;
    }

    private static (int W, int H) SizeOf(string png)
    {
        // Decode returns null for a file it cannot read as an image, hence the check before the
        // size is used.
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        return (bitmap.Width, bitmap.Height);
    }

    private WindowState ReadRemembered()
    {
        // WindowState is a value type, so a refused file shows as an empty nullable, and the
        // parser's reason becomes the failure message.
        var state = WindowPlace.Parse(File.ReadAllBytes(Remembered), out var problem);
        Assert.True(state is not null, problem);
        return state.Value;
    }

    [SkippableFact]
    public void The_default_window_is_landscape_and_its_place_is_remembered_for_the_next_start()
    {
        ProgramRunner.RequireDisplay();
        var result = Run($"1 screenshot {PathIn("first.png")}\n2 quit\n");
        // Three quarters of the 1280 × 1024 screen is 960 × 768, with the width raised to 1280.
        Assert.Equal((1280, 768), SizeOf(PathIn("first.png")));
        Assert.Contains("screen the window, 1280x768", result.StdOut, StringComparison.Ordinal);
        Assert.Equal((1280, 768, false), (ReadRemembered().Width, ReadRemembered().Height, ReadRemembered().FullScreen));

        // A place of the player's own is taken at the next start, and kept.
        File.WriteAllText(Remembered, WindowPlace.Serialize(new WindowState(40, 30, 1100, 640, false)));
        Run($"1 screenshot {PathIn("second.png")}\n2 quit\n");
        // 1100 × 640 lies below the 1280 × 720 floor of the default size, so this also shows that
        // the floor does not apply to a remembered window.
        Assert.Equal((1100, 640), SizeOf(PathIn("second.png")));
        Assert.Equal(new WindowState(40, 30, 1100, 640, false), ReadRemembered());
    }

    [SkippableFact]
    public void A_resized_window_is_the_screen_at_once_and_its_new_size_is_remembered()
    {
        ProgramRunner.RequireDisplay();
        var result = Run($"1 resize 1000x700\n2 screenshot {PathIn("resized.png")}\n3 quit\n");
        Assert.Equal((1000, 700), SizeOf(PathIn("resized.png")));
        Assert.Equal((1000, 700), (ReadRemembered().Width, ReadRemembered().Height));
        Assert.DoesNotContain("did not reach", result.StdOut, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Full_screen_fills_the_monitor_and_the_window_it_left_is_remembered()
    {
        ProgramRunner.RequireDisplay();
        Run($"1 screenshot {PathIn("full.png")}\n2 quit\n", "--fullscreen");
        Assert.Equal((1280, 1024), SizeOf(PathIn("full.png")));
        // The size kept is that of the window, not the 1280 × 1024 of the screen; without it,
        // leaving full screen in the next run would have no size to return to.
        Assert.Equal((1280, 768, true), (ReadRemembered().Width, ReadRemembered().Height, ReadRemembered().FullScreen));

        // Remembered in full screen, it starts there again; F11 (here the script's) brings the window back.
        Run($"1 screenshot {PathIn("again.png")}\n1.5 fullscreen\n2.5 screenshot {PathIn("windowed.png")}\n3 quit\n");
        Assert.Equal((1280, 1024), SizeOf(PathIn("again.png")));
        Assert.Equal((1280, 768), SizeOf(PathIn("windowed.png")));
        Assert.False(ReadRemembered().FullScreen);
    }

    [SkippableTheory]
    [InlineData("garbage")]
    [InlineData("huge")]
    [InlineData("link")]
    [InlineData("folder")]
    public void A_damaged_memory_of_the_window_opens_the_default_window(string damage)
    {
        ProgramRunner.RequireDisplay();
        // The damage has to be in place before the program starts, so the folder is made here
        // rather than left to Run.
        Directory.CreateDirectory(Data);
        var elsewhere = PathIn("elsewhere.json");
        // A valid place of a different size: if the link were followed, the window would open at
        // 900 × 600 and the screenshot would show it.
        File.WriteAllText(elsewhere, WindowPlace.Serialize(new WindowState(0, 0, 900, 600, false)));
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(Remembered, [0xFF, 0x00, 0x7B, 0x22]);
                break;
            case "huge":
                File.WriteAllText(Remembered, "{ \"format\": 1, \"pad\": \"" + new string(' ', 100_000) + "\" }");
                break;
            case "link":
                File.CreateSymbolicLink(Remembered, elsewhere);
                break;
            case "folder":
                Directory.CreateDirectory(Remembered);
                break;
        }

        var result = Run($"1 screenshot {PathIn("shot.png")}\n2 quit\n");
        Assert.Equal((1280, 768), SizeOf(PathIn("shot.png")));
        Assert.Contains("The remembered window place is not used", result.StdOut, StringComparison.Ordinal);
        // What a link pointed to is never written through.
        Assert.Equal(new WindowState(0, 0, 900, 600, false), WindowPlace.Parse(File.ReadAllBytes(elsewhere), out _));
        // A folder at that path cannot be read as a file, so that case is left out. In the others
        // a usable file has replaced the damage. For the link, reading 1280 here while the target
        // still holds 900 shows that the link itself was replaced.
        if (damage != "folder")
        {
            Assert.Equal(1280, ReadRemembered().Width);
        }
    }
}
