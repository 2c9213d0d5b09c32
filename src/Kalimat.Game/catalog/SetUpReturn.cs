namespace Kalimat.Game;

/// <summary>
/// On the Versus set-up: when the details sheet's "choose teams and rounds" opened it, Continue
/// opens that deck's sheet again (with the new choice on it) instead of leaving the player on the
/// grid. Closing the set-up any other way forgets the sheet.
/// </summary>
public sealed class SetUpReturn : Component
{
    /// <summary>The tile of the deck whose sheet opened the set-up; none when home's Versus did.</summary>
    public SceneObject? tile;

    /// <summary>Bound to the set-up's Continue, after it closes the panel.</summary>
    public void ContinuePressed()
    {
        var back = tile;
        tile = null;
        if (back is not null && Live.Is(back) && back.GetComponent<CategoryTile>() is { } press)
        {
            press.OnButtonClick();
        }
    }

    protected override void OnDeactivated() => tile = null;
}
