/*
 * Pins down the exact frame, and the phase within it, in which each kind of wait resumes a
 * sequence. The traces show the order in a frame: the probe's frame hook, then waiting sequences,
 * then drawing, then end-of-frame waits. Loading uses up frame 1, so a hook that tests for frame 2
 * fires in the first step. Small iterator methods record their progress in the world's trace or a
 * list, and the tests compare that record with the expected order or frame numbers.
 */
using System.Collections;

namespace Kalimat.Platform.Tests;

public sealed class SequenceWaitTests
{
    private static (SceneWorld World, Probe Probe) World()
    {
        var w = new SceneWorld();
        Probe p = null!;
        w.LoadQuiet(scene => p = w.AddProbe(scene.Create("P")));
        // With this off, "frame" entries come only from the hooks the tests install, so the traces
        // can be compared exactly.
        p.TraceFrames = false;
        return (w, p);
    }

    private static IEnumerator TwoParts(List<string> trace)
    {
        trace.Add("first part");
        yield return null;
        trace.Add("second part");
    }

    [Fact]
    public void StartingRunsTheBodyAtOnceUpToItsFirstWait()
    {
        var (w, p) = World();

        var s = p.StartSequence(TwoParts(w.Trace));
        w.Trace.Add("returned");
        w.Step();

        Assert.NotNull(s);
        // "first part" precedes "returned" because the body runs inside StartSequence; the rest
        // runs in the next frame, before drawing.
        Assert.Equal(["first part", "returned", "second part", "draw"], w.Trace);
        Assert.True(s.IsFinished);
    }

    private static IEnumerator SecondWaits(Engine engine, float seconds, List<long> resumedAt)
    {
        for (var i = 0; i < 3; i++)
        {
            yield return Wait.Seconds(seconds);
            // Stores absolute frame numbers; the test subtracts the starting frame to get the
            // offsets listed in its data.
            resumedAt.Add(engine.FrameCount);
        }
    }

    /// <summary>
    /// Each wait counts from the frame in which it began. With 0.3 s frames, three frames give 0.9
    /// s and four give 1.2 s, so a 1 s wait takes 4 frames. Carrying the surplus over would give 4,
    /// 7, 10 instead of 4, 8, 12.
    /// </summary>
    [Theory]
    // frame length, seconds per wait, frames (after the start) at which each of three chained waits resumes
    [InlineData(0.3f, 1f, new long[] { 4, 8, 12 })] // 1.2 s per wait: the 0.2 s left over is not carried
    [InlineData(0.1f, 0.3f, new long[] { 3, 6, 9 })] // a sum of float frame lengths just short of the end still counts
    [InlineData(1f / 60f, 1f, new long[] { 60, 120, 180 })]
    [InlineData(0.25f, 0.6f, new long[] { 3, 6, 9 })]
    [InlineData(0.02f, 0f, new long[] { 1, 2, 3 })] // a zero wait still waits one frame
    public void SecondWaitsAreQuantisedToFramesAndCarryNoLeftoverTime(float frame, float seconds, long[] expected)
    {
        var (w, p) = World();
        var resumedAt = new List<long>();
        var start = w.Engine.FrameCount;

        p.StartSequence(SecondWaits(w.Engine, seconds, resumedAt));
        // Two frames beyond the last expected one, so a wait that resumes slightly late shows up
        // as a wrong number rather than a missing one.
        w.Step(frame, (int)expected[^1] + 2);

        Assert.Equal(expected, resumedAt.Select(f => f - start));
    }

    [Fact]
    public void AWaitUntilIsTestedOncePerFrameAndNeverInTheFrameThatStartedIt()
    {
        var (w, p) = World();
        var tests = 0;
        var holds = false;
        // Starts a second sequence from within frame 2, before that frame's sequence phase, to
        // show that its condition is first tested in frame 3.
        p.OnFrameHook = b =>
        {
            w.Trace.Add("frame");
            if (b.Frames == 2)
            {
                b.StartSequence(UntilThen(() => { tests++; return true; }, w.Trace));
            }
        };
        // Adds 100 per test while the hook's sequence adds 1, so one number counts both: 201 means
        // two tests here and one there.
        var waiting = p.StartSequence(UntilThen(() => { tests += 100; return holds; }, w.Trace));

        w.Step(frames: 2);
        Assert.Equal(["frame", "draw", "frame", "resumed", "draw"], w.Trace);
        Assert.Equal(1 + 200, tests);

        w.Step(frames: 3);
        Assert.Equal(1 + 500, tests);
        holds = true;
        w.Step(frames: 2);
        // Two frames but only one more test: the first finds the condition true and finishes the
        // sequence, so the second has nothing to test.
        Assert.Equal(1 + 600, tests);
        Assert.True(waiting!.IsFinished);
    }

    private static IEnumerator UntilThen(Func<bool> condition, List<string> trace)
    {
        yield return Wait.Until(condition);
        trace.Add("resumed");
    }

    public static TheoryData<string> FrameWaits => ["null", "NextFrame"];

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void AOneFrameWaitResumesInTheNextFramesSequencePhase(string how)
    {
        var (w, p) = World();
        // The hook runs ahead of the sequence phase of frame 2, so a wait that did not skip its
        // own frame would put "resumed" before the first "draw".
        p.OnFrameHook = b =>
        {
            w.Trace.Add("frame " + b.Frames);
            if (b.Frames == 2)
            {
                b.StartSequence(OneFrame(how == "null" ? null : Wait.NextFrame, w.Trace));
            }
        };

        w.Step(frames: 2);

        Assert.Equal(["frame 2", "draw", "frame 3", "resumed", "draw"], w.Trace);
    }

    private static IEnumerator OneFrame(Wait? wait, List<string> trace)
    {
        yield return wait;
        trace.Add("resumed");
    }

    [Fact]
    public void AnEndOfFrameWaitResumesAfterDrawingInTheSameFrame()
    {
        var (w, p) = World();
        p.OnFrameHook = b =>
        {
            w.Trace.Add("frame " + b.Frames);
            if (b.Frames == 2)
            {
                b.StartSequence(OneFrame(Wait.EndOfFrame, w.Trace));
            }
        };

        w.Step(frames: 2);

        // "resumed" falls between the draw of frame 2 and the hook of frame 3, unlike a one-frame
        // wait, which resumes after that hook.
        Assert.Equal(["frame 2", "draw", "resumed", "frame 3", "draw"], w.Trace);
    }

    private static IEnumerator Frames(int count, List<string> trace, string name)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }

        trace.Add(name + " done");
    }

    private static IEnumerator AwaitOther(Sequence other, List<string> trace)
    {
        yield return other;
        trace.Add("waiter resumed");
    }

    [Fact]
    public void ASequenceWaitingForAnotherResumesOnlyOnceTheOtherHasFinished()
    {
        var (w, p) = World();
        w.Engine.Draw = null;
        // The start runs to the first of three yields, so the body finishes in the third step;
        // that is why the trace is still empty after two.
        var other = p.StartSequence(Frames(3, w.Trace, "other"))!;
        p.StartSequence(AwaitOther(other, w.Trace));

        w.Step(frames: 2);
        Assert.Empty(w.Trace);
        w.Step(frames: 2);

        // Fixes the order but not the waiter's exact frame, as the last two steps are checked
        // together.
        Assert.Equal(["other done", "waiter resumed"], w.Trace);
    }
}
