namespace Kalimat.Game;

/// <summary>
/// Shows its message in place of the grid when the category list arrived without a single
/// category, so an empty home screen says why instead of looking broken, and offers Try
/// again: the list is fetched once more and, when it brings categories, the home screen is
/// built again with their tiles.
/// </summary>
public sealed class EmptyCatalogNotice : Behaviour
{
    public SceneObject? message;
    public SceneObject? tryAgainButton;

    private bool _retrying;

    protected override void OnStart()
    {
        var empty = !Live.Is(CategoryFetcher.instance) || CategoryFetcher.instance!.categories.Count == 0;
        message?.SetActive(empty);
        tryAgainButton?.SetActive(empty);
        if (empty)
        {
            LogWarning("The category list has no categories; the home screen shows none");
        }
    }

    /// <summary>Bound to the Try again control under the message; a press while a fetch runs does nothing.</summary>
    public void TryAgain()
    {
        if (_retrying || !Live.Is(CategoryFetcher.instance))
        {
            return;
        }

        _retrying = true;
        StartSequence(FetchAgain(CategoryFetcher.instance!));
    }

    private IEnumerator FetchAgain(CategoryFetcher fetcher)
    {
        var fetch = fetcher.fetchCategories();
        yield return Wait.Until(() => fetch.IsCompleted);
        _retrying = false;
        if (fetch.IsFaulted)
        {
            LogError("Category fetch failed: " + fetch.Exception!.GetBaseException().Message);
            yield break;
        }

        if (fetcher.categories.Count > 0)
        {
            Engine.LoadScene(Engine.ActiveSceneIndex);
        }
    }
}
