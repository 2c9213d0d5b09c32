/*
 * Builds the play part of the home scene in three passes that share state through the
 * HomeSceneBuild. CreateControllers adds the session, the result menu and the sound manager;
 * BuildVariant makes the object tree for one layout and fills that layout's SessionScreens and
 * GameOverScreens views; Wire joins what the low and high layouts left behind. The order matters,
 * because BuildVariant fetches the controllers and binds buttons straight to their methods, and
 * Wire reads the Refs that BuildVariant stores last. Slots tie this builder to others: it
 * publishes some for the game section and its cards, and takes others, such as the details
 * sheet's, which must already be there.
 */
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// The play screens of the home scene: the game section with the Quick Play round (countdown,
/// word, answer buttons, feedback), the result screen, the round-length control on the details
/// sheet, the sound sources and the sound toggle's indicators.
/// </summary>
public sealed class GameScreens : IHomeSceneBuilder
{
    /// <summary>
    /// The limits and the default are whole multiples of this step, so stepping from 30 reaches
    /// both ends exactly: one press down gives 15 and six presses up give 120. A step that does not
    /// divide the range would lose that.
    /// </summary>
    public const float RoundLengthStep = 15;
    /// <summary>
    /// Sets the session's starting length and also the first text of the timer and of the
    /// round-length control, so the three agree before anything refreshes them. The labels cast it
    /// to int, so a fraction would be dropped there but kept in the session.
    /// </summary>
    public const float DefaultRoundLength = 30;
    public const float ShortestRound = 15;
    public const float LongestRound = 120;
    public const float KeepAwakeInterval = 900;

    /// <summary>The effects: sound source object name and WAV file under assets/sounds.</summary>
    public static readonly IReadOnlyList<(string Name, string File)> SoundFiles =
    [
        ("CorrectAnswerSound", "correct.wav"),
        ("WrongAnswerSound", "pass.wav"),
        ("FinalScoreSound", "final_score.wav"),
        ("BeforCountDownSound", "countdown_start.wav"),
        ("TimesUpPanelSound", "times_up.wav"),
        ("AlreadyCountedSound", "already_counted.wav"),
        ("LastSecondsSound", "last_seconds.wav"),
    ];

    /// <summary>The start column of a landscape result card: the celebration and the title.</summary>
    public const string GameOverSideName = "GameOverSide";

    /// <summary>The line under the word card once every word of the deck has been shown.</summary>
    public const string AllWordsShownName = "QuickPlayAllWordsShownText";

    /// <summary>
    /// The order is the order of the countdown. Each text is also the end of its object's name, as
    /// in QuickPlayCountDown3, so the entries must differ from one another.
    /// </summary>
    private static readonly string[] CountDownTexts = ["3", "2", "1"];

    /// <summary>
    /// Must run before BuildVariant, which gets all three controllers from the build. The
    /// controllers belong to the scene and not to a layout, so every variant's buttons act on the
    /// same session.
    /// </summary>
    public void CreateControllers(HomeSceneBuild build)
    {
        var session = build.AddController<GameManager>();
        session.totalTime = DefaultRoundLength;
        session.Minimumtime = ShortestRound;
        session.Maximumtime = LongestRound;
        session.screenLockDelay = KeepAwakeInterval;
        session.isCounting = false;
        build.AddController<GameOverMenu>();

        // The sound manager gets an object of its own under the managers, with the sources
        // gathered in a child below it.
        var soundObject = build.Managers.CreateChild(SoundManager.ObjectName);
        var sound = build.AddController<SoundManager>(soundObject);
        var sources = soundObject.CreateChild("AudioSources");
        var soundFolder = Path.Combine(build.Settings.AssetsFolder, "sounds");
        // Keeps the sources in the order of SoundFiles, so the named fields below can be filled by
        // index.
        var made = new SoundSource[SoundFiles.Count];
        for (var i = 0; i < SoundFiles.Count; i++)
        {
            var (name, file) = SoundFiles[i];
            var o = sources.CreateChild(name);
            made[i] = o.AddComponent<SoundSource>();
            // Pairs the source with the path of its clip; no file is opened in this loop.
            // AllAudioSource below receives the source's object, not the component.
            sound.ClipFiles.Add((made[i], Path.Combine(soundFolder, file)));
            sound.AllAudioSource.Add(o);
        }

        // These indexes follow the order of SoundFiles. Swapping two entries there would swap
        // their sounds without any error, while removing one makes the last index throw. A new
        // entry is best put at the end, with its own field assigned here.
        sound.CorrectAnswerSound = made[0];
        sound.WrongAnswerSound = made[1];
        sound.FinalScoreSound = made[2];
        sound.BeforCountDownSound = made[3];
        sound.TimesUpPanelSound = made[4];
        sound.AlreadyCountedSound = made[5];
        sound.LastSecondsSound = made[6];
    }

