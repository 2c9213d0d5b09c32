namespace Kalimat.Desktop.Tests;

/// <summary>
/// The camera in the real program under Xvfb on the fixed clock: the switch turned on and agreed
/// to, a Versus turn with the preview open, three seconds of game time recorded and played back
/// from the turn's summary; and the same without a camera.
/// </summary>
public sealed class CameraEndToEndTests() : TempFolderTests("kalimat-camera-e2e-")
{
    [SkippableFact]
    public void A_Versus_turn_recorded_with_the_test_camera_is_an_H264_file_that_plays_back()
    {
        ProgramRunner.RequireDisplay();
        MediaTests.RequireFfmpeg();
        var (data, shots, result) = Play("test", record: 3);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        var file = Path.Combine(data, "recording.mp4");
        Assert.Contains("Recording saved: " + file, result.StdOut, StringComparison.Ordinal);
        var (codec, width, height, frames) = MediaTests.Probe(file);
        // The default window (1280 × 768 on the test screen) scaled to 640 on its long side, 30 frames a second for about three seconds.
        Assert.Equal(("h264", 640, 384), (codec, width, height));
        Assert.InRange(frames, 80, 100);
        foreach (var shot in new[] { "preview.png", "recording.png", "after-stop.png", "summary.png", "playback.png" })
        {
            WindowTests.AssertNotBlank(Path.Combine(shots, shot));
        }

        Assert.DoesNotContain("Camera:", result.StdOut, StringComparison.Ordinal);
        Assert.Contains("clicked 'WatchThisTurnButton'", result.StdOut, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Without_a_camera_the_preview_opens_empty_and_the_screen_is_still_recorded()
    {
        ProgramRunner.RequireDisplay();
        MediaTests.RequireFfmpeg();
        var (data, shots, result) = Play("none", record: 1);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        Assert.Contains("'Group_Teams_PreviewPlaceholder' reads 'No camera picture'", result.StdOut, StringComparison.Ordinal);
        Assert.Contains("Camera: there is no camera; the preview stays empty", result.StdOut, StringComparison.Ordinal);
        var (codec, width, height, _) = MediaTests.Probe(Path.Combine(data, "recording.mp4"));
        Assert.Equal(("h264", 640, 384), (codec, width, height));
        WindowTests.AssertNotBlank(Path.Combine(shots, "preview.png"));
    }

    /// <summary>Runs the program through the camera switch, a Versus turn's preview, a recording of some seconds and its replay from the turn's summary.</summary>
    private (string Data, string Shots, RunResult Result) Play(string camera, double record)
    {
        var shots = ShotFolder.For(_dir, Path.Combine("e2e-camera", camera));
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, camera, "data")).FullName;
        var s = new ScriptWriter(shots);

        s.WaitFor("Animals", 60);
        s.ChooseVersus(teams: 2, rounds: 3, "CameraSwitch");
        s.WaitFor("CameraConsentAgreeButton", 5);
        s.Screenshot("consent.png");
        s.Click("CameraConsentAgreeButton");
        s.WaitFor("CameraSwitchOn", 5);
        s.ContinueToDecks();
        s.OpenDeck("Animals");
        // The shortest turn: the replay waits for its summary.
        s.Click("RoundLengthMinusButton");
        s.Click("DetailsPlayButton");
        s.PassTutorial();
        s.WaitFor("VersusWordText", 30);
        s.At(0, "click Group_Teams_CameraON");
        s.At(0.2, "wait-for Group_Teams_RecordButton 5");
        s.At(1.5, s.Shot("preview.png"));
        if (camera == "none")
        {
            s.At(1.5, "expect Group_Teams_PreviewPlaceholder No camera picture");
        }

        s.At(2, "click Group_Teams_RecordButton");
        s.At(2 + record - 0.5, s.Shot("recording.png"));
        s.At(2 + record, "click Group_Teams_StopButton");
        // The turn plays on under nothing; its summary offers the recording.
        s.At(2 + record + 1, s.Shot("after-stop.png"));
        s.Start += 2 + record + 2;
        s.WaitFor("WatchThisTurnButton", 30);
        s.Screenshot("summary.png");
        s.Click("WatchThisTurnButton");
        s.WaitFor("Group_Teams_PlaybackPanel", 10);
        s.At(1.5, s.Shot("playback.png"));
        s.At(2, "click Group_Teams_PlaybackCloseButton");
        s.At(2.5, "quit");
        var script = Path.Combine(_dir.FullName, camera, "camera.txt");
        File.WriteAllText(script, s.ToString());
        var result = ProgramRunner.Run(["--data-dir", data, "--input-script", script, "--camera", camera, "--ads", "none", "--exit-after", "120", .. ProgramRunner.FixedClock],
            display: true, timeoutSeconds: 180);
        return (data, shots, result);
    }
}
