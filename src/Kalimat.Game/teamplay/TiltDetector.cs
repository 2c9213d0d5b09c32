namespace Kalimat.Game;

/// <summary>What one step of the tilt detector gives: nothing, a guessed word, a pass, or (only with a firing threshold of 0 or less) both.</summary>
[Flags]
public enum TiltAnswer
{
    None = 0,
    Correct = 1,
    Pass = 2,
}

/// <summary>
/// The tilt rule of a Versus turn, one reading at a time: the screen tilted towards the floor
/// marks the word guessed, towards the ceiling passes it, once per gesture. After firing it is
/// armed again only once a reading falls in the neutral band.
/// </summary>
public sealed class TiltDetector
{
    /// <summary>Edges of the neutral band, compared in double precision, both inclusive.</summary>
    public const double NeutralBand = 0.2;

    /// <summary>Tilt needed to fire, in standard gravity, before the hysteresis is added.</summary>
    public float Threshold { get; set; }

    /// <summary>Added to <see cref="Threshold"/> in single precision to form the firing threshold.</summary>
    public float Hysteresis { get; set; }

    /// <summary>The last gesture, or none once a reading was in the neutral band.</summary>
    public TiltState State { get; set; } = TiltState.NotTilted;

    /// <summary>A gesture has fired and no reading has been in the neutral band since.</summary>
    public bool Processed { get; set; }

    /// <summary>One step with the reading z (acceleration across the screen, in standard gravity).</summary>
    public TiltAnswer Step(float z)
    {
        var answer = TiltAnswer.None;
        var threshold = Threshold + Hysteresis;
        if (State == TiltState.NotTilted && !Processed)
        {
            if (z >= threshold)
            {
                State = TiltState.TiltedDown;
                answer |= TiltAnswer.Correct;
                Processed = true;
            }

            // Tested whatever the first test did: with a threshold of 0 or less both can hold.
            if (z <= -Threshold - Hysteresis)
            {
                State = TiltState.TitledUp;
                answer |= TiltAnswer.Pass;
                Processed = true;
            }
        }

        double wide = z;
        if (wide >= -NeutralBand && wide <= NeutralBand)
        {
            State = TiltState.NotTilted;
            Processed = false;
        }

        return answer;
    }
}
