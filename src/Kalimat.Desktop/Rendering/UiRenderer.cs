using System.Numerics;
using System.Runtime.CompilerServices;
using Kalimat.Desktop.Input;
using Kalimat.Desktop.Text;
using Kalimat.Game.App;
using Kalimat.Platform.Layout;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;
using Raylib_cs;

namespace Kalimat.Desktop.Rendering;

/// <summary>
/// Paints what the framework's layout pass placed, in its order, with Raylib: shapes, pictures,
/// labels at the size their fit chose, text fields, the screen fade on top. It decides nothing
/// about where things go; it only maps canvas units to window pixels.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    // The window around a letterboxed screen: not part of the game's look.
    private static readonly Color Bars = new(14, 9, 28, 255);

    private readonly Engine _engine;
    private readonly Painter _painter;
    private readonly TextCache _text;
    private readonly PictureTextures _pictures;
    private readonly LiveTextures _live = new();
    private readonly ScreenCache _cache = new();
    private readonly ChangedRegion _changes = new();
    // The focus ring's key among the things drawn.
    private readonly object _ringKey = new();
    private Rectangle _scissor;
    private PixelRect _limit;
    private SceneObject? _painting;
    private RectF _canvas;

    // How far a drop shadow reaches outside its shape, in canvas units.
    private const float ShadowReach = 40;

    public UiRenderer(Engine engine, TextEngine text)
    {
        _engine = engine;
        _painter = new Painter();
        _text = new TextCache(text);
        _pictures = new PictureTextures(log: engine.Services.Log);
    }

    public CanvasMapping Mapping { get; private set; }

    /// <summary>Real time the renderer has run, in seconds (drives spinners and the caret).</summary>
    public float Time { get; private set; }

    /// <summary>The button object held down under the pointer, drawn pressed.</summary>
    public SceneObject? Pressed { get; set; }

    /// <summary>Whether keys are in use, so the focus ring is drawn.</summary>
    public FocusKeys? Ring { get; set; }

    /// <summary>
    /// The control the focus ring goes round now: the framework's focused control while keys are
    /// in use; on a screen whose direction keys steer the game only once Tab asked for it.
    /// </summary>
    public SceneObject? RingTarget =>
        Ring is { RingShown: true } && (!_engine.Focus.DirectionsTaken || Ring.RingShownInTurn) && _engine.Focus.Focused is { } f && _engine.Layout.IsPlaced(f)
            ? f
            : null;

    /// <summary>
    /// The width of each of the ring's two bands in window pixels: 4 on a screen whose short side
    /// is 1080 pixels, growing and shrinking with it, never under 3.
    /// </summary>
    public static float RingBand(CanvasMapping m) => MathF.Round(Math.Max(Theme.FocusRingMinPixels,
        Theme.FocusRingRoomPixels * Math.Min(m.ScreenWidth, m.ScreenHeight) / VariantMetrics.RoomReferenceSide));

    public TextCache Text => _text;

    /// <summary>The last drawing left work for the next one (a picture not decoded yet).</summary>
    public bool NeedsRedraw => _pictures.Pending;

    /// <summary>How a drawing was made.</summary>
    public enum DrawingKind
    {
        /// <summary>The whole screen painted straight into the window.</summary>
        Whole,

        /// <summary>The changed region painted in the kept image, which was then shown.</summary>
        Region,

        /// <summary>Nothing under the fade changed: the kept image shown as it was.</summary>
        Kept,

        /// <summary>An opaque fade covers everything.</summary>
        Covered,
    }

    /// <summary>Drawings keep the screen's image and paint only what changed in it; otherwise each drawing paints the whole screen.</summary>
    public bool KeepsImage { get; set; } = true;

    /// <summary>How the last drawing was made (for tests and benchmarks).</summary>
    public DrawingKind LastDrawing { get; private set; }

    /// <summary>
    /// The window shows an image that came from the kept one. Drawing into a texture and into the window may round a
    /// blended pixel apart by one level, so a screen that has stopped changing is drawn once more, whole, into the window.
    /// </summary>
    public bool ShowsKeptImage => LastDrawing is DrawingKind.Region or DrawingKind.Kept;

    /// <summary>The window pixels the last drawing painted afresh (all of them for a whole drawing).</summary>
    public PixelRect LastPainted { get; private set; }

    /// <summary>
    /// Draws the last layout into the current Raylib drawing (between BeginDrawing and EndDrawing);
    /// <paramref name="dt"/> is the real time since the last drawing. Only what changed since the
    /// last drawing is painted again, in the kept image of the screen, which is then shown as one
    /// quad; when most of the screen changed it is painted straight into the window.
    /// <paramref name="whole"/> paints the whole screen straight into the window, leaving the kept
    /// image as it was (to compare with it, and for benchmarks of a whole frame).
    /// </summary>
    public void Draw(float dt, int windowWidth, int windowHeight, bool whole = false)
    {
        Time += Math.Max(0, dt);
        _text.BeginFrame();
        _pictures.BeginFrame();
        _live.BeginFrame();
        var layout = _engine.Layout;
        _canvas = layout.Canvas;
        Mapping = CanvasMapping.Compute(layout.CanvasWidth, layout.CanvasHeight, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        var m = Mapping;
        var screen = new Rectangle(m.OffsetX, m.OffsetY, m.ScreenWidth, m.ScreenHeight);
        var window = new PixelRect(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        var fade = Painter.ToColor(layout.FadeColor, layout.FadeOpacity);
        if (layout.FadeOpacity > 0 && fade.A == 255)
        {
            // Nothing under an opaque fade shows; the kept image still holds the screen as it was.
            Gfx.ClearBackground(Bars);
            Gfx.DrawRectangleRec(screen, fade);
            LastDrawing = DrawingKind.Covered;
            LastPainted = window;
            return;
        }

        if (whole || !KeepsImage)
        {
            PaintWhole(screen, window, fade, layout.FadeOpacity > 0);
            return;
        }

        var changed = Changes(screen, window);
        if (changed.Area > WholeShare * window.Area)
        {
            // Most of the screen changed (a scroll, a new screen): painting the kept image first would only add the copy.
            _cache.Invalidate();
            PaintWhole(screen, window, fade, layout.FadeOpacity > 0);
            return;
        }

        var painted = _cache.Holds(window.Width, window.Height) ? changed : window;
        if (!painted.IsEmpty)
        {
            _cache.Begin(window.Width, window.Height);
            DrawScreen(screen, painted, window);
            _cache.End();
        }

        _cache.Show();
        if (layout.FadeOpacity > 0)
        {
            DrawFade(screen, fade);
        }

        LastDrawing = painted.IsEmpty ? DrawingKind.Kept : DrawingKind.Region;
        LastPainted = painted;
    }

    // A changed region larger than this share of the window is painted whole, straight into the window.
    private const float WholeShare = 0.6f;

    private void PaintWhole(Rectangle screen, PixelRect window, Color fade, bool fading)
    {
        DrawScreen(screen, window, window);
        if (fading)
        {
            DrawFade(screen, fade);
        }

        LastDrawing = DrawingKind.Whole;
        LastPainted = window;
    }

    // Lists what this drawing shows and returns where it differs from the last one.
    private PixelRect Changes(Rectangle screen, PixelRect window)
    {
        var layout = _engine.Layout;
        var drawn = layout.Drawn;
        _changes.Begin();
        for (var i = layout.FirstVisible; i < drawn.Count; i++)
        {
            var obj = drawn[i];
            var state = obj.Placement!;
            var look = state.Look;
            var pressed = Pressed is not null && IsUnder(obj, Pressed);
            if (pressed)
            {
                look = Mix(look, ReferenceEquals(obj, Pressed) ? 0x5EED_0002UL : 0x5EED_0001UL);
            }

            _changes.Add(obj, look, Reach(state, pressed, window), state.MovesByItself);
            if (obj.GetComponent<ImageView>() is { Picture: { } picture })
            {
                // Shown, though perhaps not painted again: its texture is in use.
                if (picture.Live is null)
                {
                    _pictures.Keep(picture);
                }
                else
                {
                    _live.Keep(picture);
                }
            }
        }

        if (RingTarget is { } focused)
        {
            _changes.Add(_ringKey, Mix(focused.Placement!.Look, (ulong)RuntimeHelpers.GetHashCode(focused)), RingReach(focused, screen, window), false);
        }

        return _changes.End();
    }

    private static ulong Mix(ulong a, ulong b) => BitOperations.RotateLeft(a ^ (b * 0x9E3779B97F4A7C15UL), 27) * 0xC2B2AE3D27D4EB4FUL;

    // The window pixels an object may paint: its drawn rectangle with room for a drop shadow (and the press's offset),
    // inside its clip; all of its clip when it moves by itself (a celebration's confetti flies out of its rectangle).
    private PixelRect Reach(LayoutState state, bool pressed, PixelRect window)
    {
        var seen = state.Clip.Intersect(_canvas);
        var v = state.Visual;
        var area = state.MovesByItself
            ? seen
            : new RectF(v.X - ShadowReach, v.Y - ShadowReach, v.W + 2 * ShadowReach, v.H + 2 * ShadowReach + (pressed ? 4 * state.Scale : 0)).Intersect(seen);
        if (area.IsEmpty)
        {
            return default;
        }

        var r = Mapping.ToWindow(area);
        // A pixel more all round for smoothed edges.
        return PixelRect.Around(r.X, r.Y, r.Width, r.Height).Grow(1).Intersect(window);
    }

    private PixelRect RingReach(SceneObject control, Rectangle screen, PixelRect window)
    {
        var state = control.Placement!;
        var m = Mapping;
        var reach = 3 * RingBand(m);
        var r = Grow(m.ToWindow(state.Visual), reach);
        var clip = Grow(m.ToWindow(state.Clip), reach);
        var area = Intersect(Intersect(r, clip), screen);
        return PixelRect.Around(area.X, area.Y, area.Width, area.Height).Grow(1).Intersect(window);
    }

    // Everything the layout placed, under the bars around a letterboxed screen, painted only inside
    // `limit` (the whole window, or the region that changed).
    private void DrawScreen(Rectangle screen, PixelRect limit, PixelRect window)
    {
        var layout = _engine.Layout;
        var whole = limit == window;
        _limit = limit;
        // Set afresh: the scissor the last drawing ended with is gone.
        _scissor = default;
        if (whole)
        {
            Gfx.ClearBackground(Bars);
        }
        else
        {
            SetScissor(new Rectangle(limit.X, limit.Y, limit.Width, limit.Height));
            Gfx.DrawRectangleRec(new Rectangle(limit.X, limit.Y, limit.Width, limit.Height), Bars);
        }

        Gfx.DrawRectangleRec(screen, Painter.ToColor(Theme.Background, 1));
        SetScissor(screen);

        // Layers under an opaque full-screen screen are not drawn at all.
        var drawn = layout.Drawn;
        for (var i = layout.FirstVisible; i < drawn.Count; i++)
        {
            var obj = drawn[i];
            if (whole || Reach(obj.Placement!, Pressed is not null && IsUnder(obj, Pressed), window).Intersects(limit))
            {
                _painting = obj;
                Paint(obj);
            }
        }

        _painting = null;
        if (RingTarget is { } focused && (whole || RingReach(focused, screen, window).Intersects(limit)))
        {
            DrawRing(focused, screen);
        }

        Gfx.EndScissorMode();
        _limit = window;
    }

    private void DrawFade(Rectangle screen, Color fade)
    {
        _scissor = default;
        SetScissor(screen);
        Gfx.DrawRectangleRec(screen, fade);
        Gfx.EndScissorMode();
    }

    private void Paint(SceneObject obj)
    {
        var state = obj.Placement!;
        if (state.Opacity <= 0.004f)
        {
            return;
        }

        // Out of the canvas or its scroll view (with room for a drop shadow): nothing to draw.
        var seen = state.Clip.Intersect(_canvas);
        var v = state.Visual;
        if (seen.IsEmpty || v.X - ShadowReach >= seen.Right || v.Right + ShadowReach <= seen.X || v.Y - ShadowReach >= seen.Bottom
            || v.Bottom + ShadowReach <= seen.Y)
        {
            return;
        }

        var m = Mapping;
        var clip = m.ToWindow(state.Clip);
        if (clip.Width <= 0 || clip.Height <= 0)
        {
            return;
        }

        var visual = state.Visual;
        var pressed = Pressed is not null && IsUnder(obj, Pressed);
        if (pressed)
        {
            // Pressed: drawn a little lower, and the button's own fill darker.
            visual = visual with { Y = visual.Y + 4 * state.Scale };
        }

        var r = m.ToWindow(visual);
        var unit = m.PixelsPerUnit * state.Scale;
        SetScissor(clip);
        var opacity = state.Opacity;
        Shape? shape = null;
        ImageView? image = null;
        AnimatedImage? animated = null;
        Label? label = null;
        TextField? field = null;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Shape c:
                    shape = c;
                    break;
                case ImageView c:
                    image = c;
                    break;
                case AnimatedImage c:
                    animated = c;
                    break;
                case Label c:
                    label = c;
                    break;
                case TextField c:
                    field = c;
                    break;
            }
        }

        // Fill, then picture, then animation, then text on top.
        if (shape is not null)
        {
            _painter.DrawShape(shape, r, unit, opacity, pressed && ReferenceEquals(obj, Pressed));
        }

        if (image is not null)
        {
            DrawImage(image, state, r, unit, opacity);
        }

        if (animated is not null)
        {
            DrawAnimated(animated, image, r, opacity);
        }

        if (label is { Fit.Text.Length: > 0 })
        {
            DrawLabel(label, state, r, opacity);
        }

        if (field is not null)
        {
            DrawField(field, state, r, opacity);
        }
    }

    // Round the control, a band's width clear of it, over everything drawn; clipped where the
    // control's scroll view ends (with room for the ring).
    private void DrawRing(SceneObject control, Rectangle screen)
    {
        var state = control.Placement!;
        var m = Mapping;
        var band = RingBand(m);
        var gap = band;
        var r = m.ToWindow(state.Visual);
        var clip = m.ToWindow(state.Clip);
        var reach = gap + 2 * band;
        SetScissor(Intersect(new Rectangle(clip.X - reach, clip.Y - reach, clip.Width + 2 * reach, clip.Height + 2 * reach), screen));
        // The corners of the control's own shape, or of the first one it is drawn with (a tile's look).
        var shape = control.GetComponent<Shape>() ?? (control.ChildCount > 0 ? control.GetChild(0).GetComponent<Shape>() : null);
        var radius = shape is not null ? Math.Min(shape.CornerRadius * m.PixelsPerUnit * state.Scale, Math.Min(r.Width, r.Height) / 2) : 2 * band;
        // The yellow band next to the control, the dark one outside it.
        Painter.RoundedBand(Grow(r, gap), radius + gap, band, Painter.ToColor(Theme.FocusRing, 1));
        Painter.RoundedBand(Grow(r, gap + band), radius + gap + band, band, Painter.ToColor(Theme.FocusRingEdge, 1));
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        return new Rectangle(x, y, Math.Max(0, Math.Min(a.X + a.Width, b.X + b.Width) - x), Math.Max(0, Math.Min(a.Y + a.Height, b.Y + b.Height) - y));
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private void SetScissor(Rectangle c)
    {
        // Compared field by field: Raylib's Rectangle has no typed Equals, and boxing here would allocate per object.
        if (c.X == _scissor.X && c.Y == _scissor.Y && c.Width == _scissor.Width && c.Height == _scissor.Height)
        {
            return;
        }

        _scissor = c;
        var cut = new PixelRect((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        if (!_limit.IsEmpty)
        {
            // Painting only a region: nothing reaches outside it (an empty cut paints nothing).
            cut = cut.Intersect(_limit);
        }

        Gfx.BeginScissorMode(cut.X, cut.Y, Math.Max(0, cut.Width), Math.Max(0, cut.Height));
    }

    private void DrawImage(ImageView image, LayoutState state, Rectangle r, float unit, float opacity)
    {
        var tint = Painter.ToColor(image.Color, opacity);
        // The texture is made for the laid-out size; a running scale transition only shrinks it.
        var k = Mapping.PixelsPerUnit;
        if (image.Picture is { Live: not null } live)
        {
            // A camera or a video: its newest frame, or nothing until it has one.
            if (_live.Get(live) is { } frame)
            {
                _painter.DrawPicture(frame, r, image.PreserveAspect, image.CornerRadius * unit, tint);
            }
        }
        else if ((image.Picture is { } picture ? _pictures.Get(picture, state.Rect.W * k, state.Rect.H * k, image.PreserveAspect) : null) is { } tex)
        {
            _painter.DrawPicture(tex.Texture, r, image.PreserveAspect, image.CornerRadius * unit, tint);
            if (tex.Decoding && _painting is not null)
            {
                // A sharper texture is being made for this size: drawn again once it is there.
                _changes.Unfinished(_painting);
            }
        }
        else
        {
            if (image.Picture is not null && _painting is not null)
            {
                // Drawn without its picture for now: drawn again once its texture is there.
                _changes.Unfinished(_painting);
            }

            DrawWithoutPicture(image, state, r, unit, tint);
        }
    }

    private void DrawWithoutPicture(ImageView image, LayoutState state, Rectangle r, float unit, Color tint)
    {
        if (image.Glyph != Glyph.None)
        {
            // A right-to-left screen points its directional glyphs (the back chevron) the other way.
            _painter.DrawGlyph(image.Glyph, r, tint, Time, state.RightToLeft && LayoutDirection.IsDirectional(image.Glyph));
        }
        else
        {
            // No picture (yet): the view's colour, as an image without a picture shows.
            Painter.RoundedRect(r, image.CornerRadius * unit, tint);
        }
    }

    private void DrawAnimated(AnimatedImage animated, ImageView? image, Rectangle r, float opacity)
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
    }

    /// <summary>
    /// Warms up a scene before it loads: builds it detached, lays it out on the current canvas
    /// and rasterises its labels, so its first frame finds its text ready. Returns the labels warmed.
    /// </summary>
    public int Rehearse(int buildIndex)
    {
        if (_engine.Rehearse(buildIndex) is not { } scene)
        {
            return 0;
        }

        var pass = new LayoutPass { Measurer = _engine.Layout.Measurer };
        pass.RunDetached(_engine, scene);
        var k = Mapping.PixelsPerUnit;
        var warmed = 0;
        var drawn = pass.Drawn;
        for (var i = 0; i < drawn.Count; i++)
        {
            var state = drawn[i].Placement!;
            if (drawn[i].GetComponent<Label>() is { } label && !state.Seen.Intersect(pass.Canvas).IsEmpty)
            {
                _text.Warm(label, k, Math.Max(1, (int)MathF.Round(state.Rect.W * k)), Math.Max(1, (int)MathF.Round(state.Rect.H * k)));
                warmed++;
            }
        }

        return warmed;
    }

    // Text is rasterised at the laid-out scale and drawn scaled by any running transition.
    private void DrawLabel(Label label, LayoutState state, Rectangle r, float opacity)
    {
        var k = Mapping.PixelsPerUnit;
        var boxW = Math.Max(1, (int)MathF.Round(state.Rect.W * k));
        var boxH = Math.Max(1, (int)MathF.Round(state.Rect.H * k));
        var entry = _text.Get(label, k, boxW, boxH);
        DrawText(entry, r.X, r.Y, state.Scale, Painter.ToColor(label.Color, opacity));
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
        Gfx.DrawTexturePro(entry.Texture, entry.Source, dest, Vector2.Zero, 0, tint);
    }

    private void DrawField(TextField field, LayoutState state, Rectangle r, float opacity)
    {
        var k = Mapping.PixelsPerUnit;
        var w = state.Rect.W;
        var h = state.Rect.H;
        var pad = field.DrawnInset(w);
        var fontUnits = field.DrawnFontSize(h);
        var empty = field.Text.Length == 0;
        var text = empty ? field.Placeholder : field.Text;
        var boxW = Math.Max(1, (int)MathF.Round((w - 2 * pad) * k));
        var boxH = Math.Max(1, (int)MathF.Round(h * k));
        var scale = state.Scale;
        var unit = k * scale;
        var innerX = r.X + pad * unit;
        float width = 0;
        var rtl = false;
        if (text.Length > 0)
        {
            var entry = _text.Get(text, fontUnits * k, false, TextAlign.Start, boxW, boxH);
            DrawText(entry, innerX, r.Y, scale, Painter.ToColor(empty ? field.PlaceholderColor : field.TextColor, opacity));
            rtl = entry.Rtl;
            width = empty ? 0 : entry.LastLineWidth * scale;
        }

        if (field.Focused && Time % 1f < 0.6f)
        {
            var innerW = boxW * scale;
            var cx = rtl ? innerX + innerW - width - 2 : innerX + width + 2;
            var ch = fontUnits * 1.2f * unit;
            Gfx.DrawRectangleRec(new Rectangle(cx, r.Y + (r.Height - ch) / 2, Math.Max(2, 3 * unit), ch), Painter.ToColor(field.TextColor, opacity));
        }
    }

    public void Dispose()
    {
        _text.Dispose();
        _pictures.Dispose();
        _live.Dispose();
        _cache.Dispose();
        _painter.Dispose();
    }
}
