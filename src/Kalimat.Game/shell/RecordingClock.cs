/*
 * Polls the recorder each frame and rewrites the label only when the whole second changes, doing
 * nothing until both are set.
 */
namespace Kalimat.Game;

/// <summary>The running time of the recorder's capture, "0:07", on its panel.</summary>
internal sealed class RecordingClock : Behaviour
{
    public RecordManager? recorder;
    public Label? label;

    /// <summary>
    /// Starts at -1 so that a count of 0 still differs and "0:00" gets written.
    /// </summary>
    private int _shown = -1;

    public void Bind(RecordManager r, Label l)
    {
        recorder = r;
        label = l;
    }

    protected override void OnFrame()
    {
        if (recorder is null || label is null)
        {
            return;
        }

        // Capped at the maximum, then cut to whole seconds: 7.9 gives 7.
        var seconds = (int)Math.Min(recorder.maxRecordingTime, recorder.RecordedSeconds);
        if (seconds == _shown)
        {
            return;
        }

        _shown = seconds;
        // 75 gives "1:15".
        label.Text = (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
