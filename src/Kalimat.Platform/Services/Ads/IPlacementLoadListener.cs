namespace Kalimat.Platform.Services;

/// <summary>Told how loading a full-screen placement went.</summary>
public interface IPlacementLoadListener
{
    void OnPlacementLoaded(string placementId);
    void OnPlacementFailedToLoad(string placementId, PlacementLoadError error, string message);
}
