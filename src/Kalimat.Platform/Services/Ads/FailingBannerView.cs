/*
 * Implements a banner whose only raised event is the load failure, delivered through the owning
 * service's Raise and therefore queued or immediate as that service is set.
 */
namespace Kalimat.Platform.Services;

/// <summary>A banner of the failing network: every load fails, nothing is ever shown.</summary>
internal sealed class FailingBannerView(FailingAdUnitService service, string adUnitId) : IBannerView
{
    /// <summary>
    /// Empty accessors discard the handlers, since this event is never raised.
    /// </summary>
    public event Action? OnBannerAdLoaded
    {
        add { }
        remove { }
    }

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
        // Checked at delivery, not at the request: a banner destroyed while its failure is still
        // queued reports nothing.
        if (!IsDestroyed)
        {
            OnBannerAdLoadFailed?.Invoke(FailingAdUnitService.NotAvailable());
        }
    });

    public ResponseInfo? GetResponseInfo() => null;

    public void Destroy() => IsDestroyed = true;
}
