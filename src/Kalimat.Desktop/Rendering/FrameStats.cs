using System.Globalization;

namespace Kalimat.Desktop.Rendering;

/// <summary>
/// Counts what the loop did with each display frame (drawn, presented again, logic-only frames
/// in between) and keeps the latest frame intervals and draw times for a report at exit.
/// Fixed buffers: nothing is allocated per frame.
/// </summary>
internal sealed class FrameStats
{
    private const int Window = 1 << 15;
    private readonly float[] _intervals = new float[Window];
    private readonly float[] _drawTimes = new float[Window];
    private long _displayFrames;
    private long _drawn;
    private long _presented;
    private long _logicOnly;
    private double _seconds;

    public long DrawnFrames => _drawn;

    public void Display(double interval)
    {
        if (_displayFrames > 0)
        {
            _intervals[(_displayFrames - 1) % Window] = (float)interval;
            _seconds += interval;
        }

        _displayFrames++;
    }

    public void Drawn(double seconds)
    {
        _drawTimes[_drawn % Window] = (float)seconds;
        _drawn++;
    }

    public void Presented() => _presented++;

    /// <summary>Starts counting afresh (a benchmark measures one part of a run).</summary>
    public void Reset()
    {
        _displayFrames = _drawn = _presented = _logicOnly = 0;
        _seconds = 0;
    }

    public void LogicOnly() => _logicOnly++;

    public string Report()
    {
        var intervals = Take(_intervals, Math.Max(0, _displayFrames - 1));
        var draws = Take(_drawTimes, _drawn);
        var fps = _seconds > 0 ? (_displayFrames - 1) / _seconds : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"Frames: {_displayFrames} shown in {_seconds:0.00} s ({fps:0.0} a second), {_drawn} drawn, {_presented} presented again, {_logicOnly} logic-only; frame interval median {Percentile(intervals, 0.5) * 1000:0.00} ms, p99 {Percentile(intervals, 0.99) * 1000:0.00} ms; draw median {Percentile(draws, 0.5) * 1000:0.00} ms, p99 {Percentile(draws, 0.99) * 1000:0.00} ms");
    }

    private static float[] Take(float[] ring, long count)
    {
        var n = (int)Math.Min(count, Window);
        var copy = new float[n];
        Array.Copy(ring, copy, n);
        Array.Sort(copy);
        return copy;
    }

    private static float Percentile(float[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(p * sorted.Length))];
}
