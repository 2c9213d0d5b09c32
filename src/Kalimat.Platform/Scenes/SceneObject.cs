using System.Numerics;
using Kalimat.Platform.Layout;
using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Scenes;

/// <summary>
/// An object of a scene tree: a name, a tag, an own active flag, a parent, ordered children,
/// a layout rectangle and components. Names and tags are indexed by the engine.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private string _name;
    private string _tag = "";
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        _name = name;
        ActiveInHierarchy = true;
    }

    public Scene Scene { get; internal set; }

    /// <summary>The engine while the object's scene is live; null for a scene still being built.</summary>
    public Engine? Engine => Scene.Engine;

    public string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (string.Equals(_name, value, StringComparison.Ordinal))
            {
                return;
            }

            var old = _name;
            _name = value;
            Scene.Index.Renamed(this, old);
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= "";
            if (string.Equals(_tag, value, StringComparison.Ordinal))
            {
                return;
            }

            var old = _tag;
            _tag = value;
            Scene.Index.Retagged(this, old);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active. Kept up to date, not computed on each read.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }
    internal long Serial { get; set; }

    public SceneObject? Parent { get; private set; }
    public UiRect Rect { get; } = new();

    /// <summary>Where the last layout pass put the object; null until it has been laid out once.</summary>
    public LayoutState? Placement { get; internal set; }
    /// <summary>A free position in reference units; layout containers place their children themselves.</summary>
    public Vector2 Position { get; set; }

    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>The direct child with exactly this name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return FindPath(name.AsSpan());
    }

    /// <summary>
    /// This object or the first below it with exactly this name, shown or hidden, depth first.
    /// A walk of the whole subtree: for messages and tests, not for a frame's work.
    /// </summary>
    public SceneObject? FindDescendant(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_name == name)
        {
            return this;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i].FindDescendant(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    // Walks the path segment by segment on spans: controllers call this every frame.
    private SceneObject? FindPath(ReadOnlySpan<char> path)
    {
        var current = this;
        while (true)
        {
            var slash = path.IndexOf('/');
            var segment = slash >= 0 ? path[..slash] : path;
            current = current.DirectChild(segment);
            if (current is null || slash < 0)
            {
                return current;
            }

            path = path[(slash + 1)..];
        }
    }

    private SceneObject? DirectChild(ReadOnlySpan<char> name)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            if (name.SequenceEqual(_children[i]._name))
            {
                return _children[i];
            }
        }

        return null;
    }

    public int SiblingIndex
    {
        get => Parent is null ? Scene.Roots.IndexOf(this) : Parent._children.IndexOf(this);
        set
        {
            var list = Parent is null ? Scene.Roots : Parent._children;
            var current = list.IndexOf(this);
            var target = Math.Clamp(value, 0, list.Count - 1);
            if (current == target || current < 0)
            {
                return;
            }

            list.RemoveAt(current);
            list.Insert(target, this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Creates a child object at the end of this object's children.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = Scene.NewObject(name);
        child.AttachTo(this, _children.Count);
        return child;
    }

    /// <summary>Moves this object under another parent (null: a root of its scene), as the last child.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent)
        {
            SetAsLastSibling();
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("an object cannot become its own descendant");
            }
        }

        Detach();
        // A child lives in its parent's scene: moved under an object kept across loads, it is kept too.
        if (parent is not null && parent.Scene != Scene)
        {
            MoveToScene(parent.Scene);
        }

        AttachTo(parent, parent?._children.Count ?? Scene.Roots.Count, recompute: false);
        RefreshHierarchy();
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MoveToScene(scene);
        }
    }

    internal void AttachTo(SceneObject? parent, int index, bool recompute = true)
    {
        Parent = parent;
        if (parent is null)
        {
            Scene.Roots.Insert(index, this);
        }
        else
        {
            parent._children.Insert(index, this);
        }

        if (recompute)
        {
            RecomputeSilently();
        }
    }

    internal void Detach()
    {
        if (Parent is null)
        {
            Scene.Roots.Remove(this);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshHierarchy();
    }

    /// <summary>
    /// Recomputes the cached hierarchy flags below this object, then fires the lifecycle
    /// events parent first: creation for newly active behaviours, resets for hidden ones.
    /// </summary>
    private void RefreshHierarchy()
    {
        // One scratch list per index, used as a stack: a creation step may show or hide
        // other objects, and each nested call works on its own range. No allocation, as
        // games toggle objects every frame.
        var changed = Scene.Index.ActivationScratch;
        var start = changed.Count;
        UpdateFlags(changed);
        var end = changed.Count;
        if (end == start)
        {
            return;
        }

        var nowActive = changed[start].ActiveInHierarchy;
        try
        {
            for (var i = start; i < end; i++)
            {
                var obj = changed[i];
                // Skip objects a nested call has already flipped back (and handled).
                if (obj.ActiveInHierarchy != nowActive || obj.IsDestroyed)
                {
                    continue;
                }

                if (nowActive)
                {
                    obj.Scene.Engine?.Activated(obj);
                }
                else
                {
                    obj.Deactivated();
                }
            }
        }
        finally
        {
            changed.RemoveRange(start, changed.Count - start);
        }
    }

    private void UpdateFlags(List<SceneObject> changed)
    {
        var shouldBe = _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);
        if (shouldBe == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = shouldBe;
        changed.Add(this);
        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i]._activeSelf)
            {
                _children[i].UpdateFlags(changed);
            }
        }
    }

    private void Deactivated()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is AnimationController a)
            {
                a.ResetToDefaults();
            }

            c.OnDeactivated();
        }
    }

    /// <summary>Sets the own flag and recomputes the subtree's flags without lifecycle events (copying).</summary>
    internal void SetActiveSilently(bool active)
    {
        _activeSelf = active;
        RecomputeSilently();
    }

    private void RecomputeSilently()
    {
        ActiveInHierarchy = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].RecomputeSilently();
        }
    }

    internal void AddComponentSilently(Component component) => _components.Add(component);

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public void AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b && ActiveInHierarchy)
        {
            Scene.Engine?.Create(b);
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T Require<T>()
        where T : class
        => GetComponent<T>() ?? throw new InvalidOperationException($"object '{_name}' has no {typeof(T).Name}");

    /// <summary>Destroys the object at the end of the current update phase.</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyPending)
        {
            return;
        }

        DestroyPending = true;
        if (Scene.Engine is { } engine)
        {
            engine.QueueDestroy(this);
        }
        else
        {
            DestroyNow();
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        Detach();
        MarkDestroyed();
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        ActiveInHierarchy = false;
        foreach (var c in _components)
        {
            c.OnDeactivated();
            if (c is Behaviour b)
            {
                b.StopAllSequences();
                b.Removed = true;
            }
        }

        Scene.Index.Remove(this);
        foreach (var child in _children)
        {
            child.MarkDestroyed();
        }
    }

    public override string ToString() => _name;
}
