using System.Text;

namespace Kalimat.Platform.Services;

/// <summary>Where debug log lines go. Sinks may buffer; <see cref="Flush"/> pushes the buffer out.</summary>
public interface ILogSink : IDisposable
{
    void Write(LogLevel level, string text);
    void Flush();
}

/// <summary>The debug log: hands every line to its sinks and flushes them in the background.</summary>
public sealed class DebugLog : IDebugLog, IDisposable
{
    private readonly ILogSink[] _sinks;
    private readonly Timer? _timer;
    private int _disposed;

    public DebugLog(params ILogSink[] sinks)
        : this(TimeSpan.FromMilliseconds(250), sinks)
    {
    }

    /// <param name="flushInterval">How often buffered lines are pushed out; zero or less: only on Flush.</param>
    public DebugLog(TimeSpan flushInterval, params ILogSink[] sinks)
    {
        _sinks = sinks ?? [];
        if (flushInterval > TimeSpan.Zero)
        {
            _timer = new Timer(static s => ((DebugLog)s!).FlushQuietly(), this, flushInterval, flushInterval);
        }
    }

    public IReadOnlyList<ILogSink> Sinks => _sinks;

    public void Write(LogLevel level, string text)
    {
        text ??= "";
        for (var i = 0; i < _sinks.Length; i++)
        {
            _sinks[i].Write(level, text);
        }
    }

    public void Flush()
    {
        for (var i = 0; i < _sinks.Length; i++)
        {
            _sinks[i].Flush();
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _timer?.Dispose();
        foreach (var sink in _sinks)
        {
            sink.Flush();
            sink.Dispose();
        }
    }

    private void FlushQuietly()
    {
        try
        {
            Flush();
        }
        catch (Exception)
        {
            // A full disk or a closed stdout must not bring the game down.
        }
    }
}

/// <summary>Buffers formatted lines for a text destination; the subclasses say where they go.</summary>
public abstract class BufferedLogSink : ILogSink
{
    private readonly Lock _gate = new();
    private readonly Lock _flushGate = new();
    private StringBuilder _buffer = new();
    private StringBuilder _spare = new();

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            switch (level)
            {
                case LogLevel.Warning:
                    _buffer.Append("Warning: ");
                    break;
                case LogLevel.Error:
                    _buffer.Append("Error: ");
                    break;
            }

            _buffer.Append(text).Append('\n');
        }
    }

    public void Flush()
    {
        // Swap buffers so writers are blocked only for the swap, not for the I/O.
        lock (_flushGate)
        {
            StringBuilder full;
            lock (_gate)
            {
                if (_buffer.Length == 0)
                {
                    return;
                }

                full = _buffer;
                _buffer = _spare;
            }

            try
            {
                WriteOut(full);
            }
            finally
            {
                full.Clear();
                lock (_gate)
                {
                    _spare = full;
                }
            }
        }
    }

    /// <summary>Writes a batch of whole lines, each ending with '\n'.</summary>
    protected abstract void WriteOut(StringBuilder lines);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>Log lines on standard output (or another writer), warnings and errors prefixed with their level.</summary>
public sealed class ConsoleLogSink : BufferedLogSink
{
    private readonly TextWriter? _writer;

    /// <param name="writer">Destination; standard output when null.</param>
    public ConsoleLogSink(TextWriter? writer = null) => _writer = writer;

    protected override void WriteOut(StringBuilder lines)
    {
        var writer = _writer ?? Console.Out;
        foreach (var chunk in lines.GetChunks())
        {
            writer.Write(chunk.Span);
        }

        writer.Flush();
    }
}

/// <summary>
/// Log lines in a file of the data folder. When a batch would take the file over
/// <see cref="MaxBytes"/> it is renamed to NAME.1 (older ones shift to NAME.2 …) and a new
/// file begins; only
/// <see cref="KeepFiles"/> old files are kept.
/// </summary>
public sealed class FileLogSink : BufferedLogSink
{
    public const string DefaultFileName = "log.txt";
    private readonly Encoder _encoder = new UTF8Encoding(false).GetEncoder();
    private byte[] _bytes = new byte[8192];
    private FileStream? _stream;

    public FileLogSink(string folder, string fileName = DefaultFileName, long maxBytes = 2 * 1024 * 1024, int keepFiles = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keepFiles);
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, fileName);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
    }

    public string FilePath { get; }
    public long MaxBytes { get; }
    public int KeepFiles { get; }

    protected override void WriteOut(StringBuilder lines)
    {
        var total = 0;
        foreach (var chunk in lines.GetChunks())
        {
            var span = chunk.Span;
            var needed = total + _encoder.GetByteCount(span, flush: false);
            if (_bytes.Length < needed)
            {
                Array.Resize(ref _bytes, Math.Max(needed, _bytes.Length * 2));
            }

            total += _encoder.GetBytes(span, _bytes.AsSpan(total), flush: false);
        }

        _stream ??= Open();
        // Rotate before writing, so a batch never splits across files and the current file exists.
        if (_stream.Length > 0 && _stream.Length + total > MaxBytes)
        {
            Rotate();
            _stream = Open();
        }

        _stream.Write(_bytes, 0, total);
        _stream.Flush();
    }

    private FileStream Open() =>
        new(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        if (KeepFiles == 0)
        {
            File.Delete(FilePath);
            return;
        }

        File.Delete(FilePath + "." + KeepFiles);
        for (var i = KeepFiles - 1; i >= 1; i--)
        {
            var from = FilePath + "." + i;
            if (File.Exists(from))
            {
                File.Move(from, FilePath + "." + (i + 1), overwrite: true);
            }
        }

        File.Move(FilePath, FilePath + ".1", overwrite: true);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _stream?.Dispose();
            _stream = null;
        }

        base.Dispose(disposing);
    }
}

/// <summary>Keeps every line with its level, unprefixed, for tests to inspect. Thread-safe.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly Lock _gate = new();
    private readonly List<(LogLevel Level, string Text)> _entries = [];

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            _entries.Add((level, text));
        }
    }

    public void Flush()
    {
    }

    /// <summary>A copy of every line with its level, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>A copy of every line's text, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _entries.ConvertAll(static e => e.Text);
            }
        }
    }

    /// <summary>Texts of the lines written at one level.</summary>
    public IReadOnlyList<string> LinesAt(LogLevel level)
    {
        lock (_gate)
        {
            return _entries.FindAll(e => e.Level == level).ConvertAll(static e => e.Text);
        }
    }

    /// <summary>Whether some line is exactly this text.</summary>
    public bool Contains(string text) => Count(text) > 0;

    /// <summary>Whether some line at this level is exactly this text.</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (_gate)
        {
            return _entries.Exists(e => e.Level == level && string.Equals(e.Text, text, StringComparison.Ordinal));
        }
    }

    /// <summary>How many lines are exactly this text.</summary>
    public int Count(string text)
    {
        lock (_gate)
        {
            var n = 0;
            foreach (var e in _entries)
            {
                if (string.Equals(e.Text, text, StringComparison.Ordinal))
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Whether some line contains this fragment.</summary>
    public bool ContainsFragment(string fragment)
    {
        lock (_gate)
        {
            return _entries.Exists(e => e.Text.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    public void Dispose()
    {
    }
}
