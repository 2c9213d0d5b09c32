using System.Globalization;

namespace Kalimat.Game;

// The answer ledger of a Versus game: one answer list per team for the whole game, the two
// lists of the match in play, and the correct and passed counters of every team in every round.
public sealed partial class GameManager
{
    /// <summary>The answer lists of the teams, keyed "Team1" … "Team4": every word a team answered this game, once.</summary>
    public Dictionary<string, List<string>> teams = [];

    public int correctAnswerGivenT1R1;
    public int correctAnswerGivenT1R2;
    public int correctAnswerGivenT1R3;
    public int correctAnswerGivenT1R4;
    public int correctAnswerGivenT1R5;
    public int correctAnswerGivenT1R6;
    public int correctAnswerGivenT1R7;
    public int wrongAnswerGivenT1R1;
    public int wrongAnswerGivenT1R2;
    public int wrongAnswerGivenT1R3;
    public int wrongAnswerGivenT1R4;
    public int wrongAnswerGivenT1R5;
    public int wrongAnswerGivenT1R6;
    public int wrongAnswerGivenT1R7;
    public int correctAnswerGivenT2R1;
    public int correctAnswerGivenT2R2;
    public int correctAnswerGivenT2R3;
    public int correctAnswerGivenT2R4;
    public int correctAnswerGivenT2R5;
    public int correctAnswerGivenT2R6;
    public int correctAnswerGivenT2R7;
    public int wrongAnswerGivenT2R1;
    public int wrongAnswerGivenT2R2;
    public int wrongAnswerGivenT2R3;
    public int wrongAnswerGivenT2R4;
    public int wrongAnswerGivenT2R5;
    public int wrongAnswerGivenT2R6;
    public int wrongAnswerGivenT2R7;
    public int correctAnswerGivenT3R1;
    public int correctAnswerGivenT3R2;
    public int correctAnswerGivenT3R3;
    public int correctAnswerGivenT3R4;
    public int correctAnswerGivenT3R5;
    public int correctAnswerGivenT3R6;
    public int correctAnswerGivenT3R7;
    public int wrongAnswerGivenT3R1;
    public int wrongAnswerGivenT3R2;
    public int wrongAnswerGivenT3R3;
    public int wrongAnswerGivenT3R4;
    public int wrongAnswerGivenT3R5;
    public int wrongAnswerGivenT3R6;
    public int wrongAnswerGivenT3R7;
    public int correctAnswerGivenT4R1;
    public int correctAnswerGivenT4R2;
    public int correctAnswerGivenT4R3;
    public int correctAnswerGivenT4R4;
    public int correctAnswerGivenT4R5;
    public int correctAnswerGivenT4R6;
    public int correctAnswerGivenT4R7;
    public int wrongAnswerGivenT4R1;
    public int wrongAnswerGivenT4R2;
    public int wrongAnswerGivenT4R3;
    public int wrongAnswerGivenT4R4;
    public int wrongAnswerGivenT4R5;
    public int wrongAnswerGivenT4R6;
    public int wrongAnswerGivenT4R7;

    // The frame loop publishes the playing team's list every frame; its log lines are kept per
    // key and rebuilt only when the list changes, so the loop allocates nothing in between.
    private readonly Dictionary<string, PublishedList> _published = new(StringComparer.Ordinal);

    /// <summary>"Team" followed by the team number, no space: the key of a team's answer list and of its stored length.</summary>
    public static string TeamKey(int team) => PrefKeys.TeamCount(team);

