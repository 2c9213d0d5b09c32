using System.Diagnostics;
using Kalimat.Desktop.Rendering;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// How one turn of the loop gets its time: the game seconds input and the script see, the wait
/// before the drawn frame and the step that frame takes. Real seconds stay the measure of
/// <c>--exit-after</c> and of how long a script waits for something at most.
/// </summary>
internal abstract class FramePacing
{
    public const double FramePeriod = 1.0 / 60;

    private readonly Stopwatch _real = Stopwatch.StartNew();

    protected FramePacing(Engine engine, HttpWebClient web, ManualResetEventSlim wake, FrameStats stats)
    {
        Engine = engine;
        Web = web;
        Wake = wake;
        Stats = stats;
    }

    public static FramePacing Create(ClockChoice clock, Engine engine, HttpWebClient web, ManualResetEventSlim wake, FrameStats stats) =>
        clock == ClockChoice.Fixed ? new FixedPacing(engine, web, wake, stats) : new RealPacing(engine, web, wake, stats);

    protected Engine Engine { get; }

    protected HttpWebClient Web { get; }

    protected ManualResetEventSlim Wake { get; }

    protected FrameStats Stats { get; }

    /// <summary>Real seconds since the loop started.</summary>
    public double RealSeconds => _real.Elapsed.TotalSeconds;

    /// <summary>The loop's clock at the start of this turn: timed screenshots are taken by it.</summary>
    public double Now { get; protected set; }

    /// <summary>Answers from the network (or other posted work) run since the loop was last idle.</summary>
    public int AnswersSinceIdle { get; set; }

    /// <summary>Web requests in flight or answers waiting to run.</summary>
    public bool Busy => Web.InFlight > 0 || Engine.MainThread.Pending > 0;

    /// <summary>Starts a turn; gives the seconds since the last one, which input and the script advance by.</summary>
    public abstract double BeginTurn();

    /// <summary>Waits until the drawn frame is due and gives the game seconds it steps.</summary>
    public abstract float AwaitFrame();
}

/// <summary>
/// Drawn frames at the display rate (60 a second). Between them, while web requests are in
/// flight, the engine runs logic-only frames as answers arrive, so loading one picture after
/// another is paced by the network and not by drawing.
/// </summary>
internal sealed class RealPacing(Engine engine, HttpWebClient web, ManualResetEventSlim wake, FrameStats stats)
    : FramePacing(engine, web, wake, stats)
{
    private double _lastTurn;
    private double _lastStep;
    private double _lastDrawn;
    private double _nextFrame;

    public override double BeginTurn()
    {
        var now = RealSeconds;
        var dt = now - _lastTurn;
        _lastTurn = now;
        Now = now;
        return dt;
    }

    /// <summary>
    /// Sleeps until the next drawn frame is due; while web requests are in flight it wakes for
    /// each answer and runs a logic-only frame for it.
    /// </summary>
    public override float AwaitFrame()
    {
        while (RealSeconds is var t && t < _nextFrame)
        {
            var busy = Busy;
            Wake.Reset();
            if (Engine.MainThread.Pending == 0)
            {
                // Asleep until the frame is due, or until an answer arrives while busy.
                if (busy)
                {
                    Wake.Wait((int)Math.Ceiling((_nextFrame - t) * 1000));
                }
                else
                {
                    FrameClock.Sleep(_nextFrame - t);
                }
            }

            if (Engine.MainThread.Pending > 0)
            {
                var logicAt = RealSeconds;
                Engine.Step((float)(logicAt - _lastStep), draw: false);
                _lastStep = logicAt;
                Stats.LogicOnly();
                AnswersSinceIdle++;
            }
        }

        var at = RealSeconds;
        var dt = at - _lastStep;
        _lastStep = at;
        Stats.Display(at - _lastDrawn);
        _lastDrawn = at;
        _nextFrame = Math.Max(_nextFrame + FramePeriod, at);
        return (float)dt;
    }
}

/// <summary>
/// Exactly one frame period of game time per turn, as fast as the machine draws. The network
/// is not that fast: while requests are in flight a turn waits (at most a frame period of real
/// time) for an answer, so waiting for the network does not run game time ahead of real time.
/// Answers run in the next drawn frame's async phase.
/// </summary>
internal sealed class FixedPacing(Engine engine, HttpWebClient web, ManualResetEventSlim wake, FrameStats stats)
    : FramePacing(engine, web, wake, stats)
{
    private long _turns;
    private double _lastDrawn;

    public override double BeginTurn()
    {
        Now = _turns * FramePeriod;
        return _turns == 0 ? 0 : FramePeriod;
    }

    public override float AwaitFrame()
    {
        Wake.Reset();
        if (Web.InFlight > 0 && Engine.MainThread.Pending == 0)
        {
            Wake.Wait((int)Math.Ceiling(FramePeriod * 1000));
        }

        // Every answer counts, though one frame runs them all.
        AnswersSinceIdle += Engine.MainThread.Pending;
        _turns++;
        var at = RealSeconds;
        Stats.Display(at - _lastDrawn);
        _lastDrawn = at;
        return (float)FramePeriod;
    }
}
