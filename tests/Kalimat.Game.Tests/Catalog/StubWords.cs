namespace Kalimat.Game.Tests.Catalog;

/// <summary>
/// The bundled service for the category list, pictures and version, with the word requests
/// sent to a stub server instead, so a test decides when and how each word answer arrives.
/// </summary>
internal sealed class StubWords : IDisposable
{
    public const string WordPath = "/api/sub_category/";

    public StubWords() => Settings = WithWordBase(Server.Url(WordPath));

    public LoopbackHttpServer Server { get; } = new();
    public GameSettings Settings { get; }

    public static string PathFor(int id) => WordPath + id;

    /// <summary>The bundled service's settings with word requests sent to <paramref name="wordBase"/>.</summary>
    public static GameSettings WithWordBase(string wordBase)
    {
        var real = SharedService.Settings();
        return new GameSettings
        {
            CategoryListUrl = real.CategoryListUrl,
            WordBaseUrl = wordBase,
            VersionUrl = real.VersionUrl,
            TransitionTime = real.TransitionTime,
            AssetsFolder = real.AssetsFolder,
        };
    }

    /// <summary>Serves the words of a category as the service would.</summary>
    public void Serve(int id, params string[] words) =>
        Server.Json(PathFor(id), "{\"data\":[" + string.Join(",", words.Select((w, i) => "{\"id\":" + (i + 1) + ",\"name\":\"" + w + "\"}")) + "]}");

    public void Dispose() => Server.Dispose();
}
