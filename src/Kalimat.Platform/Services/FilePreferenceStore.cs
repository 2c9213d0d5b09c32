using System.Text.Json;
using Kalimat.Platform.Json;

namespace Kalimat.Platform.Services;

/// <summary>
/// The preference store kept in a JSON file of the data folder. Reads and writes touch only
/// memory; a change schedules a save at most <see cref="SaveDelay"/> later, and
/// <see cref="Flush"/> saves at once. A save writes a temporary file beside the real one,
/// forces it to disk and renames it over the old file, so a crash or a failing disk at any
/// moment leaves either the old or the new file, never a torn one. A save that fails (a full
/// disk, a folder that cannot be written) is logged and never thrown: the changes stay in
/// memory for the next save, and <see cref="SaveProblem"/> tells why. A file that cannot be
/// read is moved aside with a warning and the store starts empty; a single value of an
/// unexpected kind is dropped with a warning naming its key, and the others are kept.
/// </summary>
/// <remarks>
/// An integer and a string cannot share a key: the last write decides the key's type, and
/// reading it as the other type gives that type's default.
/// </remarks>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    public const string DefaultFileName = "prefs.json";
    private const int FormatVersion = 1;

    /// <summary>A preference file above this size is damaged; the game's own never comes near it.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly PreferenceValues _values = new();
    private readonly Lock _gate = new();
    private readonly Lock _saveGate = new();
    private readonly IDebugLog _log;
    private readonly ITimer _timer;
    private long _version;
    private long _savedVersion;
    private bool _saveScheduled;
    private bool _disposed;
    private string? _saveProblem;

    /// <param name="time">The clock of the write-behind timer.</param>
    public FilePreferenceStore(string folder, IDebugLog log, TimeProvider time, TimeSpan? saveDelay = null, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(time);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        SaveDelay = saveDelay ?? TimeSpan.FromSeconds(1);
        Directory.CreateDirectory(folder);
        _timer = time.CreateTimer(static s => ((FilePreferenceStore)s!).Save(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public TimeSpan SaveDelay { get; }

    /// <summary>Creates the temporary file of a save; tests put a full disk here.</summary>
    internal Func<string, FileStream> CreateTemp { get; set; } = OutsideFile.CreateFresh;

    /// <summary>Number of saves that reached the disk; lets tests see that nothing was rewritten.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Why the last save failed while changes are still unsaved; null once a save succeeds.</summary>
    public string? SaveProblem
    {
        get
        {
            lock (_gate)
            {
                return _saveProblem;
            }
        }
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.GetInt(key);
        }
    }

    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.GetString(key);
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.HasKey(key);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.SetInt(key, value))
            {
                Changed();
            }
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.SetString(key, value ?? ""))
            {
                Changed();
            }
        }
    }

    /// <summary>Saves pending changes now; does nothing when the file is up to date. Never throws.</summary>
    public void Flush() => Save();

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _timer.Dispose();
        Save();
    }

    // Called with _gate held.
    private void Changed()
    {
        _version++;
        if (_saveScheduled || _disposed)
        {
            return;
        }

        // Not reset by later changes: the first unsaved change waits at most one delay.
        _saveScheduled = true;
        _timer.Change(SaveDelay, Timeout.InfiniteTimeSpan);
    }

    private void Save()
    {
        // One writer at a time: the timer and a Flush from the main thread share the temp file.
        lock (_saveGate)
        {
            KeyValuePair<string, PreferenceValues.Entry>[] snapshot;
            long version;
            lock (_gate)
            {
                _saveScheduled = false;
                if (_version == _savedVersion)
                {
                    return;
                }

                snapshot = _values.Snapshot();
                version = _version;
            }

            try
            {
                WriteAtomically(snapshot);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The old file is untouched; the changes stay pending for the next change, Flush or quit.
                TryDelete(FilePath + ".tmp");
                lock (_gate)
                {
                    _saveProblem = ex.Message;
                }

                _log.Write(LogLevel.Error, "Saving preferences failed: " + ex.Message);
                return;
            }

            lock (_gate)
            {
                _saveProblem = null;
                _savedVersion = version;
                SaveCount++;
                // A change made while writing needs its own save.
                if (_version != _savedVersion && !_saveScheduled && !_disposed)
                {
                    _saveScheduled = true;
                    _timer.Change(SaveDelay, Timeout.InfiniteTimeSpan);
                }
            }
        }
    }

    private void WriteAtomically(KeyValuePair<string, PreferenceValues.Entry>[] snapshot)
    {
        var temp = FilePath + ".tmp";
        // Created fresh: whatever lies at the temporary name (a leftover, a planted link) is
        // removed, and the exclusive create fails rather than write through a link that reappears.
        TryDelete(temp);
        using (var stream = CreateTemp(temp))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteNumber("format", FormatVersion);
                writer.WriteStartObject("values");
                foreach (var (key, entry) in snapshot)
                {
                    if (entry.IsString)
                    {
                        writer.WriteString(key, entry.Text);
                    }
                    else
                    {
                        writer.WriteNumber(key, entry.Int);
                    }
                }

                writer.WriteEndObject();
                writer.WriteEndObject();
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, FilePath, overwrite: true);
    }

    private void Load()
    {
        // A temp file left by a crash mid-save is never the newest complete state.
        TryDelete(FilePath + ".tmp");
        if (!File.Exists(FilePath) && new FileInfo(FilePath).LinkTarget is null)
        {
            return;
        }

        string? problem;
        try
        {
            // Never through a link, never a pipe or a device, and never more than the bound.
            var bytes = OutsideFile.ReadRegular(FilePath, MaxFileBytes, out problem);
            var dropped = new List<(string Key, string Kind)>();
            problem ??= Parse(bytes!, out dropped);
            foreach (var (key, kind) in dropped)
            {
                _log.Write(LogLevel.Warning, "Preference '" + key + "' held a value of an unexpected kind (" + kind + "); dropped it and kept the others");
            }
        }
        catch (IOException ex)
        {
            problem = ex.Message;
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = ex.Message;
        }

        if (problem is null)
        {
            return;
        }

        _values.Clear();
        string aside;
        try
        {
            aside = SetAside();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next save replaces the damaged file; starting empty matters more than keeping it.
            aside = "nowhere (" + ex.Message + ")";
        }

        _log.Write(LogLevel.Warning, "Preference file was damaged (" + problem + "); moved it to " + aside + " and started with empty preferences");
    }

    /// <summary>
    /// Fills the table from the file's bytes; returns what is wrong with the file as a whole,
    /// or null. Members that are neither a string nor a 32-bit integer are left out and listed.
    /// </summary>
    private string? Parse(byte[] bytes, out List<(string Key, string Kind)> dropped)
    {
        dropped = [];
        // The shared reader refuses strings that could not be read back as text (invalid UTF-8,
        // lone surrogates) along with malformed JSON, so such a file is set aside like any damaged one.
        using var doc = StrictJson.Parse(bytes, default, out var problem);
        if (doc is null)
        {
            return problem;
        }

        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("values", out var values)
            || values.ValueKind != JsonValueKind.Object)
        {
            return "no values object";
        }

        foreach (var member in values.EnumerateObject())
        {
            switch (member.Value.ValueKind)
            {
                case JsonValueKind.String:
                    _values.SetString(member.Name, member.Value.GetString()!);
                    break;
                case JsonValueKind.Number when member.Value.TryGetInt32(out var i):
                    _values.SetInt(member.Name, i);
                    break;
                default:
                    _values.Remove(member.Name);
                    dropped.Add((member.Name, KindOf(member.Value)));
                    break;
            }
        }

        return null;
    }

    private static string KindOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => "a number that is not a 32-bit integer: " + value.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    private string SetAside()
    {
        for (var n = 1; ; n++)
        {
            var aside = FilePath + ".damaged-" + n;
            if (File.Exists(aside))
            {
                continue;
            }

            try
            {
                File.Move(FilePath, aside);
                return Path.GetFileName(aside);
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Lost a race for this name; try the next one.
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
