using Kalimat.Platform.Scenes;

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
        (LayoutVariant.IsLow(Prefs) ? low_ResetRoundPanel : high_ResetRoundPanel) is { ActiveInHierarchy: true };

    /// <summary>The words of the turn just played, in the order they were answered, into the given list.</summary>
    public void TurnWords(List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var count = ResetRoundCorrectAnswerList.Count + ResetRoundWrongAnswerList.Count;
        if (count == 0)
        {
            return;
        }

        // A turn's words are the last ones its team's answer list received.
        if (teams.TryGetValue(TeamKey(currentTeam), out var answered) && answered.Count >= count)
        {
            for (var i = answered.Count - count; i < answered.Count; i++)
            {
                if (!ResetRoundCorrectAnswerList.Contains(answered[i]) && !ResetRoundWrongAnswerList.Contains(answered[i]))
                {
                    into.Clear();
                    break;
                }

                into.Add(answered[i]);
            }

            if (into.Count == count)
            {
                return;
            }
        }

        into.AddRange(ResetRoundCorrectAnswerList);
        into.AddRange(ResetRoundWrongAnswerList);
    }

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

        bool nowCorrect;
        if (ResetRoundCorrectAnswerList.Remove(word))
        {
            InAnswerOrder(ResetRoundWrongAnswerList, word);
            nowCorrect = false;
        }
        else if (ResetRoundWrongAnswerList.Remove(word))
        {
            InAnswerOrder(ResetRoundCorrectAnswerList, word);
            nowCorrect = true;
        }
        else
        {
            return;
        }

        if (IsCounted(currentTeam, currentRound))
        {
            Counter(!nowCorrect, currentTeam, currentRound)--;
            Counter(nowCorrect, currentTeam, currentRound)++;
        }

        CorrectionSerial++;
        Log("Turn summary: " + word + (nowCorrect ? " marked correct" : " marked passed"));
        InstatiateRestRoundObjects();
        getRoundWiseLenghtOfTeamsAnswers();
        TurnSummaryFilled?.Invoke();
    }

    // Puts the word among the list's words in the order the team answered them.
    private void InAnswerOrder(List<string> list, string word)
    {
        if (teams.TryGetValue(TeamKey(currentTeam), out var answered) && answered.IndexOf(word) is var at and >= 0)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (answered.IndexOf(list[i]) > at)
                {
                    list.Insert(i, word);
                    return;
                }
            }
        }

        list.Add(word);
    }
}
