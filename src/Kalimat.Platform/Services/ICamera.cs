namespace Kalimat.Platform.Services;

/// <summary>Camera devices and live feed. Only the interface exists for now; the desktop has no camera.</summary>
public interface ICamera
{
    IReadOnlyList<CameraDevice> Devices { get; }
    bool IsPlaying { get; }
    void Start(CameraDevice device);
    void Stop();
}

public sealed record CameraDevice(string Name, bool IsFrontFacing);

/// <summary>Plays a video file into an off-screen target. Interface only for now.</summary>
public interface IVideoPlayer
{
    void Play(string path);
    void Stop();
    bool IsPlaying { get; }
}
