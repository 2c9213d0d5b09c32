using System.Text;

namespace Kalimat.Platform.Services;

/// <summary>Where debug log lines go. Sinks may buffer; <see cref="Flush()"/> pushes the buffer out.</summary>
public interface ILogSink : IDisposable
{
    void Write(LogLevel level, string text);

    /// <summary>Pushes every buffered line out and ends a run of repeated lines.</summary>
    void Flush();

    /// <summary>
    /// The periodic flush: pushes buffered lines out but may keep a run of repeated lines
    /// open, so a line written every frame is not reported again at every flush.
    /// </summary>
    void FlushLines() => Flush();
}

/// <summary>
/// The debug log: hands every line to its sinks and flushes them in the background. The
/// background flush ends runs of repeated lines only every <see cref="RepeatReportInterval"/>,
/// so a line written every frame costs two lines of output per interval.
/// </summary>
public sealed class DebugLog : IDebugLog, IDisposable
{
    public static readonly TimeSpan DefaultFlushInterval = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan RepeatReportInterval = TimeSpan.FromMinutes(1);

    private readonly ILogSink[] _sinks;
    private readonly ITimer? _timer;
    private readonly long _flushesPerReport;
    private long _backgroundFlushes;
    private int _failedSinkReported;
    private string? _backgroundProblem;
    private int _disposed;

    /// <summary>A log without background flushing: lines leave the sinks' buffers on <see cref="Flush"/> only.</summary>
    public DebugLog(params ILogSink[] sinks)
        : this(null, TimeSpan.Zero, sinks)
    {
    }

    /// <param name="time">The clock of the background flush; may be null when <paramref name="flushInterval"/> is zero.</param>
    /// <param name="flushInterval">How often buffered lines are pushed out; zero or less: only on Flush.</param>
    public DebugLog(TimeProvider? time, TimeSpan flushInterval, params ILogSink[] sinks)
    {
        _sinks = sinks ?? [];
        if (flushInterval > TimeSpan.Zero)
        {
            ArgumentNullException.ThrowIfNull(time);
            _flushesPerReport = Math.Max(1, RepeatReportInterval.Ticks / flushInterval.Ticks);
            _timer = time.CreateTimer(static s => ((DebugLog)s!).FlushInBackground(), this, flushInterval, flushInterval);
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

    /// <summary>Flushes every sink; never throws (a sink that fails does not keep the others from flushing).</summary>
    public void Flush() => TryFlush();

    /// <summary>
    /// Flushes every sink, even when one of them fails; returns the first failure, or null. A failure of an
    /// earlier background flush counts too: the lines it lost are gone even when this flush has nothing left to write.
    /// </summary>
    public string? TryFlush()
    {
        string? first = null;
        for (var i = 0; i < _sinks.Length; i++)
        {
            try
            {
                _sinks[i].Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                first ??= ex.Message;
            }
        }

        return first ?? Volatile.Read(ref _backgroundProblem);
    }

    /// <summary>Flushes and closes every sink; failures are swallowed (call <see cref="TryFlush"/> first to see them).</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _timer?.Dispose();
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // Reported by the caller's own TryFlush; the other sinks still close.
            }

            sink.Dispose();
        }
    }

    private void FlushInBackground()
    {
        var endRuns = Interlocked.Increment(ref _backgroundFlushes) % _flushesPerReport == 0;
        for (var i = 0; i < _sinks.Length; i++)
        {
            try
            {
                if (endRuns)
                {
                    _sinks[i].Flush();
                }
                else
                {
                    _sinks[i].FlushLines();
                }
            }
            catch (Exception ex)
            {
                // A full disk or a closed stdout must not bring the game down; the other sinks
                // say so once, and the exit's own flush reports it again.
                ReportFailedSink(i, ex);
            }
        }
    }

    private void ReportFailedSink(int failed, Exception ex)
    {
        Interlocked.CompareExchange(ref _backgroundProblem, ex.Message, null);
        if (Interlocked.Exchange(ref _failedSinkReported, 1) != 0)
        {
            return;
        }

        for (var i = 0; i < _sinks.Length; i++)
        {
            if (i != failed)
            {
                _sinks[i].Write(LogLevel.Error, "Log: " + _sinks[failed].GetType().Name + " could not be written (" + ex.Message + ")");
            }
        }
    }
}

