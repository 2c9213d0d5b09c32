namespace Kalimat.Platform.Scenes;

/// <summary>
/// Showing and hiding objects that a scene may not have wired (a missing reference changes
/// nothing). Controllers import it with <c>using static</c>.
/// </summary>
public static class Visibility
{
    public static void Show(SceneObject? o) => o?.SetActive(true);

    public static void Hide(SceneObject? o) => o?.SetActive(false);

    public static void Show(SceneObject? o, bool shown) => o?.SetActive(shown);

    public static void Show(Component? c, bool shown) => c?.Object.SetActive(shown);
}
