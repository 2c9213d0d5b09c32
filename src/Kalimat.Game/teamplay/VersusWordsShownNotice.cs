namespace Kalimat.Game;

/// <summary>
/// Shows the line under the Versus word once every word of the deck has been shown in this
/// turn and the playing team has answered the one on screen: no new word comes, and the line
/// says why. Looks again only when the counts change.
/// </summary>
internal sealed class VersusWordsShownNotice : Behaviour
{
    public SceneObject? notice;

    private readonly DeckProgress _progress = new();

    protected override void OnFrame()
    {
        if (notice is null || GameManager.instance is not { } game || !Live.Is(game))
        {
            return;
        }

        var list = game.teams.GetValueOrDefault(GameManager.TeamKey(game.currentTeam));
        if (_progress.Moved(game, list?.Count ?? 0))
        {
            notice.SetActive(_progress.AllShown && list is not null && list.Contains(game.currentWord));
        }
    }
}
