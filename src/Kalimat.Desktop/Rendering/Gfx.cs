/*
 * Wraps Raylib drawing calls so that a run of them can be captured and made again later. Each Gfx
 * method first hands a GfxCall to the attached GfxRecording, then makes the call itself, so
 * attaching a recording leaves the drawing as it was. GfxCall is one flat struct shared by all
 * operations, and its Op decides which fields count and what they mean. Replay reads the same
 * fields back in a switch, so a Gfx method, its GfxOp member and its Replay case must change
 * together. Clear the recording before capturing a new frame, since calls otherwise pile up behind
 * the old ones.
 */
using System.Numerics;
using Raylib_cs;

namespace Kalimat.Desktop.Rendering;

/// <summary>
/// The Raylib drawing calls the renderer makes, passed straight through; while a
/// <see cref="GfxRecording"/> is attached each call is also noted, so a benchmark can replay a
/// frame's own calls and compare the renderer's cost with the bare drawing.
/// </summary>
internal static class Gfx
{
    /// <summary>When set, every call is recorded here as well as made.</summary>
    public static GfxRecording? Recording { get; set; }

    /// <summary>
    /// The pattern of this class: with no recording attached, the null-conditional call skips its
    /// argument too, so the GfxCall is not even built and the wrapper costs one null test.
    /// </summary>
    public static void ClearBackground(Color c)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.Clear, C = c });
        Raylib.ClearBackground(c);
    }

    public static void BeginScissorMode(int x, int y, int w, int h)
    {
        // The whole-pixel bounds travel as floats in A and are cast back in Replay; a float holds
        // integers exactly up to 16,777,216, so window coordinates survive the round trip.
        Recording?.Add(new GfxCall { Op = GfxOp.Scissor, A = new Rectangle(x, y, w, h) });
        Raylib.BeginScissorMode(x, y, w, h);
    }

    public static void EndScissorMode()
    {
        Recording?.Add(new GfxCall { Op = GfxOp.EndScissor });
        Raylib.EndScissorMode();
    }

    public static void BeginShaderMode(Shader s)
    {
        // Shader is a small struct of handles, so the recording holds no copy of the program
        // itself; the shader must still be loaded when the frame is replayed. The same goes for
        // the texture in T.
        Recording?.Add(new GfxCall { Op = GfxOp.Shader, S = s });
        Raylib.BeginShaderMode(s);
    }

    public static void EndShaderMode()
    {
        Recording?.Add(new GfxCall { Op = GfxOp.EndShader });
        Raylib.EndShaderMode();
    }

    public static void SetShaderValue(Shader s, int loc, Vector2 v)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.UniformVec2, S = s, I = loc, P0 = v });
        Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    }

    public static void SetShaderValue(Shader s, int loc, float v)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.UniformFloat, S = s, I = loc, F0 = v });
        Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    }

    public static void DrawTexturePro(Texture2D t, Rectangle src, Rectangle dst, Vector2 origin, float rotation, Color c)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.Texture, T = t, A = src, B = dst, P0 = origin, F0 = rotation, C = c });
        Raylib.DrawTexturePro(t, src, dst, origin, rotation, c);
    }

    public static void DrawRectangleRec(Rectangle r, Color c)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.Rect, A = r, C = c });
        Raylib.DrawRectangleRec(r, c);
    }

    public static void DrawRectangleRounded(Rectangle r, float roundness, int segments, Color c)
    {
        // F0 is the corner fraction here, not a width; RoundedLines keeps F0 for the same fraction
        // and puts its width in F1, while RectLines has its width in F0.
        Recording?.Add(new GfxCall { Op = GfxOp.Rounded, A = r, F0 = roundness, I = segments, C = c });
        Raylib.DrawRectangleRounded(r, roundness, segments, c);
    }

    public static void DrawRectangleLinesEx(Rectangle r, float width, Color c)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.RectLines, A = r, F0 = width, C = c });
        Raylib.DrawRectangleLinesEx(r, width, c);
    }

    public static void DrawRectangleRoundedLinesEx(Rectangle r, float roundness, int segments, float width, Color c)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.RoundedLines, A = r, F0 = roundness, I = segments, F1 = width, C = c });
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, width, c);
    }

    public static void DrawRectangleGradientV(int x, int y, int w, int h, Color top, Color bottom)
    {
        // Top goes in C and bottom in C2, the one operation that needs a second colour.
        Recording?.Add(new GfxCall { Op = GfxOp.Gradient, A = new Rectangle(x, y, w, h), C = top, C2 = bottom });
        Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);
    }

    public static void DrawRectanglePro(Rectangle r, Vector2 origin, float rotation, Color c)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.RectPro, A = r, P0 = origin, F0 = rotation, C = c });
        Raylib.DrawRectanglePro(r, origin, rotation, c);
    }

    public static void DrawEllipse(int cx, int cy, float rx, float ry, Color c)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.Ellipse, P0 = new Vector2(cx, cy), F0 = rx, F1 = ry, C = c });
        Raylib.DrawEllipse(cx, cy, rx, ry, c);
    }

    public static void DrawEllipseLines(int cx, int cy, float rx, float ry, Color c)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.EllipseLines, P0 = new Vector2(cx, cy), F0 = rx, F1 = ry, C = c });
        Raylib.DrawEllipseLines(cx, cy, rx, ry, c);
    }

    public static void DrawCircleV(Vector2 centre, float radius, Color c)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.Circle, P0 = centre, F0 = radius, C = c });
        Raylib.DrawCircleV(centre, radius, c);
    }

    public static void DrawCircleSector(Vector2 centre, float radius, float start, float end, int segments, Color c)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.Sector, P0 = centre, F0 = radius, F1 = start, F2 = end, I = segments, C = c });
        Raylib.DrawCircleSector(centre, radius, start, end, segments, c);
    }

    public static void DrawRing(Vector2 centre, float inner, float outer, float start, float end, int segments, Color c)
    {
        // The ring fills all four floats in the order inner, outer, start, end; the sector above
        // uses three, as radius, start, end. Replay relies on these positions.
        Recording?.Add(new GfxCall { Op = GfxOp.Ring, P0 = centre, F0 = inner, F1 = outer, F2 = start, F3 = end, I = segments, C = c });
        Raylib.DrawRing(centre, inner, outer, start, end, segments, c);
    }

    public static void DrawLineEx(Vector2 a, Vector2 b, float width, Color c)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.Line, P0 = a, P1 = b, F0 = width, C = c });
        Raylib.DrawLineEx(a, b, width, c);
    }

    public static void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Recording?.Add(new GfxCall { Op = GfxOp.Triangle, P0 = a, P1 = b, P2 = c, C = color });
        Raylib.DrawTriangle(a, b, c, color);
    }

    public static void DrawTriangleFan(Vector2[] points, int count, Color c)
    {
        // A fan has a variable number of points, which does not fit a GfxCall, so they go to the
        // recording's shared point list. The explicit test keeps that copying from happening when
        // nothing records.
        if (Recording is { } rec)
        {
            rec.Add(new GfxCall { Op = GfxOp.Fan, I = rec.AddPoints(points, count), F0 = count, C = c });
        }

        Raylib.DrawTriangleFan(points, count, c);
    }
}

