using Kalimat.Platform.Services;

namespace Kalimat.Game;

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
