using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>
/// Shows, under the loading indicator, how many categories have arrived out of how many the
/// list announced ("7 / 12"). The text is rebuilt only when a count changes.
/// </summary>
internal sealed class StartupProgress : Behaviour
{
    public Label? counter;
    public SceneObject? caption;

    /// <summary>While the service still reads its decks, the counter counts them.</summary>
    public ServiceLoading? service;
    private int _shownCount = -1;
    private int _shownTotal = -1;

    protected override void OnFrame()
    {
        if (counter is null || !Live.Is(CategoryFetcher.instance))
        {
            return;
        }

        var fetcher = CategoryFetcher.instance!;
        var deckCount = service is { Ready: false, Total: > 0 };
        var count = deckCount ? service!.Done : fetcher.categories.Count;
        var total = deckCount ? service!.Total : fetcher.expectedCount;
        if (count == _shownCount && total == _shownTotal)
        {
            return;
        }

        _shownCount = count;
        _shownTotal = total;
        counter.Text = Format(count, total);
        caption?.SetActive(counter.Text.Length > 0);
    }

    /// <summary>"count / total" once the list announced its size, the count alone before, nothing at zero.</summary>
    public static string Format(int count, int total) =>
        total > 0 ? count.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture)
        : count > 0 ? count.ToString(CultureInfo.InvariantCulture)
        : "";
}
