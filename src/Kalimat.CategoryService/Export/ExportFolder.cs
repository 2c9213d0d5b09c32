namespace Kalimat.CategoryService.Export;

/// <summary>
/// The folder an export writes into: made by the export or found empty, never a link. Files are only ever created,
/// never overwritten (an existing name, a link included, fails the write), and only below folders this export made
/// itself, so nothing is written outside the folder and nothing already there is replaced.
/// </summary>
internal sealed class ExportFolder
{
    private const int MaxNameLength = 255;

    private readonly HashSet<string> _made = new(StringComparer.Ordinal);

    private ExportFolder(string root) => Root = root;

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>Why the folder cannot take an export, or null when it can (missing, or an empty folder).</summary>
    public static string? Refusal(string path)
    {
        var full = Path.GetFullPath(path);
        var info = new DirectoryInfo(full);
        if (info.LinkTarget is not null || new FileInfo(full).LinkTarget is not null)
        {
            return $"{full} is a link; give the folder itself";
        }

        if (File.Exists(full))
        {
            return $"{full} is a file, not a folder";
        }

        if (info.Exists && info.EnumerateFileSystemInfos().Any())
        {
            return $"{full} is not empty; give a new or an empty folder";
        }

        return null;
    }

    /// <summary>Makes the folder or takes it empty; throws <see cref="IOException"/> when <see cref="Refusal"/> names a reason.</summary>
    public static ExportFolder Open(string path)
    {
        if (Refusal(path) is { } why)
        {
            throw new IOException(why);
        }

        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(full);
        // Made or found in the moment since the check: it must still be a plain, empty folder.
        if (Refusal(full) is { } changed)
        {
            throw new IOException(changed);
        }

        return new ExportFolder(full);
    }

    /// <summary>A name of one file or folder inside the export: no separator, no dot name, nothing a shell or a URL would read otherwise.</summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name is not "." and not ".."
        && name.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '-' or '_');

    /// <summary>Creates a file at a relative path of plain names separated by '/', with the folders on the way.</summary>
    public void Write(string relative, ReadOnlySpan<byte> bytes)
    {
        var names = relative.Split('/');
        if (!names.All(IsPlainName))
        {
            throw new ArgumentException($"not a plain relative path: {relative}", nameof(relative));
        }

        var folder = Root;
        foreach (var name in names[..^1])
        {
            folder = Path.Combine(folder, name);
            MakeFolder(folder);
        }

        // CreateNew fails on any existing name, a dangling link included, so an existing file is never replaced.
        using var file = new FileStream(Path.Combine(folder, names[^1]), FileMode.CreateNew, FileAccess.Write, FileShare.None);
        file.Write(bytes);
    }

    private void MakeFolder(string folder)
    {
        if (_made.Contains(folder))
        {
            return;
        }

        // Every folder below the root is this export's own: one that is already there came from elsewhere.
        if (Path.Exists(folder) || new FileInfo(folder).LinkTarget is not null)
        {
            throw new IOException($"{folder} appeared while exporting");
        }

        Directory.CreateDirectory(folder);
        if (new DirectoryInfo(folder).LinkTarget is not null)
        {
            throw new IOException($"{folder} became a link while exporting");
        }

        _made.Add(folder);
    }
}
