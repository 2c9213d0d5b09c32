/*
 * Drives the game through its screens as a player would, by clicks, typing and advanced time, and
 * stops along the way to have the current screen checked for layout faults. The rows of
 * ScreenFit.Profiles pair phone and room screens with both languages; other tests give window
 * sizes or oversized service texts instead. Tests built on a FitRun call Check at each stop and
 * AssertFits once after the last, while the tours go through AssertTourFits, which gathers faults
 * in a list of its own. Steps depend on the screen the previous one left, so clicks and waits must
 * keep their order.
 */
namespace Kalimat.Game.Tests.App;

/// <summary>Every screen of both layout variants fits all six screen profiles, in English and in Arabic.</summary>
public sealed class ScreenFitTests
{
    /// <summary>
    /// Parse can return null; the names passed here come from ScreenFit.Profiles, so a null would
    /// mean a broken row.
    /// </summary>
    private static ScreenProfile Profile(string name) => ScreenProfile.Parse(name)!;

    /// <summary>
    /// One run walks the whole home scene, so each panel must be closed again before the next step
    /// clicks something on the home screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_home_scene_screens_fit(string profile, string language)
    {
        using (var run = FitRun.Create(profile, language))
        {
            var game = run.Game;
            game.StartToHome();
            run.Check("home");

            // The suggestions under the search field, and the line when nothing matches.
            game.Click("CategorySearchField");
            game.Host.Type(language == PrefValues.Arabic ? "ال" : "an");
            run.Check("search suggestions");
            game.Host.Type("zzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzz");
            run.Check("search without a match");
            game.Host.Press(EditKey.Escape);
            // Empties the query directly, so that the steps below do not start from a search that
            // matches nothing.
            game.Host.Find("CategorySearchField")!.Require<TextField>().Text = "";

            game.Click(DeckEditorScreens.MakeDeckButtonName);
            game.Advance(0.5f);
            run.Check("deck editor card");
            game.Click(DeckEditorScreens.DoneButtonName);
            game.Advance(0.5f);

            game.Click(ShellScreens.LanguageButtonName);
            game.Advance(0.5f);
            run.Check("language panel");
            // Control names carry the interface language and then the option's. An Arabic run
            // clicks ArabicPanelEnglishOption here, then ArabicPanelArabicOption and
            // ArabicPanelSubmitButton.
            var panel = language == PrefValues.Arabic ? "ArabicPanel" : "EnglishPanel";
            game.Click(panel + (language == PrefValues.Arabic ? "English" : "Arabic") + "Option");
            game.Advance(0.1f);
            run.Check("language panel offering Apply now");
            // Goes back to the run's own language before submitting; otherwise the remaining
            // checks would run in the other language under this row's name.
            game.Click(panel + (language == PrefValues.Arabic ? "Arabic" : "English") + "Option");
            game.Click(panel + "SubmitButton");
            game.Advance(1.5f);

            // Versus chosen and its set-up closed (the set-up itself is checked on its own below).
            game.Click(ShellScreens.VersusModeName);
            game.Advance(0.5f);
            game.Click(ShellScreens.VersusCloseName);
            game.Advance(1.5f);

            // Versus still chosen without teams or rounds: the sheet offers the set-up again.
            game.Click("Animals");
            game.Advance(0.5f);
            run.Check("details sheet asking for teams and rounds");
            game.Click("DetailsBackButton");
            game.Advance(1);
            // Leaves Versus, so the sheet opened next is the plain one rather than the one asking
            // for teams and rounds.
            game.Click(ShellScreens.QuickPlayModeName);

            game.OpenDeck("Animals");
            game.Advance(0.5f);
            run.Check("details sheet");
            run.AssertFits();
        }
    }

    // A desktop window is read across the room at any shape, a narrow portrait one too.
    [Theory]
    [InlineData(1080, 1920, PrefValues.English)]
    [InlineData(900, 1600, PrefValues.Arabic)]
    [InlineData(1200, 1100, PrefValues.English)]
    public void The_home_screens_fit_a_window_of_any_shape(int width, int height, string language)
    {
        // The Room kind makes sizes follow the short side: on the 900 × 1600 window the 64 px
        // minimum control becomes 64 × 900 / 1080, about 53 px. Of these three windows only 1200 ×
        // 1100 is wider than tall, so only there is the distance between label and control
        // checked, with a limit of 480 px.
        using (var run = FitRun.On(new ScreenProfile("window", width, height, 96) { Kind = ScreenKind.Room }, "window " + width + "x" + height, language))
        {
            var game = run.Game;
            game.StartToHome();
            run.Check("home");
            game.Click(ShellScreens.LanguageButtonName);
            game.Advance(0.5f);
            run.Check("language panel");
            game.Click((language == PrefValues.Arabic ? "ArabicPanel" : "EnglishPanel") + "SubmitButton");
            game.Advance(1.5f);
            game.OpenDeck("Animals");
            game.Advance(0.5f);
            run.Check("details sheet");
            run.AssertFits();
        }
    }

