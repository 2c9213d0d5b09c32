using System.Numerics;
using System.Runtime.CompilerServices;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Layout;

/// <summary>What a click at a point met.</summary>
public enum HitKind
{
    /// <summary>A button or text field is on top at the point.</summary>
    Control,
    /// <summary>Something that takes no clicks (a panel, a scrim, a picture) covers the point.</summary>
    Blocked,
    /// <summary>Nothing is drawn there.</summary>
    Nothing,
    /// <summary>The point lies outside the canvas.</summary>
    OutsideCanvas,
    /// <summary>A screen transition covers everything.</summary>
    Transition,
}

/// <summary>The outcome of hit-testing a point: the control that takes it, and what is drawn on top there.</summary>
public readonly record struct Hit(HitKind Kind, SceneObject? Control, SceneObject? Top);

/// <summary>
/// Resolves every active object's rectangle into canvas units once per frame: anchors and
/// pivots, grids, scroll offsets, open/close transitions and the canvas scale. Drawing paints
/// from its result, and clicks are hit-tested against it, so a headless click meets exactly
/// what a player's would. Runs without allocating once every object has been placed once.
/// </summary>
public sealed class LayoutPass
{
    /// <summary>The canvas scale the scaling controller gives the reference device (1080 × 1920 at 420 dpi).</summary>
    public const float ReferenceScaleFactor = 2.1f;
    public const float TransitionSeconds = 0.25f;
    public const float SlideDistance = 90f;

    /// <summary>Above this opacity a screen transition takes every click.</summary>
    public const float FadeBlocksAbove = 0.3f;

    private readonly List<SceneObject> _drawn = [];
    private readonly List<SceneObject> _scrollViews = [];
    private float _dt;
    private float _contentBottom;

    // What the pass placed, folded into one value, to tell a frame that looks like the last one.
    private ulong _look;
    private ulong _lastLook;
    private bool _invalidated = true;
    private bool _animating;
    private int _firstVisible;

    // The running screen fade, if any.
    private ScreenFade? _fade;
    private float _fadeTime;
    private float _fadeOutStart = -1;
    private Scene? _fadeScene;

    /// <summary>Measures labels; the desktop installs its shaping text engine.</summary>
    public ITextMeasurer Measurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Counts passes; an object placed by the latest pass has this in <see cref="LayoutState.Frame"/>.</summary>
    public long Frame { get; private set; }

    public float CanvasWidth { get; private set; } = 1080;
    public float CanvasHeight { get; private set; } = 1920;

    /// <summary>Device pixels per canvas unit.</summary>
    public float DevicePixelsPerUnit { get; private set; } = 1;

    /// <summary>Canvas units per density-independent pixel (1/160 inch) of the device.</summary>
    public float UnitsPerDp { get; private set; } = 2.625f;

    public RectF Canvas => new(0, 0, CanvasWidth, CanvasHeight);

    /// <summary>Every object placed by the last pass, in drawing order (parents before children, later siblings on top).</summary>
    public IReadOnlyList<SceneObject> Drawn => _drawn;

    /// <summary>Opacity of the running screen fade (0 when none runs).</summary>
    public float FadeOpacity { get; private set; }

    public Rgba FadeColor => _fade?.Color ?? Rgba.Black;

    /// <summary>
    /// True when the last pass placed something that looks different from the pass before it:
    /// an object shown, hidden, moved or faded, a label's text, size or colour, a picture, a
    /// colour, a transition or the screen fade.
    /// </summary>
    public bool Changed { get; private set; } = true;

    /// <summary>Something on screen moves by itself (a spinner, a playing animation, a text field's caret).</summary>
    public bool Animating => _animating;

    /// <summary>The last pass asks for drawing; otherwise the last drawn image still shows the screen.</summary>
    public bool NeedsDrawing => Changed || _animating;

    /// <summary>
    /// Drawing may start at this index of <see cref="Drawn"/>: everything before it lies under an
    /// opaque object that covers the whole canvas (a full-screen game screen over the home screen).
    /// </summary>
    public int FirstVisible => _firstVisible;

    /// <summary>Makes the next pass report <see cref="Changed"/> (the window was resized or lost its image).</summary>
    public void Invalidate() => _invalidated = true;

