/*
 * Pins down the order of phases inside one engine frame and how game time and fixed steps follow
 * from the frame length. A test builds a SceneWorld, lets probes, posted actions, queued input and
 * the draw hook write to one shared trace, steps the engine and compares the trace. The clock
 * tests count fixed steps or record times instead. LoadQuiet already uses up one frame, so what
 * these tests measure after it starts with the second.
 */
using System.Collections;

namespace Kalimat.Platform.Tests;

public sealed class SceneFrameOrderTests
{
    /// <summary>
    /// The first yield keeps "sequence" out of the frame that starts it. The second wait resumes in
    /// that same later frame, but only once drawing is done.
    /// </summary>
    private static IEnumerator Phases(List<string> trace)
    {
        yield return null;
        trace.Add("sequence");
        yield return Wait.EndOfFrame;
        trace.Add("end of frame");
    }

    [Fact]
    public void AFrameRunsLoadInputFixedFrameSequencesAsyncDrawAndEndOfFrameInThatOrder()
    {
        var w = new SceneWorld();
        w.Engine.RegisterScene(0, "Order", scene =>
        {
            var p = w.AddProbe(scene.Create("P"));
            p.TraceFixed = true;
            p.OnStartHook = b => b.StartSequence(Phases(w.Trace));
            // Posted anew in each frame step, so one "async" line is expected per frame, after the
            // sequences.
            p.OnFrameHook = b => b.Host.MainThread.Post(() => w.Trace.Add("async"));
        });
        w.Engine.LoadScene(0);
        w.Engine.QueueInput(() => w.Trace.Add("input"));

        w.Step();
        // Separates the load frame, where creation and start come first, from an ordinary frame,
        // where the sequence resumes.
        w.Trace.Add("--");
        w.Engine.QueueInput(() => w.Trace.Add("input"));
        w.Step();

        Assert.Equal(
            [
                "create P", "start P", "input", "fixed P", "frame P", "async", "draw", "--",
                "input", "fixed P", "frame P", "sequence", "async", "draw", "end of frame",
            ],
            w.Trace);
    }

    [Fact]
    public void AsyncWorkPostedDuringTheAsyncPhaseWaitsForTheNextFrame()
    {
        var w = new SceneWorld();
        w.LoadQuiet(_ => { });
        w.Engine.MainThread.Post(() =>
        {
            w.Trace.Add("first");
            // Runs while the async phase is working through its posts. If it joined the same
            // phase, a callback that keeps reposting itself could hold up the frame for ever.
            w.Engine.MainThread.Post(() => w.Trace.Add("posted by first"));
        });

        w.Step();
        w.Step();

        Assert.Equal(["first", "draw", "posted by first", "draw"], w.Trace);
    }

    [Fact]
    public void AnAwaitInsideAFrameStepResumesInTheAsyncPhaseNotInline()
    {
        var w = new SceneWorld();
        w.LoadQuiet(scene =>
        {
            var p = w.AddProbe(scene.Create("P"));
            p.TraceFrames = false;
            p.OnFrameHook = b =>
            {
                // The load frame was the probe's first, so the second is the first frame whose
                // trace is kept.
                if (b.Frames == 2)
                {
                    // The task is dropped on purpose: the call comes back at the yield, and the
                    // rest of the method must arrive as a post to the main thread, before that
                    // frame's draw.
                    _ = AwaitYield(w.Trace);
                    w.Trace.Add("call returned");
                }
            };
        });

        w.Step(frames: 2);

        Assert.Equal(["before await", "call returned", "after await", "draw", "draw"], w.Trace);
    }

    private static async Task AwaitYield(List<string> trace)
    {
        trace.Add("before await");
        await Task.Yield();
        trace.Add("after await");
    }

