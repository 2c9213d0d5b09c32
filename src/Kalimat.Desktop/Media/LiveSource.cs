using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;

namespace Kalimat.Desktop.Media;

/// <summary>
/// One camera device as the program uses it: a live picture and a worker that fills it while any
/// feed of the device plays. Started and stopped from the main thread; frames are produced on
/// the worker. A worker that ends by itself (the device failed) logs why and empties the picture;
/// the next play starts it again.
/// </summary>
internal abstract class LiveSource : IDisposable
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;

    private static readonly TimeSpan HandOver = TimeSpan.FromSeconds(3);

    private int _users;
    private CancellationTokenSource? _stop;
    private Task? _run;

    protected LiveSource(string name, IDebugLog log)
    {
        Name = name;
        Log = log;
        Picture = Picture.CreateLive("camera:" + name, FrameWidth, FrameHeight);
    }

    public string Name { get; }

    public Picture Picture { get; }

    protected IDebugLog Log { get; }

    /// <summary>The worker runs (it may still be starting the device).</summary>
    public bool Alive => _run is { IsCompleted: false } && _stop is { IsCancellationRequested: false };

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
            Halt();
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
        var previous = _run;
        _stop?.Dispose();
        var stop = new CancellationTokenSource();
        _stop = stop;
        _run = Task.Factory.StartNew(() =>
        {
            // The device is handed over only once the last worker has let it go.
            try
            {
                previous?.Wait(HandOver);
            }
            catch (AggregateException)
            {
                // It ended badly and logged so.
            }

            if (stop.IsCancellationRequested)
            {
                return;
            }

            try
            {
                Run(stop.Token);
            }
            catch (Exception ex)
            {
                Log.Write(LogLevel.Error, "Camera: '" + Name + "' failed: " + ex.Message);
                Picture.Live!.Clear();
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private void Halt()
    {
        _stop?.Cancel();
        Interrupt();
    }

    /// <summary>Produces frames into <see cref="Picture"/> until <paramref name="stop"/> is cancelled or the device fails.</summary>
    protected abstract void Run(CancellationToken stop);

    /// <summary>Makes a running <see cref="Run"/> return soon (kills its process); called on the main thread.</summary>
    protected virtual void Interrupt()
    {
    }

    public void Dispose()
    {
        _users = 0;
        Halt();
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
