using System.Globalization;
using System.Numerics;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// Team play's share of the home scene: the Versus set-up sheet, the Versus play screen (the
/// countdown, the word with its tilt cues, the answer panels), the turn summary, the tutorial,
/// the score card and the Versus items of the game-over card, with the tilt settings.
/// </summary>
public sealed class TeamPlayScreens : IHomeSceneBuilder
{
    // Object names tests and the desktop scripts use.
    public const string VersusPanelName = "VersusPanel";
    public const string VersusContinueName = "VersusContinueButton";
    public const string VersusCloseName = "VersusCloseButton";

    /// <summary>Tilt beyond this, plus the hysteresis, marks a word; comfortably outside the ±0.2 neutral band.</summary>
    public const float TiltThreshold = 0.45f;
    public const float TiltHysteresis = 0.1f;

    /// <summary>Team counts and round counts offered, in tile order.</summary>
    public static readonly int[] TeamCounts = [2, 3, 4];
    public static readonly int[] RoundCounts = [3, 5, 7];

    public void CreateControllers(HomeSceneBuild build)
    {
        var session = build.Get<GameManager>();
        session.tiltThreshold = TiltThreshold;
        session.Hysteresis = TiltHysteresis;
        session.OnCorrectTilt = session.isCorrectAnswer;
        session.OnWrongTilt = session.isWrong_PassAnswer;
    }

    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        var session = build.Get<GameManager>();
        var menu = build.Get<GameOverMenu>();
        var r = new Refs(build.View<SessionScreens>(ctx.M), build.View<HomeScreens>(ctx.M), build.View<GameOverScreens>(ctx.M));
        BuildVersusPanel(build, r, layers.Sheets, ctx);

