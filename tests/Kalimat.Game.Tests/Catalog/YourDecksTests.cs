/*
 * Checks the player's list of liked decks: how it is stored as one semicolon-separated preference,
 * read back at scene start, changed by the heart button and used to put its tiles first in the
 * grid. The tests write the preference, the browser's selectedYourDeckCategories or the heart,
 * then compare the stored text, the list and the tile order. Reload replays the scene start within
 * one run, while a second CatalogGame on the same data folder stands for a restart. Category names
 * come from the service, so test data names them by position and Fill puts the real names in.
 */
namespace Kalimat.Game.Tests.Catalog;

public sealed class YourDecksTests
{
    /// <summary>
    /// Start of the warning for an entry without a tile; the name and "Not found" follow with no
    /// spaces between them.
    /// </summary>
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
        // A null row leaves the preference unwritten, which covers a first run. The others are
        // written after the start, so only the reload below reads them.
        if (stored is not null)
        {
            g.Host.Prefs.SetString(PrefKeys.SelectedYourDeckCategories, Fill(stored, names));
        }

        Reload(g);
        var entries = g.Browser.selectedYourDeckCategories;
        // An empty first piece is dropped but later ones are kept: ";{1}" gives one entry,
        // "{1};;{0}" three and "{0};" two. The empty expectation is handled apart because
        // splitting an empty text would give one empty entry.
        Assert.Equal(expected.Length == 0 ? [] : Fill(expected, names).Split('|'), entries);

        // Listed tiles sit at their list positions; entries without a tile are warned about every frame.
        var order = g.TileOrder();
        // An entry without a tile still takes up its position. For "{1};;{0}" the tile of category
        // 0 must be at index 2, and index 1 is left unchecked.
        for (var i = 0; i < entries.Count; i++)
        {
            if (names.Contains(entries[i]))
            {
                Assert.Equal(entries[i], order[i]);
            }
        }

        var warnings = g.Host.Log.LinesAt(LogLevel.Warning).Where(l => l.StartsWith(WarningLabel, StringComparison.Ordinal)).ToList();
        // Empty entries count as unmatched too, so "{0};" also produces a warning, with nothing
        // between the label and "Not found".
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
            // Each frame adds one warning per unmatched entry, so three steps with one such entry
            // add exactly three.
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
        // Splitting an empty text would add one empty entry, so the empty case leaves the list
        // cleared.
        if (list.Length > 0)
        {
            g.Browser.selectedYourDeckCategories.AddRange(Fill(list, names).Split('|'));
        }

        // Remembers where the log stood, so that only lines written by the save are examined.
        var linesBefore = g.Host.Log.Lines.Count;
        g.Browser.saveYourDeckCategoriesList();

