/*
 * Covers category search from text matching up to the reordered grid, plus the grid's reading
 * direction. The first theory tests the normalizer alone; the others drive a started game through
 * clicks, typing and steps. A chosen suggestion only writes its name into the field, and the
 * following step moves the tile, so the order of those calls matters. Suggestions are compared by
 * English name in both languages.
 */
namespace Kalimat.Game.Tests.Catalog;

public sealed class SearchSuggestionTests
{
    /// <summary>
    /// The rows cover case, outer spaces, Arabic vowel marks, the stretching character and letter
    /// variants such as أ and ا or ة and ه. The last two rows make sure that unrelated names stay
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("Family", "family", true)]
    [InlineData("FAM", "Family Words", true)]
    [InlineData("  words ", "Family Words", true)]
    [InlineData("افلام", "أفلام", true)]
    [InlineData("اماكن", "أماكن مشهورة", true)]
    [InlineData("مشهوره", "أماكن مشهورة", true)]
    [InlineData("الات", "آلات موسيقية", true)]
    [InlineData("اسلام", "إسلام", true)]
    [InlineData("مستشفي", "مستشفى", true)]
    [InlineData("حَيَوانات", "حيوانات", true)]
    [InlineData("حيوانات", "حَيَوَانَاتٌ", true)]
    [InlineData("مــدن", "مدن عربية", true)]
    [InlineData("فواكة", "فواكه وخضار", true)]
    [InlineData("dog", "Animals", false)]
    [InlineData("مدن", "دول", false)]
    public void Names_are_compared_without_case_diacritics_or_letter_variants(string query, string name, bool matches)
    {
        // Both sides are normalized and the name must contain the query, not the reverse. The
        // ordinal comparison adds no folding of its own, so every tolerated difference has to come
        // from Normalize.
        Assert.Equal(matches, DeckSearch.Normalize(name).Contains(DeckSearch.Normalize(query), StringComparison.Ordinal));
    }

    // Queries against the bundled decks; expected English names in the order shown.
    [Theory]
    [InlineData("English", "anim", "Animals|Animal Life")]
    [InlineData("English", "ARAB", "Arab Dishes|Arab Cities|Arab Football|Arab TV|Arabic Music")]
    [InlineData("English", "house", "Around the House")]
    [InlineData("English", "an", "Animals|Animal Life|Fruits and Vegetables|Transport|Ramadan and Eid")]
    [InlineData("English", "a", "Animals|Around the House|Arab Dishes|Arab Cities|Animal Life")]
    [InlineData("English", "حيوان", "Animals|Animal Life")]
    [InlineData("English", "xyz", "")]
    [InlineData("Arabic", "افلام", "Movies")]
    [InlineData("Arabic", "مشهوره", "Famous Places")]
    [InlineData("Arabic", "الحيوان", "Animal Life")]
    [InlineData("Arabic", "عربيه", "Arab Dishes|Arab Cities|Arab Football|Arabic Music|Arab Cinema")]
    [InlineData("Arabic", "food", "Food")]
    [InlineData("Arabic", "قطار", "")]
    public void Suggestions_list_the_decks_whose_name_contains_the_text(string language, string query, string expected)
    {
        // The language is set in the prepare callback, so each row picks its interface language
        // through the start call.
        using var g = CatalogGame.Start(prepare: h => h.Prefs.SetString(PrefKeys.Language, language));
        // The field is clicked before typing so that the text goes to it.
        g.Host.Click("CategorySearchField");
        g.Host.Type(query);

        var suggestions = g.Host.Require("YourDecksRow").Require<SearchSuggestions>();
        // Dropping empty entries turns an expected "" into zero names instead of one blank name,
        // which selects the no-match branch below.
        var names = expected.Split('|', StringSplitOptions.RemoveEmptyEntries);
        // Order counts here. For "an", names beginning with the text come before those containing
        // it later, such as Transport. For "a" the expected list ends after five names, although
        // Arab Football also contains the letter.
        Assert.Equal(names, suggestions.Shown.Select(t => t.name));
        // The list stays open even without a match, because the no-match message is shown while it
        // is active.
        Assert.True(g.Host.Require(CatalogScreens.SuggestionsName).ActiveInHierarchy);
        var noMatch = g.Host.Require(CatalogScreens.NoMatchName);
        Assert.Equal(names.Length == 0, noMatch.ActiveInHierarchy);
        if (names.Length == 0)
        {
            // The message must repeat the query as typed, not its normalized form.
            Assert.Contains(query, noMatch.GetChild(0).Require<Label>().Text, StringComparison.Ordinal);
            return;
        }

        // Rows show the name in the interface language first.
        var first = g.Browser.categoriesOBjs.First(t => t.name == names[0]);
        Assert.Equal(language == PrefValues.Arabic ? first.arabic_name : first.name,
            g.Host.Require(CatalogScreens.SuggestionName + "0Name").Require<Label>().Text);

        // Choosing one writes its exact name: the search step brings the tile to the front.
        var last = names.Length - 1;
        g.Host.Click(CatalogScreens.SuggestionName + last);
        // The field receives the English name even when the row displays the Arabic one.
        Assert.Equal(names[last], g.Browser.inputFieldText!.Text);
        g.Host.Step();
        Assert.Equal(names[last], g.TileOrder()[0]);
        Assert.False(g.Host.Require(CatalogScreens.SuggestionsName).ActiveSelf);
    }

    [Fact]
    public void The_list_closes_when_the_field_is_left_and_the_exact_name_rule_stays()
    {
        using var g = CatalogGame.Start();
        // Order before any input, kept for comparison at the end.
        var before = g.TileOrder();
        g.Host.Click("CategorySearchField");
        g.Host.Type("family");
        var list = g.Host.Require(CatalogScreens.SuggestionsName);
        Assert.True(list.ActiveInHierarchy);
        g.Host.Press(EditKey.Escape);
        Assert.False(list.ActiveSelf);
        // A partial or differently cased name still moves nothing by itself.
        g.Browser.inputFieldText!.Text = "animals";
        // Steps give the search a chance to react; the order must still be unchanged, since
        // "animals" differs in case from the tile name.
        g.Host.Steps(2);
        Assert.Equal(before, g.TileOrder());
    }

    [Theory]
    [InlineData(PrefValues.English, 1080, 1920)]
    [InlineData(PrefValues.Arabic, 1080, 1920)]
    [InlineData(PrefValues.English, 1800, 2400)]
    [InlineData(PrefValues.Arabic, 1800, 2400)]
    public void The_Arabic_grid_fills_from_the_top_right_and_keeps_the_tile_order(string language, int width, int height)
    {
        using var g = CatalogGame.Start(width, height, h => h.Prefs.SetString(PrefKeys.Language, language));
        // Layout has to run before the rectangles are read below.
        g.Engine.Layout.Run(g.Engine);
        // The tile order is the same in both languages; only the placement is mirrored.
        Assert.Equal(g.Names, g.TileOrder());
        var columns = g.Container.Require<GridLayout>().Columns;
        Assert.Equal(language == PrefValues.Arabic, g.Container.Placement!.RightToLeft);

        // With three columns this takes the rectangles of the first three tiles, which should form
        // the top row.
        var firstRow = g.TileOrder().Take(columns).Select(n => g.Tile(n).Placement!.Rect).ToArray();
        Assert.All(firstRow, r => Assert.Equal(firstRow[0].Y, r.Y));
        var xs = firstRow.Select(r => r.X).ToArray();
        // Sorting the row's own x values gives the expected direction without fixed coordinates:
        // falling x for Arabic, rising x for English.
        var expected = language == PrefValues.Arabic ? xs.OrderDescending() : xs.Order();
        Assert.Equal(expected, xs);
        // The first tile takes clicks where it is drawn.
        g.PressTile(g.Names[0]);
        Assert.Equal(g.Names[0], g.Host.Prefs.GetString(PrefKeys.CategorySelected));
    }
}
