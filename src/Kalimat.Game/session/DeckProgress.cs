namespace Kalimat.Game;

/// <summary>
/// Whether every distinct word of the dealt deck has been shown, for the "all shown" notices.
/// The deck's distinct words are counted again only when the deck changes.
/// </summary>
internal sealed class DeckProgress
{
    private int _words = -1;
    private int _shown = -1;
    private int _answered = -1;
    private int _distinct;

    public bool AllShown => _distinct > 0 && _shown >= _distinct;

    /// <summary>Takes the current counts; false when neither they nor the answer count moved since the last call.</summary>
    public bool Moved(GameManager game, int answered)
    {
        if (game.WordList.Count == _words && game.shownWords.Count == _shown && answered == _answered)
        {
            return false;
        }

        if (game.WordList.Count != _words)
        {
            _distinct = new HashSet<string>(game.WordList, StringComparer.Ordinal).Count;
        }

        _words = game.WordList.Count;
        _shown = game.shownWords.Count;
        _answered = answered;
        return true;
    }
}
