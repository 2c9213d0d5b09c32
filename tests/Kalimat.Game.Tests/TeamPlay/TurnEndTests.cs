/*
 * Covers what happens when a Versus turn runs out of time and its summary is closed. The usual
 * path is PlayToFirstWord, some answers, EndTurn and CloseSummary, then RunCountdown before the
 * next turn's words. Ending a turn clears the words and resets the timer, but the answer lists and
 * the match number stay until the summary closes. Other tests call the summary method directly
 * with a chosen team and round, or let feedback panels overlap the end of the time. The last ones
 * close the final summary and replay the game.
 */
namespace Kalimat.Game.Tests.TeamPlay;

public sealed class TurnEndTests
{
    private static readonly string[] Deck = ["Lion", "Tiger", "Zebra", "Camel", "Falcon", "Gazelle", "Panda", "Otter"];

    /// <summary>
    /// The first turn, team 1 in round 1, ends without an answer, so the counts asserted belong to
    /// the second match only. True is a correct answer and false a pass: true, true, false must
    /// read 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], "0", "0", true)]
    [InlineData(new[] { true, true, false }, "2", "1", false)]
    [InlineData(new[] { false }, "0", "1", false)]
    public void The_turn_summary_counts_the_words_of_the_match(bool[] answers, string correct, string passed, bool noWords)
    {
        using var v = VersusScene.Start(2, 3, Deck);
        v.PlayToFirstWord();
        v.EndTurn();
        v.CloseSummary();
        v.RunCountdown();
        foreach (var a in answers)
        {
            v.Answer(a);
        }

        Assert.True(v.Shown("VersusWordText"));
        v.EndTurn();
        var gm = v.Gm;
        // The preference marks word play as running; it must be back at 0 as soon as the time is
        // up, before the summary is closed.
        Assert.Equal(0, v.S.Host.Prefs.GetInt(PrefKeys.GameStarted));
        Assert.Empty(gm.WordList);
        Assert.Empty(gm.shownWords);
        Assert.Equal(("", ""), (gm.currentWord, gm.nextWord));
        Assert.False(gm.isCounting);
        // The timer is refilled at the end of the turn, not at the start of the next one.
        Assert.Equal(gm.totalTime, gm.timeRemaining);
        Assert.False(v.Shown("GroupSection"));
        Assert.True(v.Shown("ResetRoundPanel"));
        Assert.Equal("Team : 2 Round : 1", v.Text("RoundResultText"));
        Assert.Equal((correct, passed), (v.Text("ResetRoundCorrectCount"), v.Text("ResetRoundPassedCount")));
        Assert.Equal(noWords, v.Shown("NoWordAtResetRound"));
        if (noWords)
        {
            Assert.Equal("No Words Found!", v.Text("NoWordAtResetRound"));
        }

        // Nothing runs until the summary is closed; closing lets the next match start.
        v.S.Advance(60f);
        // A minute under the open summary changes nothing: the match index is still 1, the second
        // of six.
        Assert.Equal(1, gm.currentMatch);
        Assert.True(v.Shown("ResetRoundPanel"));
        v.CloseSummary();
        Assert.False(v.Shown("ResetRoundPanel"));
        Assert.False(v.Shown("NoWordAtResetRound"));
        Assert.True(v.Shown("GroupSection"));
        Assert.False(v.Shown("VersusWordPanel"));
        Assert.Empty(gm.ResetRoundCorrectAnswerList);
        Assert.Empty(gm.ResetRoundWrongAnswerList);
        // Index 2 is the third match. Each round goes through both teams before the next begins,
        // so it is team 1 again, now in round 2.
        Assert.Equal(2, gm.currentMatch);
        Assert.True(v.Shown("VersusCountDownPanel"));
        Assert.Equal("Team : 1   Round : 2", v.Text("VersusSettingText"));
    }

    /// <summary>The Arabic interface writes the turn's lines in Arabic; the log keeps the English ones.</summary>
    [Fact]
    public void In_the_Arabic_interface_the_turn_lines_are_Arabic_and_the_log_stays_English()
    {
        using var v = VersusScene.Start(2, 3, Deck, language: PrefValues.Arabic);
        v.PlayToFirstWord();
        Assert.Equal("00:30 ثانية", v.Text("VersusTimerText"));
        v.EndTurn();
        Assert.Equal("الفريق : 1 الجولة : 1", v.Text("RoundResultText"));
        Assert.Equal("لم تُعرض أي كلمة!", v.Text("NoWordAtResetRound"));
        v.CloseSummary();
        Assert.Equal("الفريق : 2   الجولة : 1", v.Text("VersusSettingText"));
        // The log line for the second match must appear exactly once, in the English form with
        // three spaces, although the label above it is Arabic.
        Assert.Equal(1, v.LogCount("Team : 2   Round : 1"));
    }

