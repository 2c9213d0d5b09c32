using System.Numerics;
using Kalimat.Game.App;

namespace Kalimat.Game.Tests.TeamPlay;

public sealed class TiltControllerTests
{
    private const float T = TeamPlayScreens.TiltThreshold + TeamPlayScreens.TiltHysteresis;
    private const float BelowBandEdge = 0.19999998807907104f;
    private const float NearestBandEdge = 0.2f;

    public static TheoryData<string, float[], int, int> Gestures => new()
    {
        { "a reading of exactly the threshold fires", [T], 1, 0 },
        { "the float just below the threshold does not", [MathF.BitDecrement(T)], 0, 0 },
        { "exactly the negative threshold passes", [-T], 0, 1 },
        { "just inside the negative threshold does not", [MathF.BitIncrement(-T)], 0, 0 },
        { "a tilt held for three seconds answers once", [.. Enumerable.Repeat(1f, 150)], 1, 0 },
        { "down, back to neutral, down again", [1, 0, 1], 2, 0 },
        { "the largest float below 0.2 re-arms", [1, BelowBandEdge, 1], 2, 0 },
        { "the float nearest 0.2 lies outside the band", [1, NearestBandEdge, 1], 1, 0 },
        { "the same on the up side", [-1, -BelowBandEdge, -1, -NearestBandEdge, -1], 0, 2 },
        { "a swing that skips the band answers only the first tilt", [1, -1, -1], 1, 0 },
        { "after the swing, neutral re-arms", [1, -1, 0, -1], 1, 1 },
        { "readings between the band and the threshold neither fire nor re-arm", [0.5f, 1, 0.3f, 1, 0.21f, 1], 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void One_gesture_gives_one_answer(string name, float[] readings, int corrects, int passes)
    {
        using var v = VersusScene.Start(2, 3, []);
        var gm = v.Gm;
        Assert.Equal((TeamPlayScreens.TiltThreshold, TeamPlayScreens.TiltHysteresis), (gm.tiltThreshold, gm.Hysteresis));
        Assert.True(T > 0.2 + 0.1, "the firing threshold must lie clearly beyond the neutral band");
        var (down, up) = (0, 0);
        gm.OnCorrectTilt = () => down++;
        gm.OnWrongTilt = () => up++;
        foreach (var z in readings)
        {
            v.S.Host.SetAcceleration(new Vector3(0, 0, z));
            gm.tiltController();
        }

        Assert.True((corrects, passes) == (down, up), name + ": " + down + " correct, " + up + " passed");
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
