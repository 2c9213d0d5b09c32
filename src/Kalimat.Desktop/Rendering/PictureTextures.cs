using System.Collections.Concurrent;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;
using Raylib_cs;
using SkiaSharp;

namespace Kalimat.Desktop.Rendering;

/// <summary>A picture's texture at the size it is drawn, kept in <see cref="Picture.BackendCache"/>.</summary>
internal sealed class PictureTexture
{
    public Texture2D Texture;
    public bool Loaded;
    public bool Failed;
    public bool Mipmaps;
    /// <summary>A decode is running on a worker (or its result waits for upload).</summary>
    public bool Decoding;
    /// <summary>The size the texture is (or is being) made at, in pixels.</summary>
    public int Width;
    public int Height;
    /// <summary>The largest size it has been asked for.</summary>
    public int WantW;
    public int WantH;
    public long LastDrawn;
    /// <summary>The frame before which a picture whose bytes could not be had again is not asked for again.</summary>
    public long RetryAt;
    public long Bytes;
    public Picture Picture = null!;
}

/// <summary>Decoded pixels ready for upload (RGBA, unpremultiplied), or a picture that could not be read.</summary>
internal sealed class DecodedPicture
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Pixels { get; init; }
}

/// <summary>What turns encoded pictures into textures: decoding (any thread) and uploading (the window's thread).</summary>
internal interface IPictureBackend
{
    /// <summary>Decodes the bytes scaled to fit in <paramref name="maxW"/> × <paramref name="maxH"/>; null when they are no picture.</summary>
    DecodedPicture? Decode(byte[] encoded, int maxW, int maxH);

    Texture2D Upload(DecodedPicture pixels);

    void GenerateMipmaps(ref Texture2D texture);

    void Unload(Texture2D texture);
}

/// <summary>
/// Pictures as textures at the largest size at which they are drawn (never larger than the
/// picture), decoded on worker threads when they first come into view and uploaded in a later
/// frame; mipmaps only for a picture drawn well below its texture's size. A texture nobody drew
/// for <see cref="EvictAfterFrames"/> drawn frames is released, and so are the least recently
/// drawn ones while the textures exceed <see cref="BudgetBytes"/>; a released picture is
/// decoded again when it comes back into view. Once a texture is made, a picture that can read
/// its bytes again lets them go; a texture made again reads them on the worker first.
/// </summary>
internal sealed class PictureTextures : IDisposable
{
    public const long DefaultBudgetBytes = 32L << 20;
    public const long EvictAfterFrames = 300;

    /// <summary>Frames before bytes that could not be read again are asked for once more.</summary>
    public const long RetryAfterFrames = 120;

    private const int UploadsPerFrame = 8;

    /// <summary>
    /// Decodes in flight at once, from start until upload: a large picture's pixels take tens of
    /// megabytes, so a screen of them decoded together would spike memory.
    /// </summary>
    public const int MaxDecoding = 2;

    private readonly IPictureBackend _backend;
    private readonly IDebugLog? _log;
    private readonly bool _workers;
    private readonly List<PictureTexture> _resident = [];
    private readonly ConcurrentQueue<(PictureTexture Entry, DecodedPicture? Pixels, int W, int H, bool Unread)> _done = new();
    private readonly Queue<PictureTexture> _waiting = new();
    private long _frame;
    private long _bytes;
    private int _decoding;
    private bool _pending;

    public PictureTextures(IPictureBackend? backend = null, bool decodeOnWorkers = true, long budgetBytes = DefaultBudgetBytes, IDebugLog? log = null)
    {
        _backend = backend ?? new RaylibPictureBackend();
        _log = log;
        _workers = decodeOnWorkers;
        BudgetBytes = budgetBytes;
    }

    public long BudgetBytes { get; }

    /// <summary>Bytes held by uploaded textures.</summary>
    public long ResidentBytes => _bytes;

