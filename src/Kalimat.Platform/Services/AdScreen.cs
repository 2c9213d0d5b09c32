using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Services;

/// <summary>One of the game's own decks as an ad shows it, in both interface languages.</summary>
public sealed record AdCreative(
    int DeckId,
    string Name,
    string ArabicName,
    string Description,
    string ArabicDescription,
    Picture? Picture,
    Picture? ArabicPicture)
{
    public override string ToString() => "deck " + DeckId + " " + Name;
}

/// <summary>What the house network can advertise.</summary>
public interface IHouseAdInventory
{
    int Count { get; }

    /// <summary>The creative at an index below <see cref="Count"/>; null when it has nothing to show.</summary>
    AdCreative? Get(int index);
}

public enum ShownAdKind
{
    Banner,
    Interstitial,

    /// <summary>A full-screen placement (interstitial or rewarded) of the placement service.</summary>
    Placement,

    /// <summary>What a clicked banner opens: a closer look at the deck it promotes.</summary>
    Landing,
}

/// <summary>
/// An ad on the screen. The game draws it and reports the player's clicks and the closing of
/// a full-screen ad; the network does the rest.
/// </summary>
public sealed class ShownAd
{
    private readonly Action? _onClick;
    private readonly Action<bool>? _onClose;

    internal ShownAd(ShownAdKind kind, AdCreative creative, bool isTest, float closableAfter, float watchedAfter,
        Action? onClick, Action<bool>? onClose)
    {
        Kind = kind;
        Creative = creative;
        IsTest = isTest;
        ClosableAfterSeconds = closableAfter;
        WatchedAfterSeconds = watchedAfter;
        _onClick = onClick;
        _onClose = onClose;
    }

    public ShownAdKind Kind { get; }
    public AdCreative Creative { get; }

    /// <summary>A test ad: the game marks it as one.</summary>
    public bool IsTest { get; }

    /// <summary>Seconds a full-screen ad stays up before it offers to close.</summary>
    public float ClosableAfterSeconds { get; }

    /// <summary>Seconds after which a full-screen ad counts as watched to its end.</summary>
    public float WatchedAfterSeconds { get; }

    public bool IsFullScreen => Kind != ShownAdKind.Banner;

    /// <summary>True from the moment the network puts it up until it is taken down.</summary>
    public bool OnScreen { get; internal set; }

    /// <summary>The player clicked the ad.</summary>
    public void Click()
    {
        if (OnScreen)
        {
            _onClick?.Invoke();
        }
    }

    /// <summary>The player closed a full-screen ad, having watched it to its end or not.</summary>
    public void Close(bool watchedToEnd)
    {
        if (OnScreen && IsFullScreen)
        {
            _onClose?.Invoke(watchedToEnd);
        }
    }

    // Taken down without the player: the screen went away.
    internal void Dismiss() => _onClose?.Invoke(false);
}

/// <summary>
/// The ads the network shows right now: banners along the bottom in the order they came, and
/// at most one full-screen ad above everything. A presenter of the game draws them; while
/// none is attached a full-screen ad cannot open. <see cref="Version"/> changes with every change.
/// </summary>
public sealed class AdScreen
{
    private readonly List<ShownAd> _banners = [];
    private object? _presenter;

    public int Version { get; private set; }
    public IReadOnlyList<ShownAd> Banners => _banners;
    public ShownAd? FullScreen { get; private set; }
    public bool HasPresenter => _presenter is not null;

    public void Attach(object presenter)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        _presenter = presenter;
        Version++;
    }

    /// <summary>The presenter goes away: so does every ad it showed.</summary>
    public void Detach(object presenter)
    {
        if (!ReferenceEquals(_presenter, presenter))
        {
            return;
        }

        _presenter = null;
        var full = FullScreen;
        if (full is not null)
        {
            full.Dismiss();
            Take(full);
        }

        foreach (var banner in _banners.ToArray())
        {
            Take(banner);
        }

        Version++;
    }

    internal void PutBanner(ShownAd banner)
    {
        banner.OnScreen = true;
        _banners.Add(banner);
        Version++;
    }

    /// <summary>Opens a full-screen ad; null when it can open, else why not.</summary>
    internal AdError? Open(ShownAd ad)
    {
        if (FullScreen is not null)
        {
            return new AdError(AdError.AnotherAdShowing, "Another full-screen ad is showing.");
        }

        if (_presenter is null)
        {
            return new AdError(AdError.NoScreen, "There is no screen to show the ad on.");
        }

        ad.OnScreen = true;
        FullScreen = ad;
        Version++;
        return null;
    }

    internal void Take(ShownAd ad)
    {
        if (!ad.OnScreen)
        {
            return;
        }

        ad.OnScreen = false;
        if (ReferenceEquals(FullScreen, ad))
        {
            FullScreen = null;
        }
        else
        {
            _banners.Remove(ad);
        }

        Version++;
    }
}
