namespace Kalimat.Platform.Services;

/// <summary>Told how the service's initialization went.</summary>
public interface IPlacementInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(PlacementInitializationError error, string message);
}
