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
        Switch(build.Slot(m, HomeSlots.DetailsOptions), TranslationSwitchName, t["playaids.translation.switch"], t["playaids.translation.hint"],
            PrefKeys.ShowTranslation, ctx);
        Switch(build.Slot(m, HomeSlots.VersusSetupOptions), FreshWordsSwitchName, t["playaids.fresh.switch"], t["playaids.fresh.hint"],
            PrefKeys.FreshWords, ctx);

        var word = build.Slot(m, HomeSlots.QuickPlayWord).Require<Label>();
        TranslationLine(word, QuickPlayTranslationName, m.Type(Theme.TitleSize), ctx);
        var versusWord = build.Slot(m, HomeSlots.VersusWord).Require<Label>();
        TranslationLine(versusWord, VersusTranslationName, m.Type(Theme.TitleSize * 1.25f), ctx);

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
    private static void Switch(SceneObject slot, string name, string caption, string hint, string key, ScreenContext ctx)
    {
        var m = ctx.M;
        var rtl = ctx.T.IsArabic;
        var height = m.Target(120);
        var row = SlotRows.Add(slot, name, height, m.Gap);
        var shape = row.AddComponent<Shape>();
        shape.Fill = Theme.Cream;
        shape.CornerRadius = height / 2;
        var button = row.AddComponent<Button>();

        var trackW = m.Len(120);
        var trackH = m.Len(64);
        var inset = height / 2 - trackH / 2;
        var track = UiKit.Box(row, name + "Track", rtl ? 0 : 1, 0.5f, rtl ? inset : -inset, 0, trackW, trackH, Theme.UnselectedGrey, trackH / 2);
        var knobSide = trackH - m.Len(12);
        var knob = UiKit.Box(track, name + "Knob", 0, 0.5f, 0, 0, knobSide, knobSide, Theme.Surface, knobSide / 2);
        knob.Require<Shape>().Ellipse = true;

        // Caption over its line, between the row's start and the track.
        var textStart = height / 2;
        var textEnd = inset + trackW + m.Gap;
        var title = UiKit.Text(row, name + "Caption", caption, m.Type(Theme.BodySize), Theme.Ink, TextAlign.Start, bold: true);
        var detail = UiKit.Text(row, name + "Hint", hint, m.Type(Theme.CaptionSize) * 0.85f, Theme.InkSoft, TextAlign.Start);
        foreach (var (label, from, to) in new[] { (title, 0.1f, 0.56f), (detail, 0.54f, 0.9f) })
        {
            label.Object.Rect.AnchorMin = new Vector2(0, from);
            label.Object.Rect.AnchorMax = new Vector2(1, to);
            label.Object.Rect.Pivot = new Vector2(0.5f, 0.5f);
            label.Object.Rect.Size = new Vector2(-(textStart + textEnd), 0);
            label.Object.Rect.Position = new Vector2(rtl ? (textEnd - textStart) / 2 : (textStart - textEnd) / 2, 0);
            label.Wrap = false;
            label.Ellipsis = true;
            label.MinFontSize = label.FontSize * 0.7f;
        }

        var toggle = row.AddComponent<PrefSwitch>();
        toggle.key = key;
        toggle.track = track.Require<Shape>();
        toggle.knob = knob;
        toggle.endSide = !rtl;
        toggle.travel = trackW - knobSide - m.Len(12);
        toggle.margin = m.Len(6);
        button.AddListener(toggle.Toggle);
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
        var band = UiKit.Box(holder, "FreshWordsNoticeBand", 0.5f, 1, 0, 0, 100, m.Len(170), Theme.Accent.WithAlpha(0.3f), m.Len(36))
            .BottomBand(m.Padding, m.Len(170), m.Padding);
        band.SetActive(false);
        var text = UiKit.Text(band, FreshWordsNoticeName, ctx.T["playaids.fresh.ranOut"], m.Type(Theme.CaptionSize), Theme.Ink, TextAlign.Center,
            bold: true);
        text.Object.Stretch(m.Gap, m.Len(8), m.Gap, m.Len(8));
        text.MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
        text.Ellipsis = true;
        holder.AddComponent<FreshWordsNotice>().notice = band;
    }

    /// <summary>The turn's words on the summary, each a row showing its mark; a tap marks it the other way.</summary>
    private static TurnWordList TurnWords(SceneObject slot, ScreenContext ctx)
    {
        var m = ctx.M;
        var rtl = ctx.T.IsArabic;
        var rowH = m.Target(104) + m.Gap / 2;
        var hintH = m.Len(64);
        // As many rows as the screen leaves beside the card and room for two banners, two to five.
        var card = slot.Parent!;
        var banner = Math.Max(m.Len(150), m.Dp(50));
        var room = m.Height - 2 * m.Padding - 2 * banner - card.Rect.Size.Y - m.Gap;
        var rows = Math.Clamp((int)((room - hintH) / rowH), 2, 5);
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
        var markW = m.Len(220);
        var markH = rowH - m.Gap / 2 - m.Len(20);
        var mark = UiKit.Box(template, "TurnWordMark", rtl ? 0 : 1, 0.5f, rtl ? m.Len(10) : -m.Len(10), 0, markW, markH, Theme.Correct, markH / 2);
        var markText = UiKit.Text(mark, "TurnWordMarkText", "", m.Type(Theme.CaptionSize), Theme.Ink, TextAlign.Center, bold: true);
        markText.Object.Stretch(m.Len(12), 0, m.Len(12), 0);
        markText.MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
        markText.Wrap = false;
        var wordText = UiKit.Text(template, "TurnWordText", "", m.Type(Theme.BodySize), Theme.Ink, TextAlign.Start, bold: true);
        var start = m.Len(36);
        var end = m.Len(10) + markW + m.Gap / 2;
        wordText.Object.Stretch(rtl ? end : start, 0, rtl ? start : end, 0);
        wordText.MinFontSize = m.Type(Theme.CaptionSize) * 0.8f;
        wordText.Wrap = false;
        wordText.Ellipsis = true;
        var row = template.AddComponent<TurnWordRow>();
        row.fill = fill;
        row.markFill = mark.Require<Shape>();
        row.markText = markText;
        row.wordText = wordText;
        template.Require<Button>().AddListener(row.Flip);

        var list = area.AddComponent<TurnWordList>();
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

/// <summary>A switch row over an integer preference key: a tap turns it on (1) or off (0); the knob and colour follow the stored value.</summary>
internal sealed class PrefSwitch : Behaviour
{
    public string key = "";
    public Shape? track;
    public SceneObject? knob;
    /// <summary>Where the knob sits when on: the right end in English, the left in Arabic.</summary>
    public bool endSide = true;
    public float travel;
    public float margin;

    private int _shown = -1;

    public bool On => Prefs.GetInt(key) == PrefValues.SwitchOn;

    public void Toggle()
    {
        Prefs.SetInt(key, On ? 0 : PrefValues.SwitchOn);
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var on = On ? 1 : 0;
        if (on == _shown || track is null || knob is null)
        {
            return;
        }

        _shown = on;
        track.Fill = on == 1 ? Theme.Correct : Theme.UnselectedGrey;
        var right = endSide == (on == 1);
        knob.Rect.AnchorMin = new Vector2(right ? 1 : 0, 0.5f);
        knob.Rect.AnchorMax = knob.Rect.AnchorMin;
        knob.Rect.Pivot = knob.Rect.AnchorMin;
        knob.Rect.Position = new Vector2(right ? -margin : margin, 0);
    }
}

/// <summary>
/// Sits on a word label and keeps the translation line under the word when the switch is on:
/// the word gives the line's height at the bottom of its box, and the line follows the word's
/// text as it is fitted. With the switch off, or for a word without one, the word keeps its box.
/// </summary>
internal sealed class TranslationLine : Behaviour
{
    public Label? word;
    public Label? line;
    public float lineSize;
    public float lineMinSize;
    public float band;
    public float gap;

    // The word's own box, as built.
    public Vector2 keptAnchorMin;
    public Vector2 keptAnchorMax;
    public Vector2 keptPivot;
    public Vector2 keptPosition;
    public Vector2 keptSize;

    private bool? _on;
    private string? _for;
    private bool _shrunk;

    public void Keep(UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        (keptAnchorMin, keptAnchorMax, keptPivot, keptPosition, keptSize) = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.Position, rect.Size);
    }

    protected override void OnFrame()
    {
        if (word is not null && (!ReferenceEquals(word.Text, _for) || _on != Switched()))
        {
            Refresh();
        }
    }

    /// <summary>Looks the word's translation up again and places the line.</summary>
    public void Refresh()
    {
        if (word is null || line is null)
        {
            return;
        }

        _on = Switched();
        _for = word.Text;
        var game = GameManager.instance;
        var text = _on == true && Live.Is(game) ? game!.TranslationOf(word.Text, out _) : null;
        if (text is null)
        {
            line.Object.SetActive(false);
            Shrink(false);
            return;
        }

        Shrink(true);
        line.Text = text;
        Place();
        line.Object.SetActive(true);
    }

    private bool Switched() => Prefs.GetInt(PrefKeys.ShowTranslation) == PrefValues.SwitchOn;

    // The word's box gives up the line's band at its bottom.
    private void Shrink(bool shrink)
    {
        if (word is null || shrink == _shrunk)
        {
            return;
        }

        _shrunk = shrink;
        var r = word.Object.Rect;
        r.AnchorMin = keptAnchorMin;
        r.AnchorMax = keptAnchorMax;
        r.Pivot = keptPivot;
        r.Position = keptPosition;
        r.Size = keptSize;
        if (!shrink)
        {
            return;
        }

        // Stretched boxes give up the band at the bottom edge; a fixed box is made shorter from below.
        if (keptAnchorMin.Y != keptAnchorMax.Y)
        {
            r.Size = new Vector2(keptSize.X, keptSize.Y - band);
            r.Position = new Vector2(keptPosition.X, keptPosition.Y - band * (1 - keptPivot.Y));
        }
        else
        {
            r.Size = new Vector2(keptSize.X, Math.Max(0, keptSize.Y - band));
            r.Position = new Vector2(keptPosition.X, keptPosition.Y - band * keptPivot.Y);
        }
    }

    // Right under the word's text as the layout will fit it into its box, a little smaller than the word.
    private void Place()
    {
        var box = Resolve(word!.Object);
        var fit = Engine.Layout.Measurer.Fit(new Platform.Layout.TextFitRequest(word.Text, word.FontSize, word.MinFontSize, word.Bold, word.Wrap,
            word.Ellipsis, box.W, box.H));
        var size = Math.Min(lineSize, fit.FontSize > 0 ? fit.FontSize * PlayAidScreens.TranslationShare : lineSize);
        line!.FontSize = size;
        line.MinFontSize = Math.Min(lineMinSize, size);
        var r = line.Object.Rect;
        r.AnchorMin = new Vector2(0, 0.5f);
        r.AnchorMax = new Vector2(1, 0.5f);
        r.Pivot = new Vector2(0.5f, 0);
        r.Position = new Vector2(0, Math.Min(fit.Height, box.H) / 2 + gap);
        r.Size = new Vector2(0, band - gap);
    }

    // The box the layout will give an object: its rect resolved through its parents from the canvas.
    private Platform.Layout.RectF Resolve(SceneObject o)
    {
        var parent = o.Parent is { } p ? Resolve(p) : Engine.Layout.Canvas;
        var (x, y, w, h) = o.Rect.Resolve(parent.X, parent.Y, parent.W, parent.H);
        return new Platform.Layout.RectF(x, y, w, h);
    }
}

