namespace Kalimat.Game;

/// <summary>
/// Hides the Try again indicator once the version check has answered: the no-connection panel
/// is open again, the update prompt shows, or the version was accepted.
/// </summary>
internal sealed class RetryIndicator : Behaviour
{
    public VersionControl? version;
    public SceneObject? indicator;

    protected override void OnFrame()
    {
        if (version is null || indicator is not { ActiveSelf: true })
        {
            return;
        }

        var offline = version.noInternetPanel;
        var failedAgain = offline is { ActiveSelf: true } && offline.GetComponent<AnimationController>() is { } a && a.GetBool(VersionControl.OpenParameter);
        if (failedAgain || version.versionUpToDate || version.UpdatePanel is { ActiveSelf: true })
        {
            indicator.SetActive(false);
        }
    }
}
