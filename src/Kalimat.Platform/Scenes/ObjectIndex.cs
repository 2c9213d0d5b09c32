namespace Kalimat.Platform.Scenes;

/// <summary>
/// Objects by name and by tag, so the per-frame look-ups some controllers make cost a
/// dictionary probe and a short list walk, not a scan of the tree.
/// </summary>
public sealed class ObjectIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private long _serial;

    /// <summary>Scratch for activation changes (see <see cref="SceneObject"/>); shared by the engine's scenes.</summary>
    internal List<SceneObject> ActivationScratch { get; } = [];

    internal void Add(SceneObject obj)
    {
        obj.Serial = ++_serial;
        Insert(_byName, obj.Name, obj);
        if (obj.Tag.Length > 0)
        {
            Insert(_byTag, obj.Tag, obj);
        }
    }

    internal void Remove(SceneObject obj)
    {
        Delete(_byName, obj.Name, obj);
        if (obj.Tag.Length > 0)
        {
            Delete(_byTag, obj.Tag, obj);
        }
    }

    internal void Renamed(SceneObject obj, string oldName)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        Delete(_byName, oldName, obj);
        Insert(_byName, obj.Name, obj);
    }

    internal void Retagged(SceneObject obj, string oldTag)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (oldTag.Length > 0)
        {
            Delete(_byTag, oldTag, obj);
        }

        if (obj.Tag.Length > 0)
        {
            Insert(_byTag, obj.Tag, obj);
        }
    }

    /// <summary>The first (oldest) active object with exactly this name.</summary>
    public SceneObject? FindActive(string name)
    {
        if (name is null || !_byName.TryGetValue(name, out var list))
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ActiveInHierarchy)
            {
                return list[i];
            }
        }

        return null;
    }

    /// <summary>Every object with this name, active or not, oldest first.</summary>
    public IReadOnlyList<SceneObject> AllNamed(string name) =>
        _byName.TryGetValue(name, out var list) ? list : [];

    /// <summary>Appends every active object with this tag to <paramref name="results"/>; returns how many.</summary>
    public int FindActiveByTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (tag is null || !_byTag.TryGetValue(tag, out var list))
        {
            return 0;
        }

        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].ActiveInHierarchy)
            {
                results.Add(list[i]);
                n++;
            }
        }

        return n;
    }

    private static void Insert(Dictionary<string, List<SceneObject>> map, string key, SceneObject obj)
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = [];
            map[key] = list;
        }

        // Keep creation order so "the first object with that name" is stable.
        var i = list.Count;
        while (i > 0 && list[i - 1].Serial > obj.Serial)
        {
            i--;
        }

        list.Insert(i, obj);
    }

    private static void Delete(Dictionary<string, List<SceneObject>> map, string key, SceneObject obj)
    {
        if (map.TryGetValue(key, out var list))
        {
            list.Remove(obj);
        }
    }
}
