using Kalimat.Game.App;

namespace Kalimat.Game;

// The end of a Versus turn (the turn summary on the reset-round panel), the end of the game
// (the game-over panel, the winning animation, the winner decision) and the replay.
public sealed partial class GameManager
{
    public const string NoWordsFound = "No Words Found!";

    public SceneObject? low_ResetRoundPanel;
    public Label? low_resetRoundPanel_correctAnswers;
    public Label? low_resetRoundPanel_WrongAnswers;
    public Label? low_RoundResultText;
    public SceneObject? high_ResetRoundPanel;
    public Label? high_resetRoundPanel_correctAnswers;
    public Label? high_resetRoundPanel_WrongAnswers;
    public Label? high_RoundResultText;
    public SceneObject? low_NoWordAtResetRound;
    public SceneObject? high_NoWordAtResetRound;

    /// <summary>The one label that exists once, not per layout tree: team 1's correct words in round 6 or 7.</summary>
    public Label? CorrectAnswerGivenInRoundResultText;

    // Reused by the replay to collect the tagged objects it destroys.
    private readonly List<SceneObject> _replayDestroyed = [];

    /// <summary>The turn's time is up: tilting stops, the deck empties and the turn summary opens.</summary>
    public void Group_Team_ResetRound()
    {
        _roundEnds++;
        var ui = Ui;
        Prefs.SetInt(PrefKeys.GameStarted, 0);
        _deck.Clear();
        Show(ui.Group_Team_WordText, false);
        Hide(ui.groupSection);
        Show(ui.ResetRoundPanel);
        isCounting = false;
        timeRemaining = totalTime;
        if (Live.Is(AdUnitAds.instance))
        {
            AdUnitAds.instance!.ShowInterstialAds();
        }

        InstatiateRestRoundObjects();
        TurnSummaryFilled?.Invoke();
    }

    /// <summary>Fills the turn summary from the words answered in the match just played.</summary>
    public void InstatiateRestRoundObjects()
    {
        if (!AnswerLedger.IsCounted(currentTeam, currentRound))
        {
            return;
        }

        var ui = Ui;
        var heading = ui.RoundResultText;
        if (heading is not null)
        {
            heading.Text = InterfaceText.Current.Format("teamplay.summary.heading", currentTeam, currentRound);
        }

        var notice = ui.NoWordAtResetRound;
        var correctCount = ui.resetRoundPanel_correctAnswers;
        var passCount = ui.resetRoundPanel_WrongAnswers;
        if (ResetRoundCorrectAnswerList.Count == 0 && ResetRoundWrongAnswerList.Count == 0)
        {
            Show(notice);
            if (notice?.GetComponent<Label>() is { } noticeText)
            {
                noticeText.Text = InterfaceText.Current["teamplay.summary.noWords"];
            }

            SetCount(correctCount, 0);
            SetCount(passCount, 0);
            return;
        }

        Hide(notice);
        if (currentTeam == 1 && currentRound is 6 or 7)
        {
            SetCount(CorrectAnswerGivenInRoundResultText, ResetRoundCorrectAnswerList.Count);
        }

        SetCount(correctCount, ResetRoundCorrectAnswerList.Count);
        SetCount(passCount, ResetRoundWrongAnswerList.Count);
    }

    /// <summary>After the last match: the game-over panel, the winning animation and the winner decision.</summary>
    public void TeamsGameover()
    {
        OpenGameOver(static items => items.groupVerusGameOverItems, PlayTeamsWinningAnimationAfterFewSecs());
        var ui = Ui;
        Hide(ui.Group_TeamsSection);
        Hide(ui.groupSection);
        ui.gameSection_animator?.SetBool(IsOpenParameter, false);
        StartSequence(CloseGameSectionAfterFewSec());
        soundManager?.PlayFinalScoreSound();
        CalculateWinningTeam();
    }

    public IEnumerator PlayTeamsWinningAnimationAfterFewSecs() =>
        PlayWinningAnimationLater(static m => m.PlayLowTeamsWinningAnimation(), static m => m.PlayHighTeamsWinningAnimation());

    /// <summary>Replays the finished game: the same teams and rounds from the first match, every count at 0.</summary>
    public void Group_Team_FinishGame()
    {
        var ui = Ui;
        teams.Clear();
        _deck.Clear();

        ui.GameOverPanel_animator?.SetBool(IsOpenParameter, false);
        StartSequence(CloseGameoverMenuAfterFewSec_Teams());

        Hide(ui.ResetRoundPanel);
        Show(ui.Group_TeamsSection);
        Show(ui.groupSection);
        Show(ui.gameSection);
        ui.gameSection_animator?.SetBool(IsOpenParameter, true);

        Show(ui.Group_Team_WordText, false);
        isCounting = false;
        timeRemaining = totalTime;
        currentMatch = 0;
        roundEnded = true;

        ClearAnswerCounters();
        ClearScoreCard();

        _replayDestroyed.Clear();
        _replayDestroyed.AddRange(goWords);
        foreach (var tagged in _replayDestroyed)
        {
            tagged.Destroy();
        }

        Group_TeamGameplayDesign();
    }

    public IEnumerator CloseGameoverMenuAfterFewSec_Teams() =>
        CloseGameOverMenuLater(static m => m.StopLowTeamsWinningAnimation(), static m => m.StopHighTeamsWinningAnimation());
}
