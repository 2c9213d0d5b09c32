using System.Numerics;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// Aids to play that sit in the other builders' screens, each behind a switch of its own: the
/// translation line under the word (its switch on the details sheet), fresh words in Versus (its
/// switch on the set-up card, its notice on the countdown card), and the turn summary's list of
/// words, each of which a tap marks the other way.
/// </summary>
public sealed class PlayAidScreens : IHomeSceneBuilder
{
    // Object names tests and input scripts use.
    public const string TranslationSwitchName = "TranslationSwitch";
    public const string FreshWordsSwitchName = "FreshWordsSwitch";
    public const string QuickPlayTranslationName = "QuickPlayTranslationText";
    public const string VersusTranslationName = "VersusTranslationText";
    public const string FreshWordsNoticeName = "FreshWordsRanOutText";
    public const string TurnWordsName = "TurnSummaryWordList";
    public const string TurnWordsHintName = "TurnSummaryWordsHint";
    public const string TurnWordsScrollName = "TurnSummaryWordScroll";
    public const string TurnWordsMoreName = "TurnSummaryMoreWordsText";
    public const string TurnWordsFadeTopName = "TurnSummaryFadeTop";
    public const string TurnWordsFadeBottomName = "TurnSummaryFadeBottom";

    /// <summary>The name of the turn summary's row of the i-th word (0-based); its word label adds "Text", its mark "Mark" and "MarkText".</summary>
    public static string TurnWordName(int i) => "TurnWord" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The translation line's size at most this share of the word's, so it always reads as the smaller.</summary>
    public const float TranslationShare = 0.6f;

    public void CreateControllers(HomeSceneBuild build)
    {
    }

    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        var m = ctx.M;
        var t = ctx.T;
        _ = Switch(build.Slot(m, HomeSlots.DetailsOptions), TranslationSwitchName, t["playaids.translation.switch"], t["playaids.translation.hint"],
            PrefKeys.ShowTranslation, ctx);
        // Fresh words are on for a fresh installation: the set-up's Continue stores what the switch shows.
        var setup = build.Slot(m, HomeSlots.VersusSetupOptions);
        var fresh = Switch(setup, FreshWordsSwitchName, t["playaids.fresh.switch"], t["playaids.fresh.hint"], PrefKeys.FreshWords, ctx);
        fresh.absentIsOn = true;
        setup.Parent!.FindChild(TeamPlayScreens.VersusContinueName)!.Require<Button>().AddListener(fresh.StoreShown);

        var word = build.Slot(m, HomeSlots.QuickPlayWord).Require<Label>();
        TranslationLine(word, QuickPlayTranslationName, m.Type(Theme.TitleSize), ctx);
        var versusWord = build.Slot(m, HomeSlots.VersusWord).Require<Label>();
        TranslationLine(versusWord, VersusTranslationName, m.Type(Theme.VersusTranslationSize), ctx);

