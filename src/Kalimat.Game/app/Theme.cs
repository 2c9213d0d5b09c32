using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// The game's palette, type scale and design lengths at reference scale (1080 × 1920 units):
/// the lengths several screens share first, then those of single screens grouped by screen.
/// </summary>
public static class Theme
{
    public static readonly Rgba Background = Rgba.Hex("#2B1B5A");
    public static readonly Rgba BackgroundGlow = Rgba.Hex("#4A2F8C");
    public static readonly Rgba Surface = Rgba.Hex("#FFFFFF");
    public static readonly Rgba Ink = Rgba.Hex("#1E1433");
    public static readonly Rgba InkSoft = Rgba.Hex("#5B5270");
    public static readonly Rgba Cream = Rgba.Hex("#FFF4DE");
    public static readonly Rgba Accent = Rgba.Hex("#FFC83D");
    public static readonly Rgba Correct = Rgba.Hex("#22C55E");
    public static readonly Rgba Pass = Rgba.Hex("#FF5A5F");

    /// <summary>A round timer in its last seconds: the coral of pass.</summary>
    public static readonly Rgba TimerLastSeconds = Pass;
    public static readonly Rgba SelectedBlue = Rgba.Hex("#3B82F6");
    /// <summary>Selected text in blue: darker than the mark, so it reads on its tinted row (6.4 : 1).</summary>
    public static readonly Rgba SelectedBlueText = Rgba.Hex("#1D4ED8");
    public static readonly Rgba UnselectedGrey = Rgba.Hex("#9CA3AF");
    /// <summary>Placeholder and unselected text on white (4.8 : 1).</summary>
    public static readonly Rgba Placeholder = Rgba.Hex("#6B7280");
    public static readonly Rgba Scrim = new(0, 0, 0, 0.6f);
    public static readonly Rgba OnDark = Rgba.Hex("#FFFFFF");
    public static readonly Rgba HeartRed = new(1, 0, 0);
    public static readonly Rgba HeartGrey = new(0.5f, 0.5f, 0.5f);
    /// <summary>The tint of a picture drawn in its own colours, and the fill of a shape that draws only its outline.</summary>
    public static readonly Rgba PictureTint = Rgba.White;
    public static readonly Rgba NoFill = Rgba.Clear;

    /// <summary>
    /// The focus ring: a yellow band inside a dark one, so one of them stands out at least 3 : 1
    /// from whatever lies around (the yellow 9 : 1 on the purple background, the dark 15 : 1 and
    /// more on white, cream, yellow, green or red).
    /// </summary>
    public static readonly Rgba FocusRing = Accent;
    public static readonly Rgba FocusRingEdge = Ink;

    /// <summary>Each band of the focus ring: this many pixels on a screen whose short side is <see cref="VariantMetrics.RoomReferenceSide"/>, in proportion elsewhere.</summary>
    public const float FocusRingRoomPixels = 4;

    /// <summary>The least width of each band, in pixels, however small the window.</summary>
    public const float FocusRingMinPixels = 3;

    /// <summary>Team 1 blue, team 2 orange, team 3 purple, team 4 teal.</summary>
    public static readonly Rgba[] TeamColors =
        [Rgba.Hex("#3B82F6"), Rgba.Hex("#F97316"), Rgba.Hex("#A855F7"), Rgba.Hex("#14B8A6")];

    /// <summary>The score card's crown on the round winner's cell.</summary>
    public static readonly Rgba Crown = Rgba.Hex("#E0A100");

    // The camera screens: the recording badge and dot, the frame around a recording preview, the video backdrop.
    public static readonly Rgba RecordRed = Rgba.Hex("#B91C1C");
    public static readonly Rgba RecordingFrame = Rgba.Hex("#EF4444");
    public static readonly Rgba VideoBlack = Rgba.Hex("#0B0716");

