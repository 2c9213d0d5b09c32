/*
 * Checks the details panel that a tile press opens: its text and picture, the play button, the
 * play mode line, the heart and the closing. Each test starts the whole game at the home scene
 * through CatalogGame, presses tiles and buttons by object name, and compares the panel with the
 * stored preferences, the fetched categories and the tile order. Time passes only when a test
 * steps, advances or waits on the host, so states in between, such as "Loading" or a closing
 * panel, can be checked. Tests that open several panels call BackAndSettle between them, because
 * the tiles are locked while a panel closes.
 */
using System.Globalization;

namespace Kalimat.Game.Tests.Catalog;

public sealed class DetailsPanelTests
{
    /// <summary>
    /// The heart's two colours, compared exactly: red for a deck in the saved list, grey for one
    /// outside it.
    /// </summary>
    private static readonly Rgba Red = new(1, 0, 0);
    private static readonly Rgba Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// The asserts choose low_ or high_ fields by g.IsLow, so the same test fits whichever
    /// interface tree start-up stored for the given width.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1081, 1920)]
    public void A_tile_press_stores_the_category_fills_the_panel_and_enables_play_once_the_words_are_in(int width, int height)
    {
        using var words = new StubWords();
        using var g = CatalogGame.Start(width, height, settings: words.Settings);
        var category = g.Fetcher.categories[2];
        var id = category.id;
        words.Serve(id, "First", "Second", "Third");
        // Without the hold the words could arrive within the first frames, and the waiting state
        // of the play button could not be checked reliably.
        words.Server.Hold(StubWords.PathFor(id));

        g.PressTile(category.name!);

        var prefs = g.Host.Prefs;
        Assert.Equal(category.name, prefs.GetString(PrefKeys.CategorySelected));
        Assert.Equal(id, prefs.GetInt(PrefKeys.CategoryID));
        Assert.Contains("Category Selected" + category.name + "with ID=" + id, g.Host.Log.Lines);
        Assert.Contains(words.Settings.WordBaseUrl + id, g.Host.Log.Lines);

        // The panel the tile opened is the home screen's panel of the shown tree.
        var home = HomeManager.instance!;
        // Two routes to the panel are compared, the home screen's own field and the details
        // object's field. They must be one object, or the tile would have opened a panel of the
        // other tree.
        var panel = g.IsLow ? home.categoriesDetails_Panel! : home.high_res_categoriesDetails_Panel!;
        Assert.Same(panel, g.DetailsSheet);
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(panel.Require<AnimationController>().GetBool("isOpen"));
        var image = g.IsLow ? g.Details.low_imageTexture! : g.Details.high_imageTexture!;
        var description = g.IsLow ? g.Details.low_description_Text! : g.Details.high_description_Text!;
        Assert.Same(category.imageTexture, image.Picture);
        Assert.Equal(category.description, description.Text);
        Assert.Equal("Quick Play", (g.IsLow ? g.Details.low_playModeType_Text! : g.Details.high_playModeType_Text!).Text);
        Assert.Same(g.Tile(category.name!), g.Details.selectedObj);

        // Until the words are in, the play button waits.
        Assert.False(g.PlayButton.Interactable);
        Assert.Equal("Loading", g.PlayCaption);
        // Frames alone must not enable the button; only the arrival of the words does.
        g.Host.Steps(5);
        Assert.Equal("Loading", g.PlayCaption);

        words.Server.Release(StubWords.PathFor(id));
        g.WaitForPlay();
        Assert.Equal(["First", "Second", "Third"], g.Words.subCatLists.Select(w => w.name));
        Assert.Contains("SUB-Categories Data Updated", g.Host.Log.Lines);
    }

