/*
 * Tests the language panel and the holder that supplies the interface texts. Pressing an option
 * stores the choice at once, while submit only decides what happens to the panel, by comparing the
 * choice with the language the run started in. The holder picks its language at start and keeps it
 * across a plain reload, so a stored choice and the displayed language can differ for a time. The
 * last test keeps the two string tables aligned.
 */
namespace Kalimat.Game.Tests.Shell;

public sealed class LanguageTests
{
    /// <summary>
    /// Separates the two ways a panel goes away: hidden means its object is inactive, closed means
    /// the object stays active with only its open parameter cleared.
    /// </summary>
    public enum Outcome
    {
        Nothing,
        EnglishHidden,
        ArabicHidden,
        EnglishCloses,
        ArabicCloses,
    }

    /// <summary>
    /// A choice that differs from the starting language hides the panel, an equal one closes it,
    /// and no choice leaves it open. With several presses the last one counts: "Arabic,English"
    /// from an English start ends as English and closes.
    /// </summary>
    [Theory]
    [InlineData("English", "Arabic", "Arabic", Outcome.EnglishHidden)]
    [InlineData("English", "Arabic,English", "English", Outcome.EnglishCloses)]
    [InlineData("English", "English", "English", Outcome.EnglishCloses)]
    [InlineData("Arabic", "English", "English", Outcome.ArabicHidden)]
    [InlineData("Arabic", "Arabic", "Arabic", Outcome.ArabicCloses)]
    [InlineData("Arabic", "English,Arabic", "Arabic", Outcome.ArabicCloses)]
    [InlineData("", "", "", Outcome.Nothing)]
    // A fresh installation starts in English: a choice then submitted closes the panel.
    [InlineData("", "Arabic", "Arabic", Outcome.EnglishHidden)]
    [InlineData("", "English", "English", Outcome.EnglishCloses)]
    [InlineData("english", "", "english", Outcome.Nothing)]
    public void Submit_closes_the_panel_by_the_chosen_and_the_starting_language(string start, string presses, string stored, Outcome outcome)
    {
        // An empty start is written to the preferences as an empty string; passing null would have
        // left the preference alone.
        using var game = HomeShell.Start(start);
        game.Click(ShellScreens.LanguageButtonName);
        var english = Panel(game, "EnglishLanguagePanel");
        var arabic = Panel(game, "ArabicLanguagePanel");
        // Only the exact Arabic value opens the Arabic panel; empty and lower-case "english" open
        // the English one.
        var open = start == PrefValues.Arabic ? arabic : english;
        Assert.True(open.ActiveSelf);
        Assert.True(open.Require<AnimationController>().GetBool(LanguagePanel.OpenParameter));
        var prefix = open == arabic ? "ArabicPanel" : "EnglishPanel";

        // Empty entries are dropped, so a row without presses goes straight to submit instead of
        // clicking a nameless option.
        foreach (var p in presses.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            game.Click(prefix + p + "Option");
        }

        game.Click(prefix + "SubmitButton");
        // Submit stores nothing of its own: without a press even the unusual value "english" stays
        // as it was.
        Assert.Equal(stored, game.Host.Prefs.GetString(PrefKeys.Language));
        // (English shown, English "isOpen", Arabic shown, Arabic "isOpen"); hiding resets "isOpen".
        var expected = outcome switch
        {
            Outcome.EnglishHidden or Outcome.ArabicHidden => (false, false, false, false),
            Outcome.EnglishCloses => (true, false, false, false),
            Outcome.ArabicCloses => (false, false, true, false),
            _ => (open == english, open == english, open == arabic, open == arabic),
        };
        Assert.Equal(expected, State(english, arabic));
    }

    [Fact]
    public void Options_mark_the_choice_and_store_it_at_once()
    {
        using var game = HomeShell.Start(PrefValues.English);
        game.Click(ShellScreens.LanguageButtonName);
        var controller = Panel(game, "EnglishLanguagePanel").Require<LanguagePanel>();
        Assert.Equal(PrefValues.English, controller.currentLanguage);
        Assert.Contains(game.Host.Log.Lines, l => l == "Current LanguageEnglish");

        game.Click("EnglishPanelArabicOption");
        Assert.Equal(PrefValues.Arabic, game.Host.Prefs.GetString(PrefKeys.Language));
        Assert.Equal(PrefValues.Arabic, controller.ChoosenLanguage);
        // The chosen option has its circle, blue text and background on and its grey text off; the
        // other option must be the exact reverse, so both are checked.
        Assert.Equal((true, true, false, true), Marks(controller.ArabicBlueCircle, controller.ArabicTextBlue, controller.ArabicTextGray, controller.ArabicBackColorPanel));
        Assert.Equal((false, false, true, false), Marks(controller.EnglishBlueCircle, controller.EnglishTextBlue, controller.EnglishTextGray, controller.EnglishBackColorPanel));
        // The choice is logged during a frame, so a step has to run before the last log line is
        // read.
        game.Host.Step();
        Assert.Equal("Choosen LanguageArabic", game.Host.Log.Lines[^1]);
        // Submitting does not move the starting language.
        Assert.Equal(PrefValues.English, controller.currentLanguage);
    }

