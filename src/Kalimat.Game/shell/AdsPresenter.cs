using Kalimat.Game.App;
using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>One banner row of the ad overlay: the deck's picture, a caption, a hint and the ad tag.</summary>
/// <param name="Scrim">The scrim over the row while a panel is open.</param>
public sealed record AdBannerRow(SceneObject Root, Button Button, ImageView Picture, Label Caption, Label Hint, Label Tag, SceneObject Scrim);

/// <summary>
/// The ad overlay of one layout variant: banner rows stacked along the bottom and the
/// full-screen panel with its close control, plus the captions in the interface language.
/// </summary>
public sealed class AdOverlayView
{
    public required SceneObject Layer { get; init; }
    public required AdBannerRow[] Banners { get; init; }

    /// <summary>A banner row's height, in canvas units; never less than the network's standard banner.</summary>
    public required float BannerHeight { get; init; }

    /// <summary>What the screens keep free above the banners besides their height: a room screen's clearance from every control.</summary>
    public float BannerClearance { get; init; }
    public required SceneObject FullScreen { get; init; }
    public required AnimationController FullScreenAnimator { get; init; }
    public required Label FullScreenTag { get; init; }
    public required Label Countdown { get; init; }
    public required Button CloseButton { get; init; }
    public required Button Card { get; init; }
    public required Label Heading { get; init; }
    public required ImageView Picture { get; init; }
    public required Label Title { get; init; }
    public required Label Description { get; init; }
    public required Label Hint { get; init; }

    /// <summary>The card's parts above the closer look's two controls; they make room for them.</summary>
    public required SceneObject Body { get; init; }
    public required float LandingControlsHeight { get; init; }
    public required SceneObject LandingControls { get; init; }
    public required Button PlayDeck { get; init; }
    public required Button LandingClose { get; init; }
    public required bool Arabic { get; init; }
    public required AdCaptions Captions { get; init; }
}

/// <summary>The ad overlay's captions; "{0}" stands for a deck's name or a number of seconds.</summary>
public sealed record AdCaptions(
    string Tag,
    string TestTag,
    string BannerCaption,
    string BannerHint,
    string InterstitialHeading,
    string InterstitialHint,
    string LandingHeading,
    string Countdown);

/// <summary>
/// Draws what the ad services show, as objects of the scene's user interface: banners in a
/// band at the bottom (the layout tree above shrinks to leave room for them, so no banner
/// covers a control) and a full-screen ad above everything, whose close control becomes
/// usable after the ad's countdown. It follows the ad screen's version once per frame and
/// touches the interface only when something changed.
/// Ads wait their turn: while the game screen is up no banner shows (the words have the whole
/// height) and none opens its closer look; an interstitial shown while the players look at a
/// round's result or a turn's summary is held until they leave it (<see cref="Leave"/>), and
/// what they pressed runs once it is closed; under an open panel the banners are dimmed and
/// take no taps.
/// </summary>
public sealed class AdsPresenter : Behaviour, IHasVariantScreens<AdLayers>
{
    public AdOverlayView? low_adOverlay;
    public AdOverlayView? high_adOverlay;

    /// <summary>The layout trees that make room for the banners.</summary>
    public SceneObject? low_screens;
    public SceneObject? high_screens;

    /// <summary>The game screens: while one is up, no banner shows and an interstitial waits.</summary>
    public SceneObject? low_gameSection;
    public SceneObject? high_gameSection;

    /// <summary>The two trees' overlays and layout trees, bound when the home scene is built.</summary>
    public Variant<AdLayers>? Screens { get; set; }

    private AdScreen? _screen;
    private AdOverlayView? _view;
    private SceneObject? _screens;
    private SceneObject? _game;
    private ShownAd?[] _rows = [];
    private ShownAd? _full;
    private ShownAd? _held;
    private Action[]? _afterClose;
    private bool _bannersHidden;
    private bool _dimmed;
    private long _dimCheckedFrame = -1;
    private int _seenVersion = -1;
    private float _openedAt;
    private int _countdownShown = -1;
    private float _reserved = -1;

    /// <summary>Height the banners take from the bottom of the layout tree.</summary>
    public float ReservedHeight => Math.Max(0, _reserved);

    public ShownAd? FullScreenAd => _full;

    /// <summary>An interstitial the network has shown that waits for the players to leave the result or the summary.</summary>
    public ShownAd? HeldAd => _held;

    /// <summary>The banners are dimmed under an open panel (its scrim drawn over them) and a tap on them does nothing.</summary>
    public bool BannersDimmed => _dimmed;

    private bool InGame => _game is { ActiveInHierarchy: true };

    protected override void OnCreate()
    {
        // Only the game's own network has ads for the game to draw; another shows its own, or none.
        _screen = (Services.Ads as HouseAdServices)?.Screen;
        _screen?.Attach(this);
    }

