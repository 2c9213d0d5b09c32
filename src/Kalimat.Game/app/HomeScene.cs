using Kalimat.Platform;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// A subsystem's share of the home scene: its controllers, its screens (built once per
/// layout variant from one definition) and the wiring of controls to operations.
/// Builders run in the order of <see cref="HomeScene.AllBuilders"/>; later ones may use what
/// earlier ones registered.
/// </summary>
public interface IHomeSceneBuilder
{
    /// <summary>Creates the subsystem's controllers (on <see cref="HomeSceneBuild.Managers"/> or objects of its own).</summary>
    void CreateControllers(HomeSceneBuild build);

    /// <summary>Builds the subsystem's screens in one layout variant.</summary>
    void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx);

    /// <summary>
    /// Runs after both variants are built: connects what spans the two trees. The layout-variant
    /// fields are bound afterwards from the views (<see cref="HomeSceneBuild.View{TView}"/>).
    /// </summary>
    void Wire(HomeSceneBuild build);
}

/// <summary>The layers of one layout variant, bottom to top.</summary>
/// <param name="Root">The variant's tree.</param>
/// <param name="Home">Home screen: top bar, mode switch, your decks, category grids.</param>
/// <param name="Sheets">Sheets over the home screen: the details panel, the Versus set-up panel.</param>
/// <param name="Game">The game section with every play screen.</param>
/// <param name="Dialogs">Dialogs above everything: language panels, no-internet panels.</param>
public sealed record VariantLayers(SceneObject Root, SceneObject Home, SceneObject Sheets, SceneObject Game, SceneObject Dialogs);

/// <summary>State shared by the subsystem builders while the home scene is being built.</summary>
public sealed class HomeSceneBuild
{
    private readonly Dictionary<Type, Behaviour> _controllers = [];
    private readonly Dictionary<(VariantMetrics, Type), object> _refs = [];
    private readonly Dictionary<(VariantMetrics, HomeSlot), SceneObject> _slots = [];
    private readonly Dictionary<(VariantMetrics, Type), object> _views = [];

    public HomeSceneBuild(Scene scene, GameSettings settings, LocalizedText text, ScreenInfo? screen = null, PlatformServices? services = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Scene = scene;
        Services = services ?? scene.Engine?.Services
            ?? throw new InvalidOperationException("the home scene is built for an engine: give its services");
        Settings = settings;
        Text = text;
        InterfaceText.CreateIn(scene, text);
        Screen = screen ?? ScreenInfo.Reference;
        Canvas = scene.Create("Canvas");
        Canvas.Rect.Fill();
        Canvas.AddComponent<CanvasScale>();
        // The Arabic interface reads right to left: the framework mirrors every screen built here.
        Canvas.AddComponent<LayoutDirection>().RightToLeft = text.IsArabic;
        Managers = scene.Create("Managers");
    }

    public Scene Scene { get; }
    public GameSettings Settings { get; }
    public LocalizedText Text { get; }

    /// <summary>The platform's services where the scene is built for an engine (the tilt keys to hint at).</summary>
    public PlatformServices Services { get; }

    /// <summary>The screen the scene is built for; every builder sizes its screens from it.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>The root of everything drawn; carries the canvas scale.</summary>
    public SceneObject Canvas { get; }

    /// <summary>A root object for controllers that have no screen object of their own.</summary>
    public SceneObject Managers { get; }

    /// <summary>Drawn above both variant trees (the loading indicator, the transition overlay).</summary>
    public SceneObject? Overlay { get; set; }

    public SceneObject LowRoot { get; internal set; } = null!;
    public SceneObject HighRoot { get; internal set; } = null!;

    /// <summary>Adds a controller to the managers object and registers it.</summary>
    public T AddController<T>(SceneObject? on = null)
        where T : Behaviour, new()
    {
        var c = (on ?? Managers).AddComponent<T>();
        _controllers[typeof(T)] = c;
        return c;
    }

    public void Register<T>(T controller)
        where T : Behaviour
        => _controllers[typeof(T)] = controller;

    public T Get<T>()
        where T : Behaviour
        => (T)(_controllers.TryGetValue(typeof(T), out var c) ? c : throw new InvalidOperationException(typeof(T).Name + " is not part of the home scene"));

    public T? Find<T>()
        where T : Behaviour
        => _controllers.TryGetValue(typeof(T), out var c) ? (T)c : null;

    /// <summary>Keeps what a builder built in one variant, for its own wiring step.</summary>
    public void SetRefs<T>(VariantMetrics variant, T refs)
        where T : class
        => _refs[(variant, typeof(T))] = refs;

    public T Refs<T>(VariantMetrics variant)
        where T : class
        => (T)_refs[(variant, typeof(T))];

