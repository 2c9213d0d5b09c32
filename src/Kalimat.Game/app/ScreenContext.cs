using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;

namespace Kalimat.Game.App;

/// <summary>What a screen definition needs while it builds one layout variant.</summary>
/// <param name="Scene">The scene being built.</param>
/// <param name="M">The variant's metrics (low or high tree).</param>
/// <param name="T">Static labels in the interface language.</param>
/// <param name="Settings">The game's settings.</param>
/// <param name="Assets">The files the program ships with (the other language's labels for the language panel).</param>
public sealed record ScreenContext(Scene Scene, VariantMetrics M, LocalizedText T, GameSettings Settings, IAssetFiles Assets)
{
    public bool IsHigh => M == VariantMetrics.High;
}
