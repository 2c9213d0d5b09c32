using Kalimat.Desktop.Rendering;
using Raylib_cs;

namespace Kalimat.Desktop.Media;

/// <summary>Reads the frame just drawn from the window's back buffer (before it is presented), as the screenshots do.</summary>
internal static class ScreenGrab
{
    /// <summary>The canvas part of the window (without the bars), scaled to <paramref name="width"/> × <paramref name="height"/>, as RGB.</summary>
    public static unsafe bool Read(CanvasMapping mapping, int width, int height, byte[] rgb)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || rgb.Length < width * height * 3)
            {
                return false;
            }

            // The back buffer may have more pixels than the window has points (a scaled display).
            var sx = image.Width / (float)Math.Max(1, Raylib.GetScreenWidth());
            var sy = image.Height / (float)Math.Max(1, Raylib.GetScreenHeight());
            // Whole pixels: Raylib sizes the cropped copy from the rectangle's product but copies whole rows.
            var x = Math.Clamp((int)MathF.Round(mapping.OffsetX * sx), 0, image.Width - 1);
            var y = Math.Clamp((int)MathF.Round(mapping.OffsetY * sy), 0, image.Height - 1);
            var w = Math.Clamp((int)MathF.Round(mapping.ScreenWidth * sx), 1, image.Width - x);
            var h = Math.Clamp((int)MathF.Round(mapping.ScreenHeight * sy), 1, image.Height - y);
            var crop = new Rectangle(x, y, w, h);
            Raylib.ImageCrop(ref image, crop);
            Raylib.ImageResize(ref image, width, height);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (image.Width != width || image.Height != height)
            {
                return false;
            }

            fixed (byte* dst = rgb)
            {
                var bytes = width * height * 3;
                Buffer.MemoryCopy(image.Data, dst, rgb.Length, bytes);
            }

            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
