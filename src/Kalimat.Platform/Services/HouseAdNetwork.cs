/*
 * Imitates an ad network inside the program, with two services that share one rotation of decks
 * and one screen. A load travels from a service through After, which delays it on the queue, to
 * NextCreative, and its answer comes back through that service's Raise. Showing hands a ShownAd to
 * the AdScreen, whose click and close callbacks lead back into the object that opened it. The
 * ad-unit side gives out banner and interstitial objects that carry their own state, while the
 * placement side keeps loaded decks by placement id. Placement loads need Initialize to be called
 * first, and a full-screen ad must be loaded anew for each showing.
 */
using System.Globalization;
using Kalimat.Platform.Scenes;

namespace Kalimat.Platform.Services;

/// <summary>
/// The game's own ad network: it serves house ads made from the game's decks through both ad
/// services, on one <see cref="AdScreen"/>. Nothing waits: initializing and loading finish a
/// few frames later through the main-thread queue, and every answer comes in the frame loop.
/// The decks are served in turn, so consecutive ads promote different decks.
/// </summary>
public sealed class HouseAdNetwork
{
    public const string Currency = "USD";

    private readonly MainThreadQueue _queue;
    private readonly IHouseAdInventory _inventory;
    private readonly IRandomSource _random;
    /// <summary>
    /// Where the next search starts; -1 until the first deck is asked for. It may equal the deck
    /// count after the last deck was served, which the modulo in NextCreative turns back into 0.
    /// </summary>
    private int _nextCreative = -1;
    /// <summary>
    /// Numbers the responses of banners and interstitials together; placements take no response id.
    /// </summary>
    private int _responses;

    public HouseAdNetwork(MainThreadQueue queue, IHouseAdInventory inventory, IRandomSource random)
    {
        _queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _random = random ?? throw new ArgumentNullException(nameof(random));
        Screen = new AdScreen();
        // The services only store this network here. The init-only timings get a caller's values
        // after the constructor has run, so the services must read them at each call and not copy
        // them on construction.
        AdUnits = new HouseAdUnitService(this);
        Placements = new HousePlacementService(this);
    }

    /// <summary>Frames an initialization takes.</summary>
    public int InitFrames { get; init; } = 2;

    /// <summary>Frames a banner takes to load.</summary>
    public int BannerLoadFrames { get; init; } = 4;

    /// <summary>Frames a full-screen ad takes to load.</summary>
    public int FullScreenLoadFrames { get; init; } = 8;

    /// <summary>Seconds an interstitial stays up before it can be closed.</summary>
    public float InterstitialCountdown { get; init; } = 3;

    /// <summary>Seconds a full-screen placement plays before it counts as watched (it can be closed after <see cref="InterstitialCountdown"/>).</summary>
    public float PlacementLength { get; init; } = 5;

    public AdScreen Screen { get; }
    public HouseAdUnitService AdUnits { get; }
    public HousePlacementService Placements { get; }

    /// <summary>
    /// Each call makes a new bundle around the same two services and screen, so all bundles share
    /// their state.
    /// </summary>
    public AdServices AsServices() => new(Placements, AdUnits, Screen);

    internal MainThreadQueue Queue => _queue;

    /// <summary>Runs an action on the main thread, in the frame loop, at least the given number of frames later.</summary>
    internal void After(int frames, Action action)
    {
        // Counts down by posting itself again: After(2, a) posts a wrapper for 2, that one posts a
        // wrapper for 1, and that one posts a. Even zero frames goes through the queue, so the
        // action does not run inside the caller.
        if (frames <= 0)
        {
            _queue.Post(action);
            return;
        }

        _queue.Post(() => After(frames - 1, action));
    }

    /// <summary>The next deck to promote; null when there is none (no fill).</summary>
    internal AdCreative? NextCreative()
    {
        var count = _inventory.Count;
        // The start is drawn only once there is a deck, so calls on an empty inventory leave it
        // open and the draw always has a range to pick from.
        if (count > 0 && _nextCreative < 0)
        {
            // Each run starts somewhere else in the list.
            _nextCreative = _random.Range(0, count);
        }

        // Tries each index once, skipping those where the inventory gives null. With 3 decks and a
        // start of 2 it tries 2, 0, 1. The modulo also keeps the index in range when the inventory
        // has shrunk since the last call.
        for (var tried = 0; tried < count; tried++)
        {
            var index = (_nextCreative + tried) % count;
            if (_inventory.Get(index) is { } creative)
            {
                // The next search starts after the deck served, not after the old start, so
                // skipped indexes are not tried twice in a row. When nothing is found the start
                // stays as it was.
                _nextCreative = index + 1;
                return creative;
            }
        }

        return null;
    }

