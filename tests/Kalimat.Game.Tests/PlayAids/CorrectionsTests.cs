using System.Globalization;

namespace Kalimat.Game.Tests.PlayAids;

/// <summary>Marking a word of the turn summary the other way, and the ledger that follows it.</summary>
public sealed class CorrectionsTests
{
    private static readonly string[] Deck = [.. Enumerable.Range(1, 30).Select(i => "Word" + i.ToString("00", CultureInfo.InvariantCulture))];

    /// <summary>
    /// Team 2's turn of round 2 (after a round in which both teams answered) ends with four words;
    /// a seeded run of taps on the summary flips them; after every tap the ledger's layers agree.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void After_any_run_of_taps_every_layer_of_the_ledger_agrees_with_the_marks(int seed)
    {
        using var s = PlayAidScene.Start(Deck, seed: seed);
        var gm = s.Gm;
        gm.StartNewGame();
        // Round 1: team 1 answers c p, team 2 answers c c p; round 2: team 1 answers c.
        foreach (var answers in new[] { "cp", "ccp", "c" })
        {
            PlayTurn(s, answers);
            s.CloseSummary();
        }

        var marks = new Dictionary<string, bool>();
        s.RunCountdown();
        foreach (var a in "cpcpcpc")
        {
            // A word the team answered in round 1 may come again: it is not the turn's.
            var repeat = gm.teams["Team2"].Contains(gm.currentWord);
            var word = s.Answer(a == 'c');
            if (!repeat)
            {
                marks[word] = a == 'c';
            }
        }

        var earlier = Snapshot(gm, except: (2, 2));
        var teamList = gm.teams["Team2"].ToArray();
        s.EndTurn();
        Assert.Equal((2, 2), (gm.currentTeam, gm.currentRound));
        var words = marks.Keys.ToArray();
        Check(s, words, marks, earlier, teamList);

        var random = new Random(seed);
        for (var tap = 0; tap < 12; tap++)
        {
            var i = random.Next(words.Length);
            s.TapWord(i);
            s.Host.Step(PlayAidScene.Frame);
            marks[words[i]] = !marks[words[i]];
            Check(s, words, marks, earlier, teamList);
        }

        // Closing the summary ends the chance: the lists are emptied, and a late flip changes nothing.
        var counted = (gm.AnswerCount(true, 2, 2), gm.AnswerCount(false, 2, 2));
        s.CloseSummary();
        gm.FlipTurnSummaryWord(words[0]);
        Assert.Equal(counted, (gm.AnswerCount(true, 2, 2), gm.AnswerCount(false, 2, 2)));
        Assert.Empty(gm.ResetRoundCorrectAnswerList);
        Assert.Empty(gm.ResetRoundWrongAnswerList);
    }

    [Fact]
    public void Nothing_but_a_word_of_the_open_summary_flips()
    {
        using var s = PlayAidScene.Start(Deck, seed: 5);
        var gm = s.Gm;
        gm.StartNewGame();
        s.RunCountdown();
        var first = s.Answer(true);

        // During word play the summary is closed: the word answered stays correct.
        gm.FlipTurnSummaryWord(first);
        Assert.Equal([first], gm.ResetRoundCorrectAnswerList);
        Assert.Equal(1, gm.AnswerCount(true, 1, 1));

        s.EndTurn();
        var before = Snapshot(gm);
        // Words that are not the turn's (never answered, or the empty word) change nothing.
        gm.FlipTurnSummaryWord("Word99");
        gm.FlipTurnSummaryWord("");
        Assert.Equal(before, Snapshot(gm));
        Assert.Equal(0, gm.CorrectionSerial);

        // Twice is back where it was.
        s.Click(PlayAidScreens.TurnWordName(0));
        s.Click(PlayAidScreens.TurnWordName(0));
        Assert.Equal(before, Snapshot(gm));
        Assert.Equal([first], gm.ResetRoundCorrectAnswerList);
        Assert.Contains("Turn summary: " + first + " marked passed", s.Host.Log.Lines);
        Assert.Contains("Turn summary: " + first + " marked correct", s.Host.Log.Lines);
    }

