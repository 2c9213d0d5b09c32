namespace Kalimat.Game;

/// <summary>
/// One layout tree's play objects of <see cref="GameManager"/>: each member is the controller's
/// <c>low_</c>/<c>high_</c> field pair without its prefix, so an operation reads
/// <c>ui.gameSection</c> from the view of the stored variant.
/// </summary>
public sealed class SessionScreens
{
    // The details sheet and the game section.
    public SceneObject? Eng_MimzaDetails;
    public SceneObject? gameSection;
    public AnimationController? gameSection_animator;
    public SceneObject? GameOverPanelChild;
    public SceneObject? GameOverPanelParent;
    public AnimationController? GameOverPanel_animator;
    public Label? timeText;

    // Quick Play.
    public SceneObject? Single_CountDownCreamPanel;
    public SceneObject? Single_gameWhitePanel;
    public SceneObject? Single_QuickPlay_PassAnswerPanel;
    public SceneObject? Single_QuickPlay_CorrectAnswerPanel;
    public Button? Single_QuickPlay_CorrectAnswerButton;
    public Button? Single_QuickPlay_WrongAnswerButton;
    public SceneObject? singleSection;
    public SceneObject? Single_QuickPlaySection;
    public SceneObject[] Single_QuickPlay_Eng_CountDownItems = [];
    public Button? Single_QuickPlay_CloseButton;
    public Label? Single_QuickPlay_Eng_GameTimeText;
    public Label? Single_QuickPlay_WordText;

    // Versus play.
    public SceneObject? Teams_countDownCreamPanel;
    public SceneObject? Teams_GameWhitePanel;
    public SceneObject? Group_Team_CorrectAnswerPanel;
    public SceneObject? Group_Team_PassAnswerPanel;
    public SceneObject? Group_Team_AlreadyCountedPanel;
    public SceneObject? groupSection;
    public SceneObject? Group_TeamsSection;
    public SceneObject[] Group_Team_Eng_CountDownItems = [];
    public Button? Group_Team_CloseButton;
    public Label? Group_Team_Eng_GameTimeText;
    public Label? Group_Team_WordText;
    public Label? Group_Team_Eng_SettingData;
    /// <summary>What the settings line's size is multiplied by on this screen: 1 on a phone, the room unit on a room screen.</summary>
    public float Group_Team_SettingDataScale { get; set; } = 1;
    public SceneObject? Group_Team_LeavePanel;

    // The score card.
    public List<SceneObject> roundsObjs = [];
    public SceneObject? Group_Team_ScoreCardPanel;
    public Label? FinalScoreText;

    // The turn summary.
    public SceneObject? ResetRoundPanel;
    public Label? resetRoundPanel_correctAnswers;
    public Label? resetRoundPanel_WrongAnswers;
    public Label? RoundResultText;
    public SceneObject? NoWordAtResetRound;

    // The tutorial.
    public SceneObject? TutorialMainParentPanel;
    public SceneObject? IntroDailogPanel;
    public SceneObject? CorrectAnswerTutorialPanel;
    public SceneObject? WrongAnswerTutorialPanel;
}

public sealed partial class GameManager : IHasVariantScreens<SessionScreens>
{
    private static readonly SessionScreens Unbound = new();

    /// <summary>The two trees' play objects, bound when the home scene is built.</summary>
    public Variant<SessionScreens>? Screens { get; set; }

    /// <summary>
    /// The play objects of the tree the stored "UIType" names: an operation asks once and keeps
    /// them (a timed sequence when it starts). Before the scene binds them every object is absent.
    /// </summary>
    private SessionScreens Ui => Screens?.Current(Prefs) ?? Unbound;
}
