/*
 * Immutable colour value: built from float channels or parsed from hex text, then varied through
 * copies; no channel is clamped to its range.
 */
namespace Kalimat.Platform.Ui;

/// <summary>A colour with channels in the 0 to 1 range.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    /// <summary>
    /// Its colour channels are black, so raising its alpha gives translucent black.
    /// </summary>
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        // Strips every leading '#', so the prefix is optional: "1E1433" parses too.
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8))
        {
            throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        }

        // Takes the two hex digits starting at i: in "1E1433", Channel(0) reads "1E", 30 / 255 ≈
        // 0.118.
        float Channel(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Rgba(Channel(0), Channel(2), Channel(4), s.Length == 8 ? Channel(6) : 1f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Darker by the given fraction (0.1 = 10 % darker), alpha kept.</summary>
    public Rgba Darker(float fraction) => new(R * (1 - fraction), G * (1 - fraction), B * (1 - fraction), A);
}
