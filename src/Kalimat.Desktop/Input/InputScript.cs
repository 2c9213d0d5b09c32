using System.Globalization;

namespace Kalimat.Desktop.Input;

internal enum ScriptVerb
{
    Click,
    ClickAt,
    Press,
    Hold,
    Release,
    Tilt,
    Type,
    Screenshot,
    WaitFor,
    Expect,
    ExpectFocus,
    Scroll,
    Mark,
    Resize,
    FullScreen,
    Quit,
}

/// <summary>
/// Keys and gamepad buttons a script can press: every one the game reads. Written in a script
/// as the name, "Shift+Tab", "Page Up" / "PageUp", or "pad A", "pad DpadDown" for a gamepad.
/// </summary>
internal enum ScriptKey
{
    Down,
    Up,
    S,
    W,
    Enter,
    Escape,
    Backspace,
    Left,
    Right,
    Tab,
    ShiftTab,
    Space,
    PageUp,
    PageDown,
    F11,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    T,
    U,
    V,
    X,
    Y,
    Z,
    PadA,
    PadB,
    PadStart,
    PadDpadUp,
    PadDpadDown,
    PadDpadLeft,
    PadDpadRight,

    /// <summary>The gamepad's left stick, pushed to the command's X and Y (each −1 to 1; Y down is positive).</summary>
    PadStick,
}

internal sealed record ScriptCommand(int Line, double Time, ScriptVerb Verb, string Argument = "", double Number = 0, ScriptKey Key = ScriptKey.Down,
    double Y = 0, float StickX = 0, float StickY = 0);

/// <summary>
/// The input-script format: one command per line, "TIME VERB ARGS", time in seconds on the
/// script's clock; blank lines and lines starting with # are ignored.
/// </summary>
internal static class InputScript
{
    public static IReadOnlyList<ScriptCommand> Parse(string text, out IReadOnlyList<string> errors)
    {
        var result = new List<ScriptCommand>();
        var problems = new List<string>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var error = TryParseLine(i + 1, line, out var command);
            if (error is not null)
            {
                problems.Add($"line {i + 1}: {error}");
            }
            else
            {
                result.Add(command!);
            }
        }

