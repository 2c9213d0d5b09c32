using Kalimat.Platform.Scenes;

namespace Kalimat.Game;

/// <summary>
/// Shows its message in place of the grid when the category list arrived without a single
/// category, so an empty home screen says why instead of looking broken.
/// </summary>
public sealed class EmptyCatalogNotice : Behaviour
{
    public SceneObject? message;

    protected override void OnStart()
    {
        var empty = !Live.Is(CategoryFetcher.instance) || CategoryFetcher.instance!.categories.Count == 0;
        message?.SetActive(empty);
        if (empty)
        {
            LogWarning("The category list has no categories; the home screen shows none");
        }
    }
}
