/*
 * Tests the content check by writing a small, valid content folder and running the check over it.
 * Check builds a Fixture, lets the test change it in memory, writes decks, picture, glossary and
 * readme to disk, and returns the result of ContentCheck.Run. The theory takes its cases from
 * Broken, whose first value selects an edit in the switch and whose other values describe the
 * single fault expected. The remaining tests cover the valid folder, a listed overlap and a
 * malformed overlap row.
 */
using System.Text.Json;
using Kalimat.CategoryService.Content;

namespace Kalimat.ContentTool.Tests;

/// <summary>
/// The content check on a small content folder of two decks that pass every rule (an English deck,
/// Alpha, and an Arabic one, Beta, 60 words each, a third of them level 1), broken one rule at a time.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// Only a name at first; Check creates the folder. xunit makes a new instance for each test
    /// case, so no two cases share it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kalimat-content-check-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Name is the word in the deck's own script and Other its form in the other one; Level 0 means
    /// that no level is written.
    /// </summary>
    private sealed record Word(string Name, string Other, int Level);

    private sealed class Fixture
    {
        /// <summary>
        /// 60 words is the smallest size allowed and 20 of them are level 1. Alpha's rest is level
        /// 2 and Beta's level 3, so the totals come to 40 words per level.
        /// </summary>
        public List<Word> Alpha { get; } = [.. Enumerable.Range(1, 60).Select(i => new Word("Alpha" + i, "ألف" + i, i <= 20 ? 1 : 2))];
        public List<Word> Beta { get; } = [.. Enumerable.Range(1, 60).Select(i => new Word("باء" + i, "Beta" + i, i <= 20 ? 1 : 3))];
        public List<string> Overlaps { get; } = [];
        /// <summary>
        /// The first form in a row is the one decks must use, as the "glossary form" case shows
        /// with Shemagh.
        /// </summary>
        public List<string> Glossary { get; } = ["Keffiyeh | Shemagh | Ghutra"];
    }

    public void Dispose()
    {
        // A test that fails before Check has created the folder would otherwise get a second error
        // from the delete.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private ContentCheck.Result Check(Action<Fixture>? change = null)
    {
        var f = new Fixture();
        // Edits happen before anything is written, so the check sees them only through the files.
        change?.Invoke(f);
        Directory.CreateDirectory(Path.Combine(_folder, "categories"));
        Directory.CreateDirectory(Path.Combine(_folder, "images"));
        File.WriteAllText(Path.Combine(_folder, "version.txt"), "1.0.0\n");
        File.Copy(Path.Combine(RepositoryContent(), "images", "animals-en.png"), Path.Combine(_folder, "images", "deck.png"), overwrite: true);
        WriteDeck("01-alpha.json", 1, "Alpha", f.Alpha);
        WriteDeck("02-beta.json", 2, "Beta", f.Beta);
        File.WriteAllLines(Path.Combine(_folder, ContentCheck.GlossaryFile), f.Glossary);
        File.WriteAllText(Path.Combine(_folder, ContentCheck.ReadmeFile),
            "# Decks\n\n" + ContentCheck.OverlapsHeading + "\n\n| decks | words |\n| --- | --- |\n" + string.Concat(f.Overlaps.Select(o => o + "\n")) + "\n## Later\n\n| a / b | c |\n");
        return ContentCheck.Run(_folder);
    }

    private void WriteDeck(string file, int id, string name, List<Word> words)
    {
        using var stream = File.Create(Path.Combine(_folder, "categories", file));
        // Declared after the stream and so disposed before it, which flushes the JSON while the
        // file is still open.
        using var json = new Utf8JsonWriter(stream);
        json.WriteStartObject();
        json.WriteNumber("id", id);
        json.WriteNumber("parent_id", 0);
        json.WriteString("name", name);
        json.WriteString("arabic_name", "مجموعة " + id);
        json.WriteString("description", name + " words.");
        json.WriteString("arabic_description", "كلمات.");
        json.WriteString("image", "deck.png");
        json.WriteString("arabic_image", "deck.png");
        json.WriteString("created_at", "2026-01-01T00:00:00Z");
        json.WriteString("updated_at", "2026-01-01T00:00:00Z");
        json.WriteStartObject("art");
        json.WriteString("from", "#112233");
        json.WriteString("to", "#445566");
        json.WriteString("emblem", "star");
        json.WriteEndObject();
        json.WriteStartArray("words");
        foreach (var w in words)
        {
            json.WriteStartObject();
            json.WriteString("name", w.Name);
            // The key follows the script of the name: Camel gets arabic_name, while a name with
            // any character from U+0600 to U+06FF gets english_name.
            json.WriteString(w.Name.Any(c => c >= '\u0600' && c <= '\u06FF') ? "english_name" : "arabic_name", w.Other);
            if (w.Level != 0)
            {
                json.WriteNumber("level", w.Level);
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static string RepositoryContent()
    {
        // Climbs from the test output folder to the one holding the solution file, so the tests
        // need to run inside the source tree.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kalimat.sln")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException("no source tree above the tests");
    }

    [Fact]
    public void Decks_that_keep_every_rule_pass_and_the_summary_counts_decks_words_and_levels()
    {
        var result = Check();
        Assert.Empty(result.Faults);
        // 20 of 60 words are level 1, shown as 33 %; the last column counts words shared with
        // other decks.
        Assert.Contains("| 1 | Alpha | 60 | 20 | 40 | 0 | 33 % | 0 |", result.Summary, StringComparison.Ordinal);
        Assert.Contains("| 2 | 120 | 40 (33 %) | 40 (33 %) | 40 (33 %) | 0 |", result.Summary, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rule must match a case label in the test below, or nothing is broken and the case fails.
    /// Deck and word are compared exactly, the message only as a part.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken() => new()
    {
        // rule, deck, word, what the fault says
        { "size", "Alpha", "*", "holds 59 words, not 60 to 150" },
        { "no level", "Alpha", "Alpha5", "has no level" },
        { "easy share", "Beta", "*", "17 of 60 words are level 1 (28 %)" },
        { "Arabic near-duplicate", "Beta", "اسد", "is the same word as \"الأَسَد\" (both read \"اسد\" once normalised)" },
        { "English plural", "Alpha", "cars", "is the same word as \"Car\" (both read \"car\" once normalised)" },
        { "word in a word", "Alpha", "Full Moon", "holds \"Moon\", another word of the deck, as a whole word" },
        { "unlisted overlap", "Alpha", "Camel", "is also in deck \"Beta\" (as \"جمل\")" },
        { "two Arabic forms", "Beta", "قاهرة المعز", "\"Cairo\" is \"قاهرة المعز\" here but \"القاهرة\" in deck \"Alpha\"" },
        { "glossary form", "Alpha", "Shemagh", "\"Shemagh\" is written \"Keffiyeh\" in every deck" },
        { "mixed script", "Alpha", "Lion", "its Arabic form \"أسد Lion\" is not in Arabic letters only" },
        { "deck script", "Alpha", "قطة", "is not in Latin letters like the deck's other words" },
        { "too long", "Alpha", new string('x', 61), "is longer than 60 characters" },
        { "stale overlap", "Alpha / Beta", "zebra", "is listed as a meant overlap" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_broken_rule_fails_naming_deck_and_word(string rule, string deck, string word, string says)
    {
        var result = Check(f =>
        {
            switch (rule)
            {
                // Drops Alpha60, a level 2 word, so the easy share rises to 20 of 59 and only the
                // size rule breaks.
                case "size": f.Alpha.RemoveAt(59); break;
                case "no level": f.Alpha[4] = f.Alpha[4] with { Level = 0 }; break;
                // Moves three words out of level 1, leaving 17 of 60, or 28 %.
                case "easy share": f.Beta[0] = f.Beta[0] with { Level = 2 }; f.Beta[1] = f.Beta[1] with { Level = 2 }; f.Beta[2] = f.Beta[2] with { Level = 2 }; break;
                // Words added in this and the later cases are level 1, so they cannot push the
                // easy share down and cause a second fault. Of the two like words, the one added
                // later is reported.
                case "Arabic near-duplicate": f.Beta.AddRange([new("الأَسَد", "Lion", 1), new("اسد", "Lion", 1)]); break;
                case "English plural": f.Alpha.AddRange([new("Car", "سيارة", 1), new("cars", "سيارة", 1)]); break;
                case "word in a word": f.Alpha.AddRange([new("Moon", "قمر", 1), new("Full Moon", "بدر", 1)]); break;
                case "unlisted overlap": f.Alpha.Add(new("Camel", "جمل", 1)); f.Beta.Add(new("جمل", "Camel", 1)); break;
                case "two Arabic forms":
                    f.Alpha.Add(new("Cairo", "القاهرة", 1));
                    f.Beta.Add(new("قاهرة المعز", "Cairo", 1));
                    // Listing the overlap keeps the unlisted-overlap rule quiet, leaving only the
                    // differing Arabic forms.
                    f.Overlaps.Add("| Alpha / Beta | Cairo |");
                    break;
                case "glossary form": f.Alpha.Add(new("Shemagh", "شماغ", 1)); break;
                case "mixed script": f.Alpha.Add(new("Lion", "أسد Lion", 1)); break;
                case "deck script": f.Alpha.Add(new("قطة", "Cat", 1)); break;
                case "too long": f.Alpha.Add(new(new string('x', 61), "طويل", 1)); break;
                // No deck holds Zebra, and the fault gives the word in lower case, hence zebra in
                // the expected row.
                case "stale overlap": f.Overlaps.Add("| Alpha / Beta | Zebra |"); break;
            }
        });

        // Exactly one fault is required, so an edit that trips a second rule fails and shows them
        // all.
        var fault = result.Faults.Count == 1 ? result.Faults[0] : throw new Xunit.Sdk.XunitException(string.Join("\n", result.Faults));
        Assert.Equal((deck, word), (fault.Deck, fault.Word));
        Assert.Contains(says, fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_listed_overlap_passes_and_counts_as_shared()
    {
        var result = Check(f =>
        {
            f.Alpha.Add(new("Camel", "جمل", 1));
            f.Beta.Add(new("جمل", "Camel", 1));
            f.Overlaps.Add("| Alpha / Beta | Camel |");
        });
        Assert.Empty(result.Faults);
        // With Camel added, 21 of 61 words are level 1, which rounds to 34 %, and the shared count
        // becomes 1.
        Assert.Contains("| 1 | Alpha | 61 | 21 | 40 | 0 | 34 % | 1 |", result.Summary, StringComparison.Ordinal);
    }

    [Fact]
    public void An_overlap_row_naming_an_unknown_deck_stops_the_check_at_its_line()
    {
        // An unknown deck is raised as an exception, not returned among the faults, and the
        // message points at the first overlap row.
        var e = Assert.Throws<ContentException>(() => Check(f => f.Overlaps.Add("| Alpha / Gamma | Camel |")));
        Assert.Contains("line 7", e.Message, StringComparison.Ordinal);
    }
}
