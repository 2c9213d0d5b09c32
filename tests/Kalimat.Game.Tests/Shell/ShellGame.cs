namespace Kalimat.Game.Tests.Shell;

/// <summary>
/// The real game whose version file and category list go through a loopback server, so a
/// test decides what they answer and when. Pictures and words come from the real service.
/// </summary>
internal sealed class ShellGame(LoopbackHttpServer server, GameHost game) : IDisposable
{
    public const float Transition = 0.5f;
    public const string VersionPath = "/version.txt";
    public const string ListPath = "/api/category";

    private static readonly HttpClient Upstream = new();

    public LoopbackHttpServer Server { get; } = server;
    public GameHost Game { get; } = game;
    public Engine Engine => Game.Engine;
    public GameSettings Settings => Game.Settings;

    /// <summary>Version answers the installed version; the list passes the real one through.</summary>
    public static ShellGame Create(string? storePage = null, Action<LoopbackHttpServer>? arrange = null)
    {
        var server = new LoopbackHttpServer();
        var real = SharedService.Settings(Transition);
        var settings = new GameSettings
        {
            CategoryListUrl = server.Url(ListPath),
            WordBaseUrl = real.WordBaseUrl,
            VersionUrl = server.Url(VersionPath),
            StorePageUrl = storePage ?? "https://kalimat.example.org/download",
            TransitionTime = Transition,
            AssetsFolder = real.AssetsFolder,
        };
        server.Text(VersionPath, settings.CurrentVersion + "\n");
        PassThrough(server, ListPath, real.CategoryListUrl);
        arrange?.Invoke(server);
        return new ShellGame(server, GameHost.Create(settings: settings));
    }

    /// <summary>The path answers whatever the real service answers at that address.</summary>
    public static void PassThrough(LoopbackHttpServer server, string path, string upstreamUrl) =>
        server.Route(path, async () => LoopbackReply.Text(await Upstream.GetStringAsync(new Uri(upstreamUrl))));

    public VersionControl Version => VersionControl.instance!;
    public CategoryFetcher Fetcher => CategoryFetcher.instance!;
    public SplashManager Splash => SplashManager.instance!;

    public bool AtHome => Engine.ActiveSceneIndex == GameSetup.HomeScene;

    public SceneObject Object(string name) => Game.Require(name);

    public void WaitFor(Func<bool> condition, string description) => Game.WaitFor(condition, description);

    /// <summary>
    /// Steps until the version answer number <paramref name="requests"/> has been handled: it
    /// has left the server and one of its outcomes (accepted, update prompt, no-connection
    /// panel opening) shows.
    /// </summary>
    public void WaitForVersionAnswer(int requests = 1) =>
        WaitFor(() => Server.Count(VersionPath) >= requests && Handled(), "the version answer is handled");

    private bool Handled()
    {
        var version = Version;
        if (version.versionUpToDate || version.UpdatePanel!.ActiveSelf)
        {
            return true;
        }

        var offline = version.noInternetPanel!;
        return offline.ActiveSelf && offline.Require<AnimationController>().GetBool(VersionControl.OpenParameter);
    }

    /// <summary>Steps until the list fetch has ended, loaded or not.</summary>
    public void WaitForListSettled() =>
        WaitFor(() => Server.Count(ListPath) > 0 && !Fetcher.isFetching, "the category fetch has ended");

    /// <summary>Advances game time, letting any network answers in as they come.</summary>
    public void Advance(float seconds) => Game.Advance(seconds);

    public AnimationController StartupFade() => Object(StartupScene.TransitionName).Require<AnimationController>();

    public void Dispose()
    {
        Game.Dispose();
        Server.Dispose();
    }
}
