using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>
/// The game-over card's winner line when several teams share the best total: every one of them
/// by name and the total they share ("Draw: Team 2, Team 3 — 21 each"), in the interface's language.
/// </summary>
internal sealed class DrawLine : Behaviour
{
    public Label? label;

    public void Show(IReadOnlyList<int> teams, int total)
    {
        if (label is null)
        {
            return;
        }

        var text = InterfaceText.Current;
        var names = string.Join(text["teamplay.gameOver.drawSeparator"], teams.Select(text.TeamName));
        label.Text = text.Format("teamplay.gameOver.draw", names, total);
    }
}
