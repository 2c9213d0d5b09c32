namespace Kalimat.Platform.Scenes;

/// <summary>
/// What a timed sequence yields. Yielding null waits one frame; the others wait for game
/// seconds, the end of the current frame, a condition, or another sequence.
/// </summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resumes in the next frame (the same as yielding null).</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class NextFrameWait : Wait;
}
