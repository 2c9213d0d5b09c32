/*
 * Puts one bad answer at a time in front of the real scenes and checks what the player sees, what
 * the log says and how the game goes on. Cases pairs each target with an answer and the start of
 * the expected error; the main test hands the pair to FakeService, which replaces one route of a
 * sound service. Routes must be set before the game asks for them, and a retry works because the
 * test restores the route with Good before pressing the button. Further tests cover empty lists,
 * late pictures, a service that is still loading, and the embedded service with an oversized
 * picture file.
 */
using Kalimat.CategoryService;

namespace Kalimat.Game.Tests.Catalog;

/// <summary>
/// A category service that answers one request badly, in front of the real scenes: whatever
/// it sends, nothing throws, the player sees what happened and has a way on, and the log
/// says why.
/// </summary>
public sealed class HostileServiceTests
{
    /// <summary>
    /// Which request goes wrong. It also selects the branch of the main test, since a bad list
    /// stops at the splash, bad words at the details panel, and a bad picture stops nothing.
    /// </summary>
    public enum Target
    {
        List,
        Words,
        Picture,
    }

    /// <summary>
    /// The kind of bad answer. FakeService.Answer turns each value into a server reply, and Cases
    /// holds the error it must cause, so a new value needs an entry in both.
    /// </summary>
    public enum Answer
    {
        Status500,
        NotJson,
        ArrayRoot,
        NoData,
        OverLimit,
        Drip,
        RedirectLoop,
        OversizedPicture,
        NotAPicture,
        InvalidUtf8,
        LoneSurrogate,
        EmptyData,
        WrongTypes,
    }

    /// <summary>
    /// 65,536 bytes, given to the game as its body limit. The number also stands in the expected
    /// "larger than 65536 bytes" texts, so the two must change together.
    /// </summary>
    private const long BodyLimit = 64 * 1024;
    /// <summary>
    /// Its length is also used to cut error lines down to their label, so it must match the logged
    /// text exactly.
    /// </summary>
    private const string TextureLabel = "Failed to fetch Textures:";
    private const string WordLabel = "Failed to Fetch SubCategories";

    // Entries that cannot be records: not objects, an id given as text, a name given as a number.
    private const string WrongTypedEntries = "{\"data\":[7,\"str\",null,{\"id\":\"1\",\"name\":\"Mars\"},{\"id\":2,\"name\":5}]}";

