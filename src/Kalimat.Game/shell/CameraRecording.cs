using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>
/// The front-camera preview of the group screens: the camera control opens the front camera
/// into the screen's preview panel and closes it again, the control's two looks telling which.
/// Acts only while the stored "GameMode" is 2 (the camera switch of the Versus set-up). Asks
/// for the camera permission on Android when it starts.
/// </summary>
public sealed class CameraRecording : Behaviour
{
    public const string CameraPermission = "android.permission.CAMERA";

    public ImageView? Group_QuickPlay_FeedImage;
    public ImageView? Group_Teams_FeedImage;
    public ICameraFeed? frontCameraTexture;
    public SceneObject? Group_QuickPlay_CameraFeedPanel;
    public SceneObject? Group_Teams_CameraFeedPanel;
    public SceneObject? Group_QuickPlay_CameraOFF;
    public SceneObject? Group_QuickPlay_CameraON;
    public SceneObject? Group_Teams_CameraON;
    public SceneObject? Group_Teams_CameraOFF;

    // Scene configuration: the two screen sets of each layout tree; the shown tree's are used.
    internal Variant<CameraScreenSets>? ScreenSets;

    protected override void OnStart()
    {
        if (ScreenSets?.Current(Prefs) is { } sets)
        {
            sets.AssignTo(this);
        }

        if (Services.Device.Platform == RuntimePlatform.Android && Services.Permissions is { } permissions
            && !permissions.HasUserAuthorizedPermission(CameraPermission))
        {
            permissions.RequestUserPermission(CameraPermission);
        }
    }

    /// <summary>The camera control, while the preview is closed: opens the front camera into the preview panel.</summary>
    public void OpenCameraDevice()
    {
        if (Prefs.GetInt(PrefKeys.GameMode) != PrefValues.CameraGameMode)
        {
            return;
        }

        var quick = IsQuickPlaySet();
        Hide(quick ? Group_QuickPlay_CameraON : Group_Teams_CameraON);
        Show(quick ? Group_QuickPlay_CameraOFF : Group_Teams_CameraOFF);

        if (Services.Camera is { } camera)
        {
            foreach (var device in camera.Devices)
            {
                if (device.IsFrontFacing)
                {
                    // A feed replaced while it still plays would hold the camera with nobody to stop it.
                    if (frontCameraTexture is { IsPlaying: true } replaced)
                    {
                        replaced.Stop();
                    }

                    frontCameraTexture = camera.CreateFeed(device.Name);
                }
            }
        }

        Show(quick ? Group_QuickPlay_CameraFeedPanel : Group_Teams_CameraFeedPanel);
        var view = quick ? Group_QuickPlay_FeedImage : Group_Teams_FeedImage;
        if (view is not null)
        {
            view.Picture = frontCameraTexture?.Picture;
        }

        frontCameraTexture?.Play();
    }

    /// <summary>The camera control, while the preview is open: closes the preview and stops the feed (which is kept).</summary>
    public void CloseCameraDevice()
    {
        if (Prefs.GetInt(PrefKeys.GameMode) != PrefValues.CameraGameMode)
        {
            return;
        }

        if (IsQuickPlaySet())
        {
            Log(frontCameraTexture?.ToString() ?? "Null");
            if (frontCameraTexture is null)
            {
                return;
            }

            Show(Group_QuickPlay_CameraON);
            Hide(Group_QuickPlay_CameraOFF);
            Hide(Group_QuickPlay_CameraFeedPanel);
            frontCameraTexture.Stop();
            return;
        }

        Show(Group_Teams_CameraON);
        Hide(Group_Teams_CameraOFF);
        Hide(Group_Teams_CameraFeedPanel);
        frontCameraTexture?.Stop();
    }

    private bool IsQuickPlaySet() => Prefs.GetString(PrefKeys.GameType) == PrefValues.GroupQuickPlay;

    protected override void OnDeactivated()
    {
        // The scene is going: the camera goes off with it.
        frontCameraTexture?.Stop();
        base.OnDeactivated();
    }
}

/// <summary>The group Quick Play set and the Versus set of one layout tree.</summary>
internal sealed class CameraScreenSets
{
    public required CameraScreenSet QuickPlay { get; init; }
    public required CameraScreenSet Teams { get; init; }

    public void AssignTo(CameraRecording c)
    {
        c.Group_QuickPlay_FeedImage = QuickPlay.FeedImage;
        c.Group_QuickPlay_CameraFeedPanel = QuickPlay.FeedPanel;
        c.Group_QuickPlay_CameraON = QuickPlay.On;
        c.Group_QuickPlay_CameraOFF = QuickPlay.Off;
        c.Group_Teams_FeedImage = Teams.FeedImage;
        c.Group_Teams_CameraFeedPanel = Teams.FeedPanel;
        c.Group_Teams_CameraON = Teams.On;
        c.Group_Teams_CameraOFF = Teams.Off;
    }
}

/// <summary>One screen's preview panel, its image view and the camera control's two looks.</summary>
internal sealed record CameraScreenSet(SceneObject FeedPanel, ImageView FeedImage, SceneObject On, SceneObject Off);

/// <summary>
/// Sits on a preview panel: while something above the panel hides it (the Versus screen gives
/// way to the turn summary), the front camera is off; it comes back when the panel is seen again.
/// </summary>
internal sealed class PreviewFeedHold : Behaviour
{
    public CameraRecording? camera;

    private ICameraFeed? _held;

    protected override void OnFrame()
    {
        if (_held is { } feed)
        {
            _held = null;
            if (camera is not null && ReferenceEquals(camera.frontCameraTexture, feed) && !feed.IsPlaying)
            {
                feed.Play();
            }
        }
    }

    protected override void OnDeactivated()
    {
        // Closed by its own control (its own flag off), the preview's feed is the control's business.
        if (Object.ActiveSelf && !Object.IsDestroyed && camera?.frontCameraTexture is { IsPlaying: true } feed)
        {
            feed.Stop();
            _held = feed;
        }

        base.OnDeactivated();
    }
}

/// <summary>
/// A row of the turn summary offering the turn's recording: shown, and as tall as its button,
/// only while the recorder holds an ended capture of the match the summary closes. The summary's
/// no-words notice shares the rows' top, so while it shows the button goes under it.
/// </summary>
internal sealed class TurnReplayOffer : Behaviour
{
    public RecordManager? recorder;
    public SceneObject? button;
    public float height;
    public SceneObject? notice;
    public float noticeRoom;

    private float _under = -1;

    protected override void OnFrame()
    {
        var offered = recorder is not null && GameManager.instance is { } game && Live.Is(game) && recorder.OffersReplay(game.currentMatch);
        var under = offered && notice is { ActiveSelf: true } ? noticeRoom : 0;
        if (button is null || (button.ActiveSelf == offered && under == _under))
        {
            return;
        }

        Offer(offered, under);
    }

    // Each summary starts without the last one's offer.
    protected override void OnDeactivated()
    {
        Offer(false, 0);
        base.OnDeactivated();
    }

    private void Offer(bool offered, float under)
    {
        _under = under;
        button?.SetActive(offered);
        if (button is not null)
        {
            button.Rect.Position = new System.Numerics.Vector2(button.Rect.Position.X, under);
        }

        App.SlotRows.Resize(Object, offered ? under + height : 0);
    }
}

/// <summary>On the playback panel: follows the file being finished while the replay shows over the summary.</summary>
internal sealed class ReplayFollow : Behaviour
{
    public RecordManager? recorder;

    protected override void OnFrame() => recorder?.FollowFinishing();
}
