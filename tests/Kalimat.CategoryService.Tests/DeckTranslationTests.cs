/*
 * Checks how translations and levels written in player decks reach the service's answers. The
 * fixture writes fourteen files, and the one service behind it is shared by the tests of the
 * class. Ids follow name order, so files a to n answer as 1000 to 1013. Sound decks are fetched
 * over HTTP and flattened by WordsAsync into strings to compare; faulty ones are looked up in the
 * fixture's log and must answer 404.
 */
using System.Text.Json;

namespace Kalimat.CategoryService.Tests;

/// <summary>
/// A service whose players' decks give translations: "word | translation" lines in text decks, word objects in
/// JSON decks, and the faults that make a deck unusable.
/// </summary>
public sealed class TranslatedDecksFixture : DecksServiceFixture
{
    /// <summary>
    /// Sits exactly on the limit of 80 characters: "Edge" in a-text.txt carries it and loads, while
    /// e-long.txt adds one letter, making 81, and is refused.
    /// </summary>
    public static readonly string Longest = new('ب', 80);

    /// <summary>
    /// The tests hold the ids as numbers, so a new file must sort after "n-"; one named
    /// "c-more.txt" would move every later deck up by one.
    /// </summary>
    private protected override void WriteDecks(TempFolder decks)
    {
        // Ids are 1000 + the file's place in name order, broken files included.
        decks.Write("a-text.txt",
            "Road Trip\nLion | أسد\n  Tiger|نمر  \nCamel |\nZebra\nقطة | Cat\nHorse | حصان\r\nEdge | " + Longest + "\n");
        // The spaces around "Lion" and its translation are expected to be trimmed, and the unknown
        // member "note" must not spoil the deck.
        decks.Write("b-objects.json", """
            { "name": "Mixed", "words": [
                "Plain",
                { "name": " Lion ", "arabic_name": " أسد " },
                { "name": "قطة", "english_name": "Cat" },
                { "name": "Blank", "arabic_name": "" },
                { "name": "Extra", "arabic_name": "إضافي", "note": "ignored" } ] }
            """);
        decks.Write("c-two-bars.txt", "Bars\nLion | أسد | Leo\n");
        decks.Write("d-no-word.txt", "Bare\nPlain\n | أسد\n");
        decks.Write("e-long.txt", "Long\nLion | " + Longest + "ب\n");
        decks.Write("f-both.json", """{ "name": "Both", "words": [{ "name": "Lion", "arabic_name": "أسد", "english_name": "Lion" }] }""");
        decks.Write("g-nameless.json", """{ "name": "Nameless", "words": [{ "arabic_name": "أسد" }] }""");
        // "lion" differs from "Lion" in case alone and has another translation, yet it counts as a
        // repeat.
        decks.Write("h-repeat.txt", "Repeat\nLion | أسد\nlion | سبع\n");
        // "Tiger || 3" leaves the translation empty between the bars, which still lets the level
        // stand in third place.
        decks.Write("i-levels.txt", "Levels\nLion | أسد | 1\nTiger || 3\n  Camel|جمل|2  \nZebra | حمار وحشي\n");
        // A null level is expected to count as no level, the same as leaving the member out.
        decks.Write("j-levels.json", """
            { "name": "Levels", "words": [
                { "name": "Lion", "arabic_name": "أسد", "level": 3 },
                { "name": "قطة", "english_name": "Cat", "level": 1 },
                { "name": "Plain", "level": null },
                "Text" ] }
            """);
        decks.Write("k-level-four.json", """{ "name": "Four", "words": [{ "name": "Lion", "level": 4 }] }""");
        // The value 2 is in range but written as a JSON string, so this deck shows that the type
        // is checked too.
        decks.Write("l-level-text.json", """{ "name": "Text", "words": [{ "name": "Lion", "level": "2" }] }""");
        decks.Write("m-three-bars.txt", "Bars\nLion | أسد | 2 | 3\n");
        decks.Write("n-level-zero.txt", "Zero\nLion | أسد | 0\n");
    }
}

