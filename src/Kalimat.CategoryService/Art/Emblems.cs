/*
 * Draws the mark in the middle of a picture with SkiaSharp. Draw makes the paints, picks a helper
 * by the Emblem value and hands it the canvas; the helpers build their marks from plain shapes,
 * with Polygon, Stroke and Star for the common ones. The caller must already have moved the origin
 * to the mark's centre and scaled the canvas. Positive y points down, so negative y is the upper
 * half. Later shapes cover earlier ones, so the order of the drawing calls decides which details
 * stay visible.
 */
using SkiaSharp;

namespace Kalimat.CategoryService.Art;

/// <summary>Simple white marks drawn from shapes, in a box from -100 to 100 around the origin; details take the accent colour.</summary>
internal static class Emblems
{
    /// <summary>
    /// The paints live for one call and are only lent to the helpers, which must not dispose or
    /// keep them. Helpers that rotate or clip wrap that in Save and Restore, so the caller gets its
    /// matrix and clip back unchanged. CategoryArt scales by size * 0.19 / 100, so 100 units here
    /// are about 97 pixels in a 512-pixel picture.
    /// </summary>
    public static void Draw(SKCanvas canvas, Emblem emblem, SKColor accent)
    {
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var detail = new SKPaint { IsAntialias = true, Color = accent };
        // Stroked, unlike the two fill paints above, for marks whose details are lines rather than
        // areas.
        using var line = new SKPaint
        {
            IsAntialias = true, Color = accent, Style = SKPaintStyle.Stroke, StrokeWidth = 9, StrokeCap = SKStrokeCap.Round,
        };

        switch (emblem)
        {
            case Emblem.Paw: Paw(canvas, white); break;
            case Emblem.Clapper: Clapper(canvas, white, detail); break;
            case Emblem.Ball: Ball(canvas, white, line); break;
            case Emblem.Briefcase: Briefcase(canvas, white, detail); break;
            case Emblem.Burger: Burger(canvas, white, detail); break;
            case Emblem.Globe: Globe(canvas, white, line); break;
            case Emblem.Note: Note(canvas, white); break;
            case Emblem.House: House(canvas, white, detail); break;
            case Emblem.Tagine: Tagine(canvas, white, detail); break;
            case Emblem.Skyline: Skyline(canvas, white, detail); break;
            case Emblem.Speech: Speech(canvas, white, detail); break;
            case Emblem.Pyramids: Pyramids(canvas, white, detail); break;
            case Emblem.Apple: Apple(canvas, white, line); break;
            case Emblem.Cat: Cat(canvas, white, detail, line); break;
            case Emblem.Cards: Cards(canvas, white, detail); break;
            case Emblem.Crown: Crown(canvas, white, detail); break;
            case Emblem.Rocket: Rocket(canvas, white, detail); break;
            case Emblem.Car: Car(canvas, white, detail); break;
            case Emblem.Pencil: Pencil(canvas, white, detail); break;
            case Emblem.Quill: Quill(canvas, white, detail); break;
            case Emblem.Trophy: Trophy(canvas, white, detail); break;
            case Emblem.Tv: Tv(canvas, white, detail); break;
            case Emblem.Lantern: Lantern(canvas, white, detail); break;
            case Emblem.Oud: Oud(canvas, white, detail); break;
            case Emblem.Lamp: Lamp(canvas, white, detail); break;
            case Emblem.Palm: Palm(canvas, white, detail); break;
            case Emblem.Jar: Jar(canvas, white, detail); break;
            case Emblem.Scales: Scales(canvas, white); break;
            case Emblem.Dallah: Dallah(canvas, white, detail); break;
            case Emblem.Tea: Tea(canvas, white, detail); break;
            // Takes Emblem.Star and also a number that has no case above, so a new enum member
            // without a case is drawn as a star instead of failing.
            default: Star(canvas, white, 0, 0, 95); break;
        }
    }

    /// <summary>
    /// Takes a flat list of x, y pairs and joins them in order, then closes the shape back to the
    /// first pair; six numbers make a triangle. The count must be even and at least two: with an
    /// odd count the loop reads xy[i + 1] past the end and throws.
    /// </summary>
    private static SKPath Polygon(params float[] xy)
    {
        var path = new SKPath();
        path.MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2)
        {
            path.LineTo(xy[i], xy[i + 1]);
        }

