/*
 * Chooses the game and ad unit ids for the phone platform it runs on, hands them to the placement
 * service and logs what comes back. OnCreate drives the whole run: initialization first, then the
 * banner, interstitial and rewarded loads. Each load method stores its unit id in a field before
 * it calls the service, because the listener callbacks tell an interstitial from a rewarded ad by
 * comparing the reported id with those fields. The banner reports through the callbacks in its own
 * options instead.
 */
using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>
/// The placement service's controller: when its object is created it initializes the service
/// (once per process), shows a banner at the bottom centre and loads an interstitial and a
/// rewarded ad, which only a scene control would show. It is the service's listener; every
/// callback writes one log line and nothing else.
/// </summary>
public sealed class PlacementAds : Behaviour, IPlacementInitializationListener, IPlacementLoadListener, IPlacementShowListener
{
    public static PlacementAds? instance;

    public string androidGameId = "";
    public string iOSGameId = "";
    public bool isTestingMode = true;
    /// <summary>
    /// Overwritten in OnCreate on Android and iPhone; on another platform it keeps the value it was
    /// given.
    /// </summary>
    public string gameID = "";
    public string androidBannerAdsID = "";
    public string androidIntersitalAdsID = "";
    public string androidRewardedAdsID = "";
    public string iOSBannerAdsID = "";
    public string iOSIntersitalAdsID = "";
    public string iOSRewardedAdsID = "";
    public string banneradUnitId = "";
    public string interAdUnitId = "";
    public string rewardedAdUnitId = "";
    public readonly BannerPosition bannerPosition = BannerPosition.BottomCenter;

    private IDebugLog? _log;

    /// <summary>
    /// Looked up afresh at each use; null when there is no ad service, which callers must allow
    /// for.
    /// </summary>
    private IPlacementAdService? Service => Services.Ads?.Placements;

    private RuntimePlatform Platform => Services.Device.Platform;

    // Ads run on the two phone platforms only, each with its own ids.
    private bool OnAdPlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>
    /// Anything that is not Android gets the iOS value, a desktop included, so callers check
    /// OnAdPlatform first.
    /// </summary>
    private string ForPlatform(string android, string iOS) => Platform == RuntimePlatform.Android ? android : iOS;

    protected override void OnCreate()
    {
        _log = Services.Log;
        // A later object takes the field only when the one held is no longer live; either way it
        // carries on with the steps below.
        if (!Live.Is(instance))
        {
            instance = this;
        }

        if (OnAdPlatform)
        {
            gameID = ForPlatform(androidGameId, iOSGameId);
            Log("gameID" + gameID);
        }

        // Leaving here also skips the three loads, so their unit ids stay unset and no "Loading"
        // line is written.
        if (Service is not { } service)
        {
            return;
        }

        // The service's own flag keeps a second object from initializing it again; that object
        // still requests its ads below.
        if (!service.IsInitialized && service.IsSupported(Platform))
        {
            service.Initialize(gameID, isTestingMode, this);
        }

        LoadBanner();
        LoadInterstitial();
        LoadRewarded();
    }

    public void LoadBanner()
    {
        if (!OnAdPlatform)
        {
            return;
        }

        banneradUnitId = ForPlatform(androidBannerAdsID, iOSBannerAdsID);
        if (Service is not { } service)
        {
            return;
        }

        // Held in a local, like service, so the callbacks need no lookup through this object when
        // they run.
        var log = Services.Log;
        // Set ahead of the load, since the load callback shows the banner as soon as it runs.
        service.SetBannerPosition(bannerPosition);
        // Loading alone displays nothing: the success callback makes the ShowBanner call, with the
        // unit id the field holds at that moment.
        service.LoadBanner(banneradUnitId, new BannerLoadOptions
        {
            LoadCallback = () =>
            {
                log.Write(LogLevel.Normal, "Banner Loaded");
                service.ShowBanner(banneradUnitId, new BannerShowOptions
                {
                    ShowCallback = static () => { },
                    ClickCallback = static () => { },
                    HideCallback = static () => { },
                });
            },
            ErrorCallback = _ => log.Write(LogLevel.Normal, "Banner Loading failed"),
        });
    }

    public void LoadInterstitial()
    {
        if (!OnAdPlatform)
        {
            return;
        }

        interAdUnitId = ForPlatform(androidIntersitalAdsID, iOSIntersitalAdsID);

        Log("Loading Interstitial");
        Service?.Load(interAdUnitId, this);
    }

    public void LoadRewarded()
    {
        if (!OnAdPlatform)
        {
            return;
        }

        rewardedAdUnitId = ForPlatform(androidRewardedAdsID, iOSRewardedAdsID);

        Log("Loading Rewarded Ads");
        Service?.Load(rewardedAdUnitId, this);
    }

    /// <summary>For a scene control; the game logic never calls it.</summary>
    public void showInterstitialAds()
    {
        Log("Showing Ads");
        // Sends the id the last LoadInterstitial stored; the outcome arrives through the OnShow
        // callbacks.
        Service?.Show(interAdUnitId, this);
    }

    /// <summary>For a scene control; watching grants nothing.</summary>
    public void ShowRewardedAds()
    {
        Log("Showing Rewarded Ads");
        Service?.Show(rewardedAdUnitId, this);
    }

    // Listener callbacks. They may come after the scene has gone, so they write through the log itself.

    public void OnInitializationComplete() => Write("Ads Initialized");

    public void OnInitializationFailed(PlacementInitializationError error, string message) => Write("Ads failed to Initialized");

    public void OnPlacementLoaded(string placementId)
    {
        // An id that matches neither field writes nothing.
        if (placementId == interAdUnitId)
        {
            Write("Interstitial Ads Loaded");
        }

        if (placementId == rewardedAdUnitId)
        {
            Write("Rewarded Ads Loaded");
        }
    }

    public void OnPlacementFailedToLoad(string placementId, PlacementLoadError error, string message)
    {
        if (placementId == interAdUnitId)
        {
            Write("Interstitial Ads failed to  Loaded");
        }

        if (placementId == rewardedAdUnitId)
        {
            Write("Rewarded Ads failed to Loaded");
        }
    }

    public void OnShowFailure(string placementId, PlacementShowError error, string message) => Write("Ads Show failed");

    public void OnShowStart(string placementId) => Write("Ads Show Started");

    public void OnShowClick(string placementId) => Write("Ads Show Clicked");

    public void OnShowComplete(string placementId, ShowCompletionState state)
    {
        if (placementId == interAdUnitId)
        {
            Write("Interstitial Ads Shown Complete");
        }

        // Only a rewarded ad's state matters: ending in any state but Completed it writes no line,
        // while an interstitial is logged whatever its state.
        if (placementId == rewardedAdUnitId && state == ShowCompletionState.Completed)
        {
            Write("Rewarded Ads Show Complete");
        }
    }

    /// <summary>
    /// Uses the log kept by OnCreate, and asks Services only when a callback comes before that was
    /// stored.
    /// </summary>
    private void Write(string line) => (_log ?? Services.Log).Write(LogLevel.Normal, line);
}
