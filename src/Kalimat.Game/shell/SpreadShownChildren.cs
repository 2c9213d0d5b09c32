using System.Numerics;

namespace Kalimat.Game;

/// <summary>
/// Lays the shown children of an object side by side (centred) or one below the other (from the
/// top) in equal shares, at least <see cref="fewestSlots"/> shares so a few children do not stretch.
/// Rearranges only when the number of shown children changes.
/// </summary>
internal sealed class SpreadShownChildren : Behaviour
{
    public bool vertical;
    public bool reverse;
    public int fewestSlots = 1;
    public float gap;

    private int _arranged = -1;

    protected override void OnFrame() => Arrange();

    internal void Arrange()
    {
        var shown = 0;
        for (var i = 0; i < Object.ChildCount; i++)
        {
            if (Object.GetChild(i).ActiveSelf)
            {
                shown++;
            }
        }

        if (shown == _arranged)
        {
            return;
        }

        _arranged = shown;
        var share = 1f / Math.Max(shown, Math.Max(1, fewestSlots));
        var start = vertical ? 0 : (1 - shown * share) / 2;
        var k = 0;
        for (var i = 0; i < Object.ChildCount; i++)
        {
            var child = Object.GetChild(i);
            if (!child.ActiveSelf)
            {
                continue;
            }

            var slot = reverse ? shown - 1 - k : k;
            var from = start + slot * share;
            var to = from + share;
            child.Rect.AnchorMin = vertical ? new Vector2(0, from) : new Vector2(from, 0);
            child.Rect.AnchorMax = vertical ? new Vector2(1, to) : new Vector2(to, 1);
            child.Rect.Pivot = new Vector2(0.5f, 0.5f);
            child.Rect.Position = Vector2.Zero;
            child.Rect.Size = vertical ? new Vector2(0, -gap) : new Vector2(-gap, 0);
            k++;
        }
    }
}
