namespace Kalimat.Platform.Layout;

/// <summary>Where the last layout pass put an object. Kept on the object and refilled every pass.</summary>
public sealed class LayoutState
{
    /// <summary>The rectangle its anchors, pivot and containers give it, in canvas units.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>The rectangle as drawn: <see cref="Rect"/> moved and scaled by the open/close transitions above it.</summary>
    public RectF Visual { get; internal set; }

    /// <summary>The part of the canvas it may show in: the canvas cut by every scroll view above it.</summary>
    public RectF Clip { get; internal set; }

    /// <summary>Opacity from transitions and disabled looks above it, 0 to 1.</summary>
    public float Opacity { get; internal set; }

    /// <summary>Drawn size over laid-out size (1 unless a scale transition runs).</summary>
    public float Scale { get; internal set; }

    /// <summary>False inside a panel that is closing: it is still drawn, but takes no clicks.</summary>
    public bool Hittable { get; internal set; }

    /// <summary>Has a shape, image, button or text field: it covers what lies under it.</summary>
    public bool Blocks { get; internal set; }

    /// <summary>
    /// It lies in a right-to-left subtree (<see cref="Ui.LayoutDirection"/>, its own mark included):
    /// it was placed mirrored, and a directional glyph on it is drawn reflected.
    /// </summary>
    public bool RightToLeft { get; internal set; }

    /// <summary>
    /// What it showed when last placed, folded into one value (its rectangles, opacity, colours, text, picture):
    /// equal in two passes when it looks the same in both.
    /// </summary>
    public ulong Look { get; internal set; }

    /// <summary>It moved by itself when last placed (a spinner, a playing animation, a text field's caret): it looks different in every drawing.</summary>
    public bool MovesByItself { get; internal set; }

    /// <summary>The layout pass that last placed it (see <see cref="LayoutPass.Frame"/>).</summary>
    public long Frame { get; internal set; }

    /// <summary>Where it can be seen: the drawn rectangle cut by its clip.</summary>
    public RectF Seen => Visual.Intersect(Clip);
}