        // Commands run in time order; equal times keep their file order.
        var ordered = result.Select((c, n) => (c, n)).OrderBy(p => p.c.Time).ThenBy(p => p.n).Select(p => p.c).ToList();
        errors = problems;
        return ordered;
    }

    private static string? TryParseLine(int number, string line, out ScriptCommand? command)
    {
        command = null;
        var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            return "expected \"TIME COMMAND ...\"";
        }

        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || time < 0 || !double.IsFinite(time))
        {
            return $"'{parts[0]}' is not a time in seconds";
        }

        var rest = parts.Length > 2 ? parts[2].Trim() : "";
        var verb = parts[1].ToLowerInvariant();
        switch (verb)
        {
            case "click":
                if (rest.Length == 0)
                {
                    return "click needs an object name or path";
                }

                command = new ScriptCommand(number, time, ScriptVerb.Click, rest);
                return null;
            case "click-at":
            {
                var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (args.Length != 2 || !TryNumber(args[0], out var x) || !TryNumber(args[1], out var y))
                {
                    return "click-at needs a point in canvas units, e.g. \"click-at 540 960\"";
                }

                command = new ScriptCommand(number, time, ScriptVerb.ClickAt, Number: x, Y: y);
                return null;
            }

            case "press":
            case "release":
            {
                if (ParseInput(rest.Split(' ', StringSplitOptions.RemoveEmptyEntries), verb == "press", out var key, out var stickX, out var stickY) is { } problem)
                {
                    return problem;
                }

                command = new ScriptCommand(number, time, verb == "press" ? ScriptVerb.Press : ScriptVerb.Release, Key: key, StickX: stickX, StickY: stickY);
                return null;
            }

            case "hold":
            {
                var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (args.Length < 2 || ParseInput(args[..^1], true, out var heldKey, out var stickX, out var stickY) is not null)
                {
                    return "hold needs a key and a duration, e.g. \"hold Down 0.4\" or \"hold pad Stick 0 1 0.4\"";
                }

                if (!TryNumber(args[^1], out var seconds) || seconds < 0)
                {
                    return $"'{args[^1]}' is not a duration in seconds";
                }

                command = new ScriptCommand(number, time, ScriptVerb.Hold, Number: seconds, Key: heldKey, StickX: stickX, StickY: stickY);
                return null;
            }

            case "tilt":
                if (!TryNumber(rest, out var z) || z < -1 || z > 1)
                {
                    return "tilt needs a z value between -1 and 1";
                }

                command = new ScriptCommand(number, time, ScriptVerb.Tilt, Number: z);
                return null;
            case "type":
                command = new ScriptCommand(number, time, ScriptVerb.Type, rest);
                return null;
            case "screenshot":
                if (rest.Length == 0)
                {
                    return "screenshot needs a file path";
                }

                command = new ScriptCommand(number, time, ScriptVerb.Screenshot, rest);
                return null;
            case "wait-for":
            {
                var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (args.Length != 2 || !TryNumber(args[1], out var timeout) || timeout <= 0)
                {
                    return "wait-for needs an object name and a timeout in seconds, e.g. \"wait-for PlayButton 10\"";
                }

                command = new ScriptCommand(number, time, ScriptVerb.WaitFor, args[0], timeout);
                return null;
            }

            case "expect":
            {
                var args = rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
                if (args.Length != 2)
                {
                    return "expect needs an object name and the text its label must show, e.g. \"expect ResultCorrect 3\"";
                }

                command = new ScriptCommand(number, time, ScriptVerb.Expect, args[0] + "\n" + args[1].Trim());
                return null;
            }

            case "expect-focus":
                if (rest.Length == 0 || rest.Contains(' ', StringComparison.Ordinal))
                {
                    return "expect-focus needs the name of the control that must hold focus, e.g. \"expect-focus DetailsPlayButton\"";
                }

                command = new ScriptCommand(number, time, ScriptVerb.ExpectFocus, rest);
                return null;
            case "scroll":
                if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var steps) || !double.IsFinite(steps))
                {
                    return "scroll needs a number of wheel steps (negative scrolls down), e.g. \"scroll -3\"";
                }

                command = new ScriptCommand(number, time, ScriptVerb.Scroll, Number: steps);
                return null;
            case "mark":
                command = new ScriptCommand(number, time, ScriptVerb.Mark, rest);
                return null;
            case "resize":
                if (Hosting.DesktopCommandLine.TryParseSize(rest) is not { } size)
                {
                    return "resize needs a window size in pixels, e.g. \"resize 1280x720\"";
                }

                command = new ScriptCommand(number, time, ScriptVerb.Resize, Number: size.Width, Y: size.Height);
                return null;
            case "fullscreen":
                command = new ScriptCommand(number, time, ScriptVerb.FullScreen);
                return null;
            case "quit":
                command = new ScriptCommand(number, time, ScriptVerb.Quit);
                return null;
            default:
                return $"unknown command '{parts[1]}'";
        }
    }

    private static bool TryNumber(string s, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    /// <summary>
    /// A key or button from its words: "Enter", "Shift+Tab", "Page Down", "pad A", "pad DpadDown",
    /// and "pad Stick X Y" (a press or hold gives the position; a release takes none). Null when
    /// it reads, else what is wrong.
    /// </summary>
    private static string? ParseInput(string[] words, bool positioned, out ScriptKey key, out float stickX, out float stickY)
    {
        key = default;
        stickX = stickY = 0;
        var pad = words.Length > 0 && words[0].Equals("pad", StringComparison.OrdinalIgnoreCase);
        if (pad && words.Length > 1 && words[1].Equals("Stick", StringComparison.OrdinalIgnoreCase))
        {
            key = ScriptKey.PadStick;
            if (!positioned)
            {
                return words.Length == 2 ? null : "release pad Stick takes no position";
            }

            if (words.Length != 4 || !TryNumber(words[2], out var x) || !TryNumber(words[3], out var y) || Math.Abs(x) > 1 || Math.Abs(y) > 1)
            {
                return "pad Stick needs X and Y between -1 and 1, e.g. \"pad Stick 0 1\"";
            }

            (stickX, stickY) = ((float)x, (float)y);
            return null;
        }

        var name = string.Concat(words).Replace("+", "", StringComparison.Ordinal);
        // A number would parse as the key of that value.
        if (name.Length > 0 && !char.IsDigit(name[0]) && name[0] != '-' && Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key)
            && key != ScriptKey.PadStick)
        {
            return null;
        }

        return $"unknown key '{string.Join(' ', words)}' (keys: Up, Down, Left, Right, Tab, Shift+Tab, Enter, Space, Escape, Backspace, Page Up, Page Down, F11, "
               + "the letters A to Z; pad A, pad B, pad Start, pad DpadUp, pad DpadDown, pad DpadLeft, pad DpadRight, pad Stick X Y)";
    }
}