    /// <summary>
    /// The extra label is written only for team 1 in rounds 6 and 7. Round 5 and team 2 sit just
    /// outside that case and must leave it alone.
    /// </summary>
    [Theory]
    [InlineData(1, 6, "3")]
    [InlineData(1, 7, "3")]
    [InlineData(1, 5, "kept")]
    [InlineData(2, 6, "kept")]
    public void Team_ones_sixth_and_seventh_rounds_also_write_the_single_round_label(int team, int round, string label)
    {
        using var v = VersusScene.Start(2, 7, Deck);
        var gm = v.Gm;
        // A marker text shows whether the method wrote the label at all; an empty label could not
        // tell the two cases apart.
        gm.CorrectAnswerGivenInRoundResultText!.Text = "kept";
        (gm.currentTeam, gm.currentRound) = (team, round);
        // The lists are filled by hand and the summary is built directly, so no match has to be
        // played up to round 6. Three correct and one wrong must give 3 and 1.
        gm.ResetRoundCorrectAnswerList.AddRange(["Lion", "Tiger", "Zebra"]);
        gm.ResetRoundWrongAnswerList.Add("Camel");
        gm.InstatiateRestRoundObjects();
        Assert.Equal(label, gm.CorrectAnswerGivenInRoundResultText.Text);
        Assert.Equal(("3", "1"), (v.Text("ResetRoundCorrectCount"), v.Text("ResetRoundPassedCount")));
    }

    /// <summary>
    /// Teams run from 1 to 4 and rounds from 1 to 7, so the rows take one below, one above, and one
    /// round too many.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(1, 8)]
    public void A_team_or_round_out_of_range_leaves_the_summary_as_it_was(int team, int round)
    {
        using var v = VersusScene.Start(2, 3, Deck);
        var gm = v.Gm;
        v.S.Find("RoundResultText").Require<Label>().Text = "kept";
        (gm.currentTeam, gm.currentRound) = (team, round);
        gm.InstatiateRestRoundObjects();
        Assert.Equal("kept", v.Text("RoundResultText"));
        // Both lists are empty, which would show the no-words line in a valid summary; out of
        // range it stays off.
        Assert.False(v.S.Find("NoWordAtResetRound").ActiveSelf);
    }

