/*
 * Plays the game without a display, by clicks, key presses and advanced time, and checks that a
 * player can get out of what they opened and carry on. The usual path is to open a panel, advance
 * time, leave it, advance again and then look at whether it is active. The waits matter because
 * closing first clears an animation parameter and the object turns inactive later. CatalogGame
 * drives the deck grid and its panels, ShellGame the startup scene, and stub servers supply the
 * answers that the network would give.
 */
using Kalimat.Game.Tests.Catalog;
using Kalimat.Game.Tests.Shell;

namespace Kalimat.Game.Tests.App;

/// <summary>Every panel a player meets can be left, by its own control (hit-tested like a click) or by Escape.</summary>
public sealed class NoDeadEndsTests
{
    /// <summary>
    /// Public because the public theory methods take it as a parameter.
    /// </summary>
    public enum WayOut
    {
        CloseControl,
        Escape,
    }

    /// <summary>The low and the high layout tree, each left by its own control and by Escape.</summary>
    public static TheoryData<int, int, WayOut> BothTreesBothWays() => new()
    {
        { 1080, 1920, WayOut.CloseControl },
        { 1080, 1920, WayOut.Escape },
        { 1601, 2201, WayOut.CloseControl },
        { 1601, 2201, WayOut.Escape },
    };

    [Theory]
    [MemberData(nameof(BothTreesBothWays))]
    public void The_language_panel_of_a_fresh_installation_can_be_left(int width, int height, WayOut exit)
    {
        using var g = CatalogGame.Start(width, height);
        // The rest of the test depends on this: with a stored language, Submit could match a row
        // and close the panel.
        Assert.False(g.Host.Prefs.HasKey(PrefKeys.Language));
        g.Host.Click(ShellScreens.LanguageButtonName);
        var panel = g.Host.Require("EnglishLanguagePanel");
        g.Game.Advance(0.5f);

        // Submit matches no row while nothing is stored: the panel stays.
        g.Host.Click("EnglishPanelSubmitButton");
        // Waits as long as a real close takes below, so a panel that had started to close would be
        // caught here.
        g.Game.Advance(0.5f);
        Assert.True(panel.ActiveSelf);

        Leave(g, exit, "EnglishPanelCloseButton");
        // Read before time moves on: leaving clears the open parameter at once, and the object is
        // inactive half a second later.
        Assert.False(panel.Require<AnimationController>().GetBool(LanguagePanel.OpenParameter));
        g.Game.Advance(0.5f);
        Assert.False(panel.ActiveSelf);
        // Closing without a choice must not store a language on the player's behalf.
        Assert.Equal("", g.Host.Prefs.GetString(PrefKeys.Language));
        // The grid takes clicks again.
        g.PressTile(g.Names[0]);
        // The sheet opening proves that the closed panel no longer catches clicks meant for the
        // grid.
        Assert.True(g.DetailsSheet.ActiveInHierarchy);
    }

    [Fact]
    public void A_choice_made_before_closing_the_language_panel_stays_stored()
    {
        using var g = CatalogGame.Start();
        g.Host.Click(ShellScreens.LanguageButtonName);
        g.Game.Advance(0.5f);
        // The option itself stores the language. Submit is not pressed in this test, so Escape has
        // nothing to save and must not undo the choice.
        g.Host.Click("EnglishPanelArabicOption");
        g.Host.Press(EditKey.Escape);
        g.Game.Advance(0.5f);
        Assert.False(g.Host.Require("EnglishLanguagePanel").ActiveSelf);
        Assert.Equal(PrefValues.Arabic, g.Host.Prefs.GetString(PrefKeys.Language));
    }

