namespace Kalimat.Platform.Scenes;

/// <summary>A tree of objects, built by a scene builder and loaded by build index.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, ObjectIndex index)
    {
        Name = name;
        BuildIndex = buildIndex;
        Index = index;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    internal ObjectIndex Index { get; }
    internal List<SceneObject> Roots { get; } = [];

    /// <summary>The engine once the scene is live; null while its builder is still running.</summary>
    public Engine? Engine { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Creates an object at the end of the parent's children (a root when parent is null).</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        if (parent is not null)
        {
            return parent.CreateChild(name);
        }

        var obj = NewObject(name);
        obj.AttachTo(null, Roots.Count);
        return obj;
    }

    internal SceneObject NewObject(string name)
    {
        var obj = new SceneObject(this, name);
        Index.Add(obj);
        return obj;
    }
}

/// <summary>Builds the objects of one scene; registered with the engine by build index.</summary>
public delegate void SceneBuilder(Scene scene);
