using System.Globalization;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// The start-up scene (build index 0): the splash with its loading indicator, the update
/// prompt, the no-connection panel, the version check, the category fetch and the language
/// holder (both kept across loads), and the transition into the home scene.
/// </summary>
public static class StartupScene
{
    // Object names the desktop scripts and tests click or look up.
    public const string LoadingIndicatorName = "LoadingIndicator";
    public const string ProgressName = "LoadingProgress";
    public const string UpdatePanelName = "UpdatePanel";
    public const string NoInternetPanelName = "NoInternetPanel";
    public const string ContinueButtonName = "UpdateContinueButton";
    public const string UpdateButtonName = "UpdateButton";
    public const string TryAgainButtonName = "TryAgainButton";
    public const string CloseGameButtonName = "CloseGameButton";
    public const string TransitionName = "Transition";

    public static void Build(Scene scene, GameSettings settings, LocalizedText text)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(text);

        var holder = scene.Create(DailogController.ObjectName).AddComponent<DailogController>();
        DescribeLanguageFiles(holder, settings.AssetsFolder);

        CategoryFetcher.CreateIn(scene, settings);

        var canvas = scene.Create("Canvas");
        canvas.Rect.Fill();
        canvas.AddComponent<CanvasScale>();
        canvas.AddComponent<ScreenAdjust>();

        var background = UiKit.FillPanel(canvas, "SplashBackground", Theme.Background);
        var glow = UiKit.FillPanel(background, "SplashGlow", Theme.BackgroundGlow.WithAlpha(0.7f), 0, true, 0, 300, 0, 500);
        glow.Require<Shape>().RadialGlow = true;

        var logo = UiKit.Box(canvas, "SplashLogo", 0.5f, 0.42f, 0, 0, 900, 520);
        UiKit.TextBox(logo, "LogoText", "Kalimat", 150, Theme.OnDark, 0.5f, 0, 0, 0, 900, 200, TextAlign.Center, bold: true);
        UiKit.TextBox(logo, "LogoArabicText", "كلمات", 130, Theme.Accent, 0.5f, 0, 0, 200, 900, 200, TextAlign.Center, bold: true);
        UiKit.TextBox(logo, "SplashTagline", text["shell.splash.tagline"], Theme.BodySize, Theme.OnDark.WithAlpha(0.8f),
            0.5f, 0, 0, 420, 900, 80);

        var spinner = UiKit.Box(canvas, LoadingIndicatorName, 0.5f, 0.72f, 0, 0, 140, 140, active: false);
        spinner.AddComponent<AnimatedImage>().Kind = AnimatedImageKind.Spinner;

        var caption = UiKit.TextBox(canvas, "LoadingCaption", text["shell.splash.loading"], Theme.CaptionSize,
            Theme.OnDark.WithAlpha(0.75f), 0.5f, 0.72f, 0, 120, 800, 56, active: false);
        var progress = UiKit.TextBox(canvas, ProgressName, "", Theme.BodySize, Theme.OnDark, 0.5f, 0.72f, 0, 180, 800, 64,
            TextAlign.Center, bold: true);
        var progressStep = canvas.AddComponent<StartupProgress>();
        progressStep.counter = progress;
        progressStep.caption = caption.Object;

        var managers = scene.Create("StartupManagers");
        var version = managers.AddComponent<VersionControl>();
        var splash = managers.AddComponent<SplashManager>();
        var loader = managers.AddComponent<LevelLoader>();

        var update = Prompt(canvas, UpdatePanelName, text["shell.update.title"], text["shell.update.message"],
            (ContinueButtonName, text["shell.update.continue"], version.ContinueButtonFunction, false),
            (UpdateButtonName, text["shell.update.update"], version.UpdateGameFunction, true));
        var offline = Prompt(canvas, NoInternetPanelName, text["shell.offline.title"], text["shell.offline.message"],
            (CloseGameButtonName, text["shell.offline.close"], version.CloseGameButton, false),
            (TryAgainButtonName, text["shell.offline.tryAgain"], version.TryAgainButton, true));
        UiKit.OpenAnimator(offline, VersionControl.OpenParameter);