    /// <summary>
    /// Team 1 ends with three correct and a pass, team 2 passes its last two words after two correct;
    /// correcting one makes a tie (the lower team wins it), correcting both makes team 2 the winner.
    /// </summary>
    [Theory]
    [InlineData(0, "Team 1", 3, 1)]
    [InlineData(1, "Team 1", 3, 1)]
    [InlineData(2, "Team 2", 4, 0)]
    public void The_winner_is_decided_on_the_corrected_counts(int corrected, string winner, int winnerCorrect, int winnerPassed)
    {
        using var s = PlayAidScene.Start(Deck, seed: 3);
        var gm = s.Gm;
        gm.StartNewGame();
        // Turns in order: team 1 and team 2 of round 1, of round 2, of round 3.
        foreach (var answers in new[] { "c", "c", "c", "c", "cp" })
        {
            PlayTurn(s, answers);
            s.CloseSummary();
        }

        PlayTurn(s, "pp");
        for (var i = 0; i < corrected; i++)
        {
            s.Click(PlayAidScreens.TurnWordName(i));
        }

        s.CloseSummary();
        s.Advance(2.5f);
        Assert.Equal(winner, s.Host.Prefs.GetString(PrefKeys.WinningTeam));
        var team = winner[^1] - '0';
        Assert.Equal(winnerCorrect, s.Host.Prefs.GetInt(PrefKeys.CorrectAnswerByTeam(team)));
        Assert.Equal(winnerPassed, s.Host.Prefs.GetInt(PrefKeys.WrongAnswerByTeam(team)));
        Assert.DoesNotContain("Data already in List", s.Host.Log.Lines);
        Assert.Equal(2 + corrected, gm.TotalScoreByTeam2);
        // Round 3: team 1 has one; team 2 has what was corrected, and takes the round with two (a tie is stored
        // for team 1, and both tied teams wear the crown).
        Assert.Equal(corrected == 2 ? "Team 2" : "Team 1", s.Host.Prefs.GetString(PrefKeys.OpenTagR(3)));
        Assert.Equal(corrected.ToString(CultureInfo.InvariantCulture), s.Text("ScoreRound3Team2Count"));
        Assert.Equal(corrected >= 1, s.Find("ScoreRound3Team2Crown").ActiveSelf);
        Assert.Equal(corrected <= 1, s.Find("ScoreRound3Team1Crown").ActiveSelf);
        Assert.Equal(winnerCorrect.ToString(CultureInfo.InvariantCulture), s.Text("FinalScoreText"));
    }

