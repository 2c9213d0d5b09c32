namespace Kalimat.Desktop.Media;

/// <summary>
/// Every wait of the desktop's media in one place: how long a device, an encoder or a decoder
/// gets before the program gives up on it. Tests may shorten them; the program uses
/// <see cref="Default"/>.
/// </summary>
internal sealed record MediaTimeouts
{
    public static MediaTimeouts Default { get; } = new();

    /// <summary>How long a camera's last worker may take to let the device go before the next one opens it.</summary>
    public TimeSpan HandOver { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long ffmpeg may take to end once its frames have stopped or it was killed.</summary>
    public TimeSpan Exit { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a webcam may take to send its first frame.</summary>
    public TimeSpan CameraFirstFrame { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A webcam that sends nothing this long (after its first frame) is taken as gone.</summary>
    public TimeSpan CameraSilence { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a replay may take to its first frame, and between two frames.</summary>
    public TimeSpan PlaybackStall { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long the encoder may take to finish the file after its last frame.</summary>
    public TimeSpan FinishRecording { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a replay waits for the recording it shows to be finished.</summary>
    public TimeSpan AwaitRecording { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>How long the program's exit waits for recordings still being written.</summary>
    public TimeSpan WritersAtExit { get; init; } = TimeSpan.FromSeconds(10);
}
