using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;

namespace Kalimat.Desktop.Media;

/// <summary>
/// Video on the desktop: frames read from the window's back buffer after drawing (while a
/// capture is open), H.264 files written by ffmpeg from raw frames on a pipe, and files played
/// back by ffmpeg into a live picture.
/// </summary>
internal sealed class DesktopVideo : IVideo, IDisposable
{
    private readonly IDebugLog _log;
    private readonly string? _ffmpeg;
    private readonly List<ScreenCapture> _captures = [];
    private readonly Dictionary<string, FfmpegVideoWriter> _writing = new(StringComparer.Ordinal);
    private readonly List<FfmpegVideoWriter> _writers = [];
    private readonly List<FfmpegJob> _playing = [];
    private readonly bool _waitForEncoder;
    private bool _saidNoEncoder;

    /// <param name="waitForEncoder">A full queue waits for the encoder (up to <see cref="MediaTimeouts.Exit"/>) instead of dropping the frame: for game time that does not follow real time.</param>
    public DesktopVideo(IDebugLog log, string? ffmpeg, MediaTimeouts? timeouts = null, bool waitForEncoder = false)
    {
        _log = log;
        _ffmpeg = ffmpeg;
        Timeouts = timeouts ?? MediaTimeouts.Default;
        _waitForEncoder = waitForEncoder;
    }

    public MediaTimeouts Timeouts { get; }

    /// <summary>A capture is open: the window's drawing is to be read after each drawn frame.</summary>
    public bool WantsScreen => _captures.Count > 0;

    /// <summary>Replays whose worker still runs (ended ones are let go as new ones start).</summary>
    internal int PlaybacksRunning => _playing.Count(j => !j.Done.IsCompleted);

    /// <summary>Replay workers held for the exit: the newest, and those that still ran when it started.</summary>
    internal int PlaybacksHeld => _playing.Count;

    public IScreenCapture BeginScreenCapture(int width, int height)
    {
        var c = new ScreenCapture(this, width, height);
        _captures.Add(c);
        return c;
    }

    /// <summary>Hands the frame just drawn (between drawing and presenting it) to every open capture.</summary>
    public void TakeScreen(Rendering.CanvasMapping mapping)
    {
        foreach (var c in _captures)
        {
            c.HasFrame |= ScreenGrab.Read(mapping, c.Width, c.Height, c.Rgb);
        }
    }

    public IVideoWriter? CreateWriter(string path, int width, int height, int framesPerSecond)
    {
        if (_ffmpeg is null)
        {
            if (!_saidNoEncoder)
            {
                _saidNoEncoder = true;
                _log.Write(LogLevel.Warning, "Video: ffmpeg was not found, so recordings are not saved (install Debian's ffmpeg package)");
            }

            return null;
        }

        var writer = new FfmpegVideoWriter(_ffmpeg, path, width, height, framesPerSecond, _log, Timeouts) { WaitWhenFull = _waitForEncoder };
        _writers.RemoveAll(w => w.Done.IsCompleted);
        _writers.Add(writer);
        _writing[Path.GetFullPath(path)] = writer;
        return writer;
    }

    public IVideoPlayback CreatePlayback(int width, int height) => new FfmpegPlayback(this, Picture.CreateLive("video", width, height), _log);

    internal string? Ffmpeg => _ffmpeg;

    /// <summary>
    /// What a playback of the file waits for: true once the file this program writes there is
    /// whole (or when it writes none), false when its writer failed.
    /// </summary>
    internal Task<bool> Written(string path) =>
        _writing.TryGetValue(Path.GetFullPath(path), out var writer) ? writer.Saved : Task.FromResult(true);

