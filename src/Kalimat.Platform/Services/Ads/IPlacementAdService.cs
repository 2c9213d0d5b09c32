namespace Kalimat.Platform.Services;

/// <summary>
/// A placement-based ad service: initialized once per process with a game identifier, then
/// banners, interstitials and rewarded ads by placement identifier. A full-screen placement is
/// shown once per load. Every callback comes on the main thread, in the frame loop.
/// </summary>
public interface IPlacementAdService
{
    bool IsInitialized { get; }

    /// <summary>Whether the service runs on this platform at all.</summary>
    bool IsSupported(RuntimePlatform platform);

    void Initialize(string gameId, bool testMode, IPlacementInitializationListener listener);

    void SetBannerPosition(BannerPosition position);

    void LoadBanner(string placementId, BannerLoadOptions options);

    /// <summary>Shows a loaded banner placement; one that has not loaded shows nothing.</summary>
    void ShowBanner(string placementId, BannerShowOptions options);

    void Load(string placementId, IPlacementLoadListener listener);

    void Show(string placementId, IPlacementShowListener listener);
}
