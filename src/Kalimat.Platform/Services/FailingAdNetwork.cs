/*
 * Builds a pair of ad services that share one queue and one failure message. The placement service
 * posts each answer to the queue, while the ad-unit service and its banners go through Raise,
 * which queues or calls at once depending on a flag. Callers therefore get their failure callbacks
 * through the same interfaces as with a working network and need no special case.
 */
using Kalimat.Platform.Scenes;

namespace Kalimat.Platform.Services;

/// <summary>
/// Ad services that are present but never work: initialization fails, every load fails with
/// <see cref="Message"/>, nothing is ever shown. The answers come in the frame loop, as a
/// real service's would.
/// </summary>
public static class FailingAdNetwork
{
    public const string Message = "The ad network is not available.";

    public static AdServices Create(MainThreadQueue queue)
    {
        // Checked here because the services only keep the queue and would not fail until their
        // first answer.
        ArgumentNullException.ThrowIfNull(queue);
        return new AdServices(new FailingPlacementService(queue), new FailingAdUnitService(queue), new AdScreen());
    }
}

/// <summary>
/// Keeps no state besides the queue: a failed Initialize changes nothing, and each later call fails
/// in the same way.
/// </summary>
internal sealed class FailingPlacementService(MainThreadQueue queue) : IPlacementAdService
{
    public bool IsInitialized => false;

    public bool IsSupported(RuntimePlatform platform) => true;

    public void Initialize(string gameId, bool testMode, IPlacementInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Posted, not called directly, so the caller finishes its own setup before the listener
        // hears of the failure.
        queue.Post(() => listener.OnInitializationFailed(PlacementInitializationError.InternalError, FailingAdNetwork.Message));
    }

    public void SetBannerPosition(BannerPosition position)
    {
    }

    public void LoadBanner(string placementId, BannerLoadOptions options)
    {
        // Rejects null now; otherwise the lambda would throw later in the queue, far from the call
        // that caused it.
        ArgumentNullException.ThrowIfNull(options);
        queue.Post(() => options.ErrorCallback?.Invoke(FailingAdNetwork.Message));
    }

    /// <summary>
    /// No banner ever loads, so there is nothing to show and no callback to make.
    /// </summary>
    public void ShowBanner(string placementId, BannerShowOptions options)
    {
    }

    public void Load(string placementId, IPlacementLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        queue.Post(() => listener.OnPlacementFailedToLoad(placementId, PlacementLoadError.Initialization, FailingAdNetwork.Message));
    }

    public void Show(string placementId, IPlacementShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Show fails by itself, whether or not Load was called before, and returns the caller's
        // placementId unchanged.
        queue.Post(() => listener.OnShowFailure(placementId, PlacementShowError.NotInitialized, FailingAdNetwork.Message));
    }
}

internal sealed class FailingAdUnitService(MainThreadQueue queue) : IAdUnitAdService
{
    /// <summary>
    /// One instance serves all Initialize calls, which works because its properties have no
    /// setters.
    /// </summary>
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
        // Follows the callback's contract: a null ad together with a non-null error.
        Raise(() => onLoaded(null, NotAvailable()));
    }

    /// <summary>
    /// Makes a new error for each failure, with code 2 (NetworkError) and the shared message.
    /// </summary>
    internal static AdError NotAvailable() => new(AdError.NetworkError, FailingAdNetwork.Message);

    /// <summary>
    /// Single exit for this service's answers and its banners' failures, so the flag governs them
    /// alike.
    /// </summary>
    internal void Raise(Action raise) => AdEvents.Raise(queue, RaiseAdEventsOnMainThread, raise);

    private sealed class FailingBannerView(FailingAdUnitService service, string adUnitId) : IBannerView
    {
        public event Action? OnBannerAdLoaded
        {
            add { }
            remove { }
        }

        /// <summary>
        /// The only event here that keeps its handlers, because it is the only one raised.
        /// </summary>
        public event Action<AdError>? OnBannerAdLoadFailed;

        public event Action<AdValue>? OnAdPaid
        {
            add { }
            remove { }
        }

        public event Action? OnAdImpressionRecorded
        {
            add { }
            remove { }
        }

        public event Action? OnAdClicked
        {
            add { }
            remove { }
        }

        public event Action? OnAdFullScreenContentOpened
        {
            add { }
            remove { }
        }

        public event Action? OnAdFullScreenContentClosed
        {
            add { }
            remove { }
        }

        public string AdUnitId => adUnitId;
        public bool IsDestroyed { get; private set; }

        public void LoadAd(AdRequest request) => service.Raise(() =>
        {
            // With queued delivery, Destroy can run between LoadAd and this lambda; the check then
            // suppresses the event.
            if (!IsDestroyed)
            {
                OnBannerAdLoadFailed?.Invoke(NotAvailable());
            }
        });

        public ResponseInfo? GetResponseInfo() => null;

        /// <summary>
        /// Only sets the flag; calling it again has no further effect.
        /// </summary>
        public void Destroy() => IsDestroyed = true;
    }
}
