using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>
/// Colours a shape with the playing team's colour (team 1's before a Versus game), and names the
/// team in a label when one is given (written only when the team changes).
/// </summary>
internal sealed class PlayingTeamColour : Behaviour
{
    public Shape? shape;
    public Label? label;
    /// <summary>Team 1 to 4's names as the label shows them.</summary>
    public string[] names = [];
    private int _named;

    protected override void OnFrame()
    {
        if (shape is null || GameManager.instance is not { } session || !Live.Is(session))
        {
            return;
        }

        var team = session.currentTeam;
        var colour = Theme.TeamColors[team >= 1 && team <= Theme.TeamColors.Length ? team - 1 : 0];
        shape.Fill = colour.WithAlpha(0.18f);
        shape.Outline = colour;
        var index = team >= 1 && team <= names.Length ? team : 1;
        if (label is not null && index != _named && index <= names.Length)
        {
            _named = index;
            label.Text = names[index - 1];
        }
    }
}
