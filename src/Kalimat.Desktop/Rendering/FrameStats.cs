using System.Diagnostics;
using System.Globalization;

namespace Kalimat.Desktop.Rendering;

/// <summary>
/// Counts what the loop did with each turn (a new image drawn and presented, the last image kept,
/// logic-only frames in between) and keeps the latest turn intervals, draw times and the intervals
/// between presented images for a report. An image presented right after another one (no turn
/// keeping the last image between them) belongs to an animation: the report gives the rate and the
/// intervals of those images apart, since that is what a player sees move. Fixed buffers: nothing
/// is allocated per frame.
/// </summary>
internal sealed class FrameStats
{
    private const int Window = 1 << 15;
    private readonly float[] _intervals = new float[Window];
    private readonly float[] _drawTimes = new float[Window];
    private readonly float[] _imageIntervals = new float[Window];
    private long _displayFrames;
    private long _drawn;
    private long _kept;
    private long _logicOnly;
    private long _animatedImages;
    private double _animatedSeconds;
    private double _seconds;
    private long _lastImageAt = -1;
    private readonly long[] _paintings = new long[4];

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

    /// <summary>A new image was drawn in <paramref name="seconds"/> and presented (its buffers swapped) just now.</summary>
    public void Drawn(double seconds) => Drawn(seconds, Stopwatch.GetTimestamp());

    internal void Drawn(double seconds, long presentedAt)
    {
        _drawTimes[_drawn % Window] = (float)seconds;
        _drawn++;
        if (_lastImageAt >= 0)
        {
            var interval = Stopwatch.GetElapsedTime(_lastImageAt, presentedAt).TotalSeconds;
            _imageIntervals[_animatedImages % Window] = (float)interval;
            _animatedImages++;
            _animatedSeconds += interval;
        }

        _lastImageAt = presentedAt;
    }

    /// <summary>Nothing visible changed: the window keeps the last image, and an animation (if any) has ended.</summary>
    public void Presented()
    {
        _kept++;
        _lastImageAt = -1;
    }

    /// <summary>Starts counting afresh (a benchmark measures one part of a run).</summary>
    public void Reset()
    {
        _displayFrames = _drawn = _kept = _logicOnly = _animatedImages = 0;
        _seconds = _animatedSeconds = 0;
        Array.Clear(_paintings);
        _lastImageAt = -1;
    }

    public void LogicOnly() => _logicOnly++;

    /// <summary>How the image just drawn was made (whole, only its changed region, or the kept image shown again).</summary>
    public void Painted(UiRenderer.DrawingKind kind) => _paintings[(int)kind]++;

    /// <summary>
    /// One line: loop turns and their rate, images presented and their rate over the whole time,
    /// then the animated images (each presented right after another) with their rate and intervals.
    /// </summary>
    public string Report()
    {
        var intervals = Take(_intervals, Math.Max(0, _displayFrames - 1));
        var draws = Take(_drawTimes, _drawn);
        var images = Take(_imageIntervals, _animatedImages);
        var turnRate = _seconds > 0 ? (_displayFrames - 1) / _seconds : 0;
        var imageRate = _seconds > 0 ? _drawn / _seconds : 0;
        var animatedRate = _animatedSeconds > 0 ? _animatedImages / _animatedSeconds : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"Frames: {_displayFrames} loop turns in {_seconds:0.00} s ({turnRate:0.0} a second), {_drawn} images presented ({imageRate:0.0} a second), {_kept} kept the last image, {_logicOnly} logic-only; turn interval median {Percentile(intervals, 0.5) * 1000:0.00} ms, p99 {Percentile(intervals, 0.99) * 1000:0.00} ms; draw median {Percentile(draws, 0.5) * 1000:0.00} ms, p99 {Percentile(draws, 0.99) * 1000:0.00} ms; animated: {_animatedImages} images in {_animatedSeconds:0.00} s ({animatedRate:0.0} a second), image interval median {Percentile(images, 0.5) * 1000:0.00} ms, p99 {Percentile(images, 0.99) * 1000:0.00} ms; painted: {_paintings[(int)UiRenderer.DrawingKind.Whole]} whole, {_paintings[(int)UiRenderer.DrawingKind.Region]} in part, {_paintings[(int)UiRenderer.DrawingKind.Kept] + _paintings[(int)UiRenderer.DrawingKind.Covered]} from the kept image or under an opaque fade");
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
