/*
 * Tests the round clock on its own, without a scene: its text, the limits on its length, its
 * countdown and its starting state. A clock holds a full length and a time left; changing the
 * length or rewinding sets the time left from the length, and ticking lowers it only while the
 * clock is counting.
 */
namespace Kalimat.Game.Tests.Session;

public sealed class RoundClockTests
{
    /// <summary>
    /// Fractions are cut off, not rounded: 59.99 s reads 00:59 and keeps the seconds unit. Minutes
    /// do not roll over into hours, so 3600 s reads 60:00.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00:59 Secs")]
    [InlineData(60f, "01:00 Mins")]
    [InlineData(90f, "01:30 Mins")]
    [InlineData(30f, "00:30 Secs")]
    [InlineData(0.5f, "00:00 Secs")]
    [InlineData(0f, "00:00 Secs")]
    [InlineData(119.99f, "01:59 Mins")]
    [InlineData(59.99f, "00:59 Secs")]
    [InlineData(75.5f, "01:15 Mins")]
    [InlineData(9.9f, "00:09 Secs")]
    [InlineData(3600f, "60:00 Mins")]
    public void The_time_text_shows_minutes_and_seconds_and_switches_its_unit_at_one_minute(float seconds, string expected)
    {
        // A text is produced for 61 s first, so a clock that kept it after the time changed would
        // fail.
        var clock = new RoundClock { Remaining = 61 };
        Assert.Equal("01:01 Mins", clock.Text());
        clock.Remaining = seconds;
        Assert.Equal(expected, clock.Text());
        // Compares references: while the time is unchanged, the same string object must come back.
        Assert.Same(clock.Text(), clock.Text());
    }

    /// <summary>
    /// 30 + 15 is cut to a maximum of 40, and 30 - 15 is raised to a minimum of 20. In the last row
    /// a change of 0 still lifts 30 to the minimum of 50.
    /// </summary>
    [Theory]
    [InlineData(30, 15, 40, 15, 40)]
    [InlineData(30, 20, 120, -15, 20)]
    [InlineData(30, 15, 120, 15, 45)]
    [InlineData(30, 15, 120, -15, 15)]
    [InlineData(120, 15, 120, 15, 120)]
    [InlineData(15, 15, 120, -15, 15)]
    [InlineData(30, 50, 40, 0, 50)]
    public void Changing_the_round_length_stays_within_its_bounds(float start, float min, float max, float change, float expected)
    {
        // No row expects 3, so the final check proves that the time left is reset along with the
        // length.
        var clock = new RoundClock { Total = start, Minimum = min, Maximum = max, Remaining = 3 };
        if (change > 0)
        {
            clock.Lengthen(change);
        }
        else
        {
            clock.Shorten(-change);
        }

        Assert.Equal((expected, expected), (clock.Total, clock.Remaining));
    }

    /// <summary>Frames of the given lengths from the given time left: what is left after each, "!" where the time ran out.</summary>
    [Theory]
    [InlineData("a frame that carries the time below 0 ends the round with 0 left", 0.5f, true, new[] { 0.25f, 0.375f, 0.25f }, "0.25 0! 0")]
    [InlineData("reaching exactly 0 ends it", 0.5f, true, new[] { 0.25f, 0.25f }, "0.25 0!")]
    [InlineData("a stopped clock keeps its time", 1f, false, new[] { 0.5f, 0.5f }, "1 1")]
    public void A_running_clock_loses_each_frame_and_stops_once_at_0(string name, float left, bool counting, float[] frames, string expected)
    {
        var clock = new RoundClock { Remaining = left, Counting = counting };
        // Ticking changes the clock, and the join runs the frames once, in order. In the first row
        // 0.5 becomes 0.25, the next frame would go below zero and gives "0!", and the third finds
        // a stopped clock and gives a plain 0.
        var seen = string.Join(' ', frames.Select(f => clock.Tick(f)
            ? clock.Remaining.ToString(System.Globalization.CultureInfo.InvariantCulture) + "!"
            : clock.Remaining.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(expected == seen, name + ": " + seen);
        Assert.False(clock.Counting && clock.Remaining == 0, name);
    }

    [Fact]
    public void Rewinding_gives_the_full_length_and_a_new_clock_is_stopped_at_30()
    {
        var clock = new RoundClock();
        // A new clock has a length of 30 but no time left, so it must be rewound before it can
        // run.
        Assert.Equal((30f, 0f, false), (clock.Total, clock.Remaining, clock.Counting));
        clock.Total = 45;
        clock.Rewind();
        Assert.Equal(45f, clock.Remaining);
    }
}
