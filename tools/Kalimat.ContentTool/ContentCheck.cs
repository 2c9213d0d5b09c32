using System.Globalization;
using System.Text;
using Kalimat.CategoryService.Art;
using Kalimat.CategoryService.Content;

namespace Kalimat.ContentTool;

/// <summary>One broken content rule: the deck, the word, and what is wrong.</summary>
internal sealed record ContentFault(string Deck, string Word, string Message)
{
    public override string ToString() => $"deck \"{Deck}\", word \"{Word}\": {Message}";
}

/// <summary>
/// The curation rules of the bundled decks, beyond what the service needs to load them: each deck 60 to 150
/// words with a level each, at least 30 % of them easy; no word twice in a deck, also after normalising, and
/// none that holds another as a whole word; a word in two decks only where content/README.md lists the pair as
/// meant; one English and one Arabic form for each thing across all decks (and none of the other forms that
/// content/glossary.txt names); each form in its own script and short enough to play.
/// </summary>
internal static class ContentCheck
{
    public const int MinWords = 60;
    public const int MaxWords = 150;
    public const double MinEasyShare = 0.30;
    /// <summary>A word or translation longer than this is too long for a card, whatever the service accepts.</summary>
    public const int MaxPlayLength = 60;
    public const string GlossaryFile = "glossary.txt";
    public const string ReadmeFile = "README.md";
    public const string OverlapsHeading = "## Meant overlaps";

    public sealed record Result(IReadOnlyList<ContentFault> Faults, string Summary);

    /// <summary>One word with both of its forms, normalised for comparison.</summary>
    private sealed record Entry(Deck Deck, DeckWord Word, string English, string Arabic, string EnglishKey, string ArabicKey);

    public static Result Run(string contentDirectory)
    {
        var decks = BundledContent.Load(contentDirectory).Decks;
        var glossary = Glossary.Read(Path.Combine(contentDirectory, GlossaryFile));
        var overlaps = MeantOverlaps.Read(Path.Combine(contentDirectory, ReadmeFile), decks);
        return Check(decks, glossary, overlaps);
    }

    public static Result Check(IReadOnlyList<Deck> decks, Glossary glossary, MeantOverlaps overlaps)
    {
        var faults = new List<ContentFault>();
        var entries = new List<Entry>();
        foreach (var deck in decks)
        {
            var deckEntries = deck.Words.Select(w => ToEntry(deck, w)).ToList();
            CheckDeck(deck, deckEntries, faults);
            entries.AddRange(deckEntries);
        }

        var shared = CheckAcrossDecks(entries, overlaps, faults);
        CheckForms(entries, faults);
        foreach (var e in entries)
        {
            foreach (var (form, key, arabic) in new[] { (e.English, e.EnglishKey, false), (e.Arabic, e.ArabicKey, true) })
            {
                if (glossary.Preferred(key, arabic) is { } preferred)
                {
                    faults.Add(new ContentFault(e.Deck.Name, e.Word.Name, $"\"{form}\" is written \"{preferred}\" in every deck ({GlossaryFile})"));
                }
            }
        }

        return new Result(faults, Summarise(decks, shared));
    }

    private static Entry ToEntry(Deck deck, DeckWord word)
    {
        var arabicWord = HasArabic(word.Name);
        var english = arabicWord ? word.Other ?? "" : word.Name;
        var arabic = arabicWord ? word.Name : word.Other ?? "";
        return new Entry(deck, word, english, arabic, Normalise.English(english), Normalise.Arabic(arabic));
    }

    private static void CheckDeck(Deck deck, List<Entry> entries, List<ContentFault> faults)
    {
        void Fault(string word, string message) => faults.Add(new ContentFault(deck.Name, word, message));

        if (entries.Count is < MinWords or > MaxWords)
        {
            Fault("*", $"the deck holds {entries.Count} words, not {MinWords} to {MaxWords}");
        }

        var easy = entries.Count(e => e.Word.Level == 1);
        if (entries.Count > 0 && easy < MinEasyShare * entries.Count)
        {
            Fault("*", $"{easy} of {entries.Count} words are level 1 ({Percent(easy, entries.Count)}), under {MinEasyShare:P0}");
        }

        // The deck's language is that of most of its words; every word is in its script.
        var arabicDeck = entries.Count(e => HasArabic(e.Word.Name)) * 2 > entries.Count;
        var englishSeen = new Dictionary<string, string>(StringComparer.Ordinal);
        var arabicSeen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            var name = e.Word.Name;
            if (!DeckWord.IsLevel(e.Word.Level))
            {
                Fault(name, "has no level (1, 2 or 3)");
            }

            if (HasArabic(name) != arabicDeck || (arabicDeck && HasLatin(name)))
            {
                Fault(name, arabicDeck ? "is not in Arabic letters like the deck's other words" : "is not in Latin letters like the deck's other words");
            }

            if (HasLatin(e.Arabic) || !HasArabic(e.Arabic))
            {
                Fault(name, $"its Arabic form \"{e.Arabic}\" is not in Arabic letters only");
            }

            if (HasArabic(e.English) || !HasLatin(e.English))
            {
                Fault(name, $"its English form \"{e.English}\" is not in Latin letters only");
            }

            foreach (var form in new[] { e.English, e.Arabic })
            {
                if (form.Trim().Length == 0)
                {
                    Fault(name, "has an empty form");
                }
                else if (form.Length > MaxPlayLength)
                {
                    Fault(name, $"\"{form}\" is longer than {MaxPlayLength} characters");
                }
            }

            // One fault for a repeated word, whichever of its forms repeats.
            var keys = new[] { (e.EnglishKey, englishSeen), (e.ArabicKey, arabicSeen) };
            foreach (var (key, seen) in HasArabic(name) ? keys.Reverse() : keys)
            {
                if (key.Length > 0 && !seen.TryAdd(key, name))
                {
                    Fault(name, $"is the same word as \"{seen[key]}\" (both read \"{key}\" once normalised)");
                    break;
                }
            }
        }

