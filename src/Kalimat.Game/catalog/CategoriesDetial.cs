using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>
/// The category details panel: picture, description, the way of play, the heart that likes the
/// opened deck (liked decks lead the grid), back, and the play button. The heart shows the saved
/// liked list, so its colour and its next press depend only on the opened deck.
/// </summary>
public sealed class CategoriesDetial : Behaviour, IHasVariantScreens<DetailsScreens>
{
    public const string OpenParameter = "isOpen";
    public const float BackCloseDelay = 0.5f;
    public const float CloseDelay = 0.5f;
    public const float ResetRoundSeconds = 30;
    public const string QuickPlayText = "Quick Play";

    public static readonly Rgba HeartRed = new(1, 0, 0);
    public static readonly Rgba HeartGrey = new(0.5f, 0.5f, 0.5f);

    public static CategoriesDetial? instance;

    public SceneObject? low_categoriesDetials_Panel;
    public AnimationController? low_categoriesDetails_Animatior;
    public ImageView? low_imageTexture;
    public Label? low_description_Text;
    public Label? low_playModeType_Text;
    public ImageView? low_likeButton;
    public Button? low_PlayGameButton;
    public SceneObject? high_categoriesDetials_Panel;
    public AnimationController? high_categoriesDetails_Animatior;
    public ImageView? high_imageTexture;
    public Label? high_description_Text;
    public Label? high_playModeType_Text;
    public ImageView? high_likeButton;
    public Button? high_PlayGameButton;
    public string selectedObjName = "";
    public SceneObject? selectedObj;
    public int oldSiblingIndex = -1;
    public bool isFirstSibling;

    /// <summary>The two trees' sheet objects, bound when the home scene is built.</summary>
    public Variant<DetailsScreens>? Screens { get; set; }

    protected override void OnCreate()
    {
        if (!Live.Is(instance))
        {
            instance = this;
        }
    }

    public void SetDetails(Picture? tex, string? des, string? name)
    {
        var ui = Screens?.Current(Prefs);
        var image = ui?.imageTexture;
        var text = ui?.description_Text;
        if (image is not null)
        {
            image.Picture = tex;
        }

        if (text is not null)
        {
            text.Text = des ?? "";
        }

        selectedObjName = name ?? "";
        PutPlayTypeDetails();
        FindSelectedTile();
        // The flag follows the opened deck: one press likes it, one unlikes it, whatever came before.
        isFirstSibling = SelectedIsLiked;
        ActiDeactiRedHeartOfObj();
    }

    public void PutPlayTypeDetails()
    {
        var label = Screens?.Current(Prefs).playModeType_Text;
        if (label is null)
        {
            return;
        }

        var gameType = Prefs.GetString(PrefKeys.GameType);
        if (gameType == PrefValues.SingleQuickPlay)
        {
            label.Text = InterfaceText.Current["catalog.details.quickPlay"];
        }
        else if (gameType == PrefValues.GroupVersus)
        {
            // "3 Teams , 5 Rounds"; in Arabic each count agrees with its noun ("فريقان، 3 جولات").
            label.Text = InterfaceText.Current.Format("catalog.details.versus",
                Prefs.GetInt(PrefKeys.SelectedTeamsValue), Prefs.GetInt(PrefKeys.SelectedRoundValue));
        }
    }

    /// <summary>The tile look-up step: the opened tile in the current tier's container.</summary>
    public void FindSelectedTile()
    {
        if (!Live.Is(CategoryManager.instance) || CategoryManager.instance!.CurrentTileContainer() is not { } container)
        {
            return;
        }

        selectedObj = null;
        for (var i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            if (string.Equals(child.Name, selectedObjName, StringComparison.Ordinal))
            {
                selectedObj = child;
                break;
            }
        }
    }

    public void ActiDeactiRedHeartOfObj()
    {
        if (!Object.ActiveInHierarchy)
        {
            return;
        }

        var heart = Screens?.Current(Prefs).likeButton;
        if (heart is not null)
        {
            heart.Color = selectedObj is not null && SelectedIsLiked ? HeartRed : HeartGrey;
        }
    }

    public void LikeButton()
    {
        if (selectedObj is null)
        {
            return;
        }

        var heart = Screens?.Current(Prefs).likeButton;
        if (isFirstSibling)
        {
            // Back among the decks nobody liked, in service order: a place saved for another deck,
            // or before a restart, says nothing about this one.
            selectedObj.SiblingIndex = UnlikedPlace(selectedObj);
            SetHeart(heart, HeartGrey);
            isFirstSibling = false;
        }
        else
        {
            oldSiblingIndex = selectedObj.SiblingIndex;
            selectedObj.SetAsFirstSibling();
            SetHeart(heart, HeartRed);
            isFirstSibling = true;
        }
    }

    /// <summary>
    /// Bound to the heart right after <see cref="LikeButton"/>: a deck the heart has just moved
    /// to the front (red heart) leads the browser's your-decks list, one it moved back leaves
    /// it, and the list is saved, so liked decks stay at the front after a restart.
    /// </summary>
    public void SaveLikedDeck()
    {
        if (selectedObj is null || selectedObjName.Length == 0 || !Live.Is(CategoryManager.instance))
        {
            return;
        }

        var browser = CategoryManager.instance!;
        var list = browser.selectedYourDeckCategories;
        list.RemoveAll(entry => string.Equals(entry, selectedObjName, StringComparison.Ordinal));
        if (isFirstSibling)
        {
            list.Insert(0, selectedObjName);
        }

        browser.saveYourDeckCategoriesList();
    }

