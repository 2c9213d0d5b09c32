namespace Kalimat.Game;

// The other-language form of each word, for the line the play cards show under the word when
// the player has switched it on. Play itself reads only the word.
public sealed partial class GameManager
{
    // The words of the category in play by name, the first record of a name winning; built again
    // when the fetcher holds another list (its records are new objects after every fetch).
    private readonly Dictionary<string, subCategoryList> _wordRecords = new(StringComparer.Ordinal);
    private int _indexedCount = -1;
    private subCategoryList? _indexedFirst;

    /// <summary>Raised when a word has been put on a word label, in the same step, so what goes with it follows at once.</summary>
    public event Action<Label>? WordShown;

    /// <summary>True when the player has switched the translation line on.</summary>
    public bool ShowTranslation => Prefs.GetInt(PrefKeys.ShowTranslation) == PrefValues.SwitchOn;

    /// <summary>The other-language form of a word of the category in play and its language; null when it has none.</summary>
    public string? TranslationOf(string word, out string? language)
    {
        language = null;
        var records = SubcategoryFetcher?.subCatLists;
        if (records is null || word.Length == 0)
        {
            return null;
        }

        if (records.Count != _indexedCount || (records.Count > 0 && !ReferenceEquals(records[0], _indexedFirst)))
        {
            _wordRecords.Clear();
            foreach (var record in records)
            {
                if (record.name is { } name)
                {
                    _wordRecords.TryAdd(name, record);
                }
            }

            _indexedCount = records.Count;
            _indexedFirst = records.Count > 0 ? records[0] : null;
        }

        if (!_wordRecords.TryGetValue(word, out var found) || string.IsNullOrWhiteSpace(found.other_name))
        {
            return null;
        }

        language = found.other_language;
        return found.other_name;
    }

    private void OnWordShown(Label? label)
    {
        if (label is not null)
        {
            WordShown?.Invoke(label);
        }
    }
}