        // A word that holds another as a whole word gives the other away (Car / Police Car).
        var tokens = entries.Select(e => (e.Word.Name, Tokens: Key(e.Word.Name).Split(' ', StringSplitOptions.RemoveEmptyEntries))).ToList();
        foreach (var inner in tokens)
        {
            foreach (var outer in tokens)
            {
                if (outer.Tokens.Length > inner.Tokens.Length && inner.Tokens.Length > 0 && Contains(outer.Tokens, inner.Tokens))
                {
                    Fault(outer.Name, $"holds \"{inner.Name}\", another word of the deck, as a whole word");
                }
            }
        }
    }

    private static string Key(string word) => HasArabic(word) ? Normalise.Arabic(word) : Normalise.English(word);

    private static bool Contains(string[] outer, string[] inner)
    {
        for (var i = 0; i + inner.Length <= outer.Length; i++)
        {
            if (outer.AsSpan(i, inner.Length).SequenceEqual(inner))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Words in two decks must be listed as meant; returns the number of shared words per deck id.</summary>
    private static Dictionary<int, int> CheckAcrossDecks(List<Entry> entries, MeantOverlaps overlaps, List<ContentFault> faults)
    {
        var shared = new Dictionary<int, int>();
        var reported = new HashSet<(int, int, string)>();
        foreach (var arabic in new[] { false, true })
        {
            foreach (var group in entries.GroupBy(e => arabic ? e.ArabicKey : e.EnglishKey).Where(g => g.Key.Length > 0))
            {
                var byDeck = group.GroupBy(e => e.Deck.Id).Select(g => g.First()).ToList();
                for (var i = 0; i < byDeck.Count; i++)
                {
                    for (var j = i + 1; j < byDeck.Count; j++)
                    {
                        var (a, b) = (byDeck[i], byDeck[j]);
                        if (!reported.Add((a.Deck.Id, b.Deck.Id, a.EnglishKey)))
                        {
                            continue;
                        }

                        shared[a.Deck.Id] = shared.GetValueOrDefault(a.Deck.Id) + 1;
                        shared[b.Deck.Id] = shared.GetValueOrDefault(b.Deck.Id) + 1;
                        if (!overlaps.Allows(a.Deck.Name, b.Deck.Name, a.EnglishKey) && !overlaps.Allows(a.Deck.Name, b.Deck.Name, b.EnglishKey))
                        {
                            faults.Add(new ContentFault(a.Deck.Name, a.Word.Name,
                                $"is also in deck \"{b.Deck.Name}\" (as \"{b.Word.Name}\"), and {ReadmeFile} does not list it as a meant overlap of the two"));
                        }
                    }
                }
            }
        }

        foreach (var stale in overlaps.Unused(reported.Select(r => (entries.First(e => e.Deck.Id == r.Item1).Deck.Name,
            entries.First(e => e.Deck.Id == r.Item2).Deck.Name, r.Item3))))
        {
            faults.Add(new ContentFault(stale.Decks, stale.Word, $"is listed as a meant overlap in {ReadmeFile} but the two decks do not share it"));
        }

        return shared;
    }

    /// <summary>One thing has one English and one Arabic form in every deck that holds it.</summary>
    private static void CheckForms(List<Entry> entries, List<ContentFault> faults)
    {
        foreach (var arabic in new[] { true, false })
        {
            foreach (var group in entries.GroupBy(e => arabic ? e.ArabicKey : e.EnglishKey).Where(g => g.Key.Length > 0))
            {
                var forms = group.GroupBy(e => arabic ? e.EnglishKey : e.ArabicKey).Select(g => g.First()).ToList();
                if (forms.Count < 2)
                {
                    continue;
                }

                var first = forms[0];
                foreach (var other in forms.Skip(1))
                {
                    faults.Add(new ContentFault(other.Deck.Name, other.Word.Name, arabic
                        ? $"\"{other.Arabic}\" is \"{other.English}\" here but \"{first.English}\" in deck \"{first.Deck.Name}\": one English form for one thing"
                        : $"\"{other.English}\" is \"{other.Arabic}\" here but \"{first.Arabic}\" in deck \"{first.Deck.Name}\": one Arabic form for one thing"));
                }
            }
        }
    }

    private static string Summarise(IReadOnlyList<Deck> decks, Dictionary<int, int> shared)
    {
        var text = new StringBuilder();
        text.AppendLine("| id | deck | words | level 1 | level 2 | level 3 | level 1 share | shared |");
        text.AppendLine("| ---: | --- | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var deck in decks)
        {
            var (n, l1, l2, l3) = Levels(deck.Words);
            text.AppendLine(Invariant($"| {deck.Id} | {deck.Name} | {n} | {l1} | {l2} | {l3} | {Percent(l1, n)} | {shared.GetValueOrDefault(deck.Id)} |"));
        }

        var all = decks.SelectMany(d => d.Words).ToList();
        var (total, e1, e2, e3) = Levels(all);
        text.AppendLine();
        text.AppendLine("| decks | words | level 1 | level 2 | level 3 | shared words |");
        text.AppendLine("| ---: | ---: | ---: | ---: | ---: | ---: |");
        text.AppendLine(Invariant($"| {decks.Count} | {total} | {e1} ({Percent(e1, total)}) | {e2} ({Percent(e2, total)}) | {e3} ({Percent(e3, total)}) | {shared.Values.Sum() / 2} |"));
        return text.ToString();
    }

    private static (int N, int L1, int L2, int L3) Levels(IReadOnlyCollection<DeckWord> words) =>
        (words.Count, words.Count(w => w.Level == 1), words.Count(w => w.Level == 2), words.Count(w => w.Level == 3));

    private static string Percent(int part, int whole) =>
        whole == 0 ? "0 %" : Invariant($"{Math.Round(100.0 * part / whole)} %");

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    internal static bool HasArabic(string text) => text.Any(TitleLayout.IsArabic);

    private static bool HasLatin(string text) => text.Any(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z');
}

/// <summary>How two forms are compared: what a reader would still call the same word.</summary>
internal static class Normalise
{
    /// <summary>Lower case, letters and digits only, "the" dropped, each word in the singular (boxes, cities, cars).</summary>
    public static string English(string text)
    {
        var tokens = Tokens(text.ToLowerInvariant(), c => char.IsAsciiLetterOrDigit(c) || char.IsLetter(c));
        var kept = tokens.Where(t => t != "the").Select(Singular);
        return string.Join(' ', kept);
    }

    /// <summary>Without diacritics and tatweel, أ إ آ as ا, ى as ي, ة as ه, and each word without a leading ال.</summary>
    public static string Arabic(string text)
    {
        var plain = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is >= '\u064B' and <= '\u065F' or '\u0670' or '\u0640')
            {
                continue;
            }

            plain.Append(c switch
            {
                'أ' or 'إ' or 'آ' or 'ٱ' => 'ا',
                'ى' => 'ي',
                'ة' => 'ه',
                _ => c,
            });
        }

        var tokens = Tokens(plain.ToString(), char.IsLetterOrDigit);
        return string.Join(' ', tokens.Select(t => t.Length > 3 && t.StartsWith("ال", StringComparison.Ordinal) ? t[2..] : t));
    }

    private static string Singular(string t)
    {
        if (t.Length > 4 && t.EndsWith("ies", StringComparison.Ordinal))
        {
            return t[..^3] + "y";
        }

        if (t.Length > 4 && (t.EndsWith("ches", StringComparison.Ordinal) || t.EndsWith("shes", StringComparison.Ordinal)
            || t.EndsWith("xes", StringComparison.Ordinal) || t.EndsWith("sses", StringComparison.Ordinal)))
        {
            return t[..^2];
        }

        return t.Length > 3 && t.EndsWith('s') && !t.EndsWith("ss", StringComparison.Ordinal) && !t.EndsWith("us", StringComparison.Ordinal)
            && !t.EndsWith("is", StringComparison.Ordinal) ? t[..^1] : t;
    }

    private static List<string> Tokens(string text, Func<char, bool> keep)
    {
        var tokens = new List<string>();
        var current = new StringBuilder();
        foreach (var c in text)
        {
            if (keep(c))
            {
                current.Append(c);
            }
            else if (c is '\'' or '’')
            {
                // "Children's" and "Childrens" are one word.
            }
            else if (current.Length > 0)
            {
                tokens.Add(current.ToString());
                current.Clear();
            }
        }

        if (current.Length > 0)
        {
            tokens.Add(current.ToString());
        }

        return tokens;
    }
}

/// <summary>
/// content/glossary.txt: one thing per line, its forms between bars, the one the decks use first
/// ("Keffiyeh | Shemagh | Ghutra"); a deck that writes one of the others fails. "#" starts a comment line.
/// </summary>
internal sealed class Glossary
{
    private readonly Dictionary<string, string> _english = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _arabic = new(StringComparer.Ordinal);

    public static Glossary Read(string path)
    {
        var glossary = new Glossary();
        if (!File.Exists(path))
        {
            return glossary;
        }

        var lineNumber = 0;
        foreach (var line in File.ReadLines(path))
        {
            lineNumber++;
            var text = line.Trim();
            if (text.Length == 0 || text.StartsWith('#'))
            {
                continue;
            }

            glossary.Add(text.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries), path, lineNumber);
        }

        return glossary;
    }

    public void Add(string[] forms, string file = "glossary", int line = 0)
    {
        if (forms.Length < 2)
        {
            throw new ContentException(file, $"line {line}", "a glossary line names the form to use and at least one other, between bars");
        }

        static string Key(string form) => ContentCheck.HasArabic(form) ? Normalise.Arabic(form) : Normalise.English(form);
        foreach (var other in forms.Skip(1))
        {
            // A spelling that normalises to the form in use (Maths, Math) is that form.
            if (Key(other) != Key(forms[0]))
            {
                (ContentCheck.HasArabic(other) ? _arabic : _english)[Key(other)] = forms[0];
            }
        }
    }

    /// <summary>The form to use instead of the one with this key, or null when it is no other form of anything.</summary>
    public string? Preferred(string key, bool arabic) => (arabic ? _arabic : _english).GetValueOrDefault(key);
}

