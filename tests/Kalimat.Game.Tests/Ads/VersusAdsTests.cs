namespace Kalimat.Game.Tests.Ads;

/// <summary>The interstitial at the end of Versus turns, in the real game on the house network.</summary>
public sealed class VersusAdsTests
{
    private const float Frame = 0.02f;

    [Fact]
    public void The_first_turn_that_runs_out_shows_the_interstitial_the_later_ones_find_it_spent_and_the_next_game_has_a_fresh_one()
    {
        using var game = GameHost.Create(ads: AdsScene.Services(Network.House, inventory: new HouseAdInventory()));
        var host = game.Host;
        host.Prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown);
        // Held upright at the forehead: no tilt answers.
        host.SetAcceleration(System.Numerics.Vector3.Zero);
        game.StartToHome();
        var first = AdUnitAds.instance!;
        host.RunUntil(() => first.interstitialAd is not null, "the interstitial has loaded", 600, Frame);

        StartVersus(game, teams: 2, rounds: 3);
        var gm = GameManager.instance!;
        var mark = host.Log.Entries.Count;
        EndTurn(host, gm);
        // The summary is the players' to read and correct: the ad waits until they leave it.
        Assert.False(Active(host, AdsScreens.FullScreenName));
        Assert.True(Active(host, "ResetRoundCloseButton"));
        Assert.Contains("Interstitial ad full screen content opened.", host.Log.Lines.Skip(mark));
        host.Advance(5f, Frame);
        Assert.False(Active(host, AdsScreens.FullScreenName));

        // Next turn: the ad covers the hand-over, and the next countdown starts only once it is closed.
        host.Click("ResetRoundCloseButton", Frame);
        Assert.True(Active(host, AdsScreens.FullScreenName));
        host.Advance(3.1f, Frame);
        Assert.True(Active(host, "ResetRoundPanel"));
        Assert.False(gm.roundEnded);
        Assert.False(Active(host, "VersusCountDownPanel"));
        host.Click(AdsScreens.CloseButtonName, Frame);
        Assert.False(Active(host, AdsScreens.FullScreenName));
        Assert.False(Active(host, "ResetRoundPanel"));
        Assert.DoesNotContain("Interstial Ad is not ready !!", host.Log.Lines.Skip(mark));

        host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "the second turn's word play", 400, Frame);
        mark = host.Log.Entries.Count;
        EndTurn(host, gm);
        Assert.Contains("Interstial Ad is not ready !!", host.Log.Lines.Skip(mark));
        Assert.False(Active(host, AdsScreens.FullScreenName));

        // Leaving the game reloads the home scene: a new controller, a new interstitial.
        host.Click("ResetRoundCloseButton", Frame);
        host.RunUntil(() => Active(host, "VersusPlayCloseButton") && host.Require("VersusPlayCloseButton").Require<Button>().Interactable,
            "the next countdown lets the player leave", 400, Frame);
        host.Click("VersusPlayCloseButton", Frame);
        host.Click(LeaveQuestionScreens.LeaveName, Frame);
        host.RunUntil(() => AdUnitAds.instance is { } fresh && fresh != first && fresh.interstitialAd is not null,
            "a fresh interstitial after the home scene reloads", 900, Frame);
        Assert.True(AdUnitAds.instance!.interstitialAd!.CanShowAd());
    }

    private static void StartVersus(GameHost game, int teams, int rounds)
    {
        var host = game.Host;
        game.Click(ShellScreens.VersusModeName);
        host.Advance(0.5f, Frame);
        game.Click("Teams" + teams + "Option");
        game.Click("Rounds" + rounds + "Option");
        game.Click(ShellScreens.VersusContinueName);
        host.Advance(1.5f, Frame);
        game.OpenDeck("Animals");
        host.Advance(0.5f, Frame);
        game.Click("DetailsPlayButton");
        host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "the first turn's word play", 400, Frame);
    }

    // The last frame carries the time across zero: the turn ends in it.
    private static void EndTurn(HeadlessHost host, GameManager gm)
    {
        gm.timeRemaining = 0.01f;
        host.Step(0.03f);
        Assert.Equal(0, host.Prefs.GetInt(PrefKeys.GameStarted));
    }

    private static bool Active(HeadlessHost host, string name) => host.Find(name) is { ActiveInHierarchy: true };
}
