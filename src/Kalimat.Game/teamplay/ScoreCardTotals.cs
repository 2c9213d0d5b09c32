namespace Kalimat.Game;

/// <summary>
/// The score card's totals row and best-total line, following the game as it is played: each
/// team's correct words over every round, and the best of them, captioned as the best so far
/// until the last turn is over. Writes only what changed.
/// </summary>
internal sealed class ScoreCardTotals : Behaviour
{
    /// <summary>The totals cells of teams 1 to 4 and their count labels.</summary>
    public SceneObject[] cells = [];
    public Label[] counts = [];

    /// <summary>The best-total line: its caption, its count and the caption's two texts.</summary>
    public Label? bestCaption;
    public Label? bestCount;
    public string soFarText = "";
    public string finalText = "";

    private readonly int[] _shown = [-1, -1, -1, -1];
    private int _shownTeams = -1;
    private int _shownBest = -1;
    private int _shownFinal = -1;

    protected override void OnFrame()
    {
        if (GameManager.instance is not { } game || !Live.Is(game))
        {
            return;
        }

        var playing = game.selectedTeamValue;
        if (playing != _shownTeams)
        {
            _shownTeams = playing;
            for (var i = 0; i < cells.Length; i++)
            {
                cells[i].SetActive(i < Math.Max(playing, 1));
            }
        }

        var best = 0;
        for (var team = 1; team <= PrefKeys.MaxTeams && team <= counts.Length; team++)
        {
            var total = 0;
            for (var round = 1; round <= PrefKeys.MaxRounds; round++)
            {
                total += game.AnswerCount(true, team, round);
            }

            best = Math.Max(best, total);
            if (total != _shown[team - 1])
            {
                _shown[team - 1] = total;
                counts[team - 1].Text = GameManager.CountText(total);
            }
        }

        if (best != _shownBest && bestCount is not null)
        {
            _shownBest = best;
            bestCount.Text = GameManager.CountText(best);
        }

        var matches = playing * game.selectedRoundValue;
        var final = matches > 0 && game.currentMatch >= matches ? 1 : 0;
        if (final != _shownFinal && bestCaption is not null)
        {
            _shownFinal = final;
            bestCaption.Text = final == 1 ? finalText : soFarText;
        }
    }
}
