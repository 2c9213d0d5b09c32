namespace Kalimat.Desktop.Tests;

/// <summary>
/// The house ads in the real window: the banner under the home screen, the interstitial over
/// the result of a Quick Play round, closed after its countdown, and the result screen usable
/// afterwards. Screenshots stay in artifacts/e2e-ads.
/// </summary>
public sealed class AdsEndToEndTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kalimat-ads-");

    public void Dispose() => _dir.Delete(recursive: true);

    [SkippableTheory]
    [InlineData("medium", "English")]
    [InlineData("tablet", "Arabic")]
    public void TheInterstitialCoversTheQuickPlayResultUntilItIsClosed(string device, string language)
    {
        ProgramRunner.RequireDisplay();
        var shots = Directory.CreateDirectory(Path.Combine(RepoRoot(), "artifacts", "e2e-ads")).FullName;
        string Shot(string name) => Path.Combine(shots, device + "-" + name);
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"format\":1,\"values\":{\"Language\":\"" + language + "\"}}");
        var script = Path.Combine(_dir.FullName, "ads.txt");
        File.WriteAllText(script, $"""
            0 wait-for AdBanner 60
            1 screenshot {Shot("home-banner.png")}
            1.5 click Animals
            2 wait-for DetailsPlayButton 20
            3 click RoundLengthMinusButton
            3.5 expect RoundLengthText 00:15 Secs
            4 click DetailsPlayButton
            # countdown, then one word guessed, then the 15 seconds run out
            9 wait-for QuickPlayCorrectButton 20
            9.5 click QuickPlayCorrectButton
            10 wait-for AdInterstitial 60
            10.6 screenshot {Shot("interstitial.png")}
            # the result is there under the ad
            11 expect QuickPlayResultCorrectCount 1
            # the close control is usable once the countdown has run out
            14 click AdCloseButton
            14.6 screenshot {Shot("result.png")}
            15 click GameOverHomeButton
            18 wait-for AdBanner 30
            19 quit
            """);

        var result = ProgramRunner.Run(
            ["--data-dir", data, "--device", device, "--input-script", script, "--exit-after", "200"], display: true, timeoutSeconds: 300);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        foreach (var line in new[]
                 {
                     "Ads Initialzed!", "Banner view recorded an impression.", "Interstitial ad full screen content opened.",
                     "'QuickPlayResultCorrectCount' reads '1'", "clicked 'AdCloseButton'", "Interstitial ad full screen content closed.",
                     "clicked 'GameOverHomeButton'",
                 })
        {
            Assert.Contains(line, result.StdOut, StringComparison.Ordinal);
        }

        // Each home scene loads its own interstitial.
        Assert.Equal(2, result.StdOut.Split("Interstial Ads Loaded !!").Length - 1);
        foreach (var shot in new[] { "home-banner.png", "interstitial.png", "result.png" })
        {
            WindowTests.AssertNotBlank(Shot(shot));
        }
    }

    [SkippableFact]
    public void WithoutAnAdNetworkTheFailuresAreLoggedAndNothingIsShown()
    {
        ProgramRunner.RequireDisplay();
        var script = Path.Combine(_dir.FullName, "none.txt");
        File.WriteAllText(script, """
            0 wait-for Animals 60
            3 quit
            """);

        var result = ProgramRunner.Run(
            ["--data-dir", Path.Combine(_dir.FullName, "data"), "--ads", "none", "--input-script", script, "--exit-after", "120"],
            display: true, timeoutSeconds: 200);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        foreach (var line in new[]
                 {
                     "Ads failed to Initialized", "Banner view failed to load an ad with error : The ad network is not available.",
                     "Interstial Ads failed to load !!The ad network is not available.",
                 })
        {
            Assert.Contains(line, result.StdOut, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("Banner view loaded", result.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("Ads Initialzed!", result.StdOut, StringComparison.Ordinal);
    }

    private static string RepoRoot()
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
}
