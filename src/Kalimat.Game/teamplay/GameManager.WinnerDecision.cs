namespace Kalimat.Game;

// The winner of a Versus game and of each round (the rule is WinnerDecision's): the totals, the
// stored results, the final score label, the round tags and the game-over menu's winner line.
public sealed partial class GameManager
{
    public int TotalScoreByTeam1;
    public int TotalScoreByTeam2;
    public int TotalScoreByTeam3;
    public int TotalScoreByTeam4;

    /// <summary>Totals, the final winner and the stored results, then the round winners, their tags and the winner line.</summary>
    public void CalculateWinningTeam()
    {
        var decision = new WinnerDecision(_ledger);
        var totals = decision.Totals;
        (TotalScoreByTeam1, TotalScoreByTeam2, TotalScoreByTeam3, TotalScoreByTeam4) = (totals[0], totals[1], totals[2], totals[3]);
        for (var team = 1; team <= PrefKeys.MaxTeams; team++)
        {
            Log("Scores By Team " + Number(team) + ":" + Number(totals[team - 1]));
            // The log names the passed words of the first three teams only.
            if (team < PrefKeys.MaxTeams)
            {
                Log("Wrong Answer by Team " + Number(team) + ":" + Number(decision.PassTotals[team - 1]));
            }
        }

        var finalScore = Ui.FinalScoreText;
        SetCount(finalScore, decision.Highest);

        var winner = decision.Winner;
        Prefs.SetString(PrefKeys.WinningTeam, PrefValues.TeamName(winner));
        Prefs.SetInt(PrefKeys.CorrectAnswerByTeam(winner), totals[winner - 1]);
        Prefs.SetInt(PrefKeys.WrongAnswerByTeam(winner), decision.PassTotals[winner - 1]);

        SetWinner_TieTagInRoundSection();
        Open_Winner_TieTagRoundSection();
        CrownTiedTeams(decision);
        if (GameOverMenu.instance is { } menu && Live.Is(menu))
        {
            menu.Group_GetCorrectWrongAnswerForTexts();
            // The stored winner is the first of the best; a shared best total is shown as the draw it is.
            var best = decision.BestTeams(selectedTeamValue);
            if (best.Count > 1)
            {
                menu.Ui.winnerTeamText?.Object.GetComponent<DrawLine>()?.Show(best, decision.Highest);
            }
        }
    }

    // The stored round tags name one team; on the card every team sharing a round's best count wears the crown.
    private void CrownTiedTeams(WinnerDecision decision)
    {
        var rows = Ui.roundsObjs;
        for (var round = 1; round <= Math.Min(selectedRoundValue, PrefKeys.MaxRounds); round++)
        {
            for (var team = 1; team <= Math.Min(selectedTeamValue, PrefKeys.MaxTeams); team++)
            {
                if (decision.HasRoundBest(team, round) && Cell(rows, round, team) is { } cell)
                {
                    Show(cell.GetChild(CellWinnerTagChild));
                }
            }
        }
    }

    /// <summary>Stores the winner of every round, 1 to 7, under "OpenTagR1" … "OpenTagR7".</summary>
    public void SetWinner_TieTagInRoundSection()
    {
        var decision = new WinnerDecision(_ledger);
        for (var round = 1; round <= PrefKeys.MaxRounds; round++)
        {
            Prefs.SetString(PrefKeys.OpenTagR(round), PrefValues.TeamName(decision.RoundWinner(round)));
        }
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
