/*
 * Plays through the two ways a player sets the language: the chooser that covers home on a first
 * start, and the language panel with its apply button. Each test prepares the stored preferences
 * and device language before home loads, then acts by click, focus press or Escape and reads back
 * the preference and the visible title. A change of the displayed language goes through a scene
 * reload, so those paths must wait for the new scene before looking at labels.
 */
using Kalimat.Platform.Layout;

namespace Kalimat.Game.Tests.Shell;

/// <summary>The first start's language chooser, and the language panel's "Apply now".</summary>
public sealed class LanguageChooserTests
{
    /// <summary>
    /// Clears the asked flag and sets the device language in the prepare step, because the
    /// chooser's decision is already visible once home has started. No language is stored here,
    /// which is the other condition for being asked.
    /// </summary>
    private static GameHost FreshStart(string systemLanguage) =>
        GameHost.StartAtHome(settings: SharedService.Settings(ShellGame.Transition), prepare: host =>
        {
            host.Prefs.SetInt(PrefKeys.LanguageAsked, 0);
            host.Device.SystemLanguage = systemLanguage;
        });

    /// <summary>
    /// A missing object and an inactive one both count as not shown, so a false result does not
    /// prove that the object exists.
    /// </summary>
    private static bool Shown(GameHost game, string name) => game.Host.Find(name) is { ActiveInHierarchy: true };

    private static string Title(GameHost game) => game.Require("HomeTitle").Require<Label>().Text;

    // Start-up, the transition and the reloaded home scene, until clicks reach it again.
    private static void WaitForReload(GameHost game)
    {
        // Time has to pass the transition before home is awaited, otherwise the wait could be met
        // by the old scene.
        game.Advance(ShellGame.Transition + 0.1f);
        game.WaitForHome();
    }

    /// <summary>
    /// Only "ar" among these rows preselects Arabic; an empty or unsupported system language such
    /// as "fr" falls back to English.
    /// </summary>
    [Theory]
    [InlineData("en", LanguageChooserScreens.EnglishName, PrefValues.English, "Kalimat")]
    [InlineData("ar", LanguageChooserScreens.ArabicName, PrefValues.Arabic, "كلمات")]
    [InlineData("", LanguageChooserScreens.EnglishName, PrefValues.English, "Kalimat")]
    [InlineData("fr", LanguageChooserScreens.EnglishName, PrefValues.English, "Kalimat")]
    public void A_fresh_installation_asks_once_with_the_system_language_preselected_and_one_press_answers(string system, string preselected,
        string chosen, string title)
    {
        using var game = FreshStart(system);
        var host = game.Host;
        Assert.True(Shown(game, LanguageChooserScreens.PanelName));
        Assert.Equal("English", game.Require(LanguageChooserScreens.EnglishName + "Text").Require<Label>().Text);
        Assert.Equal("العربية", game.Require(LanguageChooserScreens.ArabicName + "Text").Require<Label>().Text);
        // The chooser covers home: the grid takes no click until it is answered.
        Assert.Throws<HeadlessHostException>(() => game.Click(ShellScreens.VersusModeName));
        // One step has to run before the focus is read, since the preselected option receives it
        // during a frame.
        host.Step();
        Assert.Equal(preselected, host.Engine.Focus.Focused?.Name);
        Assert.NotNull(game.Require(preselected).GetComponent<StartFocus>());

        // Enter (a gamepad's A) presses the focused option: one press.
        host.Engine.QueueActivate();
        // The queued activation is handled in the next step, so the stored answer can only be
        // checked after it.
        host.Step();
        Assert.Equal(chosen, host.Prefs.GetString(PrefKeys.Language));
        Assert.Equal(1, host.Prefs.GetInt(PrefKeys.LanguageAsked));
        Assert.False(Shown(game, LanguageChooserScreens.PanelName));
        // The first scene is already in English, so choosing English needs no reload and its title
        // is checked at once. Choosing Arabic rebuilds home.
        if (chosen == PrefValues.Arabic)
        {
            WaitForReload(game);
        }

        Assert.Equal(title, Title(game));
        Assert.Equal(chosen, game.Require(DailogController.ObjectName).Require<DailogController>()._language);
        // The click is itself a check: as shown above, it throws while something covers the
        // button.
        game.Click(ShellScreens.VersusModeName);

        // It never asks again.
        LevelLoader.instance!.ReloadLoadingTransition();
        // A full reload is used so that the new scene decides again from the stored flag and
        // language.
        WaitForReload(game);
        Assert.False(Shown(game, LanguageChooserScreens.PanelName));
        Assert.Equal(title, Title(game));
    }

