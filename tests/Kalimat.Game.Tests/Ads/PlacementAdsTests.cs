/*
 * Tests the placement controller, which picks its identifiers by platform and sets up a banner, an
 * interstitial and a rewarded ad. The scene also runs the ad-unit controller, which writes to the
 * same log, so expectations go through PlacementLines to filter its lines out. Tests step 20
 * frames after a start or reload to let loading finish, then show ads or count lines.
 */
namespace Kalimat.Game.Tests.Ads;

public sealed class PlacementAdsTests
{
    // The ad-unit controller of the same scene writes these; they are not the placement controller's.
    private static readonly string[] AdUnitPrefixes =
        ["loading Banner ads!!", "Ads Initialzed!", "Ads failed to initialize:", "Banner view", "Interstial", "Interstitial ad ", "Destroying Banner"];

    /// <summary>
    /// Each row holds the platform, the network, the expected game identifier, the placements in
    /// the order banner, interstitial, rewarded, and the exact lines in the order they are written.
    /// </summary>
    public static TheoryData<RuntimePlatform, Network, string, string[], string[]> Platforms => new()
    {
        {
            RuntimePlatform.Android, Network.House, AdsScreens.AndroidGameId,
            [AdsScreens.AndroidBannerPlacement, AdsScreens.AndroidInterstitialPlacement, AdsScreens.AndroidRewardedPlacement],
            ["gameID" + AdsScreens.AndroidGameId, "Loading Interstitial", "Loading Rewarded Ads", "Ads Initialized", "Banner Loaded",
                "Interstitial Ads Loaded", "Rewarded Ads Loaded"]
        },
        {
            RuntimePlatform.IPhone, Network.House, AdsScreens.IOSGameId,
            [AdsScreens.IOSBannerPlacement, AdsScreens.IOSInterstitialPlacement, AdsScreens.IOSRewardedPlacement],
            ["gameID" + AdsScreens.IOSGameId, "Loading Interstitial", "Loading Rewarded Ads", "Ads Initialized", "Banner Loaded",
                "Interstitial Ads Loaded", "Rewarded Ads Loaded"]
        },
        // The house service does not run on other platforms: nothing is initialized or set up.
        { RuntimePlatform.Other, Network.House, "", ["", "", ""], [] },
        {
            RuntimePlatform.Android, Network.Failing, AdsScreens.AndroidGameId,
            [AdsScreens.AndroidBannerPlacement, AdsScreens.AndroidInterstitialPlacement, AdsScreens.AndroidRewardedPlacement],
            ["gameID" + AdsScreens.AndroidGameId, "Loading Interstitial", "Loading Rewarded Ads", "Ads failed to Initialized",
                "Banner Loading failed", "Interstitial Ads failed to  Loaded", "Rewarded Ads failed to Loaded"]
        },
        // A service that claims every platform is initialized with the empty identifier, and sets up nothing.
        { RuntimePlatform.Other, Network.Failing, "", ["", "", ""], ["Ads failed to Initialized"] },
    };

    /// <summary>
    /// The platform is set on the device before the scene loads, so the controller already sees it
    /// when it is created.
    /// </summary>
    [Theory]
    [MemberData(nameof(Platforms))]
    public void The_platform_chooses_the_identifiers_and_what_is_set_up(RuntimePlatform platform, Network network, string gameId,
        string[] placements, string[] lines)
    {
        using var s = AdsScene.Start(network, platform);
        s.Steps(20);
        var p = s.Placements;
        Assert.Equal(gameId, p.gameID);
        Assert.Equal(placements, new[] { p.banneradUnitId, p.interAdUnitId, p.rewardedAdUnitId });
        Assert.Equal(lines, PlacementLines(s, 0));
        // On the house network the placement banner joins the ad-unit banner, tagged as a test ad.
        var banners = s.Banners;
        // The ad-unit banner is not tagged as a test ad, so on RuntimePlatform.Other the count is
        // 0 although a banner may be up. The failing network has no banner list at all.
        Assert.Equal(network == Network.House && platform != RuntimePlatform.Other ? 1 : 0, banners.Count(b => b.IsTest));
    }

