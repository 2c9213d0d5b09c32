using Kalimat.Platform.Scenes;

namespace Kalimat.Game.App;

/// <summary>What a screen definition needs while it builds one layout variant.</summary>
public sealed class ScreenContext
{
    public ScreenContext(Scene scene, VariantMetrics metrics, LocalizedText text, GameSettings settings)
    {
        Scene = scene;
        M = metrics;
        T = text;
        Settings = settings;
    }

    public Scene Scene { get; }

    /// <summary>The variant's metrics (low or high tree).</summary>
    public VariantMetrics M { get; }

    /// <summary>Static labels in the interface language.</summary>
    public LocalizedText T { get; }

    public GameSettings Settings { get; }

    public bool IsHigh => M == VariantMetrics.High;
}
