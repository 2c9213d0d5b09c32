using System.Globalization;

namespace Kalimat.Platform.Services;

/// <summary>
/// A screen the game can be shown on: pixel size, density and kind. The six named profiles are
/// phones and tablets covering the game's screen tiers; any other screen is "WIDTHxHEIGHT@DPI",
/// a phone when portrait or square and a room screen when landscape (<see cref="KindOf"/>).
/// </summary>
public sealed record ScreenProfile(string Name, int Width, int Height, float Dpi)
{
    public const int MinSide = 200;
    public const int MaxSide = 10000;
    public const float MinDpi = 72;
    public const float MaxDpi = 1000;
    public const string DefaultName = "medium";

    public static readonly IReadOnlyList<ScreenProfile> All =
    [
        new("ultralow", 720, 1280, 320),
        new("low", 900, 1600, 400),
        new("medium", 1080, 1920, 420),
        new("high", 1440, 2560, 560),
        new("ultrahigh", 1600, 2560, 480),
        new("tablet", 1800, 2400, 320),
    ];

    public static ScreenProfile Default => All[2];

    /// <summary>How far the players sit from it: the named profiles are held in the hand.</summary>
    public ScreenKind Kind { get; init; } = ScreenKind.Phone;

    /// <summary>
    /// The kind of a screen known only by its size: a landscape screen is a laptop, monitor or TV
    /// watched from a distance; a portrait or square one is held like a phone.
    /// </summary>
    public static ScreenKind KindOf(int width, int height) => width > height ? ScreenKind.Room : ScreenKind.Phone;

    /// <summary>A named profile (any case) or a custom screen "1601x2201@480"; null when the text is neither.</summary>
    public static ScreenProfile? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        foreach (var p in All)
        {
            if (string.Equals(p.Name, text, StringComparison.OrdinalIgnoreCase))
            {
                return p;
            }
        }

        var at = text.IndexOf('@', StringComparison.Ordinal);
        var x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        if (at < 0 || x < 0 || x > at)
        {
            return null;
        }

        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(text.AsSpan(x + 1, at - x - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && float.TryParse(text.AsSpan(at + 1), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var dpi)
            && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide && dpi is >= MinDpi and <= MaxDpi
                ? new ScreenProfile(text.ToLowerInvariant(), w, h, dpi) { Kind = KindOf(w, h) }
                : null;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} {Width}x{Height}@{Dpi:0}");
}
