using Kalimat.CategoryService.Art;
using SkiaSharp;

namespace Kalimat.ContentTool;

/// <summary>
/// The program's icon for desktop menus: a violet rounded square, as the home screen's background, with a sun-yellow
/// speech bubble holding the letter kaf, the first letter of the game's Arabic name.
/// </summary>
internal static class AppIcon
{
    /// <summary>The sizes the desktop's icon theme looks for; each is drawn at its size rather than scaled.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public const string FilePrefix = "kalimat-";

    private static readonly SKColor VioletLight = new(0x7C, 0x3A, 0xED);
    private static readonly SKColor VioletDeep = new(0x2B, 0x1B, 0x5A);
    private static readonly SKColor SunYellow = new(0xFF, 0xC8, 0x3D);
    private static readonly SKColor Ink = new(0x1E, 0x14, 0x33);

    public static string FileName(int size) => $"{FilePrefix}{size}.png";

    public static byte[] RenderPng(ArtFonts fonts, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        float s = size;

        // The square leaves a small margin, as icon themes expect, and keeps its corners round at every size.
        var tile = new SKRect(s * 0.06f, s * 0.06f, s * 0.94f, s * 0.94f);
        var radius = s * 0.2f;
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(tile.Left, tile.Top), new SKPoint(tile.Right, tile.Bottom),
                [VioletLight, VioletDeep], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(tile, radius, radius, fill);
        }

        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(s * 0.5f, s * 0.4f), s * 0.45f,
                [new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(tile, radius, radius, glow);
        }

        // The bubble, with its tail at the lower left.
        var bubble = new SKRect(s * 0.2f, s * 0.22f, s * 0.8f, s * 0.7f);
        using (var paint = new SKPaint { IsAntialias = true, Color = SunYellow })
        using (var tail = new SKPath())
        {
            if (size >= 48)
            {
                paint.ImageFilter = SKImageFilter.CreateDropShadow(0, s * 0.015f, s * 0.02f, s * 0.02f, new SKColor(0, 0, 0, 90));
            }

            tail.MoveTo(s * 0.3f, s * 0.62f);
            tail.LineTo(s * 0.25f, s * 0.82f);
            tail.LineTo(s * 0.47f, s * 0.66f);
            tail.Close();
            using var shape = new SKPath();
            shape.AddRoundRect(bubble, s * 0.14f, s * 0.14f);
            using var whole = shape.Op(tail, SKPathOp.Union) ?? shape;
            canvas.DrawPath(whole, paint);
        }

        // The isolated kaf needs no shaping: one character, one glyph, centred on its drawn bounds.
        using (var font = new SKFont(fonts.Arabic, s * 0.42f) { Edging = SKFontEdging.Antialias, Subpixel = true })
        using (var ink = new SKPaint { IsAntialias = true, Color = Ink })
        {
            const string Kaf = "\u0643";
            font.MeasureText(Kaf, out var bounds, ink);
            canvas.DrawText(Kaf, bubble.MidX - bounds.MidX, bubble.MidY - bounds.MidY, SKTextAlign.Left, font, ink);
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