/// <summary>
/// Buffers formatted lines for a text destination; the subclasses say where they go.
/// A run of repeats is folded: when the incoming lines repeat the last line written, or the
/// last block of up to <see cref="MaxFoldedBlock"/> lines (a dump written every frame is such
/// a block, however many lines it has), they are counted instead of written, and the run ends
/// with one line "(repeated N times)" (N repeats after the first time; for a block,
/// "(previous K lines repeated N times)") when a different line arrives or the log is flushed.
/// A summary that would be no shorter than the lines it stands for is not used: those lines
/// are written instead.
/// </summary>
public abstract class BufferedLogSink : ILogSink
{
    public const int MaxFoldedBlock = 4096;
    private const int StampLength = 24;

    private readonly Lock _gate = new();
    private readonly Lock _flushGate = new();
    private readonly TimeProvider? _stamps;
    private readonly Line[] _recent = new Line[MaxFoldedBlock];
    // Where each recent line was last written, so a repeat of a long block is found at once.
    private readonly Dictionary<(LogLevel Level, string Text), long> _lastWritten = [];
    private readonly List<Line> _held = [];
    private StringBuilder _buffer = new();
    private StringBuilder _spare = new();
    private long _written;
    private int _recentCount;
    private int _period;
    private int _matched;
    private long _cycles;
    private DateTimeOffset _lastRepeat;

    /// <param name="stamps">When set, every line starts with its local time from this clock.</param>
    protected BufferedLogSink(TimeProvider? stamps = null) => _stamps = stamps;

    public void Write(LogLevel level, string text)
    {
        text ??= "";
        var line = new Line(level, text, _stamps?.GetUtcNow() ?? default);
        lock (_gate)
        {
            if (_period > 0)
            {
                if (Recent(_period - _matched).Same(line))
                {
                    Matched(line);
                    return;
                }

                EndRun();
            }

            // The nearest earlier copy gives the shortest block that may be repeating.
            if (_lastWritten.TryGetValue((line.Level, line.Text), out var at) && _written - at <= _recentCount)
            {
                _period = (int)(_written - at);
                _matched = 0;
                _cycles = 0;
                Matched(line);
                return;
            }

            Emit(line);
        }
    }

    public void Flush() => Flush(endRun: true);

    public void FlushLines() => Flush(endRun: false);

