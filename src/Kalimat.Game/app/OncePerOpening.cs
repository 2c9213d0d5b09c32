using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// Lets a control that starts a sequence (a game, a rematch, a match) act on one press per
/// opening of its screen: clicks shorter than a frame arrive together, and a second press
/// would start the sequence twice. The control takes presses again once its screen has been
/// hidden and shown.
/// </summary>
public sealed class OncePerOpening : Component
{
    private bool _taken;

    /// <summary>True for the first press since the control was last shown.</summary>
    public bool Take()
    {
        if (_taken)
        {
            return false;
        }

        _taken = true;
        return true;
    }

    /// <summary>Binds <paramref name="action"/> to the button so that it runs once per opening.</summary>
    public static void Bind(Button button, Action action)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(action);
        var once = Of(button);
        button.AddListener(() =>
        {
            if (once.Take())
            {
                action();
            }
        });
    }

    /// <summary>The guard of the button's object, added the first time it is asked for.</summary>
    public static OncePerOpening Of(Button button) =>
        button.Object.GetComponent<OncePerOpening>() ?? button.Object.AddComponent<OncePerOpening>();

    protected override void OnDeactivated() => _taken = false;
}
