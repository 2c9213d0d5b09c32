using System.Globalization;
using System.Numerics;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// The camera's share of the home scene: the camera switch on the Versus set-up card with its
/// consent card, and on the Versus screen the camera control (top corner) and the preview panel
/// along the bottom, with the recorder (record, stop, the replay). The group Quick Play set is
/// built from the same definition; no mode of the game shows it.
/// </summary>
public sealed class CameraScreens : IHomeSceneBuilder
{
    public const string SwitchName = "CameraSwitch";
    public const string ConsentPanelName = "CameraConsentPanel";
    public const string AgreeName = "CameraConsentAgreeButton";
    public const string DeclineName = "CameraConsentDeclineButton";

    /// <summary>Name prefixes of the two screen sets.</summary>
    public const string TeamsSet = "Group_Teams";
    public const string QuickPlaySet = "Group_QuickPlay";

    /// <summary>The turn summary's offer of the turn's recording.</summary>
    public const string WatchTurnName = "WatchThisTurnButton";


    public void CreateControllers(HomeSceneBuild build) => build.AddController<CameraRecording>();

    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        var camera = build.Get<CameraRecording>();
        var consent = BuildConsent(layers.Dialogs, ctx);
        BuildSwitch(build.Slot(ctx.M, HomeSlots.VersusSetupOptions), consent, ctx);

        var versus = build.Slot(ctx.M, HomeSlots.VersusSection);
        var area = UiKit.Group(versus, "CameraArea", active: false);
        // The replay opens over the turn's summary, never over the play area while a turn runs.
        var gameSection = build.Slot(ctx.M, HomeSlots.GameSection);
        var teams = BuildSet(area, gameSection, TeamsSet, ctx, camera);
        WatchThisTurn(build.Slot(ctx.M, HomeSlots.TurnSummaryWords), teams.FeedPanel.Require<RecordManager>(), ctx);
        var layout = versus.AddComponent<VersusCameraLayout>();
        layout.area = area;
        layout.preview = teams.FeedPanel;
        // On a landscape screen the preview stands beside the cards, which give up width instead of height.
        layout.room = (ctx.M.IsLandscape ? PreviewWidth(ctx.M) : PreviewHeight(ctx.M)) + ctx.M.Gap;
        layout.beside = ctx.M.IsLandscape;
        foreach (var name in new[] { "VersusCountDownPanel", "VersusWordPanel" })
        {
            if (versus.FindChild(name) is { } panel)
            {
                layout.shrink.Add(panel);
            }
        }

        // The answer's feedback keeps its colour under the preview; its mark and word move clear of it.
        foreach (var name in new[] { "VersusCorrectPanel", "VersusPassPanel", "VersusAlreadyCountedPanel" })
        {
            if (versus.FindChild(name)?.FindChild(name + TeamPlayScreens.FeedbackBodySuffix) is { } body)
            {
                layout.shrink.Add(body);
            }
        }

