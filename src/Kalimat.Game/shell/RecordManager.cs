using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>
/// The round recorder: shows the default camera in its own panel and, while recording, grabs
/// the rendered screen once per displayed frame for at most <see cref="maxRecordingTime"/>
/// seconds, streaming each grab (downscaled) to a video encoder; when the capture ends it
/// attaches a video player for "recording.mp4" in the data folder to the playback panel. The
/// replay never opens over a running turn: a capture that ends (stopped, at its time limit or
/// with the turn) is offered on that turn's summary (<see cref="OffersReplay"/>,
/// <see cref="WatchReplay"/>).
/// </summary>
public sealed class RecordManager : Behaviour
{
    public const string VideoFileName = "recording.mp4";

    /// <summary>The longest side of a recorded frame: the screen is scaled down to it.</summary>
    public const int MaxFrameSide = 640;

    public ImageView? feedImage;
    public int frameRate = 30;
    public bool isRecording = false;
    public string videoFilePath = "";
    public List<RgbImage> frameTextures = [];
    public SceneObject? cameraFeedPanel;
    public ICameraFeed? cameraFeed;
    public float maxRecordingTime = 120;

    /// <summary>Where the end step shows the playback, and the view it shows it in.</summary>
    public SceneObject? playbackPanel;
    public ImageView? playbackImage;

    /// <summary>Shown in the playback panel when the capture was not saved (no encoder here, the encoder died, the folder refused the file).</summary>
    public SceneObject? playbackUnavailable;

    /// <summary>How many of the latest frames <see cref="frameTextures"/> keeps; older ones are reused for the next grabs.</summary>
    public int keptFrames = 3;

    /// <summary>Frames grabbed by the running capture, or by the last one.</summary>
    public int frameCount;

    private IVideoWriter? _writer;
    // The writer of the file the replay shows, while it is still being finished.
    private IVideoWriter? _finishing;
    private IScreenCapture? _screen;
    private int _frameWidth;
    private int _frameHeight;
    private int _slotsWritten;
    private bool _written;
    private bool _feedHeld;
    private Picture? _replayTarget;
    private int _replayMatch = -1;
    private float _startedAt;
    private bool _capturing;

    /// <summary>An ended capture waits to be watched on the summary of the turn it recorded.</summary>
    public bool ReplayReady { get; private set; }

    /// <summary>The summary of this match offers the replay: a capture of it has ended.</summary>
    public bool OffersReplay(int match) => ReplayReady && match == _replayMatch;

    /// <summary>Game seconds the running capture has lasted; 0 when none runs.</summary>
    public float RecordedSeconds => _capturing ? Engine.Time - _startedAt : 0;

    /// <summary>The size of a recorded frame: the screen's shape, its longest side at most <see cref="MaxFrameSide"/>, even sides.</summary>
    public static (int Width, int Height) FrameSize(int screenWidth, int screenHeight)
    {
        var w = Math.Max(2, screenWidth);
        var h = Math.Max(2, screenHeight);
        var scale = Math.Min(1f, MaxFrameSide / (float)Math.Max(w, h));
        return (Even(w * scale), Even(h * scale));
    }

    private static int Even(float v) => Math.Max(2, (int)MathF.Round(v / 2) * 2);

    protected override void OnStart()
    {
        videoFilePath = Path.Combine(Services.Device.DataFolder, VideoFileName);
        cameraFeed = Services.Camera?.CreateFeed();
        if (feedImage is not null)
        {
            feedImage.Picture = cameraFeed?.Picture;
        }

        cameraFeed?.Play();
    }

    /// <summary>The record control: shows the recorder's panel and starts a capture unless one runs.</summary>
    public void StartRecording()
    {
        Show(cameraFeedPanel);
        if (isRecording)
        {
            return;
        }

        isRecording = true;
        StartSequence(Capture());
    }

    /// <summary>The stop control: the running capture grabs one more frame and ends.</summary>
    public void StopRecording()
    {
        isRecording = false;
        Hide(cameraFeedPanel);
    }

    private IEnumerator Capture()
    {
        var start = Engine.Time;
        _startedAt = start;
        Begin();
        while (isRecording && Engine.Time - start <= maxRecordingTime)
        {
            yield return Wait.EndOfFrame;
            Grab(start);
            if (_writer is { Outcome: VideoWriteOutcome.Failed } failed)
            {
                // Nothing more can be saved: REC stops now, with the reason, not when the player presses Stop.
                LogWarning("Recording stopped: " + failed.Problem);
                StopRecording();
            }
        }

        if (isRecording)
        {
            // Ended by the time limit: the recorder is ready for the next capture, and says so.
            StopRecording();
        }

        Finish();
        Ready();
    }

    private void Begin()
    {
        ReplayReady = false;
        frameCount = 0;
        _slotsWritten = 0;
        _capturing = true;
        (_frameWidth, _frameHeight) = FrameSize(Services.Device.ScreenWidth, Services.Device.ScreenHeight);
        _screen = Services.Video?.BeginScreenCapture(_frameWidth, _frameHeight);
        _writer = Services.Video?.CreateWriter(videoFilePath, _frameWidth, _frameHeight, Math.Max(1, frameRate));
    }

