namespace Kalimat.Game;

public enum ShownAdKind
{
    Banner,
    Interstitial,

    /// <summary>A full-screen placement (interstitial or rewarded) of the placement service.</summary>
    Placement,

    /// <summary>What a clicked banner opens: a closer look at the deck it promotes.</summary>
    Landing,
}
