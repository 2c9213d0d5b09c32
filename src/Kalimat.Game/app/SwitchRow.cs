using System.Numerics;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// A row of a sheet's options that is one switch as a whole (the camera's, the play aids'): a
/// cream pill a bar high, the track at its end, the caption over its hint from its start. The
/// caller adds the track's looks and the behaviour; this holds the sizes they share.
/// </summary>
public sealed record SwitchRow(SceneObject Row, float Height, float TrackWidth, float TrackHeight, float TrackInset)
{
    /// <summary>Adds the row's pill at the end of a slot.</summary>
    public static SwitchRow Add(SceneObject slot, string name, VariantMetrics m)
    {
        ArgumentNullException.ThrowIfNull(m);
        var height = m.Target(Theme.BarHeight);
        var row = SlotRows.Add(slot, name, height, m.Gap);
        var shape = row.AddComponent<Shape>();
        shape.Fill = Theme.Cream;
        shape.CornerRadius = height / 2;
        var trackHeight = m.Len(Theme.SwitchTrackHeight);
        return new SwitchRow(row, height, m.Len(Theme.SwitchTrackWidth), trackHeight, height / 2 - trackHeight / 2);
    }

    /// <summary>The knob's side: the track's height less the knob's inset above and below.</summary>
    public float KnobSide(VariantMetrics m)
    {
        ArgumentNullException.ThrowIfNull(m);
        return TrackHeight - m.Len(2 * Theme.SwitchKnobInset);
    }

    /// <summary>The caption over its hint, between the row's rounded start and the track, each on one line.</summary>
    public void Captions(string captionName, string caption, string hintName, string hint, VariantMetrics m)
    {
        ArgumentNullException.ThrowIfNull(m);
        var textStart = Height / 2;
        var textEnd = TrackInset + TrackWidth + m.Gap;
        var title = UiKit.Text(Row, captionName, caption, m.Type(Theme.BodySize), Theme.Ink, TextAlign.Start, bold: true);
        var detail = UiKit.Text(Row, hintName, hint, m.Type(Theme.CaptionSize) * 0.85f, Theme.InkSoft, TextAlign.Start);
        foreach (var (label, from, to) in new[] { (title, 0.1f, 0.56f), (detail, 0.54f, 0.9f) })
        {
            label.Object.Rect.AnchorMin = new Vector2(0, from);
            label.Object.Rect.AnchorMax = new Vector2(1, to);
            label.Object.Rect.Size = new Vector2(-(textStart + textEnd), 0);
            label.Object.Rect.Position = new Vector2((textStart - textEnd) / 2, 0);
            label.Wrap = false;
            label.Ellipsis = true;
            label.MinFontSize = label.FontSize * 0.7f;
        }
    }
}
