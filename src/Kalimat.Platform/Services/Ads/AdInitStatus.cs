/*
 * Carries a ready flag and a description; a null description becomes an empty string, which
 * ToString then returns.
 */
namespace Kalimat.Platform.Services;

/// <summary>How the network's initialization ended.</summary>
public sealed class AdInitStatus
{
    public AdInitStatus(bool ready, string description)
    {
        IsReady = ready;
        Description = description ?? "";
    }

    public bool IsReady { get; }
    public string Description { get; }

    public override string ToString() => Description;
}