/// <summary>
/// The words that two decks are meant to share, from the table under "## Meant overlaps" in content/README.md:
/// rows "| Deck A / Deck B | word, word |" with the decks' English names and the words' English forms.
/// </summary>
internal sealed class MeantOverlaps
{
    private readonly Dictionary<(string, string), HashSet<string>> _pairs = [];

    public static MeantOverlaps Read(string readme, IReadOnlyList<Deck> decks)
    {
        var overlaps = new MeantOverlaps();
        if (!File.Exists(readme))
        {
            return overlaps;
        }

        var names = decks.Select(d => d.Name).ToHashSet(StringComparer.Ordinal);
        var inSection = false;
        var lineNumber = 0;
        foreach (var line in File.ReadLines(readme))
        {
            lineNumber++;
            if (line.StartsWith("## ", StringComparison.Ordinal))
            {
                inSection = line.Trim() == ContentCheck.OverlapsHeading;
                continue;
            }

            var cells = line.Trim().Trim('|').Split('|', StringSplitOptions.TrimEntries);
            if (!inSection || !line.TrimStart().StartsWith('|') || cells.Length != 2 || cells[0].StartsWith("---", StringComparison.Ordinal)
                || cells[0] == "decks")
            {
                continue;
            }

            var pair = cells[0].Split(" / ", StringSplitOptions.TrimEntries);
            if (pair.Length != 2 || !names.Contains(pair[0]) || !names.Contains(pair[1]))
            {
                throw new ContentException(readme, $"line {lineNumber}", "a meant overlap names two decks by their English names: \"Deck A / Deck B\"");
            }

            overlaps.Add(pair[0], pair[1], cells[1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        }

        return overlaps;
    }

    public void Add(string deck, string other, IEnumerable<string> words)
    {
        var key = Pair(deck, other);
        if (!_pairs.TryGetValue(key, out var set))
        {
            _pairs[key] = set = new HashSet<string>(StringComparer.Ordinal);
        }

        set.UnionWith(words.Select(Normalise.English));
    }

    public bool Allows(string deck, string other, string englishKey) =>
        _pairs.TryGetValue(Pair(deck, other), out var set) && set.Contains(englishKey);

    /// <summary>Listed words that the two decks do not share (given what they do share, by English key).</summary>
    public IEnumerable<(string Decks, string Word)> Unused(IEnumerable<(string Deck, string Other, string EnglishKey)> sharedWords)
    {
        var found = sharedWords.Select(s => (Pair(s.Deck, s.Other), s.EnglishKey)).ToHashSet();
        foreach (var (pair, words) in _pairs)
        {
            foreach (var word in words.Where(w => !found.Contains((pair, w))))
            {
                yield return (pair.Item1 + " / " + pair.Item2, word);
            }
        }
    }

    private static (string, string) Pair(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);
}
