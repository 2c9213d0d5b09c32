namespace Kalimat.Game;

/// <summary>The last tilt gesture, or none once the device is back in the neutral band.</summary>
public enum TiltState
{
    NotTilted = 0,
    TiltedDown = 1,
    TitledUp = 2,
}

// The tilt detector of a Versus turn: the screen tilted towards the floor marks the word
// guessed, towards the ceiling passes it, once per gesture.
public sealed partial class GameManager
{
    /// <summary>Edges of the neutral band, compared in double precision, both inclusive.</summary>
    public const double NeutralBand = 0.2;

    /// <summary>Tilt needed to fire, in standard gravity, before the hysteresis is added.</summary>
    public float tiltThreshold;

    /// <summary>Fired on a down tilt; the scene binds it to <see cref="isCorrectAnswer"/>.</summary>
    public Action? OnCorrectTilt;

    /// <summary>Fired on an up tilt; the scene binds it to <see cref="isWrong_PassAnswer"/>.</summary>
    public Action? OnWrongTilt;

    /// <summary>Added to <see cref="tiltThreshold"/> to form the firing threshold.</summary>
    public float Hysteresis;

    /// <summary>Declared with the tilt state; no step reads or writes it.</summary>
    public bool TiltNormalized;

    /// <summary>A gesture has fired and the device has not come back to neutral yet.</summary>
    public bool TiltProcessed;

    public TiltState currentTitleState = TiltState.NotTilted;

    /// <summary>One step of the detector; the fixed step runs it only during a Versus turn's word play.</summary>
    public void tiltController()
    {
        var threshold = tiltThreshold + Hysteresis;
        if (currentTitleState == TiltState.NotTilted && !TiltProcessed)
        {
            if (TiltZ() >= threshold)
            {
                currentTitleState = TiltState.TiltedDown;
                OnCorrectTilt?.Invoke();
                TiltProcessed = true;
            }

            if (TiltZ() <= -tiltThreshold - Hysteresis)
            {
                currentTitleState = TiltState.TitledUp;
                OnWrongTilt?.Invoke();
                TiltProcessed = true;
            }
        }

        double z = TiltZ();
        if (z >= -NeutralBand && z <= NeutralBand)
        {
            currentTitleState = TiltState.NotTilted;
            TiltProcessed = false;
        }
    }

    // Every test takes a fresh reading, as a sensor sampled at each comparison would give.
    private float TiltZ() => Services.Motion.Acceleration.Z;
}
