using Kalimat.Platform.Scenes;

namespace Kalimat.Platform.Services;

/// <summary>
/// The two advertising services a host hands to the game, and the screen they show their ads
/// on (the game draws it).
/// </summary>
public sealed class AdServices
{
    public AdServices(IPlacementAdService placements, IAdUnitAdService adUnits, AdScreen screen)
    {
        Placements = placements ?? throw new ArgumentNullException(nameof(placements));
        AdUnits = adUnits ?? throw new ArgumentNullException(nameof(adUnits));
        Screen = screen ?? throw new ArgumentNullException(nameof(screen));
    }

    public IPlacementAdService Placements { get; }
    public IAdUnitAdService AdUnits { get; }
    public AdScreen Screen { get; }
}

// ---- The placement-based service ----

/// <summary>Where the placement service puts its banner.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

public enum PlacementInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
}

public enum PlacementLoadError
{
    Unknown,
    Initialization,
    InternalError,
    NoFill,
}

public enum PlacementShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    AlreadyShowing,
    InternalError,
}

/// <summary>How a full-screen placement ended: watched to its end, or closed before.</summary>
public enum ShowCompletionState
{
    Unknown,
    Skipped,
    Completed,
}

/// <summary>Told how the service's initialization went.</summary>
public interface IPlacementInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(PlacementInitializationError error, string message);
}

/// <summary>Told how loading a full-screen placement went.</summary>
public interface IPlacementLoadListener
{
    void OnPlacementLoaded(string placementId);
    void OnPlacementFailedToLoad(string placementId, PlacementLoadError error, string message);
}

/// <summary>Told what happens while a full-screen placement is shown.</summary>
public interface IPlacementShowListener
{
    void OnShowFailure(string placementId, PlacementShowError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, ShowCompletionState state);
}

/// <summary>The two callbacks of a banner load: loaded, and failed with a message.</summary>
public sealed class BannerLoadOptions
{
    public Action? LoadCallback { get; init; }
    public Action<string>? ErrorCallback { get; init; }
}

/// <summary>The three callbacks of a shown banner.</summary>
public sealed class BannerShowOptions
{
    public Action? ShowCallback { get; init; }
    public Action? ClickCallback { get; init; }
    public Action? HideCallback { get; init; }
}

/// <summary>
/// A placement-based ad service: initialized once per process with a game identifier, then
/// banners, interstitials and rewarded ads by placement identifier. A full-screen placement is
/// shown once per load. Every callback comes on the main thread, in the frame loop.
/// </summary>
public interface IPlacementAdService
{
    bool IsInitialized { get; }

    /// <summary>Whether the service runs on this platform at all.</summary>
    bool IsSupported(RuntimePlatform platform);

    void Initialize(string gameId, bool testMode, IPlacementInitializationListener listener);

    void SetBannerPosition(BannerPosition position);

    void LoadBanner(string placementId, BannerLoadOptions options);

    /// <summary>Shows a loaded banner placement; one that has not loaded shows nothing.</summary>
    void ShowBanner(string placementId, BannerShowOptions options);

    void Load(string placementId, IPlacementLoadListener listener);

    void Show(string placementId, IPlacementShowListener listener);
}

// ---- The ad-unit-based network ----

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The network's standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition
{
    Bottom,
    Top,
}

/// <summary>One ad request: the targeting keywords it carries.</summary>
public sealed class AdRequest
{
    private readonly List<string> _keywords = [];

    public IReadOnlyList<string> Keywords => _keywords;

    public AdRequest AddKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        _keywords.Add(keyword);
        return this;
    }
}

/// <summary>Why an ad could not be loaded or shown.</summary>
public sealed class AdError
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int AlreadyUsed = 4;
    public const int AnotherAdShowing = 5;
    public const int NoScreen = 6;

    public AdError(int code, string message)
    {
        Code = code;
        Message = message ?? "";
    }

    public int Code { get; }
    public string Message { get; }

    public string GetMessage() => Message;

    public override string ToString() => Message;
}

public enum AdValuePrecision
{
    Unknown,
    Estimated,
    PublisherProvided,
    Precise,
}

/// <summary>What an impression earned: <see cref="Value"/> in millionths of the currency unit.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode, AdValuePrecision Precision);

/// <summary>What the network answered a request with.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string adUnitId, IReadOnlyList<string> keywords, string creative)
    {
        ResponseId = responseId;
        AdUnitId = adUnitId;
        Keywords = keywords;
        Creative = creative;
    }

    public string ResponseId { get; }
    public string AdUnitId { get; }

    /// <summary>The targeting keywords of the request that was answered.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>What was served, in words.</summary>
    public string Creative { get; }

    public override string ToString() =>
        "{ ResponseId: " + ResponseId + ", AdUnitId: " + AdUnitId + ", Keywords: [" + string.Join(", ", Keywords) + "], Creative: " + Creative + " }";
}

/// <summary>How the network's initialization ended.</summary>
public sealed class AdInitStatus
{
    public AdInitStatus(bool ready, string description)
    {
        IsReady = ready;
        Description = description ?? "";
    }

    public bool IsReady { get; }
    public string Description { get; }

    public override string ToString() => Description;
}

/// <summary>A banner of the ad-unit network. Once loaded, the network shows it; destroying it takes it off the screen.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;

    string AdUnitId { get; }
    bool IsDestroyed { get; }

    void LoadAd(AdRequest request);

    /// <summary>The answer to the last request that loaded; null before one has.</summary>
    ResponseInfo? GetResponseInfo();

    void Destroy();
}

/// <summary>A loaded interstitial of the ad-unit network; it can be shown once.</summary>
public interface IInterstitialAd
{
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>False once the ad has been shown or destroyed.</summary>
    bool CanShowAd();

    void Show();

    ResponseInfo GetResponseInfo();

    void Destroy();
}

/// <summary>
/// An ad-unit-based network: banners and interstitials by ad-unit identifier, each request
/// with its targeting keywords. Its events come wherever they arise unless
/// <see cref="RaiseAdEventsOnMainThread"/> is set, which queues them to the frame loop.
/// </summary>
public interface IAdUnitAdService
{
    bool RaiseAdEventsOnMainThread { get; set; }

    void Initialize(Action<AdInitStatus> onComplete);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; the callback gets the ad, or null and the error.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);
}

/// <summary>How the ad services deliver their events.</summary>
internal static class AdEvents
{
    /// <summary>Queued to the frame loop (run in a later async phase), or at once.</summary>
    public static void Raise(MainThreadQueue queue, bool onMainThread, Action raise)
    {
        if (onMainThread)
        {
            queue.Post(raise);
        }
        else
        {
            raise();
        }
    }
}