        var transition = UiKit.Group(canvas, TransitionName);
        var fade = UiKit.ScreenFade(transition, LevelLoader.StartTrigger);

        // Fields in the order the controllers declare them; the version controller's
        // creation step starts the check, so it must be complete before the scene loads.
        version.UpdatePanel = update;
        version.CurrentVersion = settings.CurrentVersion;
        version.noInternetPanel = offline;
        version.versionURL = settings.VersionUrl;
        version.storePageURL = settings.StorePageUrl;
        splash.loadingObject = spinner;
        loader.transition = fade;
        loader.transitionTime = settings.TransitionTime;
    }

    private static void DescribeLanguageFiles(DailogController holder, string assetsFolder)
    {
        foreach (var (language, folder) in new[] { (PrefValues.English, "en"), (PrefValues.Arabic, "ar") })
        {
            var path = Path.Combine(assetsFolder, "strings", folder);
            holder.languages.Add(new Language(language, path));
            if (Directory.Exists(path))
            {
                holder.JsonFiles.AddRange(Directory.GetFiles(path, "*.json").Order(StringComparer.Ordinal));
            }
        }
    }

    /// <summary>A centred card over a scrim with a title, a message and two buttons side by side.</summary>
    private static SceneObject Prompt(SceneObject canvas, string name, string title, string message,
        (string Name, string Caption, Action Click, bool Primary) left, (string Name, string Caption, Action Click, bool Primary) right)
    {
        var panel = UiKit.Group(canvas, name, active: false);
        UiKit.Scrim(panel, name + "Scrim");
        var card = UiKit.Card(panel, name + "Card", 0.5f, 0.5f, 0, 0, 920, 700);
        UiKit.TextBox(card, name + "Title", title, Theme.TitleSize, Theme.Ink, 0.5f, 0, 0, 64, 800, 90, TextAlign.Center, bold: true);
        var body = UiKit.TextBox(card, name + "Message", message, Theme.BodySize, Theme.InkSoft, 0.5f, 0, 0, 190, 800, 260);
        body.Wrap = true;
        foreach (var (b, x) in new[] { (left, -210f), (right, 210f) })
        {
            var fill = b.Primary ? Theme.Accent : Theme.Surface;
            var button = UiKit.PillButton(card, b.Name, b.Caption, 0.5f, 1, x, -64, 380, Theme.ButtonHeight, fill, Theme.Ink,
                Theme.ButtonSize, b.Click);
            if (!b.Primary)
            {
                var shape = button.Object.Require<Shape>();
                shape.Outline = Theme.UnselectedGrey;
                shape.OutlineWidth = 4;
            }
        }

        return panel;
    }
}

/// <summary>
/// Shows, under the loading indicator, how many categories have arrived out of how many the
/// list announced ("7 / 12"). The text is rebuilt only when a count changes.
/// </summary>
internal sealed class StartupProgress : Behaviour
{
    public Label? counter;
    public SceneObject? caption;
    private int _shownCount = -1;
    private int _shownTotal = -1;

    protected override void OnFrame()
    {
        if (counter is null || !Live.Is(CategoryFetcher.instance))
        {
            return;
        }

        var fetcher = CategoryFetcher.instance!;
        var count = fetcher.categories.Count;
        var total = fetcher.expectedCount;
        if (count == _shownCount && total == _shownTotal)
        {
            return;
        }

        _shownCount = count;
        _shownTotal = total;
        counter.Text = Format(count, total);
        caption?.SetActive(counter.Text.Length > 0);
    }

    /// <summary>"count / total" once the list announced its size, the count alone before, nothing at zero.</summary>
    public static string Format(int count, int total) =>
        total > 0 ? count.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture)
        : count > 0 ? count.ToString(CultureInfo.InvariantCulture)
        : "";
}
