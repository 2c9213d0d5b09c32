/*
 * Takes the round recorder through captures and replays on the headless host, with fake cameras
 * and a fake video service whose writers, screen reads and playbacks can be counted. Open starts a
 * turn and opens the preview, which is also what starts the recorder's feed; the Record and Stop
 * buttons then frame a capture. A capture may end by Stop, by its time limit, with the turn or
 * through a failing writer, and its replay is watched from the turn summary. The expected frame
 * counts rely on a click running one frame of its own.
 */
namespace Kalimat.Game.Tests.Camera;

/// <summary>The round recorder on the Versus preview: its feed, one capture at a time, the grabs, the file and the replay.</summary>
public sealed class RecordManagerTests
{
    private static readonly CameraDevice Front = new("Webcam", IsFrontFacing: true);

    /// <summary>
    /// Without arguments the scene gets the single front camera. The click is part of the set-up,
    /// because the recorder has no feed until the preview has been opened once.
    /// </summary>
    private static CameraScene Open(params CameraDevice[] devices)
    {
        var s = CameraScene.Start(devices: devices.Length == 0 ? [Front] : devices);
        s.Click("Group_Teams_CameraON");
        return s;
    }

    [Fact]
    public void The_recorder_shows_the_default_camera_once_the_preview_first_opens_not_before()
    {
        using var s = CameraScene.Start(PrefValues.CameraGameMode, new("Back", false), Front);
        s.Step(10);
        Assert.Empty(s.Cameras.Feeds);

        s.Click("Group_Teams_CameraON");
        var recorder = s.Recorder;
        Assert.Equal(Path.Combine(s.Host.DataFolder, "recording.mp4"), recorder.videoFilePath);
        // The recorder takes the default camera, here the first in the list, although it faces
        // back and the preview itself uses the front one.
        Assert.Equal("Back", recorder.cameraFeed!.DeviceName);
        Assert.True(recorder.cameraFeed.IsPlaying);
        Assert.Same(recorder.cameraFeed.Picture, recorder.feedImage!.Picture);
    }

    [Fact]
    public void Pressing_record_twice_starts_one_capture_and_shows_the_panel_both_times()
    {
        using var s = Open();
        var recorder = s.Recorder;
        s.Click("Group_Teams_RecordButton");
        Assert.True(s.Shown("Group_Teams_RecorderPanel"));
        // The panel is hidden by hand so that the second start can be seen to show it again, even
        // though it must not open a second capture.
        recorder.cameraFeedPanel!.SetActive(false);
        recorder.StartRecording();
        s.Step(5);

        Assert.True(s.Shown("Group_Teams_RecorderPanel"));
        Assert.True(recorder.isRecording);
        var writer = Assert.Single(s.Video.Writers);
        Assert.Equal(recorder.videoFilePath, writer.Path);
        Assert.Equal(1, s.Video.OpenCaptures);
    }

    [Fact]
    public void Stopping_grabs_one_more_frame_writes_the_file_and_offers_it_on_the_turn_summary_not_over_the_word()
    {
        using var s = Open();
        var recorder = s.Recorder;
        // The record click's frame grabs at its end, then every frame; the stop click's frame grabs once more.
        s.Click("Group_Teams_RecordButton");
        s.Step(10);
        s.Click("Group_Teams_StopButton");

        // One grab from the record click's frame, ten from the steps and one from the stop click's
        // frame make 12.
        Assert.Equal(12, recorder.frameCount);
        Assert.Equal(12, s.Video.ScreenReads);
        Assert.False(recorder.isRecording);
        Assert.False(s.Shown("Group_Teams_RecorderPanel"));
        var writer = Assert.Single(s.Video.Writers);
        Assert.True(writer.Finished);
        Assert.Equal(0, s.Video.OpenCaptures);

        // The turn goes on under nothing: its word and clock, no replay, however it is asked for.
        var player = Assert.Single(recorder.Players());
        Assert.Equal(recorder.videoFilePath, player.Url);
        Assert.False(player.PlayOnAwake);
        s.Step(5);
        // Asking for the replay directly while the turn runs must change nothing: the player stays
        // still and the word and the clock go on.
        recorder.WatchReplay();
        s.Step();
        Assert.False(player.IsPlaying);
        Assert.False(s.Shown("Group_Teams_PlaybackPanel"));
        Assert.True(s.Shown("VersusWordPanel"));
        Assert.True(s.V.Gm.isCounting);

        s.WatchOnTheSummary();
        Assert.True(player.IsPlaying);
        Assert.True(s.Shown("Group_Teams_PlaybackPanel"));
        // The player draws into a texture and the image shows that same object, so the replay is
        // visible without copying a picture.
        Assert.Same(player.TargetTexture, s.V.S.Find("Group_Teams_PlaybackImage").Require<ImageView>().Picture);
        Assert.Equal(recorder.videoFilePath, s.Video.Playbacks[0].PlayedPath);
        Assert.False(s.Shown("Group_Teams_PlaybackScreenPlaceholder"));

        s.Click("Group_Teams_PlaybackCloseButton");
        Assert.False(player.IsPlaying);
        Assert.False(s.Shown("Group_Teams_PlaybackPanel"));
        Assert.True(s.Shown("ResetRoundCloseButton"));
    }