    /// <summary>A playback's worker, stopped at exit; the ended ones are let go here, so the list does not grow with the replays.</summary>
    internal void Track(FfmpegJob job)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            if (_playing[i].Done.IsCompleted)
            {
                _playing[i].Dispose();
                _playing.RemoveAt(i);
            }
        }

        _playing.Add(job);
    }

    /// <summary>Waits for every file being written to be whole (at exit), up to the time given.</summary>
    public bool WaitForWriters(TimeSpan timeout) => Task.WaitAll([.. _writers.Select(w => w.Done)], timeout);

    public void Dispose()
    {
        foreach (var job in _playing)
        {
            job.Stop();
        }

        foreach (var w in _writers)
        {
            w.Finish();
        }

        // A recording in progress is finished rather than lost; a stuck encoder is not waited for long.
        if (!WaitForWriters(Timeouts.WritersAtExit))
        {
            _log.Write(LogLevel.Warning, "Video: a recording was still being written at exit");
        }

        foreach (var w in _writers)
        {
            w.Dispose();
        }

        foreach (var job in _playing)
        {
            job.Dispose();
        }

        _playing.Clear();
    }

    private sealed class ScreenCapture(DesktopVideo video, int width, int height) : IScreenCapture
    {
        public int Width => width;
        public int Height => height;
        public byte[] Rgb { get; } = new byte[width * height * 3];
        public bool HasFrame { get; set; }

        public bool Read(RgbImage image)
        {
            ArgumentNullException.ThrowIfNull(image);
            if (!HasFrame)
            {
                return false;
            }

            if (image.Width == width && image.Height == height)
            {
                Buffer.BlockCopy(Rgb, 0, image.Pixels, 0, Rgb.Length);
                return true;
            }

            // Another size than asked for: nearest pixels.
            for (var y = 0; y < image.Height; y++)
            {
                var sy = y * height / image.Height;
                for (var x = 0; x < image.Width; x++)
                {
                    var s = (sy * width + x * width / image.Width) * 3;
                    var d = (y * image.Width + x) * 3;
                    image.Pixels[d] = Rgb[s];
                    image.Pixels[d + 1] = Rgb[s + 1];
                    image.Pixels[d + 2] = Rgb[s + 2];
                }
            }

            return true;
        }

        public void Dispose() => video._captures.Remove(this);
    }
}

/// <summary>
/// An H.264 file written by ffmpeg from raw RGB frames on its input. Frames wait in a short
/// queue of pooled buffers and are written by a worker, so the game's frame never waits for
/// the encoder; when the queue is full a frame is dropped and counted. ffmpeg never opens a
/// file: it sends fragmented MP4 on its output, and the worker writes that into a temporary
/// file it created itself (exclusively: a link planted at its place makes the recording fail
/// instead of being followed), then renames it over the file's place once ffmpeg has finished
/// (a link there is replaced, not followed). A failed recording never replaces a good one, and
/// an encoder that dies mid-way turns <see cref="Outcome"/> to failed at once.
/// </summary>
internal sealed class FfmpegVideoWriter : IVideoWriter, IDisposable
{
    /// <summary>Frames that may wait for the encoder (each one frame of the video).</summary>
    public const int QueueLength = 24;

    /// <summary>No recording is longer than this, whatever the game asks.</summary>
    public static readonly TimeSpan MaxLength = TimeSpan.FromMinutes(5);

    private readonly Channel<(byte[] Frame, int Times)> _queue =
        Channel.CreateBounded<(byte[], int)>(new BoundedChannelOptions(QueueLength) { SingleReader = true, SingleWriter = true });

    private readonly ConcurrentBag<byte[]> _pool = [];
    private readonly TaskCompletionSource<bool> _saved = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _path;
    private readonly int _width;
    private readonly int _height;
    private readonly int _maxFrames;
    private readonly IDebugLog _log;
    private readonly MediaTimeouts _timeouts;
    private readonly FfmpegJob _job;
    private volatile string? _problem;
    private volatile int _outcome;
    private volatile int _processId;
    private int _queued;
    private int _dropped;
    private bool _finished;

    public FfmpegVideoWriter(string ffmpeg, string path, int width, int height, int framesPerSecond, IDebugLog log, MediaTimeouts? timeouts = null)
    {
        _path = Path.GetFullPath(path);
        _width = width;
        _height = height;
        _log = log;
        _timeouts = timeouts ?? MediaTimeouts.Default;
        _maxFrames = (int)(MaxLength.TotalSeconds * framesPerSecond);
        Partial = _path + ".partial";
        _job = FfmpegJob.Run(job => Encode(ffmpeg, Arguments(width, height, framesPerSecond), job), log, "Video: the recording of " + _path,
            _timeouts.Exit);
    }