    protected override void OnStart()
    {
        var shown = Screens?.Current(Prefs);
        _view = shown?.adOverlay;
        _screens = shown?.screens;
        _game = shown?.gameSection;
        Hide(Screens?.Other(Prefs).adOverlay?.Layer);
        if (_view is null)
        {
            return;
        }

        Show(_view.Layer);
        _rows = new ShownAd?[_view.Banners.Length];
        foreach (var row in _view.Banners)
        {
            Hide(row.Root);
        }

        Hide(_view.FullScreen);
        Sync();
    }

    protected override void OnFrame()
    {
        if (_screen is null || _view is null)
        {
            return;
        }

        if (InGame != _bannersHidden || _screen.Version != _seenVersion)
        {
            _bannersHidden = InGame;
            Sync();
        }

        Dim();

        if (_full is not null)
        {
            Countdown();
        }
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        _screen?.Detach(this);
    }

    /// <summary>
    /// A control that leaves a round's result or a turn's summary was pressed: a held
    /// interstitial covers the screen now and what the control does runs once it is closed;
    /// without one it runs at once.
    /// </summary>
    public void Leave(Action[] pressed)
    {
        ArgumentNullException.ThrowIfNull(pressed);
        if (_held is { OnScreen: true } held && _view is not null)
        {
            _held = null;
            _full = held;
            _afterClose = pressed;
            Open(_view, held);
            return;
        }

        _held = null;
        Run(pressed);
    }

    /// <summary>The closer look's "Play this deck": the look closes and the deck's details sheet opens.</summary>
    public void AdPlayDeckButton()
    {
        if (_full is not { Kind: ShownAdKind.Landing } look)
        {
            return;
        }

        var deck = look.Creative.DeckId;
        look.Close(watchedToEnd: false);
        Sync();
        if (Live.Is(CategoryManager.instance))
        {
            foreach (var tile in CategoryManager.instance!.categoriesOBjs)
            {
                if (tile is not null && tile.id == deck && Live.Is(tile))
                {
                    tile.OnButtonClick();
                    return;
                }
            }
        }
    }

    /// <summary>The closer look's "Close".</summary>
    public void AdLandingCloseButton()
    {
        if (_full is { Kind: ShownAdKind.Landing } look)
        {
            look.Close(watchedToEnd: false);
            Sync();
        }
    }

    /// <summary>The bottom banner row.</summary>
    public void AdBannerButton() => ClickRow(0);

    /// <summary>The banner row above it.</summary>
    public void AdBanner2Button() => ClickRow(1);

    /// <summary>The full-screen ad's body.</summary>
    public void AdInterstitialCard() => _full?.Click();

    /// <summary>The full-screen ad's close control; before the countdown has run out it does nothing.</summary>
    public void AdCloseButton()
    {
        if (_full is not { } ad)
        {
            return;
        }

        var shownFor = Engine.Time - _openedAt;
        if (shownFor + 1e-4f < ad.ClosableAfterSeconds)
        {
            return;
        }

        ad.Close(watchedToEnd: shownFor + 1e-4f >= ad.WatchedAfterSeconds);
        Sync();
    }

    private void ClickRow(int index)
    {
        // A banner's closer look never opens over a round, nor from under a panel.
        if (InGame || _dimmed)
        {
            return;
        }

        if (index < _rows.Length)
        {
            _rows[index]?.Click();
        }
    }

    private void Sync()
    {
        if (_screen is null || _view is null)
        {
            return;
        }

        _seenVersion = _screen.Version;
        var banners = _screen.Banners;
        var shown = 0;
        for (var i = 0; i < _rows.Length; i++)
        {
            var ad = i < banners.Count ? banners[i] : null;
            if (!ReferenceEquals(ad, _rows[i]))
            {
                _rows[i] = ad;
                if (ad is not null)
                {
                    FillBanner(_view.Banners[i], ad);
                }
            }

            Show(_view.Banners[i].Root, ad is not null && !_bannersHidden);
            if (ad is not null && !_bannersHidden)
            {
                shown++;
            }
        }

        Reserve(shown);

        var full = _screen.FullScreen;
        if (_held is not null && !ReferenceEquals(full, _held))
        {
            // Taken down before anyone saw it.
            _held = null;
        }

        if (!ReferenceEquals(full, _full) && (full is null || !ReferenceEquals(full, _held)))
        {
            if (full is not null && full.Kind == ShownAdKind.Interstitial && InGame)
            {
                _held = full;
                full = null;
            }

            var wasOpen = _full is not null;
            _full = full;
            if (full is null)
            {
                Hide(_view.FullScreen);
                if (wasOpen && _afterClose is { } pressed)
                {
                    _afterClose = null;
                    Run(pressed);
                }
            }
            else
            {
                Open(_view, full);
            }
        }
    }

