/*
 * Runs the real program in demo mode with an input script and judges it by its exit code, its
 * output, its log file and its screenshots. RunDemo writes the script and starts the program with
 * a common set of arguments; scripts, data and pictures stay in the test's temporary folder. The
 * two internal checks take plain paths and results, so other test classes can use them as well.
 */
using SkiaSharp;

namespace Kalimat.Desktop.Tests;

/// <summary>The real program in a real window (under Xvfb when there is no display).</summary>
public sealed class WindowTests() : TempFolderTests("kalimat-window-")
{
    private string PathIn(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>
    /// The extra arguments follow the common ones, so each test chooses how its run ends. A second
    /// call within one test would overwrite the script.
    /// </summary>
    private RunResult RunDemo(string script, params string[] extra)
    {
        File.WriteAllText(PathIn("script.txt"), script);
        string[] args =
        [
            "--demo", "--data-dir", PathIn("data"), "--service-url", "http://127.0.0.1:9", "--device", "medium", "--window", "540x960",
            "--input-script", PathIn("script.txt"), .. extra,
        ];
        return ProgramRunner.Run(args, display: true);
    }

    [SkippableFact]
    public void TheDemoDrawsAndAScriptedClickReachesItsButton()
    {
        ProgramRunner.RequireDisplay();
        // The script is a plain literal, so Replace puts in the full path that sends the picture
        // to the test's folder. It has no quit: --exit-after ends the run. The three pictures
        // cover both command-line options and the script's own command.
        var result = RunDemo(
            """
            0 wait-for DemoButton 20
            0.5 click DemoButton
            1.5 screenshot clicked.png
            """.Replace("clicked.png", PathIn("clicked.png"), StringComparison.Ordinal),
            "--exit-after", "4", "--screenshot", PathIn("final.png"), "--screenshot-at", "0.5=" + PathIn("early.png"));

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        Assert.Contains("Demo button clicked: 1", result.StdOut, StringComparison.Ordinal);
        Assert.Contains("clicked 'DemoButton'", result.StdOut, StringComparison.Ordinal);
        foreach (var shot in new[] { "final.png", "early.png", "clicked.png" })
        {
            AssertNotBlank(PathIn(shot));
        }

        // The log goes to the data folder too.
        var log = File.ReadAllText(Path.Combine(PathIn("data"), "logs", "kalimat.log"));
        Assert.Contains("Demo button clicked: 1", log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void AScriptedClickThatMissesItsButtonFailsTheRun()
    {
        ProgramRunner.RequireDisplay();
        // A failed click does not stop the script: both messages are expected from one run, and
        // the failure shows in exit code 3. One name matches no object, the other an object
        // without a button.
        var result = RunDemo(
            """
            0 wait-for DemoButton 20
            0.2 click NoSuchButton
            0.4 click Card
            0.6 quit
            """,
            "--exit-after", "20");

        Assert.True(result.ExitCode == 3, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        Assert.Contains("no object is named 'NoSuchButton'", result.StdOut, StringComparison.Ordinal);
        Assert.Contains("'Card' has no button", result.StdOut, StringComparison.Ordinal);
    }

    /// <summary>A scripted game ended well: exit code 0, every line in its output, every screenshot drawn.</summary>
    internal static void AssertScriptedRun(string name, RunResult result, IEnumerable<string> lines, string shots, IEnumerable<string> shotNames)
    {
        var output = result.StdOut;
        Assert.True(result.ExitCode == 0, $"{name}: exit code {result.ExitCode}\n{output}\n{result.StdErr}");
        // Each line is looked for on its own anywhere in the output, so neither order nor number
        // of occurrences is checked.
        foreach (var line in lines)
        {
            Assert.True(output.Contains(line, StringComparison.Ordinal), name + ": no line " + line);
        }

        foreach (var shot in shotNames)
        {
            AssertNotBlank(Path.Combine(shots, shot));
        }
    }

    internal static void AssertNotBlank(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        using var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        // The minimum size also guarantees samples, so the divisions by n below are never by zero.
        Assert.True(bitmap.Width >= 100 && bitmap.Height >= 100, $"screenshot is {bitmap.Width}x{bitmap.Height}");
        // A drawn screen has many distinct colours and real spread in brightness.
        double sum = 0, sumSq = 0;
        var colours = new HashSet<uint>();
        var n = 0;
        for (var y = 0; y < bitmap.Height; y += 3)
        {
            for (var x = 0; x < bitmap.Width; x += 3)
            {
                var c = bitmap.GetPixel(x, y);
                // Brightness by the Rec. 709 weights, which add up to 1, so it stays between 0 and
                // 255.
                var l = 0.2126 * c.Red + 0.7152 * c.Green + 0.0722 * c.Blue;
                sum += l;
                sumSq += l * l;
                colours.Add((uint)c);
                n++;
            }
        }

        var mean = sum / n;
        // Mean of the squares less the square of the mean. A single flat colour gives 0; half
        // black and half white gives 32512.5 - 16256.25 = 16256.25, which passes here but fails
        // the colour count with only two.
        var variance = sumSq / n - mean * mean;
        Assert.True(variance > 200, $"screenshot {path} looks blank (brightness variance {variance:0.0})");
        Assert.True(colours.Count > 50, $"screenshot {path} has only {colours.Count} colours");
    }
}
