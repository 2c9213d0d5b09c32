/*
 * Unknown is the zero value; the failing placement service reports Initialization.
 */
namespace Kalimat.Platform.Services;

public enum PlacementLoadError
{
    Unknown,
    Initialization,
    InternalError,
    NoFill,
}
