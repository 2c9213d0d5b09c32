using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Layout;

/// <summary>
/// Resolves every active object's rectangle into canvas units once per drawn frame: anchors and
/// pivots, grids, scroll offsets, the canvas scale, and where the open/close transitions
/// (<see cref="Transitions"/>) have got to. Drawing paints from its result, and clicks are
/// hit-tested against it (<see cref="HitTester"/>), so a headless click meets exactly what a
/// player's would. Runs without allocating once every object has been placed once.
/// </summary>
public sealed class LayoutPass
{
    /// <summary>The canvas scale the scaling controller gives the reference device (1080 × 1920 at 420 dpi).</summary>
    public const float ReferenceScaleFactor = 2.1f;

    private readonly List<SceneObject> _drawn = [];
    private readonly List<SceneObject> _scrollViews = [];
    private readonly List<SceneObject> _focusMarks = [];
    private readonly LayoutLook _look = new();
    private float _contentBottom;
    private int _firstVisible;
    private Scene? _builtScene;
    private float _builtWidth;
    private float _builtHeight;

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

    /// <summary>The scroll views the last pass placed, outermost first.</summary>
    internal IReadOnlyList<SceneObject> ScrollViews => _scrollViews;

    /// <summary>The objects carrying a <see cref="StartFocus"/> or <see cref="TakesDirectionKeys"/> mark that the last pass placed, in drawing order.</summary>
    internal IReadOnlyList<SceneObject> FocusMarks => _focusMarks;

    /// <summary>Opacity of the screen fade as the last pass drew it (0 when none runs).</summary>
    public float FadeOpacity { get; private set; }

    /// <summary>
    /// What the last pass placed, without the screen fade: equal in two passes when only the fade
    /// changed between them, so a renderer may keep the image under the fade.
    /// </summary>
    public ulong SceneLook { get; private set; }

    /// <summary>The screen fade of the last pass was fading in or holding (see <see cref="Transitions.FadeCoversOldScreen"/>).</summary>
    public bool FadeCoversOldScreen { get; private set; }

    public Rgba FadeColor { get; private set; } = Rgba.Black;

    /// <summary>
    /// True when the last pass placed something that looks different from the pass before it:
    /// an object shown, hidden, moved or faded, a label's text, size or colour, a picture, a
    /// colour, a transition or the screen fade.
    /// </summary>
    public bool Changed => _look.Changed;

    /// <summary>Something on screen moves by itself (a spinner, a playing animation, a text field's caret).</summary>
    public bool Animating => _look.Animating;

    /// <summary>The last pass asks for drawing; otherwise the last drawn image still shows the screen.</summary>
    public bool NeedsDrawing => Changed || Animating;

    /// <summary>
    /// Drawing may start at this index of <see cref="Drawn"/>: everything before it lies under an
    /// opaque object that covers the whole canvas (a full-screen game screen over the home screen).
    /// </summary>
    public int FirstVisible => _firstVisible;

