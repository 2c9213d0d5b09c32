/*
 * Runs the desktop program as a separate process through ProgramRunner and judges how it ends from
 * three sides: the exit code, its two output streams and the files left in the data folder. A test
 * first lays out that folder, then starts the program, and reads the files after the process has
 * ended, so it sees the final state. The three tests expect exit code 0 even where a save or the
 * log fails, because such a failure is reported in text.
 */
using System.Text.Json;

namespace Kalimat.Desktop.Tests;

/// <summary>How the real program ends: on a signal, and when its disk refuses the last save.</summary>
public sealed class ExitTests() : TempFolderTests("kalimat-exit-")
{
    /// <summary>
    /// An upper bound for one wait, not a pause: a wait goes on as soon as the output or the exit
    /// is seen.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private string DataDir => Path.Combine(_dir.FullName, "data");

    private string PrefsFile => Path.Combine(DataDir, "prefs.json");

    [SkippableTheory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public void A_signal_ends_the_program_like_closing_its_window(string signal, string name)
    {
        ProgramRunner.RequireDisplay();
        using var program = ProgramRunner.Start(["--data-dir", DataDir, "--exit-after", "120"], display: true);
        // The home screen has stored its layout variant by then: the default window (1280 × 768 on
        // the 1280 × 1024 test screen) is in the High tier.
        program.WaitForOutput("Opening High Res", Patience);
        // Sent after the awaited output was seen. An earlier signal could end the program before
        // the layout variant is stored, and the UIType check below would fail.
        program.Signal(signal);
        var result = program.WaitForExit(Patience);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        // Exit code 0 alone would not tell a signal from another orderly end, such as the
        // --exit-after limit; the signal's name does.
        Assert.Contains("Quit requested by " + name, result.StdOut, StringComparison.Ordinal);
        Assert.Contains("Kalimat desktop exiting with code 0", result.StdOut, StringComparison.Ordinal);
        Assert.Contains("Category service stopped", result.StdOut, StringComparison.Ordinal);
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
        Assert.Equal("highRes", prefs.RootElement.GetProperty("values").GetProperty("UIType").GetString());
        // The log file got the last lines too.
        var log = File.ReadAllText(Path.Combine(DataDir, "logs", "kalimat.log"));
        Assert.Contains("Kalimat desktop exiting with code 0", log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_last_save_that_fails_is_reported_and_the_old_preferences_stay()
    {
        ProgramRunner.RequireDisplay();
        Directory.CreateDirectory(DataDir);
        const string saved = "{\"format\":1,\"values\":{\"Language\":\"English\",\"TutorialShown\":1}}";
        // The folder has to exist before this write, as the program has not run yet. The same text
        // is compared at the end.
        File.WriteAllText(PrefsFile, saved);
        // The temporary file of every save cannot be created: the folder refuses writes, as for any user.
        Directory.CreateDirectory(Path.Combine(PrefsFile + ".tmp", "in-the-way"));
        var script = Path.Combine(_dir.FullName, "script.txt");
        File.WriteAllText(script, """
            0 wait-for Animals 60
            1.5 click VersusModeButton
            1.5 quit
            """);

        var result = ProgramRunner.Run(["--data-dir", DataDir, "--input-script", script, "--exit-after", "120", .. ProgramRunner.FixedClock], display: true);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        Assert.Contains("kalimat: the preferences could not be saved to " + PrefsFile, result.StdErr, StringComparison.Ordinal);
        // The whole text is compared, so a file cut short or partly rewritten by the failed save
        // would show.
        Assert.Equal(saved, File.ReadAllText(PrefsFile));
        Assert.Contains("Error: Saving preferences failed: ", result.StdOut, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(DataDir, "logs", "kalimat.log"));
        Assert.Contains("Kalimat desktop exiting with code 0", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", result.StdErr, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("/dev/full")]
    [InlineData("/proc/version")]
    public void A_log_that_cannot_be_written_is_reported_in_one_line_at_exit(string logFile)
    {
        ProgramRunner.RequireDisplay();
        // Writes to /dev/full fail as on a full disk; a system without these special files skips
        // the case.
        Skip.IfNot(File.Exists(logFile), logFile + " is not on this system");
        var script = Path.Combine(_dir.FullName, "script.txt");
        File.WriteAllText(script, """
            0 wait-for Animals 60
            0.5 quit
            """);

        var result = ProgramRunner.Run(["--data-dir", DataDir, "--log-file", logFile, "--input-script", script, "--exit-after", "120"], display: true);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        Assert.Contains("Kalimat desktop exiting with code 0", result.StdOut, StringComparison.Ordinal);
        // Assert.Single fails on no match as well as on two, so the failure has to be told exactly
        // once. It returns the matching line for the last check.
        var line = Assert.Single(result.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("kalimat: the log could not be written", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", result.StdErr, StringComparison.Ordinal);
        // Three spaces and "at" begin the lines of a .NET stack trace.
        Assert.DoesNotContain("   at ", result.StdErr, StringComparison.Ordinal);
        // The reason stands in parentheses. If it broke over several lines, this first one would
        // lack the closing parenthesis.
        Assert.EndsWith(")", line.TrimEnd(), StringComparison.Ordinal);
    }
}
