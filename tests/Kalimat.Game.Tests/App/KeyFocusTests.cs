/*
 * Drives the real game headless on the medium profile and checks keyboard focus through the
 * engine's focus state: which control holds it, which panel confines it and whether the direction
 * keys move it. One theory tours the screens and compares each with two tables keyed by screen
 * name; the other tests start at home or at the language chooser and follow a key path. Every test
 * creates and disposes its own game. Input is queued on the engine, so the Move and Activate
 * helpers also run the host forward before a test reads the focus again.
 */
using Kalimat.Game.Tests.Ads;
using Kalimat.Platform.Layout;

namespace Kalimat.Game.Tests.App;

/// <summary>
/// Keys on the game's real screens, headless: where focus starts on every screen a player
/// reaches, which control each key moves it to in English and in Arabic (read right to left),
/// into and out of the grid's scroll view, and how panels keep and give back focus.
/// </summary>
public sealed class KeyFocusTests
{
    private static ScreenProfile Medium => ScreenProfile.Parse("medium")!;

    // The control focus is on when the screen opens; a screen whose keys tilt has none that keys move.
    private static readonly Dictionary<string, string> StartsOn = new()
    {
        ["home"] = "Animals",
        ["Versus set-up"] = "Teams2Option",
        ["details sheet"] = "DetailsPlayButton",
        ["details sheet in Versus"] = "DetailsPlayButton",
        ["Quick Play word"] = "QuickPlayCorrectButton",
        ["Quick Play result"] = "QuickPlayPlayAgainButton",
        ["tutorial, intro"] = "TutorialIntroNextButton",
        ["tutorial, correct"] = "TutorialCorrectNextButton",
        ["tutorial, pass"] = "TutorialPlayButton",
        ["leave question"] = LeaveQuestionScreens.StayName,
        ["turn summary"] = "ResetRoundCloseButton",
        ["turn summary without words"] = "ResetRoundCloseButton",
        ["Versus game over"] = "VersusRematchButton",
        ["no-internet panel"] = "NoInternetCloseButton",
        ["update prompt"] = StartupScene.ContinueButtonName,
        ["no-connection panel"] = StartupScene.TryAgainButtonName,
        ["camera consent card"] = CameraScreens.AgreeName,
        ["interstitial closable"] = AdsScreens.CloseButtonName,
    };

    /// <summary>
    /// Screens on which the focus must report the direction keys as taken; a visited screen not
    /// named here must report the opposite. The names have to match the tour's spelling exactly, or
    /// a tilting screen is reported as wrong.
    /// </summary>
    private static readonly HashSet<string> TiltScreens =
    [
        "Versus countdown", "Versus word with its tilt cues", "Versus correct panel", "already counted panel", "Versus pass panel",
        "countdown with the camera control", "word with the camera preview", "answer feedback with the camera preview", "recording",
        "word after a recording", "preview without a camera",
    ];

