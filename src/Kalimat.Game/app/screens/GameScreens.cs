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
    public const float RoundLengthStep = 15;
    public const float DefaultRoundLength = 30;
    public const float ShortestRound = 15;
    public const float LongestRound = 120;
    public const float KeepAwakeInterval = 900;

    /// <summary>The five effects: sound source object name and WAV file under assets/sounds.</summary>
    public static readonly IReadOnlyList<(string Name, string File)> SoundFiles =
    [
        ("CorrectAnswerSound", "correct.wav"),
        ("WrongAnswerSound", "pass.wav"),
        ("FinalScoreSound", "final_score.wav"),
        ("BeforCountDownSound", "countdown_start.wav"),
        ("TimesUpPanelSound", "times_up.wav"),
    ];

    /// <summary>The line under the word card once every word of the deck has been shown.</summary>
    public const string AllWordsShownName = "QuickPlayAllWordsShownText";

    private static readonly string[] CountDownTexts = ["3", "2", "1"];

    public int Order => 30;

    public void CreateControllers(HomeSceneBuild build)
    {
        var session = build.AddController<GameManager>();
        session.totalTime = DefaultRoundLength;
        session.Minimumtime = ShortestRound;
        session.Maximumtime = LongestRound;
        session.screenLockDelay = KeepAwakeInterval;
        session.isCounting = false;
        build.AddController<GameOverMenu>();

        var soundObject = build.Managers.CreateChild(SoundManager.ObjectName);
        var sound = build.AddController<SoundManager>(soundObject);
        var sources = soundObject.CreateChild("AudioSources");
        var soundFolder = Path.Combine(build.Settings.AssetsFolder, "sounds");
        var made = new SoundSource[SoundFiles.Count];
        for (var i = 0; i < SoundFiles.Count; i++)
        {
            var (name, file) = SoundFiles[i];
            var o = sources.CreateChild(name);
            made[i] = o.AddComponent<SoundSource>();
            sound.ClipFiles.Add((made[i], Path.Combine(soundFolder, file)));
            sound.AllAudioSource.Add(o);
        }

        sound.CorrectAnswerSound = made[0];
        sound.WrongAnswerSound = made[1];
        sound.FinalScoreSound = made[2];
        sound.BeforCountDownSound = made[3];
        sound.TimesUpPanelSound = made[4];
    }

    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        var session = build.Get<GameManager>();
        var menu = build.Get<GameOverMenu>();
        var r = new Refs();
        var m = ctx.M;

        r.GameSection = UiKit.FillPanel(layers.Game, "GameSection", Theme.Background, active: false);
        r.GameSectionAnimator = UiKit.OpenAnimator(r.GameSection, GameManager.IsOpenParameter, kind: AnimationKind.Fade);
        build.AddSlot(m, HomeSlots.GameSection, r.GameSection);
        r.SingleSection = UiKit.Group(r.GameSection, "SingleSection", active: false);
        r.QuickPlaySection = UiKit.Group(r.SingleSection, "QuickPlaySection", active: false);
        BuildQuickPlay(build, r, r.QuickPlaySection, ctx, session);
        BuildGameOver(build, r, layers.Game, ctx, session, menu);

        r.TimeText = BuildRoundLength(build.Slot(m, HomeSlots.DetailsRoundLength), ctx, session);
        r.Details = build.Slot(m, HomeSlots.DetailsPanel);
        r.Indicators = BuildSoundIndicators(build, ctx);
        build.SetRefs(m, r);
    }

    public void Wire(HomeSceneBuild build)
    {
        var session = build.Get<GameManager>();
        var menu = build.Get<GameOverMenu>();
        var sound = build.Get<SoundManager>();
        var low = build.Refs<Refs>(VariantMetrics.Low);
        var high = build.Refs<Refs>(VariantMetrics.High);

        session.low_Eng_MimzaDetails = low.Details;
        session.high_Eng_MimzaDetails = high.Details;
        session.low_gameSection = low.GameSection;
        session.high_gameSection = high.GameSection;
        session.low_gameSection_animator = low.GameSectionAnimator;
        session.high_gameSection_animator = high.GameSectionAnimator;
        session.low_GameOverPanelChild = low.GameOverChild;
        session.low_GameOverPanelParent = low.GameOverParent;
        session.high_GameOverPanelChild = high.GameOverChild;
        session.high_GameOverPanelParent = high.GameOverParent;
        session.low_GameOverPanel_animator = low.GameOverAnimator;
        session.high_GameOverPanel_animator = high.GameOverAnimator;
        session.low_Single_CountDownCreamPanel = low.CreamPanel;
        session.low_Single_gameWhitePanel = low.WhitePanel;
        session.high_Single_CountDownCreamPanel = high.CreamPanel;
        session.high_Single_gameWhitePanel = high.WhitePanel;
        session.low_Single_QuickPlay_PassAnswerPanel = low.PassPanel;
        session.low_Single_QuickPlay_CorrectAnswerPanel = low.CorrectPanel;
        session.high_Single_QuickPlay_PassAnswerPanel = high.PassPanel;
        session.high_Single_QuickPlay_CorrectAnswerPanel = high.CorrectPanel;
        session.low_Single_QuickPlay_CorrectAnswerButton = low.CorrectButton;
        session.low_Single_QuickPlay_WrongAnswerButton = low.PassButton;
        session.high_Single_QuickPlay_CorrectAnswerButton = high.CorrectButton;
        session.high_Single_QuickPlay_WrongAnswerButton = high.PassButton;
        session.low_timeText = low.TimeText;
        session.high_timeText = high.TimeText;
        session.low_singleSection = low.SingleSection;
        session.low_Single_QuickPlaySection = low.QuickPlaySection;
        session.high_singleSection = high.SingleSection;
        session.high_Single_QuickPlaySection = high.QuickPlaySection;
        session.low_Single_QuickPlay_Eng_CountDownItems = low.CountDownItems;
        session.high_Single_QuickPlay_Eng_CountDownItems = high.CountDownItems;
        session.low_Single_QuickPlay_CloseButton = low.CloseButton;
        session.high_Single_QuickPlay_CloseButton = high.CloseButton;
        session.low_Single_QuickPlay_Eng_GameTimeText = low.GameTimeText;
        session.high_Single_QuickPlay_Eng_GameTimeText = high.GameTimeText;
        session.low_Single_QuickPlay_WordText = low.WordText;
        session.high_Single_QuickPlay_WordText = high.WordText;

        menu.low_single_correctAnswersGiven = low.SingleCorrectCount;
        menu.low_single_wrongAnswersGiven = low.SinglePassCount;
        menu.high_single_correctAnswersGiven = high.SingleCorrectCount;
        menu.high_single_wrongAnswersGiven = high.SinglePassCount;
        menu.low_singleQuickPlayGameOverItems = low.SingleItems;
        menu.high_singleQuickPlayGameOverItems = high.SingleItems;
        menu.high_Single_GameOverAnimation = high.SingleAnimation;
        menu.low_Single_GameOverAnimation = low.SingleAnimation;

        sound.LowIndicators = low.Indicators;
        sound.HighIndicators = high.Indicators;
        (sound.circleOn, sound.circleOff, sound.Arb_circleOn, sound.Arb_circleOff) =
            (low.Indicators.On, low.Indicators.Off, low.Indicators.ArbOn, low.Indicators.ArbOff);
    }

    private static void BuildQuickPlay(HomeSceneBuild build, Refs r, SceneObject section, ScreenContext ctx, GameManager session)
    {
        var m = ctx.M;
        var pad = m.Padding;
        var barHeight = m.Target(120);

        r.CloseButton = UiKit.IconButton(section, "QuickPlayCloseButton", Glyph.Close, 0, 0, pad, pad, barHeight,
            Theme.Surface, Theme.Ink, session.CloseGameSections);
        // The timer keeps clear of the close button on both sides, so it stays centred.
        r.GameTimeText = UiKit.Text(section, "QuickPlayTimerText", GameManager.FormatTime(0, (int)DefaultRoundLength, false),
            m.Type(Theme.TimerSize), Theme.OnDark, TextAlign.Center, bold: true);
        r.GameTimeText.Object.TopBand(pad, barHeight, pad + barHeight + m.Gap);
        r.GameTimeText.MinFontSize = m.Type(Theme.BodySize);

        // Escape leaves the round as its close button does.
        section.AddComponent<Closable>().Close = session.CloseGameSections;

        // Countdown backdrop and word backdrop share one card frame between the top bar and the
        // buttons; a line under the card says when the deck has no word left to show.
        var buttonHeight = m.Target(Theme.ButtonHeight * 1.3f);
        var noticeHeight = m.Len(72);
        var cardTop = pad + barHeight + m.Gap;
        var cardBottom = pad + buttonHeight + m.Gap + noticeHeight + m.Gap / 2;
        r.CreamPanel = UiKit.FillPanel(section, "QuickPlayCountDownPanel", Theme.Cream, Theme.PanelRadius, false, pad, cardTop, pad, cardBottom);
        r.CreamPanel.Require<Shape>().Shadow = true;
        var ready = UiKit.Text(r.CreamPanel, "QuickPlayGetReadyText", ctx.T["game.getReady"], m.Type(Theme.TitleSize), Theme.InkSoft,
            TextAlign.Center, bold: true);
        ready.Object.TopBand(m.Len(120), m.Len(100), pad);
        ready.MinFontSize = m.Type(Theme.BodySize);
        var items = new List<SceneObject>();
        foreach (var text in CountDownTexts)
        {
            items.Add(CountDownItem(r.CreamPanel, "QuickPlayCountDown" + text, text, m));
        }

        items.Add(CountDownItem(r.CreamPanel, "QuickPlayCountDownGo", ctx.T["game.go"], m));
        r.CountDownItems = [.. items];

        r.WhitePanel = UiKit.FillPanel(section, "QuickPlayWordPanel", Theme.Surface, Theme.PanelRadius, false, pad, cardTop, pad, cardBottom);
        r.WhitePanel.Require<Shape>().Shadow = true;
        r.WordText = UiKit.Text(r.WhitePanel, "QuickPlayWordText", "", m.Type(Theme.WordSize), Theme.Ink, TextAlign.Center, bold: true);
        r.WordText.Object.Stretch(m.Len(60), m.Len(60), m.Len(60), m.Len(60));
        r.WordText.MinFontSize = m.Type(Theme.WordMinSize);
        // Words come from the category service: one too long even at the smallest size is cut.
        r.WordText.Ellipsis = true;
        build.AddSlot(m, HomeSlots.QuickPlayWord, r.WordText.Object);

        var notice = UiKit.Text(section, AllWordsShownName, ctx.T["game.allWordsShown"], m.Type(Theme.CaptionSize), Theme.OnDark,
            TextAlign.Center, bold: true, active: false);
        notice.Object.BottomBand(pad + buttonHeight + m.Gap / 2, noticeHeight, pad);
        notice.MinFontSize = m.Type(Theme.CaptionSize) * 0.75f;
        notice.Ellipsis = true;
        var watch = section.AddComponent<AllWordsShownNotice>();
        watch.notice = notice.Object;

        // Pass on the left, correct on the right, each half of the row.
        r.PassButton = UiKit.PillButton(section, "QuickPlayPassButton", ctx.T["game.passButton"], 0, 1, 0, -pad, 100, buttonHeight,
            Theme.Pass, Theme.Ink, m.Type(Theme.ButtonSize * 1.25f), session.isWrong_PassAnswer);
        r.PassButton.Object.Columns(0, 0.5f, pad, m.Gap / 2);
        r.CorrectButton = UiKit.PillButton(section, "QuickPlayCorrectButton", ctx.T["game.correctButton"], 1, 1, 0, -pad, 100, buttonHeight,
            Theme.Correct, Theme.Ink, m.Type(Theme.ButtonSize * 1.25f), session.isCorrectAnswer);
        r.CorrectButton.Object.Columns(0.5f, 1, m.Gap / 2, pad);
        foreach (var b in new[] { r.PassButton, r.CorrectButton })
        {
            b.Object.GetChild(0).Require<Label>().MinFontSize = m.Type(Theme.CaptionSize);
        }

        r.CorrectPanel = FeedbackPanel(section, "QuickPlayCorrectPanel", ctx.T["game.correctFeedback"], Theme.Correct, Glyph.Check, m);
        r.PassPanel = FeedbackPanel(section, "QuickPlayPassPanel", ctx.T["game.passFeedback"], Theme.Pass, Glyph.ArrowUp, m);
    }

    private static SceneObject CountDownItem(SceneObject parent, string name, string text, VariantMetrics m)
    {
        var label = UiKit.Text(parent, name, text, m.Type(Theme.CountdownSize), Theme.Ink, TextAlign.Center, bold: true, active: false);
        label.MinFontSize = m.Type(Theme.CountdownSize / 2);
        return label.Object;
    }

    private static SceneObject FeedbackPanel(SceneObject parent, string name, string text, Rgba fill, Glyph glyph, VariantMetrics m)
    {
        var panel = UiKit.FillPanel(parent, name, fill, 0, false);
        var icon = UiKit.Box(panel, name + "Icon", 0.5f, 0.5f, 0, -m.Len(260), m.Len(220), m.Len(220), Theme.Surface.WithAlpha(0.9f), m.Len(110));
        icon.Require<Shape>().Ellipse = true;
        var glyphImage = UiKit.Image(icon, name + "Glyph", glyph, fill);
        glyphImage.Object.Stretch(m.Len(50), m.Len(50), m.Len(50), m.Len(50));
        var caption = UiKit.TextBox(panel, name + "Text", text, m.Type(Theme.WordSize), Theme.Ink, 0.5f, 0.5f, 0, m.Len(60), 100, m.Len(260),
            TextAlign.Center, bold: true);
        caption.Object.Columns(0, 1, m.Padding, m.Padding);
        caption.MinFontSize = m.Type(Theme.TitleSize);
        return panel;
    }

    private static void BuildGameOver(HomeSceneBuild build, Refs r, SceneObject layer, ScreenContext ctx, GameManager session, GameOverMenu menu)
    {
        var m = ctx.M;
        var pad = m.Padding;
        var cardWidth = m.FitWidth(940, pad);
        var buttonH = m.Target(Theme.ButtonHeight);
        var celebrationSide = m.Len(380);
        var titleTop = m.Len(40) + celebrationSide + m.Len(20);
        var titleH = m.Len(100);
        var statsTop = titleTop + titleH + m.Gap;
        var statWidth = (cardWidth - 2 * pad - m.Gap) / 2;
        // A Versus game's items take a row of buttons more than Quick Play's; its counts fill that row.
        var statHeight = m.Len(340) + buttonH + m.Gap;
        var cardHeight = statsTop + statHeight + m.Gap + buttonH + m.Gap + buttonH + pad;

        // Outside the game section: a Versus game hides that section while its result stays up.
        r.GameOverParent = UiKit.Scrim(layer, "GameOverPanelParent", active: false);
        r.GameOverParent.AddComponent<Closable>().Close = menu.goBackToHome;
        r.GameOverChild = UiKit.Card(r.GameOverParent, "GameOverPanelChild", 0.5f, 0.5f, 0, 0, cardWidth, cardHeight, active: false);
        r.GameOverChild.Require<Shape>().CornerRadius = m.Len(Theme.PanelRadius);
        r.GameOverAnimator = UiKit.OpenAnimator(r.GameOverChild, GameManager.IsOpenParameter);
        build.AddSlot(m, HomeSlots.GameOverCard, r.GameOverChild);
        var card = r.GameOverChild;

        r.SingleAnimation = Celebration(card, "SingleGameOverAnimation", m);
        var title = UiKit.Text(card, "GameOverTitle", ctx.T["game.resultTitle"], m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        title.Object.TopBand(titleTop, titleH, pad);
        title.MinFontSize = m.Type(Theme.BodySize);

        var againBottom = -(pad + buttonH + m.Gap);
        r.SingleItems = UiKit.Group(card, "QuickPlayGameOverItems", active: false);
        r.SingleCorrectCount = Stat(r.SingleItems, "QuickPlayResultCorrect", ctx.T["game.resultCorrect"], Theme.Correct, 0, pad, statsTop, statWidth, statHeight, m);
        r.SinglePassCount = Stat(r.SingleItems, "QuickPlayResultPassed", ctx.T["game.resultPassed"], Theme.Pass, 1, -pad, statsTop, statWidth, statHeight, m);
        var playAgain = UiKit.PillButton(r.SingleItems, "QuickPlayPlayAgainButton", ctx.T["game.playAgain"], 0.5f, 1, 0, againBottom,
            cardWidth - 2 * pad, buttonH, Theme.Accent, Theme.Ink, m.Type(Theme.ButtonSize));
        OncePerOpening.Bind(playAgain, session.Single_QuickPlay_FinishGame);

        var home = UiKit.PillButton(card, "GameOverHomeButton", ctx.T["game.home"], 0.5f, 1, 0, -pad,
            cardWidth - 2 * pad, buttonH, Theme.Surface, Theme.Ink, m.Type(Theme.ButtonSize), menu.goBackToHome);
        var outline = home.Object.Require<Shape>();
        outline.Outline = Theme.UnselectedGrey;
        outline.OutlineWidth = m.Len(4);
    }

    private static SceneObject Celebration(SceneObject card, string name, VariantMetrics m)
    {
        var o = UiKit.Box(card, name, 0.5f, 0, 0, m.Len(40), m.Len(380), m.Len(380));
        o.AddComponent<AnimatedImage>().Kind = AnimatedImageKind.Celebration;
        return o;
    }

    // A coloured tile with a big count and its caption; ax 0 = left column, 1 = right column.
    private static Label Stat(SceneObject parent, string name, string caption, Rgba fill, float ax, float x, float y, float w, float h, VariantMetrics m)
    {
        var tile = UiKit.Box(parent, name, ax, 0, x, y, w, h, fill, m.Len(Theme.PanelRadius));
        var count = UiKit.Text(tile, name + "Count", "0", m.Type(140), Theme.Ink, TextAlign.Center, bold: true);
        count.Object.Stretch(0, m.Len(16), 0, m.Len(90));
        count.MinFontSize = m.Type(Theme.TitleSize) / 2;
        var label = UiKit.Text(tile, name + "Caption", caption, m.Type(Theme.BodySize), Theme.Ink, TextAlign.Center, bold: true);
        label.Object.BottomBand(m.Len(24), m.Len(64), m.Len(12));
        label.MinFontSize = m.Type(Theme.CaptionSize) * 0.75f;
        return count;
    }

    private static Label BuildRoundLength(SceneObject slot, ScreenContext ctx, GameManager session)
    {
        var m = ctx.M;
        var size = m.Target(96);
        var minus = UiKit.IconButton(slot, "RoundLengthMinusButton", Glyph.Minus, 0, 0.5f, 0, 0, size, Theme.Accent, Theme.Ink,
            () => session.RemoveTime(RoundLengthStep));
        var text = UiKit.Text(slot, "RoundLengthText", GameManager.FormatTime(0, (int)DefaultRoundLength, false),
            m.Type(Theme.BodySize), Theme.Ink, TextAlign.Center, bold: true);
        text.Object.Stretch(size + m.Gap, 0, size + m.Gap, 0);
        var plus = UiKit.IconButton(slot, "RoundLengthPlusButton", Glyph.Plus, 1, 0.5f, 0, 0, size, Theme.Accent, Theme.Ink,
            () => session.AddTime(RoundLengthStep));
        var limits = slot.AddComponent<RoundLengthLimits>();
        limits.session = session;
        limits.minus = minus;
        limits.plus = plus;
        return text;
    }

    private static SoundIndicatorSet BuildSoundIndicators(HomeSceneBuild build, ScreenContext ctx)
    {
        var english = build.Slot(ctx.M, HomeSlots.SoundToggleEnglish);
        var arabic = build.Slot(ctx.M, HomeSlots.SoundToggleArabic);
        var (on, off) = Indicator(english, "Sound");
        var (arbOn, arbOff) = Indicator(arabic, "ArabicSound");
        return new SoundIndicatorSet(on, off, arbOn, arbOff);
    }

    private static (SceneObject On, SceneObject Off) Indicator(SceneObject slot, string prefix)
    {
        var on = UiKit.Image(slot, prefix + "OnIndicator", Glyph.Speaker, Theme.OnDark);
        var off = UiKit.Image(slot, prefix + "OffIndicator", Glyph.SpeakerOff, Theme.UnselectedGrey, active: false);
        return (on.Object, off.Object);
    }

    /// <summary>What one variant's tree holds, for the wiring step.</summary>
    private sealed class Refs
    {
        public SceneObject Details = null!;
        public SceneObject GameSection = null!;
        public AnimationController GameSectionAnimator = null!;
        public SceneObject SingleSection = null!;
        public SceneObject QuickPlaySection = null!;
        public SceneObject CreamPanel = null!;
        public SceneObject WhitePanel = null!;
        public SceneObject[] CountDownItems = [];
        public Button CloseButton = null!;
        public Label GameTimeText = null!;
        public Label WordText = null!;
        public Button CorrectButton = null!;
        public Button PassButton = null!;
        public SceneObject CorrectPanel = null!;
        public SceneObject PassPanel = null!;
        public Label TimeText = null!;
        public SceneObject GameOverParent = null!;
        public SceneObject GameOverChild = null!;
        public AnimationController GameOverAnimator = null!;
        public SceneObject SingleItems = null!;
        public Label SingleCorrectCount = null!;
        public Label SinglePassCount = null!;
        public SceneObject SingleAnimation = null!;
        public SoundIndicatorSet Indicators = null!;
    }
}

