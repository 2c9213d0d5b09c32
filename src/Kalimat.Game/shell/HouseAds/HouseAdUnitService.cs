/*
 * Gives interstitials and banners from one HouseAdNetwork, whose queue, deck rotation and screen
 * are shared with the placement service. Initialization moves from not started, through started,
 * to ready, and callbacks wait in a list until the delay ends. Creating a banner or loading an
 * interstitial does not depend on that state. Answers go through Raise, which banners and
 * interstitials also use, so one flag decides how their events are delivered.
 */
using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>The house network behind the ad-unit interface.</summary>
public sealed class HouseAdUnitService : IAdUnitAdService
{
    private readonly HouseAdNetwork _network;
    private readonly List<Action<AdInitStatus>> _initWaiting = [];
    private bool _initStarted;
    private bool _ready;

    internal HouseAdUnitService(HouseAdNetwork network) => _network = network;

    public bool RaiseAdEventsOnMainThread { get; set; }

    public bool IsInitialized => _ready;

    public void Initialize(Action<AdInitStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (_ready)
        {
            Raise(() => onComplete(Ready));
            return;
        }

        _initWaiting.Add(onComplete);
        if (_initStarted)
        {
            return;
        }

        // Set before the delay, so calls made during it only join the list and no second countdown
        // starts.
        _initStarted = true;
        _network.After(_network.InitFrames, () =>
        {
            // Ready before the callbacks go out: one that calls Initialize again takes the early
            // return instead of adding to the list being walked.
            _ready = true;
            foreach (var waiting in _initWaiting)
            {
                Raise(() => waiting(Ready));
            }

            _initWaiting.Clear();
        });
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) =>
        new HouseBannerView(_network, adUnitId ?? "");

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        // Copied now because the response is built frames later, when the caller may have changed
        // the request.
        var keywords = request.Keywords.ToArray();
        var unit = adUnitId ?? "";
        _network.After(_network.FullScreenLoadFrames, () =>
        {
            // The deck is picked when the load ends, not when it is asked for, so a list that
            // arrives during the wait can still fill it.
            if (_network.NextCreative() is not { } creative)
            {
                Raise(() => onLoaded(null, HouseAdNetwork.NoFill()));
                return;
            }

            var response = new ResponseInfo(_network.NextResponseId(), unit, keywords, creative.ToString());
            var ad = new HouseInterstitialAd(_network, creative, response);
            Raise(() => onLoaded(ad, null));
        });
    }

    internal void Raise(Action raise) => AdEvents.Raise(_network.Queue, RaiseAdEventsOnMainThread, raise);

    private static readonly AdInitStatus Ready = new(true, "The house ad network is ready.");
}
