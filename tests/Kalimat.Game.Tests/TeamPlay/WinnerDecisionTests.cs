/*
 * Checks how the winner of a team game is decided from each team's correct and passed counts per
 * round. One part goes through GameManager, whose counters are set by reflection, and looks at the
 * stored keys, the score card and the log; the other builds a WinnerDecision straight from an
 * AnswerLedger. Both spell the counts as short strings, which Parse turns into a grid of four
 * teams by seven rounds. The Set overloads write that grid and hand it back, so the expected sums
 * come from the same numbers that went in.
 */
using System.Globalization;

namespace Kalimat.Game.Tests.TeamPlay;

public sealed class WinnerDecisionTests
{
    /// <summary>
    /// Correct and passed counts per team, rounds separated by commas and teams by "|", then
    /// the stored winner with its two count keys, the seven stored round winners and the winner
    /// line, which names every team sharing the best total. Every team with a round's best count
    /// wears that round's crown, whatever the stored tag names.
    /// </summary>
    [Theory]
    [InlineData("three teams, two tied best", "5|3,4|7", "0|1|2", "Team 2", 7, 1, "3 2 1 1 1 1 1", "Draw: Team 2, Team 3 — 7 each")]
    [InlineData("nobody scored", "0|0", "3|1", "Team 1", 0, 3, "1 1 1 1 1 1 1", "Draw: Team 1, Team 2, Team 3, Team 4 — 0 each")]
    [InlineData("a tied round", "2,4|1,4,2", "0|0", "Team 2", 7, 0, "1 1 2 1 1 1 1", "Winner : Team 2")]
    [InlineData("passed words never count", "2|3", "9|0", "Team 2", 3, 0, "2 1 1 1 1 1 1", "Winner : Team 2")]
    [InlineData("all four teams equal", "1|1|1|1", "0|0|0|4", "Team 1", 1, 0, "1 1 1 1 1 1 1", "Draw: Team 1, Team 2, Team 3, Team 4 — 1 each")]
    [InlineData("team four alone ahead", "0|0|0|0,0,0,0,0,0,6", "0|0|0|2", "Team 4", 6, 2, "1 1 1 1 1 1 4", "Winner : Team 4")]
    public void The_lowest_numbered_best_team_is_stored_and_every_team_sharing_the_best_is_shown(string name, string correct, string passed,
        string winner, int winnerCorrect, int winnerPassed, string roundWinners, string winnerLine)
    {
        // The deck is empty because no word is played here: the counters are written directly.
        using var v = VersusScene.Start(4, 7, []);
        var gm = v.Gm;
        var prefs = v.S.Host.Prefs;
        // An earlier game's results for every team.
        for (var team = 1; team <= 4; team++)
        {
            // Leaves 91 to 94 here and 81 to 84 below, values that no row produces, so a key that
            // was overwritten can be told from one left alone.
            prefs.SetInt(PrefKeys.CorrectAnswerByTeam(team), 90 + team);
            prefs.SetInt(PrefKeys.WrongAnswerByTeam(team), 80 + team);
        }

        // The first row, "5|3,4|7", sums to 5, 7, 7 and 0, so Team 2 is stored as the first of the
        // two teams with 7.
        var c = Set(gm, "correct", correct);
        Set(gm, "wrong", passed);
        // StartNewGame is not called in this test, so the size of the game is set on the manager
        // by hand.
        gm.selectedRoundValue = 7;
        gm.selectedTeamValue = 4;
        gm.OpenRoundsInScoreDetails();
        gm.CalculateWinningTeam();

        Assert.Equal(winner, prefs.GetString(PrefKeys.WinningTeam));
        // The team's number is the last character of its name: for "Team 2", '2' - '0' is 2.
        var w = winner[^1] - '0';
        for (var team = 1; team <= 4; team++)
        {
            // Only the winner's two keys are rewritten. With Team 2 winning on 7, the keys read
            // 91, 7, 93 and 94.
            Assert.True((team == w ? winnerCorrect : 90 + team) == prefs.GetInt(PrefKeys.CorrectAnswerByTeam(team)), name + ": team " + team);
            Assert.True((team == w ? winnerPassed : 80 + team) == prefs.GetInt(PrefKeys.WrongAnswerByTeam(team)), name + ": team " + team);
        }

        // Totals hold correct answers alone: in the row with 9 passes, Team 1 still totals 2.
        Assert.Equal([gm.TotalScoreByTeam1, gm.TotalScoreByTeam2, gm.TotalScoreByTeam3, gm.TotalScoreByTeam4], c.Select(r => r.Sum()));
        var tags = roundWinners.Split(' ');
        for (var round = 1; round <= 7; round++)
        {
            Assert.Equal("Team " + tags[round - 1], prefs.GetString(PrefKeys.OpenTagR(round)));
            // In a round without any correct answer the best is 0, so all four teams wear its
            // crown while the stored tag says Team 1. In "2,4|1,4,2" teams 1 and 2 both wear the
            // crown of round 2.
            var best = c.Max(t => t[round - 1]);
            for (var team = 1; team <= 4; team++)
            {
                Assert.True(v.CrownShown(round, team) == (c[team - 1][round - 1] == best), name + ": crown of team " + team + " in round " + round);
            }
        }

        // The card's best score and the game-over menu's winner line follow.
        Assert.Equal(N(c.Max(r => r.Sum())), v.Text("FinalScoreText"));
        Assert.Equal(winnerLine, v.Text("VersusWinnerText"));
        Assert.Equal(N(winnerCorrect), v.Text("VersusResultCorrectCount"));
        Assert.Equal(N(winnerPassed), v.Text("VersusResultPassedCount"));
    }

