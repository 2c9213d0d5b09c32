namespace Kalimat.Game;

// The answer ledger of a Versus game: one answer list per team for the whole game, the two
// lists of the match in play, and the correct and passed counters of every team in every round.
public sealed partial class GameManager
{
    private readonly AnswerLedger _ledger = new();

    /// <summary>The answer lists of the teams, keyed "Team1" … "Team4": every word a team answered this game, once.</summary>
    public Dictionary<string, List<string>> teams => _ledger.Teams;

    /// <summary>The words answered correct in the turn in play.</summary>
    public List<string> ResetRoundCorrectAnswerList => _ledger.TurnCorrect;

    /// <summary>The words passed in the turn in play.</summary>
    public List<string> ResetRoundWrongAnswerList => _ledger.TurnPassed;

    // The named counters, team by team, are the ledger's cells.
    public int correctAnswerGivenT1R1 { get => _ledger.Counter(true, 1, 1); set => _ledger.Counter(true, 1, 1) = value; }
    public int correctAnswerGivenT1R2 { get => _ledger.Counter(true, 1, 2); set => _ledger.Counter(true, 1, 2) = value; }
    public int correctAnswerGivenT1R3 { get => _ledger.Counter(true, 1, 3); set => _ledger.Counter(true, 1, 3) = value; }
    public int correctAnswerGivenT1R4 { get => _ledger.Counter(true, 1, 4); set => _ledger.Counter(true, 1, 4) = value; }
    public int correctAnswerGivenT1R5 { get => _ledger.Counter(true, 1, 5); set => _ledger.Counter(true, 1, 5) = value; }
    public int correctAnswerGivenT1R6 { get => _ledger.Counter(true, 1, 6); set => _ledger.Counter(true, 1, 6) = value; }
    public int correctAnswerGivenT1R7 { get => _ledger.Counter(true, 1, 7); set => _ledger.Counter(true, 1, 7) = value; }
    public int wrongAnswerGivenT1R1 { get => _ledger.Counter(false, 1, 1); set => _ledger.Counter(false, 1, 1) = value; }
    public int wrongAnswerGivenT1R2 { get => _ledger.Counter(false, 1, 2); set => _ledger.Counter(false, 1, 2) = value; }
    public int wrongAnswerGivenT1R3 { get => _ledger.Counter(false, 1, 3); set => _ledger.Counter(false, 1, 3) = value; }
    public int wrongAnswerGivenT1R4 { get => _ledger.Counter(false, 1, 4); set => _ledger.Counter(false, 1, 4) = value; }
    public int wrongAnswerGivenT1R5 { get => _ledger.Counter(false, 1, 5); set => _ledger.Counter(false, 1, 5) = value; }
    public int wrongAnswerGivenT1R6 { get => _ledger.Counter(false, 1, 6); set => _ledger.Counter(false, 1, 6) = value; }
    public int wrongAnswerGivenT1R7 { get => _ledger.Counter(false, 1, 7); set => _ledger.Counter(false, 1, 7) = value; }
    public int correctAnswerGivenT2R1 { get => _ledger.Counter(true, 2, 1); set => _ledger.Counter(true, 2, 1) = value; }
    public int correctAnswerGivenT2R2 { get => _ledger.Counter(true, 2, 2); set => _ledger.Counter(true, 2, 2) = value; }
    public int correctAnswerGivenT2R3 { get => _ledger.Counter(true, 2, 3); set => _ledger.Counter(true, 2, 3) = value; }
    public int correctAnswerGivenT2R4 { get => _ledger.Counter(true, 2, 4); set => _ledger.Counter(true, 2, 4) = value; }
    public int correctAnswerGivenT2R5 { get => _ledger.Counter(true, 2, 5); set => _ledger.Counter(true, 2, 5) = value; }
    public int correctAnswerGivenT2R6 { get => _ledger.Counter(true, 2, 6); set => _ledger.Counter(true, 2, 6) = value; }
    public int correctAnswerGivenT2R7 { get => _ledger.Counter(true, 2, 7); set => _ledger.Counter(true, 2, 7) = value; }
    public int wrongAnswerGivenT2R1 { get => _ledger.Counter(false, 2, 1); set => _ledger.Counter(false, 2, 1) = value; }
    public int wrongAnswerGivenT2R2 { get => _ledger.Counter(false, 2, 2); set => _ledger.Counter(false, 2, 2) = value; }
    public int wrongAnswerGivenT2R3 { get => _ledger.Counter(false, 2, 3); set => _ledger.Counter(false, 2, 3) = value; }
    public int wrongAnswerGivenT2R4 { get => _ledger.Counter(false, 2, 4); set => _ledger.Counter(false, 2, 4) = value; }
    public int wrongAnswerGivenT2R5 { get => _ledger.Counter(false, 2, 5); set => _ledger.Counter(false, 2, 5) = value; }
    public int wrongAnswerGivenT2R6 { get => _ledger.Counter(false, 2, 6); set => _ledger.Counter(false, 2, 6) = value; }
    public int wrongAnswerGivenT2R7 { get => _ledger.Counter(false, 2, 7); set => _ledger.Counter(false, 2, 7) = value; }
    public int correctAnswerGivenT3R1 { get => _ledger.Counter(true, 3, 1); set => _ledger.Counter(true, 3, 1) = value; }
    public int correctAnswerGivenT3R2 { get => _ledger.Counter(true, 3, 2); set => _ledger.Counter(true, 3, 2) = value; }
    public int correctAnswerGivenT3R3 { get => _ledger.Counter(true, 3, 3); set => _ledger.Counter(true, 3, 3) = value; }
    public int correctAnswerGivenT3R4 { get => _ledger.Counter(true, 3, 4); set => _ledger.Counter(true, 3, 4) = value; }
    public int correctAnswerGivenT3R5 { get => _ledger.Counter(true, 3, 5); set => _ledger.Counter(true, 3, 5) = value; }
    public int correctAnswerGivenT3R6 { get => _ledger.Counter(true, 3, 6); set => _ledger.Counter(true, 3, 6) = value; }
    public int correctAnswerGivenT3R7 { get => _ledger.Counter(true, 3, 7); set => _ledger.Counter(true, 3, 7) = value; }
    public int wrongAnswerGivenT3R1 { get => _ledger.Counter(false, 3, 1); set => _ledger.Counter(false, 3, 1) = value; }
    public int wrongAnswerGivenT3R2 { get => _ledger.Counter(false, 3, 2); set => _ledger.Counter(false, 3, 2) = value; }
    public int wrongAnswerGivenT3R3 { get => _ledger.Counter(false, 3, 3); set => _ledger.Counter(false, 3, 3) = value; }
    public int wrongAnswerGivenT3R4 { get => _ledger.Counter(false, 3, 4); set => _ledger.Counter(false, 3, 4) = value; }
    public int wrongAnswerGivenT3R5 { get => _ledger.Counter(false, 3, 5); set => _ledger.Counter(false, 3, 5) = value; }
    public int wrongAnswerGivenT3R6 { get => _ledger.Counter(false, 3, 6); set => _ledger.Counter(false, 3, 6) = value; }
    public int wrongAnswerGivenT3R7 { get => _ledger.Counter(false, 3, 7); set => _ledger.Counter(false, 3, 7) = value; }
    public int correctAnswerGivenT4R1 { get => _ledger.Counter(true, 4, 1); set => _ledger.Counter(true, 4, 1) = value; }
    public int correctAnswerGivenT4R2 { get => _ledger.Counter(true, 4, 2); set => _ledger.Counter(true, 4, 2) = value; }
    public int correctAnswerGivenT4R3 { get => _ledger.Counter(true, 4, 3); set => _ledger.Counter(true, 4, 3) = value; }
    public int correctAnswerGivenT4R4 { get => _ledger.Counter(true, 4, 4); set => _ledger.Counter(true, 4, 4) = value; }
    public int correctAnswerGivenT4R5 { get => _ledger.Counter(true, 4, 5); set => _ledger.Counter(true, 4, 5) = value; }
    public int correctAnswerGivenT4R6 { get => _ledger.Counter(true, 4, 6); set => _ledger.Counter(true, 4, 6) = value; }
    public int correctAnswerGivenT4R7 { get => _ledger.Counter(true, 4, 7); set => _ledger.Counter(true, 4, 7) = value; }
    public int wrongAnswerGivenT4R1 { get => _ledger.Counter(false, 4, 1); set => _ledger.Counter(false, 4, 1) = value; }
    public int wrongAnswerGivenT4R2 { get => _ledger.Counter(false, 4, 2); set => _ledger.Counter(false, 4, 2) = value; }
    public int wrongAnswerGivenT4R3 { get => _ledger.Counter(false, 4, 3); set => _ledger.Counter(false, 4, 3) = value; }
    public int wrongAnswerGivenT4R4 { get => _ledger.Counter(false, 4, 4); set => _ledger.Counter(false, 4, 4) = value; }
    public int wrongAnswerGivenT4R5 { get => _ledger.Counter(false, 4, 5); set => _ledger.Counter(false, 4, 5) = value; }
    public int wrongAnswerGivenT4R6 { get => _ledger.Counter(false, 4, 6); set => _ledger.Counter(false, 4, 6) = value; }
    public int wrongAnswerGivenT4R7 { get => _ledger.Counter(false, 4, 7); set => _ledger.Counter(false, 4, 7) = value; }