        var gameSection = build.Slot(ctx.M, HomeSlots.GameSection);
        r.Ui.groupSection = UiKit.Group(gameSection, "GroupSection", active: false);
        r.Ui.Group_TeamsSection = UiKit.Group(r.Ui.groupSection, "VersusSection", active: false);
        BuildVersusPlay(build, r, r.Ui.Group_TeamsSection, ctx, session);
        build.AddSlot(ctx.M, HomeSlots.VersusSection, r.Ui.Group_TeamsSection);
        BuildResetRound(build, r, gameSection, ctx, session);
        BuildTutorial(r, gameSection, ctx, session);
        BuildScoreCard(r, layers.Game, ctx, session);
        r.Ui.Group_Team_LeavePanel = LeaveQuestionScreens.Build(layers.Dialogs, ctx, session);
        BuildGameOverItems(r, build.Slot(ctx.M, HomeSlots.GameOverCard), ctx, session, menu);
        build.SetRefs(ctx.M, r);
    }

    public void Wire(HomeSceneBuild build)
    {
        foreach (var m in new[] { VariantMetrics.Low, VariantMetrics.High })
        {
            // A landscape summary card holds its counts and the longest list the words column can show.
            var refs = build.Refs<Refs>(m);
            if (refs.SetupCard is { } setup && refs.SetupOptions is { } options)
            {
                setup.Rect.Size = new Vector2(setup.Rect.Size.X, Math.Max(refs.SetupChoicesHeight, options.Rect.Size.Y));
            }

            if (refs.SummaryWords is { } words && refs.SummaryCard is { } card
                && words.FindDescendant(PlayAidScreens.TurnWordsName)?.GetComponent<TurnWordList>() is { } list)
            {
                // The column holds the list's band at its most rows and a gap; the count of words out of view goes under it,
                // and the offer of the turn's recording above it when that shows.
                var offer = words.FindDescendant(CameraScreens.WatchTurnName + "Row")?.GetComponent<TurnReplayOffer>()?.height ?? 0;
                var longest = words.Rect.Size.Y + list.moreHeight + offer + refs.SummaryPad;
                card.Rect.Size = new Vector2(card.Rect.Size.X, Math.Max(refs.SummaryCountsHeight, longest));
            }
        }

        // The rounds 6 and 7 line is one label of the low tree's turn summary.
        build.Get<GameManager>().CorrectAnswerGivenInRoundResultText = build.Refs<Refs>(VariantMetrics.Low).RoundSixSevenText;
    }

    // ---- Versus set-up ----

    private static void BuildVersusPanel(HomeSceneBuild build, Refs r, SceneObject sheets, ScreenContext ctx)
    {
        var m = ctx.M;
        var panel = UiKit.Group(sheets, VersusPanelName, active: false);
        var animator = UiKit.OpenAnimator(panel, HomeManager.VersusOpenParameter);
        // The panel's own start step drives the lower-case parameter.
        animator.DefineBool(VersusManager.StartParameter, false, drivesOpen: false);
        var versus = panel.AddComponent<VersusManager>();
        UiKit.Scrim(panel, "VersusScrim");

        var touch = ctx.M.Target(Theme.IconButtonSide);
        // Three option tiles share the card's width, as square as that width allows. On a
        // landscape screen the card is wide: the counts in its start column, the switches and
        // Continue in its end column.
        var wide = m.IsLandscape;
        var cardWidth = wide ? WideCardWidth(m) : CardWidth(m);
        var choicesWidth = wide ? cardWidth - EndColumnWidth(cardWidth, m) : cardWidth;
        var tile = Math.Max(m.MinTarget, Math.Min(m.Len(Theme.OptionTileSide), (choicesWidth - 2 * m.Padding - 2 * m.Gap) / 3));
        var titleTop = m.Padding;
        var captionHeight = m.Len(Theme.CaptionRowHeight);
        var teamsTop = titleTop + touch + m.Gap;
        var teamTilesTop = teamsTop + captionHeight + m.Gap / 2;
        var roundsTop = teamTilesTop + tile + m.Gap;
        var roundTilesTop = roundsTop + captionHeight + m.Gap / 2;
        var paceHeight = m.Len(Theme.PaceLineHeight);
        var continueHeight = ctx.M.Target(Theme.ButtonHeight);
        var cardHeight = wide ? roundTilesTop + tile + paceHeight + m.Padding : roundTilesTop + tile + paceHeight + m.Gap + continueHeight + m.Padding;
        var card = wide ? UiKit.Card(panel, "VersusCard", 0.5f, 0.5f, 0, 0, cardWidth, cardHeight) : CentredCard(panel, "VersusCard", cardHeight, m);
        var choices = wide ? StartColumn(card, "VersusChoices", m) : card;

        var title = UiKit.Text(card, "VersusTitle", ctx.T["teamplay.setup.title"], m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        title.Object.TopBand(titleTop, touch, touch + 2 * m.Gap);
        title.MinFontSize = m.Type(Theme.BodySize);
        var close = UiKit.IconButton(card, VersusCloseName, Glyph.Close, 1, 0, -m.Gap, titleTop, touch, Theme.Cream, Theme.Ink);
        close.AddListener(versus.CloseVersusPanel);
        panel.AddComponent<Closable>().Close = versus.CloseVersusPanel;

        Caption(choices, "TeamsCaption", ctx.T["teamplay.setup.teams"], teamsTop, ctx);
        for (var i = 0; i < TeamCounts.Length; i++)
        {
            var n = TeamCounts[i];
            var t = OptionTile(choices, "Teams" + n + "Option", n, Column(i, TeamCounts.Length), teamTilesTop, tile, m);
            t.Require<Button>().AddListener(() =>
            {
                versus.getTeamsValue(n);
                versus.SelectingTeams();
            });
            versus.TeamsObject.Add(t);
        }

        Caption(choices, "RoundsCaption", ctx.T["teamplay.setup.rounds"], roundsTop, ctx);
        string[] paces = ["teamplay.setup.pace3", "teamplay.setup.pace5", "teamplay.setup.pace7"];
        for (var i = 0; i < RoundCounts.Length; i++)
        {
            var n = RoundCounts[i];
            var column = Column(i, RoundCounts.Length);
            var t = OptionTile(choices, "Rounds" + n + "Option", n, column, roundTilesTop, tile, m);
            t.Require<Button>().AddListener(() =>
            {
                versus.getRoundsValue(n);
                versus.SelectingRounds();
            });
            // The round list interleaves each tile's pace caption before the tile (entries 0, 2, 4).
            var pace = UiKit.Text(choices, "Rounds" + n + "Pace", ctx.T[paces[i]], m.Type(Theme.CaptionSize), Theme.InkSoft);
            pace.MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
            pace.Wrap = false;
            Span(pace.Object, column.From, column.To, roundTilesTop + tile, paceHeight, m.Gap / 2, m.Padding);
            versus.RoundsObject.Add(pace.Object);
            versus.RoundsObject.Add(t);
        }

        // Rows of options that later builders add above Continue; the card grows with them (on a
        // landscape card, the end column does, with Continue at its foot, and Wire sizes the card).
        var options = card;
        if (wide)
        {
            options = EndColumn(card, "VersusOptions", m);
            options.Rect.Size = new Vector2(options.Rect.Size.X, teamsTop + continueHeight + m.Padding);
            build.AddSlot(m, HomeSlots.VersusSetupOptions, options.CreateChild(HomeSlots.VersusSetupOptions.Name).TopBand(teamsTop, 0, m.Padding));
            r.SetupCard = card;
            r.SetupOptions = options;
            r.SetupChoicesHeight = cardHeight;
        }
        else
        {
            build.AddSlot(m, HomeSlots.VersusSetupOptions,
                card.CreateChild(HomeSlots.VersusSetupOptions.Name).TopBand(roundTilesTop + tile + paceHeight + m.Gap, 0, m.Padding));
        }

        var proceed = UiKit.PillButton(options, VersusContinueName, ctx.T["teamplay.setup.continue"], 0.5f, 1, 0, -m.Padding,
            100, continueHeight, Theme.Accent, Theme.Ink, m.Type(Theme.ButtonSize), versus.continueButtonPanel);
        proceed.Object.BottomBand(m.Padding, continueHeight, m.Padding);
        proceed.Interactable = false;
        // Opened from a deck's sheet, Continue goes back to that sheet.
        proceed.AddListener(panel.AddComponent<SetUpReturn>().ContinuePressed);
        // Until teams and rounds are chosen, keys start on the first team count.
        proceed.Object.AddComponent<StartFocus>().Fallback = versus.TeamsObject[0];

        versus.continueButton = proceed.Object;
        versus.versusAnimator = animator;
        r.Home.versusPanel = panel;
        r.Home.versusPanelAnimator = animator;
    }

    private static void Caption(SceneObject card, string name, string text, float top, ScreenContext ctx)
    {
        var m = ctx.M;
        var l = UiKit.Text(card, name, text, m.Type(Theme.BodySize), Theme.Ink, TextAlign.Start, bold: true);
        l.MinFontSize = m.Type(Theme.CaptionSize);
        l.Object.TopBand(top, m.Len(Theme.CaptionRowHeight), m.Padding);
    }

    /// <summary>
    /// An option card filling its column. Children 0 and 1 (yellow fill, check) are the selected
    /// look, child 2 (white with a grey outline) the unselected look; the number lies on top.
    /// </summary>
    private static SceneObject OptionTile(SceneObject card, string name, int number, (float From, float To) column, float top, float height,
        VariantMetrics m)
    {
        var o = card.CreateChild(name);
        Span(o, column.From, column.To, top, height, m.Gap / 2, m.Padding);
        o.AddComponent<Button>();
        var radius = m.Len(Theme.TileRadius);
        UiKit.FillPanel(o, name + "Selected", Theme.Accent, radius, active: false);
        var check = UiKit.Box(o, name + "Check", 1, 0, -m.Len(Theme.OptionCheckInset), m.Len(Theme.OptionCheckInset), height * 0.22f, height * 0.22f, active: false);
        var glyph = check.AddComponent<ImageView>();
        glyph.Glyph = Glyph.Check;
        glyph.Color = Theme.Ink;
        var unselected = UiKit.FillPanel(o, name + "Unselected", Theme.Surface, radius);
        var outline = unselected.Require<Shape>();
        outline.Outline = Theme.UnselectedGrey;
        outline.OutlineWidth = m.Len(Theme.OutlineWidth);
        var text = UiKit.Text(o, name + "Text", Number(number), m.Type(Theme.OptionNumberSize), Theme.Ink, TextAlign.Center, bold: true);
        text.MinFontSize = m.Type(Theme.TitleSize);
        return o;
    }

    // ---- Versus play ----

    private static void BuildVersusPlay(HomeSceneBuild build, Refs r, SceneObject section, ScreenContext ctx, GameManager session)
    {
        var m = ctx.M;
        var pad = m.Padding;
        // Read across a room: a taller bar, a larger timer and the playing team's badge beside it.
        var wide = m.IsLandscape;
        var bar = ctx.M.Target(wide ? Theme.PlayBarHeightLandscape : Theme.BarHeight);
        var badge = wide ? Math.Min(m.Len(Theme.TeamBadgeWidth), m.Width / 4) : 0;

        r.Ui.Group_Team_CloseButton = UiKit.IconButton(section, "VersusPlayCloseButton", Glyph.Close, 0, 0, pad, pad, bar,
            Theme.Surface, Theme.Ink, session.AskToLeaveGame);
        r.Ui.Group_Team_Eng_GameTimeText = UiKit.Text(section, "VersusTimerText", GameManager.FormatTime(0, (int)GameScreens.DefaultRoundLength, false, ctx.T),
            m.Type(wide ? Theme.TimerSizeLandscape : Theme.TimerSize), Theme.OnDark, TextAlign.Center, bold: true);
        // The badge follows the way out at the start; the camera's control keeps the other corner.
        r.Ui.Group_Team_Eng_GameTimeText.Object.TopBand(pad, bar, pad + bar + m.Gap + (wide ? badge + m.Gap : 0));
        if (wide)
        {
            var after = pad + bar + m.Gap;
            TeamBadge(section, "VersusTeamBadge", 0, after, pad, badge, bar, ctx);
        }

        r.Ui.Group_Team_Eng_GameTimeText.MinFontSize = m.Type(Theme.BodySize);
        r.Ui.Group_Team_Eng_GameTimeText.Wrap = false;
        LastSecondsCue.Attach(r.Ui.Group_Team_Eng_GameTimeText, build.Find<SoundManager>()?.LastSecondsSound);
        // Escape asks before leaving, as the close button does.
        section.AddComponent<Closable>().Close = session.AskToLeaveGame;
        // During a turn the arrows, W/S, Page Up/Down and the D-pad tilt; they move no focus.
        section.AddComponent<TakesDirectionKeys>();

        var cardTop = pad + bar + m.Gap;
        r.Ui.Teams_countDownCreamPanel = UiKit.FillPanel(section, "VersusCountDownPanel", Theme.Cream, Theme.PanelRadius, false, pad, cardTop, pad, pad);
        r.Ui.Teams_countDownCreamPanel.Require<Shape>().Shadow = true;
        var bandTop = m.Len(Theme.VersusBandTop);
        var bandHeight = m.Len(Theme.VersusBandHeight);
        var accent = r.Ui.Teams_countDownCreamPanel.CreateChild("VersusSettingAccent").TopBand(bandTop, bandHeight, pad);
        TeamAccent(accent, bandHeight / 2, m);
        // The settings line's size is set again as each game starts: on a room screen in its units.
        r.Ui.Group_Team_SettingDataScale = m.IsRoom ? m.Type(GameManager.SettingDataFontSize) / GameManager.SettingDataFontSize : 1;
        r.Ui.Group_Team_Eng_SettingData = UiKit.Text(r.Ui.Teams_countDownCreamPanel, "VersusSettingText", "",
            GameManager.SettingDataFontSize * r.Ui.Group_Team_SettingDataScale, Theme.Ink, TextAlign.Center, bold: true);
        r.Ui.Group_Team_Eng_SettingData.Object.TopBand(bandTop, bandHeight, pad + m.Gap);
        r.Ui.Group_Team_Eng_SettingData.MinFontSize = m.Type(Theme.CaptionSize);
        r.Ui.Group_Team_Eng_SettingData.Wrap = false;
        var ready = UiKit.Text(r.Ui.Teams_countDownCreamPanel, "VersusGetReadyText", ctx.T["teamplay.play.getReady"], m.Type(Theme.BodySize), Theme.InkSoft,
            TextAlign.Center, bold: true);
        ready.Object.TopBand(bandTop + bandHeight + m.Gap, m.Len(Theme.VersusReadyHeight), pad);
        ready.MinFontSize = m.Type(Theme.CaptionSize);
        r.Ui.Group_Team_Eng_CountDownItems = GameScreens.CountDownItems(r.Ui.Teams_countDownCreamPanel, "VersusCountDown", ctx.T["teamplay.play.go"], m);
        // Under the card's band and its "get ready" line.
        foreach (var item in r.Ui.Group_Team_Eng_CountDownItems)
        {
            item.Stretch(m.Padding, m.Len(Theme.VersusCountdownTop), m.Padding, m.Padding);
        }
        build.AddSlot(m, HomeSlots.VersusCountDownCard, r.Ui.Teams_countDownCreamPanel);

        r.Ui.Teams_GameWhitePanel = UiKit.FillPanel(section, "VersusWordPanel", Theme.Surface, Theme.PanelRadius, false, pad, cardTop, pad, pad);
        r.Ui.Teams_GameWhitePanel.Require<Shape>().Shadow = true;
        var cue = m.Len(wide ? Theme.TiltCueWidth : Theme.TiltCueHeight);
        // A host with a keyboard says which keys tilt; the cues show them as key caps. On a
        // landscape card they stand down its sides, pass on the left and correct on the right as
        // Quick Play's buttons, and leave the card's middle to the word.
        var keys = build.Services.Motion.Keys;
        TiltCue(r.Ui.Teams_GameWhitePanel, "VersusPassCue", ctx.T["teamplay.play.cuePass"], keys?.UpLetter, Glyph.ArrowUp, Theme.Pass, first: true, cue, ctx);
        TiltCue(r.Ui.Teams_GameWhitePanel, "VersusCorrectCue", ctx.T["teamplay.play.cueCorrect"], keys?.DownLetter, Glyph.ArrowDown, Theme.Correct,
            first: false, cue, ctx);
        // As large as fits: a short word fills a quarter of the width, longer ones shrink.
        var wordSize = wide ? m.Type(Theme.WordSizeLandscape) : Math.Max(m.Type(Theme.VersusWordSize), m.Width * 0.22f);
        r.Ui.Group_Team_WordText = UiKit.Text(r.Ui.Teams_GameWhitePanel, "VersusWordText", "", wordSize, Theme.Ink, TextAlign.Center, bold: true);
        if (wide)
        {
            r.Ui.Group_Team_WordText.Object.Stretch(cue + 2 * m.Gap, pad, cue + 2 * m.Gap, pad + m.Len(Theme.NoticeHeight));
        }
        else
        {
            r.Ui.Group_Team_WordText.Object.Stretch(pad, cue + m.Gap, pad, cue + m.Gap + m.Len(Theme.NoticeHeight));
        }

        r.Ui.Group_Team_WordText.MinFontSize = m.Type(Theme.VersusWordMinSize);
        r.Ui.Group_Team_WordText.Ellipsis = true;
        build.AddSlot(m, HomeSlots.VersusWord, r.Ui.Group_Team_WordText.Object);
        var notice = UiKit.Text(r.Ui.Teams_GameWhitePanel, "VersusAllWordsShownText", ctx.T["game.allWordsShown"], m.Type(Theme.CaptionSize), Theme.InkSoft,
            TextAlign.Center, bold: true, active: false);
        if (wide)
        {
            notice.Object.BottomBand(m.Gap, m.Len(Theme.NoticeHeight), cue + 2 * m.Gap);
        }
        else
        {
            notice.Object.BottomBand(m.Gap + cue + m.Gap / 2, m.Len(Theme.NoticeHeight), pad);
        }

        notice.MinFontSize = m.Type(Theme.CaptionSize) * 0.75f;
        notice.Ellipsis = true;
        r.Ui.Teams_GameWhitePanel.AddComponent<VersusWordsShownNotice>().notice = notice.Object;

        r.Ui.Group_Team_CorrectAnswerPanel = FeedbackPanel(section, "VersusCorrectPanel", ctx.T["teamplay.play.correct"], Theme.Correct, Glyph.Check, m);
        r.Ui.Group_Team_PassAnswerPanel = FeedbackPanel(section, "VersusPassPanel", ctx.T["teamplay.play.pass"], Theme.Pass, Glyph.ArrowUp, m);
        r.Ui.Group_Team_AlreadyCountedPanel = FeedbackPanel(section, "VersusAlreadyCountedPanel", "", Theme.Accent, Glyph.Check, m);
        var counted = r.Ui.Group_Team_AlreadyCountedPanel.AddComponent<AlreadyCountedText>();
        counted.label = r.Ui.Group_Team_AlreadyCountedPanel.FindDescendant("VersusAlreadyCountedPanelText")!.Require<Label>();
        counted.label.Wrap = true;
        counted.lines = [.. Enumerable.Range(1, PrefKeys.MaxTeams).Select(team => ctx.T.Format("teamplay.play.alreadyCounted", team))];
    }

    /// <summary>
    /// A band along the top or bottom of the word card (on a landscape card, a column down its
    /// left or right side): an arrow, what the tilt does, and its key.
    /// </summary>
    private static void TiltCue(SceneObject card, string name, string caption, string? letter, Glyph arrow, Rgba color, bool first, float height,
        ScreenContext ctx)
    {
        if (ctx.M.IsLandscape)
        {
            SideTiltCue(card, name, caption, letter, arrow, color, first, height, ctx);
            return;
        }

        var top = first;
        var m = ctx.M;
        var band = card.CreateChild(name);
        if (top)
        {
            band.TopBand(m.Gap, height, m.Padding);
        }
        else
        {
            band.BottomBand(m.Gap, height, m.Padding);
        }

        var shape = band.AddComponent<Shape>();
        shape.Fill = color.WithAlpha(0.14f);
        shape.CornerRadius = height / 2;

        var icon = height * 0.7f;
        var inset = (height - icon) / 2;
        var disc = UiKit.Box(band, name + "Arrow", 0, 0.5f, inset, 0, icon, icon, color);
        disc.Require<Shape>().Ellipse = true;
        UiKit.Image(disc, name + "ArrowGlyph", arrow, Theme.Surface).Object.Stretch(icon * 0.2f, icon * 0.2f, icon * 0.2f, icon * 0.2f);

        // The key hint: a key cap with the arrow, then the letter key that does the same.
        var keyWidth = letter is null ? 0 : icon * 2.1f;
        if (letter is not null)
        {
            var keys = UiKit.Box(band, name + "Keys", 1, 0.5f, -inset, 0, keyWidth, icon);
            var arrowCap = KeyCap(keys, name + "ArrowKey", 0, icon, m);
            UiKit.Image(arrowCap, name + "ArrowKeyGlyph", arrow, Theme.Ink).Object.Stretch(icon * 0.25f, icon * 0.25f, icon * 0.25f, icon * 0.25f);
            var letterCap = KeyCap(keys, name + "LetterKey", 1, icon, m);
            UiKit.Text(letterCap, name + "LetterKeyText", letter, m.Type(Theme.BodySize), Theme.Ink, TextAlign.Center, bold: true);
        }

        var text = UiKit.Text(band, name + "Text", caption, m.Type(Theme.ButtonSize), Theme.Ink, TextAlign.Center, bold: true);
        text.Object.Stretch(inset + icon + m.Gap, 0, inset + keyWidth + m.Gap, 0);

        text.MinFontSize = m.Type(Theme.CaptionSize) * 0.8f;
        text.Wrap = false;
    }

    // A column down one side of a landscape word card: the arrow on top, what the tilt does, the keys at the foot.
    private static void SideTiltCue(SceneObject card, string name, string caption, string? letter, Glyph arrow, Rgba color, bool left, float width,
        ScreenContext ctx)
    {
        var m = ctx.M;
        var gap = m.Gap;
        var band = card.CreateChild(name);
        band.Rect.AnchorMin = new Vector2(left ? 0 : 1, 0);
        band.Rect.AnchorMax = new Vector2(left ? 0 : 1, 1);
        band.Rect.Pivot = new Vector2(left ? 0 : 1, 0.5f);
        band.Rect.Position = new Vector2(left ? gap : -gap, 0);
        band.Rect.Size = new Vector2(width, -2 * gap);
        var shape = band.AddComponent<Shape>();
        shape.Fill = color.WithAlpha(0.14f);
        shape.CornerRadius = width / 2;

        var icon = width * 0.56f;
        var disc = UiKit.Box(band, name + "Arrow", 0.5f, 0, 0, (width - icon) / 2, icon, icon, color);
        disc.Require<Shape>().Ellipse = true;
        UiKit.Image(disc, name + "ArrowGlyph", arrow, Theme.Surface).Object.Stretch(icon * 0.2f, icon * 0.2f, icon * 0.2f, icon * 0.2f);

        var cap = Math.Min(icon * 0.75f, (width - 2 * gap - gap / 2) / 2);
        var keysHeight = 0f;
        if (letter is not null)
        {
            keysHeight = cap + (width - icon) / 2;
            var keys = UiKit.Box(band, name + "Keys", 0.5f, 1, 0, -(width - icon) / 2, 2 * cap + gap / 2, cap);
            var arrowCap = KeyCap(keys, name + "ArrowKey", 0, cap, m);
            UiKit.Image(arrowCap, name + "ArrowKeyGlyph", arrow, Theme.Ink).Object.Stretch(cap * 0.25f, cap * 0.25f, cap * 0.25f, cap * 0.25f);
            var letterCap = KeyCap(keys, name + "LetterKey", 1, cap, m);
            UiKit.Text(letterCap, name + "LetterKeyText", letter, m.Type(Theme.BodySize), Theme.Ink, TextAlign.Center, bold: true);
        }

        var text = UiKit.Text(band, name + "Text", caption, m.Type(Theme.ButtonSize), Theme.Ink, TextAlign.Center, bold: true);
        text.Object.Stretch(gap, width / 2 + icon / 2 + gap, gap, keysHeight + gap);
        text.MinFontSize = m.Type(Theme.CaptionSize) * 0.8f;
    }

    // The playing team's name in a band of its colour, in the play screen's top bar.
    private static void TeamBadge(SceneObject parent, string name, float ax, float x, float y, float width, float height, ScreenContext ctx)
    {
        var m = ctx.M;
        var band = UiKit.Box(parent, name, ax, 0, x, y, width, height, Theme.Surface, height / 2);
        band.Rect.Pivot = new Vector2(ax, 0);
        var accent = UiKit.Group(band, name + "Accent");
        var shape = accent.AddComponent<Shape>();
        shape.CornerRadius = height / 2;
        shape.OutlineWidth = m.Len(Theme.AccentOutlineWidth);
        var tint = band.AddComponent<PlayingTeamColour>();
        tint.shape = shape;
        var label = UiKit.Text(band, name + "Text", ctx.T.TeamName(1), m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        label.Object.Stretch(height / 3, 0, height / 3, 0);
        label.MinFontSize = m.Type(Theme.CaptionSize);
        label.Wrap = false;
        tint.label = label;
        tint.names = [.. Enumerable.Range(1, PrefKeys.MaxTeams).Select(ctx.T.TeamName)];
    }

    // A key cap at one end of its row: white, outlined, with rounded corners.
    private static SceneObject KeyCap(SceneObject keys, string name, float end, float side, VariantMetrics m)
    {
        var cap = UiKit.Box(keys, name, end, 0.5f, 0, 0, side, side, Theme.Surface, side * 0.2f);
        var shape = cap.Require<Shape>();
        shape.Outline = Theme.InkSoft;
        shape.OutlineWidth = m.Len(Theme.KeyCapOutline);
        return cap;
    }

    /// <summary>The part of a feedback panel that holds its mark and its word: the camera preview makes room beside or under it.</summary>
    public const string FeedbackBodySuffix = "Body";

    // Read from across the room: the mark and the word grow with the screen. The colour fills the
    // whole screen; the mark and the word sit in a body of their own, which an open camera preview shrinks.
    private static SceneObject FeedbackPanel(SceneObject parent, string name, string text, Rgba fill, Glyph glyph, VariantMetrics m)
    {
        var panel = UiKit.FillPanel(parent, name, fill, 0, false);
        var body = UiKit.Group(panel, name + FeedbackBodySuffix);
        // A landscape screen's height is the shorter side: the mark and the word keep to shares of it.
        var side = m.IsLandscape ? Math.Max(m.Len(Theme.FeedbackMarkSide), m.Height * Theme.FeedbackMarkShare)
            : Math.Max(m.Len(Theme.FeedbackMarkSide), m.Width * 0.3f);
        var icon = UiKit.Box(body, name + "Icon", 0.5f, 0.5f, 0, -side / 2 - m.Gap, side, side, Theme.Surface.WithAlpha(0.9f), side / 2);
        icon.Require<Shape>().Ellipse = true;
        UiKit.Image(icon, name + "Glyph", glyph, fill).Object.Stretch(side * 0.22f, side * 0.22f, side * 0.22f, side * 0.22f);
        var size = m.IsLandscape ? Math.Max(m.Type(Theme.WordSize), m.Height * Theme.FeedbackWordShare) : Math.Max(m.Type(Theme.WordSize), m.Width * 0.16f);
        var label = UiKit.Text(body, name + "Text", text, size, Theme.Ink, TextAlign.Center, bold: true);
        label.Object.Rect.AnchorMin = new Vector2(0, 0.5f);
        label.Object.Rect.AnchorMax = new Vector2(1, 0.5f);
        label.Object.Rect.Pivot = new Vector2(0.5f, 0);
        label.Object.Rect.Position = new Vector2(0, m.Gap);
        label.Object.Rect.Size = new Vector2(-2 * m.Padding, size * 1.5f);
        label.MinFontSize = m.Type(Theme.TitleSize);
        return panel;
    }

    // ---- Turn summary ----

    private static void BuildResetRound(HomeSceneBuild build, Refs r, SceneObject gameSection, ScreenContext ctx, GameManager session)
    {
        var m = ctx.M;
        var pad = m.Padding;
        var button = ctx.M.Target(Theme.ButtonHeight);
        r.Ui.ResetRoundPanel = UiKit.Group(gameSection, "ResetRoundPanel", active: false);
        // Escape on the summary moves nothing on: only Next turn goes to the next turn.
        r.Ui.ResetRoundPanel.AddComponent<Closable>().Close = session.KeepTurnSummary;

        // The title row keeps clear of the way out on both sides, so the title stays centred.
        var closeSide = m.Target(Theme.IconButtonSide);
        var titleHeight = Math.Max(m.Len(Theme.TitleRowHeight), closeSide);
        var headingHeight = m.Len(Theme.SummaryHeadingHeight);
        var statHeight = m.Len(Theme.SummaryStatHeight);
        var noticeHeight = m.Len(Theme.SummaryNoticeHeight);
        var statsTop = pad + titleHeight + headingHeight + m.Gap;
        var noticeTop = statsTop + statHeight + m.Gap;
        var buttonsTop = noticeTop + noticeHeight + m.Gap;
        var cardHeight = buttonsTop + button + pad;
        // On a landscape screen the counts stand beside the turn's words: the card is as wide as
        // the screen allows, its start column holds what a phone stacks, the word list its end column.
        var wide = m.IsLandscape;
        var card = wide
            ? UiKit.Card(r.Ui.ResetRoundPanel, "ResetRoundCard", 0.5f, 0.5f, 0, 0, WideCardWidth(m), cardHeight)
            : CentredCard(r.Ui.ResetRoundPanel, "ResetRoundCard", cardHeight, m);
        var counts = wide ? StartColumn(card, "ResetRoundCounts", m) : card;
        r.SummaryCard = card;
        r.SummaryCountsHeight = cardHeight;
        r.SummaryPad = pad;

        var title = UiKit.Text(counts, "ResetRoundTitle", ctx.T["teamplay.summary.title"], m.Type(Theme.BodySize), Theme.InkSoft,
            TextAlign.Center, bold: true);
        title.Object.TopBand(pad, titleHeight, pad + closeSide + m.Gap);
        title.MinFontSize = m.Type(Theme.CaptionSize);
        UiKit.IconButton(card, "ResetRoundLeaveButton", Glyph.Close, 1, 0, -pad, pad, closeSide, Theme.Cream, Theme.Ink,
            session.AskToLeaveGame);
        var accent = counts.CreateChild("RoundResultAccent").TopBand(pad + titleHeight, headingHeight, pad);
        TeamAccent(accent, headingHeight / 2, m);
        r.Ui.RoundResultText = UiKit.Text(counts, "RoundResultText", "", m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        r.Ui.RoundResultText.Object.TopBand(pad + titleHeight, headingHeight, pad + m.Gap);
        r.Ui.RoundResultText.MinFontSize = m.Type(Theme.BodySize);
        r.Ui.RoundResultText.Wrap = false;

        r.Ui.resetRoundPanel_correctAnswers = Stat(counts, "ResetRoundCorrect", ctx.T["teamplay.summary.correct"], Theme.Correct, Column(0, 2), statsTop, statHeight, ctx);
        r.Ui.resetRoundPanel_WrongAnswers = Stat(counts, "ResetRoundPassed", ctx.T["teamplay.summary.passed"], Theme.Pass, Column(1, 2), statsTop, statHeight, ctx);

        var notice = UiKit.Text(counts, "NoWordAtResetRound", ctx.T["teamplay.summary.noWords"], m.Type(Theme.BodySize), Theme.InkSoft,
            TextAlign.Center, bold: true, active: false);
        notice.Object.TopBand(noticeTop, noticeHeight, pad);
        notice.MinFontSize = m.Type(Theme.CaptionSize);
        r.Ui.NoWordAtResetRound = notice.Object;
        // What later builders add under the counts; the notice stays at its top, the rest moves down.
        if (wide)
        {
            // The list's column starts at the card's top; it grows the column, not the card, which Wire sizes for the longest list.
            var words = EndColumn(card, "ResetRoundWords", m);
            // The list starts under the leave control in the card's top corner.
            var wordsTop = pad + Math.Max(titleHeight, closeSide) + m.Gap / 2;
            words.Rect.Size = new Vector2(words.Rect.Size.X, wordsTop);
            build.AddSlot(m, HomeSlots.TurnSummaryWords, words.CreateChild(HomeSlots.TurnSummaryWords.Name).TopBand(wordsTop, 0, pad));
            r.SummaryWords = words;
        }
        else
        {
            build.AddSlot(m, HomeSlots.TurnSummaryWords, card.CreateChild(HomeSlots.TurnSummaryWords.Name).TopBand(noticeTop, 0, pad));
        }

        // Written for team 1's sixth and seventh rounds; the label exists once, in the low tree, and shows nothing.
        if (!ctx.IsHigh)
        {
            var roundSixSeven = UiKit.Text(counts, "CorrectAnswerGivenInRoundResultText", "", m.Type(Theme.CaptionSize), Theme.InkSoft,
                active: false);
            roundSixSeven.Object.TopBand(noticeTop, noticeHeight, pad);
            r.RoundSixSevenText = roundSixSeven;
        }

        var scores = UiKit.PillButton(counts, "ResetRoundScoreCardButton", ctx.T["teamplay.scoreCard.open"], 0, 0, 0, 0, 100, button,
            Theme.Cream, Theme.Ink, m.Type(Theme.ButtonSize), session.Open_Group_Team_ScoreCardDetails);
        Span(scores.Object, Column(0, 2).From, Column(0, 2).To, buttonsTop, button, m.Gap / 2, pad);
        ShrinkCaption(scores, m);
        var next = UiKit.PillButton(counts, "ResetRoundCloseButton", ctx.T["teamplay.summary.next"], 0, 0, 0, 0, 100, button,
            Theme.Accent, Theme.Ink, m.Type(Theme.ButtonSize), session.CloseResetRoundPanel);
        Span(next.Object, Column(1, 2).From, Column(1, 2).To, buttonsTop, button, m.Gap / 2, pad);
        ShrinkCaption(next, m);
        next.Object.AddComponent<StartFocus>();
    }

    // A coloured tile with a big count and its caption, filling one column of the card.
    private static Label Stat(SceneObject card, string name, string caption, Rgba fill, (float From, float To) column, float top, float height,
        ScreenContext ctx)
    {
        var m = ctx.M;
        var tile = card.CreateChild(name);
        Span(tile, column.From, column.To, top, height, m.Gap / 2, m.Padding);
        var shape = tile.AddComponent<Shape>();
        shape.Fill = fill;
        shape.CornerRadius = Theme.PanelRadius;
        var count = UiKit.Text(tile, name + "Count", "0", m.Type(Theme.StatSize), Theme.Ink, TextAlign.Center, bold: true);
        count.Object.Stretch(0, m.Len(Theme.TurnStatCountTop), 0, m.Len(Theme.TurnStatCountBottom));
        count.MinFontSize = m.Type(Theme.BodySize);
        var label = UiKit.Text(tile, name + "Caption", caption, m.Type(Theme.BodySize), Theme.Ink, TextAlign.Center, bold: true);
        label.Object.BottomBand(m.Len(Theme.TurnStatCaptionBottom), m.Len(Theme.TurnStatCaptionHeight), m.Len(Theme.StatCaptionInset));
        label.MinFontSize = m.Type(Theme.CaptionSize) * 0.8f;
        label.Wrap = false;
        return count;
    }

    // ---- Tutorial ----

    private static void BuildTutorial(Refs r, SceneObject gameSection, ScreenContext ctx, GameManager session)
    {
        r.Ui.TutorialMainParentPanel = UiKit.Scrim(gameSection, "TutorialPanel", active: false);
        // Escape during the tutorial asks before leaving the game (the tutorial then comes again the next time).
        r.Ui.TutorialMainParentPanel.AddComponent<Closable>().Close = session.AskToLeaveGame;
        r.Ui.IntroDailogPanel = TutorialCard(r.Ui.TutorialMainParentPanel, "TutorialIntro", "teamplay.tutorial.intro", "TutorialIntroNextButton",
            "teamplay.tutorial.next", session.OpenCorrectAnswerTutorialPanel, DrawIntro, session, ctx);
        r.Ui.CorrectAnswerTutorialPanel = TutorialCard(r.Ui.TutorialMainParentPanel, "TutorialCorrect", "teamplay.tutorial.correct", "TutorialCorrectNextButton",
            "teamplay.tutorial.next", session.OpenWrongAnswerTutorialPanel, (o, c) => DrawTilt(o, c, down: true), session, ctx);
        r.Ui.WrongAnswerTutorialPanel = TutorialCard(r.Ui.TutorialMainParentPanel, "TutorialPass", "teamplay.tutorial.pass", "TutorialPlayButton",
            "teamplay.tutorial.play", session.CloseWrongTutotrialPanelAndBeginGame, (o, c) => DrawTilt(o, c, down: false), session, ctx);
    }

    /// <summary>One tutorial card: a drawn illustration, a title, a line of text and the control to go on.</summary>
    private static SceneObject TutorialCard(SceneObject parent, string name, string textKey, string buttonName, string buttonKey, Action onClick,
        Action<SceneObject, ScreenContext> draw, GameManager session, ScreenContext ctx)
    {
        var m = ctx.M;
        var pad = m.Padding;
        var button = ctx.M.Target(Theme.ButtonHeight);
        var pictureHeight = m.Len(Theme.TutorialPictureHeight);
        var closeSide = m.Target(Theme.IconButtonSide);
        // The title row keeps clear of the close control on both sides, so the title stays centred.
        var titleHeight = Math.Max(m.Len(Theme.TutorialTitleHeight), closeSide);
        var bodyHeight = m.Len(Theme.TutorialTextHeight);
        var titleTop = pad + pictureHeight + m.Gap;
        var height = titleTop + titleHeight + bodyHeight + m.Gap + button + pad;

        var panel = UiKit.Group(parent, name + "Panel", active: false);
        UiKit.OpenAnimator(panel, GameManager.IsOpenParameter);
        var card = CentredCard(panel, name + "Card", height, m);
        var picture = card.CreateChild(name + "Picture");
        picture.TopBand(pad, pictureHeight, pad);
        var back = picture.AddComponent<Shape>();
        back.Fill = Theme.Cream;
        back.CornerRadius = Theme.PanelRadius;
        draw(picture, ctx);

        // The card's × skips the tutorial: it counts as shown and the game starts.
        var skip = UiKit.IconButton(card, name + "CloseButton", Glyph.Close, 1, 0, -pad, titleTop, closeSide, Theme.Cream, Theme.Ink);
        OncePerOpening.Bind(skip, session.CloseWrongTutotrialPanelAndBeginGame);
        var title = UiKit.Text(card, name + "Title", ctx.T[textKey + ".title"], m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        title.Object.TopBand(titleTop, titleHeight, pad + closeSide + m.Gap);
        title.MinFontSize = m.Type(Theme.BodySize) * 0.8f;
        var body = UiKit.Text(card, name + "Text", ctx.T[textKey + ".text"], m.Type(Theme.BodySize), Theme.InkSoft, TextAlign.Center);
        body.Object.TopBand(titleTop + titleHeight, bodyHeight, pad);
        body.MinFontSize = m.Type(Theme.CaptionSize) * 0.8f;

        var go = UiKit.PillButton(card, buttonName, ctx.T[buttonKey], 0.5f, 1, 0, -pad, 100, button, Theme.Accent, Theme.Ink,
            m.Type(Theme.ButtonSize));
        OncePerOpening.Bind(go, onClick);
        go.Object.BottomBand(pad, button, pad);
        go.Object.AddComponent<StartFocus>();
        return panel;
    }

    // The guesser with the screen at the forehead, the team's clues around: a phone showing a word.
    private static void DrawIntro(SceneObject picture, ScreenContext ctx)
    {
        var m = ctx.M;
        var phone = Phone(picture, "TutorialIntroPhone", m);
        UiKit.Text(phone, "TutorialIntroPhoneWord", ctx.T["teamplay.tutorial.sampleWord"], m.Type(Theme.BodySize), Theme.Ink, TextAlign.Center,
            bold: true).MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
        for (var team = 0; team < Theme.TeamColors.Length; team++)
        {
            // Four team badges, two on each side of the phone.
            var left = team % 2 == 0;
            var y = team < 2 ? -m.Len(Theme.TutorialBadgeOffset) : m.Len(Theme.TutorialBadgeOffset);
            var badge = UiKit.Box(picture, "TutorialIntroTeam" + (team + 1), left ? 0.18f : 0.82f, 0.5f, 0, y, m.Len(Theme.TutorialBadgeSide),
                m.Len(Theme.TutorialBadgeSide),
                Theme.TeamColors[team].WithAlpha(0.2f));
            var ring = badge.Require<Shape>();
            ring.Ellipse = true;
            ring.Outline = Theme.TeamColors[team];
            ring.OutlineWidth = m.Len(Theme.AccentOutlineWidth);
            UiKit.Text(badge, "TutorialIntroTeam" + (team + 1) + "Text", Number(team + 1), m.Type(Theme.BodySize), Theme.Ink, TextAlign.Center,
                bold: true);
        }
    }

    // A phone with a big arrow beside it: down for a guessed word, up for a pass.
    private static void DrawTilt(SceneObject picture, ScreenContext ctx, bool down)
    {
        var m = ctx.M;
        var prefix = down ? "TutorialCorrect" : "TutorialPass";
        var color = down ? Theme.Correct : Theme.Pass;
        var phone = Phone(picture, prefix + "Phone", m);
        UiKit.Image(phone, prefix + "PhoneGlyph", down ? Glyph.Check : Glyph.Close, color).Object.Stretch(m.Len(Theme.TutorialPhoneMarkEndInset),
            m.Len(Theme.TutorialPhoneMarkEdgeInset), m.Len(Theme.TutorialPhoneMarkEndInset), m.Len(Theme.TutorialPhoneMarkEdgeInset));
        var arrow = UiKit.Box(picture, prefix + "Arrow", 0.8f, 0.5f, 0, 0, m.Len(Theme.TutorialArrowSide), m.Len(Theme.TutorialArrowSide), color);
        arrow.Require<Shape>().Ellipse = true;
        UiKit.Image(arrow, prefix + "ArrowGlyph", down ? Glyph.ArrowDown : Glyph.ArrowUp, Theme.Surface)
            .Object.Stretch(m.Len(Theme.TutorialArrowGlyphInset), m.Len(Theme.TutorialArrowGlyphInset), m.Len(Theme.TutorialArrowGlyphInset),
                m.Len(Theme.TutorialArrowGlyphInset));
        var key = UiKit.Box(picture, prefix + "Key", 0.2f, 0.5f, 0, 0, m.Len(Theme.TutorialKeySide), m.Len(Theme.TutorialKeySide), Theme.Surface,
            m.Len(Theme.SmallRadius));
        var keyShape = key.Require<Shape>();
        keyShape.Outline = Theme.InkSoft;
        keyShape.OutlineWidth = m.Len(Theme.OutlineWidth);
        UiKit.Image(key, prefix + "KeyGlyph", down ? Glyph.ArrowDown : Glyph.ArrowUp, Theme.Ink).Object.Stretch(m.Len(Theme.TutorialKeyGlyphInset),
            m.Len(Theme.TutorialKeyGlyphInset), m.Len(Theme.TutorialKeyGlyphInset), m.Len(Theme.TutorialKeyGlyphInset));
    }

    // A phone held sideways: a dark rounded body with a white screen.
    private static SceneObject Phone(SceneObject picture, string name, VariantMetrics m)
    {
        var body = UiKit.Box(picture, name, 0.5f, 0.5f, 0, 0, m.Len(Theme.TutorialPhoneWidth), m.Len(Theme.TutorialPhoneHeight), Theme.Ink,
            m.Len(Theme.TileRadius));
        var screen = UiKit.FillPanel(body, name + "Screen", Theme.Surface, m.Len(Theme.TutorialPhoneScreenRadius), true,
            m.Len(Theme.TutorialPhoneEndBezel), m.Len(Theme.TutorialPhoneEdgeBezel), m.Len(Theme.TutorialPhoneEndBezel), m.Len(Theme.TutorialPhoneEdgeBezel));
        return screen;
    }

    // ---- Score card ----

    private static void BuildScoreCard(Refs r, SceneObject layer, ScreenContext ctx, GameManager session)
    {
        var m = ctx.M;
        var pad = m.Padding;
        var touch = ctx.M.Target(Theme.SheetIconSide);

        // Above the game-over card, which opens it.
        var panel = UiKit.Scrim(layer, "ScoreCardPanel", active: false);
        UiKit.OpenAnimator(panel, GameManager.IsOpenParameter, open: true);
        r.Ui.Group_Team_ScoreCardPanel = panel;
        // On a landscape screen the rounds are short rows: the card widens so its cells and counts grow.
        var width = m.IsLandscape ? m.FitWidth(Theme.ScoreCardWidthLandscape, pad) : CardWidth(m);
        var card = UiKit.Card(panel, "ScoreCardCard", 0.5f, 0.5f, 0, 0, width, 100);
        card.Rect.AnchorMin = new Vector2(0.5f, 0);
        card.Rect.AnchorMax = new Vector2(0.5f, 1);
        // A landscape screen's height is its short side: every row counts, so the card takes it all but the margins.
        card.Rect.Size = new Vector2(width, -(m.IsLandscape ? 2 : 4) * pad);

        var title = UiKit.Text(card, "ScoreCardTitle", ctx.T["teamplay.scoreCard.title"], m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        title.Object.TopBand(pad, touch, touch + 2 * m.Gap);
        title.MinFontSize = m.Type(Theme.BodySize);
        var close = UiKit.IconButton(card, "ScoreCardCloseButton", Glyph.Close, 1, 0, -m.Gap, pad, touch, Theme.Cream, Theme.Ink);
        close.AddListener(session.CloseScoreDetailsPanel);
        panel.AddComponent<Closable>().Close = session.CloseScoreDetailsPanel;

        var finalHeight = m.Len(Theme.ScoreFinalRowHeight);
        var totalsHeight = m.Len(Theme.ScoreTotalsRowHeight);
        var headerHeight = m.Len(Theme.ScoreHeaderHeight);
        var rowsTop = pad + touch + m.Gap + headerHeight;
        var rows = card.CreateChild("ScoreCardRounds").Stretch(pad, rowsTop, pad, pad + finalHeight + m.Gap + totalsHeight + m.Gap);
        Spread(rows, vertical: true, reverse: false, fewest: 5, m.Len(Theme.ScoreCellGap));
        var captionShare = 0.22f;
        for (var round = 1; round <= PrefKeys.MaxRounds; round++)
        {
            var row = rows.CreateChild("ScoreRound" + round);
            row.Rect.AnchorMin = new Vector2(0, (round - 1) / (float)PrefKeys.MaxRounds);
            row.Rect.AnchorMax = new Vector2(1, round / (float)PrefKeys.MaxRounds);
            row.Rect.Pivot = new Vector2(0.5f, 0.5f);
            row.Rect.Position = Vector2.Zero;
            row.Rect.Size = new Vector2(0, -m.Len(Theme.ScoreCellGap));

            // Child 0: the round's caption, at the start edge.
            var caption = UiKit.Text(row, "ScoreRound" + round + "Caption", string.Format(CultureInfo.InvariantCulture, ctx.T["teamplay.scoreCard.round"], round),
                m.Type(Theme.CaptionSize), Theme.Ink, TextAlign.Start, bold: true);
            caption.Object.Rect.AnchorMin = new Vector2(0, 0);
            caption.Object.Rect.AnchorMax = new Vector2(captionShare, 1);
            caption.Object.Rect.Size = Vector2.Zero;
            caption.MinFontSize = m.Type(Theme.CaptionSize) * 0.6f;
            caption.Wrap = false;

            // Child 1: the team cells, team 1 first from the start edge.
            var cells = row.CreateChild("ScoreRound" + round + "Cells");
            cells.Rect.AnchorMin = new Vector2(captionShare, 0);
            cells.Rect.AnchorMax = new Vector2(1, 1);
            cells.Rect.Size = Vector2.Zero;
            Spread(cells, vertical: false, reverse: false, fewest: 2, m.Len(Theme.ScoreCellGap));
            for (var team = 1; team <= PrefKeys.MaxTeams; team++)
            {
                ScoreCell(cells, "ScoreRound" + round + "Team" + team, team, round == 1, headerHeight, ctx);
            }

            r.Ui.roundsObjs.Add(row);
        }

        var finalRow = card.CreateChild("FinalScoreRow").BottomBand(pad, finalHeight, pad);
        var finalShape = finalRow.AddComponent<Shape>();
        finalShape.Fill = Theme.Accent;
        finalShape.CornerRadius = finalHeight / 2;
        var finalCaption = UiKit.Text(finalRow, "FinalScoreCaption", ctx.T["teamplay.scoreCard.best"], m.Type(Theme.BodySize), Theme.Ink,
            TextAlign.Start, bold: true);
        finalCaption.Object.Stretch(finalHeight / 2, 0, finalHeight * 1.6f, 0);
        finalCaption.MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
        finalCaption.Wrap = false;
        r.Ui.FinalScoreText = UiKit.Text(finalRow, "FinalScoreText", "0", m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        r.Ui.FinalScoreText.Object.At(1, 0.5f, -finalHeight / 2, 0, finalHeight, finalHeight);
        r.Ui.FinalScoreText.MinFontSize = m.Type(Theme.BodySize);

        var totals = TotalsRow(card, pad + finalHeight + m.Gap, totalsHeight, captionShare, ctx);
        totals.bestCaption = finalCaption;
        totals.bestCount = r.Ui.FinalScoreText;
        totals.soFarText = ctx.T["teamplay.scoreCard.bestSoFar"];
        totals.finalText = ctx.T["teamplay.scoreCard.best"];
    }

    /// <summary>Under the rounds: each team's total over the game so far, in the columns of its round cells.</summary>
    private static ScoreCardTotals TotalsRow(SceneObject card, float bottom, float height, float captionShare, ScreenContext ctx)
    {
        var m = ctx.M;
        var row = card.CreateChild("ScoreCardTotalsRow").BottomBand(bottom, height, m.Padding);
        var caption = UiKit.Text(row, "ScoreCardTotalsCaption", ctx.T["teamplay.scoreCard.total"], m.Type(Theme.CaptionSize), Theme.Ink,
            TextAlign.Start, bold: true);
        caption.Object.Rect.AnchorMin = new Vector2(0, 0);
        caption.Object.Rect.AnchorMax = new Vector2(captionShare, 1);
        caption.Object.Rect.Size = Vector2.Zero;
        caption.MinFontSize = m.Type(Theme.CaptionSize) * 0.6f;
        caption.Wrap = false;

        var cells = row.CreateChild("ScoreCardTotalsCells");
        cells.Rect.AnchorMin = new Vector2(captionShare, 0);
        cells.Rect.AnchorMax = new Vector2(1, 1);
        cells.Rect.Size = Vector2.Zero;
        Spread(cells, vertical: false, reverse: false, fewest: 2, m.Len(Theme.ScoreCellGap));
        var totals = row.AddComponent<ScoreCardTotals>();
        var made = new List<SceneObject>();
        var counts = new List<Label>();
        for (var team = 1; team <= PrefKeys.MaxTeams; team++)
        {
            var cell = cells.CreateChild("ScoreTotalTeam" + team);
            var shape = cell.AddComponent<Shape>();
            shape.Fill = Theme.TeamColors[team - 1].WithAlpha(0.35f);
            shape.CornerRadius = m.Len(Theme.SmallRadius);
            var count = UiKit.Text(cell, "ScoreTotalTeam" + team + "Count", "0", m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
            count.Object.Stretch(m.Len(Theme.ScoreCountSideInset), m.Len(Theme.ScoreCountEdgeInset), m.Len(Theme.ScoreCountSideInset),
            m.Len(Theme.ScoreCountEdgeInset));
            count.MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
            made.Add(cell);
            counts.Add(count);
        }

        totals.cells = [.. made];
        totals.counts = [.. counts];
        return totals;
    }

    /// <summary>
    /// A team's cell in one round: child 0 the winner's crown, child 1 the team's colour, child 2
    /// the team's name (shown above the first round only), child 3 the count.
    /// </summary>
    private static void ScoreCell(SceneObject cells, string name, int team, bool header, float headerHeight, ScreenContext ctx)
    {
        var m = ctx.M;
        var color = Theme.TeamColors[team - 1];
        var from = (team - 1) / (float)PrefKeys.MaxTeams;
        var to = team / (float)PrefKeys.MaxTeams;
        var cell = cells.CreateChild(name);
        cell.Rect.AnchorMin = new Vector2(from, 0);
        cell.Rect.AnchorMax = new Vector2(to, 1);
        cell.Rect.Size = new Vector2(-m.Len(Theme.ScoreCellGap), 0);
        var shape = cell.AddComponent<Shape>();
        shape.Fill = color.WithAlpha(0.16f);
        shape.CornerRadius = m.Len(Theme.SmallRadius);

        var crown = UiKit.Box(cell, name + "Crown", 1, 0, -m.Len(Theme.ScoreCrownInset), m.Len(Theme.ScoreCrownInset), m.Len(Theme.ScoreCrownSide),
            m.Len(Theme.ScoreCrownSide), active: false);
        var crownGlyph = crown.AddComponent<ImageView>();
        crownGlyph.Glyph = Glyph.Crown;
        crownGlyph.Color = Theme.Crown;

        var bar = cell.CreateChild(name + "Bar");
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(0, 1);
        bar.Rect.Pivot = new Vector2(0, 0.5f);
        bar.Rect.Size = new Vector2(m.Len(Theme.ScoreBarWidth), -m.Len(Theme.ScoreBarShortening));
        var barShape = bar.AddComponent<Shape>();
        barShape.Fill = color;
        barShape.CornerRadius = m.Len(Theme.ScoreBarWidth / 2);

        var label = UiKit.Text(cell, name + "Name", string.Format(CultureInfo.InvariantCulture, ctx.T["teamplay.scoreCard.team"], team),
            m.IsRoom ? m.Type(Theme.CaptionSize) : m.Type(Theme.CaptionSize) * 0.8f, Theme.Ink, TextAlign.Center, bold: true, active: header);
        label.Object.Rect.AnchorMin = new Vector2(0, 0);
        label.Object.Rect.AnchorMax = new Vector2(1, 0);
        label.Object.Rect.Pivot = new Vector2(0.5f, 1);
        label.Object.Rect.Position = new Vector2(0, -m.Len(Theme.ScoreNameGap));
        label.Object.Rect.Size = new Vector2(0, headerHeight - m.Len(Theme.ScoreNameGap));
        label.MinFontSize = m.Type(Theme.CaptionSize) * 0.55f;
        label.Wrap = false;

        var count = UiKit.Text(cell, name + "Count", "0", m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        count.Object.Stretch(m.Len(Theme.ScoreCountSideInset), m.Len(Theme.ScoreCountEdgeInset), m.Len(Theme.ScoreCountSideInset),
            m.Len(Theme.ScoreCountEdgeInset));
        count.MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
    }

    // A rounded band tinted and outlined in the colour of the team that is playing; dark text on it keeps its contrast.
    private static void TeamAccent(SceneObject band, float radius, VariantMetrics m)
    {
        var shape = band.AddComponent<Shape>();
        shape.CornerRadius = radius;
        shape.OutlineWidth = m.Len(Theme.AccentOutlineWidth);
        band.AddComponent<PlayingTeamColour>().shape = shape;
    }

    // Spreads the shown rows or cells evenly: the card is shaped for the chosen teams and rounds.
    private static void Spread(SceneObject container, bool vertical, bool reverse, int fewest, float gap)
    {
        var spread = container.AddComponent<SpreadShownChildren>();
        spread.vertical = vertical;
        spread.reverse = reverse;
        spread.fewestSlots = fewest;
        spread.gap = gap;
    }

    // ---- Game over ----

    private static void BuildGameOverItems(Refs r, SceneObject card, ScreenContext ctx, GameManager session, GameOverMenu menu)
    {
        var m = ctx.M;
        var pad = m.Padding;
        var button = ctx.M.Target(Theme.ButtonHeight);
        r.Over.groupVerusGameOverItems = UiKit.Group(card, "VersusGameOverItems", active: false);

        // On a landscape card the slot is the card's end column; the celebration stands in the start
        // column with the title (it is drawn only while it plays, so it needs no hiding there).
        var celebration = card.Parent?.FindChild(GameScreens.GameOverSideName) ?? r.Over.groupVerusGameOverItems;
        r.Over.Teams_GameOverAnimation = UiKit.Box(celebration, "TeamsGameOverAnimation", 0.5f, 0, 0, m.Len(Theme.CelebrationTop),
            m.Len(Theme.CelebrationSide), m.Len(Theme.CelebrationSide));
        r.Over.Teams_GameOverAnimation.AddComponent<AnimatedImage>().Kind = AnimatedImageKind.Celebration;

        // Between the card's title and its Home button, wherever the card puts them.
        var title = card.FindChild("GameOverTitle")?.Rect;
        var home = card.FindChild("GameOverHomeButton")?.Rect;
        var areaTop = title is null ? pad : title.Position.Y + title.Size.Y + m.Gap;
        var areaBottom = home is null ? pad : -home.Position.Y + home.Size.Y + m.Gap;
        var area = r.Over.groupVerusGameOverItems.CreateChild("VersusGameOverArea").Stretch(pad, areaTop, pad, areaBottom);
        var winnerHeight = m.Len(Theme.WinnerLineHeight);
        r.Over.winnerTeamText = UiKit.Text(area, "VersusWinnerText", ctx.T.Format("teamplay.gameOver.winner", ""), m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        r.Over.winnerTeamText.Object.TopBand(0, winnerHeight);
        r.Over.winnerTeamText.MinFontSize = m.Type(Theme.CaptionSize);
        // A draw of four teams takes two lines.
        r.Over.winnerTeamText.Wrap = true;
        // A shared best total names every team that has it.
        r.Over.winnerTeamText.Object.AddComponent<DrawLine>().label = r.Over.winnerTeamText;

        // The winning team's counts fill what the two rows of buttons leave.
        var buttonsHeight = 2 * button + m.Gap;
        var stats = area.CreateChild("VersusGameOverStats").Stretch(0, winnerHeight + m.Gap / 2, 0, buttonsHeight + m.Gap);
        r.Over.group_correctAnswersGiven = StatTile(stats, "VersusResultCorrect", ctx.T["teamplay.summary.correct"], Theme.Correct, Column(0, 2), ctx);
        r.Over.group_wrongAnswersGiven = StatTile(stats, "VersusResultPassed", ctx.T["teamplay.summary.passed"], Theme.Pass, Column(1, 2), ctx);

        var scores = UiKit.PillButton(area, "VersusScoreCardButton", ctx.T["teamplay.scoreCard.open"], 0, 1, 0, 0, 100, button, Theme.Cream,
            Theme.Ink, m.Type(Theme.ButtonSize), session.Open_Group_Team_ScoreCardDetails);
        BottomSpan(scores.Object, Column(0, 2), button + m.Gap, button, m.Gap / 2);
        ShrinkCaption(scores, m);
        var rematch = UiKit.PillButton(area, "VersusRematchButton", ctx.T["teamplay.gameOver.rematch"], 0, 1, 0, 0, 100, button, Theme.Accent,
            Theme.Ink, m.Type(Theme.ButtonSize));
        OncePerOpening.Bind(rematch, session.Group_Team_FinishGame);
        rematch.Object.AddComponent<StartFocus>();
        BottomSpan(rematch.Object, Column(1, 2), button + m.Gap, button, m.Gap / 2);
        ShrinkCaption(rematch, m);
        var again = UiKit.PillButton(area, "VersusPlayAgainButton", ctx.T["teamplay.gameOver.otherDeck"], 0.5f, 1, 0, 0, 100, button, Theme.Cream,
            Theme.Ink, m.Type(Theme.ButtonSize), menu.PlayThisDeckAgain);
        again.Object.BottomBand(0, button);
        ShrinkCaption(again, m);
    }

    // A count tile filling one column of its parent's height.
    private static Label StatTile(SceneObject parent, string name, string caption, Rgba fill, (float From, float To) column, ScreenContext ctx)
    {
        var m = ctx.M;
        var label = Stat(parent, name, caption, fill, column, 0, 0, ctx);
        var tile = label.Object.Parent!;
        Span(tile, column.From, column.To, 0, 0, m.Gap / 2);
        tile.Rect.AnchorMax = new Vector2(column.To, 1);
        tile.Rect.Pivot = new Vector2(0.5f, 0.5f);
        tile.Rect.Position = new Vector2(tile.Rect.Position.X, 0);
        return label;
    }

    // ---- Layout helpers ----

    // Column i of n across the parent from its start edge (the right of a right-to-left screen, which mirrors it).
    private static (float From, float To) Column(int i, int n) => (i / (float)n, (i + 1) / (float)n);

    // A box spanning a share of the parent's width (less half a gap on each side), at a fixed top and height.
    private static void Span(SceneObject o, float from, float to, float top, float height, float halfGap, float edge = 0)
    {
        o.Rect.AnchorMin = new Vector2(from, 0);
        o.Rect.AnchorMax = new Vector2(to, 0);
        o.Rect.Pivot = new Vector2(0.5f, 0);
        // The outer edges keep the card's margin; inner edges leave half the gap.
        var left = from <= 0 ? edge : halfGap;
        var right = to >= 1 ? edge : halfGap;
        o.Rect.Position = new Vector2((left - right) / 2, top);
        o.Rect.Size = new Vector2(-(left + right), height);
    }

    private static void BottomSpan(SceneObject o, (float From, float To) column, float bottom, float height, float halfGap)
    {
        Span(o, column.From, column.To, 0, height, halfGap);
        o.Rect.AnchorMin = new Vector2(column.From, 1);
        o.Rect.AnchorMax = new Vector2(column.To, 1);
        o.Rect.Pivot = new Vector2(0.5f, 1);
        o.Rect.Position = new Vector2(o.Rect.Position.X, -bottom);
    }

    private static void ShrinkCaption(Button button, VariantMetrics m)
    {
        var caption = button.Caption();
        caption.MinFontSize = m.Type(Theme.CaptionSize) * 0.8f;
        caption.Wrap = false;
        caption.Object.Stretch(m.Len(Theme.TeamButtonCaptionInset), 0, m.Len(Theme.TeamButtonCaptionInset), 0);
    }

    /// <summary>A card centred on the screen: the width less the variant's padding, at most a phone's card on a tablet.</summary>
    private static SceneObject CentredCard(SceneObject parent, string name, float height, VariantMetrics m) =>
        UiKit.Card(parent, name, 0.5f, 0.5f, 0, 0, CardWidth(m), height);

    private static float CardWidth(VariantMetrics m) => m.FitWidth(Theme.DialogWidth, m.Padding);

    /// <summary>A landscape card's width: as wide as the screen allows, to a limit.</summary>
    internal static float WideCardWidth(VariantMetrics m) => m.FitWidth(Theme.WideCardWidth, m.Padding);

    /// <summary>The start column of a wide card (its left; the layout mirrors it in Arabic), its full height, laid out as a phone's card.</summary>
    internal static SceneObject StartColumn(SceneObject card, string name, VariantMetrics m) => CardColumn(card, name, start: true, m);

    /// <summary>The width of a wide card's end column.</summary>
    internal static float EndColumnWidth(float cardWidth, VariantMetrics m) => (1 - Theme.WideCardStartShare) * cardWidth - (m.Gap - m.Padding) / 2;

    /// <summary>The end column of a wide card, top-anchored with no height of its own: what is added to it sets its height.</summary>
    internal static SceneObject EndColumn(SceneObject card, string name, VariantMetrics m)
    {
        var column = CardColumn(card, name, start: false, m);
        column.Rect.AnchorMax = new Vector2(column.Rect.AnchorMax.X, 0);
        column.Rect.Pivot = new Vector2(0.5f, 0);
        column.Rect.Size = new Vector2(column.Rect.Size.X, 0);
        return column;
    }

    /// <summary>One of a wide card's two columns, its full height.</summary>
    internal static SceneObject CardColumn(SceneObject card, string name, bool start, VariantMetrics m)
    {
        var share = Theme.WideCardStartShare;
        var (from, to) = start ? (0f, share) : (share, 1f);
        var column = card.CreateChild(name);
        column.Rect.Fill();
        column.Columns(from, to, from <= 0 ? 0 : m.Gap / 2 - m.Padding / 2, to >= 1 ? 0 : m.Gap / 2 - m.Padding / 2);
        return column;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The views one variant's screens fill, and the turn summary's line for the wiring step.</summary>
    private sealed class Refs(SessionScreens ui, HomeScreens home, GameOverScreens over)
    {
        public SessionScreens Ui { get; } = ui;
        public HomeScreens Home { get; } = home;
        public GameOverScreens Over { get; } = over;
        public Label? RoundSixSevenText;
        public SceneObject? SummaryCard;
        public SceneObject? SummaryWords;
        public float SummaryCountsHeight;
        public float SummaryPad;
        public SceneObject? SetupCard;
        public SceneObject? SetupOptions;
        public float SetupChoicesHeight;
    }
}