    public void createDictionaryForTeamsCorrectAnswers()
    {
        for (var k = 1; k <= selectedTeamValue; k++)
        {
            var key = TeamKey(k);
            Log("Teams List Created" + key);
            // A start that finds the key already there begins that team's list afresh.
            teams[key] = [];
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
    public int AnswerCount(bool correct, int team, int round) => IsCounted(team, round) ? Counter(correct, team, round) : 0;

    /// <summary>Sets all 56 counters back to 0.</summary>
    internal void ClearAnswerCounters()
    {
        for (var team = 1; team <= PrefKeys.MaxTeams; team++)
        {
            for (var round = 1; round <= PrefKeys.MaxRounds; round++)
            {
                Counter(true, team, round) = 0;
                Counter(false, team, round) = 0;
            }
        }
    }

    private static bool IsCounted(int team, int round) =>
        team >= 1 && team <= PrefKeys.MaxTeams && round >= 1 && round <= PrefKeys.MaxRounds;

    private void Record(string key, string data, bool correct)
    {
        if (!teams.TryGetValue(key, out var list))
        {
            Log("No List found for this key");
            return;
        }

        if (list.Contains(data))
        {
            Log("Data already in List");
            return;
        }

        list.Add(data);
        var team = TeamOfKey(key);
        if (team == 0)
        {
            return;
        }

        (correct ? ResetRoundCorrectAnswerList : ResetRoundWrongAnswerList).Add(data);
        if (currentRound >= 1 && currentRound <= PrefKeys.MaxRounds)
        {
            Counter(correct, team, currentRound)++;
        }
    }

    // Only the exact keys "Team1" … "Team4" name a team of the counters.
    private static int TeamOfKey(string key)
    {
        for (var team = 1; team <= PrefKeys.MaxTeams; team++)
        {
            if (key == TeamKey(team))
            {
                return team;
            }
        }

        return 0;
    }

    // The counters are named fields, chosen first by team and then by round.
    private ref int Counter(bool correct, int team, int round)
    {
        switch (team)
        {
            case 1:
                switch (round)
                {
                    case 1:
                        return ref correct ? ref correctAnswerGivenT1R1 : ref wrongAnswerGivenT1R1;
                    case 2:
                        return ref correct ? ref correctAnswerGivenT1R2 : ref wrongAnswerGivenT1R2;
                    case 3:
                        return ref correct ? ref correctAnswerGivenT1R3 : ref wrongAnswerGivenT1R3;
                    case 4:
                        return ref correct ? ref correctAnswerGivenT1R4 : ref wrongAnswerGivenT1R4;
                    case 5:
                        return ref correct ? ref correctAnswerGivenT1R5 : ref wrongAnswerGivenT1R5;
                    case 6:
                        return ref correct ? ref correctAnswerGivenT1R6 : ref wrongAnswerGivenT1R6;
                    case 7:
                        return ref correct ? ref correctAnswerGivenT1R7 : ref wrongAnswerGivenT1R7;
                }

                break;
            case 2:
                switch (round)
                {
                    case 1:
                        return ref correct ? ref correctAnswerGivenT2R1 : ref wrongAnswerGivenT2R1;
                    case 2:
                        return ref correct ? ref correctAnswerGivenT2R2 : ref wrongAnswerGivenT2R2;
                    case 3:
                        return ref correct ? ref correctAnswerGivenT2R3 : ref wrongAnswerGivenT2R3;
                    case 4:
                        return ref correct ? ref correctAnswerGivenT2R4 : ref wrongAnswerGivenT2R4;
                    case 5:
                        return ref correct ? ref correctAnswerGivenT2R5 : ref wrongAnswerGivenT2R5;
                    case 6:
                        return ref correct ? ref correctAnswerGivenT2R6 : ref wrongAnswerGivenT2R6;
                    case 7:
                        return ref correct ? ref correctAnswerGivenT2R7 : ref wrongAnswerGivenT2R7;
                }

                break;
            case 3:
                switch (round)
                {
                    case 1:
                        return ref correct ? ref correctAnswerGivenT3R1 : ref wrongAnswerGivenT3R1;
                    case 2:
                        return ref correct ? ref correctAnswerGivenT3R2 : ref wrongAnswerGivenT3R2;
                    case 3:
                        return ref correct ? ref correctAnswerGivenT3R3 : ref wrongAnswerGivenT3R3;
                    case 4:
                        return ref correct ? ref correctAnswerGivenT3R4 : ref wrongAnswerGivenT3R4;
                    case 5:
                        return ref correct ? ref correctAnswerGivenT3R5 : ref wrongAnswerGivenT3R5;
                    case 6:
                        return ref correct ? ref correctAnswerGivenT3R6 : ref wrongAnswerGivenT3R6;
                    case 7:
                        return ref correct ? ref correctAnswerGivenT3R7 : ref wrongAnswerGivenT3R7;
                }

                break;
            case 4:
                switch (round)
                {
                    case 1:
                        return ref correct ? ref correctAnswerGivenT4R1 : ref wrongAnswerGivenT4R1;
                    case 2:
                        return ref correct ? ref correctAnswerGivenT4R2 : ref wrongAnswerGivenT4R2;
                    case 3:
                        return ref correct ? ref correctAnswerGivenT4R3 : ref wrongAnswerGivenT4R3;
                    case 4:
                        return ref correct ? ref correctAnswerGivenT4R4 : ref wrongAnswerGivenT4R4;
                    case 5:
                        return ref correct ? ref correctAnswerGivenT4R5 : ref wrongAnswerGivenT4R5;
                    case 6:
                        return ref correct ? ref correctAnswerGivenT4R6 : ref wrongAnswerGivenT4R6;
                    case 7:
                        return ref correct ? ref correctAnswerGivenT4R7 : ref wrongAnswerGivenT4R7;
                }

                break;
        }

        throw new ArgumentOutOfRangeException(nameof(round), "no counter for team " + team + " in round " + round);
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
