/*
 * Writes a finished game's counts and winner line to its labels, starts and stops the winning
 * animations, and passes both exits on to the session. Apart from registering itself on creation,
 * the menu acts only when its methods are called. Quick Play counts come from the live session's
 * answer lists, so they must be filled in before those lists are emptied. Versus results come from
 * stored preferences and need no live session.
 */
using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>
/// The result screen after a Quick Play round or a Versus game: the counts, the Versus winner
/// line, the winning animations and the two ways out, both of which leave the game.
/// </summary>
public sealed class GameOverMenu : Behaviour, IHasVariantScreens<GameOverScreens>
{
    public const string WinnerLabel = "Winner : ";

    public static GameOverMenu? instance;

    /// <summary>
    /// The count and winner methods write through Ui, not through these prefixed labels; of the
    /// low_ and high_ fields, this class itself uses only the animation objects.
    /// </summary>
    public Label? low_single_correctAnswersGiven;
    public Label? low_single_wrongAnswersGiven;
    public Label? high_single_correctAnswersGiven;
    public Label? high_single_wrongAnswersGiven;
    public Label? low_group_correctAnswersGiven;
    public Label? low_group_wrongAnswersGiven;
    public Label? high_group_correctAnswersGiven;
    public Label? high_group_wrongAnswersGiven;
    public Label? low_winnerTeamText;
    public Label? high_winnerTeamText;
    public SceneObject? low_singleQuickPlayGameOverItems;
    public SceneObject? low_groupVerusGameOverItems;
    public SceneObject? high_singleQuickPlayGameOverItems;
    public SceneObject? high_groupVerusGameOverItems;
    public SceneObject? high_Single_GameOverAnimation;
    public SceneObject? low_Single_GameOverAnimation;
    public SceneObject? high_Teams_GameOverAnimation;
    public SceneObject? low_Teams_GameOverAnimation;

    /// <summary>The two trees' result objects, bound when the home scene is built.</summary>
    public Variant<GameOverScreens>? Screens { get; set; }

    /// <summary>The result objects of the tree the stored "UIType" names; none before the scene binds them.</summary>
    internal GameOverScreens Ui => Screens?.Current(Prefs) ?? Unbound;

    /// <summary>
    /// Its object fields are null, so reading Ui before binding gives absent objects instead of a
    /// null set. It is static, so a value assigned to it would show up in every unbound menu.
    /// </summary>
    private static readonly GameOverScreens Unbound = new();

    protected override void OnCreate()
    {
        // The reference changes only when Live.Is rejects the one held, so a menu created beside
        // an accepted one does not replace it.
        if (!Live.Is(instance))
        {
            instance = this;
        }
    }

    public void Single_GetCorrectWrongAnswerForTexts()
    {
        // With no live session the labels keep the text they had.
        if (GameManager.instance is not { } session || !Live.Is(session))
        {
            return;
        }

        // Ui looks up the stored variant on each read; reading it once keeps both counts in the
        // same tree.
        var ui = Ui;
        GameManager.SetCount(ui.single_correctAnswersGiven, session.Single_QuickPlay_CorrectAnswerGiven.Count);
        GameManager.SetCount(ui.single_wrongAnswersGiven, session.Single_QuickPlay_WrongAnswerGiven.Count);
    }

    public void Group_GetCorrectWrongAnswerForTexts()
    {
        var ui = Ui;
        var winner = Prefs.GetString(PrefKeys.WinningTeam);
        var winnerLabel = ui.winnerTeamText;
        // The winner line is written before the team number is checked, so it changes even when
        // the counts below do not.
        if (winnerLabel is not null)
        {
            winnerLabel.Text = InterfaceText.Current.Format("teamplay.gameOver.winner", InterfaceText.Current.TeamName(winner));
        }

        var team = PrefValues.TeamNumber(winner);
        // 0 means the stored winner matches no team number, so the counts stay as they were. With
        // 2, both are read under team 2's keys.
        if (team == 0)
        {
            return;
        }

        GameManager.SetCount(ui.group_correctAnswersGiven, Prefs.GetInt(PrefKeys.CorrectAnswerByTeam(team)));
        GameManager.SetCount(ui.group_wrongAnswersGiven, Prefs.GetInt(PrefKeys.WrongAnswerByTeam(team)));
    }

    /// <summary>
    /// Starts no round itself: it shares LeaveGame with goBackToHome, so a change there affects
    /// both exits.
    /// </summary>
    public void PlayThisDeckAgain() => LeaveGame();

    public void goBackToHome() => LeaveGame();

    /// <summary>
    /// Acts on the low tree whatever variant is stored, so the caller has to pick the method that
    /// fits the layout on screen.
    /// </summary>
    public void PlayLowSingleWinningAnimation() => Animate(low_Single_GameOverAnimation, true);

    public void StopLowSingleWinningAnimation() => Animate(low_Single_GameOverAnimation, false);

    public void PlayLowTeamsWinningAnimation() => Animate(low_Teams_GameOverAnimation, true);

    public void StopLowTeamsWinningAnimation() => Animate(low_Teams_GameOverAnimation, false);

    public void PlayHighSingleWinningAnimation() => Animate(high_Single_GameOverAnimation, true);

    public void StopHighSingleWinningAnimation() => Animate(high_Single_GameOverAnimation, false);

    public void PlayHighTeamsWinningAnimation() => Animate(high_Teams_GameOverAnimation, true);

    public void StopHighTeamsWinningAnimation() => Animate(high_Teams_GameOverAnimation, false);

    private static void LeaveGame()
    {
        if (GameManager.instance is { } session && Live.Is(session))
        {
            session.CloseGameSections();
        }
    }

    private static void Animate(SceneObject? target, bool play)
    {
        // A missing object and one without an AnimatedImage both end as null here, so the call
        // does nothing.
        var player = target?.GetComponent<AnimatedImage>();
        if (player is null)
        {
            return;
        }

        if (play)
        {
            player.Play();
        }
        else
        {
            player.Stop();
        }
    }
}

/// <summary>One layout tree's objects of the result screen (the menu's fields without their variant prefix).</summary>
public sealed class GameOverScreens
{
    public Label? single_correctAnswersGiven;
    public Label? single_wrongAnswersGiven;
    public Label? group_correctAnswersGiven;
    public Label? group_wrongAnswersGiven;
    public Label? winnerTeamText;
    public SceneObject? singleQuickPlayGameOverItems;
    public SceneObject? groupVerusGameOverItems;
    public SceneObject? Single_GameOverAnimation;
    public SceneObject? Teams_GameOverAnimation;
}
