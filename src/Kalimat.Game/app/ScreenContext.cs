using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;

namespace Kalimat.Game.App;

/// <summary>What a screen definition needs while it builds one layout variant.</summary>
public sealed class ScreenContext
{
    public ScreenContext(Scene scene, VariantMetrics metrics, LocalizedText text, GameSettings settings, IAssetFiles assets)
    {
        Scene = scene;
        Assets = assets;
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

    /// <summary>The files the program ships with (the other language's labels for the language panel).</summary>
    public IAssetFiles Assets { get; }

    public bool IsHigh => M == VariantMetrics.High;
}
