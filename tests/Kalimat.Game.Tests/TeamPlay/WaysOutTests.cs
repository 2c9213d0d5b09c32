using System.Numerics;

namespace Kalimat.Game.Tests.TeamPlay;

/// <summary>
/// Every team-play screen can be left, by its own control or by Escape, and a Versus game asks
/// before it is left: one stray key or tap never ends it, and nothing moves it on but its own controls.
/// </summary>
public sealed class WaysOutTests
{
    private static readonly string[] Deck = ["Lion", "Tiger", "Zebra", "Camel", "Falcon", "Gazelle"];

    public enum Way
    {
        CloseControl,
        Escape,
        Back,
    }

    [Fact]
    public void Escape_on_the_turn_summary_closes_an_open_score_card_and_otherwise_moves_nothing_on()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        v.PlayToFirstWord();
        v.EndTurn();
        v.S.Click("ResetRoundScoreCardButton");
        Assert.True(v.Shown("ScoreCardPanel"));

        v.S.Host.Press(EditKey.Escape);
        v.S.Advance(1.1f);
        Assert.False(v.Shown("ScoreCardPanel"));
        Assert.True(v.Shown("ResetRoundPanel"));

        foreach (var way in new[] { Way.Escape, Way.Back })
        {
            Press(v.S.Host, way);
            v.S.Advance(1f);
            Assert.True(v.Shown("ResetRoundPanel"));
            Assert.False(v.Shown(LeaveQuestionScreens.PanelName));
            Assert.Equal(0, v.Gm.currentMatch);
            Assert.False(v.Gm.roundEnded);
        }

