namespace Kalimat.Platform.Scenes;

/// <summary>
/// The live-instance test every class-wide <c>instance</c> uses: set, its object not
/// destroyed, and its scene not unloaded (unloading destroys the scene's objects).
/// </summary>
public static class Live
{
    public static bool Is(Component? component) =>
        component is not null && Is(component.AttachedObject);

    public static bool Is(SceneObject? obj) =>
        obj is not null && !obj.IsDestroyed && obj.Scene.IsLoaded;
}
