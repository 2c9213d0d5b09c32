using BenchmarkDotNet.Attributes;
using Kalimat.Platform;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;

namespace Kalimat.Bench.Framework;

/// <summary>
/// One frame of a 2,000-object scene whose controller makes the calls the game's heaviest
/// controllers make every frame: 30 look-ups by name, one query by tag, 5 log lines and
/// one preference write. Uses the real debug log (to a file) and the real preference store.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SceneFrameBenchmarks
{
    private const int Screens = 18;
    private const int ItemsPerScreen = 110;
    private const string Tag = "Tile";

    private readonly List<SceneObject> _tagged = new(256);
    private string _folder = "";
    private MainThreadQueue _queue = null!;
    private DebugLog _log = null!;
    private FilePreferenceStore _prefs = null!;
    private HttpWebClient _web = null!;
    private Engine _engine = null!;
    private string[] _names = [];

    public int ObjectCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kalimat-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _queue = new MainThreadQueue();
        _log = new DebugLog(TimeProvider.System, DebugLog.DefaultFlushInterval, new FileLogSink(_folder, TimeProvider.System));
        _prefs = new FilePreferenceStore(_folder, _log, TimeProvider.System);
        _web = new HttpWebClient(_queue, TimeProvider.System);
        _engine = new Engine(
            new PlatformServices
            {
                Prefs = _prefs,
                Log = _log,
                Web = _web,
                Random = new SystemRandomSource(1),
                Device = new HeadlessDevice(_log, _folder),
                Motion = new SettableMotionSensors(),
                Audio = new NullAudioOutput(),
            },
            _queue);

        // Names looked up: spread over shown and hidden screens, early and late objects, and two misses.
        var names = new List<string>();
        for (var i = 0; i < 28; i++)
        {
            names.Add("Item_" + (i * 7 % Screens) + "_" + (i * 37 % ItemsPerScreen));
        }

        names.Add("Screen_3");
        names.Add("NoSuchObject");
        _names = [.. names];

        _engine.RegisterScene(0, "Bench", Build);
        _engine.LoadScene(0);
        _engine.Step(1f / 60f);
    }

    private void Build(Scene scene)
    {
        var canvas = scene.Create("Canvas");
        var count = 1;
        for (var s = 0; s < Screens; s++)
        {
            var screen = scene.Create("Screen_" + s, canvas);
            count++;
            for (var i = 0; i < ItemsPerScreen; i++)
            {
                var item = scene.Create("Item_" + s + "_" + i, screen);
                count++;
                if (i % 10 == 0)
                {
                    item.Tag = Tag;
                }

                if (i % 20 == 0)
                {
                    item.AddComponent<Spinner>();
                }
            }

            // Most screens of the game are hidden at any time.
            if (s % 3 != 0)
            {
                screen.SetActive(false);
            }
        }

        var controller = scene.Create("Controller").AddComponent<LookUpController>();
        controller.Bench = this;
        ObjectCount = count + 1;
        if (ObjectCount != 2000)
        {
            throw new InvalidOperationException("the scene has " + ObjectCount + " objects");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _web.Dispose();
        _prefs.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A whole frame: every phase, with the controller's per-frame calls.</summary>
    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);

    /// <summary>Only the 30 look-ups by name and the query by tag (must allocate nothing).</summary>
    [Benchmark]
    public int LookUps() => LookUp();

    internal int LookUp()
    {
        var found = 0;
        var names = _names;
        for (var i = 0; i < names.Length; i++)
        {
            if (_engine.Find(names[i]) is not null)
            {
                found++;
            }
        }

        _tagged.Clear();
        return found + _engine.FindAllByTag(Tag, _tagged);
    }

    internal sealed class LookUpController : Behaviour
    {
        private static readonly string[] Lines =
        [
            "Frame: controller step",
            "Selected category: Animals",
            "Timer: 00:42",
            "Score: 17",
            "Team turn: 2",
        ];

        private int _frame;

        public SceneFrameBenchmarks? Bench;

        protected override void OnFrame()
        {
            Bench!.LookUp();
            for (var i = 0; i < Lines.Length; i++)
            {
                Log(Lines[i]);
            }

            Prefs.SetInt("frame", ++_frame);
        }
    }

    internal sealed class Spinner : Behaviour
    {
        private float _angle;

        public float Angle => _angle;

        protected override void OnFrame() => _angle += 90f * Engine.DeltaTime;
    }
}
