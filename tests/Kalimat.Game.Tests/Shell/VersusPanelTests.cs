/*
 * Checks the Versus panel on the home screen, where one group of tiles picks the number of teams
 * and another the number of rounds. Tests open the panel through its mode button, click tiles or
 * call the manager directly, then compare the stored preferences, the look of the tiles and
 * whether Continue can be pressed. The stored counts outlive a close, and 0 stands for no choice.
 * Open has to come first, since it also runs the frame after which the panel's state is read.
 */
namespace Kalimat.Game.Tests.Shell;

public sealed class VersusPanelTests
{
    /// <summary>
    /// The tiles of both groups, so that a test can also check the ones it did not click. The digit
    /// in a name is the count that the tile stores.
    /// </summary>
    private static readonly string[] Tiles = ["Teams2Option", "Teams3Option", "Teams4Option", "Rounds3Option", "Rounds5Option", "Rounds7Option"];

    [Fact]
    public void Fresh_panel_resets_the_counts_and_continue_needs_both()
    {
        using var game = HomeShell.Start();
        // Old counts are stored after home has started but before the panel opens, so the zeros
        // below can only come from opening it.
        game.Host.Prefs.SetInt(PrefKeys.SelectedTeamsValue, 4);
        game.Host.Prefs.SetInt(PrefKeys.SelectedRoundValue, 7);
        var panel = Open(game);

        Assert.Equal(0, game.Host.Prefs.GetInt(PrefKeys.SelectedTeamsValue));
        Assert.Equal(0, game.Host.Prefs.GetInt(PrefKeys.SelectedRoundValue));
        Assert.True(panel.versusAnimator!.GetBool("isOpen"));
        Assert.False(Continue(game).Interactable);
        Assert.All(Tiles, t => AssertLook(game, t, selected: false));

        game.Click("Teams3Option");
        // A frame runs so that Continue would also be caught if it were enabled a step after the
        // click.
        game.Host.Step();
        Assert.False(Continue(game).Interactable);
        game.Click("Rounds5Option");
        Assert.True(Continue(game).Interactable);
    }

    /// <summary>
    /// The groups do not affect each other, and one without a click stays at 0. In the last row
    /// rounds go 3, 5, then 7 with teams set to 4 in between, which stores 4 and 7. Clicking the
    /// same tile twice keeps it selected instead of toggling it off.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Teams2Option", "Teams3Option" }, 3, 0, "Teams3Option")]
    [InlineData(new[] { "Teams4Option" }, 4, 0, "Teams4Option")]
    [InlineData(new[] { "Teams2Option", "Teams2Option" }, 2, 0, "Teams2Option")]
    [InlineData(new[] { "Rounds7Option", "Rounds3Option" }, 0, 3, "Rounds3Option")]
    [InlineData(new[] { "Rounds3Option", "Rounds5Option", "Teams4Option", "Rounds7Option" }, 4, 7, "Teams4Option", "Rounds7Option")]
    public void Last_choice_of_each_group_is_stored_and_alone_selected(string[] clicks, int teams, int rounds, params string[] selected)
    {
        using var game = HomeShell.Start();
        Open(game);
        foreach (var c in clicks)
        {
            game.Click(c);
        }

        Assert.Equal(teams, game.Host.Prefs.GetInt(PrefKeys.SelectedTeamsValue));
        Assert.Equal(rounds, game.Host.Prefs.GetInt(PrefKeys.SelectedRoundValue));
        foreach (var t in Tiles)
        {
            AssertLook(game, t, selected.Contains(t));
        }
    }

    /// <summary>
    /// A count must belong to its own group: 5 is offered for rounds but not for teams, and 4 for
    /// teams but not for rounds.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(0, 6)]
    [InlineData(-3, 4)]
    public void Counts_outside_the_offer_change_nothing(int teams, int rounds)
    {
        using var game = HomeShell.Start();
        var panel = Open(game);
        game.Click("Teams3Option");
        game.Click("Rounds5Option");

        // No tile gives these counts, so the manager is called directly: first the value, then the
        // selection that would store it.
        panel.getTeamsValue(teams);
        panel.SelectingTeams();
        panel.getRoundsValue(rounds);
        panel.SelectingRounds();

        Assert.Equal(3, game.Host.Prefs.GetInt(PrefKeys.SelectedTeamsValue));
        Assert.Equal(5, game.Host.Prefs.GetInt(PrefKeys.SelectedRoundValue));
        AssertLook(game, "Teams3Option", selected: true);
        AssertLook(game, "Rounds5Option", selected: true);
    }

    /// <summary>
    /// Continue and Close both hide the panel after the same delay and keep the choice.
    /// </summary>
    [Theory]
    [InlineData(ShellScreens.VersusContinueName)]
    [InlineData(ShellScreens.VersusCloseName)]
    public void Closing_keeps_the_counts_and_reopening_keeps_continue_enabled(string closeControl)
    {
        using var game = HomeShell.Start();
        var panel = Open(game);
        game.Click("Teams2Option");
        game.Click("Rounds7Option");

        game.Click(closeControl);
        Assert.False(panel.versusAnimator!.GetBool("IsOpen"));
        game.Advance(VersusManager.CloseSeconds - 0.1f);
        Assert.True(panel.Object.ActiveSelf);
        // Together with the step above this is 0.1 second past the delay.
        game.Advance(0.2f);
        Assert.False(panel.Object.ActiveSelf);

        // The same manager comes back, so the reset of a fresh panel does not happen again. The
        // tiles look unselected, yet the stored 2 and 7 remain and Continue can be pressed at
        // once.
        Assert.Same(panel, Open(game));
        Assert.Equal(2, game.Host.Prefs.GetInt(PrefKeys.SelectedTeamsValue));
        Assert.Equal(7, game.Host.Prefs.GetInt(PrefKeys.SelectedRoundValue));
        Assert.All(Tiles, t => AssertLook(game, t, selected: false));
        Assert.True(Continue(game).Interactable);
    }

    /// <summary>
    /// With no tile clicked, closing must not store a count of its own.
    /// </summary>
    [Fact]
    public void Closing_right_after_the_start_leaves_both_counts_at_zero()
    {
        using var game = HomeShell.Start();
        var panel = Open(game);
        panel.CloseVersusPanel();
        game.Advance(1);
        Assert.False(panel.Object.ActiveSelf);
        Assert.Equal(0, game.Host.Prefs.GetInt(PrefKeys.SelectedTeamsValue));
        Assert.Equal(0, game.Host.Prefs.GetInt(PrefKeys.SelectedRoundValue));
    }

    /// <summary>
    /// Clicks the mode button and runs one frame before looking, then returns the manager so that
    /// callers can compare it between openings.
    /// </summary>
    private static VersusManager Open(GameHost game)
    {
        game.Click(ShellScreens.VersusModeName);
        game.Host.Step();
        var panel = game.Require(ShellScreens.VersusPanelName);
        Assert.True(panel.ActiveInHierarchy);
        return panel.Require<VersusManager>();
    }

    private static Button Continue(GameHost game) => game.Require(ShellScreens.VersusContinueName).Require<Button>();

    private static void AssertLook(GameHost game, string tile, bool selected)
    {
        var o = game.Require(tile);
        Assert.True(o.ActiveInHierarchy);
        // Children 0 and 1 show only on a selected tile and child 2 only on an unselected one, so
        // a selected tile reads (true, true, false).
        var look = (o.GetChild(0).ActiveSelf, o.GetChild(1).ActiveSelf, o.GetChild(2).ActiveSelf);
        Assert.Equal((selected, selected, !selected), look);
    }
}