    /// <summary>
    /// The first tilt counts the current word. The second comes while that panel is still up and
    /// the word has not changed, so it is refused as already listed. Each panel still draws a new
    /// word when it closes: one word at the start plus two makes three shown.
    /// </summary>
    [Fact]
    public void Two_answers_inside_one_panel_draw_two_words()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        var gm = v.Gm;
        v.PlayToFirstWord();
        var first = gm.currentWord;
        v.Tilt(1);
        // Back to neutral, or the next tilt would belong to the same gesture and give no answer.
        v.Tilt(0);
        v.S.Advance(0.5f);
        v.Tilt(-1);
        v.Tilt(0);
        Assert.Equal(1, v.LogCount("Data already in List"));
        v.S.Advance(2f);
        Assert.Equal(3, gm.shownWords.Count);
        Assert.Equal(first, gm.shownWords[0]);
        Assert.True(gm.isCounting);
        Assert.Equal(gm.shownWords[2], gm.currentWord);
        // Only the first answer entered the list; neither drawn word was answered.
        Assert.Equal([first], gm.ResetRoundCorrectAnswerList);
    }

    [Fact]
    public void A_panel_still_up_when_the_time_runs_out_restarts_nothing_under_the_summary()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        var gm = v.Gm;
        v.PlayToFirstWord();

        // The second answer's panel outlasts the first: the first restarts the timer, which then runs out. The second
        // answer is the same word again, which the ledger refuses: its panel says it is already counted.
        v.Tilt(1);
        v.Tilt(0);
        v.S.Advance(0.6f);
        v.Tilt(-1);
        v.Tilt(0);
        // The timer is cut short so that it runs out in the gap between the closing of the first
        // panel and that of the second.
        gm.timeRemaining = 0.2f;
        v.S.Advance(0.8f);
        Assert.True(v.Shown("ResetRoundPanel"));
        // ActiveSelf reads the panel's own flag, which stays set even when a parent is hidden, so
        // it shows that the panel has yet to close.
        Assert.True(v.S.Find("VersusAlreadyCountedPanel").ActiveSelf);
        // Taken before the second panel closes. The word list is already empty, so an attempt to
        // draw from it would raise this count.
        var noWordsLogged = v.LogCount("No More words to show");

        v.S.Advance(1f);
        Assert.False(gm.isCounting);
        Assert.Equal(gm.totalTime, gm.timeRemaining);
        Assert.Empty(gm.WordList);
        Assert.Empty(gm.shownWords);
        Assert.Equal("", gm.currentWord);
        Assert.Equal(noWordsLogged, v.LogCount("No More words to show"));
        Assert.False(v.Shown("VersusAlreadyCountedPanel"));
        Assert.False(v.S.Find("VersusWordText").ActiveSelf);
        Assert.True(v.Shown("ResetRoundPanel"));

        // The summary waits as long as the players like; the timer stays off under it.
        v.S.Advance(gm.totalTime + 5);
        // Waiting longer than a whole turn would expose a timer that had been restarted under the
        // summary.
        Assert.Equal(gm.totalTime, gm.timeRemaining);
        Assert.Equal("Team : 1 Round : 1", v.Text("RoundResultText"));
        // The refused repeat counts neither as correct nor as passed.
        Assert.Equal(("1", "0"), (v.Text("ResetRoundCorrectCount"), v.Text("ResetRoundPassedCount")));

        // The next match plays normally.
        v.CloseSummary();
        v.RunCountdown();
        Assert.True(gm.isCounting);
        Assert.Contains(gm.currentWord, Deck);
    }

    [Fact]
    public void The_game_ends_when_the_last_summary_is_closed_and_the_replay_starts_it_again_from_nothing()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        var gm = v.Gm;
        v.PlayToFirstWord();
        // Two teams over three rounds make six matches. The last summary stays open when the loop
        // ends, so that closing it can be checked on its own.
        for (var match = 0; match < 6; match++)
        {
            v.RunCountdown();
            v.Answer(correct: true);
            v.EndTurn();
            if (match < 5)
            {
                v.CloseSummary();
            }
        }

        Assert.False(v.Shown("GameOverPanelParent"));
        // The sound is counted before the close, so the test can ask for exactly one more play.
        var finalScore = v.S.PlayedCount("final_score");
        v.CloseSummary();
        Assert.True(v.Shown("GameOverPanelChild"));
        Assert.True(v.Shown("VersusGameOverItems"));
        Assert.True(v.S.Find("GameOverPanelChild").Require<AnimationController>().GetBool("IsOpen"));
        Assert.False(v.S.Find("GameSection").Require<AnimationController>().GetBool("IsOpen"));
        Assert.False(v.S.Find("VersusSection").ActiveSelf);
        Assert.False(v.S.Find("GroupSection").ActiveSelf);
        Assert.Equal(finalScore + 1, v.S.PlayedCount("final_score"));
        Assert.Equal(6, gm.currentMatch);
        var celebration = v.S.Find("TeamsGameOverAnimation").Require<AnimatedImage>();
        // The end is staged: after about a second the game section is switched off while the
        // celebration still waits, and a second later the celebration runs.
        v.S.Advance(1.1f);
        Assert.False(v.S.Find("GameSection").ActiveSelf);
        Assert.False(celebration.Playing);
        v.S.Advance(1f);
        Assert.True(celebration.Playing);
        Assert.Contains(true, Enumerable.Range(1, 3).Select(r => v.CrownShown(r, 1) || v.CrownShown(r, 2)));

        v.S.Click("VersusRematchButton");
        Assert.Equal(0, gm.currentMatch);
        Assert.All(Enumerable.Range(1, 7), r => Assert.Equal(0, gm.AnswerCount(true, 1, r) + gm.AnswerCount(true, 2, r)));
        // The whole grid of seven rounds and four teams is checked, not just the three by two in
        // play, so no count or crown from the first game may remain.
        for (var round = 1; round <= 7; round++)
        {
            for (var team = 1; team <= 4; team++)
            {
                Assert.Equal("0", v.CellCount(round, team).Text);
                Assert.False(v.CrownShown(round, team));
            }
        }

        Assert.True(v.Shown("VersusCountDownPanel"));
        Assert.False(v.Shown("ResetRoundPanel"));
        Assert.Equal(["Team1", "Team2"], gm.teams.Keys.Order());
        v.S.Advance(0.6f);
        Assert.False(v.Shown("GameOverPanelParent"));
        Assert.False(celebration.Playing);
        v.RunCountdown();
        Assert.Equal((1, 1), (gm.currentTeam, gm.currentRound));
        // A full second game must reach the game over card again, which shows that the reset left
        // the match sequence usable.
        v.PlayAllMatches(true);
        Assert.True(v.Shown("GameOverPanelChild"));
    }

    [Fact]
    public void A_replay_within_a_second_of_the_end_keeps_its_game_screen()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        v.PlayToFirstWord();
        v.PlayAllMatches();
        Assert.True(v.Shown("GameOverPanelChild"));
        v.S.Advance(0.3f);
        v.S.Click("VersusRematchButton");
        // The end of a game switches the game section off about a second later. The rematch came
        // after 0.3 s, so 1.8 s have now passed and that pending switch must not have hidden the
        // new game.
        v.S.Advance(1.5f);
        Assert.True(v.Shown("GameSection"));
        Assert.True(v.Shown("VersusCountDownPanel"));
        v.RunCountdown();
        Assert.True(v.Shown("VersusWordText"));
    }
}