    /// <summary>
    /// Time left over from one frame counts in the next: with 0.05 and a step of 0.02, the first
    /// frame runs 2 steps and keeps 0.01, then 0.06 is enough for 3.
    /// </summary>
    [Theory]
    // frame length, fixed step, max delta, fixed steps expected in each frame
    [InlineData(0.05f, 0.02f, 1f / 3f, new[] { 2, 3, 2, 3 })]
    [InlineData(0.01f, 0.02f, 1f / 3f, new[] { 0, 1, 0, 1 })]
    [InlineData(0.02f, 0.02f, 1f / 3f, new[] { 1, 1, 1, 1 })]
    // A long frame is capped at maxDelta and catches up at most maxDelta / fixedStep steps.
    [InlineData(1f, 0.02f, 1f / 3f, new[] { 16, 16, 16 })]
    [InlineData(0.5f, 0.02f, 0.1f, new[] { 5, 5 })]
    public void FixedStepsCatchUpWithTheGameClockUpToTheCap(float frame, float fixedStep, float maxDelta, int[] expected)
    {
        var w = new SceneWorld();
        w.Engine.FixedStep = fixedStep;
        w.Engine.MaxDelta = maxDelta;
        Probe p = null!;
        w.Engine.RegisterScene(0, "Fixed", scene => p = w.AddProbe(scene.Create("P")));
        w.Engine.LoadScene(0);

        var counts = new List<int>();
        foreach (var _ in expected)
        {
            // The probe doesn't exist until the first step completes the load, so that frame
            // counts from zero and its fixed steps are part of the expected numbers.
            var before = p?.FixedSteps ?? 0;
            w.Step(frame);
            counts.Add(p!.FixedSteps - before);
        }

        Assert.Equal(expected, counts);
    }

    [Fact]
    public void AfterALongFrameTheFixedClockDoesNotBurstToCatchUpTheBacklog()
    {
        var w = new SceneWorld();
        var p = w.AddProbe(w.LoadQuiet(_ => { }).Create("P"));
        w.Step(2f, frames: 3);
        var before = p.FixedSteps;

        // Three frames of two seconds leave far more time than the capped frames could work off. A
        // single step here shows that the excess was dropped, not saved up.
        w.Step(0.02f);

        Assert.Equal(1, p.FixedSteps - before);
    }

    [Fact]
    public void TimeIsConstantDuringAFrameAndDeltaTimeIsTheFrameLengthCapped()
    {
        var w = new SceneWorld();
        var seen = new List<(string Phase, float Time, float Delta)>();
        var p = w.AddProbe(w.LoadQuiet(_ => { }).Create("P"));
        p.TraceFrames = false;
        p.OnFrameHook = b => seen.Add(("frame", b.Host.Time, b.Host.DeltaTime));
        w.Engine.Draw = () => seen.Add(("draw", w.Engine.Time, w.Engine.DeltaTime));
        var start = w.Engine.Time;

        w.Step(0.1f);
        w.Step(0.25f);
        w.Step(5f);

        float[] times = [start + 0.1f, start + 0.35f, start + 0.35f + (1f / 3f)];
        float[] deltas = [0.1f, 0.25f, 1f / 3f];
        // A frame adds two entries, its frame step and then its draw, so frame i sits at 2i and 2i
        // + 1. Equal values in both show that the clock stands still within a frame.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(("frame", times[i], deltas[i]), seen[2 * i], TupleClose);
            Assert.Equal(("draw", times[i], deltas[i]), seen[(2 * i) + 1], TupleClose);
        }
    }

    /// <summary>
    /// Time is a running float sum and gets a wider tolerance than a single delta. No hash function
    /// is given, so the comparer suits comparisons only, not hashed collections.
    /// </summary>
    private static readonly IEqualityComparer<(string, float, float)> TupleClose =
        EqualityComparer<(string, float, float)>.Create((a, b) =>
            a.Item1 == b.Item1 && Math.Abs(a.Item2 - b.Item2) < 1e-4 && Math.Abs(a.Item3 - b.Item3) < 1e-5);
}
