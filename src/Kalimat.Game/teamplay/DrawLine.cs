namespace Kalimat.Game;

/// <summary>
/// The game-over card's winner line when several teams share the best total: every one of them
/// by name and the total they share ("Draw: Team 2, Team 3 — 21 each"), in the interface's language.
/// </summary>
internal sealed class DrawLine : Behaviour
{
    public Label? label;

    /// <summary>The whole line: {0} the teams, {1} the shared total.</summary>
    public string format = "{0} {1}";

    /// <summary>A team's name: {0} its number.</summary>
    public string teamFormat = "{0}";

    public string separator = ", ";

    public void Show(IReadOnlyList<int> teams, int total)
    {
        if (label is null)
        {
            return;
        }

        var names = teams.Select(team => string.Format(CultureInfo.InvariantCulture, teamFormat, team));
        label.Text = string.Format(CultureInfo.InvariantCulture, format, string.Join(separator, names), total);
    }
}
