/*
 * Exercises camera and video through real child processes, mostly ffmpeg, with ffprobe to check
 * the files written. The work runs on background workers, so a test starts it, waits for a state
 * with WaitUntil or for a Done task, and then looks at the picture, the file and the captured log
 * lines. Recordings are made through Record, with a temporary ".partial" file beside the final
 * one. Several tests set up an obstacle first, such as a link, a folder in the way or a killed
 * encoder, and check that the older file survives and the log says why.
 */
using System.Diagnostics;
using System.Globalization;
using Kalimat.Desktop.Media;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// The desktop's camera and video through the real ffmpeg: recordings that ffprobe reads as
/// H.264, playback into a live picture, feeds that fail (a missing device, one that stops
/// mid-feed, no ffmpeg) with a log line and an empty picture, and the cameras --camera offers.
/// </summary>
[Collection(RealTimePace.Name)]
public sealed class MediaTests : TempFolderTests
{
    /// <summary>
    /// A ceiling for one wait; a condition that is met earlier ends the wait at once.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Collects what _log writes, so that tests can check the reasons given for a failure.
    /// </summary>
    private readonly CaptureLogSink _lines = new();
    private readonly DebugLog _log;

    public MediaTests() : base("kalimat-media-") => _log = new DebugLog(_lines);

