/*
 * Checks how answers in a team game are recorded, at two levels. The first tests drive an
 * AnswerLedger directly: OpenList must come before Record, which files a word under a team key,
 * adds it to the turn's correct or passed list and raises a team-and-round counter. The later ones
 * go through GameManager in a VersusScene, or a quick-play session, and look at what reaches its
 * properties, the log, the stored keys and the screen. NamedCounters and Split serve as helpers
 * for the expected values.
 */
using System.Globalization;
using System.Reflection;

namespace Kalimat.Game.Tests.TeamPlay;

public sealed class AnswerLedgerTests
{
    /// <summary>
    /// Dealt by the scene-based tests; the ledger-only tests name their words in their own data,
    /// and the repeated-word test brings a deck of one.
    /// </summary>
    private static readonly string[] Deck = ["Lion", "Tiger", "Zebra", "Camel", "Falcon"];

    /// <summary>
    /// Answers as "team:round:word:c" (correct) or ":p" (pass); the expected lists of the teams,
    /// the non-zero counters as "T3R2c=1", the two lists of the match and the refusals.
    /// </summary>
    [Theory]
    [InlineData("a word answered twice by one team",
        "2:1:Lion:c 2:3:Lion:c 2:3:Tiger:p", "Team2=Lion,Tiger", "T2R1c=1 T2R3p=1", "Lion", "Tiger", 1)]
    [InlineData("a word guessed, then passed by the same team later",
        "2:1:Lion:c 2:3:Lion:p", "Team2=Lion", "T2R1c=1", "Lion", "", 1)]
    [InlineData("the same word by two teams",
        "1:1:Lion:c 2:1:Lion:c", "Team1=Lion Team2=Lion", "T1R1c=1 T2R1c=1", "Lion,Lion", "", 0)]
    [InlineData("a pass, then a correct of the same word",
        "3:2:Lion:p 3:2:Lion:c", "Team3=Lion", "T3R2p=1", "", "Lion", 1)]
    [InlineData("three right and one passed",
        "3:2:Lion:c 3:2:Tiger:c 3:2:Zebra:p 3:2:Camel:c", "Team3=Lion,Tiger,Zebra,Camel", "T3R2c=3 T3R2p=1", "Lion,Tiger,Camel", "Zebra", 0)]
    [InlineData("rounds outside 1 to 7",
        "1:8:Lion:c 4:0:Tiger:p 4:7:Zebra:c", "Team1=Lion Team4=Tiger,Zebra", "T4R7c=1", "Lion,Zebra", "Tiger", 0)]
    public void Answers_are_listed_once_per_team_and_counted_in_their_round(string name, string answers, string lists, string counters,
        string matchCorrect, string matchPassed, int refused)
    {
        // The turn's lists are not cleared between answers here, so they gather the words of all
        // teams: Lion from teams 1 and 2 gives "Lion,Lion".
        var ledger = new AnswerLedger();
        // With the four lists open, the NoList result cannot occur, and the loop below asserts
        // that it doesn't.
        for (var team = 1; team <= 4; team++)
        {
            ledger.OpenList("Team" + team);
        }

        var refusals = 0;
        foreach (var a in answers.Split(' '))
        {
            // "2:3:Tiger:p" splits into team 2, round 3, the word Tiger and a pass, and is
            // recorded under the key "Team2".
            var p = a.Split(':');
            var entry = ledger.Record("Team" + p[0], p[2], p[3] == "c", int.Parse(p[1], CultureInfo.InvariantCulture));
            Assert.NotEqual(LedgerEntry.NoList, entry);
            // A refusal depends on the word and the team alone: Lion passed in round 3 after being
            // guessed in round 1 is refused and leaves T2R3p at 0.
            refusals += entry == LedgerEntry.AlreadyListed ? 1 : 0;
        }

        var expectedLists = lists.Split(' ').Select(l => l.Split('=')).ToDictionary(l => l[0], l => l[1].Split(','));
        // A team missing from the expected text must have an empty list, not a missing one, since
        // the indexer is used on all four keys.
        foreach (var key in new[] { "Team1", "Team2", "Team3", "Team4" })
        {
            Assert.Equal(expectedLists.GetValueOrDefault(key, []), ledger.Teams[key]);
        }

        // "T3R2c=3" becomes key "T3R2c" with value 3: team 3, round 2, correct answers.
        var expectedCounters = counters.Split(' ').ToDictionary(c => c[..c.IndexOf('=', StringComparison.Ordinal)], c => int.Parse(c[(c.IndexOf('=', StringComparison.Ordinal) + 1)..], CultureInfo.InvariantCulture));
        // Goes through all 56 cells, not just the named ones, so a count that lands in a wrong
        // cell fails too. A key absent from the dictionary yields 0. Lion in round 8 is listed for
        // its team and the turn, yet no cell may change for it.
        foreach (var correct in new[] { true, false })
        {
            for (var team = 1; team <= 4; team++)
            {
                for (var round = 1; round <= 7; round++)
                {
                    var key = "T" + team + "R" + round + (correct ? "c" : "p");
                    Assert.True(expectedCounters.GetValueOrDefault(key) == ledger.Count(correct, team, round), name + ": " + key);
                }
            }
        }

        Assert.Equal(Split(matchCorrect), ledger.TurnCorrect);
        Assert.Equal(Split(matchPassed), ledger.TurnPassed);
        Assert.Equal(refused, refusals);
    }