    [Theory]
    [InlineData(PrefValues.Arabic)]
    [InlineData(PrefValues.English)]
    public void Tiles_and_the_panel_show_the_name_picture_and_description_of_the_interface_language(string language)
    {
        using var g = CatalogGame.Start(prepare: h => h.Prefs.SetString(PrefKeys.Language, language));
        var arabic = language == PrefValues.Arabic;
        foreach (var tile in g.Browser.categoriesOBjs)
        {
            Assert.Equal(arabic ? tile.arabic_name : tile.name, tile.nameLabel!.Text);
            Assert.Same(arabic ? tile.arabicImage : tile.imageTexture, tile.picture!.Picture);
            // The object keeps the English name: the browser, the panel and the saved decks find it by it.
            Assert.Equal(tile.name, tile.Object.Name);
        }

        var category = g.Fetcher.categories[0];
        // These two checks guard the ones below: with no Arabic picture, or with equal
        // descriptions, a panel in the wrong language could still pass.
        Assert.NotNull(category.arabicImageTexture);
        Assert.NotEqual(category.description, category.arabic_description);
        g.OpenAndLoad(category.name!);
        Assert.Equal(category.name, g.Host.Prefs.GetString(PrefKeys.CategorySelected));
        Assert.Same(g.Tile(category.name!), g.Details.selectedObj);
        // The low_ fields are read directly, which relies on the default 1080 x 1920 start showing
        // the low tree.
        Assert.Same(arabic ? category.arabicImageTexture : category.imageTexture, g.Details.low_imageTexture!.Picture);
        Assert.Equal(arabic ? category.arabic_description : category.description, g.Details.low_description_Text!.Text);
    }

    [Fact]
    public void Tiles_show_English_names_in_the_English_interface()
    {
        using var g = CatalogGame.Start(prepare: h => h.Prefs.SetString(PrefKeys.Language, PrefValues.English));
        Assert.All(g.Browser.categoriesOBjs, t => Assert.Equal(t.name, t.nameLabel!.Text));
    }

    /// <summary>
    /// An empty mode and "groupversus" match no mode, so the line keeps its text; the comparison is
    /// case-sensitive. In the Arabic row for 2 teams the dual noun carries the count, so no digit 2
    /// appears, while 4 teams are written with the digit.
    /// </summary>
    [Theory]
    [InlineData("SingleQuickPlay", 0, 0, "Quick Play", PrefValues.English)]
    [InlineData("GroupVersus", 3, 5, "3 Teams , 5 Rounds", PrefValues.English)]
    [InlineData("GroupVersus", 4, 7, "4 Teams , 7 Rounds", PrefValues.English)]
    [InlineData("GroupVersus", 0, 0, "0 Teams , 0 Rounds", PrefValues.English)]
    [InlineData("", 2, 3, "earlier text", PrefValues.English)]
    [InlineData("groupversus", 2, 3, "earlier text", PrefValues.English)]
    // In Arabic each count agrees with its noun.
    [InlineData("SingleQuickPlay", 0, 0, "لعب سريع", PrefValues.Arabic)]
    [InlineData("GroupVersus", 2, 3, "فريقان، 3 جولات", PrefValues.Arabic)]
    [InlineData("GroupVersus", 4, 7, "4 فرق، 7 جولات", PrefValues.Arabic)]
    [InlineData("", 2, 3, "earlier text", PrefValues.Arabic)]
    public void The_play_mode_line_follows_the_stored_mode(string gameType, int teams, int rounds, string expected, string language)
    {
        using var g = CatalogGame.Start(prepare: h => h.Prefs.SetString(PrefKeys.Language, language));
        var name = g.Names[1];
        g.OpenAndLoad(name);
        // A marker that no mode produces. If it is still there after the next press, the panel
        // left the line alone.
        g.Details.low_playModeType_Text!.Text = "earlier text";
        BackAndSettle(g);

        // The mode is stored while the panel is closed, because the line is filled in when a tile
        // is pressed.
        g.Host.Prefs.SetString(PrefKeys.GameType, gameType);
        g.Host.Prefs.SetInt(PrefKeys.SelectedTeamsValue, teams);
        g.Host.Prefs.SetInt(PrefKeys.SelectedRoundValue, rounds);
        g.PressTile(name);
        Assert.Equal(expected, g.Details.low_playModeType_Text.Text);
    }

