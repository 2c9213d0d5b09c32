using Kalimat.Desktop.Demo;
using Kalimat.Desktop.Input;
using Kalimat.Desktop.Media;
using Kalimat.Desktop.Rendering;
using Kalimat.Desktop.Text;
using Kalimat.Game;
using Kalimat.Game.App;
using Kalimat.Platform;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;
using Raylib_cs;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// The desktop program's composition: the services, the window, the engine and the scenes,
/// input and scripted input, handed to the <see cref="FrameLoop"/>; everything it opens is
/// closed again by its <see cref="DisposalStack"/>.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitScriptFailed = 3;

    private readonly DesktopOptions _options;
    private readonly IReadOnlyList<ScriptCommand> _script;
    private readonly DisposalStack _open = new();
    private readonly QuitSignals _signals;

    public DesktopApp(DesktopOptions options, IReadOnlyList<ScriptCommand>? script)
    {
        _options = options;
        _script = script ?? [];
        _signals = _open.Push(new QuitSignals());
    }

    public int Run()
    {
        var dataFolder = _options.ResolveDataFolder();
        Directory.CreateDirectory(dataFolder);
        var log = CreateLog(dataFolder);
        _open.Push("the log", () =>
        {
            _open.Log = null;
            ShutdownGuard.CloseLog(log);
        });
        _open.Log = log;
        _signals.Log = log;
        var device = new DesktopDevice(_options.Device, _options.Platform, dataFolder, log);
        var window = new DesktopWindow(_options, device, dataFolder, log);

        // Fonts, shaping and rasterising are loaded and warmed up while the window opens; the
        // engine is used on the main thread only after this task has finished.
        var text = Task.Run(WarmText);
        // The embedded service starts while the window opens.
        var service = Task.Run(() => StartService(dataFolder, log));
        _open.Push("the category service", () => StopService(service, log));
        var windowOpen = OpenWindow(window, log);
        var endpoints = service.GetAwaiter().GetResult();
        if (!windowOpen)
        {
            return ExitFailure;
        }

        log.Write(LogLevel.Normal, "Kalimat desktop starting; data folder " + dataFolder + ", screen " + device.DescribeScreen());
        var buttons = _open.Push(new X11ButtonWatcher(log));
        var (fonts, textEngine) = text.GetAwaiter().GetResult();
        _open.Push(fonts);
        _open.Push(textEngine);
        if (!Bidi.IcuAvailable)
        {
            log.Write(LogLevel.Warning, "ICU is not available, using the built-in bidirectional splitter: " + Bidi.IcuProblem);
        }

        // Wakes the loop between drawn frames when a web answer is posted to the main thread.
        var wake = _open.Push(new ManualResetEventSlim(false, 0));
        var mainThread = new MainThreadQueue { Posted = () => wake.Set() };
        var prefs = new FilePreferenceStore(dataFolder, log, TimeProvider.System);
        _open.Push("the preferences", () => ShutdownGuard.ClosePreferences(prefs, log));
        var web = _open.Push(new HttpWebClient(mainThread, TimeProvider.System));
        var motion = _open.Push(new DesktopMotion(IioAccelerometer.TryOpen()));
        if (motion.UsesHardware)
        {
            log.Write(LogLevel.Normal, "Using the device's accelerometer for tilt");
        }

        var audio = OpenAudio(log);
        // On the fixed clock game time outruns real time, so recordings wait for their encoder instead of dropping frames.
        var video = _open.Push(new DesktopVideo(log, FfmpegProcess.Program, waitForEncoder: _options.Clock == ClockChoice.Fixed));
        var camera = _open.Push(new DesktopCamera(_options.Camera, log, FfmpegProcess.Program));
        var services = new PlatformServices
        {
            Prefs = prefs,
            Log = log,
            Web = web,
            Random = new SystemRandomSource(),
            Device = device,
            Motion = motion,
            Audio = audio,
            Assets = new FolderAssetFiles(),
            Camera = camera,
            Video = video,
            Permissions = new RecordedPermissions(log),
            Ads = _options.Ads == AdNetworkChoice.House
                ? new HouseAdNetwork(mainThread, new HouseAdInventory(), new SystemRandomSource()).AsServices()
                : FailingAdNetwork.Create(mainThread),
        };
        var engine = new Engine(services, mainThread);
        engine.Layout.Measurer = new ShapingTextMeasurer(textEngine);
        var screenshots = new ScreenshotWriter(log);
        LoadFirstScene(engine, device, endpoints, log);
        // The start-up scene is created and its first requests are on their way while the
        // renderer compiles its shader and makes its textures (slow on software OpenGL).
        engine.Step(0, draw: false);
        var renderer = _open.Push(new UiRenderer(engine, textEngine));
        _open.Push("the preference save", prefs.Flush);
        // The scene unloads first, so no controller outlives the window it drew in.
        _open.Push("the scene", () => ShutDown(engine, log));

        var stats = new FrameStats();
        var pacing = FramePacing.Create(_options.Clock, engine, web, wake, stats);
        var focusKeys = new FocusKeys(engine);
        renderer.Ring = focusKeys;
        // A multisampled window and a plain texture smooth edges differently: the kept image would not match.
        renderer.KeepsImage = !_options.Msaa;
        engine.Draw = new FramePresenter(engine, renderer, screenshots, video, pacing, stats, _options.CheckRedraw).DrawFrame;
        var scriptKeys = new ScriptKeys();
        var script = new ScriptTarget(engine, scriptKeys, focusKeys, motion, screenshots, log)
        {
            // Benchmarks measure the frames between two marks of their script.
            OnMark = mark =>
            {
                if (mark == "frames-start")
                {
                    stats.Reset();
                }
                else if (mark == "frames-report")
                {
                    log.Write(LogLevel.Normal, stats.Report());
                }
            },
        };
        var player = new ScriptPlayer(_script, () => pacing.RealSeconds);
        var input = new LoopInput(new PointerInput(engine, renderer, buttons, focusKeys), new KeyboardInput(engine, scriptKeys, focusKeys),
            new GamepadInput(scriptKeys, focusKeys), scriptKeys, player, script, motion, window);
        new FrameLoop(_options, engine, input, device, _signals, screenshots, pacing, new LoadingSettler(engine, renderer, pacing), stats, log).Run();

        var failures = player.Failures;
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
            new ConsoleLogSink(), new FileLogSink(folder, TimeProvider.System, Path.GetFileName(path), ownFolder: _options.LogFile is null));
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

    private static void StopService(Task<ServiceEndpoints> service, DebugLog log)
    {
        try
        {
            service.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            log.Write(LogLevel.Warning, "The category service did not stop cleanly: " + ex.Message);
        }
    }

    private static void ShutDown(Engine engine, DebugLog log)
    {
        try
        {
            engine.Shutdown();
        }
        catch (Exception ex)
        {
            log.Write(LogLevel.Error, "The scene did not shut down cleanly: " + ex.Message);
        }
    }

    private bool OpenWindow(DesktopWindow window, DebugLog log)
    {
        if (!window.Open())
        {
            return false;
        }

        _open.Push("the window", Raylib.CloseWindow);
        // Runs first of the two, while the window is still there to be measured.
        _open.Push("the window's place", window.Remember);
        SetWindowIcon(log);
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

        _open.Push("the audio device", Raylib.CloseAudioDevice);
        return _open.Push(new RaylibAudioOutput(log));
    }

    private void LoadFirstScene(Engine engine, IDevice device, ServiceEndpoints service, DebugLog log)
    {
        DemoScene.Register(engine, device);
        if (!_options.Demo)
        {
            var settings = new GameSettings
            {
                CategoryListUrl = service.CategoryListUrl,
                WordBaseUrl = service.WordBaseUrl,
                VersionUrl = service.VersionUrl,
                DeckEditorUrl = service.DeckEditorUrl,
                DecksGeneration = service.DecksGeneration,
                AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
                ServiceLoading = service.Loading,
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

    public void Dispose() => _open.Dispose();
}
