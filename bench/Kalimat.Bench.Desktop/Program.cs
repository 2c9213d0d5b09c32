using System.Diagnostics;
using System.Globalization;
using Kalimat.CategoryService;
using Kalimat.Desktop.Rendering;
using Kalimat.Desktop.Text;
using Kalimat.Game.App;
using Kalimat.Platform.Headless;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;
using Raylib_cs;

// Drawing cost of the real screens: the home screen and the Quick Play word screen of the real
// game (its scenes, the embedded service on loopback, the real fonts) at 1080 × 1920, each
// frame made by the layout pass and the renderer, against a replay of that same frame's own
// Raylib calls, recorded while the renderer drew it. Both run in the same window in
// alternating rounds, so the difference is what the layout pass and the renderer add.
// Needs a window: xvfb-run -a -s "-screen 0 1200x2000x24" dotnet run -c Release --project bench/Kalimat.Bench.Desktop
const int Width = 1080;
const int Height = 1920;
const int Rounds = 7;
const int FramesPerRound = 60;
var ci = CultureInfo.InvariantCulture;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "Kalimat drawing benchmark");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no window (run under xvfb-run)");
    return 1;
}

Raylib.SetTargetFPS(0);
await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions());
using var host = new HeadlessHost(TimeProvider.System);
host.Device.ScreenWidth = Width;
host.Device.ScreenHeight = Height;
host.Device.Dpi = 420;
// As a player who answered the first start's language chooser: it would cover the home screen.
host.Prefs.SetInt(Kalimat.Game.PrefKeys.LanguageAsked, 1);
GameSetup.RegisterScenes(host.Engine, new GameSettings
{
    CategoryListUrl = service.CategoryListUrl,
    WordBaseUrl = service.WordBaseUrl,
    VersionUrl = service.VersionUrl,
    AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
});

using var fonts = new FontSet(FontSet.DefaultFolder);
using var text = new TextEngine(fonts);
host.Engine.Layout.Measurer = new ShapingTextMeasurer(text);
var renderer = new UiRenderer(host.Engine, text);

host.Load(GameSetup.StartupScene);
var rows = new List<string>();
host.RunUntilReal(() => host.Find("SplashLogo") is not null && host.Engine.Layout.Drawn.Count > 0, "the splash", TimeSpan.FromSeconds(30));
host.Step();
Measure("splash (start-up scene)");
host.RunUntilReal(() => host.Engine.ActiveSceneIndex == 1 && host.Engine.Layout.FadeOpacity == 0 && host.Find("Animals") is not null,
    "the home screen", TimeSpan.FromSeconds(60));
host.Advance(1);
var home = Measure("home screen (" + Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "categories"), "*.json").Length + " bundled categories)");

host.Click("Animals");
host.RunUntilReal(() => host.Find("DetailsPlayButton")?.GetComponent<Button>() is { Interactable: true }, "the words", TimeSpan.FromSeconds(30));
host.Advance(1);
host.Click("DetailsPlayButton");
host.Advance(5);
var word = Measure("Quick Play word screen");

var body = new List<string>
{
    "The real home screen and the real Quick Play word screen (the game's scenes, the embedded service on loopback, the real",
    "fonts) at 1080 × 1920: each frame laid out by the layout pass and painted by the renderer, against a replay of that same",
    "frame's own Raylib calls (recorded while the renderer drew it), in one run, in alternating rounds. Every frame is cleared,",
    "drawn and swapped; vsync off, no multisampling.",
    "",
    "    xvfb-run -a -s \"-screen 0 1200x2000x24\" dotnet run -c Release --project bench/Kalimat.Bench.Desktop",
    "",
    "| screen at 1080 × 1920 | layout + renderer (ms per frame) | replay of its Raylib calls (ms) | ratio (goal at most 1.1 ×) | calls per frame | managed allocation per frame |",
    "| --- | ---: | ---: | ---: | ---: | ---: |",
};
body.AddRange(rows);
body.Add("");
body.Add(string.Format(ci, "Median of {0} alternating rounds of {1} frames each. Machine: {2} cores, .NET {3}, {4}, OpenGL {5} (Mesa's software rasteriser under Xvfb); measured {6:yyyy-MM-dd}.",
    Rounds, FramesPerRound, Environment.ProcessorCount, Environment.Version, Environment.OSVersion.VersionString, Rlgl.GetVersion(), DateTime.UtcNow));
var section = string.Join('\n', body);
Console.WriteLine("## Drawing");
Console.WriteLine();
Console.WriteLine(section);
Kalimat.Bench.PerformanceDoc.Replace("Drawing", section);
_ = home;
_ = word;

renderer.Dispose();
Raylib.CloseWindow();
return 0;

double Measure(string name)
{
    // Warm up: pictures decoded and uploaded, labels rasterised.
    for (var i = 0; i < 60; i++)
    {
        OurFrame();
        Thread.Sleep(2);
    }

    var recording = new GfxRecording();
    Gfx.Recording = recording;
    OurFrame();
    Gfx.Recording = null;
    for (var i = 0; i < 10; i++)
    {
        ReplayFrame(recording);
    }

    var ours = new List<double>();
    var plain = new List<double>();
    for (var r = 0; r < Rounds; r++)
    {
        ours.Add(Time(OurFrame));
        plain.Add(Time(() => ReplayFrame(recording)));
    }

    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < 30; i++)
    {
        OurFrame();
    }

    var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 30.0;
    var o = Median(ours);
    var p = Median(plain);
    rows.Add(string.Format(ci, "| {0} | {1:0.00} | {2:0.00} | {3:0.00} × | {4} | {5:0} B |", name, o, p, o / p, recording.Count, bytes));
    return o;
}

// A whole frame, as a screen is drawn when most of it changed.
void OurFrame()
{
    host.Engine.Layout.Run(host.Engine);
    Raylib.BeginDrawing();
    renderer.Draw(0, Width, Height, whole: true);
    Raylib.EndDrawing();
}

static void ReplayFrame(GfxRecording recording)
{
    Raylib.BeginDrawing();
    recording.Replay();
    Raylib.EndDrawing();
}

static double Time(Action frame)
{
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < FramesPerRound; i++)
    {
        frame();
    }

    return sw.Elapsed.TotalMilliseconds / FramesPerRound;
}

static double Median(List<double> v)
{
    var s = v.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}
