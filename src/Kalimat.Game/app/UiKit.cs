using System.Numerics;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// Small helpers that build user-interface objects for screen definitions. Every helper
/// creates one object under a parent and returns it; positions are in reference units.
/// </summary>
public static class UiKit
{
    /// <summary>An empty object stretched over its parent.</summary>
    public static SceneObject Group(SceneObject parent, string name, bool active = true)
    {
        var o = parent.CreateChild(name);
        o.Rect.Fill();
        o.SetActive(active);
        return o;
    }

    /// <summary>A filled rectangle stretched over its parent with margins.</summary>
    public static SceneObject FillPanel(SceneObject parent, string name, Rgba fill, float radius = 0, bool active = true,
        float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var o = parent.CreateChild(name);
        o.Rect.Fill(left, top, right, bottom);
        var s = o.AddComponent<Shape>();
        s.Fill = fill;
        s.CornerRadius = radius;
        o.SetActive(active);
        return o;
    }

    /// <summary>A fixed-size box anchored at a point of the parent (ax, ay in 0..1), offset by (x, y).</summary>
    public static SceneObject Box(SceneObject parent, string name, float ax, float ay, float x, float y, float w, float h,
        Rgba? fill = null, float radius = 0, bool active = true)
    {
        var o = parent.CreateChild(name);
        o.Rect.Anchored(ax, ay, x, y, w, h);
        if (fill is { } f)
        {
            var s = o.AddComponent<Shape>();
            s.Fill = f;
            s.CornerRadius = radius;
        }

        o.SetActive(active);
        return o;
    }

    /// <summary>A card: white rounded panel with a soft shadow (pass the radius scaled to the screen, <c>m.Len(Theme.PanelRadius)</c>).</summary>
    public static SceneObject Card(SceneObject parent, string name, float ax, float ay, float x, float y, float w, float h, bool active = true,
        float radius = Theme.PanelRadius)
    {
        var o = Box(parent, name, ax, ay, x, y, w, h, Theme.Surface, radius, active);
        o.Require<Shape>().Shadow = true;
        return o;
    }

    /// <summary>
    /// The soft light over a dark background: a radial glow in the theme's glow colour, at an
    /// opacity, between margins from the parent's top and bottom (canvas units, unscaled).
    /// </summary>
    public static SceneObject BackgroundGlow(SceneObject parent, string name, float opacity, float top, float bottom)
    {
        var glow = FillPanel(parent, name, Theme.BackgroundGlow.WithAlpha(opacity), 0, true, 0, top, 0, bottom);
        glow.Require<Shape>().RadialGlow = true;
        return glow;
    }

    /// <summary>A full-screen dark scrim under a centred card.</summary>
    public static SceneObject Scrim(SceneObject parent, string name, bool active = true) =>
        FillPanel(parent, name, Theme.Scrim, 0, active);

    /// <summary>A text label stretched over its parent (use the rect helpers to place it otherwise).</summary>
    public static Label Text(SceneObject parent, string name, string text, float size, Rgba color,
        TextAlign align = TextAlign.Center, bool bold = false, bool active = true)
    {
        var o = parent.CreateChild(name);
        o.Rect.Fill();
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Align = align;
        l.Bold = bold;
        o.SetActive(active);
        return l;
    }

    /// <summary>A text label in a fixed box anchored at a point of the parent.</summary>
    public static Label TextBox(SceneObject parent, string name, string text, float size, Rgba color,
        float ax, float ay, float x, float y, float w, float h, TextAlign align = TextAlign.Center, bool bold = false, bool active = true)
    {
        var l = Text(parent, name, text, size, color, align, bold, active);
        l.Object.Rect.Anchored(ax, ay, x, y, w, h);
        return l;
    }

    /// <summary>
    /// A pill button with a caption as its first child. The caption object is named
    /// name + "Text" so screens and tests can find it.
    /// </summary>
    public static Button PillButton(SceneObject parent, string name, string caption, float ax, float ay, float x, float y,
        float w, float h, Rgba fill, Rgba ink, float textSize, Action? onClick = null, bool active = true)
    {
        var o = Box(parent, name, ax, ay, x, y, w, h, fill, h / 2);
        var b = o.AddComponent<Button>();
        Text(o, name + "Text", caption, textSize, ink, TextAlign.Center, bold: true);
        if (onClick is not null)
        {
            b.AddListener(onClick);
        }

        o.SetActive(active);
        return b;
    }

    /// <summary>The caption of a <see cref="PillButton"/>: its first child's label.</summary>
    public static Label Caption(this Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.Object.GetChild(0).Require<Label>();
    }

    /// <summary>A round icon button drawing a glyph.</summary>
    public static Button IconButton(SceneObject parent, string name, Glyph glyph, float ax, float ay, float x, float y,
        float size, Rgba fill, Rgba ink, Action? onClick = null, bool active = true)
    {
        var o = Box(parent, name, ax, ay, x, y, size, size, fill, size / 2);
        var b = o.AddComponent<Button>();
        var icon = o.CreateChild(name + "Icon");
        icon.Rect.Fill(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f);
        var img = icon.AddComponent<ImageView>();
        img.Glyph = glyph;
        img.Color = ink;
        if (onClick is not null)
        {
            b.AddListener(onClick);
        }

        o.SetActive(active);
        return b;
    }

