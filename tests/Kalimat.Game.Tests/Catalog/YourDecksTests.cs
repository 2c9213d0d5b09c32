using Kalimat.Game.App;
using Kalimat.Platform.Services;

namespace Kalimat.Game.Tests.Catalog;

public sealed class YourDecksTests
{
    private const string WarningLabel = "GameObject with name";

    // Stored texts use {0}, {1} … for the names of the categories at those service positions.
    [Theory]
    [InlineData(null, "", "")]
    [InlineData("", "", "")]
    [InlineData("{2};{0}", "{2}|{0}", "")]
    [InlineData(";{1}", "{1}", "")]
    [InlineData("{3}", "{3}", "")]
    [InlineData("{1};;{0}", "{1}||{0}", "")]
    [InlineData("{0};", "{0}|", "")]
    [InlineData("Nowhere;{4}", "Nowhere|{4}", "Nowhere")]
    public void The_stored_list_is_loaded_at_scene_start_and_its_tiles_lead_the_grid(string? stored, string expected, string missing)
    {
        using var g = CatalogGame.Start();
        var names = g.Names;
        if (stored is not null)
        {
            g.Host.Prefs.SetString(PrefKeys.SelectedYourDeckCategories, Fill(stored, names));
        }

        Reload(g);
        var entries = g.Browser.selectedYourDeckCategories;
        Assert.Equal(expected.Length == 0 ? [] : Fill(expected, names).Split('|'), entries);

        // Listed tiles sit at their list positions; entries without a tile are warned about every frame.
        var order = g.TileOrder();
        for (var i = 0; i < entries.Count; i++)
        {
            if (names.Contains(entries[i]))
            {
                Assert.Equal(entries[i], order[i]);
            }
        }

        var warnings = g.Host.Log.LinesAt(LogLevel.Warning).Where(l => l.StartsWith(WarningLabel, StringComparison.Ordinal)).ToList();
        var unmatched = entries.Where(e => !names.Contains(e)).ToList();
        if (unmatched.Count == 0)
        {
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Contains(WarningLabel + unmatched[0] + "Not found", warnings);
            var before = warnings.Count;
            g.Host.Steps(3);
            var after = g.Host.Log.LinesAt(LogLevel.Warning).Count(l => l.StartsWith(WarningLabel, StringComparison.Ordinal));
            Assert.Equal(before + 3 * unmatched.Count, after);
        }

        if (missing.Length > 0)
        {
            Assert.Contains(WarningLabel + missing + "Not found", warnings);
        }
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("{3}|{1}", "{3};{1}")]
    [InlineData("{0}||{2}", "{0};;{2}")]
    public void Saving_joins_the_list_stores_it_and_arranges_at_once(string list, string expectedStored)
    {
        using var g = CatalogGame.Start();
        var names = g.Names;
        g.Browser.selectedYourDeckCategories.Clear();
        if (list.Length > 0)
        {
            g.Browser.selectedYourDeckCategories.AddRange(Fill(list, names).Split('|'));
        }

        var linesBefore = g.Host.Log.Lines.Count;
        g.Browser.saveYourDeckCategoriesList();

        var stored = Fill(expectedStored, names);
        Assert.Equal(stored, g.Host.Prefs.GetString(PrefKeys.SelectedYourDeckCategories));
        Assert.True(g.Host.Prefs.HasKey(PrefKeys.SelectedYourDeckCategories));
        Assert.Equal([stored, stored], g.Host.Log.Lines.Skip(linesBefore).Where(l => l == stored).Take(2));
        var entries = g.Browser.selectedYourDeckCategories;
        for (var i = 0; i < entries.Count; i++)
        {
            if (names.Contains(entries[i]))
            {
                Assert.Equal(entries[i], g.TileOrder()[i]);
            }
        }
    }

    [Fact]
    public void The_search_brings_the_tile_with_exactly_that_name_to_the_front()
    {
        using var g = CatalogGame.Start();
        var field = g.Browser.inputFieldText!;
        Assert.Same(g.Container, g.Browser.yourDecks_Content);
        var before = g.TileOrder();

        field.Text = before[4][..3];
        g.Host.Step();
        Assert.Equal(before, g.TileOrder());

        field.Text = "";
        g.Host.Step();
        Assert.Equal(before, g.TileOrder());

        field.Text = before[4];
        g.Host.Step();
        Assert.Equal(before[4], g.TileOrder()[0]);
    }

    [Fact]
    public void Each_reload_builds_the_tiles_afresh_in_service_order()
    {
        using var g = CatalogGame.Start();
        var names = g.Names;
        g.Host.Prefs.SetString(PrefKeys.SelectedYourDeckCategories, "");
        g.PressTile(names[3]);
        g.Host.Click("DetailsLikeButton");
        Assert.Equal(names[3], g.TileOrder()[0]);

        Reload(g);
        Assert.Equal(names, g.TileOrder());
        Assert.Empty(g.Browser.selectedYourDeckCategories);
    }

    private static void Reload(CatalogGame g)
    {
        g.Engine.LoadScene(GameSetup.HomeScene);
        g.Host.Step();
        g.Host.Step();
    }

    private static string Fill(string template, IReadOnlyList<string> names)
    {
        var s = template;
        for (var i = 0; i < names.Count; i++)
        {
            s = s.Replace("{" + i + "}", names[i], StringComparison.Ordinal);
        }

        return s;
    }
}
