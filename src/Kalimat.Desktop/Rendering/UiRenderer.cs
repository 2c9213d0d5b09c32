using System.Numerics;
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
    private readonly FadeBackdrop _backdrop = new();
    private Rectangle _scissor;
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

    /// <summary>
    /// Draws the last layout into the current Raylib drawing (between BeginDrawing and EndDrawing);
    /// <paramref name="dt"/> is the real time since the last drawing.
    /// </summary>
    public void Draw(float dt, int windowWidth, int windowHeight)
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
        var fade = Painter.ToColor(layout.FadeColor, layout.FadeOpacity);
        if (layout.FadeOpacity <= 0)
        {
            _backdrop.Release();
            DrawScreen(screen);
        }
        else if (fade.A == 255)
        {
            // Nothing under an opaque fade shows.
            Gfx.ClearBackground(Bars);
            Gfx.DrawRectangleRec(screen, fade);
        }
        else if (layout.Animating || _pictures.Pending)
        {
            // Something under the fade moves by itself: drawn as it is, every frame.
            DrawScreen(screen);
            DrawFade(screen, fade);
        }
        else
        {
            // Only the fade changes while the screen under it stands still: that screen is drawn once.
            if (!_backdrop.Shows(layout.SceneLook, Pressed, RingTarget, windowWidth, windowHeight))
            {
                _backdrop.Capture(windowWidth, windowHeight, layout.SceneLook, Pressed, RingTarget, () => DrawScreen(screen));
            }

            _backdrop.Show();
            DrawFade(screen, fade);
        }
    }

    // Everything the layout placed, under the bars around a letterboxed screen.
    private void DrawScreen(Rectangle screen)
    {
        var layout = _engine.Layout;
        Gfx.ClearBackground(Bars);
        Gfx.DrawRectangleRec(screen, Painter.ToColor(Theme.Background, 1));
        // Set afresh: the scissor the last drawing ended with is gone.
        _scissor = default;
        SetScissor(screen);

        // Layers under an opaque full-screen screen are not drawn at all.
        var drawn = layout.Drawn;
        for (var i = layout.FirstVisible; i < drawn.Count; i++)
        {
            Paint(drawn[i]);
        }

        if (RingTarget is { } focused)
        {
            DrawRing(focused, screen);
        }

        Gfx.EndScissorMode();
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
        Gfx.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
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
        else if (image.Picture is { } picture && _pictures.Get(picture, state.Rect.W * k, state.Rect.H * k, image.PreserveAspect) is { } tex)
        {
            _painter.DrawPicture(tex.Texture, r, image.PreserveAspect, image.CornerRadius * unit, tint);
        }
        else if (image.Glyph != Glyph.None)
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
        _backdrop.Dispose();
        _painter.Dispose();
    }
}