    [Fact]
    public void Each_capture_that_ends_adds_one_more_player_and_only_the_newest_plays()
    {
        using var s = Open();
        for (var i = 0; i < 3; i++)
        {
            s.Click("Group_Teams_RecordButton");
            s.Step(3);
            s.Click("Group_Teams_StopButton");
        }

        s.WatchOnTheSummary();
        var players = s.Recorder.Players().ToList();
        Assert.Equal(3, players.Count);
        // Players are listed oldest first, so the three captures give two idle players and a
        // playing last one.
        Assert.Equal([false, false, true], players.Select(p => p.IsPlaying));
        Assert.Equal(3, s.Video.Writers.Count);
    }

    [Fact]
    public void A_capture_left_running_ends_by_itself_after_maxRecordingTime()
    {
        using var s = Open();
        var recorder = s.Recorder;
        // The turn outlasts the capture.
        s.V.Gm.timeRemaining = 1000;
        s.Click("Group_Teams_RecordButton");
        // Stops half a second short of the limit, and the next advance goes half a second past it,
        // so the capture has to end between the two checks.
        s.Host.Advance(recorder.maxRecordingTime - 0.5f, 0.1f);
        Assert.True(recorder.isRecording);
        Assert.False(s.Video.Writers[0].Finished);

        s.Host.Advance(1f, 0.1f);
        Assert.True(s.Video.Writers[0].Finished);
        // Ended, the recorder keeps it for the summary and takes the next capture.
        Assert.False(recorder.isRecording);
        Assert.False(s.Shown("Group_Teams_RecorderPanel"));
        Assert.False(s.Shown("Group_Teams_PlaybackPanel"));
        Assert.True(recorder.ReplayReady);
        var grabs = recorder.frameCount;
        // With one grab per frame of 0.1 seconds, 1200 grabs are about 120 seconds; the few extra
        // allow for the frames at either end.
        Assert.InRange(grabs, 1200, 1203);
        s.Host.Advance(2f, 0.1f);
        // Two more seconds, or 20 frames, add no grab once the capture has ended.
        Assert.Equal(grabs, recorder.frameCount);

        s.Click("Group_Teams_RecordButton");
        Assert.Equal(2, s.Video.Writers.Count);
    }

    /// <summary>The file runs at frameRate whatever the display's rate: grabs are repeated or skipped by their game time.</summary>
    [Theory]
    [InlineData(1f / 60, 30)]
    [InlineData(0.1f, 30)]
    [InlineData(1f / 60, 15)]
    public void The_file_gets_frameRate_frames_a_second_of_game_time(float frame, int rate)
    {
        using var s = Open();
        var recorder = s.Recorder;
        // Set before the record click, because the writer is made for the rate in force when the
        // capture starts.
        recorder.frameRate = rate;
        s.Click("Group_Teams_RecordButton");
        s.Host.Advance(3f, frame);
        recorder.StopRecording();
        // The stop takes effect in one more frame, which has the same length as the others so that
        // the expected duration stays 3 + frame.
        s.Host.Step(frame);

        // From the record click's frame to the stop's: three seconds and one frame.
        var writer = s.Video.Writers[0];
        Assert.Equal(rate, writer.FramesPerSecond);
        var seconds = 3 + frame;
        // At 0.1 seconds a frame and rate 30, 3.1 seconds give 93 frames, so 92 to 95 pass and
        // each grab is queued about three times. At 1/60 and rate 15 about 45 are expected, so
        // roughly one grab in four is used.
        Assert.InRange(writer.FramesQueued, seconds * rate - 1, seconds * rate + 2);
        Assert.Equal(RecordManager.FrameSize(1080, 1920), (writer.Width, writer.Height));
    }