    /// <summary>
    /// The log is closed before the base class does its own cleanup.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        _log.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>ffmpeg, which CI installs; elsewhere a machine without it skips these tests.</summary>
    internal static string RequireFfmpeg()
    {
        if (FfmpegProcess.Program is { } ffmpeg && FfmpegProcess.Find("ffprobe") is not null)
        {
            return ffmpeg;
        }

        // On a build server a missing ffmpeg is a failure, so that these tests cannot drop out
        // there unnoticed; elsewhere it leads to the skip below.
        Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase),
            "ffmpeg and ffprobe are not installed (scripts/test.sh installs them)");
        Skip.If(true, "ffmpeg is not installed");
        // Not reached, as Skip.If(true) throws; the method just needs a value on this path.
        return "";
    }

    /// <summary>What ffprobe says of the first video stream: codec, size and the frames it decoded.</summary>
    internal static (string Codec, int Width, int Height, int Frames) Probe(string file)
    {
        var info = new ProcessStartInfo(FfmpegProcess.Find("ffprobe")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-count_frames", "-show_entries", "stream=codec_name,width,height,nb_read_frames",
                     "-of", "default=noprint_wrappers=1", file })
        {
            // Passed one by one, so a path with spaces or quotes reaches ffprobe as a single
            // argument.
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // The output is read to its end before the wait. The other way round, a full pipe could
        // block ffprobe and the wait would run out.
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "ffprobe did not finish");
        // The output has one key=value pair a line, such as "width=96"; lines without an equals
        // sign are left out.
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => kv[1].Trim());
        // A missing or unreadable number becomes −1, so the comparison fails and shows it, where
        // an exception would hide the other values.
        int Int(string key) => values.TryGetValue(key, out var v) && int.TryParse(v, CultureInfo.InvariantCulture, out var n) ? n : -1;
        return (values.GetValueOrDefault("codec_name", ""), Int("width"), Int("height"), Int("nb_read_frames"));
    }

    /// <summary>
    /// Builds a test picture with three bytes a pixel. The first byte changes with n, so
    /// neighbouring frames differ; it wraps after n = 51 (255), and n = 52 gives 4. The second is
    /// the column: at width 96, pixel 100 has 4.
    /// </summary>
    private static RgbImage Frame(int w, int h, int n)
    {
        var image = new RgbImage(w, h);
        for (var i = 0; i < image.Pixels.Length; i += 3)
        {
            image.Pixels[i] = (byte)(n * 5);
            image.Pixels[i + 1] = (byte)(i / 3 % w);
            image.Pixels[i + 2] = 90;
        }

        return image;
    }

    /// <summary>
    /// Records the frames straight through the writer and returns the path once the file is
    /// finished. The video should have frames × times frames, so 30 frames given twice each make
    /// 60.
    /// </summary>
    private string Record(string name, int frames, int w = 96, int h = 64, int fps = 30, int times = 1)
    {
        var path = Path.Combine(_dir.FullName, name);
        var writer = new FfmpegVideoWriter(RequireFfmpeg(), path, w, h, fps, _log);
        for (var i = 0; i < frames; i++)
        {
            // About the pace of the game's frames, which the encoder keeps up with.
            writer.Write(Frame(w, h, i), times);
            Thread.Sleep(10);
        }

        writer.Finish();
        // Finish ends the input, but the encoder still has work to do. The file may be relied on
        // only after Done.
        Assert.True(writer.Done.Wait(Patience), "the recording was not finished in time");
        return path;
    }

    /// <summary>
    /// Polls on the test's own thread, every 20 ms and the first time at once. The condition may
    /// also do work: one test hands over a new frame with each check.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, what + " did not happen within " + Patience.TotalSeconds + " s");
            Thread.Sleep(20);
        }
    }

    [SkippableFact]
    public void A_recording_is_an_H264_file_of_every_frame_and_size_given()
    {
        // A frame repeated counts as that many frames of the video.
        var path = Record("recording.mp4", 30, times: 2);

        Assert.Equal(("h264", 96, 64, 60), Probe(path));
        Assert.False(File.Exists(path + ".partial"));
        Assert.Contains(_lines.Lines, l => l == "Recording saved: " + path + " (60 frames)");
    }

    [SkippableFact]
    public void A_recording_that_fails_keeps_the_earlier_file_and_says_why()
    {
        var earlier = Record("recording.mp4", 10);
        var before = File.ReadAllBytes(earlier);

        // An encoder that refuses the frames: the earlier file stays as it was.
        var writer = new FfmpegVideoWriter("/bin/false", earlier, 96, 64, 30, _log);
        for (var i = 0; i < 10; i++)
        {
            writer.Write(Frame(96, 64, i));
        }

        writer.Finish();
        Assert.True(writer.Done.Wait(Patience));
        // Compared byte by byte: the failed recording must not have touched the finished file.
        Assert.Equal(before, File.ReadAllBytes(earlier));
        Assert.False(File.Exists(earlier + ".partial"));
        Assert.Contains(_lines.Lines, l => l.StartsWith("Video: the recording was not saved", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Frames_beyond_what_the_encoder_takes_in_time_are_dropped_not_waited_for()
    {
        var writer = new FfmpegVideoWriter(RequireFfmpeg(), Path.Combine(_dir.FullName, "burst.mp4"), 640, 360, 30, _log);
        var clock = Stopwatch.StartNew();
        var frame = Frame(640, 360, 1);
        for (var i = 0; i < 400; i++)
        {
            // No pause between the frames, unlike in Record. One frame is 640 × 360 × 3 = 691,200
            // bytes, so the burst is about 276 MB, more than the encoder takes in that time.
            writer.Write(frame);
        }

        // Taken before Finish, so that it measures the 400 writes and not the encoder's remaining
        // work.
        var spent = clock.Elapsed;
        writer.Finish();
        Assert.True(writer.Done.Wait(Patience));
        // The count is 400 although some frames were dropped, so it stands for the frames handed
        // over, not for those encoded.
        Assert.Equal(400, writer.FramesQueued);
        Assert.True(writer.FramesDropped > 0, "a burst of 400 frames was taken whole");
        Assert.True(spent < TimeSpan.FromSeconds(5), "queuing waited for the encoder (" + spent + ")");
    }

    [SkippableFact]
    public void A_playback_decodes_the_file_into_its_picture_keeps_the_last_frame_and_ends()
    {
        var path = Record("recording.mp4", 15);
        using var video = new DesktopVideo(_log, RequireFfmpeg());
        var playback = video.CreatePlayback(48, 32);
        playback.Play(path);

        // True right after Play, before a frame has arrived; a caller cannot take it as a sign
        // that there is a picture.
        Assert.True(playback.IsPlaying);
        WaitUntil(() => playback.Target.Live!.HasFrame, "a first frame");
        WaitUntil(() => !playback.IsPlaying, "the end of the video");
        Assert.False(playback.Failed);
        // The picture stays after the end, unlike a camera feed that stops, which empties its
        // picture.
        Assert.True(playback.Target.Live!.HasFrame);
        // 15 frames were recorded. The range leaves room for a few that are not shown and for one
        // change more.
        Assert.InRange(playback.Target.Live.Version, 10, 16);
    }

    [SkippableFact]
    public void A_playback_waits_for_the_file_that_is_still_being_written()
    {
        using var video = new DesktopVideo(_log, RequireFfmpeg());
        var path = Path.Combine(_dir.FullName, "recording.mp4");
        // Made by the same DesktopVideo that plays the file, which is how the playback can know
        // that the file is still being written.
        var writer = video.CreateWriter(path, 96, 64, 30)!;
        var playback = video.CreatePlayback(96, 64);
        for (var i = 0; i < 20; i++)
        {
            writer.Write(Frame(96, 64, i));
        }

        writer.Finish();
        // Called right after Finish, without waiting for Done: the playback itself has to wait
        // until the file is complete.
        playback.Play(path);
        WaitUntil(() => !playback.IsPlaying, "the end of the video");
        Assert.False(playback.Failed);
        Assert.True(playback.Target.Live!.HasFrame);
    }

    [SkippableTheory]
    [InlineData("recording.mp4.partial")]
    [InlineData("recording.mp4")]
    public void A_link_planted_in_the_data_folder_is_never_followed(string planted)
    {
        var victim = Path.Combine(_dir.FullName, "victim.txt");
        File.WriteAllText(victim, "not yours");
        // The link lies either where the temporary file goes or where the finished one goes.
        // Writing through it would change the victim file.
        File.CreateSymbolicLink(Path.Combine(_dir.FullName, planted), victim);

        var path = Record("recording.mp4", 10);

        Assert.Equal("not yours", File.ReadAllText(victim));
        // A null LinkTarget means that a real file now stands at the path in place of the link.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(("h264", 96, 64, 10), Probe(path));
        Assert.False(Path.Exists(path + ".partial"));
    }

    [SkippableFact]
    public void A_link_at_the_recordings_place_is_not_played()
    {
        var elsewhere = Record("elsewhere.mp4", 10);
        var path = Path.Combine(_dir.FullName, "recording.mp4");
        // The link points to a recording that can be played, so the link itself is the one reason
        // left to refuse it.
        File.CreateSymbolicLink(path, elsewhere);
        using var video = new DesktopVideo(_log, RequireFfmpeg());
        AssertNotPlayed(video, path, " (a link is at its place)");
    }

    // Plays the file and expects nothing: a failure, no picture, and the log line that says why.
    private void AssertNotPlayed(DesktopVideo video, string path, string why)
    {
        var playback = video.CreatePlayback(48, 32);
        playback.Play(path);
        WaitUntil(() => !playback.IsPlaying, "the end of the playback");

        Assert.True(playback.Failed);
        Assert.False(playback.Target.Live!.HasFrame);
        // The whole line has to match, so an empty reason means that the line ends right after the
        // path.
        Assert.Contains("Video: nothing to play at " + path + why, _lines.Lines);
    }

    public enum Sabotage
    {
        /// <summary>The folder will not take the temporary file (its place is a folder that cannot be removed, as a read-only folder refuses it).</summary>
        FolderRefusesTheFile,

        /// <summary>The encoder is killed while frames still come.</summary>
        EncoderKilled,
    }

    [SkippableTheory]
    [InlineData(Sabotage.FolderRefusesTheFile, "the recording could not be written to ")]
    [InlineData(Sabotage.EncoderKilled, "the recording was not saved: the encoder stopped while recording (ffmpeg exit code ")]
    public void A_recording_that_fails_says_so_while_frames_still_come_and_the_older_file_is_never_replayed(Sabotage sabotage, string problem)
    {
        // A good older recording is needed at the path: if the new one fails, playing this one
        // instead would pass off old pictures as new.
        var path = Record("recording.mp4", 10);
        var before = File.ReadAllBytes(path);
        if (sabotage == Sabotage.FolderRefusesTheFile)
        {
            // The inner folder keeps the outer one from being removed as an empty folder, so the
            // temporary file cannot take its place.
            Directory.CreateDirectory(Path.Combine(path + ".partial", "in-the-way"));
        }

        using var video = new DesktopVideo(_log, RequireFfmpeg());
        var writer = (FfmpegVideoWriter)video.CreateWriter(path, 96, 64, 30)!;
        var frame = 0;
        if (sabotage == Sabotage.EncoderKilled)
        {
            // The id is 0 until the encoder has started; before that there is no process to kill.
            WaitUntil(() => writer.EncoderId != 0, "the encoder's start");
            using var encoder = Process.GetProcessById(writer.EncoderId);
            encoder.Kill();
        }

        // The game goes on handing frames over; the failure is known before it stops.
        WaitUntil(() =>
        {
            writer.Write(Frame(96, 64, frame++));
            Thread.Sleep(10);
            return writer.Outcome == VideoWriteOutcome.Failed;
        }, "the failure");
        // The reason is already known here, before Finish is called.
        Assert.StartsWith(problem, writer.Problem, StringComparison.Ordinal);

        writer.Finish();
        // The file at the path is whole and playable, yet it is refused because this
        // DesktopVideo's latest write to it failed.
        AssertNotPlayed(video, path, " (its recording was not saved)");
        Assert.Equal(before, File.ReadAllBytes(path));
        // Finishing after a failure must not change the outcome.
        Assert.Equal(VideoWriteOutcome.Failed, writer.Outcome);
    }

    [Fact]
    public async Task A_job_is_stopped_once_from_any_thread_and_its_dispose_waits_for_its_worker()
    {
        var worker = new TaskCompletionSource();
        FfmpegProcess? started = null;
        var job = FfmpegJob.Run(async j =>
        {
            // The task source tells the test that the process was started, so that Stop does not
            // come too early and find nothing to stop.
            started = j.Start("/bin/sleep", ["30"], input: false, output: false, out _);
            worker.SetResult();
            // Waits until the job is told to stop. The continuation swallows the cancellation;
            // without it the await would throw and the check below would not run.
            await Task.Delay(Timeout.Infinite, j.Stopping).ContinueWith(_ => { }, TaskScheduler.Default);
            Assert.True(started!.WaitForExit(Patience));
        }, _log, "Sleep", Patience);
        await worker.Task.WaitAsync(Patience);

        // Eight calls, possibly at once from several threads, have to have the effect of one.
        Parallel.For(0, 8, _ => job.Stop());
        job.Dispose();

        // Checked without a wait: Dispose must not return before the worker has ended.
        Assert.True(job.Done.IsCompletedSuccessfully);
        // Killed tells a process that was stopped from a sleep that ran its 30 seconds to the end.
        Assert.True(started!.Killed && started.HasExited);
        Assert.Null(job.Start("/bin/sleep", ["30"], input: false, output: false, out var problem));
        Assert.Equal("stopped before it started", problem);
        // A stop that was asked for is not an error and leaves no line in the log.
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void Replays_that_have_ended_are_let_go_as_new_ones_start()
    {
        using var video = new DesktopVideo(_log, ffmpeg: null);
        for (var i = 0; i < 20; i++)
        {
            var playback = video.CreatePlayback(48, 32);
            playback.Play(Path.Combine(_dir.FullName, "recording.mp4"));
            WaitUntil(() => !playback.IsPlaying, "the end of the playback");
        }

        // Ended playbacks are let go when a new one starts, so the last may still be held after
        // the loop; 20 would mean that none was let go.
        Assert.InRange(video.PlaybacksHeld, 1, 2);
        Assert.Equal(0, video.PlaybacksRunning);
    }

    [Fact]
    public void A_camera_disposed_has_let_its_worker_end()
    {
        using var camera = new DesktopCamera(new CameraChoice(CameraChoiceKind.Test), _log, ffmpeg: null);
        var feed = camera.CreateFeed();
        feed.Play();
        WaitUntil(() => feed.Picture.Live!.Version > 3, "frames of the pattern");

        camera.Dispose();
        // Read after Dispose. If the worker were still running, it would change the number during
        // the pause below.
        var version = feed.Picture.Live!.Version;
        Thread.Sleep(100);

        Assert.Equal(version, feed.Picture.Live.Version);
        Assert.False(feed.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_playback_of_nothing_fails_with_a_log_line(bool withFfmpeg)
    {
        using var video = new DesktopVideo(_log, withFfmpeg ? FfmpegProcess.Program : null);
        // The expected reason depends on what the video object found, not on the parameter: a
        // machine without ffmpeg gets the same line in both cases.
        AssertNotPlayed(video, Path.Combine(_dir.FullName, "recording.mp4"), video.Ffmpeg is null ? " (ffmpeg was not found)" : "");
    }

    [Fact]
    public void Without_ffmpeg_there_is_no_webcam_and_no_encoder_only_log_lines()
    {
        using var camera = new DesktopCamera(CameraChoice.Auto, _log, ffmpeg: null);
        using var video = new DesktopVideo(_log, ffmpeg: null);
        Assert.Empty(camera.Devices);
        // Without a camera there is still a feed with a picture object; Play does not throw and
        // the feed simply stays stopped.
        var feed = camera.CreateFeed();
        feed.Play();
        Assert.False(feed.IsPlaying);
        Assert.False(feed.Picture.Live!.HasFrame);
        // No encoder means null, not an exception, so a caller has to check the result.
        Assert.Null(video.CreateWriter(Path.Combine(_dir.FullName, "recording.mp4"), 96, 64, 30));
        Assert.Contains(_lines.Lines, l => l.StartsWith("Camera: ffmpeg was not found", StringComparison.Ordinal));
        Assert.Contains(_lines.Lines, l => l.StartsWith("Video: ffmpeg was not found", StringComparison.Ordinal));
        Assert.Contains(_lines.Lines, l => l == "Camera: there is no camera; the preview stays empty");
    }

    [SkippableFact]
    public void A_device_that_is_not_there_gives_a_log_line_and_an_empty_preview()
    {
        var ffmpeg = RequireFfmpeg();
        using var camera = new DesktopCamera(new CameraChoice(CameraChoiceKind.Device, "/dev/video97"), _log, ffmpeg);
        Assert.Empty(camera.Devices);
        Assert.Contains(_lines.Lines, l => l == "Camera: /dev/video97 is not a camera that can be read");

        // Read all the same (it went away between listing and opening): ffmpeg fails, the feed shows nothing.
        using var source = new V4l2Source("Gone", "/dev/video97", ffmpeg, _log);
        source.Acquire();
        WaitUntil(() => !source.Alive, "the failure");
        Assert.False(source.Picture.Live!.HasFrame);
        Assert.Contains(_lines.Lines, l => l.StartsWith("Camera: 'Gone' sent no picture", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_feed_that_stops_mid_way_logs_it_and_empties_its_picture()
    {
        // A device that delivers half a second of frames and then ends, as an unplugged webcam does.
        var live = Picture.CreateLive("camera:test", 64, 48).Live!;
        // 30 frames a second for half a second make 15 frames of 64 × 48 × 4 = 12,288 bytes each,
        // sent as raw pixels to the standard output.
        string[] args =
        [
            "-hide_banner", "-loglevel", "error", "-nostdin", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=30", "-t", "0.5",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ];
        var ffmpeg = RequireFfmpeg();
        var frames = 0;
        // Read blocks the job's worker until the feed ends. The count is written there and read by
        // the test after Done, so the two do not overlap.
        using var job = FfmpegJob.Run(j =>
        {
            frames = FrameReader.Read(j, ffmpeg, args, live, _log, "Camera: 'Test'", TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(5),
                TimeSpan.FromSeconds(3), clearOnEnd: true);
            return Task.CompletedTask;
        }, _log, "Camera: 'Test'", TimeSpan.FromSeconds(3));
        Assert.True(job.Done.Wait(Patience));

        // 15 frames are expected, with one more or less allowed for where the half second is cut.
        Assert.InRange(frames, 14, 16);
        Assert.False(live.HasFrame);
        Assert.Contains(_lines.Lines, l => l.StartsWith("Camera: 'Test' stopped sending frames", StringComparison.Ordinal));
    }

    [Fact]
    public void The_test_camera_is_one_front_facing_device_and_feeds_of_it_share_it()
    {
        using var camera = new DesktopCamera(new CameraChoice(CameraChoiceKind.Test), _log, ffmpeg: null);
        var device = Assert.Single(camera.Devices);
        Assert.Equal(new CameraDevice("Test pattern camera", IsFrontFacing: true), device);

        var preview = camera.CreateFeed(device.Name);
        var recorder = camera.CreateFeed();
        // Both feeds show one picture object, so the camera is read once for the two of them.
        Assert.Same(preview.Picture, recorder.Picture);
        preview.Play();
        recorder.Play();
        WaitUntil(() => preview.Picture.Live!.Version > 3, "frames of the pattern");
        preview.Stop();
        // Stopping one feed leaves the other running; the playing state belongs to the feed, not
        // to the camera they share.
        Assert.True(recorder.IsPlaying);
        recorder.Stop();
        Assert.False(recorder.IsPlaying);
        Assert.Equal("Camera feed 'Test pattern camera' (stopped)", preview.ToString());
    }

    [Fact]
    public void With_no_camera_chosen_the_list_is_empty()
    {
        // The installed ffmpeg is passed in, so on a machine that has it the empty list comes from
        // the choice of no camera.
        using var camera = new DesktopCamera(new CameraChoice(CameraChoiceKind.None), _log, FfmpegProcess.Program);
        Assert.Empty(camera.Devices);
        Assert.False(camera.CreateFeed().Picture.Live!.HasFrame);
    }

    /// <summary>
    /// Names with one or two digits pass; none or four are refused. The case with a line break at
    /// the end matters because a pattern ending in $ would match before it, and "-f" would look
    /// like an option to ffmpeg.
    /// </summary>
    [Theory]
    [InlineData("/dev/video0", true)]
    [InlineData("/dev/video12", true)]
    [InlineData("/dev/video", false)]
    [InlineData("/dev/video1234", false)]
    [InlineData("/dev/video0 -i x", false)]
    [InlineData("/dev/video0\n", false)]
    [InlineData("video0", false)]
    [InlineData("/dev/../dev/video0", false)]
    [InlineData("-f", false)]
    public void Only_a_device_node_is_taken_as_a_camera(string text, bool taken)
    {
        Assert.Equal(taken, V4l2Devices.IsDeviceNode(text));
        // The command-line choice has to agree with the check above: a refused text may become
        // null or another kind, but not a device.
        Assert.Equal(taken, CameraChoice.Parse(text) is { Kind: CameraChoiceKind.Device });
    }

    [Theory]
    [InlineData("-y.mp4")]
    [InlineData("rtmp://example.org/x.mp4")]
    [InlineData("a b;c.mp4")]
    public void File_names_reach_ffmpeg_as_files_whatever_they_look_like(string name)
    {
        var path = Path.Combine(_dir.FullName, name);
        // The encoder is given no name at all: it writes to its output, which the program puts in the file.
        var encoder = FfmpegVideoWriter.Arguments(96, 64, 30);
        // The last argument is the encoder's standard output, so the file's name has no way into
        // its command line.
        Assert.Equal("pipe:1", encoder[^1]);
        Assert.DoesNotContain(encoder, a => a.Contains(name, StringComparison.Ordinal));
        // The prefix and the full path make ffmpeg take the name as a local file: a leading dash
        // is no option, and "rtmp:" inside the path does not choose a protocol. GetFullPath also
        // turns the double slash into one, so the expected text is built the same way.
        Assert.Contains("file:" + Path.GetFullPath(path), FfmpegPlayback.Arguments(path, 96, 64));
    }
}
