/*
 * Turns the text of a deck file, JSON or plain lines, into a Deck, or stops at the first fault
 * with a ContentException that names the file and, where one applies, the field. DeckLoader passes
 * the bytes through DecodeUtf8, then picks ParseJson or ParseText by file extension. Both collect
 * their words through AddWord, so length, duplicates and count follow one rule. The DeckSource
 * given to ParseJson decides which members are required and how strictly names and translations
 * are checked. Nothing is kept between calls, which lets DeckLoader parse files in parallel and
 * parse one again when its words are asked for.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kalimat.CategoryService.Art;
using Kalimat.Platform.Json;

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
    /// <summary>
    /// Counted in UTF-16 units after trimming, so exactly 80 passes and a character outside the
    /// basic plane counts as two. It bounds names, words and translations, and also picture names
    /// and time stamps.
    /// </summary>
    public const int MaxTextLength = 80;
    public const int MaxDescriptionLength = 400;
    /// <summary>
    /// AddWord tests this before adding, so word 5000 is accepted and word 5001 fails the whole
    /// deck.
    /// </summary>
    public const int MaxWords = 5000;
    /// <summary>Players' decks are numbered from here on, or from just above the highest bundled id if that is higher.</summary>
    public const int FirstPlayerDeckId = 1000;

    /// <summary>
    /// Compared with case, so "Name" is unknown in a bundled deck. A new member read by ParseJson
    /// must be listed here too, or bundled decks that use it are refused.
    /// </summary>
    private static readonly HashSet<string> BundledMembers =
    [
        "id", "parent_id", "name", "arabic_name", "description", "arabic_description",
        "image", "arabic_image", "created_at", "updated_at", "art", "words",
    ];

    /// <summary>
    /// The first character must be a letter or digit and the only dot is the one before "png":
    /// "food-1.png" passes, while "-food.png", "Food.png" and "a.b.png" do not.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9_-]*\\.png$")]
    private static partial Regex BundledPictureName();

    /// <summary>
    /// The decoder reports failure as null plus a problem text; this turns it into the exception
    /// DeckLoader catches per file. No field is named because the fault concerns the file as a
    /// whole.
    /// </summary>
    public static string DecodeUtf8(string file, byte[] bytes) =>
        StrictJson.Decode(bytes, out var problem) ?? throw new ContentException(file, null, problem!);

    /// <summary>Reads a JSON deck. Player decks get their id from the caller; bundled ones carry their own.</summary>
    public static Deck ParseJson(string file, string text, DeckSource source, int assignedId = 0)
    {
        // A string the reader could not hand out as text fails the deck here, not later in a field.
        var document = StrictJson.Parse(text, new JsonDocumentOptions { MaxDepth = 16 }, out var problem)
            ?? throw new ContentException(file, null, problem!);
        // The document may be disposed on leaving because the Deck takes only strings, numbers and
        // values built from them, never a JsonElement.
        using (document)
        {
            var root = document.RootElement;
            // Tested first because looking up a property on anything but an object throws
            // InvalidOperationException, which would name neither file nor field.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException(file, null, "the file must hold one JSON object");
            }

            var bundled = source == DeckSource.Bundled;
            if (bundled)
            {
                // Only bundled decks are held to the known members, so a misspelt optional one
                // such as "parentid" is reported instead of silently counting as absent.
                foreach (var member in root.EnumerateObject())
                {
                    if (!BundledMembers.Contains(member.Name))
                    {
                        throw new ContentException(file, member.Name, "unknown member");
                    }
                }
            }

            // An "id" or "parent_id" written in a player's deck is not read at all: the caller's
            // number and 0 are used.
            var id = bundled ? ReadId(file, root) : assignedId;
            var parentId = bundled ? ReadOptionalInt(file, root, "parent_id") : 0;
            var name = ReadText(file, root, "name", required: true, MaxTextLength)!;
            // The bundled flag is passed as "required", so the fallback to the plain name is
            // reached only for players' decks.
            var arabicName = ReadText(file, root, "arabic_name", bundled, MaxTextLength) ?? name;
            // Read before the descriptions because a player's deck without its own gets one that
            // states the word count.
            var words = ReadWords(file, root, bundled);
            var description = ReadText(file, root, "description", bundled, MaxDescriptionLength)
                ?? PlayerDescription(words.Count);
            var arabicDescription = ReadText(file, root, "arabic_description", bundled, MaxDescriptionLength)
                ?? PlayerArabicDescription(words.Count);
            // Null, possible only for a player's deck, becomes "" in the Deck. DeckLoader takes
            // that as "no picture named", looks for one named after the deck file, and then
            // replaces the value with the index name.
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
        // Split gives at least one entry even for an empty text, so the first line can be read
        // without a check. The '\r' of a Windows line ending goes with Trim; one left inside a
        // line is refused later as a control character.
        var lines = text.Split('\n');
        var name = lines[0].Trim();
        if (name.Length == 0)
        {
            throw new ContentException(file, "line 1", "the first line must hold the deck's name");
        }

        CheckText(file, "line 1", name, MaxTextLength);
        var words = new List<DeckWord>();
        // Ignores case, so "Apple" and "apple" are the same word. The deck's name is not entered
        // here, so it may also appear as a word.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            var field = string.Create(CultureInfo.InvariantCulture, $"line {i + 1}");
            AddWord(file, field, ParseTextLine(file, field, line), words, seen);
        }

        if (words.Count == 0)
        {
            throw new ContentException(file, "words", "the deck has no words");
        }

        // The time stamps and art stay null: DeckLoader fills in the stamps from the file's time
        // and chooses a style from the deck's name when a picture must be drawn.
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

    /// <summary>
    /// The count is at least 1 here, since both formats refuse a deck without words before asking
    /// for a description.
    /// </summary>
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

        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 or 3000000000, so fractions and overflow end in the same message as 0, and
        // so does an explicit null.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var id) || id <= 0)
        {
            throw new ContentException(file, "id", "must be a positive whole number");
        }

        return id;
    }

    private static int ReadOptionalInt(string file, JsonElement root, string field)
    {
        // Absent and null both mean 0, in bundled decks as well; a value that is present but
        // negative, fractional or too large is an error and does not fall back to 0.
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

    /// <summary>A trimmed text member; <paramref name="within"/> names the enclosing field in messages ("words[3].name").</summary>
    private static string? ReadText(string file, JsonElement root, string member, bool required, int maxLength, string? within = null)
    {
        var field = within is null ? member : within + "." + member;
        // "Required" governs only a member that is absent or null. One that is present must be a
        // valid text even when optional, so a wrong type never passes for "not given".
        if (!root.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return required ? throw new ContentException(file, field, "missing") : null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw new ContentException(file, field, "must be a text");
        }

        // Trimmed before the checks, so surrounding spaces neither count toward the limit nor save
        // a blank text: "   " is refused as empty.
        var text = value.GetString()!.Trim();
        if (text.Length == 0)
        {
            throw new ContentException(file, field, "must not be empty");
        }

        CheckText(file, field, text, maxLength);
        return text;
    }

    /// <param name="subject">What the text is, for messages about a field that holds more than one text.</param>
    private static void CheckText(string file, string field, string text, int maxLength, string? subject = null)
    {
        // With the subject "the translation" the message reads "the translation is longer than 80
        // characters"; without one it is just "longer than 80 characters".
        var lead = subject is null ? "" : subject + " ";
        if (text.Length > maxLength)
        {
            throw new ContentException(file, field, $"{lead}{(subject is null ? "" : "is ")}longer than {maxLength} characters");
        }

        foreach (var c in text)
        {
            // Tabs and line breaks count as control characters. Those at the ends were trimmed by
            // the callers, so this catches the ones inside, such as an escaped "\n" in a JSON
            // text.
            if (char.IsControl(c))
            {
                throw new ContentException(file, field, lead + "holds a control character");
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

        // DeckLoader joins this name to the decks folder and relies on these checks to keep it
        // there. "cat.PNG" passes; "sub/cat.png" is refused as a path, and "a..png" because two
        // dots in a row are refused anywhere.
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

        // "deck-1000-en.png" fits the pattern above, yet it is the name DeckLoader.PictureName
        // gives the picture of player deck 1000, so a bundled picture so named could clash with
        // it. Case needs no care here, as the pattern admits only lower case.
        if (name.StartsWith(DeckLoader.GeneratedPicturePrefix, StringComparison.Ordinal))
        {
            throw new ContentException(file, field, $"names starting with \"{DeckLoader.GeneratedPicturePrefix}\" are kept for players' decks");
        }

        return name;
    }

    /// <summary>
    /// A text deck's word line: "word", "word | translation" or "word | translation | level". A translation in
    /// Arabic letters is the word's Arabic form, any other its English form; a bar with nothing after it leaves the
    /// word without one. The level, after a second bar, is 1, 2 or 3.
    /// </summary>
    private static DeckWord ParseTextLine(string file, string field, string line)
    {
        // Traced for "cat | gato | 2": the first bar is at 4, so the word is "cat" and the rest is
        // " gato | 2". The second bar is at 6 in that rest, giving level 2 and the translation
        // "gato", filed as the English form because it has no Arabic letters.
        var bar = line.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0)
        {
            // Nothing is checked here: ParseText has already trimmed the line and passed over
            // blank ones, and AddWord checks length and control characters.
            return new DeckWord(line);
        }

        var word = line[..bar].Trim();
        if (word.Length == 0)
        {
            throw new ContentException(file, field, "has no word before the '|'");
        }

        var rest = line[(bar + 1)..];
        var level = 0;
        var second = rest.IndexOf('|', StringComparison.Ordinal);
        if (second >= 0)
        {
            if (rest.IndexOf('|', second + 1) >= 0)
            {
                throw new ContentException(file, field, "holds more than two '|': write the word, '|', its translation and at most '|' and a level");
            }

            // A second bar demands a level: "cat | gato |" hands over an empty text and is
            // refused, whereas "cat |" is accepted as a word without a translation.
            level = ParseTextLevel(file, field, rest[(second + 1)..].Trim());
            rest = rest[..second];
        }

        var other = rest.Trim();
        // Reached with an empty text by "cat |" and by "cat | | 2"; the second keeps its level 2
        // though it has no translation.
        if (other.Length == 0)
        {
            return new DeckWord(word, Level: level);
        }

        // AddWord checks only the word itself, so the translation must be checked here.
        CheckText(file, field, other, MaxTextLength, "the translation");
        return new DeckWord(word, other, HasArabic(other) ? OtherLanguage.Arabic : OtherLanguage.English, level);
    }

    /// <summary>
    /// The length test comes first so that text[0] exists. '2' - '0' gives 2, while 'a' gives 49
    /// and falls outside the range; "02" fails on length, and digits of other scripts are refused
    /// as well.
    /// </summary>
    private static int ParseTextLevel(string file, string field, string text) =>
        text.Length == 1 && text[0] - '0' is var level && DeckWord.IsLevel(level)
            ? level
            : throw new ContentException(file, field, "after the second '|' comes the word's level: 1, 2 or 3");

    private static List<DeckWord> ReadWords(string file, JsonElement root, bool bundled)
    {
        if (!root.TryGetProperty("words", out var value))
        {
            throw new ContentException(file, "words", "missing");
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(file, "words", "must be an array of words");
        }

        var words = new List<DeckWord>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Counts from 0, so the first word is "words[0]" in messages, unlike the lines of a text
        // deck, which count from 1.
        var index = 0;
        foreach (var element in value.EnumerateArray())
        {
            var field = string.Create(CultureInfo.InvariantCulture, $"words[{index}]");
            DeckWord word;
            if (element.ValueKind == JsonValueKind.String)
            {
                var name = element.GetString()!.Trim();
                // A plain string does not pass through ReadText, so emptiness is tested here;
                // AddWord does the remaining checks.
                if (name.Length == 0)
                {
                    throw new ContentException(file, field, "must not be empty");
                }

                word = new DeckWord(name);
            }
            else if (element.ValueKind == JsonValueKind.Object)
            {
                word = ReadWordObject(file, field, element, bundled);
            }
            else
            {
                throw new ContentException(file, field, "must be a text or an object with \"name\"");
            }

            // A bundled word given as a plain string always fails here, since it carries no other
            // form; bundled decks must use the object form.
            if (bundled)
            {
                RequireTranslation(file, field, word);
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

    /// <summary>{"name": …} with at most one of "arabic_name" and "english_name", the word's form in that language.</summary>
    private static DeckWord ReadWordObject(string file, string field, JsonElement element, bool bundled)
    {
        if (bundled)
        {
            foreach (var member in element.EnumerateObject())
            {
                if (member.Name is not ("name" or DeckWord.ArabicMember or DeckWord.EnglishMember or DeckWord.LevelMember))
                {
                    throw new ContentException(file, field + "." + member.Name, "unknown member");
                }
            }
        }

        var name = ReadText(file, element, "name", required: true, MaxTextLength, field)!;
        var arabic = ReadTranslation(file, element, DeckWord.ArabicMember, field, bundled);
        var english = ReadTranslation(file, element, DeckWord.EnglishMember, field, bundled);
        // A DeckWord has room for one other form only. For players an empty translation has
        // already become null, so {"name": "x", "arabic_name": "", "english_name": "cat"} passes
        // with the English form.
        if (arabic is not null && english is not null)
        {
            throw new ContentException(file, field, $"give either \"{DeckWord.ArabicMember}\" or \"{DeckWord.EnglishMember}\", not both");
        }

        var level = ReadLevel(file, element, field);
        // Naming Level in the last case skips the two parameters before it, which leaves the other
        // form null and the language None.
        return arabic is not null ? new DeckWord(name, arabic, OtherLanguage.Arabic, level)
            : english is not null ? new DeckWord(name, english, OtherLanguage.English, level)
            : new DeckWord(name, Level: level);
    }

    /// <summary>A word's optional "level": 1, 2 or 3; 0 when absent or null.</summary>
    private static int ReadLevel(string file, JsonElement element, string field)
    {
        if (!element.TryGetProperty(DeckWord.LevelMember, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return 0;
        }

        // An explicit 0 is refused although 0 stands for "no level" inside the program; a deck
        // says so by leaving the member out. 2.5 and the text "2" fail too.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var level) && DeckWord.IsLevel(level)
            ? level
            : throw new ContentException(file, field + "." + DeckWord.LevelMember, "must be 1, 2 or 3");
    }

    /// <summary>Players may leave a translation empty, which means none; bundled words must give a real one.</summary>
    private static string? ReadTranslation(string file, JsonElement element, string member, string field, bool bundled)
    {
        // Without this step ReadText would refuse the blank text even though the member is
        // optional. Bundled decks skip it and get that refusal; a value that is not a string also
        // goes on to ReadText and fails there.
        if (!bundled && element.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String
            && string.IsNullOrWhiteSpace(value.GetString()))
        {
            return null;
        }

        return ReadText(file, element, member, required: false, MaxTextLength, field);
    }

    /// <summary>
    /// Every bundled word carries its form in the other language of the game: an English word its Arabic form, an
    /// Arabic word its English form, each in the script of its language.
    /// </summary>
    private static void RequireTranslation(string file, string field, DeckWord word)
    {
        // The name's own script decides the direction, and one Arabic letter is enough to make a
        // mixed name Arabic.
        var arabicWord = HasArabic(word.Name);
        var wanted = arabicWord ? OtherLanguage.English : OtherLanguage.Arabic;
        // Must come before the member is named: DeckWord.Member answers "english_name" for None as
        // well. Past this point the other form is known to be present.
        if (word.Language == OtherLanguage.None)
        {
            throw new ContentException(file, field, arabicWord
                ? $"has no English form: write {{\"name\": …, \"{DeckWord.EnglishMember}\": …}}"
                : $"has no Arabic form: write {{\"name\": …, \"{DeckWord.ArabicMember}\": …}}");
        }

        var member = field + "." + DeckWord.Member(word.Language);
        if (word.Language != wanted)
        {
            throw new ContentException(file, member, arabicWord
                ? $"an Arabic word gives its English form in \"{DeckWord.EnglishMember}\""
                : $"an English word gives its Arabic form in \"{DeckWord.ArabicMember}\"");
        }

        // Both sides must agree: an Arabic form needs at least one Arabic letter and an English
        // form may have none. For "cat" with "arabic_name": "gato" this compares false with true
        // and refuses the word.
        if (HasArabic(word.Other!) != (wanted == OtherLanguage.Arabic))
        {
            throw new ContentException(file, member, wanted == OtherLanguage.Arabic ? "must be written in Arabic letters" : "must not hold Arabic letters");
        }
    }

    /// <summary>
    /// Stops at the first hit, so one Arabic letter among others makes the text Arabic; a text of
    /// digits or signs alone follows whatever TitleLayout.IsArabic says of them.
    /// </summary>
    private static bool HasArabic(string text)
    {
        foreach (var c in text)
        {
            if (TitleLayout.IsArabic(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Both formats end here, with a list and a set that must belong to the same deck and grow
    /// together. Only the word is compared, so two words may share a translation.
    /// </summary>
    private static void AddWord(string file, string field, DeckWord word, List<DeckWord> words, HashSet<string> seen)
    {
        CheckText(file, field, word.Name, MaxTextLength);
        if (!seen.Add(word.Name))
        {
            throw new ContentException(file, field, $"\"{word.Name}\" is already in the deck");
        }

        if (words.Count == MaxWords)
        {
            throw new ContentException(file, field, $"a deck holds at most {MaxWords} words");
        }

        words.Add(word);
    }

    private static ArtStyle? ReadArt(string file, JsonElement root)
    {
        // Null leaves the look open, and DeckLoader then derives a player deck's style from its
        // name. Once "art" is present, both colours and the emblem are required.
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
        // Enum.TryParse also accepts numbers, so a name alone is enforced in two steps: IsDefined
        // drops values that match no emblem, and the int test drops a number such as "1" even
        // where an emblem has that value. Case is ignored.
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
        // The kind test runs first, so GetString is called only on a string and cannot give null;
        // a missing member, another type and an unreadable colour share one message.
        if (!art.TryGetProperty(member, out var value) || value.ValueKind != JsonValueKind.String
            || !ArtStyle.TryParseColour(value.GetString()!, out var colour))
        {
            throw new ContentException(file, field, "must be a colour written #RRGGBB");
        }

        return colour;
    }
}
