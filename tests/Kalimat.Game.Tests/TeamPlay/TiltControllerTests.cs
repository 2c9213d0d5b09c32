/*
 * Drives the tilt path through a running scene: a test sets a reading on the host, the game
 * manager's controller picks it up, and the answer shows in its hooks or its word lists. Positive
 * z is the gesture for correct, negative z the one for pass, and a reading near 0 re-arms the
 * detector. Two answers therefore need a neutral reading between them. In quick play the same
 * readings must leave the lists and the tilt state untouched.
 */
using System.Numerics;

namespace Kalimat.Game.Tests.TeamPlay;

/// <summary>The tilt detector's wiring in the scene; its rule is tabled in <see cref="TiltDetectorTests"/>.</summary>
public sealed class TiltControllerTests
{
    [Fact]
    public void The_controller_feeds_the_accelerometer_to_the_configured_detector_and_fires_the_hooks()
    {
        using var v = VersusScene.Start(2, 3, []);
        var gm = v.Gm;
        Assert.Equal((TeamPlayScreens.TiltThreshold, TeamPlayScreens.TiltHysteresis), (gm.tiltThreshold, gm.Hysteresis));
        var fired = new List<char>();
        gm.OnCorrectTilt = () => fired.Add('c');
        gm.OnWrongTilt = () => fired.Add('p');
        var t = TeamPlayScreens.TiltThreshold + TeamPlayScreens.TiltHysteresis;
        // Traced: t gives c; 1 and 0.2f do not re-arm, 0.19999998807907104f does; -t gives p; 0
        // re-arms, the float just short of -t stays silent, and -1 gives the last p.
        foreach (var z in new[] { t, 1, 0.2f, 1, 0.19999998807907104f, -t, MathF.BitIncrement(-t), 0, MathF.BitIncrement(-t), -1 })
        {
            v.S.Host.SetAcceleration(new Vector3(0, 0, z));
            gm.tiltController();
        }

        Assert.Equal("cpp", new string([.. fired]));
        Assert.Equal((TiltState.TitledUp, true), (gm.currentTitleState, gm.TiltProcessed));
    }

    [Fact]
    public void A_turn_that_starts_tilted_answers_only_after_the_device_passed_through_neutral()
    {
        using var v = VersusScene.Start(2, 3, ["Lion", "Tiger", "Zebra", "Camel", "Falcon", "Gazelle"]);
        var gm = v.Gm;
        v.PlayToFirstWord();
        // The last gesture of the turn is still held when the time runs out and when the next turn begins.
        v.Tilt(1);
        v.S.Advance(GameManager.FeedbackSeconds + 0.1f);
        Assert.Single(gm.ResetRoundCorrectAnswerList);
        v.EndTurn();
        v.CloseSummary();
        v.RunCountdown();
        v.S.Advance(1f);
        // Closing the summary emptied the list, and the tilt still held has added nothing to the
        // new turn, because the state still names the old gesture.
        Assert.Empty(gm.ResetRoundCorrectAnswerList);
        Assert.Equal(TiltState.TiltedDown, gm.currentTitleState);

        v.Tilt(0);
        Assert.Equal(TiltState.NotTilted, gm.currentTitleState);
        v.Answer(correct: true);
        Assert.Single(gm.ResetRoundCorrectAnswerList);
    }

    [Fact]
    public void Tilting_records_nothing_in_quick_play()
    {
        using var s = Session.SessionScene.Start(["Lion", "Tiger", "Zebra"]);
        var gm = s.Session;
        gm.StartNewGame();
        s.Advance(4.1f);
        Assert.True(gm.isCounting);
        // Down and up are both tried with neutral between them, so a detector left running would
        // have been armed for each.
        foreach (var z in new[] { 1f, 0f, -1f, 0f })
        {
            s.Host.SetAcceleration(new Vector3(0, 0, z));
            s.Advance(0.2f);
        }

        Assert.Empty(gm.Single_QuickPlay_CorrectAnswerGiven);
        Assert.Empty(gm.Single_QuickPlay_WrongAnswerGiven);
        Assert.Equal(TiltState.NotTilted, gm.currentTitleState);
        Assert.False(gm.TiltProcessed);
        Assert.False(s.Shown("QuickPlayCorrectPanel"));
    }
}
