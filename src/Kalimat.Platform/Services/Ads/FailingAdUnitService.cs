/*
 * Answers each ad-unit request with a failure. Initialize and LoadInterstitial wrap the caller's
 * callback and pass it to Raise, which banners created here also use for their load failures.
 */
using Kalimat.Platform.Scenes;

namespace Kalimat.Platform.Services;

/// <summary>The failing network behind the ad-unit interface.</summary>
internal sealed class FailingAdUnitService(MainThreadQueue queue) : IAdUnitAdService
{
    private static readonly AdInitStatus Failed = new(false, FailingAdNetwork.Message);

    public bool RaiseAdEventsOnMainThread { get; set; }

    public void Initialize(Action<AdInitStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Raise(() => onComplete(Failed));
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new FailingBannerView(this, adUnitId ?? "");

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Raise(() => onLoaded(null, NotAvailable()));
    }

    internal static AdError NotAvailable() => new(AdError.NetworkError, FailingAdNetwork.Message);

    /// <summary>
    /// The flag is read at each call, so a change also affects banners that already exist. While it
    /// is false, the callback runs before the requesting method returns.
    /// </summary>
    internal void Raise(Action raise) => AdEvents.Raise(queue, RaiseAdEventsOnMainThread, raise);
}