    /// <summary>
    /// Runs for one layout at a time, with sizes taken from that layout's metrics. The game section
    /// is made first because the Quick Play tree hangs below it, and the Refs are stored at the
    /// end, once they are filled.
    /// </summary>
    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        var session = build.Get<GameManager>();
        var menu = build.Get<GameOverMenu>();
        var r = new Refs();
        var m = ctx.M;
        var ui = build.View<SessionScreens>(m);

        // The game section, the single section and the Quick Play section are nested and all start
        // inactive, so all three have to be activated before a round can be seen.
        ui.gameSection = UiKit.FillPanel(layers.Game, "GameSection", Theme.Background, active: false);
        ui.gameSection_animator = UiKit.OpenAnimator(ui.gameSection, GameManager.IsOpenParameter, kind: AnimationKind.Fade);
        build.AddSlot(m, HomeSlots.GameSection, ui.gameSection);
        ui.singleSection = UiKit.Group(ui.gameSection, "SingleSection", active: false);
        ui.Single_QuickPlaySection = UiKit.Group(ui.singleSection, "QuickPlaySection", active: false);
        BuildQuickPlay(build, ui, ui.Single_QuickPlaySection, ctx, session);
        // The result goes on the game layer itself, as a sibling of the game section and not a
        // child, so hiding the section leaves the result up.
        BuildGameOver(build, ui, build.View<GameOverScreens>(m), layers.Game, ctx, session, menu);