    // Hearts pressed on the decks at these service positions, in order, each on a freshly opened
    // sheet; then the first six tiles' sheets are opened once more. A heart is red exactly for the decks in
    // the saved list, the first tile included, and each press turns its own deck over.
    [Theory]
    [InlineData("", "")]
    [InlineData("4", "4")]
    [InlineData("4,4", "")]
    [InlineData("5,2", "2,5")]
    [InlineData("5,2,5", "2")]
    [InlineData("0,3,0", "3")]
    public void The_heart_is_red_exactly_for_the_liked_decks_and_one_press_turns_it(string pressed, string liked)
    {
        // For "5,2,5" the first two presses like decks 5 and 2, and the third finds deck 5 already
        // liked and removes it, which leaves "2". An empty text presses nothing and checks that
        // all the opened hearts are grey.
        using var g = CatalogGame.Start();
        var names = g.Names;
        foreach (var i in pressed.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
        {
            g.PressTile(names[i]);
            // Read before the press, so the expected colour comes from the saved list and not from
            // the heart itself.
            var wasLiked = g.Browser.selectedYourDeckCategories.Contains(names[i]);
            Assert.Equal(wasLiked ? Red : Grey, g.Heart.Color);
            g.Host.Click("DetailsLikeButton");
            Assert.Equal(wasLiked ? Grey : Red, g.Heart.Color);
            Assert.Equal(!wasLiked, g.Browser.selectedYourDeckCategories.Contains(names[i]));
            BackAndSettle(g);
        }

        var expected = liked.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(i => names[int.Parse(i, CultureInfo.InvariantCulture)]).ToArray();
        // Both sides are sorted because this checks only which decks are saved; the grid check
        // that follows covers their order.
        Assert.Equal(expected.Order(), g.Browser.selectedYourDeckCategories.Order());
        // The liked decks lead the grid, newest first; the others keep the service order.
        Assert.Equal([.. g.Browser.selectedYourDeckCategories, .. names.Where(n => !expected.Contains(n))], g.TileOrder());
        foreach (var name in g.TileOrder().Take(6))
        {
            g.PressTile(name);
            Assert.Equal(expected.Contains(name) ? Red : Grey, g.Heart.Color);
            BackAndSettle(g);
        }
    }

    [Fact]
    public void Pressing_the_heart_twice_puts_the_tile_back_with_a_grey_heart()
    {
        using var g = CatalogGame.Start();
        var before = g.TileOrder();
        // Taken from the middle of the grid, so that both the move to the front and the return to
        // place 4 are visible.
        var name = before[4];
        g.PressTile(name);

        g.Host.Click("DetailsLikeButton");
        Assert.Equal(name, g.TileOrder()[0]);
        Assert.Equal(Red, g.Heart.Color);
        Assert.True(g.Details.isFirstSibling);
        // The panel remembers the place the tile had before the like, and the second press needs
        // it to restore the old order.
        Assert.Equal(4, g.Details.oldSiblingIndex);

        g.Host.Click("DetailsLikeButton");
        Assert.Equal(before, g.TileOrder());
        Assert.Equal(Grey, g.Heart.Color);
        Assert.False(g.Details.isFirstSibling);
    }

    [Fact]
    public void Back_closes_the_panel_after_half_a_second_and_locks_the_tiles_meanwhile()
    {
        using var g = CatalogGame.Start();
        var name = g.Names[0];
        g.OpenAndLoad(name);
        var sheet = g.DetailsSheet;

        g.Host.Click("DetailsBackButton");
        // The animation flag drops at once, but the object stays active until the closing time has
        // passed.
        Assert.False(sheet.Require<AnimationController>().GetBool("isOpen"));
        Assert.All(g.Browser.categoriesOBjs, t => Assert.False(t.button!.Interactable));
        // The host throws when asked to click a button that is not interactable, so the exception
        // is the proof that the tile is locked.
        Assert.Throws<HeadlessHostException>(() => g.PressTile(g.Names[1]));

        g.Host.Advance(0.4f);
        Assert.True(sheet.ActiveSelf);
        Assert.Throws<HeadlessHostException>(() => g.PressTile(g.Names[1]));

        // 0.4 s and 0.12 s make 0.52 s, just past the half second, so the panel is seen on both
        // sides of the limit.
        g.Host.Advance(0.12f);
        Assert.False(sheet.ActiveSelf);
        Assert.All(g.Browser.categoriesOBjs, t => Assert.True(t.button!.Interactable));
        g.PressTile(g.Names[1]);
        Assert.True(sheet.ActiveSelf);
    }

    /// <summary>
    /// Leaves the panel closed and the tiles unlocked for the next press. The 0.6 s is longer than
    /// the half second of closing, and the settling lets a word fetch begun by the last press
    /// finish before another tile is opened.
    /// </summary>
    private static void BackAndSettle(CatalogGame g)
    {
        g.Host.Click("DetailsBackButton");
        g.Host.Advance(0.6f);
        g.Host.RunUntilAsyncSettled(TimeSpan.FromSeconds(30));
    }
}
