/*
 * Specifies when scene objects and their behaviours come to life, take part in frames and go away.
 * Most tests build a small scene through SceneWorld, change it from outside or from a probe's
 * frame hook, step the engine and compare the shared trace. Creation happens inside the call that
 * first makes an object active, start waits for the next frame's start phase, and destruction and
 * scene loads are deferred. The last test covers how a task started by a behaviour reports its
 * failure. LoadQuiet runs a frame of its own, so a hook that waits for Frames == 2 acts in the
 * first frame stepped afterwards.
 */
namespace Kalimat.Platform.Tests;

public sealed class SceneLifecycleTests
{
    [Fact]
    public void LoadingRunsEveryCreationStepBeforeAnyStartStep()
    {
        var w = new SceneWorld();
        w.Load(0, scene =>
        {
            var root = scene.Create("Root");
            w.AddProbe(root);
            w.AddProbe(scene.Create("Child", root));
            w.AddProbe(scene.Create("Second"));
        });

        // All creation lines come before the first start line, so a start step may rely on other
        // objects of its scene having been created, whatever their order.
        Assert.Equal(
            ["create Root", "create Child", "create Second", "start Root", "start Child", "start Second", "frame Root", "frame Child", "frame Second", "draw"],
            w.Trace);
    }

    [Fact]
    public void ABehaviourHiddenAtLoadIsCreatedWhenFirstShownAndStartsBeforeItsFirstFrameStep()
    {
        var w = new SceneWorld();
        SceneObject late = null!;
        w.LoadQuiet(scene =>
        {
            var parent = scene.Create("Parent");
            // Only the parent is switched off. The child's own flag stays on, yet being inactive
            // through an ancestor is enough to hold back its creation.
            parent.SetActive(false);
            late = scene.Create("Late", parent);
            w.AddProbe(late);
        });
        w.Step(frames: 3);
        Assert.DoesNotContain(w.Trace, t => t.EndsWith("Late", StringComparison.Ordinal));
        w.Trace.Clear();

        w.Trace.Add("show");
        late.Parent!.SetActive(true);
        w.Trace.Add("shown");
        w.Step();
        // Hiding and showing again must not repeat the creation or start step; the last frame
        // therefore traces only "frame Late" and the draw.
        late.Parent.SetActive(false);
        late.Parent.SetActive(true);
        w.Step();

        // Created inside the call that showed it, once; started before its first frame step.
        Assert.Equal(["show", "create Late", "shown", "start Late", "frame Late", "draw", "frame Late", "draw"], w.Trace);
    }

    [Fact]
    public void AnObjectShownDuringAFrameStepIsCreatedInsideThatCallAndSteppedFromTheNextFrame()
    {
        var w = new SceneWorld();
        SceneObject late = null!;
        w.LoadQuiet(scene =>
        {
            var shower = w.AddProbe(scene.Create("Shower"));
            late = scene.Create("Late");
            late.SetActive(false);
            w.AddProbe(late);
            shower.OnFrameHook = p =>
            {
                if (p.Frames == 2)
                {
                    // The start phase of this frame is already over, so Late gets neither a start
                    // nor a frame step until the next one. There "start Late" precedes even
                    // Shower's frame step, because pending starts run before any frame step.
                    late.SetActive(true);
                    w.Trace.Add("after show");
                }
            };
        });

        w.Step(frames: 2);

        Assert.Equal(["frame Shower", "create Late", "after show", "draw", "start Late", "frame Shower", "frame Late", "draw"], w.Trace);
    }