    // The type scale: design sizes at reference scale, scaled by VariantMetrics.Type.
    public const float LogoSize = 150;
    public const float LogoArabicSize = 130;
    public const float StatSize = 140;
    public const float OptionNumberSize = 96;
    public const float WordSize = 160;
    public const float WordMinSize = 90;
    public const float CountdownSize = 260;
    public const float TimerSize = 72;
    public const float TitleSize = 64;
    public const float ButtonSize = 48;
    public const float BodySize = 40;
    public const float CaptionSize = 32;
    /// <summary>The least a deck's description shrinks to before it is cut.</summary>
    public const float DescriptionMinSize = 28;
    // The ads' small print: the ad tag, and the least their captions, hints and headings shrink to.
    public const float AdTagSize = 26;
    public const float AdTagLargeSize = 28;
    public const float AdTagMinSize = 18;
    public const float AdHintMinSize = 22;
    public const float AdCaptionMinSize = 24;
    public const float AdDescriptionMinSize = 26;
    public const float AdHeadingMinSize = 28;
    /// <summary>A dialog's title (a little smaller than a screen's), and a choice in a row of three.</summary>
    public const float DialogTitleSize = 56;
    public const float ChoiceSize = 27.2f;
    public const float ButtonHeight = 140;
    public const float PanelRadius = 40;

    // Recurring design lengths at reference scale, scaled by VariantMetrics.Len or Target.

    /// <summary>A bar or row of controls: a play screen's top bar, a switch row, a stepper row.</summary>
    public const float BarHeight = 120;
    /// <summary>A close, stepper or title control.</summary>
    public const float IconButtonSide = 96;
    /// <summary>The home header's language and sound controls.</summary>
    public const float HeaderIconSide = 112;
    /// <summary>On a landscape home screen: the title's and the mode switch's widths in the header's one row.</summary>
    public const float HeaderTitleWidth = 320;
    public const float ModeSwitchWidth = 680;
    /// <summary>The least width between the header's icon controls that takes the title, the switch and the search in one row.</summary>
    public const float HeaderRowMinWidth = 1240;
    public const float OutlineWidth = 4;
    /// <summary>The ring around the focused control: at least 4 px of a 1080-pixel short side on a room screen.</summary>
    public const float FocusRingWidth = 6;
    /// <summary>The outline of team rings, the playing team's band and the recording frame.</summary>
    public const float AccentOutlineWidth = 6;
    /// <summary>The outline of a key cap in the tilt cues' key hints.</summary>
    public const float KeyCapOutline = 3;
    public const float TileRadius = 36;
    public const float TileCardRadius = 32;
    /// <summary>A category tile's highlight frame.</summary>
    public const float TileOutlineWidth = 8;
    /// <summary>A category tile's name in a name box 56 units tall (it scales with the box), and the least it shrinks to.</summary>
    public const float TileNameSize = 34;
    /// <summary>The height of a tile's name box at which its name is drawn at its design size.</summary>
    public const float TileNameBoxHeight = 56;
    public const float TileNameMinSize = 24;
    public const float TileNameRoomMinSize = 28;
    /// <summary>On a landscape home screen the grid takes as many columns as tiles of this side fit its width.</summary>
    public const float TileSide = 360;
    /// <summary>The landscape details sheet: its widest, its picture's side and its column of actions.</summary>
    public const float DetailsSheetWidth = 2100;
    public const float DetailsPictureSide = 520;
    public const float DetailsActionsWidth = 780;
    /// <summary>The narrowest the landscape details sheet lets its description be beside the picture.</summary>
    public const float DetailsTextMinWidth = 480;
    /// <summary>A dialog card: at most the screen less its margins on a phone, and as wide as on the reference phone on a landscape screen.</summary>
    public const float DialogWidth = 1000;
    /// <summary>A dialog on a landscape screen that shows an address.</summary>
    public const float WideDialogWidth = 1500;
    public const float SmallRadius = 24;
    /// <summary>The winning animation on the result card: its side and its distance from the card's top.</summary>
    public const float CelebrationSide = 380;
    public const float CelebrationTop = 40;
    // Dialogs and sheets: a title's band, a message's, a caption's line, an address's lines, a hint under options.
    public const float TitleRowHeight = 90;
    public const float MessageHeight = 200;
    public const float PromptMessageHeight = 260;
    public const float CaptionLineHeight = 56;
    public const float AddressHeight = 130;
    public const float HintHeight = 100;
    /// <summary>A chosen option's tinted row, and the ring of a one-of-many choice.</summary>
    public const float RowRadius = 28;
    public const float RadioRingSide = 60;
    /// <summary>A one-of-many option (a language), a search suggestion, the home screen's mode switch.</summary>
    public const float OptionRowHeight = 150;
    public const float SuggestionRowHeight = 100;
    public const float ModeSwitchHeight = 128;
    /// <summary>Widths on a phone: the start-up prompts and the deck editor's card, the no-internet card, a dialog's button.</summary>
    public const float PromptWidth = 920;
    public const float SmallDialogWidth = 660;
    public const float DialogButtonWidth = 560;
    /// <summary>The details sheet: its corner controls (the score card's too), the picture (smaller in the high tree), the description's band.</summary>
    public const float SheetIconSide = 110;
    public const float HighDetailsPictureSide = 420;
    public const float DescriptionHeight = 160;
    /// <summary>A chip (the mode line, a level choice) and its widths.</summary>
    public const float ChipHeight = 80;
    public const float ChipWidth = 520;
    public const float WideChipWidth = 720;
    /// <summary>A round badge over a dialog's title, and a notice band on a card.</summary>
    public const float BadgeSide = 150;
    public const float SpinnerSide = 160;
    public const float SplashSpinnerSide = 140;
    /// <summary>A caption above a row of options.</summary>
    public const float CaptionRowHeight = 60;
    /// <summary>A one-line notice under a word card.</summary>
    public const float NoticeHeight = 72;

