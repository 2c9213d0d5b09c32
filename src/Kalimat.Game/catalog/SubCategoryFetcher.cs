using Kalimat.Game.App;
using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>One word of a category as the category service sends it.</summary>
public sealed class subCategoryList
{
    public int id;
    public string? name;
    public string? arabic_name;

    /// <summary>The word in the game's other language, when the service sends one ("arabic_name" or "english_name").</summary>
    public string? other_name;

    /// <summary>The language of <see cref="other_name"/>: <see cref="PrefValues.Arabic"/> or <see cref="PrefValues.English"/>; absent with it.</summary>
    public string? other_language;

    /// <summary>The word's level when the service sends one: 1 easy, 2 medium, 3 hard; 0 when it sends none (or another value).</summary>
    public int level;
}

/// <summary>
/// Downloads the words of the category the user has just opened. The details panel's play
/// button reads "Loading" while the request runs and "Play" once the words are in.
/// </summary>
public sealed class SubCategoryFetcher : Behaviour, IHasVariantScreens<WordFetchScreens>
{
    public const string NoInternetOpenParameter = "IsOpen";
    public const string LoadingCaption = "Loading";
    public const string PlayCaption = "Play";

    /// <summary>How long the no-internet panel's closing animation runs before it is hidden.</summary>
    public const float NoInternetCloseSeconds = 0.25f;

    public static SubCategoryFetcher? instance;

    public string baseURL = "";
    public int categoryID;
    public string newURL = "";
    public SceneObject? high_noInternetPanel;
    public SceneObject? low_noInternetPanel;
    public List<subCategoryList> subCatLists = [];

    /// <summary>The two trees' no-internet panels, bound when the home scene is built.</summary>
    public Variant<WordFetchScreens>? Screens { get; set; }

    // Numbers every fetch; only the answer to the latest one may touch the words or the screen.
    private int _fetchSerial;

    protected override void OnCreate()
    {
        if (!Live.Is(instance))
        {
            instance = this;
        }
    }

    public void makeSubCategoryURL()
    {
        categoryID = Prefs.GetInt(PrefKeys.CategoryID);
        newURL = baseURL + categoryID.ToString(CultureInfo.InvariantCulture);
        Log(newURL);
    }

    /// <summary>Starts the word fetch and returns at once.</summary>
    public void FetchSubCategories() => StartTask(fetchSubCategories(), "Word fetch failed");

    public async Task fetchSubCategories()
    {
        makeSubCategoryURL();
        var serial = ++_fetchSerial;
        var requestedId = categoryID;
        SetPlayButton(false, InterfaceText.Current["catalog.play.loading"]);

        var request = Services.Web.GetText(newURL);
        await request.Send();
        if (!IsCurrentAnswer(serial, requestedId))
        {
            // The user opened another category (or the scene went away) meanwhile: this answer
            // belongs to a panel that is no longer shown.
            request.Release();
            return;
        }

        // A body that is not a word list, or one without a word that can be played, fails like
        // an error status: Play stays off and the no-internet panel offers Try again.
        var problem = ServiceAnswer.Problem(request, out var data);
        List<subCategoryList>? words = null;
        if (problem is null)
        {
            // A word without a name still counts, as it always did; only a list left with no
            // record at all (empty, or every entry of the wrong type) has nothing to play.
            words = ReadWords(data);
            if (words.Count == 0)
            {
                problem = ServiceAnswer.NoWords;
            }
        }

        if (problem is not null)
        {
            var panel = Screens?.CurrentUnlessHighStored(Prefs).noInternetPanel;
            if (panel is not null)
            {
                panel.SetActive(true);
                panel.GetComponent<AnimationController>()?.SetBool(NoInternetOpenParameter, true);
            }

            LogError("Failed to Fetch SubCategories" + problem);
        }
        else
        {
            subCatLists.Clear();
            subCatLists.AddRange(words!);
            Log("SUB-Categories Data Updated");
            SetPlayButton(true, InterfaceText.Current["catalog.play.play"]);
        }

        request.Release();
    }

    /// <summary>
    /// Bound to the Close control of both no-internet panels: plays the closing animation,
    /// hides the panel, and fetches the words again while the details panel is still open,
    /// so its play button gets another chance instead of staying on "Loading".
    /// </summary>
    public void CloseNoInternetPanel() => StartClosingNoInternetPanel(fetchAgain: true);

    /// <summary>
    /// Bound to the Back control of both no-internet panels (and Escape): closes the panel and
    /// the details panel under it, back to the decks, without fetching again.
    /// </summary>
    public void BackFromNoInternetPanel()
    {
        if (StartClosingNoInternetPanel(fetchAgain: false)
            && Live.Is(CategoriesDetial.instance) && CategoriesDetial.instance!.Object.ActiveInHierarchy)
        {
            CategoriesDetial.instance.CategoriesDetails_BackButton();
        }
    }

    // Plays the open no-internet panel's closing animation and hides it after; false when none is open.
    private bool StartClosingNoInternetPanel(bool fetchAgain)
    {
        var panel = Screens?.CurrentUnlessHighStored(Prefs).noInternetPanel;
        if (panel is null || !panel.ActiveSelf)
        {
            return false;
        }

        panel.GetComponent<AnimationController>()?.SetBool(NoInternetOpenParameter, false);
        StartSequence(CloseNoInternetPanelAfter(panel, NoInternetCloseSeconds, fetchAgain));
        return true;
    }

    private IEnumerator CloseNoInternetPanelAfter(SceneObject panel, float delay, bool fetchAgain)
    {
        yield return Wait.Seconds(delay);
        panel.SetActive(false);
        if (fetchAgain && Live.Is(CategoriesDetial.instance) && CategoriesDetial.instance!.Object.ActiveInHierarchy)
        {
            FetchSubCategories();
        }
    }

    private List<subCategoryList> ReadWords(Platform.Json.JsonValue data) =>
        ServiceAnswer.Records(data, Services.Log, "Word", ReadWord);

    private static subCategoryList ReadWord(Platform.Json.JsonValue item)
    {
        var word = new subCategoryList { id = item["id"].AsInt, name = item["name"].AsText };
        // Play reads only "name"; the other form is kept beside it, and "arabic_name" of the record stays unset.
        if (item["arabic_name"].AsText is { } arabic)
        {
            word.other_name = arabic;
            word.other_language = PrefValues.Arabic;
        }
        else if (item["english_name"].AsText is { } english)
        {
            word.other_name = english;
            word.other_language = PrefValues.English;
        }

        // Anything but 1 to 3 counts as no level: such a word plays only when every level does.
        var level = item["level"].AsInt;
        word.level = level is >= GameManager.EasyLevel and <= GameManager.HardLevel ? level : 0;
        return word;
    }

    private bool IsCurrentAnswer(int serial, int requestedId) =>
        Live.Is(this) && serial == _fetchSerial && Prefs.GetInt(PrefKeys.CategoryID) == requestedId;

    private void SetPlayButton(bool interactable, string caption)
    {
        if (!Live.Is(CategoriesDetial.instance))
        {
            return;
        }

        var details = CategoriesDetial.instance!;
        var button = details.Screens?.Current(Prefs).PlayGameButton;
        if (button is null)
        {
            return;
        }

        button.Interactable = interactable;
        if (button.Object.ChildCount > 0 && button.Object.GetChild(0).GetComponent<Label>() is { } label)
        {
            label.Text = caption;
        }
    }
}

/// <summary>One layout tree's no-internet panel of the word fetch.</summary>
public sealed class WordFetchScreens
{
    public SceneObject? noInternetPanel;
}