    private void Flush(bool endRun)
    {
        // Swap buffers so writers are blocked only for the swap, not for the I/O.
        lock (_flushGate)
        {
            StringBuilder full;
            lock (_gate)
            {
                // A run not yet repeated once is no run: its held lines must reach the disk now.
                if (endRun || (_period > 0 && _cycles == 0))
                {
                    EndRun();
                }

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

    // The line written k lines ago (1: the last one). Called with _gate held.
    private Line Recent(int k) => _recent[(int)((_written - k) % MaxFoldedBlock)];

    private void Matched(Line line)
    {
        _matched++;
        if (_matched == _period)
        {
            _cycles++;
            _matched = 0;
            _held.Clear();
            _lastRepeat = line.Stamp;
        }
        else
        {
            _held.Add(line);
        }
    }

    private void EndRun()
    {
        if (_period == 0)
        {
            return;
        }

        if (_cycles > 0)
        {
            var repeat = _period == 1
                ? "(repeated " + _cycles + " times)"
                : "(previous " + _period + " lines repeated " + _cycles + " times)";
            if (Length(LogLevel.Normal, repeat) < ReplacedLength(Length(LogLevel.Normal, repeat)))
            {
                Append(LogLevel.Normal, repeat, _lastRepeat);
                // A new run starts from what follows, not from the summary line.
                _recentCount = 0;
            }
            else
            {
                // Short lines repeated once or twice: the lines themselves are the shorter record.
                for (var i = 0L; i < _cycles * _period; i++)
                {
                    Emit(Recent(_period) with { Stamp = _lastRepeat });
                }
            }
        }

        _period = 0;
        _matched = 0;
        _cycles = 0;
        foreach (var held in _held)
        {
            Emit(held);
        }

        _held.Clear();
    }

    // What the folded repeats would take written out, counted only as far as the summary's length.
    private long ReplacedLength(long summary)
    {
        long block = 0;
        for (var k = 1; k <= _period && block * _cycles <= summary; k++)
        {
            var line = Recent(k);
            block += Length(line.Level, line.Text);
        }

        return block * _cycles;
    }

    private int Length(LogLevel level, string text) =>
        (_stamps is null ? 0 : StampLength) + level switch
        {
            LogLevel.Warning => 9,
            LogLevel.Error => 7,
            _ => 0,
        } + text.Length + 1;

    private void Emit(Line line)
    {
        Append(line.Level, line.Text, line.Stamp);
        var slot = (int)(_written % MaxFoldedBlock);
        if (_written >= MaxFoldedBlock)
        {
            // The line leaving the window is forgotten unless it was written again since.
            var old = _recent[slot];
            if (_lastWritten.TryGetValue((old.Level, old.Text), out var at) && at == _written - MaxFoldedBlock)
            {
                _lastWritten.Remove((old.Level, old.Text));
            }
        }

        _recent[slot] = line;
        _lastWritten[(line.Level, line.Text)] = _written;
        _written++;
        _recentCount = Math.Min(_recentCount + 1, MaxFoldedBlock);
    }

    private void Append(LogLevel level, string text, DateTimeOffset stamp)
    {
        if (_stamps is not null)
        {
            Span<char> chars = stackalloc char[32];
            var local = TimeZoneInfo.ConvertTime(stamp, _stamps.LocalTimeZone);
            if (local.TryFormat(chars, out var n, "yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture))
            {
                _buffer.Append(chars[..n]);
            }
        }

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

    private readonly record struct Line(LogLevel Level, string Text, DateTimeOffset Stamp)
    {
        public bool Same(Line other) => Level == other.Level && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }
}

/// <summary>Log lines on standard output (or another writer), warnings and errors prefixed with their level.</summary>
public sealed class ConsoleLogSink : BufferedLogSink
{
    // The writer stays its caller's (standard output is never closed here), so the sink keeps
    // only a way to reach it, not a writer it would own.
    private readonly Func<TextWriter> _destination;

    /// <param name="writer">Destination, closed by its caller; standard output when null.</param>
    public ConsoleLogSink(TextWriter? writer = null) => _destination = writer is null ? static () => Console.Out : () => writer;

    protected override void WriteOut(StringBuilder lines)
    {
        var writer = _destination();
        foreach (var chunk in lines.GetChunks())
        {
            writer.Write(chunk.Span);
        }

        writer.Flush();
    }
}

/// <summary>
/// Log lines in a file of the data folder, each starting with its local time. When a batch would take the file over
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

    private readonly bool _ownFolder;

    /// <param name="time">The clock of the lines' time stamps.</param>
    /// <param name="ownFolder">
    /// The file lies in the program's own folder, where nobody else should put anything: it is
    /// never opened through a link or as a pipe or device; such an entry is replaced by a fresh file.
    /// A file the user named (false) is opened as it is, so a device such as /dev/null serves.
    /// </param>
    public FileLogSink(string folder, TimeProvider time, string fileName = DefaultFileName, long maxBytes = 2 * 1024 * 1024, int keepFiles = 3, bool ownFolder = true)
        : base(time ?? throw new ArgumentNullException(nameof(time)))
    {
        _ownFolder = ownFolder;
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

    // Unbuffered: a line that cannot be written fails its own flush and is not retried when the file closes.
    private FileStream Open() => _ownFolder
        ? OutsideFile.OpenForAppend(FilePath)
        : new(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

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
            try
            {
                _stream?.Dispose();
            }
            catch (IOException)
            {
                // A device that refuses writes has already failed the last flush, which reported it.
            }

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
