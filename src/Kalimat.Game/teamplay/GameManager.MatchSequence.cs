using Kalimat.Game.App;

namespace Kalimat.Game;

// The match sequence of a Versus game: every team's turn in every round, round by round and
// team by team, each a countdown and then words answered by tilting until the time is up.
public sealed partial class GameManager
{
    /// <summary>Font size of the settings label while a Versus game is set up.</summary>
    public const float SettingDataFontSize = 60;

    private readonly MatchSequence _matches = new();

    /// <summary>0-based index of the match in play; 0 at scene load and after a replay.</summary>
    public int currentMatch { get => _matches.Match; set => _matches.Match = value; }

    /// <summary>The number of teams, copied from the store when the match sequence starts.</summary>
    public int selectedTeamValue { get => _matches.Teams; set => _matches.Teams = value; }

    /// <summary>The number of rounds, copied from the store when the match sequence starts.</summary>
    public int selectedRoundValue { get => _matches.Rounds; set => _matches.Rounds = value; }

    /// <summary>The playing team, 1 to the number of teams, derived every frame.</summary>
    public int currentTeam { get => _matches.Team; set => _matches.Team = value; }

    /// <summary>The round in play, derived every frame.</summary>
    public int currentRound { get => _matches.Round; set => _matches.Round = value; }

    public SceneObject? low_Teams_countDownCreamPanel;
    public SceneObject? low_Teams_GameWhitePanel;
    public SceneObject? high_Teams_countDownCreamPanel;
    public SceneObject? high_Teams_GameWhitePanel;
    public SceneObject? low_Group_Team_CorrectAnswerPanel;
    public SceneObject? low_Group_Team_PassAnswerPanel;
    public SceneObject? high_Group_Team_CorrectAnswerPanel;
    public SceneObject? high_Group_Team_PassAnswerPanel;
    /// <summary>Shown instead of the correct or pass panel when the team had answered the word already this game.</summary>
    public SceneObject? low_Group_Team_AlreadyCountedPanel;
    public SceneObject? high_Group_Team_AlreadyCountedPanel;
    public SceneObject? low_groupSection;
    public SceneObject? low_Group_TeamsSection;
    public SceneObject[] low_Group_Team_Eng_CountDownItems = [];
    public Button? low_Group_Team_CloseButton;
    public Label? low_Group_Team_Eng_GameTimeText;
    public Label? low_Group_Team_WordText;
    public Label? low_Group_Team_Eng_SettingData;
    public SceneObject? high_groupSection;
    public SceneObject? high_Group_TeamsSection;
    public SceneObject[] high_Group_Team_Eng_CountDownItems = [];
    public Button? high_Group_Team_CloseButton;
    public Label? high_Group_Team_Eng_GameTimeText;
    public Label? high_Group_Team_WordText;
    public Label? high_Group_Team_Eng_SettingData;

    // The per-frame log line for each playing team, built once.
    private static readonly string[] CurrentTeamLines =
        [.. Enumerable.Range(0, PrefKeys.MaxTeams + 1).Select(n => "Current Team Playing" + n.ToString(CultureInfo.InvariantCulture))];

    // The answer-list key of the team the frame loop last published, kept so the loop allocates nothing.
    private int _publishedTeam = int.MinValue;
    private string _publishedKey = "";

    /// <summary>Play pressed in Versus: the game section, then the tutorial on the first game or the match sequence.</summary>
    private void StartVersusGame()
    {
        var ui = Ui;
        var low = LayoutVariant.IsLow(Prefs);
        Show(ui.gameSection);
        ui.gameSection_animator?.SetBool(IsOpenParameter, true);
        Show(ui.groupSection);
        var tutorial = Prefs.GetString(PrefKeys.TutorialShown);
        Log("Tutorial Status:" + tutorial);
        if (tutorial == PrefValues.NotShown)
        {
            Show(ui.TutorialMainParentPanel);
            StartSequence(low ? low_takesPauseforAnimation() : High_takePauseforAnimation());
        }
        else if (tutorial == PrefValues.Shown)
        {
            Show(ui.Group_TeamsSection);
            Group_TeamGameplayDesign();
        }
    }

    /// <summary>Starts a Versus game with the stored numbers of teams and rounds.</summary>
    public void Group_TeamGameplayDesign()
    {
        var teamCount = Prefs.GetInt(PrefKeys.SelectedTeamsValue);
        var roundCount = Prefs.GetInt(PrefKeys.SelectedRoundValue);
        if (teamCount != 0 && roundCount != 0)
        {
            var label = Ui.Group_Team_Eng_SettingData;
            if (label is not null)
            {
                label.FontSize = SettingDataFontSize * Ui.Group_Team_SettingDataScale;
                label.Text = InterfaceText.Current.Format("teamplay.play.setting", teamCount, roundCount);
            }
        }

        StartSequence(Group_Team_startPlayingMatches());
        OpenRoundsInScoreDetails();
    }

