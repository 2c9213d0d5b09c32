using System.Globalization;

namespace Kalimat.CategoryService.Art;

/// <summary>The drawn mark in the middle of a category picture.</summary>
public enum Emblem
{
    Star,
    Paw,
    Clapper,
    Ball,
    Briefcase,
    Burger,
    Globe,
    Note,
    House,
    Tagine,
    Skyline,
    Speech,
    Pyramids,
    Apple,
    Cat,
    Cards,
    // New marks go at the end: the faint rings of a picture are placed from the emblem's number.
    Crown,
    Rocket,
    Car,
    Pencil,
    Quill,
    Trophy,
    Tv,
    Lantern,
    Oud,
    Lamp,
    Palm,
    Jar,
    Scales,
    Dallah,
    Tea,
}

/// <summary>How one category's picture looks: a two-colour gradient (0xRRGGBB each) and an emblem.</summary>
public sealed record ArtStyle(uint From, uint To, Emblem Emblem)
{
    private static readonly (uint From, uint To)[] PlayerPalettes =
    [
        (0x7C3AED, 0x2B1B5A),
        (0x0EA5E9, 0x1E3A8A),
        (0xF43F5E, 0x7F1D1D),
        (0x10B981, 0x064E3B),
        (0xF59E0B, 0x9A3412),
        (0xEC4899, 0x6B21A8),
        (0x14B8A6, 0x134E4A),
        (0x6366F1, 0x312E81),
    ];

    /// <summary>The colour pairs players' decks are drawn in, offered by the deck editor.</summary>
    public static IReadOnlyList<(uint From, uint To)> Palettes => PlayerPalettes;

    /// <summary>A stable look for a player's deck, chosen from its name so the same deck keeps its colours.</summary>
    public static ArtStyle ForPlayerDeck(string name)
    {
        // FNV-1a: string.GetHashCode changes between runs.
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        var (from, to) = PlayerPalettes[hash % (uint)PlayerPalettes.Length];
        return new ArtStyle(from, to, Emblem.Cards);
    }

    public static bool TryParseColour(string text, out uint colour)
    {
        colour = 0;
        return text.Length == 7 && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out colour);
    }
}