/// <summary>Shows the countdown card's notice while the turn being counted down plays a deck its team has answered in full.</summary>
internal sealed class FreshWordsNotice : Behaviour
{
    public SceneObject? notice;

    protected override void OnFrame()
    {
        if (notice is not null && GameManager.instance is { } game && Live.Is(game))
        {
            notice.SetActive(game.FreshWordsRanOut);
        }
    }
}

/// <summary>
/// The turn summary's words in the order they were answered, one row each, copied from a
/// template as the turn needs them; the list is as tall as its words up to its most rows, and
/// scrolls beyond. Looks again only when the turn's lists or marks change.
/// </summary>
internal sealed class TurnWordList : Behaviour
{
    public SceneObject? hint;
    public ScrollView? view;
    public SceneObject? template;
    public float rowHeight;
    public string correctCaption = "";
    public string passedCaption = "";
    public float hintHeight;
    public int mostRows = 1;

    private readonly List<string> _words = [];
    private readonly List<TurnWordRow> _rows = [];

    // What the rows were last made from: the turn (its match, its team's answer list and that
    // list's length) and its marks (the two lists' lengths and the corrections so far).
    private int _match = -1;
    private List<string>? _team;
    private int _answered = -1;
    private int _correct = -1;
    private int _passed = -1;
    private int _serial = -1;

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        if (GameManager.instance is not { } game || !Live.Is(game) || view is null || template is null)
        {
            return;
        }

