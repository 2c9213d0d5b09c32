namespace Kalimat.Game;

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
