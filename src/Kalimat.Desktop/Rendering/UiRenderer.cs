using System.Numerics;
using System.Runtime.CompilerServices;
using Kalimat.Desktop.Text;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;
using Raylib_cs;

namespace Kalimat.Desktop.Rendering;

/// <summary>An object's on-screen rectangle from the last frame, for hit-testing in reverse draw order.</summary>
internal readonly record struct HitEntry(SceneObject Target, Rectangle Rect, Rectangle Clip);

internal readonly record struct ScrollEntry(ScrollView View, Rectangle Rect, Rectangle Clip, float PixelsPerUnit);

/// <summary>Uniform scale then translation, from layout units to window pixels.</summary>
internal readonly record struct Transform(float S, float Tx, float Ty)
{
    public Rectangle Apply(float x, float y, float w, float h) => new(x * S + Tx, y * S + Ty, w * S, h * S);

    /// <summary>Applies a local translation (in units) before this transform.</summary>
    public Transform Translated(float dx, float dy) => new(S, Tx + dx * S, Ty + dy * S);

    /// <summary>Applies a local scale about a point (in units) before this transform.</summary>
    public Transform ScaledAbout(float cx, float cy, float s) => new(S * s, Tx + cx * (1 - s) * S, Ty + cy * (1 - s) * S);
}

