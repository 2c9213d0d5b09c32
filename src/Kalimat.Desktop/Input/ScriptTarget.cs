using System.Globalization;
using System.Numerics;
using Kalimat.Desktop.Hosting;
using Kalimat.Desktop.Rendering;
using Kalimat.Platform.Layout;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;

namespace Kalimat.Desktop.Input;

/// <summary>
/// What an input script acts on: clicks aimed like a player's (at the centre of what can be
/// seen of the control, delivered only when hit-testing finds it there), keys, tilt, typing,
/// screenshots and quitting.
/// </summary>
internal sealed class ScriptTarget(Engine engine, ScriptKeys keys, FocusKeys focus, DesktopMotion motion, ScreenshotWriter screenshots, IDebugLog log)
    : IScriptTarget
{
    public bool QuitRequested { get; private set; }

    public void Click(string target, int line, Action<bool> delivered)
    {
        if (ClickAim.Aim(engine, target, out _, out var problem) is not { } point)
        {
            Log($"Input script line {line}: click did not reach its button, {problem}");
            delivered(false);
            return;
        }

        // A scripted click is the mouse's.
        focus.PointerUsed();
        engine.QueueClickAt(point, (hit, ok) =>
        {
            var control = hit.Control is { } c ? ObjectPaths.PathOf(c) : null;
            var reached = ok || hit.Control?.GetComponent<TextField>() is not null;
            Log(reached
                ? $"Input script line {line}: clicked '{target}'"
                : $"Input script line {line}: click did not reach its button, it met {hit.Kind}{(control is null ? "" : " '" + control + "'")} when delivered: '{target}'");
            delivered(reached);
        });
    }

    public void ClickAt(float x, float y, int line, Action<bool> delivered)
    {
        focus.PointerUsed();
        engine.QueueClickAt(new Vector2(x, y), (hit, ok) =>
        {
            var at = string.Create(CultureInfo.InvariantCulture, $"({x:0.#}, {y:0.#})");
            var what = hit.Control is { } c ? "'" + ObjectPaths.PathOf(c) + "'" : hit.Top is { } t ? "'" + ObjectPaths.PathOf(t) + "'" : "nothing";
            Log($"Input script line {line}: click at {at} met {hit.Kind} {what}{(ok ? ", delivered" : "")}");
            delivered(true);
        });
    }

    public bool IsActive(string target) => ObjectPaths.Resolve(engine, target) is not null;

    public string? LabelText(string target) =>
        ObjectPaths.Resolve(engine, target) is { } obj ? FirstLabel(obj)?.Text : null;

    private static Label? FirstLabel(SceneObject obj)
    {
        if (obj.GetComponent<Label>() is { } label)
        {
            return label;
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            if (obj.GetChild(i).ActiveInHierarchy && FirstLabel(obj.GetChild(i)) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    // The keyboard and gamepad read what the script holds, as they read the real keys.
    public void SetKey(ScriptKey key, bool down)
    {
        keys[key] = down;
        if (key == ScriptKey.PadStick && !down)
        {
            keys.Stick = (0, 0);
        }
    }

    public void Stick(float x, float y) => keys.Stick = (x, y);

    public bool HoldsFocus(string target, out string? focused)
    {
        var control = engine.Focus.Focused;
        focused = control is null ? null : ObjectPaths.PathOf(control);
        return control is not null && (control.Name == target || ReferenceEquals(ObjectPaths.Resolve(engine, target), control));
    }

    public void Tilt(float z) => motion.SetTilt(z);

    // Queued behind a click on the field given at the same moment, so it lands once the field has focus.
    public void Type(string text) => engine.QueueText(text);

    public void Screenshot(string path) => screenshots.Request(path);

    public void Quit() => QuitRequested = true;

    /// <summary>Hears the script's marks ("frames-start", "frames-report"), after they are logged.</summary>
    public Action<string>? OnMark { get; set; }

    public void Mark(int line, string text)
    {
        Log($"Input script line {line}: mark {text}");
        OnMark?.Invoke(text);
    }

    public void Scroll(float steps)
    {
        if (engine.Hits.ScrollViewAt(engine.Layout.Canvas.Center) is { } view)
        {
            view.Offset -= steps * PointerInput.WheelUnits;
        }
    }

    public void Resize(int width, int height) => Raylib_cs.Raylib.SetWindowSize(width, height);

    public void ToggleFullScreen() => Raylib_cs.Raylib.ToggleBorderlessWindowed();

    public void Log(string line) => log.Write(LogLevel.Normal, line);
}
