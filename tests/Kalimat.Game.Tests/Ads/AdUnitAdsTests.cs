/*
 * Headless tests of the ad-unit controller, which holds a banner and one interstitial, judged
 * mainly by the exact log lines written. A test starts an AdsScene on a chosen network, steps
 * frames until loading is over, takes a mark in the log, acts, and compares the entries since that
 * mark, mostly through AssertLines. Ad events are delivered while frames are stepped, so a step
 * has to come between an action and the check of its lines. Taking the mark too late loses lines,
 * and taking it too early mixes in those of the load.
 */
using System.Text.RegularExpressions;

namespace Kalimat.Game.Tests.Ads;

public sealed partial class AdUnitAdsTests
{
    /// <summary>
    /// A banner's closer look opens under this same object name, so Shown(Interstitial) alone does
    /// not tell which ad is up; the log lines or the title have to.
    /// </summary>
    private const string Interstitial = AdsScreens.FullScreenName;
    private const string Close = AdsScreens.CloseButtonName;

    /// <summary>
    /// Group 1 picks the allowed range and group 2 is the amount: "Banner view paid 450 USD." gives
    /// "Banner view" and "450".
    /// </summary>
    [GeneratedRegex(@"^(Banner view|Interstitial ad) paid (\d+) USD\.$")]
    private static partial Regex PaidLine();

    /// <summary>
    /// Follows one interstitial through its whole life: requested, loaded, shown, clicked, closed
    /// and then spent. Later steps depend on the state left by earlier ones, so their order
    /// matters.
    /// </summary>
    [Fact]
    public void On_the_house_network_the_banner_loads_and_the_one_interstitial_shows_once()
    {
        using var s = AdsScene.Start(Network.House);
        var units = s.Units;
        Assert.True(s.House!.AdUnits.RaiseAdEventsOnMainThread);
        // Nothing waits: right after the scene started only the request has gone out.
        Assert.Equal([(LogLevel.Normal, "loading Banner ads!!")], s.Since(0));
        // The field stays null until a load has succeeded.
        Assert.Null(units.interstitialAd);

        // Services gives the House network 8 load frames for full-screen ads, so 15 frames outlast
        // that load and leave room for the banner's events.
        s.Steps(15);
        var banner = units.bannerView!.GetResponseInfo()!;
        var inter = units.interstitialAd!.GetResponseInfo();
        // Each request carried its own keyword and nothing else.
        Assert.Equal([AdsScreens.BannerKeyword], banner.Keywords);
        Assert.Equal([AdsScreens.InterstitialKeyword], inter.Keywords);
        Assert.Equal(AdsScreens.InterstitialUnit, inter.AdUnitId);
        // The list is exact and ordered, so an extra line fails too. The spellings are the ones
        // the controller logs and must be kept.
        AssertLines(s.Since(0),
            "loading Banner ads!!",
            "Ads Initialzed!",
            "Banner view loaded an ad with response : " + banner,
            "Banner view recorded an impression.",
            "Banner view paid # USD.",
            "Interstial Ads Loaded !!" + inter);
        Assert.Single(s.Banners);
        Assert.True(s.Shown(AdsScreens.BannerName));
        Assert.False(s.Shown(Interstitial));

        // A round runs out: the interstitial opens at once; its events come in the frame loop.
        var mark = s.Mark;
        units.ShowInterstialAds();
        Assert.Empty(s.Since(mark));
        // The ad is spent the moment it is shown, before any frame has run, and not when it
        // closes.
        Assert.False(units.interstitialAd.CanShowAd());
        s.Steps(4);
        Assert.True(s.Shown(Interstitial));
        s.Click(AdsScreens.CardName);
        AssertLines(s.Since(mark),
            "Interstitial ad full screen content opened.",
            "Interstitial ad recorded an impression.",
            "Interstitial ad paid # USD.",
            "Interstitial ad was clicked.");

        // The close control waits out the countdown; then the ad closes.
        Assert.Equal("You can close this in 3", s.Text(AdsScreens.CountdownName));
        // A click on the close control during the countdown throws instead of being ignored.
        Assert.Throws<Kalimat.Platform.Headless.HeadlessHostException>(() => s.Click(Close));
        // 2.9 s stays within the three-second countdown and the further 0.2 s passes its end, so
        // the two checks bracket the moment the button is enabled.
        s.Advance(2.9f);
        Assert.False(s.Host.Require(Close).Require<Kalimat.Platform.Ui.Button>().Interactable);
        s.Advance(0.2f);
        // Marked before the click, so the closing line counts whether it is written in the click's
        // own frame or in the next.
        mark = s.Mark;
        s.Click(Close);
        Assert.False(s.Shown(Interstitial));
        s.Step();
        AssertLines(s.Since(mark), "Interstitial ad full screen content closed.");

        // Shown once: every later round end of this scene finds it not ready.
        mark = s.Mark;
        // Each call writes its own not-ready line. The 20 frames outlast a full-screen load, so a
        // reload that logged anything would show up as an extra line. The spent ad stays in the
        // field, which is why non-null does not mean ready.
        units.ShowInterstialAds();
        units.ShowInterstialAds();
        s.Steps(20);
        AssertLines(s.Since(mark), "Interstial Ad is not ready !!", "Interstial Ad is not ready !!");
        Assert.NotNull(units.interstitialAd);
        Assert.False(s.Shown(Interstitial));
    }

