using System.Collections.Concurrent;

namespace Kalimat.CategoryService.Tests;

/// <summary>
/// One service on a free loopback port for a test class over a decks folder of its own: the subclass writes
/// its decks there before the service starts (the service reads the folder at start).
/// </summary>
public abstract class DecksServiceFixture : IAsyncLifetime, IDisposable
{
    private readonly TempFolder _decks = new();

    public ConcurrentQueue<string> Log { get; } = new();

    public EmbeddedCategoryService Service { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public string DecksPath => _decks.Path;

    /// <summary>Whether the service serves the deck editor and takes its writes.</summary>
    protected virtual bool DecksEditable => false;

    private protected virtual void WriteDecks(TempFolder decks)
    {
    }

    public async Task InitializeAsync()
    {
        WriteDecks(_decks);
        Service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions
        {
            DecksDirectory = _decks.Path,
            DecksEditable = DecksEditable,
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

    public void Dispose()
    {
        _decks.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The bundled content plus a folder of players' decks with good and broken files mixed.</summary>
public sealed class ServiceFixture : DecksServiceFixture
{
    private protected override void WriteDecks(TempFolder decks)
    {
        // File names set the order and the ids: 1000 + position among all deck files, broken ones included.
        decks.Write("a-party.json", """
            { "id": 7, "name": "Party Night", "arabic_name": "سهرة", "words": ["Balloon", " Cake ", "Music", "Dance"] }
            """);
        decks.Write("b-broken.json", "{ \"name\": \"Half\", \"words\": [");
        decks.Write("c-family.txt", "  Family Words \n\nGrandma\n   Uncle  \r\n\n\nCousin\n");
        decks.Write("d-empty.txt", "Only a name\n\n   \n");
        decks.Write("e-pictured.txt", "With Picture\nOne\nTwo\n");
        File.Copy(Path.Combine(TestContent.Directory, "images", "animals-en.png"), Path.Combine(decks.Path, "e-pictured.png"));
        decks.Write("f-badfield.json", """{ "name": 5, "words": ["a"] }""");
        decks.Write("notes.md", "not a deck");
    }
}