    /// <summary>
    /// Each row presses the option that was not preselected, so the answer must come from the press
    /// and not from the system language.
    /// </summary>
    [Theory]
    [InlineData("en", LanguageChooserScreens.ArabicName, PrefValues.Arabic, "كلمات")]
    [InlineData("ar", LanguageChooserScreens.EnglishName, PrefValues.English, "Kalimat")]
    public void The_other_option_or_Escape_answers_the_chooser_too(string system, string pressed, string chosen, string title)
    {
        using (var game = FreshStart(system))
        {
            game.Click(pressed);
            Assert.Equal(chosen, game.Host.Prefs.GetString(PrefKeys.Language));
            if (chosen == PrefValues.Arabic)
            {
                WaitForReload(game);
            }

            Assert.Equal(title, Title(game));
        }

        // Escape (back, B) takes the preselected option.
        using (var game = FreshStart(system))
        {
            game.Host.Press(EditKey.Escape);
            Assert.Equal(system == "ar" ? PrefValues.Arabic : PrefValues.English, game.Host.Prefs.GetString(PrefKeys.Language));
            Assert.False(Shown(game, LanguageChooserScreens.PanelName));
        }
    }

    [Theory]
    [InlineData(PrefValues.English)]
    [InlineData(PrefValues.Arabic)]
    public void A_returning_player_with_a_stored_language_is_not_asked(string stored)
    {
        // The asked flag is 0 as on a first start, so the stored language alone must keep the
        // chooser away.
        using var game = GameHost.StartAtHome(prepare: host =>
        {
            host.Prefs.SetInt(PrefKeys.LanguageAsked, 0);
            host.Prefs.SetString(PrefKeys.Language, stored);
        });
        Assert.False(Shown(game, LanguageChooserScreens.PanelName));
        // Skipping the chooser must not mark the question as asked; the flag stays 0.
        Assert.Equal(0, game.Host.Prefs.GetInt(PrefKeys.LanguageAsked));
    }

    [Theory]
    // (stored at start, the panel that opens, option pressed, Apply shown, home title after Apply)
    [InlineData("", "EnglishPanel", "Arabic", true, "كلمات")]
    [InlineData(PrefValues.English, "EnglishPanel", "Arabic", true, "كلمات")]
    [InlineData(PrefValues.Arabic, "ArabicPanel", "English", true, "Kalimat")]
    [InlineData(PrefValues.English, "EnglishPanel", "English", false, "Kalimat")]
    public void The_language_panel_marks_the_current_language_and_after_a_change_applies_it_at_once(string stored, string panel, string option,
        bool offered, string title)
    {
        using var game = GameHost.StartAtHome(settings: SharedService.Settings(ShellGame.Transition),
            prepare: host => host.Prefs.SetString(PrefKeys.Language, stored));
        var host = game.Host;
        game.Click(ShellScreens.LanguageButtonName);
        // The panel gets a moment to open before its contents are examined and clicked.
        game.Advance(0.3f);
        // The language the screen is in is marked, a stored one or not.
        var current = stored == PrefValues.Arabic ? "Arabic" : "English";
        Assert.True(Shown(game, panel + current + "OptionBlueCircle"));
        Assert.False(Shown(game, panel + (current == "Arabic" ? "English" : "Arabic") + "OptionBlueCircle"));
        // Nothing has changed yet, so there is nothing to apply, whichever language is current.
        Assert.False(Shown(game, panel + "ApplyButton"));

        game.Click(panel + option + "Option");
        host.Step();
        Assert.Equal(option, host.Prefs.GetString(PrefKeys.Language));
        // Apply and the hint exclude each other: picking another language swaps the hint for the
        // button, while picking the current one keeps the hint.
        Assert.Equal(offered, Shown(game, panel + "ApplyButton"));
        Assert.Equal(!offered, Shown(game, panel + "Hint"));
        if (!offered)
        {
            return;
        }

        game.Click(panel + "ApplyButton");
        // The old labels remain until the reload is finished, so title and holder are read only
        // after it.
        WaitForReload(game);
        Assert.Equal(title, Title(game));
        Assert.Equal(option, game.Require(DailogController.ObjectName).Require<DailogController>()._language);
        // The reload must use the choice without rewriting it.
        Assert.Equal(option, host.Prefs.GetString(PrefKeys.Language));
        // Home works in the new language without a restart.
        game.Click(ShellScreens.VersusModeName);
    }
}
