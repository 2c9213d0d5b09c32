using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Layout;

/// <summary>
/// Fits a label's text into its box with the host's text measurer: shrink, wrap, then cut. A
/// label is measured again only when its text, its box or its style changed.
/// </summary>
internal static class LabelFitter
{
    public static void Fit(ITextMeasurer measurer, Label label, RectF rect)
    {
        if (label.Text.Length == 0)
        {
            label.Fit = TextFit.None;
            return;
        }

        // Boxes are compared in half units so sub-unit jitter does not measure text again.
        var key = new Label.FitKey(label.Version, label.FontSize, label.MinFontSize, label.BoxScaleHeight, label.Bold, label.Wrap, label.Ellipsis,
            MathF.Round(rect.W * 2) / 2, MathF.Round(rect.H * 2) / 2);
        if (key == label.LastFit && label.Fit.FontSize > 0)
        {
            return;
        }

        label.LastFit = key;
        var scale = label.BoxScaleHeight > 0 ? key.H / label.BoxScaleHeight : 1;
        label.Fit = measurer.Fit(new TextFitRequest(label.Text, label.FontSize * scale, label.MinFontSize * scale, label.Bold, label.Wrap,
            label.Ellipsis, key.W, key.H));
    }
}
