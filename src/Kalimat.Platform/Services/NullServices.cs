using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Services;

/// <summary>A machine without cameras: no devices, and feeds that show nothing.</summary>
public sealed class NullCamera : ICamera
{
    public IReadOnlyList<CameraDevice> Devices => [];

    public ICameraFeed CreateFeed(string? deviceName = null) => new NullFeed(deviceName ?? "");

    private sealed class NullFeed(string name) : ICameraFeed
    {
        public string DeviceName => name;
        public bool IsPlaying => false;
        public Picture Picture { get; } = Picture.CreateLive("camera:none", 4, 3);

        public void Play()
        {
        }

        public void Stop()
        {
        }

        public override string ToString() => "Camera feed '" + name + "' (no camera)";
    }
}

/// <summary>
/// Permissions that are asked for and never granted (a platform without runtime permissions
/// answers nothing): every request is kept and logged.
/// </summary>
public sealed class RecordedPermissions(IDebugLog log) : IPermissions
{
    private readonly List<string> _requested = [];

    public IReadOnlyList<string> Requested => _requested;

    public HashSet<string> Granted { get; } = new(StringComparer.Ordinal);

    public bool HasUserAuthorizedPermission(string permission) => Granted.Contains(permission);

    public void RequestUserPermission(string permission)
    {
        _requested.Add(permission);
        log.Write(LogLevel.Normal, "Permission requested: " + permission);
    }
}
