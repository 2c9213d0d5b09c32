namespace Kalimat.Platform.Services;

/// <summary>Where the placement service puts its banner.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}
