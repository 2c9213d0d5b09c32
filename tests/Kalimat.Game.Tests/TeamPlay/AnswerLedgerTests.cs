namespace Kalimat.Game.Tests.TeamPlay;

public sealed class AnswerLedgerTests
{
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
        using var v = VersusScene.Start(4, 7, Deck);
        var gm = v.Gm;
        gm.selectedTeamValue = 4;
        gm.createDictionaryForTeamsCorrectAnswers();
        foreach (var a in answers.Split(' '))
        {
            var p = a.Split(':');
            gm.currentRound = int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture);
            if (p[3] == "c")
            {
                gm.AddDataToDictionaryTeams_CorrectAnswers("Team" + p[0], p[2]);
            }
            else
            {
                gm.AddDataToDictionaryTeams_WrongAnswers("Team" + p[0], p[2]);
            }
        }

        var expectedLists = lists.Split(' ').Select(l => l.Split('=')).ToDictionary(l => l[0], l => l[1].Split(','));
        foreach (var key in new[] { "Team1", "Team2", "Team3", "Team4" })
        {
            Assert.Equal(expectedLists.GetValueOrDefault(key, []), gm.teams[key]);
        }

        var expectedCounters = counters.Split(' ').ToDictionary(c => c[..c.IndexOf('=', StringComparison.Ordinal)], c => int.Parse(c[(c.IndexOf('=', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        foreach (var kind in new[] { "correct", "wrong" })
        {
            for (var team = 1; team <= 4; team++)
            {
                for (var round = 1; round <= 7; round++)
                {
                    var key = "T" + team + "R" + round + (kind == "correct" ? "c" : "p");
                    Assert.True(expectedCounters.GetValueOrDefault(key) == Counter(gm, kind, team, round), name + ": " + key);
                }
            }
        }

        Assert.Equal(Split(matchCorrect), gm.ResetRoundCorrectAnswerList);
        Assert.Equal(Split(matchPassed), gm.ResetRoundWrongAnswerList);
        Assert.Equal(refused, v.LogCount("Data already in List"));
    }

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
        var last = lines.LastIndexOf("Lenght of Team:Team1: 2");
        Assert.True(last >= 0);
        Assert.Equal(["Key:Team1 Data: " + first, "Key:Team1 Data: " + second], lines.Skip(last + 1).Take(2));

        // Team 2 plays next: its own list and key.
        v.EndTurn();
        v.CloseSummary();
        v.RunCountdown();
        v.S.Host.Step(VersusScene.Frame);
        Assert.Equal(2, gm.currentTeam);
        Assert.Equal(0, v.S.Host.Prefs.GetInt("Team2"));
        Assert.True(v.S.Host.Prefs.HasKey("Team2"));
        Assert.Contains("Lenght of Team:Team2: 0", v.S.Host.Log.Lines);
    }

    [Fact]
    public void Without_a_Versus_game_nothing_is_listed()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        var gm = v.Gm;
        gm.currentRound = 1;
        gm.AddDataToDictionaryTeams_CorrectAnswers("Team1", "Lion");
        gm.AddDataToDictionaryTeams_WrongAnswers("Team1", "Lion");
        Assert.Equal(2, v.LogCount("No List found for this key"));
        Assert.Empty(gm.teams);
        Assert.Empty(gm.ResetRoundCorrectAnswerList);
        Assert.Equal(0, gm.AnswerCount(true, 1, 1) + gm.AnswerCount(false, 1, 1));
    }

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

    private static int Counter(GameManager gm, string kind, int team, int round) =>
        (int)typeof(GameManager).GetField(kind + "AnswerGivenT" + team + "R" + round)!.GetValue(gm)!;

    private static string[] Split(string words) => words.Length == 0 ? [] : words.Split(',');
}
