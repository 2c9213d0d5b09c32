using HarfBuzzSharp;
using Kalimat.Platform.Layout;
using Kalimat.Platform.Ui;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Kalimat.Desktop.Text;

/// <summary>Glyphs of one font, shaped in one direction, placed left to right from the line's start.</summary>
internal sealed class ShapedRun
{
    public required SKTypeface Face { get; init; }
    public required bool Arabic { get; init; }
    public required bool Rtl { get; init; }
    public required ushort[] Glyphs { get; init; }
    /// <summary>Glyph origins relative to the line's left edge and baseline.</summary>
    public required SKPoint[] Positions { get; init; }
    /// <summary>For each glyph, the index in the line's text of the character it came from.</summary>
    public required int[] Clusters { get; init; }
    public required float Width { get; init; }
}

internal sealed class ShapedLine
{
    public required string Text { get; init; }
    public required bool Rtl { get; init; }
    public required List<ShapedRun> Runs { get; init; }
    public required float Width { get; init; }
}

internal sealed class TextLayout
{
    public required List<ShapedLine> Lines { get; init; }
    public required float FontSize { get; init; }
    public required float LineHeight { get; init; }
    public required float Ascent { get; init; }
    public float Width { get; init; }
    public float Height => Lines.Count * LineHeight;
}

/// <summary>
/// Shapes and rasterises text in both scripts: ICU gives the directional runs of each line,
/// HarfBuzz shapes every run in its own direction with the font of its script, Skia draws.
/// </summary>
internal sealed class TextEngine : IDisposable
{
    private const float LineSpacing = TextMeasurerBase.LineSpacing;

    /// <summary>The largest texture side every GPU we run on takes.</summary>
    public const int MaxTextureSide = 4096;
    private readonly FontSet _fonts;
    private readonly List<VisualRun> _runs = [];

    public TextEngine(FontSet fonts) => _fonts = fonts;

    public FontSet Fonts => _fonts;

    /// <summary>Lays text out at a pixel size; a wrap width of 0 or less keeps each paragraph on one line.</summary>
    public TextLayout Layout(string text, float fontSize, bool bold, float wrapWidth)
    {
        var lines = new List<ShapedLine>();
        float width = 0;
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var rtl = Bidi.IsRtlParagraph(paragraph);
            foreach (var lineText in BreakLines(paragraph, fontSize, bold, wrapWidth))
            {
                var line = ShapeLine(lineText, rtl, fontSize, bold);
                width = Math.Max(width, line.Width);
                lines.Add(line);
            }
        }

