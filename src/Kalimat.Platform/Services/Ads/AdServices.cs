namespace Kalimat.Platform.Services;

/// <summary>
/// The two advertising services a host hands to the game. A network whose ads the game draws
/// itself derives from this and carries what the game needs for that.
/// </summary>
public class AdServices
{
    public AdServices(IPlacementAdService placements, IAdUnitAdService adUnits)
    {
        Placements = placements ?? throw new ArgumentNullException(nameof(placements));
        AdUnits = adUnits ?? throw new ArgumentNullException(nameof(adUnits));
    }

    public IPlacementAdService Placements { get; }
    public IAdUnitAdService AdUnits { get; }
}
