namespace Kalimat.Desktop.Input;

/// <summary>
/// Decides which of the X server's short clicks the window's own input missed. The X record is read a
/// moment after the window polled its events, so a press and release that land in between are seen by
/// the X record first and by the window only at its next poll. A short click is therefore held for one
/// frame: if the window then reports the button, the window has it and the held click is dropped;
/// otherwise the click is delivered.
/// </summary>
internal sealed class SubFrameClicks
{
    private int _held;

    /// <summary>One frame: what the window reported of the button, and how many short clicks the X record holds since the last frame.</summary>
    /// <returns>How many clicks to deliver now.</returns>
    public int Frame(bool pressed, bool released, bool down, int recordedClicks)
    {
        var windowSawButton = pressed || released || down;
        var deliver = windowSawButton ? 0 : _held;
        // Clicks recorded while the window reports the button belong to that press.
        _held = windowSawButton ? 0 : recordedClicks;
        return deliver;
    }
}
