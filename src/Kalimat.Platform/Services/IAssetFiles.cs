namespace Kalimat.Platform.Services;

/// <summary>
/// The files a program ships with (string tables, sound effects), read by path. Every read is
/// bounded: a listing by a number of files, a file by a number of bytes.
/// </summary>
public interface IAssetFiles
{
    /// <summary>
    /// The paths of the files directly in <paramref name="folder"/> whose names end with
    /// <paramref name="extension"/>, in ordinal order, at most <paramref name="maxFiles"/> of them;
    /// none when the folder does not exist.
    /// </summary>
    IReadOnlyList<string> List(string folder, string extension, int maxFiles);

    /// <summary>
    /// The bytes of a file, or null when there is none. A file larger than <paramref name="maxBytes"/>
    /// throws <see cref="InvalidDataException"/>; one that cannot be read, <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    byte[]? Read(string path, int maxBytes);
}