        using var font = new SKFont(_fonts.Face(false, bold), fontSize);
        var m = font.Metrics;
        return new TextLayout
        {
            Lines = lines,
            FontSize = fontSize,
            LineHeight = fontSize * LineSpacing,
            // Centre the cap/x-height band in the line: Latin ascent trimmed for Arabic's taller marks.
            Ascent = (fontSize * LineSpacing - (m.Descent - m.Ascent)) / 2 - m.Ascent,
            Width = width,
        };
    }

    /// <summary>
    /// Lays text out in a box, shrinking from <paramref name="fontSize"/> towards
    /// <paramref name="minFontSize"/> (when above 0) until it fits.
    /// </summary>
    public TextLayout LayoutToFit(string text, float fontSize, float minFontSize, bool bold, bool wrap, float boxW, float boxH)
    {
        var size = fontSize;
        while (true)
        {
            var layout = Layout(text, size, bold, wrap ? boxW : 0);
            var fits = layout.Width <= boxW + 0.5f && layout.Height <= boxH + 0.5f;
            if (fits || minFontSize <= 0 || size <= minFontSize)
            {
                return layout;
            }

            size = Math.Max(minFontSize, size * 0.92f);
        }
    }

    private List<string> BreakLines(string paragraph, float fontSize, bool bold, float wrapWidth)
    {
        var result = new List<string>();
        if (wrapWidth <= 0 || paragraph.Length == 0)
        {
            result.Add(paragraph);
            return result;
        }

        // Greedy breaking at spaces; words are measured on their own (joining never crosses a space).
        var start = 0;
        var lineEnd = -1;
        float lineWidth = 0;
        var i = 0;
        while (i < paragraph.Length)
        {
            var wordStart = i;
            while (i < paragraph.Length && paragraph[i] != ' ')
            {
                i++;
            }

            var wordWidth = Measure(paragraph, wordStart, i - wordStart, fontSize, bold);
            var spaceStart = i;
            while (i < paragraph.Length && paragraph[i] == ' ')
            {
                i++;
            }

            var spaceWidth = Measure(paragraph, spaceStart, i - spaceStart, fontSize, bold);
            if (lineEnd >= 0 && lineWidth + wordWidth > wrapWidth)
            {
                result.Add(paragraph[start..lineEnd].TrimEnd(' '));
                start = wordStart;
                lineWidth = 0;
            }

            lineWidth += wordWidth + spaceWidth;
            lineEnd = i;
        }

        result.Add(paragraph[start..].TrimEnd(' '));
        return result;
    }

    private float Measure(string text, int start, int length, float fontSize, bool bold)
    {
        if (length == 0)
        {
            return 0;
        }

        float w = 0;
        var s = start;
        var end = start + length;
        while (s < end)
        {
            var arabic = FontFor(text[s], false);
            var e = s + 1;
            while (e < end && FontFor(text[e], arabic) == arabic)
            {
                e++;
            }

            w += Shape(text, s, e - s, arabic, arabic, bold, fontSize, 0).Width;
            s = e;
        }

        return w;
    }

    /// <summary>
    /// Spaces and punctuation stay with the font of the text before them, so runs stay whole;
    /// a mark that font lacks (the Arabic font has no "…") is taken from the other font, so
    /// it is never drawn as a missing-glyph box.
    /// </summary>
    private bool FontFor(char c, bool previousArabic)
    {
        var arabic = Bidi.IsArabicScript(c) || (previousArabic && !char.IsLetterOrDigit(c));
        return !Covers(arabic, c) && Covers(!arabic, c) ? !arabic : arabic;
    }

    private bool Covers(bool arabic, char c) => _fonts.Face(arabic, false).GetGlyph(c) != 0;

    /// <summary>Whether the text, laid out on one line, shows a glyph neither font has (a missing-glyph box).</summary>
    public bool HasMissingGlyph(string text, float fontSize, bool bold)
    {
        foreach (var line in Layout(text, fontSize, bold, float.MaxValue).Lines)
        {
            foreach (var run in line.Runs)
            {
                if (Array.IndexOf(run.Glyphs, (ushort)0) >= 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private ShapedLine ShapeLine(string line, bool rtlParagraph, float fontSize, bool bold)
    {
        Bidi.VisualRuns(line, rtlParagraph, _runs);
        var runs = new List<ShapedRun>();
        float x = 0;
        var segments = new List<(int Start, int Length, bool Arabic)>();
        foreach (var run in _runs)
        {
            // Split the directional run by font, in logical order.
            segments.Clear();
            var s = run.Start;
            var end = run.Start + run.Length;
            while (s < end)
            {
                var arabic = FontFor(line[s], false);
                var e = s + 1;
                while (e < end && FontFor(line[e], arabic) == arabic)
                {
                    e++;
                }

                segments.Add((s, e - s, arabic));
                s = e;
            }

            if (run.Rtl)
            {
                segments.Reverse();
            }

            foreach (var (start, length, arabic) in segments)
            {
                var shaped = Shape(line, start, length, arabic, run.Rtl, bold, fontSize, x);
                runs.Add(shaped);
                x += shaped.Width;
            }
        }

        return new ShapedLine { Text = line, Rtl = rtlParagraph, Runs = runs, Width = x };
    }

    private ShapedRun Shape(string text, int start, int length, bool arabic, bool rtl, bool bold, float fontSize, float x)
    {
        using var buffer = new HbBuffer();
        // The whole text goes in as context so letters join across segment edges.
        buffer.AddUtf16(text.AsSpan(), start, length);
        buffer.GuessSegmentProperties();
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        using var font = new SKFont(_fonts.Face(arabic, bold), fontSize);
        var result = _fonts.Shaper(arabic, bold).Shape(buffer, x, 0, font);
        var glyphs = new ushort[result.Codepoints.Length];
        var clusters = new int[result.Clusters.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            glyphs[i] = (ushort)result.Codepoints[i];
            clusters[i] = (int)result.Clusters[i];
        }

        return new ShapedRun
        {
            Face = _fonts.Face(arabic, bold),
            Arabic = arabic,
            Rtl = rtl,
            Glyphs = glyphs,
            Positions = result.Points,
            Clusters = clusters,
            Width = result.Width,
        };
    }

    /// <summary>
    /// Rasterises a layout into an alpha mask of at least the box's size (text larger than the
    /// box overflows evenly); lines are aligned in the box and the block is centred vertically.
    /// </summary>
    public static SKBitmap Rasterise(TextLayout layout, TextAlign align, int boxW, int boxH, out int offsetX, out int offsetY)
    {
        // Never larger than a texture may be: text beyond it would draw as a black block.
        var w = Math.Clamp(Math.Max(boxW, (int)MathF.Ceiling(layout.Width) + 2), 1, MaxTextureSide);
        var h = Math.Clamp(Math.Max(boxH, (int)MathF.Ceiling(layout.Height) + 2), 1, MaxTextureSide);
        offsetX = (boxW - w) / 2;
        offsetY = (boxH - h) / 2;
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var top = (h - layout.Height) / 2;
        // Lines are aligned within the box, not within the overflowing bitmap.
        var boxLeft = -offsetX;
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var left = LineLeft(line, align, boxLeft, Math.Max(boxW, 1));
            var baseline = top + li * layout.LineHeight + layout.Ascent;
            foreach (var run in line.Runs)
            {
                if (run.Glyphs.Length == 0)
                {
                    continue;
                }

                using var font = new SKFont(run.Face, layout.FontSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
                using var builder = new SKTextBlobBuilder();
                var buffer = builder.AllocatePositionedRun(font, run.Glyphs.Length);
                buffer.SetGlyphs(run.Glyphs);
                buffer.SetPositions(run.Positions);
                using var blob = builder.Build();
                if (blob is not null)
                {
                    canvas.DrawText(blob, left, baseline, paint);
                }
            }
        }

        return bitmap;
    }

    /// <summary>Left edge of a line: Start is the paragraph's own side (right for Arabic).</summary>
    public static float LineLeft(ShapedLine line, TextAlign align, float boxLeft, float boxW)
    {
        var right = align switch
        {
            TextAlign.Start => line.Rtl,
            TextAlign.End => !line.Rtl,
            _ => (bool?)null,
        };
        return right switch
        {
            true => boxLeft + boxW - line.Width,
            false => boxLeft,
            null => boxLeft + (boxW - line.Width) / 2,
        };
    }

    public void Dispose()
    {
    }
}
