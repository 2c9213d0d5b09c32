namespace Kalimat.Platform.Layout;

/// <summary>What a click at a point met.</summary>
public enum HitKind
{
    /// <summary>A button or text field is on top at the point.</summary>
    Control,
    /// <summary>Something that takes no clicks (a panel, a scrim, a picture) covers the point.</summary>
    Blocked,
    /// <summary>Nothing is drawn there.</summary>
    Nothing,
    /// <summary>The point lies outside the canvas.</summary>
    OutsideCanvas,
    /// <summary>A screen transition covers everything.</summary>
    Transition,
}
