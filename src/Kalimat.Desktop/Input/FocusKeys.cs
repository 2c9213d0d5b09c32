using Kalimat.Platform.Layout;
using Kalimat.Platform.Scenes;

namespace Kalimat.Desktop.Input;

/// <summary>
/// What keys, gamepads, remotes and clickers ask of the screen, whichever sent it. The steps of focus are the
/// framework's own, value for value, so a command that moves focus is handed on as it is.
/// </summary>
internal enum NavCommand
{
    Up = FocusMove.Up,
    Down = FocusMove.Down,
    Left = FocusMove.Left,
    Right = FocusMove.Right,
    Next = FocusMove.Next,
    Previous = FocusMove.Previous,
    Activate,
    Back,
    Primary,
}

/// <summary>
/// Turns navigation commands into the framework's focus operations, and keeps mouse and keys
/// from fighting: mouse use hides the focus ring, and the first key after it only shows the
/// ring again where focus is (where the mouse last acted, as a click moves focus there). On a
/// screen whose direction keys steer the game (a Versus turn) the keys that tilt (arrows, Page
/// Up/Down, the D-pad) move no focus and the ring stays away; Tab, Shift+Tab and the stick still
/// bring it up on the screen's own controls, and only then do Enter, Space and A act there.
/// </summary>
internal sealed class FocusKeys(Engine engine)
{
    private bool _ringInTurn;

    /// <summary>The focus ring is drawn: keys are in use. True from the start, so a player without a mouse sees where they are.</summary>
    public bool RingShown { get; private set; } = true;

    /// <summary>The ring is drawn on a screen whose direction keys steer the game: the player asked for it there.</summary>
    public bool RingShownInTurn => RingShown && _ringInTurn;

    /// <summary>The mouse (or a scripted click) acted: the ring hides until the next key.</summary>
    public void PointerUsed() => RingShown = false;

    /// <summary>A command from the player; <paramref name="tilts"/>: the key that sent it tilts the device during a Versus turn.</summary>
    public void Send(NavCommand command, bool tilts = false)
    {
        if (command == NavCommand.Back)
        {
            RingShown = true;
            engine.QueueBack();
            return;
        }

        if (engine.Focus.DirectionsTaken)
        {
            if (tilts || (command is (NavCommand.Activate or NavCommand.Primary) && !RingShownInTurn))
            {
                return;
            }

            if (command is not (NavCommand.Activate or NavCommand.Primary))
            {
                // Asked for by a key that does not tilt: the ring shows on the turn's own controls.
                _ringInTurn = true;
                RingShown = true;
            }
        }
        else
        {
            _ringInTurn = false;
        }

        if (!RingShown)
        {
            RingShown = true;
            if (command != NavCommand.Primary)
            {
                return;
            }
        }

        switch (command)
        {
            case NavCommand.Activate:
                engine.QueueActivate();
                break;
            case NavCommand.Primary:
                engine.QueuePrimary();
                break;
            default:
                engine.QueueFocus((FocusMove)command);
                break;
        }
    }
}

/// <summary>
/// A held key or button that repeats, on the loop's own clock: once when it goes down (or was
/// pressed and let go within the frame), again after <see cref="Delay"/>, then every
/// <see cref="Interval"/> while it stays down.
/// </summary>
internal sealed class KeyRepeat(bool repeats = true)
{
    public const float Delay = 0.4f;
    public const float Interval = 0.12f;

    private float _held = -1;

    /// <summary>Whether the key acts this frame; <paramref name="tapped"/>: it went down since the last frame, perhaps already up again.</summary>
    public bool Update(bool down, bool tapped, float dt)
    {
        if (!down)
        {
            _held = -1;
            return tapped;
        }

        if (_held < 0)
        {
            _held = 0;
            return true;
        }

        var before = _held;
        _held += Math.Max(0, dt);
        if (!repeats || _held < Delay)
        {
            return false;
        }

        // Fires on reaching the delay, then on every interval after it.
        return before < Delay || (int)((_held - Delay) / Interval) > (int)((before - Delay) / Interval);
    }
}