    /// <summary>
    /// Both times outlast the wait before the close control works, so the ad can be closed either
    /// way; only the longer one reaches the end of the rewarded ad.
    /// </summary>
    [Theory]
    [InlineData(3.1f, false)]
    [InlineData(5.1f, true)]
    public void Shown_placements_report_start_click_and_completion_and_are_not_shown_twice(float watched, bool rewardCompleted)
    {
        using var s = AdsScene.Start(Network.House, RuntimePlatform.Android);
        s.Steps(20);
        var p = s.Placements;

        var mark = s.Mark;
        p.showInterstitialAds();
        s.Step();
        s.Click(AdsScreens.CardName);
        // An interstitial closed after 3.1 s is reported as complete, whereas a rewarded ad closed
        // after the same time is not.
        s.Advance(3.1f);
        s.Click(AdsScreens.CloseButtonName);
        s.Step();
        // The second request still writes "Showing Ads" before it fails, because that line
        // announces the attempt and not its success.
        p.showInterstitialAds();
        s.Step();
        Assert.Equal(["Showing Ads", "Ads Show Started", "Ads Show Clicked", "Interstitial Ads Shown Complete", "Showing Ads", "Ads Show failed"],
            PlacementLines(s, mark));

        // Watching a rewarded ad to its end is a completed show; closing it earlier is not.
        mark = s.Mark;
        p.ShowRewardedAds();
        s.Step();
        // The service runs in test mode, so its ads say so.
        Assert.Equal("Test ad", s.Text(AdsScreens.FullScreenName + "TagText"));
        s.Advance(watched);
        s.Click(AdsScreens.CloseButtonName);
        s.Step();
        // Closing early writes no line of its own; the missing completion line is the only sign.
        Assert.Equal(rewardCompleted ? ["Showing Rewarded Ads", "Ads Show Started", "Rewarded Ads Show Complete"] : ["Showing Rewarded Ads", "Ads Show Started"],
            PlacementLines(s, mark));
        Assert.False(s.Shown(AdsScreens.FullScreenName));
    }

    [Fact]
    public void Equal_interstitial_and_rewarded_placements_write_both_lines()
    {
        // The configure callback runs before the controllers are created, so the changed
        // identifier is the one that gets loaded. With separate placements each loaded line
        // appears once; with a shared one, both of them appear twice.
        using var s = AdsScene.Start(Network.House, RuntimePlatform.Android,
            configure: b => b.Get<PlacementAds>().androidRewardedAdsID = AdsScreens.AndroidInterstitialPlacement);
        s.Steps(20);
        var lines = PlacementLines(s, 0);
        Assert.Equal(2, lines.Count(l => l == "Interstitial Ads Loaded"));
        Assert.Equal(2, lines.Count(l => l == "Rewarded Ads Loaded"));
    }

    /// <summary>
    /// Lines are read from mark 0, so the counts cover both scenes: one initialization in total,
    /// but one set of loads per controller.
    /// </summary>
    [Fact]
    public void The_service_is_initialized_once_per_process_and_each_new_controller_sets_up_its_ads_again()
    {
        using var s = AdsScene.Start(Network.House, RuntimePlatform.Android);
        s.Steps(20);
        s.Reload();
        s.Steps(20);
        var lines = PlacementLines(s, 0);
        Assert.Equal(1, lines.Count(l => l == "Ads Initialized"));
        Assert.Equal(2, lines.Count(l => l == "Banner Loaded"));
        Assert.Equal(2, lines.Count(l => l == "Interstitial Ads Loaded"));
        // One placement banner on the screen: the earlier scene's went with it.
        Assert.Equal(1, s.Banners.Count(b => b.IsTest));
    }

    /// <summary>
    /// Drops the ad-unit controller's lines by case-sensitive prefix. "Interstitial ad " with its
    /// small letter and trailing space leaves "Interstitial Ads Loaded" in, and "Ads failed to
    /// initialize:" leaves "Ads failed to Initialized" in. A new ad-unit line with another
    /// beginning needs its prefix added, or it will appear in these results.
    /// </summary>
    private static string[] PlacementLines(AdsScene s, int mark) =>
        [.. s.Since(mark).Select(e => e.Text).Where(l => !AdUnitPrefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal)))];
}
