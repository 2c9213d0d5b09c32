using System.Numerics;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// The app shell's share of the home scene: the top bar (language and sound toggles), the
/// title, the Quick Play | Versus switch, the two language panels,
/// the loading indicator, the scene transition and the canvas scaling.
/// </summary>
public sealed class ShellScreens : IHomeSceneBuilder
{

    // Object names tests and the desktop scripts use.
    public const string LanguageButtonName = "LanguageButton";
    public const string SoundToggleName = "SoundToggleButton";
    public const string QuickPlayModeName = "QuickPlayModeButton";
    public const string VersusModeName = "VersusModeButton";
    // The Versus set-up sheet is team play's screen; the mode switch opens it.
    public const string VersusPanelName = TeamPlayScreens.VersusPanelName;
    public const string VersusContinueName = TeamPlayScreens.VersusContinueName;
    public const string VersusCloseName = TeamPlayScreens.VersusCloseName;
    public const string LoadingIndicatorName = "LoadingIndicator";
    public const string TransitionName = "Transition";

    private static readonly Dictionary<(string Folder, string Language), LocalizedText> PanelTables = [];

    /// <summary>
    /// Height the header takes from the top of the home layer: the top bar with the mode switch
    /// under it, or on a landscape screen wide enough one row holding the bar, the switch and the search.
    /// </summary>
    public static float HeaderHeight(VariantMetrics m)
    {
        ArgumentNullException.ThrowIfNull(m);
        return HeaderInOneRow(m)
            ? m.Padding + BarHeight(m) + m.Gap
            : m.Padding + BarHeight(m) + m.Gap + SwitchHeight(m) + m.Gap;
    }

    /// <summary>
    /// Whether the header is one row: on a landscape screen whose width between the two icon
    /// controls holds the title, the switch and the search at their readable sizes (not on a
    /// nearly square window, which keeps the stacked header).
    /// </summary>
    public static bool HeaderInOneRow(VariantMetrics m)
    {
        ArgumentNullException.ThrowIfNull(m);
        return m.IsLandscape && HeaderRow.Free(m) >= m.Len(Theme.HeaderRowMinWidth);
    }

    /// <summary>
    /// Where the catalog's search row goes on a landscape screen: in the header's row between the
    /// mode switch and the sound control (its top, and its insets from the reading start and end edges).
    /// </summary>
    public static (float Top, float StartInset, float EndInset) SearchInHeader(VariantMetrics m, float rowHeight)
    {
        ArgumentNullException.ThrowIfNull(m);
        var row = HeaderRow.For(m);
        return (m.Padding + (BarHeight(m) - rowHeight) / 2, row.SearchStart, m.Padding + row.Icon + m.Gap);
    }

    private static float BarHeight(VariantMetrics m) => m.Target(Theme.BarHeight);

    private static float IconSide(VariantMetrics m) => m.Target(Theme.HeaderIconSide);

    /// <summary>The landscape header's row from its reading start: language control, title, mode switch, then the search.</summary>
    private sealed record HeaderRow(float Icon, float TitleStart, float TitleWidth, float SwitchStart, float SwitchWidth, float SearchStart)
    {
        public static HeaderRow For(VariantMetrics m)
        {
            var icon = IconSide(m);
            var free = Free(m);
            var title = Math.Min(m.Len(Theme.HeaderTitleWidth), free * 0.14f);
            var modeSwitch = Math.Min(m.Len(Theme.ModeSwitchWidth), free * 0.38f);
            var titleStart = m.Padding + icon + m.Gap;
            var switchStart = titleStart + title + m.Gap;
            return new HeaderRow(icon, titleStart, title, switchStart, modeSwitch, switchStart + modeSwitch + m.Gap);
        }

        /// <summary>What lies between the two icon controls, less the gaps around the title and the switch.</summary>
        public static float Free(VariantMetrics m) => m.Width - 2 * (m.Padding + IconSide(m)) - 4 * m.Gap;
    }

    private static float SwitchInset(VariantMetrics m) => m.Len(Theme.ModeSwitchInset);

    // The segments inside the track are touch targets themselves.
    private static float SwitchHeight(VariantMetrics m) => Math.Max(m.Len(Theme.ModeSwitchHeight), m.MinTarget + 2 * SwitchInset(m));

