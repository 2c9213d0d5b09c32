namespace Kalimat.Game;

/// <summary>The last tilt gesture, or none once the device is back in the neutral band.</summary>
public enum TiltState
{
    NotTilted = 0,
    TiltedDown = 1,
    TitledUp = 2,
}

// The tilt controller of a Versus turn: the session's tilt fields are those of its
// TiltDetector, and each fixed step of word play feeds it the accelerometer's reading.
public sealed partial class GameManager
{
    /// <summary>Edges of the neutral band, compared in double precision, both inclusive.</summary>
    public const double NeutralBand = TiltDetector.NeutralBand;

    private readonly TiltDetector _tilt = new();

    /// <summary>Tilt needed to fire, in standard gravity, before the hysteresis is added.</summary>
    public float tiltThreshold { get => _tilt.Threshold; set => _tilt.Threshold = value; }

    /// <summary>Fired on a down tilt; the scene binds it to <see cref="isCorrectAnswer"/>.</summary>
    public Action? OnCorrectTilt;

    /// <summary>Fired on an up tilt; the scene binds it to <see cref="isWrong_PassAnswer"/>.</summary>
    public Action? OnWrongTilt;

    /// <summary>Added to <see cref="tiltThreshold"/> to form the firing threshold.</summary>
    public float Hysteresis { get => _tilt.Hysteresis; set => _tilt.Hysteresis = value; }

    /// <summary>Declared with the tilt state; no step reads or writes it.</summary>
    public bool TiltNormalized;

    /// <summary>A gesture has fired and the device has not come back to neutral yet.</summary>
    public bool TiltProcessed { get => _tilt.Processed; set => _tilt.Processed = value; }

    public TiltState currentTitleState { get => _tilt.State; set => _tilt.State = value; }

    /// <summary>One step of the detector; the fixed step runs it only during a Versus turn's word play.</summary>
    public void tiltController()
    {
        // The reading is taken once: the platform updates it between frames, never within a step.
        var answer = _tilt.Step(Services.Motion.Acceleration.Z);
        if (LeaveQuestionOpen)
        {
            // A tilt while the players are asked whether to leave is spent on nothing.
            return;
        }

        if ((answer & TiltAnswer.Correct) != 0)
        {
            OnCorrectTilt?.Invoke();
        }

        if ((answer & TiltAnswer.Pass) != 0)
        {
            OnWrongTilt?.Invoke();
        }
    }
}
