namespace Kalimat.Platform.Layout;

/// <summary>A step of the keyboard focus: by direction, or to the next or previous control in reading order (Tab, Shift+Tab).</summary>
public enum FocusMove
{
    Up,
    Down,
    Left,
    Right,
    Next,
    Previous,
}
