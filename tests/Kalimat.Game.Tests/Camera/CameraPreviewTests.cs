/*
 * Runs the camera preview of a Versus game against fake cameras and checks what opening and
 * closing it leave behind. A test builds a CameraScene with a game mode and a device list, works
 * the preview through its buttons or by calling OpenCameraDevice and CloseCameraDevice directly,
 * then compares the six active flags of Looks, the feeds the fake camera has handed out and
 * whether they play. A click also runs a frame, which lets the recorder start its own feed; a
 * direct call does not. The scene belongs to its test and is disposed with it.
 */
namespace Kalimat.Game.Tests.Camera;

/// <summary>The front-camera preview of the Versus screen: when it acts, which camera it opens, and what closing does.</summary>
public sealed class CameraPreviewTests
{
    private static readonly CameraDevice Front = new("Webcam", IsFrontFacing: true);

    [Theory]
    [InlineData(PrefValues.GroupVersus)]
    [InlineData(PrefValues.GroupQuickPlay)]
    public void Without_GameMode_neither_operation_changes_anything(string gameType)
    {
        // A null game mode makes Start skip the GameMode preference altogether, which is a
        // different case from storing 0.
        using var s = CameraScene.Start(gameMode: null, Front);
        s.Host.Prefs.SetString(PrefKeys.GameType, gameType);
        var before = s.Looks();
        var lines = s.Host.Log.Lines.Count;

        s.Camera.OpenCameraDevice();
        Assert.Equal(before, s.Looks());
        s.Camera.CloseCameraDevice();

        Assert.Equal(before, s.Looks());
        Assert.Empty(s.Cameras.Feeds);
        Assert.Null(s.Camera.frontCameraTexture);
        Assert.Equal(lines, s.Host.Log.Lines.Count);
    }

    [Fact]
    public void The_camera_control_is_on_the_Versus_screen_only_while_the_switch_is_on()
    {
        using var s = CameraScene.Start(gameMode: 0, Front);
        Assert.False(s.Shown("Group_Teams_CameraON"));
        // The preference changes in the middle of a running turn, so the control has to follow it
        // within the next frame, without a reload of the scene.
        s.Host.Prefs.SetInt(PrefKeys.GameMode, PrefValues.CameraGameMode);
        s.Step();
        Assert.True(s.Shown("Group_Teams_CameraON"));
    }

    [Fact]
    public void Opening_shows_the_front_camera_in_the_preview_and_makes_room_under_the_word()
    {
        using var s = CameraScene.Start(devices: Front);
        var word = s.V.S.Find("VersusWordPanel");
        // Layout is run by hand before each measurement, since the rectangles compared here have
        // to reflect the panels shown at that moment.
        s.Host.Engine.Layout.Run(s.Host.Engine);
        var full = word.Placement!.Rect;

        s.Click("Group_Teams_CameraON");
        s.Host.Engine.Layout.Run(s.Host.Engine);

        // In the order of Looks: the Versus ON look gives way to the OFF look and the panel, while
        // the Quick Play set keeps its closed state of ON shown, OFF and panel hidden.
        Assert.Equal((false, true, true, true, false, false), s.Looks());
        // Besides the front camera's feed, the recorder's own feed of the default camera starts with its panel.
        var feed = s.Camera.frontCameraTexture!;
        Assert.Equal([feed, s.Recorder.cameraFeed!], s.Cameras.Feeds);
        Assert.True(feed.IsPlaying);
        Assert.Same(feed.Picture, s.V.S.Find("Group_Teams_FeedImage").Require<ImageView>().Picture);
        var preview = s.V.S.Find("Group_Teams_CameraFeedPanel").Placement!.Rect;
        var shrunk = word.Placement!.Rect;
        // Y grows downwards, so a bottom edge at or above the preview's Y means the two do not
        // overlap.
        Assert.True(shrunk.Bottom <= preview.Y, "the word card " + shrunk + " ends above the preview " + preview);
        Assert.True(shrunk.H < full.H);

        s.Click("Group_Teams_CameraOFF");
        s.Host.Engine.Layout.Run(s.Host.Engine);
        Assert.Equal(full, word.Placement!.Rect);
    }

    [Fact]
    public void With_several_front_facing_devices_the_last_one_wins()
    {
        using var s = CameraScene.Start(PrefValues.CameraGameMode,
            new("Front A", true), new("Back B", false), new("Front C", true), new("Back D", false));
        // Called directly so that no frame runs: the recorder has not added its own feed yet, and
        // the list below holds just what this opening made.
        s.Camera.OpenCameraDevice();

        Assert.Equal("Front C", s.Camera.frontCameraTexture!.DeviceName);
        // Front-facing devices get a feed in list order and the back ones are passed over. Front A
        // is opened first and then stopped when Front C takes its place, so two feeds exist but
        // one plays.
        Assert.Equal(["Front A", "Front C"], s.Cameras.Feeds.Select(f => f.DeviceName));
        Assert.False(s.Cameras.Feeds[0].IsPlaying);
        Assert.True(s.Cameras.Feeds[1].IsPlaying);
    }