    [Theory]
    [MemberData(nameof(BothTreesBothWays))]
    public void The_no_internet_panel_leads_back_to_the_decks_while_the_service_stays_down(int width, int height, WayOut exit)
    {
        // Declared before the game so that it is disposed after it, since using declarations are
        // released in reverse order.
        using var words = new StubWords();
        using var g = CatalogGame.Start(width, height, settings: words.Settings);
        var category = g.Fetcher.categories[1];
        var path = StubWords.PathFor(category.id);
        // Set before the tile is pressed, because the press starts the fetch that has to fail.
        words.Server.Status(path, 503);
        g.PressTile(category.name!);
        // The low and high layout trees have their own panel each, so the one on show must be
        // picked.
        var panel = g.IsLow ? g.Words.low_noInternetPanel! : g.Words.high_noInternetPanel!;
        g.Game.WaitFor(() => panel.ActiveSelf, "the no-internet panel opens");
        g.Game.Advance(0.5f);

        Leave(g, exit, CatalogScreens.NoInternetBackName);
        g.Game.Advance(1);
        Assert.False(panel.ActiveSelf);
        // Back closes the details sheet along with the panel; otherwise the player would land on a
        // sheet with no words.
        Assert.False(g.DetailsSheet.ActiveSelf);
        // Back does not fetch again; the grid takes clicks, and a new press fetches anew.
        Assert.Equal(1, words.Server.Count(path));
        g.PressTile(category.name!);
        // Both conditions are needed: the count shows that a new request was made, the panel that
        // its failure was reported again.
        g.Game.WaitFor(() => words.Server.Count(path) == 2 && panel.ActiveSelf, "the second fetch fails too");
    }

    [Fact]
    public void Escape_closes_the_details_sheet_and_the_Versus_set_up_as_their_own_controls_do()
    {
        using var g = CatalogGame.Start();
        g.OpenAndLoad(g.Names[2]);
        g.Host.Press(EditKey.Escape);
        // The parameter shows that Escape began the close; the sheet itself is inactive after the
        // wait.
        Assert.False((g.IsLow ? g.Details.low_categoriesDetails_Animatior : g.Details.high_categoriesDetails_Animatior)!.GetBool(CategoriesDetial.OpenParameter));
        g.Game.Advance(1);
        Assert.False(g.DetailsSheet.ActiveSelf);

        g.Host.Click(ShellScreens.VersusModeName);
        var versus = g.Host.Require(ShellScreens.VersusPanelName);
        g.Game.Advance(0.5f);
        g.Host.Press(EditKey.Escape);
        g.Game.Advance(1);
        Assert.False(versus.ActiveSelf);

        // Nothing closable is left: Escape on the home screen changes nothing.
        g.Host.Press(EditKey.Escape);
        // Had the extra Escape opened or blocked something, this press would not bring up the
        // sheet.
        g.PressTile(g.Names[0]);
        Assert.True(g.DetailsSheet.ActiveInHierarchy);
    }