/// <summary>
/// Shows the line under the Quick Play word card once every word of the deck has been shown
/// and the last one answered: the card keeps that word, and the line says why no new one comes.
/// Looks again only when the word or answer counts change.
/// </summary>
internal sealed class AllWordsShownNotice : Behaviour
{
    public SceneObject? notice;

    private readonly DeckProgress _progress = new();

    protected override void OnFrame()
    {
        if (notice is null || !Live.Is(GameManager.instance))
        {
            return;
        }

        var game = GameManager.instance!;
        var correct = game.Single_QuickPlay_CorrectAnswerGiven;
        var passed = game.Single_QuickPlay_WrongAnswerGiven;
        if (!_progress.Moved(game, correct.Count + passed.Count))
        {
            return;
        }

        var lastAnswered = correct.Contains(game.currentWord) || passed.Contains(game.currentWord);
        notice.SetActive(_progress.AllShown && lastAnswered);
    }
}

/// <summary>
/// Whether every distinct word of the dealt deck has been shown, for the "all shown" notices.
/// The deck's distinct words are counted again only when the deck changes.
/// </summary>
internal sealed class DeckProgress
{
    private int _words = -1;
    private int _shown = -1;
    private int _answered = -1;
    private int _distinct;

    public bool AllShown => _distinct > 0 && _shown >= _distinct;

