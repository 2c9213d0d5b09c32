namespace Kalimat.Game;

/// <summary>
/// The round timer's rule: the round length within its bounds, the time left, the countdown
/// switch, one frame's step and the time text. The session's timer fields are its properties.
/// </summary>
public sealed class RoundClock
{
    // The text is shown every frame; it is only rebuilt when its digits or its unit change.
    private int _textMinutes = -1;
    private int _textSeconds = -1;
    private bool _textInMinutes;
    private string _text = "";

    /// <summary>The round length in seconds.</summary>
    public float Total { get; set; } = 30;

    /// <summary>Seconds left in the running round.</summary>
    public float Remaining { get; set; }

    /// <summary>The largest round length <see cref="Lengthen"/> and <see cref="Shorten"/> allow.</summary>
    public float Maximum { get; set; }

    /// <summary>The smallest round length they allow.</summary>
    public float Minimum { get; set; }

    /// <summary>The countdown is running.</summary>
    public bool Counting { get; set; }

    /// <summary>
    /// The composite formats of the time text below a minute and from a minute on (minutes as
    /// argument 0, seconds as 1); the English ones unless the interface gives its own.
    /// </summary>
    public (string Seconds, string Minutes) Formats
    {
        get => _formats;
        set
        {
            _formats = value;
            _textMinutes = -1;
        }
    }

    private (string Seconds, string Minutes) _formats = (SecondsFormat, MinutesFormat);

    public const string SecondsFormat = "{0:00}:{1:00} Secs";
    public const string MinutesFormat = "{0:00}:{1:00} Mins";

    /// <summary>
    /// One frame of the given length: a running countdown loses it, and when that uses the time
    /// up the clock stops at 0 and the step is true (once: the clock no longer runs).
    /// </summary>
    public bool Tick(float frameSeconds)
    {
        if (!Counting)
        {
            return false;
        }

        Remaining -= frameSeconds;
        if (Remaining <= 0)
        {
            Remaining = 0;
            Counting = false;
            return true;
        }

        return false;
    }

    /// <summary>The full round length again.</summary>
    public void Rewind() => Remaining = Total;

    /// <summary>The round length plus the seconds, within the bounds; the time left becomes the new length.</summary>
    public void Lengthen(float seconds)
    {
        Total = Clamp(Total + seconds);
        Remaining = Total;
    }

    /// <summary>The round length less the seconds, within the bounds; the time left becomes the new length.</summary>
    public void Shorten(float seconds)
    {
        Total = Clamp(Total - seconds);
        Remaining = Total;
    }

    /// <summary>The time left as "mm:ss Secs" below a minute and "mm:ss Mins" from 60 seconds on.</summary>
    public string Text()
    {
        var minutes = (int)MathF.Floor(Remaining / 60);
        var seconds = (int)MathF.Floor(Remaining % 60);
        var inMinutes = !(Remaining < 60);
        if (minutes != _textMinutes || seconds != _textSeconds || inMinutes != _textInMinutes)
        {
            _textMinutes = minutes;
            _textSeconds = seconds;
            _textInMinutes = inMinutes;
            _text = Format(minutes, seconds, inMinutes, _formats);
        }

        return _text;
    }

    /// <summary>Minutes and seconds, two digits at least each, with the unit word.</summary>
    public static string Format(int minutes, int seconds, bool inMinutes) => Format(minutes, seconds, inMinutes, (SecondsFormat, MinutesFormat));

    /// <summary>As <see cref="Format(int, int, bool)"/> in the given formats.</summary>
    public static string Format(int minutes, int seconds, bool inMinutes, (string Seconds, string Minutes) formats) =>
        string.Format(CultureInfo.InvariantCulture, inMinutes ? formats.Minutes : formats.Seconds, minutes, seconds);

    // Below the minimum gives the minimum; otherwise above the maximum gives the maximum.
    private float Clamp(float value) => value < Minimum ? Minimum : value > Maximum ? Maximum : value;
}
