using Kalimat.CategoryService;

namespace Kalimat.Game.Tests.Support;

/// <summary>
/// The bundled category service, started once on loopback for the whole test run
/// (tests run one at a time, and the content never changes). Like the game's own, it has a
/// deck editor, over an empty decks folder that no test writes to, so home shows "Make your own deck".
/// </summary>
public static class SharedService
{
    private static readonly Lazy<EmbeddedCategoryService> Service = new(
        () =>
        {
            var decks = Directory.CreateTempSubdirectory("kalimat-shared-decks-").FullName;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    Directory.Delete(decks, recursive: true);
                }
                catch (IOException)
                {
                    // An empty folder left in the temporary folder.
                }
            };
            return EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { DecksDirectory = decks, DecksEditable = true }).GetAwaiter().GetResult();
        },
        LazyThreadSafetyMode.ExecutionAndPublication);

    public static EmbeddedCategoryService Instance => Service.Value;

    /// <summary>Game settings pointing at the shared service.</summary>
    public static GameSettings Settings(float transitionTime = 1.0f) => new()
    {
        CategoryListUrl = Instance.CategoryListUrl,
        WordBaseUrl = Instance.WordBaseUrl,
        VersionUrl = Instance.VersionUrl,
        DeckEditorUrl = Instance.DeckEditorUrl,
        DecksGeneration = () => Instance.DecksGeneration,
        TransitionTime = transitionTime,
        AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
    };
}

/// <summary>
/// The real game on the headless host: the real scenes, the real service on loopback, a
/// temporary data folder, and a manual clock.
/// </summary>
public sealed class GameHost(HeadlessHost host, GameSettings settings) : IDisposable
{
    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(30);

    public HeadlessHost Host { get; } = host;
    public GameSettings Settings { get; } = settings;
    public Engine Engine => Host.Engine;

    /// <summary>
    /// Creates the host with the game's scenes registered. Nothing is loaded yet; set the
    /// screen size or stored values first, then <see cref="StartToHome"/> or <see cref="LoadStartup"/>.
    /// </summary>
    public static GameHost Create(int width = 1080, int height = 1920, GameSettings? settings = null, int seed = 12345,
        long maxBodyBytes = HttpWebClient.DefaultMaxBodyBytes, Func<MainThreadQueue, AdServices>? ads = null, string? dataFolder = null)
    {
        var host = new HeadlessHost(TimeProvider.System, seed, maxBodyBytes: maxBodyBytes, ads: ads, dataFolder: dataFolder);
        // A player who has answered the first start's language chooser: tests meet the home screen.
        // A test of the chooser sets "LanguageAsked" back to 0 before start-up.
        host.Prefs.SetInt(PrefKeys.LanguageAsked, 1);
        host.Device.ScreenWidth = width;
        host.Device.ScreenHeight = height;
        // The desktop's keyboard: its tilt keys are hinted on the Versus word card.
        host.Motion.Keys = new TiltKeys("W", "S");
        var s = settings ?? SharedService.Settings();
        GameSetup.RegisterScenes(host.Engine, s);
        return new GameHost(host, s);
    }

    /// <summary>
    /// Creates the host, lets <paramref name="prepare"/> set stored values before anything loads,
    /// and runs start-up into the home scene. A start that fails disposes the host.
    /// </summary>
    public static GameHost StartAtHome(int width = 1080, int height = 1920, GameSettings? settings = null, Action<HeadlessHost>? prepare = null,
        Func<MainThreadQueue, AdServices>? ads = null, string? dataFolder = null)
    {
        var game = Create(width, height, settings, ads: ads, dataFolder: dataFolder);
        try
        {
            prepare?.Invoke(game.Host);
            game.StartToHome();
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Loads the start-up scene (its first frame runs).</summary>
    public void LoadStartup() => Host.Load(GameSetup.StartupScene);

    /// <summary>Runs the real start-up (version check, category fetch, splash, transition) until the home scene has started.</summary>
    public void StartToHome()
    {
        LoadStartup();
        WaitForHome();
    }

    /// <summary>Steps until the home scene is the active one and has run its first frame.</summary>
    public void WaitForHome()
    {
        // Wait in real time only for the network; the splash and transition waits are game
        // time and run on the manual clock without pausing.
        Host.RunUntilReal(
            () => Engine.ActiveSceneIndex == GameSetup.HomeScene
                || (Live.Is(CategoryFetcher.instance) && CategoryFetcher.instance!.categoriesLoaded
                    && Live.Is(VersionControl.instance) && VersionControl.instance!.versionUpToDate),
            "the version is accepted and the categories have loaded", NetworkTimeout);
        Host.RunUntil(() => Engine.ActiveSceneIndex == GameSetup.HomeScene && !Engine.SceneLoadPending,
            "the home scene is loaded", maxFrames: 2000, dt: 0.02f);
        Host.Step();
        // A player can click only once the transition has faded out.
        Host.RunUntil(() => Engine.Layout.FadeOpacity == 0, "the transition has faded out", maxFrames: 200, dt: 0.02f);
    }

    /// <summary>Steps (letting HTTP answers in) until the condition holds.</summary>
    public void WaitFor(Func<bool> condition, string description) =>
        Host.RunUntilReal(condition, description, NetworkTimeout);

    public SceneObject Require(string nameOrPath) => Host.Require(nameOrPath);

    public void Click(string nameOrPath) => Host.Click(nameOrPath);

    /// <summary>Opens a deck's details sheet and waits until its words have arrived and Play takes presses.</summary>
    public void OpenDeck(string deck)
    {
        Click(deck);
        var play = Require("DetailsPlayButton").Require<Button>();
        WaitFor(() => play.Interactable && play.Object.GetChild(0).Require<Label>().Text == InterfaceText.Current["catalog.play.play"],
            "the words of '" + deck + "' have arrived");
    }

    /// <summary>Advances game time in frames of <paramref name="dt"/>.</summary>
    public void Advance(float seconds, float dt = 0.02f) => Host.Advance(seconds, dt);

    public void Dispose() => Host.Dispose();
}
