using System.Diagnostics;
using System.Numerics;
using Kalimat.Desktop.Demo;
using Kalimat.Desktop.Input;
using Kalimat.Desktop.Rendering;
using Kalimat.Desktop.Text;
using Kalimat.Game;
using Kalimat.Game.App;
using Kalimat.Platform;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;
using Raylib_cs;
using SkiaSharp;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// The desktop program: a Raylib window, the engine driven once per frame, drawing in the
/// frame's drawing phase, mouse and keyboard input, scripted input, screenshots and exit.
/// </summary>
internal sealed class DesktopApp : IScriptTarget, IDisposable
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitScriptFailed = 3;

    private const float WheelUnits = 120f;
    private const float DragThreshold = 10f;

    private readonly DesktopOptions _options;
    private readonly IReadOnlyList<ScriptCommand>? _script;
    private readonly List<string> _pendingShots = [];
    private readonly List<TimedScreenshot> _timedShots;
    private readonly bool[] _scriptKeys = new bool[Enum.GetValues<ScriptKey>().Length];
    private DebugLog? _log;
    private FilePreferenceStore? _prefs;
    private const int TargetFps = 60;
    private const int LoadingFps = 240;
    private HttpWebClient? _web;
    private bool _unthrottled;
    private DesktopMotion? _motion;
    private RaylibAudioOutput? _audio;
    private ServiceEndpoints? _service;
    private TextEngine? _textEngine;
    private FontSet? _fonts;
    private UiRenderer? _renderer;
    private Engine? _engine;
    private DesktopDevice? _device;
    private ScriptPlayer? _player;
    private bool _windowOpen;
    private bool _audioOpen;
    private bool _quit;
    private double _elapsed;

    // Pointer state between frames.
    private SceneObject? _pressTarget;
    private ScrollEntry? _dragScroll;
    private Vector2 _pressAt;
    private Vector2 _lastMouse;
    private bool _dragging;
    private TextField? _focused;
    private X11ButtonWatcher? _buttons;

    public DesktopApp(DesktopOptions options, IReadOnlyList<ScriptCommand>? script)
    {
        _options = options;
        _script = script;
        _timedShots = [.. options.ScreenshotsAt.OrderBy(s => s.Seconds)];
    }

    public int Run()
    {
        var dataFolder = _options.ResolveDataFolder();
        Directory.CreateDirectory(dataFolder);
        _log = CreateLog(dataFolder);
        var log = _log;
        log.Write(LogLevel.Normal, "Kalimat desktop starting; data folder " + dataFolder + ", device " + _options.Device);

        // Fonts, shaping and rasterising are loaded and warmed up while the window opens; the
        // engine is used on the main thread only after this task has finished.
        var text = Task.Run(WarmText);
        _service = StartService(dataFolder, log);
        if (!OpenWindow(log))
        {
            return ExitFailure;
        }

        _buttons = new X11ButtonWatcher(log);
        (_fonts, _textEngine) = text.GetAwaiter().GetResult();
        if (!Bidi.IcuAvailable)
        {
            log.Write(LogLevel.Warning, "ICU is not available, using the built-in bidirectional splitter: " + Bidi.IcuProblem);
        }

        var mainThread = new MainThreadQueue();
        _prefs = new FilePreferenceStore(dataFolder, log);
        _web = new HttpWebClient(mainThread);
        _device = new DesktopDevice(_options.Device, _options.Platform, dataFolder, log);
        _motion = new DesktopMotion(IioAccelerometer.TryOpen());
        if (_motion.UsesHardware)
        {
            log.Write(LogLevel.Normal, "Using the device's accelerometer for tilt");
        }

        var services = new PlatformServices
        {
            Prefs = _prefs,
            Log = log,
            Web = _web,
            Random = new SystemRandomSource(),
            Device = _device,
            Motion = _motion,
            Audio = OpenAudio(log),
            Ads = _options.Ads == AdNetworkChoice.House
                ? new HouseAdNetwork(mainThread, new HouseAdInventory(), new SystemRandomSource()).AsServices()
                : FailingAdNetwork.Create(mainThread),
        };
        _engine = new Engine(services, mainThread);
        _renderer = new UiRenderer(_engine, _textEngine);
        _engine.Draw = DrawFrame;
        LoadFirstScene(_engine, _device, log);
        if (_script is not null)
        {
            _player = new ScriptPlayer(_script);
        }

        Loop();
        var failures = _player?.Failures ?? 0;
        var code = failures > 0 ? ExitScriptFailed : ExitOk;
        if (failures > 0)
        {
            log.Write(LogLevel.Error, "Input script: " + failures + " command(s) did not reach their target");
        }

        log.Write(LogLevel.Normal, "Kalimat desktop exiting with code " + code);
        return code;
    }

    private static (FontSet Fonts, TextEngine Engine) WarmText()
    {
        var fonts = new FontSet(FontSet.DefaultFolder);
        var engine = new TextEngine(fonts);
        var layout = engine.Layout("Kalimat كلمات 7 / 12", 64, bold: true, wrapWidth: 900);
        using var bitmap = TextEngine.Rasterise(layout, TextAlign.Center, 900, 120, out _, out _);
        _ = Bidi.IcuAvailable;
        return (fonts, engine);
    }

    private DebugLog CreateLog(string dataFolder)
    {
        var path = _options.LogFile is { } f ? Path.GetFullPath(f) : Path.Combine(dataFolder, "logs", "kalimat.log");
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        return new DebugLog(new ConsoleLogSink(), new FileLogSink(folder, Path.GetFileName(path)));
    }

    private ServiceEndpoints StartService(string dataFolder, DebugLog log)
    {
        if (_options.ServiceUrl is { } url)
        {
            return ServiceEndpoints.ForUrl(url);
        }

        try
        {
            return ServiceEndpoints.StartEmbeddedAsync(dataFolder, log).GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            // The game still runs and shows its no-connection panel.
            log.Write(LogLevel.Error, "The embedded category service did not start: " + ex.Message);
            return ServiceEndpoints.ForUrl("http://127.0.0.1:9");
        }
    }

    private bool OpenWindow(DebugLog log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        var profile = _options.Device;
        var (w, h) = _options.Window ?? (960 * profile.Width / profile.Height, 960);
        Raylib.InitWindow(w, h, "Kalimat");
        if (!Raylib.IsWindowReady())
        {
            log.Write(LogLevel.Error, "No window could be opened (is a display available?)");
            log.Flush();
            return false;
        }

        _windowOpen = true;
        if (_options.Window is null)
        {
            // Fit the profile's shape to the monitor, at most the default height.
            var monitorH = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
            var fitH = monitorH > 0 ? Math.Min(960, (int)(monitorH * 0.88f)) : 960;
            var fitW = Math.Max(64, fitH * profile.Width / profile.Height);
            if (fitW != w || fitH != h)
            {
                Raylib.SetWindowSize(fitW, fitH);
            }
        }

        Raylib.SetWindowMinSize(180, 240);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(TargetFps);
        return true;
    }

    private IAudioOutput OpenAudio(DebugLog log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write(LogLevel.Warning, "No audio device; sound is off");
            return new NullAudioOutput();
        }

        _audioOpen = true;
        _audio = new RaylibAudioOutput(log);
        return _audio;
    }

    private void LoadFirstScene(Engine engine, IDevice device, DebugLog log)
    {
        DemoScene.Register(engine, device);
        if (!_options.Demo)
        {
            var settings = new GameSettings
            {
                CategoryListUrl = _service!.CategoryListUrl,
                WordBaseUrl = _service.WordBaseUrl,
                VersionUrl = _service.VersionUrl,
                AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
            };
            GameSetup.RegisterScenes(engine, settings);
        }

        if (!_options.Demo && engine.HasScene(GameSetup.StartupScene))
        {
            engine.LoadScene(GameSetup.StartupScene);
        }
        else
        {
            if (!_options.Demo)
            {
                log.Write(LogLevel.Warning, "The game registered no start-up scene; showing the demo scene");
            }

            engine.LoadScene(DemoScene.BuildIndex);
        }
    }

    private void Loop()
    {
        var engine = _engine!;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var finalShotTaken = false;
        while (true)
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = now - last;
            last = now;
            _elapsed = now;

            var closing = _quit || _device!.QuitRequested || Raylib.WindowShouldClose()
                          || (_options.ExitAfter is { } limit && now >= limit);
            if (closing && (finalShotTaken || _options.Screenshot is null))
            {
                break;
            }

            if (closing)
            {
                // One last frame, drawn and saved, before leaving.
                _pendingShots.Add(_options.Screenshot!);
                finalShotTaken = true;
            }

            while (_timedShots.Count > 0 && _timedShots[0].Seconds <= now)
            {
                _pendingShots.Add(_timedShots[0].Path);
                _timedShots.RemoveAt(0);
            }

            HandlePointer();
            HandleKeyboard();
            _player?.Update(dt, this);
            _motion!.Update((float)dt, KeyDown(ScriptKey.Down, KeyboardKey.Down, KeyboardKey.S), KeyDown(ScriptKey.Up, KeyboardKey.Up, KeyboardKey.W));
            // Answers resume the game once per frame, and the categories load one picture at a
            // time: while requests are in flight, frames run faster so loading is not paced by
            // the display rate (bounded, so a hanging request does not spin a core).
            var busy = _web!.InFlight > 0 || engine.MainThread.Pending > 0;
            if (busy != _unthrottled)
            {
                _unthrottled = busy;
                Raylib.SetTargetFPS(busy ? LoadingFps : TargetFps);
            }

            engine.Step((float)dt);
        }

        // Scripted clicks queued in the last frame are delivered before judging the script.
        if (_player is { ClicksPending: true })
        {
            _engine!.Draw = null;
            engine.Step(0);
        }
    }

    private bool KeyDown(ScriptKey scripted, KeyboardKey arrow, KeyboardKey letter) =>
        _scriptKeys[(int)scripted] || Raylib.IsKeyDown(arrow) || (_focused is null && Raylib.IsKeyDown(letter))
        || _scriptKeys[(int)(scripted == ScriptKey.Down ? ScriptKey.S : ScriptKey.W)];

    private void DrawFrame()
    {
        var renderer = _renderer!;
        var device = _device!;
        Raylib.BeginDrawing();
        renderer.Draw(_engine!.DeltaTime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), device.ScreenWidth, device.ScreenHeight);
        if (_pendingShots.Count > 0)
        {
            foreach (var path in _pendingShots)
            {
                SaveScreenshot(path);
            }

            _pendingShots.Clear();
        }

        Raylib.EndDrawing();
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
            }

            var image = Raylib.LoadImageFromScreen();
            try
            {
                using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                unsafe
                {
                    var bytes = image.Width * image.Height * 4;
                    var dst = (byte*)bitmap.GetPixels();
                    Buffer.MemoryCopy(image.Data, dst, bytes, bytes);
                    // The back buffer's alpha means nothing on screen: save it opaque.
                    for (var i = 3; i < bytes; i += 4)
                    {
                        dst[i] = 255;
                    }
                }

                using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(full, data.ToArray());
                _log!.Write(LogLevel.Normal, "Screenshot saved: " + full);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log!.Write(LogLevel.Error, "Screenshot could not be saved to " + path + ": " + ex.Message);
        }
    }

    private void HandlePointer()
    {
        var renderer = _renderer!;
        var engine = _engine!;
        var mouse = Raylib.GetMousePosition();
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        _buttons?.Poll();
        if (pressed)
        {
            _pressAt = _lastMouse = mouse;
            _dragging = false;
            _pressTarget = renderer.ControlAt(mouse);
            _dragScroll = renderer.ScrollAt(mouse);
            renderer.Pressed = _pressTarget?.GetComponent<Button>() is { Interactable: true } ? _pressTarget : null;
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left) && _dragScroll is { } drag)
        {
            if (!_dragging && Vector2.Distance(mouse, _pressAt) > DragThreshold)
            {
                // A drag scrolls and cancels the press.
                _dragging = true;
                renderer.Pressed = null;
            }

            if (_dragging)
            {
                var view = drag.View;
                view.Offset = Math.Clamp(view.Offset - (mouse.Y - _lastMouse.Y) / drag.PixelsPerUnit, 0, view.MaxOffset);
            }

            _lastMouse = mouse;
        }

        if (released)
        {
            var target = _pressTarget;
            if (!_dragging && target is not null && ReferenceEquals(renderer.ControlAt(mouse), target))
            {
                Activate(target);
            }
            else if (!_dragging && target is null && _focused is { } f)
            {
                engine.QueueInput(() => f.Focused = false);
                _focused = null;
            }

            renderer.Pressed = null;
            _pressTarget = null;
            _dragScroll = null;
            _dragging = false;
        }
        else if (!pressed && !Raylib.IsMouseButtonDown(MouseButton.Left) && _buttons is { Clicks: > 0 } && PointerInWindow(mouse))
        {
            // Pressed and released between two frames: Raylib saw neither, the X server did.
            if (renderer.ControlAt(mouse) is { } target)
            {
                Activate(target);
            }
            else if (_focused is { } f)
            {
                engine.QueueInput(() => f.Focused = false);
                _focused = null;
            }
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && renderer.ScrollAt(mouse) is { } s)
        {
            s.View.Offset = Math.Clamp(s.View.Offset - wheel * WheelUnits, 0, s.View.MaxOffset);
        }
    }

    private static bool PointerInWindow(Vector2 p) =>
        Raylib.IsCursorOnScreen() && p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();

    private void Activate(SceneObject target)
    {
        var engine = _engine!;
        if (target.GetComponent<TextField>() is { } field)
        {
            var previous = _focused;
            _focused = field;
            engine.QueueInput(() =>
            {
                if (previous is not null && !ReferenceEquals(previous, field))
                {
                    previous.Focused = false;
                }

                field.Focused = true;
            });
            return;
        }

        if (_focused is { } f)
        {
            engine.QueueInput(() => f.Focused = false);
            _focused = null;
        }

        engine.QueueClick(target);
    }

    private void HandleKeyboard()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (_focused is not { } field)
        {
            // Drain typed characters so they do not land in a field focused later.
            while (Raylib.GetCharPressed() != 0)
            {
            }

            return;
        }

        if (!field.Object.ActiveInHierarchy || field.Object.IsDestroyed)
        {
            _focused = null;
            return;
        }

        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            var text = char.ConvertFromUtf32(ch);
            _engine!.QueueInput(() => Append(field, text));
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            _engine!.QueueInput(() => Backspace(field));
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            _engine!.QueueInput(() => field.Focused = false);
            _focused = null;
        }
    }

    private static void Append(TextField field, string text)
    {
        if (field.Text.Length + text.Length <= field.MaxLength)
        {
            field.Text += text;
        }
    }

    private static void Backspace(TextField field)
    {
        if (field.Text.Length == 0)
        {
            return;
        }

        // Remove a whole character, not half of a surrogate pair.
        var cut = System.Globalization.StringInfo.ParseCombiningCharacters(field.Text);
        field.Text = field.Text[..cut[^1]];
    }

    // Scripted input.

    public void Click(string target, int line, Action<bool> delivered)
    {
        var engine = _engine!;
        var obj = Resolve(target);
        string? problem = null;
        if (obj is null)
        {
            problem = FindAnywhere(target) is null ? "no object is named" : "the object is inactive:";
        }
        else if (obj.GetComponent<TextField>() is not null)
        {
            // A text field takes a click as focus.
            Activate(obj);
            Log($"Input script line {line}: focused '{target}'");
            delivered(true);
            return;
        }
        else if (obj.GetComponent<Button>() is not { } button)
        {
            problem = "the object has no button:";
        }
        else if (!button.Interactable)
        {
            problem = "the button is not interactable:";
        }

        if (problem is not null)
        {
            Log($"Input script line {line}: click did not reach its button, {problem} '{target}'");
            delivered(false);
            return;
        }

        engine.QueueClick(obj!, ok =>
        {
            Log(ok
                ? $"Input script line {line}: clicked '{target}'"
                : $"Input script line {line}: click did not reach its button, it was hidden or disabled before delivery: '{target}'");
            delivered(ok);
        });
    }

    public bool IsActive(string target) => Resolve(target) is { ActiveInHierarchy: true };

    public string? LabelText(string target) =>
        Resolve(target) is { ActiveInHierarchy: true } obj ? FirstLabel(obj)?.Text : null;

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

    /// <summary>An active object by name, or by a path of names from a root ("Canvas/Home/PlayButton").</summary>
    private SceneObject? Resolve(string target)
    {
        var engine = _engine!;
        var slash = target.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return engine.Find(target);
        }

        var first = target[..slash];
        var rest = target[(slash + 1)..];
        foreach (var roots in RootLists(engine))
        {
            foreach (var root in roots)
            {
                if (root.Name == first && root.FindChild(rest) is { ActiveInHierarchy: true } found)
                {
                    return found;
                }
            }
        }

        // The first name may be any active object, not only a root.
        return engine.Find(first)?.FindChild(rest) is { ActiveInHierarchy: true } below ? below : null;
    }

    private static IEnumerable<IReadOnlyList<SceneObject>> RootLists(Engine engine)
    {
        if (engine.ActiveScene is { } s)
        {
            yield return s.RootObjects;
        }

        yield return engine.Persistent.RootObjects;
    }

    /// <summary>Any object with the name or path, active or not (for clearer messages).</summary>
    private SceneObject? FindAnywhere(string target)
    {
        var name = target.Contains('/', StringComparison.Ordinal) ? target[(target.LastIndexOf('/') + 1)..] : target;
        foreach (var roots in RootLists(_engine!))
        {
            foreach (var root in roots)
            {
                if (Search(root, name) is { } found)
                {
                    return found;
                }
            }
        }

        return null;

        static SceneObject? Search(SceneObject o, string name)
        {
            if (o.Name == name)
            {
                return o;
            }

            foreach (var c in o.Children)
            {
                if (Search(c, name) is { } f)
                {
                    return f;
                }
            }

            return null;
        }
    }

    public void SetKey(ScriptKey key, bool down)
    {
        _scriptKeys[(int)key] = down;
        if (down && _focused is { } field)
        {
            switch (key)
            {
                case ScriptKey.Backspace:
                    _engine!.QueueInput(() => Backspace(field));
                    break;
                case ScriptKey.Enter or ScriptKey.Escape:
                    _engine!.QueueInput(() => field.Focused = false);
                    _focused = null;
                    break;
            }
        }
    }

    public void Tilt(float z) => _motion!.SetTilt(z);

    public void Type(string text)
    {
        if (_focused is not { } field)
        {
            Log("Input script: typed text with no text field focused: " + text);
            return;
        }

        _engine!.QueueInput(() => Append(field, text));
    }

    public void Screenshot(string path) => _pendingShots.Add(path);

    public void Quit() => _quit = true;

    public void Log(string line) => _log?.Write(LogLevel.Normal, line);

    public void Dispose()
    {
        _prefs?.Flush();
        _renderer?.Dispose();
        _textEngine?.Dispose();
        _fonts?.Dispose();
        _audio?.Dispose();
        _buttons?.Dispose();
        if (_audioOpen)
        {
            Raylib.CloseAudioDevice();
        }

        if (_windowOpen)
        {
            Raylib.CloseWindow();
        }

        _web?.Dispose();
        _motion?.Dispose();
        if (_service is not null)
        {
            try
            {
                _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            catch (Exception ex)
            {
                _log?.Write(LogLevel.Warning, "The category service did not stop cleanly: " + ex.Message);
            }
        }

        _prefs?.Dispose();
        _log?.Flush();
        _log?.Dispose();
    }
}