    /// <summary>Where the file is written until it is whole.</summary>
    public string Partial { get; }

    /// <summary>A frame that finds the queue full waits for room (up to <see cref="MediaTimeouts.Exit"/>) before it is dropped.</summary>
    public bool WaitWhenFull { get; init; }

    /// <summary>Completes when the worker is done: the file is in place, or the recording failed (which is logged).</summary>
    public Task Done => _job.Done;

    /// <summary>True once the file is in place, false when the recording failed.</summary>
    public Task<bool> Saved => _saved.Task;

    public int FramesQueued => _queued;

    public int FramesDropped => Volatile.Read(ref _dropped);

    public VideoWriteOutcome Outcome => (VideoWriteOutcome)_outcome;

    public string? Problem => _problem;

    /// <summary>The encoder's process id while it runs, 0 before and after.</summary>
    internal int EncoderId => _processId;

    /// <summary>
    /// ffmpeg's arguments: raw RGB frames of the given size and rate on standard input, H.264 in
    /// fragmented MP4 on standard output (no file name reaches ffmpeg, so none is read as an
    /// option or a protocol, and ffmpeg opens nothing it could be led to by a link).
    /// </summary>
    public static IReadOnlyList<string> Arguments(int width, int height, int fps) =>
    [
        "-hide_banner", "-loglevel", "error", "-nostdin",
        "-f", "rawvideo", "-pix_fmt", "rgb24", "-video_size", FormattableString.Invariant($"{width}x{height}"),
        "-framerate", fps.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
        "-an", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
        "-movflags", "+frag_keyframe+empty_moov+default_base_moof", "-f", "mp4", "pipe:1",
    ];

    public void Write(RgbImage frame, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (_finished || _outcome == (int)VideoWriteOutcome.Failed || times <= 0 || frame.Width != _width || frame.Height != _height)
        {
            return;
        }

        times = Math.Min(times, _maxFrames - _queued);
        if (times <= 0)
        {
            return;
        }

        _queued += times;
        if (!_pool.TryTake(out var buffer))
        {
            buffer = new byte[frame.Pixels.Length];
        }

        Buffer.BlockCopy(frame.Pixels, 0, buffer, 0, buffer.Length);
        if (!_queue.Writer.TryWrite((buffer, times)) && !(WaitWhenFull && WaitForRoom((buffer, times))))
        {
            Interlocked.Add(ref _dropped, times);
            _pool.Add(buffer);
        }
    }

    private bool WaitForRoom((byte[] Frame, int Times) item)
    {
        var deadline = Environment.TickCount64 + (long)_timeouts.Exit.TotalMilliseconds;
        while (Outcome == VideoWriteOutcome.Writing && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(1);
            if (_queue.Writer.TryWrite(item))
            {
                return true;
            }
        }

        return false;
    }

