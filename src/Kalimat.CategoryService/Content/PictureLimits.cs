using System.Buffers.Binary;
using System.Globalization;

namespace Kalimat.CategoryService.Content;

/// <summary>
/// The largest picture anything here serves or accepts, checked on the PNG header alone so an oversized or
/// forged file is refused before anyone spends memory decoding it. Uses nothing but the base library, so a
/// client can apply the same numbers.
/// </summary>
public static class PictureLimits
{
    /// <summary>Longest side, in pixels.</summary>
    public const int MaxSide = 4096;

    /// <summary>Most pixels in all (16 megapixels, 64 MB once decoded); the game's own check uses the same two numbers.</summary>
    public const long MaxPixels = 16L * 1024 * 1024;

    // Signature, then the IHDR chunk: length 13, type, width, height, five one-byte fields, CRC.
    private const int HeaderLength = 8 + 4 + 4 + 13 + 4;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from the IHDR chunk that must open every PNG; false when the bytes are no PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        // A PNG holds at least one more chunk after its header, so a file that ends with the header is cut short.
        if (bytes.Length <= HeaderLength || !bytes[..8].SequenceEqual(Signature)
            || BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(8, 4)) != 13 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        var w = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4));
        var h = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4));
        // The format allows 1 to 2^31 - 1 pixels a side.
        if (w is 0 or > int.MaxValue || h is 0 or > int.MaxValue)
        {
            return false;
        }

        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>Null for a PNG within the bounds; otherwise the reason, worded for a log line.</summary>
    public static string? CheckPng(ReadOnlySpan<byte> bytes)
    {
        if (!TryReadPngSize(bytes, out var width, out var height))
        {
            return "not a PNG picture";
        }

        if (width > MaxSide || height > MaxSide)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{width}x{height} pixels, more than {MaxSide} pixels a side");
        }

        if ((long)width * height > MaxPixels)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{width}x{height} pixels, more than {MaxPixels / (1024 * 1024)} megapixels");
        }

        return null;
    }
}
