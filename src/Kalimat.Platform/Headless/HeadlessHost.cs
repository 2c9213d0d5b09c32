using System.Net.Http;
using System.Numerics;
using Kalimat.Platform.Layout;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Headless;

/// <summary>
/// Runs the engine without a window for tests: a private temporary data folder, a file
/// preference store in it, a captured log, a real web client, seeded random numbers and
/// hand-set device and motion facts. Time advances only when a test steps frames: every
/// frame moves <see cref="Clock"/> by its length, so the preference store's write-behind and
/// the web client's time-out run on game time too. Real time is used only to give up
/// waiting for network answers, from the clock the test hands in.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    private readonly FilePreferenceStore _prefs;
    private readonly DebugLog _debugLog;
    private readonly HttpWebClient _web;
    private readonly TimeProvider _realTime;
    private readonly bool _ownsFolder;
    private bool _disposed;

    /// <param name="realTime">Real time, used only by <see cref="RunUntilReal"/> to give up waiting.</param>
    /// <param name="ads">Makes the ad services from the engine's main-thread queue; by default the host has none, and the ad controllers stay quiet.</param>
    /// <param name="dataFolder">A folder of the caller's that outlives the host (a restart of the game is a
    /// second host on the same folder); by default a private one, deleted on dispose.</param>
    public HeadlessHost(TimeProvider realTime, int seed = 12345, HttpMessageHandler? webHandler = null, TimeSpan? webTimeout = null,
        long maxBodyBytes = HttpWebClient.DefaultMaxBodyBytes, Func<MainThreadQueue, AdServices>? ads = null, string? dataFolder = null)
    {
        _realTime = realTime ?? throw new ArgumentNullException(nameof(realTime));
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "kalimat-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Log = new CaptureLogSink();
        // No background flushing: the capture sink keeps lines as they come.
        _debugLog = new DebugLog(Log);
        _prefs = new FilePreferenceStore(DataFolder, _debugLog, Clock);
        var queue = new MainThreadQueue();
        _web = new HttpWebClient(queue, Clock, webHandler, webTimeout, maxBodyBytes);
        Device = new HeadlessDevice(_debugLog, DataFolder);
        Motion = new SettableMotionSensors();
        Audio = new RecordingAudioOutput(() => Engine!.Time);
        Camera = new FakeCamera(_debugLog);
        Video = new FakeVideo(_debugLog);
        Permissions = new RecordedPermissions(_debugLog);
        Services = new PlatformServices
        {
            Prefs = _prefs,
            Log = _debugLog,
            Web = _web,
            Random = new SystemRandomSource(seed),
            Device = Device,
            Motion = Motion,
            Audio = Audio,
            Camera = Camera,
            Video = Video,
            Permissions = Permissions,
            Ads = ads?.Invoke(queue),
        };
        Engine = new Engine(Services, queue);
    }

    public Engine Engine { get; }

    /// <summary>The services' clock: moved by the length of every frame the host steps.</summary>
    public ManualTimeProvider Clock { get; } = new();

    public PlatformServices Services { get; }
    public CaptureLogSink Log { get; }
    public IDebugLog DebugLog => _debugLog;
    public FilePreferenceStore Prefs => _prefs;
    public HttpWebClient Web => _web;
    public HeadlessDevice Device { get; }
    public SettableMotionSensors Motion { get; }
    public RecordingAudioOutput Audio { get; }

    /// <summary>No cameras until a test lists some.</summary>
    public FakeCamera Camera { get; }

    public FakeVideo Video { get; }
    public RecordedPermissions Permissions { get; }
    public string DataFolder { get; }

    public void Register(int index, string name, SceneBuilder build) => Engine.RegisterScene(index, name, build);

    /// <summary>Requests the scene and steps one frame, in which the load completes.</summary>
    public void Load(int index, float dt = DefaultFrame)
    {
        if (!Engine.HasScene(index))
        {
            throw new InvalidOperationException("scene " + index + " is not registered");
        }

        Engine.LoadScene(index);
        Step(dt);
    }

    /// <summary>Moves the clock by <paramref name="dt"/> (timers due on the way fire) and runs one frame of that length.</summary>
    /// <summary>Steps one frame of <paramref name="dt"/> seconds; a logic-only one (no layout pass) when <paramref name="draw"/> is false.</summary>
    public void Step(float dt = DefaultFrame, bool draw = true)
    {
        Clock.Advance(TimeSpan.FromSeconds(Math.Max(0, dt)));
        Engine.Step(dt, draw);
    }

    public void Steps(int frames, float dt = DefaultFrame)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Steps frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(float seconds, float dt = 0.02f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(dt);
        var frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        Steps(frames, dt);
    }

    /// <summary>Steps frames until the condition holds (tested before each frame).</summary>
    public void RunUntil(Func<bool> condition, string description, int maxFrames = 3000, float dt = DefaultFrame)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Step(dt);
        }

        if (!condition())
        {
            throw new HeadlessHostException("condition '" + description + "' not met after " + maxFrames + " frames");
        }
    }

    /// <summary>
    /// Steps frames until the condition holds or real time runs out. Between frames it waits
    /// briefly for posted async work, so game time does not race ahead of network answers.
    /// </summary>
    public void RunUntilReal(Func<bool> condition, string description, TimeSpan realTimeout, float dt = 0.02f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var queue = Engine.MainThread;
        var started = _realTime.GetTimestamp();
        var frames = 0;
        while (!condition())
        {
            if (_realTime.GetElapsedTime(started) > realTimeout)
            {
                throw new HeadlessHostException("condition '" + description + "' not met within " + realTimeout.TotalSeconds + " s of real time (" + frames + " frames)");
            }

            if (queue.Pending == 0)
            {
                SpinWait.SpinUntil(() => queue.Pending > 0, 10);
            }

            Step(dt);
            frames++;
        }
    }

    /// <summary>Steps until no web request is in flight and no posted continuation is waiting.</summary>
    public void RunUntilAsyncSettled(TimeSpan realTimeout, float dt = 0.02f) =>
        RunUntilReal(() => _web.InFlight == 0 && Engine.MainThread.Pending == 0, "web requests settled", realTimeout, dt);

    /// <summary>
    /// An object by name (the first active one, else any) or by path "Root/Child/Grandchild" from
    /// a root of the active scene or of the objects kept across loads; null when there is none.
    /// </summary>
    public SceneObject? Find(string nameOrPath) => ObjectPaths.FindAnywhere(Engine, nameOrPath);

    /// <summary>Like <see cref="Find"/>, but a missing object fails the test with its name.</summary>
    public SceneObject Require(string nameOrPath) =>
        Find(nameOrPath) ?? throw new HeadlessHostException("no object '" + nameOrPath + "' in the scene");

    /// <summary>
    /// Clicks a control as a player would and steps one frame: at the centre of what can be seen
    /// of it, delivered only if hit-testing finds that control there. Fails naming the control
    /// and what covers it, or why it cannot be clicked. The layout is brought up to date first,
    /// so changes a test made since the last frame are on screen.
    /// </summary>
    public void Click(string nameOrPath, float dt = DefaultFrame)
    {
        Engine.Layout.Run(Engine);
        var point = ClickAim.Aim(Engine, nameOrPath, out _, out var problem)
            ?? throw new HeadlessHostException("cannot click " + problem);
        Hit? met = null;
        var delivered = false;
        Engine.QueueClickAt(point, (hit, ok) => (met, delivered) = (hit, ok));
        Step(dt);
        if (!delivered)
        {
            throw new HeadlessHostException("click on '" + nameOrPath + "' was not delivered" + (met is { } h ? " (it met " + h.Kind + ")" : ""));
        }
    }

    /// <summary>Clicks at a canvas point and steps one frame; returns what the point met and whether a control took it.</summary>
    public (Hit Hit, bool Delivered) ClickAt(float x, float y, float dt = DefaultFrame)
    {
        Engine.Layout.Run(Engine);
        var result = (new Hit(HitKind.Nothing, null, null), false);
        Engine.QueueClickAt(new Vector2(x, y), (hit, ok) => result = (hit, ok));
        Step(dt);
        return result;
    }

    /// <summary>Types into the focused text field and steps one frame.</summary>
    public void Type(string text, float dt = DefaultFrame)
    {
        Engine.QueueText(text);
        Step(dt);
    }

    /// <summary>
    /// Presses an editing key and steps one frame: it goes to the focused text field, and
    /// Escape with none focused closes the top-most closable panel on screen. The layout is
    /// brought up to date first, as for a click.
    /// </summary>
    public void Press(EditKey key, float dt = DefaultFrame)
    {
        Engine.Layout.Run(Engine);
        Engine.QueueKey(key);
        Step(dt);
    }

    public void SetAcceleration(Vector3 acceleration) => Motion.Acceleration = acceleration;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Unload everything so class-wide instances of this run count as absent in the next.
        Engine.Shutdown();
        _prefs.Dispose();
        _web.Dispose();
        _debugLog.Dispose();
        if (!_ownsFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // Something still holds a file; the temp folder is cleaned by the system.
        }
        catch (UnauthorizedAccessException)
        {
            // A file the test made read-only; the temp folder is cleaned by the system.
        }
    }
}

/// <summary>A headless run could not do what the test asked; the message names the object or condition.</summary>
public sealed class HeadlessHostException : Exception
{
    public HeadlessHostException()
    {
    }

    public HeadlessHostException(string message)
        : base(message)
    {
    }

    public HeadlessHostException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
