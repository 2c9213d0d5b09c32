using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>
/// Gives − and + the disabled look (40 % opacity) at the shortest and longest round. They stay
/// pressable: the timer's own operations keep the length inside its limits.
/// </summary>
internal sealed class RoundLengthLimits : Behaviour
{
    public GameManager? session;
    public Button? minus;
    public Button? plus;

    private bool? _atMin;
    private bool? _atMax;

    protected override void OnFrame()
    {
        if (session is null)
        {
            return;
        }

        var atMin = session.totalTime <= session.Minimumtime;
        var atMax = session.totalTime >= session.Maximumtime;
        if (atMin != _atMin)
        {
            _atMin = atMin;
            Look(minus, atMin);
        }

        if (atMax != _atMax)
        {
            _atMax = atMax;
            Look(plus, atMax);
        }
    }

    private static void Look(Button? button, bool atLimit)
    {
        if (button is null)
        {
            return;
        }

        var alpha = atLimit ? 0.4f : 1f;
        if (button.Object.GetComponent<Shape>() is { } shape)
        {
            shape.Fill = Theme.Accent.WithAlpha(alpha);
        }

        if (button.Object.ChildCount > 0 && button.Object.GetChild(0).GetComponent<ImageView>() is { } icon)
        {
            icon.Color = Theme.Ink.WithAlpha(alpha);
        }
    }
}