        FreshWordsNotice(build.Slot(m, HomeSlots.VersusCountDownCard), ctx);
        build.SetRefs(m, TurnWords(build.Slot(m, HomeSlots.TurnSummaryWords), ctx));
    }

    public void Wire(HomeSceneBuild build)
    {
        // The line follows its word, and the summary's list its turn, in the step that changes them, not a frame later.
        var session = build.Get<GameManager>();
        session.WordShown += label => label.Object.GetComponent<TranslationLine>()?.Refresh();
        var lists = new[] { build.Refs<TurnWordList>(VariantMetrics.Low), build.Refs<TurnWordList>(VariantMetrics.High) };
        session.TurnSummaryFilled += () =>
        {
            foreach (var list in lists)
            {
                if (list.Object.ActiveInHierarchy)
                {
                    list.Refresh();
                }
            }
        };
    }

    /// <summary>
    /// A switch row: the whole row is the control, with a caption, a line saying what it does,
    /// and a track whose knob sits at the end side when on.
    /// </summary>
    private static PrefSwitch Switch(SceneObject slot, string name, string caption, string hint, string key, ScreenContext ctx)
    {
        var m = ctx.M;
        var row = SwitchRow.Add(slot, name, m);
        var button = row.Row.AddComponent<Button>();

        var track = UiKit.Box(row.Row, name + "Track", 1, 0.5f, -row.TrackInset, 0, row.TrackWidth, row.TrackHeight, Theme.UnselectedGrey,
            row.TrackHeight / 2);
        var knobSide = row.KnobSide(m);
        var knob = UiKit.Box(track, name + "Knob", 0, 0.5f, 0, 0, knobSide, knobSide, Theme.Surface, knobSide / 2);
        knob.Require<Shape>().Ellipse = true;
        row.Captions(name + "Caption", caption, name + "Hint", hint, m);

        var toggle = row.Row.AddComponent<PrefSwitch>();
        toggle.key = key;
        toggle.track = track.Require<Shape>();
        toggle.knob = knob;
        toggle.travel = row.TrackWidth - knobSide - m.Len(2 * Theme.SwitchKnobInset);
        toggle.margin = m.Len(Theme.SwitchKnobInset);
        button.AddListener(toggle.Toggle);
        return toggle;
    }

    /// <summary>The line under a word label: the word's other-language form, smaller, in its own direction.</summary>
    private static void TranslationLine(Label word, string name, float size, ScreenContext ctx)
    {
        var m = ctx.M;
        // Its own script decides its direction; centred, it reads the same under either interface.
        var line = UiKit.Text(word.Object, name, "", size, Theme.InkSoft, TextAlign.Center, bold: true, active: false);
        line.Wrap = false;
        line.Ellipsis = true;
        line.MinFontSize = m.Type(Theme.CaptionSize);
        var follow = word.Object.AddComponent<TranslationLine>();
        follow.word = word;
        follow.line = line;
        follow.lineSize = size;
        follow.lineMinSize = line.MinFontSize;
        follow.band = size * 1.6f;
        follow.gap = m.Gap / 2;
        follow.Keep(word.Object.Rect);
    }

    /// <summary>On the countdown card: a team that has answered every word hears that the deck plays again without counting.</summary>
    private static void FreshWordsNotice(SceneObject card, ScreenContext ctx)
    {
        var m = ctx.M;
        var holder = UiKit.Group(card, "FreshWordsNotice");
        var band = UiKit.Box(holder, "FreshWordsNoticeBand", 0.5f, 1, 0, 0, 100, m.Len(Theme.FreshWordsNoticeHeight), Theme.Accent.WithAlpha(0.3f),
                m.Len(Theme.TileRadius))
            .BottomBand(m.Padding, m.Len(Theme.FreshWordsNoticeHeight), m.Padding);
        band.SetActive(false);
        var text = UiKit.Text(band, FreshWordsNoticeName, ctx.T["playaids.fresh.ranOut"], m.Type(Theme.CaptionSize), Theme.Ink, TextAlign.Center,
            bold: true);
        text.Object.Stretch(m.Gap, m.Len(Theme.NoticeTextInset), m.Gap, m.Len(Theme.NoticeTextInset));
        text.MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
        text.Ellipsis = true;
        var shown = holder.AddComponent<SessionNotice>();
        shown.notice = band;
        shown.shows = game => game.FreshWordsRanOut;
    }

    // What rows of the summary that show only at times (the offer of the turn's recording) add beside the words.
    private static float Growing(SceneObject slot)
    {
        var most = 0f;
        for (var i = 0; i < slot.ChildCount; i++)
        {
            if (slot.GetChild(i).GetComponent<TurnReplayOffer>() is { } offer)
            {
                // With no words the list takes no room; only then does the offer go under the notice.
                most += offer.height;
            }
        }

        return most;
    }

    /// <summary>The turn's words on the summary, each a row showing its mark; a tap marks it the other way.</summary>
    private static TurnWordList TurnWords(SceneObject slot, ScreenContext ctx)
    {
        var m = ctx.M;
        var rowH = m.Target(Theme.TurnWordRowHeight) + m.Gap / 2;
        var hintH = m.Len(Theme.TurnWordsHintHeight);
        var moreH = m.Len(Theme.TurnWordsMoreHeight);
        // As many rows as the screen leaves beside the card, one to eight; no banner shows over a game screen.
        var card = slot.Parent!;
        var room = m.Height - 2 * m.Padding - card.Rect.Size.Y - m.Gap - moreH - Growing(slot);
        var rows = Math.Clamp((int)((room - hintH) / rowH), 1, 8);
        var area = SlotRows.Add(slot, TurnWordsName, hintH + rows * rowH, m.Gap);

        var hint = UiKit.Text(area, TurnWordsHintName, ctx.T["playaids.summary.hint"], m.Type(Theme.CaptionSize), Theme.InkSoft, TextAlign.Center);
        hint.Object.TopBand(0, hintH);
        hint.MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
        hint.Wrap = false;
        hint.Ellipsis = true;
        var scroll = area.CreateChild(TurnWordsScrollName).Stretch(0, hintH, 0, 0);
        var view = scroll.AddComponent<ScrollView>();

        // The row every word's row is copied from.
        // Each row a control of at least 48 dp, half a gap from the next.
        var template = scroll.CreateChild("TurnWordTemplate").TopBand(0, rowH - m.Gap / 2);
        template.SetActive(false);
        var fill = template.AddComponent<Shape>();
        fill.CornerRadius = (rowH - m.Gap / 2) / 2;
        template.AddComponent<Button>();
        var markW = m.Len(Theme.TurnWordMarkWidth);
        var markInset = m.Len(Theme.TurnWordMarkInset);
        var markH = rowH - m.Gap / 2 - m.Len(2 * Theme.TurnWordMarkInset);
        var mark = UiKit.Box(template, "TurnWordMark", 1, 0.5f, -markInset, 0, markW, markH, Theme.Correct, markH / 2);
        var markText = UiKit.Text(mark, "TurnWordMarkText", "", m.Type(Theme.CaptionSize), Theme.Ink, TextAlign.Center, bold: true);
        markText.Object.Stretch(m.Len(Theme.TurnWordMarkTextInset), 0, m.Len(Theme.TurnWordMarkTextInset), 0);
        markText.MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
        markText.Wrap = false;
        var wordText = UiKit.Text(template, "TurnWordText", "", m.Type(Theme.BodySize), Theme.Ink, TextAlign.Start, bold: true);
        var start = m.Len(Theme.TurnWordStart);
        var end = markInset + markW + m.Gap / 2;
        wordText.Object.Stretch(start, 0, end, 0);
        wordText.MinFontSize = m.Type(Theme.CaptionSize) * 0.8f;
        wordText.Wrap = false;
        wordText.Ellipsis = true;
        var row = template.AddComponent<TurnWordRow>();
        row.fill = fill;
        row.markFill = mark.Require<Shape>();
        row.markText = markText;
        row.wordText = wordText;
        template.Require<Button>().AddListener(row.Flip);

        // The fades and the count of words out of view, drawn over the rows' edges.
        var fadeH = rowH * 0.3f;
        var fadeTop = UiKit.FillPanel(area, TurnWordsFadeTopName, Theme.Surface, active: false).TopBand(hintH, fadeH);
        fadeTop.Require<Shape>().FillBottom = Theme.Surface.WithAlpha(0);
        var fadeBottom = UiKit.FillPanel(area, TurnWordsFadeBottomName, Theme.Surface.WithAlpha(0), active: false).BottomBand(moreH, fadeH);
        fadeBottom.Require<Shape>().FillBottom = Theme.Surface;
        var more = UiKit.Text(area, TurnWordsMoreName, "", m.Type(Theme.CaptionSize), Theme.InkSoft, TextAlign.Center, bold: true, active: false);
        more.Object.BottomBand(0, moreH);
        more.MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
        more.Wrap = false;

        var list = area.AddComponent<TurnWordList>();
        list.moreText = more;
        list.moreKey = "playaids.summary.more";
        list.moreHeight = moreH;
        list.fadeTop = fadeTop;
        list.fadeBottom = fadeBottom;
        list.hint = hint.Object;
        list.view = view;
        list.template = template;
        list.rowHeight = rowH;
        list.correctCaption = ctx.T["teamplay.summary.correct"];
        list.passedCaption = ctx.T["teamplay.summary.passed"];
        list.hintHeight = hintH;
        list.mostRows = rows;
        return list;
    }
}
