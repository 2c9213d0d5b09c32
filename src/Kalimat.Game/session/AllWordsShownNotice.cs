namespace Kalimat.Game;

/// <summary>
/// Shows the line under the Quick Play word card once every word of the deck has been shown
/// and the last one answered: the card keeps that word, and the line says why no new one comes.
/// Looks again only when the word or answer counts change.
/// </summary>
internal sealed class AllWordsShownNotice : Behaviour
{
    public SceneObject? notice;

    private readonly DeckProgress _progress = new();

    protected override void OnFrame()
    {
        if (notice is null || !Live.Is(GameManager.instance))
        {
            return;
        }

        var game = GameManager.instance!;
        var correct = game.Single_QuickPlay_CorrectAnswerGiven;
        var passed = game.Single_QuickPlay_WrongAnswerGiven;
        if (!_progress.Moved(game, correct.Count + passed.Count))
        {
            return;
        }

        var lastAnswered = correct.Contains(game.currentWord) || passed.Contains(game.currentWord);
        notice.SetActive(_progress.AllShown && lastAnswered);
    }
}