    public void Finish()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        _queue.Writer.TryComplete();
    }

    /// <summary>
    /// Creates the temporary file fresh: whatever is at its place (a file or a link left by an
    /// earlier run) is removed first (a link itself, never what it points to), and the file is
    /// created exclusively, so a link planted in between fails the open instead of being followed.
    /// </summary>
    internal static FileStream CreateFresh(string path)
    {
        File.Delete(path);
        return new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            Options = FileOptions.Asynchronous,
        });
    }

    private async Task Encode(string ffmpeg, IReadOnlyList<string> args, FfmpegJob job)
    {
        var reader = _queue.Reader;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            int written;
            await using (var file = CreateFresh(Partial))
            {
                written = await EncodeInto(file, ffmpeg, args, job, reader).ConfigureAwait(false);
            }

            if (written == 0)
            {
                return;
            }

            // A rename over the place: a link there is replaced, never followed.
            File.Move(Partial, _path, overwrite: true);
            _outcome = (int)VideoWriteOutcome.Saved;
            _saved.TrySetResult(true);
            _log.Write(LogLevel.Normal, "Recording saved: " + _path + " (" + written + " frames" + (FramesDropped > 0 ? ", " + FramesDropped + " dropped" : "") + ")");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail("Video: the recording could not be written to " + _path + ": " + ex.Message);
            await Drain(reader).ConfigureAwait(false);
        }
        finally
        {
            _processId = 0;
            if (Outcome != VideoWriteOutcome.Saved)
            {
                Fail("Video: the recording was not saved");
                TryDelete(Partial);
            }
        }
    }

    /// <summary>Runs the encoder into the file until the queue ends; the frames written once the file is whole, 0 when it failed (and said why).</summary>
    private async Task<int> EncodeInto(FileStream file, string ffmpeg, IReadOnlyList<string> args, FfmpegJob job,
        ChannelReader<(byte[] Frame, int Times)> reader)
    {
        var process = job.Start(ffmpeg, args, input: true, output: true, out var problem);
        if (process is null)
        {
            Fail("Video: the recording could not be started: " + problem);
            await Drain(reader).ConfigureAwait(false);
            return 0;
        }

        _processId = process.Id;
        var copy = CopyOut(process, file, job);
        var input = process.Input;
        var written = 0;
        var broken = false;
        while (await More(reader).ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                for (var i = 0; i < item.Times && !broken; i++)
                {
                    try
                    {
                        await input.WriteAsync(item.Frame).ConfigureAwait(false);
                        written++;
                    }
                    catch (IOException)
                    {
                        // The pipe broke: the encoder is gone, which is reported just below.
                        broken = true;
                    }
                }

                _pool.Add(item.Frame);
                if (broken && Outcome != VideoWriteOutcome.Failed)
                {
                    // The encoder is gone mid-way: say so now, not when the game stops recording.
                    await process.WaitForExitAsync(_timeouts.Exit).ConfigureAwait(false);
                    Fail("Video: the recording was not saved: the encoder stopped while recording (" + ExitOf(process) + ")");
                }
            }
        }

        try
        {
            input.Close();
        }
        catch (IOException)
        {
            // The encoder went away before its input ended: not saved, said below.
            broken = true;
        }

        if (!await process.WaitForExitAsync(_timeouts.FinishRecording).ConfigureAwait(false))
        {
            job.Stop();
            Fail("Video: the encoder did not finish " + _path + " in time");
            return 0;
        }

        var copied = await copy.ConfigureAwait(false);
        _processId = 0;
        if (process.ExitCode != 0 || broken || written == 0 || copied is not null)
        {
            Fail(copied ?? "Video: the recording was not saved (" + ExitOf(process, written == 0 ? "no frame" : "") + ")");
            return 0;
        }

        await file.FlushAsync().ConfigureAwait(false);
        file.Flush(flushToDisk: true);
        return written;
    }

    // "ffmpeg exit code N: its last error lines" (or the note given when it wrote none).
    private static string ExitOf(FfmpegProcess process, string note = "")
    {
        var code = process.HasExited ? "ffmpeg exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture) : "ffmpeg still running";
        var why = process.ErrorTail;
        return code + (why.Length > 0 ? ": " + why : note.Length > 0 ? ": " + note : "");
    }

    /// <summary>Copies ffmpeg's output into the file; null when all of it went there, the reason when the file would not take it (ffmpeg is then stopped).</summary>
    private async Task<string?> CopyOut(FfmpegProcess process, FileStream file, FfmpegJob job)
    {
        try
        {
            await process.Output.CopyToAsync(file).ConfigureAwait(false);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var reason = "Video: the recording could not be written to " + _path + ": " + ex.Message;
            Fail(reason);
            job.Stop();
            return reason;
        }
    }

    // The first failure is the one reported; the outcome turns failed for the game to see at once.
    private void Fail(string reason)
    {
        if (Interlocked.CompareExchange(ref _outcome, (int)VideoWriteOutcome.Failed, (int)VideoWriteOutcome.Writing) != (int)VideoWriteOutcome.Writing)
        {
            return;
        }

        _problem = reason.StartsWith("Video: ", StringComparison.Ordinal) ? reason["Video: ".Length..] : reason;
        _log.Write(LogLevel.Error, reason);
        _saved.TrySetResult(false);
    }

    private static async Task<bool> More(ChannelReader<(byte[] Frame, int Times)> reader) => await reader.WaitToReadAsync().ConfigureAwait(false);

    private async Task Drain(ChannelReader<(byte[] Frame, int Times)> reader)
    {
        while (await More(reader).ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                _pool.Add(item.Frame);
            }
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, "Video: " + path + " could not be removed (" + ex.Message + "); the next recording replaces it");
        }
    }

    public void Dispose()
    {
        Finish();
        _job.Dispose();
    }
}