        // This slot and the details panel's are taken from the build, not made here, so whatever
        // adds them must have run for this layout first.
        ui.timeText = BuildRoundLength(build.Slot(m, HomeSlots.DetailsRoundLength), ctx, session);
        ui.Eng_MimzaDetails = build.Slot(m, HomeSlots.DetailsPanel);
        r.Indicators = BuildSoundIndicators(build, ctx);
        // Stored under this layout's metrics, the key by which Wire finds it again.
        build.SetRefs(m, r);
    }

    /// <summary>
    /// Needs BuildVariant to have run for both the low and the high layout, since it reads the Refs
    /// of each.
    /// </summary>
    public void Wire(HomeSceneBuild build)
    {
        var sound = build.Get<SoundManager>();
        var low = build.Refs<Refs>(VariantMetrics.Low);
        var high = build.Refs<Refs>(VariantMetrics.High);

        // The set holds both layouts' indicators, while the four separate fields below start out
        // with the low layout's.
        sound.IndicatorSets = new Variant<SoundIndicatorSet>(low.Indicators, high.Indicators);
        (sound.circleOn, sound.circleOff, sound.Arb_circleOn, sound.Arb_circleOff) =
            (low.Indicators.On, low.Indicators.Off, low.Indicators.ArbOn, low.Indicators.ArbOff);
    }

    /// <summary>
    /// Lays the round out from both ends: the bar is measured from the top, the buttons and the
    /// notice from the bottom, and the cards take what is left between them. On a taller screen the
    /// cards are what grows.
    /// </summary>
    private static void BuildQuickPlay(HomeSceneBuild build, SessionScreens ui, SceneObject section, ScreenContext ctx, GameManager session)
    {
        var m = ctx.M;
        var pad = m.Padding;
        // Read across a room: a taller bar with a larger timer, and a word as large as the card allows.
        var wide = m.IsLandscape;
        // The bar height is also the side of the close button, so it goes through Target, as the
        // heights of the buttons do, and not through Len.
        var barHeight = m.Target(wide ? Theme.PlayBarHeightLandscape : Theme.BarHeight);

        ui.Single_QuickPlay_CloseButton = UiKit.IconButton(section, "QuickPlayCloseButton", Glyph.Close, 0, 0, pad, pad, barHeight,
            Theme.Surface, Theme.Ink, session.CloseGameSections);
        // The timer keeps clear of the close button on both sides, so it stays centred.
        ui.Single_QuickPlay_Eng_GameTimeText = UiKit.Text(section, "QuickPlayTimerText", GameManager.FormatTime(0, (int)DefaultRoundLength, false, ctx.T),
            m.Type(wide ? Theme.TimerSizeLandscape : Theme.TimerSize), Theme.OnDark, TextAlign.Center, bold: true);
        // The inset is the padding, the close button's side and a gap. With padding 16, bar 48 and
        // gap 8 it is 72 on the left and on the right.
        ui.Single_QuickPlay_Eng_GameTimeText.Object.TopBand(pad, barHeight, pad + barHeight + m.Gap);
        ui.Single_QuickPlay_Eng_GameTimeText.MinFontSize = m.Type(Theme.BodySize);
        // Needs the sound sources from CreateControllers. The timers of all layouts are given the
        // same source.
        LastSecondsCue.Attach(ui.Single_QuickPlay_Eng_GameTimeText, build.Get<SoundManager>().LastSecondsSound);

        // Escape leaves the round as its close button does.
        section.AddComponent<Closable>().Close = session.CloseGameSections;

        // Countdown backdrop and word backdrop share one card frame between the top bar and the
        // buttons; a line under the card says when the deck has no word left to show.
        var buttonHeight = m.Target(Theme.AnswerButtonHeight);
        var noticeHeight = m.Len(Theme.NoticeHeight);
        var cardTop = pad + barHeight + m.Gap;
        // Leaves half a gap between buttons and notice and a whole gap between notice and card.
        // With padding 16, buttons 64, gap 8 and notice 20, the notice spans 84 to 104 from the
        // bottom and the card ends at 112. The notice's own offset further down uses the same
        // terms, so change the two together.
        var cardBottom = pad + buttonHeight + m.Gap + noticeHeight + m.Gap / 2;
        ui.Single_CountDownCreamPanel = UiKit.FillPanel(section, "QuickPlayCountDownPanel", Theme.Cream, Theme.PanelRadius, false, pad, cardTop, pad, cardBottom);
        ui.Single_CountDownCreamPanel.Require<Shape>().Shadow = true;
        build.AddSlot(m, HomeSlots.QuickPlayCountDownCard, ui.Single_CountDownCreamPanel);
        var ready = UiKit.Text(ui.Single_CountDownCreamPanel, "QuickPlayGetReadyText", ctx.T["game.getReady"], m.Type(Theme.TitleSize), Theme.InkSoft,
            TextAlign.Center, bold: true);
        ready.Object.TopBand(m.Len(Theme.GetReadyTop), m.Len(Theme.GetReadyHeight), pad);
        ready.MinFontSize = m.Type(Theme.BodySize);
        ui.Single_QuickPlay_Eng_CountDownItems = CountDownItems(ui.Single_CountDownCreamPanel, "QuickPlayCountDown", ctx.T["game.go"], m);

        // Has the same four insets as the countdown panel and so covers the same area; the change
        // from countdown to word does not move the card.
        ui.Single_gameWhitePanel = UiKit.FillPanel(section, "QuickPlayWordPanel", Theme.Surface, Theme.PanelRadius, false, pad, cardTop, pad, cardBottom);
        ui.Single_gameWhitePanel.Require<Shape>().Shadow = true;
        ui.Single_QuickPlay_WordText = UiKit.Text(ui.Single_gameWhitePanel, "QuickPlayWordText", "", m.Type(wide ? Theme.WordSizeLandscape : Theme.WordSize), Theme.Ink, TextAlign.Center, bold: true);
        var wordInset = m.Len(Theme.WordCardInset);
        ui.Single_QuickPlay_WordText.Object.Stretch(wordInset, wordInset, wordInset, wordInset);
        ui.Single_QuickPlay_WordText.MinFontSize = m.Type(Theme.WordMinSize);
        // Words come from the category service: one too long even at the smallest size is cut.
        ui.Single_QuickPlay_WordText.Ellipsis = true;
        // Publishes the word's own object, not the panel around it.
        build.AddSlot(m, HomeSlots.QuickPlayWord, ui.Single_QuickPlay_WordText.Object);

        var notice = UiKit.Text(section, AllWordsShownName, ctx.T["game.allWordsShown"], m.Type(Theme.CaptionSize), Theme.OnDark,
            TextAlign.Center, bold: true, active: false);
        notice.Object.BottomBand(pad + buttonHeight + m.Gap / 2, noticeHeight, pad);
        notice.MinFontSize = m.Type(Theme.CaptionSize) * 0.75f;
        notice.Ellipsis = true;
        // The watcher sits on the section because the notice itself starts inactive; it is handed
        // the object it has to show.
        var watch = section.AddComponent<AllWordsShownNotice>();
        watch.notice = notice.Object;

        // Pass on the left, correct on the right, each half of the row.
        ui.Single_QuickPlay_WrongAnswerButton = UiKit.PillButton(section, "QuickPlayPassButton", ctx.T["game.passButton"], 0, 1, 0, -pad, 100, buttonHeight,
            Theme.Pass, Theme.Ink, m.Type(Theme.AnswerButtonSize), session.isWrong_PassAnswer);
        // Each button gives up the outer padding and half of the middle gap. In a section 400 wide
        // with padding 16 and gap 8, pass runs from 16 to 196 and correct from 204 to 384, both
        // 180 wide.
        ui.Single_QuickPlay_WrongAnswerButton.Object.Columns(0, 0.5f, pad, m.Gap / 2);
        ui.Single_QuickPlay_CorrectAnswerButton = UiKit.PillButton(section, "QuickPlayCorrectButton", ctx.T["game.correctButton"], 1, 1, 0, -pad, 100, buttonHeight,
            Theme.Correct, Theme.Ink, m.Type(Theme.AnswerButtonSize), session.isCorrectAnswer);
        ui.Single_QuickPlay_CorrectAnswerButton.Object.Columns(0.5f, 1, m.Gap / 2, pad);
        ui.Single_QuickPlay_CorrectAnswerButton.Object.AddComponent<StartFocus>();
        foreach (var b in new[] { ui.Single_QuickPlay_WrongAnswerButton, ui.Single_QuickPlay_CorrectAnswerButton })
        {
            b.Caption().MinFontSize = m.Type(Theme.CaptionSize);
        }

        // Each feedback panel has the fill of the button it answers, so the colour links the press
        // to its result. A change of colour has to be made in both places.
        ui.Single_QuickPlay_CorrectAnswerPanel = FeedbackPanel(section, "QuickPlayCorrectPanel", ctx.T["game.correctFeedback"], Theme.Correct, Glyph.Check, m);
        ui.Single_QuickPlay_PassAnswerPanel = FeedbackPanel(section, "QuickPlayPassPanel", ctx.T["game.passFeedback"], Theme.Pass, Glyph.ArrowUp, m);
    }

    /// <summary>A countdown card's digits and then its word to go, each hidden until its moment, named after the prefix and what they show.</summary>
    internal static SceneObject[] CountDownItems(SceneObject card, string prefix, string go, VariantMetrics m)
    {
        // The index follows the countdown: 0 to 2 hold the digits 3, 2 and 1, and 3 holds the word
        // to go. Code that steps through the array relies on this order.
        var items = new List<SceneObject>();
        foreach (var text in CountDownTexts)
        {
            items.Add(CountDownItem(card, prefix + text, text, m));
        }

        // The name ends in a fixed "Go" while the shown text comes from the caller, so the object
        // has the same name in every language.
        items.Add(CountDownItem(card, prefix + "Go", go, m));
        return [.. items];
    }

    private static SceneObject CountDownItem(SceneObject parent, string name, string text, VariantMetrics m)
    {
        var label = UiKit.Text(parent, name, text, m.Type(Theme.CountdownSize), Theme.Ink, TextAlign.Center, bold: true, active: false);
        label.MinFontSize = m.Type(Theme.CountdownMinSize);
        return label.Object;
    }

    /// <summary>
    /// Both offsets start from the panel's centre: the negative one lifts the mark above it and the
    /// positive one drops the word below it. The glyph is drawn in the panel's fill, so it looks
    /// cut out of the pale disc.
    /// </summary>
    private static SceneObject FeedbackPanel(SceneObject parent, string name, string text, Rgba fill, Glyph glyph, VariantMetrics m)
    {
        var panel = UiKit.FillPanel(parent, name, fill, 0, false);
        var icon = UiKit.Box(panel, name + "Icon", 0.5f, 0.5f, 0, -m.Len(Theme.FeedbackMarkRise), m.Len(Theme.FeedbackMarkSide),
            m.Len(Theme.FeedbackMarkSide), Theme.Surface.WithAlpha(0.9f), m.Len(Theme.FeedbackMarkSide / 2));
        icon.Require<Shape>().Ellipse = true;
        var glyphImage = UiKit.Image(icon, name + "Glyph", glyph, fill);
        var glyphInset = m.Len(Theme.FeedbackGlyphInset);
        glyphImage.Object.Stretch(glyphInset, glyphInset, glyphInset, glyphInset);
        var caption = UiKit.TextBox(panel, name + "Text", text, m.Type(Theme.WordSize), Theme.Ink, 0.5f, 0.5f, 0, m.Len(Theme.FeedbackWordDrop), 100,
            m.Len(Theme.FeedbackWordHeight),
            TextAlign.Center, bold: true);
        // Stretches the caption over the panel's whole width less the padding, so a long
        // translation has room before it shrinks.
        caption.Object.Columns(0, 1, m.Padding, m.Padding);
        caption.MinFontSize = m.Type(Theme.TitleSize);
        return panel;
    }

    /// <summary>
    /// Works out all heights first, because the card must be given its size before its contents are
    /// placed. In portrait everything is stacked in one column; in landscape the same pieces are
    /// split over two, and the wide flag picks the start offsets to match.
    /// </summary>
    private static void BuildGameOver(HomeSceneBuild build, SessionScreens ui, GameOverScreens over, SceneObject layer, ScreenContext ctx, GameManager session, GameOverMenu menu)
    {
        var m = ctx.M;
        var pad = m.Padding;
        // On a landscape screen the celebration and the title stand beside the counts and the buttons.
        var wide = m.IsLandscape;
        var cardWidth = wide ? TeamPlayScreens.WideCardWidth(m) : m.FitWidth(Theme.ResultCardWidth, pad);
        var mainWidth = wide ? TeamPlayScreens.EndColumnWidth(cardWidth, m) : cardWidth;
        var buttonH = m.Target(Theme.ButtonHeight);
        var celebrationSide = m.Len(Theme.CelebrationSide);
        // Uses the same top and side lengths as Celebration, so the title begins just below the
        // picture. Change them there and here together.
        var titleTop = m.Len(Theme.CelebrationTop) + celebrationSide + m.Len(Theme.ResultTitleGap);
        var titleH = m.Len(Theme.ResultTitleHeight);
        // In landscape the title stands in the other column, so the counts can start right at the
        // padding.
        var statsTop = wide ? pad : titleTop + titleH + m.Gap;
        // Two paddings and the gap between the tiles come off before halving: a column of 360 with
        // padding 16 and gap 8 gives tiles of 160.
        var statWidth = (mainWidth - 2 * pad - m.Gap) / 2;
        // A Versus game's items take a row of buttons more than Quick Play's; its counts fill that row.
        var statHeight = m.Len(Theme.ResultStatHeight) + buttonH + m.Gap;
        // From the top: the counts, the play again button, the home button and the bottom padding,
        // with a gap between neighbours.
        var cardHeight = statsTop + statHeight + m.Gap + buttonH + m.Gap + buttonH + pad;
        if (wide)
        {
            // The celebration and the title may need more height than the counts and buttons
            // beside them, so the taller column decides.
            cardHeight = Math.Max(cardHeight, titleTop + titleH + pad);
        }

        // Outside the game section: a Versus game hides that section while its result stays up.
        ui.GameOverPanelParent = UiKit.Scrim(layer, "GameOverPanelParent", active: false);
        // Closing the result by Escape takes the same path as its home button.
        ui.GameOverPanelParent.AddComponent<Closable>().Close = menu.goBackToHome;
        ui.GameOverPanelChild = UiKit.Card(ui.GameOverPanelParent, "GameOverPanelChild", 0.5f, 0.5f, 0, 0, cardWidth, cardHeight, active: false);
        ui.GameOverPanelChild.Require<Shape>().CornerRadius = m.Len(Theme.PanelRadius);
        ui.GameOverPanel_animator = UiKit.OpenAnimator(ui.GameOverPanelChild, GameManager.IsOpenParameter);
        // In portrait both names stand for the card itself, so the code below can place things
        // without asking which layout it is in.
        var side = wide ? TeamPlayScreens.CardColumn(ui.GameOverPanelChild, GameOverSideName, start: true, m) : ui.GameOverPanelChild;
        var card = wide ? TeamPlayScreens.CardColumn(ui.GameOverPanelChild, "GameOverMain", start: false, m) : ui.GameOverPanelChild;
        build.AddSlot(m, HomeSlots.GameOverCard, card);

        over.Single_GameOverAnimation = Celebration(side, "SingleGameOverAnimation", m);
        var title = UiKit.Text(side, "GameOverTitle", ctx.T["game.resultTitle"], m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        title.Object.TopBand(titleTop, titleH, pad);
        title.MinFontSize = m.Type(Theme.BodySize);

        // Negative because it is measured upwards from the bottom edge. With padding 16, buttons
        // 48 and gap 8 it is -72, one gap above the home button, which ends at 64.
        var againBottom = -(pad + buttonH + m.Gap);
        // Holds what belongs to Quick Play alone. The home button is put on the card outside this
        // group, so it stays when the group is hidden and another game's items take its place.
        over.singleQuickPlayGameOverItems = UiKit.Group(card, "QuickPlayGameOverItems", active: false);
        over.single_correctAnswersGiven = Stat(over.singleQuickPlayGameOverItems, "QuickPlayResultCorrect", ctx.T["game.resultCorrect"], Theme.Correct, 0, pad, statsTop, statWidth, statHeight, m);
        over.single_wrongAnswersGiven = Stat(over.singleQuickPlayGameOverItems, "QuickPlayResultPassed", ctx.T["game.resultPassed"], Theme.Pass, 1, -pad, statsTop, statWidth, statHeight, m);
        var playAgain = UiKit.PillButton(over.singleQuickPlayGameOverItems, "QuickPlayPlayAgainButton", ctx.T["game.playAgain"], 0.5f, 1, 0, againBottom,
            mainWidth - 2 * pad, buttonH, Theme.Accent, Theme.Ink, m.Type(Theme.ButtonSize));
        OncePerOpening.Bind(playAgain, session.Single_QuickPlay_FinishGame);
        playAgain.Object.AddComponent<StartFocus>();

        var home = UiKit.PillButton(card, "GameOverHomeButton", ctx.T["game.home"], 0.5f, 1, 0, -pad,
            mainWidth - 2 * pad, buttonH, Theme.Surface, Theme.Ink, m.Type(Theme.ButtonSize), menu.goBackToHome);
        var outline = home.Object.Require<Shape>();
        outline.Outline = Theme.UnselectedGrey;
        outline.OutlineWidth = m.Len(Theme.OutlineWidth);
    }

    /// <summary>
    /// Anchored to the top centre of the column it is given, which is the whole card in portrait.
    /// </summary>
    private static SceneObject Celebration(SceneObject card, string name, VariantMetrics m)
    {
        var o = UiKit.Box(card, name, 0.5f, 0, 0, m.Len(Theme.CelebrationTop), m.Len(Theme.CelebrationSide), m.Len(Theme.CelebrationSide));
        o.AddComponent<AnimatedImage>().Kind = AnimatedImageKind.Celebration;
        return o;
    }

    // A coloured tile with a big count and its caption; ax 0 = left column, 1 = right column.
    private static Label Stat(SceneObject parent, string name, string caption, Rgba fill, float ax, float x, float y, float w, float h, VariantMetrics m)
    {
        // The anchor also decides the sign of x: the left tile is passed the padding and the right
        // one its negative, so both are inset from their own edge.
        var tile = UiKit.Box(parent, name, ax, 0, x, y, w, h, fill, m.Len(Theme.PanelRadius));
        var count = UiKit.Text(tile, name + "Count", "0", m.Type(Theme.StatSize), Theme.Ink, TextAlign.Center, bold: true);
        // The count takes the height left above the caption, so extra tile height goes to the
        // number while the caption keeps its band at the bottom.
        count.Object.Stretch(0, m.Len(Theme.StatCountTop), 0, m.Len(Theme.StatCountBottom));
        count.MinFontSize = m.Type(Theme.TitleSize) / 2;
        var label = UiKit.Text(tile, name + "Caption", caption, m.Type(Theme.BodySize), Theme.Ink, TextAlign.Center, bold: true);
        label.Object.BottomBand(m.Len(Theme.StatCaptionBottom), m.Len(Theme.StatCaptionHeight), m.Len(Theme.StatCaptionInset));
        label.MinFontSize = m.Type(Theme.CaptionSize) * 0.75f;
        // Returns the count and not the tile, because the view has to change the number; the
        // caption is final once built.
        return count;
    }

    /// <summary>
    /// Fills a given slot with minus, text and plus. Both buttons call the shared session, which
    /// owns the length; the returned label is kept in the view as timeText.
    /// </summary>
    private static Label BuildRoundLength(SceneObject slot, ScreenContext ctx, GameManager session)
    {
        var m = ctx.M;
        var size = m.Target(Theme.IconButtonSide);
        var minus = UiKit.IconButton(slot, "RoundLengthMinusButton", Glyph.Minus, 0, 0.5f, 0, 0, size, Theme.Accent, Theme.Ink,
            () => session.RemoveTime(RoundLengthStep));
        var text = UiKit.Text(slot, "RoundLengthText", GameManager.FormatTime(0, (int)DefaultRoundLength, false, ctx.T),
            m.Type(Theme.BodySize), Theme.Ink, TextAlign.Center, bold: true);
        // Keeps the text clear of a button and a gap on both sides, so it stays centred between
        // them.
        text.Object.Stretch(size + m.Gap, 0, size + m.Gap, 0);
        var plus = UiKit.IconButton(slot, "RoundLengthPlusButton", Glyph.Plus, 1, 0.5f, 0, 0, size, Theme.Accent, Theme.Ink,
            () => session.AddTime(RoundLengthStep));
        // Filled last because it needs both buttons as well as the session.
        var limits = slot.AddComponent<RoundLengthLimits>();
        limits.session = session;
        limits.minus = minus;
        limits.plus = plus;
        return text;
    }

    /// <summary>
    /// The toggle has an English and an Arabic slot, and each gets its own pair of indicators. The
    /// order of the set's arguments matters, since Wire copies the four out by name.
    /// </summary>
    private static SoundIndicatorSet BuildSoundIndicators(HomeSceneBuild build, ScreenContext ctx)
    {
        var english = build.Slot(ctx.M, HomeSlots.SoundToggleEnglish);
        var arabic = build.Slot(ctx.M, HomeSlots.SoundToggleArabic);
        var (on, off) = Indicator(english, "Sound");
        var (arbOn, arbOff) = Indicator(arabic, "ArabicSound");
        return new SoundIndicatorSet(on, off, arbOn, arbOff);
    }

    /// <summary>
    /// The pair starts in the sound-on state: the speaker is visible and the crossed one inactive.
    /// Code that switches them has to change both, or the two would show together.
    /// </summary>
    private static (SceneObject On, SceneObject Off) Indicator(SceneObject slot, string prefix)
    {
        var on = UiKit.Image(slot, prefix + "OnIndicator", Glyph.Speaker, Theme.OnDark);
        var off = UiKit.Image(slot, prefix + "OffIndicator", Glyph.SpeakerOff, Theme.UnselectedGrey, active: false);
        return (on.Object, off.Object);
    }

    /// <summary>What one variant's tree holds, for the wiring step.</summary>
    private sealed class Refs
    {
        /// <summary>
        /// Null until BuildVariant assigns it, which happens before the Refs are handed to the
        /// build, so Wire finds it filled.
        /// </summary>
        public SoundIndicatorSet Indicators = null!;
    }
}
