using System.Collections.Concurrent;

namespace Kalimat.CategoryService.Tests;

/// <summary>
/// One service on a free loopback port for a test class: the bundled content plus a folder of players' decks
/// with good and broken files mixed.
/// </summary>
public sealed class ServiceFixture : IAsyncLifetime, IDisposable
{
    private readonly TempFolder _decks = new();

    public ConcurrentQueue<string> Log { get; } = new();

    public EmbeddedCategoryService Service { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public string DecksPath => _decks.Path;

    public async Task InitializeAsync()
    {
        // File names set the order and the ids: 1000 + position among all deck files, broken ones included.
        _decks.Write("a-party.json", """
            { "id": 7, "name": "Party Night", "arabic_name": "سهرة", "words": ["Balloon", " Cake ", "Music", "Dance"] }
            """);
        _decks.Write("b-broken.json", "{ \"name\": \"Half\", \"words\": [");
        _decks.Write("c-family.txt", "  Family Words \n\nGrandma\n   Uncle  \r\n\n\nCousin\n");
        _decks.Write("d-empty.txt", "Only a name\n\n   \n");
        _decks.Write("e-pictured.txt", "With Picture\nOne\nTwo\n");
        File.Copy(Path.Combine(TestContent.Directory, "images", "animals-en.png"), Path.Combine(_decks.Path, "e-pictured.png"));
        _decks.Write("f-badfield.json", """{ "name": 5, "words": ["a"] }""");
        _decks.Write("notes.md", "not a deck");

        Service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions
        {
            DecksDirectory = _decks.Path,
            Log = Log.Enqueue,
        });
        Client = new HttpClient { BaseAddress = Service.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Service.DisposeAsync();
        _decks.Dispose();
    }

    public void Dispose() => _decks.Dispose();
}
