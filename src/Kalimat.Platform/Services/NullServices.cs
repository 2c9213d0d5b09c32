namespace Kalimat.Platform.Services;

/// <summary>A machine without cameras.</summary>
public sealed class NullCamera : ICamera
{
    public IReadOnlyList<CameraDevice> Devices => [];
    public bool IsPlaying => false;

    public void Start(CameraDevice device)
    {
    }

    public void Stop()
    {
    }
}
