using Kalimat.Platform.Layout;

namespace Kalimat.Game.Tests.Ads;

/// <summary>The ads of the real game: the home scene from start-up, the bundled decks from the service on loopback.</summary>
public sealed class RoundEndAdsTests
{
    private const float Frame = 0.02f;

    [Theory]
    [InlineData(Network.House, true)]
    [InlineData(Network.SlowHouse, false)]
    [InlineData(Network.Failing, false)]
    public void A_quick_play_round_end_shows_the_result_at_once_and_a_ready_interstitial_waits_for_the_players_to_leave_it(Network network, bool shown)
    {
        using var game = StartHome(network);
        var host = game.Host;
        var gm = PlayUntilTheWordShows(game);
        var mark = host.Log.Entries.Count;

        EndRound(host, gm);
        // The same frame: the round is over and the result is up; the game did not wait for the ad,
        // and the ad waits for the players: nothing covers the score.
        Assert.True(gm.roundEnded);
        Assert.False(gm.isCounting);
        Assert.True(Active(host, "GameOverPanelChild"));
        Assert.False(Active(host, AdsScreens.FullScreenName));
        Assert.Equal(shown, Presenter(host).HeldAd is not null);
        host.Steps(3, Frame);
        var lines = host.Log.Lines.Skip(mark).ToArray();
        Assert.Equal(shown, lines.Contains("Interstitial ad full screen content opened."));
        Assert.Equal(!shown, lines.Contains("Interstial Ad is not ready !!"));
        Assert.Equal(!shown, AdUnitAds.instance!.interstitialAd is null);

        // The result screen goes on: its celebration starts two seconds later.
        host.Advance(2.1f, Frame);
        Assert.True(host.Require("SingleGameOverAnimation").Require<AnimatedImage>().Playing);
        Assert.False(Active(host, AdsScreens.FullScreenName));

        // Play again: a held ad covers the screen now and the replay waits for it; without one the replay starts.
        host.Click("QuickPlayPlayAgainButton", Frame);
        host.Advance(1f, Frame);
        Assert.Equal(shown, Active(host, AdsScreens.FullScreenName));
        Assert.Equal(!shown, Active(host, "QuickPlayCountDownPanel"));
        Assert.Equal(shown, Active(host, "GameOverPanelChild"));
    }

    [Fact]
    public void The_interstitial_covers_the_screen_from_leaving_the_result_until_it_is_closed_and_the_next_game_has_a_fresh_one()
    {
        using var game = StartHome(Network.House);
        var host = game.Host;
        var gm = PlayUntilTheWordShows(game);
        EndRound(host, gm);
        Assert.Equal("0", host.Require("QuickPlayResultCorrectCount").Require<Label>().Text);

        // Leaving the result: the ad covers the screen; a click on Play again meets the ad, not the button.
        host.Click("QuickPlayPlayAgainButton", Frame);
        Assert.True(Active(host, AdsScreens.FullScreenName));
        var covered = Assert.Throws<HeadlessHostException>(() => host.Click("QuickPlayPlayAgainButton", Frame));
        Assert.Contains("covered by", covered.Message, StringComparison.Ordinal);
        // Escape is the close control: nothing during the countdown, the ad closes after it.
        host.Press(EditKey.Escape, Frame);
        Assert.True(Active(host, AdsScreens.FullScreenName));
        Assert.False(Active(host, "QuickPlayCountDownPanel"));
        host.Advance(3.1f, Frame);
        host.Press(EditKey.Escape, Frame);
        host.Advance(0.5f, Frame);
        Assert.False(Active(host, AdsScreens.FullScreenName));

        // Then the replay the players asked for starts, and its round end finds the ad spent.
        Assert.True(Active(host, "QuickPlayCountDownPanel"));
        host.Advance(4.2f, Frame);
        var mark = host.Log.Entries.Count;
        EndRound(host, gm);
        Assert.Contains("Interstial Ad is not ready !!", host.Log.Lines.Skip(mark));
        Assert.False(Active(host, AdsScreens.FullScreenName));
        Assert.Null(Presenter(host).HeldAd);

        // Home reloads the scene at once (no ad waits): a new controller with a new interstitial, and one banner on screen.
        var spent = AdUnitAds.instance!;
        host.Click("GameOverHomeButton", Frame);
        host.RunUntil(() => AdUnitAds.instance is { } fresh && fresh != spent && fresh.interstitialAd is not null, "a fresh interstitial",
            600, Frame);
        Assert.True(AdUnitAds.instance!.interstitialAd!.CanShowAd());
        Assert.Single(((HouseAdServices)host.Services.Ads!).Screen.Banners);
    }

