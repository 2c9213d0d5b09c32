/*
 * Lets scene tests run a real Engine without files, network, sound or a device. The fakes keep
 * state in memory, record what was asked of them or return fixed values. SceneWorld wires them
 * into an engine and owns the trace, a list of strings in order of occurrence to which the draw
 * hook, probes and tests all write. The usual course is to load a scene with Load or LoadQuiet,
 * attach probes with AddProbe, advance with Step and compare the trace.
 */
using System.Collections;
using System.Numerics;

namespace Kalimat.Platform.Tests;

/// <summary>Small in-memory stand-ins for the platform services, so scene tests build an engine on their own.</summary>
internal sealed class KitPrefs : IPreferenceStore
{
    /// <summary>
    /// Integers and strings are stored apart, so one key can hold both at once. A missing key reads
    /// as 0 or as an empty string, and HasKey tells that from a stored value.
    /// </summary>
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public int Flushes { get; private set; }

    public int GetInt(string key) => _ints.GetValueOrDefault(key);

    public void SetInt(string key, int value) => _ints[key] = value;

    public string GetString(string key) => _strings.GetValueOrDefault(key) ?? "";

    public void SetString(string key, string value) => _strings[key] = value;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void Flush() => Flushes++;
}

internal sealed class KitLog : IDebugLog
{
    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    /// <summary>
    /// Evaluated anew on each enumeration, so a reference taken early also shows lines written
    /// later.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Write(LogLevel level, string text) => Lines.Add((level, text));

    public void Flush()
    {
    }
}

internal sealed class KitWeb : IWebClient
{
    /// <summary>
    /// Throws instead of returning an empty answer, so a scene test that reaches for the network
    /// fails visibly.
    /// </summary>
    public WebRequest GetText(string url) => throw new NotSupportedException("no network in scene tests");

    public WebRequest GetPicture(string url) => throw new NotSupportedException("no network in scene tests");
}

internal sealed class KitRandom : IRandomSource
{
    /// <summary>
    /// Returns the lowest value, which makes choices in a scene predictable.
    /// </summary>
    public int Range(int min, int max) => min;
}

internal sealed class KitDevice : IDevice
{
    public int ScreenWidth => 1080;
    public int ScreenHeight => 1920;
    public float Dpi => 0;
    public ScreenKind ScreenKind => ScreenKind.Phone;
    public int SleepTimeout { get; set; }
    public RuntimePlatform Platform => RuntimePlatform.Other;
    public string DataFolder => "data";
    public string SystemLanguage => "en";
    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url)
    {
    }

    /// <summary>
    /// Only records the request, so the test process keeps running.
    /// </summary>
    public void Quit() => QuitRequested = true;
}

internal sealed class KitMotion : IMotionSensors
{
    public Vector3 Acceleration => new(0, 0, -1);
    public bool GyroEnabled { get; set; }
}

internal sealed class KitAudio : IAudioOutput
{
    /// <summary>
    /// Handles still playing. Nothing ends a clip by itself: it counts as playing until Stop gets
    /// its handle.
    /// </summary>
    private readonly HashSet<int> _playing = [];
    private int _next;

    public List<string> Played { get; } = [];

    public int Play(SoundClip clip)
    {
        Played.Add(clip.Name);
        _playing.Add(_next);
        // Handles count up from 0 and aren't reused, so a stopped handle can't come to mean a
        // later sound.
        return _next++;
    }

    public bool IsPlaying(int handle) => _playing.Contains(handle);

    public void Stop(int handle) => _playing.Remove(handle);
}

/// <summary>An engine on fake services, with a shared trace that probes and tests write to.</summary>
internal sealed class SceneWorld
{
    /// <summary>
    /// Default frame length in seconds. The frame order test expects exactly one fixed step in a
    /// frame of this length, so changing it changes expected traces.
    /// </summary>
    public const float Frame = 0.02f;

    public SceneWorld()
    {
        // The service properties have initializers, which run before this body, so the engine and
        // the tests share the same instances.
        Engine = new Engine(new PlatformServices
        {
            Prefs = Prefs,
            Log = Log,
            Web = new KitWeb(),
            Random = new KitRandom(),
            Device = new KitDevice(),
            Motion = new KitMotion(),
            Audio = Audio,
        });
        Engine.Draw = () => Trace.Add("draw");
    }

    public Engine Engine { get; }
    public KitPrefs Prefs { get; } = new();
    public KitLog Log { get; } = new();
    public KitAudio Audio { get; } = new();
    public List<string> Trace { get; } = [];

    /// <summary>Registers a scene and loads it: the load completes in the frame that follows.</summary>
    public Scene Load(int index, SceneBuilder build)
    {
        Engine.RegisterScene(index, "Scene" + index, build);
        Engine.LoadScene(index);
        // This frame also runs start and frame steps, so a probe added by the builder has Frames
        // at 1 when Load returns.
        Step();
        return Engine.ActiveScene!;
    }

    /// <summary>Loads a scene whose objects are built by <paramref name="build"/>, with no trace of the load itself.</summary>
    public Scene LoadQuiet(SceneBuilder build)
    {
        var scene = Load(0, build);
        // Only the trace is emptied; log lines, flush counts and probe counters from the load
        // frame remain.
        Trace.Clear();
        return scene;
    }

    public void Step(float dt = Frame, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(dt);
        }
    }

    public Probe AddProbe(SceneObject obj)
    {
        var p = obj.AddComponent<Probe>();
        // Set once AddComponent has returned. A callback that ran inside that call would find no
        // world and write nothing. While a scene is being built this does no harm, because
        // creation waits for the builder to finish.
        p.World = this;
        return p;
    }
}

/// <summary>A behaviour that writes each callback it gets to a trace, with optional hooks.</summary>
internal sealed class Probe : Behaviour
{
    // The world, not its list: a copied probe gets its own copy of list fields.
    public SceneWorld? World;
    public Action<Probe>? OnStartHook;
    public Action<Probe>? OnFrameHook;
    /// <summary>
    /// Off by default, so tests that don't care about fixed steps needn't list them. Counting goes
    /// on whichever way the two switches are set.
    /// </summary>
    public bool TraceFixed;
    public bool TraceFrames = true;
    public int Frames;
    public int FixedSteps;

    public Engine Host => Engine;

    /// <summary>
    /// Null until a world is assigned, so a probe made with new stays silent instead of failing.
    /// </summary>
    private List<string>? Trace => World?.Trace;

    protected internal override void OnCreate()
    {
        Trace?.Add("create " + Object.Name);
    }

    protected internal override void OnStart()
    {
        Trace?.Add("start " + Object.Name);
        OnStartHook?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        // Counted before the hook runs, so a hook sees 1 in the probe's first frame. The trace
        // line also comes first and stays even if the hook throws.
        Frames++;
        if (TraceFrames)
        {
            Trace?.Add("frame " + Object.Name);
        }

        OnFrameHook?.Invoke(this);
    }

    protected internal override void OnFixedStep()
    {
        FixedSteps++;
        if (TraceFixed)
        {
            Trace?.Add("fixed " + Object.Name);
        }
    }

    /// <summary>A sequence that counts one tick per resume, for ever.</summary>
    public IEnumerator Ticker(Counter counter)
    {
        while (true)
        {
            // Counts before it yields, so the first run up to the yield is a tick too. The loop
            // has no end of its own; it stops when the engine no longer resumes it.
            counter.Value++;
            yield return null;
        }
    }
}

/// <summary>
/// A shared object is needed because an iterator method can't take a ref parameter.
/// </summary>
internal sealed class Counter
{
    public int Value;
}