    public int ResidentCount => _resident.Count;

    /// <summary>A picture asked for in the last frame is still being decoded: draw again soon.</summary>
    public bool Pending => _pending || _decoding > 0 || !_done.IsEmpty || _waiting.Count > 0;

    /// <summary>Uploads finished decodes (a few per frame) and releases textures out of use.</summary>
    public void BeginFrame()
    {
        _frame++;
        _pending = false;
        for (var i = 0; i < UploadsPerFrame && _done.TryDequeue(out var d); i++)
        {
            Interlocked.Decrement(ref _decoding);
            Finish(d.Entry, d.Pixels, d.W, d.H, d.Unread);
        }

        while (_decoding < MaxDecoding && _waiting.TryDequeue(out var next))
        {
            RunDecode(next);
        }

        if (_frame % 30 == 0 || _bytes > BudgetBytes)
        {
            Evict();
        }
    }

    /// <summary>
    /// The texture of a picture drawn at about <paramref name="drawW"/> × <paramref name="drawH"/>
    /// pixels, or null while it is being made or when the picture cannot be read.
    /// </summary>
    public PictureTexture? Get(Picture picture, float drawW, float drawH, bool preserveAspect = true)
    {
        var entry = picture.BackendCache as PictureTexture;
        if (entry is null)
        {
            entry = new PictureTexture { Picture = picture };
            picture.BackendCache = entry;
        }

        if (entry.Failed)
        {
            return null;
        }

        entry.LastDrawn = _frame;
        var (w, h) = TargetSize(picture, drawW, drawH, preserveAspect);
        entry.WantW = Math.Max(entry.WantW, w);
        entry.WantH = Math.Max(entry.WantH, h);
        // A texture is remade only when it is wanted clearly larger than it is.
        var larger = entry.WantW > entry.Width * 1.15f + 1 || entry.WantH > entry.Height * 1.15f + 1;
        if ((!entry.Loaded || larger) && !entry.Decoding && _frame >= entry.RetryAt)
        {
            StartDecode(entry);
        }

        if (!entry.Loaded)
        {
            // Waiting to try reading again is no reason to keep drawing.
            _pending |= entry.Decoding;
            return null;
        }

        if (!entry.Mipmaps && (w < entry.Width * 0.7f || h < entry.Height * 0.7f))
        {
            // Drawn well below its size somewhere (a smaller view of the same picture): smooth it.
            _backend.GenerateMipmaps(ref entry.Texture);
            entry.Mipmaps = true;
            Account(entry, entry.Bytes * 4 / 3);
        }

        return entry;
    }

    /// <summary>The picture is still on screen though not drawn again this frame (its part of the screen did not change): its texture stays.</summary>
    public void Keep(Picture picture)
    {
        if (picture.BackendCache is PictureTexture entry)
        {
            entry.LastDrawn = _frame;
        }
    }

    /// <summary>
    /// Decodes a picture at its own size into a texture; one that cannot be decoded, or whose
    /// size is over the picture bound, is marked failed.
    /// </summary>
    public static PictureTexture Decode(byte[] encoded, IDebugLog? log = null)
    {
        var backend = new RaylibPictureBackend();
        DecodedPicture? pixels;
        try
        {
            pixels = backend.Decode(encoded, int.MaxValue, int.MaxValue);
        }
        catch (Exception ex)
        {
            // Whatever a crafted file does to the decoder, the tile keeps its placeholder.
            log?.Write(LogLevel.Warning, "Picture: could not be decoded (" + ex.GetType().Name + ": " + ex.Message + ")");
            pixels = null;
        }

        return pixels is null
            ? new PictureTexture { Failed = true }
            : new PictureTexture { Texture = backend.Upload(pixels), Loaded = true, Width = pixels.Width, Height = pixels.Height };
    }

