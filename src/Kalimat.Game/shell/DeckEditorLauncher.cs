using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game;

/// <summary>
/// The home screen's "Make your own deck": opens the deck editor page of the game's own service in the browser, in
/// the game's language, and shows a card with the page's address for where no browser opens. Closing the card
/// brings the saved decks in: when they changed, the list is fetched again and the home scene is created anew.
/// </summary>
public sealed class DeckEditorLauncher : Behaviour, IHasVariantScreens<DeckEditorView>
{
    public static DeckEditorLauncher? instance;

    /// <summary>The page's address with the run's token in its fragment (from the settings); empty: no editor.</summary>
    public string deckEditorURL = "";
    public SceneObject? low_deckEditorPanel;
    public Label? low_addressText;
    public SceneObject? high_deckEditorPanel;
    public Label? high_addressText;
    public SceneObject? low_messageText;
    public SceneObject? low_changedText;
    public SceneObject? high_messageText;
    public SceneObject? high_changedText;

    private bool _open;
    private bool _changedShown;

    public Variant<DeckEditorView>? Screens { get; set; }

    protected override void OnCreate()
    {
        if (!Live.Is(instance))
        {
            instance = this;
        }
    }

    /// <summary>The page's address in the language the game shows: the query goes before the fragment.</summary>
    public string PageAddress()
    {
        var language = Prefs.GetString(PrefKeys.Language) == PrefValues.Arabic ? "ar" : "en";
        var hash = deckEditorURL.IndexOf('#', StringComparison.Ordinal);
        return hash < 0 ? deckEditorURL + "?lang=" + language : deckEditorURL[..hash] + "?lang=" + language + deckEditorURL[hash..];
    }

    public void MakeYourOwnDeckButton()
    {
        if (deckEditorURL.Length == 0)
        {
            return;
        }

        var address = PageAddress();
        Log("Opening the deck editor");
        Services.Device.OpenUrl(address);
        var ui = Screens?.Current(Prefs);
        if (ui?.addressText is { } label)
        {
            label.Text = address;
        }

        Visibility.Show(ui?.deckEditorPanel, true);
        _open = true;
        _changedShown = false;
        ShowChanged(false);
    }

    // While the card is open it says when a save has arrived, so the player knows Done brings it in.
    protected override void OnFrame()
    {
        if (_open && !_changedShown && Live.Is(CategoryFetcher.instance) && CategoryFetcher.instance!.ListIsStale)
        {
            _changedShown = true;
            ShowChanged(true);
        }
    }

    private void ShowChanged(bool changed)
    {
        var ui = Screens?.Current(Prefs);
        Visibility.Show(ui?.messageText, !changed);
        Visibility.Show(ui?.changedText, changed);
    }

    public void CloseDeckEditorButton()
    {
        _open = false;
        Visibility.Show(Screens?.Current(Prefs)?.deckEditorPanel, false);
        if (!Live.Is(CategoryFetcher.instance) || !CategoryFetcher.instance!.ListIsStale)
        {
            return;
        }

        // The list is fetched during the transition, so the new home scene starts with the decks as they are.
        CategoryFetcher.instance.RefreshIfStale();
        if (Live.Is(HomeManager.instance) && HomeManager.instance!.loadingObj is { } loading)
        {
            loading.SetActive(true);
        }

        if (Live.Is(LevelLoader.instance))
        {
            LevelLoader.instance!.ReloadLoadingTransition();
        }
    }
}

/// <summary>One layout variant's deck editor card: the card, the address on it, and its two messages.</summary>
public sealed class DeckEditorView
{
    public SceneObject? deckEditorPanel;
    public Label? addressText;
    public SceneObject? messageText;
    public SceneObject? changedText;
}
