using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>
/// The ad-unit network's controller: when its scene starts it initializes the network, puts a
/// banner at the bottom of the screen and loads one interstitial, which the game shows when a
/// round's time runs out. Every ad event only writes a log line; the game never waits for one.
/// </summary>
public sealed class AdUnitAds : Behaviour
{
    public static AdUnitAds? instance;

    public string interId = "";
    public string bannerId = "";
    public IBannerView? bannerView;
    public IInterstitialAd? interstitialAd;

    // Scene configuration: the one targeting keyword of each kind of request.
    public string bannerKeyword = "";
    public string interstitialKeyword = "";

    // Ad events may arrive after the scene has gone; they write through the log itself.
    private IDebugLog? _log;

    private IAdUnitAdService? Network => Services.Ads?.AdUnits;

    protected override void OnCreate()
    {
        if (!Live.Is(instance))
        {
            instance = this;
        }
    }

    protected override void OnStart()
    {
        _log = Services.Log;
        if (Network is not { } network)
        {
            return;
        }

        network.RaiseAdEventsOnMainThread = true;
        network.Initialize(status =>
        {
            if (status.IsReady)
            {
                Write("Ads Initialzed!");
            }
            else
            {
                // A failed start is not reported as a success; the loads that follow fail on their own.
                Write(LogLevel.Warning, "Ads failed to initialize: " + status.Description);
            }
        });
        LoadBannerAd();
        LoadInterstitialAd();
    }

    /// <summary>Creates the banner view at the bottom of the screen, destroying a held one first.</summary>
    public void CreateBannerView()
    {
        if (Network is not { } network)
        {
            return;
        }

        if (bannerView is not null)
        {
            Write("Destroying Banner Ad");
            bannerView.Destroy();
            bannerView = null;
        }

        bannerView = network.CreateBanner(bannerId, AdSize.Banner, AdPosition.Bottom);
    }

    public void LoadBannerAd()
    {
        CreateBannerView();
        if (bannerView is not { } banner)
        {
            return;
        }

        ListenToBannerEvents(banner);
        var request = new AdRequest().AddKeyword(bannerKeyword);
        Write("loading Banner ads!!");
        banner.LoadAd(request);
    }

    public void LoadInterstitialAd()
    {
        if (Network is not { } network)
        {
            return;
        }

        if (interstitialAd is not null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }

        var request = new AdRequest().AddKeyword(interstitialKeyword);
        network.LoadInterstitial(interId, request, (ad, error) =>
        {
            if (ad is null || error is not null)
            {
                Write("Interstial Ads failed to load !!" + error?.GetMessage());
                return;
            }

            Write("Interstial Ads Loaded !!" + ad.GetResponseInfo());
            interstitialAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    /// <summary>Shows the loaded interstitial if the network can still show it; returns at once either way.</summary>
    public void ShowInterstialAds()
    {
        if (interstitialAd is not null && interstitialAd.CanShowAd())
        {
            interstitialAd.Show();
        }
        else
        {
            Write("Interstial Ad is not ready !!");
        }
    }

    private void ListenToBannerEvents(IBannerView banner)
    {
        banner.OnBannerAdLoaded += () => Write("Banner view loaded an ad with response : " + banner.GetResponseInfo());
        banner.OnBannerAdLoadFailed += error => Write(LogLevel.Error, "Banner view failed to load an ad with error : " + error.GetMessage());
        banner.OnAdPaid += value => Write(Paid("Banner view paid {0} {1}.", value));
        banner.OnAdImpressionRecorded += () => Write("Banner view recorded an impression.");
        banner.OnAdClicked += () => Write("Banner view was clicked.");
        banner.OnAdFullScreenContentOpened += () => Write("Banner view full screen content opened.");
        banner.OnAdFullScreenContentClosed += () => Write("Banner view full screen content closed.");
    }

    private void RegisterEventHandlers(IInterstitialAd ad)
    {
        ad.OnAdPaid += value => Write(Paid("Interstitial ad paid {0} {1}.", value));
        ad.OnAdImpressionRecorded += () => Write("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Write("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Write("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () => Write("Interstitial ad full screen content closed.");
        ad.OnAdFullScreenContentFailed += error =>
            Write(LogLevel.Error, "Interstitial ad failed to open full screen content with error : " + error.GetMessage());
    }

    private static string Paid(string format, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, format, value.Value, value.CurrencyCode);

    private void Write(string line) => Write(LogLevel.Normal, line);

    private void Write(LogLevel level, string line) => (_log ?? Services.Log).Write(level, line);
}
