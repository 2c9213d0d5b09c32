using System.Collections.Concurrent;
using System.Diagnostics;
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
    private readonly ConcurrentDictionary<string, Task> _writing = new(StringComparer.Ordinal);
    private readonly List<FfmpegVideoWriter> _writers = [];
    private readonly List<FfmpegPlayback> _playbacks = [];
    private bool _saidNoEncoder;

    public DesktopVideo(IDebugLog log, string? ffmpeg)
    {
        _log = log;
        _ffmpeg = ffmpeg;
    }

    /// <summary>A capture is open: the window's drawing is to be read after each drawn frame.</summary>
    public bool WantsScreen => _captures.Count > 0;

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

        var writer = new FfmpegVideoWriter(_ffmpeg, path, width, height, framesPerSecond, _log);
        _writers.RemoveAll(w => w.Done.IsCompleted);
        _writers.Add(writer);
        _writing[path] = writer.Done;
        return writer;
    }

    public IVideoPlayback CreatePlayback(int width, int height)
    {
        var p = new FfmpegPlayback(this, Picture.CreateLive("video", width, height), _log);
        _playbacks.Add(p);
        return p;
    }

    internal string? Ffmpeg => _ffmpeg;

    /// <summary>What a playback of the file waits for: the writer that is still making it, if any.</summary>
    internal Task Written(string path) => _writing.TryGetValue(path, out var t) ? t : Task.CompletedTask;

    /// <summary>Waits for every file being written to be whole (at exit), up to the time given.</summary>
    public bool WaitForWriters(TimeSpan timeout) => Task.WaitAll([.. _writers.Select(w => w.Done)], timeout);

    public void Dispose()
    {
        foreach (var p in _playbacks)
        {
            p.Stop();
        }

        foreach (var w in _writers)
        {
            w.Finish();
        }

        // A recording in progress is finished rather than lost; a stuck encoder is not waited for long.
        if (!WaitForWriters(TimeSpan.FromSeconds(10)))
        {
            _log.Write(LogLevel.Warning, "Video: a recording was still being written at exit");
        }

        foreach (var w in _writers)
        {
            w.Dispose();
        }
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
/// queue of pooled buffers and are written on a worker, so the game's frame never waits for the
/// encoder; when the queue is full a frame is dropped and counted. The file is written beside
/// its place and moved there once ffmpeg has finished it, so a failed recording never replaces
/// a good one.
/// </summary>
internal sealed class FfmpegVideoWriter : IVideoWriter, IDisposable
{
    /// <summary>Frames that may wait for the encoder (each one frame of the video).</summary>
    public const int QueueLength = 24;

    /// <summary>No recording is longer than this, whatever the game asks.</summary>
    public static readonly TimeSpan MaxLength = TimeSpan.FromMinutes(5);

    private static readonly TimeSpan FinishTimeout = TimeSpan.FromSeconds(60);

    private readonly Channel<(byte[] Frame, int Times)> _queue =
        Channel.CreateBounded<(byte[], int)>(new BoundedChannelOptions(QueueLength) { SingleReader = true, SingleWriter = true });

    private readonly ConcurrentBag<byte[]> _pool = [];
    private readonly string _path;
    private readonly int _width;
    private readonly int _height;
    private readonly int _maxFrames;
    private readonly IDebugLog _log;
    private FfmpegProcess? _process;
    private int _queued;
    private int _dropped;
    private bool _finished;

    public FfmpegVideoWriter(string ffmpeg, string path, int width, int height, int framesPerSecond, IDebugLog log)
    {
        _path = Path.GetFullPath(path);
        _width = width;
        _height = height;
        _log = log;
        _maxFrames = (int)(MaxLength.TotalSeconds * framesPerSecond);
        Partial = _path + ".partial";
        Done = Task.Factory.StartNew(() => Encode(ffmpeg, Arguments(Partial, width, height, framesPerSecond)), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Where ffmpeg writes until the file is whole.</summary>
    public string Partial { get; }

    /// <summary>Completes when the file is in place (or the recording failed, which is logged).</summary>
    public Task Done { get; }

    public int FramesQueued => _queued;

    public int FramesDropped => Volatile.Read(ref _dropped);

    /// <summary>
    /// ffmpeg's arguments: raw RGB frames of the given size and rate on standard input, H.264 in
    /// an MP4 file out. The output is named with the file protocol, so no part of the path is read
    /// as an option or a protocol of ffmpeg's own.
    /// </summary>
    public static IReadOnlyList<string> Arguments(string output, int width, int height, int fps) =>
    [
        "-hide_banner", "-loglevel", "error",
        "-f", "rawvideo", "-pix_fmt", "rgb24", "-video_size", FormattableString.Invariant($"{width}x{height}"),
        "-framerate", fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", "pipe:0",
        "-an", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-movflags", "+faststart",
        "-f", "mp4", "-y", "file:" + Path.GetFullPath(output),
    ];

    public void Write(RgbImage frame, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (_finished || times <= 0 || frame.Width != _width || frame.Height != _height)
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
        if (!_queue.Writer.TryWrite((buffer, times)))
        {
            Interlocked.Add(ref _dropped, times);
            _pool.Add(buffer);
        }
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

    private void Encode(string ffmpeg, IReadOnlyList<string> args)
    {
        var reader = _queue.Reader;
        var written = 0;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            _process = FfmpegProcess.TryStart(ffmpeg, args, input: true, output: false, out var problem);
            if (_process is null)
            {
                _log.Write(LogLevel.Error, "Video: the recording could not be started: " + problem);
                Drain(reader);
                return;
            }

            var input = _process.Input;
            var broken = false;
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (reader.TryRead(out var item))
                {
                    for (var i = 0; i < item.Times && !broken; i++)
                    {
                        try
                        {
                            input.Write(item.Frame);
                            written++;
                        }
                        catch (IOException)
                        {
                            broken = true;
                        }
                    }

                    _pool.Add(item.Frame);
                }
            }

            try
            {
                input.Close();
            }
            catch (IOException)
            {
                broken = true;
            }

            if (!_process.WaitForExit(FinishTimeout))
            {
                _process.Kill();
                _log.Write(LogLevel.Error, "Video: the encoder did not finish " + _path + " in time");
                TryDelete(Partial);
                return;
            }

            if (_process.ExitCode != 0 || broken || written == 0)
            {
                var why = _process.ErrorTail;
                _log.Write(LogLevel.Error, "Video: the recording was not saved (ffmpeg exit code " + _process.ExitCode + ")"
                    + (why.Length > 0 ? ": " + why : written == 0 ? ": no frame" : ""));
                TryDelete(Partial);
                return;
            }

            File.Move(Partial, _path, overwrite: true);
            _log.Write(LogLevel.Normal, "Recording saved: " + _path + " (" + written + " frames" + (FramesDropped > 0 ? ", " + FramesDropped + " dropped" : "") + ")");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, "Video: the recording could not be written to " + _path + ": " + ex.Message);
            Drain(reader);
            TryDelete(Partial);
        }
        finally
        {
            _process?.Dispose();
        }
    }

    private void Drain(ChannelReader<(byte[] Frame, int Times)> reader)
    {
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var item))
            {
                _pool.Add(item.Frame);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next recording to replace.
        }
    }

    public void Dispose()
    {
        Finish();
        if (!Done.IsCompleted)
        {
            _process?.Kill();
        }
    }
}