    // The Versus play screen: the playing team's band and the "get ready" line on the countdown
    // card, and the tilt cues along the word card's top and bottom.
    public const float VersusBandTop = 80;
    public const float VersusBandHeight = 110;
    public const float VersusReadyHeight = 120;
    public const float TiltCueHeight = 150;

    // The play screens on a landscape screen read across a room: a taller top bar with a larger
    // timer and the playing team's badge, tilt cues down the word card's sides, cards that use
    // the width (the result's celebration beside its counts, the turn's counts beside its words).
    public const float PlayBarHeightLandscape = 150;
    public const float TimerSizeLandscape = 110;
    public const float TeamBadgeWidth = 420;
    public const float TiltCueWidth = 330;
    /// <summary>The word on a landscape card: as large as fits, up to this.</summary>
    public const float WordSizeLandscape = 330;
    /// <summary>Share of the height a full-screen answer panel's mark and word take on a landscape screen.</summary>
    public const float FeedbackMarkShare = 0.32f;
    public const float FeedbackWordShare = 0.2f;
    /// <summary>Widest a landscape card gets (the result, the turn summary, the score card, the Versus set-up).</summary>
    public const float WideCardWidth = 1800;
    /// <summary>The share of a wide card the start column takes (the celebration, the counts).</summary>
    public const float WideCardStartShare = 0.42f;
    public const float ScoreCardWidthLandscape = 1500;
    /// <summary>The share of a landscape screen's width the camera preview's column takes beside the word card.</summary>
    public const float CameraColumnShare = 0.3f;
    /// <summary>The least distance from a banner to any control on a room screen, in pixels of a 1080-pixel short side.</summary>
    public const float BannerClearancePixels = 24;

    // The lengths of single screens, by screen, at reference scale (scaled by VariantMetrics.Len,
    // Target or Type like the shared ones above).

    // The glow over the dark backgrounds of the home screen, the splash and the full-screen ad:
    // its margins from the canvas's top and bottom, in canvas units (not scaled).
    public const float HomeGlowTop = 200;
    public const float HomeGlowBottom = 600;
    public const float SplashGlowTop = 300;
    public const float SplashGlowBottom = 500;
    public const float AdGlowTop = 200;
    public const float AdGlowBottom = 400;