    /// <summary>An image view filling its parent.</summary>
    public static ImageView Image(SceneObject parent, string name, Glyph glyph = Glyph.None, Rgba? color = null, bool active = true)
    {
        var o = parent.CreateChild(name);
        o.Rect.Fill();
        var img = o.AddComponent<ImageView>();
        img.Glyph = glyph;
        img.Color = color ?? Rgba.White;
        o.SetActive(active);
        return img;
    }

    /// <summary>Adds an open/close animation controller driven by a boolean parameter.</summary>
    public static AnimationController OpenAnimator(SceneObject o, string parameter, bool open = false,
        AnimationKind kind = AnimationKind.SlideUp)
    {
        var a = o.AddComponent<AnimationController>();
        a.Kind = kind;
        a.DefineBool(parameter, open);
        return a;
    }

    /// <summary>
    /// Makes the object a full-screen fade in the background colour, played by the trigger; the
    /// returned controller is what the transition's owner sets the trigger on.
    /// </summary>
    public static AnimationController ScreenFade(SceneObject o, string trigger)
    {
        var a = o.AddComponent<AnimationController>();
        a.Kind = AnimationKind.None;
        a.DefineTrigger(trigger);
        var fade = o.AddComponent<Platform.Ui.ScreenFade>();
        fade.Color = Theme.Background;
        fade.Trigger = trigger;
        return a;
    }

    /// <summary>Places an object's rect: fixed size at an anchor point.</summary>
    public static SceneObject At(this SceneObject o, float ax, float ay, float x, float y, float w, float h)
    {
        o.Rect.Anchored(ax, ay, x, y, w, h);
        return o;
    }

    /// <summary>Stretches an object's rect over its parent with margins.</summary>
    public static SceneObject Stretch(this SceneObject o, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        o.Rect.Fill(left, top, right, bottom);
        return o;
    }

    /// <summary>
    /// Spans the object horizontally between two anchor fractions of its parent, inset by margins,
    /// keeping its vertical placement: side-by-side controls share a row on any width.
    /// </summary>
    public static SceneObject Columns(this SceneObject o, float from, float to, float left = 0, float right = 0)
    {
        o.Rect.AnchorMin = new Vector2(from, o.Rect.AnchorMin.Y);
        o.Rect.AnchorMax = new Vector2(to, o.Rect.AnchorMax.Y);
        o.Rect.Pivot = new Vector2(0.5f, o.Rect.Pivot.Y);
        o.Rect.Size = new Vector2(-(left + right), o.Rect.Size.Y);
        o.Rect.Position = new Vector2((left - right) / 2, o.Rect.Position.Y);
        return o;
    }

    /// <summary>
    /// One of two controls side by side along the bottom of the parent (column 0 at the start
    /// edge): the outer edges keep the margin, half a gap lies between the two.
    /// </summary>
    public static SceneObject BottomHalf(this SceneObject o, int column, float margin, float height, float gap)
    {
        o.BottomBand(margin, height);
        return o.Columns(column * 0.5f, column * 0.5f + 0.5f, column == 0 ? margin : gap / 2, column == 0 ? gap / 2 : margin);
    }

    /// <summary>
    /// Places the object horizontally at a distance from its parent's start edge with a fixed width,
    /// keeping its vertical placement (a right-to-left screen mirrors it to the right edge).
    /// </summary>
    public static SceneObject Span(this SceneObject o, float startInset, float width)
    {
        o.Rect.AnchorMin = new Vector2(0, o.Rect.AnchorMin.Y);
        o.Rect.AnchorMax = new Vector2(0, o.Rect.AnchorMax.Y);
        o.Rect.Pivot = new Vector2(0, o.Rect.Pivot.Y);
        o.Rect.Position = new Vector2(startInset, o.Rect.Position.Y);
        o.Rect.Size = new Vector2(width, o.Rect.Size.Y);
        return o;
    }

    /// <summary>A horizontal band at the top of the parent, full width, of the given height.</summary>
    public static SceneObject TopBand(this SceneObject o, float top, float height, float sideMargin = 0)
    {
        o.Rect.AnchorMin = new Vector2(0, 0);
        o.Rect.AnchorMax = new Vector2(1, 0);
        o.Rect.Pivot = new Vector2(0.5f, 0);
        o.Rect.Position = new Vector2(0, top);
        o.Rect.Size = new Vector2(-2 * sideMargin, height);
        return o;
    }

    /// <summary>A horizontal band at the bottom of the parent, full width, of the given height.</summary>
    public static SceneObject BottomBand(this SceneObject o, float bottom, float height, float sideMargin = 0)
    {
        o.Rect.AnchorMin = new Vector2(0, 1);
        o.Rect.AnchorMax = new Vector2(1, 1);
        o.Rect.Pivot = new Vector2(0.5f, 1);
        o.Rect.Position = new Vector2(0, -bottom);
        o.Rect.Size = new Vector2(-2 * sideMargin, height);
        return o;
    }
}