    /// <summary>
    /// Two full-screen ads compete for the screen here. An interstitial that fails to open must not
    /// be used up, unlike one that did open.
    /// </summary>
    [Fact]
    public void A_click_on_the_banner_opens_a_closer_look_which_a_shown_interstitial_cannot_open_over()
    {
        using var s = AdsScene.Start(Network.House);
        s.Steps(15);
        var mark = s.Mark;
        s.Click(AdsScreens.BannerName);
        s.Step();
        Assert.True(s.Shown(Interstitial));
        // The title matches the banner's own creative, which proves that this is its closer look
        // and not the interstitial.
        Assert.Equal(s.Host.Require(AdsScreens.FullScreenName + "Title").Require<Kalimat.Platform.Ui.Label>().Text,
            s.Banners[0].Creative.Name);
        // A closer look has no countdown.
        Assert.False(s.Shown(AdsScreens.CountdownName));

        // The round runs out while it is up: the interstitial fails to open and stays showable.
        s.Units.ShowInterstialAds();
        s.Step();
        Assert.True(s.Units.interstitialAd!.CanShowAd());
        s.Click(Close);
        s.Step();
        AssertLines(s.Since(mark),
            "Banner view was clicked.",
            "Banner view full screen content opened.",
            "Interstitial ad failed to open full screen content with error : Another full-screen ad is showing.",
            "Banner view full screen content closed.");
        // Single also fails if the error was written twice.
        Assert.Equal(LogLevel.Error, s.Since(mark).Single(e => e.Text.StartsWith("Interstitial ad failed", StringComparison.Ordinal)).Level);

        // With the screen free again, the same ad that was refused before now opens without
        // another load.
        s.Units.ShowInterstialAds();
        s.Step();
        Assert.True(s.Shown(Interstitial));
    }

    /// <summary>
    /// Compares levels as well as texts, because one run writes normal, warning and error lines.
    /// The final show request has to find an empty field and log not-ready instead of throwing.
    /// </summary>
    [Fact]
    public void A_failing_network_writes_the_failure_lines_leaves_the_interstitial_empty_and_shows_nothing()
    {
        using var s = AdsScene.Start(Network.Failing);
        s.Advance(10);
        s.Units.ShowInterstialAds();
        s.Step();
        // The placement controller of the scene reports its own failure, once.
        Assert.Equal(
        [
            (LogLevel.Normal, "loading Banner ads!!"),
            (LogLevel.Normal, "Ads failed to Initialized"),
            (LogLevel.Warning, "Ads failed to initialize: " + FailingAdNetwork.Message),
            (LogLevel.Error, "Banner view failed to load an ad with error : " + FailingAdNetwork.Message),
            (LogLevel.Normal, "Interstial Ads failed to load !!" + FailingAdNetwork.Message),
            (LogLevel.Normal, "Interstial Ad is not ready !!"),
        ], s.Since(0));
        Assert.Null(s.Units.interstitialAd);
        Assert.Empty(s.Banners);
        Assert.Null(s.Presenter.FullScreenAd);
        Assert.False(s.Shown(AdsScreens.BannerName));
        Assert.False(s.Shown(Interstitial));
        // Without a banner, no height is set aside for one.
        Assert.Equal(0, s.Presenter.ReservedHeight);
    }