    // The splash: the logo's box, each name's band in it (the second name under the first), the
    // tagline's distance and band; under the spinner the loading caption's and the progress
    // count's distances, the count's band, and the box of the retry spinner with its caption.
    public const float SplashLogoHeight = 520;
    public const float SplashNameHeight = 200;
    public const float SplashTaglineTop = 420;
    public const float SplashTaglineHeight = 80;
    public const float LoadingCaptionDrop = 120;
    public const float LoadingProgressDrop = 180;
    public const float LoadingProgressHeight = 64;
    public const float RetryIndicatorHeight = 240;

    // A switch row (a play aid, the camera): the track at its end, and how far the knob keeps
    // from the track's edge (the knob is the track's height less twice that).
    public const float SwitchTrackWidth = 120;
    public const float SwitchTrackHeight = 64;
    public const float SwitchKnobInset = 6;
    /// <summary>A notice band's text keeps this far from the band's top and bottom.</summary>
    public const float NoticeTextInset = 8;

    // The ads: the banner (its least height, top edge, padding and picture corners), the ad tag
    // on it (wider for the Arabic word), the full-screen ad's top bar with its larger tag, and
    // the band of the full-screen ad's heading.
    public const float AdBannerHeight = 150;
    public const float AdBannerEdge = 4;
    public const float AdBannerPadding = 18;
    public const float AdPictureRadius = 18;
    public const float AdTagWidth = 170;
    public const float AdTagArabicWidth = 190;
    public const float AdTagHeight = 56;
    public const float AdBarHeight = 112;
    public const float AdTagLargeWidth = 200;
    public const float AdTagLargeArabicWidth = 230;
    public const float AdTagLargeHeight = 64;
    public const float AdHeadingHeight = 64;

    // The camera: the consent card's text; the preview's least height, the inset of its parts,
    // its status line and the side margins of a line in its picture and of a button's caption;
    // the recording badge in the picture's corner (larger across a room, where its word keeps a
    // caption's size).
    public const float CameraConsentTextHeight = 330;
    public const float CameraPreviewMinHeight = 380;
    public const float CameraInset = 20;
    public const float CameraStatusHeight = 56;
    public const float CameraLineInset = 16;
    public const float CameraCaptionInset = 20;
    public const float RecorderBadgeWidth = 120;
    public const float RecorderBadgeRoomWidth = 170;
    public const float RecorderBadgeHeight = 56;
    public const float RecorderBadgeRoomHeight = 64;
    public const float RecorderBadgeInset = 18;

    /// <summary>The home screen's search row, and the row under it that holds "Make your own deck".</summary>
    public const float SearchRowHeight = 110;
    public const float MakeDeckRowHeight = 96;
    // An empty catalog: the message's distance under the grid's top and its band, the Try again
    // button's distance, height and side margins.
    public const float EmptyCatalogMessageTop = 160;
    public const float EmptyCatalogMessageHeight = 240;
    public const float EmptyCatalogButtonTop = 420;
    public const float EmptyCatalogButtonHeight = 120;
    public const float EmptyCatalogButtonMargin = 240;
    /// <summary>The room the details sheet leaves under its Play button, beyond the padding.</summary>
    public const float DetailsBottomRoom = 24;

    // The home screen's mode switch: its segments' inset in the track. A language option: the
    // ring's distance from the row's start and its width, and the label's margins.
    public const float ModeSwitchInset = 10;
    public const float RadioRingStart = 40;
    public const float RadioRingWidth = 5;
    public const float RadioLabelInset = 32;
    /// <summary>The first start's language chooser: each title's band and each option's height.</summary>
    public const float ChooserTitleHeight = 80;
    public const float ChooserOptionHeight = ButtonHeight * 1.25f;
    /// <summary>The question before a game is left: its title's and its text's bands.</summary>
    public const float LeaveTitleHeight = 110;
    public const float LeaveTextHeight = 150;
    /// <summary>A word level choice's caption keeps this far from the choice's sides.</summary>
    public const float ChoiceCaptionInset = 6;

