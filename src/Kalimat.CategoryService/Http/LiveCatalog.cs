using Kalimat.CategoryService.Content;
using Kalimat.CategoryService.Editor;

namespace Kalimat.CategoryService.Http;

/// <summary>
/// The answers a request is served from. They are built once at start and replaced whole after the deck editor
/// changed the decks folder; a request takes the current set once, so it never mixes two.
/// </summary>
internal sealed class LiveCatalog
{
    private readonly TaskCompletionSource<Answers> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<DeckEditorEndpoints> _editor = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile Answers? _current;
    private long _generation;

    /// <summary>The current answers; before start-up has finished, a request waits for the first.</summary>
    public ValueTask<Answers> Answers => _current is { } current ? ValueTask.FromResult(current) : new ValueTask<Answers>(_first.Task);

    public Task<DeckEditorEndpoints> Editor => _editor.Task;

    public Catalog Catalog { get; private set; } = null!;

    /// <summary>The published version, known before the catalog is (it comes with the bundled content).</summary>
    public string Version { get; set; } = "";

    /// <summary>This run's editor token, known from start (before the decks are); null when the decks are read-only.</summary>
    public string? EditorToken { get; set; }

    /// <summary>How many times the decks changed since start; a reader compares it to see whether its list is stale.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    public void Start(Answers answers, Catalog catalog, DeckEditorEndpoints editor)
    {
        Catalog = catalog;
        _current = answers;
        _first.SetResult(answers);
        _editor.SetResult(editor);
    }

    public void Replace(Answers answers, Catalog catalog)
    {
        Catalog = catalog;
        _current = answers;
        Interlocked.Increment(ref _generation);
    }
}
