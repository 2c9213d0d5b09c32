/*
 * Plays a real round from the home scene in quick play and in versus mode, then moves the
 * remaining time close to the end and steps over each second boundary. The label's colour must
 * change whether or not the sound is on; only the number of ticks played depends on it.
 */
namespace Kalimat.Game.Tests.Session;

/// <summary>A round's last five seconds: the timer turns coral and ticks once a second, unless the sound is off.</summary>
public sealed class LastSecondsTests
{
    private const float Frame = 0.02f;
    private const string Tick = "last_seconds";

    public static TheoryData<string, bool> Rounds => new()
    {
        { PrefValues.SingleQuickPlay, true },
        { PrefValues.SingleQuickPlay, false },
        { PrefValues.GroupVersus, true },
        { PrefValues.GroupVersus, false },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void The_last_five_seconds_turn_the_timer_coral_and_tick_each_second(string mode, bool soundOn)
    {
        using var game = GameHost.StartAtHome(prepare: h => h.Prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown));
        var host = game.Host;
        host.SetAcceleration(System.Numerics.Vector3.Zero);
        if (!soundOn)
        {
            // The sound starts switched on, so a single click turns it off.
            game.Click(ShellScreens.SoundToggleName);
        }

        if (mode == PrefValues.GroupVersus)
        {
            new HostDriver(game).ChooseVersus(2, 3);
            new HostDriver(game).ContinueToDecks();
        }

        game.OpenDeck("Animals");
        game.Click("DetailsPlayButton");
        var gm = GameManager.instance!;
        // The clock starts only after the lead-in, so the test waits for it before it sets the
        // time left.
        host.RunUntil(() => gm.isCounting, "the round's clock runs", 400, Frame);
        var timer = host.Require(mode == PrefValues.GroupVersus ? "VersusTimerText" : "QuickPlayTimerText").Require<Label>();
        var normal = timer.Color;
        Assert.NotEqual(Theme.TimerLastSeconds, normal);

        // 7 s less the 1.5 s advanced leaves 5.5 s, still outside the last five.
        gm.timeRemaining = 7f;
        host.Advance(1.5f, Frame);
        Assert.Equal(normal, timer.Color);
        Assert.DoesNotContain(Tick, host.Audio.Played);

        // 5.5 s left; then each of the last five seconds begins in turn.
        var ticks = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // The first step leaves 4.98 s and the later ones 3.98, 2.98, 1.98 and 0.98, so each
            // check falls just after a second begins, clear of frame rounding.
            host.Advance(i == 0 ? 0.52f : 1f, Frame);
            Assert.Equal(Theme.TimerLastSeconds, timer.Color);
            // The count is cumulative, so a missed or doubled tick shows at the second where it
            // happened.
            ticks.Add(host.Audio.Played.Count(c => c == Tick));
        }

        Assert.Equal(soundOn ? [1, 2, 3, 4, 5] : [0, 0, 0, 0, 0], ticks);
        host.RunUntil(() => !gm.isCounting, "the round ends", 100, Frame);
        host.Step(Frame);
        Assert.Equal(normal, timer.Color);
        // The end of the round itself must add no sixth tick.
        Assert.Equal(soundOn ? 5 : 0, host.Audio.Played.Count(c => c == Tick));
    }
}
