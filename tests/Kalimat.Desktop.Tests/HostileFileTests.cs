/*
 * Feeds oversized pictures, broken bytes, blocked paths and special files to the program and
 * checks that it reports them and carries on. The first tests call the decoder and the shutdown
 * steps directly, in this process. The last two put decks into a data folder, let an input script
 * wait for the home screen and quit, and then search the program's output for the reason a deck
 * was skipped. Those two need a display.
 */
using Kalimat.Desktop.Hosting;
using Kalimat.Desktop.Rendering;
using Kalimat.Platform.Headless;
using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Tests;

/// <summary>Crafted files and failing disks against the program's own code and the real program.</summary>
public sealed class HostileFileTests() : TempFolderTests("kalimat-hostile-")
{
    /// <summary>
    /// The bound applies to a side, not to the area: 4097 × 8 is just 32,776 pixels and is still
    /// refused, while 40000 × 40000 would need about 6.4 GB at four bytes a pixel.
    /// </summary>
    [Theory]
    [InlineData(40000, 40000)]
    [InlineData(16000, 16000)]
    [InlineData(4097, 8)]
    public void A_picture_over_the_bound_is_never_decoded(int width, int height)
    {
        // Refused from the header, before any pixel memory is asked for.
        var texture = PictureTextures.Decode(TestPictures.Png(width, height));
        Assert.True(texture.Failed);
    }

    /// <summary>
    /// None of these arrays is longer than 12 bytes, so none holds a whole picture. Decode has to
    /// answer with a failed texture; an exception would fail the test.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 17, 8, 0xFF, 0xFF, 0xFF, 0xFF, 3 })]
    [InlineData(new byte[] { 1, 2, 3 })]
    public void A_broken_picture_is_marked_failed(byte[] bytes)
    {
        Assert.True(PictureTextures.Decode(bytes).Failed);
    }

    [Fact]
    public void The_last_save_and_the_last_log_flush_report_their_failures()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        var capture = new CaptureLogSink();
        var file = new FileLogSink(Path.Combine(data, "logs"), TimeProvider.System);
        // A folder where the log file belongs: the file cannot be opened.
        Directory.CreateDirectory(file.FilePath);
        // The log writes to both sinks. The capture sink still receives lines while the file sink
        // fails, which lets the last assertion read them.
        var log = new DebugLog(capture, file);
        var prefs = new FilePreferenceStore(data, log, new ManualTimeProvider());
        // A folder that holds another folder stands at the temporary file's path, so the save
        // cannot create that file.
        Directory.CreateDirectory(Path.Combine(prefs.FilePath + ".tmp", "in-the-way"));
        prefs.SetString("Language", "Arabic");
        using var errors = new StringWriter();

        // The preferences close first because their failure is also written to the log, which has
        // to be open for that.
        ShutdownGuard.ClosePreferences(prefs, log, errors);
        ShutdownGuard.CloseLog(log, errors);

        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each of the two calls, in the order of the calls. An error text spread over
        // several lines would raise the count.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("kalimat: the preferences could not be saved to " + prefs.FilePath + " (", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("); the last saved ones are kept", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("kalimat: the log could not be written (", lines[1], StringComparison.Ordinal);
        // There was no preferences file before, and the failed save must not leave one behind.
        Assert.False(File.Exists(prefs.FilePath));
        Assert.Contains(capture.Lines, l => l.StartsWith("At exit the preferences could not be saved", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_crafted_picture_beside_a_deck_does_not_stop_the_program()
    {
        ProgramRunner.RequireDisplay();
        var data = Path.Combine(_dir.FullName, "data");
        var decks = Directory.CreateDirectory(Path.Combine(data, "decks")).FullName;
        File.WriteAllText(Path.Combine(decks, "huge.txt"), "Huge\nOne\nTwo\nThree\n");
        // The deck's text is in order; the picture of the same base name is what gets it skipped.
        File.WriteAllBytes(Path.Combine(decks, "huge.png"), TestPictures.Png(40000, 40000));
        // Shares its name with the crafted picture but lies outside the decks folder, so the
        // screenshot does not overwrite it.
        var shot = Path.Combine(_dir.FullName, "huge.png");
        var script = Path.Combine(_dir.FullName, "script.txt");
        // The service measures the picture on its header and skips the deck; the home screen
        // opens with the other decks.
        File.WriteAllText(script, $"""
            0 wait-for Animals 60
            1.5 click CategorySearchField
            1.7 type Huge
            1.9 press Enter
            2.0 release Enter
            3 screenshot {shot}
            3.5 quit
            """);

        var result = ProgramRunner.Run(["--data-dir", data, "--input-script", script, "--exit-after", "120", .. ProgramRunner.FixedClock], display: true);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        Assert.DoesNotContain("Unable to allocate", result.StdOut + result.StdErr, StringComparison.Ordinal);
        // The screenshot is taken after the search, so this line shows that the program was still
        // working by then.
        Assert.Contains("Screenshot saved: " + shot, result.StdOut, StringComparison.Ordinal);
        Assert.Contains(result.StdOut.Split('\n'), l => l.Contains("Deck skipped:", StringComparison.Ordinal)
            && l.Contains("huge.txt", StringComparison.Ordinal) && l.Contains("more than 4096 pixels a side", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_named_pipe_and_a_device_among_the_decks_do_not_hold_up_the_program()
    {
        ProgramRunner.RequireDisplay();
        var data = Path.Combine(_dir.FullName, "data");
        var decks = Directory.CreateDirectory(Path.Combine(data, "decks")).FullName;
        // Opening a named pipe to read blocks until something opens it to write, and nothing here
        // does.
        NamedPipe.Make(Path.Combine(decks, "pipe.txt"));

        // /dev/urandom has no end, so reading it whole would not finish. The expected reason is
        // the link's target outside the folder, not its content.
        File.CreateSymbolicLink(Path.Combine(decks, "random.txt"), "/dev/urandom");
        // The name sorts after the other two: a loader that takes files by name reaches it once it
        // has got past both.
        File.WriteAllText(Path.Combine(decks, "zfine.txt"), "Fine Deck\nOne\nTwo\nThree\n");
        var script = Path.Combine(_dir.FullName, "script.txt");
        File.WriteAllText(script, """
            0 wait-for Animals 60
            0.5 quit
            """);

        var result = ProgramRunner.Run(["--data-dir", data, "--input-script", script, "--exit-after", "120"], display: true);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        var lines = result.StdOut.Split('\n');
        Assert.Contains(lines, l => l.Contains("Deck skipped:", StringComparison.Ordinal) && l.Contains("pipe.txt: not a regular file (a named pipe)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Deck skipped:", StringComparison.Ordinal) && l.Contains("random.txt", StringComparison.Ordinal)
            && l.Contains("outside the decks folder", StringComparison.Ordinal));
        // The count is 1 because the two skipped entries are left out of it.
        Assert.Contains(lines, l => l.Contains("Loaded 1 players' decks", StringComparison.Ordinal));
    }
}
