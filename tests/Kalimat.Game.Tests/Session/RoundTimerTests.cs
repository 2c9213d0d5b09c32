/*
 * Checks round timing through a built scene: the manager's time and its labels, the plus and minus
 * buttons, the real duration of a round and the repeated keep-awake request. Time is simulated, so
 * long waits are stepped through in frames.
 */
namespace Kalimat.Game.Tests.Session;

public sealed class RoundTimerTests
{
    [Theory]
    [InlineData(59.9f, "00:59 Secs")]
    [InlineData(60f, "01:00 Mins")]
    public void The_time_text_shows_minutes_and_seconds_and_switches_its_unit_at_one_minute(float seconds, string expected)
    {
        using var s = SessionScene.Start([]);
        var gm = s.Session;
        gm.timeRemaining = seconds;
        // No round is running, so the refresh is called by hand; one call must update both the
        // details label and the game's timer.
        gm.CalculateTime_Single_QuickPlay();
        Assert.Equal(expected, s.Text("RoundLengthText"));
        Assert.Equal(expected, s.Text("QuickPlayTimerText"));
    }

    [Theory]
    [InlineData(30, 15, 40, 15, 40)]
    [InlineData(30, 20, 120, -15, 20)]
    public void Changing_the_round_length_stays_within_its_bounds(float start, float min, float max, float change, float expected)
    {
        using var s = SessionScene.Start([]);
        var gm = s.Session;
        (gm.totalTime, gm.Minimumtime, gm.Maximumtime, gm.timeRemaining) = (start, min, max, 3);
        // Both methods take a positive amount, so the sign of the row's change picks the method
        // and is then dropped.
        if (change > 0)
        {
            gm.AddTime(change);
        }
        else
        {
            gm.RemoveTime(-change);
        }

        Assert.Equal(expected, gm.totalTime);
        Assert.Equal(expected, gm.timeRemaining);
        Assert.Equal(GameManager.FormatTime(0, (int)expected, false), s.Text("RoundLengthText"));
    }

    [Fact]
    public void The_details_controls_step_the_round_length_by_fifteen_seconds_between_fifteen_and_one_hundred_twenty()
    {
        using var s = SessionScene.Start([]);
        Assert.Equal("00:30 Secs", s.Text("RoundLengthText"));
        s.Click("RoundLengthPlusButton");
        Assert.Equal("00:45 Secs", s.Text("RoundLengthText"));
        // From 45 s, five clicks reach 120 s; the other three must change nothing.
        for (var i = 0; i < 8; i++)
        {
            s.Click("RoundLengthPlusButton");
        }

        Assert.Equal("02:00 Mins", s.Text("RoundLengthText"));
        Assert.Equal(120, s.Session.totalTime);
        // From 120 s, seven clicks reach 15 s, and the last two must hold there.
        for (var i = 0; i < 9; i++)
        {
            s.Click("RoundLengthMinusButton");
        }

        Assert.Equal("00:15 Secs", s.Text("RoundLengthText"));
        Assert.Equal(15, s.Session.totalTime);
    }

    [Fact]
    public void A_round_lasts_its_running_time_plus_the_stopped_feedback_time()
    {
        using var s = SessionScene.Start(["a", "b", "c", "d", "e"]);
        var gm = s.Session;
        gm.StartNewGame();
        // Just past the four-second countdown, so the start time below is taken within a few
        // frames of the clock starting.
        s.Advance(4.02f);
        Assert.True(gm.isCounting);
        var start = s.Engine.Time;
        // Two seconds outlast each feedback, so the three stops never overlap. Three answers use
        // four of the five words, so the deck does not run out.
        for (var i = 0; i < 3; i++)
        {
            s.Click("QuickPlayCorrectButton");
            s.Advance(2f);
        }

        s.Host.RunUntil(() => gm.roundEnded, "the round ends", 5000, SessionScene.Frame);
        // 30 s of running time plus three stopped feedback panels of 1.2 s, to within a few frames.
        Assert.InRange(s.Engine.Time - start, 30 + 3 * 1.2f - 0.1f, 30 + 3 * 1.2f + 0.1f);
    }

    [Fact]
    public void The_keep_awake_request_repeats_once_the_delay_has_passed()
    {
        using var s = SessionScene.Start([]);
        var device = s.Host.Device;
        // Put back to the system setting so that a later change to never sleep proves a new
        // request.
        device.SleepTimeout = Kalimat.Platform.Services.SleepTimeout.SystemSetting;
        // Nothing at 899 s, but the request has come by 901 s. Quarter-second frames keep the
        // number of steps low.
        s.Advance(899f, 0.25f);
        Assert.Equal(Kalimat.Platform.Services.SleepTimeout.SystemSetting, device.SleepTimeout);
        s.Advance(2f, 0.25f);
        Assert.Equal(Kalimat.Platform.Services.SleepTimeout.NeverSleep, device.SleepTimeout);

        device.SleepTimeout = Kalimat.Platform.Services.SleepTimeout.SystemSetting;
        // This reaches 1791 s in total, still without a request; the 20 s after it pass 1800 s, so
        // the delay is counted anew after each of these two requests.
        s.Advance(890f, 0.25f);
        Assert.Equal(Kalimat.Platform.Services.SleepTimeout.SystemSetting, device.SleepTimeout);
        s.Advance(20f, 0.25f);
        Assert.Equal(Kalimat.Platform.Services.SleepTimeout.NeverSleep, device.SleepTimeout);
    }
}