/// <summary>
/// Plays a video file into a live picture with ffmpeg, at the file's own pace; the last frame
/// stays when it ends. A file that is still being written is played once it is whole.
/// </summary>
internal sealed class FfmpegPlayback(DesktopVideo video, Picture target, IDebugLog log) : IVideoPlayback
{
    /// <summary>Nothing longer is played.</summary>
    public static readonly TimeSpan MaxLength = TimeSpan.FromMinutes(5);

    private CancellationTokenSource? _stop;
    private FfmpegProcess? _process;
    private volatile bool _playing;
    private volatile bool _failed;

    public Picture Target => target;

    public bool IsPlaying => _playing;

    public bool Failed => _failed;

    public static IReadOnlyList<string> Arguments(string path, int width, int height) =>
    [
        "-hide_banner", "-loglevel", "error", "-nostdin", "-re",
        "-i", "file:" + Path.GetFullPath(path), "-t", ((int)MaxLength.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "-an", "-vf", RawFrames.FitFilter(width, height), "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
    ];

    public void Play(string path)
    {
        Stop();
        var stop = new CancellationTokenSource();
        _stop = stop;
        _playing = true;
        _failed = false;
        var written = video.Written(path);
        var ffmpeg = video.Ffmpeg;
        _ = Task.Factory.StartNew(() =>
        {
            try
            {
                written.Wait(TimeSpan.FromSeconds(90));
                if (stop.IsCancellationRequested)
                {
                    return;
                }

                if (ffmpeg is null || !File.Exists(path))
                {
                    _failed = true;
                    log.Write(LogLevel.Warning, "Video: nothing to play at " + path + (ffmpeg is null ? " (ffmpeg was not found)" : ""));
                    return;
                }

                var frames = FrameReader.Read(ffmpeg, Arguments(path, target.Width, target.Height), target.Live!, log, "Video: " + path,
                    TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(15), clearOnEnd: false, p => _process = p, stop.Token);
                _failed = frames == 0 && !stop.IsCancellationRequested;
            }
            catch (AggregateException)
            {
                _failed = true;
            }
            finally
            {
                if (ReferenceEquals(_stop, stop))
                {
                    _playing = false;
                }
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public void Stop()
    {
        _stop?.Cancel();
        _process?.Kill();
        _playing = false;
    }
}
