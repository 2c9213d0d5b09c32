using Kalimat.Game.App;
using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>
/// The game session of the home scene: the word deck, the round timer, the answer lists and
/// the frame loop. The session's operations are spread over the files of this folder; team
/// play adds its own share of the class. The rules live in classes it owns (<see cref="WordDeck"/>,
/// <see cref="RoundClock"/>, <see cref="TiltDetector"/>, <see cref="MatchSequence"/>,
/// <see cref="AnswerLedger"/>, <see cref="WinnerDecision"/>), whose state its fields are; this class
/// does the screens, sounds, log lines and stored keys around them.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    /// <summary>Tag of the word objects that team play copies onto the score card.</summary>
    public const string GoWordsTag = "GoWords";

    /// <summary>Animation parameter that opens the game section and the game-over panel.</summary>
    public const string IsOpenParameter = "IsOpen";

    public static GameManager? instance;

    public float totalTime { get => _clock.Total; set => _clock.Total = value; }
    public float timeRemaining { get => _clock.Remaining; set => _clock.Remaining = value; }
    public float Maximumtime { get => _clock.Maximum; set => _clock.Maximum = value; }
    public float Minimumtime { get => _clock.Minimum; set => _clock.Minimum = value; }
    // Off until play begins: a countdown running from scene start would end a round over the home screen.
    public bool isCounting { get => _clock.Counting; set => _clock.Counting = value; }
    public List<string> WordList => _deck.Words;
    public List<string> shownWords => _deck.Shown;
    public List<string> Single_QuickPlay_WrongAnswerGiven = [];
    public List<string> Single_QuickPlay_CorrectAnswerGiven = [];
    public string nextWord { get => _deck.Next; set => _deck.Next = value; }
    public string currentWord { get => _deck.Current; set => _deck.Current = value; }
    public SubCategoryFetcher? SubcategoryFetcher;
    public SoundManager? soundManager;
    public int currentWordIndex = 0;
    public SceneObject[] goWords = [];
    public bool roundEnded = false;
    public float screenLockDelay = 900;
    public float screenLockTimer = 0;

    public SceneObject? low_Eng_MimzaDetails;
    public SceneObject? high_Eng_MimzaDetails;
    public SceneObject? low_gameSection;
    public SceneObject? high_gameSection;
    public AnimationController? low_gameSection_animator;
    public AnimationController? high_gameSection_animator;
    public SceneObject? low_GameOverPanelChild;
    public SceneObject? low_GameOverPanelParent;
    public SceneObject? high_GameOverPanelChild;
    public SceneObject? high_GameOverPanelParent;
    public AnimationController? low_GameOverPanel_animator;
    public AnimationController? high_GameOverPanel_animator;
    public SceneObject? low_Single_CountDownCreamPanel;
    public SceneObject? low_Single_gameWhitePanel;
    public SceneObject? high_Single_CountDownCreamPanel;
    public SceneObject? high_Single_gameWhitePanel;
    public SceneObject? low_Single_QuickPlay_PassAnswerPanel;
    public SceneObject? low_Single_QuickPlay_CorrectAnswerPanel;
    public SceneObject? high_Single_QuickPlay_PassAnswerPanel;
    public SceneObject? high_Single_QuickPlay_CorrectAnswerPanel;
    public Button? low_Single_QuickPlay_CorrectAnswerButton;
    public Button? low_Single_QuickPlay_WrongAnswerButton;
    public Button? high_Single_QuickPlay_CorrectAnswerButton;
    public Button? high_Single_QuickPlay_WrongAnswerButton;
    public Label? low_timeText;
    public Label? high_timeText;
    public SceneObject? low_singleSection;
    public SceneObject? low_Single_QuickPlaySection;
    public SceneObject? high_singleSection;
    public SceneObject? high_Single_QuickPlaySection;
    public SceneObject[] low_Single_QuickPlay_Eng_CountDownItems = [];
    public SceneObject[] high_Single_QuickPlay_Eng_CountDownItems = [];
    public Button? low_Single_QuickPlay_CloseButton;
    public Button? high_Single_QuickPlay_CloseButton;
    public Label? low_Single_QuickPlay_Eng_GameTimeText;
    public Label? high_Single_QuickPlay_Eng_GameTimeText;
    public Label? low_Single_QuickPlay_WordText;
    public Label? high_Single_QuickPlay_WordText;

    private readonly WordDeck _deck = new();
    private readonly RoundClock _clock = new();

    // Reused by the per-frame tag lookup so the frame loop allocates only when the set changes.
    private readonly List<SceneObject> _goWordsBuffer = [];

    // Counts the round ends of both modes. A feedback sequence that sees the count change under it
    // belongs to a round that is over: it must not restart the timer or draw from the emptied deck.
    private int _roundEnds;

    protected override void OnCreate()
    {
        if (!Live.Is(instance))
        {
            instance = this;
        }
    }

    protected override void OnStart()
    {
        _clock.Formats = InterfaceText.Current.TimeFormats;
        timeRemaining = totalTime;
        UpdateTimerText();
        if (SubCategoryFetcher.instance is { } fetcher && Live.Is(fetcher))
        {
            SubcategoryFetcher = fetcher;
        }

        soundManager = FindController<SoundManager>(SoundManager.ObjectName) ?? soundManager;
        Services.Motion.GyroEnabled = true;
        Prefs.SetInt(PrefKeys.GameStarted, 0);
        if (!Prefs.HasKey(PrefKeys.TutorialShown))
        {
            Prefs.SetString(PrefKeys.TutorialShown, PrefValues.NotShown);
        }
    }

    protected override void OnFrame()
    {
        NeverSleepFunction();
        CalculateTimeInUpdate();
        CollectGoWords();
        TeamPlayFrameSteps();
    }

    protected override void OnFixedStep()
    {
        if (Prefs.GetString(PrefKeys.GameType) == PrefValues.GroupVersus && Prefs.GetInt(PrefKeys.GameStarted) == 1)
        {
            tiltController();
        }
    }

    public void NeverSleepFunction()
    {
        var now = Engine.Time;
        if (now - screenLockTimer > screenLockDelay)
        {
            Services.Device.SleepTimeout = SleepTimeout.NeverSleep;
            screenLockTimer = now;
        }
    }

    public void StartNewGame()
    {
        var gameType = Prefs.GetString(PrefKeys.GameType);
        if (gameType == PrefValues.GroupVersus)
        {
            StartVersusGame();
        }

        if (gameType != PrefValues.SingleQuickPlay)
        {
            StartSequence(CloseMimzaDetailAfterFewSec());
            return;
        }

        var ui = Ui;
        Show(ui.gameSection);
        ui.gameSection_animator?.SetBool(IsOpenParameter, true);
        Show(ui.singleSection);
        Show(ui.Single_QuickPlaySection);
        Single_QuickPlayDesign();
        StartSequence(CloseMimzaDetailAfterFewSec());
    }

    public void getCategoryWords()
    {
        if (SubcategoryFetcher is null)
        {
            return;
        }

        // With a level chosen (and enough words at it) only that level's words are dealt.
        var level = DealtLevel();
        foreach (var record in SubcategoryFetcher.subCatLists)
        {
            if (level == 0 || record.level == level)
            {
                WordList.Add(record.name ?? "");
            }
        }
    }

    public void ClearCategoryWords() => WordList.Clear();

    public void Single_QuickPlay_ShowNextWord() => ShowNextWord(Ui.Single_QuickPlay_WordText);

    /// <summary>Draws a word not yet shown into <paramref name="label"/> (Quick Play's or the Versus word label).</summary>
    private void ShowNextWord(Label? label)
    {
        if (!DrawNextWord())
        {
            return;
        }

        if (label is not null)
        {
            label.Text = nextWord;
        }

        _deck.ShowNext();
        OnWordShown(label);
    }

    /// <summary>
    /// Picks a word not yet shown into <see cref="nextWord"/>; false (with its log line) when the
    /// deck is empty or used up. Team play draws with the same rule into its own label.
    /// </summary>
    internal bool DrawNextWord() => LogUndrawn(_deck.Draw(Services.Random, currentWordIndex));

    /// <summary>True for a drawn word; otherwise writes the log line of the outcome.</summary>
    private bool LogUndrawn(DrawOutcome outcome)
    {
        switch (outcome)
        {
            case DrawOutcome.Empty:
                Log("No More words to show");
                return false;
            case DrawOutcome.AllShown:
                Log("All words have been shown");
                return false;
            default:
                return true;
        }
    }

    public void isCorrectAnswer()
    {
        var gameType = Prefs.GetString(PrefKeys.GameType);
        if (gameType == PrefValues.GroupVersus)
        {
            AddDataToDictionaryTeams_CorrectAnswers(PlayingTeamKey, currentWord);
            TeamAnswerFeedback(correct: true);
        }

        if (gameType == PrefValues.SingleQuickPlay)
        {
            AddOnce(Single_QuickPlay_CorrectAnswerGiven, currentWord);
            soundManager?.PlayCorrectAnswerSound();
            StartSequence(Single_QuickPlay_ShowCorrectAnswerPanel());
        }
    }

    public void isWrong_PassAnswer()
    {
        var gameType = Prefs.GetString(PrefKeys.GameType);
        if (gameType == PrefValues.GroupVersus)
        {
            AddDataToDictionaryTeams_WrongAnswers(PlayingTeamKey, currentWord);
            TeamAnswerFeedback(correct: false);
        }

        if (gameType == PrefValues.SingleQuickPlay)
        {
            AddOnce(Single_QuickPlay_WrongAnswerGiven, currentWord);
            soundManager?.PlayWrongAnswerSound();
            StartSequence(Single_QuickPlay_ShowPassAnswerPanel());
        }
    }

    public bool isRoundEnded() => roundEnded;

    private static void AddOnce(List<string> list, string word)
    {
        if (!list.Contains(word))
        {
            list.Add(word);
        }
    }

    private void CollectGoWords()
    {
        _goWordsBuffer.Clear();
        Engine.FindAllByTag(GoWordsTag, _goWordsBuffer);
        if (!SameObjects(goWords, _goWordsBuffer))
        {
            goWords = [.. _goWordsBuffer];
        }
    }

    private static bool SameObjects(SceneObject[] kept, List<SceneObject> found)
    {
        if (kept.Length != found.Count)
        {
            return false;
        }

        for (var i = 0; i < kept.Length; i++)
        {
            if (!ReferenceEquals(kept[i], found[i]))
            {
                return false;
            }
        }

        return true;
    }

    private T? FindController<T>(string objectName)
        where T : Component
        => Engine.Find(objectName)?.GetComponent<T>();


}
