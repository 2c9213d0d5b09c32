using SkiaSharp;

namespace Kalimat.CategoryService.Art;

/// <summary>Simple white marks drawn from shapes, in a box from -100 to 100 around the origin; details take the accent colour.</summary>
internal static class Emblems
{
    public static void Draw(SKCanvas canvas, Emblem emblem, SKColor accent)
    {
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var detail = new SKPaint { IsAntialias = true, Color = accent };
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
            default: Star(canvas, white, 0, 0, 95); break;
        }
    }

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
        for (var x = -70f; x < 80; x += 44)
        {
            using var stripe = Polygon(x, -18, x + 20, -18, x + 8, 8, x - 12, 8);
            c.DrawPath(stripe, white);
        }

        c.Save();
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
        left.AddArc(new SKRect(-150, -70, -30, 70), -60, 120);
        c.DrawPath(left, line);
        using var right = new SKPath();
        right.AddArc(new SKRect(30, -70, 150, 70), 120, 120);
        c.DrawPath(right, line);
    }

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
            c.Save();
            c.RotateDegrees(-25, x, y);
            c.DrawOval(x, y, 7, 4, detail);
            c.Restore();
        }

        using var lettuce = new SKPath();
        lettuce.MoveTo(-94, 2);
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
        using var beam = Polygon(-28, -62, 85, -80, 85, -50, -28, -32);
        c.DrawPath(beam, white);
    }

    private static void House(SKCanvas c, SKPaint white, SKPaint detail)
    {
        c.DrawRect(42, -80, 22, 50, white);
        using var roof = Polygon(-100, -4, 0, -92, 100, -4);
        c.DrawPath(roof, white);
        c.DrawRect(-74, -12, 148, 96, white);
        c.DrawRoundRect(-20, 24, 40, 60, 6, 6, detail);
        c.DrawRoundRect(-60, 4, 28, 28, 4, 4, detail);
        c.DrawRoundRect(32, 4, 28, 28, 4, 4, detail);
    }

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
        c.DrawCircle(15, 10, 31, white);
        c.DrawRect(-16, 10, 62, 72, white);
        c.DrawRect(54, -70, 16, 152, white);
        using var spire = Polygon(54, -70, 62, -96, 70, -70);
        c.DrawPath(spire, white);
        c.DrawRect(78, 12, 22, 70, white);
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
        using var face = Polygon(-14, -50, 76, 78, 10, 78);
        using var shade = new SKPaint { IsAntialias = true, Color = detail.Color.WithAlpha(90) };
        c.DrawPath(face, shade);
        c.DrawRect(-108, 78, 216, 8, white);
    }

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
        using var ears = new SKPath();
        ears.AddPath(Polygon(-82, -20, -70, -96, -22, -62));
        ears.AddPath(Polygon(82, -20, 70, -96, 22, -62));
        c.DrawPath(ears, white);
        c.DrawOval(0, 8, 88, 76, white);
        c.DrawOval(-32, -4, 10, 15, detail);
        c.DrawOval(32, -4, 10, 15, detail);
        using var nose = Polygon(-10, 20, 10, 20, 0, 31);
        c.DrawPath(nose, detail);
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
            c.RotateDegrees(angle, 0, 90);
            c.DrawRoundRect(-52, -84, 104, 150, 14, 14, back);
            c.Restore();
        }

        c.DrawRoundRect(-56, -82, 112, 160, 16, 16, white);
        Star(c, detail, 0, -2, 40);
    }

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
