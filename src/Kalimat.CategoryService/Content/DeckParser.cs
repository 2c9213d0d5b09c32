using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kalimat.CategoryService.Art;

namespace Kalimat.CategoryService.Content;

/// <summary>Which rules a deck file is read under.</summary>
internal enum DeckSource
{
    /// <summary>Shipped with the game: every member present, no unknown members, its own id.</summary>
    Bundled,
    /// <summary>A player's own deck: only the name and the words are needed, other members are optional or ignored.</summary>
    Player,
}

/// <summary>Reads the deck formats and says exactly which file and field is wrong.</summary>
internal static partial class DeckParser
{
    public const int MaxTextLength = 80;
    public const int MaxDescriptionLength = 400;
    public const int MaxWords = 5000;
    /// <summary>Players' decks are numbered from here on, or from just above the highest bundled id if that is higher.</summary>
    public const int FirstPlayerDeckId = 1000;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly HashSet<string> BundledMembers =
    [
        "id", "parent_id", "name", "arabic_name", "description", "arabic_description",
        "image", "arabic_image", "created_at", "updated_at", "art", "words",
    ];

    [GeneratedRegex("^[a-z0-9][a-z0-9_-]*\\.png$")]
    private static partial Regex BundledPictureName();

    public static string DecodeUtf8(string file, byte[] bytes)
    {
        try
        {
            var text = StrictUtf8.GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException)
        {
            throw new ContentException(file, null, "not valid UTF-8 text");
        }
    }

