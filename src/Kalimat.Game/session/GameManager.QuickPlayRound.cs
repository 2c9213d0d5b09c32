/*
 * Runs a Quick Play round from start to replay. StartNewGame launches the countdown, which deals
 * the deck, starts the clock and draws the first word; an answer then runs a feedback sequence
 * that draws the next. When the clock runs out, CalculateTimeInUpdate calls the round reset, which
 * empties the deck and opens the result screen, and finishing from there starts a new game. The
 * sequences overlap in time and share the deck, the clock flag and _roundEnds, which tells a
 * waiting feedback that its round is over.
 */
namespace Kalimat.Game;

// The Quick Play round: countdown, words answered with two buttons and their feedback,
// the round end with the result screen, and the replay of the same category.
public sealed partial class GameManager
{
    public const float CountDownItemSeconds = 1f;
    /// <summary>
    /// An answer takes 0.1 + 1.2 = 1.3 seconds before the next word, but the clock runs only
    /// through the first 0.1 of them.
    /// </summary>
    public const float FeedbackDelaySeconds = 0.1f;
    public const float FeedbackSeconds = 1.2f;
    public const float WinningAnimationDelaySeconds = 2f;
    public const float ResultClosingSeconds = 0.5f;

    public void Single_QuickPlayDesign() => StartSequence(Single_QuickPlay_CountDown());

    public void Single_QuickPlay_MainGameProcess()
    {
        isCounting = true;
        Single_QuickPlay_ShowNextWord();
    }

    public IEnumerator Single_QuickPlay_CountDown()
    {
        // Read once, so the whole countdown stays on one layout's controls even if the stored
        // layout changes while it waits.
        var ui = Ui;
        var cream = ui.Single_CountDownCreamPanel;
        var items = ui.Single_QuickPlay_Eng_CountDownItems;
        var close = ui.Single_QuickPlay_CloseButton;
        var timeLabel = ui.Single_QuickPlay_Eng_GameTimeText;
        var wordLabel = ui.Single_QuickPlay_WordText;
        var correct = ui.Single_QuickPlay_CorrectAnswerButton;
        var pass = ui.Single_QuickPlay_WrongAnswerButton;

        // Appends to the deck without clearing it, so the deck must be empty here. The round reset
        // sees to that; otherwise a replay would deal the words twice.
        getCategoryWords();
        Show(cream);
        soundManager?.BeforCountDownSound?.Play();
        if (timeLabel is not null && !timeLabel.Object.ActiveSelf)
        {
            timeLabel.Object.SetActive(true);
        }

        // Three items make a three-second countdown; with none, play starts at once. The controls
        // come back at the end of a pass, but the next pass turns them off again with no wait
        // between, so in effect they stay off until the last item is gone.
        foreach (var item in items)
        {
            SetInteractable(close, false);
            Show(correct, false);
            Show(pass, false);
            Show(item);
            yield return Wait.Seconds(CountDownItemSeconds);
            Hide(item);
            Show(correct, true);
            Show(pass, true);
            SetInteractable(close, true);
        }

        Hide(cream);
        Show(ui.Single_gameWhitePanel);
        wordLabel?.Object.SetActive(true);
        Single_QuickPlay_MainGameProcess();
    }

    public IEnumerator Single_QuickPlay_ShowCorrectAnswerPanel() =>
        Feedback(Ui.Single_QuickPlay_CorrectAnswerPanel);

    public IEnumerator Single_QuickPlay_ShowPassAnswerPanel() =>
        Feedback(Ui.Single_QuickPlay_PassAnswerPanel);

    private IEnumerator Feedback(SceneObject? panel)
    {
        // Remembers the round this answer belongs to. If the count is 3 here and a round end makes
        // it 4 during a wait, the comparison fails and the sequence stops.
        var round = _roundEnds;
        var ui = Ui;
        var wordLabel = ui.Single_QuickPlay_WordText;
        var correct = ui.Single_QuickPlay_CorrectAnswerButton;
        var pass = ui.Single_QuickPlay_WrongAnswerButton;

        yield return Wait.Seconds(FeedbackDelaySeconds);
        if (round != _roundEnds)
        {
            // The time ran out while the answer was being taken: the result screen is up already.
            yield break;
        }

        StopTimer();
        wordLabel?.Object.SetActive(false);
        Show(panel);
        Show(correct, false);
        Show(pass, false);
        yield return Wait.Seconds(FeedbackSeconds);
        // Hidden before the round check, so the panel does not stay up over the result screen when
        // the round has ended meanwhile.
        Hide(panel);
        if (round != _roundEnds)
        {
            yield break;
        }

        wordLabel?.Object.SetActive(true);
        Show(correct, true);
        Show(pass, true);
        // With the deck used up this draws nothing: the label comes back with the last word and
        // the clock runs on until the time is up.
        Single_QuickPlay_ShowNextWord();
        StartTimer();
    }

