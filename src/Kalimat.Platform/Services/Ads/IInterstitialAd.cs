namespace Kalimat.Platform.Services;

/// <summary>A loaded interstitial of the ad-unit network; it can be shown once.</summary>
public interface IInterstitialAd
{
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>False once the ad has been shown or destroyed.</summary>
    bool CanShowAd();

    void Show();

    ResponseInfo GetResponseInfo();

    void Destroy();
}
