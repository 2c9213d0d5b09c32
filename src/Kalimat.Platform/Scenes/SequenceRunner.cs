/*
 * Advances timed sequences and parks each one by what it waits for next. Run takes one step and
 * files the sequence according to the wait kind that comes back; ResumeWaiting and
 * ResumeEndOfFrame go through their own list and hand sequences back to Run. Each pass first swaps
 * its list with an empty scratch list, so a sequence that parks itself again lands in the other
 * list and is not visited twice in one pass.
 */
using Kalimat.Platform.Services;

namespace Kalimat.Platform.Scenes;

/// <summary>Resumes timed sequences in the frame phases they wait for. Allocates nothing per frame.</summary>
internal sealed class SequenceRunner
{
    private readonly Engine _engine;
    private List<Sequence> _waiting = [];
    private List<Sequence> _scratch = [];
    private List<Sequence> _endOfFrame = [];
    private List<Sequence> _endScratch = [];

    public SequenceRunner(Engine engine) => _engine = engine;

    public int WaitingCount => _waiting.Count + _endOfFrame.Count;

    public void Run(Sequence sequence)
    {
        Sequence.WaitKind kind;
        try
        {
            kind = sequence.Advance(_engine.FrameCount, _engine.TimeExact);
        }
        catch (Exception ex)
        {
            // A sequence that throws is logged, stopped and then treated as finished, so the
            // switch below removes it from its owner.
            _engine.Services.Log.Write(LogLevel.Error, "Sequence failed: " + ex);
            sequence.Stop();
            kind = Sequence.WaitKind.None;
        }

        switch (kind)
        {
            case Sequence.WaitKind.None:
                sequence.Owner.Sequences.Remove(sequence);
                break;
            case Sequence.WaitKind.EndOfFrame:
                _endOfFrame.Add(sequence);
                break;
            default:
                _waiting.Add(sequence);
                break;
        }
    }

    /// <summary>Resumes sequences waiting a frame, seconds, a condition or another sequence.</summary>
    public void ResumeWaiting()
    {
        (_scratch, _waiting) = (_waiting, _scratch);
        var frame = _engine.FrameCount;
        var time = _engine.TimeExact + Engine.TimeEpsilon;
        for (var i = 0; i < _scratch.Count; i++)
        {
            var s = _scratch[i];
            // Stopping does not take a sequence out of the list; it leaves here by not being
            // carried over, and WaitingCount includes it until then.
            if (s.IsStopped)
            {
                continue;
            }

            bool ready;
            try
            {
                ready = s.IsReady(frame, time);
            }
            catch (Exception ex)
            {
                _engine.Services.Log.Write(LogLevel.Error, "Sequence condition failed: " + ex);
                s.Stop();
                s.Owner.Sequences.Remove(s);
                continue;
            }

            if (ready)
            {
                Run(s);
            }
            else
            {
                _waiting.Add(s);
            }
        }

        // The next swap makes this list the waiting one, so leftovers would be resumed again.
        _scratch.Clear();
    }

    public void ResumeEndOfFrame()
    {
        (_endScratch, _endOfFrame) = (_endOfFrame, _endScratch);
        for (var i = 0; i < _endScratch.Count; i++)
        {
            var s = _endScratch[i];
            if (!s.IsStopped)
            {
                Run(s);
            }
        }

        _endScratch.Clear();
    }
}
