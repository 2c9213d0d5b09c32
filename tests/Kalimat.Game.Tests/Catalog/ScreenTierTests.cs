/*
 * Checks which category screen the game sets up for a given width and height, and what the grid on
 * it contains. The theory starts a game per size, then compares the stored preferences, the active
 * panel and the tiles with the expected row. The fact then checks tile content against the fetched
 * categories, using the default start size. Each test owns its game through a using declaration,
 * so no state passes between cases.
 */
namespace Kalimat.Game.Tests.Catalog;

public sealed class ScreenTierTests
{
    /// <summary>
    /// Most rows sit on a boundary, so a changed comparison shows up at once. For example, 1080 ×
    /// 1920 gives MediumRes, while one more pixel in either direction moves to highRes. Likewise
    /// 1601 × 2200 is still UltraHighRes, but 1601 × 2201 becomes TabletRes. The panel type and
    /// panel name are separate arguments because their casing differs, as in UltraLowRes and
    /// categoriesPanel_UltralowRes.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, "lowRes", "MediumRes", "categoriesPanel_MediumRes", 3)]
    [InlineData(1080, 1900, "lowRes", "LowRes", "categoriesPanel_lowRes", 2)]
    [InlineData(1081, 1920, "highRes", "HighRes", "categoriesPanel_highRes", 3)]
    [InlineData(1080, 1921, "highRes", "HighRes", "categoriesPanel_highRes", 3)]
    [InlineData(1440, 2560, "highRes", "HighRes", "categoriesPanel_highRes", 3)]
    // Landscape: the grid takes as many columns as tiles fit the width (a 1441-pixel-wide screen at 160 dpi holds nine).
    [InlineData(1441, 1000, "highRes", "UltraHighRes", "categoriesPanel_UltraHighRes", 9)]
    [InlineData(1000, 2561, "highRes", "UltraHighRes", "categoriesPanel_UltraHighRes", 4)]
    [InlineData(1601, 2200, "highRes", "UltraHighRes", "categoriesPanel_UltraHighRes", 4)]
    [InlineData(1600, 2560, "highRes", "UltraHighRes", "categoriesPanel_UltraHighRes", 4)]
    [InlineData(1601, 2201, "highRes", "TabletRes", "categoriesPanel_TabletRes", 5)]
    [InlineData(721, 1280, "lowRes", "LowRes", "categoriesPanel_lowRes", 2)]
    [InlineData(720, 1281, "lowRes", "LowRes", "categoriesPanel_lowRes", 2)]
    [InlineData(720, 1280, "lowRes", "UltraLowRes", "categoriesPanel_UltralowRes", 2)]
    [InlineData(480, 800, "lowRes", "UltraLowRes", "categoriesPanel_UltralowRes", 2)]
    public void The_screen_size_picks_one_tree_one_grid_and_builds_the_tiles_there(
        int width, int height, string uiType, string panelType, string shownPanel, int columns)
    {
        using var g = CatalogGame.Start(width, height);
        var prefs = g.Host.Prefs;
        var browser = g.Browser;

        Assert.Equal(uiType, prefs.GetString(PrefKeys.UIType));
        Assert.Equal(panelType, prefs.GetString(PrefKeys.CatPanelType));
        Assert.Contains("Widht:" + width + "Height:" + height, g.Host.Log.Lines);

        var low = uiType == PrefValues.LowResUi;
        Assert.Equal(low, browser.lowResUI!.ActiveSelf);
        Assert.Equal(!low, browser.highResUI!.ActiveSelf);

        var panels = low
            ? new[] { browser.categoriesPanel_UltralowRes!, browser.categoriesPanel_lowRes!, browser.categoriesPanel_MediumRes! }
            : new[] { browser.categoriesPanel_highRes!, browser.categoriesPanel_UltraHighRes!, browser.categoriesPanel_TabletRes! };
        // ActiveInHierarchy also needs the parents to be active, so a panel inside a hidden tree
        // would not count. Comparing with a one-element list demands exactly one visible panel.
        Assert.Equal([shownPanel], panels.Where(p => p.ActiveInHierarchy).Select(p => p.Name));

        // Every downloaded category has a tile, in service order, in the shown grid only.
        var container = g.Container;
        Assert.Same(g.Host.Require(shownPanel), container.Parent);
        Assert.Equal(g.Names, g.TileOrder());
        Assert.Equal(g.Names.Count, browser.CategoriesObjsLenght);
        Assert.Equal(columns, container.Require<Kalimat.Platform.Ui.GridLayout>().Columns);
        Assert.All(browser.categoriesOBjs, t => Assert.Equal("Main", t.Object.Tag));
        Assert.All(browser.categoriesOBjs, t => Assert.False(t.Object.GetChild(0).ActiveSelf));
        // Only the grids of the selected tree are checked; the shown one is dropped and the rest
        // must be empty.
        var others = (low ? new[] { browser.Ultralow_categoryContent, browser.low_categoryContent, browser.medium_categoryContent }
                          : new[] { browser.high_categoryContent, browser.ultraHigh_CategoryContent, browser.tablet_categoryContent })
            .Where(c => c != container);
        Assert.All(others, c => Assert.Equal(0, c!.ChildCount));
    }

    [Fact]
    public void Tiles_show_the_English_picture_and_keep_the_English_name_as_object_name()
    {
        using var g = CatalogGame.Start();
        var categories = g.Fetcher.categories;
        // Without this check an empty fetch would skip the loop and pass.
        Assert.NotEmpty(categories);
        for (var i = 0; i < categories.Count; i++)
        {
            var tile = g.Browser.categoriesOBjs[i];
            Assert.Equal(categories[i].name, tile.Object.Name);
            // Needed before the next check, since two null pictures would count as the same.
            Assert.NotNull(categories[i].imageTexture);
            Assert.Same(categories[i].imageTexture, tile.picture!.Picture);
            Assert.Equal(categories[i].id, tile.id);
            Assert.Equal(categories[i].arabic_description, tile.arab_description);
            Assert.Same(categories[i].arabicImageTexture, tile.arabicImage);
        }
    }
}