        var team = game.teams.GetValueOrDefault(GameManager.TeamKey(game.currentTeam));
        var answered = team?.Count ?? 0;
        var sameTurn = game.currentMatch == _match && ReferenceEquals(team, _team) && answered == _answered;
        if (sameTurn && game.ResetRoundCorrectAnswerList.Count == _correct && game.ResetRoundWrongAnswerList.Count == _passed
            && game.CorrectionSerial == _serial)
        {
            return;
        }

        // A correction keeps the list where it was scrolled; another turn starts at its top.
        if (!sameTurn)
        {
            view.Offset = 0;
        }

        (_match, _team, _answered) = (game.currentMatch, team, answered);
        (_correct, _passed, _serial) = (game.ResetRoundCorrectAnswerList.Count, game.ResetRoundWrongAnswerList.Count, game.CorrectionSerial);
        Show(game);
    }

    private void Show(GameManager game)
    {
        game.TurnWords(_words);
        hint?.SetActive(_words.Count > 0);
        SlotRows.Resize(Object, _words.Count == 0 ? 0 : hintHeight + Math.Min(_words.Count, mostRows) * rowHeight);
        for (var i = 0; i < _words.Count; i++)
        {
            var row = i < _rows.Count ? _rows[i] : Add(i);
            row.Object.SetActive(true);
            row.Show(_words[i], game.IsMarkedCorrect(_words[i]), correctCaption, passedCaption);
        }

        for (var i = _words.Count; i < _rows.Count; i++)
        {
            _rows[i].Object.SetActive(false);
        }
    }

    private TurnWordRow Add(int i)
    {
        var copy = Engine.Copy(template!, view!.Object);
        var name = PlayAidScreens.TurnWordName(i);
        copy.Name = name;
        var row = copy.Require<TurnWordRow>();
        row.wordText!.Object.Name = name + "Text";
        row.markText!.Object.Parent!.Name = name + "Mark";
        row.markText.Object.Name = name + "MarkText";
        copy.Rect.Position = new Vector2(copy.Rect.Position.X, i * rowHeight);
        _rows.Add(row);
        return row;
    }
}

/// <summary>One word of the turn summary: its mark in colour and words; a tap marks it the other way.</summary>
internal sealed class TurnWordRow : Behaviour
{
    public Shape? fill;
    public Shape? markFill;
    public Label? markText;
    public Label? wordText;
    public string word = "";

    public void Show(string text, bool correct, string correctCaption, string passedCaption)
    {
        word = text;
        var colour = correct ? Theme.Correct : Theme.Pass;
        if (wordText is not null)
        {
            wordText.Text = text;
        }

        if (markText is not null)
        {
            markText.Text = correct ? correctCaption : passedCaption;
        }

        if (markFill is not null)
        {
            markFill.Fill = colour;
        }

        if (fill is not null)
        {
            fill.Fill = colour.WithAlpha(0.16f);
        }
    }

    public void Flip()
    {
        if (GameManager.instance is { } game && Live.Is(game))
        {
            game.FlipTurnSummaryWord(word);
        }
    }
}
