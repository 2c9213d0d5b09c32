using Kalimat.Platform.Layout;

namespace Kalimat.Desktop.Text;

/// <summary>
/// Measures labels for the layout pass with the real fonts, shaping and line breaking the
/// renderer uses, so a text that fits in the layout fits when it is drawn.
/// </summary>
internal sealed class ShapingTextMeasurer(TextEngine engine) : TextMeasurerBase
{
    public override float LineWidth(string text, float fontSize, bool bold) => engine.Layout(text, fontSize, bold, 0).Width;

    public override (float Width, float Height, int Lines) Measure(string text, float size, bool bold, float wrapWidth)
    {
        var layout = engine.Layout(text, size, bold, wrapWidth);
        return (layout.Width, layout.Height, layout.Lines.Count);
    }
}