    /// <summary>A fresh installation's chooser, with the system's language (here the row's language) preselected.</summary>
    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_first_start_language_chooser_fits(string profile, string language)
    {
        using (var run = FitRun.Create(profile, language))
        {
            var game = run.Game;
            // The stored choice and the system language are set before StartToHome, because the
            // start decides from them whether the chooser opens.
            game.Host.Prefs.SetString(PrefKeys.Language, "");
            game.Host.Prefs.SetInt(PrefKeys.LanguageAsked, 0);
            game.Host.Device.SystemLanguage = language == PrefValues.Arabic ? "ar" : "en";
            game.StartToHome();
            // Without this the check could pass on a plain home screen that never showed the
            // chooser.
            Assert.True(game.Require(LanguageChooserScreens.PanelName).ActiveInHierarchy);
            run.Check("language chooser");
            run.AssertFits();
        }
    }

    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_Versus_set_up_fits(string profile, string language)
    {
        using (var run = FitRun.Create(profile, language))
        {
            var game = run.Game;
            game.StartToHome();
            game.Click(ShellScreens.VersusModeName);
            game.Advance(0.5f);
            run.Check("Versus set-up");
            run.AssertFits();
        }
    }

    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_Quick_Play_screens_fit(string profile, string language)
    {
        using (var run = FitRun.Create(profile, language))
        {
            var game = run.Game;
            game.StartToHome();
            game.OpenDeck("Animals");
            game.Advance(0.5f);

            // A deck of two words, so the round runs out of words.
            var words = SubCategoryFetcher.instance!.subCatLists;
            // Shortens the shared list in place, keeping its first two words, and must run before
            // Play is clicked. It throws if the deck has fewer than two words.
            words.RemoveRange(2, words.Count - 2);
            game.Click("DetailsPlayButton");
            game.Advance(1.5f);
            run.Check("countdown");
            // Together with the 1.5 s above this makes 5 s from Play to the first word.
            game.Advance(3.5f);
            run.Check("word");
            game.Click("QuickPlayCorrectButton");
            // A short step, to catch the feedback while it still shows; the longer one after the
            // check moves on to what follows.
            game.Advance(0.3f);
            run.Check("correct feedback");
            game.Advance(1.5f);
            game.Click("QuickPlayPassButton");
            game.Advance(0.3f);
            run.Check("pass feedback");
            game.Advance(1.5f);
            // One correct and one passed answer have used up both words, so the line must be
            // visible now, or the next check would be of an ordinary word screen.
            Assert.True(game.Host.Find(GameScreens.AllWordsShownName)!.ActiveInHierarchy, run.Tag + "every word was shown");
            run.Check("word, every word shown");
            game.Advance(35);
            run.Check("result");
            run.AssertFits();
        }
    }

    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_word_download_failure_panel_fits(string profile, string language) =>
        AssertTourFits(profile, language, ScreenTour.WordFetchFailure);

    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_start_up_panels_fit(string profile, string language) =>
        AssertTourFits(profile, language, ScreenTour.StartUpPanels);

    // A tour that starts games of its own, each with its own settings, on the profile in the language.
    private static void AssertTourFits(string profile, string language, Action<Func<GameSettings, GameHost>, Action<GameHost, string>> tour)
    {
        // Shared by all games the tour starts and asserted after it ends, so one failure lists the
        // faults of all its screens.
        var faults = new List<string>();
        tour(settings => ScreenFit.Create(Profile(profile), language, settings),
            (game, screen) => ScreenFit.Check(game.Engine, profile + "/" + language + " " + screen, faults));

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("medium", PrefValues.English, false)]
    [InlineData("high", PrefValues.Arabic, false)]
    [InlineData("tablet", PrefValues.English, false)]
    // Arabic text cut to fit ends in "…" drawn from a font that has it, in both interfaces.
    [InlineData("medium", PrefValues.Arabic, true)]
    [InlineData("low", PrefValues.English, true)]
    // Across a room no text may shrink under a caption's size: long texts are cut instead.
    [InlineData("1920x1080@96", PrefValues.Arabic, true)]
    [InlineData("1024x768@96", PrefValues.English, false)]
    public void Ten_thousand_characters_from_a_foreign_service_stay_inside_their_boxes(string profile, string language, bool arabicText)
    {
        // "Longword " has 9 characters, so 1112 copies give 10,008, just enough to cut to 10,000.
        // This text can wrap at its spaces; the solid one below offers no space to break at.
        var huge = string.Concat(Enumerable.Repeat(arabicText ? "كلماتطويلة " : "Longword ", 1112))[..10_000];
        var solid = new string(arabicText ? 'ش' : 'W', 10_000);
        using var server = new LoopbackHttpServer();
        server.Text("/version.txt", GameVersion.Current + "\n");
        // Both names are the same text, so the deck is found by it in either language. The texts
        // go into the JSON unescaped, which works because they hold no quotes or backslashes.
        server.Json("/api/category", "{\"data\":[{\"id\":1,\"name\":\"" + solid + "\",\"arabic_name\":\"" + solid
            + "\",\"description\":\"" + huge + "\",\"image_url\":\"\",\"arabic_image_url\":\"\"}]}");
        // The 1 in the path is the category's id above, appended to WordBaseUrl.
        server.Json("/api/sub_category/1", "{\"data\":[{\"name\":\"" + solid + "\"}]}");
        var settings = new GameSettings
        {
            CategoryListUrl = server.Url("/api/category"),
            VersionUrl = server.Url("/version.txt"),
            WordBaseUrl = server.Url("/api/sub_category/"),
            AssetsFolder = SharedService.Settings().AssetsFolder,
        };

        // Nested inside the server's lifetime, so the game is disposed before the server it talks
        // to.
        using (var run = FitRun.Create(profile, language, "with 10,000 " + (arabicText ? "Arabic " : "") + "characters", settings: settings))
        {
            var game = run.Game;
            game.StartToHome();
            run.Check("home");
            game.OpenDeck(solid);
            game.Advance(0.5f);
            run.Check("details sheet");
            game.Click("DetailsPlayButton");
            // Skips the countdown in one go, the same 5 s as in the Quick Play test.
            game.Advance(5);
            run.Check("word");
            run.AssertFits();
        }
    }
}
