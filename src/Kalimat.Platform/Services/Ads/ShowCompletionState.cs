namespace Kalimat.Platform.Services;

/// <summary>How a full-screen placement ended: watched to its end, or closed before.</summary>
public enum ShowCompletionState
{
    Unknown,
    Skipped,
    Completed,
}
