using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;
using Raylib_cs;

namespace Kalimat.Desktop.Input;

/// <summary>
/// The keyboard: typed text and editing keys go to the focused text field through the
/// engine's input queue; Escape, and a gamepad's back or B button, end a field's editing or
/// else close the top-most panel; the tilt keys (↓/S, ↑/W) are read for the simulated device,
/// the letters only while no field takes typing; F11 toggles fullscreen.
/// </summary>
internal sealed class KeyboardInput(Engine engine, ScriptKeys scripted)
{
    private const int Gamepads = 4;

    public void Update()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || BackButtonPressed())
        {
            engine.QueueBack();
        }

        if (engine.Focus.Field is null)
        {
            // Drain typed characters so they do not land in a field focused later.
            while (Raylib.GetCharPressed() != 0)
            {
            }

            return;
        }

        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            engine.QueueText(char.ConvertFromUtf32(ch));
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            engine.QueueKey(EditKey.Backspace);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            engine.QueueKey(EditKey.Enter);
        }

    }

    // The gamepad's back (select, view) button, or B / circle: the platform's "back".
    private static bool BackButtonPressed()
    {
        for (var pad = 0; pad < Gamepads; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad)
                && (Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleLeft) || Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The device is tilted down (correct): ↓, or S while no field takes typing, or the script's key.</summary>
    public bool TiltDown => Held(ScriptKey.Down, ScriptKey.S, KeyboardKey.Down, KeyboardKey.S);

    /// <summary>The device is tilted up (pass): ↑, or W while no field takes typing, or the script's key.</summary>
    public bool TiltUp => Held(ScriptKey.Up, ScriptKey.W, KeyboardKey.Up, KeyboardKey.W);

    private bool Held(ScriptKey arrowKey, ScriptKey letterKey, KeyboardKey arrow, KeyboardKey letter) =>
        scripted[arrowKey] || scripted[letterKey] || Raylib.IsKeyDown(arrow) || (engine.Focus.Field is null && Raylib.IsKeyDown(letter));
}

/// <summary>Keys an input script holds down, read alongside the real keyboard.</summary>
internal sealed class ScriptKeys
{
    private readonly bool[] _down = new bool[Enum.GetValues<ScriptKey>().Length];

    public bool this[ScriptKey key]
    {
        get => _down[(int)key];
        set => _down[(int)key] = value;
    }
}
