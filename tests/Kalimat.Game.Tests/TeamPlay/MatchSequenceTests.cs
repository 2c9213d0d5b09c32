/*
 * Checks the order in which teams and rounds take their turns and what a player sees as a match
 * starts. The scene tests run a whole VersusScene: StartNewGame, the countdown, then words
 * answered by tilting. The others set Teams, Rounds and Match on a MatchSequence and call Follow,
 * which derives the playing team and round from the match index. Match counts from 0, while teams
 * and rounds count from 1.
 */
namespace Kalimat.Game.Tests.TeamPlay;

public sealed class MatchSequenceTests
{
    private static readonly string[] Deck = ["Lion", "Tiger", "Zebra", "Camel", "Falcon", "Gazelle"];
    /// <summary>
    /// In the order shown, one second each; the test below depends on this order.
    /// </summary>
    private static readonly string[] CountDown = ["VersusCountDown3", "VersusCountDown2", "VersusCountDown1", "VersusCountDownGo"];

    [Fact]
    public void Each_match_counts_down_then_plays_words_with_the_timer_paused_under_each_answer()
    {
        using var v = VersusScene.Start(3, 5, Deck);
        var gm = v.Gm;
        gm.StartNewGame();
        Assert.Equal("Team : 1   Round : 1", v.Text("VersusSettingText"));
        Assert.Equal(GameManager.SettingDataFontSize, v.S.Find("VersusSettingText").Require<Label>().FontSize);
        // The game's word list must hold the whole deck in the deck's own order.
        Assert.Equal(Deck, gm.WordList);
        Assert.Equal(1, v.S.PlayedCount("countdown_start"));
        foreach (var item in CountDown)
        {
            // Half a second before and half after puts the checks in the middle of each item's
            // second, away from the moment of change.
            v.S.Advance(0.5f);
            // Compares the four items as a row: during the second item it must read false, true,
            // false, false, so exactly one is visible.
            Assert.Equal(CountDown.Select(i => i == item), CountDown.Select(v.Shown));
            Assert.False(v.S.Button("VersusPlayCloseButton").Interactable);
            Assert.True(v.Shown("VersusSettingText"));
            Assert.False(v.Shown("VersusTimerText"));
            Assert.False(gm.isCounting);
            v.S.Advance(0.5f);
        }

        // The four seconds are used up; one more frame lets the game move from the countdown to
        // the first word.
        v.S.Host.Step(VersusScene.Frame);
        Assert.Equal(1, v.S.Host.Prefs.GetInt(PrefKeys.GameStarted));
        Assert.False(v.Shown("VersusCountDownPanel"));
        Assert.True(v.Shown("VersusWordPanel"));
        Assert.True(v.Shown("VersusTimerText"));
        Assert.False(v.Shown("VersusSettingText"));
        Assert.True(v.S.Button("VersusPlayCloseButton").Interactable);
        Assert.True(gm.isCounting);
        Assert.Equal(gm.currentWord, v.Text("VersusWordText"));

        var word = gm.currentWord;
        v.Tilt(-1);
        Assert.True(v.Shown("VersusPassPanel"));
        Assert.False(v.Shown("VersusWordText"));
        Assert.False(gm.isCounting);
        // The remaining time is noted after the pass and must be exactly equal a second later, as
        // a paused timer is not touched at all.
        var paused = gm.timeRemaining;
        v.Tilt(0);
        v.S.Advance(1f);
        Assert.Equal(paused, gm.timeRemaining);
        // The pass panel is still holding the timer at 1 second and must be gone by 1.3 seconds,
        // when a new word is up.
        v.S.Advance(0.3f);
        Assert.False(v.Shown("VersusPassPanel"));
        Assert.True(v.Shown("VersusWordText"));
        Assert.True(gm.isCounting);
        Assert.NotEqual(word, gm.currentWord);
        Assert.Equal(gm.currentWord, v.Text("VersusWordText"));
        Assert.Equal(1, v.S.PlayedCount("pass"));
    }

    /// <summary>
    /// The unit changes with the length, and fractions are cut off, not rounded: 9.9 seconds reads
    /// 00:09.
    /// </summary>
    [Theory]
    [InlineData(60f, "01:00 Mins")]
    [InlineData(9.9f, "00:09 Secs")]
    public void The_versus_timer_label_shows_minutes_and_seconds(float seconds, string text)
    {
        using var v = VersusScene.Start(2, 3, Deck);
        // No game has been started, so the timer isn't running and the frame only refreshes the
        // labels; otherwise 60 would already have dropped below the minute.
        v.Gm.timeRemaining = seconds;
        v.S.Host.Step(VersusScene.Frame);
        Assert.Equal(text, v.Text("VersusTimerText"));
        Assert.Equal(text, v.Text("RoundLengthText"));
    }

