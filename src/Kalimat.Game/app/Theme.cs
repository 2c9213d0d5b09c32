using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>The game's palette and type sizes at reference scale (1080 × 1920 units).</summary>
public static class Theme
{
    public static readonly Rgba Background = Rgba.Hex("#2B1B5A");
    public static readonly Rgba BackgroundGlow = Rgba.Hex("#4A2F8C");
    public static readonly Rgba Surface = Rgba.Hex("#FFFFFF");
    public static readonly Rgba Ink = Rgba.Hex("#1E1433");
    public static readonly Rgba InkSoft = Rgba.Hex("#5B5270");
    public static readonly Rgba Cream = Rgba.Hex("#FFF4DE");
    public static readonly Rgba Accent = Rgba.Hex("#FFC83D");
    public static readonly Rgba Correct = Rgba.Hex("#22C55E");
    public static readonly Rgba Pass = Rgba.Hex("#FF5A5F");
    public static readonly Rgba SelectedBlue = Rgba.Hex("#3B82F6");
    public static readonly Rgba UnselectedGrey = Rgba.Hex("#9CA3AF");
    public static readonly Rgba Scrim = new(0, 0, 0, 0.6f);
    public static readonly Rgba OnDark = Rgba.Hex("#FFFFFF");
    public static readonly Rgba HeartRed = new(1, 0, 0);
    public static readonly Rgba HeartGrey = new(0.5f, 0.5f, 0.5f);

    public const float WordSize = 160;
    public const float WordMinSize = 90;
    public const float CountdownSize = 260;
    public const float TimerSize = 72;
    public const float TitleSize = 64;
    public const float ButtonSize = 48;
    public const float BodySize = 40;
    public const float CaptionSize = 32;
    public const float ButtonHeight = 140;
    public const float PanelRadius = 40;
}

/// <summary>
/// What differs between the two layout variants of one screen definition: the low tree
/// (phones up to 1080 × 1920) and the high tree (larger phones and tablets).
/// </summary>
public sealed record VariantMetrics(string Prefix, float TypeScale, float Padding, float Gap)
{
    public static readonly VariantMetrics Low = new("low", 1.0f, 48, 32);
    public static readonly VariantMetrics High = new("high", 1.15f, 64, 40);

    /// <summary>A type size of the theme in this variant.</summary>
    public float Type(float size) => MathF.Round(size * TypeScale);

    /// <summary>A length scaled like type (button heights, icon sizes).</summary>
    public float Len(float units) => MathF.Round(units * TypeScale);
}