    // The frame loop publishes the playing team's list every frame; its log lines are kept per
    // key and rebuilt only when the list changes, so the loop allocates nothing in between.
    private readonly Dictionary<string, PublishedList> _published = new(StringComparer.Ordinal);

    /// <summary>"Team" followed by the team number, no space: the key of a team's answer list and of its stored length.</summary>
    public static string TeamKey(int team) => AnswerLedger.KeyOf(team);

    public void createDictionaryForTeamsCorrectAnswers()
    {
        for (var k = 1; k <= selectedTeamValue; k++)
        {
            var key = TeamKey(k);
            Log("Teams List Created" + key);
            // A start that finds the key already there begins that team's list afresh.
            _ledger.OpenList(key);
        }
    }

    public void AddDataToDictionaryTeams_CorrectAnswers(string key, string data) => Record(key, data, correct: true);

    public void AddDataToDictionaryTeams_WrongAnswers(string key, string data) => Record(key, data, correct: false);

    /// <summary>Stores the length of the key's answer list under the key itself and logs the list.</summary>
    public void ShowDataStoredInDictionaryTeams(string key)
    {
        if (!teams.TryGetValue(key, out var list))
        {
            return;
        }

        Prefs.SetInt(key, list.Count);
        var value = Prefs.GetInt(key);
        if (!_published.TryGetValue(key, out var published))
        {
            published = new PublishedList(key);
            _published[key] = published;
        }

        Log(published.LengthLine(value));
        published.Follow(list);
        foreach (var line in published.WordLines)
        {
            Log(line);
        }
    }