    /// <summary>
    /// Zero means that no option is clicked. Teams and rounds must both be chosen for the sheet to
    /// stop asking.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(3, 0, true)]
    [InlineData(0, 5, true)]
    [InlineData(3, 5, false)]
    public void A_Versus_set_up_closed_without_a_whole_choice_asks_for_teams_and_rounds(int teams, int rounds, bool asks)
    {
        using var g = CatalogGame.Start();
        g.Host.Click(ShellScreens.VersusModeName);
        g.Game.Advance(0.5f);
        if (teams > 0)
        {
            g.Host.Click("Teams" + teams + "Option");
        }

        if (rounds > 0)
        {
            g.Host.Click("Rounds" + rounds + "Option");
        }

        g.Host.Click(ShellScreens.VersusCloseName);
        g.Game.Advance(1);
        // Closing the set-up keeps Versus as the game type even with nothing chosen, which is why
        // the sheet has to ask afterwards.
        Assert.Equal(PrefValues.GroupVersus, g.Host.Prefs.GetString(PrefKeys.GameType));

        g.OpenAndLoad(g.Names[0]);
        var mode = (g.IsLow ? g.Details.low_playModeType_Text : g.Details.high_playModeType_Text)!;
        // The label is filled in even while hidden: with 3 teams and no rounds it holds 3 Teams ,
        // 0 Rounds.
        Assert.Equal(teams + " Teams , " + rounds + " Rounds", mode.Text);
        // The mode label and the set-up control take turns: exactly one of them is visible,
        // depending on whether the choice is whole.
        Assert.Equal(!asks, mode.Object.ActiveInHierarchy);
        Assert.Equal(asks, g.Host.Require(CatalogScreens.VersusSetupName).ActiveInHierarchy);
        if (!asks)
        {
            return;
        }

        // Play starts no game without teams or rounds; it opens the set-up, as the control does.
        var versus = g.Host.Require(ShellScreens.VersusPanelName);
        g.Host.Click("DetailsPlayButton");
        g.Game.Advance(1);
        // Holds both when the game section does not exist and when it exists but is inactive.
        Assert.False(g.Game.Host.Find("GameSection") is { ActiveInHierarchy: true });
        Assert.False(g.DetailsSheet.ActiveSelf);
        Assert.True(versus.ActiveInHierarchy);
        g.Host.Click("Teams2Option");
        g.Host.Click("Rounds7Option");
        g.Host.Click(ShellScreens.VersusContinueName);
        g.Game.Advance(1);

        // Continue brings the sheet that asked back, with the choice on it.
        Assert.True(g.DetailsSheet.ActiveInHierarchy);
        // The selected deck survives the detour through the set-up, so the sheet returns for the
        // same deck.
        Assert.Equal(g.Names[0], g.Host.Prefs.GetString(PrefKeys.CategorySelected));
        Assert.Equal("2 Teams , 7 Rounds", mode.Text);
        Assert.True(mode.Object.ActiveInHierarchy);
        Assert.False(g.Host.Require(CatalogScreens.VersusSetupName).ActiveInHierarchy);
    }

    [Fact]
    public void The_set_up_control_on_the_sheet_reopens_the_Versus_set_up()
    {
        using var g = CatalogGame.Start();
        // Opening and closing the set-up untouched puts the game in Versus mode without teams or
        // rounds, the state in which the sheet offers its set-up control.
        g.Host.Click(ShellScreens.VersusModeName);
        g.Game.Advance(0.5f);
        g.Host.Click(ShellScreens.VersusCloseName);
        g.Game.Advance(1);
        g.PressTile(g.Names[3]);

        g.Host.Click(CatalogScreens.VersusSetupName);
        var versus = g.Host.Require(ShellScreens.VersusPanelName);
        // The open parameter is set by the click itself, while the sheet needs the following
        // second to go inactive.
        Assert.True(versus.Require<AnimationController>().GetBool(HomeManager.VersusOpenParameter));
        g.Game.Advance(1);
        Assert.False(g.DetailsSheet.ActiveSelf);
        g.Host.Click("Teams4Option");
        // The number is stored as soon as the option is clicked, with no need for Continue.
        Assert.Equal(4, g.Host.Prefs.GetInt(PrefKeys.SelectedTeamsValue));
    }

