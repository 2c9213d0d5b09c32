namespace Kalimat.Game.Tests.Catalog;

/// <summary>
/// The game on the headless host for the catalog's tests: start-up to the home scene against
/// the bundled service (or any other settings), then helpers to reach tiles and the details
/// panel of the shown tree.
/// </summary>
internal sealed class CatalogGame : IDisposable
{
    private CatalogGame(GameHost game) => Game = game;

    public GameHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Game.Engine;

    public CategoryManager Browser => CategoryManager.instance ?? throw new InvalidOperationException("no category browser");
    public CategoryFetcher Fetcher => CategoryFetcher.instance ?? throw new InvalidOperationException("no category fetcher");
    public SubCategoryFetcher Words => SubCategoryFetcher.instance ?? throw new InvalidOperationException("no word fetcher");
    public CategoriesDetial Details => CategoriesDetial.instance ?? throw new InvalidOperationException("the details panel was never opened");
    public SceneObject Container => Browser.CurrentTileContainer() ?? throw new InvalidOperationException("no tile container for the stored tier");
    public bool IsLow => Host.Prefs.GetString(PrefKeys.UIType) == PrefValues.LowResUi;
    public Button PlayButton => (IsLow ? Details.low_PlayGameButton : Details.high_PlayGameButton)!;
    public string PlayCaption => PlayButton.Object.GetChild(0).Require<Label>().Text;
    public ImageView Heart => (IsLow ? Details.low_likeButton : Details.high_likeButton)!;
    public SceneObject DetailsSheet => (IsLow ? Details.low_categoriesDetials_Panel : Details.high_categoriesDetials_Panel)!;

    /// <summary>Runs start-up into the home scene. <paramref name="prepare"/> sets stored values before anything loads.</summary>
    public static CatalogGame Start(int width = 1080, int height = 1920, Action<HeadlessHost>? prepare = null, GameSettings? settings = null,
        string? dataFolder = null) =>
        new(GameHost.StartAtHome(width, height, settings, prepare, dataFolder: dataFolder));

    /// <summary>The category names in service order (the tile object names).</summary>
    public IReadOnlyList<string> Names => Fetcher.categories.Select(c => c.name!).ToArray();

    /// <summary>Tile object names of the shown container, in child order.</summary>
    public IReadOnlyList<string> TileOrder()
    {
        var c = Container;
        return Enumerable.Range(0, c.ChildCount).Select(i => c.GetChild(i).Name).ToArray();
    }

    public SceneObject Tile(string name) => Container.FindChild(name) ?? throw new InvalidOperationException("no tile " + name);

    /// <summary>Presses a tile and steps one frame.</summary>
    public void PressTile(string name) => Host.Click(name);

    /// <summary>Presses a tile and waits for its words (the Play caption).</summary>
    public void OpenAndLoad(string name)
    {
        PressTile(name);
        WaitForPlay();
    }

    public void WaitForPlay() => Game.WaitFor(() => PlayButton.Interactable && PlayCaption == InterfaceText.Current["catalog.play.play"], "the play button reads Play");

    public void Dispose() => Game.Dispose();
}
