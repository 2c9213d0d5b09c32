using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Services;

/// <summary>The machine's cameras and their live feeds.</summary>
public interface ICamera
{
    /// <summary>The camera devices in the platform's order, as they are at the moment of the call.</summary>
    IReadOnlyList<CameraDevice> Devices { get; }

    /// <summary>
    /// A new feed of the named device, not started; null or "" names the default device (the
    /// first of <see cref="Devices"/>). A feed of a device that is missing, busy or unplugged
    /// shows nothing and logs why; it never throws.
    /// </summary>
    ICameraFeed CreateFeed(string? deviceName = null);
}

/// <summary>A camera device: its name (what a feed is made from) and whether it faces the user.</summary>
public sealed record CameraDevice(string Name, bool IsFrontFacing);

/// <summary>
/// The live image of one camera device, shown in an image view through <see cref="Picture"/>.
/// Started and stopped from the main thread; its frames arrive on the platform's own time.
/// Feeds of the same device share the device, which runs while any of them plays.
/// </summary>
public interface ICameraFeed
{
    /// <summary>The device's name as the feed was made from it ("" for the default device when there is none).</summary>
    string DeviceName { get; }

    bool IsPlaying { get; }

    /// <summary>The live picture of the feed: empty until frames arrive, and again after the device failed.</summary>
    Picture Picture { get; }

    void Play();

    void Stop();
}

/// <summary>Runtime permissions of the platform (Android's): asking never waits for the answer.</summary>
public interface IPermissions
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks the user; the answer comes later, or never, and nobody is told.</summary>
    void RequestUserPermission(string permission);
}
