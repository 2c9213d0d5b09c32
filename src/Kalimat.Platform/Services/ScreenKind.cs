namespace Kalimat.Platform.Services;

/// <summary>
/// How far the players are from the screen. A phone is held in the hand, so a length keeps its
/// physical size (density-independent pixels) whatever the screen; a room screen (a laptop on the
/// table, a monitor, a TV) is read from a sofa, so lengths follow the screen's short side instead
/// and a layout reads the same on a small laptop and a large TV.
/// </summary>
public enum ScreenKind
{
    Phone,
    Room,
}
