using System.Numerics;

namespace Kalimat.Game.Tests.App;

/// <summary>
/// Walks through every screen of the game on a headless host as a player reaches it, and hands
/// each one, by name, to a check. The same walk in both interface languages meets the same
/// screens in the same states (the host's randomness is seeded), so a check can compare them.
/// </summary>
internal static class ScreenTour
{
    /// <summary>Home, search, the deck editor card, the language panel, the Versus set-up, the details sheet and a whole Quick Play round.</summary>
    public static void Home(GameHost game, string language, Action<string> visit)
    {
        var arabic = language == PrefValues.Arabic;
        game.StartToHome();
        visit("home");

        game.Click("CategorySearchField");
        game.Host.Type(arabic ? "ال" : "an");
        visit("search suggestions");
        game.Host.Type(arabic ? "ظظظظظظ" : "zzzzzz");
        visit("search without a match");
        game.Host.Press(EditKey.Escape);
        game.Host.Find("CategorySearchField")!.Require<TextField>().Text = "";

        game.Click(DeckEditorScreens.MakeDeckButtonName);
        game.Advance(0.5f);
        visit("deck editor card");
        game.Click(DeckEditorScreens.DoneButtonName);
        game.Advance(0.5f);

        game.Click(ShellScreens.LanguageButtonName);
        game.Advance(0.5f);
        visit("language panel");
        game.Click((arabic ? "ArabicPanel" : "EnglishPanel") + "SubmitButton");
        game.Advance(1.5f);

        game.Click(ShellScreens.VersusModeName);
        game.Advance(0.5f);
        visit("Versus set-up");
        game.Click(ShellScreens.VersusCloseName);
        game.Advance(1.5f);
        game.Click("Animals");
        game.Advance(0.5f);
        visit("details sheet asking for teams and rounds");
        game.Click("DetailsBackButton");
        game.Advance(1);
        game.Click(ShellScreens.QuickPlayModeName);

        game.OpenDeck("Animals");
        game.Advance(0.5f);
        visit("details sheet");
        // Two words, so the round runs out of them.
        var words = SubCategoryFetcher.instance!.subCatLists;
        words.RemoveRange(2, words.Count - 2);
        game.Click("DetailsPlayButton");
        game.Advance(1.5f);
        visit("Quick Play countdown");
        game.Advance(3.5f);
        visit("Quick Play word");
        game.Click("QuickPlayCorrectButton");
        game.Advance(0.3f);
        visit("Quick Play correct feedback");
        game.Advance(1.5f);
        game.Click("QuickPlayPassButton");
        game.Advance(0.3f);
        visit("Quick Play pass feedback");
        game.Advance(1.5f);
        visit("Quick Play, every word shown");
        game.Advance(35);
        visit("Quick Play result");
    }

    /// <summary>A whole Versus game of so many teams over so many rounds: set-up, tutorial, turns, summaries, score card, game over.</summary>
    public static void Versus(GameHost game, int teams, int rounds, Action<string> visit)
    {
        var host = game.Host;
        game.StartToHome();
        host.SetAcceleration(Vector3.Zero);
        var drive = new HostDriver(game);
        drive.ChooseVersus(teams, rounds);
        visit("Versus set-up with a choice");
        drive.ContinueToDecks();
        drive.OpenDeck("Animals");
        game.Advance(0.5f);
        visit("details sheet in Versus");
        game.Click("DetailsPlayButton");
        drive.PassTutorial(card => visit("tutorial, " + card));

        game.Advance(1.5f);
        visit("Versus countdown");
        game.Advance(2.6f);
        visit("Versus word with its tilt cues");
        Tilt(game, 1);
        game.Advance(0.3f);
        visit("Versus correct panel");
        // The same word again while its panel is up: the ledger refuses it, and its panel says so.
        Tilt(game, 1);
        game.Advance(0.1f);
        visit("already counted panel");
        game.Advance(1.4f);
        Tilt(game, -1);
        game.Advance(0.3f);
        visit("Versus pass panel");
        game.Advance(1.2f);
        game.Click("VersusPlayCloseButton");
        game.Advance(0.3f);
        visit("leave question");
        game.Click(LeaveQuestionScreens.StayName);
        game.Advance(0.3f);

        var gm = GameManager.instance!;
        gm.timeRemaining = 0.01f;
        game.Advance(0.5f);
        visit("turn summary");
        game.Click("ResetRoundScoreCardButton");
        game.Advance(0.5f);
        visit("score card during the game");
        game.Click("ScoreCardCloseButton");
        game.Advance(1.2f);
        game.Click("ResetRoundCloseButton");
        host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "word play begins", 400, 0.02f);
        gm.timeRemaining = 0.01f;
        game.Advance(0.5f);
        visit("turn summary without words");

