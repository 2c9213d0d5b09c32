/*
 * Checks how the game fetches a category's words: which answers reach subCatLists, what the Play
 * button shows meanwhile, and how failures open the no-internet panel. A test starts a
 * CatalogGame, opens a category by its tile, waits for the request to finish and then reads the
 * fetcher's list, the button, the panels and the log. Most tests script the word answers on a
 * StubWords server, and the answer for a path must be set up before the press or click that sends
 * its request. The others run against the bundled service and compare the game with a direct HTTP
 * read or with the address the game builds.
 */
namespace Kalimat.Game.Tests.Catalog;

public sealed class WordFetchTests
{
    private const string FailureLabel = "Failed to Fetch SubCategories";

    /// <summary>
    /// Two screen sizes are crossed with two kinds of failure: a server that answers 500, and a
    /// port where nothing listens, so no HTTP answer arrives at all. Both kinds must end in the
    /// same visible state.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1080, 1920, true)]
    [InlineData(1601, 2201, false)]
    [InlineData(1601, 2201, true)]
    public void A_failed_word_fetch_opens_the_no_internet_panel_of_the_shown_tree(int width, int height, bool closedPort)
    {
        using var words = new StubWords();
        var settings = closedPort ? StubWords.WithWordBase("http://127.0.0.1:" + LoopbackHttpServer.UnusedPort() + StubWords.WordPath) : words.Settings;
        using var g = CatalogGame.Start(width, height, settings: settings);
        var category = g.Fetcher.categories[1];
        // Matters only when the stub is used; with the closed port the request goes to another
        // address and never reaches this answer.
        words.Server.Status(StubWords.PathFor(category.id), 500);

        g.PressTile(category.name!);
        var fetcher = g.Words;
        g.Game.WaitFor(() => g.Host.Log.LinesAt(LogLevel.Error).Any(l => l.StartsWith(FailureLabel, StringComparison.Ordinal)), "the failure line");

        // The low and high trees each have their own panel. The failure must open the one in the
        // tree on screen, so the pair is picked from IsLow rather than from the size.
        var shown = g.IsLow ? fetcher.low_noInternetPanel! : fetcher.high_noInternetPanel!;
        var other = g.IsLow ? fetcher.high_noInternetPanel! : fetcher.low_noInternetPanel!;
        Assert.True(shown.ActiveInHierarchy);
        Assert.True(shown.Require<AnimationController>().GetBool("IsOpen"));
        // ActiveSelf is the panel's own flag, so this fails even if the panel was opened inside a
        // hidden tree, which ActiveInHierarchy would not reveal.
        Assert.False(other.ActiveSelf);
        var line = Assert.Single(g.Host.Log.LinesAt(LogLevel.Error), l => l.StartsWith(FailureLabel, StringComparison.Ordinal));
        Assert.True(line.Length > FailureLabel.Length, "the line carries the request's error text");
        Assert.DoesNotContain("SUB-Categories Data Updated", g.Host.Log.Lines);
        Assert.False(g.PlayButton.Interactable);
        Assert.Equal("Loading", g.PlayCaption);
        // No fetch has succeeded in this run, so there are no earlier words to keep; compare the
        // test where a failure follows a success.
        Assert.Empty(fetcher.subCatLists);
        Assert.True(g.DetailsSheet.ActiveSelf);
    }

    [Fact]
    public void Closing_the_no_internet_panel_hides_it_and_fetches_the_open_category_again()
    {
        using var words = new StubWords();
        using var g = CatalogGame.Start(settings: words.Settings);
        var category = g.Fetcher.categories[0];
        var path = StubWords.PathFor(category.id);
        words.Server.Status(path, 503);
        g.PressTile(category.name!);
        var panel = g.Words.low_noInternetPanel!;
        g.Game.WaitFor(() => panel.ActiveSelf, "the no-internet panel opens");

        // The good answer must be in place before the click, because closing the panel is what
        // sends the second request.
        words.Serve(category.id, "Lion", "Tiger");
        g.Host.Click("NoInternetCloseButton");
        // The animation flag drops with the click itself, while the object is only required to be
        // inactive after the 0.3 seconds that follow.
        Assert.False(panel.Require<AnimationController>().GetBool("IsOpen"));
        g.Host.Advance(0.3f);
        Assert.False(panel.ActiveSelf);

        g.WaitForPlay();
        // One request got the 503 and one came from closing the panel; a third would mean the
        // retry fired more than once.
        Assert.Equal(2, words.Server.Count(path));
        Assert.Equal(["Lion", "Tiger"], g.Words.subCatLists.Select(w => w.name));
    }

