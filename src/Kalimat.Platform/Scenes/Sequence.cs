using System.Collections;

namespace Kalimat.Platform.Scenes;

/// <summary>
/// A timed sequence: a routine that runs at once up to its first wait and resumes in later
/// frames. It belongs to the behaviour that started it and stops for good when that
/// behaviour's object is hidden or destroyed, or its scene unloads.
/// </summary>
public sealed class Sequence
{
    internal enum WaitKind
    {
        None,
        Frame,
        Seconds,
        Until,
        EndOfFrame,
        Other,
    }

    private readonly IEnumerator _routine;

    internal Sequence(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _routine = routine;
    }

    public Behaviour Owner { get; }
    public bool IsFinished { get; private set; }
    public bool IsStopped { get; private set; }

    internal WaitKind Kind { get; private set; }
    internal long SuspendedFrame { get; private set; }
    internal double ResumeAt { get; private set; }
    internal Func<bool>? Condition { get; private set; }
    internal Sequence? Awaited { get; private set; }

    internal void Stop()
    {
        IsStopped = true;
        Kind = WaitKind.None;
    }

    /// <summary>True when the wait is over, tested in the resume phase of a later frame.</summary>
    internal bool IsReady(long frame, double time) => Kind switch
    {
        WaitKind.Frame => frame > SuspendedFrame,
        WaitKind.Seconds => frame > SuspendedFrame && time >= ResumeAt,
        WaitKind.Until => frame > SuspendedFrame && Condition!(),
        WaitKind.Other => frame > SuspendedFrame && (Awaited!.IsFinished || Awaited.IsStopped),
        _ => false,
    };

    /// <summary>Runs the routine up to its next wait. Returns the wait kind, or None when it ended.</summary>
    internal WaitKind Advance(long frame, double time)
    {
        Kind = WaitKind.None;
        if (IsStopped)
        {
            return WaitKind.None;
        }

        if (!_routine.MoveNext())
        {
            IsFinished = true;
            return WaitKind.None;
        }

        // The routine may have stopped itself (hidden its own object) before yielding.
        if (IsStopped)
        {
            return WaitKind.None;
        }

        SuspendedFrame = frame;
        Condition = null;
        Awaited = null;
        switch (_routine.Current)
        {
            case null:
            case Wait.NextFrameWait:
                Kind = WaitKind.Frame;
                break;
            case Wait.SecondsWait s:
                Kind = WaitKind.Seconds;
                ResumeAt = time + s.Duration;
                break;
            case Wait.UntilWait u:
                Kind = WaitKind.Until;
                Condition = u.Condition;
                break;
            case Wait.EndOfFrameWait:
                Kind = WaitKind.EndOfFrame;
                break;
            case Sequence other:
                Kind = WaitKind.Other;
                Awaited = other;
                break;
            default:
                // Anything else yielded waits one frame.
                Kind = WaitKind.Frame;
                break;
        }

        return Kind;
    }
}
