namespace Kalimat.Game.Tests.Support;

/// <summary>
/// The home scene with only the screens a test names, on the headless host: nothing answers
/// its addresses, and only the tree of the stored layout variant is shown, as on a real screen.
/// </summary>
internal static class StandInHome
{
    public const float Frame = 0.02f;

    /// <summary>Settings whose addresses nothing answers (port 1 on loopback), with the bundled assets.</summary>
    public static GameSettings Unreachable() => new()
    {
        CategoryListUrl = "http://127.0.0.1:1/api/category",
        WordBaseUrl = "http://127.0.0.1:1/api/sub_category/",
        VersionUrl = "http://127.0.0.1:1/version.txt",
        AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
    };

    /// <summary>
    /// Registers the home scene, built anew from <paramref name="parts"/> on every load, and loads it.
    /// <paramref name="configure"/> may change the controllers' scene settings before they are created.
    /// </summary>
    public static void Load(HeadlessHost host, string language, string uiType, Func<IHomeSceneBuilder[]> parts,
        Action<HomeSceneBuild>? configure = null)
    {
        var settings = Unreachable();
        host.Register(GameSetup.HomeScene, "Home", scene =>
        {
            var build = HomeScene.Build(scene, settings, LocalizedText.Load(host.Services.Assets, settings.AssetsFolder, language), parts(),
                services: host.Services);
            (uiType == PrefValues.LowResUi ? build.HighRoot : build.LowRoot).SetActive(false);
            configure?.Invoke(build);
        });
        host.Load(GameSetup.HomeScene, Frame);
    }
}

/// <summary>
/// What the play screens expect from the catalog and the shell: a word fetcher holding the deck,
/// the top bar's sound slots, and a details sheet whose slots each fixture lays out.
/// </summary>
internal abstract class StandInParts(IEnumerable<subCategoryList> words) : IHomeSceneBuilder
{
    public void CreateControllers(HomeSceneBuild build) => build.AddController<SubCategoryFetcher>().subCatLists.AddRange(words);

    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        BuildDetails(build, layers, ctx);
        var bar = UiKit.Box(layers.Home, "TopBar", 0.5f, 0, 0, 0, 1080, 160);
        build.AddSlot(ctx.M, HomeSlots.SoundToggleEnglish, UiKit.Box(bar, "SoundToggleEnglishSlot", 1, 0.5f, -40, 0, 100, 100));
        build.AddSlot(ctx.M, HomeSlots.SoundToggleArabic, UiKit.Box(bar, "SoundToggleArabicSlot", 0, 0.5f, 40, 0, 100, 100));
    }

    public void Wire(HomeSceneBuild build) => build.Get<GameManager>().SubcategoryFetcher = build.Get<SubCategoryFetcher>();

    /// <summary>The stand-in details sheet with the slots the fixture's screens fill.</summary>
    protected abstract void BuildDetails(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx);
}
