namespace Kalimat.Game;

// Fresh words: with the switch on, a Versus turn's deck leaves out every word the playing team
// has already answered in this game, so each word it sees can still count. A team that has
// answered the whole deck plays it again as without the switch, and the turn says so.
public sealed partial class GameManager
{
    // The answer list of the team whose turn is being dealt, as a set for the filter; reused.
    private readonly HashSet<string> _answeredByTeam = new(StringComparer.Ordinal);

    /// <summary>True when the player has switched fresh words on.</summary>
    public bool FreshWordsOn => Prefs.GetInt(PrefKeys.FreshWords) == PrefValues.SwitchOn;

    /// <summary>True for a turn of fresh words in which the team had answered every word already: the whole deck plays again.</summary>
    public bool FreshWordsRanOut { get; private set; }

    /// <summary>Called right after a turn's deck is filled: leaves out the playing team's answered words when the switch is on.</summary>
    internal void LeaveOutAnsweredWords()
    {
        FreshWordsRanOut = false;
        if (!FreshWordsOn || selectedTeamValue <= 0)
        {
            return;
        }

        // The frame loop derives the playing team only in the next frame; the deck is dealt now.
        var team = _matches.TeamOf(currentMatch);
        if (!teams.TryGetValue(TeamKey(team), out var answered) || answered.Count == 0)
        {
            return;
        }

        _answeredByTeam.Clear();
        _answeredByTeam.UnionWith(answered);
        var left = _deck.LeaveOut(_answeredByTeam, out var ranOut);
        if (ranOut)
        {
            FreshWordsRanOut = true;
            Log("Fresh words: Team" + Number(team) + " has answered every word, the deck plays again");
            return;
        }

        if (WordList.Count == 0)
        {
            // An empty deck: nothing to leave out and nothing to say.
            return;
        }

        Log("Fresh words: " + Number(left) + " answered words left out for Team" + Number(team) + ", "
            + WordList.Count.ToString(CultureInfo.InvariantCulture) + " to play");
    }
}
