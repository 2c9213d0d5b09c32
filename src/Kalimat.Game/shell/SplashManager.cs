namespace Kalimat.Game;

/// <summary>Leaves the splash once the version is accepted and the category list has loaded.</summary>
public sealed class SplashManager : Behaviour
{
    public const float SplashSeconds = 3f;

    public static SplashManager? instance;

    public SceneObject? loadingObject;

    // The list completion, Continue and the version answer can each ask for the home screen,
    // some of them more than once (Continue during a running fetch, two Try again answers);
    // the splash must still leave only once.
    private bool _leaving;

    /// <summary>True once the splash sequence has started.</summary>
    public bool IsLeaving => _leaving;

    protected override void OnCreate()
    {
        if (!Live.Is(instance))
        {
            instance = this;
        }
    }

    public void prepareHomeScreen()
    {
        if (_leaving || !Live.Is(VersionControl.instance) || !VersionControl.instance!.versionUpToDate)
        {
            return;
        }

        _leaving = true;
        StartSequence(LeaveSplash());
    }

    private IEnumerator LeaveSplash()
    {
        yield return Wait.Seconds(SplashSeconds);
        if (loadingObject is not null)
        {
            loadingObject.SetActive(true);
            loadingObject.GetComponent<AnimatedImage>()?.Play();
        }

        if (Live.Is(LevelLoader.instance))
        {
            LevelLoader.instance!.StartLoadingTransition();
        }
    }
}