/// <summary>What a running script acts on.</summary>
internal interface IScriptTarget
{
    /// <summary>Queues a click on a named object; reports false (with a reason logged) when it cannot reach a button.</summary>
    void Click(string target, int line, Action<bool> delivered);

    /// <summary>Queues a click at a canvas point; reports whether a control took it.</summary>
    void ClickAt(float x, float y, int line, Action<bool> delivered);
    bool IsActive(string target);

    /// <summary>The text of the label on a named active object (or its first label below it); null when there is none.</summary>
    string? LabelText(string target);
    /// <summary>Holds a key or button down, or lets it go (the stick goes back to the centre).</summary>
    void SetKey(ScriptKey key, bool down);

    /// <summary>Where the gamepad's left stick is pushed, before it is held there.</summary>
    void Stick(float x, float y)
    {
    }

    /// <summary>Whether the named control holds the keyboard focus; <paramref name="focused"/> names the one that does, if any.</summary>
    bool HoldsFocus(string target, out string? focused)
    {
        focused = null;
        return false;
    }

    void Tilt(float z);
    void Type(string text);
    void Screenshot(string path);
    void Quit();
    void Log(string line);

    /// <summary>Turns the wheel by this many steps over the middle of the screen (negative scrolls down).</summary>
    void Scroll(float steps)
    {
    }

    /// <summary>A marker line in the log (benchmarks take their readings at these).</summary>
    void Mark(int line, string text) => Log($"Input script line {line}: mark {text}");

    /// <summary>Resizes the window as a player dragging its edge would.</summary>
    void Resize(int width, int height)
    {
    }

    /// <summary>Switches between full screen and the window, as F11 does.</summary>
    void ToggleFullScreen()
    {
    }
}

/// <summary>
/// Plays a parsed script. Its clock advances with the loop's game time except while a wait-for
/// blocks; when the awaited object appears the clock resumes from the wait-for's own time, so
/// later commands keep their spacing after it. A wait-for gives up after its seconds of game
/// time, and never before as many real seconds (when a real clock is given): what it waits for
/// may come from outside (the network, ffmpeg), which a fixed game clock outruns.
/// </summary>
internal sealed class ScriptPlayer
{
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly Func<double>? _realSeconds;
    private readonly List<(double At, ScriptKey Key)> _releases = [];
    private int _next;
    private double _clock;
    private double _elapsed;
    private ScriptCommand? _waiting;
    private double _waitStarted;
    private double _waitStartedReal;
    private int _pendingClicks;

    public ScriptPlayer(IReadOnlyList<ScriptCommand> commands, Func<double>? realSeconds = null)
    {
        _commands = commands;
        _realSeconds = realSeconds;
    }

    public int Failures { get; private set; }
    public bool Finished => _next >= _commands.Count && _waiting is null && _releases.Count == 0;
    public bool ClicksPending => _pendingClicks > 0;

