/*
 * Loads a banner from the network's deck rotation, puts it on the shared AdScreen and reports its
 * life through events. LoadAd has two delayed steps, the load and then the impression, and both
 * check IsDestroyed because Destroy may come while they wait. A click is reported and then tries
 * to open a full-screen landing ad for the same deck. Events go through the ad unit service's
 * Raise, so its main-thread flag applies here too.
 */
using Kalimat.Platform.Services;

namespace Kalimat.Game;

internal sealed class HouseBannerView : IBannerView
{
    private readonly HouseAdNetwork _network;
    private ShownAd? _shown;
    private ResponseInfo? _response;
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
            // A banner destroyed during the wait ends silently, with neither a loaded nor a failed
            // event, and uses up no deck of the rotation.
            if (IsDestroyed)
            {
                return;
            }

            if (_network.NextCreative() is not { } creative)
            {
                // No fill leaves an earlier banner and its response in place.
                var error = HouseAdNetwork.NoFill();
                Raise(() => OnBannerAdLoadFailed?.Invoke(error));
                return;
            }

            _response = new ResponseInfo(_network.NextResponseId(), AdUnitId, keywords, creative.ToString());
            // A repeated load replaces the banner. The old one must leave the screen first, since
            // _shown is its only handle here and is about to be overwritten.
            if (_shown is not null)
            {
                _network.Screen.Take(_shown);
            }

            // A loaded banner goes on the screen at once; its impression follows in the next frame.
            _shown = new ShownAd { Kind = ShownAdKind.Banner, Creative = creative, OnClick = OnClick };
            _network.Screen.PutBanner(_shown);
            Raise(() => OnBannerAdLoaded?.Invoke());
            // Drawn once, here, and reported a frame later. The amount is in micros: 600 is
            // $0.0006 for this impression, or $0.60 per thousand.
            var value = _network.Paid(fullScreen: false);
            _network.After(1, () =>
            {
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
        // Clearing _shown makes a second Destroy harmless to the screen and stops later clicks
        // from opening a landing.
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

        Raise(() => OnAdClicked?.Invoke());
        if (_landingOpen)
        {
            return;
        }

        // Declared before it is built because OnClose refers to the ad itself; it is assigned by
        // the time the ad can be closed.
        ShownAd? landing = null;
        landing = new ShownAd
        {
            Kind = ShownAdKind.Landing,
            Creative = _shown.Creative,
            OnClose = _ =>
            {
                _network.Screen.Take(landing!);
                _landingOpen = false;
                Raise(() => OnAdFullScreenContentClosed?.Invoke());
            },
        };
        // Open returns null on success. When another full-screen ad is up or no presenter is
        // attached, the flag stays false and a later click tries again.
        if (_network.Screen.Open(landing) is null)
        {
            _landingOpen = true;
            Raise(() => OnAdFullScreenContentOpened?.Invoke());
        }
    }

    private void Raise(Action raise) => _network.AdUnits.Raise(raise);
}
