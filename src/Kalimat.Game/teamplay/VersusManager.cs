/*
 * Keeps the choices of the Versus set-up panel and shows them on its tiles. A choice takes two
 * calls in order: getTeamsValue or getRoundsValue puts the number in a field, then SelectingTeams
 * or SelectingRounds reads that field, restyles the tiles and writes the preference. Nothing
 * passes directly from a choice to the continue button; each frame reads both preferences back and
 * sets the button from them. Both ways of closing share one delayed sequence that hides the panel
 * and then resets the looks of the tiles.
 */
namespace Kalimat.Game;

/// <summary>
/// The Versus set-up panel: the number of teams (2, 3, 4) and of rounds (3, 5, 7). The choice
/// is handed on only through the preference store. Sits on the panel's own object.
/// </summary>
public sealed class VersusManager : Behaviour
{
    public const string StartParameter = "isOpen";
    public const string OpenParameter = "IsOpen";
    /// <summary>
    /// Delay between clearing the animator flag and hiding the panel; an animation longer than this
    /// would be cut off.
    /// </summary>
    public const float CloseSeconds = 0.5f;

    /// <summary>Tiles for 2, 3 and 4 teams.</summary>
    public List<SceneObject> TeamsObject = [];

    /// <summary>Entries 1, 3 and 5 are the tiles for 3, 5 and 7 rounds; the others are not touched.</summary>
    public List<SceneObject> RoundsObject = [];
    /// <summary>
    /// Only the pending number: it counts as chosen once SelectingTeams has copied it to the
    /// preferences.
    /// </summary>
    public int teamSelectedValue;
    public int roundSelectedValue;
    public SceneObject? continueButton;
    public AnimationController? versusAnimator;

    /// <summary>
    /// Filled by the first frame that finds the component; while it is null, the lookup is repeated
    /// each frame.
    /// </summary>
    private Button? _continue;

    protected override void OnStart()
    {
        // Zero means not chosen yet, so counts left from an earlier game can't enable the continue
        // button.
        Prefs.SetInt(PrefKeys.SelectedTeamsValue, 0);
        Prefs.SetInt(PrefKeys.SelectedRoundValue, 0);
        Object.SetActive(true);
        versusAnimator?.SetBool(StartParameter, true);
    }

    protected override void OnFrame() => DisableButtonUntilNoInput();

    public void getTeamsValue(int i) => teamSelectedValue = i;

    public void getRoundsValue(int i) => roundSelectedValue = i;

    public void SelectingTeams()
    {
        // A number other than 2, 3 or 4 matches no branch, so the tiles and the stored count stay
        // as they were.
        if (teamSelectedValue == 4)
        {
            selected4thTeamObject();
            Prefs.SetInt(PrefKeys.SelectedTeamsValue, 4);
        }
        else if (teamSelectedValue == 3)
        {
            selected3rdTeamObject();
            Prefs.SetInt(PrefKeys.SelectedTeamsValue, 3);
        }
        else if (teamSelectedValue == 2)
        {
            selected2ndTeamObject();
            Prefs.SetInt(PrefKeys.SelectedTeamsValue, 2);
        }
    }

    public void SelectingRounds()
    {
        // With 5, for example, RoundsObject[3] gets the selected look, entries 1 and 5 lose it,
        // and 5 is stored.
        if (roundSelectedValue == 7)
        {
            selected7thRoundObject();
            Prefs.SetInt(PrefKeys.SelectedRoundValue, 7);
        }
        else if (roundSelectedValue == 5)
        {
            selected5thRoundObject();
            Prefs.SetInt(PrefKeys.SelectedRoundValue, 5);
        }
        else if (roundSelectedValue == 3)
        {
            selected3rdRoundObject();
            Prefs.SetInt(PrefKeys.SelectedRoundValue, 3);
        }
    }

    public void continueButtonPanel()
    {
        // Continue leads on to the decks: keys start on the first one, not on the Versus switch.
        Engine.Focus.ForgetOpener();
        ClosePanel();
    }