    [Fact]
    public void ACopyMadeDuringAFrameIsCreatedInsideTheCopyCallAndStartedBeforeItsFirstFrameStep()
    {
        var w = new SceneWorld();
        SceneObject template = null!;
        w.LoadQuiet(scene =>
        {
            template = scene.Create("Tile");
            // Hidden before the load creates anything, so the template itself never writes to the
            // trace.
            template.SetActive(false);
            w.AddProbe(template);
            var spawner = w.AddProbe(scene.Create("Spawner"));
            spawner.TraceFrames = false;
            spawner.OnFrameHook = p =>
            {
                if (p.Frames == 2)
                {
                    w.Trace.Add("copying");
                    var copy = p.Host.Copy(template, null);
                    // The copy takes over the template's hidden state, so this is what makes it
                    // active and creates it, before "copied" is written. It also keeps the name
                    // Tile, which is why the expected lines carry that name.
                    copy.SetActive(true);
                    w.Trace.Add("copied");
                }
            };
        });

        w.Step(frames: 2);

        Assert.Equal(["copying", "create Tile", "copied", "draw", "start Tile", "frame Tile", "draw"], w.Trace);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheUpdatePhase()
    {
        var w = new SceneWorld();
        SceneObject parent = null!, victim = null!;
        Probe victimProbe = null!;
        var counter = new Counter();
        w.LoadQuiet(scene =>
        {
            parent = scene.Create("Parent");
            victim = scene.Create("Victim", parent);
            victimProbe = w.AddProbe(victim);
            victimProbe.TraceFrames = false;
            var killer = w.AddProbe(scene.Create("Killer"));
            killer.TraceFrames = false;
            killer.OnFrameHook = p =>
            {
                if (p.Frames == 2)
                {
                    victim.Destroy();
                    // Runs in the async phase of the frame that destroyed the victim, where it
                    // must still be live, findable and attached. Code that runs later in the
                    // update can thus go on using an object destroyed earlier in it.
                    p.Host.MainThread.Post(() => w.Trace.Add("async: live " + Live.Is(victim) + ", found " + (p.Host.Find("Victim") == victim) + ", child " + parent.Children.Contains(victim)));
                }
            };
        });
        // Gives the victim a running sequence as well, so the test can tell that destruction stops
        // sequences and not just frame steps.
        victimProbe.StartSequence(victimProbe.Ticker(counter));
        // Replaces the world's own draw trace. By the time of drawing, the removal has to be
        // complete in all three respects.
        w.Engine.Draw = () => w.Trace.Add("draw: live " + Live.Is(victim) + ", found " + (w.Engine.Find("Victim") is not null) + ", child " + parent.Children.Contains(victim));

        w.Step();
        // Read after the frame of the destruction, since the victim may still have run in it. Only
        // the three later frames must add nothing.
        var ticksAfterDestroy = counter.Value;
        var framesAfterDestroy = victimProbe.Frames;
        w.Step(frames: 3);

        // Later frames draw too and add their own lines, so just the first two are compared.
        Assert.Equal(["async: live True, found True, child True", "draw: live False, found False, child False"], w.Trace.Take(2));
        Assert.True(victim.IsDestroyed);
        Assert.Null(victim.Parent);
        Assert.False(Live.Is(victimProbe));
        Assert.Equal(ticksAfterDestroy, counter.Value);
        Assert.Equal(framesAfterDestroy, victimProbe.Frames);
    }

    [Fact]
    public void ASceneLoadRequestedInAFrameCompletesAtTheStartOfTheNextAndKeepsObjectsKeptAcrossLoads()
    {
        var w = new SceneWorld();
        SceneObject kept = null!, old = null!;
        var keptTicks = new Counter();
        // Registered up front, since the load is requested by index from inside a frame.
        w.Engine.RegisterScene(1, "Next", scene => w.AddProbe(scene.Create("New")));
        w.LoadQuiet(scene =>
        {
            kept = scene.Create("Kept");
            old = scene.Create("Old");
            var requester = w.AddProbe(old);
            requester.TraceFrames = false;
            requester.OnFrameHook = p =>
            {
                if (p.Frames == 2)
                {
                    // Only a request: the frame goes on with the current scene, and the
                    // requester's own object stays live to the end of it.
                    p.Host.LoadScene(1);
                }
            };
        });
        var keeper = w.AddProbe(kept);
        keeper.TraceFrames = false;
        w.Engine.KeepAcrossLoads(kept);
        keeper.StartSequence(keeper.Ticker(keptTicks));

        w.Step();
        // The frame that asked for the load has finished, and the old scene is still the active
        // one.
        Assert.Equal(0, w.Engine.ActiveSceneIndex);
        Assert.True(Live.Is(old));
        w.Trace.Clear();
        var ticksBefore = keptTicks.Value;

        w.Step();

        Assert.Equal(1, w.Engine.ActiveSceneIndex);
        Assert.Equal(["create New", "start New", "frame New", "draw"], w.Trace);
        Assert.False(Live.Is(old));
        Assert.True(old.IsDestroyed);
        Assert.True(Live.Is(keeper));
        Assert.Same(kept, w.Engine.Find("Kept"));
        // The kept object's sequence resumes exactly once in the load frame: the change of scene
        // neither drops it nor restarts it nor advances it twice.
        Assert.Equal(ticksBefore + 1, keptTicks.Value);
        // Two loads have completed by now, the first one inside LoadQuiet, and two flushes are
        // expected.
        Assert.Equal(2, w.Prefs.Flushes);
    }

    [Fact]
    public void AnObjectKeptAcrossLoadsDuringItsSceneBuildIsStillCreated()
    {
        var w = new SceneWorld();
        Probe keptProbe = null!;
        w.Load(0, scene =>
        {
            var kept = scene.Create("Kept");
            keptProbe = w.AddProbe(kept);
            // Called while the builder is still running, before any object of the scene has been
            // created. Moving the object out of the scene's care must not lose its pending
            // creation.
            w.Engine.KeepAcrossLoads(kept);
        });

        Assert.Equal(["create Kept", "start Kept", "frame Kept", "draw"], w.Trace);
        Assert.True(Live.Is(keptProbe));
    }

    [Fact]
    public void LiveIsFalseForNothingForDestroyedObjectsAndForObjectsOfAnUnloadedScene()
    {
        var w = new SceneWorld();
        SceneObject pending = null!, destroyed = null!, unloaded = null!;
        w.Engine.RegisterScene(1, "Next", scene => scene.Create("Other"));
        w.LoadQuiet(scene =>
        {
            pending = scene.Create("Pending");
            destroyed = scene.Create("Destroyed");
            unloaded = scene.Create("Unloaded");
        });

        destroyed.Destroy();
        w.Step();
        // No frame follows before the checks, so this object is marked for destruction but not yet
        // gone, and counts as live.
        pending.Destroy();

        // The casts choose between the overloads for objects and components; a bare null would fit
        // both.
        Assert.False(Live.Is((SceneObject?)null));
        Assert.False(Live.Is((Component?)null));
        // A component that was never added to an object isn't live either.
        Assert.False(Live.Is(new Probe()));
        Assert.False(Live.Is(destroyed));
        Assert.True(Live.Is(pending));
        Assert.True(Live.Is(unloaded));

        w.Engine.LoadScene(1);
        w.Step();

        Assert.False(Live.Is(unloaded));
        Assert.False(Live.Is(pending));
    }

    private sealed class Singleton : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a scene and still points at the old scene's object when the next
        /// one is created.
        /// </summary>
        public static Singleton? instance;

        protected internal override void OnCreate()
        {
            // Live.Is is false for null and also for an object whose scene was unloaded. A plain
            // null test would keep the stale reference, and a reloaded scene could never register
            // its own object.
            if (!Live.Is(instance))
            {
                instance = this;
            }
        }
    }

