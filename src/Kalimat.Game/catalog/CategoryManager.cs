namespace Kalimat.Game;

/// <summary>
/// The category browser. When created it sorts the screen into one of six tiers and stores
/// the layout variant ("UIType") and tier ("CatPanelType") every other screen reads; when the
/// scene starts it builds one tile per downloaded category and loads the your-decks list.
/// </summary>
public sealed class CategoryManager : Behaviour, IHasVariantScreens<BrowserScreens>
{
    public const int resWidth = 1080;
    public const int resHeight = 1920;
    public const string TileTag = "Main";

    public static CategoryManager? instance;

    public SceneObject? CategoryTileTemplate;
    public CategoryTile[] categoriesOBjs = [];
    public int CategoriesObjsLenght;
    public TextField? inputFieldText;
    public SceneObject? yourDecks_Content;
    public List<string> selectedYourDeckCategories = [];
    public SceneObject? lowResUI;
    public SceneObject? highResUI;
    public SceneObject? categoriesPanel_TabletRes;
    public SceneObject? categoriesPanel_UltraHighRes;
    public SceneObject? categoriesPanel_highRes;
    public SceneObject? categoriesPanel_MediumRes;
    public SceneObject? categoriesPanel_lowRes;
    public SceneObject? categoriesPanel_UltralowRes;
    public SceneObject? tablet_categoryContent;
    public SceneObject? high_categoryContent;
    public SceneObject? ultraHigh_CategoryContent;
    public SceneObject? medium_categoryContent;
    public SceneObject? low_categoryContent;
    public SceneObject? Ultralow_categoryContent;

    /// <summary>
    /// The search fields of the two trees. The scene has one field per tree; the browser takes
    /// the one of the decided variant as <see cref="inputFieldText"/> unless that is set already.
    /// </summary>
    public TextField? low_searchField;
    public TextField? high_searchField;

    /// <summary>The two trees' search fields and their own tier's tile container, bound when the home scene is built.</summary>
    public Variant<BrowserScreens>? Screens { get; set; }

    protected override void OnCreate()
    {
        if (!Live.Is(instance))
        {
            instance = this;
        }

        DetectResolution();

        inputFieldText ??= Screens?.Current(Prefs).searchField;
        // The search looks in the container the tiles are built in.
        yourDecks_Content ??= CurrentTileContainer();

        // Decks saved in the deck editor since the list was fetched: the list is fetched again now (the
        // launcher usually started it already, during the transition), and the tiles follow when it is in.
        if (Live.Is(CategoryFetcher.instance))
        {
            CategoryFetcher.instance!.RefreshIfStale();
        }
    }

    private bool _tilesBuilt;

    protected override void OnStart()
    {
        ConfigureLenghtOfArray();
        AssignDataToObj();
        _tilesBuilt = true;
        loadYourDeckCategoriesList();
    }

    protected override void OnFrame()
    {
        if (selectedYourDeckCategories.Count > 0)
        {
            arrangeCategories();
        }

        // A text field's text is never absent (an empty text counts as present), so the search
        // step runs every frame once a field is wired; an empty text matches only a tile whose
        // category came without a name.
        if (inputFieldText is not null)
        {
            SearchStep(inputFieldText.Text);
        }
    }

    public void DetectResolution()
    {
        var w = Services.Device.ScreenWidth;
        var h = Services.Device.ScreenHeight;
        Log("Widht:" + w.ToString(CultureInfo.InvariantCulture) + "Height:" + h.ToString(CultureInfo.InvariantCulture));
        if (w > 1600 && h > 2200)
        {
            OpenTabletResUI();
        }
        else if (w > 1440 || h > 2560)
        {
            OpenUltraHighResUI();
        }
        else if (w > resWidth || h > resHeight)
        {
            OpenHighResUI();
        }
        else if (w == resWidth && h == resHeight)
        {
            OpenMediumResUI();
        }
        else if (w > 720 || h > 1280)
        {
            OpenLowResUI();
        }
        else
        {
            OpenUltraLowResUI();
        }
    }

