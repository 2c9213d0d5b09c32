using System.Globalization;
using Kalimat.Platform.Scenes;

namespace Kalimat.Game;

// The winner of a Versus game and of each round, from the correct counters alone. Equal best
// counts go to the lowest team number, so a game nobody scored in is won by team 1.
public sealed partial class GameManager
{
    public int TotalScoreByTeam1;
    public int TotalScoreByTeam2;
    public int TotalScoreByTeam3;
    public int TotalScoreByTeam4;

    /// <summary>Totals, the final winner and the stored results, then the round winners, their tags and the winner line.</summary>
    public void CalculateWinningTeam()
    {
        Span<int> totals = stackalloc int[PrefKeys.MaxTeams];
        Span<int> passTotals = stackalloc int[PrefKeys.MaxTeams];
        for (var team = 1; team <= PrefKeys.MaxTeams; team++)
        {
            for (var round = 1; round <= PrefKeys.MaxRounds; round++)
            {
                totals[team - 1] += AnswerCount(true, team, round);
                passTotals[team - 1] += AnswerCount(false, team, round);
            }
        }

        (TotalScoreByTeam1, TotalScoreByTeam2, TotalScoreByTeam3, TotalScoreByTeam4) = (totals[0], totals[1], totals[2], totals[3]);
        for (var team = 1; team <= PrefKeys.MaxTeams; team++)
        {
            Log("Scores By Team " + Number(team) + ":" + Number(totals[team - 1]));
            // The log names the passed words of the first three teams only.
            if (team < PrefKeys.MaxTeams)
            {
                Log("Wrong Answer by Team " + Number(team) + ":" + Number(passTotals[team - 1]));
            }
        }

        var highest = Highest(totals);
        var finalScore = LayoutVariant.IsLow(Prefs) ? low_FinalScoreText : high_FinalScoreText;
        SetCount(finalScore, highest);

        var winner = FirstWith(totals, highest);
        Prefs.SetString(PrefKeys.WinningTeam, PrefValues.TeamName(winner));
        Prefs.SetInt(PrefKeys.CorrectAnswerByTeam(winner), totals[winner - 1]);
        Prefs.SetInt(PrefKeys.WrongAnswerByTeam(winner), passTotals[winner - 1]);

        SetWinner_TieTagInRoundSection();
        Open_Winner_TieTagRoundSection();
        if (GameOverMenu.instance is { } menu && Live.Is(menu))
        {
            menu.Group_GetCorrectWrongAnswerForTexts();
        }
    }

    /// <summary>Stores the winner of every round, 1 to 7, under "OpenTagR1" … "OpenTagR7".</summary>
    public void SetWinner_TieTagInRoundSection()
    {
        Span<int> counts = stackalloc int[PrefKeys.MaxTeams];
        for (var round = 1; round <= PrefKeys.MaxRounds; round++)
        {
            for (var team = 1; team <= PrefKeys.MaxTeams; team++)
            {
                counts[team - 1] = AnswerCount(true, team, round);
            }

            Prefs.SetString(PrefKeys.OpenTagR(round), PrefValues.TeamName(FirstWith(counts, Highest(counts))));
        }
    }

    private static int Highest(ReadOnlySpan<int> values)
    {
        var highest = values[0];
        foreach (var v in values)
        {
            highest = Math.Max(highest, v);
        }

        return highest;
    }

    // The first team, in the order 1 to 4, whose value equals the given one.
    private static int FirstWith(ReadOnlySpan<int> values, int value)
    {
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i] == value)
            {
                return i + 1;
            }
        }

        return 1;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