/// <summary>
/// Tags a GfxCall with the drawing call it stands for. Replay's switch has no default case, so a
/// member added here without a case there is skipped silently.
/// </summary>
internal enum GfxOp
{
    Clear,
    Scissor,
    EndScissor,
    Shader,
    EndShader,
    UniformVec2,
    UniformFloat,
    Texture,
    Rect,
    Rounded,
    RectLines,
    RoundedLines,
    Gradient,
    RectPro,
    Ellipse,
    EllipseLines,
    Circle,
    Sector,
    Ring,
    Line,
    Triangle,
    Fan,
}

/// <summary>
/// One recorded call with room for the arguments of each operation; fields an operation does not
/// use stay zero. A GfxCall whose Op is not set reads as Clear, the enum's zero value.
/// </summary>
internal struct GfxCall
{
    public GfxOp Op;
    public Rectangle A;
    public Rectangle B;
    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public float F0;
    public float F1;
    public float F2;
    public float F3;
    public int I;
    public Color C;
    public Color C2;
    public Texture2D T;
    public Shader S;
}

/// <summary>A frame's drawing calls in order, replayable with Raylib directly.</summary>
internal sealed class GfxRecording
{
    private readonly List<GfxCall> _calls = [];
    /// <summary>
    /// Points of all recorded fans end to end; a Fan call finds its own by start index and count.
    /// </summary>
    private readonly List<Vector2> _points = [];
    /// <summary>
    /// Scratch array for replaying fans, since DrawTriangleFan is handed an array starting at the
    /// fan's first point. It grows when a longer fan turns up and is kept between replays.
    /// </summary>
    private Vector2[] _fan = new Vector2[16];

    public int Count => _calls.Count;

    public void Add(in GfxCall call) => _calls.Add(call);

