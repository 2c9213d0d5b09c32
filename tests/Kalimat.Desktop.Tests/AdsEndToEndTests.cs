/*
 * Checks the ads by running the whole program with an input script, then reading its exit code,
 * standard output and screenshots. The first test prepares a data folder and a script for each
 * device and language, hands the games to ProgramRunner.RunGames together, and checks each result
 * by its index. The second runs one game with the ad network turned off and expects failure lines
 * in place of the success lines. Both tests need a display and pass the fixed clock arguments,
 * because the scripts act at set times.
 */
namespace Kalimat.Desktop.Tests;

/// <summary>
/// The house ads in the real window on the fixed clock: the banner under the home screen, the
/// interstitial over the result of a Quick Play round, closed after its countdown, and the result
/// screen usable afterwards, in English on a phone and in Arabic on a tablet side by side.
/// </summary>
public sealed class AdsEndToEndTests() : TempFolderTests("kalimat-ads-")
{
    [SkippableFact]
    public void TheInterstitialWaitsForThePlayersToLeaveTheQuickPlayResultThenCoversTheScreenUntilItIsClosed()
    {
        ProgramRunner.RequireDisplay();
        (string Device, string Language)[] runs = [("medium", "English"), ("tablet", "Arabic")];
        var shots = ShotFolder.For(_dir, "e2e-ads");
        // The script and the checks at the end both take their paths from here, so they cannot
        // drift apart. The device prefix keeps the two runs' pictures from overwriting each other
        // in the shared folder.
        string Shot(string device, string name) => Path.Combine(shots, device + "-" + name);
        var games = new List<(string Name, string[] Args)>();
        foreach (var (device, language) in runs)
        {
            var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, device, "data")).FullName;
            // The language is set by writing the preferences before the program starts, so the
            // script needs no steps to change it.
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"format\":1,\"values\":{\"Language\":\"" + language + "\"}}");
            var script = Path.Combine(_dir.FullName, device, "ads.txt");
            // The length is checked as 15 seconds before play starts, so a different default or
            // step fails there and not at the later wait for the result. Only that expected text
            // depends on the language; the control names are the same in both runs.
            File.WriteAllText(script, $"""
                0 wait-for AdBanner 60
                1 screenshot {Shot(device, "home-banner.png")}
                1.5 click Animals
                2 wait-for DetailsPlayButton 20
                3 click RoundLengthMinusButton
                3.5 expect RoundLengthText {(language == "Arabic" ? "00:15 ثانية" : "00:15 Secs")}
                4 click DetailsPlayButton
                # countdown, then one word guessed, then the 15 seconds run out
                9 wait-for QuickPlayCorrectButton 20
                9.5 click QuickPlayCorrectButton
                # the 15 seconds run out: the result shows, the ad waits
                10 wait-for GameOverHomeButton 60
                10.6 screenshot {Shot(device, "result.png")}
                11 expect QuickPlayResultCorrectCount 1
                # leaving the result lets the ad cover the screen
                11.5 click GameOverHomeButton
                12 wait-for AdInterstitial 20
                12.6 screenshot {Shot(device, "interstitial.png")}
                # the close control is usable once the countdown has run out; then home loads
                16 click AdCloseButton
                18 wait-for AdBanner 30
                19 quit
                """);
            // The script's own quit should end the run; --exit-after is the fallback for a script
            // that never gets that far.
            games.Add((device, ["--data-dir", data, "--device", device, "--input-script", script, "--exit-after", "200", .. ProgramRunner.FixedClock]));
        }

        var results = ProgramRunner.RunGames(games, timeoutSeconds: 300);
        // Results are paired with runs by position, so the games must be added in the order of the
        // runs array.
        for (var i = 0; i < runs.Length; i++)
        {
            var (device, result) = (runs[i].Device, results[i]);
            Assert.True(result.ExitCode == 0, $"{device}: exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
            foreach (var line in new[]
                     {
                         "Ads Initialzed!", "Banner view recorded an impression.", "Interstitial ad full screen content opened.",
                         "'QuickPlayResultCorrectCount' reads '1'", "clicked 'GameOverHomeButton'", "clicked 'AdCloseButton'",
                         "Interstitial ad full screen content closed.",
                     })
            {
                // This must come before the order check below: IndexOf gives -1 for a missing
                // line, so an absent home click would otherwise count as earlier than the close
                // click.
                Assert.True(result.StdOut.Contains(line, StringComparison.Ordinal), device + ": no line " + line);
            }

            // Home was pressed before the ad could be closed.
            Assert.True(result.StdOut.IndexOf("clicked 'GameOverHomeButton'", StringComparison.Ordinal)
                < result.StdOut.IndexOf("clicked 'AdCloseButton'", StringComparison.Ordinal), device + ": the ad covered the result");

            // Each home scene loads its own interstitial.
            Assert.Equal(2, result.StdOut.Split("Interstial Ads Loaded !!").Length - 1);
            foreach (var shot in new[] { "home-banner.png", "interstitial.png", "result.png" })
            {
                WindowTests.AssertNotBlank(Shot(device, shot));
            }
        }
    }

    [SkippableFact]
    public void WithoutAnAdNetworkTheFailuresAreLoggedAndNothingIsShown()
    {
        ProgramRunner.RequireDisplay();
        var script = Path.Combine(_dir.FullName, "none.txt");
        // The script waits for a deck on the home screen, not for AdBanner, which is not expected
        // to appear without a network.
        File.WriteAllText(script, """
            0 wait-for Animals 60
            3 quit
            """);

        var result = ProgramRunner.Run(
            ["--data-dir", Path.Combine(_dir.FullName, "data"), "--ads", "none", "--input-script", script, "--exit-after", "120", .. ProgramRunner.FixedClock],
            display: true, timeoutSeconds: 200);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        // These are compared letter for letter with what the program prints, so a change of
        // wording or spelling there must be repeated here.
        foreach (var line in new[]
                 {
                     "Ads failed to Initialized", "Banner view failed to load an ad with error : The ad network is not available.",
                     "Interstial Ads failed to load !!The ad network is not available.",
                 })
        {
            Assert.Contains(line, result.StdOut, StringComparison.Ordinal);
        }

        // The failure lines alone would not rule out a success logged beside them, so the success
        // lines are checked to be absent.
        Assert.DoesNotContain("Banner view loaded", result.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("Ads Initialzed!", result.StdOut, StringComparison.Ordinal);
    }
}
