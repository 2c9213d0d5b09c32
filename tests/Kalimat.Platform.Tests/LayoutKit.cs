using System.Numerics;

namespace Kalimat.Platform.Tests;

/// <summary>Objects for layout fixtures, placed by canvas coordinates.</summary>
internal static class LayoutKit
{
    /// <summary>A child at a fixed position and size from its parent's top left corner, with a shape unless asked not to.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, bool shape = true)
    {
        var o = parent.CreateChild(name);
        o.Rect.AnchorMin = o.Rect.AnchorMax = o.Rect.Pivot = Vector2.Zero;
        o.Rect.Position = new Vector2(x, y);
        o.Rect.Size = new Vector2(w, h);
        if (shape)
        {
            o.AddComponent<Shape>();
        }

        return o;
    }
}
