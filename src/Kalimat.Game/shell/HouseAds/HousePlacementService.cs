/*
 * Loads decks under placement ids and shows them on the network's shared AdScreen. The order of
 * calls is Initialize, then Load or LoadBanner, then Show or ShowBanner with the same id. Loads
 * asked for while initialization runs are held and started at its end. A full-screen deck is used
 * up by a successful Show, while a banner's deck stays stored for further shows. Results go to the
 * listener or options given with the call, through Raise.
 */
using Kalimat.Platform.Services;

namespace Kalimat.Game;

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
    /// Held loads have not begun their own delay: it starts when initialization ends, so the two
    /// waits add up.
    /// </summary>
    private readonly List<Action> _afterInit = [];
    /// <summary>
    /// One deck per placement id; loading an id again before it is shown replaces its deck. A null
    /// id is treated as the empty one.
    /// </summary>
    private readonly Dictionary<string, AdCreative> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdCreative> _loadedBanners = new(StringComparer.Ordinal);
    private bool _initStarted;
    /// <summary>
    /// Taken from the Initialize call that starts the service, and copied to each ad shown; the
    /// value in later calls is ignored.
    /// </summary>
    private bool _testMode;
    private ShownAd? _banner;
    private bool _landingOpen;

    internal HousePlacementService(HouseAdNetwork network) => _network = network;

    public bool IsInitialized { get; private set; }

    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;

    public bool IsSupported(RuntimePlatform platform) => platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    public void Initialize(string gameId, bool testMode, IPlacementInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // Checked before the game identifier, so once the service is ready any further call
        // succeeds, even with an empty identifier.
        if (IsInitialized)
        {
            Raise(listener.OnInitializationComplete);
            return;
        }

        // Refused before _initStarted is set, so a later call with an identifier can still start
        // the service.
        if (string.IsNullOrEmpty(gameId))
        {
            Raise(() => listener.OnInitializationFailed(PlacementInitializationError.InvalidArgument, "The game identifier is empty."));
            return;
        }

        _initWaiting.Add(listener);
        if (_initStarted)
        {
            return;
        }

        _initStarted = true;
        _testMode = testMode;
        _network.After(_network.InitFrames, () =>
        {
            // Set before the held loads run, and the waiting listeners are told first, so a
            // listener hears of the initialization before its load is answered.
            IsInitialized = true;
            foreach (var waiting in _initWaiting)
            {
                Raise(waiting.OnInitializationComplete);
            }

            _initWaiting.Clear();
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

                // ShowBanner reads this entry without removing it, so one load serves repeated
                // shows until the id is loaded again.
                _loadedBanners[id] = creative;
                Raise(() => options.LoadCallback?.Invoke());
            }),
            message => options.ErrorCallback?.Invoke(message));
    }

    public void ShowBanner(string placementId, BannerShowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // With nothing loaded for the id the call ends without any callback.
        if (!_loadedBanners.TryGetValue(placementId ?? "", out var creative))
        {
            return;
        }

        // The service keeps one banner at a time, whatever its placement id, so the old one leaves
        // the screen before the new one joins. Banners of the ad unit service are separate and may
        // stand beside it.
        if (_banner is not null)
        {
            _network.Screen.Take(_banner);
            Raise(() => options.HideCallback?.Invoke());
        }

        _banner = new ShownAd { Kind = ShownAdKind.Banner, Creative = creative, IsTest = _testMode, OnClick = () => BannerClicked(options) };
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
                // The deck is chosen at the end of the delay, so each filled load moves the shared
                // rotation on by itself, including for the other ad service.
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

        // Declared first because OnClose must name the ad it takes off the screen; it is assigned
        // before the ad is opened.
        ShownAd? shown = null;
        shown = new ShownAd
        {
            Kind = ShownAdKind.Placement,
            Creative = creative,
            IsTest = _testMode,
            ClosableAfterSeconds = _network.InterstitialCountdown,
            WatchedAfterSeconds = _network.PlacementLength,
            OnClick = () => Raise(() => listener.OnShowClick(id)),
            OnClose = watched =>
            {
                // Taken off before the listener is told, so OnShowComplete can show another
                // full-screen ad at once.
                _network.Screen.Take(shown!);
                // With the default 3 and 5 seconds, an ad closed after 4 seconds is Skipped and
                // one closed after 6 is Completed.
                var state = watched ? ShowCompletionState.Completed : ShowCompletionState.Skipped;
                Raise(() => listener.OnShowComplete(id, state));
            },
        };
        if (_network.Screen.Open(shown) is { } error)
        {
            // Open refuses for two reasons: another ad showing becomes AlreadyShowing, and a
            // missing presenter becomes InternalError. The deck stays in _loaded either way, so
            // Show can be tried again without a new load.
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
        // The click is reported above in any case; only the landing is held to one at a time.
        if (_landingOpen || _banner is null)
        {
            return;
        }

        ShownAd? landing = null;
        landing = new ShownAd
        {
            Kind = ShownAdKind.Landing,
            Creative = _banner.Creative,
            IsTest = _testMode,
            OnClose = _ =>
            {
                _network.Screen.Take(landing!);
                _landingOpen = false;
            },
        };
        // True only when Open returned null, its sign of success. A refused landing leaves the
        // flag false, so the next click tries again.
        _landingOpen = _network.Screen.Open(landing) is null;
    }

    // Requests made while the service initializes wait for it; without an initialization they fail.
    private void WhenInitialized(Action run, Action<string> fail)
    {
        // Three cases: ready runs now, started is held, not started fails through the queue. Once
        // started, initialization has no failing path, so a held request keeps only its run action
        // and drops its fail action.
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
