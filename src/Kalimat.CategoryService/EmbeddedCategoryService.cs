using Kalimat.CategoryService.Http;
using Microsoft.AspNetCore.Builder;

namespace Kalimat.CategoryService;

/// <summary>
/// The category service running inside another program, by default on a free loopback port.
/// Start-up loads and checks all content; a broken bundled file makes <see cref="StartAsync"/> throw
/// a <see cref="Content.ContentException"/> that names the file and the field.
/// </summary>
public sealed class EmbeddedCategoryService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly LiveCatalog _live;
    private int _stopped;

    private EmbeddedCategoryService(WebApplication app, LiveCatalog live, Uri baseAddress, Uri publicBase, string latestVersion)
    {
        _app = app;
        _live = live;
        BaseAddress = baseAddress;
        PublicBaseAddress = publicBase;
        LatestVersion = latestVersion;
    }

    public static Task<EmbeddedCategoryService> StartAsync(CategoryServiceOptions options, CancellationToken ct = default) =>
        StartAsync(options, ownsConsole: false, ct);

    internal static async Task<EmbeddedCategoryService> StartAsync(CategoryServiceOptions options, bool ownsConsole, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(options);
        var (app, live, bound, publicBase) = await CategoryServiceHost.StartAsync(options, ownsConsole, ct);
        return new EmbeddedCategoryService(app, live, bound, publicBase, live.Version);
    }

    /// <summary>The bound address, ending in a slash, e.g. http://127.0.0.1:43121/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The address the picture URLs are built on: the configured public base, or <see cref="BaseAddress"/>.</summary>
    public Uri PublicBaseAddress { get; }

    public string CategoryListUrl => BaseAddress.AbsoluteUri + "api/category";

    /// <summary>Ends with a slash; the game appends the category id.</summary>
    public string WordBaseUrl => BaseAddress.AbsoluteUri + "api/sub_category/";

    public string VersionUrl => BaseAddress.AbsoluteUri + "version.txt";

    /// <summary>
    /// The deck editor's page with this run's token in the fragment (which browsers never send), for the player's own
    /// browser; null when the decks are read-only.
    /// </summary>
    public string? DeckEditorUrl => _live.EditorToken is { } token ? BaseAddress.AbsoluteUri + "decks/#token=" + token : null;

    /// <summary>Completes once the players' decks are read and every answer is built.</summary>
    public Task DecksLoaded => _live.Answers.AsTask();

    /// <summary>Counts the changes the deck editor made; a client whose list is older than the count fetches it again.</summary>
    public long DecksGeneration => _live.Generation;

    /// <summary>The version the service publishes, as read from the content's version file.</summary>
    public string LatestVersion { get; }

    /// <summary>Completes when the host has shut down; returns at once if the service stops by itself.</summary>
    internal Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
