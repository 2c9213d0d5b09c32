/*
 * Runs the category fetch on a headless host against a loopback HTTP server and checks the
 * resulting list, the log lines and the order of requests. The constructor registers a startup
 * scene that creates the fetcher and an empty home scene. A test first sets the server's answers
 * and then loads the startup scene, mostly through LoadAndSettle, because that load is what starts
 * the fetch. Results are read from the static CategoryFetcher.instance, which exists only after
 * the load. xUnit builds a new object of this class for each test case, so the server and the host
 * are not shared between cases.
 */
namespace Kalimat.Game.Tests.Catalog;

/// <summary>The category fetch against a stub service whose answers each test sets.</summary>
public sealed class CategoryFetcherTests : IDisposable
{
    private const string ListPath = "/api/category";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    // A valid 1 × 1 PNG, enough for the picture decoder.
    private static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private readonly LoopbackHttpServer _server = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// Not readonly: the scene callback reads it when the startup scene loads, so a test can still
    /// change the address between construction and load.
    /// </summary>
    private string _listUrl;

    public CategoryFetcherTests()
    {
        _host = new HeadlessHost(TimeProvider.System);
        _listUrl = _server.Url(ListPath);
        // The lambda captures the field and not its present value, so Settings gets the address
        // that is current at load time. The "closed" case depends on this.
        _host.Register(GameSetup.StartupScene, "Startup", scene => CategoryFetcher.CreateIn(scene, Settings(_listUrl)));
        _host.Register(GameSetup.HomeScene, "Empty", _ => { });
    }

    /// <summary>
    /// Use it only after the startup scene has loaded; before that there may be no fetcher behind
    /// the null-forgiving operator.
    /// </summary>
    private CategoryFetcher Fetcher => CategoryFetcher.instance!;

    /// <summary>
    /// The host goes first, so the side that sends requests is shut down while the server it talks
    /// to still exists.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void An_empty_data_array_completes_with_no_categories()
    {
        const string body = "{\"data\":[]}";
        _server.Json(ListPath, body);
        LoadAndSettle();

        // An empty list is a success: categoriesLoaded is true and the update is logged once,
        // whereas a failed list leaves categoriesLoaded false.
        Assert.Empty(Fetcher.categories);
        Assert.True(Fetcher.categoriesLoaded);
        Assert.False(Fetcher.isFetching);
        Assert.Equal(1, _host.Log.Count("Categories Data Updated"));
    }

    [Fact]
    public void Failed_pictures_are_logged_and_their_categories_kept_in_service_order()
    {
        // The ids 7, 3, 9, 4 are deliberately out of order, so sorting by id would fail the test.
        // The last entry has no English address at all and an empty Arabic one, which covers both
        // ways an address can be missing.
        _server.Json(ListPath, "{\"data\":["
            + Category(7, "Fine", "/p/7-en.png", "/p/7-ar.png") + ","
            + Category(3, "NoEnglish", "/p/3-en.png", "/p/3-ar.png") + ","
            + Category(9, "NoArabic", "/p/9-en.png", "/p/9-ar.png") + ","
            + "{\"id\":4,\"name\":\"NoAddresses\",\"arabic_image_url\":\"\"}]}");
        foreach (var p in new[] { "/p/7-en.png", "/p/7-ar.png", "/p/3-ar.png", "/p/9-en.png" })
        {
            _server.Png(p, TinyPng);
        }

        // One failure per language: category 3 loses its English picture and category 9 its Arabic
        // one, while the other picture of each still arrives.
        _server.Status("/p/3-en.png", 500);
        _server.Status("/p/9-ar.png", 404);
        LoadAndSettle();

        // A failed picture leaves just its own field null; the category, its position and its
        // other picture stay.
        var c = Fetcher.categories;
        Assert.Equal(["Fine", "NoEnglish", "NoArabic", "NoAddresses"], c.Select(x => x.name));
        Assert.Equal([7, 3, 9, 4], c.Select(x => x.id));
        Assert.NotNull(c[0].imageTexture);
        Assert.NotNull(c[0].arabicImageTexture);
        Assert.Null(c[1].imageTexture);
        Assert.NotNull(c[1].arabicImageTexture);
        Assert.NotNull(c[2].imageTexture);
        Assert.Null(c[2].arabicImageTexture);
        Assert.Null(c[3].imageTexture);
        Assert.Null(c[3].arabicImageTexture);

        // English failure: an error line with the client's error text, then a normal line with the address.
        Assert.Equal(
            ["Failed to fetch Textures:HTTP/1.1 500 Internal Server Error", "Failed to fetch Textures:Malformed URL: empty"],
            _host.Log.LinesAt(LogLevel.Error));
        // All four failures give a normal line, but the two Arabic ones give no error line, so the
        // 404 is absent from the errors above. For the entry without addresses nothing follows
        // "URL".
        Assert.Equal(
            [
                "Failed to load Image from URL" + _server.Url("/p/3-en.png"),
                "Failed to load Arabic image from URL" + _server.Url("/p/9-ar.png"),
                "Failed to load Image from URL",
                "Failed to load Arabic image from URL",
                "Categories Data Updated",
            ],
            _host.Log.LinesAt(LogLevel.Normal).Where(l => l.StartsWith("Failed", StringComparison.Ordinal) || l.StartsWith("Categories", StringComparison.Ordinal)));

        // One picture at a time, English before Arabic, and a failed one is not asked again.
        Assert.Equal(
            [ListPath, "/p/7-en.png", "/p/7-ar.png", "/p/3-en.png", "/p/3-ar.png", "/p/9-en.png", "/p/9-ar.png"],
            _server.Requests);
    }

