using System.Runtime.InteropServices;
using Kalimat.Desktop.Rendering;
using Raylib_cs;

namespace Kalimat.Desktop.Media;

/// <summary>Reads the frame just drawn from the window's back buffer (before it is presented), as the screenshots do.</summary>
internal static class ScreenGrab
{
    /// <summary>The canvas part of the window (without the bars), scaled to <paramref name="width"/> × <paramref name="height"/>, as RGB.</summary>
    public static unsafe bool Read(CanvasMapping mapping, int width, int height, byte[] rgb)
    {
        // The back buffer may have more pixels than the window has points (a scaled display).
        var bw = Raylib.GetRenderWidth();
        var bh = Raylib.GetRenderHeight();
        if (bw <= 0 || bh <= 0 || width <= 0 || height <= 0 || rgb.Length < width * height * 3)
        {
            return false;
        }

        var sx = bw / (float)Math.Max(1, Raylib.GetScreenWidth());
        var sy = bh / (float)Math.Max(1, Raylib.GetScreenHeight());
        var x = Math.Clamp((int)MathF.Round(mapping.OffsetX * sx), 0, bw - 1);
        var y = Math.Clamp((int)MathF.Round(mapping.OffsetY * sy), 0, bh - 1);
        var crop = new PixelRect(x, y, Math.Clamp((int)MathF.Round(mapping.ScreenWidth * sx), 1, bw - x), Math.Clamp((int)MathF.Round(mapping.ScreenHeight * sy), 1, bh - y));
        // Only the screen's part, rows bottom first, straight into a kept buffer: no copy of the whole
        // back buffer turned upside down byte by byte.
        var bytes = crop.Width * crop.Height * 4;
        if (_buffer.Length < bytes)
        {
            _buffer = new byte[bytes];
        }

        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = _buffer)
        {
            if (!TryReadPixels(crop.X, bh - crop.Bottom, crop.Width, crop.Height, p))
            {
                // No OpenGL library of that name: Raylib's copy of the whole buffer, rows top first.
                var whole = Rlgl.ReadScreenPixels(bw, bh);
                if (whole == null)
                {
                    return false;
                }

                Shrink(new ReadOnlySpan<byte>(whole, bw * bh * 4), bw, crop, rgb, width, height);
                Raylib.MemFree(whole);
                return true;
            }
        }

        Shrink(_buffer.AsSpan(0, bytes), crop.Width, new PixelRect(0, 0, crop.Width, crop.Height), rgb, width, height, bottomUp: true);
        return true;
    }

    private static byte[] _buffer = [];
    private static bool _noGl;

    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern unsafe void GlReadPixels(int x, int y, int width, int height, int format, int type, byte* data);

    private static unsafe bool TryReadPixels(int x, int y, int width, int height, byte* data)
    {
        if (_noGl)
        {
            return false;
        }

        try
        {
            GlReadPixels(x, y, width, height, GlRgba, GlUnsignedByte, data);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _noGl = true;
            return false;
        }
    }

    /// <summary>
    /// The part <paramref name="crop"/> of an RGBA picture <paramref name="stride"/> pixels wide, scaled to
    /// <paramref name="width"/> × <paramref name="height"/> as RGB: each pixel the mean of four samples spread over the
    /// source pixels it stands for, so text and edges shrink smoothly without reading every source pixel (a recording
    /// of a large window costs a few milliseconds a frame, not the tens a full filter takes). <paramref name="bottomUp"/>:
    /// the picture's rows are stored bottom first, as OpenGL reads them.
    /// </summary>
    public static void Shrink(ReadOnlySpan<byte> rgba, int stride, PixelRect crop, Span<byte> rgb, int width, int height, bool bottomUp = false)
    {
        var rows = rgba.Length / 4 / stride;
        var fx = crop.Width / (float)width;
        var fy = crop.Height / (float)height;
        var last = rows - 1;
        for (var oy = 0; oy < height; oy++)
        {
            var y0 = Math.Clamp(crop.Y + (int)((oy + 0.25f) * fy), crop.Y, Math.Min(crop.Bottom - 1, last));
            var y1 = Math.Clamp(crop.Y + (int)((oy + 0.75f) * fy), crop.Y, Math.Min(crop.Bottom - 1, last));
            var row0 = (bottomUp ? last - y0 : y0) * stride;
            var row1 = (bottomUp ? last - y1 : y1) * stride;
            var d = oy * width * 3;
            for (var ox = 0; ox < width; ox++)
            {
                var x0 = Math.Clamp(crop.X + (int)((ox + 0.25f) * fx), crop.X, crop.Right - 1);
                var x1 = Math.Clamp(crop.X + (int)((ox + 0.75f) * fx), crop.X, crop.Right - 1);
                var a = (row0 + x0) * 4;
                var b = (row0 + x1) * 4;
                var c = (row1 + x0) * 4;
                var e = (row1 + x1) * 4;
                for (var k = 0; k < 3; k++)
                {
                    rgb[d + k] = (byte)((rgba[a + k] + rgba[b + k] + rgba[c + k] + rgba[e + k] + 2) >> 2);
                }

                d += 3;
            }
        }
    }
}
