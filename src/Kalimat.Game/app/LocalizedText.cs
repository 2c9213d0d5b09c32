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