    // A Quick Play round: the big answer buttons and their captions, the "get ready" line on the
    // countdown card, the least a countdown digit shrinks to, the word's inset on its card.
    public const float AnswerButtonHeight = ButtonHeight * 1.3f;
    public const float AnswerButtonSize = ButtonSize * 1.25f;
    public const float GetReadyTop = 120;
    public const float GetReadyHeight = 100;
    public const float CountdownMinSize = CountdownSize / 2;
    public const float WordCardInset = 60;
    // A full-screen answer panel: the mark (its least side across a room), raised above the
    // middle, its glyph's inset; the word's drop under the middle and its band.
    public const float FeedbackMarkSide = 220;
    public const float FeedbackMarkRise = 260;
    public const float FeedbackGlyphInset = 50;
    public const float FeedbackWordDrop = 60;
    public const float FeedbackWordHeight = 260;
    // The result card: its width on a phone, the gap above its title and the title's band, the
    // counts' tiles (less the row of buttons they take in a Versus game).
    public const float ResultCardWidth = 940;
    public const float ResultTitleGap = 20;
    public const float ResultTitleHeight = 100;
    public const float ResultStatHeight = 340;
    // A count tile of the result: the count's margins above and below, the caption's distance
    // from the tile's bottom, its band and side margins.
    public const float StatCountTop = 16;
    public const float StatCountBottom = 90;
    public const float StatCaptionBottom = 24;
    public const float StatCaptionHeight = 64;
    public const float StatCaptionInset = 12;

    /// <summary>The Versus word's translation under it.</summary>
    public const float VersusTranslationSize = TitleSize * 1.25f;
    /// <summary>The band on the Versus countdown card saying the deck plays again.</summary>
    public const float FreshWordsNoticeHeight = 170;
    // The turn's words on its summary: a row, the hint above the rows, the count of words out of
    // view; a row's mark (its width, its inset from the row's end and edges, its text's side
    // margins) and the word's distance from the row's start.
    public const float TurnWordRowHeight = 104;
    public const float TurnWordsHintHeight = 64;
    public const float TurnWordsMoreHeight = 56;
    public const float TurnWordMarkWidth = 220;
    public const float TurnWordMarkInset = 10;
    public const float TurnWordMarkTextInset = 12;
    public const float TurnWordStart = 36;

    // The Versus set-up: an option tile's largest side and its check's inset from the corner,
    // the line under a rounds tile saying its pace.
    public const float OptionTileSide = 220;
    public const float OptionCheckInset = 14;
    public const float PaceLineHeight = 50;
    // The Versus play screen: the word (as large as fits on a phone, from this) and the least it
    // shrinks to; the countdown's digits under the card's band and "get ready" line.
    public const float VersusWordSize = WordSize * 1.25f;
    public const float VersusWordMinSize = WordMinSize * 0.6f;
    public const float VersusCountdownTop = 320;
    // The turn summary: the round's heading, the counts' tiles and the notice under them; a
    // count tile's count margins and its caption's distance from the bottom and band.
    public const float SummaryHeadingHeight = 110;
    public const float SummaryStatHeight = 300;
    public const float SummaryNoticeHeight = 80;
    public const float TurnStatCountTop = 12;
    public const float TurnStatCountBottom = 80;
    public const float TurnStatCaptionBottom = 16;
    public const float TurnStatCaptionHeight = 60;
    /// <summary>The side margins of a caption on a team play screen's button.</summary>
    public const float TeamButtonCaptionInset = 24;
    /// <summary>The Versus result: the winner's line.</summary>
    public const float WinnerLineHeight = 100;

    // The tutorial cards: the picture, the title's and the text's bands; in the pictures the
    // team badges (their side and distance above and below the middle), the phone held sideways
    // (its body, its screen's corners and bezel at the ends and along the edges, the mark on the
    // screen's inset), the arrow's disc and the key cap with their glyphs' insets.
    public const float TutorialPictureHeight = 420;
    public const float TutorialTitleHeight = 100;
    public const float TutorialTextHeight = 230;
    public const float TutorialBadgeSide = 96;
    public const float TutorialBadgeOffset = 90;
    public const float TutorialPhoneWidth = 300;
    public const float TutorialPhoneHeight = 170;
    public const float TutorialPhoneScreenRadius = 20;
    public const float TutorialPhoneEndBezel = 28;
    public const float TutorialPhoneEdgeBezel = 16;
    public const float TutorialPhoneMarkEndInset = 70;
    public const float TutorialPhoneMarkEdgeInset = 30;
    public const float TutorialArrowSide = 170;
    public const float TutorialArrowGlyphInset = 36;
    public const float TutorialKeySide = 120;
    public const float TutorialKeyGlyphInset = 30;