    /// <summary>
    /// Supplies one row per target and bad answer. The error is the part that follows the label,
    /// and it is compared as a prefix, so a text may stop early, as the one ending in "pixels"
    /// does.
    /// </summary>
    public static TheoryData<Target, Answer, string> Cases()
    {
        var cases = new TheoryData<Target, Answer, string>();
        // The list and the words are both JSON objects with a "data" array, so they share these
        // failures and their texts.
        foreach (var target in new[] { Target.List, Target.Words })
        {
            cases.Add(target, Answer.Status500, "HTTP/1.1 500 Internal Server Error");
            cases.Add(target, Answer.NotJson, "the answer is not a JSON object");
            cases.Add(target, Answer.ArrayRoot, "the answer is not a JSON object");
            cases.Add(target, Answer.NoData, "the answer has no \"data\" array");
            cases.Add(target, Answer.OverLimit, "Response body is larger than 65536 bytes");
            cases.Add(target, Answer.Drip, "Request timeout");
            cases.Add(target, Answer.RedirectLoop, "Too many redirects or a redirect loop");
            cases.Add(target, Answer.InvalidUtf8, "Data processing error, the answer is not valid UTF-8 text");
            cases.Add(target, Answer.LoneSurrogate, "the answer is not a JSON object: a string holds invalid UTF-8 or a lone surrogate");
        }

        // A word list that cannot be played fails as the other bad answers do, instead of a blank card.
        cases.Add(Target.Words, Answer.EmptyData, "the answer has no word to play");
        // The list has no rows for EmptyData and WrongTypes, because a list without usable entries
        // is not a failure there: the game reaches home with a message, which a test of its own
        // checks.
        cases.Add(Target.Words, Answer.WrongTypes, "the answer has no word to play");

        cases.Add(Target.Picture, Answer.Status500, "HTTP/1.1 500 Internal Server Error");
        cases.Add(Target.Picture, Answer.OverLimit, "Response body is larger than 65536 bytes");
        cases.Add(Target.Picture, Answer.Drip, "Request timeout");
        cases.Add(Target.Picture, Answer.RedirectLoop, "Too many redirects or a redirect loop");
        cases.Add(Target.Picture, Answer.OversizedPicture, "Data processing error, cannot decode picture: the picture is too large (40000 x 40000 pixels");
        cases.Add(Target.Picture, Answer.NotAPicture, "Data processing error, cannot decode picture: not a PNG or JPEG");
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_answer_shows_the_player_a_way_on_and_logs_why(Target target, Answer answer, string error)
    {
        using var service = new FakeService();
        // The default arm is the English picture of Planets, the first picture the game asks for.
        var path = target switch
        {
            Target.List => FakeService.ListPath,
            Target.Words => FakeService.WordPath(FakeService.PlanetsId),
            _ => FakeService.PicturePath(FakeService.PlanetsId),
        };
        // Replaces the good answer that the FakeService constructor has set for this path; the
        // other routes stay sound.
        service.Answer(path, answer);
        using var game = GameHost.Create(settings: service.Settings, maxBodyBytes: BodyLimit);
        var log = game.Host.Log;

        switch (target)
        {
            case Target.List:
            {
                // The list answers after the version, so only the list decides what the splash shows.
                service.Server.Hold(path);
                // The list is on hold from here until the version is accepted, so the panel that
                // opens later cannot come from the version check.
                game.LoadStartup();
                game.WaitFor(() => VersionControl.instance!.versionUpToDate, "the version is accepted");
                service.Server.Release(path);
                // Comes after the release, so that a dripping list is already under way when the
                // clock moves past the time-out.
                TimeOutIfDripping(game, service, path, answer);
                var panel = game.Require(StartupScene.NoInternetPanelName);
                // Waits for the panel and the error line together, because the test does not rely
                // on which of them comes first.
                game.WaitFor(() => panel.ActiveSelf && log.LinesAt(LogLevel.Error).Count > 0, "the no-connection panel opens");
                Assert.True(panel.Require<AnimationController>().GetBool(VersionControl.OpenParameter));
                // One bad request must leave a single error line; a second would mean it was
                // reported twice or tried again unasked.
                var line = Assert.Single(log.LinesAt(LogLevel.Error));
                Assert.StartsWith(CategoryFetcher.ListFailedLabel + error, line, StringComparison.Ordinal);
                Assert.Equal(GameSetup.StartupScene, game.Engine.ActiveSceneIndex);
                AssertNoFault(log);

                // Try again fetches the list again and the game goes on.
                service.Good(path);
                // The route was made good just before this, so the new request gets a sound list.
                // The game still stands in the startup scene and can move on to home.
                game.Click(StartupScene.TryAgainButtonName);
                game.WaitForHome();
                Assert.Equal(["Planets", "Rivers"], CategoryFetcher.instance!.categories.Select(c => c.name));
                break;
            }

            case Target.Words:
            {
                game.StartToHome();
                // Opening the tile is what asks for the words; start-up itself succeeds, since the
                // other routes are good.
                game.Click("Planets");
                TimeOutIfDripping(game, service, path, answer);
                var words = SubCategoryFetcher.instance!;
                game.WaitFor(() => words.low_noInternetPanel!.ActiveSelf, "the no-internet panel opens");
                Assert.True(words.low_noInternetPanel!.Require<AnimationController>().GetBool(SubCategoryFetcher.NoInternetOpenParameter));
                var line = Assert.Single(log.LinesAt(LogLevel.Error));
                Assert.StartsWith(WordLabel + error, line, StringComparison.Ordinal);
                var play = CategoriesDetial.instance!.low_PlayGameButton!;
                // With no words to play, the button must stay locked and keep the loading caption,
                // so the panel's retry is the way on.
                Assert.False(play.Interactable);
                Assert.Equal(SubCategoryFetcher.LoadingCaption, play.Object.GetChild(0).Require<Label>().Text);
                Assert.DoesNotContain("SUB-Categories Data Updated", log.Lines);
                AssertNoFault(log);

                // The panel's Try again fetches the words again.
                service.Good(path);
                game.Click("NoInternetCloseButton");
                // The button becomes usable through the retry alone, without the tile being
                // pressed again.
                game.WaitFor(() => play.Interactable, "the play button is enabled");
                Assert.Equal(["Mars", "Venus"], words.subCatLists.Select(w => w.name));
                break;
            }

            default:
            {
                // A missing picture does not hold the game at the splash, so this branch goes
                // through to home before it checks anything.
                game.LoadStartup();
                TimeOutIfDripping(game, service, path, answer);
                game.WaitForHome();
                var categories = CategoryFetcher.instance!.categories;
                // A picture that drips until the client gives up can outlast the splash's wait; the ones after it then come later.
                game.WaitFor(() => categories[1].arabicImageTexture is not null, "the last picture has arrived");
                // Just the one bad picture is missing. The three others, two of them from the
                // second category, show that the fetch went on after the failure.
                Assert.Null(categories[0].imageTexture);
                Assert.NotNull(categories[0].arabicImageTexture);
                Assert.NotNull(categories[1].imageTexture);
                // Cutting each line to the label's length and comparing with a one-item list
                // checks two things: there is exactly one error, and it is about a picture.
                Assert.Equal([TextureLabel], log.LinesAt(LogLevel.Error).Select(l => l[..TextureLabel.Length]));
                Assert.StartsWith(TextureLabel + error, log.LinesAt(LogLevel.Error)[0], StringComparison.Ordinal);
                Assert.Contains("Failed to load Image from URL" + service.Server.Url(path), log.LinesAt(LogLevel.Normal));
                Assert.Contains(log.LinesAt(LogLevel.Warning),
                    l => l.StartsWith("Category 'Planets' (id 7) shows no picture: " + error, StringComparison.Ordinal));
                AssertNoFault(log);

                // The tile shows its placeholder and still opens its deck.
                var tile = game.Require("Planets").Require<CategoryTile>();
                // No picture and the cream colour together are the placeholder; a tile whose
                // picture has arrived turns white, as the late-picture test shows.
                Assert.Null(tile.picture!.Picture);
                Assert.Equal(Theme.Cream, tile.picture.Color);
                game.Click("Planets");
                game.WaitFor(() => CategoriesDetial.instance!.low_PlayGameButton!.Interactable, "the play button is enabled");
                break;
            }
        }
    }

    /// <summary>
    /// Two ways to have no categories: an empty array, and five entries that are each skipped as
    /// unusable. Both must end in the same message.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[]}")]
    [InlineData(WrongTypedEntries)]
    public void A_list_without_categories_reaches_home_with_a_message_and_try_again(string list)
    {
        using var service = new FakeService();
        service.Server.Json(FakeService.ListPath, list);
        using var game = GameHost.Create(settings: service.Settings);
        // Reaching home is part of the check, since an empty list counts as loaded and does not
        // open the no-connection panel.
        game.StartToHome();

        Assert.Empty(CategoryManager.instance!.categoriesOBjs);
        var message = game.Require("EmptyCatalogMessage");
        Assert.True(message.ActiveInHierarchy);
        Assert.Equal("No decks are available right now. Please try again later.", message.Require<Label>().Text);
        Assert.Contains("The category list has no categories; the home screen shows none", game.Host.Log.LinesAt(LogLevel.Warning));
        AssertNoFault(game.Host.Log);

        // Try again fetches the list once more and builds the home screen with its tiles.
        service.Good(FakeService.ListPath);
        game.Click("EmptyCatalogTryAgainButton");
        // The second press comes straight after the first and must not start another fetch; the
        // request count below would show it.
        game.Click("EmptyCatalogTryAgainButton");
        // The scene index alone is not enough, because the game is already in the home scene
        // before the retry. The two tiles tell the rebuilt screen from the empty one.
        game.WaitFor(() => game.Engine.ActiveSceneIndex == GameSetup.HomeScene && Live.Is(CategoryManager.instance)
            && CategoryManager.instance!.categoriesOBjs.Length == 2, "the home screen is built again with the tiles");
        game.WaitFor(() => game.Host.Find("Planets") is { ActiveInHierarchy: true }, "the tiles are shown");
        Assert.False(game.Require("EmptyCatalogMessage").ActiveSelf);
        // Subtracts the request made at start-up: two in all, minus one, leaves a single request
        // for the two presses.
        Assert.Equal(1, service.Server.Count(FakeService.ListPath) - 1);
        AssertNoFault(game.Host.Log);
    }

    [Fact]
    public void Wrong_typed_entries_of_the_list_are_skipped_and_logged()
    {
        using var service = new FakeService();
        var good = service.Server.Url(FakeService.PicturePath(FakeService.PlanetsId));
        // Four entries, of which only the third can be a record. The others are a bare number, an
        // id given as text and a name given as an array.
        service.Server.Json(FakeService.ListPath, "{\"data\":[7,{\"id\":\"8\",\"name\":\"Rivers\"},{\"id\":7,\"name\":\"Planets\",\"image_url\":\"" + good + "\"},{\"id\":9,\"name\":[1]}]}");
        using var game = GameHost.Create(settings: service.Settings);
        game.StartToHome();

        Assert.Equal(["Planets"], CategoryFetcher.instance!.categories.Select(c => c.name));
        var warnings = game.Host.Log.LinesAt(LogLevel.Warning);
        // The number in each warning is the entry's position in the array, counted from 0 with
        // skipped entries included. Planets, at position 2, is kept, so the warnings name 0, 1 and
        // 3.
        Assert.Contains("Category 0 skipped: not an object but 7", warnings);
        Assert.Contains("Category 1 skipped: its \"id\" is not a number: \"8\"", warnings);
        Assert.Contains("Category 3 skipped: its \"name\" is not a text: [1]", warnings);
        AssertNoFault(game.Host.Log);
    }

    [Theory]
    [InlineData(PrefValues.English)]
    [InlineData(PrefValues.Arabic)]
    public void Pictures_that_do_not_come_hold_the_splash_at_most_the_wait_and_reach_their_tiles_later(string language)
    {
        using var service = new FakeService();
        // The first picture drips until the client gives up, the second is held: one at a time they would take 30 s.
        service.Server.Drip(FakeService.PicturePath(FakeService.PlanetsId));
        // The Arabic picture of Planets, which is asked for right after its English one. While it
        // is held, the pictures of Rivers are not reached.
        const string held = "/p/7.ar.png";
        service.Server.Hold(held);
        using var game = GameHost.Create(settings: service.Settings);
        // The language is set after the host exists but before start-up loads, so the first scenes
        // already see it.
        game.Host.Prefs.SetString(PrefKeys.Language, language);
        game.LoadStartup();
        // Game time, not real time: the limits below are measured on the engine's clock, which the
        // waits move forward.
        var start = game.Engine.Time;

        game.WaitForHome();

        // The splash's own seconds and the transition come on top of the wait for pictures.
        Assert.InRange(game.Engine.Time - start, CategoryFetcher.PictureWaitSeconds, CategoryFetcher.PictureWaitSeconds + SplashManager.SplashSeconds + 2);
        // Shows that the splash went on because the wait ran out, and not because the pictures had
        // come.
        Assert.Contains(game.Host.Log.Lines, l => l.StartsWith("Pictures still loading after 15 s", StringComparison.Ordinal));
        Assert.Equal(["Planets", "Rivers"], CategoryFetcher.instance!.categories.Select(c => c.name));
        var rivers = game.Require("Rivers").Require<CategoryTile>();
        // Rivers is behind the held picture in the queue, so its tile must start with the
        // placeholder.
        Assert.Null(rivers.picture!.Picture);
        Assert.Equal(Theme.Cream, rivers.picture.Color);

        service.Server.Release(held);
        // The tile already on the screen must be updated; nothing is reloaded between the release
        // and this wait.
        game.WaitFor(() => rivers.picture.Picture is not null, "the late picture reaches its tile");
        Assert.Equal(Rgba.White, rivers.picture.Color);
        // The wait before this may be satisfied by the English picture, which comes first. The
        // comparison below needs the Arabic one to have arrived as well.
        game.WaitFor(() => rivers.arabicImage is not null, "the last picture reaches its tile");
        // The tile shows the picture of the interface's language, the Arabic one once it has come.
        Assert.Same(language == PrefValues.Arabic ? rivers.arabicImage : rivers.imageTexture, rivers.picture.Picture);
        AssertNoFault(game.Host.Log);
    }

    [Fact]
    public void A_service_still_reading_its_decks_is_waited_for_and_its_count_shown()
    {
        using var service = new FakeService();
        var loading = new ServiceLoading();
        // Reported before the game starts, so the splash finds a loading already under way.
        loading.Report(5, 2000);
        var settings = service.Settings;
        // The values are copied into a new object so that ServiceLoading can be added;
        // FakeService.Settings does not set it.
        using var game = GameHost.Create(settings: new GameSettings
        {
            CategoryListUrl = settings.CategoryListUrl,
            WordBaseUrl = settings.WordBaseUrl,
            VersionUrl = settings.VersionUrl,
            TransitionTime = settings.TransitionTime,
            ServiceLoading = loading,
        });
        game.LoadStartup();

        // Longer than any request's time-out: nothing is asked for yet, so nothing times out, and the splash counts decks.
        game.Advance((float)HttpWebClient.DefaultTimeout.TotalSeconds * 3);
        var counter = game.Require(StartupScene.ProgressName).Require<Label>();
        Assert.Equal("5 / 2000", counter.Text);
        // A later report must replace the shown count while the splash waits, one short of the end
        // so that loading is not yet over.
        loading.Report(1999, 2000);
        game.Advance(0.1f);
        Assert.Equal("1999 / 2000", counter.Text);
        // Neither count can be negative, so a sum of zero means that neither the version nor the
        // list was asked for.
        Assert.Equal(0, service.Server.Count("/version.txt") + service.Server.Count(FakeService.ListPath));
        Assert.False(game.Require(StartupScene.NoInternetPanelName).ActiveSelf);

        // This releases the start-up: the version and the list are requested only after it, and
        // the normal way to home follows.
        loading.Finish();
        game.WaitForHome();
        Assert.Equal(["Planets", "Rivers"], CategoryFetcher.instance!.categories.Select(c => c.name));
        AssertNoFault(game.Host.Log);
    }

    /// <summary>
    /// The counterpart to the empty list: the message object exists in the home scene here too, but
    /// must stay inactive when there are tiles.
    /// </summary>
    [Fact]
    public void A_list_with_categories_shows_no_empty_message()
    {
        using var service = new FakeService();
        using var game = GameHost.Create(settings: service.Settings);
        game.StartToHome();
        Assert.False(game.Require("EmptyCatalogMessage").ActiveSelf);
    }

    /// <summary>
    /// Uses the embedded service and a folder of player decks instead of FakeService, so the
    /// picture is judged by the service before the game could load it.
    /// </summary>
    [Fact]
    public async Task A_crafted_picture_beside_a_players_deck_does_not_stop_the_game()
    {
        var decks = Directory.CreateTempSubdirectory("kalimat-decks-");
        try
        {
            File.WriteAllText(Path.Combine(decks.FullName, "huge.txt"), "Huge Deck\nOne\nTwo\nThree\n");
            // The picture claims 40,000 pixels a side, far above the 4,096 the service accepts,
            // while the file stays below 1 KB. File size alone would therefore not give it away.
            var png = TestPictures.Png(40000, 40000);
            Assert.True(png.Length < 1024, "a crafted file is small: " + png.Length + " bytes");
            File.WriteAllBytes(Path.Combine(decks.FullName, "huge.png"), png);
            // A concurrent queue, because the service may write log lines from threads other than
            // the test's.
            var serviceLog = new System.Collections.Concurrent.ConcurrentQueue<string>();
            await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { DecksDirectory = decks.FullName, Log = serviceLog.Enqueue });
            var settings = new GameSettings
            {
                CategoryListUrl = service.CategoryListUrl,
                WordBaseUrl = service.WordBaseUrl,
                VersionUrl = service.VersionUrl,
            };

            using var game = GameHost.Create(settings: settings);
            game.StartToHome();

            // The service measures the picture on its header and skips the deck, saying why; the rest plays on.
            Assert.Contains(serviceLog, l => l.StartsWith("Deck skipped:", StringComparison.Ordinal)
                && l.Contains("huge.txt", StringComparison.Ordinal) && l.Contains("more than 4096 pixels a side", StringComparison.Ordinal));
            // The whole deck is left out, not just its picture, so its name must not reach the
            // game's list.
            Assert.DoesNotContain(CategoryFetcher.instance!.categories, c => c.name == "Huge Deck");
            // A missing picture is allowed here; one that was loaded must have a size for which
            // SizeProblem reports nothing.
            foreach (var picture in CategoryFetcher.instance.categories.SelectMany(c => new[] { c.imageTexture, c.arabicImageTexture }))
            {
                Assert.True(picture is null || Picture.SizeProblem(picture.Width, picture.Height) is null);
            }

            AssertNoFault(game.Host.Log);
            // A deck from the bundled set still opens and loads its words, so one skipped deck
            // does not harm the others.
            game.Click("Animals");
            game.WaitFor(() => CategoriesDetial.instance!.low_PlayGameButton!.Interactable, "a bundled deck's words load");
        }
        finally
        {
            // Runs after the game and the service are disposed, since both are declared inside the
            // try block, so neither is still using the folder.
            decks.Delete(recursive: true);
        }
    }

