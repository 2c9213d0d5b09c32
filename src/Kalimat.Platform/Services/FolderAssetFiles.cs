namespace Kalimat.Platform.Services;

/// <summary>
/// Asset files read from the file system: the installed program's folder, or a build's output in
/// tests. Only regular files are read (<see cref="OutsideFile"/>).
/// </summary>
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
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return null;
        }

        // Read on the main thread while a scene loads: a pipe or a device placed there must not block it.
        return OutsideFile.ReadRegular(path, maxBytes, out var problem)
            ?? throw new InvalidDataException("the asset " + Path.GetFileName(path) + " cannot be read: " + problem);
    }
}
