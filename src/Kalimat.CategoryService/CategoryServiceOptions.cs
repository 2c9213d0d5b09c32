namespace Kalimat.CategoryService;

/// <summary>Where the service takes its decks from and where it listens.</summary>
public sealed class CategoryServiceOptions
{
    /// <summary>The bundled content; null means the content folder copied next to the program.</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>Players' own decks (*.json, *.txt); null means none.</summary>
    public string? DecksDirectory { get; set; }

    /// <summary>The address put in front of picture URLs; null means the address the service is bound to.</summary>
    public string? PublicBaseAddress { get; set; }

    /// <summary>Listening address; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>
    /// A folder of the service's own where pictures drawn for players' decks are kept between runs (bounded, and
    /// checked when read); null keeps them in memory for the run.
    /// </summary>
    public string? CacheDirectory { get; set; }

    /// <summary>Fonts for drawing players' deck pictures; null searches assets/fonts and the system's Noto fonts.</summary>
    public string? FontsDirectory { get; set; }

    /// <summary>
    /// Whether the deck editor may change <see cref="DecksDirectory"/>: a token is made for the run, and only requests
    /// carrying it (from a page of this service) write. Otherwise the editor's page only shows the decks.
    /// </summary>
    public bool DecksEditable { get; set; }

    /// <summary>Receives the service's log lines; null drops them.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// Start listening before the players' decks are read and drawn; requests wait for them. A
    /// program that shows the service's progress starts its window meanwhile.
    /// </summary>
    public bool LoadDecksAfterStart { get; set; }

    /// <summary>How far the players' decks are: decks ready and decks found, called from a worker.</summary>
    public Action<int, int>? DeckProgress { get; set; }
}