    /// <summary>
    /// Copies the points and returns where they start: after fans of 12 and 12 points, the next one
    /// gets 24. Copying matters because the caller may refill its array, as Painter.DrawStar does
    /// with every star. The count must not exceed the array's length.
    /// </summary>
    public int AddPoints(Vector2[] points, int count)
    {
        var at = _points.Count;
        for (var i = 0; i < count; i++)
        {
            _points.Add(points[i]);
        }

        return at;
    }

    /// <summary>
    /// Both lists empty together, since the start indexes in the calls refer to the point list.
    /// Their capacity stays, so a later frame of similar size records without allocating.
    /// </summary>
    public void Clear()
    {
        _calls.Clear();
        _points.Clear();
    }

    /// <summary>Makes the recorded calls again, straight to Raylib.</summary>
    public void Replay()
    {
        // The span and the ref below read the large structs in place instead of copying each one.
        // The list must not grow or shrink meanwhile, which holds because the cases call Raylib
        // directly and so record nothing.
        var calls = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        for (var i = 0; i < calls.Length; i++)
        {
            ref var c = ref calls[i];
            switch (c.Op)
            {
                case GfxOp.Clear:
                    Raylib.ClearBackground(c.C);
                    break;
                case GfxOp.Scissor:
                    Raylib.BeginScissorMode((int)c.A.X, (int)c.A.Y, (int)c.A.Width, (int)c.A.Height);
                    break;
                case GfxOp.EndScissor:
                    Raylib.EndScissorMode();
                    break;
                case GfxOp.Shader:
                    Raylib.BeginShaderMode(c.S);
                    break;
                case GfxOp.EndShader:
                    Raylib.EndShaderMode();
                    break;
                case GfxOp.UniformVec2:
                    Raylib.SetShaderValue(c.S, c.I, c.P0, ShaderUniformDataType.Vec2);
                    break;
                case GfxOp.UniformFloat:
                    Raylib.SetShaderValue(c.S, c.I, c.F0, ShaderUniformDataType.Float);
                    break;
                case GfxOp.Texture:
                    Raylib.DrawTexturePro(c.T, c.A, c.B, c.P0, c.F0, c.C);
                    break;
                case GfxOp.Rect:
                    Raylib.DrawRectangleRec(c.A, c.C);
                    break;
                case GfxOp.Rounded:
                    Raylib.DrawRectangleRounded(c.A, c.F0, c.I, c.C);
                    break;
                case GfxOp.RectLines:
                    Raylib.DrawRectangleLinesEx(c.A, c.F0, c.C);
                    break;
                case GfxOp.RoundedLines:
                    Raylib.DrawRectangleRoundedLinesEx(c.A, c.F0, c.I, c.F1, c.C);
                    break;
                case GfxOp.Gradient:
                    Raylib.DrawRectangleGradientV((int)c.A.X, (int)c.A.Y, (int)c.A.Width, (int)c.A.Height, c.C, c.C2);
                    break;
                case GfxOp.RectPro:
                    Raylib.DrawRectanglePro(c.A, c.P0, c.F0, c.C);
                    break;
                case GfxOp.Ellipse:
                    Raylib.DrawEllipse((int)c.P0.X, (int)c.P0.Y, c.F0, c.F1, c.C);
                    break;
                case GfxOp.EllipseLines:
                    Raylib.DrawEllipseLines((int)c.P0.X, (int)c.P0.Y, c.F0, c.F1, c.C);
                    break;
                case GfxOp.Circle:
                    Raylib.DrawCircleV(c.P0, c.F0, c.C);
                    break;
                case GfxOp.Sector:
                    Raylib.DrawCircleSector(c.P0, c.F0, c.F1, c.F2, c.I, c.C);
                    break;
                case GfxOp.Ring:
                    Raylib.DrawRing(c.P0, c.F0, c.F1, c.F2, c.F3, c.I, c.C);
                    break;
                case GfxOp.Line:
                    Raylib.DrawLineEx(c.P0, c.P1, c.F0, c.C);
                    break;
                case GfxOp.Triangle:
                    Raylib.DrawTriangle(c.P0, c.P1, c.P2, c.C);
                    break;
                case GfxOp.Fan:
                    var n = (int)c.F0;
                    // The scratch array may be longer than this fan and hold leftovers from an
                    // earlier one, so n is passed to the draw rather than the array's length.
                    if (_fan.Length < n)
                    {
                        _fan = new Vector2[n];
                    }

                    for (var k = 0; k < n; k++)
                    {
                        _fan[k] = _points[c.I + k];
                    }

                    Raylib.DrawTriangleFan(_fan, n, c.C);
                    break;
            }
        }
    }
}
