namespace Kalimat.Game;

/// <summary>What recording an answer in the ledger did.</summary>
public enum LedgerEntry
{
    /// <summary>No answer list under the key: nothing changed.</summary>
    NoList,

    /// <summary>The team has answered the word already this game: nothing changed.</summary>
    AlreadyListed,

    /// <summary>The word was added to the team's list (and, for a team key, to the turn and its counter).</summary>
    Listed,
}

/// <summary>
/// The answers of a Versus game: one list per team for the whole game (a word at most once,
/// correct and passed together, in answer order), the correct and passed words of the turn in
/// play, and a correct and a passed count per team (1 to 4) and round (1 to 7).
/// </summary>
public sealed class AnswerLedger
{
    private const int Cells = PrefKeys.MaxTeams * PrefKeys.MaxRounds;

    private readonly int[] _correct = new int[Cells];
    private readonly int[] _passed = new int[Cells];

    /// <summary>The answer lists, keyed "Team1" … "Team4".</summary>
    public Dictionary<string, List<string>> Teams { get; } = [];

    /// <summary>The words answered correct in the turn in play.</summary>
    public List<string> TurnCorrect { get; } = [];

    /// <summary>The words passed in the turn in play.</summary>
    public List<string> TurnPassed { get; } = [];

    /// <summary>"Team" followed by the team number, no space: the key of a team's answer list.</summary>
    public static string KeyOf(int team) => PrefKeys.TeamCount(team);

    /// <summary>The team a key names: 1 to 4 for exactly "Team1" … "Team4", otherwise 0.</summary>
    public static int TeamOfKey(string key)
    {
        for (var team = 1; team <= PrefKeys.MaxTeams; team++)
        {
            if (key == KeyOf(team))
            {
                return team;
            }
        }

        return 0;
    }

    /// <summary>True for a team and round the counters cover.</summary>
    public static bool IsCounted(int team, int round) =>
        team >= 1 && team <= PrefKeys.MaxTeams && round >= 1 && round <= PrefKeys.MaxRounds;

    /// <summary>A new, empty answer list under the key, replacing one already there.</summary>
    public void OpenList(string key) => Teams[key] = [];

    /// <summary>
    /// Records an answer under a key in a round: listed once per team and game whichever answer
    /// came first; a team key also puts it in the turn's list, and a round of 1 to 7 counts it.
    /// </summary>
    public LedgerEntry Record(string key, string word, bool correct, int round)
    {
        if (!Teams.TryGetValue(key, out var list))
        {
            return LedgerEntry.NoList;
        }

        if (list.Contains(word))
        {
            return LedgerEntry.AlreadyListed;
        }

        list.Add(word);
        var team = TeamOfKey(key);
        if (team == 0)
        {
            return LedgerEntry.Listed;
        }

        (correct ? TurnCorrect : TurnPassed).Add(word);
        if (round >= 1 && round <= PrefKeys.MaxRounds)
        {
            Counter(correct, team, round)++;
        }

        return LedgerEntry.Listed;
    }

    /// <summary>The correct or passed count of a team in a round; 0 for a pair the counters do not cover.</summary>
    public int Count(bool correct, int team, int round) => IsCounted(team, round) ? Counter(correct, team, round) : 0;

    /// <summary>The counter itself, for a team of 1 to 4 and a round of 1 to 7.</summary>
    public ref int Counter(bool correct, int team, int round)
    {
        if (!IsCounted(team, round))
        {
            throw new ArgumentOutOfRangeException(nameof(round), "no counter for team " + team + " in round " + round);
        }

        return ref (correct ? _correct : _passed)[(team - 1) * PrefKeys.MaxRounds + round - 1];
    }

    /// <summary>Every counter back to 0.</summary>
    public void ClearCounts()
    {
        Array.Clear(_correct);
        Array.Clear(_passed);
    }

    /// <summary>The words of the turn just played by the team, in the order they were answered, into the given list.</summary>
    public void TurnWords(int team, List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var count = TurnCorrect.Count + TurnPassed.Count;
        if (count == 0)
        {
            return;
        }

        // A turn's words are the last ones its team's answer list received.
        if (Teams.TryGetValue(KeyOf(team), out var answered) && answered.Count >= count)
        {
            for (var i = answered.Count - count; i < answered.Count; i++)
            {
                if (!TurnCorrect.Contains(answered[i]) && !TurnPassed.Contains(answered[i]))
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

        into.AddRange(TurnCorrect);
        into.AddRange(TurnPassed);
    }

    /// <summary>
    /// Moves a word of the turn between correct and passed, and the team's counters of the round
    /// with it; the team's answer list keeps the word. True when it is now correct, false when
    /// now passed, null (nothing changed) for a word that is not one of the turn's.
    /// </summary>
    public bool? Flip(string word, int team, int round)
    {
        bool nowCorrect;
        if (TurnCorrect.Remove(word))
        {
            InAnswerOrder(TurnPassed, word, team);
            nowCorrect = false;
        }
        else if (TurnPassed.Remove(word))
        {
            InAnswerOrder(TurnCorrect, word, team);
            nowCorrect = true;
        }
        else
        {
            return null;
        }

        if (IsCounted(team, round))
        {
            Counter(!nowCorrect, team, round)--;
            Counter(nowCorrect, team, round)++;
        }

        return nowCorrect;
    }

    // Puts the word among the list's words in the order the team answered them.
    private void InAnswerOrder(List<string> list, string word, int team)
    {
        if (Teams.TryGetValue(KeyOf(team), out var answered) && answered.IndexOf(word) is var at and >= 0)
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
