using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;

namespace Kalimat.Desktop.Media;

/// <summary>
/// One camera device as the program uses it: a live picture and a worker that fills it while any
/// feed of the device plays. Started and stopped from the main thread; frames are produced on
/// the worker, which is one <see cref="FfmpegJob"/> (so its process is stopped once, by its
/// owner). A worker that ends by itself (the device failed) logs why and empties the picture;
/// the next play starts it again. Disposing waits for the worker to let the device go.
/// </summary>
internal abstract class LiveSource : IDisposable
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;

    private int _users;
    private FfmpegJob? _job;

    protected LiveSource(string name, IDebugLog log, MediaTimeouts? timeouts = null)
    {
        Name = name;
        Log = log;
        Timeouts = timeouts ?? MediaTimeouts.Default;
        Picture = Picture.CreateLive("camera:" + name, FrameWidth, FrameHeight);
    }

    public string Name { get; }

    public Picture Picture { get; }

    protected IDebugLog Log { get; }

    protected MediaTimeouts Timeouts { get; }

    /// <summary>The worker runs (it may still be starting the device).</summary>
    public bool Alive => _job is { Done.IsCompleted: false, StopRequested: false };

    /// <summary>A feed starts playing: the device runs while at least one does.</summary>
    public void Acquire()
    {
        _users++;
        if (!Alive)
        {
            Start();
        }
    }

    /// <summary>A feed stops playing.</summary>
    public void Release()
    {
        if (_users > 0 && --_users == 0)
        {
            _job?.Stop();
        }
    }

    /// <summary>Starts the worker again after it failed, for the feeds that still play.</summary>
    public void Restart()
    {
        if (_users > 0 && !Alive)
        {
            Start();
        }
    }

    private void Start()
    {
        var previous = _job;
        previous?.Stop();
        _job = FfmpegJob.Run(async job =>
        {
            // The device is handed over only once the last worker has let it go.
            if (previous is not null && !await HandedOver(previous, job.Stopping).ConfigureAwait(false))
            {
                return;
            }

            await Task.Factory.StartNew(() => RunLogged(job), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
                .ConfigureAwait(false);
        }, Log, "Camera: '" + Name + "'", Timeouts.HandOver);
    }

    // True when the previous worker has ended (or was given its time) and this one was not stopped meanwhile.
    private async Task<bool> HandedOver(FfmpegJob previous, CancellationToken stop)
    {
        try
        {
            await previous.Done.WaitAsync(Timeouts.HandOver, stop).ConfigureAwait(false);
            await previous.DisposeAsync().ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // It was killed and is slow to end; the device is tried all the same, and it fails then with its own log line.
        }
        catch (OperationCanceledException)
        {
            // Stopped while it waited: the device is not opened.
            return false;
        }

        return !stop.IsCancellationRequested;
    }

    private void RunLogged(FfmpegJob job)
    {
        try
        {
            Run(job);
        }
        catch (Exception ex)
        {
            Log.Write(LogLevel.Error, "Camera: '" + Name + "' failed: " + ex.Message);
            Picture.Live!.Clear();
        }
    }

    /// <summary>Produces frames into <see cref="Picture"/> until the job is stopped or the device fails; any process it runs is started through the job.</summary>
    protected abstract void Run(FfmpegJob job);

    public void Dispose()
    {
        _users = 0;
        _job?.Dispose();
        if (_job is { Done.IsCompleted: false })
        {
            Log.Write(LogLevel.Warning, "Camera: '" + Name + "' was still letting the device go at exit");
        }

        _job = null;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>A feed of one <see cref="LiveSource"/> (or of none, when the device is missing).</summary>
internal sealed class LiveFeed : ICameraFeed
{
    private static readonly Picture Empty = Picture.CreateLive("camera:none", 4, 3);

    private readonly LiveSource? _source;
    private readonly IDebugLog _log;
    private bool _playing;

    public LiveFeed(LiveSource? source, string deviceName, IDebugLog log)
    {
        _source = source;
        DeviceName = deviceName;
        _log = log;
    }

    public string DeviceName { get; }

    public bool IsPlaying => _playing && _source is { Alive: true };

    public Picture Picture => _source?.Picture ?? Empty;

    public void Play()
    {
        if (_source is null)
        {
            _log.Write(LogLevel.Warning, DeviceName.Length == 0
                ? "Camera: there is no camera; the preview stays empty"
                : "Camera: no camera '" + DeviceName + "'; the preview stays empty");
            return;
        }

        if (_playing)
        {
            _source.Restart();
            return;
        }

        _playing = true;
        _source.Acquire();
    }

    public void Stop()
    {
        if (!_playing)
        {
            return;
        }

        _playing = false;
        _source?.Release();
    }

    public override string ToString() => "Camera feed '" + DeviceName + "' (" + (IsPlaying ? "playing" : "stopped") + ")";
}
