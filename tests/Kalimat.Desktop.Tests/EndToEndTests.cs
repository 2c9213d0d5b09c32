namespace Kalimat.Desktop.Tests;

/// <summary>
/// A whole Quick Play game in the real program, started the way the README starts it, in a
/// window (under Xvfb when there is no display), driven by an input script on the fixed clock.
/// </summary>
[Collection(ReleaseBuilds.Name)]
public sealed class EndToEndTests() : TempFolderTests("kalimat-e2e-")
{
    /// <summary>The repository root: the first folder above the tests that holds the solution.</summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Kalimat.sln")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    [SkippableFact]
    public void AQuickPlayGameFromSplashToResultAndBackHome()
    {
        ProgramRunner.RequireDisplay();
        var root = RepoRoot();
        var shots = ShotFolder.For(_dir, "e2e-quick-play");
        string Shot(string name) => Path.Combine(shots, name);
        var script = Path.Combine(_dir.FullName, "game.txt");
        File.WriteAllText(script, $"""
            # splash, then the home screen with its category grid
            0 wait-for Animals 60
            1 screenshot {Shot("home.png")}
            1.5 click Animals
            # the details sheet: Play turns from Loading into Play when the words are in
            2 wait-for DetailsPlayButton 20
            3 expect DetailsPlayButtonText Play
            3.2 click RoundLengthMinusButton
            3.5 expect RoundLengthText 00:15 Secs
            4 screenshot {Shot("details.png")}
            4.5 click DetailsPlayButton
            # countdown 3, 2, 1, Go! then the first word
            9 wait-for QuickPlayCorrectButton 20
            9.5 screenshot {Shot("word.png")}
            10 click QuickPlayCorrectButton
            12 click QuickPlayCorrectButton
            14 click QuickPlayCorrectButton
            16 click QuickPlayPassButton
            # time up: the result shows the counts
            18 wait-for GameOverHomeButton 60
            21 expect QuickPlayResultCorrectCount 3
            21 expect QuickPlayResultPassedCount 1
            21 screenshot {Shot("result.png")}
            22 click GameOverHomeButton
            # the home scene reloads behind the transition
            25 wait-for Animals 30
            26 screenshot {Shot("home-again.png")}
            27 quit
            """);

        var result = ProgramRunner.RunReadme(root,
        [
            // Without ads: the result screen takes the clicks at once (the ads have their own end-to-end test).
            "--data-dir", Path.Combine(_dir.FullName, "data"), "--input-script", script, "--exit-after", "240", "--ads", "none",
            .. ProgramRunner.FixedClock,
        ]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        foreach (var line in new[]
                 {
                     "Categories Data Updated", "SUB-Categories Data Updated", "'DetailsPlayButtonText' reads 'Play'",
                     "'QuickPlayResultCorrectCount' reads '3'", "'QuickPlayResultPassedCount' reads '1'",
                     "clicked 'GameOverHomeButton'",
                 })
        {
            Assert.Contains(line, result.StdOut, StringComparison.Ordinal);
        }

        // The README's command opens the landscape default window (1280 × 768 on the 1280 × 1024
        // test screen, the High tier), and the home scene was created twice: at the start and after Home.
        Assert.Contains("screen the window, 1280x768", result.StdOut, StringComparison.Ordinal);
        Assert.Equal(2, result.StdOut.Split("Widht:1280Height:768").Length - 1);
        Assert.Equal(2, result.StdOut.Split("Opening High Res").Length - 1);
        foreach (var shot in new[] { "home.png", "details.png", "word.png", "result.png", "home-again.png" })
        {
            WindowTests.AssertNotBlank(Shot(shot));
        }
    }
}
