namespace Kalimat.Platform.Services;

/// <summary>A placement-based advertising service with banners, interstitials and rewarded ads. Interface only for now.</summary>
public interface IPlacementAdService
{
    void Initialize(string gameId, bool testMode);
    bool IsInitialized { get; }
    void Load(string placementId);
    void Show(string placementId);
}

/// <summary>An ad-unit based advertising network with banners and interstitials. Interface only for now.</summary>
public interface IAdUnitAdService
{
    void Initialize();
    void LoadBanner(string adUnitId);
    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);
}
