using Kalimat.Platform.Scenes;

namespace Kalimat.Platform.Ui;

/// <summary>
/// Marks the primary control of a screen or panel: when the object comes into view (its screen
/// or panel opens), keyboard focus goes to it, and a gamepad's Start button activates it. Put it
/// on the control itself, or on a container (a grid, a list) to start on the first control
/// inside it in reading order, once there is one. Among marks that come into view together, the
/// one drawn on top wins; a mark outside the open panel waits until the panel closes.
/// </summary>
public sealed class StartFocus : Component
{
    /// <summary>
    /// Where focus starts while the marked control cannot take it (a Continue that waits for
    /// the player's choices): a control, or a container whose first control is meant.
    /// </summary>
    public SceneObject? Fallback { get; set; }
}

/// <summary>
/// Marks a screen on which the direction keys, Page Up / Page Down and the D-pad belong to the
/// game (tilting the phone by keys): while the object is shown and nothing covers it, they move
/// no focus (<see cref="Layout.FocusModel.DirectionsTaken"/>).
/// </summary>
public sealed class TakesDirectionKeys : Component
{
}
