namespace Kalimat.Platform.Scenes;

/// <summary>
/// Finds objects the way tests and input scripts name them: a name (the first active object
/// with it) or a path of names "Root/Child/Grandchild" from a root of the active scene or of
/// the objects kept across loads; a path whose first name is no root starts at the first active
/// object with that name.
/// </summary>
public static class ObjectPaths
{
    /// <summary>The active object so named, or null.</summary>
    public static SceneObject? Resolve(Engine engine, string nameOrPath) => Find(engine, nameOrPath, activeOnly: true);

    /// <summary>Like <see cref="Resolve"/>, but finds inactive objects too (to tell "hidden" from "missing").</summary>
    public static SceneObject? FindAnywhere(Engine engine, string nameOrPath) =>
        Find(engine, nameOrPath, activeOnly: true) ?? Find(engine, nameOrPath, activeOnly: false);

    /// <summary>The object's path from its root, for messages.</summary>
    public static string PathOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var path = obj.Name;
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            path = p.Name + "/" + path;
        }

        return path;
    }

    private static SceneObject? Find(Engine engine, string nameOrPath, bool activeOnly)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return activeOnly ? engine.Find(nameOrPath) : Search(engine, nameOrPath);
        }

        var first = nameOrPath[..slash];
        var rest = nameOrPath[(slash + 1)..];
        foreach (var roots in RootLists(engine))
        {
            for (var i = 0; i < roots.Count; i++)
            {
                if (roots[i].Name == first && roots[i].FindChild(rest) is { } found && (!activeOnly || found.ActiveInHierarchy))
                {
                    return found;
                }
            }
        }

        var start = activeOnly ? engine.Find(first) : Search(engine, first);
        return start?.FindChild(rest) is { } below && (!activeOnly || below.ActiveInHierarchy) ? below : null;
    }

    private static IEnumerable<IReadOnlyList<SceneObject>> RootLists(Engine engine)
    {
        if (engine.ActiveScene is { } s)
        {
            yield return s.RootObjects;
        }

        yield return engine.Persistent.RootObjects;
    }

    // Any object with the name, depth first from the roots (only for messages and tests).
    private static SceneObject? Search(Engine engine, string name)
    {
        foreach (var roots in RootLists(engine))
        {
            for (var i = 0; i < roots.Count; i++)
            {
                if (roots[i].FindDescendant(name) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
