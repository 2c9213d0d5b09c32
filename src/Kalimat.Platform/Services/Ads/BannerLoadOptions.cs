namespace Kalimat.Platform.Services;

/// <summary>The two callbacks of a banner load: loaded, and failed with a message.</summary>
public sealed class BannerLoadOptions
{
    public Action? LoadCallback { get; init; }
    public Action<string>? ErrorCallback { get; init; }
}
