namespace Kalimat.Game;

/// <summary>
/// The order of a Versus game's matches: with T teams and R rounds, T × R matches, round by
/// round and within a round team by team. Match m (0-based) is team m mod T + 1 in round
/// m div T + 1. The session's match fields are its properties.
/// </summary>
public sealed class MatchSequence
{
    /// <summary>0-based index of the match in play.</summary>
    public int Match { get; set; }

    /// <summary>The number of teams, 0 before a game.</summary>
    public int Teams { get; set; }

    /// <summary>The number of rounds.</summary>
    public int Rounds { get; set; }

    /// <summary>The playing team, derived by <see cref="Follow"/>.</summary>
    public int Team { get; set; }

    /// <summary>The round in play, derived by <see cref="Follow"/>.</summary>
    public int Round { get; set; }

    /// <summary>The number of matches of the game.</summary>
    public int Total => Rounds * Teams;

    /// <summary>The team of a match; the number of teams must not be 0.</summary>
    public int TeamOf(int match) => match % Teams + 1;

    /// <summary>The round of a match; the number of teams must not be 0.</summary>
    public int RoundOf(int match) => match / Teams + 1;

    /// <summary>
    /// Derives the playing team and round from the match counter; before a game (no teams) both
    /// keep their values and the result is false. After the last match the round is one past the last.
    /// </summary>
    public bool Follow()
    {
        if (Teams == 0)
        {
            return false;
        }

        Team = TeamOf(Match);
        Round = RoundOf(Match);
        return true;
    }

    /// <summary>The settings label of a match: "Team : T   Round : R" (three spaces before the second part).</summary>
    public string SettingTextOf(int match) => SettingText(TeamOf(match), RoundOf(match));

    /// <summary>"Team : " and the team, three spaces, "Round : " and the round.</summary>
    public static string SettingText(int team, int round) =>
        "Team : " + team.ToString(CultureInfo.InvariantCulture) + "   Round : " + round.ToString(CultureInfo.InvariantCulture);

    /// <summary>The turn summary's heading: "Team : T Round : R" (one space before the second part).</summary>
    public static string SummaryHeading(int team, int round) =>
        "Team : " + team.ToString(CultureInfo.InvariantCulture) + " Round : " + round.ToString(CultureInfo.InvariantCulture);
}
