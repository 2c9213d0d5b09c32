using System.Numerics;

namespace Kalimat.Game.Tests.TeamPlay;

/// <summary>Every team-play screen can be left, by its own control or by Escape.</summary>
public sealed class WaysOutTests
{
    [Fact]
    public void Escape_closes_the_score_card_first_then_the_turn_summary()
    {
        using var v = VersusScene.Start(2, 3, ["Lion", "Tiger", "Zebra"]);
        v.PlayToFirstWord();
        v.EndTurn();
        v.S.Click("ResetRoundScoreCardButton");
        Assert.True(v.Shown("ScoreCardPanel"));

        v.S.Host.Press(EditKey.Escape);
        v.S.Advance(1.1f);
        Assert.False(v.Shown("ScoreCardPanel"));
        Assert.True(v.Shown("ResetRoundPanel"));

        v.S.Host.Press(EditKey.Escape);
        v.S.Host.Step(VersusScene.Frame);
        Assert.False(v.Shown("ResetRoundPanel"));
        Assert.Equal(1, v.Gm.currentMatch);
        Assert.True(v.Shown("VersusCountDownPanel"));
    }

    [Theory]
    [InlineData("tutorial", "TutorialIntroCloseButton")]
    [InlineData("tutorial", null)]
    [InlineData("word play", "VersusPlayCloseButton")]
    [InlineData("word play", null)]
    public void Leaving_a_versus_game_reloads_the_home_scene(string screen, string? control)
    {
        using var game = GameHost.StartAtHome();
        var host = game.Host;
        host.SetAcceleration(Vector3.Zero);
        if (screen == "word play")
        {
            host.Prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown);
        }

        var drive = new HostDriver(game);
        drive.ChooseVersus(teams: 2, rounds: 3);
        drive.ContinueToDecks();
        drive.OpenDeck(CategoryFetcher.instance!.categories[0].name!);
        game.Click("DetailsPlayButton");
        game.Advance(screen == "word play" ? 4.2f : 0.5f);
        var gm = GameManager.instance!;
        Assert.True(screen == "word play" ? host.Prefs.GetInt(PrefKeys.GameStarted) == 1 : game.Require("TutorialIntroPanel").ActiveInHierarchy);

        if (control is null)
        {
            host.Press(EditKey.Escape);
        }
        else
        {
            game.Click(control);
        }

        Assert.Equal(0, host.Prefs.GetInt(PrefKeys.GameStarted));
        host.RunUntil(() => GameManager.instance is { } fresh && fresh != gm && !game.Engine.SceneLoadPending, "the home scene has reloaded", 500, 0.02f);
        game.Advance(game.Settings.TransitionTime + 0.1f);
        Assert.False(game.Require("GameSection").ActiveInHierarchy);
        Assert.Equal(screen == "tutorial" ? PrefValues.NotShown : PrefValues.Shown, host.Prefs.GetString(PrefKeys.TutorialShown));
    }
}
