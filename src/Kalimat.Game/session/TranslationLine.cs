using System.Numerics;
using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>
/// Sits on a word label and keeps the translation line under the word when the switch is on:
/// the word gives the line's height at the bottom of its box, and the line follows the word's
/// text as it is fitted. With the switch off, or for a word without one, the word keeps its box.
/// </summary>
internal sealed class TranslationLine : Behaviour
{
    public Label? word;
    public Label? line;
    public float lineSize;
    public float lineMinSize;
    public float band;
    public float gap;

    // The word's own box, as built.
    public Vector2 keptAnchorMin;
    public Vector2 keptAnchorMax;
    public Vector2 keptPivot;
    public Vector2 keptPosition;
    public Vector2 keptSize;

    private bool? _on;
    private string? _for;
    private bool _shrunk;

    public void Keep(UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        (keptAnchorMin, keptAnchorMax, keptPivot, keptPosition, keptSize) = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.Position, rect.Size);
    }

    protected override void OnFrame()
    {
        if (word is not null && (!ReferenceEquals(word.Text, _for) || _on != Switched()))
        {
            Refresh();
        }
    }

    /// <summary>Looks the word's translation up again and places the line.</summary>
    public void Refresh()
    {
        if (word is null || line is null)
        {
            return;
        }

        _on = Switched();
        _for = word.Text;
        var game = GameManager.instance;
        var text = _on == true && Live.Is(game) ? game!.TranslationOf(word.Text, out _) : null;
        if (text is null)
        {
            line.Object.SetActive(false);
            Shrink(false);
            return;
        }

        Shrink(true);
        line.Text = text;
        Place();
        line.Object.SetActive(true);
    }

    private bool Switched() => Prefs.GetInt(PrefKeys.ShowTranslation) == PrefValues.SwitchOn;

    // The word's box gives up the line's band at its bottom.
    private void Shrink(bool shrink)
    {
        if (word is null || shrink == _shrunk)
        {
            return;
        }

        _shrunk = shrink;
        var r = word.Object.Rect;
        r.AnchorMin = keptAnchorMin;
        r.AnchorMax = keptAnchorMax;
        r.Pivot = keptPivot;
        r.Position = keptPosition;
        r.Size = keptSize;
        if (!shrink)
        {
            return;
        }

        // Stretched boxes give up the band at the bottom edge; a fixed box is made shorter from below.
        if (keptAnchorMin.Y != keptAnchorMax.Y)
        {
            r.Size = new Vector2(keptSize.X, keptSize.Y - band);
            r.Position = new Vector2(keptPosition.X, keptPosition.Y - band * (1 - keptPivot.Y));
        }
        else
        {
            r.Size = new Vector2(keptSize.X, Math.Max(0, keptSize.Y - band));
            r.Position = new Vector2(keptPosition.X, keptPosition.Y - band * keptPivot.Y);
        }
    }

    // Right under the word's text as the layout will fit it into its box, a little smaller than the word.
    private void Place()
    {
        var box = Resolve(word!.Object);
        var fit = Engine.Layout.Measurer.Fit(new Platform.Layout.TextFitRequest(word.Text, word.FontSize, word.MinFontSize, word.Bold, word.Wrap,
            word.Ellipsis, box.W, box.H));
        var size = Math.Min(lineSize, fit.FontSize > 0 ? fit.FontSize * PlayAidScreens.TranslationShare : lineSize);
        line!.FontSize = size;
        line.MinFontSize = Math.Min(lineMinSize, size);
        var r = line.Object.Rect;
        r.AnchorMin = new Vector2(0, 0.5f);
        r.AnchorMax = new Vector2(1, 0.5f);
        r.Pivot = new Vector2(0.5f, 0);
        r.Position = new Vector2(0, Math.Min(fit.Height, box.H) / 2 + gap);
        r.Size = new Vector2(0, band - gap);
    }

    // The box the layout will give an object: its rect resolved through its parents from the canvas.
    private Platform.Layout.RectF Resolve(SceneObject o)
    {
        var parent = o.Parent is { } p ? Resolve(p) : Engine.Layout.Canvas;
        var (x, y, w, h) = o.Rect.Resolve(parent.X, parent.Y, parent.W, parent.H);
        return new Platform.Layout.RectF(x, y, w, h);
    }
}
