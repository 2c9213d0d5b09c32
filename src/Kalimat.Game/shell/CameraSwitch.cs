namespace Kalimat.Game;

/// <summary>
/// The camera switch of the Versus set-up: on stores "GameMode" = 2, so the camera control and
/// the recorder work on the Versus screen; off stores 0. The first time it is turned on, the
/// consent card asks first, and the switch stays off unless the player agrees.
/// </summary>
public sealed class CameraSwitch : Behaviour
{
    public SceneObject? onLook;
    public SceneObject? offLook;
    public SceneObject? consentPanel;

    private int _shown = -1;

    public bool IsOn => Prefs.GetInt(PrefKeys.GameMode) == PrefValues.CameraGameMode;

    public bool HasConsent => Prefs.GetInt(PrefKeys.CameraConsent) == 1;

    protected override void OnFrame() => Refresh();

    /// <summary>The switch itself.</summary>
    public void Toggle()
    {
        if (IsOn)
        {
            Prefs.SetInt(PrefKeys.GameMode, 0);
        }
        else if (HasConsent)
        {
            Prefs.SetInt(PrefKeys.GameMode, PrefValues.CameraGameMode);
        }
        else
        {
            Show(consentPanel);
        }

        Refresh();
    }

    /// <summary>The consent card's agreement: remembered, and the switch turns on.</summary>
    public void AgreeToCamera()
    {
        Prefs.SetInt(PrefKeys.CameraConsent, 1);
        Prefs.SetInt(PrefKeys.GameMode, PrefValues.CameraGameMode);
        Hide(consentPanel);
        Refresh();
    }

    /// <summary>The consent card's refusal (and its Escape): the switch stays off.</summary>
    public void DeclineCamera() => Hide(consentPanel);

    private void Refresh()
    {
        var on = IsOn ? 1 : 0;
        if (on == _shown)
        {
            return;
        }

        _shown = on;
        Show(onLook, on == 1);
        Show(offLook, on == 0);
    }
}
