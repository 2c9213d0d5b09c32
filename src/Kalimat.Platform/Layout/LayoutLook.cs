using System.Numerics;
using System.Runtime.CompilerServices;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Layout;

/// <summary>
/// What a layout pass placed, folded into one 64-bit value, to tell a frame that looks like the
/// last one: the window then shows its last image again instead of drawing. Also notes what
/// moves by itself (a spinner, a playing animation, a text field's caret), which needs drawing
/// though nothing was placed differently.
/// </summary>
internal sealed class LayoutLook
{
    private const ulong Seed = 0x27D4EB2F165667C5UL;

    private ulong _look;
    private ulong _lastLook;
    private bool _invalidated = true;

    /// <summary>True when the last pass looked different from the pass before it.</summary>
    public bool Changed { get; private set; } = true;

    /// <summary>Something in the last pass moves by itself.</summary>
    public bool Animating { get; private set; }

    /// <summary>Makes the next pass count as changed (the window was resized or lost its image).</summary>
    public void Invalidate() => _invalidated = true;

    public void Begin()
    {
        _look = Seed;
        Animating = false;
    }

    /// <summary>The value folded so far in this pass.</summary>
    public ulong Current => _look;

    public void End()
    {
        Changed = _invalidated || _look != _lastLook;
        _invalidated = false;
        _lastLook = _look;
    }

    // One round of a 64-bit multiply-rotate hash per value: cheap, allocation-free, and a
    // change slipping through unseen is a 1 in 2^64 event.
    public void Fold(ulong v) => _look = BitOperations.RotateLeft(_look + v * 0xC2B2AE3D27D4EB4FUL, 31) * 0x9E3779B97F4A7C15UL;

    public void Fold(float v) => Fold(BitConverter.SingleToUInt32Bits(v));

    public void Fold(bool v) => Fold(v ? 1UL : 2UL);

    public void Fold(Rgba c)
    {
        Fold(c.R);
        Fold(c.G);
        Fold(c.B);
        Fold(c.A);
    }

    public void Fold(RectF r)
    {
        Fold(r.X);
        Fold(r.Y);
        Fold(r.W);
        Fold(r.H);
    }

    private void FoldRef(object? o) => Fold(o is null ? 3UL : (ulong)(uint)RuntimeHelpers.GetHashCode(o) | 0x1_0000_0000UL);

    /// <summary>
    /// Folds what a placed object shows, and notes whether it moves by itself; the object's own
    /// value and motion are kept on its state, so a renderer can tell which objects changed.
    /// </summary>
    public void FoldObject(SceneObject obj, LayoutState state)
    {
        var outer = _look;
        var animating = Animating;
        _look = Seed;
        Animating = false;
        FoldObjectFields(obj, state);
        state.Look = _look;
        state.MovesByItself = Animating;
        _look = outer;
        Animating |= animating;
        Fold(state.Look);
    }

    private void FoldObjectFields(SceneObject obj, LayoutState state)
    {
        FoldRef(obj);
        Fold(state.Visual);
        Fold(state.Clip);
        Fold(state.Rect.W);
        Fold(state.Rect.H);
        Fold(state.Opacity);
        Fold(state.RightToLeft);
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Shape s:
                    Fold(s.Fill);
                    Fold(s.FillBottom ?? Rgba.Clear);
                    Fold(s.FillBottom.HasValue);
                    Fold(s.CornerRadius);
                    Fold(s.Outline);
                    Fold(s.OutlineWidth);
                    Fold((s.Shadow ? 1UL : 0) | (s.RadialGlow ? 2UL : 0) | (s.Ellipse ? 4UL : 0));
                    break;
                case ImageView v:
                    FoldRef(v.Picture);
                    // A live picture (a camera, a video) looks different with every frame it is handed.
                    Fold((ulong)(uint)(v.Picture?.Live?.Version ?? 0));
                    Fold(v.Color);
                    Fold(v.PreserveAspect);
                    Fold(v.CornerRadius);
                    Fold((ulong)v.Glyph);
                    Animating |= v.Picture is null && v.Glyph == Glyph.Spinner;
                    break;
                case Label l:
                    Fold((ulong)(uint)l.Version);
                    FoldRef(l.Fit.Text);
                    Fold(l.Fit.FontSize);
                    Fold(l.Color);
                    Fold((ulong)l.Align);
                    Fold((l.Bold ? 1UL : 0) | (l.Wrap ? 2UL : 0));
                    break;
                case TextField f:
                    FoldRef(f.Text);
                    FoldRef(f.Placeholder);
                    Fold(f.TextColor);
                    Fold(f.PlaceholderColor);
                    Fold(f.Focused);
                    Animating |= f.Focused;
                    break;
                case AnimatedImage a:
                    Fold((ulong)a.Kind);
                    Fold(a.Playing);
                    Fold(a.StartedAt);
                    Animating |= a.Playing;
                    break;
            }
        }
    }
}
