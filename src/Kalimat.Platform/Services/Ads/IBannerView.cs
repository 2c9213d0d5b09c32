namespace Kalimat.Platform.Services;

/// <summary>A banner of the ad-unit network. Once loaded, the network shows it; destroying it takes it off the screen.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;

    string AdUnitId { get; }
    bool IsDestroyed { get; }

    void LoadAd(AdRequest request);

    /// <summary>The answer to the last request that loaded; null before one has.</summary>
    ResponseInfo? GetResponseInfo();

    void Destroy();
}
