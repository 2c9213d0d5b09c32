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
    public void A_quick_play_round_end_shows_the_result_at_once_with_the_interstitial_over_it_when_one_is_ready(Network network, bool shown)
    {
        using var game = StartHome(network);
        var host = game.Host;
        var gm = PlayUntilTheWordShows(game);
        var mark = host.Log.Entries.Count;

        EndRound(host, gm);
        // The same frame: the round is over and the result is up; the game did not wait for the ad.
        Assert.True(gm.roundEnded);
        Assert.False(gm.isCounting);
        Assert.True(Active(host, "GameOverPanelChild"));
        Assert.Equal(shown, Active(host, AdsScreens.FullScreenName));
        host.Steps(3, Frame);
        var lines = host.Log.Lines.Skip(mark).ToArray();
        Assert.Equal(shown, lines.Contains("Interstitial ad full screen content opened."));
        Assert.Equal(!shown, lines.Contains("Interstial Ad is not ready !!"));
        Assert.Equal(!shown, AdUnitAds.instance!.interstitialAd is null);

        // The result screen goes on behind the ad: its celebration starts two seconds later.
        host.Advance(2.1f, Frame);
        Assert.True(host.Require("SingleGameOverAnimation").Require<AnimatedImage>().Playing);
    }

    [Fact]
    public void The_interstitial_covers_the_result_until_it_is_closed_and_the_next_game_has_a_fresh_one()
    {
        using var game = StartHome(Network.House);
        var host = game.Host;
        var gm = PlayUntilTheWordShows(game);
        EndRound(host, gm);

        // The ad covers the result screen: a click on Play again meets the ad, not the button.
        var covered = Assert.Throws<HeadlessHostException>(() => host.Click("QuickPlayPlayAgainButton", Frame));
        Assert.Contains("covered by", covered.Message, StringComparison.Ordinal);
        // Escape is the close control: nothing during the countdown, the ad closes after it.
        host.Press(EditKey.Escape, Frame);
        Assert.True(Active(host, AdsScreens.FullScreenName));
        host.Advance(3.1f, Frame);
        host.Press(EditKey.Escape, Frame);
        host.Advance(0.5f, Frame);
        Assert.False(Active(host, AdsScreens.FullScreenName));
        Assert.True(Active(host, "GameOverPanelChild"));
        Assert.Equal("0", host.Require("QuickPlayResultCorrectCount").Require<Label>().Text);

        // The result screen is usable: the replay starts, and its round end finds the ad spent.
        host.Click("QuickPlayPlayAgainButton", Frame);
        host.Advance(4.2f, Frame);
        var mark = host.Log.Entries.Count;
        EndRound(host, gm);
        Assert.Contains("Interstial Ad is not ready !!", host.Log.Lines.Skip(mark));
        Assert.False(Active(host, AdsScreens.FullScreenName));

        // Home reloads the scene: a new controller with a new interstitial, and one banner on screen.
        var spent = AdUnitAds.instance!;
        host.Click("GameOverHomeButton", Frame);
        host.RunUntil(() => AdUnitAds.instance is { } fresh && fresh != spent && fresh.interstitialAd is not null, "a fresh interstitial",
            600, Frame);
        Assert.True(AdUnitAds.instance!.interstitialAd!.CanShowAd());
        Assert.Single(((HouseAdServices)host.Services.Ads!).Screen.Banners);
    }

    [Theory]
    [InlineData(1080, 1920, 420)]
    [InlineData(720, 1280, 320)]
    [InlineData(1440, 2560, 560)]
    [InlineData(1800, 2400, 320)]
    public void The_banner_never_covers_a_control_on_the_home_the_play_and_the_result_screens(int width, int height, int dpi)
    {
        using var game = StartHome(Network.House, width, height, dpi);
        var host = game.Host;
        host.Steps(20, Frame);
        AssertBannerClear(host, "home");
        var gm = PlayUntilTheWordShows(game);
        AssertBannerClear(host, "word");
        EndRound(host, gm);
        host.Advance(3.1f, Frame);
        host.Click(AdsScreens.CloseButtonName, Frame);
        host.Advance(0.5f, Frame);
        AssertBannerClear(host, "result");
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