    [Fact]
    public void The_decision_logs_each_teams_totals_and_the_passed_words_of_the_first_three()
    {
        // Set still fills seven rounds in this three-round game; rounds 4 to 7 are zero and leave
        // the totals alone.
        using var v = VersusScene.Start(4, 3, []);
        Set(v.Gm, "correct", "5|7,1|0|2");
        Set(v.Gm, "wrong", "1|0|3,3|9");
        v.Gm.CalculateWinningTeam();
        var lines = v.S.Host.Log.Lines;
        // Seven lines in a row are compared from here, so another line logged in between, or a
        // changed order, fails the test.
        var first = lines.ToList().IndexOf("Scores By Team 1:5");
        Assert.Equal(
            ["Scores By Team 1:5", "Wrong Answer by Team 1:1", "Scores By Team 2:8", "Wrong Answer by Team 2:0",
                "Scores By Team 3:0", "Wrong Answer by Team 3:6", "Scores By Team 4:2"],
            lines.Skip(first).Take(7));
        // Team 4 was given 9 passes, so the line is not missing for want of a count; Team 2's 0
        // passes are logged.
        Assert.DoesNotContain(lines, l => l.StartsWith("Wrong Answer by Team 4", StringComparison.Ordinal));
    }

    /// <summary>Correct and passed counts per team (rounds by commas, teams by "|"), then the winner, best total and the seven round winners.</summary>
    [Theory]
    [InlineData("three teams, two tied best", "5|3,4|7", "0|1|2", 2, 7, "3 2 1 1 1 1 1")]
    [InlineData("nobody scored", "0|0", "3|1", 1, 0, "1 1 1 1 1 1 1")]
    [InlineData("a tied round", "2,4|1,4,2", "0|0", 2, 7, "1 1 2 1 1 1 1")]
    [InlineData("passed words never count", "2|3", "9|0", 2, 3, "2 1 1 1 1 1 1")]
    [InlineData("all four teams equal", "1|1|1|1", "0|0|0|4", 1, 1, "1 1 1 1 1 1 1")]
    [InlineData("team four alone ahead", "0|0|0|0,0,0,0,0,0,6", "0|0|0|2", 4, 6, "1 1 1 1 1 1 4")]
    [InlineData("a later team ties round 2 and loses it", "0,4|0,4|0,3", "", 1, 4, "1 1 1 1 1 1 1")]
    [InlineData("team three wins a round, team two the game", "1,1|5|0,2", "", 2, 5, "2 3 1 1 1 1 1")]
    public void The_lowest_numbered_best_team_wins_the_game_and_each_round(string name, string correct, string passed,
        int winner, int highest, string roundWinners)
    {
        var ledger = new AnswerLedger();
        var c = Set(ledger, true, correct);
        var p = Set(ledger, false, passed);
        // Made after both kinds of counts are in the ledger, which is the order a caller has to
        // follow to get these results.
        var decision = new WinnerDecision(ledger);
        Assert.True(winner == decision.Winner, name);
        Assert.Equal(highest, decision.Highest);
        Assert.Equal(c.Select(r => r.Sum()), decision.Totals);
        Assert.Equal(p.Select(r => r.Sum()), decision.PassTotals);
        // All seven rounds are asked for, played or not. A round of zeros is a tie of all teams
        // and goes to team 1, hence the trailing 1s in most rows.
        Assert.Equal(roundWinners, string.Join(' ', Enumerable.Range(1, 7).Select(decision.RoundWinner)));
    }