    /// <summary>
    /// The view of one variant's tree that controllers of <typeparamref name="TView"/> read; builders
    /// set its members while they build that variant, and the scene binds them to the controllers'
    /// <c>low_</c>/<c>high_</c> fields once every builder has run.
    /// </summary>
    public TView View<TView>(VariantMetrics variant)
        where TView : class, new()
    {
        ArgumentNullException.ThrowIfNull(variant);
        if (!_views.TryGetValue((variant, typeof(TView)), out var view))
        {
            view = new TView();
            _views[(variant, typeof(TView))] = view;
        }

        return (TView)view;
    }

    internal object? ViewOrNull(Type view, VariantMetrics variant) => _views.GetValueOrDefault((variant, view));

    /// <summary>Offers a slot of one variant to the builders that come later; each slot is offered once.</summary>
    public void AddSlot(VariantMetrics variant, HomeSlot slot, SceneObject place)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(place);
        if (!_slots.TryAdd((variant, slot), place))
        {
            throw new InvalidOperationException("the slot '" + slot.Name + "' of the " + variant.Prefix + " variant is offered twice");
        }
    }

    /// <summary>A slot an earlier builder offered; a missing one fails the scene build, naming it.</summary>
    public SceneObject Slot(VariantMetrics variant, HomeSlot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        return _slots.TryGetValue((variant, slot), out var s)
            ? s
            : throw new InvalidOperationException("the home scene has no slot '" + slot.Name + "' in the " + variant.Prefix
                + " variant: no builder before this one offered it");
    }

    /// <summary>Every controller the builders registered.</summary>
    public IEnumerable<Behaviour> Controllers => _controllers.Values;
}

/// <summary>Builds the home scene (build index 1) from the builders of every subsystem.</summary>
public static class HomeScene
{
    /// <summary>
    /// Every subsystem's builder in build order: the shell's top bar first, then the catalog (which
    /// offers the details sheet's slots and the row the deck editor's builder fills with "Make your own deck"), the play
    /// screens (the game section), team play (the Versus screen), the camera, play aids and the level choice (rows in those),
    /// and the ads above everything.
    /// </summary>
    private static readonly IHomeSceneBuilder[] Builders =
    [
        new ShellScreens(),
        new CatalogScreens(),
        new DeckEditorScreens(),
        new GameScreens(),
        new TeamPlayScreens(),
        new CameraScreens(),
        new PlayAidScreens(),
        new WordLevelScreens(),
        new LanguageChooserScreens(),
        new AdsScreens(),
    ];

    public static void Build(Scene scene, GameSettings settings, LocalizedText text, ScreenInfo? screen = null,
        PlatformServices? services = null) =>
        Build(scene, settings, text, Builders, screen, complete: true, services);

    /// <summary>
    /// Builds the home scene from the given builders only, in their order (tests build a subsystem
    /// alone). <paramref name="complete"/> also fails the build on any view member left unset, which
    /// only the whole list can promise.
    /// </summary>
    public static HomeSceneBuild Build(Scene scene, GameSettings settings, LocalizedText text, IReadOnlyList<IHomeSceneBuilder> builders,
        ScreenInfo? screen = null, bool complete = false, PlatformServices? services = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(builders);
        var build = new HomeSceneBuild(scene, settings, text, screen, services);
        var background = UiKit.FillPanel(build.Canvas, "Background", Theme.Background);
        UiKit.BackgroundGlow(background, "BackgroundGlow", 0.55f, Theme.HomeGlowTop, Theme.HomeGlowBottom);

        foreach (var p in builders)
        {
            p.CreateControllers(build);
        }

        build.LowRoot = UiKit.Group(build.Canvas, "lowResUI");
        build.HighRoot = UiKit.Group(build.Canvas, "highResUI");
        var low = Layers(build.LowRoot);
        var high = Layers(build.HighRoot);
        build.Overlay = UiKit.Group(build.Canvas, "Overlay");
        foreach (var p in builders)
        {
            p.BuildVariant(build, low, new ScreenContext(scene, VariantMetrics.Low.On(build.Screen), text, settings, build.Services.Assets));
            p.BuildVariant(build, high, new ScreenContext(scene, VariantMetrics.High.On(build.Screen), text, settings, build.Services.Assets));
        }

        foreach (var p in builders)
        {
            p.Wire(build);
        }

        VariantBinding.BindAll(scene.RootObjects, build.ViewOrNull, complete);

        return build;
    }

    // Created in drawing order, bottom to top.
    private static VariantLayers Layers(SceneObject root) =>
        new(root, UiKit.Group(root, "Home"), UiKit.Group(root, "Sheets"), UiKit.Group(root, "Game"), UiKit.Group(root, "Dialogs"));

    /// <summary>The builders in build order (for tests and documentation).</summary>
    public static IReadOnlyList<IHomeSceneBuilder> AllBuilders => Builders;
}