    /// <summary>The correct or pass counter of a team (1 to 4) in a round (1 to 7); 0 for any other pair.</summary>
    public int AnswerCount(bool correct, int team, int round) => _ledger.Count(correct, team, round);

    /// <summary>Sets all 56 counters back to 0.</summary>
    internal void ClearAnswerCounters() => _ledger.ClearCounts();

    /// <summary>The key of the playing team's answer list, for the answer marking.</summary>
    internal string PlayingTeamKey => TeamKey(currentTeam);

    // What the ledger made of the last answer, for the answer's feedback.
    private LedgerEntry _lastEntry = LedgerEntry.NoList;

    /// <summary>
    /// The answer marking's sound and panel under Versus. A word the team had already answered
    /// this game is not counted again, and its panel and sound say so instead of Correct! or Pass.
    /// </summary>
    internal void TeamAnswerFeedback(bool correct)
    {
        if (_lastEntry == LedgerEntry.AlreadyListed)
        {
            soundManager?.PlayAlreadyCountedSound();
            StartSequence(Group_Team_ShowAlreadyCountedPanel());
        }
        else if (correct)
        {
            soundManager?.PlayCorrectAnswerSound();
            StartSequence(Group_Team_ShowCorrectAnswerPanel());
        }
        else
        {
            soundManager?.PlayWrongAnswerSound();
            StartSequence(Group_Team_ShowPassAnswerPanel());
        }
    }

    private void Record(string key, string data, bool correct)
    {
        _lastEntry = _ledger.Record(key, data, correct, currentRound);
        switch (_lastEntry)
        {
            case LedgerEntry.NoList:
                Log("No List found for this key");
                break;
            case LedgerEntry.AlreadyListed:
                Log("Data already in List");
                break;
        }
    }

    /// <summary>The log lines of one published answer list.</summary>
    private sealed class PublishedList(string key)
    {
        private readonly List<string> _words = [];
        private int _length = -1;
        private string _lengthLine = "";

        public List<string> WordLines { get; } = [];

        public string LengthLine(int value)
        {
            if (value != _length)
            {
                _length = value;
                _lengthLine = "Lenght of Team:" + key + ": " + value.ToString(CultureInfo.InvariantCulture);
            }

            return _lengthLine;
        }

        public void Follow(List<string> list)
        {
            var same = 0;
            while (same < list.Count && same < _words.Count && ReferenceEquals(list[same], _words[same]))
            {
                same++;
            }

            if (same == list.Count && same == _words.Count)
            {
                return;
            }

            _words.RemoveRange(same, _words.Count - same);
            WordLines.RemoveRange(same, WordLines.Count - same);
            for (var i = same; i < list.Count; i++)
            {
                _words.Add(list[i]);
                WordLines.Add("Key:" + key + " Data: " + list[i]);
            }
        }
    }
}