    // Where the set-up was opened from, how it was left, and whether the deck's sheet is open
    // afterwards: Continue goes back to the sheet that asked for teams and rounds, with the new
    // choice on it; any other way out, or a set-up opened from home, leaves the player on the grid.
    [Theory]
    [InlineData("sheet", "continue", true)]
    [InlineData("sheet", "close", false)]
    [InlineData("sheet then home", "continue", false)]
    [InlineData("home", "continue", false)]
    public void Continue_on_a_set_up_opened_from_a_sheet_returns_to_that_sheet(string from, string leave, bool sheetAgain)
    {
        using var g = CatalogGame.Start();
        // All rows start alike, in Versus mode with nothing chosen, so that the sheet shows its
        // set-up control.
        g.Host.Click(ShellScreens.VersusModeName);
        g.Game.Advance(0.5f);
        g.Host.Click(ShellScreens.VersusCloseName);
        g.Game.Advance(1);
        var deck = g.Names[3];
        if (from != "home")
        {
            g.PressTile(deck);
            g.Host.Click(CatalogScreens.VersusSetupName);
            g.Game.Advance(1);
            Assert.False(g.DetailsSheet.ActiveSelf);
        }

        // Escape must also drop the memory of the deck that asked. If it lingered, Continue on the
        // set-up opened next from home would wrongly bring that sheet back.
        if (from == "sheet then home")
        {
            g.Host.Press(EditKey.Escape);
            g.Game.Advance(1);
        }

        if (from != "sheet")
        {
            g.Host.Click(ShellScreens.VersusModeName);
            g.Game.Advance(0.5f);
        }

        // The same whole choice is made in every row, so the outcome depends on the route in and
        // the way out alone.
        g.Host.Click("Teams4Option");
        g.Host.Click("Rounds5Option");
        g.Host.Step();
        g.Host.Click(leave == "continue" ? ShellScreens.VersusContinueName : ShellScreens.VersusCloseName);
        g.Game.Advance(1);
        Assert.False(g.Host.Require(ShellScreens.VersusPanelName).ActiveSelf);
        Assert.Equal(sheetAgain, g.DetailsSheet.ActiveInHierarchy);
        if (sheetAgain)
        {
            // Returning to a sheet is not enough; it must be for the deck the player came from.
            Assert.Equal(deck, g.Host.Prefs.GetString(PrefKeys.CategorySelected));
            Assert.Equal("4 Teams , 5 Rounds", g.Details.low_playModeType_Text!.Text);
            g.WaitForPlay();
        }
    }

    [Fact]
    public void A_deck_that_runs_out_of_words_keeps_its_last_word_and_says_so()
    {
        using var words = new StubWords();
        using var g = CatalogGame.Start(settings: words.Settings);
        var category = g.Fetcher.categories[0];
        // Two words are just enough: Correct moves on to the second, and Pass then finds none
        // left.
        words.Serve(category.id, "Lion", "Tiger");
        g.OpenAndLoad(category.name!);
        g.Host.Click("DetailsPlayButton");
        g.Game.Advance(5);
        var notice = g.Host.Require(GameScreens.AllWordsShownName);
        var word = g.Host.Require("QuickPlayWordText").Require<Label>();

        Assert.False(notice.ActiveInHierarchy);
        g.Host.Click("QuickPlayCorrectButton");
        g.Game.Advance(1.5f);
        Assert.False(notice.ActiveInHierarchy);
        // Read from the screen rather than assumed, so the test does not depend on the order in
        // which the two words are shown.
        var last = word.Text;
        g.Host.Click("QuickPlayPassButton");
        g.Game.Advance(1.5f);
        Assert.True(notice.ActiveInHierarchy);
        // The pass leaves the last word standing instead of blanking it, and the notice explains
        // why nothing changed.
        Assert.Equal(last, word.Text);
        Assert.Equal("Every word of this deck has been shown", notice.Require<Label>().Text);
    }

