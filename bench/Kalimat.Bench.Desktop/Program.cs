using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kalimat.Desktop.Rendering;
using Kalimat.Desktop.Text;
using Kalimat.Platform.Headless;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;
using Raylib_cs;
using SkiaSharp;

// Drawing cost of the desktop renderer against a bare Raylib draw of the same primitives:
// 30 rounded rectangles, 30 pictures and 40 labels on a 1080 × 1920 canvas.
// Needs a window: xvfb-run -a -s "-screen 0 1200x2000x24" dotnet run -c Release --project bench/Kalimat.Bench.Desktop
const int Width = 1080;
const int Height = 1920;
const int Rounds = 6;
const int FramesPerRound = 150;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "Kalimat drawing benchmark");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no window (run under xvfb-run)");
    return 1;
}

using var host = new HeadlessHost(TimeProvider.System);
host.Device.ScreenWidth = Width;
host.Device.ScreenHeight = Height;
var pictures = Enumerable.Range(0, 30).Select(MakePicture).ToArray();
host.Register(0, "Bench", scene => Build(scene, pictures));
host.Load(0);

using var fonts = new FontSet(FontSet.DefaultFolder);
using var text = new TextEngine(fonts);
host.Engine.Layout.Measurer = new ShapingTextMeasurer(text);
var renderer = new UiRenderer(host.Engine, text);

// Warm up: decode pictures, rasterise labels, compile the batch paths.
for (var i = 0; i < 30; i++)
{
    OurFrame();
}

// The bare draw uses exactly the textures the renderer made, so both send the same work to the GPU.
var bare = CollectBare(host.Engine.ActiveScene!, renderer, pictures);
for (var i = 0; i < 30; i++)
{
    BareFrame();
}

var ours = new List<double>();
var plain = new List<double>();
for (var r = 0; r < Rounds; r++)
{
    ours.Add(Time(OurFrame));
    plain.Add(Time(BareFrame));
}

// Allocation per drawn frame (the frame loop is meant to allocate next to nothing).
var before = GC.GetAllocatedBytesForCurrentThread();
for (var i = 0; i < 100; i++)
{
    OurFrame();
}

var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;
var oursMs = Median(ours);
var bareMs = Median(plain);
var ratio = oursMs / bareMs;
var ci = CultureInfo.InvariantCulture;
Console.WriteLine("## Drawing");
Console.WriteLine();
Console.WriteLine(string.Format(ci,
    "One frame of 30 rounded rectangles, 30 pictures and 40 labels on a {0} × {1} window; median of {2} rounds of {3} frames each, vsync off, Release build. "
    + "The bare draw makes the same Raylib calls with the renderer's own textures, so the difference is the renderer's walk of the scene, layout, caching and hit recording.",
    Width, Height, Rounds, FramesPerRound));
Console.WriteLine();
Console.WriteLine("| draw | ms per frame |");
Console.WriteLine("| --- | --- |");
Console.WriteLine(string.Format(ci, "| scene renderer | {0:0.000} |", oursMs));
Console.WriteLine(string.Format(ci, "| bare Raylib-cs | {0:0.000} |", bareMs));
Console.WriteLine(string.Format(ci, "| ratio | {0:0.00} × (goal: at most 1.3 ×) |", ratio));
Console.WriteLine(string.Format(ci, "| managed allocation by the renderer | {0:0} bytes per frame |", bytesPerFrame));
Console.WriteLine();
Console.WriteLine(string.Format(ci, "Machine: {0} cores, {1}, renderer {2}; labels rasterised during the timed frames: {3}.",
    Environment.ProcessorCount, Environment.OSVersion.VersionString, Rlgl.GetVersion(), renderer.Text.Rasterised - bare.Warm));
// Textures go before the window (and its GL context) does.
renderer.Dispose();
Raylib.CloseWindow();
return 0;

void OurFrame()
{
    host.Engine.Layout.Run(host.Engine, 1 / 60f);
    Raylib.BeginDrawing();
    renderer.Draw(1 / 60f, Width, Height);
    Raylib.EndDrawing();
}

