using Kalimat.Platform.Services;

namespace Kalimat.Game;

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
    private int _nextCreative = -1;
    private int _responses;

    public HouseAdNetwork(MainThreadQueue queue, IHouseAdInventory inventory, IRandomSource random)
    {
        _queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _inventory = inventory ?? throw new ArgumentNullException(nameof(inventory));
        _random = random ?? throw new ArgumentNullException(nameof(random));
        Screen = new AdScreen();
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

    public HouseAdServices AsServices() => new(Placements, AdUnits, Screen);

    internal MainThreadQueue Queue => _queue;

    /// <summary>Runs an action on the main thread, in the frame loop, at least the given number of frames later.</summary>
    internal void After(int frames, Action action)
    {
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
        if (count > 0 && _nextCreative < 0)
        {
            // Each run starts somewhere else in the list.
            _nextCreative = _random.Range(0, count);
        }

        for (var tried = 0; tried < count; tried++)
        {
            var index = (_nextCreative + tried) % count;
            if (_inventory.CreativeAt(index) is { } creative)
            {
                _nextCreative = index + 1;
                return creative;
            }
        }

        return null;
    }

    internal string NextResponseId() => "house-" + (++_responses).ToString(CultureInfo.InvariantCulture);

    /// <summary>What one impression earns, in micros: eCPMs of about $0.30–0.90 for banners and $3–9 for full-screen ads.</summary>
    internal AdValue Paid(bool fullScreen) =>
        new(fullScreen ? _random.Range(3_000, 9_001) : _random.Range(300, 901), Currency, AdValuePrecision.Estimated);

    internal static AdError NoFill() => new(AdError.NoFill, "No fill: there is no ad to show.");
}
