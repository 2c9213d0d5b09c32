using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>Colours a shape with the playing team's colour (team 1's before a Versus game).</summary>
internal sealed class PlayingTeamColour : Behaviour
{
    public Shape? shape;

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
    }
}