    /// <summary>
    /// Walks the tours in one language and gathers the mismatches, so that a single run reports
    /// every wrong screen instead of stopping at the first.
    /// </summary>
    [Theory]
    [InlineData(PrefValues.English)]
    [InlineData(PrefValues.Arabic)]
    public void Every_screen_starts_focus_on_its_primary_control(string language)
    {
        var seen = new List<string>();
        var wrong = new List<string>();

        // The tours call this back while the named screen is showing, so it reads the focus as it
        // is at that moment.
        void Check(GameHost game, string screen)
        {
            seen.Add(screen);
            var focus = game.Engine.Focus;
            var focused = focus.Focused?.Name;
            // A screen missing from the table skips only this comparison and still gets the two
            // below. No focus at all counts as wrong for a listed screen, since null differs from
            // any wanted name.
            if (StartsOn.TryGetValue(screen, out var wanted) && focused != wanted)
            {
                wrong.Add($"{screen}: focus on {focused ?? "nothing"}, wanted {wanted}");
            }

            // The inequality catches both directions: a listed screen whose keys move focus, and
            // an unlisted one, such as "home", whose keys tilt.
            if (TiltScreens.Contains(screen) != focus.DirectionsTaken)
            {
                wrong.Add($"{screen}: the direction keys {(focus.DirectionsTaken ? "tilt" : "move focus")}");
            }

            // Whatever has focus can hold it: nothing hidden, disabled or covered.
            if (focus.Focused is { } f && !focus.CanHold(f))
            {
                wrong.Add($"{screen}: focus on {f.Name}, which cannot hold it");
            }
        }

        // Each tour gets a new game, so the screens and preferences one tour leaves behind do not
        // decide where focus starts in the next.
        using (var game = ScreenFit.Create(Medium, language))
        {
            ScreenTour.Home(game, language, screen => Check(game, screen));
        }

        using (var game = ScreenFit.Create(Medium, language))
        {
            ScreenTour.Versus(game, 2, 3, screen => Check(game, screen));
        }

        using (var game = ScreenFit.Create(Medium, language))
        {
            ScreenTour.Camera(game, screen => Check(game, screen));
        }

        using (var game = ScreenFit.Create(Medium, language, ads: AdsScene.Services(Network.House, inventory: new HouseAdInventory())))
        {
            ScreenTour.Ads(game, screen => Check(game, screen));
        }

        // These two tours take a factory because they choose the game settings themselves; they
        // hand the game they made to Check along with the screen name.
        ScreenTour.WordFetchFailure(settings => ScreenFit.Create(Medium, language, settings), Check);
        ScreenTour.StartUpPanels(settings => ScreenFit.Create(Medium, language, settings), Check);

        // What is left after Except is a table entry no tour reached. Without this, renaming a
        // screen in a tour would silently drop its focus check.
        Assert.Empty(StartsOn.Keys.Except(seen));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [InlineData(PrefValues.English, LanguageChooserScreens.EnglishName)]
    [InlineData(PrefValues.Arabic, LanguageChooserScreens.ArabicName)]
    public void The_first_start_chooser_starts_on_the_systems_language_and_Enter_leads_home(string language, string preselected)
    {
        using var game = ScreenFit.Create(Medium, language);
        // The saved choice is cleared before the start, so the chooser opens and its preselected
        // control depends on the device language set below.
        game.Host.Prefs.SetString(PrefKeys.Language, "");
        game.Host.Prefs.SetInt(PrefKeys.LanguageAsked, 0);
        game.Host.Device.SystemLanguage = language == PrefValues.Arabic ? "ar" : "en";
        game.StartToHome();
        game.Advance(0.5f);
        var focus = game.Engine.Focus;
        Assert.Equal(preselected, focus.Focused?.Name);
        Assert.Same(game.Require(LanguageChooserScreens.PanelName), focus.Panel);
        // The home screen's deck already exists under the chooser, but it must not be able to take
        // focus while the panel is open.
        Assert.False(focus.CanHold(game.Require("Animals")));

        // No move comes first: activating the preselected control alone has to save the language
        // and lead to the first deck.
        Activate(game);
        game.Advance(1.5f);
        Assert.Equal(language, game.Host.Prefs.GetString(PrefKeys.Language));
        Assert.Equal("Animals", game.Engine.Focus.Focused?.Name);
    }

    [Theory]
    // The grid reads from the start edge in both languages: Right goes on to the next deck,
    // in Arabic to the one on its left; a row's end stays put.
    [InlineData(PrefValues.English, "Right", "Movies")]
    [InlineData(PrefValues.Arabic, "Right", "Movies")]
    [InlineData(PrefValues.English, "Right,Right,Right", "Sports")]
    [InlineData(PrefValues.Arabic, "Right,Right,Left", "Movies")]
    [InlineData(PrefValues.English, "Left", "Animals")]
    [InlineData(PrefValues.Arabic, "Left", "Animals")]
    [InlineData(PrefValues.English, "Down", "Jobs")]
    [InlineData(PrefValues.Arabic, "Down,Right", "Food")]
    // Tab goes on in reading order, Shift+Tab back; up out of the grid to the search field.
    [InlineData(PrefValues.English, "Next,Next", "Sports")]
    [InlineData(PrefValues.Arabic, "Next,Next,Previous", "Movies")]
    [InlineData(PrefValues.English, "Up", "CategorySearchField")]
    [InlineData(PrefValues.Arabic, "Up", "CategorySearchField")]
    public void Keys_move_through_the_home_screen_by_the_reading_direction(string language, string moves, string focused)
    {
        using var game = ScreenFit.Create(Medium, language);
        game.StartToHome();
        game.Advance(0.5f);
        // The expected results count from this deck. In the Arabic row "Right,Right,Left", focus
        // goes from Animals to Movies, to Sports and back to Movies.
        Assert.Equal("Animals", game.Engine.Focus.Focused?.Name);

        Move(game, moves);
        Assert.Equal(focused, game.Engine.Focus.Focused?.Name);
    }

    [Theory]
    [InlineData(PrefValues.English)]
    [InlineData(PrefValues.Arabic)]
    public void Down_scrolls_the_grid_to_the_decks_below_and_up_leaves_it_for_the_search_field_and_back(string language)
    {
        using var game = ScreenFit.Create(Medium, language);
        game.StartToHome();
        game.Advance(0.5f);
        var focus = game.Engine.Focus;
        var first = focus.Focused!;
        var view = ScrollViewOf(first);
        // The visible area of the scroll view, read before any move; the focused tile is compared
        // with it once the grid has scrolled.
        var port = view.Object.Placement!.Seen;
        var below = 0;
        // The count rises only when a press follows, because a positive offset ends the condition
        // early: if the second Down scrolls, it stays at 2. After ten presses without scrolling
        // the loop gives up and the assertion below fails.
        while (view.Offset <= 0 && below++ < 10)
        {
            Move(game, "Down");
        }

        // The grid scrolled to bring the focused deck wholly into view.
        Assert.True(view.Offset > 0, "the grid never scrolled");
        var tile = focus.Focused!.Placement!;
        Assert.True(port.Encloses(tile.Visual, 1), $"{focus.Focused.Name} at {tile.Visual} is not wholly inside {port}");

        // As many moves up as went down must return to the very same deck with the grid scrolled
        // fully back, so that the next Up leaves the grid.
        for (var i = 0; i < below; i++)
        {
            Move(game, "Up");
        }

        Assert.Same(first, focus.Focused);
        Assert.Equal(0, view.Offset);
        Move(game, "Up");
        Assert.Equal("CategorySearchField", focus.Focused?.Name);
        // Reached by keys, the field takes typing; Down ends it and goes on below.
        var field = focus.Focused!;
        Assert.NotNull(focus.Field);
        Move(game, "Down");
        Assert.Null(focus.Field);
        Assert.True(focus.Focused!.Placement!.Visual.Y >= field.Placement!.Visual.Bottom, focus.Focused.Name + " is not below the search field");
    }

    [Fact]
    public void The_details_sheet_keeps_focus_inside_until_it_closes_and_gives_it_back_to_its_deck()
    {
        using var game = ScreenFit.Create(Medium, PrefValues.English);
        game.StartToHome();
        game.Advance(0.5f);
        // The sheet is opened from the second deck, so focus returning to Movies at the end proves
        // it went back to the opener and not merely to the home screen's starting deck.
        Move(game, "Right");
        game.Engine.QueueActivate();
        var focus = game.Engine.Focus;
        // Play takes focus once the words have come and it can be pressed.
        game.WaitFor(() => focus.Focused?.Name == "DetailsPlayButton", "focus on Play");
        // Focus is read again after a further half second, to show that it stays on Play once it
        // has arrived.
        game.Advance(0.5f);
        Assert.Equal("DetailsPlayButton", focus.Focused?.Name);
        var sheet = focus.Panel!;

        // Round and round the sheet by Tab: never a control outside it, never the grid under it.
        var visited = new HashSet<string>();
        // Staying inside would also hold if Tab never moved, so the visited names are kept and two
        // other controls of the sheet must be among them.
        for (var i = 0; i < 12; i++)
        {
            Move(game, "Next");
            Assert.True(IsInside(focus.Focused!, sheet), focus.Focused!.Name + " is outside the sheet");
            visited.Add(focus.Focused.Name);
        }

        Assert.Contains("DetailsBackButton", visited);
        Assert.Contains("RoundLengthMinusButton", visited);
        Assert.False(focus.CanHold(game.Require("Sports")));

        game.Host.Press(EditKey.Escape);
        game.Advance(1);
        Assert.Null(focus.Panel);
        Assert.Equal("Movies", focus.Focused?.Name);
    }

    [Fact]
    public void Continue_on_the_Versus_set_up_takes_no_focus_until_teams_and_rounds_are_chosen()
    {
        using var game = ScreenFit.Create(Medium, PrefValues.English);
        game.StartToHome();
        game.Click(ShellScreens.VersusModeName);
        game.Advance(0.5f);
        var focus = game.Engine.Focus;
        Assert.Equal("Teams2Option", focus.Focused?.Name);
        // Once round the set-up by Tab: the disabled Continue is passed over.
        var round = new List<string>();
        // The body runs first because focus already stands on the control that ends the loop. The
        // limit of 20 stops a Tab order that never comes back, and the next assertion then fails
        // on the last name.
        do
        {
            Move(game, "Next");
            round.Add(focus.Focused!.Name);
        }
        while (focus.Focused.Name != "Teams2Option" && round.Count < 20);

        Assert.Equal("Teams2Option", round[^1]);
        Assert.Contains(TeamPlayScreens.VersusCloseName, round);
        Assert.DoesNotContain(TeamPlayScreens.VersusContinueName, round);

        // Three teams, five rounds, then Continue, all by keys.
        Move(game, "Right");
        Activate(game);
        Move(game, "Down");
        Assert.Equal("Rounds5Option", focus.Focused?.Name);
        Activate(game);
        // With both choices made, Continue must now be able to hold focus, which the round above
        // showed it did not get before.
        Assert.True(focus.CanHold(game.Require(TeamPlayScreens.VersusContinueName)));
        // Stops as soon as Continue has focus, so the number of rows between is not fixed; more
        // than six moves down fails the assertion below.
        for (var i = 0; i < 6 && focus.Focused?.Name != TeamPlayScreens.VersusContinueName; i++)
        {
            Move(game, "Down");
        }

        Assert.Equal(TeamPlayScreens.VersusContinueName, focus.Focused?.Name);
        Activate(game);
        game.Advance(1);
        // One Right from Teams2Option led to three teams, and this shows the choice made by keys
        // was stored.
        Assert.Equal(3, game.Host.Prefs.GetInt(PrefKeys.SelectedTeamsValue));
        // Continue leads on to the decks.
        Assert.Equal("Animals", focus.Focused?.Name);
    }

    /// <summary>
    /// Takes comma-separated FocusMove names, spelled exactly, since Enum.Parse is case-sensitive
    /// here and throws on an unknown one. The host steps after each move, so the next starts from
    /// the control the last one reached.
    /// </summary>
    private static void Move(GameHost game, string moves)
    {
        foreach (var move in moves.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            game.Engine.QueueFocus(Enum.Parse<FocusMove>(move));
            game.Host.Steps(2);
        }
    }

    private static void Activate(GameHost game)
    {
        game.Engine.QueueActivate();
        game.Advance(0.3f);
    }

    /// <summary>
    /// Climbs from the parent, so the nearest enclosing scroll view is returned and one on the
    /// object itself is not considered. It throws when there is none, so callers need no null
    /// check.
    /// </summary>
    private static ScrollView ScrollViewOf(SceneObject o)
    {
        for (var a = o.Parent; a is not null; a = a.Parent)
        {
            if (a.GetComponent<ScrollView>() is { } view)
            {
                return view;
            }
        }

        throw new InvalidOperationException(o.Name + " is in no scroll view");
    }

    /// <summary>
    /// Starts at the object itself, so a panel counts as inside itself; the comparison is by
    /// identity, not by name.
    /// </summary>
    private static bool IsInside(SceneObject o, SceneObject panel)
    {
        for (var a = o; a is not null; a = a.Parent)
        {
            if (ReferenceEquals(a, panel))
            {
                return true;
            }
        }

        return false;
    }
}
