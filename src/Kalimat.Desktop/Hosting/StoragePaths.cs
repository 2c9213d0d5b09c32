using System.Runtime.InteropServices;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// Checks, without creating anything, that the data folder and the log file can be used:
/// every part of the path that exists is a folder (the log file itself a file), and the
/// deepest existing folder may be written by this user. The program refuses a path that
/// fails here before it creates any folder, service or window.
/// </summary>
internal static partial class StoragePaths
{
    /// <summary>Null when the folder exists and can be written or can be created; otherwise why not.</summary>
    public static string? FolderProblem(string folder)
    {
        if (Unusable(folder, out var full) is { } unusable)
        {
            return unusable;
        }

        if (File.Exists(full))
        {
            return full + " is a file, not a folder";
        }

        // The deepest part of the path that exists must be a folder this user may write in.
        var existing = full;
        while (!Directory.Exists(existing))
        {
            if (File.Exists(existing))
            {
                return existing + " is a file, so " + full + " cannot be created";
            }

            var parent = Path.GetDirectoryName(existing);
            if (string.IsNullOrEmpty(parent))
            {
                return full + " cannot be created: no part of it exists";
            }

            existing = parent;
        }

        if (!MayWrite(existing, folder: true))
        {
            return existing == full
                ? full + " cannot be written"
                : full + " cannot be created: " + existing + " cannot be written";
        }

        return null;
    }

    /// <summary>Null with the full path when the path can be one; otherwise why not.</summary>
    private static string? Unusable(string path, out string full)
    {
        try
        {
            full = Path.GetFullPath(path);
            return null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = "";
            return "'" + path + "' is not a usable path: " + ex.Message;
        }
    }

    /// <summary>Null when the file can be appended to (or created in a usable folder); otherwise why not.</summary>
    public static string? FileProblem(string file)
    {
        if (Unusable(file, out var full) is { } unusable)
        {
            return unusable;
        }

        if (Directory.Exists(full) || full.EndsWith(Path.DirectorySeparatorChar))
        {
            return full + " is a folder, not a file";
        }

        if (File.Exists(full))
        {
            return MayWrite(full, folder: false) ? null : full + " cannot be written";
        }

        return Path.GetDirectoryName(full) is { Length: > 0 } dir ? FolderProblem(dir) : full + " has no folder";
    }

    private static bool MayWrite(string path, bool folder)
    {
        if (OperatingSystem.IsWindows())
        {
            // Permissions there are access lists; the attempt itself will tell.
            return true;
        }

        // Creating an entry in a folder needs write and search permission on it.
        var mode = folder ? WriteOk | ExecuteOk : WriteOk;
        return Access(path, mode) == 0;
    }

    private const int WriteOk = 2;
    private const int ExecuteOk = 1;

    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);
}
