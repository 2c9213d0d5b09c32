namespace Kalimat.Game;

/// <summary>Plays the full-screen transition and loads the next scene behind it.</summary>
public sealed class LevelLoader : Behaviour
{
    public const string StartTrigger = "Start";
    public const int HomeSceneIndex = 1;

    public static LevelLoader? instance;

    public AnimationController? transition;
    public float transitionTime = 1.0f;

    protected override void OnCreate()
    {
        if (!Live.Is(instance))
        {
            instance = this;
        }
    }

    /// <summary>Plays the transition and loads the scene after the active one.</summary>
    public void StartLoadingTransition() => StartSequence(LoadLevel(-1));

    /// <summary>Plays the transition and loads the home scene afresh.</summary>
    public void ReloadLoadingTransition() => StartSequence(LoadLevel(HomeSceneIndex));

    // buildIndex < 0: the scene after the active one.
    private IEnumerator LoadLevel(int buildIndex)
    {
        transition?.SetTrigger(StartTrigger);
        yield return Wait.Seconds(transitionTime);
        Engine.LoadScene(buildIndex < 0 ? Engine.ActiveSceneIndex + 1 : buildIndex);
        transition?.SetTrigger(StartTrigger);
    }
}