        var stored = Fill(expectedStored, names);
        Assert.Equal(stored, g.Host.Prefs.GetString(PrefKeys.SelectedYourDeckCategories));
        // Saving an empty list must still write the key, which the empty text alone would not
        // prove.
        Assert.True(g.Host.Prefs.HasKey(PrefKeys.SelectedYourDeckCategories));
        // The save logs the stored text at least twice; Take(2) lets further copies pass.
        Assert.Equal([stored, stored], g.Host.Log.Lines.Skip(linesBefore).Where(l => l == stored).Take(2));
        var entries = g.Browser.selectedYourDeckCategories;
        // No frame is run since the save, so the order seen here was made inside the call and not
        // by a later update.
        for (var i = 0; i < entries.Count; i++)
        {
            if (names.Contains(entries[i]))
            {
                Assert.Equal(entries[i], g.TileOrder()[i]);
            }
        }
    }

    // Any name survives a save and a load: ";" and a backslash inside a name are escaped, plain names are stored as before.
    [Theory]
    [InlineData("Rock;Roll|Plain", "Rock\\;Roll;Plain")]
    [InlineData("Back\\slash|;|\\;", "Back\\\\slash;\\;;\\\\\\;")]
    [InlineData("Plain|Other", "Plain;Other")]
    [InlineData("ends\\|x", "ends\\\\;x")]
    public void A_liked_name_with_the_separator_comes_back_as_it_was(string names, string stored)
    {
        using var g = CatalogGame.Start();
        g.Browser.selectedYourDeckCategories.Clear();
        g.Browser.selectedYourDeckCategories.AddRange(names.Split('|'));
        g.Browser.saveYourDeckCategoriesList();
        // In the last row the name ends in a backslash. It is doubled, so the semicolon after it
        // still separates: the text reads back as two names, not as one containing a semicolon.
        Assert.Equal(stored, g.Host.Prefs.GetString(PrefKeys.SelectedYourDeckCategories));

        Reload(g);

        // These names belong to no tile; the list keeps them all the same, in order and with the
        // escapes undone.
        Assert.Equal(names.Split('|'), g.Browser.selectedYourDeckCategories);
    }

    [Fact]
    public void The_search_brings_the_tile_with_exactly_that_name_to_the_front()
    {
        using var g = CatalogGame.Start();
        var field = g.Browser.inputFieldText!;
        Assert.Same(g.Container, g.Browser.yourDecks_Content);
        var before = g.TileOrder();

        // The first three characters of a name are only a partial match and must leave the order
        // alone, as must an empty field; the full name is needed to move the tile.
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

    [Theory]
    [InlineData(1, "{3}")]
    [InlineData(2, "")]
    public void Each_reload_builds_the_tiles_afresh_in_service_order_and_the_saved_list_leads(int hearts, string saved)
    {
        using var g = CatalogGame.Start();
        var names = g.Names;
        g.PressTile(names[3]);
        // The heart is a toggle: one press adds deck 3 and a second takes it out again, leaving an
        // empty stored text.
        for (var i = 0; i < hearts; i++)
        {
            g.Host.Click("DetailsLikeButton");
        }

        Reload(g);
        // The browser's own tile list stays in service order even when the grid does not; the
        // liked deck leads only in the displayed order checked last.
        Assert.Equal(names, g.Browser.categoriesOBjs.Select(t => t.name));
        var expected = Fill(saved, names);
        Assert.Equal(expected, g.Host.Prefs.GetString(PrefKeys.SelectedYourDeckCategories));
        Assert.Equal(expected.Length == 0 ? names : [names[3], .. names.Where(n => n != names[3])], g.TileOrder());
    }

    // Hearts pressed on the decks at these service positions, one press each, in order: each
    // press turns its own deck over, whatever deck was pressed before.
    [Theory]
    [InlineData("3", "{3}")]
    [InlineData("3,5,5", "{3}")]
    [InlineData("3,5", "{5};{3}")]
    [InlineData("3,3", "")]
    public void Liked_decks_are_saved_and_lead_the_grid_after_a_scene_reload_and_a_restart(string liked, string saved)
    {
        // A folder of its own keeps the stored preferences apart from other runs and lets the
        // second game below find what the first one wrote.
        var folder = Directory.CreateTempSubdirectory("kalimat-decks-").FullName;
        try
        {
            IReadOnlyList<string> names;
            string expected;
            // The first game is disposed at the end of this block, before another opens the same
            // folder.
            using (var g = CatalogGame.Start(dataFolder: folder))
            {
                names = g.Names;
                // A newly liked deck goes to the front, so "3,5" is stored as 5 then 3. With
                // "3,5,5" the last press removes deck 5 and leaves 3.
                foreach (var i in liked.Split(',').Select(int.Parse))
                {
                    g.PressTile(names[i]);
                    g.Host.Click("DetailsLikeButton");
                    g.Host.Click("DetailsBackButton");
                    g.Game.Advance(1);
                }

                expected = Fill(saved, names);
                Assert.Equal(expected, g.Host.Prefs.GetString(PrefKeys.SelectedYourDeckCategories));
                Reload(g);
                Assert.Equal(Leading(expected, names), g.TileOrder());
            }

            // A new run on the same data folder: the store is read from its file.
            using (var again = CatalogGame.Start(dataFolder: folder))
            {
                Assert.Equal(expected, again.Host.Prefs.GetString(PrefKeys.SelectedYourDeckCategories));
                Assert.Equal(Leading(expected, names), again.TileOrder());
                if (expected.Length > 0)
                {
                    // Its heart is red, and one press takes the deck out again.
                    var first = again.TileOrder()[0];
                    again.PressTile(first);
                    Assert.Equal(new Platform.Ui.Rgba(1, 0, 0), again.Heart.Color);
                    again.Host.Click("DetailsLikeButton");
                    Assert.Equal(new Platform.Ui.Rgba(0.5f, 0.5f, 0.5f), again.Heart.Color);
                    Assert.DoesNotContain(first, again.Browser.selectedYourDeckCategories);
                    Assert.DoesNotContain(first, again.Host.Prefs.GetString(PrefKeys.SelectedYourDeckCategories).Split(';'));
                }
            }
        }
        finally
        {
            // Runs after both games are disposed, and also when a check fails, so no folder is
            // left behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    // The listed names first, in list order, then the others in service order.
    private static string[] Leading(string stored, IReadOnlyList<string> names)
    {
        // Dropping empty pieces makes an empty stored text list nothing, which gives plain service
        // order. The split ignores escapes, so this holds only for names without a semicolon or
        // backslash.
        var listed = stored.Split(';', StringSplitOptions.RemoveEmptyEntries);
        return [.. listed, .. names.Where(n => !listed.Contains(n))];
    }

    /// <summary>
    /// Loads the home scene again in the running game, so preferences set beforehand are what its
    /// start reads, and runs two frames before the caller looks at the list and the tiles.
    /// </summary>
    private static void Reload(CatalogGame g)
    {
        g.Engine.LoadScene(GameSetup.HomeScene);
        g.Host.Step();
        g.Host.Step();
    }

    /// <summary>
    /// Replaces each {i} by the name at that index, so "{2};{0}" becomes the third name, a
    /// semicolon and the first. The closing brace keeps {1} from matching inside {10}; other text,
    /// such as "Nowhere", passes unchanged.
    /// </summary>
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
