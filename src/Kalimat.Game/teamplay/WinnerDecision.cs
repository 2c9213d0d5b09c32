namespace Kalimat.Game;

/// <summary>
/// The winner of a Versus game and of each round, from the ledger's correct counts alone (passed
/// words are totalled but never compared). Equal best counts go to the lowest team number, so a
/// game or round nobody scored in goes to team 1; teams that did not play take part with 0. What
/// the players see names every team sharing the best (<see cref="BestTeams"/>, <see cref="HasRoundBest"/>).
/// </summary>
public sealed class WinnerDecision
{
    private readonly int[] _totals = new int[PrefKeys.MaxTeams];
    private readonly int[] _passTotals = new int[PrefKeys.MaxTeams];
    private readonly int[] _roundWinners = new int[PrefKeys.MaxRounds];
    private readonly int[] _roundBest = new int[PrefKeys.MaxRounds];
    private readonly int[,] _roundCounts = new int[PrefKeys.MaxRounds, PrefKeys.MaxTeams];

    public WinnerDecision(AnswerLedger ledger)
    {
        ArgumentNullException.ThrowIfNull(ledger);
        Span<int> round = stackalloc int[PrefKeys.MaxTeams];
        for (var r = 1; r <= PrefKeys.MaxRounds; r++)
        {
            for (var team = 1; team <= PrefKeys.MaxTeams; team++)
            {
                round[team - 1] = ledger.Count(true, team, r);
                _roundCounts[r - 1, team - 1] = round[team - 1];
                _totals[team - 1] += round[team - 1];
                _passTotals[team - 1] += ledger.Count(false, team, r);
            }

            _roundWinners[r - 1] = FirstBest(round);
            _roundBest[r - 1] = Max(round);
        }

        Highest = Max(_totals);
        Winner = FirstBest(_totals);
    }

    /// <summary>The correct words of teams 1 to 4 over rounds 1 to 7.</summary>
    public IReadOnlyList<int> Totals => _totals;

    /// <summary>The passed words of teams 1 to 4 over rounds 1 to 7.</summary>
    public IReadOnlyList<int> PassTotals => _passTotals;

    /// <summary>The best total.</summary>
    public int Highest { get; }

    /// <summary>The lowest-numbered team with the best total.</summary>
    public int Winner { get; }

    /// <summary>The lowest-numbered team with the best correct count of a round, 1 to 7.</summary>
    public int RoundWinner(int round) => _roundWinners[round - 1];

    /// <summary>True when a team (1 to 4) has the best correct count of a round (1 to 7), alone or tied.</summary>
    public bool HasRoundBest(int team, int round) => _roundCounts[round - 1, team - 1] == _roundBest[round - 1];

    /// <summary>The teams, among the first <paramref name="playing"/>, whose total is the best, in team order.</summary>
    public List<int> BestTeams(int playing)
    {
        var best = new List<int>();
        for (var team = 1; team <= Math.Min(playing, PrefKeys.MaxTeams); team++)
        {
            if (_totals[team - 1] == Highest)
            {
                best.Add(team);
            }
        }

        return best;
    }

    /// <summary>The first team, in the order 1 to 4, with the largest value.</summary>
    public static int FirstBest(ReadOnlySpan<int> values)
    {
        var highest = Max(values);
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i] == highest)
            {
                return i + 1;
            }
        }

        return 1;
    }

    private static int Max(ReadOnlySpan<int> values)
    {
        var highest = values[0];
        foreach (var v in values)
        {
            highest = Math.Max(highest, v);
        }

        return highest;
    }
}
