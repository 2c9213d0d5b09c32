namespace Kalimat.Platform.Services;

/// <summary>
/// An ad-unit-based network: banners and interstitials by ad-unit identifier, each request
/// with its targeting keywords. Its events come wherever they arise unless
/// <see cref="RaiseAdEventsOnMainThread"/> is set, which queues them to the frame loop.
/// </summary>
public interface IAdUnitAdService
{
    bool RaiseAdEventsOnMainThread { get; set; }

    void Initialize(Action<AdInitStatus> onComplete);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; the callback gets the ad, or null and the error.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);
}
