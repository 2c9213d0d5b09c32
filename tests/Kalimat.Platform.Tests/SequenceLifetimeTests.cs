/*
 * Checks which events end a running sequence for good and which leave it running: hiding,
 * destroying, unloading, disabling, or an exception in its body. The tests start sequences on a
 * probe that sits on a child object, change that object or its parent, step some frames, and read
 * a counter or the world's trace. StartSequence runs the body at once up to its first yield, so a
 * ticker's counter already stands at 1 before the first step. Several tests show the object again
 * afterwards, because a stopped sequence must not pick up where it left off.
 */
using System.Collections;

namespace Kalimat.Platform.Tests;

public sealed class SequenceLifetimeTests
{
    private sealed class Rig
    {
        public Rig()
        {
            // The unload case switches to scene 1, so it has to be registered before any test body
            // runs.
            World.Engine.RegisterScene(1, "Other", scene => scene.Create("Elsewhere"));
            World.LoadQuiet(scene =>
            {
                Parent = scene.Create("Parent");
                Owner = scene.Create("Owner", Parent);
                Probe = World.AddProbe(Owner);
                Probe.TraceFrames = false;
            });
        }

        /// <summary>
        /// Set before the constructor body, which already uses it; the other properties are filled
        /// in by the LoadQuiet callback.
        /// </summary>
        public SceneWorld World { get; } = new();
        public SceneObject Parent { get; private set; } = null!;
        public SceneObject Owner { get; private set; } = null!;
        public Probe Probe { get; private set; } = null!;
    }

    [Theory]
    // how the sequence's owner goes away, ticks still made in the frame that follows
    [InlineData("hide own object", 0)]
    [InlineData("hide parent", 0)]
    [InlineData("destroy object", 1)] // still there until the end of that frame's update phase
    [InlineData("destroy parent", 1)]
    [InlineData("unload scene", 0)]
    public void ASequenceStopsForGoodWhenItsObjectIsHiddenOrDestroyedOrItsSceneUnloads(string how, int ticksAfter)
    {
        var r = new Rig();
        var ticks = new Counter();
        var s = r.Probe.StartSequence(r.Probe.Ticker(ticks))!;
        r.World.Step(frames: 2);
        // This is 3: one tick at the start and one in each of the two frames.
        var before = ticks.Value;

        switch (how)
        {
            case "hide own object": r.Owner.SetActive(false); break;
            case "hide parent": r.Parent.SetActive(false); break;
            case "destroy object": r.Owner.Destroy(); break;
            case "destroy parent": r.Parent.Destroy(); break;
            case "unload scene": r.World.Engine.LoadScene(1); break;
        }

        r.World.Step(frames: 3);
        // Showing the objects again would let a merely paused sequence tick on. With "destroy
        // object" the total must stay at 3 + 1 = 4 through all six frames.
        r.Owner.SetActive(true);
        r.Parent.SetActive(true);
        r.World.Step(frames: 3);

        Assert.Equal(before + ticksAfter, ticks.Value);
        Assert.True(s.IsStopped);
    }

    /// <summary>
    /// The wait comes from a delegate so that it is created inside the running body, in the frame
    /// under test, and not when the test is set up.
    /// </summary>
    private static IEnumerator WaitThen(Func<object?> wait, Counter resumed)
    {
        yield return wait();
        resumed.Value++;
    }

    public static TheoryData<string> WaitKinds => ["frame", "seconds", "until", "other sequence", "end of frame"];

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void HidingStopsASequenceWhateverItWaitsFor(string kind)
    {
        var r = new Rig();
        var resumed = new Counter();
        // Runs on the same probe, so hiding the object stops it too; the waiter must not take that
        // stop for a finish and resume.
        var other = r.Probe.StartSequence(r.Probe.Ticker(new Counter()))!;
        var holds = false;
        Func<object?> wait = kind switch
        {
            "frame" => () => null,
            "seconds" => () => Wait.Seconds(0.01f),
            "until" => () => Wait.Until(() => holds),
            "other sequence" => () => other,
            _ => () => Wait.EndOfFrame,
        };
        // Hide during drawing: after a same-frame wait began, before the end of the frame.
        r.World.Engine.Draw = () =>
        {
            if (r.World.Engine.FrameCount == 3)
            {
                r.Owner.SetActive(false);
            }
        };

        // Loading has used up frame 1, so this is frame 2. The next step is frame 3, where the
        // hook starts the sequence and Draw then hides the object.
        r.World.Step();
        r.Probe.OnFrameHook = b =>
        {
            if (b.Frames == 3)
            {
                b.StartSequence(WaitThen(wait, resumed));
            }
        };
        r.World.Step();
        // Met only after the hide, so an "until" wait that had survived would resume in the frames
        // below.
        holds = true;
        r.Owner.SetActive(true);
        r.World.Step(frames: 3);

        Assert.Equal(0, resumed.Value);
    }