    // Under an open panel (not the ad's own full screen) the banners dim and take no taps;
    // looked at again only after a pass that changed the picture.
    private void Dim()
    {
        var layout = Engine.Layout;
        if (_view is null || _bannersHidden || layout.Frame == _dimCheckedFrame || (!layout.Changed && _dimCheckedFrame >= 0))
        {
            return;
        }

        _dimCheckedFrame = layout.Frame;
        var top = Engine.Hits.TopClosable();
        var dimmed = top is not null && !ReferenceEquals(top.Object, _view.FullScreen);
        if (dimmed == _dimmed)
        {
            return;
        }

        _dimmed = dimmed;
        foreach (var row in _view.Banners)
        {
            Show(row.Scrim, dimmed);
            // Inert, so neither a tap nor the keys (which stay in the panel) take it.
            row.Button.Interactable = !dimmed;
        }
    }

    private static void Run(Action[] pressed)
    {
        foreach (var action in pressed)
        {
            action();
        }
    }

    // The rows stack from the bottom; the layout tree above ends where they begin.
    private void Reserve(int rows)
    {
        var height = rows * _view!.BannerHeight + (rows > 0 ? _view.BannerClearance : 0);
        if (height == _reserved)
        {
            return;
        }

        _reserved = height;
        _screens?.Rect.Fill(0, 0, 0, height);
    }

    private void FillBanner(AdBannerRow row, ShownAd ad)
    {
        var view = _view!;
        var c = view.Captions;
        row.Picture.Picture = PictureOf(ad.Creative);
        row.Caption.Text = Put(c.BannerCaption, NameOf(ad.Creative));
        row.Hint.Text = c.BannerHint;
        row.Tag.Text = ad.IsTest ? c.TestTag : c.Tag;
    }

    private void Open(AdOverlayView view, ShownAd ad)
    {
        var c = view.Captions;
        var creative = ad.Creative;
        view.Heading.Text = ad.Kind == ShownAdKind.Landing ? c.LandingHeading : c.InterstitialHeading;
        view.Picture.Picture = PictureOf(creative);
        view.Title.Text = NameOf(creative);
        view.Description.Text = view.Arabic && creative.ArabicDescription.Length > 0 ? creative.ArabicDescription : creative.Description;
        view.Hint.Text = c.InterstitialHint;
        view.FullScreenTag.Text = ad.IsTest ? c.TestTag : c.Tag;
        var landing = ad.Kind == ShownAdKind.Landing;
        Show(view.LandingControls, landing);
        Show(view.Hint.Object, !landing);
        view.Body.Rect.Fill(0, 0, 0, landing ? view.LandingControlsHeight : 0);
        Show(view.FullScreen);
        view.FullScreenAnimator.SetBool(GameManager.IsOpenParameter, true);
        _openedAt = Engine.Time;
        _countdownShown = -1;
        Countdown();
    }

    private void Countdown()
    {
        var view = _view!;
        var remaining = _full!.ClosableAfterSeconds - (Engine.Time - _openedAt);
        var seconds = (int)MathF.Ceiling(remaining - 1e-4f);
        if (seconds == _countdownShown)
        {
            return;
        }

        _countdownShown = seconds;
        if (seconds <= 0)
        {
            Hide(view.Countdown.Object);
            view.CloseButton.Interactable = true;
            return;
        }

        // "3" in English; in Arabic the seconds agree with their number ("تبقّى ثانيتان", "3 ثوانٍ").
        view.Countdown.Text = InterfaceText.Current.Fill(view.Captions.Countdown, seconds);
        Show(view.Countdown.Object);
        view.CloseButton.Interactable = false;
    }

    private string NameOf(AdCreative creative) =>
        _view!.Arabic && creative.ArabicName.Length > 0 ? creative.ArabicName : creative.Name;

    private Picture? PictureOf(AdCreative creative) =>
        _view!.Arabic ? creative.ArabicPicture ?? creative.Picture : creative.Picture ?? creative.ArabicPicture;

    private static string Put(string caption, string value) => caption.Replace("{0}", value, StringComparison.Ordinal);
}

/// <summary>
/// On a control that leaves a round's result or a turn's summary: what the control does goes
/// through the ad presenter, which lets a held interstitial cover the screen first.
/// </summary>
internal sealed class AdTurnGate : Component
{
    public AdsPresenter? presenter;
    public Action[] pressed = [];

    /// <summary>Moves the control's listeners behind the gate.</summary>
    public static void Wrap(Button control, AdsPresenter presenter)
    {
        var gate = control.Object.AddComponent<AdTurnGate>();
        gate.presenter = presenter;
        gate.pressed = [.. control.Listeners];
        control.RemoveAllListeners();
        control.AddListener(gate.Press);
    }

    public void Press()
    {
        if (presenter is not null && Live.Is(presenter))
        {
            presenter.Leave(pressed);
        }
    }
}

/// <summary>One layout tree's ad overlay, the tree that makes room for its banners and its game screen.</summary>
public sealed class AdLayers
{
    public AdOverlayView? adOverlay;
    public SceneObject? screens;
    public SceneObject? gameSection;
}