    [Fact]
    public void Closing_stops_the_feed_and_keeps_it_until_the_next_opening_replaces_it()
    {
        using var s = CameraScene.Start(devices: Front);
        s.Click("Group_Teams_CameraON");
        var first = s.Camera.frontCameraTexture!;
        s.Click("Group_Teams_CameraOFF");

        Assert.Equal((true, false, false, true, false, false), s.Looks());
        Assert.False(first.IsPlaying);
        // The stopped feed stays in the field after closing, so a non-null frontCameraTexture does
        // not mean that the camera is running.
        Assert.Same(first, s.Camera.frontCameraTexture);

        s.Click("Group_Teams_CameraON");
        Assert.NotSame(first, s.Camera.frontCameraTexture);
        Assert.True(s.Camera.frontCameraTexture!.IsPlaying);
        Assert.False(first.IsPlaying);
    }

    /// <summary>With no camera the preview opens empty; closing it then differs between the two screen sets.</summary>
    [Theory]
    [InlineData(PrefValues.GroupVersus, true)]
    [InlineData(PrefValues.GroupQuickPlay, false)]
    public void Closing_before_any_feed_exists(string gameType, bool resets)
    {
        using var s = CameraScene.Start();
        s.Host.Prefs.SetString(PrefKeys.GameType, gameType);
        var quick = gameType == PrefValues.GroupQuickPlay;

        s.Camera.OpenCameraDevice();
        var opened = s.Looks();
        // Opening acts on the set that GameType names: Quick Play turns its own three flags and
        // leaves the Versus ones closed, and the other way round.
        Assert.Equal(quick ? (true, false, false, false, true, true) : (false, true, true, true, false, false), opened);
        Assert.Null(s.Camera.frontCameraTexture);
        Assert.Empty(s.Cameras.Feeds);

        s.Camera.CloseCameraDevice();
        // Without a feed, closing in Versus still puts the closed look back, while in Quick Play
        // it changes no flag and logs "Null" once.
        Assert.Equal(resets ? (true, false, false, true, false, false) : opened, s.Looks());
        Assert.Equal(quick ? 1 : 0, s.V.LogCount("Null"));
    }

    [Fact]
    public void A_camera_unplugged_mid_feed_leaves_an_empty_preview_and_a_log_line()
    {
        using var s = CameraScene.Start(devices: Front);
        s.Click("Group_Teams_CameraON");
        var picture = s.Camera.frontCameraTexture!.Picture;
        Assert.True(picture.Live!.HasFrame);

        s.Cameras.Unplug("Webcam");
        s.Step(3);

        Assert.False(picture.Live.HasFrame);
        Assert.Contains(s.Host.Log.Lines, l => l.Contains("'Webcam' stopped sending frames", StringComparison.Ordinal));
        // Closing and opening again must still work on a feed whose camera is gone, and the panel
        // must come back.
        s.Click("Group_Teams_CameraOFF");
        s.Click("Group_Teams_CameraON");
        Assert.True(s.Shown("Group_Teams_CameraFeedPanel"));
    }

    [Fact]
    public void The_camera_is_off_while_the_turn_summary_hides_the_preview_and_back_on_the_next_turn()
    {
        using var s = CameraScene.Start(devices: Front);
        s.Click("Group_Teams_CameraON");
        s.Step(5);
        // Two feeds play here, the preview's front camera and the recorder's default camera; both
        // have to stop for the summary.
        Assert.Equal(2, s.Cameras.Playing);

        s.V.EndTurn();
        Assert.True(s.Shown("ResetRoundCloseButton"));
        Assert.Equal(0, s.Cameras.Playing);

        s.V.CloseSummary();
        // The next turn starts after its countdown, so the summary is closed and the countdown run
        // before the feeds are checked again.
        s.V.RunCountdown();
        s.Step();
        Assert.True(s.Camera.frontCameraTexture!.IsPlaying);
        Assert.True(s.Recorder.cameraFeed!.IsPlaying);
        Assert.True(s.Shown("Group_Teams_CameraFeedPanel"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, true)]
    [InlineData(RuntimePlatform.Android, true, false)]
    [InlineData(RuntimePlatform.Other, false, false)]
    [InlineData(RuntimePlatform.IPhone, false, false)]
    public void The_camera_permission_is_asked_for_on_Android_until_granted(RuntimePlatform platform, bool granted, bool asked)
    {
        var v = TeamPlay.VersusScene.Start(2, 3, CameraScene.Deck);
        using (v)
        {
            // A fresh scene: the controller starts with the platform as set now.
            v.S.Host.Device.Platform = platform;
            // The grant has to be in place before the scene loads, because the request is made as
            // the new scene starts.
            if (granted)
            {
                v.S.Host.Permissions.Granted.Add(CameraRecording.CameraPermission);
            }

            v.S.Host.Engine.LoadScene(Kalimat.Game.App.GameSetup.HomeScene);
            v.S.Host.Step();
            v.S.Host.Step();
            Assert.Equal(asked ? [CameraRecording.CameraPermission] : [], v.S.Host.Permissions.Requested);
        }
    }
}