    [Fact]
    public void Home_on_the_result_lets_the_held_ad_cover_the_screen_and_goes_home_once_it_is_closed()
    {
        using var game = StartHome(Network.House);
        var host = game.Host;
        var gm = PlayUntilTheWordShows(game);
        EndRound(host, gm);
        var first = AdUnitAds.instance!;

        host.Click("GameOverHomeButton", Frame);
        host.Advance(2f, Frame);
        Assert.True(Active(host, AdsScreens.FullScreenName));
        Assert.Same(first, AdUnitAds.instance);
        host.Advance(1.2f, Frame);
        host.Click(AdsScreens.CloseButtonName, Frame);
        host.RunUntil(() => AdUnitAds.instance is { } fresh && fresh != first, "the home scene reloads", 600, Frame);
    }

    [Theory]
    [InlineData(1080, 1920, 420)]
    [InlineData(720, 1280, 320)]
    [InlineData(1440, 2560, 560)]
    [InlineData(1800, 2400, 320)]
    public void The_banner_never_covers_a_control_and_the_game_screen_has_the_whole_height(int width, int height, int dpi)
    {
        using var game = StartHome(Network.House, width, height, dpi);
        var host = game.Host;
        host.Steps(20, Frame);
        AssertBannerClear(host, "home");
        var gm = PlayUntilTheWordShows(game);
        AssertNoBanner(host, "word");
        // No closer look opens during a round, whatever asks for it.
        Presenter(host).AdBannerButton();
        host.Step(Frame);
        Assert.False(Active(host, AdsScreens.FullScreenName));
        EndRound(host, gm);
        host.Advance(0.5f, Frame);
        AssertNoBanner(host, "result");
        host.Click("GameOverHomeButton", Frame);
        host.Advance(3.1f, Frame);
        host.Click(AdsScreens.CloseButtonName, Frame);
        game.WaitForHome();
        host.Steps(20, Frame);
        AssertBannerClear(host, "home after the game");
    }

    [Fact]
    public void Under_a_panel_the_banner_dims_and_takes_no_tap_and_its_closer_look_plays_the_deck_or_closes()
    {
        using var game = StartHome(Network.House);
        var host = game.Host;
        host.Steps(20, Frame);
        var banner = host.Require(AdsScreens.BannerName);
        var deck = ((HouseAdServices)host.Services.Ads!).Screen.Banners[0].Creative;
        game.OpenDeck(CategoryFetcher.instance!.categories[0].name!);
        host.Advance(0.5f, Frame);
        Assert.True(Presenter(host).BannersDimmed);
        Assert.True(Active(host, AdsScreens.BannerName + "Scrim"));
        var clicks = host.Log.Lines.Count(l => l == "Banner view was clicked.");
        host.ClickAt(banner.Placement!.Seen.Center.X, banner.Placement!.Seen.Center.Y, Frame);
        host.Step(Frame);
        Assert.False(Active(host, AdsScreens.FullScreenName));
        Assert.Equal(clicks, host.Log.Lines.Count(l => l == "Banner view was clicked."));
        Assert.True(Active(host, "DetailsPlayButton"));

        // The sheet closed, the banner is bright again and its closer look offers the deck.
        host.Press(EditKey.Escape, Frame);
        host.Advance(0.5f, Frame);
        Assert.False(Presenter(host).BannersDimmed);
        Assert.False(Active(host, AdsScreens.BannerName + "Scrim"));
        host.Click(AdsScreens.BannerName, Frame);
        host.Step(Frame);
        Assert.True(Active(host, AdsScreens.FullScreenName));
        Assert.True(Active(host, AdsScreens.PlayDeckName) && Active(host, AdsScreens.LandingCloseName));
        host.Click(AdsScreens.LandingCloseName, Frame);
        host.Step(Frame);
        Assert.False(Active(host, AdsScreens.FullScreenName));

        host.Click(AdsScreens.BannerName, Frame);
        host.Step(Frame);
        host.Click(AdsScreens.PlayDeckName, Frame);
        host.Advance(0.5f, Frame);
        Assert.False(Active(host, AdsScreens.FullScreenName));
        Assert.Equal(deck.DeckId, host.Prefs.GetInt(PrefKeys.CategoryID));
        Assert.Equal(deck.Name, host.Prefs.GetString(PrefKeys.CategorySelected));
        Assert.True(Active(host, "DetailsPlayButton"));
    }