    [Fact]
    public void No_deck_to_promote_is_a_failed_load_with_its_reason()
    {
        // A StubInventory without creatives has a Count of 0, so the network itself works but has
        // nothing to fill either request with.
        using var s = AdsScene.Start(Network.House, inventory: new StubInventory());
        s.Steps(15);
        var noFill = "No fill: there is no ad to show.";
        Assert.Contains((LogLevel.Error, "Banner view failed to load an ad with error : " + noFill), s.Since(0));
        Assert.Contains((LogLevel.Normal, "Interstial Ads failed to load !!" + noFill), s.Since(0));
        Assert.Null(s.Units.interstitialAd);
    }

    [Fact]
    public void Loading_the_banner_again_destroys_the_held_one_first()
    {
        using var s = AdsScene.Start(Network.House);
        s.Steps(15);
        // Kept in a local because the controller's field is about to be replaced, and the old view
        // must still be asked whether it was destroyed.
        var first = s.Units.bannerView!;
        var mark = s.Mark;
        s.Units.LoadBannerAd();
        Assert.True(first.IsDestroyed);
        // The old banner leaves the screen within the call, while the new one arrives only after
        // more frames.
        Assert.Empty(s.Banners);
        s.Steps(15);
        // Only the first two lines matter here: destroying comes before loading. The new banner's
        // load events follow them.
        Assert.Equal(["Destroying Banner Ad", "loading Banner ads!!"], s.Since(mark).Take(2).Select(e => e.Text));
        Assert.NotSame(first, s.Units.bannerView);
        Assert.Single(s.Banners);
    }

    [Fact]
    public void The_home_scene_reloaded_has_a_fresh_controller_a_fresh_interstitial_and_one_banner()
    {
        using var s = AdsScene.Start(Network.House);
        s.Steps(15);
        var before = s.Units;
        // The interstitial is left open on purpose, so the reload has to clean up an ad that is
        // still showing.
        before.ShowInterstialAds();
        s.Step();
        Assert.False(before.interstitialAd!.CanShowAd());

        s.Reload();
        s.Steps(15);
        Assert.NotSame(before, s.Units);
        Assert.True(s.Units.interstitialAd!.CanShowAd());
        // The earlier scene's ads went with its screen: the ad shown there is closed, its banner gone.
        Assert.Single(s.Banners);
        Assert.False(s.Shown(Interstitial));
        // Counts over the whole log, not from a mark: the reload is the only thing in this test
        // that closes an interstitial.
        Assert.Equal(1, s.Host.Log.Lines.Count(l => l == "Interstitial ad full screen content closed."));
    }

    /// <summary>Compares log lines in order; "#" in an expected line stands for a paid value in its realistic range.</summary>
    private static void AssertLines(IReadOnlyList<(LogLevel Level, string Text)> actual, params string[] expected)
    {
        // Comparing the counts first catches extra lines and keeps the indexing below in range.
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            if (!expected[i].Contains('#', StringComparison.Ordinal))
            {
                Assert.Equal(expected[i], actual[i].Text);
                continue;
            }

            var m = PaidLine().Match(actual[i].Text);
            Assert.True(m.Success, "not a paid line: " + actual[i].Text);
            // Putting the real amount in place of "#" checks the rest of the line exactly, so a
            // banner's paid line cannot pass for an interstitial's.
            Assert.Equal(expected[i].Replace("#", m.Groups[2].Value, StringComparison.Ordinal), actual[i].Text);
            var micros = long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // Banners earn well under a cent an impression, full-screen ads a few times more.
            Assert.InRange(micros, m.Groups[1].Value == "Banner view" ? 300 : 3_000, m.Groups[1].Value == "Banner view" ? 900 : 9_000);
        }

        // A failed interstitial is the one line expected at error level. Other failure lines, such
        // as a banner that failed to load, need a direct comparison with their levels.
        Assert.All(actual, e => Assert.Equal(e.Text.StartsWith("Interstitial ad failed", StringComparison.Ordinal) ? LogLevel.Error : LogLevel.Normal, e.Level));
    }
}
