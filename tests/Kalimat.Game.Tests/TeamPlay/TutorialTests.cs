/*
 * Checks how the stored tutorial status decides the start of a Versus game. A status of not shown
 * opens three panels, each leading to the next by its button, and only the last button stores the
 * new status and starts the matches. The stored value for shown skips the panels, and an unknown
 * value starts neither. The log line with the match total marks the moment the matches begin.
 */
namespace Kalimat.Game.Tests.TeamPlay;

public sealed class TutorialTests
{
    [Theory]
    [InlineData(PrefValues.LowResUi)]
    [InlineData(PrefValues.HighResUi)]
    public void The_first_versus_game_walks_through_three_panels_before_its_matches_begin(string uiType)
    {
        using var v = VersusScene.Start(2, 3, ["Lion", "Tiger"], tutorialShown: false, uiType: uiType);
        var prefs = v.S.Host.Prefs;
        v.Gm.StartNewGame();
        Assert.True(v.Shown("GameSection"));
        Assert.True(v.Shown("GroupSection"));
        Assert.True(v.Shown("TutorialPanel"));
        Assert.False(v.Shown("TutorialIntroPanel"));
        Assert.False(v.Shown("VersusSection"));
        // The intro panel appears a moment after its parent, so it is hidden right after the start
        // and open only now.
        v.S.Advance(0.12f);
        Assert.True(v.Shown("TutorialIntroPanel"));
        Assert.True(Open("TutorialIntroPanel"));

        v.S.Click("TutorialIntroNextButton");
        Assert.False(Open("TutorialIntroPanel"));
        Assert.True(Open("TutorialCorrectPanel"));
        v.S.Click("TutorialCorrectNextButton");
        Assert.False(Open("TutorialCorrectPanel"));
        Assert.True(Open("TutorialPassPanel"));

        // Nothing is played, and nothing recorded, until the last panel is closed.
        v.S.Advance(5f);
        // Two teams times three rounds give the 6; a count of 0 means the matches have not been
        // set up.
        Assert.Equal(0, v.LogCount("Total Match:6"));
        Assert.Equal(PrefValues.NotShown, prefs.GetString(PrefKeys.TutorialShown));
        Assert.False(v.Shown("DetailsSheet"));

        v.S.Click("TutorialPlayButton");
        Assert.Equal(PrefValues.Shown, prefs.GetString(PrefKeys.TutorialShown));
        Assert.False(v.S.Find("TutorialPanel").ActiveSelf);
        Assert.False(v.S.Find("TutorialPassPanel").ActiveSelf);
        Assert.True(v.Shown("VersusSection"));
        Assert.Equal(1, v.LogCount("Total Match:6"));
        Assert.True(v.Shown("VersusCountDownPanel"));
        v.RunCountdown();
        Assert.True(v.Shown("VersusWordText"));

        // Reads the animation flag, which tells a panel told to close from one told to open.
        bool Open(string panel) => v.S.Find(panel).Require<AnimationController>().GetBool("IsOpen");
    }

    /// <summary>
    /// The comparison is exact: "shown" differs from the stored value only in its capital and is
    /// treated as unknown, like an empty text.
    /// </summary>
    [Theory]
    [InlineData(PrefValues.Shown, true)]
    [InlineData("", false)]
    [InlineData("shown", false)]
    public void Later_games_start_at_once_and_an_unknown_status_starts_nothing(string status, bool starts)
    {
        using var v = VersusScene.Start(2, 3, ["Lion", "Tiger"]);
        v.S.Host.Prefs.SetString(PrefKeys.TutorialShown, status);
        v.Gm.StartNewGame();
        Assert.True(v.S.Host.Log.Contains("Tutorial Status:" + status));
        Assert.False(v.Shown("TutorialPanel"));
        Assert.Equal(starts, v.Shown("VersusSection"));
        Assert.Equal(starts ? 1 : 0, v.LogCount("Total Match:6"));
    }
}