    /// <summary>Takes the current counts; false when neither they nor the answer count moved since the last call.</summary>
    public bool Moved(GameManager game, int answered)
    {
        if (game.WordList.Count == _words && game.shownWords.Count == _shown && answered == _answered)
        {
            return false;
        }

        if (game.WordList.Count != _words)
        {
            _distinct = new HashSet<string>(game.WordList, StringComparer.Ordinal).Count;
        }

        _words = game.WordList.Count;
        _shown = game.shownWords.Count;
        _answered = answered;
        return true;
    }
}

/// <summary>
/// Gives − and + the disabled look (40 % opacity) at the shortest and longest round. They stay
/// pressable: the timer's own operations keep the length inside its limits.
/// </summary>
internal sealed class RoundLengthLimits : Behaviour
{
    public GameManager? session;
    public Button? minus;
    public Button? plus;

    private bool? _atMin;
    private bool? _atMax;

    protected override void OnFrame()
    {
        if (session is null)
        {
            return;
        }

        var atMin = session.totalTime <= session.Minimumtime;
        var atMax = session.totalTime >= session.Maximumtime;
        if (atMin != _atMin)
        {
            _atMin = atMin;
            Look(minus, atMin);
        }

        if (atMax != _atMax)
        {
            _atMax = atMax;
            Look(plus, atMax);
        }
    }

    private static void Look(Button? button, bool atLimit)
    {
        if (button is null)
        {
            return;
        }

        var alpha = atLimit ? 0.4f : 1f;
        if (button.Object.GetComponent<Shape>() is { } shape)
        {
            shape.Fill = Theme.Accent.WithAlpha(alpha);
        }

        if (button.Object.ChildCount > 0 && button.Object.GetChild(0).GetComponent<ImageView>() is { } icon)
        {
            icon.Color = Theme.Ink.WithAlpha(alpha);
        }
    }
}