/// <summary>
/// Plays a video file into a live picture with ffmpeg, at the file's own pace; the last frame
/// stays when it ends. A file that is still being written is played once it is whole; one whose
/// writer failed, or a link at the file's place, is not played.
/// </summary>
internal sealed class FfmpegPlayback(DesktopVideo video, Picture target, IDebugLog log) : IVideoPlayback
{
    /// <summary>Nothing longer is played.</summary>
    public static readonly TimeSpan MaxLength = TimeSpan.FromMinutes(5);

    private FfmpegJob? _job;
    // Which Play is the current one: an ended worker of an earlier one leaves IsPlaying alone.
    private int _serial;
    private volatile bool _playing;
    private volatile bool _failed;

    public Picture Target => target;

    public bool IsPlaying => _playing;

    public bool Failed => _failed;

    public static IReadOnlyList<string> Arguments(string path, int width, int height) =>
    [
        "-hide_banner", "-loglevel", "error", "-nostdin", "-re",
        "-i", "file:" + Path.GetFullPath(path), "-t", ((int)MaxLength.TotalSeconds).ToString(CultureInfo.InvariantCulture),
        "-an", "-vf", RawFrames.FitFilter(width, height), "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
    ];

    public void Play(string path)
    {
        Stop();
        _playing = true;
        _failed = false;
        var written = video.Written(path);
        var ffmpeg = video.Ffmpeg;
        var timeouts = video.Timeouts;
        var serial = Interlocked.Increment(ref _serial);
        var job = FfmpegJob.Run(async j =>
        {
            try
            {
                // Null: stopped before it began, which is no failure.
                var playable = await Playable(path, ffmpeg, written, timeouts, j.Stopping).ConfigureAwait(false);
                if (playable is null)
                {
                    return;
                }

                _failed = playable == false || !await Task.Factory.StartNew(() => Decode(path, ffmpeg!, timeouts, j), CancellationToken.None,
                    TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
            }
            finally
            {
                if (Volatile.Read(ref _serial) == serial)
                {
                    _playing = false;
                }
            }
        }, log, "Video: the replay of " + path, timeouts.Exit);
        Volatile.Write(ref _job, job);
        video.Track(job);
    }

    // True when the file may be played: its writer (if any) saved it, it is there and it is no link; null when stopped meanwhile.
    private async Task<bool?> Playable(string path, string? ffmpeg, Task<bool> written, MediaTimeouts timeouts, CancellationToken stop)
    {
        bool saved;
        try
        {
            saved = await written.WaitAsync(timeouts.AwaitRecording, stop).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            log.Write(LogLevel.Warning, "Video: " + path + " was still being written after "
                + timeouts.AwaitRecording.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s; it is not played");
            return false;
        }
        catch (OperationCanceledException)
        {
            // Stopped while waiting for the file.
            return null;
        }

        if (stop.IsCancellationRequested)
        {
            return null;
        }

        var file = new FileInfo(path);
        var problem = ffmpeg is null ? " (ffmpeg was not found)"
            : !saved ? " (its recording was not saved)"
            : file.LinkTarget is not null ? " (a link is at its place)"
            : !file.Exists ? ""
            : null;
        if (problem is not null)
        {
            log.Write(LogLevel.Warning, "Video: nothing to play at " + path + problem);
            return false;
        }

        return true;
    }

    private bool Decode(string path, string ffmpeg, MediaTimeouts timeouts, FfmpegJob job)
    {
        var frames = FrameReader.Read(job, ffmpeg, Arguments(path, target.Width, target.Height), target.Live!, log, "Video: " + path,
            timeouts.PlaybackStall, timeouts.PlaybackStall, timeouts.Exit, clearOnEnd: false);
        return frames > 0 || job.StopRequested;
    }

    public void Stop()
    {
        Volatile.Read(ref _job)?.Stop();
        _playing = false;
    }
}
