using System.Numerics;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// Advertising's share of the home scene: the two ad controllers with their identifiers and
/// request keywords, and the ad overlay (banner rows at the bottom, the full-screen ad above
/// everything) with the presenter that draws what the ad services show.
/// </summary>
public sealed class AdsScreens : IHomeSceneBuilder
{
    // Object names tests and the desktop scripts use.
    public const string BannerName = "AdBanner";
    public const string SecondBannerName = "AdBanner2";
    public const string FullScreenName = "AdInterstitial";
    public const string CardName = "AdInterstitialCard";
    public const string CloseButtonName = "AdCloseButton";
    public const string CountdownName = "AdCountdownText";
    public const string PlayDeckName = "AdPlayDeckButton";
    public const string LandingCloseName = "AdLandingCloseButton";

    /// <summary>
    /// The controls that leave a round's result or a turn's summary (Home, Play again, Next
    /// turn, Rematch, a new game): an interstitial shown at the round's end waits for one of them.
    /// </summary>
    public static readonly string[] LeaveControls =
        ["GameOverHomeButton", "QuickPlayPlayAgainButton", "ResetRoundCloseButton", "VersusRematchButton", "VersusPlayAgainButton"];

    /// <summary>Both services may show a banner at once; they stack.</summary>
    public const int BannerRows = 2;

    // Scene configuration: the accounts of the house ad network. The placement service runs
    // in test mode, so its ads carry the test tag.
    public const string AndroidGameId = "kalimat-android";
    public const string IOSGameId = "kalimat-ios";
    public const bool TestingMode = true;
    public const string AndroidBannerPlacement = "Banner_Android";
    public const string AndroidInterstitialPlacement = "Interstitial_Android";
    public const string AndroidRewardedPlacement = "Rewarded_Android";
    public const string IOSBannerPlacement = "Banner_iOS";
    public const string IOSInterstitialPlacement = "Interstitial_iOS";
    public const string IOSRewardedPlacement = "Rewarded_iOS";
    public const string InterstitialUnit = "kalimat/interstitial/round-end";
    public const string BannerUnit = "kalimat/banner/bottom";
    public const string BannerKeyword = "party-games";
    public const string InterstitialKeyword = "word-games";