public sealed class DeckTranslationTests(TranslatedDecksFixture fixture) : IClassFixture<TranslatedDecksFixture>
{
    /// <summary>A word answer as "name", then "|member|value" for each member it carries beside its id.</summary>
    private async Task<string[]> WordsAsync(int id)
    {
        // GetStringAsync throws on an error status, so this helper suits only decks that loaded.
        using var json = JsonDocument.Parse(await fixture.Client.GetStringAsync($"api/sub_category/{id}"));
        return json.RootElement.GetProperty("data").EnumerateArray().Select(w =>
        {
            // Members are joined in the order they were sent, so the expected strings fix that
            // order too: a Lion with a translation and level 1 gives
            // "Lion|arabic_name|أسد|level|1". An empty translation that was sent would show as
            // "Camel|arabic_name|", so a bare "Camel" proves the member is absent.
            var members = w.EnumerateObject().Where(p => p.Name != "id").Select(p => p.Name == "name" ? p.Value.GetString() : p.Name + "|" + p.Value.ToString());
            return string.Join("|", members);
        }).ToArray();
    }

    [Fact]
    public async Task Text_lines_split_at_the_bar_and_the_translation_goes_in_the_member_of_its_script()
    {
        Assert.Equal(
            [
                "Lion|arabic_name|أسد", "Tiger|arabic_name|نمر",
                // A bar with nothing after it leaves the word without a translation.
                "Camel", "Zebra",
                "قطة|english_name|Cat", "Horse|arabic_name|حصان",
                "Edge|arabic_name|" + TranslatedDecksFixture.Longest,
            ],
            await WordsAsync(1000));
    }

    [Fact]
    public async Task Json_words_may_be_texts_or_objects_and_an_empty_translation_is_none()
    {
        Assert.Equal(["Plain", "Lion|arabic_name|أسد", "قطة|english_name|Cat", "Blank", "Extra|arabic_name|إضافي"], await WordsAsync(1001));
    }

    [Fact]
    public async Task A_level_after_a_second_bar_or_in_level_travels_with_its_word_and_none_sends_none()
    {
        Assert.Equal(["Lion|arabic_name|أسد|level|1", "Tiger|level|3", "Camel|arabic_name|جمل|level|2", "Zebra|arabic_name|حمار وحشي"], await WordsAsync(1008));
        Assert.Equal(["Lion|arabic_name|أسد|level|3", "قطة|english_name|Cat|level|1", "Plain", "Text"], await WordsAsync(1009));
    }

    [Theory]
    [InlineData(1002, "c-two-bars.txt", "line 2", "after the second '|' comes the word's level: 1, 2 or 3")]
    [InlineData(1003, "d-no-word.txt", "line 3", "no word before the '|'")]
    [InlineData(1004, "e-long.txt", "line 2", "the translation is longer than 80 characters")]
    [InlineData(1005, "f-both.json", "words[0]", "not both")]
    [InlineData(1006, "g-nameless.json", "words[0].name", "missing")]
    [InlineData(1007, "h-repeat.txt", "line 3", "\"lion\" is already in the deck")]
    [InlineData(1010, "k-level-four.json", "words[0].level", "must be 1, 2 or 3")]
    [InlineData(1011, "l-level-text.json", "words[0].level", "must be 1, 2 or 3")]
    [InlineData(1012, "m-three-bars.txt", "line 2", "more than two '|'")]
    [InlineData(1013, "n-level-zero.txt", "line 2", "the word's level: 1, 2 or 3")]
    public async Task A_faulty_translation_skips_the_deck_naming_the_line_or_field(int id, string file, string field, string reason)
    {
        // All three fragments must stand in the same log line; spread over several lines they
        // would not tell the player which file has which fault.
        Assert.Contains(fixture.Log, line => line.Contains(file, StringComparison.Ordinal)
            && line.Contains($"\"{field}\"", StringComparison.Ordinal) && line.Contains(reason, StringComparison.Ordinal));
        // A skipped deck keeps its number, so its id answers 404 instead of showing the next
        // file's deck. GetAsync is used because it returns that status without throwing.
        using var response = await fixture.Client.GetAsync($"api/sub_category/{id}");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, response.StatusCode);
    }
}
