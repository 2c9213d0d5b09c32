using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Kalimat.CategoryService.Art;

/// <summary>
/// Lays out a short title in one or two lines: splits it into Arabic and Latin runs, shapes each with its own
/// typeface (HarfBuzz joins the Arabic letters) and orders the runs right to left when the title starts in Arabic.
/// </summary>
internal sealed class TitleLayout
{
    private readonly ArtFonts _fonts;

    public TitleLayout(ArtFonts fonts) => _fonts = fonts;

    internal readonly record struct Run(string Text, bool Arabic);

    public static bool IsArabic(char c) =>
        c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\u08A0' and <= '\u08FF'
            or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    public static bool StartsRightToLeft(string text)
    {
        foreach (var c in text)
        {
            if (IsArabic(c))
            {
                return true;
            }

            if (char.IsLetter(c))
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>Cuts the text where the script changes; spaces and punctuation stay with the run before them.</summary>
    public static List<Run> SplitRuns(string text)
    {
        var runs = new List<Run>();
        var start = 0;
        bool? current = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            bool? kind = IsArabic(c) ? true : char.IsLetterOrDigit(c) ? false : null;
            if (kind is null)
            {
                continue;
            }

            if (current is null)
            {
                current = kind;
            }
            else if (kind != current)
            {
                runs.Add(new Run(text[start..i], current.Value));
                start = i;
                current = kind;
            }
        }

        if (start < text.Length)
        {
            runs.Add(new Run(text[start..], current ?? StartsRightToLeft(text)));
        }

        return runs;
    }

    /// <summary>Finds the largest size at which the title fits <paramref name="maxWidth"/> in at most two lines.</summary>
    public (string[] Lines, float Size) Fit(string title, float maxWidth, float maxSize, float minSize)
    {
        var words = title.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var size = maxSize; ; size = Math.Max(minSize, size - 2))
        {
            if (Measure(title, size) <= maxWidth)
            {
                return ([title], size);
            }

            string[]? best = null;
            var bestWidth = float.MaxValue;
            for (var cut = 1; cut < words.Length; cut++)
            {
                string[] lines = [string.Join(' ', words[..cut]), string.Join(' ', words[cut..])];
                var width = Math.Max(Measure(lines[0], size), Measure(lines[1], size));
                if (width < bestWidth)
                {
                    bestWidth = width;
                    best = lines;
                }
            }

            if (best is not null && (bestWidth <= maxWidth || size <= minSize))
            {
                return (best, size);
            }

            if (size <= minSize)
            {
                return ([title], size);
            }
        }
    }

    public float Measure(string line, float size)
    {
        var total = 0f;
        foreach (var run in SplitRuns(line))
        {
            total += RunWidth(run, size);
        }

        return total;
    }

    /// <summary>Draws one line centred on <paramref name="centreX"/> with its baseline at <paramref name="baseline"/>.</summary>
    public void DrawLine(SKCanvas canvas, string line, float centreX, float baseline, float size, SKPaint paint)
    {
        var runs = SplitRuns(line);
        if (StartsRightToLeft(line))
        {
            runs.Reverse();
        }

        var x = centreX - (Measure(line, size) / 2);
        foreach (var run in runs)
        {
            var typeface = run.Arabic ? _fonts.Arabic : _fonts.Latin;
            using var font = new SKFont(typeface, size) { Subpixel = true, Edging = SKFontEdging.SubpixelAntialias };
            using var shaper = new SKShaper(typeface);
            canvas.DrawShapedText(shaper, run.Text, x, baseline, SKTextAlign.Left, font, paint);
            x += RunWidth(run, size);
        }
    }

    private float RunWidth(Run run, float size)
    {
        var typeface = run.Arabic ? _fonts.Arabic : _fonts.Latin;
        using var font = new SKFont(typeface, size);
        using var shaper = new SKShaper(typeface);
        return shaper.Shape(run.Text, font).Width;
    }
}