    [Fact]
    public void TheInstancePatternRegistersTheFirstObjectAndTheReloadedScenesObject()
    {
        var w = new SceneWorld();
        Singleton first = null!, second = null!;
        w.LoadQuiet(scene =>
        {
            first = scene.Create("A").AddComponent<Singleton>();
            second = scene.Create("B").AddComponent<Singleton>();
        });
        // B was created second and found a live instance, so it left the field alone.
        Assert.Same(first, Singleton.instance);

        Singleton reloaded = null!;
        // Registering index 0 again replaces its builder, which lets the test get hold of the
        // object made by the reload.
        w.Engine.RegisterScene(0, "Again", scene => reloaded = scene.Create("A").AddComponent<Singleton>());
        w.Engine.LoadScene(0);
        w.Step();

        // This holds only if the old scene is no longer live when the new scene's creation steps
        // run.
        Assert.Same(reloaded, Singleton.instance);
        Assert.NotSame(second, reloaded);
    }

    [Fact]
    public void AnErrorInOneBehavioursStepIsLoggedAndTheFrameGoesOn()
    {
        var w = new SceneWorld();
        w.LoadQuiet(scene =>
        {
            // The probe traces its frame before it calls the hook, so "frame Broken" appears
            // although the step then throws. Fine must still get its turn.
            w.AddProbe(scene.Create("Broken")).OnFrameHook = _ => throw new InvalidOperationException("boom");
            w.AddProbe(scene.Create("Fine"));
        });
        w.Engine.MainThread.Post(() => throw new InvalidOperationException("async boom"));
        // Queued behind the failing post, to show that one exception doesn't empty the rest of the
        // queue.
        w.Engine.MainThread.Post(() => w.Trace.Add("second post"));

        w.Step();

        // LoadQuiet clears the trace but not the log, so the error of the load frame is still
        // there to be counted below.
        Assert.Equal(["frame Broken", "frame Fine", "second post", "draw"], w.Trace);
        // One failing step in the load frame, one in this frame, and the failing continuation.
        Assert.Equal(3, w.Log.Errors.Count());
        Assert.Contains(w.Log.Errors, e => e.Contains("async boom", StringComparison.Ordinal));
    }

