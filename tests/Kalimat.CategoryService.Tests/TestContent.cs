using System.Buffers.Binary;
using System.Text.Json;

namespace Kalimat.CategoryService.Tests;

/// <summary>Reads the bundled content straight from its files, independently of the service's own loader.</summary>
internal static class TestContent
{
    public static string Directory => Path.Combine(AppContext.BaseDirectory, "content");

    public static string[] CategoryFiles()
    {
        var files = System.IO.Directory.GetFiles(Path.Combine(Directory, "categories"), "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public static JsonDocument Read(string file) => JsonDocument.Parse(File.ReadAllText(file));

    /// <summary>Copies the bundled content so a test can break one file of it.</summary>
    public static void CopyTo(string target)
    {
        foreach (var file in System.IO.Directory.GetFiles(Directory, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(Directory, file));
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }
    }

    public static bool IsPng(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
        {
            return false;
        }

        width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        return true;
    }

    /// <summary>A copy of a real PNG whose header claims another size; nothing here decodes, so that is all it takes.</summary>
    public static byte[] WithClaimedSize(byte[] png, uint width, uint height)
    {
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16, 4), width);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(20, 4), height);
        return copy;
    }

    public static byte[] BundledPicture(string name) => File.ReadAllBytes(Path.Combine(Directory, "images", name));

    public static bool HasArabic(string text) => text.Any(c => c is >= '\u0600' and <= '\u06FF');
}