    /// <summary>
    /// The size a picture's texture needs to be drawn crisp in a box of the given pixel size:
    /// fitted with its aspect kept, or stretched to the box, and never above its own size.
    /// </summary>
    public static (int W, int H) TargetSize(Picture picture, float drawW, float drawH, bool preserveAspect)
    {
        var pw = Math.Max(1, picture.Width);
        var ph = Math.Max(1, picture.Height);
        var sx = Math.Min(1f, Math.Max(0, drawW) / pw);
        var sy = Math.Min(1f, Math.Max(0, drawH) / ph);
        if (preserveAspect)
        {
            sx = sy = Math.Min(sx, sy);
        }

        return (Math.Clamp((int)MathF.Ceiling(pw * sx - 0.01f), 1, pw), Math.Clamp((int)MathF.Ceiling(ph * sy - 0.01f), 1, ph));
    }

    private void StartDecode(PictureTexture entry)
    {
        entry.Decoding = true;
        if (_workers && _decoding >= MaxDecoding)
        {
            // Started by a later frame, at the size wanted by then.
            _waiting.Enqueue(entry);
            return;
        }

        RunDecode(entry);
    }

    private void RunDecode(PictureTexture entry)
    {
        var (w, h) = (entry.WantW, entry.WantH);
        Interlocked.Increment(ref _decoding);
        var picture = entry.Picture;
        if (picture.Encoded is { } encoded)
        {
            if (!_workers)
            {
                _done.Enqueue((entry, SafeDecode(picture.Name, encoded, w, h), w, h, false));
                return;
            }

            ThreadPool.UnsafeQueueUserWorkItem(_ => _done.Enqueue((entry, SafeDecode(picture.Name, encoded, w, h), w, h, false)), null);
            return;
        }

        // Let go after an earlier texture: read again first, never on the window's thread when workers are on.
        if (!_workers)
        {
            _done.Enqueue(DecodeAgain(entry, picture.ReadEncodedAsync().GetAwaiter().GetResult(), w, h));
            return;
        }

        _ = Task.Run(async () => _done.Enqueue(DecodeAgain(entry, await picture.ReadEncodedAsync().ConfigureAwait(false), w, h)));
    }

    private (PictureTexture, DecodedPicture?, int, int, bool) DecodeAgain(PictureTexture entry, byte[]? encoded, int w, int h)
    {
        if (encoded is null)
        {
            _log?.Write(LogLevel.Warning, "Picture '" + entry.Picture.Name + "' could not be read again; asked for again later");
            return (entry, null, w, h, true);
        }

        return (entry, SafeDecode(entry.Picture.Name, encoded, w, h), w, h, false);
    }

    private DecodedPicture? SafeDecode(string name, byte[] encoded, int w, int h)
    {
        try
        {
            return _backend.Decode(encoded, w, h);
        }
        catch (Exception ex)
        {
            // A picture that breaks the decoder is drawn as an empty view; the log names it.
            _log?.Write(LogLevel.Warning, "Picture '" + name + "' could not be decoded (" + ex.GetType().Name + ": " + ex.Message + ")");
            return null;
        }
    }

    private void Finish(PictureTexture entry, DecodedPicture? pixels, int w, int h, bool unread)
    {
        entry.Decoding = false;
        if (unread)
        {
            // The bytes could not be fetched again (the service is away): not a broken picture, try later.
            entry.RetryAt = _frame + RetryAfterFrames;
            return;
        }

        if (pixels is null)
        {
            entry.Failed = !entry.Loaded;
            return;
        }

        // Released meanwhile and out of view: nothing to upload.
        if (_frame - entry.LastDrawn > EvictAfterFrames)
        {
            return;
        }

        if (entry.Loaded)
        {
            Release(entry);
        }

        entry.Texture = _backend.Upload(pixels);
        entry.Width = pixels.Width;
        entry.Height = pixels.Height;
        entry.WantW = Math.Max(entry.WantW, w);
        entry.WantH = Math.Max(entry.WantH, h);
        entry.Loaded = true;
        entry.Mipmaps = false;
        // The texture is what is drawn now; the bytes are read again should it ever be made again.
        entry.Picture.DropEncoded();
        _resident.Add(entry);
        Account(entry, (long)pixels.Width * pixels.Height * 4);
    }

