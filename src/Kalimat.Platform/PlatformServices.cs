using Kalimat.Platform.Services;

namespace Kalimat.Platform;

/// <summary>The platform services a host hands to the engine.</summary>
public sealed class PlatformServices
{
    public required IPreferenceStore Prefs { get; init; }
    public required IDebugLog Log { get; init; }
    public required IWebClient Web { get; init; }
    public required IRandomSource Random { get; init; }
    public required IDevice Device { get; init; }
    public required IMotionSensors Motion { get; init; }
    public required IAudioOutput Audio { get; init; }
    /// <summary>The files the program ships with; a host that installs them elsewhere gives its own.</summary>
    public IAssetFiles Assets { get; init; } = new FolderAssetFiles();
    public ICamera? Camera { get; init; }
    /// <summary>Screen frames, video files written and played; none on a host without them.</summary>
    public IVideo? Video { get; init; }
    /// <summary>Runtime permissions (Android's); none where the platform has none.</summary>
    public IPermissions? Permissions { get; init; }
    /// <summary>The two ad services; none on a host without ads.</summary>
    public AdServices? Ads { get; init; }
}
