using System.Diagnostics;
using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Media;

/// <summary>
/// A camera for machines without one (and for CI): colour bars with a face that moves across
/// them and a running seconds bar, 30 frames a second, drawn in the program.
/// </summary>
internal sealed class TestPatternSource(string name, IDebugLog log, MediaTimeouts? timeouts = null) : LiveSource(name, log, timeouts)
{
    public const string DeviceName = "Test pattern camera";
    private const int Fps = 30;

    private static readonly byte[][] Bars =
    [
        [235, 235, 235], [235, 200, 40], [40, 200, 220], [40, 190, 60], [200, 50, 200], [220, 50, 50], [50, 60, 210],
    ];

    protected override void Run(FfmpegJob job)
    {
        var stop = job.Stopping;
        var live = Picture.Live!;
        var background = Background(live.Width, live.Height);
        var clock = Stopwatch.StartNew();
        var frame = 0L;
        while (!stop.IsCancellationRequested)
        {
            var buffer = live.Rent();
            Buffer.BlockCopy(background, 0, buffer, 0, background.Length);
            Draw(buffer, live.Width, live.Height, clock.Elapsed.TotalSeconds);
            live.Publish(buffer);
            frame++;
            var due = TimeSpan.FromSeconds(frame / (double)Fps) - clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                stop.WaitHandle.WaitOne(due);
            }
        }
    }

    private static byte[] Background(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var bar = Bars[x * Bars.Length / w];
                var shade = y < h * 3 / 4 ? 1f : 0.35f;
                var i = (y * w + x) * 4;
                px[i] = (byte)(bar[0] * shade);
                px[i + 1] = (byte)(bar[1] * shade);
                px[i + 2] = (byte)(bar[2] * shade);
                px[i + 3] = 255;
            }
        }

        return px;
    }

    // A round face that glides from side to side, and a bar that fills every second.
    private static void Draw(byte[] px, int w, int h, double t)
    {
        var r = h / 5;
        var cx = (int)(w / 2 + Math.Sin(t * 1.3) * (w / 2 - r - 10));
        var cy = h * 3 / 8;
        Disc(px, w, h, cx, cy, r, 250, 214, 165);
        Disc(px, w, h, cx - r / 3, cy - r / 5, r / 8, 30, 20, 51);
        Disc(px, w, h, cx + r / 3, cy - r / 5, r / 8, 30, 20, 51);
        for (var x = -r / 2; x <= r / 2; x++)
        {
            var y = cy + r / 3 + (int)(r / 5.0 * Math.Sqrt(Math.Max(0, 1 - 4.0 * x * x / (r * r))));
            Disc(px, w, h, cx + x, y, Math.Max(2, r / 20), 30, 20, 51);
        }

        var fill = (int)(t % 1 * w);
        for (var y = h - 24; y < h - 8; y++)
        {
            for (var x = 0; x < fill; x++)
            {
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
            }
        }
    }

    private static void Disc(byte[] px, int w, int h, int cx, int cy, int r, byte red, byte green, byte blue)
    {
        for (var y = Math.Max(0, cy - r); y <= Math.Min(h - 1, cy + r); y++)
        {
            for (var x = Math.Max(0, cx - r); x <= Math.Min(w - 1, cx + r); x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > r * r)
                {
                    continue;
                }

                var i = (y * w + x) * 4;
                px[i] = red;
                px[i + 1] = green;
                px[i + 2] = blue;
            }
        }
    }
}

/// <summary>
/// A real webcam through Video4Linux2, read by ffmpeg into raw RGBA frames on a pipe, fitted to
/// the source's frame size. A device that is busy, missing or unplugged ends ffmpeg (or stops
/// its frames): the reason is logged and the preview empties.
/// </summary>
internal sealed class V4l2Source(string name, string devicePath, string ffmpeg, IDebugLog log, MediaTimeouts? timeouts = null)
    : LiveSource(name, log, timeouts)
{
    /// <summary>The arguments that read the device; the path is checked to be a device node before it gets here.</summary>
    public static IReadOnlyList<string> Arguments(string devicePath, int width, int height) =>
    [
        "-hide_banner", "-loglevel", "error", "-nostdin",
        "-f", "v4l2", "-i", devicePath,
        "-an", "-vf", RawFrames.FitFilter(width, height),
        "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
    ];

    protected override void Run(FfmpegJob job) =>
        FrameReader.Read(job, ffmpeg, Arguments(devicePath, Picture.Width, Picture.Height), Picture.Live!, Log, "Camera: '" + Name + "'",
            Timeouts.CameraFirstFrame, Timeouts.CameraSilence, Timeouts.Exit, clearOnEnd: true);
}

/// <summary>Runs an ffmpeg that writes raw RGBA frames to its output, and hands each frame to a live picture.</summary>
internal static class FrameReader
{
    /// <summary>
    /// Runs the process as the job's own and reads until the job is stopped or ffmpeg's output
    /// ends; a stall (no first frame within <paramref name="first"/>, or none for
    /// <paramref name="silence"/> after) kills it. Returns the frames read; a failure is logged
    /// under <paramref name="what"/>.
    /// </summary>
    public static int Read(FfmpegJob job, string program, IReadOnlyList<string> args, Platform.Ui.LiveFrames live, IDebugLog log, string what,
        TimeSpan first, TimeSpan silence, TimeSpan exit, bool clearOnEnd)
    {
        var stop = job.Stopping;
        var process = job.Start(program, args, input: false, output: true, out var problem);
        if (process is null)
        {
            if (!stop.IsCancellationRequested)
            {
                log.Write(LogLevel.Error, what + ": " + problem);
            }

            if (clearOnEnd)
            {
                live.Clear();
            }

            return 0;
        }

        var frames = 0;
        var last = Stopwatch.GetTimestamp();
        using var watchdog = new Timer(_ =>
        {
            var quiet = Stopwatch.GetElapsedTime(Volatile.Read(ref last));
            if (quiet > (Volatile.Read(ref frames) == 0 ? first : silence))
            {
                process.Kill();
            }
        }, null, TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(500));

        var output = process.Output;
        while (!stop.IsCancellationRequested)
        {
            var buffer = live.Rent();
            if (!RawFrames.ReadFrame(output, buffer))
            {
                live.Return(buffer);
                break;
            }

            live.Publish(buffer);
            Interlocked.Increment(ref frames);
            Volatile.Write(ref last, Stopwatch.GetTimestamp());
        }

        process.WaitForExit(exit);
        if (stop.IsCancellationRequested)
        {
            return frames;
        }

        var why = process.ErrorTail;
        var stalled = process.Killed;
        if (clearOnEnd || frames == 0)
        {
            log.Write(LogLevel.Warning, what + (frames == 0 ? " sent no picture" : " stopped sending frames") + (stalled ? " (no frame in time)" : "")
                + (why.Length > 0 ? ": " + why : "") + "; the view is empty");
        }

        if (clearOnEnd)
        {
            live.Clear();
        }

        return frames;
    }
}
