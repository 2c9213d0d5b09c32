/*
 * Unknown is the zero value; the failing placement service reports NotInitialized.
 */
namespace Kalimat.Platform.Services;

public enum PlacementShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    AlreadyShowing,
    InternalError,
}
