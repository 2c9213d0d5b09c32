using Kalimat.Game.App;
using Kalimat.Platform.Scenes;

namespace Kalimat.Game;

/// <summary>
/// A round's last seconds on its timer label: the label turns coral and a tick sounds as each
/// of those seconds begins while the clock runs. The tick is one of the sound manager's sources,
/// so the sound toggle silences it with the others.
/// </summary>
internal sealed class LastSecondsCue : Behaviour
{
    /// <summary>How many of the last seconds are marked.</summary>
    public const int Seconds = 5;

    public Label? timer;
    public SoundSource? tick;
    public Rgba normal;
    public Rgba warning;

    private int _ticked = -1;

    /// <summary>Marks the last seconds on a timer label built with its normal colour.</summary>
    public static void Attach(Label timer, SoundSource? tick)
    {
        var cue = timer.Object.AddComponent<LastSecondsCue>();
        cue.timer = timer;
        cue.tick = tick;
        cue.normal = timer.Color;
        cue.warning = Theme.TimerLastSeconds;
    }

    // A label hidden at the round's end is shown again with its normal colour.
    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        if (timer is not null)
        {
            timer.Color = normal;
        }

        _ticked = -1;
    }

    protected override void OnFrame()
    {
        if (timer is null || GameManager.instance is not { } game || !Live.Is(game))
        {
            return;
        }

        // The round resets its time to the full length when it ends, so a marked label turns back then.
        var left = game.timeRemaining;
        var last = left > 0 && left <= Seconds && left < game.totalTime;
        timer.Color = last ? warning : normal;
        if (!last)
        {
            _ticked = -1;
            return;
        }

        var second = (int)MathF.Ceiling(left);
        if (game.isCounting && second != _ticked)
        {
            _ticked = second;
            tick?.Play();
        }
    }
}
