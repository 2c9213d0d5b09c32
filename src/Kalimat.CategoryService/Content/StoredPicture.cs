using System.Buffers;
using System.Security.Cryptography;
using Kalimat.Platform.Services;

namespace Kalimat.CategoryService.Content;

/// <summary>
/// A picture the service serves, known by the hash of its bytes. A picture from a file keeps only where it is and
/// what it was when checked (length, time of writing, hash): its bytes are read again when asked for (through
/// <see cref="PictureCache"/>), so the service holds no copy of a catalogue's pictures beyond the cache's bound. A
/// picture drawn for a deck that brings none is known by what it is drawn from (title and look) and drawn when first
/// asked for (or by <see cref="Prepare"/>), then kept in a <see cref="DrawnPictureFiles"/> folder when there is one,
/// else in memory.
/// </summary>
internal sealed class StoredPicture(byte[] hash, long length, byte[]? held = null, StoredPicture.PictureFile? file = null,
    Func<byte[]?>? draw = null, DrawnPictureFiles? files = null)
{
    /// <summary>A bundled picture read again may be no larger than this (the most the game accepts for a body).</summary>
    public const long MaxBundledBytes = 20L * 1024 * 1024;

    private readonly (string ETag, string Fingerprint) _validators = Validators(hash);
    private readonly Lock _drawing = new();
    private byte[]? _drawn;

    /// <summary>The quoted entity tag of the bytes checked at loading.</summary>
    public string ETag => _validators.ETag;

    /// <summary>A short form of the hash, put into the picture's address.</summary>
    public string Fingerprint => _validators.Fingerprint;

    /// <summary>The SHA-256 of the bytes checked at loading.</summary>
    public byte[] Hash { get; } = hash;

    public long Length { get; } = length;

    /// <summary>True for a picture that lives in a file (and so can be read again); false for a drawn one.</summary>
    public bool InFile => file is not null;

    /// <summary>A picture held in memory.</summary>
    public static StoredPicture Held(byte[] png) => new(SHA256.HashData(png), png.Length, held: png);

    /// <summary>
    /// A picture drawn when first asked for. <paramref name="key"/> names everything the drawing depends on: its
    /// validators are a hash of it, so they are known before anything is drawn and the same on every instance.
    /// </summary>
    public static StoredPicture Drawn(string key, Func<byte[]?> draw, DrawnPictureFiles? files) =>
        new(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)), 0, draw: draw, files: files);

    /// <summary>True for a picture drawn on demand.</summary>
    public bool IsDrawn => draw is not null;

    /// <summary>Draws the picture into its folder now, if it is drawn on demand and not there yet.</summary>
    public void Prepare()
    {
        if (draw is not null && (files is null ? Volatile.Read(ref _drawn) is null : !files.Has(Hash)))
        {
            ReadDrawn(out _);
        }
    }

    /// <summary>
    /// A picture file checked now: a PNG within <see cref="PictureLimits"/> and at most <paramref name="maxBytes"/>,
    /// read in pieces so that only its hash stays. <paramref name="decksFolder"/> (for players' pictures) makes every
    /// later read follow the decks folder's rules: a regular file or a link to one inside that folder. Null with the
    /// reason when the file is refused.
    /// </summary>
    public static StoredPicture? Check(string path, string? decksFolder, long maxBytes, out string? problem, PictureIndex? index = null)
    {
        if (!TryResolve(path, decksFolder, out var target, out problem))
        {
            return null;
        }

        using var stream = Open(target, decksFolder is not null, out problem);
        if (stream is null)
        {
            return null;
        }

        var written = File.GetLastWriteTimeUtc(target);
        var length = stream.Length;
        if (index?.Find(path, length, written) is { } known)
        {
            // Hashed by an earlier start and unchanged since: only the header is read, to check it again.
            var head = new byte[64];
            var got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (length <= maxBytes && PictureLimits.CheckPng(head.AsSpan(0, got)) is null)
            {
                return new StoredPicture(known, length, file: new PictureFile(path, decksFolder, maxBytes, written));
            }
        }

        var checkedPicture = HashFile(stream, path, decksFolder, maxBytes, written, out problem);
        if (checkedPicture is not null)
        {
            index?.Add(path, checkedPicture.Length, written, checkedPicture.Hash);
        }

        return checkedPicture;
    }

    private static StoredPicture? HashFile(FileStream stream, string path, string? decksFolder, long maxBytes, DateTime written, out string? problem)
    {
        problem = null;
        stream.Position = 0;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long total = 0;
            var header = new byte[64];
            var headerLength = 0;
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                if (total > maxBytes)
                {
                    problem = "larger than " + (maxBytes / (1024 * 1024)) + " MiB";
                    return null;
                }

                var take = Math.Min(n, header.Length - headerLength);
                Array.Copy(buffer, 0, header, headerLength, take);
                headerLength += take;
                hash.AppendData(buffer, 0, n);
            }

            // The header alone decides: the size a PNG claims is refused before anything decodes it.
            if (PictureLimits.CheckPng(header.AsSpan(0, headerLength)) is { } fault)
            {
                problem = fault;
                return null;
            }

            return new StoredPicture(hash.GetHashAndReset(), total, file: new PictureFile(path, decksFolder, maxBytes, written));
        }
        catch (IOException e)
        {
            problem = e.Message;
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The picture's bytes as they are now. Unchanged since loading, they carry the loading's validators; a file
    /// changed meanwhile is served for what it now holds, if it is still a sound picture. Null with the reason when the
    /// file is gone or refused.
    /// </summary>
    public PictureBytes? Read(out string? problem)
    {
        problem = null;
        if (held is not null)
        {
            return new PictureBytes(held, ETag, Fingerprint, Current: true);
        }

        if (file is not { } source)
        {
            return ReadDrawn(out problem);
        }

        if (!TryResolve(source.Path, source.DecksFolder, out var target, out problem))
        {
            return null;
        }

        var bytes = source.DecksFolder is not null
            ? OutsideFile.ReadRegular(target, source.MaxBytes, out problem)
            : ReadBundled(target, source.MaxBytes, out problem);
        if (bytes is null)
        {
            return null;
        }

        if (bytes.Length == Length && File.GetLastWriteTimeUtc(target) == source.Written)
        {
            return new PictureBytes(bytes, ETag, Fingerprint, Current: true);
        }

        var hash = SHA256.HashData(bytes);
        if (hash.AsSpan().SequenceEqual(Hash))
        {
            return new PictureBytes(bytes, ETag, Fingerprint, Current: true);
        }

        if (PictureLimits.CheckPng(bytes) is { } fault)
        {
            problem = fault;
            return null;
        }

        var (etag, fingerprint) = Validators(hash);
        return new PictureBytes(bytes, etag, fingerprint, Current: false);
    }

    // One drawing at a time for a picture: a request and the preparation never both draw it.
    private PictureBytes? ReadDrawn(out string? problem)
    {
        problem = null;
        lock (_drawing)
        {
            if (_drawn is { } kept)
            {
                return new PictureBytes(kept, ETag, Fingerprint, Current: true);
            }

            if (files?.Read(Hash) is { } stored)
            {
                return new PictureBytes(stored, ETag, Fingerprint, Current: true);
            }

            var png = draw!();
            if (png is null)
            {
                problem = "could not be drawn";
                return null;
            }

            if (files is null || !files.Write(Hash, png))
            {
                Volatile.Write(ref _drawn, png);
            }

            return new PictureBytes(png, ETag, Fingerprint, Current: true);
        }
    }

    /// <summary>Where a picture from a file lives and what the file was when checked.</summary>
    internal readonly record struct PictureFile(string Path, string? DecksFolder, long MaxBytes, DateTime Written);

    /// <summary>The quoted entity tag and the short fingerprint of a hash, the same for every instance serving the bytes.</summary>
    public static (string ETag, string Fingerprint) Validators(byte[] hash) =>
        ("\"" + Convert.ToHexStringLower(hash, 0, 16) + "\"", Convert.ToHexStringLower(hash, 0, 6));

    // A picture among players' decks may be a link, but only to a file of the same folder.
    private static bool TryResolve(string path, string? decksFolder, out string target, out string? problem)
    {
        target = path;
        problem = null;
        if (decksFolder is null)
        {
            return true;
        }

        try
        {
            if (File.ResolveLinkTarget(path, returnFinalTarget: true) is { } link)
            {
                var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(decksFolder));
                if (!string.Equals(Path.GetDirectoryName(link.FullName), folder, StringComparison.Ordinal))
                {
                    problem = $"{Path.GetFileName(path)} is a link to {link.FullName}, outside the decks folder";
                    return false;
                }

                target = link.FullName;
            }

            return true;
        }
        catch (IOException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private static FileStream? Open(string path, bool outside, out string? problem)
    {
        if (outside)
        {
            return OutsideFile.OpenForRead(path, out problem);
        }

        try
        {
            problem = null;
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static byte[]? ReadBundled(string path, long maxBytes, out string? problem)
    {
        using var stream = Open(path, outside: false, out problem);
        if (stream is null)
        {
            return null;
        }

        try
        {
            using var copy = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (copy.Length + n > maxBytes)
                {
                    problem = "larger than " + (maxBytes / (1024 * 1024)) + " MiB";
                    return null;
                }

                copy.Write(buffer, 0, n);
            }

            return copy.ToArray();
        }
        catch (IOException e)
        {
            problem = e.Message;
            return null;
        }
    }
}

/// <summary>A picture's bytes with the validators to send them under; not current when the file changed since loading.</summary>
internal readonly record struct PictureBytes(byte[] Bytes, string ETag, string Fingerprint, bool Current);

/// <summary>
/// The pictures last read, kept up to <see cref="BudgetBytes"/> in all: the least recently asked for go first. A
/// picture read while its file differs from what was loaded is served but not kept.
/// </summary>
internal sealed class PictureCache(long budgetBytes = PictureCache.DefaultBudgetBytes)
{
    // Reading a picture file again costs little next to sending it; the cache saves repeated reads of a few.
    public const long DefaultBudgetBytes = 2L * 1024 * 1024;

    private readonly Dictionary<StoredPicture, LinkedListNode<(StoredPicture Picture, PictureBytes Bytes)>> _entries = [];
    private readonly LinkedList<(StoredPicture Picture, PictureBytes Bytes)> _order = new();
    private readonly Lock _lock = new();
    private long _bytes;

    public long BudgetBytes { get; } = budgetBytes;

    /// <summary>Bytes of file pictures held now.</summary>
    public long HeldBytes
    {
        get
        {
            lock (_lock)
            {
                return _bytes;
            }
        }
    }

    public PictureBytes? Read(StoredPicture picture, out string? problem)
    {
        problem = null;
        if (!picture.InFile && !picture.IsDrawn)
        {
            return picture.Read(out problem);
        }

        lock (_lock)
        {
            if (_entries.TryGetValue(picture, out var node))
            {
                _order.Remove(node);
                _order.AddFirst(node);
                return node.Value.Bytes;
            }
        }

        var read = picture.Read(out problem);
        if (read is not { Current: true } bytes || bytes.Bytes.Length > BudgetBytes)
        {
            return read;
        }

        lock (_lock)
        {
            if (!_entries.ContainsKey(picture))
            {
                _entries[picture] = _order.AddFirst((picture, bytes));
                _bytes += bytes.Bytes.Length;
                while (_bytes > BudgetBytes && _order.Last is { } last)
                {
                    _order.RemoveLast();
                    _entries.Remove(last.Value.Picture);
                    _bytes -= last.Value.Bytes.Bytes.Length;
                }
            }
        }

        return bytes;
    }
}

/// <summary>
/// A folder of drawn pictures, each kept under the hash of what it was drawn from, followed by the SHA-256 of its
/// bytes: a file that is damaged, cut short, swapped for a link or for something that is not a regular file is
/// ignored (and drawn again). Bounded: past <see cref="MaxBytes"/> the oldest files are removed.
/// </summary>
internal sealed class DrawnPictureFiles
{
    public const long DefaultMaxBytes = 256L * 1024 * 1024;
    private const string Extension = ".drawn";
    private readonly Lock _lock = new();
    private long _bytes = -1;

    public DrawnPictureFiles(string folder, long maxBytes = DefaultMaxBytes)
    {
        Folder = folder;
        MaxBytes = maxBytes;
    }

    public string Folder { get; }

    public long MaxBytes { get; }

    private string PathOf(byte[] key) => Path.Combine(Folder, Convert.ToHexStringLower(key, 0, 16) + Extension);

    public bool Has(byte[] key) => File.Exists(PathOf(key));

    /// <summary>The picture kept for <paramref name="key"/>, or null when there is none or it is not sound.</summary>
    public byte[]? Read(byte[] key)
    {
        var file = OutsideFile.ReadRegular(PathOf(key), DeckLoader.MaxPictureBytes + SHA256.HashSizeInBytes, out _);
        if (file is null || file.Length <= SHA256.HashSizeInBytes)
        {
            return null;
        }

        var png = file.AsSpan(0, file.Length - SHA256.HashSizeInBytes);
        return SHA256.HashData(png).AsSpan().SequenceEqual(file.AsSpan(png.Length)) && PictureLimits.CheckPng(png) is null ? png.ToArray() : null;
    }

    /// <summary>Keeps a drawn picture; false when the folder cannot take it (the caller then keeps it itself).</summary>
    public bool Write(byte[] key, byte[] png)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var target = PathOf(key);
            var temp = target + "." + Guid.NewGuid().ToString("N") + ".new";
            using (var stream = OutsideFile.CreateFresh(temp))
            {
                stream.Write(png);
                stream.Write(SHA256.HashData(png));
            }

            // A rename replaces whatever is there (a link included) without writing through it.
            File.Move(temp, target, overwrite: true);
            Trim(png.Length + SHA256.HashSizeInBytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Counts the folder once, then keeps a running total; over the bound the oldest files go.
    private void Trim(long added)
    {
        lock (_lock)
        {
            if (_bytes >= 0)
            {
                _bytes += added;
                if (_bytes <= MaxBytes)
                {
                    return;
                }
            }

            var files = new DirectoryInfo(Folder).GetFiles("*" + Extension).OrderBy(f => f.LastWriteTimeUtc).ToList();
            _bytes = files.Sum(f => f.Length);
            for (var i = 0; _bytes > MaxBytes && i < files.Count; i++)
            {
                var length = files[i].Length;
                try
                {
                    files[i].Delete();
                    _bytes -= length;
                }
                catch (IOException)
                {
                    // Another instance took it already.
                }
            }
        }
    }
}

/// <summary>
/// The hashes of picture files from an earlier start, by path, length and time of writing, kept in one file of the
/// service's cache folder: a start with the same files reads only their headers instead of hashing every byte. A
/// file that changed (another length or time) is hashed again; an index file that cannot be read or parsed is
/// ignored and written afresh.
/// </summary>
internal sealed class PictureIndex
{
    public const long MaxFileBytes = 64L * 1024 * 1024;
    private readonly Dictionary<string, (long Length, long Ticks, byte[] Hash)> _known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Length, long Ticks, byte[] Hash)> _used = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private bool _changed;

    private PictureIndex(string file) => File = file;

    public string File { get; }

    /// <summary>The index kept at <paramref name="file"/>, or an empty one when there is none or it is not sound.</summary>
    public static PictureIndex Open(string file)
    {
        var index = new PictureIndex(file);
        var bytes = OutsideFile.ReadRegular(file, MaxFileBytes, out _);
        if (bytes is null)
        {
            return index;
        }

        try
        {
            foreach (var line in System.Text.Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var f = line.Split('\t');
                if (f.Length != 4 || !long.TryParse(f[1], out var length) || !long.TryParse(f[2], out var ticks) || f[3].Length != 64)
                {
                    continue;
                }

                index._known[f[0]] = (length, ticks, Convert.FromHexString(f[3]));
            }
        }
        catch (FormatException)
        {
            index._known.Clear();
        }

        return index;
    }

    public byte[]? Find(string path, long length, DateTime written)
    {
        lock (_lock)
        {
            if (_known.TryGetValue(path, out var entry) && entry.Length == length && entry.Ticks == written.Ticks)
            {
                _used[path] = entry;
                return entry.Hash;
            }
        }

        return null;
    }

    public void Add(string path, long length, DateTime written, byte[] hash)
    {
        lock (_lock)
        {
            _used[path] = (length, written.Ticks, hash);
            _changed = true;
        }
    }

    /// <summary>Writes the entries this start used (so files gone since drop out), when any is new or one was dropped.</summary>
    public void Save()
    {
        lock (_lock)
        {
            if (!_changed && _used.Count == _known.Count)
            {
                return;
            }

            var text = new System.Text.StringBuilder();
            foreach (var (path, (length, ticks, hash)) in _used)
            {
                // A name with a tab or a line break cannot be written as a line: it is hashed again next time.
                if (path.AsSpan().IndexOfAny('\t', '\n') < 0)
                {
                    text.Append(path).Append('\t').Append(length).Append('\t').Append(ticks).Append('\t').Append(Convert.ToHexString(hash)).Append('\n');
                }
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(File)!);
                var temp = File + "." + Guid.NewGuid().ToString("N") + ".new";
                using (var stream = OutsideFile.CreateFresh(temp))
                {
                    stream.Write(System.Text.Encoding.UTF8.GetBytes(text.ToString()));
                }

                System.IO.File.Move(temp, File, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only the next start's speed depends on it.
            }
        }
    }
}