    /// <summary>
    /// The first id is "house-1"; the invariant culture keeps the number the same on every system.
    /// </summary>
    internal string NextResponseId() => "house-" + (++_responses).ToString(CultureInfo.InvariantCulture);

    /// <summary>What one impression earns, in micros: eCPMs of about $0.30–0.90 for banners and $3–9 for full-screen ads.</summary>
    internal AdValue Paid(bool fullScreen) =>
        new(fullScreen ? _random.Range(3_000, 9_001) : _random.Range(300, 901), Currency, AdValuePrecision.Estimated);

    internal static AdError NoFill() => new(AdError.NoFill, "No fill: there is no ad to show.");
}

/// <summary>The house network behind the ad-unit interface.</summary>
public sealed class HouseAdUnitService : IAdUnitAdService
{
    private readonly HouseAdNetwork _network;
    private readonly List<Action<AdInitStatus>> _initWaiting = [];
    private bool _initStarted;
    private bool _ready;

    internal HouseAdUnitService(HouseAdNetwork network) => _network = network;

    /// <summary>
    /// Read at each raise, so a change applies to later events of the service and of the banners
    /// and interstitials it has already given out.
    /// </summary>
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

        // The first caller joins the list too, so one loop answers everyone who asked before the
        // network was ready.
        _initWaiting.Add(onComplete);
        if (_initStarted)
        {
            return;
        }