        for (var match = 2; match < teams * rounds; match++)
        {
            game.Click("ResetRoundCloseButton");
            host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "word play begins", 400, 0.02f);
            gm.timeRemaining = 0.01f;
            host.Step(0.02f);
        }

        game.Click("ResetRoundCloseButton");
        game.Advance(2.5f);
        visit("Versus game over");
        // The longest winner line: all four teams share the best total.
        game.Require("VersusWinnerText").Require<Label>().Text = InterfaceText.Current.IsArabic
            ? "تعادل: الفريق 1، الفريق 2، الفريق 3، الفريق 4 — 21 لكلٍّ منها"
            : "Draw: Team 1, Team 2, Team 3, Team 4 — 21 each";
        game.Advance(0.1f);
        visit("Versus game over with a four-way draw");
        game.Click("VersusScoreCardButton");
        game.Advance(0.5f);
        visit("score card after the game");
        Assert.True(game.Require("ScoreRound" + rounds + "Team" + teams).ActiveInHierarchy);
    }

    /// <summary>The no-internet panel of a deck whose words cannot be fetched.</summary>
    public static void WordFetchFailure(Func<GameSettings, GameHost> start, Action<GameHost, string> visit)
    {
        var shared = SharedService.Settings();
        var noWords = new GameSettings
        {
            CategoryListUrl = shared.CategoryListUrl,
            VersionUrl = shared.VersionUrl,
            WordBaseUrl = "http://127.0.0.1:9/api/sub_category/",
            AssetsFolder = shared.AssetsFolder,
        };
        using var game = start(noWords);
        game.StartToHome();
        game.Click("Animals");
        game.WaitFor(() => game.Host.Find("NoInternetCloseButton") is { ActiveInHierarchy: true }, "the no-internet panel");
        game.Advance(0.5f);
        visit(game, "no-internet panel");
    }

    /// <summary>The start-up's panels: the splash, the update prompt with its store address, the no-connection panel and its retry.</summary>
    public static void StartUpPanels(Func<GameSettings, GameHost> start, Action<GameHost, string> visit)
    {
        var shared = SharedService.Settings();
        var outdated = new GameSettings
        {
            CategoryListUrl = shared.CategoryListUrl,
            VersionUrl = shared.VersionUrl,
            WordBaseUrl = shared.WordBaseUrl,
            AssetsFolder = shared.AssetsFolder,
            CurrentVersion = "0.0.1",
        };
        using (var game = start(outdated))
        {
            game.LoadStartup();
            visit(game, "splash");
            game.WaitFor(() => game.Host.Find(StartupScene.UpdateButtonName) is { ActiveInHierarchy: true }, "the update prompt");
            game.Advance(0.5f);
            visit(game, "update prompt");
            game.Click(StartupScene.UpdateButtonName);
            visit(game, "update prompt with the store address");
        }

        var offline = new GameSettings
        {
            CategoryListUrl = "http://127.0.0.1:9/api/category",
            VersionUrl = "http://127.0.0.1:9/version.txt",
            WordBaseUrl = shared.WordBaseUrl,
            AssetsFolder = shared.AssetsFolder,
        };
        using (var game = start(offline))
        {
            game.LoadStartup();
            game.WaitFor(() => game.Host.Find(StartupScene.TryAgainButtonName) is { ActiveInHierarchy: true }, "the no-connection panel");
            game.Advance(0.5f);
            visit(game, "no-connection panel");
            // The failed version check and the failed list both open this panel, in either order:
            // let every answer in first, so nothing reopens it while Try again waits (its own
            // check starts only once the panel has closed, in game time).
            game.Host.RunUntilAsyncSettled(GameHost.NetworkTimeout);
            Assert.False(CategoryFetcher.instance!.isFetching, "the category fetch has ended");
            game.Click(StartupScene.TryAgainButtonName);
            game.Advance(VersionControl.TryAgainSeconds / 2);
            Assert.True(game.Host.Find(StartupScene.RetryIndicatorName)!.ActiveInHierarchy);
            visit(game, "trying again");
        }
    }

    /// <summary>
    /// The camera's screens in a Versus game: the consent card, the set-up with the camera on, the
    /// countdown with its control, the preview, a recording, a preview without a camera, and the
    /// turn summary offering the recording with its replay over it.
    /// </summary>
    public static void Camera(GameHost game, Action<string> visit)
    {
        var host = game.Host;
        host.Camera.DeviceList.Add(new CameraDevice("Webcam", IsFrontFacing: true));
        host.Prefs.SetString(PrefKeys.TutorialShown, PrefValues.Shown);
        game.StartToHome();
        host.SetAcceleration(Vector3.Zero);
        var drive = new HostDriver(game);
        drive.ChooseVersus(teams: 2, rounds: 3, CameraScreens.SwitchName);
        Assert.True(game.Require(CameraScreens.ConsentPanelName).ActiveInHierarchy);
        visit("camera consent card");
        game.Click(CameraScreens.AgreeName);
        game.Advance(0.5f);
        Assert.Equal(PrefValues.CameraGameMode, host.Prefs.GetInt(PrefKeys.GameMode));
        visit("Versus set-up with the camera on");
        drive.ContinueToDecks();
        drive.OpenDeck("Animals");
        game.Advance(0.5f);
        game.Click("DetailsPlayButton");

        game.Advance(1.5f);
        visit("countdown with the camera control");
        host.RunUntil(() => host.Prefs.GetInt(PrefKeys.GameStarted) == 1, "word play begins", 400, 0.02f);
        game.Click("Group_Teams_CameraON");
        game.Advance(0.5f);
        visit("word with the camera preview");
        // A word marked with the preview open: its feedback shows beside or above the preview.
        host.SetAcceleration(new Vector3(0, 0, 1));
        game.Advance(0.05f);
        host.SetAcceleration(Vector3.Zero);
        game.Advance(0.2f);
        visit("answer feedback with the camera preview");
        game.Advance(GameManager.FeedbackSeconds);
        game.Click("Group_Teams_RecordButton");
        game.Advance(1.2f);
        visit("recording");
        game.Click("Group_Teams_StopButton");
        game.Advance(0.2f);
        visit("word after a recording");
        host.Camera.Unplug("Webcam");
        game.Click("Group_Teams_CameraOFF");
        game.Click("Group_Teams_CameraON");
        game.Advance(0.2f);
        visit("preview without a camera");

        // The turn's end: its summary offers the recording, and the replay opens over it.
        GameManager.instance!.timeRemaining = 0.01f;
        game.Advance(0.5f);
        visit("turn summary offering the recording");
        game.Click(CameraScreens.WatchTurnName);
        game.Advance(0.2f);
        visit("replay over the turn summary");
        game.Click("Group_Teams_PlaybackCloseButton");
        game.Advance(0.2f);
    }

    /// <summary>
    /// The house ads: the banner and its closer look, the sheet over a dimmed banner, a word without
    /// one, the result with its interstitial held, the interstitial and the replay after it.
    /// </summary>
    public static void Ads(GameHost game, Action<string> visit)
    {
        AdBanner(game, visit);
        game.Click(AdsScreens.LandingCloseName);

        game.OpenDeck("Animals");
        game.Advance(0.5f);
        visit("details sheet over a dimmed banner");
        game.Click("DetailsPlayButton");
        game.Advance(4.5f);
        visit("word without banner");
        GameManager.instance!.timeRemaining = 0.01f;
        game.Advance(0.5f);
        visit("result with its interstitial held");
        game.Click("QuickPlayPlayAgainButton");
        game.Advance(0.5f);
        visit("interstitial counting down");
        game.Advance(2.6f);
        visit("interstitial closable");
        game.Click(AdsScreens.CloseButtonName);
        game.Advance(0.5f);
        visit("replay after the interstitial");
    }

    /// <summary>Start-up into the home screen with its banner, then the banner pressed for its closer look.</summary>
    public static void AdBanner(GameHost game, Action<string> visit)
    {
        game.StartToHome();
        game.Advance(0.5f);
        Assert.True(game.Host.Find(AdsScreens.BannerName) is { ActiveInHierarchy: true }, "no banner");
        visit("home with banner");
        game.Click(AdsScreens.BannerName);
        game.Advance(0.5f);
        visit("closer look");
    }

    private static void Tilt(GameHost game, float z)
    {
        game.Host.SetAcceleration(new Vector3(0, 0, z));
        game.Host.Step(0.02f);
        game.Host.SetAcceleration(Vector3.Zero);
        game.Host.Step(0.02f);
    }
}
