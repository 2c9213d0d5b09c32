using System.Globalization;
using System.Text;
using System.Text.Json;
using Kalimat.Platform.Services;

namespace Kalimat.Game.App;

/// <summary>
/// One string table per interface language, merged from the JSON files of a language folder
/// (assets/strings/en/*.json, assets/strings/ar/*.json; each a flat object of key → text).
/// </summary>
public sealed class LocalizedText
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: true);

    private readonly Dictionary<string, string> _table;

    public LocalizedText(string language, IReadOnlyDictionary<string, string> table)
    {
        Language = language;
        _table = new Dictionary<string, string>(table, StringComparer.Ordinal);
    }

    /// <summary>"English" or "Arabic".</summary>
    public string Language { get; }

    public bool IsArabic => Language == PrefValues.Arabic;

    /// <summary>The text for a key; the key itself when the table lacks it, so a gap shows on screen.</summary>
    public string this[string key] => _table.TryGetValue(key, out var v) ? v : key;

    public bool Has(string key) => _table.ContainsKey(key);

    /// <summary>
    /// The round timer's composite formats (minutes as argument 0, seconds as 1) below a minute
    /// and from a minute on; the English ones where the table has none.
    /// </summary>
    public (string Seconds, string Minutes) TimeFormats => (
        _table.TryGetValue("game.time.seconds", out var seconds) ? seconds : RoundClock.SecondsFormat,
        _table.TryGetValue("game.time.minutes", out var minutes) ? minutes : RoundClock.MinutesFormat);

    /// <summary>
    /// A number as both interfaces show it: Western digits (0-9), no grouping, so a count, a
    /// score or a time reads the same as the stored values and the bundled content.
    /// </summary>
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A counted noun in the agreement the number asks for: the table's
    /// <c>count.NOUN.FORM</c> entry, FORM the plural form of the language (<see cref="PluralForm"/>;
    /// the "other" entry when the language's form is missing), with "{0}" replaced by the number.
    /// "teams" gives "2 Teams" in English and "فريقان", "3 فرق", "11 فريقًا" in Arabic.
    /// </summary>
    public string Count(string noun, int value)
    {
        ArgumentNullException.ThrowIfNull(noun);
        var stem = "count." + noun + ".";
        if (!_table.TryGetValue(stem + PluralForm(Language, value), out var form) && !_table.TryGetValue(stem + "other", out form))
        {
            return Number(value) + " " + noun;
        }

        return form.Replace("{0}", Number(value), StringComparison.Ordinal);
    }

    /// <summary>
    /// The table's template for a key with its places filled: "{N}" takes argument N (a number as
    /// <see cref="Number"/> writes it, a text as it is), "{N:NOUN}" takes the number as a counted
    /// noun (<see cref="Count"/>). A place without an argument stays as written, so a gap shows.
    /// </summary>
    public string Format(string key, params ReadOnlySpan<object> args) => Fill(this[key], args);

    /// <summary>A template given as text (a caption kept from the table) with its places filled as <see cref="Format"/> fills them.</summary>
    public string Fill(string template, params ReadOnlySpan<object> args)
    {
        ArgumentNullException.ThrowIfNull(template);
        var open = template.IndexOf('{', StringComparison.Ordinal);
        if (open < 0)
        {
            return template;
        }

        var sb = new StringBuilder(template.Length + 16);
        var at = 0;
        while (open >= 0)
        {
            var close = template.IndexOf('}', open + 1);
            if (close < 0)
            {
                break;
            }

            var place = template.AsSpan(open + 1, close - open - 1);
            var colon = place.IndexOf(':');
            var digits = colon < 0 ? place : place[..colon];
            sb.Append(template, at, open - at);
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < args.Length)
            {
                var arg = args[index];
                sb.Append(arg switch
                {
                    int n when colon >= 0 => Count(place[(colon + 1)..].ToString(), n),
                    int n => Number(n),
                    _ => arg?.ToString() ?? "",
                });
            }
            else
            {
                sb.Append(template, open, close - open + 1);
            }

            at = close + 1;
            open = template.IndexOf('{', at);
        }

        sb.Append(template, at, template.Length - at);
        return sb.ToString();
    }

    /// <summary>A team's name on screen, "Team 2" in English and "الفريق 2" in Arabic.</summary>
    public string TeamName(int team) => Format("teamplay.team", team);

    /// <summary>
    /// A stored team value ("Team 1" to "Team 4") as the interface names it; any other value as it
    /// is, so what was stored still shows.
    /// </summary>
    public string TeamName(string stored)
    {
        var team = PrefValues.TeamNumber(stored ?? "");
        return team == 0 ? stored ?? "" : TeamName(team);
    }

    /// <summary>
    /// The plural form a number takes: English "one" or "other"; Arabic "zero", "one", "two",
    /// "few" (3 to 10, also past a hundred), "many" (11 to 99) or "other" (100, 101, 102, …).
    /// </summary>
    public static string PluralForm(string language, int value)
    {
        var n = Math.Abs((long)value);
        if (language != PrefValues.Arabic)
        {
            return n == 1 ? "one" : "other";
        }

        var lastTwo = n % 100;
        return n switch
        {
            0 => "zero",
            1 => "one",
            2 => "two",
            _ when lastTwo is >= 3 and <= 10 => "few",
            _ when lastTwo is >= 11 => "many",
            _ => "other",
        };
    }

    public IReadOnlyDictionary<string, string> Entries => _table;

    /// <summary>At most this many files make a language's table, each at most <see cref="MaxFileBytes"/> long.</summary>
    public const int MaxFiles = 64;
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Loads the table of a language from the assets folder ("English" → strings/en, "Arabic" → strings/ar).</summary>
    public static LocalizedText Load(IAssetFiles files, string assetsFolder, string language)
    {
        ArgumentNullException.ThrowIfNull(files);
        var folder = Path.Combine(assetsFolder, "strings", language == PrefValues.Arabic ? "ar" : "en");
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files.List(folder, ".json", MaxFiles))
        {
            if (files.Read(file, MaxFileBytes) is { } bytes)
            {
                Merge(table, Utf8.GetString(bytes.AsSpan(bytes.AsSpan().StartsWith(Utf8.Preamble) ? Utf8.Preamble.Length : 0)), file);
            }
        }

        return new LocalizedText(language == PrefValues.Arabic ? PrefValues.Arabic : PrefValues.English, table);
    }

    /// <summary>Merges one JSON file's entries; a broken file names itself in the exception.</summary>
    public static void Merge(Dictionary<string, string> table, string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(table);
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                table[p.Name] = p.Value.GetString() ?? "";
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"string table {Path.GetFileName(fileName)} is not a flat JSON object of texts: {ex.Message}", ex);
        }
    }
}