    public void OpenTabletResUI()
    {
        Log("Opening Tablet Res");
        StoreTier(PrefValues.HighResUi, PrefValues.TabletRes);
        Show(highResUI);
        Show(categoriesPanel_TabletRes);
        Hide(categoriesPanel_highRes);
        Hide(categoriesPanel_UltraHighRes);
    }

    public void OpenUltraHighResUI()
    {
        Log("Opening UltraHigh Res");
        StoreTier(PrefValues.HighResUi, PrefValues.UltraHighRes);
        Show(highResUI);
        Show(categoriesPanel_UltraHighRes);
        Hide(categoriesPanel_highRes);
        Hide(categoriesPanel_TabletRes);
    }

    public void OpenHighResUI()
    {
        Log("Opening High Res");
        StoreTier(PrefValues.HighResUi, PrefValues.HighRes);
        Show(highResUI);
        Show(categoriesPanel_highRes);
        Hide(lowResUI);
        Hide(categoriesPanel_UltraHighRes);
        Hide(categoriesPanel_TabletRes);
    }

    public void OpenMediumResUI()
    {
        Log("Opening Medium Res");
        StoreTier(PrefValues.LowResUi, PrefValues.MediumRes);
        Show(lowResUI);
        Show(categoriesPanel_MediumRes);
        Hide(highResUI);
        Hide(categoriesPanel_lowRes);
        Hide(categoriesPanel_UltralowRes);
    }

    public void OpenLowResUI()
    {
        Log("Opening Low Res");
        StoreTier(PrefValues.LowResUi, PrefValues.LowRes);
        Show(lowResUI);
        Show(categoriesPanel_lowRes);
        Hide(highResUI);
        Hide(categoriesPanel_MediumRes);
        Hide(categoriesPanel_UltralowRes);
    }

    public void OpenUltraLowResUI()
    {
        Log("Opening Ultra Low Res");
        StoreTier(PrefValues.LowResUi, PrefValues.UltraLowRes);
        Show(lowResUI);
        Show(categoriesPanel_UltralowRes);
        Hide(highResUI);
        Hide(categoriesPanel_lowRes);
        Hide(categoriesPanel_MediumRes);
    }

    public void ConfigureLenghtOfArray()
    {
        CategoriesObjsLenght = Live.Is(CategoryFetcher.instance) ? CategoryFetcher.instance!.categories.Count : 0;
        categoriesOBjs = new CategoryTile[CategoriesObjsLenght];
    }

    public void AssignDataToObj()
    {
        var container = CurrentTileContainer();
        if (container is null || CategoryTileTemplate is null || !Live.Is(CategoryFetcher.instance))
        {
            return;
        }

        var categories = CategoryFetcher.instance!.categories;
        for (var i = 0; i < categoriesOBjs.Length && i < categories.Count; i++)
        {
            var record = categories[i];
            var obj = Engine.Copy(CategoryTileTemplate, container);
            var tile = obj.Require<CategoryTile>();
            categoriesOBjs[i] = tile;

            obj.Position = container.Position;
            obj.SetAsLastSibling();

            tile.id = record.id;
            tile.parent_id = record.parent_id;
            tile.name = record.name;
            tile.arabic_name = record.arabic_name;
            tile.description = record.description;
            tile.arab_description = record.arabic_description;
            tile.imageTexture = record.imageTexture;
            tile.arabicImage = record.arabicImageTexture;

            // The picture of the interface's language (its caption follows it too).
            if (tile.picture is not null)
            {
                tile.picture.Picture = tile.ShownPicture;
            }

            if (obj.ChildCount > 0)
            {
                obj.GetChild(0).SetActive(false);
            }

            obj.Tag = TileTag;
            // The template is kept hidden in the scene; its copies are shown once filled, so
            // their creation step sees the category's values.
            obj.Name = record.name ?? "";
            obj.SetActive(true);
        }
    }

