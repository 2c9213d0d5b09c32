/*
 * Registers one fixed scene with the engine and builds it in code. Register only hands over a
 * callback; Build then receives the scene and hangs a tree of objects under one canvas, taking its
 * labels from Text and its bitmap from MakePicture. The scene's one piece of behaviour here is the
 * button's click listener, which captures the status label, the toast's animator and a counter
 * local to Build. DesktopApp registers the scene in all cases, before loading, and loads it when
 * the demo option is set or the game has no start-up scene.
 */
using System.Numerics;
using Kalimat.Game.App;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;
using SkiaSharp;

namespace Kalimat.Desktop.Demo;

/// <summary>
/// A small scene that exercises the desktop: text in both scripts, a picture, glyphs, a
/// spinner, a text field, and a button that counts its clicks in a label and in the log.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// Register files the scene under this number and DesktopApp loads it by the same constant, so
    /// the two can't drift apart.
    /// </summary>
    public const int BuildIndex = 900;
    public const string ButtonName = "DemoButton";
    public const string StatusName = "DemoStatus";
    /// <summary>
    /// The count is appended directly, so the trailing space matters: the third click logs "Demo
    /// button clicked: 3".
    /// </summary>
    public const string ClickLogLabel = "Demo button clicked: ";

    private static readonly Rgba Violet = Theme.Background;
    private static readonly Rgba Glow = Theme.BackgroundGlow;
    private static readonly Rgba Ink = Theme.Ink;
    private static readonly Rgba Yellow = Theme.Accent;
    private static readonly Rgba Green = Theme.Correct;
    private static readonly Rgba Coral = Theme.Pass;
    private static readonly Rgba Blue = Theme.SelectedBlue;

    /// <summary>
    /// The device is captured here because the engine's callback passes only the scene; Build reads
    /// the screen's size and density from it when it runs.
    /// </summary>
    public static void Register(Engine engine, IDevice device) => engine.RegisterScene(BuildIndex, "Demo", scene => Build(scene, device));

    private static void Build(Scene scene, IDevice device)
    {
        var canvas = scene.Create("Canvas");
        canvas.Rect.Fill();
        // The same rule as the game's screen scaling: 1080 × 2400 at 160 dpi is 1.
        canvas.AddComponent<CanvasScale>().ScaleFactor =
            Math.Min(device.ScreenWidth / 1080f, device.ScreenHeight / 2400f) * (device.Dpi / 160f);

        var bg = canvas.CreateChild("Background");
        bg.Rect.Fill();
        var bgShape = bg.AddComponent<Shape>();
        bgShape.Fill = Violet;
        bgShape.FillBottom = Rgba.Hex("#1F1245");
        var glow = canvas.CreateChild("Glow");
        glow.Rect.Anchored(0.5f, 0.45f, 0, 0, 1400, 1400);
        var glowShape = glow.AddComponent<Shape>();
        glowShape.Fill = Glow;
        glowShape.RadialGlow = true;

        Text(canvas, "Title", "Kalimat", 120, Rgba.White, bold: true).Object.Rect.Anchored(0.5f, 0, 0, 160, 900, 170);
        Text(canvas, "TitleArabic", "كلمات", 110, Yellow, bold: true).Object.Rect.Anchored(0.5f, 0, 0, 320, 900, 170);

        var card = canvas.CreateChild("Card");
        card.Rect.Anchored(0.5f, 0, 0, 560, 940, 560);
        var cardShape = card.AddComponent<Shape>();
        cardShape.Fill = Rgba.White;
        cardShape.CornerRadius = 40;
        cardShape.Shadow = true;
        Text(card, "Versus", "12 فرق ، 25 جولات", 64, Ink, TextAlign.Start, bold: true).Object.Rect.Anchored(0.5f, 0, 0, 40, 860, 100);
        Text(card, "Settings", "Team : 1   Round : 1", 56, Ink, TextAlign.Start).Object.Rect.Anchored(0.5f, 0, 0, 140, 860, 90);
        Text(card, "Body", "A party game for friends — لعبة جماعية للأصدقاء، مع 3 أوضاع و 60 ثانية لكل جولة.", 40, Rgba.Hex("#5B5270"))
            .Object.Rect.Anchored(0.5f, 0, 0, 240, 860, 150);

        var icons = card.CreateChild("Icons");
        icons.Rect.Anchored(0.5f, 1, 0, -40, 860, 110);
        var grid = icons.AddComponent<GridLayout>();
        // Six columns take the six glyphs in one row: 6 × 110 plus 5 gaps of 28 is 800, which fits
        // the 860 wide parent. A seventh glyph would need a second row or smaller cells.
        grid.Columns = 6;
        grid.CellSize = new Vector2(110, 110);
        grid.Spacing = new Vector2(28, 0);
        Glyph[] glyphs = [Glyph.Heart, Glyph.Star, Glyph.Trophy, Glyph.Crown, Glyph.Check, Glyph.Globe];
        // Paired with the glyphs by index. The loop runs to the glyph count, so a glyph added
        // without a colour here would throw an index error.
        Rgba[] colours = [new(1, 0, 0), Yellow, Yellow, Yellow, Green, Blue];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var icon = icons.CreateChild("Icon" + i);
            icon.AddComponent<ImageView>().Glyph = glyphs[i];
            icon.GetComponent<ImageView>()!.Color = colours[i];
        }

        var picture = canvas.CreateChild("Picture");
        picture.Rect.Anchored(0.5f, 0, -250, 1150, 340, 340);
        var view = picture.AddComponent<ImageView>();
        view.Picture = MakePicture();
        view.CornerRadius = 48;

        var spinner = canvas.CreateChild("Spinner");
        spinner.Rect.Anchored(0.5f, 0, 250, 1150, 180, 180);
        spinner.AddComponent<AnimatedImage>().Kind = AnimatedImageKind.Spinner;
        spinner.GetComponent<AnimatedImage>()!.Play();

        var field = canvas.CreateChild("Search");
        field.Rect.Anchored(0.5f, 0, 250, 1380, 400, 110);
        var fieldShape = field.AddComponent<Shape>();
        fieldShape.Fill = Rgba.White;
        // Half the field's height of 110, which makes its ends full half circles; change the two
        // together.
        fieldShape.CornerRadius = 55;
        field.AddComponent<TextField>().Placeholder = "Search / بحث";

        var status = Text(canvas, StatusName, "Not clicked yet", 48, Rgba.White);
        status.Object.Rect.Anchored(0.5f, 1, 0, -310, 900, 90);

        var buttonObj = canvas.CreateChild(ButtonName);
        buttonObj.Rect.Anchored(0.5f, 1, 0, -150, 640, 140);
        var buttonShape = buttonObj.AddComponent<Shape>();
        buttonShape.Fill = Yellow;
        buttonShape.CornerRadius = 70;
        buttonShape.Shadow = true;
        var button = buttonObj.AddComponent<Button>();
        Text(buttonObj, ButtonName + "Text", "Play  •  العب", 56, Ink, bold: true);

        var toast = canvas.CreateChild("Toast");
        toast.Rect.Anchored(0.5f, 0, 0, 30, 700, 110);
        var toastShape = toast.AddComponent<Shape>();
        toastShape.Fill = Green;
        toastShape.CornerRadius = 60;
        var animator = toast.AddComponent<AnimationController>();
        // The name must match the one the click listener sets below.
        animator.DefineBool("IsOpen");
        Text(toast, "ToastText", "Correct! صحيح", 52, Rgba.White, bold: true);

        var log = scene;
        // Lives in the listener's closure, so each run of Build starts again from zero.
        var clicks = 0;
        button.AddListener(() =>
        {
            clicks++;
            status.Text = "Clicked " + clicks + " / نقرات " + clicks;
            // Odd clicks give yellow text and an open toast, even clicks white text and a closed
            // one: click 1 opens it, click 2 closes it.
            status.Color = clicks % 2 == 1 ? Yellow : Rgba.White;
            animator.SetBool("IsOpen", clicks % 2 == 1);
            // The engine is looked up at the moment of the click; if the scene has none, the label
            // still changes and only the log line is skipped.
            log.Engine?.Services.Log.Write(LogLevel.Normal, ClickLogLabel + clicks);
        });

        _ = Coral;
    }

    // The game's label, allowed to shrink a little so the demo's long mixed-script lines fit.
    private static Label Text(SceneObject parent, string name, string text, float size, Rgba colour, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var l = UiKit.Text(parent, name, text, size, colour, align, bold);
        // The floor follows the requested size: the title at 120 may shrink to 72, the body text
        // at 40 to 24.
        l.MinFontSize = size * 0.6f;
        return l;
    }

    /// <summary>A generated picture (a sunset of colour bands), so the demo needs no image file.</summary>
    private static Picture MakePicture()
    {
        using var bitmap = new SKBitmap(256, 256);
        // The inner block disposes the canvas before the bitmap is turned into an image, so
        // drawing is finished by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint { IsAntialias = true };
            // The three colours are spread evenly from top to bottom, so the middle one sits at y
            // = 128.
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 256),
                [new SKColor(0xFF, 0xC8, 0x3D), new SKColor(0xFF, 0x5A, 0x5F), new SKColor(0x3B, 0x1F, 0x7A)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, 256, 256, paint);
            // A shader takes precedence over the paint's colour; left set, it would fill the
            // circle and the lower band with the gradient.
            paint.Shader = null;
            paint.Color = new SKColor(255, 244, 222);
            canvas.DrawCircle(128, 150, 60, paint);
            paint.Color = new SKColor(0x2B, 0x1B, 0x5A);
            // Drawn after the circle, which spans y 90 to 210, so the band from 170 down hides its
            // lowest 40 pixels and the sun appears to be setting.
            canvas.DrawRect(0, 170, 256, 86, paint);
        }

        using var image = SKImage.FromBitmap(bitmap);
        // Picture.TryDecode is given encoded bytes, not pixels, hence the round trip through PNG.
        // PNG is lossless, so the 90 doesn't cost any detail.
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        return Picture.TryDecode(data.ToArray(), "demo-sunset")!;
    }
}
