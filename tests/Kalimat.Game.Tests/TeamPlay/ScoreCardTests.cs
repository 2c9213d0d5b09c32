/*
 * Checks the score card of a team game: which rows and columns it shows, how its cells follow the
 * answers, how it closes, and how ties, crowns and totals come out. Each test plays through a
 * VersusScene, where a turn runs in a fixed order: RunCountdown, answers, EndTurn, CloseSummary.
 * Cells are addressed by round first and team second. Results are read from the labels on screen
 * and, for the finished game, from the stored preferences as well.
 */
namespace Kalimat.Game.Tests.TeamPlay;

public sealed class ScoreCardTests
{
    private static readonly string[] Deck = ["Lion", "Tiger", "Zebra", "Camel", "Falcon", "Gazelle", "Panda", "Otter", "Eagle", "Horse"];

    /// <summary>
    /// The card is laid out for 7 rounds and 4 teams, and a smaller game hides the rest. Both
    /// layout variants are covered.
    /// </summary>
    [Theory]
    [InlineData(2, 3, PrefValues.LowResUi)]
    [InlineData(3, 5, PrefValues.HighResUi)]
    [InlineData(4, 7, PrefValues.LowResUi)]
    public void The_card_shows_the_rounds_and_teams_of_the_game(int teams, int rounds, string uiType)
    {
        using var v = VersusScene.Start(teams, rounds, Deck, uiType: uiType);
        v.PlayToFirstWord();
        for (var round = 1; round <= 7; round++)
        {
            // The card is still closed here, so ActiveSelf is read: it tells an object's own
            // state, whatever its parents are.
            Assert.Equal(round <= rounds, v.S.Find("ScoreRound" + round).ActiveSelf);
            for (var team = 1; team <= 4; team++)
            {
                // The cells of hidden rows are not touched.
                Assert.Equal(round > rounds || team <= teams, v.CellShown(round, team));
            }
        }

        v.Gm.Open_Group_Team_ScoreCardDetails();
        v.S.Host.Step(VersusScene.Frame);
        Assert.True(v.Shown("ScoreCardPanel"));
        // With the card open, ActiveInHierarchy counts what is really visible in the first row,
        // one cell per team.
        Assert.Equal(teams, Enumerable.Range(1, 4).Count(t => v.S.Find("ScoreRound1Team" + t).ActiveInHierarchy));
    }

    [Fact]
    public void The_playing_teams_cell_follows_its_correct_answers_and_earlier_cells_keep_their_counts()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        v.PlayToFirstWord();
        // Holds the words team 1 has answered, so that round 2 can tell a new word from a repeated
        // one, which does not score.
        var teamOne = new HashSet<string> { v.Answer(correct: true), v.Answer(correct: true) };
        v.EndTurn();
        v.CloseSummary();
        v.RunCountdown();
        v.Answer(correct: true);
        v.EndTurn();
        v.CloseSummary();