    // The score card: the best-total row, the totals row, the team names' band over the first
    // round; the gap between rounds and between cells, the team name's distance above its cell;
    // a count's margins in its cell; the winner's crown (inset from the corner, side); the
    // team's colour bar (width, and how much shorter than its cell).
    public const float ScoreFinalRowHeight = 120;
    public const float ScoreTotalsRowHeight = 100;
    public const float ScoreHeaderHeight = 70;
    public const float ScoreCellGap = 12;
    public const float ScoreNameGap = 12;
    public const float ScoreCountSideInset = 16;
    public const float ScoreCountEdgeInset = 4;
    public const float ScoreCrownInset = 6;
    public const float ScoreCrownSide = 48;
    public const float ScoreBarWidth = 10;
    public const float ScoreBarShortening = 24;
}

/// <summary>
/// The sizes of one layout variant on the screen at hand: the low tree (phones up to
/// 1080 × 1920) or the high tree (larger phones and tablets). On a phone a length keeps the
/// physical size it has on the reference phone (1080 × 1920 at 420 dpi); on a room screen it
/// follows the screen's short side, so a layout reads the same from the sofa on any laptop,
/// monitor or TV (<see cref="ScreenKind"/>). Two metrics are the same variant when their
/// prefixes match, whatever screen they were made for.
/// </summary>
public sealed record VariantMetrics
{
    /// <summary>Canvas units per density-independent pixel on the reference phone.</summary>
    public const float ReferenceUnitsPerDp = 2.625f;

    /// <summary>The smallest side a control may have on a phone: 48 dp.</summary>
    public const float MinTargetDp = 48;

    /// <summary>The short side, in pixels, at which a room screen's sizes are stated.</summary>
    public const float RoomReferenceSide = 1080;

    /// <summary>
    /// Pixels per design unit on a room screen whose short side is <see cref="RoomReferenceSide"/>:
    /// body text 34 px, captions 27 px, the card's word 136 px there, and in proportion elsewhere.
    /// </summary>
    public const float RoomPixelsPerUnit = 0.85f;

    /// <summary>The smallest side a control may have on a room screen, in pixels of a 1080-pixel short side.</summary>
    public const float MinRoomTargetPixels = 64;

    /// <summary>The smallest text on a room screen (a caption's), in pixels of a 1080-pixel short side.</summary>
    public const float MinRoomTextPixels = 22;

    public static readonly VariantMetrics Low = new() { Prefix = "low", TypeScale = 1.0f, BasePadding = 48, BaseGap = 32 };
    public static readonly VariantMetrics High = new() { Prefix = "high", TypeScale = 1.15f, BasePadding = 64, BaseGap = 40 };

    // The two variants above are the only ones.
    private VariantMetrics()
    {
    }

    public string Prefix { get; private init; } = "";

    /// <summary>How much larger this variant sets type and lengths on a phone (room screens use one scale for both).</summary>
    public float TypeScale { get; private init; }
    private float BasePadding { get; init; }
    private float BaseGap { get; init; }

    /// <summary>The screen these metrics are for.</summary>
    public ScreenInfo Screen { get; private init; } = ScreenInfo.Reference;

    /// <summary>Whether the screen is read from across a room rather than held in the hand.</summary>
    public bool IsRoom => Screen.Kind == ScreenKind.Room;

    /// <summary>
    /// Reference units to canvas units on this screen: 1 on the reference phone; on a room
    /// screen a fixed share of the canvas's short side, so the canvas scale only sets how many
    /// units a pixel is and never how large a thing looks.
    /// </summary>
    public float Scale => IsRoom
        ? Screen.ShortSide / RoomReferenceSide * RoomPixelsPerUnit
        : Screen.UnitsPerDp / ReferenceUnitsPerDp;

