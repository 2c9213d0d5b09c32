using System.Numerics;
using Kalimat.Platform.Layout;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Scenes;

/// <summary>
/// Runs scenes frame by frame. One frame, in order: a requested scene load completes; input
/// events are delivered; fixed steps catch up with the game clock; frame steps run; waiting
/// sequences resume; posted async continuations run; deferred destroys happen; drawing;
/// sequences waiting for the end of the frame resume.
/// </summary>
public sealed class Engine
{
    /// <summary>Tolerance for comparing accumulated game time with a wait's end.</summary>
    internal const double TimeEpsilon = 1e-5;

    private readonly Dictionary<int, (string Name, SceneBuilder Build)> _scenes = [];
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _startScratch = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Action> _input = [];
    private readonly List<Action> _inputScratch = [];
    private readonly List<SceneObject> _keptDuringBuild = [];
    private readonly FrameSynchronizationContext _syncContext;
    private int? _requestedScene;
    private bool _behavioursRemoved;
    private double _time;
    private double _fixedTime;

    public Engine(PlatformServices services, MainThreadQueue? mainThread = null)
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        MainThread = mainThread ?? new MainThreadQueue();
        _syncContext = new FrameSynchronizationContext(MainThread);
        Sequences = new SequenceRunner(this);
        Persistent = new Scene("KeptAcrossLoads", -1, Index) { Engine = this };
        Layout = new LayoutPass();
        Hits = new HitTester(Layout);
        Focus = new FocusModel(Layout, Hits);
    }

    public PlatformServices Services { get; }
    public MainThreadQueue MainThread { get; }
    public ObjectIndex Index { get; } = new();
    internal SequenceRunner Sequences { get; }

    /// <summary>Objects kept across scene loads live here.</summary>
    public Scene Persistent { get; }
    public Scene? ActiveScene { get; private set; }
    public int ActiveSceneIndex => ActiveScene?.BuildIndex ?? -1;

    /// <summary>Game time at the start of the current frame, in seconds.</summary>
    public float Time => (float)_time;
    internal double TimeExact => _time;
    /// <summary>The previous frame's length, capped at <see cref="MaxDelta"/>.</summary>
    public float DeltaTime { get; private set; }
    public float FixedStep { get; set; } = 0.02f;
    public float MaxDelta { get; set; } = 1f / 3f;
    public long FrameCount { get; private set; }

    /// <summary>Drawing, called right after the layout pass, between the async phase and the end-of-frame phase.</summary>
    public Action? Draw { get; set; }

    /// <summary>The layout of the last drawn frame: what drawing paints and what clicks are hit-tested against.</summary>
    public LayoutPass Layout { get; }

    /// <summary>The open/close transitions and the screen fade, advanced on game time in every frame.</summary>
    public Transitions Transitions { get; } = new();

    /// <summary>What a point meets in the last drawn frame's layout: clicks, Escape, scrolling, aiming.</summary>
    public HitTester Hits { get; }

    /// <summary>Which control has the keyboard focus, and the text field typed text goes to.</summary>
    public FocusModel Focus { get; }

    /// <summary>Raised after a scene's objects have been created and started.</summary>
    public event Action<Scene>? SceneLoaded;

    public void RegisterScene(int buildIndex, string name, SceneBuilder build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _scenes[buildIndex] = (name, build);
    }

    public bool HasScene(int buildIndex) => _scenes.ContainsKey(buildIndex);

    /// <summary>
    /// Runs a registered scene's builder into a detached tree that is never loaded: none of its
    /// objects is created, started, found by name or tag, or counted as live. A host uses it to
    /// warm up ahead of a load it expects (the builder's code, and measuring and rasterising the
    /// scene's text from a layout of the tree). Null when the scene is unknown or its builder
    /// fails (the real load reports that).
    /// </summary>
    public Scene? Rehearse(int buildIndex)
    {
        if (!_scenes.TryGetValue(buildIndex, out var entry))
        {
            return null;
        }

        var scene = new Scene(entry.Name, buildIndex, new ObjectIndex()) { IsLoaded = false };
        try
        {
            entry.Build(scene);
            return scene;
        }
        catch (Exception)
        {
            // Not logged here: the real load runs the same builder and reports its failure once.
            return null;
        }
    }

    /// <summary>Requests a scene load; it completes at the start of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
        {
            Services.Log.Write(LogLevel.Error, "Scene with build index " + buildIndex + " is not registered");
            return;
        }

        _requestedScene = buildIndex;
    }

    public bool SceneLoadPending => _requestedScene.HasValue;

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Scene == Persistent || root.IsDestroyed)
        {
            return;
        }

        if (root.Parent is not null)
        {
            Services.Log.Write(LogLevel.Warning, "Only root objects can be kept across loads: " + root.Name);
            return;
        }

        // Kept while its scene is still being built: it must still be created with that scene.
        if (root.Scene.Engine is null)
        {
            _keptDuringBuild.Add(root);
        }

        root.Detach();
        root.MoveToScene(Persistent);
        root.AttachTo(null, Persistent.Roots.Count);
    }

    /// <summary>The first active object with exactly this name, in the active scene or kept across loads.</summary>
    public SceneObject? Find(string name) => Index.FindActive(name);

    /// <summary>Appends all active objects with the tag to <paramref name="results"/>.</summary>
    public int FindAllByTag(string tag, List<SceneObject> results) => Index.FindActiveByTag(tag, results);

    /// <summary>Copies a template object with its components and subtree under a parent.</summary>
    public SceneObject Copy(SceneObject template, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        var scene = parent?.Scene ?? ActiveScene ?? template.Scene;
        var map = new CopyMap();
        var copy = CloneTree(template, scene, map);
        var wasActive = copy.ActiveSelf;
        // Attach inactive so creation runs once, after the whole copy is wired.
        copy.SetActiveSilently(false);
        copy.AttachTo(parent, parent?.ChildCount ?? scene.Roots.Count);
        CopyComponents(template, copy, map);
        copy.Position = template.Position;
        if (wasActive)
        {
            copy.SetActive(true);
        }

        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, Scene scene, CopyMap map)
    {
        var obj = scene.NewObject(src.Name);
        map.Add(src, obj);
        obj.Tag = src.Tag;
        obj.SetActiveSilently(src.ActiveSelf);
        obj.Rect.AnchorMin = src.Rect.AnchorMin;
        obj.Rect.AnchorMax = src.Rect.AnchorMax;
        obj.Rect.Pivot = src.Rect.Pivot;
        obj.Rect.Position = src.Rect.Position;
        obj.Rect.Size = src.Rect.Size;
        obj.Position = src.Position;
        foreach (var c in src.Components)
        {
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            map.Add(c, copy);
        }

        foreach (var child in src.Children)
        {
            var childCopy = CloneTree(child, scene, map);
            childCopy.AttachTo(obj, obj.ChildCount);
        }

        return obj;
    }

    private static void CopyComponents(SceneObject src, SceneObject dst, CopyMap map)
    {
        foreach (var c in src.Components)
        {
            var copy = map.Map(c);
            copy.Attach(dst);
            copy.CopyFrom(c, map);
            dst.AddComponentSilently(copy);
        }

        for (var i = 0; i < src.ChildCount; i++)
        {
            CopyComponents(src.GetChild(i), dst.GetChild(i), map);
        }
    }

    /// <summary>
    /// Queues a click at a canvas point. In the next input phase it is hit-tested against the
    /// layout the player last saw: the top-most control there takes it (a button is clicked, a
    /// text field is focused); anything else on top blocks it. <paramref name="delivered"/>
    /// hears what the point met and whether a button took the click.
    /// </summary>
    public void QueueClickAt(Vector2 point, Action<Hit, bool>? delivered = null) => _input.Add(() => DeliverClick(point, delivered));

    /// <summary>
    /// Queues a move of the keyboard focus (<see cref="FocusModel.Move"/>) for the next input
    /// phase, against the layout the player last saw. A move ends a text field's typing (Down
    /// goes on into the suggestions under it), and a text field it reaches takes typing.
    /// </summary>
    public void QueueFocus(FocusMove move) => _input.Add(() =>
    {
        if (Focus.LiveField() is not null)
        {
            Focus.Take(null);
        }

        if (Focus.Move(move) && Focus.Focused?.GetComponent<TextField>() is { } field)
        {
            Focus.Take(field);
        }
    });

    /// <summary>
    /// Queues the activation of the focused control: in the next input phase, a click at its aim
    /// point, hit-tested like any other, so it does what a click on it does. With no control
    /// focused (or none that can still hold focus) nothing is clicked.
    /// </summary>
    public void QueueActivate(Action<Hit, bool>? delivered = null) => _input.Add(() =>
    {
        Focus.Refresh();
        if (Focus.Focused is { } control && Hits.AimPoint(control) is { } point)
        {
            DeliverClick(point, delivered);
        }
        else
        {
            delivered?.Invoke(new Hit(HitKind.Nothing, null, null), false);
        }
    });

    private void DeliverClick(Vector2 point, Action<Hit, bool>? delivered)
    {
        var hit = Hits.HitTest(point);
        var ok = false;
        if (hit.Control is { } control && !control.IsDestroyed)
        {
            Focus.Clicked(control);
            if (control.GetComponent<TextField>() is { } field)
            {
                Focus.Take(field);
                ok = true;
            }
            else
            {
                Focus.Take(null);
                ok = control.GetComponent<Button>() is { } b && b.Click();
            }
        }
        else
        {
            Focus.Take(null);
        }

        delivered?.Invoke(hit, ok);
    }

    /// <summary>Queues typed text for the focused text field.</summary>
    public void QueueText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _input.Add(() =>
        {
            if (Focus.LiveField() is { } field)
            {
                field.Insert(text);
            }
        });
    }

    /// <summary>
    /// Queues an editing key for the focused text field: Backspace deletes, Enter and Escape
    /// finish. Escape with no field focused closes the top-most closable panel, as its own
    /// close control would.
    /// </summary>
    public void QueueKey(EditKey key) => _input.Add(() =>
    {
        if (Focus.LiveField() is not { } field)
        {
            if (key == EditKey.Escape)
            {
                CloseTopPanel();
            }

            return;
        }

        if (key == EditKey.Backspace)
        {
            field.DeleteLast();
        }
        else
        {
            Focus.Take(null);
        }
    });

    /// <summary>The back action (a gamepad's back button): what Escape does.</summary>
    public void QueueBack() => QueueKey(EditKey.Escape);

    /// <summary>
    /// Queues the activation of the primary control of what is on top (a gamepad's Start): focus
    /// moves to the control its <see cref="StartFocus"/> mark names and it is clicked there, as
    /// <see cref="QueueActivate"/> does. Nothing happens when no shown mark names one.
    /// </summary>
    public void QueuePrimary(Action<Hit, bool>? delivered = null) => _input.Add(() =>
    {
        Focus.Refresh();
        if (Focus.Primary is { } primary && Focus.Set(primary) && Hits.AimPoint(primary) is { } point)
        {
            DeliverClick(point, delivered);
        }
        else
        {
            delivered?.Invoke(new Hit(HitKind.Nothing, null, null), false);
        }
    });

    private void CloseTopPanel()
    {
        if (Hits.TopClosable() is { Close: { } close, AttachedObject: { ActiveInHierarchy: true, IsDestroyed: false } })
        {
            close();
        }
    }

    /// <summary>
    /// Queues a click delivered straight to an object's button, without hit-testing: for tests of
    /// the framework's own rules. Game input always goes through <see cref="QueueClickAt"/>.
    /// </summary>
    internal void QueueClick(SceneObject target, Action<bool>? delivered = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        _input.Add(() =>
        {
            var ok = !target.IsDestroyed && target.GetComponent<Button>() is { } b && b.Click();
            delivered?.Invoke(ok);
        });
    }

    /// <summary>Queues any input event (key press, text typed) for the next input phase.</summary>
    public void QueueInput(Action inputEvent)
    {
        ArgumentNullException.ThrowIfNull(inputEvent);
        _input.Add(inputEvent);
    }

    /// <summary>
    /// Runs one frame that advances the game clock by <paramref name="deltaSeconds"/> (capped at
    /// MaxDelta). A logic-only frame (<paramref name="draw"/> false) runs every phase but the
    /// layout pass and drawing.
    /// </summary>
    public void Step(float deltaSeconds, bool draw = true)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_syncContext);
        try
        {
            FrameCount++;
            DeltaTime = Math.Clamp(deltaSeconds, 0f, MaxDelta);
            _time += DeltaTime;

            // 1. Scene load requested in the previous frame.
            if (_requestedScene is { } index)
            {
                _requestedScene = null;
                CompleteLoad(index);
            }

            // 2. Input events.
            _inputScratch.AddRange(_input);
            _input.Clear();
            foreach (var e in _inputScratch)
            {
                Guard(e, "Input event failed: ");
            }

            _inputScratch.Clear();

            // 3. Fixed steps, catching up with the game clock.
            RunPendingStarts();
            var maxSteps = (int)Math.Max(1, Math.Floor(MaxDelta / FixedStep + 1e-6));
            var steps = 0;
            while (_fixedTime + FixedStep <= _time + TimeEpsilon && steps < maxSteps)
            {
                _fixedTime += FixedStep;
                steps++;
                ForEachBehaviour(static b => b.OnFixedStep());
            }

            if (steps == maxSteps && _fixedTime + FixedStep <= _time)
            {
                _fixedTime = _time;
            }

            // 4. Frame steps.
            RunPendingStarts();
            ForEachBehaviour(static b => b.OnFrame());

            // 5. Timed sequences.
            Sequences.ResumeWaiting();

            // 6. Async continuations.
            MainThread.RunPending(Services.Log);
            FlushDestroys();

            // Transitions move on game time, in logic-only frames too.
            Transitions.Advance(this, DeltaTime);

            // 7. Layout and drawing.
            if (draw)
            {
                Layout.Run(this);
                Focus.Refresh();

                Draw?.Invoke();
            }

            // 8. End of frame.
            Sequences.ResumeEndOfFrame();
            FlushDestroys();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void ForEachBehaviour(Action<Behaviour> step)
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Removed || !b.Started || !b.Enabled || !b.Object.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                step(b);
            }
            catch (Exception ex)
            {
                Services.Log.Write(LogLevel.Error, b.GetType().Name + " failed: " + ex);
            }
        }
    }

    private void Guard(Action action, string label)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Services.Log.Write(LogLevel.Error, label + ex);
        }
    }

    /// <summary>
    /// Ends the run: the active scene unloads and the objects kept across loads are
    /// destroyed, so every class-wide instance counts as absent afterwards.
    /// </summary>
    public void Shutdown()
    {
        Services.Prefs.Flush();
        UnloadActive();
        Persistent.IsLoaded = false;
        foreach (var root in Persistent.Roots.ToArray())
        {
            root.MarkDestroyed();
        }

        Persistent.Roots.Clear();
        CompactBehaviours();
    }

    private void UnloadActive()
    {
        if (ActiveScene is { } old)
        {
            old.IsLoaded = false;
            foreach (var root in old.Roots.ToArray())
            {
                root.MarkDestroyed();
            }

            old.Roots.Clear();
            _behavioursRemoved = true;
            _destroyQueue.RemoveAll(o => o.IsDestroyed);
        }
    }

    private void CompleteLoad(int index)
    {
        Services.Prefs.Flush();
        UnloadActive();
        CompactBehaviours();
        var (name, build) = _scenes[index];
        var scene = new Scene(name, index, Index);
        build(scene);
        scene.Engine = this;
        ActiveScene = scene;

        // Every creation step of the new scene runs before any start step.
        var roots = scene.Roots.ToArray();
        var kept = _keptDuringBuild.ToArray();
        _keptDuringBuild.Clear();
        foreach (var root in kept)
        {
            CreateTree(root);
        }

        foreach (var root in roots)
        {
            CreateTree(root);
        }

        RunPendingStarts();
        Layout.SceneBuilt(this);
        SceneLoaded?.Invoke(scene);
    }

    private void CreateTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        Activated(obj);
        for (var i = 0; i < obj.ChildCount; i++)
        {
            CreateTree(obj.GetChild(i));
        }
    }

    /// <summary>
    /// Creation steps of an object that has just become active in the hierarchy; a transition set
    /// while it was hidden (or while its scene was built) starts moving.
    /// </summary>
    internal void Activated(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
            {
                Create(b);
            }
            else if (comps[i] is AnimationController a && (a.InMotion || a.HasFadeTrigger))
            {
                Transitions.Track(a);
            }
        }
    }

    internal void Create(Behaviour b)
    {
        if (b.Created || b.Removed)
        {
            return;
        }

        b.Created = true;
        _behaviours.Add(b);
        _pendingStart.Add(b);
        try
        {
            b.OnCreate();
        }
        catch (Exception ex)
        {
            Services.Log.Write(LogLevel.Error, b.GetType().Name + " failed while being created: " + ex);
        }
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startScratch.AddRange(_pendingStart);
            _pendingStart.Clear();
            var progressed = false;
            foreach (var b in _startScratch)
            {
                if (b.Removed || b.Started)
                {
                    continue;
                }

                if (!b.Object.ActiveInHierarchy)
                {
                    // Hidden again before it started: it starts when next shown and stepped.
                    _pendingStart.Add(b);
                    continue;
                }

                b.Started = true;
                progressed = true;
                try
                {
                    b.OnStart();
                }
                catch (Exception ex)
                {
                    Services.Log.Write(LogLevel.Error, b.GetType().Name + " failed while starting: " + ex);
                }
            }

            _startScratch.Clear();
            if (!progressed)
            {
                break;
            }
        }
    }

    internal void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    private void FlushDestroys()
    {
        if (_destroyQueue.Count == 0)
        {
            if (_behavioursRemoved)
            {
                CompactBehaviours();
            }

            return;
        }

        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            _destroyQueue[i].DestroyNow();
        }

        _destroyQueue.Clear();
        CompactBehaviours();
    }

    private void CompactBehaviours()
    {
        _behaviours.RemoveAll(static b => b.Removed);
        _pendingStart.RemoveAll(static b => b.Removed);
        _behavioursRemoved = false;
    }
}