    public void Update(double dt, IScriptTarget target)
    {
        _elapsed += dt;
        for (var i = _releases.Count - 1; i >= 0; i--)
        {
            if (_elapsed >= _releases[i].At - 1e-6)
            {
                target.SetKey(_releases[i].Key, false);
                _releases.RemoveAt(i);
            }
        }

        if (_waiting is { } w)
        {
            if (target.IsActive(w.Argument))
            {
                target.Log($"Input script line {w.Line}: '{w.Argument}' is active after {_elapsed - _waitStarted:0.00} s");
            }
            else if (_elapsed - _waitStarted >= w.Number && (_realSeconds is null || _realSeconds() - _waitStartedReal >= w.Number))
            {
                Failures++;
                target.Log($"Input script line {w.Line}: gave up waiting for '{w.Argument}' after {w.Number:0.##} s");
            }
            else
            {
                return;
            }

            _waiting = null;
            _clock = w.Time;
        }
        else
        {
            _clock += dt;
        }

        while (_next < _commands.Count && _commands[_next].Time <= _clock + 1e-9)
        {
            var c = _commands[_next++];
            Run(c, target);
            if (_waiting is not null)
            {
                return;
            }
        }
    }

    private static void Push(ScriptCommand c, IScriptTarget target)
    {
        if (c.Key == ScriptKey.PadStick)
        {
            target.Stick(c.StickX, c.StickY);
        }

        target.SetKey(c.Key, true);
    }

    // A click the target delivered or could not deliver: the script may go on, and one not delivered counts as a failure.
    private void ClickDone(bool ok)
    {
        _pendingClicks--;
        if (!ok)
        {
            Failures++;
        }
    }

    private void Run(ScriptCommand c, IScriptTarget target)
    {
        switch (c.Verb)
        {
            case ScriptVerb.Click:
                _pendingClicks++;
                target.Click(c.Argument, c.Line, ClickDone);
                break;
            case ScriptVerb.ClickAt:
                _pendingClicks++;
                target.ClickAt((float)c.Number, (float)c.Y, c.Line, ClickDone);
                break;
            case ScriptVerb.Press:
                Push(c, target);
                break;
            case ScriptVerb.Release:
                target.SetKey(c.Key, false);
                break;
            case ScriptVerb.Hold:
                Push(c, target);
                _releases.Add((_elapsed + c.Number, c.Key));
                break;
            case ScriptVerb.ExpectFocus:
                if (target.HoldsFocus(c.Argument, out var focused))
                {
                    target.Log($"Input script line {c.Line}: '{c.Argument}' has focus");
                }
                else
                {
                    Failures++;
                    target.Log(focused is null
                        ? $"Input script line {c.Line}: nothing has focus, expected '{c.Argument}'"
                        : $"Input script line {c.Line}: '{focused}' has focus, expected '{c.Argument}'");
                }

                break;
            case ScriptVerb.Tilt:
                target.Tilt((float)c.Number);
                break;
            case ScriptVerb.Type:
                target.Type(c.Argument);
                break;
            case ScriptVerb.Screenshot:
                target.Screenshot(c.Argument);
                break;
            case ScriptVerb.WaitFor:
                if (!target.IsActive(c.Argument))
                {
                    _waiting = c;
                    _waitStarted = _elapsed;
                    _waitStartedReal = _realSeconds?.Invoke() ?? 0;
                }

                break;
            case ScriptVerb.Expect:
            {
                var split = c.Argument.IndexOf('\n', StringComparison.Ordinal);
                var name = c.Argument[..split];
                var wanted = c.Argument[(split + 1)..];
                var actual = target.LabelText(name);
                if (string.Equals(actual?.Trim(), wanted, StringComparison.Ordinal))
                {
                    target.Log($"Input script line {c.Line}: '{name}' reads '{wanted}'");
                }
                else
                {
                    Failures++;
                    target.Log(actual is null
                        ? $"Input script line {c.Line}: no active label '{name}' to read"
                        : $"Input script line {c.Line}: '{name}' reads '{actual}', expected '{wanted}'");
                }

                break;
            }

            case ScriptVerb.Scroll:
                target.Scroll((float)c.Number);
                break;
            case ScriptVerb.Mark:
                target.Mark(c.Line, c.Argument);
                break;
            case ScriptVerb.Resize:
                target.Resize((int)c.Number, (int)c.Y);
                break;
            case ScriptVerb.FullScreen:
                target.ToggleFullScreen();
                break;
            case ScriptVerb.Quit:
                target.Quit();
                break;
        }
    }
}
