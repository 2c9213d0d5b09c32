/*
 * Tables the tilt rule on a bare detector, without a scene. Steps feeds a list of readings to one
 * detector and writes one character per reading, so a whole gesture compares as a short string.
 * The rule has two limits: a reading must reach the sum of threshold and hysteresis to fire, and
 * must then fall inside a narrower neutral band before another can. The other tests check the
 * state after the last reading and unusual settings.
 */
namespace Kalimat.Game.Tests.TeamPlay;

public sealed class TiltDetectorTests
{
    /// <summary>
    /// The firing point is the sum of both settings, not the threshold alone; the rows need it
    /// above 0.5, which must stay silent, and no higher than 1, which must fire.
    /// </summary>
    private const float T = TeamPlayScreens.TiltThreshold + TeamPlayScreens.TiltHysteresis;
    /// <summary>
    /// Written out in full because it is the last float below 0.2, the neighbour of the next
    /// constant.
    /// </summary>
    private const float BelowBandEdge = 0.19999998807907104f;
    /// <summary>
    /// As a float this is about 0.200000003, slightly above 0.2, which is why it does not re-arm.
    /// </summary>
    private const float NearestBandEdge = 0.2f;

    /// <summary>Readings, one per step, and what each step gives: "." nothing, "c" correct, "p" pass.</summary>
    public static TheoryData<string, float[], string> Gestures => new()
    {
        { "a reading of exactly the threshold fires", [T], "c" },
        { "the float just below the threshold does not", [MathF.BitDecrement(T)], "." },
        { "exactly the negative threshold passes", [-T], "p" },
        { "just inside the negative threshold does not", [MathF.BitIncrement(-T)], "." },
        { "a tilt held for three seconds answers once", [.. Enumerable.Repeat(1f, 150)], "c" + new string('.', 149) },
        { "down, back to neutral, down again", [1, 0, 1], "c.c" },
        { "the largest float below 0.2 re-arms", [1, BelowBandEdge, 1], "c.c" },
        { "the float nearest 0.2 lies outside the band", [1, NearestBandEdge, 1], "c.." },
        { "the same on the up side", [-1, -BelowBandEdge, -1, -NearestBandEdge, -1], "p.p.." },
        { "a swing that skips the band answers only the first tilt", [1, -1, -1], "c.." },
        { "after the swing, neutral re-arms", [1, -1, 0, -1], "c..p" },
        { "readings between the band and the threshold neither fire nor re-arm", [0.5f, 1, 0.3f, 1, 0.21f, 1], ".c...." },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void One_gesture_gives_one_answer(string name, float[] readings, string answers)
    {
        // If the two limits met, the rows with readings between them, such as 0.3f, would no
        // longer describe a gap.
        Assert.True(T > 0.2 + 0.1, "the firing threshold must lie clearly beyond the neutral band");
        var tilt = new TiltDetector { Threshold = TeamPlayScreens.TiltThreshold, Hysteresis = TeamPlayScreens.TiltHysteresis };
        var given = Steps(tilt, readings);
        Assert.True(answers == given, name + ": " + given);
    }

    [Theory]
    [InlineData("at rest it is armed", new float[0], TiltState.NotTilted, false)]
    [InlineData("a down tilt held", new[] { 1f }, TiltState.TiltedDown, true)]
    [InlineData("an up tilt held", new[] { -1f }, TiltState.TitledUp, true)]
    [InlineData("a swing keeps the first gesture", new[] { 1f, -1f }, TiltState.TiltedDown, true)]
    [InlineData("between the band and the threshold it stays armed", new[] { 0.3f }, TiltState.NotTilted, false)]
    [InlineData("back in the band it is armed again", new[] { -1f, 0.2f, -0.19999998807907104f }, TiltState.NotTilted, false)]
    public void The_state_names_the_last_gesture_until_the_band_re_arms(string name, float[] readings, TiltState state, bool processed)
    {
        var tilt = new TiltDetector { Threshold = TeamPlayScreens.TiltThreshold, Hysteresis = TeamPlayScreens.TiltHysteresis };
        Steps(tilt, readings);
        Assert.True((state, processed) == (tilt.State, tilt.Processed), name + ": " + tilt.State + ", " + tilt.Processed);
    }

    /// <summary>
    /// In the first row 0.1 + 0.05 gives 0.15, which lies inside the 0.2 band, so each reading
    /// fires and re-arms at once. In the second, 0 is both at least 0 and at most -0, so both
    /// answers come together.
    /// </summary>
    [Theory]
    [InlineData("a firing threshold inside the band fires and re-arms in one step, so at every step", 0.1f, 0.05f, new[] { 0.15f, 0.15f, -0.15f }, "ccp")]
    [InlineData("a firing threshold of 0 fires both answers for a reading of 0", 0f, 0f, new[] { 0f, 0f }, "bb")]
    public void The_firing_threshold_is_the_sum_of_the_two_settings(string name, float threshold, float hysteresis, float[] readings, string answers)
    {
        var tilt = new TiltDetector { Threshold = threshold, Hysteresis = hysteresis };
        var given = Steps(tilt, readings);
        Assert.True(answers == given, name + ": " + given);
    }

    /// <summary>
    /// The detector keeps state between steps, so the readings must run once and in order, as
    /// Concat does. The last arm stands for both answers in one step.
    /// </summary>
    private static string Steps(TiltDetector tilt, float[] readings) =>
        string.Concat(readings.Select(z => tilt.Step(z) switch
        {
            TiltAnswer.None => '.',
            TiltAnswer.Correct => 'c',
            TiltAnswer.Pass => 'p',
            _ => 'b',
        }));
}