    public void CreateControllers(HomeSceneBuild build)
    {
        build.AddController<HomeManager>();
        build.AddController<LevelLoader>();
        build.Register(build.Canvas.AddComponent<ScreenAdjust>());
    }

    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        var r = new Refs();
        BuildHeader(build, r, layers.Home, ctx);
        BuildLanguagePanels(r, layers.Dialogs, ctx);
        build.SetRefs(ctx.M, r);
    }

    public void Wire(HomeSceneBuild build)
    {
        var home = build.Get<HomeManager>();
        var low = build.Refs<Refs>(VariantMetrics.Low);
        var high = build.Refs<Refs>(VariantMetrics.High);
        var overlay = build.Overlay ?? build.Canvas;

        foreach (var variant in new[] { VariantMetrics.Low, VariantMetrics.High })
        {
            var ui = build.View<HomeScreens>(variant);
            ui.categoriesDetails_Panel = build.Slot(variant, HomeSlots.DetailsPanel);
            ui.categoriesDetails_Animator = ui.categoriesDetails_Panel.GetComponent<AnimationController>();
        }

        home.loadingObj = BuildLoadingIndicator(overlay, VariantMetrics.Low.On(build.Screen));

        foreach (var r in new[] { low, high })
        {
            r.QuickButton!.AddListener(home.SelectQuickPlayMode);
            r.VersusButton!.AddListener(home.SelectVSMode);
            if (build.Find<SoundManager>() is { } sound)
            {
                r.SoundButton!.AddListener(sound.ToggleSoundONOff);
            }
        }

        // Drawn above everything else, the loading indicator included.
        var transition = UiKit.Group(overlay, TransitionName);
        var fade = UiKit.ScreenFade(transition, LevelLoader.StartTrigger);
        var loader = build.Get<LevelLoader>();
        loader.transition = fade;
        loader.transitionTime = build.Settings.TransitionTime;
    }

    // ---- Top bar and mode switch ----

    private static void BuildHeader(HomeSceneBuild build, Refs r, SceneObject home, ScreenContext ctx)
    {
        var m = ctx.M;
        var barHeight = BarHeight(m);
        var bar = home.CreateChild("TopBar").TopBand(m.Padding, barHeight, m.Padding);
        var icon = IconSide(m);

        // The start and end sides; a right-to-left screen mirrors them.
        const float start = 0f;
        const float end = 1f;
        var language = UiKit.IconButton(bar, LanguageButtonName, Glyph.Globe, start, 0.5f, 0, 0, icon,
            Theme.OnDark.WithAlpha(0.14f), Theme.OnDark);
        r.LanguageButton = language.Object.AddComponent<LanguageButton>();
        r.LanguageButton.interfaceIsArabic = ctx.T.IsArabic;
        language.AddListener(r.LanguageButton.OpenLanguagePanel);

        var sound = UiKit.Box(bar, SoundToggleName, end, 0.5f, 0, 0, icon, icon, Theme.OnDark.WithAlpha(0.14f), icon / 2);
        r.SoundButton = sound.AddComponent<Button>();
        var inset = icon * 0.22f;
        var englishSlot = UiKit.Group(sound, HomeSlots.SoundToggleEnglish.Name).Stretch(inset, inset, inset, inset);
        var arabicSlot = UiKit.Group(sound, HomeSlots.SoundToggleArabic.Name).Stretch(inset, inset, inset, inset);
        var slots = sound.AddComponent<SoundToggleSlots>();
        slots.english = englishSlot;
        slots.arabic = arabicSlot;
        build.AddSlot(m, HomeSlots.SoundToggleEnglish, englishSlot);
        build.AddSlot(m, HomeSlots.SoundToggleArabic, arabicSlot);

        var title = UiKit.Text(bar, "HomeTitle", ctx.T["shell.home.title"], m.Type(Theme.TitleSize), Theme.OnDark, TextAlign.Center, bold: true);
        title.Object.Stretch(icon + m.Gap, 0, icon + m.Gap, 0);
        title.MinFontSize = m.Type(Theme.BodySize);

        var switchHeight = SwitchHeight(m);
        var modeSwitch = home.CreateChild("ModeSwitch").TopBand(m.Padding + barHeight + m.Gap, switchHeight, m.Padding);
        if (HeaderInOneRow(m))
        {
            // One row: the title beside the language control, the switch after it, the search (the
            // catalog's) filling the rest up to the sound control.
            var row = HeaderRow.For(m);
            title.Align = TextAlign.Start;
            title.Object.Stretch(0, 0, 0, 0).Span(row.TitleStart - m.Padding, row.TitleWidth);
            modeSwitch.TopBand(m.Padding + (barHeight - switchHeight) / 2, switchHeight).Span(row.SwitchStart, row.SwitchWidth);
        }

        var track = modeSwitch.AddComponent<Shape>();
        track.Fill = Theme.OnDark.WithAlpha(0.12f);
        track.CornerRadius = switchHeight / 2;

        var ui = build.View<HomeScreens>(m);
        (r.QuickButton, ui.quickPlayButton_selected, ui.quickPlayButton_Unselected) =
            Segment(modeSwitch, QuickPlayModeName, ctx.T["shell.mode.quickPlay"], 0, ctx);
        (r.VersusButton, ui.teamsButton_Selected, ui.teamsButton_Unselected) =
            Segment(modeSwitch, VersusModeName, ctx.T["shell.mode.versus"], 1, ctx);
    }

    /// <summary>One half of the segmented control: a button whose two children are its looks.</summary>
    private static (Button Button, SceneObject Selected, SceneObject Unselected) Segment(SceneObject modeSwitch, string name,
        string caption, int half, ScreenContext ctx)
    {
        var m = ctx.M;
        var o = modeSwitch.CreateChild(name);
        o.Rect.AnchorMin = new Vector2(half * 0.5f, 0);
        o.Rect.AnchorMax = new Vector2(half * 0.5f + 0.5f, 1);
        o.Rect.Pivot = new Vector2(0.5f, 0.5f);
        o.Rect.Position = Vector2.Zero;
        var inset = SwitchInset(m);
        o.Rect.Size = new Vector2(-2 * inset, -2 * inset);
        var button = o.AddComponent<Button>();

        var height = SwitchHeight(m) - 2 * inset;
        var selected = UiKit.FillPanel(o, name + "Selected", Theme.Accent, height / 2, active: false);
        var on = UiKit.Text(selected, name + "SelectedText", caption, m.Type(Theme.ButtonSize), Theme.Ink, TextAlign.Center, bold: true);
        var unselected = UiKit.Group(o, name + "Unselected");
        var off = UiKit.Text(unselected, name + "UnselectedText", caption, m.Type(Theme.ButtonSize), Theme.OnDark, TextAlign.Center, bold: true);
        foreach (var label in new[] { on, off })
        {
            label.MinFontSize = m.Type(Theme.CaptionSize);
            // In the landscape header's narrower switch a caption shrinks on one line, clear of the pill's ends, rather than wrapping.
            label.Wrap = !HeaderInOneRow(m);
            if (HeaderInOneRow(m))
            {
                label.Object.Stretch(height / 6, 0, height / 6, 0);
            }
        }

        return (button, selected, unselected);
    }

    // ---- Language panels ----

    private static void BuildLanguagePanels(Refs r, SceneObject dialogs, ScreenContext ctx)
    {
        var english = LanguagePanelCard(dialogs, "EnglishLanguagePanel", "EnglishPanel", TableFor(ctx, PrefValues.English), ctx.M, ctx.T.Language);
        var arabic = LanguagePanelCard(dialogs, "ArabicLanguagePanel", "ArabicPanel", TableFor(ctx, PrefValues.Arabic), ctx.M, ctx.T.Language);
        foreach (var p in new[] { english, arabic })
        {
            var c = p.Controller;
            c.EnglishLanguagePanel = english.Root;
            c.Eng_LanguageAnimator = english.Animator;
            c.ArabicLanguagePanel = arabic.Root;
            c.Arb_LanguageAnimator = arabic.Animator;
        }

        r.LanguageButton!.english = english;
        r.LanguageButton.arabic = arabic;
    }

    private static LanguagePanelParts LanguagePanelCard(SceneObject dialogs, string name, string prefix, LocalizedText t, VariantMetrics m,
        string shownLanguage)
    {
        var root = UiKit.Group(dialogs, name, active: false);
        // A language's panel reads in that language's direction, whatever the interface's.
        root.AddComponent<LayoutDirection>().RightToLeft = t.IsArabic;
        var animator = UiKit.OpenAnimator(root, LanguagePanel.OpenParameter);
        // Each version has its own controller on its own object, so it runs only while shown.
        var controller = root.AddComponent<LanguagePanel>();
        UiKit.Scrim(root, prefix + "Scrim");
        var pad = m.Padding;
        var titleH = m.Len(Theme.TitleRowHeight);
        var closeSide = m.Target(Theme.IconButtonSide);
        var topRow = Math.Max(titleH, closeSide);
        var optionH = m.Target(Theme.OptionRowHeight);
        var buttonH = m.Target(Theme.ButtonHeight);
        // The hint's band also takes "Apply now".
        var hintH = Math.Max(m.Len(Theme.HintHeight), buttonH);
        var optionsTop = pad + topRow + m.Gap;
        var hintTop = optionsTop + 2 * optionH + m.Gap;
        var height = hintTop + hintH + m.Gap + buttonH + pad;
        var card = CentredCard(root, prefix + "Card", height, m);
        // The title keeps clear of the close control on both sides, so it stays centred.
        var heading = UiKit.Text(card, prefix + "Title", t["shell.language.title"], m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        heading.Object.TopBand(pad, topRow, pad + closeSide + m.Gap);
        heading.MinFontSize = m.Type(Theme.BodySize);

        // A way out that needs no choice: Submit closes nothing until a language is stored.
        UiKit.IconButton(card, prefix + "CloseButton", Glyph.Close, 1, 0, -pad, pad + (topRow - closeSide) / 2,
            closeSide, Theme.Cream, Theme.Ink, controller.CloseButton);
        root.AddComponent<Closable>().Close = controller.CloseButton;
        var en = LanguageOption(card, prefix + "EnglishOption", t["shell.language.english"], optionsTop, optionH, m);
        var ar = LanguageOption(card, prefix + "ArabicOption", t["shell.language.arabic"], optionsTop + optionH + m.Gap / 2, optionH, m);
        en.Button.AddListener(controller.SelectEnglishLanguage);
        ar.Button.AddListener(controller.SelectArabicLanguage);
        controller.EnglishTextBlue = en.Blue;
        controller.EnglishTextGray = en.Grey;
        controller.EnglishBlueCircle = en.Circle;
        controller.EnglishBackColorPanel = en.Back;
        controller.ArabicTextBlue = ar.Blue;
        controller.ArabicTextGray = ar.Grey;
        controller.ArabicBlueCircle = ar.Circle;
        controller.ArabicBackColorPanel = ar.Back;

        var hint = UiKit.Text(card, prefix + "Hint", t["shell.language.hint"], m.Type(Theme.CaptionSize), Theme.InkSoft);
        hint.Object.TopBand(hintTop, hintH, pad);
        hint.MinFontSize = m.MinType(Theme.CaptionSize, 0.75f);
        // After a change, "Apply now" takes the hint's place: the home screen comes back in the new language.
        var apply = UiKit.PillButton(card, prefix + "ApplyButton", t["shell.language.apply"], 0.5f, 0, 0, hintTop, m.FitWidth(Theme.DialogButtonWidth, pad), hintH,
            Theme.SelectedBlueText, Theme.OnDark, m.Type(Theme.ButtonSize), active: false);
        apply.Object.Rect.Pivot = new Vector2(0.5f, 0);
        var offer = card.AddComponent<LanguageApplyOffer>();
        offer.apply = apply.Object;
        offer.hint = hint.Object;
        offer.shownLanguage = shownLanguage;
        apply.AddListener(offer.ApplyNow);
        UiKit.PillButton(card, prefix + "SubmitButton", t["shell.language.submit"], 0.5f, 1, 0, -pad, m.FitWidth(Theme.DialogButtonWidth, pad),
            buttonH, Theme.Accent, Theme.Ink, m.Type(Theme.ButtonSize), controller.SubmitButton);
        return new LanguagePanelParts(root, animator, controller, en, ar);
    }

    private static LanguageOptionParts LanguageOption(SceneObject card, string name, string caption, float top, float height, VariantMetrics m)
    {
        var row = card.CreateChild(name).TopBand(top, height, m.Padding);
        var button = row.AddComponent<Button>();
        var back = UiKit.FillPanel(row, name + "BackColorPanel", Theme.SelectedBlue.WithAlpha(0.12f), m.Len(Theme.RowRadius), active: false);

        var ringSize = m.Len(Theme.RadioRingSide);
        // A grey disc with a white one inside draws the ring; the blue dot sits in its middle.
        var ring = UiKit.Box(row, name + "Ring", 0, 0.5f, m.Len(Theme.RadioRingStart), 0, ringSize, ringSize, Theme.UnselectedGrey);
        ring.Require<Shape>().Ellipse = true;
        var hole = UiKit.Box(ring, name + "RingInside", 0.5f, 0.5f, 0, 0, ringSize - m.Len(2 * Theme.RadioRingWidth),
            ringSize - m.Len(2 * Theme.RadioRingWidth), Theme.Surface);
        hole.Require<Shape>().Ellipse = true;
        var circle = UiKit.Box(ring, name + "BlueCircle", 0.5f, 0.5f, 0, 0, ringSize * 0.56f, ringSize * 0.56f, Theme.SelectedBlue,
            active: false);
        circle.Require<Shape>().Ellipse = true;

        var labelInset = m.Len(Theme.RadioRingStart) + ringSize + m.Len(Theme.RadioLabelInset);
        var blue = UiKit.Text(row, name + "TextBlue", caption, m.Type(Theme.ButtonSize), Theme.SelectedBlueText, TextAlign.Center,
            bold: true, active: false);
        blue.Object.Stretch(labelInset, 0, m.Len(Theme.RadioLabelInset), 0);
        blue.MinFontSize = m.Type(Theme.CaptionSize);
        // The unselected label in readable grey (4.8 : 1 on white); the ring keeps the lighter mark colour.
        var grey = UiKit.Text(row, name + "TextGray", caption, m.Type(Theme.ButtonSize), Theme.Placeholder, TextAlign.Center,
            bold: true);
        grey.Object.Stretch(labelInset, 0, m.Len(Theme.RadioLabelInset), 0);
        grey.MinFontSize = m.Type(Theme.CaptionSize);
        return new LanguageOptionParts(button, blue.Object, grey.Object, circle, back);
    }

    /// <summary>The panel of a language shows that language's labels, whatever the interface language.</summary>
    internal static LocalizedText TableFor(ScreenContext ctx, string language)
    {
        if (ctx.T.Language == language)
        {
            return ctx.T;
        }

        var key = (ctx.Settings.AssetsFolder, language);
        lock (PanelTables)
        {
            if (!PanelTables.TryGetValue(key, out var table))
            {
                table = LocalizedText.Load(ctx.Assets, ctx.Settings.AssetsFolder, language);
                PanelTables[key] = table;
            }

            return table;
        }
    }

    // ---- Overlay ----

    private static SceneObject BuildLoadingIndicator(SceneObject overlay, VariantMetrics m)
    {
        var loading = UiKit.Scrim(overlay, LoadingIndicatorName, active: false);
        var spinner = UiKit.Box(loading, "LoadingSpinner", 0.5f, 0.5f, 0, 0, m.Len(Theme.SpinnerSide), m.Len(Theme.SpinnerSide));
        var anim = spinner.AddComponent<AnimatedImage>();
        anim.Kind = AnimatedImageKind.Spinner;
        anim.Play();
        return loading;
    }

    /// <summary>
    /// A card centred vertically, spanning the width less the variant's padding; on a landscape
    /// screen a dialog's width, centred.
    /// </summary>
    internal static SceneObject CentredCard(SceneObject parent, string name, float height, VariantMetrics m)
    {
        var card = UiKit.Card(parent, name, 0.5f, 0.5f, 0, 0, 100, height, radius: m.Len(Theme.PanelRadius));
        if (m.IsLandscape)
        {
            card.Rect.Size = new Vector2(m.FitWidth(Theme.DialogWidth, m.Padding), height);
            return card;
        }

        card.Rect.AnchorMin = new Vector2(0, 0.5f);
        card.Rect.AnchorMax = new Vector2(1, 0.5f);
        card.Rect.Size = new Vector2(-2 * m.Padding, height);
        return card;
    }

    private sealed class Refs
    {
        public Button? QuickButton;
        public Button? VersusButton;
        public Button? SoundButton;
        public LanguageButton? LanguageButton;
    }
}