    /// <summary>Builds the tiles again from a list fetched anew, after the ones built from the previous list are gone.</summary>
    public void RebuildTiles()
    {
        // Before the scene has started, its start builds them from the list as it is now.
        if (!_tilesBuilt)
        {
            return;
        }

        foreach (var tile in categoriesOBjs)
        {
            if (Live.Is(tile))
            {
                tile.Object.Destroy();
            }
        }

        CreateObj();
    }

    /// <summary>A category's picture came after its tile was built (the splash stopped waiting for it).</summary>
    public void ShowPicture(CategoryList record)
    {
        if (!Live.Is(CategoryFetcher.instance))
        {
            return;
        }

        var i = CategoryFetcher.instance!.categories.IndexOf(record);
        if (i >= 0 && i < categoriesOBjs.Length && categoriesOBjs[i] is { } tile && Live.Is(tile))
        {
            tile.PicturesArrived(record.imageTexture, record.arabicImageTexture);
        }
    }

    public void CreateObj()
    {
        ConfigureLenghtOfArray();
        AssignDataToObj();
    }

    public void loadYourDeckCategoriesList()
    {
        if (Prefs.HasKey(PrefKeys.SelectedYourDeckCategories))
        {
            selectedYourDeckCategories.AddRange(LikedNames.Split(Prefs.GetString(PrefKeys.SelectedYourDeckCategories)));
        }

        if (selectedYourDeckCategories.Count > 0 && selectedYourDeckCategories[0].Length == 0)
        {
            selectedYourDeckCategories.RemoveAt(0);
        }
    }

    public void saveYourDeckCategoriesList()
    {
        var joined = LikedNames.Join(selectedYourDeckCategories);
        Log(joined);
        Prefs.SetString(PrefKeys.SelectedYourDeckCategories, joined);
        Log(Prefs.GetString(PrefKeys.SelectedYourDeckCategories));
        arrangeCategories();
    }

    public void arrangeCategories()
    {
        for (var i = 0; i < selectedYourDeckCategories.Count; i++)
        {
            var entry = selectedYourDeckCategories[i];
            var obj = Engine.Find(entry);
            if (obj is not null)
            {
                obj.SiblingIndex = i;
            }
            else
            {
                LogWarning("GameObject with name" + entry + "Not found");
            }
        }
    }

    public void loadScene(int index) => Engine.LoadScene(index);

    /// <summary>The tile container of the stored tier, or null when the stored pair selects none.</summary>
    public SceneObject? CurrentTileContainer()
    {
        var uiType = Prefs.GetString(PrefKeys.UIType);
        var panelType = Prefs.GetString(PrefKeys.CatPanelType);
        if (uiType == PrefValues.LowResUi)
        {
            return panelType switch
            {
                PrefValues.UltraLowRes => Ultralow_categoryContent,
                PrefValues.LowRes => low_categoryContent,
                PrefValues.MediumRes => medium_categoryContent,
                _ => null,
            };
        }

        return panelType switch
        {
            PrefValues.HighRes => high_categoryContent,
            PrefValues.UltraHighRes => ultraHigh_CategoryContent,
            PrefValues.TabletRes => tablet_categoryContent,
            _ => null,
        };
    }

    // Moves the child of the your-decks container whose name equals the search text to the
    // front. Names are compared whole (no path look-up), so a "/" in the text matches nothing.
    private void SearchStep(string text)
    {
        var content = yourDecks_Content;
        if (content is null)
        {
            return;
        }

        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            if (string.Equals(child.Name, text, StringComparison.Ordinal))
            {
                child.SetAsFirstSibling();
                return;
            }
        }
    }

    private void StoreTier(string uiType, string panelType)
    {
        Prefs.SetString(PrefKeys.UIType, uiType);
        Prefs.SetString(PrefKeys.CatPanelType, panelType);
    }


}

/// <summary>
/// One layout tree's browser objects: its search field, and the tile container of the tier named
/// after the tree (the low tree's "low_categoryContent", the high tree's "high_categoryContent").
/// </summary>
public sealed class BrowserScreens
{
    public SceneObject? categoryContent;
    public TextField? searchField;
}