    [Fact]
    public void Every_control_that_leaves_a_result_or_a_summary_lets_a_held_ad_go_first()
    {
        using var game = StartHome(Network.House);
        foreach (var tree in new[] { "lowResUI", "highResUI" })
        {
            var root = game.Host.Require(tree);
            foreach (var name in AdsScreens.LeaveControls)
            {
                var control = root.FindDescendant(name) ?? throw new InvalidOperationException(tree + " has no " + name);
                Assert.NotNull(control.GetComponent<AdTurnGate>());
                Assert.Equal(1, control.Require<Button>().ListenerCount);
            }
        }
    }

    private static GameHost StartHome(Network network, int width = 1080, int height = 1920, int dpi = 420)
    {
        var game = GameHost.Create(width, height, ads: AdsScene.Services(network, inventory: new HouseAdInventory()));
        try
        {
            game.Host.Device.Dpi = dpi;
            game.StartToHome();
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    private static GameManager PlayUntilTheWordShows(GameHost game)
    {
        var host = game.Host;
        game.OpenDeck(CategoryFetcher.instance!.categories[0].name!);
        host.Click("DetailsPlayButton", Frame);
        host.Advance(4.2f, Frame);
        var gm = GameManager.instance!;
        Assert.True(gm.isCounting);
        return gm;
    }

    // The last frame carries the time across zero: the round ends in it.
    private static void EndRound(HeadlessHost host, GameManager gm)
    {
        gm.timeRemaining = 0.01f;
        host.Step(0.03f);
        Assert.True(gm.roundEnded);
    }

    private static bool Active(HeadlessHost host, string name) => host.Find(name) is { ActiveInHierarchy: true };

    private static AdsPresenter Presenter(HeadlessHost host) =>
        host.Engine.ActiveScene!.RootObjects.First(r => r.Name == "Managers").Require<AdsPresenter>();

    /// <summary>No banner is placed and the shown layout tree reaches the bottom of the canvas.</summary>
    private static void AssertNoBanner(HeadlessHost host, string screen)
    {
        host.Step(Frame);
        var layout = host.Engine.Layout;
        Assert.False(layout.IsPlaced(host.Require(AdsScreens.BannerName)), "a banner on the " + screen + " screen");
        var tree = host.Find("lowResUI") is { ActiveInHierarchy: true } low ? low : host.Require("highResUI");
        Assert.Equal(layout.CanvasHeight, tree.Placement!.Rect.Bottom, 1);
    }

    /// <summary>The shown layout tree ends where the banner begins, and nothing clickable in it reaches into the banner.</summary>
    private static void AssertBannerClear(HeadlessHost host, string screen)
    {
        host.Step(Frame);
        var layout = host.Engine.Layout;
        var banner = host.Require(AdsScreens.BannerName);
        Assert.True(layout.IsPlaced(banner), "no banner on the " + screen + " screen");
        var band = banner.Placement!.Seen;
        Assert.Equal(layout.CanvasHeight, band.Bottom, 1);
        var tree = host.Find("lowResUI") is { ActiveInHierarchy: true } low ? low : host.Require("highResUI");
        Assert.Equal(band.Y, tree.Placement!.Rect.Bottom, 1);
        var touching = layout.Drawn
            .Where(o => IsIn(o, tree) && o.GetComponent<Button>() is not null && !o.Placement!.Seen.Intersect(band).IsEmpty)
            .Select(o => ObjectPaths.PathOf(o) + " " + o.Placement!.Seen)
            .ToArray();
        Assert.True(touching.Length == 0, "on the " + screen + " screen the banner " + band + " covers " + string.Join(", ", touching));
    }

    private static bool IsIn(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return true;
            }
        }

        return false;
    }
}