    /// <summary>True when the last pass placed the object (it is active and not inside a finished closing transition).</summary>
    public bool IsPlaced(SceneObject obj) => obj?.Placement is { } p && p.Frame == Frame;

    /// <summary>
    /// Lays out a detached scene (see <see cref="Engine.Rehearse"/>) on the canvas the active
    /// scene has, in a pass of its own: labels are fitted as they will be once it loads.
    /// </summary>
    public void RunDetached(Engine engine, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(scene);
        Frame++;
        _dt = 0;
        _drawn.Clear();
        _scrollViews.Clear();
        MeasureCanvas(engine);
        PlaceRoots(scene.RootObjects, Canvas);
    }

    /// <summary>Lays out the active scene, then the objects kept across loads on top.</summary>
    public void Run(Engine engine, float dt)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Frame++;
        _dt = Math.Max(0, dt);
        _drawn.Clear();
        _scrollViews.Clear();
        _animating = false;
        _firstVisible = 0;
        MeasureCanvas(engine);
        _look = Seed;
        Fold(CanvasWidth);
        Fold(CanvasHeight);

        var canvas = Canvas;
        if (engine.ActiveScene is { } scene)
        {
            PlaceRoots(scene.RootObjects, canvas);
        }

        PlaceRoots(engine.Persistent.RootObjects, canvas);
        AdvanceFade(engine);
        Fold(FadeOpacity);
        Fold(FadeColor);
        Fold((ulong)_drawn.Count);
        Changed = _invalidated || _look != _lastLook;
        _invalidated = false;
        _lastLook = _look;
    }

    private const ulong Seed = 0x27D4EB2F165667C5UL;

    // One round of a 64-bit multiply-rotate hash per value: cheap, allocation-free, and a
    // change slipping through unseen is a 1 in 2^64 event.
    private void Fold(ulong v) => _look = BitOperations.RotateLeft(_look + v * 0xC2B2AE3D27D4EB4FUL, 31) * 0x9E3779B97F4A7C15UL;

    private void Fold(float v) => Fold(BitConverter.SingleToUInt32Bits(v));

    private void Fold(bool v) => Fold(v ? 1UL : 2UL);

    private void Fold(Rgba c)
    {
        Fold(c.R);
        Fold(c.G);
        Fold(c.B);
        Fold(c.A);
    }

    private void Fold(RectF r)
    {
        Fold(r.X);
        Fold(r.Y);
        Fold(r.W);
        Fold(r.H);
    }

    private void FoldRef(object? o) => Fold(o is null ? 3UL : (ulong)(uint)RuntimeHelpers.GetHashCode(o) | 0x1_0000_0000UL);

    /// <summary>Folds what an object shows into the pass's look and notes what moves by itself or covers the screen.</summary>
    private void FoldObject(SceneObject obj, LayoutState state)
    {
        FoldRef(obj);
        Fold(state.Visual);
        Fold(state.Clip);
        Fold(state.Rect.W);
        Fold(state.Rect.H);
        Fold(state.Opacity);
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
                    if (CoversCanvas(s, state))
                    {
                        _firstVisible = _drawn.Count - 1;
                    }

                    break;
                case ImageView v:
                    FoldRef(v.Picture);
                    // A live picture (a camera, a video) looks different with every frame it is handed.
                    Fold((ulong)(uint)(v.Picture?.Live?.Version ?? 0));
                    Fold(v.Color);
                    Fold(v.PreserveAspect);
                    Fold(v.CornerRadius);
                    Fold((ulong)v.Glyph);
                    _animating |= v.Picture is null && v.Glyph == Glyph.Spinner;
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
                    _animating |= f.Focused;
                    break;
                case AnimatedImage a:
                    Fold((ulong)a.Kind);
                    Fold(a.Playing);
                    Fold(a.StartedAt);
                    _animating |= a.Playing;
                    break;
            }
        }
    }

    // A plain opaque fill over the whole canvas hides everything drawn before it.
    private bool CoversCanvas(Shape s, LayoutState state) =>
        s.Fill.A >= 0.999f && (s.FillBottom is null || s.FillBottom.Value.A >= 0.999f) && !s.RadialGlow && !s.Ellipse && !s.Shadow
        && state.Opacity >= 0.999f && Encloses(state.Visual, Canvas) && Encloses(state.Clip, Canvas)
        && CoversCorners(s, state.Visual);

    private static bool Encloses(RectF outer, RectF inner) => outer.Encloses(inner);

    private bool CoversCorners(Shape s, RectF visual) =>
        s.CornerRadius <= 0.5f
        || (visual.X <= -s.CornerRadius && visual.Y <= -s.CornerRadius && visual.Right >= CanvasWidth + s.CornerRadius
            && visual.Bottom >= CanvasHeight + s.CornerRadius);

    private void PlaceRoots(IReadOnlyList<SceneObject> roots, RectF canvas)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveInHierarchy)
            {
                continue;
            }

            // A canvas always spans the whole screen, whatever its own rectangle says.
            var rect = root.GetComponent<CanvasScale>() is not null ? canvas : Resolve(root, canvas);
            Place(root, rect, Transform.Identity, 1, canvas, true);
        }
    }

    private void MeasureCanvas(Engine engine)
    {
        var device = engine.Services.Device;
        var scale = ScaleOf(engine.ActiveScene?.RootObjects) ?? ScaleOf(engine.Persistent.RootObjects) ?? ReferenceScaleFactor;
        (CanvasWidth, CanvasHeight, UnitsPerDp, DevicePixelsPerUnit) = CanvasFor(device.ScreenWidth, device.ScreenHeight, device.Dpi, scale);
    }

    /// <summary>
    /// The canvas of a screen at a canvas scale: its size in units, units per density-independent
    /// pixel, and device pixels per unit. An unknown size is the reference screen; an unknown
    /// density counts as 160 dpi.
    /// </summary>
    public static (float Width, float Height, float UnitsPerDp, float PixelsPerUnit) CanvasFor(int width, int height, float dpi, float scaleFactor)
    {
        var ppu = (scaleFactor > 0 ? scaleFactor : ReferenceScaleFactor) / ReferenceScaleFactor;
        var w = width > 0 ? width : 1080;
        var h = height > 0 ? height : 1920;
        var d = dpi > 0 ? dpi : 160;
        return (w / ppu, h / ppu, d / 160f / ppu, ppu);
    }

    private static float? ScaleOf(IReadOnlyList<SceneObject>? roots)
    {
        if (roots is null)
        {
            return null;
        }

        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveInHierarchy && roots[i].GetComponent<CanvasScale>() is { } c)
            {
                return c.ScaleFactor;
            }
        }

        return null;
    }

    private static RectF Resolve(SceneObject obj, RectF parent)
    {
        var (x, y, w, h) = obj.Rect.Resolve(parent.X, parent.Y, parent.W, parent.H);
        return new RectF(x, y, w, h);
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t) * (1 - t);

    private void Place(SceneObject obj, RectF rect, Transform xf, float opacity, RectF clip, bool hittable)
    {
        _contentBottom = Math.Max(_contentBottom, rect.Bottom);
        var comps = obj.Components;
        AnimationController? anim = null;
        Button? button = null;
        ScrollView? scroll = null;
        GridLayout? grid = null;
        Label? label = null;
        ScreenFade? fade = null;
        var blocks = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case AnimationController a:
                    anim = a;
                    break;
                case Button b:
                    button = b;
                    blocks = true;
                    break;
                case ScrollView s:
                    scroll = s;
                    break;
                case GridLayout g:
                    grid = g;
                    break;
                case Label l:
                    label = l;
                    break;
                case ScreenFade f:
                    fade = f;
                    break;
                case Shape or ImageView or TextField:
                    blocks = true;
                    break;
            }
        }

        if (fade is not null)
        {
            if (anim is not null && anim.ConsumeTrigger(fade.Trigger))
            {
                StartFade(fade, obj.Scene);
            }

            // The fade covers the whole screen on its own; its object draws nothing.
            return;
        }

        if (anim is { OpenParameter: not null })
        {
            var open = anim.IsOpen;
            var step = _dt / TransitionSeconds;
            anim.Progress = open ? Math.Min(1, anim.Progress + step) : Math.Max(0, anim.Progress - step);
            if (anim.Progress <= 0 && !open)
            {
                return;
            }

            // A closing panel is still seen fading out, but its controls are gone.
            hittable &= open;
            var e = EaseOut(anim.Progress);
            switch (anim.Kind)
            {
                case AnimationKind.SlideUp:
                    xf = xf.Translated(0, (1 - e) * SlideDistance);
                    opacity *= e;
                    break;
                case AnimationKind.Fade:
                    opacity *= e;
                    break;
                case AnimationKind.Scale:
                    xf = xf.ScaledAbout(rect.X + rect.W / 2, rect.Y + rect.H / 2, 0.85f + 0.15f * e);
                    opacity *= e;
                    break;
            }
        }

        if (button is { Interactable: false })
        {
            opacity *= 0.4f;
        }

        var state = obj.Placement ??= new LayoutState();
        var visual = xf.Apply(rect);
        state.Rect = rect;
        state.Visual = visual;
        state.Clip = clip;
        state.Opacity = opacity;
        state.Scale = xf.S;
        state.Hittable = hittable;
        state.Blocks = blocks;
        state.Frame = Frame;
        _drawn.Add(obj);

        if (label is not null)
        {
            FitLabel(label, rect);
        }

        FoldObject(obj, state);

        if (obj.ChildCount == 0)
        {
            return;
        }

        var childXf = xf;
        var childClip = clip;
        var savedBottom = _contentBottom;
        if (scroll is not null)
        {
            childClip = clip.Intersect(visual);
            childXf = xf.Translated(0, -scroll.Offset);
            _contentBottom = rect.Y;
            _scrollViews.Add(obj);
        }

        if (grid is not null)
        {
            PlaceGrid(obj, grid, rect, childXf, opacity, childClip, hittable);
        }
        else
        {
            for (var i = 0; i < obj.ChildCount; i++)
            {
                var child = obj.GetChild(i);
                if (child.ActiveInHierarchy)
                {
                    Place(child, Resolve(child, rect), childXf, opacity, childClip, hittable);
                }
            }
        }

        if (scroll is not null)
        {
            scroll.SetExtent(_contentBottom - rect.Bottom);
            _contentBottom = savedBottom;
        }
    }

    private void PlaceGrid(SceneObject obj, GridLayout grid, RectF rect, Transform xf, float opacity, RectF clip, bool hittable)
    {
        var columns = Math.Max(1, grid.Columns);
        var active = 0;
        for (var i = 0; i < obj.ChildCount; i++)
        {
            if (obj.GetChild(i).ActiveInHierarchy)
            {
                active++;
            }
        }

        var used = Math.Min(columns, Math.Max(1, active));
        var cellW = grid.CellSize.X;
        var cellH = grid.CellSize.Y;
        var blockW = used * cellW + (used - 1) * grid.Spacing.X;
        var left = rect.X + grid.PaddingLeft + (grid.CenterRows ? (rect.W - grid.PaddingLeft - blockW) / 2 : 0);
        var top = rect.Y + grid.PaddingTop;
        var rows = (active + columns - 1) / columns;
        if (rows > 0)
        {
            // The content's extent is known without placing every cell.
            _contentBottom = Math.Max(_contentBottom, top + rows * cellH + (rows - 1) * grid.Spacing.Y);
        }

        var n = 0;
        for (var i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            var col = n % columns;
            var row = n / columns;
            n++;
            if (grid.RightToLeft)
            {
                col = used - 1 - col;
            }

            var cell = new RectF(left + col * (cellW + grid.Spacing.X), top + row * (cellH + grid.Spacing.Y), cellW, cellH);
            // Cells out of view (scrolled away, or beyond the canvas) are not placed: large
            // catalogues cost only what is seen.
            if (xf.Apply(cell).Intersect(clip).IsEmpty)
            {
                continue;
            }

            Place(child, cell, xf, opacity, clip, hittable);
        }
    }

    private void FitLabel(Label label, RectF rect)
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
        label.Fit = Measurer.Fit(new TextFitRequest(label.Text, label.FontSize * scale, label.MinFontSize * scale, label.Bold, label.Wrap,
            label.Ellipsis, key.W, key.H));
    }

    private void StartFade(ScreenFade fade, Scene scene)
    {
        // A trigger while a fade runs goes on from the opacity it has reached: the transition
        // triggers again right after asking for the next scene, and starting over from clear
        // would flash the screen it covers.
        var from = _fade is not null ? FadeOpacity : 0;
        _fade = fade;
        _fadeTime = from * fade.FadeInSeconds;
        _fadeOutStart = -1;
        _fadeScene = scene;
    }

    private void AdvanceFade(Engine engine)
    {
        FadeOpacity = 0;
        if (_fade is not { } fade)
        {
            return;
        }

        _fadeTime += _dt;
        var fadeIn = fade.FadeInSeconds > 0 ? Math.Min(1, _fadeTime / fade.FadeInSeconds) : 1;
        if (_fadeOutStart < 0 && fadeIn >= 1 && (!ReferenceEquals(engine.ActiveScene, _fadeScene) || _fadeTime > fade.MaxHoldSeconds))
        {
            _fadeOutStart = _fadeTime;
        }

        var a = _fadeOutStart < 0 ? fadeIn : 1 - (fade.FadeOutSeconds > 0 ? (_fadeTime - _fadeOutStart) / fade.FadeOutSeconds : 1);
        if (a <= 0)
        {
            _fade = null;
            _fadeScene = null;
            return;
        }

        FadeOpacity = a;
    }

    /// <summary>
    /// The top-most interactable control (an object with a button or a text field) under a
    /// canvas point in the last pass, and what is drawn on top there. A panel, scrim or picture
    /// on top blocks what lies under it; a screen transition blocks everything.
    /// </summary>
    public Hit HitTest(Vector2 p)
    {
        if (!Canvas.Contains(p))
        {
            return new Hit(HitKind.OutsideCanvas, null, null);
        }

        if (FadeOpacity > FadeBlocksAbove)
        {
            return new Hit(HitKind.Transition, null, null);
        }

        for (var i = _drawn.Count - 1; i >= 0; i--)
        {
            var o = _drawn[i];
            var s = o.Placement!;
            if (!s.Blocks || !s.Hittable || !s.Visual.Contains(p) || !s.Clip.Contains(p))
            {
                continue;
            }

            for (var a = o; a is not null; a = a.Parent)
            {
                if (a.GetComponent<Button>() is not null || a.GetComponent<TextField>() is not null)
                {
                    return new Hit(HitKind.Control, a, o);
                }
            }

            return new Hit(HitKind.Blocked, null, o);
        }

        return new Hit(HitKind.Nothing, null, null);
    }

    /// <summary>
    /// The panel Escape closes: the top-most closable panel the last pass placed, not closing
    /// already. A screen that covers the whole canvas without being closable (a game screen, a
    /// transition) hides what lies under it, so nothing under it is closed.
    /// </summary>
    public Closable? TopClosable()
    {
        if (FadeOpacity > FadeBlocksAbove)
        {
            return null;
        }

        for (var i = _drawn.Count - 1; i >= 0; i--)
        {
            var o = _drawn[i];
            var s = o.Placement!;
            if (!s.Hittable)
            {
                continue;
            }

            if (o.GetComponent<Closable>() is { } own)
            {
                return own;
            }

            if (s.Blocks && s.Visual.Encloses(Canvas, 1))
            {
                // A scrim or a full screen: the panel it belongs to decides, else it covers all below.
                for (var a = o.Parent; a is not null; a = a.Parent)
                {
                    if (a.GetComponent<Closable>() is { } owner)
                    {
                        return owner;
                    }
                }

                return null;
            }
        }

        return null;
    }

    /// <summary>The scroll view that a wheel or drag at a canvas point moves: the one holding what is on top there.</summary>
    public ScrollView? ScrollViewAt(Vector2 p)
    {
        var hit = HitTest(p);
        for (var a = hit.Top; a is not null; a = a.Parent)
        {
            if (a.GetComponent<ScrollView>() is { } view)
            {
                return view;
            }
        }

        // Empty space inside a scroll view (between tiles) scrolls it too.
        if (hit.Kind == HitKind.Nothing)
        {
            for (var i = _scrollViews.Count - 1; i >= 0; i--)
            {
                var s = _scrollViews[i].Placement!;
                if (s.Frame == Frame && s.Seen.Contains(p))
                {
                    return _scrollViews[i].GetComponent<ScrollView>();
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Where a click aimed at the object lands: the centre of the part of it that can be seen.
    /// Null when the last pass did not place it or none of it can be seen.
    /// </summary>
    public Vector2? AimPoint(SceneObject obj)
    {
        if (!IsPlaced(obj))
        {
            return null;
        }

        var seen = obj.Placement!.Seen.Intersect(Canvas);
        return seen.IsEmpty ? null : seen.Center;
    }
}
