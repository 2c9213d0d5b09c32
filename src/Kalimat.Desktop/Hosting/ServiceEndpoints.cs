using Kalimat.CategoryService;
using Kalimat.Game.App;
using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Hosting;

/// <summary>The category service the game talks to: one given on the command line, or an embedded one.</summary>
internal sealed class ServiceEndpoints(string categoryListUrl, string wordBaseUrl, string versionUrl,
    EmbeddedCategoryService? embedded = null, IDebugLog? log = null) : IAsyncDisposable
{
    public string CategoryListUrl { get; } = categoryListUrl;
    public string WordBaseUrl { get; } = wordBaseUrl;
    public string VersionUrl { get; } = versionUrl;

    /// <summary>The embedded service's deck editor with this run's token; null for a service given by address.</summary>
    public string? DeckEditorUrl => embedded?.DeckEditorUrl;

    /// <summary>The embedded service's count of deck changes; null for a service given by address.</summary>
    public Func<long>? DecksGeneration => embedded is { } service ? () => service.DecksGeneration : null;

    /// <summary>The embedded service's progress with the players' decks; null for a service given by address.</summary>
    public ServiceLoading? Loading { get; private init; }

    public static ServiceEndpoints ForUrl(string baseUrl)
    {
        var b = baseUrl.TrimEnd('/');
        return new ServiceEndpoints(b + "/api/category", b + "/api/sub_category/", b + "/version.txt");
    }

    /// <summary>
    /// Starts the embedded service on a free loopback port with decks from the data folder, which the player's own
    /// browser may change through the deck editor (only with this run's token).
    /// </summary>
    public static async Task<ServiceEndpoints> StartEmbeddedAsync(string dataFolder, IDebugLog log, CancellationToken ct = default)
    {
        var loading = new ServiceLoading();
        var options = new CategoryServiceOptions
        {
            DecksDirectory = Path.Combine(dataFolder, "decks"),
            DecksEditable = true,
            Urls = "http://127.0.0.1:0",
            FontsDirectory = Path.Combine(AppContext.BaseDirectory, "assets", "fonts"),
            // Pictures drawn for decks that bring none are kept here between runs.
            CacheDirectory = Path.Combine(dataFolder, "cache"),
            Log = line => log.Write(LogLevel.Normal, "Category service: " + line),
            // A large decks folder takes minutes to draw: the window shows the count meanwhile.
            LoadDecksAfterStart = true,
            DeckProgress = loading.Report,
        };
        var service = await EmbeddedCategoryService.StartAsync(options, ct);
        log.Write(LogLevel.Normal, "Category service started at " + service.BaseAddress);
        _ = service.DecksLoaded.ContinueWith(_ => loading.Finish(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return new ServiceEndpoints(service.CategoryListUrl, service.WordBaseUrl, service.VersionUrl, service, log) { Loading = loading };
    }

    public async ValueTask DisposeAsync()
    {
        if (embedded is not null)
        {
            await embedded.StopAsync();
            await embedded.DisposeAsync();
            log?.Write(LogLevel.Normal, "Category service stopped");
        }
    }
}