    [Fact]
    public void Absent_members_read_as_zero_or_absent_text_and_unknown_members_are_ignored()
    {
        // The first entry has no id and no name, and its description is an explicit null, so
        // absent and null members are both read. The words and extra members are of types the
        // record has no use for.
        _server.Json(ListPath, "{\"data\":[{\"parent_id\":4,\"description\":null,\"words\":[\"x\"],\"extra\":{\"a\":1},"
            + "\"image_url\":\"" + _server.Url("/p/a.png") + "\"},{\"id\":2,\"name\":\"Second\"}]}");
        _server.Png("/p/a.png", TinyPng);
        LoadAndSettle();

        var first = Fetcher.categories[0];
        Assert.Equal(0, first.id);
        Assert.Equal(4, first.parent_id);
        Assert.Null(first.name);
        Assert.Null(first.description);
        Assert.Null(first.arabic_name);
        Assert.Null(first.created_at);
        Assert.NotNull(first.imageTexture);
        Assert.Equal("Second", Fetcher.categories[1].name);
        Assert.True(Fetcher.categoriesLoaded);
    }

    [Theory]
    [InlineData("500", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("closed", "Cannot connect to destination host")]
    [InlineData("not json", "the answer is not a JSON object")]
    [InlineData("[1,2]", "the answer is not a JSON object")]
    [InlineData("{}", "the answer has no \"data\" array")]
    [InlineData("{\"data\":{\"id\":1}}", "the answer has no \"data\" array")]
    public void A_failed_list_is_logged_with_the_reason_and_a_later_start_loads_the_list(string failure, string reason)
    {
        // The failure text is either a keyword, "500" or "closed", that picks a fault, or else the
        // literal body the server sends with the list.
        if (failure == "500")
        {
            _server.Status(ListPath, 500);
        }
        else if (failure == "closed")
        {
            // Nothing listens on this port, so the connection itself fails. The field must be
            // changed before LoadAndSettle, when the fetcher takes its address.
            _listUrl = "http://127.0.0.1:" + LoopbackHttpServer.UnusedPort() + ListPath;
        }
        else
        {
            _server.Json(ListPath, failure);
        }

        LoadAndSettle();

        // A failed fetch must end with both flags false; a true isFetching here would make the
        // start further down join a fetch that no longer runs.
        Assert.False(Fetcher.categoriesLoaded);
        Assert.False(Fetcher.isFetching);
        Assert.Empty(Fetcher.categories);
        Assert.Equal(["Failed to fetch Categories:" + reason], _host.Log.LinesAt(LogLevel.Error));
        Assert.DoesNotContain("Categories Data Updated", _host.Log.Lines);

        // What a retry after a failed first fetch sees: not loaded and nothing running.
        _server.Json(ListPath, "{\"data\":[" + Category(1, "One", "/p/1.png", "/p/1.png") + "]}");
        _server.Png("/p/1.png", TinyPng);
        // Needed for the "closed" case, whose fetcher still holds the dead address. In the other
        // cases this writes the same address again.
        Fetcher.categoryURL = _server.Url(ListPath);
        Fetcher.StartFetchingCategories();
        // The flag is already set when the start call returns, before a frame has run.
        Assert.True(Fetcher.isFetching);
        _host.RunUntilReal(() => Fetcher.categoriesLoaded, "the retried fetch completes", Timeout);
        Assert.Equal(["One"], Fetcher.categories.Select(c => c.name));
    }

    [Fact]
    public void Starting_again_while_a_fetch_runs_leaves_every_category_once()
    {
        _server.Json(ListPath, "{\"data\":[" + Category(1, "One", "/p/1-en.png", "/p/1-ar.png") + ","
            + Category(2, "Two", "/p/2-en.png", "/p/2-ar.png") + "]}");
        foreach (var p in new[] { "/p/1-en.png", "/p/1-ar.png", "/p/2-en.png", "/p/2-ar.png" })
        {
            _server.Png(p, TinyPng);
        }

        // Holding the third of the four pictures stops the fetch with category One complete and
        // Two still open, a fixed point at which to start again.
        _server.Hold("/p/2-en.png");
        _host.Load(GameSetup.StartupScene);
        // Waiting for the request itself, and not for a number of frames, makes sure the fetch is
        // really running when the extra starts come.
        _host.RunUntilReal(() => _server.Count("/p/2-en.png") == 1, "the fetch is half way", Timeout);
        Assert.True(Fetcher.isFetching);

        Fetcher.StartFetchingCategories();
        Fetcher.StartFetchingCategories();
        // A direct call during a running fetch returns a task that stays open until that fetch
        // ends, so a caller can wait on it.
        var joined = Fetcher.fetchCategories();
        Assert.False(joined.IsCompleted);

        _server.Release("/p/2-en.png");
        _host.RunUntilReal(() => joined.IsCompleted, "the running fetch completes", Timeout);
        _host.RunUntilAsyncSettled(Timeout);
        _host.Step();

        Assert.Equal(["One", "Two"], Fetcher.categories.Select(c => c.name));
        // One list request and one update line for three extra calls show that they joined the
        // running fetch. A second run would have asked for the list again.
        Assert.Equal(1, _server.Count(ListPath));
        Assert.Equal(1, _host.Log.Count("Categories Data Updated"));
        Assert.Equal(2, Fetcher.expectedCount);
    }

    [Fact]
    public void The_first_fetcher_is_kept_across_loads_and_a_later_one_is_not_registered()
    {
        _server.Json(ListPath, "{\"data\":[" + Category(1, "One", "/p/1.png", "/p/1.png") + "]}");
        _server.Png("/p/1.png", TinyPng);
        LoadAndSettle();
        var first = Fetcher;

        // The home scene registered here creates nothing, so a fetcher found after this load can
        // only be the one that survived from the startup scene.
        _host.Load(GameSetup.HomeScene);
        Assert.True(Kalimat.Platform.Scenes.Live.Is(CategoryFetcher.instance));
        Assert.Same(first, CategoryFetcher.instance);
        Assert.Equal(["One"], first.categories.Select(c => c.name));

        // Loading the startup scene again runs CreateIn a second time. The first fetcher must stay
        // registered, and its list must not gain a second "One".
        _host.Load(GameSetup.StartupScene);
        _host.RunUntilAsyncSettled(Timeout);
        _host.Step();
        Assert.Same(first, CategoryFetcher.instance);
        Assert.Equal(["One"], first.categories.Select(c => c.name));
    }

    /// <summary>
    /// Loads the startup scene, runs the host until its asynchronous work is done, then steps one
    /// more frame before a test reads the state. It fits good and bad answers alike, since
    /// isFetching must be false after both.
    /// </summary>
    private void LoadAndSettle()
    {
        _host.Load(GameSetup.StartupScene);
        _host.RunUntilAsyncSettled(Timeout);
        _host.Step();
        Assert.False(Fetcher.isFetching);
    }

    /// <summary>
    /// Builds one list entry with absolute picture addresses on the stub server. The name goes into
    /// the JSON unescaped, so it must not hold quotes or backslashes.
    /// </summary>
    private string Category(int id, string name, string englishPath, string arabicPath) =>
        "{\"id\":" + id + ",\"parent_id\":0,\"name\":\"" + name + "\",\"arabic_name\":\"ع" + id + "\",\"image_url\":\""
        + _server.Url(englishPath) + "\",\"arabic_image_url\":\"" + _server.Url(arabicPath) + "\"}";

    /// <summary>
    /// Only the list address leads to the stub server. The word and version addresses use another
    /// port, so a request to them could not appear among the server's recorded requests.
    /// </summary>
    private static GameSettings Settings(string listUrl) => new()
    {
        CategoryListUrl = listUrl,
        WordBaseUrl = "http://127.0.0.1:1/api/sub_category/",
        VersionUrl = "http://127.0.0.1:1/version.txt",
    };
}
