using System.Buffers.Binary;

namespace Kalimat.Platform.Ui;

/// <summary>
/// A picture as the game holds it: its encoded bytes and size. Drawing backends decode the
/// bytes into textures of their own (kept in <see cref="BackendCache"/>). A picture that can
/// read its bytes again (a downloaded one fetches them again) may let them go once a texture
/// exists, so a catalogue's pictures are not all held twice. A live picture (a camera feed, a
/// playing video) has no encoded bytes: its pixels arrive as raw frames in <see cref="Live"/>,
/// and backends update their texture in place.
/// </summary>
public sealed class Picture
{
    private byte[]? _encoded;
    private Func<CancellationToken, Task<byte[]?>>? _reread;

    private Picture(string name, byte[] encoded, int width, int height, LiveFrames? live = null)
    {
        Name = name;
        _encoded = encoded;
        EncodedLength = encoded.Length;
        Width = width;
        Height = height;
        Live = live;
    }

    public string Name { get; }

    /// <summary>The encoded bytes, or null once they were let go (see <see cref="ReadEncodedAsync"/>).</summary>
    public byte[]? Encoded => Volatile.Read(ref _encoded);

    /// <summary>The length of the encoded bytes, held or not.</summary>
    public int EncodedLength { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether the bytes can be had again after <see cref="DropEncoded"/>.</summary>
    public bool CanReread => _reread is not null;

    /// <summary>
    /// Gives the picture a way to read its bytes again (any thread; null when they cannot be
    /// had), which lets <see cref="DropEncoded"/> free them.
    /// </summary>
    public void AllowReread(Func<CancellationToken, Task<byte[]?>> reread) => _reread = reread ?? throw new ArgumentNullException(nameof(reread));

    /// <summary>Lets go of the encoded bytes when they can be read again; otherwise keeps them.</summary>
    public void DropEncoded()
    {
        if (_reread is not null)
        {
            Volatile.Write(ref _encoded, null);
        }
    }

    /// <summary>
    /// The encoded bytes: the ones held, or read again for a picture that let them go. Bytes
    /// read again are not kept, and are refused (null) unless they are a picture of the same
    /// size; null too when they cannot be had.
    /// </summary>
    public async Task<byte[]?> ReadEncodedAsync(CancellationToken ct = default)
    {
        if (Encoded is { } held)
        {
            return held;
        }

        if (_reread is null)
        {
            return null;
        }

        var bytes = await _reread(ct).ConfigureAwait(false);
        return bytes is not null && TryDecode(bytes, Name) is { } again && again.Width == Width && again.Height == Height ? bytes : null;
    }

    /// <summary>The frames of a live picture; null for a picture read from a file.</summary>
    public LiveFrames? Live { get; }

    /// <summary>A live picture of a fixed size whose frames are handed in through <see cref="Live"/>.</summary>
    public static Picture CreateLive(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (SizeProblem(width, height) is { } problem)
        {
            throw new ArgumentOutOfRangeException(nameof(width), problem);
        }

        return new Picture(name, [], width, height, new LiveFrames(width, height));
    }

    /// <summary>Set by a drawing backend to its decoded texture.</summary>
    public object? BackendCache { get; set; }

    /// <summary>The longest side a picture may have: a larger one is refused before anything decodes it.</summary>
    public const int MaxSide = 4096;

    /// <summary>The most pixels a picture may have (16 megapixels, 64 MB once decoded).</summary>
    public const long MaxPixels = 16L * 1024 * 1024;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads a PNG or JPEG; null when the bytes are neither, are truncated, or claim a size over the bound.</summary>
    public static Picture? TryDecode(byte[] bytes, string name = "") => TryDecode(bytes, name, out _);

    /// <summary>
    /// Reads a PNG or JPEG header. The size it claims is checked against <see cref="MaxSide"/>
    /// and <see cref="MaxPixels"/> here, because a few hundred bytes can announce a picture
    /// whose pixels would not fit in memory. <paramref name="problem"/> says why a picture was
    /// refused.
    /// </summary>
    public static Picture? TryDecode(byte[] bytes, string name, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int w, h;
        if (bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual(PngSignature)
            && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            w = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
            h = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
            if (w <= 0 || h <= 0)
            {
                problem = "the PNG header gives no size";
                return null;
            }
        }
        else if (bytes.Length > 4 && bytes[0] == 0xFF && bytes[1] == 0xD8)
        {
            if (!TryReadJpegSize(bytes, out w, out h))
            {
                problem = "the JPEG has no readable size";
                return null;
            }
        }
        else
        {
            problem = "not a PNG or JPEG";
            return null;
        }

        problem = SizeProblem(w, h);
        return problem is null ? new Picture(name, bytes, w, h) : null;
    }

    /// <summary>Why a picture of this size is refused, or null when it is within the bound.</summary>
    public static string? SizeProblem(long width, long height) =>
        width > MaxSide || height > MaxSide || width * height > MaxPixels
            ? "the picture is too large (" + width + " x " + height + " pixels; at most " + MaxSide + " a side)"
            : null;

    private static bool TryReadJpegSize(byte[] b, out int width, out int height)
    {
        width = height = 0;
        var i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF)
            {
                return false;
            }

            var marker = b[i + 1];
            var len = (b[i + 2] << 8) | b[i + 3];
            // Start-of-frame markers carry the size; C4, C8 and CC are not frames.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                height = (b[i + 5] << 8) | b[i + 6];
                width = (b[i + 7] << 8) | b[i + 8];
                return width > 0 && height > 0;
            }

            i += 2 + len;
        }

        return false;
    }
}
