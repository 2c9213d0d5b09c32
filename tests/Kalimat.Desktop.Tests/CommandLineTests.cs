/*
 * Tests the program's options at two levels. Some tests stay in the process: they build the
 * command, parse arguments and check the values that DesktopCommandLine.Read returns. The others
 * start the program through ProgramRunner without a display and check its exit code and output.
 * Those that give it bad input also check that no data folder was left behind, so a refusal has to
 * come before anything is created.
 */
using Kalimat.Desktop.Hosting;

namespace Kalimat.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        var root = DesktopCommandLine.Build();
        var parsed = root.Parse([
            "--data-dir", "d", "--service-url", "http://127.0.0.1:5080/", "--device", "tablet", "--platform", "android",
            "--window", "600x800", "--exit-after", "2.5", "--screenshot", "s.png", "--screenshot-at", "1=a.png",
            "--screenshot-at", "2.5=b.png", "--log-file", "l.log", "--demo", "--fullscreen", "--ads", "none", "--camera", "/dev/video2", "--clock", "fixed",
        ]);
        // Checked before Read, so that a parse error is reported as such and not as a wrong value
        // further down.
        Assert.Empty(parsed.Errors);
        var o = DesktopCommandLine.Read(parsed);
        Assert.Equal("d", o.DataDir);
        // The slash at the end of the given address is dropped.
        Assert.Equal("http://127.0.0.1:5080", o.ServiceUrl);
        Assert.Equal((1800, 2400, 320f), (o.Device!.Width, o.Device.Height, o.Device.Dpi));
        Assert.Equal(Kalimat.Platform.Services.RuntimePlatform.Android, o.Platform);
        Assert.Equal((600, 800), o.Window);
        Assert.Equal(2.5, o.ExitAfter);
        // The option may be given more than once; the values are kept in the order given, each
        // split into a time and a file name.
        Assert.Equal([new TimedScreenshot(1, "a.png"), new TimedScreenshot(2.5, "b.png")], o.ScreenshotsAt);
        Assert.True(o.Demo);
        Assert.True(o.FullScreen);
        Assert.Equal("l.log", o.LogFile);
        Assert.Equal(AdNetworkChoice.None, o.Ads);
        Assert.Equal(new Media.CameraChoice(Media.CameraChoiceKind.Device, "/dev/video2"), o.Camera);
        Assert.Equal(ClockChoice.Fixed, o.Clock);
    }

    [Fact]
    public void DefaultsToTheWindowAsTheScreen()
    {
        // An empty command line must parse too, so no option is required.
        var o = DesktopCommandLine.Read(DesktopCommandLine.Build().Parse([]));
        Assert.Null(o.Device);
        Assert.Null(o.Window);
        Assert.False(o.FullScreen);
        Assert.Null(o.ServiceUrl);
        Assert.False(o.Demo);
        Assert.Equal(AdNetworkChoice.House, o.Ads);
        Assert.Equal(Media.CameraChoice.Auto, o.Camera);
        Assert.Equal(ClockChoice.Real, o.Clock);
    }

    /// <summary>
    /// Upper and lower case are both accepted, in a profile's name (High) and in the x between the
    /// sizes (720X1280). A free size also needs its density after the @.
    /// </summary>
    [Theory]
    [InlineData("tablet", 1800, 2400, 320f)]
    [InlineData("High", 1440, 2560, 560f)]
    [InlineData("1601x2201@480", 1601, 2201, 480f)]
    [InlineData("720X1280@320", 720, 1280, 320f)]
    public void A_device_is_a_named_profile_or_any_screen(string device, int w, int h, float dpi)
    {
        var o = DesktopCommandLine.Read(DesktopCommandLine.Build().Parse(["--device", device]));
        Assert.Equal((w, h, dpi), (o.Device!.Width, o.Device.Height, o.Device.Dpi));
    }

    /// <summary>
    /// The cases mix wrong forms with values out of range: 1080x1920 lacks its density, while
    /// 100x1920@420 is well formed but refused. The camera value with extra words after /dev/video0
    /// shows that the whole value must match, not just its start.
    /// </summary>
    [Theory]
    [InlineData("--device", "huge")]
    [InlineData("--device", "1080x1920")]
    [InlineData("--device", "100x1920@420")]
    [InlineData("--device", "1080x1920@5000")]
    [InlineData("--device", "-1080x1920@420")]
    [InlineData("--platform", "windows")]
    [InlineData("--window", "600")]
    [InlineData("--window", "10x10")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--screenshot-at", "a.png")]
    [InlineData("--service-url", "ftp://example.org")]
    [InlineData("--input-script", "no-such-script.txt")]
    [InlineData("--ads", "some-network")]
    [InlineData("--camera", "webcam")]
    [InlineData("--clock", "fast")]
    [InlineData("--camera", "/dev/sda")]
    [InlineData("--camera", "/dev/video0 -f lavfi")]
    [InlineData("--no-such-option", "1")]
    public void BadValuesExitWithUsageErrorAndTouchNothing(string option, string value)
    {
        // The name is new for each case and the folder is not created here, so if it exists
        // afterwards the program made it.
        var dataDir = Path.Combine(Path.GetTempPath(), "kalimat-untouched-" + Guid.NewGuid().ToString("N"));
        var result = ProgramRunner.Run(["--data-dir", dataDir, option, value], display: false);
        Assert.Equal(2, result.ExitCode);
        // The message must name the option at fault. For the unknown option only the name without
        // its dashes is looked for.
        Assert.Contains(option == "--no-such-option" ? "no-such-option" : option, result.StdErr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dataDir), "a bad command line created the data folder");
    }

    /// <summary>
    /// Ways in which a data folder or log file can be unusable; the test below turns each into
    /// arguments and a message to expect.
    /// </summary>
    public enum BadPlace
    {
        DataDirIsAFile,
        DataDirUnderAFile,
        DataDirCannotBeCreated,
        LogFileIsAFolder,
        LogFileUnderAFile,
    }

    [SkippableTheory]
    [InlineData(BadPlace.DataDirIsAFile, "--data-dir", "is a file, not a folder")]
    [InlineData(BadPlace.DataDirUnderAFile, "--data-dir", "is a file, so")]
    [InlineData(BadPlace.DataDirCannotBeCreated, "--data-dir", "cannot be")]
    [InlineData(BadPlace.LogFileIsAFolder, "--log-file", "is a folder, not a file")]
    [InlineData(BadPlace.LogFileUnderAFile, "--log-file", "is a file, not a folder")]
    public void AnUnusableDataFolderOrLogFileExitsWithUsageErrorAndCreatesNothing(BadPlace place, string option, string message)
    {
        // Each case gets a folder of its own, so the listing at the end shows exactly what the
        // program added.
        var root = Directory.CreateTempSubdirectory("kalimat-places-");
        try
        {
            var file = Path.Combine(root.FullName, "a-file");
            File.WriteAllText(file, "not a folder");
            var folder = Directory.CreateDirectory(Path.Combine(root.FullName, "a-folder")).FullName;
            // Only the path is made, not the folder. The log file cases pass it as a good data
            // folder, to show that a bad log file stops the program before that folder is created.
            var dataDir = Path.Combine(root.FullName, "data");
            // The last arm takes LogFileUnderAFile, and would also take any value added to
            // BadPlace without an arm of its own.
            string[] args = place switch
            {
                BadPlace.DataDirIsAFile => ["--data-dir", file],
                BadPlace.DataDirUnderAFile => ["--data-dir", Path.Combine(file, "kalimat")],
                // The check lets it pass (root may write anywhere); creating it is refused.
                BadPlace.DataDirCannotBeCreated => ["--data-dir", "/proc/kalimat-" + Guid.NewGuid().ToString("N")],
                BadPlace.LogFileIsAFolder => ["--data-dir", dataDir, "--log-file", folder],
                _ => ["--data-dir", dataDir, "--log-file", Path.Combine(file, "kalimat.log")],
            };
            // Skipping throws, but inside the try, so the temporary folder is still deleted.
            Skip.If(place == BadPlace.DataDirCannotBeCreated && !Directory.Exists("/proc/self"), "no /proc on this system");

            var result = ProgramRunner.Run(args, display: false);

            Assert.Equal(2, result.ExitCode);
            // The message starts with the program's name and the option, so a user can tell which
            // of the two paths was refused.
            Assert.Contains("kalimat: " + option + ": ", result.StdErr, StringComparison.Ordinal);
            Assert.Contains(message, result.StdErr, StringComparison.Ordinal);
            Assert.False(Directory.Exists(dataDir), "an unusable place still created the data folder");
            // Sorted because the file system promises no order. Just the two entries made above
            // may remain, so a stray data folder or log file fails here.
            Assert.Equal(["a-file", "a-folder"], Directory.GetFileSystemEntries(root.FullName).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // The folder passed as a log file must stay empty too.
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void ABadInputScriptIsAUsageError()
    {
        var script = Path.GetTempFileName();
        try
        {
            // The first line is valid and the second is not, so the error has to carry the right
            // line number and not merely reject the script.
            File.WriteAllText(script, "1 click PlayButton\n2 fly away\n");
            var dataDir = Path.Combine(Path.GetTempPath(), "kalimat-untouched-" + Guid.NewGuid().ToString("N"));
            var result = ProgramRunner.Run(["--data-dir", dataDir, "--input-script", script], display: false);
            Assert.Equal(2, result.ExitCode);
            Assert.Contains("line 2: unknown command 'fly'", result.StdErr, StringComparison.Ordinal);
            Assert.False(Directory.Exists(dataDir));
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var result = ProgramRunner.Run(["--help"], display: false);
        Assert.Equal(0, result.ExitCode);
        // The list is written by hand, so a new option is checked in the help only once its name
        // is added here.
        foreach (var option in new[] { "--data-dir", "--service-url", "--device", "--platform", "--window", "--exit-after", "--screenshot", "--screenshot-at", "--input-script", "--log-file", "--demo", "--fullscreen" })
        {
            Assert.Contains(option, result.StdOut, StringComparison.Ordinal);
        }
    }
}
