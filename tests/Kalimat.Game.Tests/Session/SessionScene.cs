using Kalimat.Platform;

namespace Kalimat.Game.Tests.Session;

/// <summary>
/// A home scene holding the real game screens and their controllers, plus a small stand-in
/// for the parts they plug into (the details sheet with its round-length slot, the top bar's
/// sound slots and a word fetcher holding a fixed deck).
/// </summary>
internal sealed class SessionScene : IDisposable
{
    public const float Frame = 0.02f;

    private SessionScene(HeadlessHost host, IReadOnlyList<string> words)
    {
        Host = host;
        Words = words;
    }

    public HeadlessHost Host { get; }

    /// <summary>The words of the category in play, in fetch order.</summary>
    public IReadOnlyList<string> Words { get; }

    /// <summary>The details sheet of the shown tree.</summary>
    public SceneObject Details => (IsLow ? Session.low_Eng_MimzaDetails : Session.high_Eng_MimzaDetails)!;
    public Engine Engine => Host.Engine;
    public GameManager Session => GameManager.instance ?? throw new InvalidOperationException("no game manager");
    public GameOverMenu Menu => GameOverMenu.instance ?? throw new InvalidOperationException("no game-over menu");
    public SoundManager Sound => Find(SoundManager.ObjectName).Require<SoundManager>();

    public static SessionScene Start(IReadOnlyList<string> words, string uiType = PrefValues.LowResUi,
        string language = PrefValues.English, string gameType = PrefValues.SingleQuickPlay, int seed = 7)
    {
        var host = new HeadlessHost(TimeProvider.System, seed);
        host.Prefs.SetString(PrefKeys.UIType, uiType);
        host.Prefs.SetString(PrefKeys.GameType, gameType);
        host.Prefs.SetString(PrefKeys.Language, language);
        var settings = new GameSettings
        {
            CategoryListUrl = "http://127.0.0.1:1/api/category",
            WordBaseUrl = "http://127.0.0.1:1/api/sub_category/",
            VersionUrl = "http://127.0.0.1:1/version.txt",
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
        };
        host.Register(GameSetup.HomeScene, "Home", scene => Build(scene, host.Services, settings, words, language, uiType));
        host.Load(GameSetup.HomeScene, Frame);
        return new SessionScene(host, words);
    }

    /// <summary>
    /// The real game: start-up against the bundled service into the home scene, then the first
    /// category opened on the details sheet with its words fetched. The screen size picks the tree.
    /// </summary>
    public static SessionScene StartHome(int width, int height)
    {
        var game = GameHost.StartAtHome(width, height);
        try
        {
            game.OpenDeck(CategoryFetcher.instance!.categories[0].name!);
            var words = SubCategoryFetcher.instance!.subCatLists.Select(w => w.name ?? "").ToArray();
            return new SessionScene(game.Host, words);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Any object by name, shown or hidden: the shown layout tree first, then the rest of the scene.</summary>
    public SceneObject Find(string name)
    {
        var scene = Engine.ActiveScene ?? throw new InvalidOperationException("no scene");
        var canvas = scene.RootObjects.First(r => r.Name == "Canvas");
        var tree = canvas.FindChild(IsLow ? "lowResUI" : "highResUI")!;
        return tree.FindDescendant(name) ?? scene.RootObjects.Select(r => r.FindDescendant(name)).FirstOrDefault(o => o is not null)
            ?? throw new InvalidOperationException("no object '" + name + "' in the scene");
    }

    public bool IsLow => Host.Prefs.GetString(PrefKeys.UIType) == PrefValues.LowResUi;

    public bool Shown(string name) => Find(name).ActiveInHierarchy;

    public string Text(string name) => Find(name).Require<Label>().Text;

    public Button Button(string name) => Find(name).Require<Button>();

    public void Click(string name) => Host.Click(name, Frame);

    public void Advance(float seconds, float dt = Frame) => Host.Advance(seconds, dt);

    public int LogCount(string line) => Host.Log.Lines.Count(l => l == line);

    public int PlayedCount(string clip) => Host.Audio.Played.Count(c => c == clip);

    public void Dispose() => Host.Dispose();


    private static void Build(Scene scene, PlatformServices services, GameSettings settings, IReadOnlyList<string> words, string language,
        string uiType)
    {
        var build = HomeScene.Build(scene, settings, LocalizedText.Load(services.Assets, settings.AssetsFolder, language),
            [new HostParts(words), new GameScreens(), new TeamPlayScreens(), new CameraScreens()], services: services);

        // Only the tree of the stored variant is shown, as on a real screen.
        (uiType == PrefValues.LowResUi ? build.HighRoot : build.LowRoot).SetActive(false);
    }

    /// <summary>The slots and the word fetcher that the game screens expect from the other parts.</summary>
    private sealed class HostParts(IReadOnlyList<string> words) : IHomeSceneBuilder
    {
        public void CreateControllers(HomeSceneBuild build)
        {
            var fetcher = build.AddController<SubCategoryFetcher>();
            foreach (var w in words)
            {
                fetcher.subCatLists.Add(new subCategoryList { name = w });
            }
        }

        public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
        {
            var details = UiKit.Card(layers.Sheets, "DetailsSheet", 0.5f, 1, 0, 0, 1080, 1200);
            build.AddSlot(ctx.M, HomeSlots.DetailsPanel, details);
            build.AddSlot(ctx.M, HomeSlots.DetailsRoundLength, UiKit.Box(details, "DetailsRoundLengthRow", 0.5f, 0.5f, 0, 0, 600, 100));
            var bar = UiKit.Box(layers.Home, "TopBar", 0.5f, 0, 0, 0, 1080, 160);
            build.AddSlot(ctx.M, HomeSlots.SoundToggleEnglish, UiKit.Box(bar, "SoundToggleEnglishSlot", 1, 0.5f, -40, 0, 100, 100));
            build.AddSlot(ctx.M, HomeSlots.SoundToggleArabic, UiKit.Box(bar, "SoundToggleArabicSlot", 0, 0.5f, 40, 0, 100, 100));
        }

        public void Wire(HomeSceneBuild build) => build.Get<GameManager>().SubcategoryFetcher = build.Get<SubCategoryFetcher>();
    }
}
