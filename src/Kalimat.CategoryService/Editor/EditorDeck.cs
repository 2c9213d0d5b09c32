using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Kalimat.CategoryService.Art;
using Kalimat.CategoryService.Content;
using Kalimat.Platform.Text;

namespace Kalimat.CategoryService.Editor;

/// <summary>One row of the editor's words table: the played word, its form in the other language, an optional level.</summary>
internal sealed record EditorWord(string Word, string Translation, int? Level);

/// <summary>A problem with one field of a deck: where, a code the page words in its own language, and an English text.</summary>
internal sealed record FieldProblem(string Field, string Code, string Message,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? Limit = null);

/// <summary>
/// A deck as the editor page holds it. It is read from the request body, checked by the rules of the deck loader
/// (and the editor's tighter bounds), and written as a JSON deck file the loader reads back unchanged.
/// </summary>
internal sealed class EditorDeck
{
    public const int MaxWords = 2000;
    // 1 MB, under the loader's 1 MiB, so a saved deck always loads.
    public const int MaxFileBytes = 1_000_000;
    public const int MinLevel = 1;
    public const int MaxLevel = 3;
    public const int MaxTextLength = DeckParser.MaxTextLength;
    public const int MaxDescriptionLength = DeckParser.MaxDescriptionLength;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public string Name { get; init; } = "";
    public string ArabicName { get; init; } = "";
    public string Description { get; init; } = "";
    public string ArabicDescription { get; init; } = "";
    public ArtStyle? Art { get; init; }
    public IReadOnlyList<EditorWord> Words { get; init; } = [];

