namespace Kalimat.Platform.Services;

/// <summary>Told what happens while a full-screen placement is shown.</summary>
public interface IPlacementShowListener
{
    void OnShowFailure(string placementId, PlacementShowError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, ShowCompletionState state);
}