    [Fact]
    public void A_long_list_scrolls_and_its_last_word_can_be_tapped_once_scrolled_to()
    {
        using var s = PlayAidScene.Start(Deck, seed: 9);
        var gm = s.Gm;
        gm.StartNewGame();
        PlayTurn(s, "cccccccccccc");
        var view = s.Find(PlayAidScreens.TurnWordsScrollName).Require<ScrollView>();
        s.Host.Step(PlayAidScene.Frame);
        Assert.True(view.MaxOffset > 0, "twelve words fit the list without scrolling");
        var last = PlayAidScreens.TurnWordName(11);
        Assert.Throws<HeadlessHostException>(() => s.Click(last));

        view.Offset = view.MaxOffset;
        s.Host.Step(PlayAidScene.Frame);
        s.Click(last);
        Assert.Equal(11, gm.ResetRoundCorrectAnswerList.Count);
        Assert.Equal(s.Text(last + "Text"), Assert.Single(gm.ResetRoundWrongAnswerList));
        Assert.Equal(view.MaxOffset, view.Offset);

        var list = s.Find(PlayAidScreens.TurnWordsName);
        var longList = list.Placement!.Rect.H;

        // The next summary starts at its top, with only its own words, and the list is as tall as they are.
        s.CloseSummary();
        PlayTurn(s, "p");
        Assert.Equal(0, view.Offset);
        Assert.True(s.Shown(PlayAidScreens.TurnWordName(0)));
        Assert.False(s.Shown(PlayAidScreens.TurnWordName(1)));
        Assert.Equal("Passed", s.Text(PlayAidScreens.TurnWordName(0) + "MarkText"));
        s.Host.Step(PlayAidScene.Frame);
        var row = s.Find(PlayAidScreens.TurnWordName(0)).Placement!.Rect;
        Assert.InRange(list.Placement!.Rect.H, row.H, longList - row.H);
        Assert.True(s.Find("ResetRoundCloseButton").Placement!.Rect.Y >= list.Placement!.Rect.Bottom);

        // A turn without words: no list, the notice, and the controls right under it.
        s.CloseSummary();
        PlayTurn(s, "");
        s.Host.Step(PlayAidScene.Frame);
        Assert.Equal(GameManager.NoWordsFound, s.Text("NoWordAtResetRound"));
        Assert.False(s.Shown(PlayAidScreens.TurnWordsHintName));
        Assert.Equal(0, list.Rect.Size.Y);
        Assert.True(s.Find("ResetRoundCloseButton").Placement!.Rect.Y >= s.Find("NoWordAtResetRound").Placement!.Rect.Bottom);
    }

    // One turn: the countdown, the answers ("c" correct, "p" pass), the time run out.
    private static void PlayTurn(PlayAidScene s, string answers)
    {
        s.RunCountdown();
        foreach (var a in answers)
        {
            s.Answer(a == 'c');
        }

        s.EndTurn();
    }

    // The ledger's layers for the turn summary open on team 2's second round.
    private static void Check(PlayAidScene s, string[] words, Dictionary<string, bool> marks, string earlier, string[] teamList)
    {
        var gm = s.Gm;
        var correct = words.Where(w => marks[w]).ToArray();
        var passed = words.Where(w => !marks[w]).ToArray();
        Assert.Equal(correct, gm.ResetRoundCorrectAnswerList);
        Assert.Equal(passed, gm.ResetRoundWrongAnswerList);
        Assert.Equal(correct.Length, gm.AnswerCount(true, 2, 2));
        Assert.Equal(passed.Length, gm.AnswerCount(false, 2, 2));
        // Every other counter, and the team's answer list with its stored length, stay as they were.
        Assert.Equal(earlier, Snapshot(gm, except: (2, 2)));
        Assert.Equal(teamList, gm.teams["Team2"]);
        Assert.Equal(teamList.Length, s.Host.Prefs.GetInt("Team2"));
        Assert.Equal(correct.Length.ToString(CultureInfo.InvariantCulture), s.Text("ScoreRound2Team2Count"));
        Assert.Equal(correct.Length.ToString(CultureInfo.InvariantCulture), s.Text("ResetRoundCorrectCount"));
        Assert.Equal(passed.Length.ToString(CultureInfo.InvariantCulture), s.Text("ResetRoundPassedCount"));
        for (var i = 0; i < words.Length; i++)
        {
            var row = PlayAidScreens.TurnWordName(i);
            Assert.Equal(words[i], s.Text(row + "Text"));
            Assert.Equal(marks[words[i]] ? "Correct" : "Passed", s.Text(row + "MarkText"));
        }
    }

    // Every counter of every team and round, in one line.
    private static string Snapshot(GameManager gm, (int Team, int Round)? except = null)
    {
        var cells = new List<string>();
        for (var team = 1; team <= 4; team++)
        {
            for (var round = 1; round <= 7; round++)
            {
                if ((team, round) != except)
                {
                    cells.Add(gm.AnswerCount(true, team, round) + "/" + gm.AnswerCount(false, team, round));
                }
            }
        }

        return string.Join(" ", cells);
    }
}
