namespace Kalimat.Game;

// The tutorial of the first Versus game (introduction, tilt down for correct, tilt up to pass),
// and the closing steps of team play: the turn summary and the game section after the game.
public sealed partial class GameManager
{
    public const float TutorialOpeningSeconds = 0.1f;
    public const float GameSectionClosingSeconds = 1f;

    public SceneObject? low_TutorialMainParentPanel;
    public SceneObject? low_IntroDailogPanel;
    public SceneObject? low_CorrectAnswerTutorialPanel;
    public SceneObject? low_WrongAnswerTutorialPanel;
    public SceneObject? high_TutorialMainParentPanel;
    public SceneObject? high_IntroDailogPanel;
    public SceneObject? high_CorrectAnswerTutorialPanel;
    public SceneObject? high_WrongAnswerTutorialPanel;

    /// <summary>Opens the introduction of the low tree's tutorial.</summary>
    public IEnumerator low_takesPauseforAnimation()
    {
        yield return Wait.Seconds(TutorialOpeningSeconds);
        Open(low_IntroDailogPanel, true);
    }

    /// <summary>Opens the introduction of the high tree's tutorial.</summary>
    public IEnumerator High_takePauseforAnimation()
    {
        yield return Wait.Seconds(TutorialOpeningSeconds);
        Open(high_IntroDailogPanel, true);
    }

    public void OpenCorrectAnswerTutorialPanel()
    {
        var ui = Ui;
        SetOpen(ui.IntroDailogPanel, false);
        Open(ui.CorrectAnswerTutorialPanel, true);
    }

    public void OpenWrongAnswerTutorialPanel()
    {
        var ui = Ui;
        SetOpen(ui.CorrectAnswerTutorialPanel, false);
        Open(ui.WrongAnswerTutorialPanel, true);
    }

    /// <summary>The last tutorial step: it is recorded as shown and team play begins.</summary>
    public void CloseWrongTutotrialPanelAndBeginGame()
    {
        var ui = Ui;
        Prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown);
        Hide(ui.WrongAnswerTutorialPanel);
        Hide(ui.TutorialMainParentPanel);
        Show(ui.Group_TeamsSection);
        Group_TeamGameplayDesign();
    }

    /// <summary>Closes the turn summary, which lets the match sequence go on.</summary>
    public void CloseResetRoundPanel()
    {
        var ui = Ui;
        Hide(ui.ResetRoundPanel);
        Hide(ui.Teams_GameWhitePanel);
        roundEnded = true;
        Show(ui.groupSection);
        ResetRoundCorrectAnswerList.Clear();
        ResetRoundWrongAnswerList.Clear();
        Hide(ui.NoWordAtResetRound);
        Prefs.SetInt(PrefKeys.GameStarted, 0);
    }

    /// <summary>Hides the game section a second after a Versus game ends.</summary>
    public IEnumerator CloseGameSectionAfterFewSec()
    {
        var ui = Ui;
        yield return Wait.Seconds(GameSectionClosingSeconds);
        // A replay started within that second has opened the section again: it stays.
        if (ui.gameSection_animator?.GetBool(IsOpenParameter) == true)
        {
            yield break;
        }

        Hide(ui.gameSection);
    }

    private static void Open(SceneObject? panel, bool open)
    {
        Show(panel);
        SetOpen(panel, open);
    }

    private static void SetOpen(SceneObject? panel, bool open) =>
        panel?.GetComponent<AnimationController>()?.SetBool(IsOpenParameter, open);
}
