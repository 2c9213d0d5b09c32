namespace Kalimat.Game;

/// <summary>
/// An ad on the screen. The game draws it and reports the player's clicks and the closing of
/// a full-screen ad; the network does the rest.
/// </summary>
public sealed class ShownAd
{
    // Made by the ad services only.
    internal ShownAd()
    {
    }

    public required ShownAdKind Kind { get; init; }
    public required AdCreative Creative { get; init; }

    /// <summary>A test ad: the game marks it as one.</summary>
    public bool IsTest { get; init; }

    /// <summary>Seconds a full-screen ad stays up before it offers to close.</summary>
    public float ClosableAfterSeconds { get; init; }

    /// <summary>Seconds after which a full-screen ad counts as watched to its end.</summary>
    public float WatchedAfterSeconds { get; init; }

    /// <summary>What the network does when the player clicks the ad.</summary>
    internal Action? OnClick { private get; init; }

    /// <summary>What the network does when the ad is closed, told whether it was watched to its end.</summary>
    internal Action<bool>? OnClose { private get; init; }

    public bool IsFullScreen => Kind != ShownAdKind.Banner;

    /// <summary>True from the moment the network puts it up until it is taken down.</summary>
    public bool OnScreen { get; internal set; }

    /// <summary>The player clicked the ad.</summary>
    public void Click()
    {
        if (OnScreen)
        {
            OnClick?.Invoke();
        }
    }

    /// <summary>The player closed a full-screen ad, having watched it to its end or not.</summary>
    public void Close(bool watchedToEnd)
    {
        if (OnScreen && IsFullScreen)
        {
            OnClose?.Invoke(watchedToEnd);
        }
    }

    // Taken down without the player: the screen went away.
    internal void Dismiss() => OnClose?.Invoke(false);
}
