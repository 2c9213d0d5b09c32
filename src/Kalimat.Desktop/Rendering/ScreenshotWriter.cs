using Kalimat.Platform.Services;
using Raylib_cs;
using SkiaSharp;

namespace Kalimat.Desktop.Rendering;

/// <summary>Saves the window's back buffer as a PNG, between drawing a frame and presenting it.</summary>
internal sealed class ScreenshotWriter(IDebugLog log)
{
    private readonly List<string> _pending = [];

    /// <summary>Saves a picture of the next drawn frame.</summary>
    public void Request(string path) => _pending.Add(path);

    public bool HasPending => _pending.Count > 0;

    /// <summary>
    /// Writes every requested picture of the frame just drawn; <paramref name="keep"/> leaves the
    /// requests for a second drawing of the same frame, saved with <paramref name="suffix"/> before
    /// the extension.
    /// </summary>
    public void SavePending(string suffix = "", bool keep = false)
    {
        foreach (var path in _pending)
        {
            Save(suffix.Length == 0 ? path : Path.ChangeExtension(path, suffix + Path.GetExtension(path)));
        }

        if (!keep)
        {
            _pending.Clear();
        }
    }

    private void Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
            }

            var image = Raylib.LoadImageFromScreen();
            try
            {
                using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                unsafe
                {
                    var bytes = image.Width * image.Height * 4;
                    var dst = (byte*)bitmap.GetPixels();
                    Buffer.MemoryCopy(image.Data, dst, bytes, bytes);
                    // The back buffer's alpha means nothing on screen: save it opaque.
                    for (var i = 3; i < bytes; i += 4)
                    {
                        dst[i] = 255;
                    }
                }

                using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(full, data.ToArray());
                log.Write(LogLevel.Normal, "Screenshot saved: " + full);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write(LogLevel.Error, "Screenshot could not be saved to " + path + ": " + ex.Message);
        }
    }
}
