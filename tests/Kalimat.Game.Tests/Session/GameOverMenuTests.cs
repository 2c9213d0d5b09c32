/*
 * Checks the results screen's labels and its four winning animations without playing a round. Each
 * test builds a scene, puts a finished game's data where the menu reads it (the stored preferences
 * for teams, the session's answer lists for quick play), calls the menu's method directly and
 * reads the labels or images back. Both interface trees and both languages are covered by the row
 * data.
 */
namespace Kalimat.Game.Tests.Session;

public sealed class GameOverMenuTests
{
    [Theory]
    [InlineData(PrefValues.LowResUi, "Team 3", 3, "Winner : Team 3", "7", "2", PrefValues.English)]
    [InlineData(PrefValues.HighResUi, "Team 1", 1, "Winner : Team 1", "7", "2", PrefValues.English)]
    [InlineData(PrefValues.LowResUi, "Team 4", 4, "Winner : Team 4", "7", "2", PrefValues.English)]
    [InlineData(PrefValues.LowResUi, null, 2, "Winner : ", "kept", "kept", PrefValues.English)]
    [InlineData(PrefValues.LowResUi, "Team 5", 2, "Winner : Team 5", "kept", "kept", PrefValues.English)]
    [InlineData(PrefValues.LowResUi, "Team2", 2, "Winner : Team2", "kept", "kept", PrefValues.English)]
    // The Arabic interface names the stored team in Arabic; a value no team has shows as stored.
    [InlineData(PrefValues.LowResUi, "Team 3", 3, "الفائز : الفريق 3", "7", "2", PrefValues.Arabic)]
    [InlineData(PrefValues.HighResUi, null, 2, "الفائز : ", "kept", "kept", PrefValues.Arabic)]
    [InlineData(PrefValues.LowResUi, "Team2", 2, "الفائز : Team2", "kept", "kept", PrefValues.Arabic)]
    public void The_winner_line_names_the_stored_team_with_that_teams_counts(string uiType, string? winner, int storedTeam,
        string line, string correct, string passed, string language)
    {
        using var s = SessionScene.Start([], uiType, language);
        // With no winner stored the line must end right after its separator, so the null rows
        // leave the key unset instead of storing an empty name.
        if (winner is not null)
        {
            s.Host.Prefs.SetString(PrefKeys.WinningTeam, winner);
        }

        // In the "Team 5" and "Team2" rows these counts belong to team 2, which is not what the
        // stored name says. The labels must then stay untouched, which shows that the menu does
        // not borrow another team's counts.
        s.Host.Prefs.SetInt(PrefKeys.CorrectAnswerByTeam(storedTeam), 7);
        s.Host.Prefs.SetInt(PrefKeys.WrongAnswerByTeam(storedTeam), 2);
        // The marker text tells a label that was left alone from one that was overwritten with a
        // zero or a blank.
        s.Find("VersusResultCorrectCount").Require<Label>().Text = "kept";
        s.Find("VersusResultPassedCount").Require<Label>().Text = "kept";

        s.Menu.Group_GetCorrectWrongAnswerForTexts();
        Assert.Equal(line, s.Text("VersusWinnerText"));
        Assert.Equal(correct, s.Text("VersusResultCorrectCount"));
        Assert.Equal(passed, s.Text("VersusResultPassedCount"));
    }

    [Theory]
    [InlineData(PrefValues.LowResUi)]
    [InlineData(PrefValues.HighResUi)]
    public void The_quick_play_counts_come_from_the_session_lists(string uiType)
    {
        using var s = SessionScene.Start([], uiType);
        // The lists differ in length, 4 and 2, so swapped labels would fail.
        s.Session.Single_QuickPlay_CorrectAnswerGiven.AddRange(["a", "b", "c", "d"]);
        s.Session.Single_QuickPlay_WrongAnswerGiven.AddRange(["e", "f"]);
        s.Menu.Single_GetCorrectWrongAnswerForTexts();
        Assert.Equal("4", s.Text("QuickPlayResultCorrectCount"));
        Assert.Equal("2", s.Text("QuickPlayResultPassedCount"));
    }

    /// <summary>
    /// The rows are built before a scene exists, so they hold delegates that take the menu and not
    /// the animation objects themselves.
    /// </summary>
    public static TheoryData<string, Action<GameOverMenu>, Action<GameOverMenu>, Func<GameOverMenu, Platform.Scenes.SceneObject?>> Animations => new()
    {
        { "low single", m => m.PlayLowSingleWinningAnimation(), m => m.StopLowSingleWinningAnimation(), m => m.low_Single_GameOverAnimation },
        { "low teams", m => m.PlayLowTeamsWinningAnimation(), m => m.StopLowTeamsWinningAnimation(), m => m.low_Teams_GameOverAnimation },
        { "high single", m => m.PlayHighSingleWinningAnimation(), m => m.StopHighSingleWinningAnimation(), m => m.high_Single_GameOverAnimation },
        { "high teams", m => m.PlayHighTeamsWinningAnimation(), m => m.StopHighTeamsWinningAnimation(), m => m.high_Teams_GameOverAnimation },
    };

    [Theory]
    [MemberData(nameof(Animations))]
    public void Each_animation_operation_plays_and_stops_its_own_animation(string name,
        Action<GameOverMenu> play, Action<GameOverMenu> stop, Func<GameOverMenu, Platform.Scenes.SceneObject?> target)
    {
        using var s = SessionScene.Start([]);
        var menu = s.Menu;
        // Column 3 is the row's target accessor. Collecting all four images from this one scene
        // lets the test see the animations that must stay still.
        var all = Animations.Select(row => ((Func<GameOverMenu, Platform.Scenes.SceneObject?>)row[3])(menu)!.Require<AnimatedImage>()).ToArray();
        var mine = target(menu)!.Require<AnimatedImage>();

        play(menu);
        Assert.True(mine.Playing, name);
        // Together with the check above, a count of one means that the other three did not start.
        Assert.Equal(1, all.Count(a => a.Playing));
        stop(menu);
        Assert.All(all, a => Assert.False(a.Playing));
    }
}
