/*
 * Plays complete Versus games from the home screen to the game over card and beyond. The long test
 * keeps its own record of the words each team answered and the counts it expects, then compares it
 * with the summaries, the score card and the state after a rematch. Word play has begun once the
 * GameStarted preference is 1, so the tests wait for that before answering. The others check the
 * buttons on the final card and the two ways out that reload the scene. Small helpers at the end
 * choose the mode, tilt and read labels.
 */
using System.Numerics;

namespace Kalimat.Game.Tests.TeamPlay;

/// <summary>
/// Whole Versus games in the real scenes against the bundled service, played as a group
/// would: every choice is a click that hit-testing lets through, every answer a tilt.
/// </summary>
public sealed class VersusGameTests
{
    /// <summary>
    /// Seconds per simulated step, fifty to the second. Turns are ended by leaving less time than
    /// one such step.
    /// </summary>
    private const float Frame = 0.02f;

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1600, 2560)]
    public void Two_teams_over_three_rounds_play_six_matches_in_order_then_replay_the_same_game(int width, int height)
    {
        using var game = GameHost.StartAtHome(width, height);
        var host = game.Host;
        host.SetAcceleration(Vector3.Zero);
        ChooseVersusAndOpenFirstCategory(game, teams: 2, rounds: 3);
        game.Click("RoundLengthMinusButton");
        game.Click("DetailsPlayButton");
        var gm = GameManager.instance!;
        Assert.Equal(15f, gm.totalTime);

        // First Versus game of this installation: the tutorial comes first.
        Assert.True(host.Log.Contains("Tutorial Status:NotShown"));
        game.Advance(0.2f, Frame);
        game.Click("TutorialIntroNextButton");
        game.Click("TutorialCorrectNextButton");
        Assert.False(host.Log.Contains("Total Match:6"));
        game.Click("TutorialPlayButton");
        Assert.Equal(PrefValues.Shown, host.Prefs.GetString(PrefKeys.TutorialShown));
        // Compares the first five lines from the team creation onwards, so their order is checked
        // as well as their presence: teams, total, current match, then the turn.
        Assert.Equal(
            ["Teams List CreatedTeam1", "Teams List CreatedTeam2", "Total Match:6", "Current Match:0", "Team : 1   Round : 1"],
            host.Log.Lines.SkipWhile(l => !l.StartsWith("Teams List Created", StringComparison.Ordinal)).Take(5));

        // Indexed by team number, so slot 0 stays unused. The sets live for the whole game because
        // a word answered in an earlier round is refused later too.
        var answered = new[] { new HashSet<string>(), new HashSet<string>(), new HashSet<string>() };
        // Rows are rounds counted from 0, columns are team numbers from 1; column 0 stays empty.
        var expected = new int[3, 4];
        var order = new List<(int Team, int Round)>();
        for (var match = 0; match < 6; match++)
        {
            // Teams alternate within a round. Match 3 gives 3 % 2 + 1 = 2 and 3 / 2 + 1 = 2: team
            // 2, round 2.
            var (team, round) = (match % 2 + 1, match / 2 + 1);
            var setting = "Team : " + team + "   Round : " + round;
            Assert.Equal(setting, Label(game, "VersusSettingText"));
            Assert.True(game.Require("VersusSettingText").ActiveInHierarchy);
            Assert.True(host.Log.Contains(setting));

            // Tilting during the countdown records nothing.
            TiltAndBack(game, 1);
            // The countdown has no fixed length here; the test steps until the preference says
            // that words are being played.
            game.Host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "word play begins", 400, Frame);
            Assert.Equal((team, round), (gm.currentTeam, gm.currentRound));
            Assert.True(host.Log.Contains("Current Team Playing" + team));
            Assert.False(game.Require("VersusSettingText").ActiveInHierarchy);
            Assert.True(game.Require("VersusTimerText").ActiveInHierarchy);
            Assert.Equal(gm.currentWord, Label(game, "VersusWordText"));

            // Two words guessed and one passed; a word the team already answered this game is not counted again.
            var correct = 0;
            var passed = 0;
            foreach (var down in new[] { true, true, false })
            {
                // Read before the tilt, because the word changes once the feedback panel closes.
                var word = gm.currentWord;
                TiltAndBack(game, down ? 1 : -1);
                // A word the team has answered before counts for nothing, and its panel says so.
                var isNew = answered[team].Add(word);
                // A repeat shows its own panel whichever way the device was tilted; the direction
                // chooses the panel only for a new word.
                Assert.True(game.Require(!isNew ? "VersusAlreadyCountedPanel" : down ? "VersusCorrectPanel" : "VersusPassPanel").ActiveInHierarchy);
                if (isNew)
                {
                    // Passed words go into the same set as guessed ones, so a word passed once
                    // counts for nothing when it comes up again for that team.
                    _ = down ? correct++ : passed++;
                }

                // Outlasts the panel, so the next tilt meets a freshly drawn word and not the one
                // just answered.
                game.Advance(GameManager.FeedbackSeconds + 0.1f, Frame);
            }

            expected[round - 1, team] = correct;
            // With 0.01 s left, a single step of 0.02 s ends the turn.
            gm.timeRemaining = 0.01f;
            host.Step(Frame);
            Assert.Equal(0, host.Prefs.GetInt(PrefKeys.GameStarted));
            Assert.True(game.Require("ResetRoundPanel").ActiveInHierarchy);
            Assert.Equal("Team : " + team + " Round : " + round, Label(game, "RoundResultText"));
            Assert.Equal(N(correct), Label(game, "ResetRoundCorrectCount"));
            Assert.Equal(N(passed), Label(game, "ResetRoundPassedCount"));
            // The no-words line also appears when words were shown but every answer was a repeat,
            // since both counts are then 0.
            Assert.Equal(correct + passed == 0, game.Require("NoWordAtResetRound").ActiveInHierarchy);

            // Once the time is up, tilting answers nothing.
            TiltAndBack(game, -1);
            Assert.Equal(passed, gm.ResetRoundWrongAnswerList.Count);
            // Noted before the summary is closed, because closing it moves the game on to the next
            // team or round.
            order.Add((gm.currentTeam, gm.currentRound));
            game.Click("ResetRoundCloseButton");
            host.Step(Frame);
            // Closing the sixth summary ends the game, so the next match's log line is expected
            // only after the first five.
            if (match < 5)
            {
                Assert.True(host.Log.Contains("Current Match:" + (match + 1)));
                Assert.False(game.Require("GameOverPanelChild").ActiveInHierarchy);
            }
        }

        Assert.Equal([(1, 1), (2, 1), (1, 2), (2, 2), (1, 3), (2, 3)], order);
        Assert.True(game.Require("GameOverPanelChild").ActiveInHierarchy);
        Assert.True(game.Require("VersusGameOverItems").ActiveInHierarchy);
        Assert.False(game.Require("QuickPlayGameOverItems").ActiveInHierarchy);
        // The leading 0 lets the team number serve as the index.
        var totals = new[] { 0, Sum(expected, 1), Sum(expected, 2) };
        // On a draw this falls back to team 1, which does no harm to the count below: both totals
        // are equal. With 4 and 4 the text names both teams, with 4 each.
        var winner = totals[2] > totals[1] ? 2 : 1;
        Assert.Equal(totals[1] == totals[2] ? "Draw: Team 1, Team 2 — " + N(totals[1]) + " each" : "Winner : Team " + winner,
            Label(game, "VersusWinnerText"));
        Assert.Equal(N(totals[winner]), Label(game, "VersusResultCorrectCount"));

        game.Click("VersusScoreCardButton");
        for (var round = 1; round <= 7; round++)
        {
            for (var team = 1; team <= 4; team++)
            {
                var cell = game.Require("ScoreRound" + round + "Team" + team);
                // The card holds cells for seven rounds and four teams, but only those of this
                // game's three rounds and two teams may be visible.
                Assert.Equal(round <= 3 && team <= 2, cell.ActiveInHierarchy);
                if (cell.ActiveInHierarchy)
                {
                    Assert.Equal(N(expected[round - 1, team]), Label(game, cell.Name + "Count"));
                    // Every team with the round's best count wears the crown; a tied round crowns both.
                    var best = Math.Max(expected[round - 1, 1], expected[round - 1, 2]);
                    // With 2 and 1 only the first team is crowned; with 2 and 2 both are.
                    Assert.Equal(expected[round - 1, team] == best, game.Require(cell.Name + "Crown").ActiveSelf);
                }
            }
        }

        // The final score is the best team's total, not the sum of both.
        Assert.Equal(N(totals.Max()), Label(game, "FinalScoreText"));
        game.Click("ScoreCardCloseButton");
        game.Advance(1.1f, Frame);
        Assert.False(game.Require("ScoreCardPanel").ActiveInHierarchy);

        // The replay: the same teams and rounds from the first match, every count at 0, an empty card.
        game.Click("VersusRematchButton");
        Assert.Equal(0, gm.currentMatch);
        // The line was logged once by the first game; a second one shows that the rematch set its
        // matches up again.
        Assert.Equal(2, host.Log.Lines.Count(l => l == "Total Match:6"));
        Assert.Equal("Team : 1   Round : 1", Label(game, "VersusSettingText"));
        Assert.All(Enumerable.Range(1, 3), r => Assert.Equal(0, gm.AnswerCount(true, 1, r) + gm.AnswerCount(true, 2, r)));
        // The team entries remain but hold no words, so words answered in the first game can count
        // again.
        Assert.All(gm.teams.Values, Assert.Empty);
        game.Advance(0.6f, Frame);
        Assert.False(game.Require("GameOverPanelParent").ActiveInHierarchy);
        game.Advance(1f, Frame);
        Assert.True(game.Require("VersusCountDownPanel").ActiveInHierarchy);
        game.Host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "the replay's word play begins", 400, Frame);
        for (var round = 1; round <= 3; round++)
        {
            Assert.Equal("0", Label(game, "ScoreRound" + round + "Team1Count"));
            Assert.False(game.Require("ScoreRound" + round + "Team1Crown").ActiveSelf);
        }
    }

    /// <summary>
    /// The Arabic row passes null for the home text, which leaves that label unchecked while the
    /// button must still be shown.
    /// </summary>
    [Theory]
    [InlineData(PrefValues.English, "Rematch", "Choose another deck", "Home")]
    [InlineData(PrefValues.Arabic, "مباراة العودة", "اختر مجموعة أخرى", null)]
    public void The_game_over_card_offers_rematch_first_another_deck_and_home(string language, string rematch, string otherDeck, string? home)
    {
        using var v = VersusScene.Start(2, 3, ["Lion", "Tiger", "Zebra"], language: language);
        v.Gm.StartNewGame();
        v.PlayAllMatches(true);
        v.S.Host.Step(VersusScene.Frame);
        Assert.True(v.Shown("VersusRematchButton"));
        Assert.Equal(rematch, v.Text("VersusRematchButtonText"));
        Assert.Equal(otherDeck, v.Text("VersusPlayAgainButtonText"));
        Assert.True(v.Shown("GameOverHomeButton"));
        if (home is not null)
        {
            Assert.Equal(home, v.Text("GameOverHomeButtonText"));
        }

        // Three buttons are on the card, and the focus must rest on the rematch.
        Assert.Equal("VersusRematchButton", v.S.Host.Engine.Focus.Focused?.Name);
    }

    [Theory]
    [InlineData("GameOverHomeButton")]
    [InlineData("VersusPlayAgainButton")]
    public void After_the_last_match_both_ways_out_reload_the_scene_and_the_next_game_skips_the_tutorial(string control)
    {
        using var game = GameHost.StartAtHome();
        var host = game.Host;
        host.SetAcceleration(Vector3.Zero);
        host.Prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown);
        ChooseVersusAndOpenFirstCategory(game, teams: 2, rounds: 3);
        game.Click("DetailsPlayButton");
        var gm = GameManager.instance!;
        // No word is answered here; each turn is cut off as soon as it begins, which is the
        // quickest way to the last card.
        for (var match = 0; match < 6; match++)
        {
            game.Host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "word play begins", 400, Frame);
            gm.timeRemaining = 0.01f;
            host.Step(Frame);
            game.Click("ResetRoundCloseButton");
        }

        host.Step(Frame);
        Assert.True(game.Require(control).ActiveInHierarchy);
        // The preference is already 0 once a turn has ended, so it is set to 1 by hand to prove
        // that the button itself clears it.
        host.Prefs.SetInt(PrefKeys.GameStarted, 1);
        game.Click(control);
        Assert.Equal(0, host.Prefs.GetInt(PrefKeys.GameStarted));
        // The static instance still points at the old manager until the scene is replaced, so the
        // wait asks for a different one and for no load pending.
        host.RunUntil(() => GameManager.instance is { } fresh && fresh != gm && !game.Engine.SceneLoadPending, "the home scene has reloaded",
            500, Frame);
        // The transition fades out over the fresh scene.
        game.Advance(game.Settings.TransitionTime + 0.1f, Frame);
        Assert.False(game.Require("GameSection").ActiveInHierarchy);

        // The next Versus game starts its matches at once.
        ChooseVersusAndOpenFirstCategory(game, teams: 3, rounds: 5);
        game.Click("DetailsPlayButton");
        Assert.True(host.Log.Contains("Tutorial Status:Shown"));
        Assert.False(game.Require("TutorialPanel").ActiveInHierarchy);
        Assert.Equal("Team : 1   Round : 1", Label(game, "VersusSettingText"));
        Assert.True(host.Log.Contains("Total Match:15"));
    }

    /// <summary>
    /// Leaves the details of the first deck open, so the caller can change the round length or
    /// press play. The mode line is checked on the way, which stops a wrong choice of teams or
    /// rounds before a match is played.
    /// </summary>
    private static void ChooseVersusAndOpenFirstCategory(GameHost game, int teams, int rounds)
    {
        var drive = new HostDriver(game);
        drive.ChooseVersus(teams, rounds);
        drive.ContinueToDecks();
        drive.OpenDeck(CategoryFetcher.instance!.categories[0].name!);
        Assert.Equal(teams + " Teams , " + rounds + " Rounds", ModeLine(game));
    }

    /// <summary>
    /// The low and high resolution layouts have separate labels, and the preferences tell which is
    /// in use. A missing label gives an empty text, so the caller's comparison fails.
    /// </summary>
    private static string ModeLine(GameHost game) =>
        (LayoutVariant.IsLow(game.Host.Prefs) ? CategoriesDetial.instance!.low_playModeType_Text : CategoriesDetial.instance!.high_playModeType_Text)?.Text ?? "";

    /// <summary>
    /// One step reads the tilt and the next reads neutral, which re-arms the detector; without the
    /// second step the next tilt would give no answer.
    /// </summary>
    private static void TiltAndBack(GameHost game, float z)
    {
        game.Host.SetAcceleration(new Vector3(0, 0, z));
        game.Host.Step(Frame);
        game.Host.SetAcceleration(Vector3.Zero);
        game.Host.Step(Frame);
    }

    private static string Label(GameHost game, string name) => game.Require(name).Require<Label>().Text;

    /// <summary>
    /// Formats with the invariant culture, so the expected text does not depend on the machine's
    /// settings.
    /// </summary>
    private static string N(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds exactly three rounds, in step with the array above and the three rounds chosen.
    /// </summary>
    private static int Sum(int[,] byRound, int team) => byRound[0, team] + byRound[1, team] + byRound[2, team];
}
