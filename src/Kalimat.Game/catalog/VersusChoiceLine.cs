namespace Kalimat.Game;

/// <summary>
/// The details sheet's play-mode line while Versus is chosen without teams or rounds (the set-up
/// was closed without a choice): instead of "0 Teams , 0 Rounds" the sheet shows a control that
/// opens the set-up again. Sits on the sheet, so it runs only while the sheet is shown.
/// </summary>
public sealed class VersusChoiceLine : Behaviour
{
    public CategoriesDetial? details;

    /// <summary>The line written by the details panel's mode step.</summary>
    public SceneObject? modeLine;

    /// <summary>The control bound to <see cref="CategoriesDetial.ChooseTeamsAndRounds"/>.</summary>
    public SceneObject? chooseControl;

    private bool? _missing;

    protected override void OnFrame()
    {
        if (details is null)
        {
            return;
        }

        var missing = details.VersusChoiceMissing;
        if (missing == _missing)
        {
            return;
        }

        _missing = missing;
        modeLine?.SetActive(!missing);
        chooseControl?.SetActive(missing);
    }
}