    // The variant's type scale applies on phones only: room screens of either tier read alike.
    private float LengthScale => IsRoom ? Scale : TypeScale * Scale;

    public float Padding => MathF.Round(BasePadding * Scale);
    public float Gap => MathF.Round(BaseGap * Scale);

    /// <summary>The canvas width, in units.</summary>
    public float Width => Screen.CanvasWidth;

    /// <summary>The canvas height, in units.</summary>
    public float Height => Screen.CanvasHeight;

    /// <summary>A screen wider than tall: screens lay their parts side by side there.</summary>
    public bool IsLandscape => Screen.CanvasWidth > Screen.CanvasHeight;

    /// <summary>The same variant on another screen.</summary>
    public VariantMetrics On(ScreenInfo screen) => this with { Screen = screen };

    /// <summary>A type size of the theme in this variant.</summary>
    public float Type(float size) => MathF.Round(size * LengthScale);

    /// <summary>
    /// The least a text may shrink to: a share of a type size of the theme, but on a room screen
    /// never under a caption's 22 px of a 1080-pixel short side.
    /// </summary>
    public float MinType(float size, float share = 1) => IsRoom
        ? Math.Max(Type(size) * share, MathF.Ceiling(Screen.ShortSide * MinRoomTextPixels / RoomReferenceSide))
        : Type(size) * share;

    /// <summary>A length scaled like type (button heights, icon sizes).</summary>
    public float Len(float units) => MathF.Round(units * LengthScale);

    /// <summary>A length in density-independent pixels: a physical size, on any kind of screen.</summary>
    public float Dp(float dp) => MathF.Ceiling(dp * Screen.UnitsPerDp);

    /// <summary>The smallest side a control may have: 48 dp on a phone, 64 px of a 1080-pixel short side on a room screen.</summary>
    public float MinTarget => IsRoom
        ? MathF.Ceiling(Screen.ShortSide * MinRoomTargetPixels / RoomReferenceSide)
        : Dp(MinTargetDp);

    /// <summary>A control's side: the design length, but never under <see cref="MinTarget"/>.</summary>
    public float Target(float units) => Math.Max(Len(units), MinTarget);

    /// <summary>At most the canvas width less a margin on each side: cards and rows never leave the screen.</summary>
    public float FitWidth(float units, float margin) => Math.Min(Len(units), Width - 2 * margin);

    public bool Equals(VariantMetrics? other) => other is not null && string.Equals(Prefix, other.Prefix, StringComparison.Ordinal);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Prefix);
}

/// <summary>
/// The screen a scene is built for: its canvas in units, units per density-independent pixel,
/// and its kind (a phone, or a screen read across a room). The desktop sets the kind from what
/// the screen is (<see cref="IDevice.ScreenKind"/>); <c>with { Kind = … }</c> gives the same canvas
/// read at the other distance.
/// </summary>
public sealed record ScreenInfo(float CanvasWidth, float CanvasHeight, float UnitsPerDp, ScreenKind Kind = ScreenKind.Phone)
{
    /// <summary>The reference phone, 1080 × 1920 at 420 dpi.</summary>
    public static readonly ScreenInfo Reference = new(1080, 1920, VariantMetrics.ReferenceUnitsPerDp);

    /// <summary>The canvas's shorter side, in units.</summary>
    public float ShortSide => Math.Min(CanvasWidth, CanvasHeight);

    /// <summary>The canvas the screen-scaling controller will give this device, read at the device's distance.</summary>
    public static ScreenInfo For(IDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var scale = new ScreenAdjust().Scale(device.ScreenWidth, device.ScreenHeight, device.Dpi);
        var (w, h, perDp, _) = Platform.Layout.LayoutPass.CanvasFor(device.ScreenWidth, device.ScreenHeight, device.Dpi, scale);
        return new ScreenInfo(w, h, perDp, device.ScreenKind);
    }
}
