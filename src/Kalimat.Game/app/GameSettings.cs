namespace Kalimat.Game.App;

/// <summary>Settings the program hands to the game: service addresses, versions and asset folders.</summary>
public sealed class GameSettings
{
    /// <summary>Address of the category list, e.g. http://127.0.0.1:5080/api/category.</summary>
    public required string CategoryListUrl { get; init; }

    /// <summary>Base address of the word request, ending in a slash; the category id is appended.</summary>
    public required string WordBaseUrl { get; init; }

    /// <summary>Address of the plain-text version file.</summary>
    public required string VersionUrl { get; init; }

    /// <summary>The game's store page, opened by the update prompt.</summary>
    public string StorePageUrl { get; init; } = "https://kalimat.example.org/download";

    /// <summary>The installed version, compared as text with the published one.</summary>
    public string CurrentVersion { get; init; } = GameVersion.Current;

    /// <summary>Length of the scene transition, in seconds.</summary>
    public float TransitionTime { get; init; } = 1.0f;

    /// <summary>
    /// The deck editor page of the game's own service, with this run's token in its fragment; null when the game
    /// talks to a service whose decks it cannot change (the home screen then offers no editor).
    /// </summary>
    public string? DeckEditorUrl { get; init; }

    /// <summary>
    /// How many times the service's decks changed since it started; a list fetched at another count is stale and is
    /// fetched again when the home scene is next created. Null when the service says nothing of it.
    /// </summary>
    public Func<long>? DecksGeneration { get; init; }

    /// <summary>The embedded service's progress with the players' decks; null when the service is ready from the start.</summary>
    public ServiceLoading? ServiceLoading { get; init; }

    /// <summary>Folder holding fonts, sounds and string tables (the program's assets folder).</summary>
    public string AssetsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");
}

public static class GameVersion
{
    /// <summary>The version this build is, taken by the build from content/version.txt, which the bundled service publishes.</summary>
    public const string Current = BuildInfo.Version;
}
