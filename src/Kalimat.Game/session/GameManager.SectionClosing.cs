namespace Kalimat.Game;

// Closing the screens of a game: the details panel once play has begun, and the whole game
// when the player leaves it (a reload of the home scene resets everything else).
public sealed partial class GameManager
{
    public const float DetailsClosingSeconds = 2f;

    public IEnumerator CloseMimzaDetailAfterFewSec()
    {
        var details = Ui.Eng_MimzaDetails;
        yield return Wait.Seconds(DetailsClosingSeconds);
        Hide(details);
    }

    public void ClosingMimzaDetailPanel()
    {
        var details = Ui.Eng_MimzaDetails;
        if (details is { ActiveSelf: true })
        {
            details.SetActive(false);
        }
    }

    public void CloseGameSections()
    {
        Prefs.SetInt(PrefKeys.GameStarted, 0);
        if (HomeManager.instance is { } home && Live.Is(home))
        {
            home.loadingObj?.SetActive(true);
        }

        if (LevelLoader.instance is { } loader && Live.Is(loader))
        {
            loader.ReloadLoadingTransition();
        }
    }
}