    // A request that drips forever ends when the client's time-out passes on the game clock.
    private static void TimeOutIfDripping(GameHost game, FakeService service, string path, Answer answer)
    {
        // The other answers end by themselves, so the clock is not moved for them and the callers
        // need no condition of their own.
        if (answer != Answer.Drip)
        {
            return;
        }

        // The request must be under way first. If the clock moved earlier, the seconds would pass
        // before the client began to count its time-out.
        game.WaitFor(() => service.Server.Count(path) == 1, "the dripping request has reached the server");
        game.Advance((float)HttpWebClient.DefaultTimeout.TotalSeconds + 1);
    }

    /// <summary>
    /// Tells handled failures from faults by their wording: a refused list logs "Failed to fetch
    /// Categories:", which passes, while "Category fetch failed" or any line with "Exception" does
    /// not.
    /// </summary>
    private static void AssertNoFault(CaptureLogSink log)
    {
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Category fetch failed", StringComparison.Ordinal) || l.StartsWith("Word fetch failed", StringComparison.Ordinal));
    }

    /// <summary>A small category service on loopback: two categories with pictures and words, any answer replaceable.</summary>
    private sealed class FakeService : IDisposable
    {
        public const string ListPath = "/api/category";
        public const int PlanetsId = 7;
        public const int RiversId = 8;

