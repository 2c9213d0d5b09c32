using Kalimat.Platform.Ui;

namespace Kalimat.Game.Tests.TeamPlay;

public sealed class MatchSequenceTests
{
    private static readonly string[] Deck = ["Lion", "Tiger", "Zebra", "Camel", "Falcon", "Gazelle"];
    private static readonly string[] CountDown = ["VersusCountDown3", "VersusCountDown2", "VersusCountDown1", "VersusCountDownGo"];

    [Fact]
    public void Each_match_counts_down_then_plays_words_with_the_timer_paused_under_each_answer()
    {
        using var v = VersusScene.Start(3, 5, Deck);
        var gm = v.Gm;
        gm.StartNewGame();
        Assert.Equal("Team : 1   Round : 1", v.Text("VersusSettingText"));
        Assert.Equal(GameManager.SettingDataFontSize, v.S.Find("VersusSettingText").Require<Label>().FontSize);
        Assert.Equal(Deck, gm.WordList);
        Assert.Equal(1, v.S.PlayedCount("countdown_start"));
        foreach (var item in CountDown)
        {
            v.S.Advance(0.5f);
            Assert.Equal(CountDown.Select(i => i == item), CountDown.Select(v.Shown));
            Assert.False(v.S.Button("VersusPlayCloseButton").Interactable);
            Assert.True(v.Shown("VersusSettingText"));
            Assert.False(v.Shown("VersusTimerText"));
            Assert.False(gm.isCounting);
            v.S.Advance(0.5f);
        }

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
        var paused = gm.timeRemaining;
        v.Tilt(0);
        v.S.Advance(1f);
        Assert.Equal(paused, gm.timeRemaining);
        v.S.Advance(0.3f);
        Assert.False(v.Shown("VersusPassPanel"));
        Assert.True(v.Shown("VersusWordText"));
        Assert.True(gm.isCounting);
        Assert.NotEqual(word, gm.currentWord);
        Assert.Equal(gm.currentWord, v.Text("VersusWordText"));
        Assert.Equal(1, v.S.PlayedCount("pass"));
    }

    [Theory]
    [InlineData(60f, "01:00 Mins")]
    [InlineData(59.99f, "00:59 Secs")]
    [InlineData(75.5f, "01:15 Mins")]
    [InlineData(9.9f, "00:09 Secs")]
    public void The_versus_timer_label_shows_minutes_and_seconds(float seconds, string text)
    {
        using var v = VersusScene.Start(2, 3, Deck);
        v.Gm.timeRemaining = seconds;
        v.S.Host.Step(VersusScene.Frame);
        Assert.Equal(text, v.Text("VersusTimerText"));
        Assert.Equal(text, v.Text("RoundLengthText"));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 0)]
    public void Without_both_counts_no_match_is_played(int teams, int rounds)
    {
        using var v = VersusScene.Start(teams, rounds, Deck);
        var label = v.S.Find("VersusSettingText").Require<Label>();
        label.Text = "kept";
        var size = label.FontSize;
        v.Gm.StartNewGame();
        v.S.Advance(10f);
        Assert.Equal(("kept", size), (label.Text, label.FontSize));
        Assert.Equal(1, v.LogCount("Total Match:0"));
        Assert.Equal(1, v.LogCount("Current Match:0"));
        Assert.Equal(0, v.S.Host.Prefs.GetInt(PrefKeys.GameStarted));
        Assert.False(v.Shown("GameOverPanelParent"));
        Assert.True(v.Shown("VersusSection"));
    }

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
}
