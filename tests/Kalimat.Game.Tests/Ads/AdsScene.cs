namespace Kalimat.Game.Tests.Ads;

/// <summary>Decks the house network can promote in tests, without the category service.</summary>
internal sealed class StubInventory(params AdCreative[] creatives) : IHouseAdInventory
{
    public static readonly AdCreative Proverbs = new(11, "Proverbs", "أمثال", "Finish the saying.", "أكمل المثل.", null, null);
    public static readonly AdCreative Animals = new(1, "Animals", "حيوانات", "Wild and tame.", "برية وأليفة.", null, null);
    public static readonly AdCreative Movies = new(2, "Movies", "أفلام", "Famous films.", "أفلام مشهورة.", null, null);

    public static StubInventory Three() => new(Proverbs, Animals, Movies);

    public int Count => creatives.Length;

    public AdCreative? CreativeAt(int index) => creatives[index];
}

/// <summary>Which ad network a test scene talks to.</summary>
public enum Network
{
    House,

    /// <summary>The house network with full-screen ads that take far longer to load than any round.</summary>
    SlowHouse,
    Failing,
}

/// <summary>
/// A home scene holding only the ad controllers, the ad overlay and its presenter, on the
/// headless host with a chosen ad network and a manual clock.
/// </summary>
internal sealed class AdsScene : IDisposable
{
    public const float Frame = StandInHome.Frame;

    private AdsScene(HeadlessHost host, HouseAdNetwork? house)
    {
        Host = host;
        House = house;
    }

    public HeadlessHost Host { get; }

    /// <summary>The house network, when the scene uses it.</summary>
    public HouseAdNetwork? House { get; }

    /// <summary>The banners on the house network's ad screen; none on a network without one.</summary>
    public IReadOnlyList<ShownAd> Banners => (Host.Services.Ads as HouseAdServices)?.Screen.Banners ?? [];
    public AdUnitAds Units => AdUnitAds.instance ?? throw new InvalidOperationException("no AdUnitAds");
    public PlacementAds Placements => PlacementAds.instance ?? throw new InvalidOperationException("no PlacementAds");
    public AdsPresenter Presenter => Host.Engine.ActiveScene!.RootObjects.First(r => r.Name == "Managers").Require<AdsPresenter>();

    /// <summary>Makes the host's ad services for a network kind; the house one is handed out as well.</summary>
    public static Func<MainThreadQueue, AdServices> Services(Network network, Action<HouseAdNetwork>? made = null,
        IHouseAdInventory? inventory = null) => queue =>
    {
        if (network == Network.Failing)
        {
            return FailingAdNetwork.Create(queue);
        }

        var house = new HouseAdNetwork(queue, inventory ?? StubInventory.Three(), new SystemRandomSource(5))
        {
            FullScreenLoadFrames = network == Network.SlowHouse ? 1_000_000 : 8,
        };
        made?.Invoke(house);
        return house.AsServices();
    };

    /// <summary>
    /// Loads the scene and steps one frame. <paramref name="configure"/> may change the
    /// controllers' scene settings before they are created.
    /// </summary>
    public static AdsScene Start(Network network, RuntimePlatform platform = RuntimePlatform.Other, string language = PrefValues.English,
        Action<HomeSceneBuild>? configure = null, IHouseAdInventory? inventory = null)
    {
        HouseAdNetwork? house = null;
        var host = new HeadlessHost(TimeProvider.System, 7, ads: Services(network, h => house = h, inventory));
        host.Device.Platform = platform;
        host.Prefs.SetString(PrefKeys.UIType, PrefValues.LowResUi);
        StandInHome.Load(host, language, PrefValues.LowResUi, () => [new AdsScreens()], configure);
        return new AdsScene(host, house);
    }

    public void Reload()
    {
        Host.Engine.LoadScene(GameSetup.HomeScene);
        Host.Step(Frame);
    }

    public void Step() => Host.Step(Frame);

    public void Steps(int frames) => Host.Steps(frames, Frame);

    public void Advance(float seconds) => Host.Advance(seconds, Frame);

    public void Click(string name) => Host.Click(name, Frame);

    public bool Shown(string name) => Host.Find(name) is { ActiveInHierarchy: true };

    public string Text(string name) => Host.Require(name).Require<Label>().Text;

    /// <summary>Every log line written since the mark, with its level.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Since(int mark) => [.. Host.Log.Entries.Skip(mark)];

    public int Mark => Host.Log.Entries.Count;

    public void Dispose() => Host.Dispose();
}