    /// <summary>
    /// The result is a team number counted from 1, not an array index. The row of negative values
    /// shows that the best must be taken from the values themselves: a search starting from 0 would
    /// find nothing better than 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0 }, 1)]
    [InlineData(new[] { 1, 3, 3, 2 }, 2)]
    [InlineData(new[] { -1, -2, -1, -3 }, 1)]
    [InlineData(new[] { 0, 0, 0, 9 }, 4)]
    public void The_first_of_the_best_is_chosen(int[] values, int team) => Assert.Equal(team, WinnerDecision.FirstBest(values));

    /// <summary>
    /// Names are matched exactly, with their case and space, for teams 1 to 4; anything else gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("Team 1", 1)]
    [InlineData("Team 4", 4)]
    [InlineData("Team 5", 0)]
    [InlineData("Team1", 0)]
    [InlineData("team 1", 0)]
    [InlineData("", 0)]
    public void A_stored_team_name_gives_its_number_and_back(string name, int team)
    {
        Assert.Equal(team, PrefValues.TeamNumber(name));
        // Several texts give 0, so only a real team number can be turned back into its name.
        if (team != 0)
        {
            Assert.Equal(name, PrefValues.TeamName(team));
        }
    }

    // Sets the counters of one kind from "r1,r2|r1|…" and returns them per team.
    private static int[][] Set(GameManager gm, string kind, string byTeam)
    {
        var all = Parse(byTeam);
        for (var team = 1; team <= 4; team++)
        {
            for (var round = 1; round <= 7; round++)
            {
                // Builds a property name such as "correctAnswerGivenT2R3". The compiler does not
                // see this use, so renaming a counter breaks the tests only when they run.
                typeof(GameManager).GetProperty(kind + "AnswerGivenT" + team + "R" + round)!.SetValue(gm, all[team - 1][round - 1]);
            }
        }

        return all;
    }

    private static int[][] Set(AnswerLedger ledger, bool correct, string byTeam)
    {
        var all = Parse(byTeam);
        for (var team = 1; team <= 4; team++)
        {
            for (var round = 1; round <= 7; round++)
            {
                // Counter returns a reference, so this assignment writes into the ledger itself.
                ledger.Counter(correct, team, round) = all[team - 1][round - 1];
            }
        }

        return all;
    }

    // "r1,r2|r1|…" as seven counts for each of the four teams, 0 where nothing is given.
    private static int[][] Parse(string byTeam)
    {
        // Splitting an empty text still gives one empty piece, which int.Parse would reject, so ""
        // is turned into no teams at all.
        var teams = byTeam.Length == 0 ? [] : byTeam.Split('|').Select(t => t.Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        // Pads to the full grid: "5|3,4" becomes 5 and six zeros, then 3, 4 and five zeros, then
        // two rows of zeros.
        return [.. Enumerable.Range(0, 4).Select(t => Enumerable.Range(0, 7).Select(r => t < teams.Length && r < teams[t].Length ? teams[t][r] : 0).ToArray())];
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