    [Fact]
    public void A_failure_after_a_success_keeps_the_earlier_words_and_the_button_disabled()
    {
        using var words = new StubWords();
        using var g = CatalogGame.Start(settings: words.Settings);
        var first = g.Fetcher.categories[0];
        var second = g.Fetcher.categories[1];
        words.Serve(first.id, "Lion", "Tiger");
        words.Server.Status(StubWords.PathFor(second.id), 500);

        g.OpenAndLoad(first.name!);
        Back(g);
        g.PressTile(second.name!);
        g.Game.WaitFor(() => g.Words.low_noInternetPanel!.ActiveSelf, "the no-internet panel opens");

        // The list still holds the first category's words although the second is open, so the
        // disabled button is what keeps them from being played under the wrong category.
        Assert.Equal(["Lion", "Tiger"], g.Words.subCatLists.Select(w => w.name));
        Assert.False(g.PlayButton.Interactable);
        Assert.Equal("Loading", g.PlayCaption);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_late_answer_for_a_category_no_longer_open_is_dropped(bool lateAnswerSucceeds)
    {
        using var words = new StubWords();
        using var g = CatalogGame.Start(settings: words.Settings);
        var stale = g.Fetcher.categories[0];
        var open = g.Fetcher.categories[1];
        var stalePath = StubWords.PathFor(stale.id);
        if (lateAnswerSucceeds)
        {
            words.Serve(stale.id, "Stale");
        }
        else
        {
            words.Server.Status(stalePath, 500);
        }

        // Holding the path keeps the first answer back until Release, which lets the second
        // category load completely while the first request is still pending.
        words.Server.Hold(stalePath);
        words.Serve(open.id, "Fresh", "Words");

        g.PressTile(stale.name!);
        // Going back before the request has reached the server would not prove that a pending
        // answer is dropped, so the test waits for it to be counted.
        g.Game.WaitFor(() => words.Server.Count(stalePath) == 1, "the first request reached the server");
        Back(g);
        g.OpenAndLoad(open.name!);

        words.Server.Release(stalePath);
        // The released answer needs time to arrive and a few frames to be handled; without this
        // wait the checks below could pass before the game had seen it.
        g.Host.RunUntilAsyncSettled(GameHost.NetworkTimeout);
        g.Host.Steps(3);

        Assert.Equal(["Fresh", "Words"], g.Words.subCatLists.Select(w => w.name));
        Assert.True(g.PlayButton.Interactable);
        Assert.Equal("Play", g.PlayCaption);
        Assert.False(g.Words.low_noInternetPanel!.ActiveSelf);
        // The single line belongs to the open category. A late success must not log a second
        // update, just as a late failure must not open the panel checked above.
        Assert.Equal(1, g.Host.Log.Count("SUB-Categories Data Updated"));
    }

    [Theory]
    [InlineData("{\"data\":[{\"id\":3,\"name\":\"b\"},{\"id\":1},{\"id\":2,\"name\":\"a\",\"arabic_name\":\"أ\",\"x\":1}]}", "3:b|1:|2:a", true)]
    [InlineData("{\"data\":[{\"id\":5,\"name\":\"same\"},{\"id\":5,\"name\":\"same\"}]}", "5:same|5:same", true)]
    // An empty list has nothing to play: Play stays off (the no-internet panel offers Try again).
    [InlineData("{\"data\":[]}", "", false)]
    public void Word_answers_are_taken_in_service_order_as_they_come(string body, string expected, bool enablesPlay)
    {
        // The expected text lists id:name pairs joined by a bar. In the first row ids 3, 1, 2 stay
        // in that order and the item without a name becomes "1:"; in the second, duplicates are
        // both kept.
        using var words = new StubWords();
        using var g = CatalogGame.Start(settings: words.Settings);
        var category = g.Fetcher.categories[0];
        words.Server.Json(StubWords.PathFor(category.id), body);

        g.PressTile(category.name!);
        // Waiting for Play would never end for the empty list, so the test waits for the network
        // work to settle and then runs one frame.
        g.Host.RunUntilAsyncSettled(GameHost.NetworkTimeout);
        g.Host.Step();

        var got = string.Join("|", g.Words.subCatLists.Select(w => w.id + ":" + w.name));
        Assert.Equal(expected, got);
        // The first row does send an arabic_name, yet the record's field of that name stays null;
        // the translation is kept in other_name instead.
        Assert.All(g.Words.subCatLists, w => Assert.Null(w.arabic_name));
        Assert.Equal(enablesPlay, g.PlayButton.Interactable);
        Assert.Equal(enablesPlay ? "Play" : "Loading", g.PlayCaption);
        Assert.Equal(enablesPlay ? 1 : 0, g.Host.Log.Count("SUB-Categories Data Updated"));
        Assert.Equal(!enablesPlay, g.Words.low_noInternetPanel!.ActiveSelf);
    }

    [Fact]
    public async Task The_real_service_words_reach_the_word_list_in_order()
    {
        using var g = CatalogGame.Start();
        var category = g.Fetcher.categories[3];
        // Reads the same address with a plain client, so the expected names do not pass through
        // the game's own parsing.
        using var http = new HttpClient();
        var json = await http.GetStringAsync(new Uri(SharedService.Instance.WordBaseUrl + category.id));
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var expected = doc.RootElement.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToArray();
        // Guards the comparison below, which two empty lists would also satisfy.
        Assert.NotEmpty(expected);

        g.OpenAndLoad(category.name!);
        Assert.Equal(expected, g.Words.subCatLists.Select(w => w.name));
    }

    [Theory]
    [InlineData("{\"id\":1,\"name\":\"Lion\",\"arabic_name\":\"أسد\"}", "Lion", "أسد", PrefValues.Arabic)]
    [InlineData("{\"id\":1,\"name\":\"منسف\",\"english_name\":\"Mansaf\"}", "منسف", "Mansaf", PrefValues.English)]
    [InlineData("{\"id\":1,\"name\":\"Plain\"}", "Plain", null, null)]
    [InlineData("{\"id\":1,\"name\":\"Both\",\"english_name\":\"B\",\"arabic_name\":\"ب\"}", "Both", "ب", PrefValues.Arabic)]
    [InlineData("{\"id\":1,\"name\":\"Nulls\",\"arabic_name\":null,\"english_name\":\"N\"}", "Nulls", "N", PrefValues.English)]
    [InlineData("{\"id\":1,\"arabic_name\":\"أسد\"}", null, "أسد", PrefValues.Arabic)]
    public void The_other_form_is_kept_beside_the_word_and_play_uses_the_name(string word, string? name, string? other, string? language)
    {
        // A non-null arabic_name wins over english_name, so the "Both" row gives the Arabic form;
        // a null one counts as absent, so "Nulls" falls back to English. With neither, the other
        // form and its language are both null.
        using var words = new StubWords();
        using var g = CatalogGame.Start(settings: words.Settings);
        var category = g.Fetcher.categories[0];
        words.Server.Json(StubWords.PathFor(category.id), "{\"data\":[" + word + "]}");

        g.OpenAndLoad(category.name!);

        var record = Assert.Single(g.Words.subCatLists);
        Assert.Equal((name, other, language), (record.name, record.other_name, record.other_language));
        Assert.Null(record.arabic_name);
        var session = GameManager.instance!;
        // Cleared first so that the list compared below comes from this one call.
        session.ClearCategoryWords();
        session.getCategoryWords();
        // A record without a name still yields an entry, as an empty word, and its translation is
        // not used in its place.
        Assert.Equal([name ?? ""], session.WordList);
    }

    [Theory]
    [InlineData("Animals", "arabic_name", PrefValues.Arabic)]
    [InlineData("Arab Dishes", "english_name", PrefValues.English)]
    public async Task Bundled_words_arrive_with_their_translation_and_play_with_their_name(string categoryName, string member, string language)
    {
        using var g = CatalogGame.Start();
        var category = g.Fetcher.categories.Single(c => c.name == categoryName);
        using var http = new HttpClient();
        using var doc = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(new Uri(SharedService.Instance.WordBaseUrl + category.id)));
        // GetProperty throws when a member is absent, so this also requires each served word to
        // carry its translation.
        var served = doc.RootElement.GetProperty("data").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty(member).GetString())).ToArray();

        g.OpenAndLoad(category.name!);

        Assert.Equal(served, g.Words.subCatLists.Select(w => (w.name, w.other_name)));
        Assert.All(g.Words.subCatLists, w => Assert.Equal(language, w.other_language));
        var session = GameManager.instance!;
        session.ClearCategoryWords();
        session.getCategoryWords();
        Assert.Equal(served.Select(w => w.Item1), session.WordList);
    }

    [Fact]
    public void Without_a_stored_category_the_request_goes_to_category_zero()
    {
        using var g = CatalogGame.Start();
        // Called directly with no tile pressed, so no category has been chosen; the id falls back
        // to 0 and the address becomes the word base followed by "0".
        g.Words.makeSubCategoryURL();
        Assert.Equal(0, g.Words.categoryID);
        Assert.Equal(SharedService.Instance.WordBaseUrl + "0", g.Words.newURL);
        Assert.Contains(g.Words.newURL, g.Host.Log.Lines);
    }

    /// <summary>
    /// Leaves the details sheet and lets 0.6 seconds pass before the caller presses another tile.
    /// </summary>
    private static void Back(CatalogGame g)
    {
        g.Host.Click("DetailsBackButton");
        g.Host.Advance(0.6f);
    }
}
