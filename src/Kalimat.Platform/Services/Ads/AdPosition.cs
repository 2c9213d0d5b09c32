/*
 * Bottom is the zero value, so an unset position means Bottom.
 */
namespace Kalimat.Platform.Services;

public enum AdPosition
{
    Bottom,
    Top,
}