        // Team 1 in round 2: each word it had not answered yet shows by the next frame; a pass changes nothing.
        v.RunCountdown();
        Assert.Equal((1, 2), (v.Gm.currentTeam, v.Gm.currentRound));
        var expected = 0;
        foreach (var correct in new[] { true, false, true, true })
        {
            // Read before the tilt, as the answer belongs to the word on screen at that moment.
            var word = v.Gm.currentWord;
            // Add must come first: it gives false for a known word, and it has to run for a pass
            // too, because a passed word cannot score for the team later either.
            var counts = teamOne.Add(word) && correct;
            v.Tilt(correct ? 1 : -1);
            expected += counts ? 1 : 0;
            Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), v.CellCount(2, 1).Text);
            v.Tilt(0);
            v.S.Advance(GameManager.FeedbackSeconds + 0.1f);
        }

        // Guards the loop above: if all its words had been repeats, the cell would have stayed at
        // 0 and the checks would have shown nothing.
        Assert.True(expected > 0);
        // Team 1 had 2 and team 2 had 1 in round 1, and those cells must survive the later turns;
        // team 2 has not played round 2 yet.
        Assert.Equal(("2", "1", "0"), (v.CellCount(1, 1).Text, v.CellCount(1, 2).Text, v.CellCount(2, 2).Text));
    }

    /// <summary>
    /// Closing starts a one-second wait that reopening does not cancel. Reopened at 0.5 seconds,
    /// the card is still up at 0.9 and gone at 1.1.
    /// </summary>
    [Fact]
    public void Closing_hides_the_card_a_second_later_even_when_it_is_opened_again_meanwhile()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        var gm = v.Gm;
        gm.Open_Group_Team_ScoreCardDetails();
        var animator = v.S.Find("ScoreCardPanel").Require<AnimationController>();
        Assert.True(animator.GetBool("IsOpen"));
        gm.CloseScoreDetailsPanel();
        // The closing animation begins at once; only the hiding of the panel waits.
        Assert.False(animator.GetBool("IsOpen"));
        v.S.Advance(0.5f);
        gm.Open_Group_Team_ScoreCardDetails();
        v.S.Advance(0.4f);
        Assert.True(v.Shown("ScoreCardPanel"));
        v.S.Advance(0.2f);
        Assert.False(v.Shown("ScoreCardPanel"));

        // Shown again, it opens in its resting state.
        gm.Open_Group_Team_ScoreCardDetails();
        Assert.True(animator.GetBool("IsOpen"));
    }

    // Three teams, three rounds; correct answers per turn in match order (round by round, team by
    // team): team 1 makes 4, teams 2 and 3 make 5 each; round 1 ties teams 1 and 3, round 3 teams 2 and 3.
    private static readonly int[] TiedGame = [2, 1, 2, 1, 2, 1, 1, 2, 2];

    [Theory]
    [InlineData(PrefValues.English, "Draw: Team 2, Team 3 — 5 each", "Best total so far", "Best total")]
    [InlineData(PrefValues.Arabic, "تعادل: الفريق 2، الفريق 3 — 5 لكلٍّ منها", "أعلى مجموع حتى الآن", "أعلى مجموع")]
    public void A_shared_best_is_a_draw_tied_rounds_crown_every_tied_team_and_the_totals_follow_the_game(string language, string drawLine,
        string soFar, string final)
    {
        // The whole game takes 14 correct answers, so 20 words are enough for no word to come up
        // twice.
        var deck = Enumerable.Range(1, 20).Select(i => "Word" + i).ToArray();
        using var v = VersusScene.Start(3, 3, deck, language: language);
        // Fresh words: no team meets a word it already answered, so every correct answer counts.
        v.S.Host.Prefs.SetInt(PrefKeys.FreshWords, PrefValues.SwitchOn);
        v.Gm.StartNewGame();
        for (var match = 0; match < TiedGame.Length; match++)
        {
            v.RunCountdown();
            for (var i = 0; i < TiedGame[match]; i++)
            {
                v.Answer(correct: true);
            }

            v.EndTurn();
            // Index 3 is the fourth match, team 1 in round 2. Team 1 has 2 + 1 = 3 by then, team 2
            // has 1 and team 3 has 2.
            if (match == 3)
            {
                // Mid-game, from the turn summary: the totals so far, and the best of them says it is so far.
                v.S.Click("ResetRoundScoreCardButton");
                v.S.Host.Step(VersusScene.Frame);
                Assert.Equal(("3", "1", "2"), (Total(v, 1), Total(v, 2), Total(v, 3)));
                Assert.False(v.S.Find("ScoreTotalTeam4").ActiveSelf);
                Assert.Equal((soFar, "3"), (v.Text("FinalScoreCaption"), v.Text("FinalScoreText")));
                v.S.Click("ScoreCardCloseButton");
                // The card needs its closing time before play goes on, or it would still be up
                // over the summary.
                v.S.Advance(GameManager.ScoreCardClosingSeconds + 0.1f);
            }

            v.CloseSummary();
        }

        var prefs = v.S.Host.Prefs;
        // The stored result has room for one winner, and the lowest-numbered team of a tie takes
        // it: team 2 is stored with its 5, team 3 gets no key. The stored names stay English in
        // the Arabic case too.
        Assert.Equal("Team 2", prefs.GetString(PrefKeys.WinningTeam));
        Assert.Equal(5, prefs.GetInt(PrefKeys.CorrectAnswerByTeam(2)));
        Assert.False(prefs.HasKey(PrefKeys.CorrectAnswerByTeam(3)));
        // The same rule holds by round: team 1 stands for the tie with team 3 in round 1, and team
        // 2 for the tie with team 3 in round 3.
        Assert.Equal(["Team 1", "Team 2", "Team 2"], Enumerable.Range(1, 3).Select(r => prefs.GetString(PrefKeys.OpenTagR(r))));
        Assert.Equal(drawLine, v.Text("VersusWinnerText"));

        v.S.Click("VersusScoreCardButton");
        v.S.Host.Step(VersusScene.Frame);
        Assert.Equal(("4", "5", "5"), (Total(v, 1), Total(v, 2), Total(v, 3)));
        Assert.Equal((final, "5"), (v.Text("FinalScoreCaption"), v.Text("FinalScoreText")));
        // One row per round, one column per team. Unlike the stored names, the crowns mark all
        // tied teams: 1 and 3 with 2 answers each in round 1, 2 alone in round 2, 2 and 3 in round
        // 3.
        bool[][] crowned = [[true, false, true], [false, true, false], [false, true, true]];
        for (var round = 1; round <= 3; round++)
        {
            for (var team = 1; team <= 3; team++)
            {
                Assert.True(crowned[round - 1][team - 1] == v.CrownShown(round, team), "crown of team " + team + " in round " + round);
            }
        }
    }

    private static string Total(VersusScene v, int team) => v.Text("ScoreTotalTeam" + team + "Count");
}