    [Fact]
    public void Memory_stays_bounded_the_kept_frames_are_few_and_reused()
    {
        using var s = Open();
        var recorder = s.Recorder;
        s.Click("Group_Teams_RecordButton");
        // One step more than the pool holds, so that every texture in it exists before the list is
        // copied; later frames must then reuse these objects.
        s.Step(recorder.keptFrames + 1);
        var kept = recorder.frameTextures.ToList();
        s.Step(200);

        Assert.Equal(recorder.keptFrames, recorder.frameTextures.Count);
        Assert.All(recorder.frameTextures, f => Assert.Contains(f, kept));
        // The first byte of a grab carries the number of its screen read modulo 256, so read 300
        // would show 44. The last texture in the list must therefore hold the newest grab.
        Assert.Equal(s.Video.ScreenReads % 256, recorder.frameTextures[^1].Pixels[0]);
    }

    /// <summary>
    /// The longer side is brought down to 640 and the other follows: 1080 by 1920 shrinks to a
    /// third, 360 by 640. For 2000 by 1001 the factor is 0.32, and 320.32 becomes 320. A screen
    /// already within 640, such as 300 by 500, is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 360, 640)]
    [InlineData(1800, 2400, 480, 640)]
    [InlineData(720, 1280, 360, 640)]
    [InlineData(300, 500, 300, 500)]
    [InlineData(2000, 1001, 640, 320)]
    public void Recorded_frames_keep_the_screen_shape_at_most_640_a_side_and_even(int w, int h, int fw, int fh) =>
        Assert.Equal((fw, fh), RecordManager.FrameSize(w, h));

    [Fact]
    public void Without_an_encoder_the_capture_still_runs_and_the_replay_says_nothing_was_saved()
    {
        using var s = Open();
        s.Video.CanWrite = false;
        s.Click("Group_Teams_RecordButton");
        s.Step(5);
        s.Click("Group_Teams_StopButton");

        // The click, five steps and the stop give 7 grabs, the same as with an encoder, though no
        // writer was made.
        Assert.Equal(7, s.Recorder.frameCount);
        Assert.Empty(s.Video.Writers);
        Assert.Contains(s.Host.Log.Lines, l => l.StartsWith("Video: no encoder", StringComparison.Ordinal));
        s.WatchOnTheSummary();
        Assert.True(s.Shown("Group_Teams_PlaybackScreenPlaceholder"));
        Assert.False(s.Recorder.Players().Single().IsPlaying);
    }

    public enum WriterDies
    {
        /// <summary>The data folder refuses the file: the writer fails as it is made.</summary>
        AtStart,

        /// <summary>The encoder is killed while frames are coming.</summary>
        MidCapture,
    }

    [Theory]
    [InlineData(WriterDies.AtStart)]
    [InlineData(WriterDies.MidCapture)]
    public void A_writer_that_fails_while_recording_stops_REC_at_once_with_its_reason_and_replays_nothing(WriterDies when)
    {
        using var s = Open();
        var recorder = s.Recorder;
        if (when == WriterDies.AtStart)
        {
            // Set before the click, since this failure has to meet the writer while it is being
            // made.
            s.Video.WriterProblem = "the recording could not be written: read-only";
        }

        s.Click("Group_Teams_RecordButton");
        s.Step(3);
        Assert.Equal(when == WriterDies.MidCapture, recorder.isRecording);
        if (when == WriterDies.MidCapture)
        {
            // The failure is noticed in the next frame, hence the single step after it.
            s.Video.Writers[0].Fail("the encoder stopped while recording (ffmpeg exit code 137)");
            s.Step();
        }

        // Stopped by itself, in the frame the failure was seen, without Stop being pressed.
        Assert.False(recorder.isRecording);
        Assert.False(s.Shown("Group_Teams_RecorderPanel"));
        // A writer that fails at the start leaves the one grab of the click's frame. In the other
        // case the click, three steps and the frame that sees the failure make 5.
        Assert.Equal(when == WriterDies.AtStart ? 1 : 5, recorder.frameCount);
        Assert.Contains("Recording stopped: " + s.Video.Writers[0].Problem, s.Host.Log.Lines);
        s.WatchOnTheSummary();
        NothingReplayed(s);
    }

