namespace Kalimat.Platform.Services;

/// <summary>Asset files read from the file system: the installed program's folder, or a build's output in tests.</summary>
public sealed class FolderAssetFiles : IAssetFiles
{
    public IReadOnlyList<string> List(string folder, string extension, int maxFiles)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(extension);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var files = Directory.EnumerateFiles(folder, "*" + extension).Order(StringComparer.Ordinal).ToList();
        return files.Count > maxFiles
            ? throw new InvalidDataException("the asset folder " + Path.GetFileName(folder) + " holds more than " + maxFiles + " " + extension + " files")
            : files;
    }

    public byte[]? Read(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            return null;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes)
        {
            throw new InvalidDataException("the asset " + Path.GetFileName(path) + " is larger than " + maxBytes + " bytes");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
