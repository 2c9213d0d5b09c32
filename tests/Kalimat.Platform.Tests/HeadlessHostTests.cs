/*
 * Exercises a headless host: clicks, frame stepping, service wiring, stored preferences, audio
 * timing and disposal. The constructor registers scene 1 and loads it, and xUnit builds a new
 * instance of the class for each test case, so the host, the canvas and the click counter start
 * fresh. The buttons that count clicks share one counter, so a test that expects zero also catches
 * a click delivered to the wrong one. Tests that look at what disposal leaves behind create their
 * own hosts, since they must dispose of them midway.
 */
namespace Kalimat.Platform.Tests;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly HeadlessHost _host = new(TimeProvider.System);
    private int _clicks;

    public HeadlessHostTests()
    {
        _host.Register(1, "Home", scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.AddComponent<CanvasScale>().ScaleFactor = 2.1f;
            var panel = scene.Create("Panel", canvas);
            panel.Rect.Fill();
            Control(scene, panel, "Play", 100, 100).AddListener(() => _clicks++);
            // Has text but no button, for the case where a click finds the object and still has
            // nothing to press.
            scene.Create("Label", panel).AddComponent<Label>().Text = "caption";
            var hidden = Control(scene, panel, "Hidden", 100, 300);
            // The inactive object can still be found by name, so a click on it must fail as
            // inactive and not as missing.
            hidden.Object.SetActive(false);
            Control(scene, panel, "Locked", 100, 500).Interactable = false;
            // Spans x 600 to 800 and y 100 to 220, so its centre is (600 + 100, 100 + 60) = (700,
            // 160), the point that the covered message reports.
            Control(scene, panel, "Covered", 600, 100).AddListener(() => _clicks++);
            Control(scene, panel, "Offscreen", 2000, 100).AddListener(() => _clicks++);
            // A scrim over the right half: what lies under it takes no clicks.
            var scrim = scene.Create("Scrim", panel);
            // The anchors run from the middle to the far edge, and the zero Size adds nothing to
            // that span.
            scrim.Rect.AnchorMin = new System.Numerics.Vector2(0.5f, 0);
            scrim.Rect.AnchorMax = System.Numerics.Vector2.One;
            scrim.Rect.Size = System.Numerics.Vector2.Zero;
            // The shape is what stops clicks. The panel has none, so a click on its bare area at
            // (150, 900) hits nothing.
            scrim.AddComponent<Shape>();
        });
        _host.Load(1);
    }

    public void Dispose() => _host.Dispose();

    // A 200 × 120 button with its top-left corner at (x, y) of the canvas.
    private static Button Control(Scene scene, SceneObject parent, string name, float x, float y)
    {
        var o = scene.Create(name, parent);
        // Zero anchors and pivot make Position the offset of the button's own corner. With a
        // centred pivot the same numbers would place its centre, and the points in the click tests
        // would be off by half a button.
        o.Rect.AnchorMin = o.Rect.AnchorMax = o.Rect.Pivot = System.Numerics.Vector2.Zero;
        o.Rect.Position = new System.Numerics.Vector2(x, y);
        o.Rect.Size = new System.Numerics.Vector2(200, 120);
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// Claims the static slot only when its holder is no longer live, so the first component keeps
    /// it while its host runs and a later one takes over after disposal. The field outlives the
    /// host, which is why a null test would not do.
    /// </summary>
    private sealed class Registered : Behaviour
    {
        public static Registered? instance;

        protected internal override void OnCreate()
        {
            if (!Live.Is(instance))
            {
                instance = this;
            }
        }
    }

    // Class-wide instances outlive a host: disposing it must leave them absent, scene objects
    // and objects kept across loads alike, so the next test's controllers register themselves.
    [Fact]
    public void Disposing_the_host_leaves_no_live_instance_behind()
    {
        Registered first, kept;
        using (var host = new HeadlessHost(TimeProvider.System))
        {
            host.Register(0, "Scene", scene =>
            {
                scene.Create("Controller").AddComponent<Registered>();
            });
            host.Load(0);
            first = Registered.instance!;
            var root = host.Engine.ActiveScene!.Create("Kept");
            host.Engine.KeepAcrossLoads(root);
            // The slot is still held by first, so this component does not enter it and the test
            // needs its own reference.
            kept = root.AddComponent<Registered>();
            Assert.True(Live.Is(first));
            Assert.True(Live.Is(kept));
        }

        Assert.False(Live.Is(first));
        Assert.False(Live.Is(kept));
        using var next = new HeadlessHost(TimeProvider.System);
        next.Register(0, "Scene", scene => scene.Create("Controller").AddComponent<Registered>());
        next.Load(0);
        // Had first stayed live, OnCreate would have left it in the slot and this check would
        // fail.
        Assert.NotSame(first, Registered.instance);
        Assert.True(Live.Is(Registered.instance));
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("Canvas/Panel/Play")]
    public void Click_by_name_or_path_delivers_in_one_step(string target)
    {
        var frame = _host.Engine.FrameCount;
        // Click runs the frame itself, so the listener has already fired when it returns and no
        // Advance is needed.
        _host.Click(target);
        Assert.Equal(1, _clicks);
        Assert.Equal(frame + 1, _host.Engine.FrameCount);
    }

    [Theory]
    [InlineData("Missing", "no object is named 'Missing'")]
    [InlineData("Canvas/Nope/Play", "no object is named 'Canvas/Nope/Play'")]
    [InlineData("Hidden", "'Hidden' is inactive")]
    [InlineData("Canvas/Panel/Hidden", "'Canvas/Panel/Hidden' is inactive")]
    [InlineData("Label", "'Label' has no button")]
    [InlineData("Locked", "the button 'Locked' is not interactable")]
    [InlineData("Covered", "'Covered' is covered by 'Canvas/Panel/Scrim' at (700, 160)")]
    [InlineData("Offscreen", "'Offscreen' lies outside the canvas")]
    public void A_click_that_cannot_land_names_the_control(string target, string message)
    {
        // The message repeats the target as passed, name or path, while the covering object is
        // given by its full path.
        var ex = Assert.Throws<HeadlessHostException>(() => _host.Click(target));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        Assert.Equal(0, _clicks);
    }

    [Theory]
    [InlineData(150, 150, HitKind.Control, "Play", 1)]
    [InlineData(700, 160, HitKind.Blocked, null, 0)]
    [InlineData(150, 530, HitKind.Control, "Locked", 0)]
    [InlineData(150, 900, HitKind.Nothing, null, 0)]
    [InlineData(-5, 100, HitKind.OutsideCanvas, null, 0)]
    public void A_click_at_a_point_reaches_only_the_control_on_top_there(float x, float y, HitKind kind, string? control, int clicks)
    {
        // Locked starts at y = 500, so (150, 530) lands on it and reports it as the hit control
        // although no click is counted. A blocked point reports no control.
        var (hit, _) = _host.ClickAt(x, y);
        Assert.Equal(kind, hit.Kind);
        Assert.Equal(control, hit.Control?.Name);
        Assert.Equal(clicks, _clicks);
    }

    [Fact]
    public void Run_until_names_the_unmet_condition()
    {
        // The condition never holds, so only the frame limit ends the run, and the message quotes
        // both that limit and the description.
        var ex = Assert.Throws<HeadlessHostException>(() => _host.RunUntil(() => false, "the timer reaches zero", maxFrames: 10));
        Assert.Equal("condition 'the timer reaches zero' not met after 10 frames", ex.Message);
    }

    [Fact]
    public void Run_until_stops_at_the_first_frame_the_condition_holds()
    {
        var start = _host.Engine.FrameCount;
        _host.RunUntil(() => _host.Engine.FrameCount >= start + 5, "five frames");
        // Equality is needed here: a run that went one frame too far would give start + 6.
        Assert.Equal(start + 5, _host.Engine.FrameCount);
    }

    [Fact]
    public void Services_are_wired_to_the_host()
    {
        Assert.Same(_host.Prefs, _host.Services.Prefs);
        Assert.Equal(_host.DataFolder, _host.Device.DataFolder);
        Assert.Equal((1080, 1920), (_host.Device.ScreenWidth, _host.Device.ScreenHeight));

        _host.Services.Log.Write(LogLevel.Warning, "seen");
        Assert.True(_host.Log.Contains(LogLevel.Warning, "seen"));

        _host.SetAcceleration(new System.Numerics.Vector3(0, 1, 0));
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), _host.Services.Motion.Acceleration);
    }

    [Fact]
    public void A_scene_load_flushes_preferences_to_the_data_folder()
    {
        _host.Prefs.SetString("GameType", "SingleQuickPlay");
        _host.Load(1);

        using var log = new DebugLog();
        // A second store reads the folder while the host is still running, so the value must come
        // from what the load wrote to disk, not from memory or from disposal.
        using var reopened = new FilePreferenceStore(_host.DataFolder, log, new ManualTimeProvider());
        Assert.Equal("SingleQuickPlay", reopened.GetString("GameType"));
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_game_time()
    {
        var clip = new SoundClip("final_score", DeviceAndAudioTests.Wav(8000, 1, 8, 4000, false));
        var handle = _host.Audio.Play(clip);
        // The checks fall at 0.4 and 0.4 + 0.2 = 0.6 seconds of advanced time, on either side of
        // the clip's end, without any real waiting.
        _host.Advance(0.4f);
        Assert.True(_host.Audio.IsPlaying(handle));
        _host.Advance(0.2f);
        Assert.False(_host.Audio.IsPlaying(handle));
    }

    [Fact]
    public void Dispose_removes_the_data_folder()
    {
        var host = new HeadlessHost(TimeProvider.System);
        host.Prefs.SetInt("a", 1);
        host.Dispose();
        // DataFolder must stay readable after disposal, since the path is needed to check that the
        // folder is gone.
        Assert.False(Directory.Exists(host.DataFolder));
    }
}
