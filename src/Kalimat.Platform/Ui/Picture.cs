using System.Buffers.Binary;

namespace Kalimat.Platform.Ui;

/// <summary>
/// A picture as the game holds it: its encoded bytes and size. Drawing backends decode the
/// bytes into textures of their own (kept in <see cref="BackendCache"/>).
/// </summary>
public sealed class Picture
{
    private Picture(string name, byte[] encoded, int width, int height)
    {
        Name = name;
        Encoded = encoded;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public byte[] Encoded { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Set by a drawing backend to its decoded texture.</summary>
    public object? BackendCache { get; set; }

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads a PNG or JPEG; null when the bytes are neither or are truncated.</summary>
    public static Picture? TryDecode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual(PngSignature)
            && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            var w = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
            var h = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
            return w > 0 && h > 0 ? new Picture(name, bytes, w, h) : null;
        }

        if (bytes.Length > 4 && bytes[0] == 0xFF && bytes[1] == 0xD8)
        {
            return TryReadJpegSize(bytes, out var w, out var h) ? new Picture(name, bytes, w, h) : null;
        }

        return null;
    }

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
