using System.Buffers.Binary;

namespace Kalimat.Platform.Ui;

/// <summary>
/// A picture as the game holds it: its encoded bytes and size. Drawing backends decode the
/// bytes into textures of their own (kept in <see cref="BackendCache"/>). A live picture (a
/// camera feed, a playing video) has no encoded bytes: its pixels arrive as raw frames in
/// <see cref="Live"/>, and backends update their texture in place.
/// </summary>
public sealed class Picture
{
    private Picture(string name, byte[] encoded, int width, int height, LiveFrames? live = null)
    {
        Name = name;
        Encoded = encoded;
        Width = width;
        Height = height;
        Live = live;
    }

    public string Name { get; }
    public byte[] Encoded { get; }
    public int Width { get; }
    public int Height { get; }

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