    /// <summary>Team 2's answers in round 3 ("word:c" or "word:p"), the word flipped, then the turn's lists and counters.</summary>
    [Theory]
    [InlineData("a correct word becomes passed, in answer order", "Lion:p Tiger:c Zebra:p", "Tiger", true, "", "Lion,Tiger,Zebra", 0, 3)]
    [InlineData("a passed word becomes correct, in answer order", "Lion:c Tiger:p Zebra:c", "Tiger", true, "Lion,Tiger,Zebra", "", 3, 0)]
    [InlineData("a word not of the turn changes nothing", "Lion:c Tiger:p", "Zebra", false, "Lion", "Tiger", 1, 1)]
    public void Flipping_a_word_of_the_turn_moves_it_and_its_count(string name, string answers, string word, bool flipped,
        string correct, string passed, int correctCount, int passedCount)
    {
        // Camel stands for an earlier turn: clearing TurnCorrect ends that turn, while the team's
        // list and the round 1 counter keep the word. The checks below rely on Camel staying out
        // of the turn's words and out of the flip.
        var ledger = new AnswerLedger();
        ledger.OpenList("Team2");
        ledger.Record("Team2", "Camel", correct: true, round: 1);
        ledger.TurnCorrect.Clear();
        foreach (var a in answers.Split(' '))
        {
            // The last two characters are the mark, so "Lion:p" gives the word Lion and, from its
            // last character, a pass.
            ledger.Record("Team2", a[..^2], a[^1] == 'c', round: 3);
        }

        var turn = new List<string>();
        // TurnWords merges the correct and passed words back into the order they were answered in,
        // which neither of the two lists holds alone.
        ledger.TurnWords(2, turn);
        Assert.Equal(answers.Split(' ').Select(a => a[..^2]), turn);
        // Flip returns no value when the word is not of the turn. With Lion:p Tiger:c Zebra:p,
        // flipping Tiger has to place it between Lion and Zebra in the passed list, not at its
        // end, and take the counts from 1 and 2 to 0 and 3.
        Assert.True(flipped == ledger.Flip(word, 2, 3).HasValue, name);
        Assert.Equal(Split(correct), ledger.TurnCorrect);
        Assert.Equal(Split(passed), ledger.TurnPassed);
        // The third number is Camel's counter in round 1, which a flip in round 3 must leave at 1.
        Assert.Equal((correctCount, passedCount, 1), (ledger.Count(true, 2, 3), ledger.Count(false, 2, 3), ledger.Count(true, 2, 1)));
        // The same list is passed in again, still holding the first result. The words must come
        // back once, so TurnWords has to replace the contents and not add to them.
        ledger.TurnWords(2, turn);
        Assert.Equal(answers.Split(' ').Select(a => a[..^2]), turn);
        Assert.Equal(["Camel", .. answers.Split(' ').Select(a => a[..^2])], ledger.Teams["Team2"]);
    }