    /// <summary>True when the opened deck is in the browser's saved liked list.</summary>
    public bool SelectedIsLiked =>
        selectedObjName.Length > 0 && Live.Is(CategoryManager.instance)
        && CategoryManager.instance!.selectedYourDeckCategories.Contains(selectedObjName, StringComparer.Ordinal);

    // The place of a tile leaving the liked decks: after every liked deck and every other deck the
    // service lists before it, counted without the tile itself.
    private int UnlikedPlace(SceneObject tile)
    {
        if (tile.Parent is not { } container || !Live.Is(CategoryManager.instance))
        {
            return oldSiblingIndex;
        }

        var browser = CategoryManager.instance!;
        var own = ServiceIndex(browser, tile);
        var place = 0;
        for (var i = 0; i < container.ChildCount; i++)
        {
            var other = container.GetChild(i);
            if (other == tile)
            {
                continue;
            }

            var liked = !string.Equals(other.Name, selectedObjName, StringComparison.Ordinal)
                && browser.selectedYourDeckCategories.Contains(other.Name, StringComparer.Ordinal);
            if (liked || ServiceIndex(browser, other) < own)
            {
                place++;
            }
        }

        return place;
    }

    private static int ServiceIndex(CategoryManager browser, SceneObject tile)
    {
        var tiles = browser.categoriesOBjs;
        for (var i = 0; i < tiles.Length; i++)
        {
            if (tiles[i] is { } t && t.Object == tile)
            {
                return i;
            }
        }

        return int.MaxValue;
    }

    /// <summary>Versus is chosen but the set-up was left without a number of teams or of rounds.</summary>
    public bool VersusChoiceMissing =>
        Prefs.GetString(PrefKeys.GameType) == PrefValues.GroupVersus
        && (Prefs.GetInt(PrefKeys.SelectedTeamsValue) == 0 || Prefs.GetInt(PrefKeys.SelectedRoundValue) == 0);

    /// <summary>
    /// Bound to the play button: starts the game, but Versus without teams or rounds would start a
    /// game with no match, so then it asks for them instead.
    /// </summary>
    public void PlayPressed()
    {
        if (VersusChoiceMissing)
        {
            ChooseTeamsAndRounds();
        }
        else if (Live.Is(GameManager.instance) && TakesPlayPress())
        {
            GameManager.instance!.StartNewGame();
        }
    }

    // One game per opening of the sheet: a second press in the same frame starts none.
    private bool TakesPlayPress() =>
        Screens?.Current(Prefs).PlayGameButton is not { } play || OncePerOpening.Of(play).Take();

    /// <summary>
    /// Bound to the sheet's "choose teams and rounds" control, and what Play does while the
    /// Versus choice is missing: the sheet closes and the Versus set-up opens again; its Continue
    /// brings this deck's sheet back.
    /// </summary>
    public void ChooseTeamsAndRounds()
    {
        CategoriesDetails_BackButton();
        if (Live.Is(HomeManager.instance))
        {
            var home = HomeManager.instance!;
            home.SelectVSMode();
            if (home.Screens?.Current(Prefs).versusPanel?.GetComponent<SetUpReturn>() is { } back)
            {
                back.tile = selectedObj;
            }
        }
    }

    public void CategoriesDetails_BackButton()
    {
        var animator = Screens?.Current(Prefs).categoriesDetails_Animatior;
        animator?.SetBool(OpenParameter, false);
        SetTilesInteractable(false);
        StartSequence(CloseCategoriesDetailsPanel(BackCloseDelay));
    }

    public IEnumerator CloseCategoriesDetailsPanel(float delay)
    {
        yield return Wait.Seconds(delay);
        var panel = Screens?.Current(Prefs).categoriesDetials_Panel;
        // Hiding the panel that holds this logic ends the sequence at its next wait; the rest
        // of this step still runs.
        panel?.SetActive(false);
        SetTilesInteractable(true);
    }

    public void CloseMimzaDetailPanel()
    {
        Object.GetComponent<AnimationController>()?.SetBool(OpenParameter, false);
        StartSequence(closeMimzaDetailPanel());
        if (Live.Is(GameManager.instance))
        {
            GameManager.instance!.ClearCategoryWords();
        }
    }

    public IEnumerator closeMimzaDetailPanel()
    {
        yield return Wait.Seconds(CloseDelay);
        Object.SetActive(false);
        if (Live.Is(GameManager.instance))
        {
            GameManager.instance!.totalTime = ResetRoundSeconds;
            GameManager.instance.timeRemaining = ResetRoundSeconds;
        }
    }

    private void SetTilesInteractable(bool interactable)
    {
        if (!Live.Is(CategoryManager.instance))
        {
            return;
        }

        foreach (var tile in CategoryManager.instance!.categoriesOBjs)
        {
            if (tile?.button is { } b)
            {
                b.Interactable = interactable;
            }
        }
    }

    private static void SetHeart(ImageView? heart, Rgba colour)
    {
        if (heart is not null)
        {
            heart.Color = colour;
        }
    }

}

/// <summary>One layout tree's details sheet objects (the sheet controller's fields without their variant prefix).</summary>
public sealed class DetailsScreens
{
    public SceneObject? categoriesDetials_Panel;
    public AnimationController? categoriesDetails_Animatior;
    public ImageView? imageTexture;
    public Label? description_Text;
    public Label? playModeType_Text;
    public ImageView? likeButton;
    public Button? PlayGameButton;
}