    /// <summary>Reads the page's JSON; a body of the wrong shape is one problem on the field it concerns.</summary>
    public static EditorDeck Read(JsonElement root, List<FieldProblem> problems)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new FieldProblem("deck", "shape", "the body must be one JSON object"));
            return new EditorDeck();
        }

        var words = new List<EditorWord>();
        if (root.TryGetProperty("words", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var row in list.EnumerateArray())
            {
                // Counting stops the reading, so a huge list costs no more than the bound.
                if (i == MaxWords + 1)
                {
                    break;
                }

                var field = string.Create(CultureInfo.InvariantCulture, $"words[{i}]");
                if (row.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(new FieldProblem(field, "shape", "each word must be an object"));
                }
                else
                {
                    words.Add(new EditorWord(Text(row, "word"), Text(row, "translation"), ReadLevel(row, field, problems)));
                }

                i++;
            }
        }

        return WithNamesAndArt(root, words, problems);
    }

    /// <summary>
    /// The editor model of a deck file the loader accepts (the caller has checked that): a text deck through the
    /// loader's own reading, a JSON deck member by member so that what the page does not show is not invented.
    /// </summary>
    public static EditorDeck FromFile(string file, string text, bool isJson)
    {
        if (!isJson)
        {
            var deck = DeckParser.ParseText(file, text, 0);
            return new EditorDeck
            {
                Name = deck.Name,
                Words = deck.Words.Select(w => new EditorWord(w.Name, w.Other ?? "", w.Level == 0 ? null : w.Level)).ToList(),
            };
        }

        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        var root = document.RootElement;
        var words = new List<EditorWord>();
        foreach (var row in root.GetProperty("words").EnumerateArray())
        {
            if (row.ValueKind == JsonValueKind.String)
            {
                words.Add(new EditorWord(row.GetString()!.Trim(), "", null));
                continue;
            }

            var translation = Text(row, DeckWord.ArabicMember);
            words.Add(new EditorWord(Text(row, "name"), translation.Length > 0 ? translation : Text(row, DeckWord.EnglishMember),
                row.TryGetProperty(DeckWord.LevelMember, out var level) && level.ValueKind == JsonValueKind.Number && level.TryGetInt32(out var n) ? n : null));
        }

        // A file the loader accepted has no problems the page would show.
        return WithNamesAndArt(root, words, []);
    }

    private static EditorDeck WithNamesAndArt(JsonElement root, List<EditorWord> words, List<FieldProblem> problems) => new()
    {
        Name = Text(root, "name"),
        ArabicName = Text(root, "arabic_name"),
        Description = Text(root, "description"),
        ArabicDescription = Text(root, "arabic_description"),
        Art = ReadArt(root, problems),
        Words = words,
    };

    /// <summary>Every problem the deck loader would find, and the editor's own bounds, field by field.</summary>
    public void Check(List<FieldProblem> problems)
    {
        CheckText("name", Name, MaxTextLength, required: true, problems);
        CheckText("arabic_name", ArabicName, MaxTextLength, required: false, problems);
        CheckText("description", Description, MaxDescriptionLength, required: false, problems);
        CheckText("arabic_description", ArabicDescription, MaxDescriptionLength, required: false, problems);
        if (Words.Count == 0)
        {
            problems.Add(new FieldProblem("words", "no_words", "the deck has no words"));
        }
        else if (Words.Count > MaxWords)
        {
            problems.Add(new FieldProblem("words", "too_many_words", $"a deck holds at most {MaxWords} words", MaxWords));
        }

        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < Words.Count && i < MaxWords; i++)
        {
            var word = Words[i];
            var field = string.Create(CultureInfo.InvariantCulture, $"words[{i}]");
            if (CheckText(field + ".word", word.Word, MaxTextLength, required: true, problems))
            {
                var key = WordKey.Normalise(word.Word);
                if (seen.TryGetValue(key, out var first))
                {
                    problems.Add(new FieldProblem(field + ".word", "duplicate",
                        $"\"{word.Word}\" is already in the deck (row {first + 1})", first + 1));
                }
                else
                {
                    seen.Add(key, i);
                }
            }

            if (CheckText(field + ".translation", word.Translation, MaxTextLength, required: false, problems) && word.Translation.Length > 0)
            {
                // The translation is the word in the other language, so it is written in the other script.
                var arabicWord = WordKey.HasArabic(word.Word);
                if (arabicWord == WordKey.HasArabic(word.Translation))
                {
                    problems.Add(arabicWord
                        ? new FieldProblem(field + ".translation", "script_latin", "the English form of an Arabic word must not hold Arabic letters")
                        : new FieldProblem(field + ".translation", "script_arabic", "the Arabic form of an English word must be written in Arabic letters"));
                }
            }

            if (word.Level is { } level && (level < MinLevel || level > MaxLevel))
            {
                problems.Add(new FieldProblem(field + ".level", "level_range", $"a level is {MinLevel}, {MinLevel + 1} or {MaxLevel}", MaxLevel));
            }
        }
    }

    /// <summary>The deck file: only what the player gave, in the format of the bundled categories.</summary>
    public byte[] ToFile()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("name", Name);
            WriteIfGiven(json, "arabic_name", ArabicName);
            WriteIfGiven(json, "description", Description);
            WriteIfGiven(json, "arabic_description", ArabicDescription);
            if (Art is { } art)
            {
                WriteArt(json, art);
            }

            json.WriteStartArray("words");
            foreach (var word in Words)
            {
                if (word.Translation.Length == 0 && word.Level is null)
                {
                    json.WriteStringValue(word.Word);
                    continue;
                }

                json.WriteStartObject();
                json.WriteString("name", word.Word);
                if (word.Translation.Length > 0)
                {
                    json.WriteString(WordKey.HasArabic(word.Translation) ? DeckWord.ArabicMember : DeckWord.EnglishMember, word.Translation);
                }

                if (word.Level is { } level)
                {
                    json.WriteNumber(DeckWord.LevelMember, level);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The model as the page reads it.</summary>
    public void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("name", Name);
        json.WriteString("arabic_name", ArabicName);
        json.WriteString("description", Description);
        json.WriteString("arabic_description", ArabicDescription);
        if (Art is { } art)
        {
            WriteArt(json, art);
        }
        else
        {
            json.WriteNull("art");
        }

        json.WriteStartArray("words");
        foreach (var word in Words)
        {
            json.WriteStartObject();
            json.WriteString("word", word.Word);
            json.WriteString("translation", word.Translation);
            if (word.Level is { } level)
            {
                json.WriteNumber("level", level);
            }
            else
            {
                json.WriteNull("level");
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    public static string Colour(uint rgb) => string.Create(CultureInfo.InvariantCulture, $"#{rgb:X6}");

    /// <summary>The art member, the same in the deck file and in the page's model.</summary>
    private static void WriteArt(Utf8JsonWriter json, ArtStyle art)
    {
        json.WriteStartObject("art");
        json.WriteString("from", Colour(art.From));
        json.WriteString("to", Colour(art.To));
        json.WriteString("emblem", art.Emblem.ToString().ToLowerInvariant());
        json.WriteEndObject();
    }

    private static void WriteIfGiven(Utf8JsonWriter json, string member, string text)
    {
        if (text.Length > 0)
        {
            json.WriteString(member, text);
        }
    }

    /// <summary>A trimmed text member; anything but a text reads as empty and is caught by the checks.</summary>
    private static string Text(JsonElement element, string member) =>
        element.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()!.Trim() : "";

    private static int? ReadLevel(JsonElement row, string field, List<FieldProblem> problems)
    {
        if (!row.TryGetProperty("level", out var value) || value.ValueKind == JsonValueKind.Null
            || (value.ValueKind == JsonValueKind.String && value.GetString()!.Trim().Length == 0))
        {
            return null;
        }

        if ((value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var level))
            || (value.ValueKind == JsonValueKind.String && int.TryParse(value.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out level)))
        {
            return level;
        }

        problems.Add(new FieldProblem(field + ".level", "level_range", $"a level is {MinLevel}, {MinLevel + 1} or {MaxLevel}", MaxLevel));
        return null;
    }

    private static ArtStyle? ReadArt(JsonElement root, List<FieldProblem> problems)
    {
        if (!root.TryGetProperty("art", out var art) || art.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (art.ValueKind == JsonValueKind.Object
            && ArtStyle.TryParseColour(Text(art, "from"), out var from)
            && ArtStyle.TryParseColour(Text(art, "to"), out var to)
            && Enum.TryParse<Emblem>(Text(art, "emblem"), ignoreCase: true, out var emblem)
            && Enum.IsDefined(emblem) && !int.TryParse(Text(art, "emblem"), out _))
        {
            return new ArtStyle(from, to, emblem);
        }

        problems.Add(new FieldProblem("art", "art", "the picture needs two colours written #RRGGBB and one of the emblems"));
        return null;
    }

    /// <returns>Whether the text is there and sound, so checks that need it can follow.</returns>
    private static bool CheckText(string field, string text, int max, bool required, List<FieldProblem> problems)
    {
        if (text.Length == 0)
        {
            if (required)
            {
                problems.Add(new FieldProblem(field, "required", "must not be empty"));
            }

            return false;
        }

        if (text.Length > max)
        {
            problems.Add(new FieldProblem(field, "too_long", $"longer than {max} characters", max));
            return false;
        }

        if (text.Any(char.IsControl))
        {
            problems.Add(new FieldProblem(field, "control", "holds a control character"));
            return false;
        }

        return true;
    }
}

/// <summary>How two words are told apart: the content check's reading, ignoring case, Arabic marks and letter variants.</summary>
internal static class WordKey
{
    public static string Normalise(string text) => TextFolding.Fold(text);

    public static bool HasArabic(string text) => text.Any(TitleLayout.IsArabic);
}