        _initStarted = true;
        _network.After(_network.InitFrames, () =>
        {
            // Set before the callbacks run: one that calls Initialize again is then answered
            // directly and does not add to the list while the loop walks it, which would throw.
            _ready = true;
            foreach (var waiting in _initWaiting)
            {
                Raise(() => waiting(Ready));
            }

            _initWaiting.Clear();
        });
    }

    /// <summary>
    /// Nothing is loaded or shown until LoadAd is called on the view. The size and position are not
    /// used, and a null unit id becomes an empty one.
    /// </summary>
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) =>
        new HouseBannerView(_network, adUnitId ?? "");

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        // Copied at the call, so changes the caller makes to the request while the ad loads do not
        // reach the response info.
        var keywords = request.Keywords.ToArray();
        var unit = adUnitId ?? "";
        _network.After(_network.FullScreenLoadFrames, () =>
        {
            // The deck is taken when the load finishes, not when it is requested, so decks go out
            // in the order in which loads complete.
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

/// <summary>
/// A banner that can be loaded again and again. The deck on screen is replaced only when a new load
/// succeeds, so a reload without fill leaves the old one up along with its response info.
/// </summary>
internal sealed class HouseBannerView : IBannerView
{
    private readonly HouseAdNetwork _network;
    /// <summary>
    /// The banner now on the screen; null before the first successful load and after Destroy.
    /// </summary>
    private ShownAd? _shown;
    private ResponseInfo? _response;
    /// <summary>
    /// True while the landing opened by this banner is up, so that further clicks do not open a
    /// second one.
    /// </summary>
    private bool _landingOpen;

    public HouseBannerView(HouseAdNetwork network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public string AdUnitId { get; }
    public bool IsDestroyed { get; private set; }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var keywords = request.Keywords.ToArray();
        _network.After(_network.BannerLoadFrames, () =>
        {
            // A view destroyed while loading takes no deck from the rotation and raises neither
            // the loaded nor the failed event.
            if (IsDestroyed)
            {
                return;
            }

            if (_network.NextCreative() is not { } creative)
            {
                var error = HouseAdNetwork.NoFill();
                Raise(() => OnBannerAdLoadFailed?.Invoke(error));
                return;
            }

            _response = new ResponseInfo(_network.NextResponseId(), AdUnitId, keywords, creative.ToString());
            // The previous banner has to leave the screen here, because the field that refers to
            // it is overwritten next.
            if (_shown is not null)
            {
                _network.Screen.Take(_shown);
            }

            // A loaded banner goes on the screen at once; its impression follows in the next frame.
            _shown = new ShownAd(ShownAdKind.Banner, creative, false, 0, 0, OnClick, null);
            _network.Screen.PutBanner(_shown);
            Raise(() => OnBannerAdLoaded?.Invoke());
            var value = _network.Paid(fullScreen: false);
            _network.After(1, () =>
            {
                // Checked again because the view may be destroyed between loading and this later
                // frame; then neither the impression nor its value is reported.
                if (!IsDestroyed)
                {
                    Raise(() => OnAdImpressionRecorded?.Invoke());
                    Raise(() => OnAdPaid?.Invoke(value));
                }
            });
        });
    }

    public ResponseInfo? GetResponseInfo() => _response;

    public void Destroy()
    {
        IsDestroyed = true;
        // Clearing the field makes a second Destroy harmless to the screen. A landing that is
        // already open is not taken down here.
        if (_shown is not null)
        {
            _network.Screen.Take(_shown);
            _shown = null;
        }
    }

    // A click opens a closer look at the deck, as a landing page would.
    private void OnClick()
    {
        if (IsDestroyed || _shown is null)
        {
            return;
        }

        // Reported before the landing check, so a click counts even while the landing is open.
        Raise(() => OnAdClicked?.Invoke());
        if (_landingOpen)
        {
            return;
        }

        // Declared first and assigned after, because the closing callback has to name the very
        // object it is passed to.
        ShownAd? landing = null;
        landing = new ShownAd(ShownAdKind.Landing, _shown.Creative, false, 0, 0, null, watched =>
        {
            _network.Screen.Take(landing!);
            _landingOpen = false;
            Raise(() => OnAdFullScreenContentClosed?.Invoke());
        });
        // Open returns null on success and an error otherwise. On an error the flag stays false,
        // so the next click tries again, and no opened event is raised.
        if (_network.Screen.Open(landing) is null)
        {
            _landingOpen = true;
            Raise(() => OnAdFullScreenContentOpened?.Invoke());
        }
    }

    private void Raise(Action raise) => _network.AdUnits.Raise(raise);
}

/// <summary>
/// A full-screen ad for one showing. It goes from ready to used once the screen accepts it, and
/// Destroy ends it from either state; a new showing needs a new load.
/// </summary>
internal sealed class HouseInterstitialAd : IInterstitialAd
{
    private readonly HouseAdNetwork _network;
    private readonly AdCreative _creative;
    private readonly ResponseInfo _response;
    /// <summary>
    /// Set only while a showing is under way; Closed uses it to tell a first close from a repeated
    /// one.
    /// </summary>
    private ShownAd? _shown;
    private bool _used;
    private bool _destroyed;

    public HouseInterstitialAd(HouseAdNetwork network, AdCreative creative, ResponseInfo response)
    {
        _network = network;
        _creative = creative;
        _response = response;
    }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public bool CanShowAd() => !_used && !_destroyed;

    public void Show()
    {
        if (!CanShowAd())
        {
            // Both cases carry the same error code and differ only in the message; destroyed wins
            // when the ad was also shown.
            var used = new AdError(AdError.AlreadyUsed, _destroyed ? "The ad has been destroyed." : "The ad has already been shown.");
            Raise(() => OnAdFullScreenContentFailed?.Invoke(used));
            return;
        }

        // Passed for both times, since an interstitial has no separate length to watch; the close
        // callback ignores whether it was watched.
        var countdown = _network.InterstitialCountdown;
        var shown = new ShownAd(ShownAdKind.Interstitial, _creative, false, countdown, countdown,
            () => Raise(() => OnAdClicked?.Invoke()), watched => Closed());
        // A refusal returns before the ad is marked as used, so the same ad can be shown later,
        // for example when another ad has closed.
        if (_network.Screen.Open(shown) is { } error)
        {
            Raise(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }

        // Shown once: from now on the ad reports that it cannot be shown.
        _used = true;
        _shown = shown;
        Raise(() => OnAdFullScreenContentOpened?.Invoke());
        var value = _network.Paid(fullScreen: true);
        // Unlike a banner's, this impression has no check for Destroy: once the ad has opened, the
        // impression and its value are reported even if it is gone by then.
        _network.After(1, () =>
        {
            Raise(() => OnAdImpressionRecorded?.Invoke());
            Raise(() => OnAdPaid?.Invoke(value));
        });
    }

    public ResponseInfo GetResponseInfo() => _response;

    public void Destroy()
    {
        _destroyed = true;
        // Only an ad still on the screen needs dismissing. Before Show, or after the close,
        // setting the flag is enough to make CanShowAd false.
        if (_shown is { OnScreen: true } shown)
        {
            shown.Dismiss();
        }
    }

    private void Closed()
    {
        // A repeated close finds null and stops, so the closed event is raised once for a showing.
        if (_shown is null)
        {
            return;
        }

        _network.Screen.Take(_shown);
        _shown = null;
        Raise(() => OnAdFullScreenContentClosed?.Invoke());
    }

    private void Raise(Action raise) => _network.AdUnits.Raise(raise);
}

/// <summary>
/// The house network behind the placement interface. It runs on phones only (Android, iOS),
/// as such services do. A full-screen placement can be closed after the interstitial countdown
/// and counts as completed when it stayed up for <see cref="HouseAdNetwork.PlacementLength"/>.
/// </summary>
public sealed class HousePlacementService : IPlacementAdService
{
    private readonly HouseAdNetwork _network;
    private readonly List<IPlacementInitializationListener> _initWaiting = [];
    /// <summary>
    /// Loads requested between the first Initialize and its completion, run in the order they were
    /// made.
    /// </summary>
    private readonly List<Action> _afterInit = [];
    /// <summary>
    /// Full-screen decks ready to show, by placement id; ids are compared exactly, including case.
    /// A newer load for the same id replaces the deck.
    /// </summary>
    private readonly Dictionary<string, AdCreative> _loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept apart from the full-screen decks so that one id can hold both. ShowBanner leaves the
    /// entry in place, so the same banner can be shown again without a new load.
    /// </summary>
    private readonly Dictionary<string, AdCreative> _loadedBanners = new(StringComparer.Ordinal);
    private bool _initStarted;
    private bool _testMode;
    /// <summary>
    /// The one banner of this service, whichever placement it belongs to.
    /// </summary>
    private ShownAd? _banner;
    private bool _landingOpen;

    internal HousePlacementService(HouseAdNetwork network) => _network = network;

    public bool IsInitialized { get; private set; }

    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;

    /// <summary>
    /// Only answers the question; Initialize, the loads and the shows do not check the platform
    /// themselves.
    /// </summary>
    public bool IsSupported(RuntimePlatform platform) => platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    public void Initialize(string gameId, bool testMode, IPlacementInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (IsInitialized)
        {
            Raise(listener.OnInitializationComplete);
            return;
        }

        // Fails before the start is recorded, so a later call with a proper identifier can still
        // initialize the service.
        if (string.IsNullOrEmpty(gameId))
        {
            Raise(() => listener.OnInitializationFailed(PlacementInitializationError.InvalidArgument, "The game identifier is empty."));
            return;
        }

        _initWaiting.Add(listener);
        // A call made while initialization runs only adds its listener; the test mode stays that
        // of the call that started it.
        if (_initStarted)
        {
            return;
        }

        _initStarted = true;
        _testMode = testMode;
        _network.After(_network.InitFrames, () =>
        {
            // Set before the listeners and the waiting loads run, so a load requested from one of
            // them starts directly and is not added to a list being walked.
            IsInitialized = true;
            foreach (var waiting in _initWaiting)
            {
                Raise(waiting.OnInitializationComplete);
            }

            _initWaiting.Clear();
            // Waiting loads begin their own delay only now: with the default timings a banner
            // requested right after Initialize needs 2 frames and then 4 more.
            foreach (var next in _afterInit)
            {
                next();
            }

            _afterInit.Clear();
        });
    }

    public void SetBannerPosition(BannerPosition position) => BannerPosition = position;

    public void LoadBanner(string placementId, BannerLoadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var id = placementId ?? "";
        WhenInitialized(
            () => _network.After(_network.BannerLoadFrames, () =>
            {
                if (_network.NextCreative() is not { } creative)
                {
                    Raise(() => options.ErrorCallback?.Invoke(HouseAdNetwork.NoFill().Message));
                    return;
                }

                _loadedBanners[id] = creative;
                Raise(() => options.LoadCallback?.Invoke());
            }),
            message => options.ErrorCallback?.Invoke(message));
    }

    public void ShowBanner(string placementId, BannerShowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Without a loaded banner for this id the call ends here: the current banner stays up and
        // no callback is invoked.
        if (!_loadedBanners.TryGetValue(placementId ?? "", out var creative))
        {
            return;
        }

        if (_banner is not null)
        {
            _network.Screen.Take(_banner);
            Raise(() => options.HideCallback?.Invoke());
        }

        _banner = new ShownAd(ShownAdKind.Banner, creative, _testMode, 0, 0, () => BannerClicked(options), null);
        _network.Screen.PutBanner(_banner);
        Raise(() => options.ShowCallback?.Invoke());
    }

    public void Load(string placementId, IPlacementLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var id = placementId ?? "";
        WhenInitialized(
            () => _network.After(_network.FullScreenLoadFrames, () =>
            {
                if (_network.NextCreative() is not { } creative)
                {
                    Raise(() => listener.OnPlacementFailedToLoad(id, PlacementLoadError.NoFill, HouseAdNetwork.NoFill().Message));
                    return;
                }

                _loaded[id] = creative;
                Raise(() => listener.OnPlacementLoaded(id));
            }),
            message => listener.OnPlacementFailedToLoad(id, PlacementLoadError.Initialization, message));
    }

    public void Show(string placementId, IPlacementShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var id = placementId ?? "";
        if (!IsInitialized)
        {
            Raise(() => listener.OnShowFailure(id, PlacementShowError.NotInitialized, "The ad service is not initialized."));
            return;
        }

        if (!_loaded.TryGetValue(id, out var creative))
        {
            Raise(() => listener.OnShowFailure(id, PlacementShowError.NotReady, "Placement " + id + " is not ready."));
            return;
        }

        ShownAd? shown = null;
        shown = new ShownAd(ShownAdKind.Placement, creative, _testMode, _network.InterstitialCountdown, _network.PlacementLength,
            () => Raise(() => listener.OnShowClick(id)), watched =>
            {
                _network.Screen.Take(shown!);
                // With the default timings a placement closed after 4 seconds is past the 3-second
                // countdown but short of its 5-second length, so it reports Skipped; from 5
                // seconds on it reports Completed.
                var state = watched ? ShowCompletionState.Completed : ShowCompletionState.Skipped;
                Raise(() => listener.OnShowComplete(id, state));
            });
        // Opened before the deck is removed, so a refused show leaves the placement loaded and it
        // can be tried again. Only the screen being taken by another ad has its own code.
        if (_network.Screen.Open(shown) is { } error)
        {
            var code = error.Code == AdError.AnotherAdShowing ? PlacementShowError.AlreadyShowing : PlacementShowError.InternalError;
            Raise(() => listener.OnShowFailure(id, code, error.Message));
            return;
        }

        // A shown placement must be loaded again before it can be shown again.
        _loaded.Remove(id);
        Raise(() => listener.OnShowStart(id));
    }

    private void BannerClicked(BannerShowOptions options)
    {
        Raise(() => options.ClickCallback?.Invoke());
        // The click has already been reported; a landing that is open, or a missing banner, only
        // prevents a new landing.
        if (_landingOpen || _banner is null)
        {
            return;
        }

        ShownAd? landing = null;
        landing = new ShownAd(ShownAdKind.Landing, _banner.Creative, _testMode, 0, 0, null, watched =>
        {
            _network.Screen.Take(landing!);
            _landingOpen = false;
        });
        // Open gives null when it accepts the landing, so a refusal leaves the flag false and a
        // later click can try again.
        _landingOpen = _network.Screen.Open(landing) is null;
    }

    // Requests made while the service initializes wait for it; without an initialization they fail.
    private void WhenInitialized(Action run, Action<string> fail)
    {
        // Runs now, waits or fails, depending on how far Initialize has come. The failure callback
        // is not kept with a waiting request, because an initialization that has started has no
        // failing path.
        if (IsInitialized)
        {
            run();
        }
        else if (_initStarted)
        {
            _afterInit.Add(run);
        }
        else
        {
            Raise(() => fail("The ad service is not initialized."));
        }
    }

    // The placement service always answers in the frame loop.
    private void Raise(Action raise) => AdEvents.Raise(_network.Queue, true, raise);
}
