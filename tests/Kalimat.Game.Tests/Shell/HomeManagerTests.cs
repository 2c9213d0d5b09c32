/*
 * Tests the home scene's mode switch, which exists twice: once in a low-resolution object tree and
 * once in a high-resolution one. The stored layout preference decides which tree a mode button
 * changes, and the tests compare both trees to show that the other stays untouched. Some tests
 * call the home controller directly, while others click the real controls, so the wiring and the
 * covering panel are tested too. A scene reload replaces the controller, so it has to be fetched
 * again afterwards.
 */
namespace Kalimat.Game.Tests.Shell;

public sealed class HomeManagerTests
{
    [Fact]
    public void Home_scene_starts_in_quick_play_with_the_loading_indicator_hidden()
    {
        using var game = HomeShell.Start();
        var home = HomeShell.Home;
        Assert.Equal(PrefValues.SingleQuickPlay, game.Host.Prefs.GetString(PrefKeys.GameType));
        Assert.False(home.loadingObj!.ActiveSelf);
        Assert.NotNull(home.categoriesDetails_Panel);
        Assert.NotNull(home.high_res_categoriesDetails_Animator);

        // Leaving a game shows the indicator and reloads; the new scene comes back clean.
        game.Click(ShellScreens.VersusModeName);
        // The indicator is switched on by hand so that finding it hidden later proves the reload
        // built a new one.
        home.loadingObj.SetActive(true);
        var loader = LevelLoader.instance!;
        loader.ReloadLoadingTransition();
        game.WaitForHome();
        // The wait runs slightly past the transition's length so that it has ended before the new
        // scene is examined.
        game.Advance(ShellGame.Transition + 0.1f);

        var fresh = HomeShell.Home;
        // Different instances show that the static references now point at the new scene's objects
        // and not at the old ones.
        Assert.NotSame(home, fresh);
        Assert.NotSame(loader, LevelLoader.instance);
        Assert.Equal(GameSetup.HomeScene, game.Engine.ActiveSceneIndex);
        Assert.False(fresh.loadingObj!.ActiveSelf);
        Assert.Equal(PrefValues.SingleQuickPlay, game.Host.Prefs.GetString(PrefKeys.GameType));
        Assert.True(Looks(fresh, low: HomeShell.LowTreeActive(game)).QuickSelected.ActiveSelf);
    }

    /// <summary>
    /// Only the exact value "lowRes" picks the low tree; an empty value or different casing falls
    /// to the high-resolution one.
    /// </summary>
    [Theory]
    [InlineData("lowRes", true)]
    [InlineData("highRes", false)]
    [InlineData("", false)]
    [InlineData("LowRes", false)]
    public void Mode_buttons_act_on_the_tree_the_stored_layout_names(string uiType, bool low)
    {
        using var game = HomeShell.Start();
        var home = HomeShell.Home;
        // The preference is changed after the scene has started, so the buttons must read it when
        // pressed and not remember it from start-up.
        game.Host.Prefs.SetString(PrefKeys.UIType, uiType);
        var acted = Looks(home, low);
        var other = Looks(home, !low);
        // Taken before the first press, because the other tree's starting look is the reference
        // for both later comparisons.
        var untouched = other.Snapshot();

        home.SelectVSMode();
        Assert.Equal(PrefValues.GroupVersus, game.Host.Prefs.GetString(PrefKeys.GameType));
        // The order is quick selected, quick unselected, versus selected, versus unselected;
        // exactly one of each pair is on.
        Assert.Equal((false, true, true, false), acted.Snapshot());
        Assert.True(acted.Panel.ActiveSelf);
        Assert.True(acted.Animator.GetBool("IsOpen"));
        Assert.Equal(untouched, other.Snapshot());
        Assert.False(other.Panel.ActiveSelf);

        // Versus again: panel shown again and still open; Quick Play leaves the panel open.
        home.SelectVSMode();
        Assert.True(acted.Animator.GetBool("IsOpen"));
        home.SelectQuickPlayMode();
        Assert.Equal(PrefValues.SingleQuickPlay, game.Host.Prefs.GetString(PrefKeys.GameType));
        Assert.Equal((true, false, false, true), acted.Snapshot());
        Assert.True(acted.Panel.ActiveSelf);
        Assert.True(acted.Animator.GetBool("IsOpen"));
        Assert.Equal(untouched, other.Snapshot());
    }

    [Fact]
    public void Mode_switch_controls_reach_the_home_controller()
    {
        using var game = HomeShell.Start();
        var looks = Looks(HomeShell.Home, HomeShell.LowTreeActive(game));
        game.Click(ShellScreens.VersusModeName);
        Assert.Equal(PrefValues.GroupVersus, game.Host.Prefs.GetString(PrefKeys.GameType));
        Assert.True(looks.VersusSelected.ActiveInHierarchy);

        // The Versus set-up covers the mode switch until it is closed.
        var covered = Assert.Throws<HeadlessHostException>(() => game.Click(ShellScreens.QuickPlayModeName));
        Assert.Contains("covered by", covered.Message, StringComparison.Ordinal);
        // Closing takes effect over time, so the clock moves on a second before the mode switch is
        // clicked again.
        game.Click("VersusCloseButton");
        game.Advance(1);
        game.Click(ShellScreens.QuickPlayModeName);
        Assert.Equal(PrefValues.SingleQuickPlay, game.Host.Prefs.GetString(PrefKeys.GameType));
        Assert.True(looks.QuickSelected.ActiveInHierarchy);
    }

    /// <summary>
    /// Maps either tree to the same shape, so one test body can check both. The fields are asserted
    /// non-null here, so an unwired reference makes the test fail when it is used.
    /// </summary>
    private static ModeLooks Looks(HomeManager h, bool low) => low
        ? new(h.quickPlayButton_selected!, h.quickPlayButton_Unselected!, h.teamsButton_Selected!, h.teamsButton_Unselected!,
            h.versusPanel!, h.versusPanelAnimator!)
        : new(h.high_res_quickPlayButton_selected!, h.high_res_quickPlayButton_Unselected!, h.high_res_teamsButton_Selected!,
            h.high_res_teamsButton_Unselected!, h.high_res_versusPanel!, h.high_res_versusPanelAnimator!);

    private sealed record ModeLooks(SceneObject QuickSelected, SceneObject QuickUnselected, SceneObject VersusSelected,
        SceneObject VersusUnselected, SceneObject Panel, AnimationController Animator)
    {
        /// <summary>
        /// Returned as a value tuple, so a snapshot keeps its values when the objects change later
        /// and two snapshots compare by content.
        /// </summary>
        public (bool, bool, bool, bool) Snapshot() =>
            (QuickSelected.ActiveSelf, QuickUnselected.ActiveSelf, VersusSelected.ActiveSelf, VersusUnselected.ActiveSelf);
    }
}
