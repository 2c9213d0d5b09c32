namespace Kalimat.Platform.Layout;

/// <summary>What the layout pass asks of text: fit it into a box, in canvas units.</summary>
public readonly record struct TextFitRequest(
    string Text, float FontSize, float MinFontSize, bool Bold, bool Wrap, bool Ellipsis, float BoxWidth, float BoxHeight);

/// <summary>
/// How a text fits its box: the size it is drawn at, the text as drawn (cut with an ellipsis
/// when allowed and needed), the extent of the block and whether it still overflows the box.
/// </summary>
public readonly record struct TextFit(float FontSize, string Text, float Width, float Height, int Lines, bool Truncated, bool Overflows)
{
    public static readonly TextFit None = new(0, "", 0, 0, 0, false, false);
}

/// <summary>Measures text. The desktop shapes with the real fonts; headless runs may use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>
    /// Shrinks the text from its size towards its minimum (when above 0) until it fits, wrapping
    /// at spaces when asked; if it still does not fit and an ellipsis is allowed, cuts it and
    /// ends it with "…".
    /// </summary>
    TextFit Fit(in TextFitRequest request);
}

/// <summary>
/// Shared fitting rules over a measure of one line: shrink, wrap, then cut with an ellipsis.
/// Implementations give the width of a run of text at a size.
/// </summary>
public abstract class TextMeasurerBase : ITextMeasurer
{
    /// <summary>Longest text measured; beyond it, nothing more could be seen in any box.</summary>
    public const int MaxMeasuredChars = 4000;
    public const float LineSpacing = 1.25f;
    public const string EllipsisMark = "…";
    private const float ShrinkStep = 0.92f;
    private const float Slack = 0.5f;

    private readonly List<string> _lines = [];

    /// <summary>Width of one line of text (no line breaks) at a font size, in the same units as the size.</summary>
    public abstract float LineWidth(string text, float fontSize, bool bold);

    public TextFit Fit(in TextFitRequest request)
    {
        var text = request.Text ?? "";
        if (text.Length > MaxMeasuredChars)
        {
            text = text[..MaxMeasuredChars];
        }

        if (text.Length == 0 || request.FontSize <= 0)
        {
            return TextFit.None;
        }

        var boxW = Math.Max(0, request.BoxWidth);
        var boxH = Math.Max(0, request.BoxHeight);
        var size = request.FontSize;
        while (true)
        {
            var (w, h, n) = Measure(text, size, request.Bold, request.Wrap ? boxW : 0);
            var fits = w <= boxW + Slack && h <= boxH + Slack;
            if (fits)
            {
                return new TextFit(size, text, w, h, n, !ReferenceEquals(text, request.Text), false);
            }

            if (request.MinFontSize <= 0 || size <= request.MinFontSize)
            {
                break;
            }

            size = Math.Max(request.MinFontSize, size * ShrinkStep);
        }

        if (!request.Ellipsis)
        {
            var (w, h, n) = Measure(text, size, request.Bold, request.Wrap ? boxW : 0);
            return new TextFit(size, text, w, h, n, false, true);
        }

        return Cut(text, size, request.Bold, request.Wrap, boxW, boxH);
    }

    // The longest prefix that fits with "…" after it (binary search on the prefix length).
    private TextFit Cut(string text, float size, bool bold, bool wrap, float boxW, float boxH)
    {
        var lo = 0;
        var hi = text.Length - 1;
        var best = EllipsisMark;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var candidate = Prefix(text, mid) + EllipsisMark;
            var (w, h, _) = Measure(candidate, size, bold, wrap ? boxW : 0);
            if (w <= boxW + Slack && h <= boxH + Slack)
            {
                best = candidate;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        var (bw, bh, bn) = Measure(best, size, bold, wrap ? boxW : 0);
        return new TextFit(size, best, bw, bh, bn, true, bw > boxW + Slack || bh > boxH + Slack);
    }

    // Cuts at a character boundary, never inside a surrogate pair, and drops trailing spaces.
    private static string Prefix(string text, int length)
    {
        if (length > 0 && length < text.Length && char.IsHighSurrogate(text[length - 1]))
        {
            length--;
        }

        return text[..length].TrimEnd();
    }

    /// <summary>The block's width and height and its line count, wrapping greedily at spaces when <paramref name="wrapWidth"/> is above 0.</summary>
    public virtual (float Width, float Height, int Lines) Measure(string text, float size, bool bold, float wrapWidth)
    {
        _lines.Clear();
        ArgumentNullException.ThrowIfNull(text);
        foreach (var paragraph in text.Split('\n'))
        {
            BreakLines(paragraph, size, bold, wrapWidth, _lines);
        }

        float w = 0;
        foreach (var line in _lines)
        {
            w = Math.Max(w, LineWidth(line, size, bold));
        }

        return (w, _lines.Count * size * LineSpacing, _lines.Count);
    }

    private void BreakLines(string paragraph, float size, bool bold, float wrapWidth, List<string> lines)
    {
        if (wrapWidth <= 0 || paragraph.Length == 0)
        {
            lines.Add(paragraph);
            return;
        }

        var words = paragraph.Split(' ');
        var current = "";
        foreach (var word in words)
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && LineWidth(candidate, size, bold) > wrapWidth + Slack)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }

        lines.Add(current);
    }
}

/// <summary>
/// A deterministic estimate for headless runs: Latin and Arabic letters about half an em wide,
/// spaces and marks narrower, wide letters wider; bold a little wider.
/// </summary>
public sealed class ApproximateTextMeasurer : TextMeasurerBase
{
    public override float LineWidth(string text, float fontSize, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        float ems = 0;
        foreach (var c in text)
        {
            ems += c switch
            {
                ' ' => 0.26f,
                '\u064B' or (>= '\u064C' and <= '\u0652') => 0f,
                'i' or 'l' or 'j' or 'I' or '!' or '.' or ',' or ':' or '\'' or '|' => 0.28f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.66f,
                >= '\u0600' and <= '\u06FF' => 0.5f,
                _ when char.IsLowSurrogate(c) => 0f,
                _ => 0.56f,
            };
        }

        return ems * fontSize * (bold ? 1.06f : 1f);
    }
}
