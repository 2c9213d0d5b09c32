/*
 * Unknown is the zero value; the failing placement service reports InternalError.
 */
namespace Kalimat.Platform.Services;

public enum PlacementInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
}