    [Fact]
    public void A_file_that_fails_while_it_is_finished_stops_its_replay_and_says_not_saved()
    {
        using var s = Open();
        // Keeps the file unsettled after Stop, so the replay can begin first and the failure
        // arrive while it plays.
        s.Video.SavesOnFinish = false;
        s.Click("Group_Teams_RecordButton");
        s.Step(3);
        s.Click("Group_Teams_StopButton");
        s.WatchOnTheSummary();
        var player = s.Recorder.Players().Single();
        Assert.True(player.IsPlaying);

        s.Video.Writers[0].Fail("the encoder did not finish in time");
        s.Step();

        Assert.Contains("Recording not saved: the encoder did not finish in time", s.Host.Log.Lines);
        Assert.False(player.IsPlaying);
        Assert.True(s.Shown("Group_Teams_PlaybackScreenPlaceholder"));
        Assert.Null(s.V.S.Find("Group_Teams_PlaybackImage").Require<ImageView>().Picture);
        // Asking again must not start the failed file, even though its player had been playing
        // before.
        s.Click("Group_Teams_PlaybackAgainButton");
        Assert.False(player.IsPlaying);
    }

    // "Not saved" in the replay, which shows no picture and plays no file (an older one at the place least of all), even when asked again.
    private static void NothingReplayed(CameraScene s)
    {
        Assert.True(s.Shown("Group_Teams_PlaybackPanel"));
        Assert.True(s.Shown("Group_Teams_PlaybackScreenPlaceholder"));
        Assert.Null(s.V.S.Find("Group_Teams_PlaybackImage").Require<ImageView>().Picture);
        s.Click("Group_Teams_PlaybackAgainButton");
        // A playback may have been created, but none may have been given a path to play. Callers
        // must have opened the replay from the summary after exactly one capture.
        Assert.All(s.Video.Playbacks, p => Assert.Null(p.PlayedPath));
        Assert.False(s.Recorder.Players().Single().IsPlaying);
    }

    [Fact]
    public void A_turn_ending_mid_capture_keeps_the_file_and_offers_it_on_that_turns_summary_only()
    {
        using var s = Open();
        var recorder = s.Recorder;
        s.Click("Group_Teams_RecordButton");
        s.Step(20);
        // The turn ends without Stop being pressed; one more frame is enough for the file to be
        // finished and the offer to appear.
        s.V.EndTurn();
        s.Step();

        Assert.True(s.Video.Writers[0].Finished);
        Assert.False(recorder.isRecording);
        var player = Assert.Single(recorder.Players());
        Assert.False(player.IsPlaying);
        Assert.True(s.Shown(CameraScreens.WatchTurnName));
        // Nothing was answered: the offer sits under the no-words notice, clear of it and of the summary's buttons.
        s.Step();
        var offer = s.V.S.Find(CameraScreens.WatchTurnName).Placement!.Rect;
        Assert.True(s.Shown("NoWordAtResetRound"));
        // Y grows downwards, so the offer starts at or below the notice's bottom edge, with half a
        // unit allowed for rounding.
        Assert.True(offer.Y >= s.V.S.Find("NoWordAtResetRound").Placement!.Rect.Bottom - 0.5f);
        Assert.True(s.V.S.Find("ResetRoundCloseButton").Placement!.Rect.Y >= offer.Bottom);
        s.Click(CameraScreens.WatchTurnName);
        Assert.True(player.IsPlaying);
        s.Click("Group_Teams_PlaybackCloseButton");

        // The next turn plays under nothing, and its summary offers no recording of the turn before.
        s.V.CloseSummary();
        s.V.RunCountdown();
        s.Step(10);
        Assert.False(s.Shown("Group_Teams_PlaybackPanel"));
        // Still the one player from the first turn: a turn without a capture adds none.
        Assert.Single(recorder.Players());
        Assert.False(player.IsPlaying);
        s.V.EndTurn();
        s.Step();
        Assert.True(s.Shown("ResetRoundCloseButton"));
        Assert.False(s.Shown(CameraScreens.WatchTurnName));
        s.V.CloseSummary();
        s.V.RunCountdown();
        // The recorder must still take a capture after a turn without one, which shows as a second
        // writer.
        s.Click("Group_Teams_RecordButton");
        Assert.Equal(2, s.Video.Writers.Count);
    }

    [Fact]
    public void Leaving_the_game_mid_capture_closes_the_file_and_every_feed()
    {
        using var s = Open();
        s.Click("Group_Teams_RecordButton");
        s.Step(5);
        // Leaving a game reloads the home scene.
        s.Host.Engine.LoadScene(Kalimat.Game.App.GameSetup.HomeScene);
        s.Step(2);

        Assert.True(s.Video.Writers[0].Finished);
        Assert.Equal(0, s.Video.OpenCaptures);
        // Counts the front camera's feed and the recorder's together, so a feed left running by
        // either would show here.
        Assert.Equal(0, s.Cameras.Playing);
    }
}
