using SkiaSharp;

namespace Kalimat.CategoryService.Art;

/// <summary>
/// Draws a category picture: a diagonal gradient, a soft glow, a white emblem and the title in big bold type.
/// Used by the content tool for the bundled pictures and by the service for players' decks, so both look alike.
/// Safe to use from several threads: each call makes its own surface, fonts and shapers.
/// </summary>
public sealed class CategoryArt
{
    public const int DefaultSize = 512;

    private readonly TitleLayout _layout;

    public CategoryArt(ArtFonts fonts) => _layout = new TitleLayout(fonts);

    public byte[] RenderPng(string title, ArtStyle style, int size = DefaultSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 64);
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        float s = size;
        var from = Colour(style.From);
        var to = Colour(style.To);

        DrawBackground(canvas, s, from, to, style);

        // The emblem sits in the upper part, drawn in a 200-unit box around its centre.
        canvas.Save();
        canvas.Translate(s / 2, s * 0.36f);
        canvas.Scale(s * 0.19f / 100f);
        using (var shadow = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, 7, 9, 9, new SKColor(0, 0, 0, 80)) })
        {
            canvas.SaveLayer(shadow);
            Emblems.Draw(canvas, style.Emblem, Darken(to, 0.15f));
            canvas.Restore();
        }

        canvas.Restore();
        DrawTitle(canvas, s, title.Trim());

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void DrawBackground(SKCanvas canvas, float s, SKColor from, SKColor to, ArtStyle style)
    {
        using (var gradient = new SKPaint())
        {
            gradient.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(s, s), [from, to], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, s, s, gradient);
        }

        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(s * 0.5f, s * 0.34f), s * 0.48f,
                [new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, s, s, glow);
        }

        // A few faint rings, placed from the style so neighbouring tiles differ.
        var seed = (int)((style.From * 31) ^ style.To ^ ((uint)style.Emblem * 7919));
        var random = new Random(seed);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = new SKColor(255, 255, 255, 28) };
        for (var i = 0; i < 4; i++)
        {
            var x = s * (float)random.NextDouble();
            var y = s * (float)(random.NextDouble() * 0.6);
            var r = s * (0.06f + (0.16f * (float)random.NextDouble()));
            ring.StrokeWidth = s * (0.012f + (0.02f * (float)random.NextDouble()));
            canvas.DrawCircle(x, y, r, ring);
        }

        using var shade = new SKPaint();
        shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, s * 0.55f), new SKPoint(0, s),
            [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 110)], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, s * 0.55f, s, s * 0.45f, shade);
    }

    private void DrawTitle(SKCanvas canvas, float s, string title)
    {
        if (title.Length == 0)
        {
            return;
        }

        var (lines, size) = _layout.Fit(title, s * 0.86f, s * 0.15f, s * 0.06f);
        var lineHeight = size * 1.18f;
        // Arabic glyphs reach further above and below the baseline; centre the block in the lower band.
        var blockCentre = lines.Length == 1 ? s * 0.8f : s * 0.785f;
        var firstBaseline = blockCentre - ((lines.Length - 1) * lineHeight / 2) + (size * 0.36f);

        using var shadow = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, size * 0.05f, size * 0.06f, size * 0.06f, new SKColor(0, 0, 0, 140)) };
        canvas.SaveLayer(shadow);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        for (var i = 0; i < lines.Length; i++)
        {
            _layout.DrawLine(canvas, lines[i], s / 2, firstBaseline + (i * lineHeight), size, paint);
        }

        canvas.Restore();
    }

    internal static SKColor Colour(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static SKColor Darken(SKColor c, float amount) =>
        new((byte)(c.Red * (1 - amount)), (byte)(c.Green * (1 - amount)), (byte)(c.Blue * (1 - amount)));
}