void BareFrame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(14, 9, 28, 255));
    Raylib.DrawRectangle(0, 0, Width, Height, new Color(0x2B, 0x1B, 0x5A, 255));
    foreach (var (rect, roundness, colour) in bare.Rects)
    {
        Raylib.DrawRectangleRounded(rect, roundness, 0, colour);
    }

    foreach (var (tex, dest) in bare.Pictures)
    {
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, Color.White);
    }

    foreach (var (entry, dest, colour) in bare.Labels)
    {
        Raylib.DrawTexturePro(entry.Texture, entry.Source, dest, Vector2.Zero, 0, colour);
    }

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

static void Build(Scene scene, Picture[] pictures)
{
    var canvas = scene.Create("Canvas");
    canvas.AddComponent<CanvasScale>().ScaleFactor = Kalimat.Platform.Layout.LayoutPass.ReferenceScaleFactor;
    for (var i = 0; i < 30; i++)
    {
        var card = canvas.CreateChild("Card" + i);
        card.Rect.Anchored(0, 0, 20 + i % 5 * 210, 20 + i / 5 * 310, 200, 300);
        var s = card.AddComponent<Shape>();
        s.Fill = new Rgba(1, 1, 1);
        s.CornerRadius = 32;
        var pic = card.CreateChild("Picture");
        pic.Rect.Anchored(0.5f, 0, 0, 10, 180, 180);
        pic.AddComponent<ImageView>().Picture = pictures[i];
    }

    for (var i = 0; i < 40; i++)
    {
        var o = canvas.CreateChild("Label" + i);
        o.Rect.Anchored(0, 0, 20 + i % 5 * 210, 210 + i / 5 * 232, 200, 60);
        var l = o.AddComponent<Label>();
        l.Text = i % 2 == 0 ? "Category " + i : "فئة رقم " + i;
        l.FontSize = 36;
        l.Color = Rgba.Hex("#1E1433");
    }
}

static (List<(Rectangle, float, Color)> Rects, List<(Texture2D, Rectangle)> Pictures, List<(TextEntry, Rectangle, Color)> Labels, int Warm)
    CollectBare(Scene scene, UiRenderer renderer, Picture[] pictures)
{
    var rects = new List<(Rectangle, float, Color)>();
    var pics = new List<(Texture2D, Rectangle)>();
    var labels = new List<(TextEntry, Rectangle, Color)>();
    var canvas = scene.RootObjects[0];
    foreach (var child in canvas.Children)
    {
        if (child.GetComponent<Shape>() is { } s && child.Placement is { } placed)
        {
            var r = renderer.Mapping.ToWindow(placed.Visual);
            rects.Add((r, Math.Min(1, 2 * s.CornerRadius / Math.Min(r.Width, r.Height)), Color.White));
            var pic = child.GetChild(0);
            var tex = ((PictureTexture)pic.GetComponent<ImageView>()!.Picture!.BackendCache!).Texture;
            pics.Add((tex, renderer.Mapping.ToWindow(pic.Placement!.Visual)));
        }
        else if (child.GetComponent<Label>() is { } l)
        {
            var (x, y, w, h) = child.Rect.Resolve(0, 0, Width, Height);
            var entry = renderer.Text.Get(l, 1, (int)w, (int)h);
            labels.Add((entry, new Rectangle(x + entry.OffsetX, y + entry.OffsetY, entry.Source.Width, entry.Source.Height), Painter.ToColor(l.Color, 1)));
        }
    }

    _ = pictures;
    return (rects, pics, labels, renderer.Text.Rasterised);
}

static Picture MakePicture(int i)
{
    using var bitmap = new SKBitmap(256, 256);
    using (var c = new SKCanvas(bitmap))
    {
        c.Clear(new SKColor((byte)(40 + i * 7), (byte)(200 - i * 5), (byte)(90 + i * 4)));
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawCircle(128, 128, 40 + i * 2, paint);
    }

    using var image = SKImage.FromBitmap(bitmap);
    using var data = image.Encode(SKEncodedImageFormat.Png, 90);
    return Picture.TryDecode(data.ToArray(), "bench" + i)!;
}