        /// <summary>
        /// Starts with every route sound, so that a test changes just the one it is about. The
        /// version text equals the game's own version, which lets start-up pass the version check.
        /// </summary>
        public FakeService()
        {
            Server.Text("/version.txt", GameVersion.Current + "\n");
            foreach (var path in new[] { ListPath, WordPath(PlanetsId), WordPath(RiversId) })
            {
                Good(path);
            }

            foreach (var id in new[] { PlanetsId, RiversId })
            {
                Good(PicturePath(id));
                Server.Png("/p/" + id + ".ar.png", TestPictures.Png(8, 8));
            }
        }

        /// <summary>
        /// The property initialiser runs before the constructor body, so the routes can be set
        /// there.
        /// </summary>
        public LoopbackHttpServer Server { get; } = new();

        /// <summary>
        /// Built anew on each read from the server's address. The short transition time keeps the
        /// change of scene brief.
        /// </summary>
        public GameSettings Settings => new()
        {
            CategoryListUrl = Server.Url(ListPath),
            WordBaseUrl = Server.Url("/api/sub_category/"),
            VersionUrl = Server.Url("/version.txt"),
            TransitionTime = 0.5f,
        };

        /// <summary>
        /// Must match WordBaseUrl in Settings followed by the id, which is the address the game
        /// asks for.
        /// </summary>
        public static string WordPath(int id) => "/api/sub_category/" + id;

