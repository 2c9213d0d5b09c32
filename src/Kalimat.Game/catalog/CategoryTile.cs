using Kalimat.Game.App;

namespace Kalimat.Game;

/// <summary>
/// One pressable category of the grid. Its object carries the English category name, so the
/// browser, the details panel and the your-decks list find it by that name.
/// </summary>
public sealed class CategoryTile : Behaviour
{
    public const string DetailsOpenParameter = "isOpen";

    public int id;
    public int parent_id;
    public string? name;
    public string? arabic_name;
    public Picture? imageTexture;
    public Picture? arabicImage;
    public string? description;
    public string? arab_description;

    /// <summary>The tile's button (its interactable flag is switched by the details panel).</summary>
    public Button? button;

    /// <summary>The image view that shows the category picture.</summary>
    public ImageView? picture;

    /// <summary>The caption under the picture.</summary>
    public Label? nameLabel;

    /// <summary>
    /// Whether the tile shows the Arabic fields (the interface language of the scene): name,
    /// picture and description, each the English one where the category has no Arabic one.
    /// </summary>
    public bool showArabicName;

    /// <summary>The picture of the interface's language.</summary>
    public Picture? ShownPicture => showArabicName && arabicImage is not null ? arabicImage : imageTexture;

    /// <summary>The description of the interface's language.</summary>
    public string? ShownDescription => showArabicName && !string.IsNullOrEmpty(arab_description) ? arab_description : description;

    /// <summary>Takes a picture that arrived after the tile was built; the placeholder gives way to it.</summary>
    public void PicturesArrived(Picture? english, Picture? arabic)
    {
        imageTexture = english;
        arabicImage = arabic;
        if (picture is not null && ShownPicture is { } shown && !ReferenceEquals(picture.Picture, shown))
        {
            picture.Picture = shown;
            picture.Color = Rgba.White;
        }
    }

    protected override void OnStart()
    {
        // A category whose picture failed or was refused shows a soft square in its place.
        if (picture is { Picture: null })
        {
            picture.Color = Theme.Cream;
        }

        // Only the caption follows the language; the object name stays English.
        if (nameLabel is not null)
        {
            var arabic = showArabicName && !string.IsNullOrEmpty(arabic_name);
            nameLabel.Text = (arabic ? arabic_name : name) ?? "";
            nameLabel.Align = TextAlign.Center;
            // The caption scales with the grid cell: five columns on a tablet, two on a small phone.
            if (Object.Parent?.GetComponent<GridLayout>() is { } grid)
            {
                nameLabel.FontSize = Math.Clamp(MathF.Round(grid.CellSize.Y * 0.085f), 22, 44);
            }
        }
    }

    protected override void OnFrame() => getButton();

    /// <summary>Names the tile's object after its category.</summary>
    public void getButton() => Object.Name = name ?? "";

    public void OnButtonClick()
    {
        var ui = Live.Is(HomeManager.instance) ? HomeManager.instance!.Screens?.Current(Prefs) : null;
        Prefs.SetString(PrefKeys.CategorySelected, name ?? "");
        Prefs.SetInt(PrefKeys.CategoryID, id);
        Log("Category Selected" + Object.Name + "with ID=" + Prefs.GetInt(PrefKeys.CategoryID).ToString(CultureInfo.InvariantCulture));

        if (ui is not null)
        {
            ui.categoriesDetails_Panel?.SetActive(true);
            ui.categoriesDetails_Animator?.SetBool(DetailsOpenParameter, true);
        }

        if (Live.Is(SubCategoryFetcher.instance))
        {
            SubCategoryFetcher.instance!.FetchSubCategories();
        }

        if (Live.Is(CategoriesDetial.instance))
        {
            CategoriesDetial.instance!.SetDetails(ShownPicture, ShownDescription, name);
        }
    }
}