    /// <summary>Plays the matches one after another; a match ends when the turn summary is closed.</summary>
    public IEnumerator Group_Team_startPlayingMatches()
    {
        var ui = Ui;
        var settingLabel = ui.Group_Team_Eng_SettingData;
        selectedTeamValue = Prefs.GetInt(PrefKeys.SelectedTeamsValue);
        selectedRoundValue = Prefs.GetInt(PrefKeys.SelectedRoundValue);
        createDictionaryForTeamsCorrectAnswers();
        var total = _matches.Total;
        Log("Total Match:" + total.ToString(CultureInfo.InvariantCulture));
        Log("Current Match:" + currentMatch.ToString(CultureInfo.InvariantCulture));
        while (currentMatch < total)
        {
            var text = _matches.SettingTextOf(currentMatch);
            if (settingLabel is not null)
            {
                settingLabel.Text = InterfaceText.Current.Format("teamplay.play.setting", _matches.TeamOf(currentMatch), _matches.RoundOf(currentMatch));
            }

            Log(text);
            roundEnded = false;
            StartSequence(Group_Team_CountDown());
            yield return Wait.Until(isRoundEnded);
            if (currentMatch == total)
            {
                TeamsGameover();
            }
            else
            {
                currentMatch++;
                Log("Current Match:" + currentMatch.ToString(CultureInfo.InvariantCulture));
                if (currentMatch == total)
                {
                    TeamsGameover();
                }
            }
        }
    }

    /// <summary>The countdown of one match, then its word play.</summary>
    public IEnumerator Group_Team_CountDown()
    {
        var ui = Ui;
        var cream = ui.Teams_countDownCreamPanel;
        var settingLabel = ui.Group_Team_Eng_SettingData;
        var timeLabel = ui.Group_Team_Eng_GameTimeText;
        var close = ui.Group_Team_CloseButton;

        Show(cream);
        Show(ui.gameSection);
        ui.gameSection_animator?.SetBool(IsOpenParameter, true);
        getCategoryWords();
        LeaveOutAnsweredWords();
        soundManager?.BeforCountDownSound?.Play();
        Show(settingLabel, true);
        Show(timeLabel, false);
        foreach (var item in ui.Group_Team_Eng_CountDownItems)
        {
            SetInteractable(close, false);
            Show(item);
            yield return Wait.Seconds(CountDownItemSeconds);
            if (LeaveQuestionOpen)
            {
                yield return Wait.Until(LeaveQuestionClosed);
            }

            Hide(item);
            SetInteractable(close, true);
        }

        Hide(cream);
        Show(ui.Teams_GameWhitePanel);
        Show(settingLabel, false);
        Show(timeLabel, true);
        Prefs.SetInt(PrefKeys.GameStarted, 1);
        Show(ui.Group_Team_WordText, true);
        Group_Team_MainGameProcess();
    }

    public void Group_Team_MainGameProcess()
    {
        isCounting = true;
        Group_Team_showNextWord();
    }

    /// <summary>Draws a word not yet shown in this match into the Versus word label.</summary>
    public void Group_Team_showNextWord() => ShowNextWord(Ui.Group_Team_WordText);

    /// <summary>The same draw with more log lines; nothing in the game calls it.</summary>
    public void Group_Team_showNextWord_WrongFn()
    {
        Log("Entering Next Word Region");
        if (!LogUndrawn(_deck.Check(currentWordIndex)))
        {
            return;
        }

        do
        {
            Log("Showing Next Word");
            nextWord = _deck.Pick(Services.Random);
            Log("Shown Next Word");
        }
        while (shownWords.Contains(nextWord));

        var label = Ui.Group_Team_WordText;
        if (label is not null)
        {
            label.Text = nextWord;
        }

        currentWord = nextWord;
        shownWords.Add(nextWord);
    }

    public IEnumerator Group_Team_ShowCorrectAnswerPanel() =>
        TeamAnswerPanel(Ui.Group_Team_CorrectAnswerPanel);

    public IEnumerator Group_Team_ShowPassAnswerPanel() =>
        TeamAnswerPanel(Ui.Group_Team_PassAnswerPanel);

    /// <summary>The answer panel of a word the ledger refused: the same pause, saying whose answer already counted it.</summary>
    public IEnumerator Group_Team_ShowAlreadyCountedPanel()
    {
        var panel = Ui.Group_Team_AlreadyCountedPanel;
        panel?.GetComponent<AlreadyCountedText>()?.For(currentTeam);
        return TeamAnswerPanel(panel);
    }

    private IEnumerator TeamAnswerPanel(SceneObject? panel)
    {
        var round = _roundEnds;
        var wordLabel = Ui.Group_Team_WordText;
        StopTimer();
        Show(wordLabel, false);
        Show(panel);
        yield return Wait.Seconds(FeedbackSeconds);
        if (LeaveQuestionOpen)
        {
            // The turn holds while the players are asked whether to leave.
            yield return Wait.Until(LeaveQuestionClosed);
        }

        Hide(panel);
        if (round != _roundEnds)
        {
            // The turn's time ran out under this panel (a second answer kept the panel up while
            // the first one's restarted the timer): the turn summary is up and the deck is empty.
            yield break;
        }

        Show(wordLabel, true);
        StartTimer();
        Group_Team_showNextWord();
    }

    /// <summary>Every frame under Versus: the round timer's text on the common timer label and the Versus timer label.</summary>
    public void CalculateTime_Group_Team()
    {
        var text = TimeText();
        var ui = Ui;
        SetText(ui.timeText, text);
        SetText(ui.Group_Team_Eng_GameTimeText, text);
    }

    // The team-play end of the frame loop: the playing team and round, its published answer
    // count, its score-card cell.
    private void TeamPlayFrameSteps()
    {
        if (_matches.Follow())
        {
            Log(currentTeam >= 0 && currentTeam < CurrentTeamLines.Length
                ? CurrentTeamLines[currentTeam]
                : "Current Team Playing" + currentTeam.ToString(CultureInfo.InvariantCulture));
        }

        if (currentTeam != _publishedTeam)
        {
            _publishedTeam = currentTeam;
            _publishedKey = TeamKey(currentTeam);
        }

        ShowDataStoredInDictionaryTeams(_publishedKey);
        getRoundWiseLenghtOfTeamsAnswers();
    }
}
