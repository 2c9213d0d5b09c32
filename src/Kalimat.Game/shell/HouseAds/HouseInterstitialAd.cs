/*
 * Shows one loaded deck full screen, at most once. Show opens a ShownAd on the shared AdScreen,
 * and the ad's OnClose leads to Closed, which frees the screen and reports the end. _used and
 * _destroyed are never reset, so either one ends the ad's use for good, while _shown is held only
 * from a successful Show until Closed.
 */
using Kalimat.Platform.Services;

namespace Kalimat.Game;

internal sealed class HouseInterstitialAd : IInterstitialAd
{
    private readonly HouseAdNetwork _network;
    private readonly AdCreative _creative;
    private readonly ResponseInfo _response;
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
            // When the ad is both used and destroyed, the message names the destruction.
            var used = new AdError(AdError.AlreadyUsed, _destroyed ? "The ad has been destroyed." : "The ad has already been shown.");
            Raise(() => OnAdFullScreenContentFailed?.Invoke(used));
            return;
        }

        // One countdown serves both limits, so the ad counts as watched as soon as it can be
        // closed, and OnClose ignores its watched argument.
        var countdown = _network.InterstitialCountdown;
        var shown = new ShownAd
        {
            Kind = ShownAdKind.Interstitial,
            Creative = _creative,
            ClosableAfterSeconds = countdown,
            WatchedAfterSeconds = countdown,
            OnClick = () => Raise(() => OnAdClicked?.Invoke()),
            OnClose = _ => Closed(),
        };
        // A refused opening returns before _used is set, so the same ad can be shown later, once
        // the screen is free or a presenter is attached.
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
        // The impression and its value follow a frame later even if the ad was closed meanwhile,
        // because it did reach the screen.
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
        // An ad that Take has already removed has OnScreen false and is not dismissed again.
        if (_shown is { OnScreen: true } shown)
        {
            shown.Dismiss();
        }
    }

    private void Closed()
    {
        if (_shown is null)
        {
            return;
        }

        // The screen is freed before the event is raised, so a handler can open another
        // full-screen ad. Clearing _shown keeps a second call from reporting the close twice.
        _network.Screen.Take(_shown);
        _shown = null;
        Raise(() => OnAdFullScreenContentClosed?.Invoke());
    }

    private void Raise(Action raise) => _network.AdUnits.Raise(raise);
}
