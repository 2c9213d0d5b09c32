using Kalimat.Platform;

namespace Kalimat.Game.Tests.Session;

/// <summary>
/// A home scene holding the real game screens and their controllers, plus a small stand-in
/// for the parts they plug into (the details sheet with its round-length slot, the top bar's
/// sound slots and a word fetcher holding a fixed deck).
/// </summary>
internal sealed class SessionScene : IDisposable
{
    public const float Frame = StandInHome.Frame;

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
        StandInHome.Load(host, language, uiType,
            () => [new HostParts(words), new GameScreens(), new TeamPlayScreens(), new CameraScreens()]);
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

    /// <summary>The slots and the word fetcher that the game screens expect from the other parts.</summary>
    private sealed class HostParts(IReadOnlyList<string> words) : StandInParts(words.Select(w => new subCategoryList { name = w }))
    {
        protected override void BuildDetails(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
        {
            var details = UiKit.Card(layers.Sheets, "DetailsSheet", 0.5f, 1, 0, 0, 1080, 1200);
            build.AddSlot(ctx.M, HomeSlots.DetailsPanel, details);
            build.AddSlot(ctx.M, HomeSlots.DetailsRoundLength, UiKit.Box(details, "DetailsRoundLengthRow", 0.5f, 0.5f, 0, 0, 600, 100));
        }
    }
}
