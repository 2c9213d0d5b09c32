using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Services;

/// <summary>Render targets, frames read from the rendered screen, and video files written and played.</summary>
public interface IVideo
{
    /// <summary>
    /// Starts keeping the frames the window draws, scaled to <paramref name="width"/> ×
    /// <paramref name="height"/>, for <see cref="IScreenCapture.Read"/>, until the capture is
    /// disposed. Drawing is read only while a capture is open.
    /// </summary>
    IScreenCapture BeginScreenCapture(int width, int height);

    /// <summary>
    /// A writer of an H.264 video of frames of the given size, at a constant rate, into
    /// <paramref name="path"/>; the file appears there, whole, once the writer has finished. Null
    /// (with a log line) when video cannot be written here.
    /// </summary>
    IVideoWriter? CreateWriter(string path, int width, int height, int framesPerSecond);

    /// <summary>A player of a video file into a live picture of the given size.</summary>
    IVideoPlayback CreatePlayback(int width, int height);
}

/// <summary>Frames of the rendered screen, kept while the capture is open.</summary>
public interface IScreenCapture : IDisposable
{
    /// <summary>
    /// Fills the image with the frame drawn last (the whole canvas, without the window's bars),
    /// scaled to the image's size; false, leaving the image as it was, before anything was drawn.
    /// </summary>
    bool Read(RgbImage image);
}

/// <summary>
/// Writes frames into a video file. Calls never block: frames are encoded on the platform's
/// own time, and a frame the encoder cannot take in time is dropped and counted.
/// </summary>
public interface IVideoWriter
{
    /// <summary>Queues the frame to be written <paramref name="times"/> times in a row (0 writes nothing).</summary>
    void Write(RgbImage frame, int times = 1);

    /// <summary>Ends the video: what is queued is written and the file is put in place. Returns at once; later writes are ignored.</summary>
    void Finish();

    /// <summary>Frames taken (each repeat counts).</summary>
    int FramesQueued { get; }

    /// <summary>Frames the encoder could not take in time.</summary>
    int FramesDropped { get; }

    /// <summary>
    /// Where the file stands. It may turn to <see cref="VideoWriteOutcome.Failed"/> at any time,
    /// before <see cref="Finish"/> too (the encoder died, the folder refused the file); a failed
    /// writer takes no more frames and never puts a file in place.
    /// </summary>
    VideoWriteOutcome Outcome { get; }

    /// <summary>Why the file was not saved, once <see cref="Outcome"/> is <see cref="VideoWriteOutcome.Failed"/>; null before.</summary>
    string? Problem { get; }
}

/// <summary>What became of a video file being written.</summary>
public enum VideoWriteOutcome
{
    /// <summary>Frames are being taken, or the file is being finished.</summary>
    Writing,

    /// <summary>The file is whole and in its place.</summary>
    Saved,

    /// <summary>The file was not saved; whatever was at its place before is left as it was.</summary>
    Failed,
}

/// <summary>Plays a video file into a live picture.</summary>
public interface IVideoPlayback
{
    /// <summary>The render target the video is decoded into.</summary>
    Picture Target { get; }

    bool IsPlaying { get; }

    /// <summary>The file could not be played (missing, not a video, no decoder); a log line said why.</summary>
    bool Failed { get; }

    /// <summary>
    /// Plays the file from its start (once); a file still being written is played as soon as it
    /// is whole, and one whose writer failed is not played at all (it fails).
    /// </summary>
    void Play(string path);

    void Stop();
}

/// <summary>An image of 8 bits per channel RGB, without mipmaps: one captured frame.</summary>
public sealed class RgbImage
{
    public RgbImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (Picture.SizeProblem(width, height) is { } problem)
        {
            throw new ArgumentOutOfRangeException(nameof(width), problem);
        }

        Width = width;
        Height = height;
        Pixels = new byte[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows from the top, three bytes a pixel.</summary>
    public byte[] Pixels { get; }
}