/// <summary>
/// Draws the scene's user-interface model with Raylib: the active scene's roots, then the roots
/// kept across loads on top, children in child order. Records what it drew for hit-testing.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    public const float TransitionSeconds = 0.25f;
    private const float SlideDistance = 90f;
    private const float FadeSeconds = 0.45f;
    private static readonly Color Bars = new(14, 9, 28, 255);
    private static readonly Color Violet = new(0x2B, 0x1B, 0x5A, 255);
    private static readonly Rgba Ink = Rgba.Hex("#1E1433");
    private static readonly Rgba Hint = Rgba.Hex("#9CA3AF");

    private readonly Engine _engine;
    private readonly Painter _painter;
    private readonly TextCache _text;
    private readonly PictureTextures _pictures;
    private readonly List<HitEntry> _hits = [];
    private readonly List<ScrollEntry> _scrolls = [];
    private readonly ConditionalWeakTable<AnimationController, StrongBox<int>> _seenTriggers = [];
    private Rectangle _clip;
    private float _dt;
    private float _contentBottom;
    private float _fadeStart = -1;
    private float _fadeOutStart = -1;
    private Scene? _fadeScene;

    public UiRenderer(Engine engine, TextEngine text)
    {
        _engine = engine;
        _painter = new Painter();
        _text = new TextCache(text);
        _pictures = new PictureTextures();
    }

    public CanvasMapping Mapping { get; private set; }

    /// <summary>Real time the renderer has run, in seconds (drives spinners and blinking).</summary>
    public float Time { get; private set; }

    /// <summary>The button object held down under the pointer, drawn pressed.</summary>
    public SceneObject? Pressed { get; set; }

    public TextCache Text => _text;
    public IReadOnlyList<HitEntry> Hits => _hits;

    /// <summary>Draws one frame into the current Raylib drawing (between BeginDrawing and EndDrawing).</summary>
    public void Draw(float dt, int windowWidth, int windowHeight, int deviceWidth, int deviceHeight)
    {
        _dt = Math.Max(0, dt);
        Time += _dt;
        _text.BeginFrame();
        _pictures.BeginFrame();
        _hits.Clear();
        _scrolls.Clear();

        Mapping = CanvasMapping.Compute(deviceWidth, deviceHeight, FindScaleFactor(), Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        var m = Mapping;
        Raylib.ClearBackground(Bars);
        var screen = new Rectangle(m.OffsetX, m.OffsetY, m.ScreenWidth, m.ScreenHeight);
        Raylib.DrawRectangleRec(screen, Violet);
        _clip = screen;
        Raylib.BeginScissorMode((int)screen.X, (int)screen.Y, (int)MathF.Ceiling(screen.Width), (int)MathF.Ceiling(screen.Height));
        var root = new Transform(m.PixelsPerUnit, m.OffsetX, m.OffsetY);
        if (_engine.ActiveScene is { } scene)
        {
            DrawRoots(scene.RootObjects, root, m);
        }

        DrawRoots(_engine.Persistent.RootObjects, root, m);
        DrawScreenFade(screen);
        Raylib.EndScissorMode();
    }

    private void DrawRoots(IReadOnlyList<SceneObject> roots, Transform xf, CanvasMapping m)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy && root.GetComponent<CanvasScale>() is not null)
            {
                // A canvas always spans the whole screen, whatever its own rectangle says.
                DrawResolved(root, 0, 0, m.CanvasWidth, m.CanvasHeight, xf, 1f);
            }
            else
            {
                DrawTree(root, 0, 0, m.CanvasWidth, m.CanvasHeight, xf, 1f);
            }
        }
    }

    private float FindScaleFactor()
    {
        if (_engine.ActiveScene is { } scene && ScaleOf(scene.RootObjects) is { } f)
        {
            return f;
        }

        return ScaleOf(_engine.Persistent.RootObjects) ?? CanvasMapping.ReferenceScaleFactor;
    }

    private static float? ScaleOf(IReadOnlyList<SceneObject> roots)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveInHierarchy && roots[i].GetComponent<CanvasScale>() is { } c)
            {
                return c.ScaleFactor;
            }
        }

        return null;
    }

    private void DrawTree(SceneObject obj, float px, float py, float pw, float ph, Transform xf, float opacity)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var (x, y, w, h) = obj.Rect.Resolve(px, py, pw, ph);
        DrawResolved(obj, x, y, w, h, xf, opacity);
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t) * (1 - t);

    private void DrawResolved(SceneObject obj, float x, float y, float w, float h, Transform xf, float opacity)
    {
        _contentBottom = Math.Max(_contentBottom, y + h);
        var screenFade = false;
        if (obj.GetComponent<AnimationController>() is { } anim)
        {
            if (anim.Kind == AnimationKind.ScreenFade)
            {
                screenFade = true;
                WatchFadeTrigger(anim);
            }
            else if (anim.OpenParameter is not null)
            {
                var open = anim.IsOpen;
                var step = _dt / TransitionSeconds;
                anim.Progress = open ? Math.Min(1, anim.Progress + step) : Math.Max(0, anim.Progress - step);
                if (anim.Progress <= 0 && !open)
                {
                    return;
                }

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
                        xf = xf.ScaledAbout(x + w / 2, y + h / 2, 0.85f + 0.15f * e);
                        opacity *= e;
                        break;
                }
            }
        }

        var button = obj.GetComponent<Button>();
        var pressed = button is { Interactable: true } && ReferenceEquals(Pressed, obj);
        if (button is { Interactable: false })
        {
            opacity *= 0.4f;
        }

        if (pressed)
        {
            xf = xf.Translated(0, 4);
        }

        var r = xf.Apply(x, y, w, h);
        var unit = xf.S;
        var shape = obj.GetComponent<Shape>();
        var image = obj.GetComponent<ImageView>();
        var field = obj.GetComponent<TextField>();
        if (!screenFade)
        {
            if (shape is not null)
            {
                _painter.DrawShape(shape, r, unit, opacity, pressed);
            }

            if (image is not null)
            {
                DrawImage(image, r, unit, opacity);
            }

            if (obj.GetComponent<AnimatedImage>() is { } animated)
            {
                DrawAnimated(animated, image, r, unit, opacity);
            }

            if (obj.GetComponent<Label>() is { } label && label.Text.Length > 0)
            {
                DrawLabel(label, w, h, r, xf, opacity);
            }

            if (field is not null)
            {
                DrawField(field, w, h, r, xf, opacity);
            }

            if (shape is not null || image is not null || button is not null || field is not null)
            {
                _hits.Add(new HitEntry(obj, r, _clip));
            }
        }

        if (obj.ChildCount == 0)
        {
            return;
        }

        var scroll = obj.GetComponent<ScrollView>();
        var savedClip = _clip;
        var savedBottom = _contentBottom;
        var childXf = xf;
        if (scroll is not null)
        {
            PushClip(r);
            _scrolls.Add(new ScrollEntry(scroll, r, _clip, unit));
            _contentBottom = y;
            childXf = xf.Translated(0, -scroll.Offset);
        }

        if (obj.GetComponent<GridLayout>() is { } grid)
        {
            DrawGrid(obj, grid, x, y, w, childXf, opacity);
        }
        else
        {
            for (var i = 0; i < obj.ChildCount; i++)
            {
                DrawTree(obj.GetChild(i), x, y, w, h, childXf, opacity);
            }
        }

        if (scroll is not null)
        {
            scroll.MaxOffset = Math.Max(0, _contentBottom - (y + h));
            scroll.Offset = Math.Clamp(scroll.Offset, 0, scroll.MaxOffset);
            _contentBottom = savedBottom;
            PopClip(savedClip);
        }
    }

    private void DrawGrid(SceneObject obj, GridLayout grid, float x, float y, float w, Transform xf, float opacity)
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
        var blockW = used * grid.CellSize.X + (used - 1) * grid.Spacing.X;
        var left = x + grid.PaddingLeft + (grid.CenterRows ? (w - grid.PaddingLeft - blockW) / 2 : 0);
        var top = y + grid.PaddingTop;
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
            var cx = left + col * (grid.CellSize.X + grid.Spacing.X);
            var cy = top + row * (grid.CellSize.Y + grid.Spacing.Y);
            DrawResolved(child, cx, cy, grid.CellSize.X, grid.CellSize.Y, xf, opacity);
        }
    }

    private void PushClip(Rectangle r)
    {
        var x0 = Math.Max(_clip.X, r.X);
        var y0 = Math.Max(_clip.Y, r.Y);
        var x1 = Math.Min(_clip.X + _clip.Width, r.X + r.Width);
        var y1 = Math.Min(_clip.Y + _clip.Height, r.Y + r.Height);
        _clip = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        SetScissor(_clip);
    }

    private void PopClip(Rectangle saved)
    {
        _clip = saved;
        SetScissor(saved);
    }

    private static void SetScissor(Rectangle c) =>
        Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));

    private void DrawImage(ImageView image, Rectangle r, float unit, float opacity)
    {
        var tint = Painter.ToColor(image.Color, opacity);
        if (image.Picture is { } picture && _pictures.Get(picture) is { } tex)
        {
            _painter.DrawPicture(tex.Texture, r, image.PreserveAspect, image.CornerRadius * unit, tint);
        }
        else if (image.Glyph != Glyph.None)
        {
            _painter.DrawGlyph(image.Glyph, r, tint, Time);
        }
        else
        {
            // No picture (yet): the view's colour, as an image without a picture shows.
            Painter.RoundedRect(r, image.CornerRadius * unit, tint);
        }
    }

    private void DrawAnimated(AnimatedImage animated, ImageView? image, Rectangle r, float unit, float opacity)
    {
        if (animated.Kind == AnimatedImageKind.Spinner)
        {
            if (image is null || image.Glyph != Glyph.Spinner)
            {
                var c = Painter.ToColor(image?.Color ?? Rgba.White, opacity);
                var side = Math.Min(r.Width, r.Height);
                // A stopped spinner holds still.
                Painter.DrawSpinner(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), side * 0.42f, Math.Max(2, side * 0.1f), c,
                    animated.Playing ? Time : 0);
            }

            return;
        }

        if (animated.Playing)
        {
            _painter.DrawCelebration(r, _engine.Time - animated.StartedAt, opacity);
        }

        _ = unit;
    }

    private void DrawLabel(Label label, float w, float h, Rectangle r, Transform xf, float opacity)
    {
        var k = Mapping.PixelsPerUnit;
        var boxW = Math.Max(1, (int)MathF.Round(w * k));
        var boxH = Math.Max(1, (int)MathF.Round(h * k));
        var entry = _text.Get(label, k, boxW, boxH);
        DrawText(entry, r.X, r.Y, xf.S / k, Painter.ToColor(label.Color, opacity));
    }

    private static void DrawText(TextEntry entry, float x, float y, float scale, Color tint)
    {
        var dx = x + entry.OffsetX * scale;
        var dy = y + entry.OffsetY * scale;
        if (Math.Abs(scale - 1) < 0.001f)
        {
            // Whole pixels keep unscaled text crisp.
            dx = MathF.Round(dx);
            dy = MathF.Round(dy);
        }

        var dest = new Rectangle(dx, dy, entry.Source.Width * scale, entry.Source.Height * scale);
        Raylib.DrawTexturePro(entry.Texture, entry.Source, dest, Vector2.Zero, 0, tint);
    }

    private void DrawField(TextField field, float w, float h, Rectangle r, Transform xf, float opacity)
    {
        var k = Mapping.PixelsPerUnit;
        var pad = Math.Min(28f, w / 6);
        var fontUnits = Math.Min(h * 0.42f, 48f);
        var empty = field.Text.Length == 0;
        var text = empty ? field.Placeholder : field.Text;
        var boxW = Math.Max(1, (int)MathF.Round((w - 2 * pad) * k));
        var boxH = Math.Max(1, (int)MathF.Round(h * k));
        var scale = xf.S / k;
        var innerX = r.X + pad * xf.S;
        float width = 0;
        var rtl = false;
        if (text.Length > 0)
        {
            var entry = _text.Get(text, fontUnits * k, false, TextAlign.Start, boxW, boxH);
            DrawText(entry, innerX, r.Y, scale, Painter.ToColor(empty ? Hint : Ink, opacity));
            rtl = entry.Rtl;
            width = empty ? 0 : entry.LastLineWidth * scale;
        }

        if (field.Focused && Time % 1f < 0.6f)
        {
            var innerW = boxW * scale;
            var cx = rtl ? innerX + innerW - width - 2 : innerX + width + 2;
            var ch = fontUnits * 1.2f * xf.S;
            Raylib.DrawRectangleRec(new Rectangle(cx, r.Y + (r.Height - ch) / 2, Math.Max(2, 3 * xf.S), ch), Painter.ToColor(Ink, opacity));
        }
    }

    private void WatchFadeTrigger(AnimationController anim)
    {
        var seen = _seenTriggers.GetValue(anim, static _ => new StrongBox<int>(0));
        var started = anim.ConsumeTrigger("Start");
        if (anim.TriggerCount != seen.Value)
        {
            seen.Value = anim.TriggerCount;
            started = true;
        }

        if (started)
        {
            _fadeStart = Time;
            _fadeOutStart = -1;
            _fadeScene = _engine.ActiveScene;
        }
    }

    /// <summary>Opacity of the full-screen transition fade (0 when none runs).</summary>
    public float FadeOpacity { get; private set; }

    private void DrawScreenFade(Rectangle screen)
    {
        FadeOpacity = 0;
        if (_fadeStart < 0)
        {
            return;
        }

        // Fade in, hold until the next scene has loaded (or a moment passed), fade out.
        var fadeIn = Math.Min(1, (Time - _fadeStart) / FadeSeconds);
        if (_fadeOutStart < 0 && fadeIn >= 1 && (!ReferenceEquals(_engine.ActiveScene, _fadeScene) || Time - _fadeStart > 1.6f))
        {
            _fadeOutStart = Time;
        }

        var a = _fadeOutStart < 0 ? fadeIn : 1 - (Time - _fadeOutStart) / FadeSeconds;
        if (a <= 0)
        {
            _fadeStart = _fadeOutStart = -1;
            return;
        }

        FadeOpacity = a;
        Raylib.DrawRectangleRec(screen, new Color(Violet.R, Violet.G, Violet.B, (byte)(255 * a)));
    }

    /// <summary>
    /// The control (an object with a button or a text field) that a click at a window point
    /// reaches: the top-most drawn object under it, or its nearest control ancestor; null when
    /// something else covers the point.
    /// </summary>
    public SceneObject? ControlAt(Vector2 p)
    {
        if (FadeOpacity > 0.3f)
        {
            return null;
        }

        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (!Contains(h.Rect, p) || !Contains(h.Clip, p))
            {
                continue;
            }

            for (var o = h.Target; o is not null; o = o.Parent)
            {
                if (o.GetComponent<Button>() is not null || o.GetComponent<TextField>() is not null)
                {
                    return o;
                }
            }

            return null;
        }

        return null;
    }

    /// <summary>The top-most scroll view under a window point.</summary>
    public ScrollEntry? ScrollAt(Vector2 p)
    {
        for (var i = _scrolls.Count - 1; i >= 0; i--)
        {
            if (Contains(_scrolls[i].Clip, p))
            {
                return _scrolls[i];
            }
        }

        return null;
    }

    /// <summary>The last drawn window rectangle of an object, if it was drawn.</summary>
    public Rectangle? RectOf(SceneObject obj)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_hits[i].Target, obj))
            {
                return _hits[i].Rect;
            }
        }

        return null;
    }

    private static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;

    public void Dispose()
    {
        _text.Dispose();
        _pictures.Dispose();
        _painter.Dispose();
    }
}