    public void CloseVersusPanel() => ClosePanel();

    /// <summary>
    /// Resets looks only: the stored counts and the two pending fields keep their values.
    /// </summary>
    public void DeselectAllOptionInVersusPanel()
    {
        deselected2ndTeamObject();
        deselected3rdTeamObject();
        deselected4thTeamObject();
        deselected3rdRoundObject();
        deselected5thRoundObject();
        deselected7thRoundObject();
    }

    /// <summary>The continue button is interactable only while both stored counts are non-zero.</summary>
    public void DisableButtonUntilNoInput()
    {
        if (continueButton is null)
        {
            return;
        }

        _continue ??= continueButton.GetComponent<Button>();
        if (_continue is null)
        {
            return;
        }

        var rounds = Prefs.GetInt(PrefKeys.SelectedRoundValue);
        var teams = Prefs.GetInt(PrefKeys.SelectedTeamsValue);
        // With 3 teams stored and rounds still 0 the button stays off; storing 7 rounds turns it
        // on at the next frame.
        _continue.Interactable = rounds != 0 && teams != 0;
    }

    private void ClosePanel()
    {
        // The object stays active here, because hiding it at once would leave no time for the
        // closing animation.
        versusAnimator?.SetBool(OpenParameter, false);
        StartSequence(CloseAfterAnimation());
    }

    private IEnumerator CloseAfterAnimation()
    {
        yield return Wait.Seconds(CloseSeconds);
        // Hiding the panel ends this sequence at its next wait; the rest of this step still runs.
        Object.SetActive(false);
        // Runs after the hiding, so the highlights don't vanish while the panel is still closing.
        DeselectAllOptionInVersusPanel();
    }

    /// <summary>
    /// The tile index is the team count minus 2, so TeamsObject needs at least three entries.
    /// </summary>
    private void selected2ndTeamObject()
    {
        Select(TeamsObject[0]);
        deselected3rdTeamObject();
        deselected4thTeamObject();
    }

    private void selected3rdTeamObject()
    {
        Select(TeamsObject[1]);
        deselected2ndTeamObject();
        deselected4thTeamObject();
    }

    private void selected4thTeamObject()
    {
        Select(TeamsObject[2]);
        deselected2ndTeamObject();
        deselected3rdTeamObject();
    }

    private void deselected2ndTeamObject() => Deselect(TeamsObject[0]);

    private void deselected3rdTeamObject() => Deselect(TeamsObject[1]);

    private void deselected4thTeamObject() => Deselect(TeamsObject[2]);

    /// <summary>
    /// The index is the round count minus 2: 3, 5 and 7 give 1, 3 and 5, so RoundsObject needs at
    /// least six entries.
    /// </summary>
    private void selected3rdRoundObject()
    {
        Select(RoundsObject[1]);
        deselected5thRoundObject();
        deselected7thRoundObject();
    }

    private void selected5thRoundObject()
    {
        Select(RoundsObject[3]);
        deselected3rdRoundObject();
        deselected7thRoundObject();
    }

    private void selected7thRoundObject()
    {
        Select(RoundsObject[5]);
        deselected3rdRoundObject();
        deselected5thRoundObject();
    }

    private void deselected3rdRoundObject() => Deselect(RoundsObject[1]);

    private void deselected5thRoundObject() => Deselect(RoundsObject[3]);

    private void deselected7thRoundObject() => Deselect(RoundsObject[5]);

    // Children 0 and 1 form the selected look, child 2 the unselected look.
    private static void Select(SceneObject tile)
    {
        tile.GetChild(0).SetActive(true);
        tile.GetChild(1).SetActive(true);
        tile.GetChild(2).SetActive(false);
    }

    private static void Deselect(SceneObject tile)
    {
        tile.GetChild(0).SetActive(false);
        tile.GetChild(1).SetActive(false);
        tile.GetChild(2).SetActive(true);
    }
}
