using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>
/// The house network's two ad services and the screen their ads go on; the game draws that
/// screen (<see cref="AdsPresenter"/>), as the network itself has no way to show anything.
/// </summary>
public sealed class HouseAdServices : AdServices
{
    public HouseAdServices(IPlacementAdService placements, IAdUnitAdService adUnits, AdScreen screen)
        : base(placements, adUnits)
    {
        Screen = screen ?? throw new ArgumentNullException(nameof(screen));
    }

    public AdScreen Screen { get; }
}