        /// <summary>
        /// The English picture; the Arabic one has the same id with ".ar.png", as in "/p/7.ar.png".
        /// </summary>
        public static string PicturePath(int id) => "/p/" + id + ".png";

        /// <summary>The path answers as a sound service would.</summary>
        public void Good(string path)
        {
            // The kind of answer follows from the path: the list, a word list, or else an 8 x 8
            // PNG. A mistyped path would therefore get a picture and no error.
            if (path == ListPath)
            {
                Server.Json(path, "{\"data\":[" + Category(PlanetsId, "Planets") + "," + Category(RiversId, "Rivers") + "]}");
            }
            else if (path.StartsWith("/api/sub_category/", StringComparison.Ordinal))
            {
                Server.Json(path, "{\"data\":[{\"id\":1,\"name\":\"Mars\"},{\"id\":2,\"name\":\"Venus\"}]}");
            }
            else
            {
                Server.Png(path, TestPictures.Png(8, 8));
            }
        }

        public void Answer(string path, Answer answer)
        {
            // The enum is written with its outer class in the cases because inside this class the
            // plain name Answer means this method.
            switch (answer)
            {
                case HostileServiceTests.Answer.Status500:
                    Server.Status(path, 500);
                    break;
                case HostileServiceTests.Answer.NotJson:
                    Server.Text(path, "<html><body>Service moved</body></html>");
                    break;
                case HostileServiceTests.Answer.ArrayRoot:
                    Server.Json(path, "[{\"id\":1,\"name\":\"x\"}]");
                    break;
                case HostileServiceTests.Answer.NoData:
                    Server.Json(path, "{\"words\":[{\"id\":1,\"name\":\"x\"}]}");
                    break;
                case HostileServiceTests.Answer.OverLimit:
                    // One byte more than the limit, sent without a length. The client cannot
                    // refuse it from a header and has to count the bytes as they come in.
                    Server.Route(path, new LoopbackReply(200, new byte[BodyLimit + 1]) { SendLength = false });
                    break;
                case HostileServiceTests.Answer.Drip:
                    Server.Drip(path);
                    break;
                case HostileServiceTests.Answer.RedirectLoop:
                    // The path redirects to itself, the shortest possible loop.
                    Server.Redirect(path, path);
                    break;
                case HostileServiceTests.Answer.OversizedPicture:
                    Server.Png(path, TestPictures.Png(40000, 40000));
                    break;
                case HostileServiceTests.Answer.EmptyData:
                    Server.Json(path, "{\"data\":[]}");
                    break;
                case HostileServiceTests.Answer.WrongTypes:
                    Server.Json(path, WrongTypedEntries);
                    break;
                case HostileServiceTests.Answer.InvalidUtf8:
                    // Built from raw bytes because a C# string could not carry the fault: in
                    // UTF-8, 0xC3 must be followed by a byte from 0x80 to 0xBF, and 0x28 is not
                    // one.
                    Server.Route(path, new LoopbackReply(200, [.. "{\"data\":[{\"id\":1,\"name\":\"B"u8, 0xC3, 0x28, .. "\"}]}"u8], "application/json"));
                    break;
                case HostileServiceTests.Answer.LoneSurrogate:
                    // Valid JSON text whose string cannot become text.
                    Server.Json(path, "{\"data\":[{\"id\":1,\"name\":\"Be\\ud800ta\"}]}");
                    break;
                case HostileServiceTests.Answer.NotAPicture:
                    // The content type claims a PNG but the bytes do not start like one, so the
                    // failure has to come from the decoder looking at the content.
                    Server.Route(path, new LoopbackReply(200, "GIF89a not really"u8.ToArray(), "image/png"));
                    break;
            }
        }

        public void Dispose() => Server.Dispose();

        /// <summary>
        /// Builds one list entry with absolute addresses for both pictures. The name is inserted
        /// unescaped, so it must not hold quotes or backslashes.
        /// </summary>
        private string Category(int id, string name) =>
            "{\"id\":" + id + ",\"name\":\"" + name + "\",\"arabic_name\":\"ع" + id + "\",\"description\":\"" + name + " of the world\","
            + "\"image_url\":\"" + Server.Url(PicturePath(id)) + "\",\"arabic_image_url\":\"" + Server.Url("/p/" + id + ".ar.png") + "\"}";
    }
}