    /// <summary>
    /// The number of matches is teams times rounds, so a zero in either gives none. Starting then
    /// leaves the play screen open, without a countdown and without a game-over menu.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 0)]
    public void Without_both_counts_no_match_is_played(int teams, int rounds)
    {
        using var v = VersusScene.Start(teams, rounds, Deck);
        var label = v.S.Find("VersusSettingText").Require<Label>();
        label.Text = "kept";
        // A normal start sets both the text and the font size of this label, so both are recorded
        // to show that neither was touched.
        var size = label.FontSize;
        v.Gm.StartNewGame();
        // Far longer than the four-second countdown, so a match that did start would show.
        v.S.Advance(10f);
        Assert.Equal(("kept", size), (label.Text, label.FontSize));
        Assert.Equal(1, v.LogCount("Total Match:0"));
        Assert.Equal(1, v.LogCount("Current Match:0"));
        Assert.Equal(0, v.S.Host.Prefs.GetInt(PrefKeys.GameStarted));
        Assert.False(v.Shown("GameOverPanelParent"));
        Assert.True(v.Shown("VersusSection"));
    }

    /// <summary>
    /// The counts are taken when the game starts. Had the stored 4 and 7 been read again, there
    /// would be 28 matches instead of 6.
    /// </summary>
    [Fact]
    public void Changing_the_stored_counts_during_a_game_changes_nothing()
    {
        using var v = VersusScene.Start(2, 3, Deck);
        v.PlayToFirstWord();
        v.S.Host.Prefs.SetInt(PrefKeys.SelectedTeamsValue, 4);
        v.S.Host.Prefs.SetInt(PrefKeys.SelectedRoundValue, 7);
        v.PlayAllMatches();
        Assert.Equal(6, v.Gm.currentMatch);
        Assert.True(v.Shown("GameOverPanelChild"));
        // After the last match the derived round runs one past the last.
        Assert.Equal((1, 4), (v.Gm.currentTeam, v.Gm.currentRound));
    }

    /// <summary>The (team, round) of every match of a game, in play order, and the settings label of each.</summary>
    [Theory]
    [InlineData(2, 3, "1,1 2,1 1,2 2,2 1,3 2,3")]
    [InlineData(3, 3, "1,1 2,1 3,1 1,2 2,2 3,2 1,3 2,3 3,3")]
    [InlineData(4, 5, "1,1 2,1 3,1 4,1 1,2 2,2 3,2 4,2 1,3 2,3 3,3 4,3 1,4 2,4 3,4 4,4 1,5 2,5 3,5 4,5")]
    [InlineData(2, 7, "1,1 2,1 1,2 2,2 1,3 2,3 1,4 2,4 1,5 2,5 1,6 2,6 1,7 2,7")]
    public void Matches_go_round_by_round_and_team_by_team(int teams, int rounds, string order)
    {
        var matches = new MatchSequence { Teams = teams, Rounds = rounds };
        var expected = order.Split(' ');
        Assert.Equal(expected.Length, matches.Total);
        for (var m = 0; m < matches.Total; m++)
        {
            // Setting Match alone does not move the team and round; Follow does. With 3 teams,
            // match 4 is team 2 in round 2.
            matches.Match = m;
            Assert.True(matches.Follow());
            // Reads "2,3" by position, characters 0 and 2, which works only while teams and rounds
            // have a single digit.
            var (team, round) = (expected[m][0] - '0', expected[m][2] - '0');
            Assert.Equal((team, round), (matches.Team, matches.Round));
            // TeamOf and RoundOf answer for any given match index and must agree with what Follow
            // stored.
            Assert.Equal((team, round), (matches.TeamOf(m), matches.RoundOf(m)));
            Assert.Equal("Team : " + team + "   Round : " + round, matches.SettingTextOf(m));
        }

        // After the last match the derived round runs one past the last, team 1.
        matches.Match = matches.Total;
        matches.Follow();
        Assert.Equal((1, rounds + 1), (matches.Team, matches.Round));
    }

    /// <summary>
    /// Teams is left at 0, so nothing can be derived from match 4. Follow says so by returning
    /// false and leaves team 3 and round 5 as they were.
    /// </summary>
    [Fact]
    public void Without_teams_the_playing_team_and_round_keep_their_values()
    {
        var matches = new MatchSequence { Team = 3, Round = 5, Match = 4, Rounds = 3 };
        Assert.False(matches.Follow());
        Assert.Equal((3, 5, 0), (matches.Team, matches.Round, matches.Total));
    }

    /// <summary>
    /// The texts are built from the numbers as given, without a range check or padding, so 12 and
    /// 30 pass through although no game has that many.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Team : 1   Round : 1", "Team : 1 Round : 1")]
    [InlineData(4, 7, "Team : 4   Round : 7", "Team : 4 Round : 7")]
    [InlineData(12, 30, "Team : 12   Round : 30", "Team : 12 Round : 30")]
    public void The_labels_separate_team_and_round_by_three_spaces_on_the_setting_and_one_on_the_summary(int team, int round,
        string setting, string heading)
    {
        Assert.Equal(setting, MatchSequence.SettingText(team, round));
        Assert.Equal(heading, MatchSequence.SummaryHeading(team, round));
    }
}
