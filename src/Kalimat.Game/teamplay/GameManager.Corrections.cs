namespace Kalimat.Game;

// Correcting a mis-marked word on the turn summary: a word of the turn just played moves
// between correct and passed, and every count that follows from it moves with it, until the
// summary is closed.
public sealed partial class GameManager
{
    /// <summary>Raised when the turn summary has been filled and when a correction has changed it, in the same step.</summary>
    public event Action? TurnSummaryFilled;

    /// <summary>Counts the corrections, so a view of the turn's words knows when to look again.</summary>
    public int CorrectionSerial { get; private set; }

    /// <summary>True while the turn summary of the layout variant in use is open.</summary>
    public bool TurnSummaryOpen =>
        Ui.ResetRoundPanel is { ActiveInHierarchy: true };

    /// <summary>The words of the turn just played, in the order they were answered, into the given list.</summary>
    public void TurnWords(List<string> into) => _ledger.TurnWords(currentTeam, into);

    /// <summary>True when the word is marked correct in the turn just played.</summary>
    public bool IsMarkedCorrect(string word) => ResetRoundCorrectAnswerList.Contains(word);

    /// <summary>
    /// Bound to a word of the turn summary: flips it between correct and passed. The turn's lists,
    /// the team's counters of the round, the summary's counts and the score card follow; the team's
    /// answer list keeps the word, so its stored length stays. Nothing happens once the summary is closed.
    /// </summary>
    public void FlipTurnSummaryWord(string word)
    {
        if (!TurnSummaryOpen || string.IsNullOrEmpty(word))
        {
            return;
        }

        if (_ledger.Flip(word, currentTeam, currentRound) is not { } nowCorrect)
        {
            return;
        }

        CorrectionSerial++;
        Log("Turn summary: " + word + (nowCorrect ? " marked correct" : " marked passed"));
        InstatiateRestRoundObjects();
        getRoundWiseLenghtOfTeamsAnswers();
        TurnSummaryFilled?.Invoke();
    }
}