    /// <summary>Makes the next pass report <see cref="Changed"/> (the window was resized or lost its image).</summary>
    public void Invalidate() => _look.Invalidate();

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
        _drawn.Clear();
        _scrollViews.Clear();
        _focusMarks.Clear();
        (CanvasWidth, CanvasHeight, UnitsPerDp, DevicePixelsPerUnit) = RawCanvas(engine);
        PlaceRoots(scene.RootObjects, Canvas);
    }

    /// <summary>
    /// Notes the canvas the active scene was just built and created on; later passes keep that
    /// canvas inside theirs when the screen changes size (see <see cref="CanvasAfterResize"/>).
    /// </summary>
    public void SceneBuilt(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _builtScene = engine.ActiveScene;
        (_builtWidth, _builtHeight, _, _) = RawCanvas(engine);
    }

    /// <summary>
    /// Lays out the active scene, then the objects kept across loads on top, where the engine's
    /// transitions have got to. It moves nothing on by itself: running it twice in a frame
    /// places the same.
    /// </summary>
    public void Run(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Frame++;
        _drawn.Clear();
        _scrollViews.Clear();
        _focusMarks.Clear();
        _firstVisible = 0;
        MeasureCanvas(engine);
        _look.Begin();
        _look.Fold(CanvasWidth);
        _look.Fold(CanvasHeight);

        var canvas = Canvas;
        if (engine.ActiveScene is { } scene)
        {
            PlaceRoots(scene.RootObjects, canvas);
        }

        PlaceRoots(engine.Persistent.RootObjects, canvas);
        SceneLook = _look.Current;
        FadeOpacity = engine.Transitions.FadeOpacity;
        FadeCoversOldScreen = engine.Transitions.FadeCoversOldScreen;
        FadeColor = engine.Transitions.FadeColor;
        _look.Fold(FadeOpacity);
        _look.Fold(FadeColor);
        _look.Fold((ulong)_drawn.Count);
        _look.End();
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
            Place(root, rect, Transform.Identity, 1, canvas, true, false);
        }
    }

    private void MeasureCanvas(Engine engine)
    {
        var raw = RawCanvas(engine);
        (CanvasWidth, CanvasHeight, UnitsPerDp, DevicePixelsPerUnit) =
            _builtScene is not null && ReferenceEquals(_builtScene, engine.ActiveScene)
                ? CanvasAfterResize(raw, _builtWidth, _builtHeight)
                : raw;
    }

    private static (float Width, float Height, float UnitsPerDp, float PixelsPerUnit) RawCanvas(Engine engine)
    {
        var device = engine.Services.Device;
        var scale = ScaleOf(engine.ActiveScene?.RootObjects) ?? ScaleOf(engine.Persistent.RootObjects) ?? ReferenceScaleFactor;
        return CanvasFor(device.ScreenWidth, device.ScreenHeight, device.Dpi, scale);
    }

    /// <summary>
    /// The canvas of a scene whose screen changed size after the scene was built (a window
    /// resized, put in full screen): the screen's shape, just large enough to hold the canvas
    /// the scene was built on. Lengths the scene's screens were built with keep fitting: a wider
    /// screen gives the layout more width, a narrower or taller one more height, and the whole
    /// canvas is scaled to the screen. The next scene is built for the screen as it is then.
    /// </summary>
    public static (float Width, float Height, float UnitsPerDp, float PixelsPerUnit) CanvasAfterResize(
        (float Width, float Height, float UnitsPerDp, float PixelsPerUnit) now, float builtWidth, float builtHeight)
    {
        if (now.Width <= 0 || now.Height <= 0 || builtWidth <= 0 || builtHeight <= 0
            || (MathF.Abs(now.Width - builtWidth) < 0.01f && MathF.Abs(now.Height - builtHeight) < 0.01f))
        {
            return now;
        }

        var k = MathF.Max(builtWidth / now.Width, builtHeight / now.Height);
        return (now.Width * k, now.Height * k, now.UnitsPerDp * k, now.PixelsPerUnit / k);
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

    /// <summary>A child's rectangle reflected across the middle of its parent's (a right-to-left subtree).</summary>
    public static RectF Mirror(RectF child, RectF parent) => new(2 * parent.X + parent.W - child.X - child.W, child.Y, child.W, child.H);

    private void Place(SceneObject obj, RectF rect, Transform xf, float opacity, RectF clip, bool hittable, bool rightToLeft)
    {
        _contentBottom = Math.Max(_contentBottom, rect.Bottom);
        var comps = obj.Components;
        AnimationController? anim = null;
        Button? button = null;
        ScrollView? scroll = null;
        GridLayout? grid = null;
        Label? label = null;
        Shape? shape = null;
        var fade = false;
        TransitionPose? pose = null;
        var blocks = false;
        var marked = false;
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
                case ScreenFade:
                    fade = true;
                    break;
                case Shape s:
                    shape = s;
                    blocks = true;
                    break;
                case ImageView or TextField:
                    blocks = true;
                    break;
                case StartFocus or TakesDirectionKeys:
                    marked = true;
                    break;
                case LayoutDirection d:
                    rightToLeft = d.RightToLeft;
                    break;
            }
        }

        if (fade)
        {
            // The fade covers the whole screen on its own (the transitions run it); its object draws nothing.
            return;
        }

        if (anim is { OpenParameter: not null })
        {
            var open = anim.IsOpen;
            if (anim.Progress <= 0 && !open)
            {
                return;
            }

            // A closing panel is still seen fading out, but its controls are gone.
            hittable &= open;
            var before = xf;
            var opacityBefore = opacity;
            Transitions.Apply(anim, rect, ref xf, ref opacity);
            if (anim.Progress > 0 && anim.Progress < 1 && before.S > 0 && opacityBefore > 0)
            {
                // The transition's own move, as it maps a resting canvas rectangle to its drawn one.
                var k = xf.S / before.S;
                pose = new TransitionPose(k, xf.Tx - before.Tx * k, xf.Ty - before.Ty * k, opacity / opacityBefore);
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
        state.RightToLeft = rightToLeft;
        state.Transition = pose;
        state.Frame = Frame;
        _drawn.Add(obj);
        if (marked)
        {
            _focusMarks.Add(obj);
        }

        if (label is not null)
        {
            LabelFitter.Fit(Measurer, label, rect);
        }

        if (shape is not null && CoversCanvas(shape, state))
        {
            _firstVisible = _drawn.Count - 1;
        }

        _look.FoldObject(obj, state);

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
            PlaceGrid(obj, grid, rect, childXf, opacity, childClip, hittable, rightToLeft);
        }
        else
        {
            for (var i = 0; i < obj.ChildCount; i++)
            {
                var child = obj.GetChild(i);
                if (child.ActiveInHierarchy)
                {
                    var childRect = Resolve(child, rect);
                    Place(child, rightToLeft ? Mirror(childRect, rect) : childRect, childXf, opacity, childClip, hittable, rightToLeft);
                }
            }
        }

        if (scroll is not null)
        {
            scroll.SetExtent(_contentBottom - rect.Bottom);
            _contentBottom = savedBottom;
        }
    }

    private void PlaceGrid(SceneObject obj, GridLayout grid, RectF rect, Transform xf, float opacity, RectF clip, bool hittable, bool rightToLeft)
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
            if (rightToLeft)
            {
                cell = Mirror(cell, rect);
            }

            // Cells out of view (scrolled away, or beyond the canvas) are not placed: large
            // catalogues cost only what is seen.
            if (xf.Apply(cell).Intersect(clip).IsEmpty)
            {
                continue;
            }

            Place(child, cell, xf, opacity, clip, hittable, rightToLeft);
        }
    }
}
