using Kalimat.CategoryService.Art;

namespace Kalimat.CategoryService.Content;

/// <summary>One category as the service holds it: texts for the list, its words, and the names of its two pictures.</summary>
internal sealed class Deck
{
    public required int Id { get; init; }
    public int ParentId { get; init; }
    public required string Name { get; init; }
    public required string ArabicName { get; init; }
    public required string Description { get; init; }
    public required string ArabicDescription { get; init; }
    /// <summary>Picture name in the index (and the file name for bundled content).</summary>
    public required string Image { get; set; }
    public required string ArabicImage { get; set; }
    public string? CreatedAt { get; set; }
    public string? UpdatedAt { get; set; }
    public ArtStyle? Art { get; init; }
    /// <summary>The words held; empty for a players' deck, whose words <see cref="ReadWords"/> reads when asked for.</summary>
    public required IReadOnlyList<DeckWord> Words { get; set; }

    /// <summary>
    /// Reads a players' deck's words again from its file, by the rules it was loaded by (null when the file is gone or
    /// no longer a deck); null for a deck that holds its words.
    /// </summary>
    public Func<IReadOnlyList<DeckWord>?>? ReadWords { get; set; }
    /// <summary>The file the deck came from, relative to its folder, for messages.</summary>
    public required string SourceFile { get; init; }
}

/// <summary>The language of a word's other form, which also names the member it travels in.</summary>
internal enum OtherLanguage
{
    None,
    /// <summary>An English (or any non-Arabic) word's Arabic form, in "arabic_name".</summary>
    Arabic,
    /// <summary>An Arabic word's English form, in "english_name".</summary>
    English,
}

/// <summary>
/// One word of a deck: what is played, its form in the other language when the deck gives one, and its level
/// (1 easy, 2 medium, 3 hard; 0 when the deck gives none).
/// </summary>
internal readonly record struct DeckWord(string Name, string? Other = null, OtherLanguage Language = OtherLanguage.None, int Level = 0)
{
    public const string ArabicMember = "arabic_name";
    public const string EnglishMember = "english_name";
    public const string LevelMember = "level";
    public const int MinLevel = 1;
    public const int MaxLevel = 3;

    public static bool IsLevel(int level) => level is >= MinLevel and <= MaxLevel;

    public static string Member(OtherLanguage language) => language == OtherLanguage.Arabic ? ArabicMember : EnglishMember;
}
