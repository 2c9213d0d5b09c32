/*
 * Answers placement requests by posting a failure to the queue, so no listener is called before
 * the requesting method returns. Null listeners and options are rejected at the call itself, not
 * later in the queue.
 */
using Kalimat.Platform.Scenes;

namespace Kalimat.Platform.Services;

/// <summary>The failing network behind the placement interface.</summary>
internal sealed class FailingPlacementService(MainThreadQueue queue) : IPlacementAdService
{
    public bool IsInitialized => false;

    /// <summary>
    /// True even though initialization fails, so a caller that checks support first still goes on
    /// to Initialize and gets its failure callback.
    /// </summary>
    public bool IsSupported(RuntimePlatform platform) => true;

    public void Initialize(string gameId, bool testMode, IPlacementInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        queue.Post(() => listener.OnInitializationFailed(PlacementInitializationError.InternalError, FailingAdNetwork.Message));
    }

    public void SetBannerPosition(BannerPosition position)
    {
    }

    public void LoadBanner(string placementId, BannerLoadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // A missing ErrorCallback is allowed; the failure then goes unreported.
        queue.Post(() => options.ErrorCallback?.Invoke(FailingAdNetwork.Message));
    }

    /// <summary>
    /// Does nothing, so none of the callbacks in the options is invoked.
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
        queue.Post(() => listener.OnShowFailure(placementId, PlacementShowError.NotInitialized, FailingAdNetwork.Message));
    }
}
