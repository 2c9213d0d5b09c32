using Kalimat.Platform.Text;

namespace Kalimat.Game;

/// <summary>
/// How typed text meets deck names: case-insensitive, and Arabic without its diacritics, with
/// the hamza forms of alef as bare alef, alef maqsura as yeh and teh marbuta as heh, so a
/// player finds "أفلام" by typing "افلام" and "مشهورة" by typing "مشهوره".
/// </summary>
public static class DeckSearch
{
    /// <summary>The form names and queries are compared in; surrounding spaces dropped.</summary>
    public static string Normalize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return "";
        }

        return TextFolding.Fold(text);
    }

    /// <summary>
    /// The decks whose English or Arabic name contains the query, names that begin with it
    /// first, otherwise in the given order; at most <paramref name="max"/>.
    /// </summary>
    public static List<int> Find(string? query, IReadOnlyList<(string English, string Arabic)> normalizedNames, int max)
    {
        ArgumentNullException.ThrowIfNull(normalizedNames);
        var q = Normalize(query);
        var found = new List<int>();
        if (q.Length == 0 || max <= 0)
        {
            return found;
        }

        var later = new List<int>();
        for (var i = 0; i < normalizedNames.Count; i++)
        {
            var (en, ar) = normalizedNames[i];
            if (en.StartsWith(q, StringComparison.Ordinal) || ar.StartsWith(q, StringComparison.Ordinal))
            {
                found.Add(i);
            }
            else if (en.Contains(q, StringComparison.Ordinal) || ar.Contains(q, StringComparison.Ordinal))
            {
                later.Add(i);
            }
        }

        found.AddRange(later);
        if (found.Count > max)
        {
            found.RemoveRange(max, found.Count - max);
        }

        return found;
    }
}

/// <summary>
/// The suggestions under the search field: while the field is focused and holds text, the decks
/// whose name contains it (see <see cref="DeckSearch"/>), or a line saying none does. Choosing one
/// writes its exact English name into the field, so the browser's search step brings its tile
/// to the front. Rebuilt only when the text or the focus changes.
/// </summary>
public sealed class SearchSuggestions : Behaviour
{
    public TextField? field;

    /// <summary>The list's panel; its height follows the number of rows shown.</summary>
    public SceneObject? list;
    public float rowHeight = 100;

    /// <summary>One button per row, bound to <see cref="Choose"/> with its index; its labels: the name in the interface language, the other name.</summary>
    public List<Button> rows = [];
    public List<Label> rowNames = [];
    public List<Label> rowOtherNames = [];
    public SceneObject? noMatchRow;
    public Label? noMatchText;

    /// <summary>The no-match line with "{0}" for the typed text.</summary>
    public string noMatchFormat = "{0}";
    public bool arabicInterface;

    private readonly List<(string English, string Arabic)> _names = [];
    private readonly List<CategoryTile> _rowTiles = [];
    private CategoryTile[]? _indexed;
    private string? _shownText;
    private bool _shownOpen;

    /// <summary>The tiles the rows show now, top to bottom.</summary>
    public IReadOnlyList<CategoryTile> Shown => _rowTiles;

    protected override void OnFrame()
    {
        if (field is null || list is null)
        {
            return;
        }

        var text = field.Text;
        // Open while the field takes typing, and while keys move through the rows.
        var open = (field.Focused || KeysInList()) && !string.IsNullOrWhiteSpace(text);
        if (open == _shownOpen && (!open || string.Equals(text, _shownText, StringComparison.Ordinal)))
        {
            return;
        }

        _shownOpen = open;
        _shownText = text;
        if (!open)
        {
            list.SetActive(false);
            return;
        }

        Refresh(text);
    }

    private bool KeysInList()
    {
        for (var o = Engine.Focus.Focused; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, list))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Writes the exact name of the deck on a row into the field and closes the list.</summary>
    public void Choose(int row)
    {
        if (field is null || row < 0 || row >= _rowTiles.Count)
        {
            return;
        }

        field.Text = _rowTiles[row].name ?? "";
        if (KeysInList())
        {
            // Chosen by keys: focus leaves the closing list for the grid's first tile, the chosen deck.
            Engine.Focus.Set(null);
        }

        list?.SetActive(false);
        _shownOpen = false;
        // The chosen deck moves to the first place of the grid: show that place.
        if (Live.Is(CategoryManager.instance) && CategoryManager.instance!.yourDecks_Content?.GetComponent<ScrollView>() is { } view)
        {
            view.Offset = 0;
        }
    }

    private void Refresh(string text)
    {
        var tiles = Live.Is(CategoryManager.instance) ? CategoryManager.instance!.categoriesOBjs : [];
        if (!ReferenceEquals(tiles, _indexed))
        {
            _indexed = tiles;
            _names.Clear();
            foreach (var t in tiles)
            {
                _names.Add((DeckSearch.Normalize(t?.name), DeckSearch.Normalize(t?.arabic_name)));
            }
        }

        _rowTiles.Clear();
        foreach (var i in DeckSearch.Find(text, _names, rows.Count))
        {
            if (tiles[i] is { } tile)
            {
                _rowTiles.Add(tile);
            }
        }

        for (var i = 0; i < rows.Count; i++)
        {
            var shown = i < _rowTiles.Count;
            rows[i].Object.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var tile = _rowTiles[i];
            var english = tile.name ?? "";
            var arabic = string.IsNullOrEmpty(tile.arabic_name) ? english : tile.arabic_name;
            var main = arabicInterface ? arabic : english;
            var other = arabicInterface ? english : arabic;
            rowNames[i].Text = main;
            rowOtherNames[i].Text = string.Equals(main, other, StringComparison.Ordinal) ? "" : other;
        }

        var none = _rowTiles.Count == 0;
        noMatchRow?.SetActive(none);
        if (none && noMatchText is not null)
        {
            noMatchText.Text = noMatchFormat.Replace("{0}", text.Trim(), StringComparison.Ordinal);
        }

        var rect = list!.Rect;
        rect.Size = new System.Numerics.Vector2(rect.Size.X, rowHeight * Math.Max(1, _rowTiles.Count));
        list.SetActive(true);
    }
}