    /// <summary>
    /// A key names a team only in the exact form "Team1": case, a space and a leading zero all
    /// count. "Team01" would read as 1 if its digits were simply parsed, so it guards against a
    /// loose match.
    /// </summary>
    [Theory]
    [InlineData("Team5")]
    [InlineData("team1")]
    [InlineData("Team 1")]
    [InlineData("Team01")]
    public void A_list_under_any_other_key_is_kept_but_neither_the_turn_nor_a_counter_changes(string key)
    {
        var ledger = new AnswerLedger();
        ledger.OpenList(key);
        // The list itself works under any key that was opened, including the refusal of a repeated
        // word, whether the repeat is correct or passed.
        Assert.Equal(LedgerEntry.Listed, ledger.Record(key, "Lion", correct: true, round: 1));
        Assert.Equal(LedgerEntry.AlreadyListed, ledger.Record(key, "Lion", correct: false, round: 1));
        // A well-formed key is no help without OpenList: Team1 was not opened, so nothing is
        // recorded for it.
        Assert.Equal(LedgerEntry.NoList, ledger.Record("Team1", "Lion", correct: true, round: 1));
        Assert.Equal(["Lion"], ledger.Teams[key]);
        Assert.Empty(ledger.TurnCorrect);
        Assert.Empty(ledger.TurnPassed);
        // 0 is the answer for "no team", and it lies outside the teams 1 to 4 that have counters.
        Assert.Equal(0, AnswerLedger.TeamOfKey(key));
        for (var team = 1; team <= 4; team++)
        {
            Assert.Equal(0, ledger.Count(true, team, 1));
        }
    }

    /// <summary>
    /// The grid is teams 1 to 4 by rounds 1 to 7, and the cases stand one step outside its edges.
    /// Reading with Count is forgiving and gives 0, while asking for the counter itself throws, as
    /// there is no cell to hand out.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(1, 0)]
    [InlineData(1, 8)]
    public void Pairs_outside_the_grid_count_0_and_have_no_counter(int team, int round)
    {
        var ledger = new AnswerLedger();
        Assert.Equal(0, ledger.Count(true, team, round));
        Assert.Equal(0, ledger.Count(false, team, round));
        Assert.Throws<ArgumentOutOfRangeException>(() => ledger.Counter(true, team, round));
    }

    /// <summary>
    /// Writes a different number, 1 to 56, through each named GameManager property and reads it
    /// back through AnswerCount, which ties the property's name to its team, round and kind.
    /// </summary>
    [Fact]
    public void Each_named_counter_is_its_own_cell_of_the_ledger()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        var gm = v.Gm;
        var value = 1;
        foreach (var (property, correct, team, round) in NamedCounters())
        {
            property.SetValue(gm, value);
            Assert.True(value == gm.AnswerCount(correct, team, round), property.Name);
            value++;
        }

        // The second pass runs after all the writes. Two properties sharing a cell would pass the
        // first loop, but here the earlier one would show the later one's number.
        value = 1;
        foreach (var (property, _, _, _) in NamedCounters())
        {
            Assert.Equal(value++, (int)property.GetValue(gm)!);
        }