        path.Close();
        return path;
    }

    /// <summary>
    /// DrawOval takes a centre and two radii, not a box. The pad and toes share one colour, so only
    /// the gaps between them make the shape readable; the pad's top is at y -4 and the upper toes
    /// end at -31.
    /// </summary>
    private static void Paw(SKCanvas c, SKPaint white)
    {
        c.DrawOval(0, 38, 50, 42, white);
        c.DrawOval(-66, -18, 21, 26, white);
        c.DrawOval(-26, -60, 23, 29, white);
        c.DrawOval(26, -60, 23, 29, white);
        c.DrawOval(66, -18, 21, 26, white);
    }

    private static void Clapper(SKCanvas c, SKPaint white, SKPaint detail)
    {
        c.DrawRoundRect(-85, -18, 170, 100, 12, 12, white);
        c.DrawRect(-85, -18, 170, 26, detail);
        // x takes -70, -26, 18 and 62, giving four stripes. Their lower edge lies 12 units left of
        // the upper one, and the last ends at 82, inside the board's right edge at 85.
        for (var x = -70f; x < 80; x += 44)
        {
            using var stripe = Polygon(x, -18, x + 20, -18, x + 8, 8, x - 12, 8);
            c.DrawPath(stripe, white);
        }

        c.Save();
        // Turns the arm about its left end, so the board looks open: a negative angle is
        // anticlockwise on screen and lifts the far end by about 170 * sin 14°, or 41 units. The
        // stripes are drawn inside the same Save and Restore so they tilt with the arm.
        c.RotateDegrees(-14, -85, -26);
        c.DrawRoundRect(-85, -58, 170, 28, 6, 6, white);
        for (var x = -66f; x < 80; x += 44)
        {
            using var stripe = Polygon(x, -58, x + 20, -58, x + 8, -30, x - 12, -30);
            c.DrawPath(stripe, detail);
        }

        c.Restore();
    }

    private static void Ball(SKCanvas c, SKPaint white, SKPaint line)
    {
        c.DrawCircle(0, 0, 88, white);
        c.DrawLine(0, -88, 0, 88, line);
        c.DrawLine(-88, 0, 88, 0, line);
        using var left = new SKPath();
        // The oval behind this arc is centred at (-90, 0) with radii 60 and 70. Sweeping from -60°
        // to 60° keeps only its right side, from about (-60, -61) to (-60, 61), which is some 85
        // units from the centre and so just inside the ball's radius of 88. The other arc mirrors
        // it with 120° to 240°.
        left.AddArc(new SKRect(-150, -70, -30, 70), -60, 120);
        c.DrawPath(left, line);
        using var right = new SKPath();
        right.AddArc(new SKRect(30, -70, 150, 70), 120, 120);
        c.DrawPath(right, line);
    }

    /// <summary>
    /// The handle is an outlined box from y -78 to -28; the body starts at -44 and fills in its
    /// lower part, leaving only a loop on top. The accent strip and clasp must follow the body or
    /// it would hide them.
    /// </summary>
    private static void Briefcase(SKCanvas c, SKPaint white, SKPaint detail)
    {
        using var handle = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 14 };
        c.DrawRoundRect(-32, -78, 64, 50, 14, 14, handle);
        c.DrawRoundRect(-92, -44, 184, 124, 18, 18, white);
        c.DrawRect(-92, 2, 184, 9, detail);
        c.DrawRoundRect(-15, -8, 30, 28, 5, 5, detail);
    }

    private static void Burger(SKCanvas c, SKPaint white, SKPaint detail)
    {
        using var bun = new SKPath();
        bun.MoveTo(-88, -8);
        bun.CubicTo(-88, -95, 88, -95, 88, -8);
        bun.Close();
        c.DrawPath(bun, white);
        foreach (var (x, y) in new[] { (-40f, -42f), (-8f, -58f), (26f, -44f), (52f, -26f), (-62f, -22f), (6f, -30f) })
        {
            // Each seed turns about its own centre, so the angle tilts it without moving it from
            // the listed position.
            c.Save();
            c.RotateDegrees(-25, x, y);
            c.DrawOval(x, y, 7, 4, detail);
            c.Restore();
        }

        using var lettuce = new SKPath();
        lettuce.MoveTo(-94, 2);
        // Eight waves of 23.5 units span the 188 from -94 to 94 exactly. A control point at y 22
        // pulls a wave down only to y 12, which leaves 2 units before the accent layer that starts
        // at 14; a deeper wave would be covered by it.
        for (var x = -94f; x < 94; x += 23.5f)
        {
            lettuce.QuadTo(x + 11.75f, 22, x + 23.5f, 2);
        }

        lettuce.LineTo(94, -4);
        lettuce.LineTo(-94, -4);
        lettuce.Close();
        c.DrawPath(lettuce, white);
        c.DrawRoundRect(-90, 14, 180, 30, 15, 15, detail);
        c.DrawRoundRect(-86, 50, 172, 34, 16, 16, white);
    }

    /// <summary>
    /// The horizontal lines at y ±44 stop at x ±76 because the circle of radius 88 is sqrt(88² -
    /// 44²), about 76, wide on either side there. Change the radius and these ends must be worked
    /// out again, or the lines fall short or stick out.
    /// </summary>
    private static void Globe(SKCanvas c, SKPaint white, SKPaint line)
    {
        c.DrawCircle(0, 0, 88, white);
        c.DrawOval(0, 0, 40, 88, line);
        c.DrawLine(0, -88, 0, 88, line);
        c.DrawLine(-88, 0, 88, 0, line);
        c.DrawLine(-76, -44, 76, -44, line);
        c.DrawLine(-76, 44, 76, 44, line);
    }

    private static void Note(SKCanvas c, SKPaint white)
    {
        foreach (var (x, y) in new[] { (-48f, 58f), (52f, 40f) })
        {
            c.Save();
            c.RotateDegrees(-22, x, y);
            c.DrawOval(x, y, 32, 23, white);
            c.Restore();
        }

        c.DrawRect(-28, -62, 13, 118, white);
        c.DrawRect(72, -80, 13, 118, white);
        // The beam runs from the left stem's outer edge, -28, to the right stem's outer edge, 85,
        // and its corners start at the stem tops, -62 and -80. Moving a stem means moving the
        // matching corners too.
        using var beam = Polygon(-28, -62, 85, -80, 85, -50, -28, -32);
        c.DrawPath(beam, white);
    }

    private static void House(SKCanvas c, SKPaint white, SKPaint detail)
    {
        // The chimney's foot at y -30 lies below the roof's slope, which is at about -36 where x
        // is 64, so no gap shows between them.
        c.DrawRect(42, -80, 22, 50, white);
        using var roof = Polygon(-100, -4, 0, -92, 100, -4);
        c.DrawPath(roof, white);
        c.DrawRect(-74, -12, 148, 96, white);
        c.DrawRoundRect(-20, 24, 40, 60, 6, 6, detail);
        c.DrawRoundRect(-60, 4, 28, 28, 4, 4, detail);
        c.DrawRoundRect(32, 4, 28, 28, 4, 4, detail);
    }

    /// <summary>
    /// The lid ends at y 36 and the bowl begins at 40; the background showing through those 4 units
    /// is what separates the two white shapes. The knob overlaps the lid's flat top at -62 to join
    /// it.
    /// </summary>
    private static void Tagine(SKCanvas c, SKPaint white, SKPaint detail)
    {
        c.DrawOval(0, 72, 98, 16, white);
        using var bowl = Polygon(-78, 40, 78, 40, 62, 66, -62, 66);
        c.DrawPath(bowl, white);
        using var lid = new SKPath();
        lid.MoveTo(-76, 36);
        lid.CubicTo(-40, 24, -14, -20, -8, -62);
        lid.LineTo(8, -62);
        lid.CubicTo(14, -20, 40, 24, 76, 36);
        lid.Close();
        c.DrawPath(lid, white);
        c.DrawCircle(0, -72, 14, white);
        c.DrawRect(-70, 28, 140, 8, detail);
        c.DrawRect(-24, -10, 48, 6, detail);
    }

    private static void Skyline(SKCanvas c, SKPaint white, SKPaint detail)
    {
        c.DrawRect(-100, -10, 34, 92, white);
        c.DrawRect(-58, -58, 34, 140, white);
        // The circle's radius of 31 is half the width of the block below, and the block's top is
        // at the circle's centre, so the upper half forms a dome flush with the walls. The
        // buildings all stand on y 82; a change to one's top needs its height changed as well.
        c.DrawCircle(15, 10, 31, white);
        c.DrawRect(-16, 10, 62, 72, white);
        c.DrawRect(54, -70, 16, 152, white);
        using var spire = Polygon(54, -70, 62, -96, 70, -70);
        c.DrawPath(spire, white);
        c.DrawRect(78, 12, 22, 70, white);
        // Five rows of paired windows, at y -44, -20, 4, 28 and 52. The second loop starts at 4
        // because its building's top is lower, at -10, and so draws three.
        for (var y = -44f; y < 70; y += 24)
        {
            c.DrawRect(-50, y, 8, 12, detail);
            c.DrawRect(-38, y, 8, 12, detail);
        }

        for (var y = 4f; y < 70; y += 24)
        {
            c.DrawRect(-91, y, 16, 10, detail);
        }

        c.DrawRoundRect(5, 40, 20, 42, 10, 10, detail);
    }

    private static void Speech(SKCanvas c, SKPaint white, SKPaint detail)
    {
        c.DrawRoundRect(-94, -74, 188, 124, 34, 34, white);
        // The tail begins at y 40, inside the bubble whose bottom is at 50, so the two white
        // shapes join without a seam.
        using var tail = Polygon(-44, 40, -66, 92, -2, 46);
        c.DrawPath(tail, white);
        foreach (var x in new[] { -40f, 0f, 40f })
        {
            c.DrawCircle(x, -12, 13, detail);
        }
    }

    private static void Pyramids(SKCanvas c, SKPaint white, SKPaint detail)
    {
        using var sun = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 200) };
        c.DrawCircle(62, -62, 24, sun);
        using var small = Polygon(14, 78, 66, 4, 108, 78);
        c.DrawPath(small, white);
        using var big = Polygon(-104, 78, -14, -50, 76, 78);
        c.DrawPath(big, white);
        // The shaded side reuses the big pyramid's apex and right corner, so it must move with
        // them. It comes after both pyramids, and its tint is what sets the big one apart from the
        // white one behind it.
        using var face = Polygon(-14, -50, 76, 78, 10, 78);
        using var shade = new SKPaint { IsAntialias = true, Color = detail.Color.WithAlpha(90) };
        c.DrawPath(face, shade);
        c.DrawRect(-108, 78, 216, 8, white);
    }

    /// <summary>
    /// The right half runs down from the dip at (0, -34) and the left half returns with the same
    /// control points mirrored. The bottom curve rises from 88 to about 85 in the middle for a
    /// shallow notch. The stem starts at the dip, so the two belong together.
    /// </summary>
    private static void Apple(SKCanvas c, SKPaint white, SKPaint line)
    {
        using var body = new SKPath();
        body.MoveTo(0, -34);
        body.CubicTo(40, -64, 96, -40, 88, 20);
        body.CubicTo(82, 70, 44, 96, 20, 88);
        body.CubicTo(8, 84, -8, 84, -20, 88);
        body.CubicTo(-44, 96, -82, 70, -88, 20);
        body.CubicTo(-96, -40, -40, -64, 0, -34);
        body.Close();
        c.DrawPath(body, white);
        c.DrawLine(0, -34, 8, -74, line);
        c.Save();
        c.RotateDegrees(-30, 36, -70);
        c.DrawOval(36, -70, 26, 12, white);
        c.Restore();
    }

    private static void Cat(SKCanvas c, SKPaint white, SKPaint detail, SKPaint line)
    {
        // The ears go first and their lower corners lie on or inside the head's oval, which then
        // covers the overlap.
        using var ears = new SKPath();
        ears.AddPath(Polygon(-82, -20, -70, -96, -22, -62));
        ears.AddPath(Polygon(82, -20, 70, -96, 22, -62));
        c.DrawPath(ears, white);
        c.DrawOval(0, 8, 88, 76, white);
        c.DrawOval(-32, -4, 10, 15, detail);
        c.DrawOval(32, -4, 10, 15, detail);
        using var nose = Polygon(-10, 20, 10, 20, 0, 31);
        c.DrawPath(nose, detail);
        // Thins the paint lent by Draw for the whiskers. Draw makes a new one on each call, so the
        // change does not reach another emblem, but anything drawn with it later in this method
        // would be thin too.
        line.StrokeWidth = 5;
        foreach (var side in new[] { -1f, 1f })
        {
            c.DrawLine(side * 22, 34, side * 74, 26, line);
            c.DrawLine(side * 22, 42, side * 74, 46, line);
        }
    }

    private static void Cards(SKCanvas c, SKPaint white, SKPaint detail)
    {
        using var back = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 150) };
        foreach (var angle in new[] { -18f, 18f })
        {
            c.Save();
            // Both back cards turn about (0, 90), below their lower edge, so they fan out from the
            // bottom like cards in a hand. They are half transparent and drawn first, so that the
            // solid front card covers the middle.
            c.RotateDegrees(angle, 0, 90);
            c.DrawRoundRect(-52, -84, 104, 150, 14, 14, back);
            c.Restore();
        }

        c.DrawRoundRect(-56, -82, 112, 160, 16, 16, white);
        // The star takes the accent paint because white would vanish on the card; (0, -2) is the
        // centre of a card reaching from y -82 to 78.
        Star(c, detail, 0, -2, 40);
    }

    /// <summary>A white outline of the given width, for handles, strings and steam.</summary>
    private static SKPaint Stroke(float width, byte alpha = 255) => new()
    {
        IsAntialias = true, Color = SKColors.White.WithAlpha(alpha), Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    private static void Crown(SKCanvas c, SKPaint white, SKPaint detail)
    {
        // Seven corners: the base, three peaks and two valleys. The base at y 58 runs under the
        // band, which starts at 50, and the balls sit over the peaks at matching x positions.
        using var crown = Polygon(-86, 58, -96, -46, -46, 2, 0, -72, 46, 2, 96, -46, 86, 58);
        c.DrawPath(crown, white);
        foreach (var (x, y) in new[] { (-96f, -50f), (0f, -78f), (96f, -50f) })
        {
            c.DrawCircle(x, y, 13, white);
        }

        c.DrawRoundRect(-92, 50, 184, 34, 8, 8, white);
        foreach (var x in new[] { -52f, 0f, 52f })
        {
            c.DrawCircle(x, 67, 10, detail);
        }

        using var gem = Polygon(0, -30, 16, -8, 0, 14, -16, -8);
        c.DrawPath(gem, detail);
    }

    private static void Rocket(SKCanvas c, SKPaint white, SKPaint detail)
    {
        using var flame = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 170) };
        using var fire = Polygon(-18, 58, 0, 100, 18, 58);
        c.DrawPath(fire, flame);
        // The fins' inner corners, at x 26 to 28, lie within the hull, which is about 38 wide on
        // either side near y 12. Drawing the hull afterwards joins them without a gap.
        using var fins = new SKPath();
        fins.AddPath(Polygon(-28, 4, -64, 52, -64, 76, -26, 50));
        fins.AddPath(Polygon(28, 4, 64, 52, 64, 76, 26, 50));
        c.DrawPath(fins, white);
        using var body = new SKPath();
        body.MoveTo(0, -100);
        body.CubicTo(44, -64, 44, 18, 30, 54);
        body.LineTo(-30, 54);
        body.CubicTo(-44, 18, -44, -64, 0, -100);
        body.Close();
        c.DrawPath(body, white);
        c.DrawCircle(0, -26, 20, detail);
        c.DrawCircle(0, -26, 10, white);
        c.DrawRect(-24, 46, 48, 10, detail);
    }

    /// <summary>
    /// The cabin reaches 4 units into the body so they form one shape, and the windows stop at y
    /// -12, above the body's top at -8. The wheels come last because their accent discs must show
    /// over the white body.
    /// </summary>
    private static void Car(SKCanvas c, SKPaint white, SKPaint detail)
    {
        using var cabin = Polygon(-58, -4, -36, -58, 38, -58, 66, -4);
        c.DrawPath(cabin, white);
        c.DrawRoundRect(-98, -8, 196, 60, 20, 20, white);
        using var windows = new SKPath();
        windows.AddPath(Polygon(-46, -12, -30, -46, -4, -46, -4, -12));
        windows.AddPath(Polygon(6, -12, 6, -46, 32, -46, 52, -12));
        c.DrawPath(windows, detail);
        c.DrawRoundRect(74, 6, 18, 12, 4, 4, detail);
        foreach (var x in new[] { -54f, 54f })
        {
            c.DrawCircle(x, 54, 28, detail);
            c.DrawCircle(x, 54, 12, white);
        }
    }

    private static void Pencil(SKCanvas c, SKPaint white, SKPaint detail)
    {
        c.Save();
        // The pencil is laid out upright and then turned 40° clockwise about the origin, which
        // brings the point from (0, 100) to about (-64, 77), at the lower left.
        c.RotateDegrees(40);
        c.DrawRoundRect(-24, -104, 48, 30, 12, 12, white);
        c.DrawRect(-24, -80, 48, 18, detail);
        c.DrawRect(-24, -62, 48, 108, white);
        using var grooves = new SKPaint { IsAntialias = true, Color = detail.Color.WithAlpha(110) };
        c.DrawRect(-9, -62, 4, 108, grooves);
        c.DrawRect(5, -62, 4, 108, grooves);
        using var tip = Polygon(-24, 46, 24, 46, 0, 100);
        c.DrawPath(tip, white);
        // The cone narrows from 24 to 0 between y 46 and 100, so at 82 its half-width is 24 * 18 /
        // 54 = 8. That is the lead's width, which makes its sides continue the cone's.
        using var lead = Polygon(-8, 82, 8, 82, 0, 100);
        c.DrawPath(lead, detail);
        c.Restore();
    }

    private static void Quill(SKCanvas c, SKPaint white, SKPaint detail)
    {
        c.DrawRoundRect(-96, 38, 86, 54, 12, 12, white);
        c.DrawRect(-74, 24, 42, 18, white);
        c.DrawRect(-96, 56, 86, 8, detail);
        using var feather = new SKPath();
        feather.MoveTo(90, -100);
        feather.CubicTo(4, -92, -30, -20, -36, 32);
        feather.CubicTo(24, 10, 86, -34, 90, -100);
        feather.Close();
        c.DrawPath(feather, white);
        using var spine = new SKPaint
        {
            IsAntialias = true, Color = detail.Color, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round,
        };
        // Runs from inside the pot up through the feather, so it must follow both. The short
        // strokes cross it: where y is about -55 the spine is at x 46, and the first stroke spans
        // 30 to 56.
        c.DrawLine(-44, 44, 70, -82, spine);
        foreach (var (x, y) in new[] { (30f, -58f), (8f, -30f), (-10f, -6f) })
        {
            c.DrawLine(x, y, x + 26, y + 6, spine);
        }
    }

    private static void Trophy(SKCanvas c, SKPaint white, SKPaint detail)
    {
        // Two separate open curves in one path, the second a mirror of the first. They precede the
        // cup so that it covers their inner ends.
        using (var handles = Stroke(12))
        using (var path = new SKPath())
        {
            path.MoveTo(-54, -66);
            path.CubicTo(-100, -66, -98, -4, -34, 4);
            path.MoveTo(54, -66);
            path.CubicTo(100, -66, 98, -4, 34, 4);
            c.DrawPath(path, handles);
        }

        using var cup = new SKPath();
        cup.MoveTo(-58, -84);
        cup.LineTo(58, -84);
        cup.CubicTo(58, -14, 32, 20, 0, 24);
        cup.CubicTo(-32, 20, -58, -14, -58, -84);
        cup.Close();
        c.DrawPath(cup, white);
        c.DrawRect(-11, 20, 22, 30, white);
        c.DrawRoundRect(-44, 46, 88, 16, 6, 6, white);
        c.DrawRoundRect(-62, 64, 124, 26, 6, 6, white);
        c.DrawRect(-36, 72, 72, 8, detail);
        Star(c, detail, 0, -38, 26);
    }

    /// <summary>
    /// The screen stops at x 46 to leave room for the knobs at 70. The feet overlap the case by 2
    /// units so that they stay attached, and the faint white glare comes last because it has to
    /// tint the accent screen.
    /// </summary>
    private static void Tv(SKCanvas c, SKPaint white, SKPaint detail)
    {
        using (var antenna = Stroke(8))
        {
            c.DrawLine(-44, -98, 0, -62, antenna);
            c.DrawLine(40, -100, 0, -62, antenna);
        }

        c.DrawRoundRect(-98, -62, 196, 134, 20, 20, white);
        c.DrawRoundRect(-82, -46, 128, 102, 16, 16, detail);
        c.DrawCircle(70, -20, 11, detail);
        c.DrawCircle(70, 14, 11, detail);
        c.DrawRect(62, 38, 16, 6, detail);
        c.DrawRoundRect(-64, 70, 22, 16, 4, 4, white);
        c.DrawRoundRect(42, 70, 22, 16, 4, 4, white);
        using var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 70) };
        using var glare = Polygon(-70, -34, -30, -34, -70, 6);
        c.DrawPath(glare, shine);
    }

    private static void Lantern(SKCanvas c, SKPaint white, SKPaint detail)
    {
        using (var ring = Stroke(7))
        {
            c.DrawCircle(0, -90, 10, ring);
        }

        using var cap = new SKPath();
        cap.MoveTo(-32, -58);
        cap.CubicTo(-30, -84, 30, -84, 32, -58);
        cap.Close();
        c.DrawPath(cap, white);
        using var shoulder = Polygon(-54, -36, 54, -36, 34, -60, -34, -60);
        c.DrawPath(shoulder, white);
        using var body = Polygon(-54, -36, 54, -36, 42, 52, -42, 52);
        c.DrawPath(body, white);
        using var panes = new SKPath();
        panes.AddPath(Polygon(-40, -24, -8, -24, -8, 40, -32, 40));
        panes.AddPath(Polygon(8, -24, 40, -24, 32, 40, 8, 40));
        c.DrawPath(panes, detail);
        // A crescent in the left pane: a white disc with a pane-coloured disc over it.
        c.DrawCircle(-22, 4, 11, white);
        // Moved 5 right and 4 up, about 6.4 units in all, this disc uncovers a sliver at the lower
        // left, at most about 7.4 thick. It must keep the panes' paint, or it would show as a disc
        // of its own.
        c.DrawCircle(-17, 0, 10, detail);
        using var foot = Polygon(-42, 52, 42, 52, 22, 76, -22, 76);
        c.DrawPath(foot, white);
        using var tip = Polygon(-12, 76, 12, 76, 0, 98);
        c.DrawPath(tip, white);
    }

    private static void Oud(SKCanvas c, SKPaint white, SKPaint detail)
    {
        c.Save();
        // The instrument is laid out upright, and this leans its neck to the upper left. Shapes up
        // to the Restore share the turn, so the strings stay in line with the neck and end on the
        // bridge at y 72 to 80.
        c.RotateDegrees(-32, 0, 10);
        c.DrawRect(-11, -92, 22, 80, white);
        using var pegbox = Polygon(-11, -92, 11, -92, -6, -116, -24, -110);
        c.DrawPath(pegbox, white);
        c.DrawOval(0, 34, 70, 70, white);
        c.DrawCircle(0, 14, 16, detail);
        c.DrawRect(-26, 72, 52, 8, detail);
        using var strings = new SKPaint { IsAntialias = true, Color = detail.Color, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        foreach (var x in new[] { -6f, -2f, 2f, 6f })
        {
            c.DrawLine(x, -90, x, 76, strings);
        }

        c.Restore();
    }

    private static void Lamp(SKCanvas c, SKPaint white, SKPaint detail)
    {
        // The smoke is partly transparent, so it stays fainter than the lamp, and it starts just
        // above the spout's tip at (96, -26). Move the spout and this start must follow.
        using (var smoke = Stroke(7, 160))
        using (var curl = new SKPath())
        {
            curl.MoveTo(92, -30);
            curl.CubicTo(70, -50, 106, -64, 84, -84);
            curl.CubicTo(70, -96, 80, -104, 92, -106);
            c.DrawPath(curl, smoke);
        }

        using (var handle = Stroke(12))
        using (var path = new SKPath())
        {
            path.MoveTo(-56, -2);
            path.CubicTo(-104, -14, -104, 44, -52, 34);
            c.DrawPath(path, handle);
        }

        using var body = new SKPath();
        body.MoveTo(-62, 20);
        body.CubicTo(-62, -24, 40, -24, 52, 6);
        body.LineTo(96, -26);
        body.LineTo(102, -16);
        body.CubicTo(74, 20, 52, 44, 20, 46);
        body.LineTo(-40, 46);
        body.CubicTo(-56, 46, -62, 36, -62, 20);
        body.Close();
        c.DrawPath(body, white);
        c.DrawOval(-8, -16, 30, 9, white);
        c.DrawCircle(-8, -30, 9, white);
        c.DrawRoundRect(-36, 44, 60, 14, 4, 4, white);
        c.DrawRoundRect(-52, 58, 92, 14, 6, 6, white);
        c.DrawRect(-58, 16, 104, 7, detail);
    }

    private static void Palm(SKCanvas c, SKPaint white, SKPaint detail)
    {
        using var dune = new SKPath();
        dune.MoveTo(-104, 90);
        dune.CubicTo(-40, 46, 40, 56, 104, 80);
        dune.LineTo(104, 98);
        dune.LineTo(-104, 98);
        dune.Close();
        c.DrawPath(dune, white);
        using (var trunk = Stroke(18))
        using (var path = new SKPath())
        {
            path.MoveTo(14, 80);
            path.QuadTo(4, 10, -4, -44);
            c.DrawPath(path, trunk);
        }

        using var rings = new SKPaint { IsAntialias = true, Color = detail.Color, StrokeWidth = 3, Style = SKPaintStyle.Stroke };
        // Uses the trunk's own quadratic curve, with points (14, 80), (4, 10) and (-4, -44)
        // weighted by (1 - t)², 2(1 - t)t and t². At t 0.15 that gives about (11, 59). The numbers
        // are repeated from the QuadTo above, so a change there must be made here as well.
        for (var t = 0.15f; t < 0.95f; t += 0.16f)
        {
            // Points on the trunk's curve, a short mark across each.
            var x = ((1 - t) * (1 - t) * 14) + (2 * (1 - t) * t * 4) + (t * t * -4);
            var y = ((1 - t) * (1 - t) * 80) + (2 * (1 - t) * t * 10) + (t * t * -44);
            c.DrawLine(x - 8, y, x + 8, y - 2, rings);
        }

        foreach (var angle in new[] { -168f, -128f, -88f, -48f, -10f, 26f })
        {
            c.Save();
            // Each leaf is the same oval, reaching from x -6 to 98, turned about the trunk's top
            // like a spoke: -88° points almost straight up and 26° droops to the right. The nuts
            // are drawn afterwards to cover the place where the leaves meet.
            c.RotateDegrees(angle, -4, -48);
            c.DrawOval(46, -48, 52, 13, white);
            c.Restore();
        }

        foreach (var (x, y) in new[] { (-14f, -34f), (4f, -32f), (-5f, -24f) })
        {
            c.DrawCircle(x, y, 7, detail);
        }
    }

    private static void Jar(SKCanvas c, SKPaint white, SKPaint detail)
    {
        using (var handles = Stroke(11))
        using (var path = new SKPath())
        {
            path.MoveTo(-26, -74);
            path.CubicTo(-74, -80, -76, -30, -54, -22);
            path.MoveTo(26, -74);
            path.CubicTo(74, -80, 76, -30, 54, -22);
            c.DrawPath(path, handles);
        }

        using var body = new SKPath();
        body.MoveTo(-30, -62);
        body.CubicTo(-100, -32, -92, 70, -32, 90);
        body.LineTo(32, 90);
        body.CubicTo(92, 70, 100, -32, 30, -62);
        body.Close();
        c.DrawPath(body, white);
        c.DrawRect(-26, -86, 52, 28, white);
        c.DrawRoundRect(-38, -98, 76, 16, 8, 8, white);
        c.Save();
        // Trims the bands and zigzag to the jar's curved sides, so they can simply be drawn wider
        // than the body. The neck and lip come before this, as the clip would cut off what lies
        // above the body.
        c.ClipPath(body, antialias: true);
        c.DrawRect(-100, -8, 200, 10, detail);
        c.DrawRect(-100, 40, 200, 6, detail);
        using var zigzag = new SKPaint
        {
            IsAntialias = true, Color = detail.Color, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeJoin = SKStrokeJoin.Round,
        };
        using var teeth = new SKPath();
        teeth.MoveTo(-90, 24);
        // Nine teeth of 20 units run from -90 to 90, between y 24 and 12, which keeps them in the
        // space between the bands at 2 and 40.
        for (var x = -90f; x < 90; x += 20)
        {
            teeth.LineTo(x + 10, 12);
            teeth.LineTo(x + 20, 24);
        }

        c.DrawPath(teeth, zigzag);
        c.Restore();
    }

    private static void Scales(SKCanvas c, SKPaint white)
    {
        c.DrawRect(-7, -78, 14, 150, white);
        c.DrawCircle(0, -84, 12, white);
        c.DrawRoundRect(-52, 70, 104, 20, 8, 8, white);
        c.DrawRoundRect(-90, -66, 180, 12, 6, 6, white);
        using var cords = Stroke(4);
        foreach (var side in new[] { -1f, 1f })
        {
            // Cords and pan are placed from this x, so -66 and 66 give mirrored sides. The cords
            // land 30 units to either side at y 14, inside the pan's rim of 38.
            var centre = side * 66;
            c.DrawLine(centre, -60, centre - 30, 14, cords);
            c.DrawLine(centre, -60, centre + 30, 14, cords);
            using var pan = new SKPath();
            pan.MoveTo(centre - 38, 14);
            pan.LineTo(centre + 38, 14);
            pan.CubicTo(centre + 32, 44, centre - 32, 44, centre - 38, 14);
            pan.Close();
            c.DrawPath(pan, white);
        }
    }

    /// <summary>
    /// The body is a stack whose parts meet edge to edge: belly and waist at y -12, waist and neck
    /// at -38, neck and lid at -60. Moving one of these joints means changing both shapes. The
    /// upper two accent bands lie at the ends of the neck and must come after the white parts.
    /// </summary>
    private static void Dallah(SKCanvas c, SKPaint white, SKPaint detail)
    {
        using (var handle = Stroke(10))
        using (var path = new SKPath())
        {
            path.MoveTo(24, -52);
            path.CubicTo(92, -56, 92, 40, 52, 58);
            c.DrawPath(path, handle);
        }

        using var spout = new SKPath();
        spout.MoveTo(-38, 6);
        spout.CubicTo(-70, -16, -84, -48, -102, -78);
        spout.LineTo(-88, -82);
        spout.CubicTo(-72, -56, -54, -36, -26, -22);
        spout.Close();
        c.DrawPath(spout, white);
        using var belly = new SKPath();
        belly.MoveTo(-30, -12);
        belly.CubicTo(-72, 18, -72, 78, -50, 86);
        belly.LineTo(50, 86);
        belly.CubicTo(72, 78, 72, 18, 30, -12);
        belly.Close();
        c.DrawPath(belly, white);
        using var waist = Polygon(-30, -12, 30, -12, 16, -38, -16, -38);
        c.DrawPath(waist, white);
        using var neck = Polygon(-16, -38, 16, -38, 26, -60, -26, -60);
        c.DrawPath(neck, white);
        using var lid = new SKPath();
        lid.MoveTo(-30, -60);
        lid.CubicTo(-30, -88, 30, -88, 30, -60);
        lid.Close();
        c.DrawPath(lid, white);
        using var finial = Polygon(-7, -80, 7, -80, 0, -102);
        c.DrawPath(finial, white);
        c.DrawRect(-28, -66, 56, 6, detail);
        c.DrawRect(-20, -40, 40, 5, detail);
        c.DrawRect(-62, 40, 124, 7, detail);
    }

    private static void Tea(SKCanvas c, SKPaint white, SKPaint detail)
    {
        using (var steam = Stroke(6, 170))
        using (var path = new SKPath())
        {
            // Three S-shaped wisps in one path: the control points swing 12 left, then 12 right,
            // and each wisp ends above its start.
            foreach (var x in new[] { -22f, 0f, 22f })
            {
                path.MoveTo(x, -54);
                path.CubicTo(x - 12, -68, x + 12, -82, x, -98);
            }

            c.DrawPath(path, steam);
        }

        c.DrawOval(0, 84, 88, 14, white);
        using var glass = new SKPath();
        glass.MoveTo(-46, -40);
        glass.CubicTo(-28, 0, -46, 44, -30, 76);
        glass.LineTo(30, 76);
        glass.CubicTo(46, 44, 28, 0, 46, -40);
        glass.Close();
        c.DrawPath(glass, white);
        c.Save();
        // The tea is a plain rectangle cut to the glass's curved outline. It stops at y 68 while
        // the glass ends at 76, so a white base remains, and the part above -14 looks empty.
        c.ClipPath(glass, antialias: true);
        c.DrawRect(-60, -14, 120, 82, detail);
        c.Restore();
        // Drawn once the clip is lifted, because half of an outline's width lies outside its path
        // and would otherwise be cut away.
        using (var rim = Stroke(7))
        {
            c.DrawPath(glass, rim);
        }
    }

    /// <summary>
    /// Places ten points 36° apart, starting straight up at -90°, with even ones on the full radius
    /// and odd ones at 0.45 of it. For the star on the cards, with centre (0, -2) and radius 40,
    /// the first point is (0, -42) and the inner ones are 18 from the centre.
    /// </summary>
    private static void Star(SKCanvas c, SKPaint paint, float cx, float cy, float radius)
    {
        using var star = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? radius : radius * 0.45f;
            var a = (MathF.PI / 5 * i) - (MathF.PI / 2);
            var x = cx + (r * MathF.Cos(a));
            var y = cy + (r * MathF.Sin(a));
            if (i == 0)
            {
                star.MoveTo(x, y);
            }
            else
            {
                star.LineTo(x, y);
            }
        }

        star.Close();
        c.DrawPath(star, paint);
    }
}
