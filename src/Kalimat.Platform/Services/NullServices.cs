namespace Kalimat.Platform.Services;

/// <summary>A machine without cameras.</summary>
public sealed class NullCamera : ICamera
{
    public IReadOnlyList<CameraDevice> Devices => [];
    public bool IsPlaying => false;

    public void Start(CameraDevice device)
    {
    }

    public void Stop()
    {
    }
}

/// <summary>A placement ad service that initialises and never shows anything.</summary>
public sealed class NullPlacementAdService : IPlacementAdService
{
    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId, bool testMode) => IsInitialized = true;

    public void Load(string placementId)
    {
    }

    public void Show(string placementId)
    {
    }
}

/// <summary>An ad-unit network that never has an ad ready.</summary>
public sealed class NullAdUnitAdService : IAdUnitAdService
{
    public void Initialize()
    {
    }

    public void LoadBanner(string adUnitId)
    {
    }

    public void LoadInterstitial(string adUnitId)
    {
    }

    public bool IsInterstitialReady(string adUnitId) => false;

    public void ShowInterstitial(string adUnitId)
    {
    }
}