    /// <summary>
    /// Title and button text show that the labels really come from the held language; the fallback
    /// message is expected only when no language is stored.
    /// </summary>
    [Theory]
    [InlineData("", "English", "Kalimat", "Quick Play", true)]
    [InlineData("English", "English", "Kalimat", "Quick Play", false)]
    [InlineData("Arabic", "Arabic", "كلمات", "لعب سريع", false)]
    public void Holder_fixes_the_interface_language_for_the_run(string stored, string holds, string title, string quickPlay, bool fallbackLogged)
    {
        // The empty row becomes null so that the preference is not written at all, as opposed to
        // being written empty.
        using var game = HomeShell.Start(stored == "" ? null : stored);
        var holder = game.Require(DailogController.ObjectName).Require<DailogController>();
        Assert.Equal(holds, holder._language);
        Assert.Equal(fallbackLogged, game.Host.Log.Lines.Contains("No Foriegn Language Found,switching to default English"));
        Assert.Equal(2, holder.languages.Count);
        Assert.All(holder.languages, l => Assert.True(Directory.Exists(l.languageFile)));
        Assert.Contains(holder.JsonFiles, f => f.EndsWith("shell.json", StringComparison.Ordinal));
        Assert.Equal(title, game.Require("HomeTitle").Require<Label>().Text);
        Assert.Equal(quickPlay, game.Require(ShellScreens.QuickPlayModeName + "SelectedText").Require<Label>().Text);

        // A choice made during the run shows from the next start: the reloaded scene keeps the labels.
        game.Host.Prefs.SetString(PrefKeys.Language, stored == PrefValues.Arabic ? PrefValues.English : PrefValues.Arabic);
        LevelLoader.instance!.ReloadLoadingTransition();
        game.WaitForHome();
        game.Advance(ShellGame.Transition + 0.1f);
        Assert.Equal(title, game.Require("HomeTitle").Require<Label>().Text);
    }

    [Fact]
    public void Both_string_tables_hold_the_same_keys()
    {
        // Only keys starting with "shell." are compared, so a key missing from one table elsewhere
        // is not noticed. Both sides are sorted because the order of entries does not matter.
        var folder = Path.Combine(AppContext.BaseDirectory, "assets");
        var en = LocalizedText.Load(new FolderAssetFiles(), folder, PrefValues.English).Entries.Keys.Where(k => k.StartsWith("shell.", StringComparison.Ordinal));
        var ar = LocalizedText.Load(new FolderAssetFiles(), folder, PrefValues.Arabic).Entries.Keys.Where(k => k.StartsWith("shell.", StringComparison.Ordinal));
        Assert.Equal(en.Order(StringComparer.Ordinal), ar.Order(StringComparer.Ordinal));
    }

    private static SceneObject Panel(Support.GameHost game, string name) => game.Require(name);

    /// <summary>
    /// Reads the parameter from inactive panels too, which is how a hidden panel's reset becomes
    /// visible to the test.
    /// </summary>
    private static (bool, bool, bool, bool) State(SceneObject english, SceneObject arabic) => (
        english.ActiveSelf, english.Require<AnimationController>().GetBool(LanguagePanel.OpenParameter),
        arabic.ActiveSelf, arabic.Require<AnimationController>().GetBool(LanguagePanel.OpenParameter));

    /// <summary>
    /// The references are optional on the panel, so one left unwired fails the test here with a
    /// null reference.
    /// </summary>
    private static (bool, bool, bool, bool) Marks(SceneObject? circle, SceneObject? blue, SceneObject? grey, SceneObject? back) =>
        (circle!.ActiveSelf, blue!.ActiveSelf, grey!.ActiveSelf, back!.ActiveSelf);
}