    public void CreateControllers(HomeSceneBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var placements = build.AddController<PlacementAds>();
        placements.androidGameId = AndroidGameId;
        placements.iOSGameId = IOSGameId;
        placements.isTestingMode = TestingMode;
        placements.androidBannerAdsID = AndroidBannerPlacement;
        placements.androidIntersitalAdsID = AndroidInterstitialPlacement;
        placements.androidRewardedAdsID = AndroidRewardedPlacement;
        placements.iOSBannerAdsID = IOSBannerPlacement;
        placements.iOSIntersitalAdsID = IOSInterstitialPlacement;
        placements.iOSRewardedAdsID = IOSRewardedPlacement;

        var units = build.AddController<AdUnitAds>();
        units.interId = InterstitialUnit;
        units.bannerId = BannerUnit;
        units.bannerKeyword = BannerKeyword;
        units.interstitialKeyword = InterstitialKeyword;

        build.AddController<AdsPresenter>();
    }

    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(ctx);
        // On the canvas after both layout trees and their overlay: drawn above everything.
        var layer = UiKit.Group(build.Canvas, ctx.IsHigh ? "highResAds" : "lowResAds", active: false);
        var view = build.View<AdLayers>(ctx.M);
        view.adOverlay = BuildOverlay(layer, ctx);
        view.screens = layers.Root;
        view.gameSection = build.View<SessionScreens>(ctx.M).gameSection;
    }

    public void Wire(HomeSceneBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var presenter = build.Get<AdsPresenter>();
        foreach (var view in new[] { build.View<AdLayers>(VariantMetrics.Low).adOverlay!, build.View<AdLayers>(VariantMetrics.High).adOverlay! })
        {
            view.Banners[0].Button.AddListener(presenter.AdBannerButton);
            view.Banners[1].Button.AddListener(presenter.AdBanner2Button);
            view.Card.AddListener(presenter.AdInterstitialCard);
            view.CloseButton.AddListener(presenter.AdCloseButton);
            view.PlayDeck.AddListener(presenter.AdPlayDeckButton);
            view.LandingClose.AddListener(presenter.AdLandingCloseButton);
            // Escape closes the ad as its close control does: only once the countdown has run out.
            view.FullScreen.AddComponent<Closable>().Close = presenter.AdCloseButton;
        }

        foreach (var variant in new[] { VariantMetrics.Low, VariantMetrics.High })
        {
            var tree = build.View<AdLayers>(variant).screens;
            foreach (var name in LeaveControls)
            {
                if (tree?.FindDescendant(name)?.GetComponent<Button>() is { } control)
                {
                    AdTurnGate.Wrap(control, presenter);
                }
            }
        }
    }

    private static AdOverlayView BuildOverlay(SceneObject layer, ScreenContext ctx)
    {
        var t = ctx.T;
        var captions = new AdCaptions(t["ads.tag"], t["ads.tag.test"], t["ads.banner.caption"], t["ads.banner.hint"],
            t["ads.interstitial.heading"], t["ads.interstitial.hint"], t["ads.landing.heading"], t["ads.countdown"]);
        // Never lower than the network's standard banner.
        var height = Math.Max(ctx.M.Len(Theme.AdBannerHeight), ctx.M.Dp(Kalimat.Platform.Services.AdSize.Banner.Height));
        var rows = new AdBannerRow[BannerRows];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = BuildBanner(layer, i == 0 ? BannerName : SecondBannerName, i * height, height, ctx);
        }

        return BuildFullScreen(layer, rows, height, captions, ctx);
    }

    /// <summary>
    /// A full-width band at the bottom: the deck's picture at the start, caption and hint, the
    /// ad tag at the end. The presenter sets the band's height and place; everything in it follows.
    /// </summary>
    private static AdBannerRow BuildBanner(SceneObject layer, string name, float bottom, float height, ScreenContext ctx)
    {
        var m = ctx.M;
        var row = layer.CreateChild(name).BottomBand(bottom, height);
        var shape = row.AddComponent<Shape>();
        shape.Fill = Theme.Surface;
        shape.Shadow = true;
        var button = row.AddComponent<Button>();
        UiKit.Box(row, name + "Edge", 0.5f, 0, 0, 0, 100, 4, Theme.Accent).TopBand(0, m.Len(Theme.AdBannerEdge));

        var pad = m.Len(Theme.AdBannerPadding);
        var side = height - 2 * pad;
        const float start = 0f;
        const float end = 1f;
        var picture = row.CreateChild(name + "Picture");
        picture.Rect.AnchorMin = new Vector2(start, 0);
        picture.Rect.AnchorMax = new Vector2(start, 1);
        picture.Rect.Pivot = new Vector2(start, 0.5f);
        picture.Rect.Position = new Vector2(pad, 0);
        picture.Rect.Size = new Vector2(side, -2 * pad);
        var image = picture.AddComponent<ImageView>();
        image.Color = Theme.PictureTint;
        image.PreserveAspect = true;
        image.CornerRadius = m.Len(Theme.AdPictureRadius);

        var tagWidth = m.Len(ctx.T.IsArabic ? Theme.AdTagArabicWidth : Theme.AdTagWidth);
        var tag = UiKit.Box(row, name + "Tag", end, 0.5f, -pad, 0, tagWidth, m.Len(Theme.AdTagHeight), Theme.Accent, m.Len(Theme.AdTagHeight / 2));
        tag.Rect.Pivot = new Vector2(end, 0.5f);
        var tagText = UiKit.Text(tag, name + "TagText", "", m.Type(Theme.AdTagSize), Theme.Ink, TextAlign.Center, bold: true);
        tagText.MinFontSize = m.Type(Theme.AdTagMinSize);
        tagText.Wrap = false;

        var startInset = 2 * pad + side;
        var endInset = 2 * pad + tagWidth;
        var text = row.CreateChild(name + "Text");
        text.Rect.Fill(startInset, pad, endInset, pad);
        var caption = UiKit.Text(text, name + "Caption", "", m.Type(Theme.BodySize), Theme.Ink, TextAlign.Start, bold: true);
        Span(caption.Object, 0, 0.55f, 0, 0, 0, 0);
        caption.MinFontSize = m.Type(Theme.AdCaptionMinSize);
        caption.Wrap = false;
        caption.Ellipsis = true;
        var hint = UiKit.Text(text, name + "Hint", "", m.Type(Theme.CaptionSize), Theme.InkSoft, TextAlign.Start);
        Span(hint.Object, 0.55f, 1, 0, 0, 0, 0);
        hint.MinFontSize = m.Type(Theme.AdHintMinSize);
        hint.Wrap = false;
        hint.Ellipsis = true;
        // Over everything in the band: the open panel's scrim, drawn on the banner too while a panel is open.
        var scrim = UiKit.FillPanel(row, name + "Scrim", Theme.Scrim, active: false);
        row.SetActive(false);
        return new AdBannerRow(row, button, image, caption, hint, tagText, scrim);
    }

    /// <summary>
    /// The full-screen ad: a backdrop over the whole canvas, a top bar with the ad tag, the
    /// countdown and the close control, and a card presenting the deck.
    /// </summary>
    private static AdOverlayView BuildFullScreen(SceneObject layer, AdBannerRow[] rows, float bannerHeight, AdCaptions captions,
        ScreenContext ctx)
    {
        var m = ctx.M;
        var panel = UiKit.FillPanel(layer, FullScreenName, Theme.Background, active: false);
        var animator = UiKit.OpenAnimator(panel, GameManager.IsOpenParameter, kind: AnimationKind.Fade);
        UiKit.BackgroundGlow(panel, FullScreenName + "Glow", 0.6f, Theme.AdGlowTop, Theme.AdGlowBottom);

        var barHeight = m.Target(Theme.AdBarHeight);
        var bar = panel.CreateChild(FullScreenName + "Bar").TopBand(m.Padding, barHeight, m.Padding);
        const float start = 0f;
        const float end = 1f;
        var tagWidth = m.Len(ctx.T.IsArabic ? Theme.AdTagLargeArabicWidth : Theme.AdTagLargeWidth);
        var tag = UiKit.Box(bar, FullScreenName + "Tag", start, 0.5f, 0, 0, tagWidth, m.Len(Theme.AdTagLargeHeight), Theme.Accent, m.Len(Theme.AdTagLargeHeight / 2));
        tag.Rect.Pivot = new Vector2(start, 0.5f);
        var tagText = UiKit.Text(tag, FullScreenName + "TagText", "", m.Type(Theme.AdTagLargeSize), Theme.Ink, TextAlign.Center, bold: true);
        tagText.MinFontSize = m.Type(Theme.AdTagMinSize);
        tagText.Wrap = false;
        var close = UiKit.IconButton(bar, CloseButtonName, Glyph.Close, end, 0.5f, 0, 0, barHeight, Theme.OnDark.WithAlpha(0.16f),
            Theme.OnDark);
        close.Object.Rect.Pivot = new Vector2(end, 0.5f);
        // Keys start on the close control: it closes once the countdown has run out.
        close.Object.AddComponent<StartFocus>();
        var countdown = UiKit.Text(bar, CountdownName, "", m.Type(Theme.CaptionSize), Theme.OnDark.WithAlpha(0.85f), TextAlign.End);
        var inset = m.Gap;
        countdown.Object.Rect.Fill(tagWidth + inset, 0, barHeight + inset, 0);
        countdown.MinFontSize = m.Type(Theme.AdHintMinSize);
        countdown.Wrap = false;

        var top = m.Padding + barHeight + m.Gap;
        var card = UiKit.Card(panel, CardName, 0.5f, 0.5f, 0, 0, 100, 100);
        card.Rect.Fill(m.Padding, top, m.Padding, m.Padding);
        var cardButton = card.AddComponent<Button>();
        var pad = m.Padding;

        // The closer look's two controls along the card's bottom; the parts above make room for them.
        var controlHeight = m.Target(Theme.ButtonHeight);
        var controlsHeight = controlHeight + pad;
        var controls = UiKit.Group(card, FullScreenName + "LandingControls", active: false).BottomBand(pad, controlHeight, pad);
        var play = UiKit.PillButton(controls, PlayDeckName, ctx.T["ads.landing.play"], 0, 0, 0, 0, 100, controlHeight, Theme.Accent, Theme.Ink,
            m.Type(Theme.ButtonSize));
        play.Object.Stretch().Columns(0, 0.5f, 0, m.Gap / 2);
        var dismiss = UiKit.PillButton(controls, LandingCloseName, ctx.T["ads.landing.close"], 0, 0, 0, 0, 100, controlHeight, Theme.Cream, Theme.Ink,
            m.Type(Theme.ButtonSize));
        dismiss.Object.Stretch().Columns(0.5f, 1, m.Gap / 2, 0);
        foreach (var caption in new[] { play, dismiss })
        {
            var text = caption.Caption();
            text.MinFontSize = m.Type(Theme.CaptionSize) * 0.8f;
            text.Wrap = false;
            text.Ellipsis = true;
        }

        var body = card.CreateChild(FullScreenName + "Body").Stretch();
        card = body;
        var heading = UiKit.Text(card, FullScreenName + "Heading", "", m.Type(Theme.BodySize), Theme.SelectedBlueText, TextAlign.Center, bold: true);
        heading.Object.TopBand(pad, m.Len(Theme.AdHeadingHeight), pad);
        heading.Wrap = false;
        heading.MinFontSize = m.Type(Theme.AdHeadingMinSize);

        var picture = card.CreateChild(FullScreenName + "Picture");
        Span(picture, 0, 0.6f, pad, pad + m.Len(Theme.AdHeadingHeight) + m.Gap, pad, 0);
        var image = picture.AddComponent<ImageView>();
        image.CornerRadius = Theme.PanelRadius;
        image.PreserveAspect = true;

        var title = UiKit.Text(card, FullScreenName + "Title", "", m.Type(Theme.TitleSize), Theme.Ink, TextAlign.Center, bold: true);
        Span(title.Object, 0.6f, 0.72f, pad, m.Gap, pad, 0);
        title.MinFontSize = m.Type(Theme.BodySize);
        title.Ellipsis = true;
        var description = UiKit.Text(card, FullScreenName + "Description", "", m.Type(Theme.BodySize), Theme.InkSoft, TextAlign.Center);
        Span(description.Object, 0.72f, 0.88f, pad, 0, pad, 0);
        description.MinFontSize = m.Type(Theme.AdDescriptionMinSize);
        description.Ellipsis = true;
        var hint = UiKit.Text(card, FullScreenName + "Hint", "", m.Type(Theme.CaptionSize), Theme.InkSoft, TextAlign.Center);
        Span(hint.Object, 0.88f, 1, pad, 0, pad, pad);
        hint.MinFontSize = m.Type(Theme.AdHintMinSize);

        return new AdOverlayView
        {
            Layer = layer,
            Banners = rows,
            BannerHeight = bannerHeight,
            // Read across a room no control comes within 24 px (of a 1080-pixel short side) of a banner.
            BannerClearance = m.IsRoom ? MathF.Ceiling(Theme.BannerClearancePixels * m.Screen.ShortSide / VariantMetrics.RoomReferenceSide) : 0,
            FullScreen = panel,
            FullScreenAnimator = animator,
            FullScreenTag = tagText,
            Countdown = countdown,
            CloseButton = close,
            Card = cardButton,
            Heading = heading,
            Picture = image,
            Title = title,
            Description = description,
            Hint = hint,
            Body = body,
            LandingControlsHeight = controlsHeight,
            LandingControls = controls,
            PlayDeck = play,
            LandingClose = dismiss,
            Arabic = ctx.T.IsArabic,
            Captions = captions,
        };
    }

    /// <summary>Stretches an object over a horizontal slice of its parent (y0..y1 of its height), inset by margins.</summary>
    private static void Span(SceneObject o, float y0, float y1, float left, float top, float right, float bottom)
    {
        o.Rect.AnchorMin = new Vector2(0, y0);
        o.Rect.AnchorMax = new Vector2(1, y1);
        o.Rect.Pivot = new Vector2(0.5f, 0.5f);
        o.Rect.Size = new Vector2(-(left + right), -(top + bottom));
        o.Rect.Position = new Vector2((left - right) / 2, (top - bottom) / 2);
    }
}
