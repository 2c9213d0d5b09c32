namespace Kalimat.Game.Tests.PlayAids;

/// <summary>Fresh words over whole Versus games of two teams and three rounds with a deck of four words.</summary>
public sealed class FreshWordsTests
{
    private static readonly string[] Deck = ["Lion", "Tiger", "Zebra", "Camel"];

    /// <summary>What each of the six turns was dealt and what its two correct answers counted.</summary>
    private sealed record Turn(int Team, int Round, string[] AnsweredBefore, string[] Dealt, bool Notice, int Counted, int Refused);

    private static List<Turn> PlayGame(PlayAidScene s)
    {
        var gm = s.Gm;
        var turns = new List<Turn>();
        gm.StartNewGame();
        for (var match = 0; match < 6; match++)
        {
            // The deck is dealt as the countdown starts; its notice shows on the countdown card.
            s.Host.Step(PlayAidScene.Frame);
            var notice = s.Shown(PlayAidScreens.FreshWordsNoticeName);
            var dealt = gm.WordList.ToArray();
            var before = gm.teams["Team" + (match % 2 + 1)].ToArray();
            s.RunCountdown();
            var refusedBefore = s.Host.Log.Lines.Count(l => l == "Data already in List");
            s.Answer(true);
            s.Answer(true);
            var (team, round) = (gm.currentTeam, gm.currentRound);
            var refused = s.Host.Log.Lines.Count(l => l == "Data already in List") - refusedBefore;
            turns.Add(new Turn(team, round, before, dealt, notice, gm.AnswerCount(true, team, round), refused));
            s.EndTurn();
            s.CloseSummary();
        }

        return turns;
    }

    [Fact]
    public void Off_every_turn_is_dealt_the_whole_deck_and_answered_words_come_again_for_nothing()
    {
        using var s = PlayAidScene.Start(Deck, seed: 11);
        var turns = PlayGame(s);
        Assert.All(turns, t => Assert.Equal(Deck, t.Dealt));
        Assert.All(turns, t => Assert.False(t.Notice));
        Assert.All(turns, t => Assert.Equal(2, t.Counted + t.Refused));
        // The repeats the game had without the switch: later turns meet answered words, which count for nothing.
        Assert.True(turns.Where(t => t.Round > 1).Sum(t => t.Refused) > 0);
        Assert.DoesNotContain(s.Host.Log.Lines, l => l.StartsWith("Fresh words", StringComparison.Ordinal));
        Assert.False(s.Gm.FreshWordsRanOut);
    }

    [Fact]
    public void On_each_turn_leaves_out_its_teams_answered_words_until_the_deck_runs_out_and_then_says_so()
    {
        using var s = PlayAidScene.Start(Deck, seed: 11, freshWords: true);
        var turns = PlayGame(s);
        foreach (var t in turns)
        {
            if (t.Round < 3)
            {
                // Only words the team has not answered yet: both answers count.
                Assert.Equal(Deck.Where(w => !t.AnsweredBefore.Contains(w)), t.Dealt);
                Assert.False(t.Notice);
                Assert.Equal((2, 0), (t.Counted, t.Refused));
            }
            else
            {
                // Every word answered: the whole deck again, as without the switch, and the notice says why nothing counts.
                Assert.Equal(Deck, t.Dealt);
                Assert.True(t.Notice);
                Assert.Equal((0, 2), (t.Counted, t.Refused));
            }
        }

        Assert.Contains("Fresh words: 2 answered words left out for Team1, 2 to play", s.Host.Log.Lines);
        Assert.Contains("Fresh words: Team2 has answered every word, the deck plays again", s.Host.Log.Lines);

        // A rematch starts with every word fresh again.
        s.Advance(3);
        s.Gm.Group_Team_FinishGame();
        s.Host.Step(PlayAidScene.Frame);
        Assert.Equal(Deck, s.Gm.WordList);
        Assert.False(s.Shown(PlayAidScreens.FreshWordsNoticeName));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Only_the_stored_value_one_switches_it_on(int stored, bool on)
    {
        using var s = PlayAidScene.Start(Deck, seed: 11);
        s.Host.Prefs.SetInt(PrefKeys.FreshWords, stored);
        var turns = PlayGame(s);
        Assert.Equal(on ? 2 : 4, turns[2].Dealt.Length);
    }

    // The set-up's switch on a store with nothing, 0 or 1 under "FreshWords", tapped so many times:
    // what it shows, and what Continue (or closing the set-up) leaves stored. Absent shows on and
    // stores 1; a stored 0 stays off.
    [Theory]
    [InlineData(null, 0, true, 1, true)]
    [InlineData(null, 0, true, 1, false)]
    [InlineData(null, 1, false, 0, true)]
    [InlineData(0, 0, false, 0, true)]
    [InlineData(0, 1, true, 1, true)]
    [InlineData(1, 0, true, 1, false)]
    public void The_switch_is_on_for_a_fresh_installation_and_continue_stores_what_it_shows(int? stored, int taps, bool shownOn, int storedAfter,
        bool continued)
    {
        using var game = GameHost.StartAtHome(prepare: host =>
        {
            if (stored is { } value)
            {
                host.Prefs.SetInt(PrefKeys.FreshWords, value);
            }
        });
        var drive = new HostDriver(game);
        drive.ChooseVersus(teams: 2, rounds: 3, [.. Enumerable.Repeat(PlayAidScreens.FreshWordsSwitchName, taps)]);
        var track = game.Require(PlayAidScreens.FreshWordsSwitchName + "Track").Require<Shape>();
        Assert.Equal(shownOn ? Theme.Correct : Theme.UnselectedGrey, track.Fill);
        Assert.Equal(stored is null && taps == 0, !game.Host.Prefs.HasKey(PrefKeys.FreshWords));

        if (continued)
        {
            drive.ContinueToDecks();
        }
        else
        {
            drive.Click(TeamPlayScreens.VersusCloseName);
            drive.Wait(1);
        }

        Assert.Equal(storedAfter, game.Host.Prefs.GetInt(PrefKeys.FreshWords));
        Assert.Equal(shownOn, GameManager.instance!.FreshWordsOn);
    }
}