        // Finishing the game must bring the counters back to 0, or the next game would start with
        // old scores.
        gm.Group_Team_FinishGame();
        Assert.All(NamedCounters(), c => Assert.Equal(0, (int)c.Property.GetValue(gm)!));
    }

    /// <summary>
    /// The stored value under a team's key is the length of its list, with correct and passed words
    /// alike, and it is written for the team that is playing.
    /// </summary>
    [Fact]
    public void The_playing_teams_list_is_published_under_its_key_with_its_log_lines()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        var gm = v.Gm;
        v.PlayToFirstWord();
        var first = v.Answer(correct: true);
        var second = v.Answer(correct: false);
        v.S.Host.Step(VersusScene.Frame);

        Assert.Equal(2, v.S.Host.Prefs.GetInt("Team1"));
        Assert.False(v.S.Host.Prefs.HasKey("Team2"));
        var lines = v.S.Host.Log.Lines.ToList();
        // The length is logged more than once, so the last line with this text is taken and the
        // words are read from the lines right after it. The text must match the log's spelling
        // exactly.
        var last = lines.LastIndexOf("Lenght of Team:Team1: 2");
        Assert.True(last >= 0);
        Assert.Equal(["Key:Team1 Data: " + first, "Key:Team1 Data: " + second], lines.Skip(last + 1).Take(2));

        // Team 2 plays next: its own list and key.
        v.EndTurn();
        v.CloseSummary();
        v.RunCountdown();
        v.S.Host.Step(VersusScene.Frame);
        Assert.Equal(2, gm.currentTeam);
        // GetInt gives 0 for a missing key as well, so HasKey is what proves that an empty list
        // was published for team 2.
        Assert.Equal(0, v.S.Host.Prefs.GetInt("Team2"));
        Assert.True(v.S.Host.Prefs.HasKey("Team2"));
        Assert.Contains("Lenght of Team:Team2: 0", v.S.Host.Log.Lines);
    }

    /// <summary>
    /// Starting the scene does not open the teams' lists; that happens with a game. Until then both
    /// kinds of answer are turned away, with one log line each.
    /// </summary>
    [Fact]
    public void Without_a_Versus_game_nothing_is_listed()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        var gm = v.Gm;
        // Round 1 is inside the grid, so the zero counts below come from the missing list and not
        // from a round without a counter.
        gm.currentRound = 1;
        gm.AddDataToDictionaryTeams_CorrectAnswers("Team1", "Lion");
        gm.AddDataToDictionaryTeams_WrongAnswers("Team1", "Lion");
        Assert.Equal(2, v.LogCount("No List found for this key"));
        Assert.Empty(gm.teams);
        Assert.Empty(gm.ResetRoundCorrectAnswerList);
        Assert.Equal(0, gm.AnswerCount(true, 1, 1) + gm.AnswerCount(false, 1, 1));
    }

    [Fact]
    public void The_session_logs_what_the_ledger_refused()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        var gm = v.Gm;
        // Two teams means lists for Team1 and Team2 only, which is why the answer for Team3
        // further down finds no list.
        gm.selectedTeamValue = 2;
        gm.createDictionaryForTeamsCorrectAnswers();
        Assert.Equal(1, v.LogCount("Teams List CreatedTeam1"));
        Assert.Equal(1, v.LogCount("Teams List CreatedTeam2"));
        gm.currentRound = 2;
        gm.AddDataToDictionaryTeams_CorrectAnswers("Team2", "Lion");
        gm.AddDataToDictionaryTeams_WrongAnswers("Team2", "Lion");
        gm.AddDataToDictionaryTeams_CorrectAnswers("Team3", "Lion");
        Assert.Equal(1, v.LogCount("Data already in List"));
        Assert.Equal(1, v.LogCount("No List found for this key"));
        // The pass came second and was refused, so the word stays counted as correct and no passed
        // answer is added.
        Assert.Equal((1, 0), (gm.correctAnswerGivenT2R2, gm.wrongAnswerGivenT2R2));
        Assert.Equal(["Lion"], gm.ResetRoundCorrectAnswerList);
    }

    // A one-word deck: team 1 answers it in round 1, team 2 in round 1 (its own list), and when it
    // comes to team 1 again in round 2 the refused answer says so, in the interface's language
    // (the Arabic keeps the team's number on the line of the word before it).
    [Theory]
    [InlineData(true, PrefValues.English, "Already counted for Team 1")]
    [InlineData(false, PrefValues.English, "Already counted for Team 1")]
    [InlineData(true, PrefValues.Arabic, "سبق احتسابها للفريق\u00A01")]
    public void A_word_the_team_answered_before_says_it_is_already_counted_with_its_own_sound(bool correct, string language, string caption)
    {
        using var v = VersusScene.Start(2, 3, ["Lion"], language: language);
        v.PlayToFirstWord();
        v.Answer(true);
        v.EndTurn();
        v.CloseSummary();
        v.RunCountdown();
        // Lion is new to team 2, although team 1 has answered it, so this pass is counted and the
        // "already counted" sound stays silent.
        v.Answer(false);
        Assert.Equal((0, 1), (v.Gm.correctAnswerGivenT2R1, v.Gm.wrongAnswerGivenT2R1));
        Assert.Equal(0, v.S.PlayedCount("already_counted"));
        v.EndTurn();
        v.CloseSummary();
        v.RunCountdown();
        // Two teams have played round 1, so the third match is team 1 in round 2, and the deck can
        // only offer Lion again.
        Assert.Equal((2, "Lion"), (v.Gm.currentRound, v.Gm.currentWord));
        // The earlier turns have played these sounds already, so their counts are kept here and
        // compared after the tilt.
        var (correctSounds, passSounds) = (v.S.PlayedCount("correct"), v.S.PlayedCount("pass"));

        // A tilt of 1 answers correct and -1 passes; the device is then levelled. The checks
        // follow at once, while the panel is still up and the timer is paused.
        v.Tilt(correct ? 1 : -1);
        v.Tilt(0);
        Assert.Equal(1, v.LogCount("Data already in List"));
        Assert.True(v.Shown("VersusAlreadyCountedPanel"));
        Assert.Equal(caption, v.Text("VersusAlreadyCountedPanelText"));
        Assert.False(v.Shown("VersusCorrectPanel"));
        Assert.False(v.Shown("VersusPassPanel"));
        Assert.Equal(1, v.S.PlayedCount("already_counted"));
        Assert.Equal((correctSounds, passSounds), (v.S.PlayedCount("correct"), v.S.PlayedCount("pass")));
        Assert.False(v.Gm.isCounting);

        // The same pause as any answer, then play goes on; nothing was counted.
        v.S.Advance(GameManager.FeedbackSeconds + 0.1f);
        Assert.False(v.Shown("VersusAlreadyCountedPanel"));
        Assert.True(v.Gm.isCounting);
        Assert.Equal((0, 0), (v.Gm.correctAnswerGivenT1R2, v.Gm.wrongAnswerGivenT1R2));
        Assert.Empty(v.Gm.ResetRoundCorrectAnswerList.Concat(v.Gm.ResetRoundWrongAnswerList));
    }

    /// <summary>
    /// Quick play keeps its answers in a list of its own. Team0 is checked too, as that is the key
    /// a team number of 0 would give.
    /// </summary>
    [Fact]
    public void Quick_play_answers_stay_out_of_the_ledger_and_its_stored_keys()
    {
        using var quick = Session.SessionScene.Start(Deck);
        quick.Session.StartNewGame();
        quick.Advance(4.1f);
        quick.Click("QuickPlayCorrectButton");
        quick.Advance(2f);
        Assert.Single(quick.Session.Single_QuickPlay_CorrectAnswerGiven);
        Assert.Empty(quick.Session.teams);
        Assert.Empty(quick.Session.ResetRoundCorrectAnswerList);
        Assert.False(quick.Host.Prefs.HasKey("Team0"));
        Assert.False(quick.Host.Prefs.HasKey("Team1"));
    }

    // The 56 counters in the order they are declared: team by team, its correct ones, then its passed ones.
    private static IEnumerable<(PropertyInfo Property, bool Correct, int Team, int Round)> NamedCounters()
    {
        // Gives correctAnswerGivenT1R1 first, wrongAnswerGivenT1R1 eighth and
        // correctAnswerGivenT2R1 fifteenth, at 14 counters a team.
        for (var team = 1; team <= 4; team++)
        {
            foreach (var correct in new[] { true, false })
            {
                for (var round = 1; round <= 7; round++)
                {
                    var name = (correct ? "correct" : "wrong") + "AnswerGivenT" + team + "R" + round;
                    // The name is looked up by reflection, so a renamed property is not caught
                    // when building; the exception then names the one that is missing.
                    yield return (typeof(GameManager).GetProperty(name) ?? throw new InvalidOperationException(name), correct, team, round);
                }
            }
        }
    }

    /// <summary>
    /// Splitting an empty text would give one empty word, so it is turned into an empty list for
    /// the cases that expect no words.
    /// </summary>
    private static string[] Split(string words) => words.Length == 0 ? [] : words.Split(',');
}