    [Fact]
    public void DisablingOnlyTheBehaviourKeepsItsSequencesRunning()
    {
        var r = new Rig();
        var ticks = new Counter();
        r.Probe.StartSequence(r.Probe.Ticker(ticks));
        r.Probe.Enabled = false;
        var frames = r.Probe.Frames;

        r.World.Step(frames: 4);

        // One tick at the start plus four frames. The probe's own frame count stands still
        // meanwhile, which shows that disabling did take effect.
        Assert.Equal(5, ticks.Value);
        Assert.Equal(frames, r.Probe.Frames);
    }

    [Theory]
    [InlineData("own object hidden")]
    [InlineData("parent hidden")]
    [InlineData("destroyed")]
    public void StartingASequenceOnAnInactiveObjectLogsAWarningAndRunsNothing(string state)
    {
        var r = new Rig();
        switch (state)
        {
            case "own object hidden": r.Owner.SetActive(false); break;
            case "parent hidden": r.Parent.SetActive(false); break;
            // The extra step lets the destruction complete, since a destroyed object lives on into
            // the next frame's update phase.
            case "destroyed": r.Owner.Destroy(); r.World.Step(); break;
        }

        var ran = new Counter();
        var s = r.Probe.StartSequence(r.Probe.Ticker(ran));
        r.World.Step(frames: 2);

        // A refused start returns null and does not run even the part before the first yield, so
        // the counter stays at 0.
        Assert.Null(s);
        Assert.Equal(0, ran.Value);
        var warning = Assert.Single(r.World.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("'Owner'", warning.Text, StringComparison.Ordinal);
    }

    private static IEnumerator HideSelf(SceneObject obj, List<string> trace)
    {
        trace.Add("before hide");
        obj.SetActive(false);
        trace.Add("after hide, same step");
        yield return null;
        trace.Add("never");
    }

    [Fact]
    public void ASequenceThatHidesItsOwnObjectFinishesItsCurrentStepThenStops()
    {
        var r = new Rig();
        // The default drawing writes "draw" to the same trace, which would break the exact
        // comparison below.
        r.World.Engine.Draw = null;

        // The hide happens inside this call, yet a sequence object still comes back, and its
        // IsStopped can be read.
        var s = r.Probe.StartSequence(HideSelf(r.Owner, r.World.Trace))!;
        r.Owner.SetActive(true);
        r.World.Step(frames: 2);

        Assert.Equal(["before hide", "after hide, same step"], r.World.Trace);
        Assert.True(s.IsStopped);
    }

    [Fact]
    public void AFailingSequenceIsLoggedAndStoppedAndOthersGoOn()
    {
        var r = new Rig();
        var ticks = new Counter();
        // Started before the ticker, so its failure must not keep a later sequence in the same
        // phase from running: 1 + 3 frames = 4 ticks.
        var broken = r.Probe.StartSequence(Throws())!;
        r.Probe.StartSequence(r.Probe.Ticker(ticks));

        r.World.Step(frames: 3);

        Assert.True(broken.IsStopped);
        Assert.Equal(4, ticks.Value);
        Assert.Single(r.World.Log.Errors);
    }

    private static IEnumerator Throws()
    {
        // Yielding first moves the exception out of StartSequence and into a later frame, where
        // the engine is the one resuming the body.
        yield return null;
        throw new InvalidOperationException("sequence failed");
    }
}
