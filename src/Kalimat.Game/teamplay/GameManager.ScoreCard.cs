namespace Kalimat.Game;

// The score card: a row per round with a cell per team showing that team's correct words in
// the round, a winner tag per round and the game's best total.
public sealed partial class GameManager
{
    public const float ScoreCardClosingSeconds = 1f;

    // Children of a round row and of a team cell that the card drives.
    public const int RowCellsChild = 1;
    public const int CellWinnerTagChild = 0;
    public const int CellCountChild = 3;

    /// <summary>The round rows: entry 0 is round 1, … entry 6 round 7.</summary>
    public List<SceneObject> low_roundsObjs = [];
    public List<SceneObject> high_roundsObjs = [];

    /// <summary>The card itself, with its own animation controller ("IsOpen").</summary>
    public SceneObject? low_Group_Team_ScoreCardPanel;
    public SceneObject? high_Group_Team_ScoreCardPanel;

    /// <summary>The highest total of the game.</summary>
    public Label? low_FinalScoreText;
    public Label? high_FinalScoreText;

    // Counts shown in the cells, so following the playing team's cell allocates nothing.
    private static readonly string[] SmallNumbers =
        [.. Enumerable.Range(0, 100).Select(n => n.ToString(CultureInfo.InvariantCulture))];

    /// <summary>A count as the card shows it, without allocating for the usual ones.</summary>
    internal static string CountText(int count) =>
        count >= 0 && count < SmallNumbers.Length ? SmallNumbers[count] : count.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the rows of the chosen rounds with the cells of the chosen teams.</summary>
    public void OpenRoundsInScoreDetails()
    {
        var rows = Ui.roundsObjs;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (i < selectedRoundValue)
            {
                Show(row);
                var cells = row.GetChild(RowCellsChild);
                for (var j = 0; j < cells.ChildCount; j++)
                {
                    Show(cells.GetChild(j), j < selectedTeamValue);
                }
            }
            else
            {
                Hide(row);
            }
        }
    }

    /// <summary>Every frame: the playing team's cell of the round in play follows its correct counter.</summary>
    public void getRoundWiseLenghtOfTeamsAnswers()
    {
        if (!AnswerLedger.IsCounted(currentTeam, currentRound))
        {
            return;
        }

        var rows = Ui.roundsObjs;
        if (CountLabel(rows, currentRound, currentTeam) is { } label)
        {
            label.Text = CountText(AnswerCount(true, currentTeam, currentRound));
        }
    }

    /// <summary>Shows the tag of each round's stored winner.</summary>
    public void Open_Winner_TieTagRoundSection()
    {
        var rows = Ui.roundsObjs;
        for (var round = 1; round <= PrefKeys.MaxRounds; round++)
        {
            var team = PrefValues.TeamNumber(Prefs.GetString(PrefKeys.OpenTagR(round)));
            if (team != 0 && Cell(rows, round, team) is { } cell)
            {
                Show(cell.GetChild(CellWinnerTagChild));
            }
        }
    }

    public void Open_Group_Team_ScoreCardDetails() =>
        Show(Ui.Group_Team_ScoreCardPanel);

    public void CloseScoreDetailsPanel()
    {
        var card = Ui.Group_Team_ScoreCardPanel;
        card?.GetComponent<AnimationController>()?.SetBool(IsOpenParameter, false);
        StartSequence(closeScoreDetailsPanel());
    }

    public IEnumerator closeScoreDetailsPanel()
    {
        yield return Wait.Seconds(ScoreCardClosingSeconds);
        Hide(Ui.Group_Team_ScoreCardPanel);
    }

    /// <summary>The replay's reset: every count label "0" and every winner tag hidden, in every row.</summary>
    private void ClearScoreCard()
    {
        var rows = Ui.roundsObjs;
        foreach (var row in rows)
        {
            var cells = row.GetChild(RowCellsChild);
            for (var j = 0; j < PrefKeys.MaxTeams && j < cells.ChildCount; j++)
            {
                var cell = cells.GetChild(j);
                SetCount(cell.GetChild(CellCountChild).GetComponent<Label>(), 0);
                Hide(cell.GetChild(CellWinnerTagChild));
            }
        }
    }

    private static SceneObject? Cell(List<SceneObject> rows, int round, int team)
    {
        if (round > rows.Count)
        {
            return null;
        }

        var cells = rows[round - 1].GetChild(RowCellsChild);
        return team <= cells.ChildCount ? cells.GetChild(team - 1) : null;
    }

    private static Label? CountLabel(List<SceneObject> rows, int round, int team) =>
        Cell(rows, round, team)?.GetChild(CellCountChild).GetComponent<Label>();
}
