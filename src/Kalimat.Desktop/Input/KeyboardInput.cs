using Kalimat.Desktop.Hosting;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;
using Raylib_cs;

namespace Kalimat.Desktop.Input;

/// <summary>
/// The keyboard, and the TV remotes and presenter clickers that send its keys, together with the
/// keys an input script holds: arrows, Tab and Shift+Tab, Page Down and Page Up (a clicker's next
/// and previous) move focus, Enter and Space activate, Escape goes back (<see cref="FocusKeys"/>).
/// While a text field takes typing, characters and Backspace go to it, Enter and Escape end it,
/// and a move leaves it. The tilt keys (↓/S, ↑/W, the letters only while no field takes typing)
/// are read for the simulated device; F11 toggles fullscreen.
/// </summary>
internal sealed class KeyboardInput(Engine engine, ScriptKeys scripted, FocusKeys focus)
{
    private readonly Binding[] _bindings =
    [
        new(ScriptKey.Up, KeyboardKey.Up, KeyboardKey.Null, NavCommand.Up, Tilts: true),
        new(ScriptKey.Down, KeyboardKey.Down, KeyboardKey.Null, NavCommand.Down, Tilts: true),
        new(ScriptKey.Left, KeyboardKey.Left, KeyboardKey.Null, NavCommand.Left, Tilts: true),
        new(ScriptKey.Right, KeyboardKey.Right, KeyboardKey.Null, NavCommand.Right, Tilts: true),
        new(ScriptKey.Tab, KeyboardKey.Tab, KeyboardKey.Null, NavCommand.Next),
        new(ScriptKey.ShiftTab, KeyboardKey.Null, KeyboardKey.Null, NavCommand.Previous),
        new(ScriptKey.PageDown, KeyboardKey.PageDown, KeyboardKey.Null, NavCommand.Next, Tilts: true),
        new(ScriptKey.PageUp, KeyboardKey.PageUp, KeyboardKey.Null, NavCommand.Previous, Tilts: true),
        new(ScriptKey.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter, NavCommand.Activate, Repeats: false),
        new(ScriptKey.Space, KeyboardKey.Space, KeyboardKey.Null, NavCommand.Activate, Repeats: false),
        new(ScriptKey.Escape, KeyboardKey.Escape, KeyboardKey.Null, NavCommand.Back, Repeats: false),
    ];

    private readonly KeyRepeat _backspace = new();
    private readonly KeyRepeat _fullscreen = new(repeats: false);

    public void Update(float dt)
    {
        if (_fullscreen.Update(Down(ScriptKey.F11, KeyboardKey.F11), Tapped(ScriptKey.F11, KeyboardKey.F11), dt))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        var typing = engine.Focus.Field is not null;
        ReadCharacters(typing);
        if (_backspace.Update(Down(ScriptKey.Backspace, KeyboardKey.Backspace), Tapped(ScriptKey.Backspace, KeyboardKey.Backspace), dt) && typing)
        {
            engine.QueueKey(EditKey.Backspace);
        }

        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var b in _bindings)
        {
            var down = Down(b.Script, b.Key) || Down(b.Script, b.Alt);
            var tapped = Tapped(b.Script, b.Key) || Tapped(b.Script, b.Alt);
            if (!b.Repeat.Update(down, tapped, dt))
            {
                continue;
            }

            var command = b.Command == NavCommand.Next && b.Key == KeyboardKey.Tab && shift && !scripted[ScriptKey.Tab] ? NavCommand.Previous : b.Command;
            if (typing && command == NavCommand.Activate)
            {
                // Enter ends the field's typing; Space is a character it takes.
                if (b.Script == ScriptKey.Enter)
                {
                    engine.QueueKey(EditKey.Enter);
                }
                else if (scripted.Tapped(ScriptKey.Space))
                {
                    engine.QueueText(" ");
                }

                continue;
            }

            focus.Send(command, b.Tilts);
        }
    }

    // Typed characters go to the field taking typing, the script's letters too; otherwise they are dropped.
    private void ReadCharacters(bool typing)
    {
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            if (typing)
            {
                engine.QueueText(char.ConvertFromUtf32(ch));
            }
        }

        if (!typing)
        {
            return;
        }

        for (var key = ScriptKey.A; key <= ScriptKey.Z; key++)
        {
            if (scripted.Tapped(key))
            {
                engine.QueueText(key.ToString().ToLowerInvariant());
            }
        }

        foreach (var letter in (ReadOnlySpan<ScriptKey>)[ScriptKey.S, ScriptKey.W])
        {
            if (scripted.Tapped(letter))
            {
                engine.QueueText(letter.ToString().ToLowerInvariant());
            }
        }
    }

    private bool Down(ScriptKey script, KeyboardKey key) => scripted[script] || (key != KeyboardKey.Null && Raylib.IsKeyDown(key));

    private bool Tapped(ScriptKey script, KeyboardKey key) => scripted.Tapped(script) || (key != KeyboardKey.Null && Raylib.IsKeyPressed(key));

    /// <summary>The device is tilted down (correct): ↓, or S while no field takes typing, or the script's key.</summary>
    public bool TiltDown => Held(ScriptKey.Down, ScriptKey.S, KeyboardKey.Down, KeyboardKey.S);

    /// <summary>The device is tilted up (pass): ↑, or W while no field takes typing, or the script's key.</summary>
    public bool TiltUp => Held(ScriptKey.Up, ScriptKey.W, KeyboardKey.Up, KeyboardKey.W);

    /// <summary>A tilt button is held for correct: a clicker's Page Down, a gamepad's D-pad down or lower shoulder, real or scripted.</summary>
    public bool TiltButtonDown => TiltButtons.Down || scripted[ScriptKey.PageDown] || scripted[ScriptKey.PadDpadDown];

    /// <summary>A tilt button is held for pass: Page Up, the D-pad up or an upper shoulder, real or scripted.</summary>
    public bool TiltButtonUp => TiltButtons.Up || scripted[ScriptKey.PageUp] || scripted[ScriptKey.PadDpadUp];

    private bool Held(ScriptKey arrowKey, ScriptKey letterKey, KeyboardKey arrow, KeyboardKey letter) =>
        scripted[arrowKey] || Raylib.IsKeyDown(arrow) || (engine.Focus.Field is null && (scripted[letterKey] || Raylib.IsKeyDown(letter)));

    private sealed record Binding(ScriptKey Script, KeyboardKey Key, KeyboardKey Alt, NavCommand Command, bool Repeats = true, bool Tilts = false)
    {
        public KeyRepeat Repeat { get; } = new(Repeats);
    }
}

/// <summary>
/// Keys and buttons an input script holds down, read alongside the real ones, and the presses
/// since the keyboard last read them (a press and release within one frame still counts).
/// </summary>
internal sealed class ScriptKeys
{
    private readonly bool[] _down = new bool[Enum.GetValues<ScriptKey>().Length];
    private readonly bool[] _tapped = new bool[Enum.GetValues<ScriptKey>().Length];

    public bool this[ScriptKey key]
    {
        get => _down[(int)key];
        set
        {
            _tapped[(int)key] |= value && !_down[(int)key];
            _down[(int)key] = value;
        }
    }

    /// <summary>Where the scripted left stick is pushed (x right, y down), the centre when it is let go.</summary>
    public (float X, float Y) Stick { get; set; }

    /// <summary>The key went down since the taps were last cleared.</summary>
    public bool Tapped(ScriptKey key) => _tapped[(int)key];

    public void ClearTaps() => Array.Clear(_tapped);
}
