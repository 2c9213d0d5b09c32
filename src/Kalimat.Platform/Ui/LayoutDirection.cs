using Kalimat.Platform.Scenes;

namespace Kalimat.Platform.Ui;

/// <summary>
/// The reading direction of an object's children. A screen marked right to left is laid out as
/// the mirror image of what its rectangles say: every child is reflected across the middle of its
/// parent (anchors, pivots, offsets, grid cells, hence rows, the order of paired controls and the
/// side of close and back controls), and directional glyphs (<see cref="Glyph.Back"/>) point the
/// other way. Text is not mirrored: each label reads in its own script's direction, and digits
/// (a clock's "00:30") keep their order. A mark inside a mirrored subtree with
/// <see cref="RightToLeft"/> false lays its own children out as written again.
/// </summary>
public sealed class LayoutDirection : Component
{
    public bool RightToLeft { get; set; } = true;

    /// <summary>Whether a glyph points along the reading direction, so a mirrored screen draws it reflected.</summary>
    public static bool IsDirectional(Glyph glyph) => glyph is Glyph.Back;
}