    public void Single_QuickPlay_ResetRound()
    {
        // Must change whenever a round ends, or a feedback still waiting would restart the clock
        // and draw from the cleared deck.
        _roundEnds++;
        var ui = Ui;
        _deck.Clear();
        ui.Single_QuickPlay_WordText?.Object.SetActive(false);
        isCounting = false;
        timeRemaining = totalTime;
        roundEnded = true;
        soundManager?.PlayFinalScoreSound();
        if (Live.Is(AdUnitAds.instance))
        {
            AdUnitAds.instance!.ShowInterstialAds();
        }

        OpenGameOver(static items => items.singleQuickPlayGameOverItems, PlaySingleWinningAnimationAfterFewSecs());
        // The counts come from the answer lists, which therefore have to outlive the reset; they
        // are cleared only when the player finishes the result screen.
        showCorrectAnswerAtGameOverPanelForQuickPlayOnly();
    }

    /// <summary>Opens the game-over panel with the mode's own items on it, and starts its winning animation.</summary>
    private void OpenGameOver(Func<GameOverScreens, SceneObject?> modeItems, IEnumerator winningAnimation)
    {
        var ui = Ui;
        Show(ui.GameOverPanelParent);
        Show(ui.GameOverPanelChild);
        ui.GameOverPanel_animator?.SetBool(IsOpenParameter, true);
        if (GameOverMenu.instance is { } menu && Live.Is(menu))
        {
            Show(modeItems(menu.Ui));
        }

        StartSequence(winningAnimation);
    }

    public IEnumerator PlaySingleWinningAnimationAfterFewSecs() =>
        PlayWinningAnimationLater(static m => m.PlayLowSingleWinningAnimation(), static m => m.PlayHighSingleWinningAnimation());

    /// <summary>Waits before the winning animation, then plays the one of the variant read at that moment.</summary>
    private IEnumerator PlayWinningAnimationLater(Action<GameOverMenu> low, Action<GameOverMenu> high)
    {
        yield return Wait.Seconds(WinningAnimationDelaySeconds);
        // Looked up after the wait, because the menu may have gone with its scene in those two
        // seconds.
        if (GameOverMenu.instance is not { } menu || !Live.Is(menu))
        {
            yield break;
        }

        (LayoutVariant.IsLow(Prefs) ? low : high)(menu);
    }

    public void showCorrectAnswerAtGameOverPanelForQuickPlayOnly()
    {
        if (Prefs.GetString(PrefKeys.GameType) != PrefValues.SingleQuickPlay || GameOverMenu.instance is not { } menu || !Live.Is(menu))
        {
            return;
        }

        var over = menu.Ui;
        SetCount(over.single_correctAnswersGiven, Single_QuickPlay_CorrectAnswerGiven.Count);
        SetCount(over.single_wrongAnswersGiven, Single_QuickPlay_WrongAnswerGiven.Count);
    }

    public void Single_QuickPlay_FinishGame()
    {
        var ui = Ui;
        ui.GameOverPanel_animator?.SetBool(IsOpenParameter, false);
        // Runs alongside the new game started below: the result panel goes after 0.5 seconds,
        // while the new countdown is already under way.
        StartSequence(CloseGameoverMenuAfterFewSec_Single());
        Hide(ui.Single_QuickPlaySection);
        Hide(ui.singleSection);
        // StartNewGame shows the two sections again but not this panel, which stays hidden until
        // the countdown ends.
        Hide(ui.Single_gameWhitePanel);
        Single_QuickPlay_CorrectAnswerGiven.Clear();
        Single_QuickPlay_WrongAnswerGiven.Clear();
        StartNewGame();
    }

    public IEnumerator CloseGameoverMenuAfterFewSec_Single() =>
        CloseGameOverMenuLater(static m => m.StopLowSingleWinningAnimation(), static m => m.StopHighSingleWinningAnimation());

    /// <summary>
    /// Closes the game-over panel of the variant read when the sequence starts, after a moment,
    /// stopping that variant's winning animation.
    /// </summary>
    private IEnumerator CloseGameOverMenuLater(Action<GameOverMenu> stopLow, Action<GameOverMenu> stopHigh)
    {
        var ui = Ui;
        var low = LayoutVariant.IsLow(Prefs);
        yield return Wait.Seconds(ResultClosingSeconds);
        if (GameOverMenu.instance is { } menu && Live.Is(menu))
        {
            (low ? stopLow : stopHigh)(menu);
        }

        // Outside the menu check, so the panels are hidden even when the menu no longer exists.
        Hide(ui.GameOverPanelParent);
        Hide(ui.GameOverPanelChild);
    }

    internal static void SetCount(Label? label, int count)
    {
        if (label is not null)
        {
            label.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }


    private static void SetInteractable(Button? button, bool interactable)
    {
        if (button is not null)
        {
            button.Interactable = interactable;
        }
    }
}
