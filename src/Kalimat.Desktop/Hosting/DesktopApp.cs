using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Kalimat.Desktop.Demo;
using Kalimat.Desktop.Input;
using Kalimat.Desktop.Media;
using Kalimat.Desktop.Rendering;
using Kalimat.Desktop.Text;
using Kalimat.Game;
using Kalimat.Game.App;
using Kalimat.Platform;
using Kalimat.Platform.Layout;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;
using Raylib_cs;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// The desktop program's composition and loop: the services, the window, the engine driven
/// once per frame, the layout drawn in the frame's drawing phase, input, scripted input,
/// screenshots and exit.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitScriptFailed = 3;

    private const double FramePeriod = 1.0 / 60;

    private readonly DesktopOptions _options;
    private readonly IReadOnlyList<ScriptCommand>? _script;
    private readonly List<TimedScreenshot> _timedShots;
    private readonly ScriptKeys _scriptKeys = new();
    private DebugLog? _log;
    private FilePreferenceStore? _prefs;
    private HttpWebClient? _web;
    // Wakes the loop between drawn frames when a web answer is posted to the main thread.
    private readonly ManualResetEventSlim _wake = new(false, 0);
    private readonly FrameStats _stats = new();
    private bool _stamped;
    private int _drawnWidth;
    private int _drawnHeight;
    private SceneObject? _drawnPressed;
    private long _lastDrawnAt;
    private int _logicSinceIdle;
    private bool _rehearsed;
    private const int SettleAfterAnswers = 12;
    private DesktopMotion? _motion;
    private DesktopCamera? _camera;
    private DesktopVideo? _video;
    private RaylibAudioOutput? _audio;
    private ServiceEndpoints? _service;
    private TextEngine? _textEngine;
    private FontSet? _fonts;
    private UiRenderer? _renderer;
    private Engine? _engine;
    private DesktopDevice? _device;
    private ScriptPlayer? _player;
    private ScriptTarget? _scriptTarget;
    private ScreenshotWriter? _screenshots;
    private PointerInput? _pointer;
    private KeyboardInput? _keyboard;
    private X11ButtonWatcher? _buttons;
    private bool _windowOpen;
    private bool _audioOpen;
    private readonly QuitSignals _signals = new();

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
        _signals.Log = log;
        log.Write(LogLevel.Normal, "Kalimat desktop starting; data folder " + dataFolder + ", device " + _options.Device);

        // Fonts, shaping and rasterising are loaded and warmed up while the window opens; the
        // engine is used on the main thread only after this task has finished.
        var text = Task.Run(WarmText);
        // The embedded service starts while the window opens.
        var service = Task.Run(() => StartService(dataFolder, log));
        var windowOpen = OpenWindow(log);
        _service = service.GetAwaiter().GetResult();
        if (!windowOpen)
        {
            return ExitFailure;
        }

        _buttons = new X11ButtonWatcher(log);
        (_fonts, _textEngine) = text.GetAwaiter().GetResult();
        if (!Bidi.IcuAvailable)
        {
            log.Write(LogLevel.Warning, "ICU is not available, using the built-in bidirectional splitter: " + Bidi.IcuProblem);
        }

        var mainThread = new MainThreadQueue { Posted = () => _wake.Set() };
        _prefs = new FilePreferenceStore(dataFolder, log, TimeProvider.System);
        _web = new HttpWebClient(mainThread, TimeProvider.System);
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
            Camera = _camera = new DesktopCamera(_options.Camera, log, FfmpegProcess.Program),
            Video = _video = new DesktopVideo(log, FfmpegProcess.Program),
            Permissions = new RecordedPermissions(log),
            Ads = _options.Ads == AdNetworkChoice.House
                ? new HouseAdNetwork(mainThread, new HouseAdInventory(), new SystemRandomSource()).AsServices()
                : FailingAdNetwork.Create(mainThread),
        };
        _engine = new Engine(services, mainThread);
        _engine.Layout.Measurer = new ShapingTextMeasurer(_textEngine);
        _screenshots = new ScreenshotWriter(log);
        LoadFirstScene(_engine, _device, log);
        // The start-up scene is created and its first requests are on their way while the
        // renderer compiles its shader and makes its textures (slow on software OpenGL).
        _engine.Step(0, draw: false);
        _renderer = new UiRenderer(_engine, _textEngine);
        _engine.Draw = DrawFrame;
        _pointer = new PointerInput(_engine, _renderer, _buttons);
        _keyboard = new KeyboardInput(_engine, _scriptKeys);
        _scriptTarget = new ScriptTarget(_engine, _scriptKeys, _motion, _screenshots, log)
        {
            // Benchmarks measure the frames between two marks of their script.
            OnMark = mark =>
            {
                if (mark == "frames-start")
                {
                    _stats.Reset();
                }
                else if (mark == "frames-report")
                {
                    log.Write(LogLevel.Normal, _stats.Report());
                }
            },
        };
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
        var path = _options.ResolveLogFile(dataFolder);
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        return new DebugLog(TimeProvider.System, DebugLog.DefaultFlushInterval,
            new ConsoleLogSink(), new FileLogSink(folder, TimeProvider.System, Path.GetFileName(path)));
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
        // Multisampling doubles the software rasteriser's cost; rounded shapes and pictures are
        // smoothed by their own drawing, so it is asked for only on request.
        Raylib.SetConfigFlags(_options.Msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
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

        SetWindowIcon(log);
        Raylib.SetWindowMinSize(180, 240);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces frames itself (Raylib's own wait spins part of every frame).
        Raylib.SetTargetFPS(0);
        return true;
    }

    // The title bar and the task switcher show the game's own icon, the one the menu entry uses.
    private static void SetWindowIcon(DebugLog log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "icons", "kalimat-64.png");
        if (!File.Exists(path))
        {
            log.Write(LogLevel.Warning, "No window icon at " + path);
            return;
        }

        var icon = Raylib.LoadImage(path);
        if (icon.Width > 0 && icon.Height > 0)
        {
            Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(icon);
        }

        Raylib.UnloadImage(icon);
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
                DeckEditorUrl = _service.DeckEditorUrl,
                DecksGeneration = _service.DecksGeneration,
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

    /// <summary>
    /// Drawn frames at the display rate (60 a second). Between them, while web requests are in
    /// flight, the engine runs logic-only frames as answers arrive, so loading one picture after
    /// another is paced by the network and not by drawing. A drawn frame whose layout looks like
    /// the last one presents the last image instead of drawing it again.
    /// </summary>
    private void Loop()
    {
        var engine = _engine!;
        var clock = Stopwatch.StartNew();
        var lastStep = 0.0;
        var lastDisplay = 0.0;
        var lastDrawnStep = 0.0;
        var nextFrame = 0.0;
        var finalShotTaken = false;
        while (true)
        {
            var now = clock.Elapsed.TotalSeconds;
            var displayDt = now - lastDisplay;
            lastDisplay = now;

            var closing = _scriptTarget!.QuitRequested || _device!.QuitRequested || _signals.QuitRequested || Raylib.WindowShouldClose()
                          || (_options.ExitAfter is { } limit && now >= limit);
            if (closing && (finalShotTaken || _options.Screenshot is null))
            {
                break;
            }

            if (closing)
            {
                // One last frame, drawn and saved, before leaving.
                _screenshots!.Request(_options.Screenshot!);
                finalShotTaken = true;
            }

            while (_timedShots.Count > 0 && _timedShots[0].Seconds <= now)
            {
                _screenshots!.Request(_timedShots[0].Path);
                _timedShots.RemoveAt(0);
            }

            _pointer!.Update();
            _keyboard!.Update();
            _player?.Update(displayDt, _scriptTarget);
            _motion!.Update((float)displayDt, _keyboard.TiltDown, _keyboard.TiltUp, TiltButtons.Down, TiltButtons.Up);

            // The wait comes between reading input and the drawn frame, whose end polls the
            // window's events: what arrives while the loop sleeps is read right before the next
            // input step, together with the X server's own record of short clicks.
            WaitForFrame(engine, clock, nextFrame, ref lastStep);
            var at = clock.Elapsed.TotalSeconds;
            engine.Step((float)(at - lastStep));
            lastStep = at;
            _stats.Display(at - lastDrawnStep);
            lastDrawnStep = at;
            nextFrame = Math.Max(nextFrame + FramePeriod, at);
            StampClickable();
            SettleAfterLoading();
        }

        // Scripted clicks queued in the last frame are delivered before judging the script.
        if (_player is { ClicksPending: true })
        {
            _engine!.Draw = null;
            engine.Step(0);
        }

        if (_options.ReportFrames)
        {
            _log!.Write(LogLevel.Normal, _stats.Report());
        }
    }

    /// <summary>
    /// After a long run of web answers (the categories and their pictures) the heap holds the
    /// download buffers as garbage: one compacting collection, in the idle moment that follows,
    /// gives that memory back instead of keeping it for the rest of the run.
    /// </summary>
    private void SettleAfterLoading()
    {
        if (_web!.InFlight > 0 || _engine!.MainThread.Pending > 0)
        {
            return;
        }

        if (_logicSinceIdle >= SettleAfterAnswers)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            // The splash now waits before the home screen: build it once, detached, so its code
            // and its text are warm when it loads.
            if (!_rehearsed && _engine.ActiveSceneIndex == GameSetup.StartupScene && _engine.HasScene(GameSetup.HomeScene))
            {
                _rehearsed = true;
                _renderer!.Rehearse(GameSetup.HomeScene);
            }
        }

        _logicSinceIdle = 0;
    }

    /// <summary>
    /// Sleeps until the next drawn frame is due; while web requests are in flight it wakes for
    /// each answer and runs a logic-only frame for it.
    /// </summary>
    private void WaitForFrame(Engine engine, Stopwatch clock, double nextFrame, ref double lastStep)
    {
        while (clock.Elapsed.TotalSeconds is var t && t < nextFrame)
        {
            var busy = _web!.InFlight > 0 || engine.MainThread.Pending > 0;
            _wake.Reset();
            if (engine.MainThread.Pending == 0)
            {
                // Asleep until the frame is due, or until an answer arrives while busy.
                if (busy)
                {
                    _wake.Wait((int)Math.Ceiling((nextFrame - t) * 1000));
                }
                else
                {
                    FrameClock.Sleep(nextFrame - t);
                }
            }

            if (engine.MainThread.Pending > 0)
            {
                var at = clock.Elapsed.TotalSeconds;
                engine.Step((float)(at - lastStep), draw: false);
                lastStep = at;
                _stats.LogicOnly();
                _logicSinceIdle++;
            }
        }
    }

    private void StampClickable()
    {
        if (_stamped || _options.StampClickable is not { } name || _stats.DrawnFrames == 0)
        {
            return;
        }

        if (ClickAim.Aim(_engine!, name, out _, out _) is not null)
        {
            _stamped = true;
            var unixMs = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            _log!.Write(LogLevel.Normal, "'" + name + "' takes clicks at " + unixMs.ToString("0.0", CultureInfo.InvariantCulture) + " ms Unix time");
        }
    }

    private void DrawFrame()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var layout = _engine!.Layout;
        var renderer = _renderer!;
        var screenshots = _screenshots!;
        var redraw = layout.NeedsDrawing || renderer.NeedsRedraw || screenshots.HasPending || w != _drawnWidth || h != _drawnHeight
                     || !ReferenceEquals(renderer.Pressed, _drawnPressed);
        if (!redraw)
        {
            // Nothing visible changed: the window keeps showing the last image.
            Raylib.PollInputEvents();
            _stats.Presented();
            return;
        }

        var started = Stopwatch.GetTimestamp();
        var sinceLast = _lastDrawnAt == 0 ? 0 : Stopwatch.GetElapsedTime(_lastDrawnAt, started).TotalSeconds;
        _lastDrawnAt = started;
        Raylib.BeginDrawing();
        renderer.Draw((float)sinceLast, w, h);
        if (_video!.WantsScreen)
        {
            // The recorder reads what was just drawn, at the end of the frame.
            _video.TakeScreen(renderer.Mapping);
        }

        if (screenshots.HasPending)
        {
            screenshots.SavePending();
        }

        Raylib.EndDrawing();
        _drawnWidth = w;
        _drawnHeight = h;
        _drawnPressed = renderer.Pressed;
        _stats.Drawn(Stopwatch.GetElapsedTime(started).TotalSeconds);
    }

    public void Dispose()
    {
        // The scene unloads first, so no controller outlives the window it drew in.
        try
        {
            _engine?.Shutdown();
        }
        catch (Exception ex)
        {
            _log?.Write(LogLevel.Error, "The scene did not shut down cleanly: " + ex.Message);
        }

        _prefs?.Flush();
        _camera?.Dispose();
        _video?.Dispose();
        _wake.Dispose();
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

        ShutdownGuard.ClosePreferences(_prefs, _log);
        ShutdownGuard.CloseLog(_log);
        _signals.Dispose();
    }
}
