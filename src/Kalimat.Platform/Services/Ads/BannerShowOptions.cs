namespace Kalimat.Platform.Services;

/// <summary>The three callbacks of a shown banner.</summary>
public sealed class BannerShowOptions
{
    public Action? ShowCallback { get; init; }
    public Action? ClickCallback { get; init; }
    public Action? HideCallback { get; init; }
}