    private void Account(PictureTexture entry, long bytes)
    {
        _bytes += bytes - entry.Bytes;
        entry.Bytes = bytes;
    }

    private void Release(PictureTexture entry)
    {
        _backend.Unload(entry.Texture);
        entry.Texture = default;
        entry.Loaded = false;
        entry.Mipmaps = false;
        entry.Width = entry.Height = 0;
        // Asked for again from scratch when it comes back, at the size it is then drawn.
        entry.WantW = entry.WantH = 0;
        _bytes -= entry.Bytes;
        entry.Bytes = 0;
        _resident.Remove(entry);
    }

    private void Evict()
    {
        for (var i = _resident.Count - 1; i >= 0; i--)
        {
            if (_frame - _resident[i].LastDrawn > EvictAfterFrames)
            {
                Release(_resident[i]);
            }
        }

        if (_bytes <= BudgetBytes)
        {
            return;
        }

        // Over budget: the least recently drawn go first; what this frame draws stays.
        _resident.Sort(static (a, b) => a.LastDrawn.CompareTo(b.LastDrawn));
        while (_bytes > BudgetBytes && _resident.Count > 0 && _resident[0].LastDrawn < _frame - 1)
        {
            Release(_resident[0]);
        }
    }

    public void Dispose()
    {
        foreach (var t in _resident.ToArray())
        {
            Release(t);
        }
    }
}

/// <summary>Skia decodes (PNG, JPEG, WebP alike) and scales; Raylib uploads.</summary>
internal sealed class RaylibPictureBackend : IPictureBackend
{
    public DecodedPicture? Decode(byte[] encoded, int maxW, int maxH)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(encoded));
        // Refused from the header, before any pixel memory is asked for.
        if (codec is null || Picture.SizeProblem(codec.Info.Width, codec.Info.Height) is not null
            || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            return null;
        }

        // JPEG decodes straight at a half, a quarter or an eighth of its size when that is enough.
        var full = codec.Info;
        var scale = Math.Min(1f, Math.Max((float)maxW / full.Width, (float)maxH / full.Height));
        var dims = codec.GetScaledDimensions(scale);
        if (dims.Width < maxW || dims.Height < maxH)
        {
            dims = new SKSizeI(full.Width, full.Height);
        }

        var info = new SKImageInfo(dims.Width, dims.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        if (bitmap.GetPixels() == IntPtr.Zero)
        {
            return null;
        }

        var status = codec.GetPixels(info, bitmap.GetPixels());
        if (status is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            return null;
        }

        if (dims.Width <= maxW && dims.Height <= maxH)
        {
            return new DecodedPicture { Width = dims.Width, Height = dims.Height, Pixels = bitmap.Bytes };
        }

        var w = Math.Clamp(maxW, 1, dims.Width);
        var h = Math.Clamp(maxH, 1, dims.Height);
        var target = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var scaled = new SKBitmap(target);
        using var image = SKImage.FromBitmap(bitmap);
        // Mipmapped sampling keeps strong reductions smooth.
        if (!image.ScalePixels(scaled.PeekPixels(), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)))
        {
            return null;
        }

        return new DecodedPicture { Width = w, Height = h, Pixels = scaled.Bytes };
    }

    public Texture2D Upload(DecodedPicture pixels)
    {
        Texture2D texture;
        unsafe
        {
            fixed (byte* p = pixels.Pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = pixels.Width,
                    Height = pixels.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void GenerateMipmaps(ref Texture2D texture)
    {
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    }

    public void Unload(Texture2D texture) => Raylib.UnloadTexture(texture);
}
