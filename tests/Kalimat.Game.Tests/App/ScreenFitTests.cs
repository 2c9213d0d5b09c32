namespace Kalimat.Game.Tests.App;

/// <summary>Every screen of both layout variants fits all six screen profiles, in English and in Arabic.</summary>
public sealed class ScreenFitTests
{
    private static ScreenProfile Profile(string name) => ScreenProfile.Parse(name)!;

    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_home_scene_screens_fit(string profile, string language)
    {
        var faults = new List<string>();
        var tag = profile + "/" + language;
        using (var game = ScreenFit.Create(Profile(profile), language))
        {
            game.StartToHome();
            var engine = game.Engine;
            ScreenFit.Check(engine, tag + " home", faults);

            // The suggestions under the search field, and the line when nothing matches.
            game.Click("CategorySearchField");
            game.Host.Type(language == PrefValues.Arabic ? "ال" : "an");
            ScreenFit.Check(engine, tag + " search suggestions", faults);
            game.Host.Type("zzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzz");
            ScreenFit.Check(engine, tag + " search without a match", faults);
            game.Host.Press(EditKey.Escape);
            game.Host.Find("CategorySearchField")!.Require<TextField>().Text = "";

            game.Click(DeckEditorScreens.MakeDeckButtonName);
            game.Advance(0.5f);
            ScreenFit.Check(engine, tag + " deck editor card", faults);
            game.Click(DeckEditorScreens.DoneButtonName);
            game.Advance(0.5f);

            game.Click(ShellScreens.LanguageButtonName);
            game.Advance(0.5f);
            ScreenFit.Check(engine, tag + " language panel", faults);
            var panel = language == PrefValues.Arabic ? "ArabicPanel" : "EnglishPanel";
            game.Click(panel + (language == PrefValues.Arabic ? "English" : "Arabic") + "Option");
            game.Advance(0.1f);
            ScreenFit.Check(engine, tag + " language panel offering Apply now", faults);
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
            ScreenFit.Check(engine, tag + " details sheet asking for teams and rounds", faults);
            game.Click("DetailsBackButton");
            game.Advance(1);
            game.Click(ShellScreens.QuickPlayModeName);

            game.OpenDeck("Animals");
            game.Advance(0.5f);
            ScreenFit.Check(engine, tag + " details sheet", faults);
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>A fresh installation's chooser, with the system's language (here the row's language) preselected.</summary>
    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_first_start_language_chooser_fits(string profile, string language)
    {
        var faults = new List<string>();
        using (var game = ScreenFit.Create(Profile(profile), language))
        {
            game.Host.Prefs.SetString(PrefKeys.Language, "");
            game.Host.Prefs.SetInt(PrefKeys.LanguageAsked, 0);
            game.Host.Device.SystemLanguage = language == PrefValues.Arabic ? "ar" : "en";
            game.StartToHome();
            Assert.True(game.Require(LanguageChooserScreens.PanelName).ActiveInHierarchy);
            ScreenFit.Check(game.Engine, profile + "/" + language + " language chooser", faults);
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_Versus_set_up_fits(string profile, string language)
    {
        var faults = new List<string>();
        using (var game = ScreenFit.Create(Profile(profile), language))
        {
            game.StartToHome();
            game.Click(ShellScreens.VersusModeName);
            game.Advance(0.5f);
            ScreenFit.Check(game.Engine, profile + "/" + language + " Versus set-up", faults);
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_Quick_Play_screens_fit(string profile, string language)
    {
        var faults = new List<string>();
        var tag = profile + "/" + language;
        using (var game = ScreenFit.Create(Profile(profile), language))
        {
            game.StartToHome();
            var engine = game.Engine;
            game.OpenDeck("Animals");
            game.Advance(0.5f);

            // A deck of two words, so the round runs out of words.
            var words = SubCategoryFetcher.instance!.subCatLists;
            words.RemoveRange(2, words.Count - 2);
            game.Click("DetailsPlayButton");
            game.Advance(1.5f);
            ScreenFit.Check(engine, tag + " countdown", faults);
            game.Advance(3.5f);
            ScreenFit.Check(engine, tag + " word", faults);
            game.Click("QuickPlayCorrectButton");
            game.Advance(0.3f);
            ScreenFit.Check(engine, tag + " correct feedback", faults);
            game.Advance(1.5f);
            game.Click("QuickPlayPassButton");
            game.Advance(0.3f);
            ScreenFit.Check(engine, tag + " pass feedback", faults);
            game.Advance(1.5f);
            Assert.True(game.Host.Find(GameScreens.AllWordsShownName)!.ActiveInHierarchy, tag + ": every word was shown");
            ScreenFit.Check(engine, tag + " word, every word shown", faults);
            game.Advance(35);
            ScreenFit.Check(engine, tag + " result", faults);
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_word_download_failure_panel_fits(string profile, string language)
    {
        var faults = new List<string>();
        ScreenTour.WordFetchFailure(settings => ScreenFit.Create(Profile(profile), language, settings),
            (game, screen) => ScreenFit.Check(game.Engine, profile + "/" + language + " " + screen, faults));

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(ScreenFit.Profiles), MemberType = typeof(ScreenFit))]
    public void The_start_up_panels_fit(string profile, string language)
    {
        var faults = new List<string>();
        ScreenTour.StartUpPanels(settings => ScreenFit.Create(Profile(profile), language, settings),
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
        var huge = string.Concat(Enumerable.Repeat(arabicText ? "كلماتطويلة " : "Longword ", 1112))[..10_000];
        var solid = new string(arabicText ? 'ش' : 'W', 10_000);
        using var server = new LoopbackHttpServer();
        server.Text("/version.txt", GameVersion.Current + "\n");
        server.Json("/api/category", "{\"data\":[{\"id\":1,\"name\":\"" + solid + "\",\"arabic_name\":\"" + solid
            + "\",\"description\":\"" + huge + "\",\"image_url\":\"\",\"arabic_image_url\":\"\"}]}");
        server.Json("/api/sub_category/1", "{\"data\":[{\"name\":\"" + solid + "\"}]}");
        var settings = new GameSettings
        {
            CategoryListUrl = server.Url("/api/category"),
            VersionUrl = server.Url("/version.txt"),
            WordBaseUrl = server.Url("/api/sub_category/"),
            AssetsFolder = SharedService.Settings().AssetsFolder,
        };

        var faults = new List<string>();
        var tag = profile + "/" + language + " with 10,000 " + (arabicText ? "Arabic " : "") + "characters";
        using (var game = ScreenFit.Create(Profile(profile), language, settings))
        {
            game.StartToHome();
            ScreenFit.Check(game.Engine, tag + " home", faults);
            game.OpenDeck(solid);
            game.Advance(0.5f);
            ScreenFit.Check(game.Engine, tag + " details sheet", faults);
            game.Click("DetailsPlayButton");
            game.Advance(5);
            ScreenFit.Check(game.Engine, tag + " word", faults);
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
