namespace Kalimat.Game;

/// <summary>
/// What the house ad network promotes: the decks the category fetcher has downloaded, with
/// their names, descriptions and pictures in both languages. Before the list has arrived
/// there is nothing to promote, and the network answers "no fill".
/// </summary>
public sealed class HouseAdInventory : IHouseAdInventory
{
    private const int MaxText = 200;

    // One creative per category, made when first served and kept while the list is the same.
    private readonly Dictionary<CategoryList, AdCreative> _made = [];

    public int Count => Categories?.Count ?? 0;

    public AdCreative? CreativeAt(int index)
    {
        if (Categories is not { } list || index < 0 || index >= list.Count)
        {
            return null;
        }

        var category = list[index];
        var name = Bounded(category.name);
        if (name.Length == 0)
        {
            return null;
        }

        if (!_made.TryGetValue(category, out var creative))
        {
            creative = new AdCreative(category.id, name, Bounded(category.arabic_name), Bounded(category.description),
                Bounded(category.arabic_description), category.imageTexture, category.arabicImageTexture);
            _made[category] = creative;
        }

        return creative;
    }

    private static List<CategoryList>? Categories =>
        Live.Is(CategoryFetcher.instance) ? CategoryFetcher.instance!.categories : null;

    private static string Bounded(string? text)
    {
        var t = (text ?? "").Trim();
        if (t.Length <= MaxText)
        {
            return t;
        }

        // Never half of a surrogate pair.
        var cut = char.IsHighSurrogate(t[MaxText - 1]) ? MaxText - 1 : MaxText;
        return t[..cut];
    }
}