        // Only its own control goes on to the next turn.
        v.CloseSummary();
        Assert.Equal(1, v.Gm.currentMatch);
        Assert.True(v.Shown("VersusCountDownPanel"));
    }

    // Each screen of a Versus game and a way out of it: the question opens with Stay focused, the
    // turn holds while it is open (the clock, tilts, the countdown), and Stay (or Escape, or B)
    // goes back to the turn as it was.
    [Theory]
    [InlineData("countdown", Way.Escape)]
    [InlineData("word play", Way.CloseControl)]
    [InlineData("word play", Way.Escape)]
    [InlineData("word play", Way.Back)]
    [InlineData("answer panel", Way.Escape)]
    [InlineData("summary", Way.CloseControl)]
    [InlineData("tutorial", Way.Escape)]
    public void Every_way_out_of_a_versus_game_asks_first_and_stay_goes_on_where_the_turn_was(string screen, Way way)
    {
        using var v = VersusScene.Start(2, 3, Deck, tutorialShown: screen != "tutorial");
        var gm = v.Gm;
        var host = v.S.Host;
        gm.StartNewGame();
        var control = "VersusPlayCloseButton";
        switch (screen)
        {
            case "countdown":
                v.S.Advance(1.5f);
                Assert.True(v.Shown("VersusCountDownPanel"));
                break;
            case "word play":
                v.RunCountdown();
                v.S.Advance(2f);
                break;
            case "answer panel":
                v.RunCountdown();
                v.Tilt(1);
                v.Tilt(0);
                Assert.True(v.Shown("VersusCorrectPanel"));
                break;
            case "summary":
                v.RunCountdown();
                v.EndTurn();
                control = "ResetRoundLeaveButton";
                break;
            case "tutorial":
                v.S.Advance(0.5f);
                Assert.True(v.Shown("TutorialIntroPanel"));
                break;
        }

        var (remaining, counting, word, answered) = (gm.timeRemaining, gm.isCounting, gm.currentWord, gm.teams.Values.Sum(l => l.Count));
        if (way == Way.CloseControl)
        {
            v.S.Click(control);
        }
        else
        {
            Press(host, way);
        }

        Assert.True(v.Shown(LeaveQuestionScreens.PanelName), screen + ": the question opens");
        Assert.Equal("Leave this game?", v.Text("LeaveGameTitle"));
        Assert.Equal("The scores so far will be lost.", v.Text("LeaveGameText"));
        host.Step(VersusScene.Frame);
        Assert.Equal(LeaveQuestionScreens.StayName, host.Engine.Focus.Focused?.Name);

        // The turn holds: no time passes, tilts count for nothing, a countdown does not end.
        v.Tilt(1);
        v.Tilt(0);
        v.S.Advance(5f);
        Assert.Equal(remaining, gm.timeRemaining);
        Assert.False(gm.isCounting);
        Assert.Equal(answered, gm.teams.Values.Sum(l => l.Count));
        Assert.Equal(word, gm.currentWord);
        if (screen == "countdown")
        {
            Assert.Equal(0, host.Prefs.GetInt(PrefKeys.GameStarted));
        }

        Assert.True(v.Shown(LeaveQuestionScreens.PanelName));

        // Escape (and B) answer the question as Stay does.
        if (way == Way.CloseControl)
        {
            v.S.Click(LeaveQuestionScreens.StayName);
        }
        else
        {
            Press(host, way);
        }

        Assert.False(v.Shown(LeaveQuestionScreens.PanelName));
        if (screen != "answer panel")
        {
            // A clock that ran runs again; one that was stopped stays so (an answer panel, whose time is up, goes on itself).
            Assert.Equal(counting, gm.isCounting);
        }
        v.S.Advance(GameManager.FeedbackSeconds + 0.5f);
        switch (screen)
        {
            case "countdown":
                v.RunCountdown();
                Assert.True(gm.isCounting);
                break;
            case "word play":
                Assert.True(gm.timeRemaining < remaining);
                break;
            case "answer panel":
                // The panel had stopped the clock; it ends now and play goes on with a new word.
                Assert.False(v.Shown("VersusCorrectPanel"));
                Assert.True(gm.isCounting);
                Assert.NotEqual(word, gm.currentWord);
                break;
            case "summary":
                Assert.True(v.Shown("ResetRoundPanel"));
                Assert.Equal(0, gm.currentMatch);
                break;
            case "tutorial":
                Assert.True(v.Shown("TutorialIntroPanel"));
                Assert.Equal(PrefValues.NotShown, host.Prefs.GetString(PrefKeys.TutorialShown));
                break;
        }
    }

    // Leave runs what the way out ran before: the game is left and the home scene reloaded (a game
    // left during the tutorial shows it again the next time). Quick Play's close control still
    // leaves at once: a round is short.
    [Theory]
    [InlineData("tutorial", null)]
    [InlineData("word play", "VersusPlayCloseButton")]
    [InlineData("word play", null)]
    [InlineData("summary", "ResetRoundLeaveButton")]
    [InlineData("quick play", "QuickPlayCloseButton")]
    public void Leave_leaves_the_game_and_reloads_the_home_scene(string screen, string? control)
    {
        using var game = GameHost.StartAtHome();
        var host = game.Host;
        host.SetAcceleration(Vector3.Zero);
        if (screen != "tutorial")
        {
            host.Prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown);
        }

        var drive = new HostDriver(game);
        if (screen != "quick play")
        {
            drive.ChooseVersus(teams: 2, rounds: 3);
            drive.ContinueToDecks();
        }

        drive.OpenDeck(CategoryFetcher.instance!.categories[0].name!);
        game.Click("DetailsPlayButton");
        game.Advance(screen == "tutorial" ? 0.5f : 4.2f);
        var gm = GameManager.instance!;
        if (screen == "summary")
        {
            gm.timeRemaining = 0.01f;
            game.Advance(0.1f);
        }

        Assert.True(screen switch
        {
            "tutorial" => game.Require("TutorialIntroPanel").ActiveInHierarchy,
            "word play" => host.Prefs.GetInt(PrefKeys.GameStarted) == 1,
            "summary" => game.Require("ResetRoundPanel").ActiveInHierarchy,
            _ => gm.isCounting,
        });

        if (control is null)
        {
            host.Press(EditKey.Escape);
        }
        else
        {
            game.Click(control);
        }

        if (screen != "quick play")
        {
            Assert.False(GameManager.instance != gm || game.Engine.SceneLoadPending, "the game is not left before Leave");
            game.Advance(0.5f);
            game.Click(LeaveQuestionScreens.LeaveName);
        }

        Assert.Equal(0, host.Prefs.GetInt(PrefKeys.GameStarted));
        host.RunUntil(() => GameManager.instance is { } fresh && fresh != gm && !game.Engine.SceneLoadPending, "the home scene has reloaded", 500, 0.02f);
        game.Advance(game.Settings.TransitionTime + 0.1f);
        Assert.False(game.Require("GameSection").ActiveInHierarchy);
        Assert.Equal(screen == "tutorial" ? PrefValues.NotShown : PrefValues.Shown, host.Prefs.GetString(PrefKeys.TutorialShown));
    }

    // The tutorial's × on each of its cards skips it: it is stored as shown and the game starts.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_tutorials_close_control_skips_it_and_the_game_starts(int card)
    {
        using var v = VersusScene.Start(2, 3, Deck, tutorialShown: false);
        v.Gm.StartNewGame();
        string[] cards = ["TutorialIntro", "TutorialCorrect", "TutorialPass"];
        for (var i = 0; i < card; i++)
        {
            v.S.Advance(0.5f);
            v.S.Click(GameDriver.TutorialCards[i].Next);
        }

        v.S.Advance(0.5f);
        v.S.Click(cards[card] + "CloseButton");
        Assert.Equal(PrefValues.Shown, v.S.Host.Prefs.GetString(PrefKeys.TutorialShown));
        Assert.False(v.Shown("TutorialPanel"));
        Assert.False(v.Shown(LeaveQuestionScreens.PanelName));
        Assert.Equal(1, v.LogCount("Total Match:6"));
        v.RunCountdown();
        Assert.Equal((1, 1), (v.Gm.currentTeam, v.Gm.currentRound));
    }

    private static void Press(HeadlessHost host, Way way)
    {
        if (way == Way.Back)
        {
            host.Engine.Layout.Run(host.Engine);
            host.Engine.QueueBack();
            host.Step(VersusScene.Frame);
        }
        else
        {
            host.Press(EditKey.Escape, VersusScene.Frame);
        }
    }
}