    /// <summary>Reads a JSON deck. Player decks get their id from the caller; bundled ones carry their own.</summary>
    public static Deck ParseJson(string file, string text, DeckSource source, int assignedId = 0)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new ContentException(file, null, $"not valid JSON{where}");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException(file, null, "the file must hold one JSON object");
            }

            var bundled = source == DeckSource.Bundled;
            if (bundled)
            {
                foreach (var member in root.EnumerateObject())
                {
                    if (!BundledMembers.Contains(member.Name))
                    {
                        throw new ContentException(file, member.Name, "unknown member");
                    }
                }
            }

            var id = bundled ? ReadId(file, root) : assignedId;
            var parentId = bundled ? ReadOptionalInt(file, root, "parent_id") : 0;
            var name = ReadText(file, root, "name", required: true, MaxTextLength)!;
            var arabicName = ReadText(file, root, "arabic_name", bundled, MaxTextLength) ?? name;
            var words = ReadWords(file, root);
            var description = ReadText(file, root, "description", bundled, MaxDescriptionLength)
                ?? PlayerDescription(words.Count);
            var arabicDescription = ReadText(file, root, "arabic_description", bundled, MaxDescriptionLength)
                ?? PlayerArabicDescription(words.Count);
            var image = ReadPictureName(file, root, "image", bundled);
            var arabicImage = ReadPictureName(file, root, "arabic_image", bundled);

            return new Deck
            {
                Id = id,
                ParentId = parentId,
                Name = name,
                ArabicName = arabicName,
                Description = description,
                ArabicDescription = arabicDescription,
                Image = image ?? "",
                ArabicImage = arabicImage ?? "",
                CreatedAt = ReadText(file, root, "created_at", required: false, MaxTextLength),
                UpdatedAt = ReadText(file, root, "updated_at", required: false, MaxTextLength),
                Art = ReadArt(file, root),
                Words = words,
                SourceFile = file,
            };
        }
    }

    /// <summary>Reads a plain text deck: the first line is the name, every other non-blank line a word.</summary>
    public static Deck ParseText(string file, string text, int assignedId)
    {
        var lines = text.Split('\n');
        var name = lines[0].Trim();
        if (name.Length == 0)
        {
            throw new ContentException(file, "line 1", "the first line must hold the deck's name");
        }

        CheckText(file, "line 1", name, MaxTextLength);
        var words = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 1; i < lines.Length; i++)
        {
            var word = lines[i].Trim();
            if (word.Length == 0)
            {
                continue;
            }

            AddWord(file, $"line {i + 1}", word, words, seen);
        }

        if (words.Count == 0)
        {
            throw new ContentException(file, "words", "the deck has no words");
        }

        return new Deck
        {
            Id = assignedId,
            Name = name,
            ArabicName = name,
            Description = PlayerDescription(words.Count),
            ArabicDescription = PlayerArabicDescription(words.Count),
            Image = "",
            ArabicImage = "",
            Words = words,
            SourceFile = file,
        };
    }

    private static string PlayerDescription(int count) =>
        string.Create(CultureInfo.InvariantCulture, $"Your own deck of {count} words.");

    private static string PlayerArabicDescription(int count) =>
        string.Create(CultureInfo.InvariantCulture, $"مجموعتك الخاصة. عدد الكلمات: {count}");

    private static int ReadId(string file, JsonElement root)
    {
        if (!root.TryGetProperty("id", out var value))
        {
            throw new ContentException(file, "id", "missing");
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var id) || id <= 0)
        {
            throw new ContentException(file, "id", "must be a positive whole number");
        }

        return id;
    }

    private static int ReadOptionalInt(string file, JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return 0;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number) || number < 0)
        {
            throw new ContentException(file, field, "must be a whole number of 0 or more");
        }

        return number;
    }

    private static string? ReadText(string file, JsonElement root, string field, bool required, int maxLength)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return required ? throw new ContentException(file, field, "missing") : null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw new ContentException(file, field, "must be a text");
        }

        var text = value.GetString()!.Trim();
        if (text.Length == 0)
        {
            throw new ContentException(file, field, "must not be empty");
        }

        CheckText(file, field, text, maxLength);
        return text;
    }

    private static void CheckText(string file, string field, string text, int maxLength)
    {
        if (text.Length > maxLength)
        {
            throw new ContentException(file, field, $"longer than {maxLength} characters");
        }

        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                throw new ContentException(file, field, "holds a control character");
            }
        }
    }

    private static string? ReadPictureName(string file, JsonElement root, string field, bool bundled)
    {
        var name = ReadText(file, root, field, bundled, MaxTextLength);
        if (name is null)
        {
            return null;
        }

        if (!bundled)
        {
            // A player's picture lies beside the deck: a bare file name, never a path.
            if (Path.GetFileName(name) != name || name.Contains("..", StringComparison.Ordinal)
                || !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                throw new ContentException(file, field, "must be the file name of a .png picture beside the deck");
            }

            return name;
        }

        // Bundled picture names become index keys and URL segments, so only plain lower-case file names pass.
        if (!BundledPictureName().IsMatch(name))
        {
            throw new ContentException(file, field, "must be a plain file name of lower-case letters, digits, '-' or '_' ending in .png");
        }

        if (name.StartsWith(DeckLoader.GeneratedPicturePrefix, StringComparison.Ordinal))
        {
            throw new ContentException(file, field, $"names starting with \"{DeckLoader.GeneratedPicturePrefix}\" are kept for players' decks");
        }

        return name;
    }

    private static List<string> ReadWords(string file, JsonElement root)
    {
        if (!root.TryGetProperty("words", out var value))
        {
            throw new ContentException(file, "words", "missing");
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(file, "words", "must be an array of texts");
        }

        var words = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var index = 0;
        foreach (var element in value.EnumerateArray())
        {
            var field = string.Create(CultureInfo.InvariantCulture, $"words[{index}]");
            if (element.ValueKind != JsonValueKind.String)
            {
                throw new ContentException(file, field, "must be a text");
            }

            var word = element.GetString()!.Trim();
            if (word.Length == 0)
            {
                throw new ContentException(file, field, "must not be empty");
            }

            AddWord(file, field, word, words, seen);
            index++;
        }

        if (words.Count == 0)
        {
            throw new ContentException(file, "words", "the deck has no words");
        }

        return words;
    }

    private static void AddWord(string file, string field, string word, List<string> words, HashSet<string> seen)
    {
        CheckText(file, field, word, MaxTextLength);
        if (!seen.Add(word))
        {
            throw new ContentException(file, field, $"\"{word}\" is already in the deck");
        }

        if (words.Count == MaxWords)
        {
            throw new ContentException(file, field, $"a deck holds at most {MaxWords} words");
        }

        words.Add(word);
    }

    private static ArtStyle? ReadArt(string file, JsonElement root)
    {
        if (!root.TryGetProperty("art", out var art) || art.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (art.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(file, "art", "must be an object with \"from\", \"to\" and \"emblem\"");
        }

        var from = ReadColour(file, art, "from");
        var to = ReadColour(file, art, "to");
        if (!art.TryGetProperty("emblem", out var emblemValue) || emblemValue.ValueKind != JsonValueKind.String
            || !Enum.TryParse<Emblem>(emblemValue.GetString(), ignoreCase: true, out var emblem)
            || !Enum.IsDefined(emblem) || int.TryParse(emblemValue.GetString(), out _))
        {
            throw new ContentException(file, "art.emblem", "must be one of: " + string.Join(", ", Enum.GetNames<Emblem>().Select(n => n.ToLowerInvariant())));
        }

        return new ArtStyle(from, to, emblem);
    }

    private static uint ReadColour(string file, JsonElement art, string member)
    {
        var field = "art." + member;
        if (!art.TryGetProperty(member, out var value) || value.ValueKind != JsonValueKind.String
            || !ArtStyle.TryParseColour(value.GetString()!, out var colour))
        {
            throw new ContentException(file, field, "must be a colour written #RRGGBB");
        }

        return colour;
    }
}
