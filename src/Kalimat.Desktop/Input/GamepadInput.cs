using System.Numerics;
using Raylib_cs;

namespace Kalimat.Desktop.Input;

/// <summary>
/// Gamepads through Raylib, and the buttons and stick an input script holds: the D-pad and the
/// left stick (past a dead zone, repeating while held) move focus, A activates, B and the back
/// button go back, Start activates the screen's primary control (<see cref="FocusKeys"/>). On a
/// Versus turn the D-pad tilts instead (<see cref="Hosting.TiltButtons"/>) and the stick alone
/// moves focus.
/// </summary>
internal sealed class GamepadInput(ScriptKeys scripted, FocusKeys focus)
{
    /// <summary>The stick counts as pushed beyond this far from the centre.</summary>
    public const float DeadZone = 0.5f;

    private const int Gamepads = 4;

    private readonly Binding[] _bindings =
    [
        new(ScriptKey.PadDpadUp, GamepadButton.LeftFaceUp, GamepadButton.Unknown, NavCommand.Up, Tilts: true),
        new(ScriptKey.PadDpadDown, GamepadButton.LeftFaceDown, GamepadButton.Unknown, NavCommand.Down, Tilts: true),
        new(ScriptKey.PadDpadLeft, GamepadButton.LeftFaceLeft, GamepadButton.Unknown, NavCommand.Left, Tilts: true),
        new(ScriptKey.PadDpadRight, GamepadButton.LeftFaceRight, GamepadButton.Unknown, NavCommand.Right, Tilts: true),
        new(ScriptKey.PadA, GamepadButton.RightFaceDown, GamepadButton.Unknown, NavCommand.Activate, Repeats: false),
        new(ScriptKey.PadB, GamepadButton.RightFaceRight, GamepadButton.MiddleLeft, NavCommand.Back, Repeats: false),
        new(ScriptKey.PadStart, GamepadButton.MiddleRight, GamepadButton.Unknown, NavCommand.Primary, Repeats: false),
    ];

    private readonly KeyRepeat _stick = new();
    private NavCommand? _stickDirection;

    public void Update(float dt)
    {
        foreach (var b in _bindings)
        {
            if (b.Repeat.Update(scripted[b.Script] || Down(b.Button) || Down(b.Alt), scripted.Tapped(b.Script) || Pressed(b.Button) || Pressed(b.Alt), dt))
            {
                focus.Send(b.Command, b.Tilts);
            }
        }

        var direction = StickDirection(StickPosition());
        if (direction != _stickDirection)
        {
            // A new direction starts its own repeat.
            _stick.Update(false, false, 0);
            _stickDirection = direction;
        }

        if (_stick.Update(direction is not null, false, dt) && direction is { } move)
        {
            focus.Send(move);
        }
    }

    /// <summary>The direction a stick position moves focus: its larger axis, once past the dead zone; none inside it.</summary>
    public static NavCommand? StickDirection(Vector2 p)
    {
        if (Math.Max(Math.Abs(p.X), Math.Abs(p.Y)) < DeadZone)
        {
            return null;
        }

        return Math.Abs(p.X) > Math.Abs(p.Y) ? (p.X > 0 ? NavCommand.Right : NavCommand.Left) : (p.Y > 0 ? NavCommand.Down : NavCommand.Up);
    }

    // The scripted stick while held, else the first real one pushed out of its dead zone.
    private Vector2 StickPosition()
    {
        if (scripted[ScriptKey.PadStick])
        {
            return new Vector2(scripted.Stick.X, scripted.Stick.Y);
        }

        for (var pad = 0; pad < Gamepads; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad))
            {
                var p = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
                if (StickDirection(p) is not null)
                {
                    return p;
                }
            }
        }

        return Vector2.Zero;
    }

    private static bool Down(GamepadButton button) => Any(button, pressed: false);

    private static bool Pressed(GamepadButton button) => Any(button, pressed: true);

    private static bool Any(GamepadButton button, bool pressed)
    {
        if (button == GamepadButton.Unknown)
        {
            return false;
        }

        for (var pad = 0; pad < Gamepads; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad) && (pressed ? Raylib.IsGamepadButtonPressed(pad, button) : Raylib.IsGamepadButtonDown(pad, button)))
            {
                return true;
            }
        }

        return false;
    }

    private sealed record Binding(ScriptKey Script, GamepadButton Button, GamepadButton Alt, NavCommand Command, bool Repeats = true, bool Tilts = false)
    {
        public KeyRepeat Repeat { get; } = new(Repeats);
    }
}
