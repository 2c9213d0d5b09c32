using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Headless;

/// <summary>
/// Cameras set by hand for tests: the device list is <see cref="DeviceList"/>; a playing feed
/// shows one frame of its own colour at once; <see cref="Unplug"/> makes a device fail under
/// its feeds, as a camera pulled out mid-feed does.
/// </summary>
public sealed class FakeCamera(IDebugLog log) : ICamera
{
    public const int FrameWidth = 64;
    public const int FrameHeight = 48;

    private readonly List<Feed> _feeds = [];

    /// <summary>The devices, in the order the platform lists them.</summary>
    public List<CameraDevice> DeviceList { get; } = [];

    public IReadOnlyList<CameraDevice> Devices => [.. DeviceList];

    /// <summary>Every feed made, in order.</summary>
    public IReadOnlyList<ICameraFeed> Feeds => _feeds;

    /// <summary>How many feeds play now.</summary>
    public int Playing => _feeds.Count(f => f.IsPlaying);

    public ICameraFeed CreateFeed(string? deviceName = null)
    {
        var name = string.IsNullOrEmpty(deviceName) ? DeviceList.FirstOrDefault()?.Name ?? "" : deviceName;
        var feed = new Feed(this, name);
        _feeds.Add(feed);
        return feed;
    }

    /// <summary>The device goes away: its feeds stop, show nothing, and the loss is logged.</summary>
    public void Unplug(string deviceName)
    {
        DeviceList.RemoveAll(d => d.Name == deviceName);
        foreach (var f in _feeds.Where(f => f.DeviceName == deviceName && f.IsPlaying))
        {
            f.Lost();
        }
    }

    private sealed class Feed(FakeCamera camera, string name) : ICameraFeed
    {
        public string DeviceName => name;
        public bool IsPlaying { get; private set; }
        public Picture Picture { get; } = Picture.CreateLive("camera:" + name, FrameWidth, FrameHeight);

        public void Play()
        {
            if (IsPlaying)
            {
                return;
            }

            if (!camera.DeviceList.Exists(d => d.Name == name))
            {
                camera.Log("Camera: no device '" + name + "'; the preview stays empty");
                return;
            }

            IsPlaying = true;
            var frame = Picture.Live!.Rent();
            Array.Fill(frame, (byte)(128 + name.Length % 100));
            Picture.Live.Publish(frame);
        }

        public void Stop() => IsPlaying = false;

        public void Lost()
        {
            IsPlaying = false;
            Picture.Live!.Clear();
            camera.Log("Camera: '" + name + "' stopped sending frames; the preview is empty");
        }

        public override string ToString() => "Camera feed '" + name + "' (" + (IsPlaying ? "playing" : "stopped") + ")";
    }

    private void Log(string line) => log.Write(LogLevel.Warning, line);
}

/// <summary>
/// Video for tests: screen reads fill the image with the number of the read, writers count
/// what they are given, playbacks note what they play. <see cref="CanWrite"/> off makes
/// writing unavailable, as on a machine without an encoder; <see cref="WriterProblem"/> makes
/// every new writer fail at once, as a data folder that refuses the file does.
/// </summary>
public sealed class FakeVideo(IDebugLog log) : IVideo
{
    private readonly List<Writer> _writers = [];
    private readonly List<Playback> _playbacks = [];

    public bool CanWrite { get; set; } = true;

    /// <summary>When set, writers made from now on fail at once with this reason.</summary>
    public string? WriterProblem { get; set; }

    /// <summary>Off: a finished writer stays writing until the test calls <see cref="Writer.Save"/> or <see cref="Writer.Fail"/>.</summary>
    public bool SavesOnFinish { get; set; } = true;

    /// <summary>Screen captures open now.</summary>
    public int OpenCaptures { get; private set; }

    /// <summary>Frames read from the screen, over all captures.</summary>
    public int ScreenReads { get; private set; }

    public IReadOnlyList<Writer> Writers => _writers;
    public IReadOnlyList<Playback> Playbacks => _playbacks;

    public IScreenCapture BeginScreenCapture(int width, int height)
    {
        OpenCaptures++;
        return new Capture(this);
    }

    public IVideoWriter? CreateWriter(string path, int width, int height, int framesPerSecond)
    {
        if (!CanWrite)
        {
            log.Write(LogLevel.Warning, "Video: no encoder; " + path + " is not written");
            return null;
        }

        var w = new Writer(path, width, height, framesPerSecond) { SavesOnFinish = SavesOnFinish };
        if (WriterProblem is { } problem)
        {
            w.Fail(problem);
        }

        _writers.Add(w);
        return w;
    }

    public IVideoPlayback CreatePlayback(int width, int height)
    {
        var p = new Playback(Picture.CreateLive("video", width, height));
        _playbacks.Add(p);
        return p;
    }

    private sealed class Capture(FakeVideo video) : IScreenCapture
    {
        private bool _open = true;

        public bool Read(RgbImage image)
        {
            if (!_open)
            {
                return false;
            }

            video.ScreenReads++;
            Array.Fill(image.Pixels, (byte)(video.ScreenReads % 256));
            return true;
        }

        public void Dispose()
        {
            if (_open)
            {
                _open = false;
                video.OpenCaptures--;
            }
        }
    }

    public sealed class Writer(string path, int width, int height, int fps) : IVideoWriter
    {
        public string Path => path;
        public int Width => width;
        public int Height => height;
        public int FramesPerSecond => fps;
        public bool Finished { get; private set; }
        public int FramesQueued { get; private set; }
        public int FramesDropped => 0;
        public VideoWriteOutcome Outcome { get; private set; }
        public string? Problem { get; private set; }
        internal bool SavesOnFinish { get; init; } = true;

        /// <summary>The file is not saved (the encoder died, the disk refused it); later frames are not taken.</summary>
        public void Fail(string reason)
        {
            if (Outcome == VideoWriteOutcome.Writing)
            {
                Outcome = VideoWriteOutcome.Failed;
                Problem = reason;
            }
        }

        /// <summary>The finished file is in place.</summary>
        public void Save()
        {
            if (Outcome == VideoWriteOutcome.Writing)
            {
                Outcome = VideoWriteOutcome.Saved;
            }
        }

        /// <summary>Calls of <see cref="Write"/> (a repeated frame is one call).</summary>
        public int Writes { get; private set; }

        public void Write(RgbImage frame, int times = 1)
        {
            ArgumentNullException.ThrowIfNull(frame);
            if (Finished || times <= 0 || Outcome == VideoWriteOutcome.Failed)
            {
                return;
            }

            if (frame.Width != width || frame.Height != height)
            {
                throw new ArgumentException("frame of " + frame.Width + " x " + frame.Height + " for a video of " + width + " x " + height, nameof(frame));
            }

            Writes++;
            FramesQueued += times;
        }

        public void Finish()
        {
            Finished = true;
            if (SavesOnFinish)
            {
                Save();
            }
        }
    }

    public sealed class Playback(Picture target) : IVideoPlayback
    {
        public Picture Target => target;
        public bool IsPlaying { get; private set; }
        public bool Failed { get; set; }
        public string? PlayedPath { get; private set; }

        public void Play(string path)
        {
            PlayedPath = path;
            IsPlaying = !Failed;
        }

        public void Stop() => IsPlaying = false;
    }
}
