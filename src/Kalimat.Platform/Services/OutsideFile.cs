using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kalimat.Platform.Services;

/// <summary>
/// Opens files that someone else may have placed: only regular files are read (a named pipe
/// would block, a device never ends), a symbolic link is never followed unless the caller
/// resolved it, and a read stops at the bytes actually read, whatever size the file claims.
/// Files the program writes are created fresh: the temporary file is made exclusively (an
/// existing entry or a link there fails the create) and then renamed over the target, which
/// replaces a link instead of writing through it. The category service compiles this same file.
/// </summary>
#if KALIMAT_SERVICE
internal
#else
public
#endif
static class OutsideFile
{
    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int OWriteOnly = 0x1;
    private const int OAppend = 0x400;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const int StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    // The flag's value differs between the two Linux architectures the program is built for.
    private static int ONoFollow => RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, at most <paramref name="maxBytes"/>;
    /// null with the reason when it is a link, not a regular file, larger, or cannot be read.
    /// </summary>
    public static byte[]? ReadRegular(string path, long maxBytes, out string? problem)
    {
        using var handle = OpenRegular(path, out problem);
        if (handle is null)
        {
            return null;
        }

        try
        {
            // Sized by the length the file gives, so the usual read is one piece into the array returned; the file
            // may still grow or shrink while it is read, so what counts is what the reads bring.
            var claimed = (int)Math.Clamp(RandomAccess.GetLength(handle), 0, Math.Min(maxBytes, Array.MaxLength - 1));
            var buffer = new byte[claimed];
            var total = 0;
            int read;
            while (total < buffer.Length && (read = RandomAccess.Read(handle, buffer.AsSpan(total), total)) > 0)
            {
                total += read;
            }

            if (total < buffer.Length)
            {
                return buffer.AsSpan(0, total).ToArray();
            }

            // One byte more than the length tells a file that grew from one that ended.
            Span<byte> more = stackalloc byte[1];
            if (RandomAccess.Read(handle, more, total) == 0)
            {
                return buffer;
            }

            if (total >= maxBytes)
            {
                problem = "larger than " + Describe(maxBytes);
                return null;
            }

            Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(64 * 1024, (long)total * 2)));
            buffer[total++] = more[0];
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        problem = "larger than " + Describe(maxBytes);
                        return null;
                    }

                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }

                read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (read == 0)
                {
                    break;
                }

                total += read;
            }

            if (total > maxBytes)
            {
                problem = "larger than " + Describe(maxBytes);
                return null;
            }

            return buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// The regular file at <paramref name="path"/> opened for reading in pieces (the caller bounds what it reads);
    /// null with the reason when it is a link, not a regular file, or cannot be opened.
    /// </summary>
    public static FileStream? OpenForRead(string path, out string? problem)
    {
        var handle = OpenRegular(path, out problem);
        return handle is null ? null : new FileStream(handle, FileAccess.Read, bufferSize: 0);
    }

    /// <summary>What is wrong with reading <paramref name="path"/> as a regular file, or null when it is one.</summary>
    public static string? CheckRegular(string path)
    {
        using var handle = OpenRegular(path, out var problem);
        return problem;
    }

    /// <summary>Creates <paramref name="path"/> exclusively for writing; throws <see cref="IOException"/> when anything is there already.</summary>
    public static FileStream CreateFresh(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);

    /// <summary>
    /// Opens <paramref name="path"/> for appending: the regular file there, else (nothing, a
    /// link, a pipe, a device) a fresh one created beside it and renamed into its place.
    /// </summary>
    public static FileStream OpenForAppend(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var fd = Open(path, OWriteOnly | OAppend | ONoFollow | ONonBlock | OCloExec);
            if (fd >= 0)
            {
                var handle = new SafeFileHandle(fd, ownsHandle: true);
                if (IsRegular(fd))
                {
                    var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
                    stream.Seek(0, SeekOrigin.End);
                    return stream;
                }

                handle.Dispose();
            }
        }
        else if (File.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }

        var temp = path + ".new";
        File.Delete(temp);
        var fresh = CreateFresh(temp);
        try
        {
            // A rename replaces whatever entry is there (a link included) and never writes through it.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            fresh.Dispose();
            throw;
        }

        return fresh;
    }

    private static SafeFileHandle? OpenRegular(string path, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            return OpenPortable(path, out problem);
        }

        // Non-blocking, so a named pipe with no writer opens at once and is then refused by its type.
        var fd = Open(path, ONoFollow | ONonBlock | OCloExec);
        Span<byte> status = stackalloc byte[256];
        status.Clear();
        if (fd < 0)
        {
            // A socket cannot be opened at all, and a link fails as a loop: name what is there.
            var errno = Marshal.GetLastPInvokeError();
            var pathBytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            problem = Statx(AtCurrentFolder, ref pathBytes[0], AtSymlinkNoFollow, StatxType, ref MemoryMarshal.GetReference(status)) == 0
                && (BitConverter.ToUInt16(status[StatxModeOffset..]) & TypeMask) != RegularType
                ? "not a regular file (" + TypeName(BitConverter.ToUInt16(status[StatxModeOffset..]) & TypeMask) + ")"
                : "cannot be opened (" + Marshal.GetPInvokeErrorMessage(errno) + ")";
            return null;
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Mode(fd) is not { } mode)
        {
            problem = "cannot be examined (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")";
            handle.Dispose();
            return null;
        }

        if ((mode & TypeMask) != RegularType)
        {
            problem = "not a regular file (" + TypeName(mode & TypeMask) + ")";
            handle.Dispose();
            return null;
        }

        return handle;
    }

    private static bool IsRegular(int fd) => Mode(fd) is { } mode && (mode & TypeMask) == RegularType;

    // The file type and permission bits of an open descriptor.
    private static int? Mode(int fd)
    {
        Span<byte> status = stackalloc byte[256];
        status.Clear();
        byte empty = 0;
        return Statx(fd, ref empty, AtEmptyPath, StatxType, ref MemoryMarshal.GetReference(status)) == 0
            ? BitConverter.ToUInt16(status[StatxModeOffset..])
            : null;
    }

    private static SafeFileHandle? OpenPortable(string path, out string? problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                problem = "a symbolic link";
                return null;
            }

            problem = null;
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    private static string TypeName(int type) => type switch
    {
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xA000 => "a symbolic link",
        0xC000 => "a socket",
        _ => "an unknown kind",
    };

    private static string Describe(long bytes) =>
        bytes % (1024 * 1024) == 0 ? (bytes / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MiB"
        : bytes % 1024 == 0 ? (bytes / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture) + " KiB"
        : bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";

    private static int Open(string path, int flags)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        return OpenBytes(ref bytes[0], flags);
    }

    // Paths go as NUL-terminated UTF-8 bytes, the form the C library takes.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenBytes(ref byte path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, ref byte path, int flags, int mask, ref byte status);
}
