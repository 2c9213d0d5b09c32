using Kalimat.Platform.Scenes;

namespace Kalimat.Platform.Ui;

/// <summary>
/// Marks a panel that Escape (or a gamepad's back button) closes: <see cref="Close"/> is the
/// operation the panel's own close control calls. When no text field takes the key, the
/// top-most closable panel of the last layout is closed (see <see cref="Layout.HitTester.TopClosable"/>).
/// </summary>
public sealed class Closable : Component
{
    public Action? Close { get; set; }
}