    [Fact]
    public void Minus_and_plus_look_disabled_at_the_round_length_limits_and_still_take_clicks()
    {
        using var g = CatalogGame.Start();
        g.OpenAndLoad(g.Names[0]);
        var minus = g.Host.Require("RoundLengthMinusButton");
        var plus = g.Host.Require("RoundLengthPlusButton");
        var session = GameManager.instance!;
        // The dimmed look is measured as the opacity of the button's fill: 1 when usable, 0.4 at a
        // limit.
        float Alpha(SceneObject o) => o.Require<Shape>().Fill.A;

        // The starting length is at neither limit, so both buttons begin at full strength.
        Assert.Equal((1f, 1f), (Alpha(minus), Alpha(plus)));
        g.Host.Click("RoundLengthMinusButton");
        Assert.Equal(15, session.totalTime);
        Assert.Equal((0.4f, 1f), (Alpha(minus), Alpha(plus)));
        g.Host.Click("RoundLengthMinusButton");
        // The second click lands on a dimmed button and must leave the length at 15, the lower
        // limit.
        Assert.Equal(15, session.totalTime);

        for (var i = 0; i < 8; i++)
        {
            g.Host.Click("RoundLengthPlusButton");
        }

        // Eight presses up from 15 end at 120, the upper limit, and the dimming has moved from
        // minus to plus.
        Assert.Equal(120, session.totalTime);
        Assert.Equal((1f, 0.4f), (Alpha(minus), Alpha(plus)));
        // The icon is a separate child with its own colour, so it has to be dimmed as well as the
        // fill.
        Assert.Equal(0.4f, plus.GetChild(0).Require<ImageView>().Color.A);
    }

    [Fact]
    public void Try_again_shows_a_spinner_until_the_check_answers()
    {
        // The version check fails at startup, which brings the player to the Try again button.
        using var g = ShellGame.Create(arrange: s => s.Status(ShellGame.VersionPath, 503));
        g.Game.LoadStartup();
        g.WaitForVersionAnswer();
        var spinner = g.Object(StartupScene.RetryIndicatorName);
        Assert.False(spinner.ActiveSelf);

        g.Game.Click(StartupScene.TryAgainButtonName);
        g.Advance(1);
        Assert.True(spinner.ActiveInHierarchy);
        Assert.Equal("Connecting…", g.Object("RetryCaption").Require<Label>().Text);
        // The number counts the answers so far: one from startup, a second from this press and a
        // third from the press below.
        g.WaitForVersionAnswer(2);
        // One step lets the game act on the answer before the spinner is read.
        g.Game.Host.Step();
        Assert.False(spinner.ActiveSelf);

        // Once more, and this time the check succeeds.
        g.Server.Text(ShellGame.VersionPath, g.Settings.CurrentVersion + "\n");
        g.Game.Click(StartupScene.TryAgainButtonName);
        g.Advance(1);
        Assert.True(spinner.ActiveInHierarchy);
        g.WaitForVersionAnswer(3);
        g.Game.Host.Step();
        Assert.False(spinner.ActiveSelf);
    }

    [Fact]
    public void Update_shows_the_store_address_on_the_prompt()
    {
        // The server reports version 2.0.0, which leads to the update prompt.
        using var g = ShellGame.Create(arrange: s => s.Text(ShellGame.VersionPath, "2.0.0\n"));
        g.Game.LoadStartup();
        g.WaitForVersionAnswer();
        var address = g.Object(StartupScene.StoreAddressName);
        Assert.False(address.ActiveSelf);

        g.Game.Click(StartupScene.UpdateButtonName);
        Assert.True(address.ActiveInHierarchy);
        // The address stands on the last line of the label, after a line break; the wording above
        // it is left unchecked.
        Assert.EndsWith("\n" + g.Settings.StorePageUrl, address.Require<Label>().Text, StringComparison.Ordinal);
        // The prompt's message gives way to the address, so the two are not shown together.
        Assert.False(g.Object(StartupScene.UpdatePanelName + "Message").ActiveSelf);
        // Continue still leaves the prompt.
        g.Game.Click(StartupScene.ContinueButtonName);
        g.Game.WaitForHome();
    }

    /// <summary>
    /// The control's name matters just for CloseControl; Escape is sent without a target. No time
    /// passes here, so callers must advance the game before expecting the panel to be inactive.
    /// </summary>
    private static void Leave(CatalogGame g, WayOut exit, string closeControl)
    {
        if (exit == WayOut.CloseControl)
        {
            g.Host.Click(closeControl);
        }
        else
        {
            g.Host.Press(EditKey.Escape);
        }
    }
}
