using Kalimat.Platform.Ui;
using Raylib_cs;
using SkiaSharp;

namespace Kalimat.Desktop.Rendering;

/// <summary>A picture's decoded texture, kept in <see cref="Picture.BackendCache"/>.</summary>
internal sealed class PictureTexture
{
    public Texture2D Texture;
    public bool Failed;
}

/// <summary>
/// Decodes pictures into textures on first draw. Skia decodes (PNG, JPEG, WebP alike); a few
/// per frame at most, so a screen full of new pictures does not stall one frame.
/// </summary>
internal sealed class PictureTextures : IDisposable
{
    private const int DecodesPerFrame = 6;
    private readonly List<PictureTexture> _loaded = [];
    private int _decodedThisFrame;

    public void BeginFrame() => _decodedThisFrame = 0;

    /// <summary>The texture, or null while it is not decoded yet or could not be.</summary>
    public PictureTexture? Get(Picture picture)
    {
        if (picture.BackendCache is PictureTexture t)
        {
            return t.Failed ? null : t;
        }

        if (_decodedThisFrame >= DecodesPerFrame)
        {
            return null;
        }

        _decodedThisFrame++;
        var result = Decode(picture.Encoded);
        picture.BackendCache = result;
        if (!result.Failed)
        {
            _loaded.Add(result);
        }

        return result.Failed ? null : result;
    }

    /// <summary>The decoded texture; a picture that cannot be decoded, or whose size is over the picture bound, is marked failed.</summary>
    public static PictureTexture Decode(byte[] encoded)
    {
        try
        {
            return DecodeChecked(encoded);
        }
        catch (Exception)
        {
            // Whatever a crafted file does to the decoder, the tile keeps its placeholder.
            return new PictureTexture { Failed = true };
        }
    }

    private static PictureTexture DecodeChecked(byte[] encoded)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(encoded));
        if (codec is null || Picture.SizeProblem(codec.Info.Width, codec.Info.Height) is not null
            || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            return new PictureTexture { Failed = true };
        }

        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        if (bitmap.GetPixels() == IntPtr.Zero)
        {
            return new PictureTexture { Failed = true };
        }

        var status = codec.GetPixels(info, bitmap.GetPixels());
        if (status is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            return new PictureTexture { Failed = true };
        }

        Texture2D texture;
        unsafe
        {
            var image = new Image
            {
                Data = (void*)bitmap.GetPixels(),
                Width = info.Width,
                Height = info.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        // Tiles are drawn well below their pixel size: mipmaps keep them smooth.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new PictureTexture { Texture = texture };
    }

    public void Dispose()
    {
        foreach (var t in _loaded)
        {
            Raylib.UnloadTexture(t.Texture);
        }

        _loaded.Clear();
    }
}