    [Fact]
    public void ABehaviourShownAndHiddenBeforeItsStartStartsWhenNextActive()
    {
        var w = new SceneWorld();
        SceneObject obj = null!;
        w.LoadQuiet(scene =>
        {
            obj = scene.Create("Blink");
            obj.SetActive(false);
            w.AddProbe(obj);
        });

        obj.SetActive(true);
        // Hidden again before a frame could start it. The creation has happened and won't be
        // repeated, while the start stays pending through the two empty frames.
        obj.SetActive(false);
        w.Step(frames: 2);
        obj.SetActive(true);
        w.Step();

        Assert.Equal(["create Blink", "draw", "draw", "start Blink", "frame Blink", "draw"], w.Trace);
    }

    /// <summary>
    /// Ways for a task to end, seen from the moment it is handed to the behaviour: one has already
    /// failed by then, the others finish afterwards.
    /// </summary>
    public enum TaskEnd
    {
        Succeeds,
        FailedBeforeStart,
        FailsLater,
        IsCancelled,
    }

    [Theory]
    [InlineData(TaskEnd.Succeeds, null)]
    [InlineData(TaskEnd.FailedBeforeStart, "Work failed: System.InvalidOperationException: early")]
    [InlineData(TaskEnd.FailsLater, "Work failed: System.InvalidOperationException: late")]
    [InlineData(TaskEnd.IsCancelled, "Work failed: System.Threading.Tasks.TaskCanceledException")]
    public void A_task_a_behaviour_starts_logs_its_failure_however_it_ends(TaskEnd end, string? logged)
    {
        var w = new SceneWorld();
        Starter starter = null!;
        w.LoadQuiet(scene => starter = scene.Create("Starter").AddComponent<Starter>());
        var work = new TaskCompletionSource();
        // Faults the task before it is handed over, so the failure has to be noticed without any
        // later completion.
        if (end == TaskEnd.FailedBeforeStart)
        {
            work.SetException(new InvalidOperationException("early"));
        }

        starter.Start(work.Task);
        switch (end)
        {
            case TaskEnd.Succeeds:
                work.SetResult();
                break;
            case TaskEnd.FailsLater:
                work.SetException(new InvalidOperationException("late"));
                break;
            // Cancellation is expected to be logged like a failure, not passed over as a quiet
            // end.
            case TaskEnd.IsCancelled:
                work.SetCanceled();
                break;
        }

        // Gives a continuation that was posted to the main thread a frame to run in before the log
        // is read.
        w.Step();

        if (logged is null)
        {
            Assert.Empty(w.Log.Lines);
        }
        else
        {
            // Compares the beginning only, because an exception's full text may go on after the
            // type and message. Single also rules out a failure that is logged twice.
            Assert.StartsWith(logged, Assert.Single(w.Log.Errors), StringComparison.Ordinal);
        }
    }

    private sealed class Starter : Behaviour
    {
        /// <summary>
        /// The text given here is the prefix expected in front of the exception, as in "Work
        /// failed: System.InvalidOperationException: early".
        /// </summary>
        public void Start(Task task) => StartTask(task, "Work failed");
    }
}
