/*
 * Turns shapes, pictures and symbols into Gfx calls, so that what it draws can be recorded. The
 * constructor needs an open Raylib window, as it uploads the glow and two disc textures and
 * compiles the rounded-corner shader. The discs are static and shared with the static shape
 * methods, which fall back to Raylib's own shapes while the discs are not ready. DrawShape layers
 * shadow, fill and outline; DrawPicture fits and masks a texture; DrawGlyph and DrawCelebration
 * build symbols from a few primitives. Dispose releases the textures and the shader, and belongs
 * before the window closes.
 */
using System.Numerics;
using Kalimat.Platform.Ui;
using Raylib_cs;

namespace Kalimat.Desktop.Rendering;

/// <summary>Raylib drawing of shapes, glyph symbols and animated images, in window pixels.</summary>
internal sealed class Painter : IDisposable
{
    /// <summary>
    /// Passes position, texture coordinate and colour through unchanged. The attribute names and
    /// mvp are the ones Raylib binds by default, so renaming them would cut the shader off from its
    /// vertex data.
    /// </summary>
    private const string RoundedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // Rounded-rectangle mask over a whole texture; the edge is antialiased over one pixel.
    private const string RoundedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 size;
        uniform float radius;
        out vec4 finalColor;
        void main() {
            vec2 h = size * 0.5;
            vec2 q = abs(fragTexCoord * size - h) - (h - vec2(radius));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    // A filled disc and a soft-edged one: rounded corners, ellipses and drop shadows are drawn
    // from their quarters, so edges are smooth without multisampling and every shape of a frame
    // batches into the same texture.
    private const int DiscSize = 256;
    private static Texture2D _disc;
    private static Texture2D _softDisc;
    /// <summary>
    /// True from the constructor until Dispose, provided both disc textures were uploaded; it is
    /// what the static methods test before touching them.
    /// </summary>
    private static bool _discsOk;

    private readonly Texture2D _glow;
    private readonly Shader _rounded;
    /// <summary>
    /// False when the shader failed to compile, in which case pictures are drawn with square
    /// corners.
    /// </summary>
    private readonly bool _roundedOk;
    private readonly int _sizeLoc;
    private readonly int _radiusLoc;
    /// <summary>
    /// Scratch points for DrawStar, reused so that a star allocates nothing; 12 of the 16 places
    /// are filled.
    /// </summary>
    private readonly Vector2[] _points = new Vector2[16];

    public Painter()
    {
        // White at the centre, fading to transparent at the edge. Being white, it takes on the
        // fill colour as a tint when DrawShape draws it.
        var glow = Raylib.GenImageGradientRadial(256, 256, 0f, Color.White, new Color(255, 255, 255, 0));
        _glow = Raylib.LoadTextureFromImage(glow);
        Raylib.UnloadImage(glow);
        Raylib.SetTextureFilter(_glow, TextureFilter.Bilinear);
        _disc = MakeDisc(soft: false);
        _softDisc = MakeDisc(soft: true);
        _discsOk = _disc.Id != 0 && _softDisc.Id != 0;
        _rounded = Raylib.LoadShaderFromMemory(RoundedVertex, RoundedFragment);
        // When compilation fails Raylib hands back its default shader, so comparing ids tells
        // whether this one is really in use.
        _roundedOk = _rounded.Id != Rlgl.GetShaderIdDefault();
        _sizeLoc = Raylib.GetShaderLocation(_rounded, "size");
        _radiusLoc = Raylib.GetShaderLocation(_rounded, "radius");
    }

    /// <summary>
    /// Builds a white disc whose shape lies in the alpha channel alone, so one texture serves all
    /// colours through the tint. The sharp disc fades over its last pixel, the soft one over half
    /// its radius.
    /// </summary>
    private static unsafe Texture2D MakeDisc(bool soft)
    {
        var pixels = new byte[DiscSize * DiscSize * 4];
        const float r = DiscSize / 2f;
        for (var y = 0; y < DiscSize; y++)
        {
            for (var x = 0; x < DiscSize; x++)
            {
                // Measured from the pixel's centre, hence the half: columns 127 and 128 lie 0.5 to
                // either side of the middle, which keeps the four quarters symmetrical.
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                float a;
                if (soft)
                {
                    // Fades out over the outer half of the radius, smoothly at both ends.
                    var t = Math.Clamp((r - d) / (r * 0.5f), 0, 1);
                    // Smoothstep, flat at both ends. With r = 128, alpha is 1 up to a distance of
                    // 64, 0.5 at 96 and 0 from 128 outward.
                    a = t * t * (3 - 2 * t);
                }
                else
                {
                    // Full up to a distance of 127.5 and zero from 128.5, a ramp one pixel wide
                    // that smooths the edge.
                    a = Math.Clamp(r - d + 0.5f, 0, 1);
                }

                var i = (y * DiscSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                // Adding a half before the cast rounds to nearest instead of down: an alpha of 0.5
                // becomes 128.
                pixels[i + 3] = (byte)(a * 255 + 0.5f);
            }
        }

        Texture2D tex;
        // The array is pinned while Raylib reads it for the upload. The image borrows managed
        // memory, so it must not go to UnloadImage, which would try to free it.
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = DiscSize, Height = DiscSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }

        // The mipmaps have to exist before the trilinear filter is chosen, because that filter
        // blends between them. They keep small corners smooth, where a quarter of 128 texels
        // shrinks to a few pixels.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        // Without clamping, filtering at the border would blend in texels from the opposite side.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>A rounded rectangle from a disc texture's quarters: four corners and three bands.</summary>
    private static void NineSlice(Texture2D disc, Rectangle r, float radius, Color c)
    {
        // Corners may take at most half the shorter side, or they would overlap. A 100 by 40
        // rectangle with radius 30 gets 20: y1 equals y2, the side bands vanish and the top and
        // bottom bands are 60 wide.
        var rad = Math.Min(radius, Math.Min(r.Width, r.Height) / 2);
        const float h = DiscSize / 2f;
        var x0 = r.X;
        var x1 = r.X + rad;
        var x2 = r.X + r.Width - rad;
        var y0 = r.Y;
        var y1 = r.Y + rad;
        var y2 = r.Y + r.Height - rad;
        var o = Vector2.Zero;
        // Each quarter of the disc, 128 texels square, is scaled to one corner of the rectangle.
        Gfx.DrawTexturePro(disc, new Rectangle(0, 0, h, h), new Rectangle(x0, y0, rad, rad), o, 0, c);
        Gfx.DrawTexturePro(disc, new Rectangle(h, 0, h, h), new Rectangle(x2, y0, rad, rad), o, 0, c);
        Gfx.DrawTexturePro(disc, new Rectangle(0, h, h, h), new Rectangle(x0, y2, rad, rad), o, 0, c);
        Gfx.DrawTexturePro(disc, new Rectangle(h, h, h, h), new Rectangle(x2, y2, rad, rad), o, 0, c);
        // The bands: edge columns of the disc stretched along the sides, its opaque centre in the middle.
        if (x2 > x1)
        {
            Gfx.DrawTexturePro(disc, new Rectangle(h - 0.5f, 0, 1, h), new Rectangle(x1, y0, x2 - x1, rad), o, 0, c);
            Gfx.DrawTexturePro(disc, new Rectangle(h - 0.5f, h, 1, h), new Rectangle(x1, y2, x2 - x1, rad), o, 0, c);
        }

        // Skipped when top and bottom corners already meet. The centre needs room both ways; a
        // square whose radius is half its side is drawn by the four corners alone.
        if (y2 > y1)
        {
            Gfx.DrawTexturePro(disc, new Rectangle(0, h - 0.5f, h, 1), new Rectangle(x0, y1, rad, y2 - y1), o, 0, c);
            Gfx.DrawTexturePro(disc, new Rectangle(h, h - 0.5f, h, 1), new Rectangle(x2, y1, rad, y2 - y1), o, 0, c);
            if (x2 > x1)
            {
                Gfx.DrawTexturePro(disc, new Rectangle(h - 0.5f, h - 0.5f, 1, 1), new Rectangle(x1, y1, x2 - x1, y2 - y1), o, 0, c);
            }
        }
    }

    /// <summary>An ellipse filling the rectangle, its edge smooth.</summary>
    public static void Ellipse(Rectangle r, Color c)
    {
        // Covers invisible and empty shapes, including an inner ellipse that DrawShape's outline
        // has shrunk to nothing.
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        if (_discsOk)
        {
            Gfx.DrawTexturePro(_disc, new Rectangle(0, 0, DiscSize, DiscSize), r, Vector2.Zero, 0, c);
        }
        else
        {
            // Raylib takes a whole-pixel centre here, so the fallback can sit up to a pixel off
            // the textured version.
            Gfx.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, c);
        }
    }

    /// <summary>
    /// Maps channels from 0..1 to bytes, rounding to nearest and clamping what lies outside: 0.5
    /// gives 128 and 1.2 gives 255. Opacity scales alpha alone, so the colours are not
    /// premultiplied.
    /// </summary>
    public static Color ToColor(Rgba c, float opacity) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.A * opacity * 255f + 0.5f, 0, 255));

    /// <summary>
    /// Converts a pixel radius to the fraction of half the shorter side that Raylib expects. For
    /// 200 by 40 with radius 10 it is 2 * 10 / 40 = 0.5; an empty rectangle gives 0 instead of a
    /// division by zero.
    /// </summary>
    private static float Roundness(Rectangle r, float radius)
    {
        var m = Math.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    public static void RoundedRect(Rectangle r, float radius, Color c)
    {
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        // A corner of half a pixel or less would not show, so one plain rectangle replaces up to
        // nine textured ones.
        if (radius <= 0.5f)
        {
            Gfx.DrawRectangleRec(r, c);
        }
        else if (_discsOk)
        {
            NineSlice(_disc, r, radius, c);
        }
        else
        {
            // Zero segments leaves the smoothness of the corners to Raylib.
            Gfx.DrawRectangleRounded(r, Roundness(r, radius), 0, c);
        }
    }

    /// <summary>A band of the given width drawn round the outside of a rounded rectangle.</summary>
    public static void RoundedBand(Rectangle inside, float radius, float width, Color c)
    {
        if (radius <= 0.5f)
        {
            // Raylib draws this outline inside the rectangle it is given, so the rectangle is
            // first grown by the width on each side; the rounded variant below already draws
            // outward.
            Gfx.DrawRectangleLinesEx(new Rectangle(inside.X - width, inside.Y - width, inside.Width + 2 * width, inside.Height + 2 * width), width, c);
        }
        else
        {
            Gfx.DrawRectangleRoundedLinesEx(inside, Roundness(inside, radius), 0, width, c);
        }
    }

    /// <summary>A shape's look in a rectangle; <paramref name="unit"/> is pixels per reference unit.</summary>
    public void DrawShape(Shape s, Rectangle r, float unit, float opacity, bool pressed)
    {
        var fill = pressed ? s.Fill.Darker(0.1f) : s.Fill;
        var radius = s.CornerRadius * unit;
        // Drawn first so that the shape covers it. Its strength follows the fill's alpha but not
        // below one half, so a shape with a transparent fill still casts a shadow.
        if (s.Shadow)
        {
            DrawShadow(r, radius, unit, opacity * Math.Max(fill.A, 0.5f));
        }

        // The fill styles exclude one another, in this order: glow, ellipse, vertical gradient,
        // plain. The ellipse draws its own outline and returns; the others go on to the outline
        // below.
        if (s.RadialGlow)
        {
            Gfx.DrawTexturePro(_glow, new Rectangle(0, 0, _glow.Width, _glow.Height), r, Vector2.Zero, 0, ToColor(fill, opacity));
        }
        else if (s.Ellipse)
        {
            var ow = s.OutlineWidth * unit;
            if (s.OutlineWidth > 0 && s.Outline.A > 0)
            {
                Ellipse(r, ToColor(pressed ? s.Outline.Darker(0.1f) : s.Outline, opacity));
                // The outline is the full ellipse showing round a smaller one laid over it. At 100
                // wide with an outline of 5 the inner one is 90 wide; the Max keeps thick outlines
                // on small shapes from giving a negative size.
                Ellipse(new Rectangle(r.X + ow, r.Y + ow, Math.Max(0, r.Width - 2 * ow), Math.Max(0, r.Height - 2 * ow)), ToColor(fill, opacity));
            }
            else
            {
                Ellipse(r, ToColor(fill, opacity));
            }

            return;
        }
        else if (s.FillBottom is { } bottom)
        {
            DrawGradient(r, radius, fill, pressed ? bottom.Darker(0.1f) : bottom, opacity);
        }
        else
        {
            RoundedRect(r, radius, ToColor(fill, opacity));
        }

        if (s.OutlineWidth > 0 && s.Outline.A > 0)
        {
            var ow = s.OutlineWidth * unit;
            // Inset by half the outline's width, with the radius reduced by the same amount so the
            // corners stay concentric. As Raylib draws the band outward from this rectangle, an
            // outline of 4 runs from 2 pixels inside the edge to 2 outside it.
            var inner = new Rectangle(r.X + ow / 2, r.Y + ow / 2, r.Width - ow, r.Height - ow);
            var c = ToColor(s.Outline, opacity);
            if (radius <= 0.5f)
            {
                Gfx.DrawRectangleLinesEx(r, ow, c);
            }
            else
            {
                Gfx.DrawRectangleRoundedLinesEx(inner, Roundness(inner, Math.Max(0, radius - ow / 2)), 0, ow, c);
            }
        }
    }

    private static void DrawShadow(Rectangle r, float radius, float unit, float opacity)
    {
        if (_discsOk)
        {
            // One soft-edged rounded rectangle, grown and moved down: a drop shadow in a single pass.
            var grow = 20 * unit;
            // Grown 20 units each way and moved down 14, so the shadow reaches 6 units above the
            // shape, 20 to each side and 34 below.
            var rr = new Rectangle(r.X - grow, r.Y - grow + 14 * unit, r.Width + 2 * grow, r.Height + 2 * grow);
            // The soft disc fades over the outer half of its radius. For a square-cornered shape
            // that radius is 40 units, so the fade takes 20, just the amount grown, unless
            // NineSlice has to cap the radius.
            NineSlice(_softDisc, rr, radius + 2 * grow, new Color(10, 4, 30, (int)(56 * opacity)));
            return;
        }

        // A few widening layers below the shape read as a soft drop shadow.
        for (var i = 4; i >= 1; i--)
        {
            var grow = i * 5 * unit;
            var rr = new Rectangle(r.X - grow, r.Y - grow + 14 * unit, r.Width + 2 * grow, r.Height + 2 * grow);
            // The widest layer comes first and is the faintest: at full opacity the alphas run 6,
            // 8, 13, 26 for growths of 20, 15, 10 and 5 units. Where layers overlap they add up,
            // darkest near the shape.
            RoundedRect(rr, radius + grow, new Color(10, 4, 30, (int)(26 * opacity / i)));
        }
    }

    private static void DrawGradient(Rectangle r, float radius, Rgba top, Rgba bottom, float opacity)
    {
        var rad = Math.Min(radius, Math.Min(r.Width, r.Height) / 2);
        if (rad <= 0.5f)
        {
            // Raylib's gradient takes whole pixels; rounding the size up avoids a gap at the far
            // edge when the size is fractional.
            Gfx.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height),
                ToColor(top, opacity), ToColor(bottom, opacity));
            return;
        }

        // Rounded caps in the end colours, the gradient in between.
        var t = rad / r.Height;
        // Each cap is two radii tall so that its visible end is fully rounded; the gradient drawn
        // afterwards covers the inner half of it.
        RoundedRect(new Rectangle(r.X, r.Y, r.Width, 2 * rad), rad, ToColor(top, opacity));
        RoundedRect(new Rectangle(r.X, r.Y + r.Height - 2 * rad, r.Width, 2 * rad), rad, ToColor(bottom, opacity));
        // The middle part runs between the colours found at its own ends. With height 100 and
        // radius 20, t is 0.2, so it goes from 20% to 80% of the way from top to bottom.
        Gfx.DrawRectangleGradientV((int)r.X, (int)(r.Y + rad), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height - 2 * rad),
            ToColor(Lerp(top, bottom, t), opacity), ToColor(Lerp(top, bottom, 1 - t), opacity));
    }

    /// <summary>
    /// Blends all four channels, alpha included. The weight is not clamped; DrawGradient keeps it
    /// within 0..1, as its radius is at most half the height.
    /// </summary>
    private static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>A texture fitted into a rectangle (centred when the aspect is kept), optionally with rounded corners.</summary>
    public void DrawPicture(Texture2D tex, Rectangle r, bool preserveAspect, float radius, Color tint)
    {
        var dest = r;
        if (preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            // The smaller ratio makes the whole picture fit. A 1600 by 900 texture in a 400 by 400
            // rectangle is scaled by 0.25 to 400 by 225, leaving 87.5 above and below.
            var s = Math.Min(r.Width / tex.Width, r.Height / tex.Height);
            var w = tex.Width * s;
            var h = tex.Height * s;
            dest = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }

        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (radius > 0.5f && _roundedOk)
        {
            Gfx.BeginShaderMode(_rounded);
            // The mask is worked out in pixels of the drawn picture, so it needs the fitted size,
            // not that of r. It counts on src covering the whole texture, so that coordinates run
            // from 0 to 1 across the picture.
            Gfx.SetShaderValue(_rounded, _sizeLoc, new Vector2(dest.Width, dest.Height));
            Gfx.SetShaderValue(_rounded, _radiusLoc, Math.Min(radius, Math.Min(dest.Width, dest.Height) / 2));
            Gfx.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
            // Raylib batches draws and submits them when the shader changes, so this puts the
            // picture out before the next one can overwrite the size and radius.
            Gfx.EndShaderMode();
        }
        else
        {
            Gfx.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
        }
    }

    /// <summary>A drawn symbol in the largest square of the rectangle; <paramref name="mirrored"/> reflects it left to right.</summary>
    public void DrawGlyph(Glyph glyph, Rectangle r, Color c, float time, bool mirrored = false)
    {
        var side = Math.Min(r.Width, r.Height);
        if (side <= 0 || c.A == 0)
        {
            return;
        }

        var cx = r.X + r.Width / 2;
        var cy = r.Y + r.Height / 2;
        var u = side / 2;
        // 12% of the side, but at least 1.5 pixels so that small symbols stay readable: a side of
        // 50 gives 6, a side of 10 gives 1.5 rather than 1.2.
        var stroke = Math.Max(1.5f, side * 0.12f);
        var ux = mirrored ? -u : u;
        // Maps symbol coordinates, -1 to 1 with y downward, to pixels. With cx = 50 and u = 20, an
        // x of -0.4 lands on 42, or on 58 when mirrored, which turns the Back arrow round.
        Vector2 P(float x, float y) => new(cx + x * ux, cy + y * u);
        switch (glyph)
        {
            case Glyph.Heart:
                Gfx.DrawCircleV(P(-0.45f, -0.3f), u * 0.5f, c);
                Gfx.DrawCircleV(P(0.45f, -0.3f), u * 0.5f, c);
                Triangle(P(-0.93f, -0.15f), P(0, 0.9f), P(0.93f, -0.15f), c);
                break;
            case Glyph.Back:
                Line(P(0.3f, -0.7f), P(-0.4f, 0), stroke, c);
                Line(P(-0.4f, 0), P(0.3f, 0.7f), stroke, c);
                break;
            case Glyph.Close:
                Line(P(-0.6f, -0.6f), P(0.6f, 0.6f), stroke, c);
                Line(P(-0.6f, 0.6f), P(0.6f, -0.6f), stroke, c);
                break;
            case Glyph.Plus:
                Line(P(-0.7f, 0), P(0.7f, 0), stroke, c);
                Line(P(0, -0.7f), P(0, 0.7f), stroke, c);
                break;
            case Glyph.Minus:
                Line(P(-0.7f, 0), P(0.7f, 0), stroke, c);
                break;
            case Glyph.Check:
                Line(P(-0.7f, 0.05f), P(-0.2f, 0.55f), stroke * 1.2f, c);
                Line(P(-0.2f, 0.55f), P(0.75f, -0.55f), stroke * 1.2f, c);
                break;
            case Glyph.Speaker:
            case Glyph.SpeakerOff:
                Gfx.DrawRectangleRec(new Rectangle(cx - 0.8f * u, cy - 0.25f * u, 0.4f * u, 0.5f * u), c);
                Triangle(P(-0.45f, -0.25f), P(-0.45f, 0.25f), P(0.05f, 0.7f), c);
                Triangle(P(-0.45f, -0.25f), P(0.05f, 0.7f), P(0.05f, -0.7f), c);
                // Both symbols share the speaker's body; the first adds two sound arcs spanning 50
                // degrees either side of rightward, the second a small cross.
                if (glyph == Glyph.Speaker)
                {
                    Gfx.DrawRing(P(0.05f, 0), u * 0.35f, u * 0.35f + stroke * 0.7f, -50, 50, 12, c);
                    Gfx.DrawRing(P(0.05f, 0), u * 0.65f, u * 0.65f + stroke * 0.7f, -50, 50, 16, c);
                }
                else
                {
                    Line(P(0.3f, -0.3f), P(0.85f, 0.3f), stroke * 0.8f, c);
                    Line(P(0.3f, 0.3f), P(0.85f, -0.3f), stroke * 0.8f, c);
                }

                break;
            case Glyph.Globe:
                Gfx.DrawRing(P(0, 0), u * 0.85f - stroke * 0.6f, u * 0.85f, 0, 360, 36, c);
                Gfx.DrawEllipseLines((int)cx, (int)cy, u * 0.38f, u * 0.85f, c);
                // Ellipse outlines are one pixel thin, so a second, slightly smaller one thickens
                // the meridian.
                Gfx.DrawEllipseLines((int)cx, (int)cy, u * 0.36f, u * 0.83f, c);
                Line(P(-0.85f, 0), P(0.85f, 0), stroke * 0.5f, c);
                Line(P(-0.7f, -0.45f), P(0.7f, -0.45f), stroke * 0.4f, c);
                Line(P(-0.7f, 0.45f), P(0.7f, 0.45f), stroke * 0.4f, c);
                break;
            case Glyph.ArrowUp:
            case Glyph.ArrowDown:
                // The sign flips the head: y grows downward, so -1 points up. The shaft's start
                // shifts with it and runs 0.05 of u into the head, leaving no seam.
                var d = glyph == Glyph.ArrowUp ? -1f : 1f;
                Gfx.DrawRectangleRec(new Rectangle(cx - 0.15f * u, cy - (d < 0 ? 0.1f : 0.8f) * u, 0.3f * u, 0.9f * u), c);
                Triangle(P(0, 0.85f * d), P(-0.65f, 0.05f * d), P(0.65f, 0.05f * d), c);
                break;
            case Glyph.Crown:
                Gfx.DrawRectangleRec(new Rectangle(cx - 0.75f * u, cy + 0.2f * u, 1.5f * u, 0.4f * u), c);
                Triangle(P(-0.75f, 0.25f), P(-0.75f, -0.55f), P(-0.25f, 0.25f), c);
                Triangle(P(-0.4f, 0.25f), P(0, -0.7f), P(0.4f, 0.25f), c);
                Triangle(P(0.25f, 0.25f), P(0.75f, -0.55f), P(0.75f, 0.25f), c);
                break;
            case Glyph.Trophy:
                DrawTrophy(cx, cy, u, stroke, c);
                break;
            case Glyph.Star:
                DrawStar(cx, cy, u * 0.9f, 0, c);
                break;
            case Glyph.Search:
                Gfx.DrawRing(P(-0.15f, -0.15f), u * 0.5f - stroke * 0.7f, u * 0.5f, 0, 360, 32, c);
                // The handle starts at the lens's rim: from (-0.15, -0.15) to (0.2, 0.2) is about
                // 0.495, against a ring radius of 0.5.
                Line(P(0.2f, 0.2f), P(0.75f, 0.75f), stroke * 1.1f, c);
                break;
            case Glyph.Spinner:
                DrawSpinner(new Vector2(cx, cy), u * 0.85f, stroke, c, time);
                break;
        }
    }

    /// <summary>
    /// The caps carry the stroke half its width past both end points, so symbols leave room for
    /// that at their edges.
    /// </summary>
    private static void Line(Vector2 a, Vector2 b, float w, Color c)
    {
        Gfx.DrawLineEx(a, b, w, c);
        // Round caps so strokes meet cleanly at corners.
        Gfx.DrawCircleV(a, w / 2, c);
        Gfx.DrawCircleV(b, w / 2, c);
    }

    /// <summary>Raylib fills counter-clockwise triangles only; order the corners first.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y downward a negative cross product means counter-clockwise on screen: (0,0),
        // (0,1), (1,0) gives -1 and is drawn as given. Otherwise two corners swap, which also
        // covers mirrored symbols, whose winding is reversed.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0)
        {
            Gfx.DrawTriangle(a, b, c, color);
        }
        else
        {
            Gfx.DrawTriangle(a, c, b, color);
        }
    }

    public static void DrawSpinner(Vector2 centre, float radius, float stroke, Color c, float time)
    {
        // One turn a second: a time of 1.25 starts the arc at 90 degrees. The arc spans 270, and
        // the open quarter makes the turning visible.
        var start = time * 360f % 360f;
        Gfx.DrawRing(centre, radius - stroke, radius, start, start + 270, 36, c);
    }

    private static void DrawTrophy(float cx, float cy, float u, float stroke, Color c)
    {
        Vector2 P(float x, float y) => new(cx + x * u, cy + y * u);
        Gfx.DrawRing(P(-0.55f, -0.35f), u * 0.22f, u * 0.22f + stroke * 0.7f, 90, 270, 16, c);
        Gfx.DrawRing(P(0.55f, -0.35f), u * 0.22f, u * 0.22f + stroke * 0.7f, -90, 90, 16, c);
        // Angles run clockwise from the right because y points down, so 0 to 180 is the lower half
        // disc: the bowl, with the rim rectangle below overlapping its top.
        Gfx.DrawCircleSector(P(0, -0.45f), u * 0.55f, 0, 180, 24, c);
        Gfx.DrawRectangleRec(new Rectangle(cx - 0.55f * u, cy - 0.8f * u, 1.1f * u, 0.35f * u), c);
        Gfx.DrawRectangleRec(new Rectangle(cx - 0.1f * u, cy, 0.2f * u, 0.45f * u), c);
        RoundedRect(new Rectangle(cx - 0.45f * u, cy + 0.45f * u, 0.9f * u, 0.3f * u), 0.08f * u, c);
    }

    public void DrawStar(float cx, float cy, float r, float angle, Color c)
    {
        // A fan around the centre over alternating outer and inner points.
        _points[0] = new Vector2(cx, cy);
        // Eleven points for ten corners: the last falls on the first again, closing the fan.
        for (var i = 0; i <= 10; i++)
        {
            // Steps of 36 degrees; the quarter turn taken off puts the first tip straight up when
            // the angle, in radians, is 0.
            var a = angle + MathF.PI * i / 5f - MathF.PI / 2;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            // Raylib's fan winds counter-clockwise on screen: walk the angle backwards.
            _points[11 - i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }

        // The centre plus the eleven rim points. The array is refilled by the next star, so a
        // recording has to copy it, as AddPoints does.
        Gfx.DrawTriangleFan(_points, 12, c);
    }

    private static readonly Color[] Confetti =
    [
        new(255, 200, 61, 255), new(34, 197, 94, 255), new(255, 90, 95, 255), new(59, 130, 246, 255), new(255, 255, 255, 255),
        new(168, 85, 247, 255),
    ];

    /// <summary>A looping confetti burst around a bouncing trophy.</summary>
    public void DrawCelebration(Rectangle r, float t, float opacity)
    {
        var cx = r.X + r.Width / 2;
        var cy = r.Y + r.Height / 2;
        var size = Math.Min(r.Width, r.Height);
        const float period = 2.4f;
        // Starts are staggered by 0.05 s, so the 48 pieces spread over 2.35 s of the 2.4 s loop
        // and the burst looks continuous.
        for (var i = 0; i < 48; i++)
        {
            // Each piece has a fixed direction and speed from its index; every loop bursts again.
            var phase = (t + i * 0.05f) % period / period;
            // About 137.5 degrees between one piece and the next, so neighbours in the sequence
            // fly off in well separated directions.
            var angle = i * 2.399963f;
            // The remainder runs from 0 to 10, giving speeds from 0.35 to about 0.80; piece 1 has
            // 37 % 11 = 4 and so about 0.53.
            var speed = 0.35f + (i * 37 % 11) / 22f;
            var x = cx + MathF.Cos(angle) * speed * size * 0.6f * phase;
            // The squared term acts as gravity, pulling each piece down by half of size by the end
            // of its loop.
            var y = cy + (MathF.Sin(angle) * speed * 0.6f * phase + 0.5f * phase * phase) * size;
            var col = Confetti[i % Confetti.Length];
            // Fades to nothing as the loop ends, which hides the jump back to the centre. The
            // colour is a struct, so the shared palette is not altered.
            col.A = (byte)(255 * opacity * (1 - phase));
            var w = size * 0.025f;
            Gfx.DrawRectanglePro(new Rectangle(x, y, w, w * 1.8f), new Vector2(w / 2, w), (t * 360 + i * 40) % 360, col);
        }

        // The absolute sine gives a hop every 0.8 s, 8% of size high at its peak.
        var bounce = MathF.Abs(MathF.Sin(t * MathF.PI * 1.25f)) * size * 0.08f;
        var gold = new Color((byte)255, (byte)200, (byte)61, (byte)(255 * opacity));
        DrawTrophy(cx, cy - bounce, size * 0.28f, size * 0.04f, gold);
        // The two stars follow the trophy with half and 0.7 of its bounce, and turn in opposite
        // directions at one radian a second.
        DrawStar(cx - size * 0.3f, cy - size * 0.25f - bounce * 0.5f, size * 0.07f, t, gold);
        DrawStar(cx + size * 0.3f, cy - size * 0.2f - bounce * 0.7f, size * 0.05f, -t, gold);
    }

    public void Dispose()
    {
        if (_discsOk)
        {
            Raylib.UnloadTexture(_disc);
            Raylib.UnloadTexture(_softDisc);
            // Sends later calls of the static methods to their fallbacks instead of the unloaded
            // textures, and keeps the discs from being unloaded twice.
            _discsOk = false;
        }

        Raylib.UnloadTexture(_glow);
        // After a failed compile the id is that of Raylib's default shader, which is not this
        // class's to unload.
        if (_roundedOk)
        {
            Raylib.UnloadShader(_rounded);
        }
    }
}
