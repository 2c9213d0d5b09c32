using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>
/// Shows, under the loading indicator, how many categories have arrived out of how many the
/// list announced ("7 / 12"). The text is rebuilt only when a count changes, and at most every
/// <see cref="StepSeconds"/> while counts keep coming (a new total and the last count show at
/// once): each new text is a new image to draw, and a large catalogue's pictures arrive far
/// faster than that, while drawing holds up the answers that follow.
/// </summary>
internal sealed class StartupProgress : Behaviour
{
    /// <summary>The shortest time between two counts shown.</summary>
    public const float StepSeconds = 0.1f;

    public Label? counter;
    public SceneObject? caption;

    /// <summary>While the service still reads its decks, the counter counts them.</summary>
    public ServiceLoading? service;
    private int _shownCount = -1;
    private int _shownTotal = -1;
    private float _shownAt;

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
        if ((count == _shownCount && total == _shownTotal)
            || (total == _shownTotal && count != total && Engine.Time - _shownAt < StepSeconds))
        {
            return;
        }

        _shownAt = Engine.Time;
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
