/*
 * Builds the start-up scene as an object tree in one pass, without starting anything itself. Build
 * makes the text, language and category objects first, then the canvas with the splash, then the
 * version, splash and level controllers, whose methods the prompt buttons call. Prompt makes the
 * two cards, and Build finds their parts again by name to add focus, closing and extra listeners.
 * The controllers' fields are filled last, because they point at objects made along the way.
 * DescribeLanguageFiles gives the language holder its languages and sorted JSON files.
 */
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
    /// <summary>
    /// Prompt appends "Card", "Title", "Message" and "Scrim" to a panel's name, and Build looks the
    /// children up by the same joined names, so a suffix changed in one place must change in the
    /// other.
    /// </summary>
    public const string UpdatePanelName = "UpdatePanel";
    public const string NoInternetPanelName = "NoInternetPanel";
    public const string ContinueButtonName = "UpdateContinueButton";
    public const string UpdateButtonName = "UpdateButton";
    public const string TryAgainButtonName = "TryAgainButton";
    public const string CloseGameButtonName = "CloseGameButton";
    public const string TransitionName = "Transition";
    public const string RetryIndicatorName = "RetryIndicator";
    public const string StoreAddressName = "UpdateStoreAddress";

    /// <summary>
    /// Only screen may be null: the scene is then laid out for the reference phone, 1080 × 1920.
    /// The other arguments are checked before the first object is created, so a null one leaves the
    /// scene untouched.
    /// </summary>
    public static void Build(Scene scene, GameSettings settings, LocalizedText text, ScreenInfo? screen = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(text);

        InterfaceText.CreateIn(scene, text);
        var holder = scene.Create(DailogController.ObjectName).AddComponent<DailogController>();
        DescribeLanguageFiles(holder, settings.AssetsFolder);

        CategoryFetcher.CreateIn(scene, settings);

        var canvas = scene.Create("Canvas");
        canvas.Rect.Fill();
        canvas.AddComponent<CanvasScale>();
        canvas.AddComponent<ScreenAdjust>();
        canvas.AddComponent<LayoutDirection>().RightToLeft = text.IsArabic;

        var background = UiKit.FillPanel(canvas, "SplashBackground", Theme.Background);
        UiKit.BackgroundGlow(background, "SplashGlow", 0.7f, Theme.SplashGlowTop, Theme.SplashGlowBottom);

        // On returns a copy, so the shared Low metrics keep their own screen. On the reference
        // phone the scale is 1 and the padding 48; on a room screen with a short side of 1080 the
        // scale is 0.85 and the padding rounds to 41.
        var m = VariantMetrics.Low.On(screen ?? ScreenInfo.Reference);
        var side = m.Padding;
        var logo = UiKit.Box(canvas, "SplashLogo", 0.5f, 0.42f, 0, 0, 100, m.Len(Theme.SplashLogoHeight)).Columns(0, 1, side, side);
        // The name in the interface's script leads; the other follows it.
        var nameHeight = m.Len(Theme.SplashNameHeight);
        // With a name height of 200, an Arabic interface puts the Arabic name at 0 and the Latin
        // one at 200, and any other language the reverse. Either way the names end at 400, above
        // the tagline at 420.
        var (latinTop, arabicTop) = text.IsArabic ? (nameHeight, 0f) : (0f, nameHeight);
        UiKit.Text(logo, "LogoText", "Kalimat", m.Type(Theme.LogoSize), Theme.OnDark, TextAlign.Center, bold: true)
            .Object.TopBand(latinTop, nameHeight);
        UiKit.Text(logo, "LogoArabicText", "كلمات", m.Type(Theme.LogoArabicSize), Theme.Accent, TextAlign.Center, bold: true)
            .Object.TopBand(arabicTop, nameHeight);
        var tagline = UiKit.Text(logo, "SplashTagline", text["shell.splash.tagline"], m.Type(Theme.BodySize), Theme.OnDark.WithAlpha(0.8f));
        tagline.Object.TopBand(m.Len(Theme.SplashTaglineTop), m.Len(Theme.SplashTaglineHeight));
        tagline.MinFontSize = m.Type(Theme.CaptionSize);

        var spinnerSide = m.Len(Theme.SplashSpinnerSide);
        // Starts hidden and is handed to the splash manager at the end of Build.
        var spinner = UiKit.Box(canvas, LoadingIndicatorName, 0.5f, 0.72f, 0, 0, spinnerSide, spinnerSide, active: false);
        spinner.AddComponent<AnimatedImage>().Kind = AnimatedImageKind.Spinner;

        var caption = UiKit.TextBox(canvas, "LoadingCaption", text["shell.splash.loading"], m.Type(Theme.CaptionSize),
            Theme.OnDark.WithAlpha(0.75f), 0.5f, 0.72f, 0, m.Len(Theme.LoadingCaptionDrop), 100, m.Len(Theme.CaptionLineHeight), active: false);
        caption.Object.Columns(0, 1, side, side);
        var progress = UiKit.TextBox(canvas, ProgressName, "", m.Type(Theme.BodySize), Theme.OnDark, 0.5f, 0.72f, 0, m.Len(Theme.LoadingProgressDrop), 100,
            m.Len(Theme.LoadingProgressHeight),
            TextAlign.Center, bold: true);
        progress.Object.Columns(0, 1, side, side);
        // The counter's step sits on the canvas, not on the caption, which starts inactive. It
        // shares its ServiceLoading with the version controller below, so the count and the
        // version check follow the same loading state.
        var progressStep = canvas.AddComponent<StartupProgress>();
        progressStep.counter = progress;
        progressStep.caption = caption.Object;
        progressStep.service = settings.ServiceLoading;

        var managers = scene.Create("StartupManagers");
        // These must exist before the prompts, which take the version controller's methods as
        // button actions. Its fields are still unset at that point; the actions only hold the
        // instance, so they see the values assigned at the end.
        var version = managers.AddComponent<VersionControl>();
        var splash = managers.AddComponent<SplashManager>();
        var loader = managers.AddComponent<LevelLoader>();

        // Under the no-connection panel while Try again runs: a spinner and a caption.
        var retry = UiKit.Box(canvas, RetryIndicatorName, 0.5f, 0.72f, 0, 0, 100, m.Len(Theme.RetryIndicatorHeight), active: false).Columns(0, 1, side, side);
        var retrySpinner = UiKit.Box(retry, "RetrySpinner", 0.5f, 0, 0, 0, spinnerSide, spinnerSide);
        retrySpinner.AddComponent<AnimatedImage>().Kind = AnimatedImageKind.Spinner;
        var retryCaption = UiKit.Text(retry, "RetryCaption", text["shell.offline.retrying"], m.Type(Theme.CaptionSize), Theme.OnDark.WithAlpha(0.85f));
        // At reference scale the caption starts at 140 + 32 / 2 = 156 and ends at 212, inside the
        // box's height of 240.
        retryCaption.Object.TopBand(spinnerSide + m.Gap / 2, m.Len(Theme.CaptionLineHeight));
        // On the reference phone this is 32 × 0.75 = 24; on a 1080-pixel room screen the share
        // gives 20.25, so the floor of 22 applies.
        retryCaption.MinFontSize = m.MinType(Theme.CaptionSize, 0.75f);

        var update = Prompt(canvas, m, UpdatePanelName, text["shell.update.title"], text["shell.update.message"],
            (ContinueButtonName, text["shell.update.continue"], version.ContinueButtonFunction, false),
            (UpdateButtonName, text["shell.update.update"], version.UpdateGameFunction, true));
        var offline = Prompt(canvas, m, NoInternetPanelName, text["shell.offline.title"], text["shell.offline.message"],
            (CloseGameButtonName, text["shell.offline.close"], version.CloseGameButton, false),
            (TryAgainButtonName, text["shell.offline.tryAgain"], version.TryAgainButton, true));
        UiKit.OpenAnimator(offline, VersionControl.OpenParameter);
        // Escape on the update prompt continues, as its Continue button does.
        update.AddComponent<Closable>().Close = version.ContinueButtonFunction;
        // The path resolves to "UpdatePanelCard/UpdateContinueButton", and a name that no longer
        // matches fails here while the scene is built. Focus starts on Continue, although Update
        // is the button in the accent colour.
        update.FindChild(UpdatePanelName + "Card/" + ContinueButtonName)!.AddComponent<StartFocus>();
        offline.FindChild(NoInternetPanelName + "Card/" + TryAgainButtonName)!.AddComponent<StartFocus>();

        var retrying = retry.AddComponent<RetryIndicator>();
        retrying.version = version;
        retrying.indicator = retry;
        // A second listener beside the version controller's own TryAgainButton action, which
        // Prompt bound; this one only shows the indicator.
        offline.FindChild(NoInternetPanelName + "Card/" + TryAgainButtonName)!.Require<Button>().AddListener(() => retry.SetActive(true));

        // Where no browser opens, the player can still copy the store's address from the prompt.
        var message = update.FindChild(UpdatePanelName + "Card/" + UpdatePanelName + "Message")!;
        var addressCaption = text["shell.update.address"];
        var address = UiKit.Text(message.Parent!, StoreAddressName, "",
            m.Type(Theme.CaptionSize), Theme.Ink, TextAlign.Center, active: false);
        // Copying the message's whole rectangle under the same parent puts the address exactly
        // where the message was, so the card needs no new layout when they swap.
        address.Object.Rect.AnchorMin = message.Rect.AnchorMin;
        address.Object.Rect.AnchorMax = message.Rect.AnchorMax;
        address.Object.Rect.Pivot = message.Rect.Pivot;
        address.Object.Rect.Position = message.Rect.Position;
        address.Object.Rect.Size = message.Rect.Size;
        address.MinFontSize = m.MinType(Theme.CaptionSize, 0.75f);
        update.FindChild(UpdatePanelName + "Card/" + UpdateButtonName)!.Require<Button>().AddListener(() =>
        {
            // The address is read at the press, not while building, because storePageURL is
            // assigned only at the end of Build. The swap is one way: later presses write the text
            // again and leave the message hidden.
            address.Text = addressCaption + "\n" + version.storePageURL;
            message.SetActive(false);
            address.Object.SetActive(true);
        });

        var transition = UiKit.Group(canvas, TransitionName);
        var fade = UiKit.ScreenFade(transition, LevelLoader.StartTrigger);

        // Fields in the order the controllers declare them; the version controller's
        // creation step starts the check, so it must be complete before the scene loads.
        version.UpdatePanel = update;
        version.CurrentVersion = settings.CurrentVersion;
        version.noInternetPanel = offline;
        version.versionURL = settings.VersionUrl;
        version.serviceLoading = settings.ServiceLoading;
        version.storePageURL = settings.StorePageUrl;
        splash.loadingObject = spinner;
        loader.transition = fade;
        loader.transitionTime = settings.TransitionTime;
    }

    /// <summary>
    /// Adds English, then Arabic, to the holder even when a folder is missing; a missing folder
    /// only means that no files are listed for that language.
    /// </summary>
    private static void DescribeLanguageFiles(DailogController holder, string assetsFolder)
    {
        foreach (var (language, folder) in new[] { (PrefValues.English, "en"), (PrefValues.Arabic, "ar") })
        {
            var path = Path.Combine(assetsFolder, "strings", folder);
            holder.languages.Add(new Language(language, path));
            if (Directory.Exists(path))
            {
                // GetFiles promises no order, so the ordinal sort keeps the list the same on every
                // machine. Subfolders are not searched, and the English files come before the
                // Arabic ones.
                holder.JsonFiles.AddRange(Directory.GetFiles(path, "*.json").Order(StringComparer.Ordinal));
            }
        }
    }

    /// <summary>A centred card over a scrim with a title, a message and two buttons side by side.</summary>
    private static SceneObject Prompt(SceneObject canvas, VariantMetrics m, string name, string title, string message,
        (string Name, string Caption, Action Click, bool Primary) left, (string Name, string Caption, Action Click, bool Primary) right)
    {
        // The panel is returned inactive, so neither prompt shows until something activates it.
        var panel = UiKit.Group(canvas, name, active: false);
        UiKit.Scrim(panel, name + "Scrim");
        var pad = m.Padding;
        var titleH = m.Len(Theme.TitleRowHeight);
        var messageH = m.Len(Theme.PromptMessageHeight);
        var buttonH = m.Target(Theme.ButtonHeight);
        // The sum of the bands from top to bottom. At reference scale it is 48 + 90 + 32 + 260 +
        // 32 + 140 + 48 = 650; a new band must be added here too, or the buttons, placed from the
        // bottom edge, run into the message.
        var height = pad + titleH + m.Gap + messageH + m.Gap + buttonH + pad;
        // On the reference phone the width is the smaller of 920 and 1080 - 96 = 984, so 920; a
        // canvas 900 wide at the same density gives 804.
        var card = UiKit.Card(panel, name + "Card", 0.5f, 0.5f, 0, 0, m.FitWidth(Theme.PromptWidth, pad), height, radius: m.Len(Theme.PanelRadius));
        var heading = UiKit.Text(card, name + "Title", title, m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        heading.Object.TopBand(pad, titleH, pad);
        heading.MinFontSize = m.Type(Theme.BodySize);
        var body = UiKit.Text(card, name + "Message", message, m.Type(Theme.BodySize), Theme.InkSoft);
        body.Object.TopBand(pad + titleH + m.Gap, messageH, pad);
        body.Wrap = true;
        // The message may shrink from body size to caption size to fit its fixed band, which suits
        // translations of different lengths.
        body.MinFontSize = m.Type(Theme.CaptionSize);
        foreach (var (b, column) in new[] { (left, 0), (right, 1) })
        {
            var fill = b.Primary ? Theme.Accent : Theme.Surface;
            var button = UiKit.PillButton(card, b.Name, b.Caption, 0.5f, 1, 0, -pad, 100, buttonH, fill, Theme.Ink,
                m.Type(Theme.ButtonSize), b.Click);
            // Each button takes half the card, with the padding on its outer side and half a gap
            // on its inner side. On a card 920 wide both come out at 460 - 48 - 16 = 396, with 32
            // between them.
            button.Object.Columns(column * 0.5f, column * 0.5f + 0.5f, column == 0 ? pad : m.Gap / 2, column == 0 ? m.Gap / 2 : pad);
            button.Caption().MinFontSize = m.Type(Theme.CaptionSize);
            if (!b.Primary)
            {
                var shape = button.Object.Require<Shape>();
                shape.Outline = Theme.UnselectedGrey;
                shape.OutlineWidth = m.Len(Theme.OutlineWidth);
            }
        }

        return panel;
    }
}