        var quickPlay = UiKit.Group(gameSection, "GroupQuickPlayCamera", active: false);
        build.SetRefs(ctx.M, new CameraScreenSets { QuickPlay = BuildSet(quickPlay, quickPlay, QuickPlaySet, ctx, camera), Teams = teams });
    }

    public void Wire(HomeSceneBuild build)
    {
        var camera = build.Get<CameraRecording>();
        camera.ScreenSets = new Variant<CameraScreenSets>(build.Refs<CameraScreenSets>(VariantMetrics.Low),
            build.Refs<CameraScreenSets>(VariantMetrics.High));
    }

    // ---- The switch and the consent card ----

    // A row of the set-up card's options, the whole row the control: caption, what it does, and the track.
    private static void BuildSwitch(SceneObject options, SceneObject consent, ScreenContext ctx)
    {
        var m = ctx.M;
        var row = SwitchRow.Add(options, SwitchName, m);
        var o = row.Row;
        var control = o.AddComponent<CameraSwitch>();
        o.AddComponent<Button>().AddListener(control.Toggle);

        control.offLook = SwitchLook(row, SwitchName + "Off", on: false, Theme.UnselectedGrey, m);
        control.onLook = SwitchLook(row, SwitchName + "On", on: true, Theme.Correct, m);
        control.onLook.SetActive(false);
        row.Captions(SwitchName + "Text", ctx.T["camera.setup.label"], SwitchName + "Hint", ctx.T["camera.setup.hint"], m);

        control.consentPanel = consent;
        var card = consent.FindChild(ConsentPanelName + "Card")!;
        card.FindChild(AgreeName)!.Require<Button>().AddListener(control.AgreeToCamera);
        card.FindChild(DeclineName)!.Require<Button>().AddListener(control.DeclineCamera);
        consent.Require<Closable>().Close = control.DeclineCamera;
    }

    // A track with its knob at the start (off) or the end (on).
    private static SceneObject SwitchLook(SwitchRow row, string name, bool on, Rgba fill, VariantMetrics m)
    {
        var track = UiKit.Box(row.Row, name, 1, 0.5f, -row.TrackInset, 0, row.TrackWidth, row.TrackHeight, fill, row.TrackHeight / 2);
        var knobSide = row.KnobSide(m);
        var end = on;
        var margin = m.Len(Theme.SwitchKnobInset);
        var knob = UiKit.Box(track, name + "Knob", end ? 1 : 0, 0.5f, end ? -margin : margin, 0, knobSide, knobSide, Theme.Surface, knobSide / 2);
        knob.Require<Shape>().Ellipse = true;
        return track;
    }

    private static SceneObject BuildConsent(SceneObject dialogs, ScreenContext ctx)
    {
        var m = ctx.M;
        var pad = m.Padding;
        var panel = UiKit.Scrim(dialogs, ConsentPanelName, active: false);
        panel.AddComponent<Closable>();
        UiKit.OpenAnimator(panel, GameManager.IsOpenParameter, open: true);

        var titleHeight = m.Target(Theme.IconButtonSide);
        var bodyHeight = m.Len(Theme.CameraConsentTextHeight);
        var button = m.Target(Theme.ButtonHeight);
        var height = pad + titleHeight + m.Gap + bodyHeight + m.Gap + button + pad;
        var card = UiKit.Card(panel, ConsentPanelName + "Card", 0.5f, 0.5f, 0, 0, m.FitWidth(Theme.DialogWidth, m.Padding), height);

        var icon = UiKit.Box(card, "CameraConsentIcon", 0, 0, pad, pad, titleHeight, titleHeight, Theme.Cream, titleHeight / 2);
        icon.Require<Shape>().Ellipse = true;
        CameraIcon(icon, "CameraConsentIconGlyph", titleHeight, Theme.Cream);
        var title = UiKit.Text(card, "CameraConsentTitle", ctx.T["camera.consent.title"], m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Start, bold: true);
        var beside = pad + titleHeight + m.Gap;
        Band(title.Object, pad, titleHeight, beside, pad);
        title.MinFontSize = m.Type(Theme.BodySize);
        title.Wrap = false;

        var body = UiKit.Text(card, "CameraConsentText", ctx.T["camera.consent.text"], m.Type(Theme.BodySize), Theme.InkSoft, TextAlign.Start);
        body.Object.TopBand(pad + titleHeight + m.Gap, bodyHeight, pad);
        body.MinFontSize = m.Type(Theme.CaptionSize) * 0.8f;

        var decline = UiKit.PillButton(card, DeclineName, ctx.T["camera.consent.decline"], 0, 1, 0, 0, 100, button, Theme.Cream, Theme.Ink,
            m.Type(Theme.ButtonSize));
        decline.Object.BottomHalf(0, pad, button, m.Gap);
        ShrinkCaption(decline, m);
        var agree = UiKit.PillButton(card, AgreeName, ctx.T["camera.consent.agree"], 0, 1, 0, 0, 100, button, Theme.Accent, Theme.Ink,
            m.Type(Theme.ButtonSize));
        agree.Object.BottomHalf(1, pad, button, m.Gap);
        agree.Object.AddComponent<StartFocus>();
        ShrinkCaption(agree, m);
        return panel;
    }

    // A band across the top part of the parent with its own margin on each side.
    private static void Band(SceneObject o, float top, float height, float left, float right)
    {
        o.TopBand(top, height);
        o.Rect.Size = new Vector2(-(left + right), height);
        o.Rect.Position = new Vector2((left - right) / 2, top);
    }

    // ---- The camera control and the preview panel ----

    /// <summary>The preview's height: a picture that reads across the room (a fifth of a tall screen), with room for a status line above its button.</summary>
    public static float PreviewHeight(VariantMetrics m) =>
        Math.Max(Math.Max(m.Len(Theme.CameraPreviewMinHeight), m.Height * 0.2f), ButtonHeight(m) + m.Gap + m.Len(Theme.CameraStatusHeight) + 2 * Inset(m));

    /// <summary>The preview's width on a landscape screen, where it is a column beside the word card.</summary>
    public static float PreviewWidth(VariantMetrics m) => MathF.Round(m.Width * Theme.CameraColumnShare);

    private static float ButtonHeight(VariantMetrics m) => m.Target(Theme.BarHeight);

    private static float Inset(VariantMetrics m) => m.Len(Theme.CameraInset);

    /// <summary>A row of the turn summary: "Watch this turn", shown while the recorder has a capture of that turn.</summary>
    private static void WatchThisTurn(SceneObject slot, RecordManager recorder, ScreenContext ctx)
    {
        var m = ctx.M;
        var button = m.Target(Theme.ButtonHeight);
        // The row takes no room until it shows; its gap is part of it.
        var row = SlotRows.Add(slot, WatchTurnName + "Row", 0, 0);
        var watch = UiKit.PillButton(row, WatchTurnName, ctx.T["camera.summary.watch"], 0.5f, 0, 0, 0, 100, button, Theme.Ink, Theme.OnDark,
            m.Type(Theme.ButtonSize), recorder.WatchReplay, active: false);
        watch.Object.TopBand(0, button);
        ShrinkCaption(watch, m);
        var offer = row.AddComponent<TurnReplayOffer>();
        offer.recorder = recorder;
        offer.button = watch.Object;
        offer.height = button + m.Gap;
        if (slot.Parent?.FindChild("NoWordAtResetRound") is { } notice)
        {
            offer.notice = notice;
            offer.noticeRoom = notice.Rect.Size.Y + m.Gap;
        }
    }

    private static CameraScreenSet BuildSet(SceneObject parent, SceneObject replayParent, string prefix, ScreenContext ctx, CameraRecording camera)
    {
        var m = ctx.M;
        var pad = m.Padding;
        var bar = m.Target(Theme.BarHeight);

        // The control shares the top row with the way out and the timer, in the other corner.
        var toggle = UiKit.Box(parent, prefix + "_CameraControl", 1, 0, -pad, pad, bar, bar);
        var on = ControlLook(toggle, prefix + "_CameraON", Theme.Surface, bar, camera.OpenCameraDevice, open: false);
        var off = ControlLook(toggle, prefix + "_CameraOFF", Theme.Accent, bar, camera.CloseCameraDevice, open: true);
        off.SetActive(false);

        var height = PreviewHeight(m);
        var panel = UiKit.FillPanel(parent, prefix + "_CameraFeedPanel", Theme.Ink, Theme.PanelRadius, active: false);
        if (m.IsLandscape)
        {
            // A column at the end side, from under the top bar to the foot of the screen.
            var top = pad + m.Target(Theme.PlayBarHeightLandscape) + m.Gap;
            panel.Rect.AnchorMin = new Vector2(1, 0);
            panel.Rect.AnchorMax = new Vector2(1, 1);
            panel.Rect.Pivot = new Vector2(1, 0.5f);
            panel.Rect.Position = new Vector2(-pad, (top - pad) / 2);
            panel.Rect.Size = new Vector2(PreviewWidth(m), -(top + pad));
        }
        else
        {
            panel.BottomBand(pad, height, pad);
        }

        panel.Require<Shape>().Shadow = true;
        var recorder = panel.AddComponent<RecordManager>();
        panel.AddComponent<PreviewFeedHold>().camera = camera;

        var preview = Screen(panel, prefix + "_Preview", ctx, height, Theme.OnDark, ctx.T["camera.preview.none"]);
        var feed = LiveImage(preview.Screen, prefix + "_FeedImage", preview.Placeholder, m);
        var controls = Controls(panel, prefix + "_PreviewControls", ctx, preview.Width);
        Status(controls, prefix + "_PreviewStatus", ctx.T["camera.preview.live"], Theme.OnDark, m);
        var record = Pill(controls, prefix + "_RecordButton", ctx.T["camera.preview.record"], Theme.Pass, m, bottom: 0);
        record.AddListener(recorder.StartRecording);

        var (playback, shown, unavailable) = BuildPlayback(replayParent, prefix, ctx, recorder);

        // The recorder's own panel, on top while a capture runs: its feed framed in red, the time, Stop.
        var recording = UiKit.FillPanel(panel, prefix + "_RecorderPanel", Theme.Ink, Theme.PanelRadius, active: false);
        var live = Screen(recording, prefix + "_RecorderScreen", ctx, height, Theme.OnDark, ctx.T["camera.preview.none"]);
        var frame = live.Screen.Require<Shape>();
        frame.Outline = Theme.RecordingFrame;
        frame.OutlineWidth = m.Len(Theme.AccentOutlineWidth);
        var recorderFeed = LiveImage(live.Screen, prefix + "_RecorderFeedImage", live.Placeholder, m);
        // Inside the frame's outline.
        var frameInset = m.Len(Theme.AccentOutlineWidth);
        recorderFeed.Object.Stretch(frameInset, frameInset, frameInset, frameInset);
        // Read across a room the badge's word keeps a caption's size.
        var badgeH = m.Len(m.IsRoom ? Theme.RecorderBadgeRoomHeight : Theme.RecorderBadgeHeight);
        var badge = UiKit.Box(live.Screen, prefix + "_RecorderBadge", 0, 0, m.Len(Theme.RecorderBadgeInset), m.Len(Theme.RecorderBadgeInset),
            m.Len(m.IsRoom ? Theme.RecorderBadgeRoomWidth : Theme.RecorderBadgeWidth), badgeH,
            Theme.RecordRed, badgeH / 2);
        var rec = UiKit.Text(badge, prefix + "_RecorderBadgeText", ctx.T["camera.preview.rec"], m.Type(Theme.CaptionSize) * (m.IsRoom ? 1 : 0.8f), Theme.OnDark,
            TextAlign.Center, bold: true);
        rec.MinFontSize = m.Type(Theme.CaptionSize) * (m.IsRoom ? 0.85f : 0.5f);
        rec.Wrap = false;
        var recordingControls = Controls(recording, prefix + "_RecorderControls", ctx, live.Width);
        var clock = Status(recordingControls, prefix + "_RecorderClock", "0:00", Theme.OnDark, m);
        clock.Object.AddComponent<RecordingClock>().Bind(recorder, clock);
        Pill(recordingControls, prefix + "_StopButton", ctx.T["camera.preview.stop"], Theme.Surface, m, bottom: 0).AddListener(recorder.StopRecording);

        recorder.feedImage = recorderFeed;
        recorder.cameraFeedPanel = recording;
        recorder.playbackPanel = playback;
        recorder.playbackImage = shown;
        recorder.playbackUnavailable = unavailable;
        return new CameraScreenSet(panel, feed, on, off);
    }

    // The replay, opened from the turn's summary once a capture has ended: the recorded screen, as large as fits.
    private static (SceneObject Panel, ImageView Image, SceneObject Unavailable) BuildPlayback(SceneObject parent, string prefix, ScreenContext ctx,
        RecordManager recorder)
    {
        var m = ctx.M;
        var pad = m.Padding;
        var bar = m.Target(Theme.BarHeight);
        // A scrim over the whole screen: the summary's own controls (its way out among them) stay
        // out of reach while the replay holds the keys.
        var playback = UiKit.Scrim(parent, prefix + "_PlaybackPanel", active: false);
        playback.AddComponent<Closable>().Close = recorder.ClosePlayback;
        playback.AddComponent<ReplayFollow>().recorder = recorder;
        var card = UiKit.FillPanel(playback, prefix + "_PlaybackCard", Theme.Ink, Theme.PanelRadius, true, pad, pad + bar + m.Gap, pad, pad);
        card.Require<Shape>().Shadow = true;
        var titleHeight = m.Len(Theme.TitleRowHeight);
        var button = m.Target(Theme.ButtonHeight);
        var inset = Inset(m);
        var title = UiKit.Text(card, prefix + "_PlaybackTitle", ctx.T["camera.playback.title"], m.Type(Theme.TitleSize), Theme.OnDark,
            TextAlign.Center, bold: true);
        title.Object.TopBand(inset, titleHeight, inset);
        title.MinFontSize = m.Type(Theme.BodySize);
        title.Wrap = false;
        var screen = UiKit.FillPanel(card, prefix + "_PlaybackScreen", Theme.VideoBlack, m.Len(Theme.SmallRadius), true, inset, inset + titleHeight,
            inset, inset + button + m.Gap);
        var unavailable = UiKit.Text(screen, prefix + "_PlaybackScreenPlaceholder", ctx.T["camera.playback.unavailable"],
            m.Type(Theme.BodySize), Theme.OnDark, TextAlign.Center, bold: true, active: false);
        unavailable.Object.Stretch(m.Len(Theme.CameraLineInset), 0, m.Len(Theme.CameraLineInset), 0);
        unavailable.MinFontSize = m.Type(Theme.CaptionSize) * 0.6f;
        var shown = LiveImage(screen, prefix + "_PlaybackImage", null, m);
        var again = UiKit.PillButton(card, prefix + "_PlaybackAgainButton", ctx.T["camera.playback.again"], 0, 1, 0, 0, 100, button,
            Theme.Cream, Theme.Ink, m.Type(Theme.ButtonSize), recorder.PlayAgain);
        again.Object.BottomHalf(0, inset, button, m.Gap);
        ShrinkCaption(again, m);
        var back = UiKit.PillButton(card, prefix + "_PlaybackCloseButton", ctx.T["camera.playback.back"], 0, 1, 0, 0, 100, button,
            Theme.Accent, Theme.Ink, m.Type(Theme.ButtonSize), recorder.ClosePlayback);
        back.Object.BottomHalf(1, inset, button, m.Gap);
        ShrinkCaption(back, m);
        return (playback, shown, unavailable.Object);
    }

    // One look of the camera control: a disc with the camera drawn on it; the open look says it is on.
    private static SceneObject ControlLook(SceneObject toggle, string name, Rgba fill, float side, Action onClick, bool open)
    {
        var o = UiKit.Box(toggle, name, 0.5f, 0.5f, 0, 0, side, side, fill, side / 2);
        o.Require<Shape>().Ellipse = true;
        o.Require<Shape>().Shadow = true;
        o.AddComponent<Button>().AddListener(onClick);
        CameraIcon(o, name + "Icon", side, fill);
        if (open)
        {
            var dot = UiKit.Box(o, name + "Dot", 1, 0, -side * 0.1f, side * 0.1f, side * 0.24f, side * 0.24f, Theme.RecordRed, side * 0.12f);
            dot.Require<Shape>().Ellipse = true;
        }

        return o;
    }

    /// <summary>A camera drawn from shapes: a body with a viewfinder bump and a lens in the colour behind it.</summary>
    private static void CameraIcon(SceneObject parent, string name, float side, Rgba behind)
    {
        var body = UiKit.Box(parent, name, 0.5f, 0.5f, 0, side * 0.04f, side * 0.56f, side * 0.38f, Theme.Ink, side * 0.08f);
        UiKit.Box(body, name + "Bump", 0.5f, 0, -side * 0.08f, -side * 0.06f, side * 0.2f, side * 0.1f, Theme.Ink, side * 0.03f);
        var lens = UiKit.Box(body, name + "Lens", 0.5f, 0.5f, 0, 0, side * 0.2f, side * 0.2f, behind, side * 0.1f);
        lens.Require<Shape>().Ellipse = true;
    }

    // An image view for a live picture: drawn only once frames arrive; until then (and after a
    // camera is lost) the placeholder line under it shows.
    private static ImageView LiveImage(SceneObject screen, string name, SceneObject? placeholder, VariantMetrics m)
    {
        var image = UiKit.Image(screen, name);
        image.CornerRadius = m.Len(Theme.SmallRadius);
        var live = image.Object.AddComponent<LiveView>();
        live.image = image;
        live.placeholder = placeholder;
        return image;
    }

    /// <summary>The picture box of a panel at its start side, 4 : 3, with a line shown while nothing is drawn over it.</summary>
    private static (SceneObject Screen, SceneObject Placeholder, float Width) Screen(SceneObject panel, string name, ScreenContext ctx, float height,
        Rgba ink, string placeholder)
    {
        var m = ctx.M;
        var inset = Inset(m);
        var h = height - 2 * inset;
        var w = Math.Min(h * 4 / 3, (m.Width - 2 * m.Padding) * 0.56f);
        // In the landscape column the picture sits on top, the controls under it.
        if (m.IsLandscape)
        {
            w = PreviewWidth(m) - 2 * inset;
            h = MathF.Round(w * 3 / 4);
        }

        var screen = m.IsLandscape
            ? UiKit.Box(panel, name, 0.5f, 0, 0, inset, w, h, Theme.VideoBlack, m.Len(Theme.SmallRadius))
            : UiKit.Box(panel, name, 0, 0.5f, inset, 0, w, h, Theme.VideoBlack, m.Len(Theme.SmallRadius));
        var line = UiKit.Text(screen, name + "Placeholder", placeholder, m.Type(Theme.CaptionSize), ink, TextAlign.Center, bold: true);
        line.Object.Stretch(m.Len(Theme.CameraLineInset), 0, m.Len(Theme.CameraLineInset), 0);
        line.MinFontSize = m.Type(Theme.CaptionSize) * 0.6f;
        return (screen, line.Object, w);
    }

    /// <summary>The column beside the picture box: a status line on top, buttons at the bottom.</summary>
    private static SceneObject Controls(SceneObject panel, string name, ScreenContext ctx, float screenWidth)
    {
        var m = ctx.M;
        var inset = Inset(m);
        if (m.IsLandscape)
        {
            return panel.CreateChild(name).Stretch(inset, inset + MathF.Round(screenWidth * 3 / 4) + inset, inset, inset);
        }

        var start = inset + screenWidth + inset;
        return panel.CreateChild(name).Stretch(start, inset, inset, inset);
    }

    private static Label Status(SceneObject column, string name, string text, Rgba ink, VariantMetrics m)
    {
        var l = UiKit.Text(column, name, text, m.Type(Theme.BodySize), ink, TextAlign.Center, bold: true);
        l.Object.TopBand(0, m.Len(Theme.CameraStatusHeight));
        l.MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
        l.Wrap = false;
        return l;
    }

    private static Button Pill(SceneObject column, string name, string caption, Rgba fill, VariantMetrics m, float bottom)
    {
        var height = ButtonHeight(m);
        var b = UiKit.PillButton(column, name, caption, 0.5f, 1, 0, 0, 100, height, fill, Theme.Ink, m.Type(Theme.ButtonSize));
        b.Object.BottomBand(bottom, height);
        ShrinkCaption(b, m);
        return b;
    }

    private static void ShrinkCaption(Button button, VariantMetrics m)
    {
        var caption = button.Caption();
        caption.MinFontSize = m.Type(Theme.CaptionSize) * 0.7f;
        caption.Wrap = false;
        caption.Object.Stretch(m.Len(Theme.CameraCaptionInset), 0, m.Len(Theme.CameraCaptionInset), 0);
    }
}