    // One frame of the rendered screen, kept among the latest and written at its game time:
    // the file runs at frameRate whatever the display's rate, repeating or skipping grabs.
    private void Grab(float start)
    {
        RgbImage image;
        if (frameTextures.Count >= Math.Max(1, keptFrames) && frameTextures[0] is { } oldest && oldest.Width == _frameWidth
            && oldest.Height == _frameHeight)
        {
            frameTextures.RemoveAt(0);
            image = oldest;
        }
        else
        {
            while (frameTextures.Count >= Math.Max(1, keptFrames))
            {
                frameTextures.RemoveAt(0);
            }

            image = new RgbImage(_frameWidth, _frameHeight);
        }

        _screen?.Read(image);
        frameTextures.Add(image);
        frameCount++;

        var due = (int)Math.Floor((Engine.Time - start) * Math.Max(1, frameRate) + 1e-3) + 1;
        if (_writer is not null && due > _slotsWritten)
        {
            _writer.Write(image, due - _slotsWritten);
        }

        _slotsWritten = Math.Max(_slotsWritten, due);
    }

    private void Finish()
    {
        _capturing = false;
        // A failed writer saved nothing, and the file at its place is an older one.
        _written = _writer is { Outcome: not VideoWriteOutcome.Failed };
        _finishing = _written ? _writer : null;
        if (_writer is { } writer)
        {
            writer.Finish();
            if (writer.FramesDropped > 0)
            {
                LogWarning("Recording: " + writer.FramesDropped + " of " + writer.FramesQueued + " frames were dropped");
            }
        }

        _writer = null;
        _screen?.Dispose();
        _screen = null;
    }

    // The end step: one more video player on the playback panel, ready for the turn's summary.
    private void Ready()
    {
        foreach (var earlier in Players())
        {
            earlier.Stop();
        }

        var player = PlayerHost.AddComponent<VideoPlayer>();
        player.Url = videoFilePath;
        player.PlayOnAwake = false;
        _replayTarget = player.RenderInto(_frameWidth, _frameHeight);
        _replayMatch = GameManager.instance is { } game && Live.Is(game) ? game.currentMatch : -1;
        ReplayReady = true;
    }

    /// <summary>
    /// The summary's "Watch this turn": opens the replay of the ended capture. Nothing opens
    /// while a round's clock runs.
    /// </summary>
    public void WatchReplay()
    {
        if (!ReplayReady || GameManager.instance is { isCounting: true } running && Live.Is(running))
        {
            return;
        }

        Show(playbackPanel);
        Show(playbackUnavailable, !_written);
        if (playbackImage is not null)
        {
            playbackImage.Picture = _written ? _replayTarget : null;
        }

        // A file from an earlier capture is not passed off as this one.
        if (_written && Players().LastOrDefault() is { } player)
        {
            player.Play();
        }
    }

    // The file being finished failed after all: its replay stops and says so, and never shows an older file.
    private void NotSaved(string? problem)
    {
        _written = false;
        LogWarning("Recording not saved: " + problem);
        foreach (var player in Players())
        {
            player.Stop();
        }

        Show(playbackUnavailable);
        if (playbackImage is not null)
        {
            playbackImage.Picture = null;
        }
    }

    /// <summary>
    /// Looks whether the file being finished has been saved or failed; run by this panel and by
    /// the playback panel, which shows over the summary while this one is hidden.
    /// </summary>
    public void FollowFinishing()
    {
        if (_finishing is { Outcome: not VideoWriteOutcome.Writing } finished)
        {
            _finishing = null;
            if (finished.Outcome == VideoWriteOutcome.Failed)
            {
                NotSaved(finished.Problem);
            }
        }
    }

    /// <summary>The playback panel's control: watches the last recording again from its start.</summary>
    public void PlayAgain()
    {
        if (_written && Players().LastOrDefault() is { } player)
        {
            player.Play();
        }
    }

    /// <summary>The playback panel's control: back to the live preview.</summary>
    public void ClosePlayback()
    {
        foreach (var player in Players())
        {
            player.Stop();
        }

        Hide(playbackPanel);
    }

    /// <summary>The video players the ended captures attached, oldest first.</summary>
    public IEnumerable<VideoPlayer> Players() => PlayerHost.Components.OfType<VideoPlayer>();

    // The players sit on the playback panel, which shows over the summary while this panel is hidden.
    private SceneObject PlayerHost => playbackPanel ?? Object;

    protected override void OnFrame()
    {
        FollowFinishing();

        if (_feedHeld)
        {
            _feedHeld = false;
            cameraFeed?.Play();
        }
    }

    protected override void OnDeactivated()
    {
        if (_capturing)
        {
            // Hidden or gone mid-capture: the sequence stops with the object, the file is kept whole.
            isRecording = false;
            Hide(cameraFeedPanel);
            Finish();
            if (!Object.IsDestroyed)
            {
                Ready();
            }
        }

        if (cameraFeed is { IsPlaying: true } feed)
        {
            feed.Stop();
            _feedHeld = !Object.IsDestroyed;
        }

        base.OnDeactivated();
    }
}
