using System.Numerics;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.App;

/// <summary>
/// The category catalog's screens: the search row and the six tier grids on the home screen,
/// the details sheet, and the word fetch's no-internet dialogs. The browser shows one tree
/// and one grid of it once it has decided the screen tier.
/// </summary>
public sealed class CatalogScreens : IHomeSceneBuilder
{
    public const string TileTemplateName = "CategoryTileTemplate";

    // Object names tests and input scripts use.
    public const string SuggestionsName = "SearchSuggestions";
    public const string SuggestionName = "SearchSuggestion";
    public const string NoMatchName = "SearchNoMatch";
    public const string VersusSetupName = "DetailsVersusSetupButton";
    public const string NoInternetBackName = "NoInternetBackButton";

    /// <summary>At most this many suggestions show under the search field.</summary>
    public const int SuggestionRows = 5;

    /// <summary>The tiers of one layout variant: category panel, tile container and grid columns.</summary>
    public sealed record Tier(string PanelName, string ContentName, int Columns);

    public static readonly IReadOnlyList<Tier> LowTiers =
    [
        new("categoriesPanel_UltralowRes", "Ultralow_categoryContent", 2),
        new("categoriesPanel_lowRes", "low_categoryContent", 2),
        new("categoriesPanel_MediumRes", "medium_categoryContent", 3),
    ];

    public static readonly IReadOnlyList<Tier> HighTiers =
    [
        new("categoriesPanel_highRes", "high_categoryContent", 3),
        new("categoriesPanel_UltraHighRes", "ultraHigh_CategoryContent", 4),
        new("categoriesPanel_TabletRes", "tablet_categoryContent", 5),
    ];

    public void CreateControllers(HomeSceneBuild build)
    {
        var browser = build.AddController<CategoryManager>();
        var words = build.AddController<SubCategoryFetcher>();
        words.baseURL = build.Settings.WordBaseUrl;
        browser.CategoryTileTemplate = BuildTileTemplate(build.Managers, build.Text.IsArabic, VariantMetrics.Low.On(build.Screen));
    }

    public void BuildVariant(HomeSceneBuild build, VariantLayers layers, ScreenContext ctx)
    {
        var r = new Refs();
        BuildHome(build, layers.Home, ctx, r);
        BuildDetailsSheet(build, layers.Sheets, ctx, r);
        BuildNoInternetPanel(build, layers.Dialogs, ctx, r);
        build.SetRefs(ctx.M, r);

        var details = build.View<DetailsScreens>(ctx.M);
        (details.categoriesDetials_Panel, details.categoriesDetails_Animatior) = (r.Sheet, r.SheetAnimator);
        (details.imageTexture, details.description_Text, details.playModeType_Text) = (r.Image, r.Description, r.PlayMode);
        (details.likeButton, details.PlayGameButton) = (r.Heart, r.Play);
        build.View<WordFetchScreens>(ctx.M).noInternetPanel = r.NoInternet;
        var browser = build.View<BrowserScreens>(ctx.M);
        browser.searchField = r.Search;
        // Each tree's own tier container: "low_categoryContent" in the low tree, "high_categoryContent" in the high one.
        browser.categoryContent = r.Contents.Find(c => c.Name == ctx.M.Prefix + "_categoryContent");
    }

    public void Wire(HomeSceneBuild build)
    {
        var low = build.Refs<Refs>(VariantMetrics.Low);
        var high = build.Refs<Refs>(VariantMetrics.High);

        var browser = build.Get<CategoryManager>();
        browser.lowResUI = build.LowRoot;
        browser.highResUI = build.HighRoot;
        browser.categoriesPanel_UltralowRes = low.Panels[0];
        browser.categoriesPanel_lowRes = low.Panels[1];
        browser.categoriesPanel_MediumRes = low.Panels[2];
        browser.categoriesPanel_highRes = high.Panels[0];
        browser.categoriesPanel_UltraHighRes = high.Panels[1];
        browser.categoriesPanel_TabletRes = high.Panels[2];
        browser.Ultralow_categoryContent = low.Contents[0];
        browser.medium_categoryContent = low.Contents[2];
        browser.ultraHigh_CategoryContent = high.Contents[1];
        browser.tablet_categoryContent = high.Contents[2];

        low.Wide?.FitHeight();
        high.Wide?.FitHeight();

        // The Tablet and Ultra High tiers show the high tree without hiding the low one, so the
        // low tree starts hidden and only the low tiers show it.
        build.LowRoot.SetActive(false);
    }

    // One template for every tier: its parts are placed relative to the grid cell, so the
    // same tile fits two columns on a small phone and five on a tablet.
    private static SceneObject BuildTileTemplate(SceneObject parent, bool arabicNames, VariantMetrics m)
    {
        // Outlines and corners follow the tile's size on a room screen, whose canvas has many more
        // units; a phone's tiles keep their reference lengths.
        var k = m.IsRoom ? m.Scale : 1;
        var tileObject = parent.CreateChild(TileTemplateName);
        tileObject.Rect.Anchored(0.5f, 0.5f, 0, 0, 300, 300);
        tileObject.SetActive(false);
        var tile = tileObject.AddComponent<CategoryTile>();
        var button = tileObject.AddComponent<Button>();

        // First child: the highlight frame the browser hides on every built tile.
        var highlight = Fraction(tileObject.CreateChild("TileHighlight"), 0.01f, 0.01f, 0.99f, 0.99f);
        var frame = highlight.AddComponent<Shape>();
        frame.Fill = Theme.NoFill;
        frame.Outline = Theme.Accent;
        frame.OutlineWidth = Theme.TileOutlineWidth * k;
        frame.CornerRadius = Theme.TileRadius * k;

        var card = Fraction(tileObject.CreateChild("TileCard"), 0.04f, 0.03f, 0.96f, 0.97f);
        var cardShape = card.AddComponent<Shape>();
        cardShape.Fill = Theme.Surface;
        cardShape.CornerRadius = Theme.TileCardRadius * k;
        cardShape.Shadow = true;

        // The card is 0.92 of the square cell wide and 0.94 high: these fractions keep the picture square.
        var pictureObject = Fraction(card.CreateChild("TilePicture"), 0.122f, 0.045f, 0.878f, 0.785f);
        var picture = pictureObject.AddComponent<ImageView>();
        picture.CornerRadius = Theme.SmallRadius * k;
        picture.PreserveAspect = true;

        var nameObject = Fraction(card.CreateChild("TileName"), 0.05f, 0.79f, 0.95f, 0.975f);
        var name = nameObject.AddComponent<Label>();
        name.FontSize = Theme.TileNameSize;
        // Across a room no text gets smaller than a caption.
        name.MinFontSize = m.IsRoom ? Theme.TileNameRoomMinSize : Theme.TileNameMinSize;
        name.BoxScaleHeight = Theme.TileNameBoxHeight;
        name.Bold = true;
        name.Color = Theme.Ink;
        name.Align = TextAlign.Center;
        name.Wrap = false;
        // Players name their own decks: a long name ends in an ellipsis rather than spilling over.
        name.Ellipsis = true;

        tile.button = button;
        tile.picture = picture;
        tile.nameLabel = name;
        tile.showArabicName = arabicNames;
        button.AddListener(tile.OnButtonClick);
        return tileObject;
    }

    private static void BuildHome(HomeSceneBuild build, SceneObject home, ScreenContext ctx, Refs r)
    {
        var m = ctx.M;
        // Below the shell's top bar and mode switch, or on a landscape screen in the header's row.
        var top = ShellScreens.HeaderHeight(m);
        var rowHeight = m.Target(Theme.SearchRowHeight);

        // The your-decks row: the search field that brings a named deck to the front.
        var row = UiKit.Box(home, "YourDecksRow", 0.5f, 0, 0, top, 100, rowHeight, Theme.Surface, rowHeight / 2)
            .TopBand(top, rowHeight, m.Padding);
        var rowBottom = top + rowHeight;
        var gridTop = top + rowHeight + m.Gap;
        if (ShellScreens.HeaderInOneRow(m))
        {
            var (rowTop, startInset, endInset) = ShellScreens.SearchInHeader(m, rowHeight);
            row.TopBand(rowTop, rowHeight).Columns(0, 1, startInset, endInset);
            rowBottom = rowTop + rowHeight;
            gridTop = top;
        }

        // The search icon leads the field, at its start.
        var icon = UiKit.Image(row, "CategorySearchIcon", Glyph.Search, Theme.InkSoft);
        icon.Object.At(0, 0.5f, rowHeight * 0.3f, 0, rowHeight * 0.5f, rowHeight * 0.5f);
        // The field ends short of the row's rounded end (closer in the landscape header, where the row is narrower).
        var fieldObject = row.CreateChild("CategorySearchField")
            .Stretch(rowHeight, 0, rowHeight * (ShellScreens.HeaderInOneRow(m) ? 0.25f : 0.4f), 0);
        var field = fieldObject.AddComponent<TextField>();
        field.Placeholder = ctx.T["catalog.searchPlaceholder"];
        field.TextColor = Theme.Ink;
        field.PlaceholderColor = Theme.Placeholder;
        field.FontSize = m.Type(Theme.BodySize);
        r.Search = field;

        // With the game's own service the player can make decks: a short row under the search for its control.
        if (ctx.Settings.DeckEditorUrl is not null)
        {
            var makeHeight = m.Target(Theme.MakeDeckRowHeight);
            build.AddSlot(m, HomeSlots.MakeDeckRow, UiKit.Group(home, HomeSlots.MakeDeckRow.Name).TopBand(gridTop - m.Gap / 2, makeHeight, m.Padding));
            gridTop += makeHeight;
        }

        var tiers = ctx.IsHigh ? HighTiers : LowTiers;
        foreach (var tier in tiers)
        {
            var panel = UiKit.Group(home, tier.PanelName, active: false).Stretch(0, gridTop, 0, 0);
            // The panel scrolls, not the content: it ends where its layout tree ends (above the
            // ad banner), so no tile can hide under what is below it.
            panel.AddComponent<ScrollView>();
            // A declared size (not a stretched one): the grid fix sizes the cells from it, so the
            // container is made for the canvas of the screen the scene is built for.
            var width = m.Width - 2 * m.Padding;
            var height = m.Height - gridTop - m.Padding;
            var content = UiKit.Box(panel, tier.ContentName, 0.5f, 0, 0, 0, width, height);
            var grid = content.AddComponent<GridLayout>();
            // Keys and gamepads start on the first tile.
            content.AddComponent<StartFocus>();
            var columns = Columns(tier, m);
            grid.Columns = columns;
            grid.Spacing = Vector2.Zero;
            // Rows fill from the start edge (the top right of a right-to-left screen); the
            // tiles keep their sibling order.
            grid.CenterRows = true;
            var side = width / columns;
            grid.CellSize = new Vector2(side, side);

            var fix = content.AddComponent<GridLayoutFix>();
            fix.gridLayout = grid;
            fix.contentArea = content;
            fix.numColumns = columns;
            fix.aspectRatio = 1;
            // As many whole rows as fit: the width term then decides and the columns fill the row.
            fix.numRows = Math.Max(1, (int)(height / side));

            r.Panels.Add(panel);
            r.Contents.Add(content);
        }

        // In place of the grid when the list came with no category at all.
        var empty = UiKit.Group(home, "EmptyCatalog");
        var message = UiKit.Text(empty, "EmptyCatalogMessage", ctx.T["catalog.empty"], m.Type(Theme.BodySize), Theme.OnDark, active: false);
        message.Object.TopBand(gridTop + m.Len(Theme.EmptyCatalogMessageTop), m.Len(Theme.EmptyCatalogMessageHeight), 2 * m.Padding);
        message.Wrap = true;
        var notice = empty.AddComponent<EmptyCatalogNotice>();
        notice.message = message.Object;
        var tryAgain = UiKit.PillButton(empty, "EmptyCatalogTryAgainButton", ctx.T["catalog.empty.tryAgain"], 0, 0, 0, 0, 100, 100,
            Theme.Accent, Theme.Ink, m.Type(Theme.ButtonSize), notice.TryAgain, active: false);
        tryAgain.Object.TopBand(gridTop + m.Len(Theme.EmptyCatalogButtonTop), m.Target(Theme.EmptyCatalogButtonHeight), m.Len(Theme.EmptyCatalogButtonMargin));
        notice.tryAgainButton = tryAgain.Object;
        tryAgain.Object.AddComponent<StartFocus>();

        BuildSuggestions(home, row, field, rowBottom + m.Gap / 2, ctx);
    }

    /// <summary>
    /// The grid's columns: the tier's count, or on a landscape screen as many tiles of the
    /// theme's tile side as the width holds (never fewer than the tier's), so the grid uses the
    /// width; the grid fix then sizes the cells by the tier's rule.
    /// </summary>
    public static int Columns(Tier tier, VariantMetrics m)
    {
        ArgumentNullException.ThrowIfNull(tier);
        ArgumentNullException.ThrowIfNull(m);
        return m.IsLandscape
            ? Math.Max(tier.Columns, (int)MathF.Round((m.Width - 2 * m.Padding) / m.Len(Theme.TileSide)))
            : tier.Columns;
    }

    /// <summary>The list of decks whose name contains the typed text, drawn over the grid under the search row.</summary>
    private static void BuildSuggestions(SceneObject home, SceneObject row, TextField field, float listTop, ScreenContext ctx)
    {
        var m = ctx.M;
        var rowH = m.Target(Theme.SuggestionRowHeight);
        var count = (int)Math.Clamp((m.Height - listTop - m.Padding) / rowH, 1, SuggestionRows);
        var list = UiKit.Box(home, SuggestionsName, 0.5f, 0, 0, listTop, 100, rowH, Theme.Surface, m.Len(Theme.TileCardRadius), active: false)
            .TopBand(listTop, rowH, m.Padding);
        // As wide as the search row it hangs from (in the header's row on a landscape screen).
        list.Rect.Size = new Vector2(row.Rect.Size.X, list.Rect.Size.Y);
        list.Rect.Position = new Vector2(row.Rect.Position.X, list.Rect.Position.Y);
        list.Require<Shape>().Shadow = true;

        var suggestions = row.AddComponent<SearchSuggestions>();
        suggestions.field = field;
        suggestions.list = list;
        suggestions.rowHeight = rowH;
        suggestions.arabicInterface = ctx.T.IsArabic;
        suggestions.noMatchFormat = ctx.T["catalog.search.noMatch"];
        var pad = m.Padding;
        var split = 0.62f;
        for (var i = 0; i < count; i++)
        {
            var item = list.CreateChild(SuggestionName + i).TopBand(i * rowH, rowH, 0);
            var button = item.AddComponent<Button>();
            var index = i;
            button.AddListener(() => suggestions.Choose(index));
            // Each name aligns to the start of its own script: the interface language's name on
            // the start side, the other language's name on the end side.
            var name = UiKit.Text(item, SuggestionName + i + "Name", "", m.Type(Theme.BodySize), Theme.Ink, TextAlign.Start, bold: true);
            name.Object.Columns(0, split, pad, m.Gap / 2);
            var other = UiKit.Text(item, SuggestionName + i + "Other", "", m.Type(Theme.CaptionSize), Theme.InkSoft, TextAlign.Start);
            other.Object.Columns(split, 1, m.Gap / 2, pad);
            foreach (var l in new[] { name, other })
            {
                l.Wrap = false;
                l.Ellipsis = true;
                l.MinFontSize = m.MinType(Theme.CaptionSize, 0.75f);
            }

            suggestions.rows.Add(button);
            suggestions.rowNames.Add(name);
            suggestions.rowOtherNames.Add(other);
        }

        var none = list.CreateChild(NoMatchName).TopBand(0, rowH, 0);
        var noneText = UiKit.Text(none, NoMatchName + "Text", "", m.Type(Theme.CaptionSize), Theme.InkSoft, TextAlign.Start);
        noneText.Object.Stretch(pad, 0, pad, 0);
        noneText.MinFontSize = m.MinType(Theme.CaptionSize, 0.75f);
        noneText.Ellipsis = true;
        none.SetActive(false);
        suggestions.noMatchRow = none;
        suggestions.noMatchText = noneText;
    }

    private static void BuildDetailsSheet(HomeSceneBuild build, SceneObject sheets, ScreenContext ctx, Refs r)
    {
        var m = ctx.M;
        var sheet = UiKit.Group(sheets, "CategoriesDetailsPanel", active: false);
        r.SheetAnimator = UiKit.OpenAnimator(sheet, CategoriesDetial.OpenParameter);
        r.Details = sheet.AddComponent<CategoriesDetial>();
        sheet.AddComponent<Closable>().Close = r.Details.CategoriesDetails_BackButton;
        r.Sheet = sheet;
        UiKit.Scrim(sheet, "CategoriesDetailsScrim");

        // The sheet's lower rounded corners sit below the screen edge (on a landscape screen it floats
        // above it); its height follows its content.
        var card = UiKit.Card(sheet, "CategoriesDetailsSheet", 0.5f, 1, 0, 0, 1080, 100);

        var pad = m.Padding;
        var icon = m.Target(Theme.SheetIconSide);
        var back = UiKit.IconButton(card, "DetailsBackButton", Glyph.Back, 0, 0, pad, pad, icon, Theme.Cream, Theme.Ink);
        back.AddListener(r.Details.CategoriesDetails_BackButton);
        var like = UiKit.IconButton(card, "DetailsLikeButton", Glyph.Heart, 1, 0, -pad, pad, icon, Theme.Cream, CategoriesDetial.HeartGrey);
        like.AddListener(r.Details.LikeButton);
        like.AddListener(r.Details.SaveLikedDeck);
        r.Heart = like.Object.GetChild(0).Require<ImageView>();

        // On a landscape screen the sheet is a wide card in three columns from the reading start:
        // the picture, the description beside it, and the actions (mode, round length, options,
        // Play) at the side under the heart. A portrait sheet stacks them under the picture.
        var wide = m.IsLandscape ? new DetailsColumns(m) : null;

        // The picture and description of the interface language (the tile passes them).
        // The high tree's smallest canvas is 1440 units tall, so its sheet keeps the picture smaller.
        var pictureSide = wide?.Picture ?? Math.Min(m.Len(ctx.IsHigh ? Theme.HighDetailsPictureSide : Theme.DetailsPictureSide), m.Width - 2 * (pad + icon + m.Gap));
        var y = wide?.Top ?? pad + icon * 0.4f;
        var pictureFrame = UiKit.Box(card, "DetailsImageFrame", 0.5f, 0, 0, y, pictureSide, pictureSide, Theme.Cream, m.Len(Theme.PanelRadius));
        var image = UiKit.Image(pictureFrame, "DetailsImage");
        image.CornerRadius = m.Len(Theme.PanelRadius);
        r.Image = image;
        y += pictureSide + m.Gap;

        var descriptionHeight = m.Len(Theme.DescriptionHeight);
        r.Description = UiKit.Text(card, "DetailsDescriptionText", "", m.Type(Theme.BodySize), Theme.Ink, TextAlign.Center);
        r.Description.Object.TopBand(y, descriptionHeight, pad + m.Gap);
        r.Description.MinFontSize = m.MinType(Theme.DescriptionMinSize);
        // Descriptions come from the category service: a long one is cut, never spills over the sheet.
        r.Description.Ellipsis = true;
        y += descriptionHeight + m.Gap;
        if (wide is not null)
        {
            pictureFrame.Span(wide.PictureStart, pictureSide);
            var (textTop, textHeight) = wide.Stacked ? (wide.Top + pictureSide + m.Gap, descriptionHeight) : (wide.Top, pictureSide);
            r.Description.Object.TopBand(textTop, textHeight).Columns(0, 1, wide.TextStart, wide.TextEnd);
            r.Description.Align = wide.Stacked ? TextAlign.Center : TextAlign.Start;
            r.Description.Wrap = true;
            r.Description.MinFontSize = m.Type(Theme.CaptionSize);
            wide.TextBottom = textTop + textHeight;
            // The back control and the heart side by side above the picture; the actions start at the card's top.
            back.Object.Span(pad, icon);
            like.Object.Span(pad + icon + m.Gap, icon);
            y = pad;
        }

        // As tall as a control: in its place the sheet may offer to choose teams and rounds.
        var chipHeight = m.Target(Theme.ChipHeight);
        var chip = UiKit.Box(card, "DetailsPlayModeChip", 0.5f, 0, 0, y, m.FitWidth(Theme.ChipWidth, pad), chipHeight, Theme.Accent.WithAlpha(0.25f), chipHeight / 2);
        r.PlayMode = UiKit.Text(chip, "DetailsPlayModeText", ctx.T["catalog.details.quickPlay"], m.Type(Theme.CaptionSize), Theme.Ink, TextAlign.Center, bold: true);
        r.PlayMode.MinFontSize = m.MinType(Theme.CaptionSize, 0.75f);
        var choose = UiKit.PillButton(card, VersusSetupName, ctx.T["catalog.versusSetup"], 0.5f, 0, 0, y, m.FitWidth(Theme.WideChipWidth, pad), chipHeight,
            Theme.Accent, Theme.Ink, m.Type(Theme.CaptionSize), r.Details.ChooseTeamsAndRounds, active: false);
        choose.Caption().MinFontSize = m.MinType(Theme.CaptionSize, 0.75f);
        var line = sheet.AddComponent<VersusChoiceLine>();
        line.details = r.Details;
        line.modeLine = chip;
        line.chooseControl = choose.Object;
        y += chipHeight + m.Gap;

        var lengthHeight = m.Target(Theme.BarHeight);
        var length = UiKit.Box(card, HomeSlots.DetailsRoundLength.Name, 0.5f, 0, 0, y, m.FitWidth(Theme.DialogButtonWidth, pad), lengthHeight);
        build.AddSlot(m, HomeSlots.DetailsRoundLength, length);
        y += lengthHeight + 2 * m.Gap;

        // Rows of options that later builders add; the rows below and the sheet grow with them.
        var options = card.CreateChild(HomeSlots.DetailsOptions.Name).TopBand(y, 0, pad + m.Gap);
        build.AddSlot(m, HomeSlots.DetailsOptions, options);

        var playHeight = m.Target(Theme.ButtonHeight);
        var play = UiKit.PillButton(card, "DetailsPlayButton", ctx.T["catalog.play.play"], 0.5f, 0, 0, y,
            100, playHeight, Theme.Accent, Theme.Ink, m.Type(Theme.ButtonSize));
        play.Object.TopBand(y, playHeight, pad + m.Gap);
        play.Object.AddComponent<StartFocus>();
        if (build.Find<GameManager>() is not null)
        {
            play.AddListener(r.Details.PlayPressed);
        }

        if (wide is not null)
        {
            foreach (var part in new[] { chip, choose.Object, length })
            {
                var w = Math.Min(part.Rect.Size.X, wide.Actions);
                part.Span(wide.ActionsStart + (wide.Actions - w) / 2, w);
            }

            options.Span(wide.ActionsStart, wide.Actions);
            play.Object.Span(wide.ActionsStart, wide.Actions);
        }

        y += playHeight + pad + m.Len(Theme.DetailsBottomRoom);
        if (wide is not null)
        {
            y = Math.Max(y, wide.TextBottom + pad);
        }

        var radius = m.Len(Theme.PanelRadius);
        card.Require<Shape>().CornerRadius = radius;
        if (wide is null)
        {
            card.BottomBand(-radius, y + radius);
        }
        else
        {
            // Narrower than the screen, the landscape sheet floats a margin above its bottom edge.
            card.BottomBand(pad, y, (m.Width - wide.Card) / 2);
            (wide.Sheet, wide.Play, wide.Bottom) = (card, play.Object, pad + m.Len(Theme.DetailsBottomRoom));
            r.Wide = wide;
        }

        r.Play = play;
        build.AddSlot(m, HomeSlots.DetailsPanel, sheet);
    }

    /// <summary>
    /// The landscape details sheet's columns, from the card's reading start edge: the back control
    /// and the heart over the picture, the description beside it, the actions at the end. Where the
    /// description would be squeezed between the picture and the actions (a 4:3 screen), it goes
    /// under the picture instead.
    /// </summary>
    private sealed class DetailsColumns
    {
        public DetailsColumns(VariantMetrics m)
        {
            var pad = m.Padding;
            Card = m.FitWidth(Theme.DetailsSheetWidth, pad);
            // The actions keep their width as long as the picture keeps a column beside them.
            Actions = Math.Min(m.Len(Theme.DetailsActionsWidth), Card * 0.62f);
            Top = pad + m.Target(Theme.SheetIconSide) + m.Gap / 2;
            ActionsStart = Card - pad - Actions;
            TextEnd = pad + Actions + 2 * m.Gap;
            var column = ActionsStart - 2 * m.Gap - pad;
            Picture = Math.Min(Math.Min(m.Len(Theme.DetailsPictureSide), Card * 0.3f), column);
            Stacked = column - Picture - 2 * m.Gap < m.Len(Theme.DetailsTextMinWidth);
            PictureStart = Stacked ? pad + (column - Picture) / 2 : pad;
            TextStart = Stacked ? pad : pad + Picture + 2 * m.Gap;
        }

        public float Card { get; }
        public float Picture { get; }
        public float PictureStart { get; }
        public float Actions { get; }
        public float Top { get; }
        public float ActionsStart { get; }
        public float TextStart { get; }
        public float TextEnd { get; }
        public bool Stacked { get; }
        public float TextBottom { get; set; }
        public SceneObject? Sheet { get; set; }
        public SceneObject? Play { get; set; }
        public float Bottom { get; set; }

        /// <summary>
        /// Once every builder has added its rows to the actions: the sheet is as tall as the taller
        /// column (rows grow the sheet as they are added, though the picture's column may be the taller).
        /// </summary>
        public void FitHeight()
        {
            var play = Play!.Rect;
            var height = Math.Max(play.Position.Y + play.Size.Y, TextBottom) + Bottom;
            Sheet!.Rect.Size = new Vector2(Sheet.Rect.Size.X, height);
        }
    }

    private static void BuildNoInternetPanel(HomeSceneBuild build, SceneObject dialogs, ScreenContext ctx, Refs r)
    {
        var m = ctx.M;
        var panel = UiKit.Group(dialogs, "NoInternetPanel", active: false);
        UiKit.OpenAnimator(panel, SubCategoryFetcher.NoInternetOpenParameter);
        UiKit.Scrim(panel, "NoInternetScrim");
        var pad = m.Padding;
        var width = m.FitWidth(Theme.SmallDialogWidth, pad);
        var badgeSide = m.Len(Theme.BadgeSide);
        var titleH = m.Len(Theme.TitleRowHeight);
        var messageH = m.Len(Theme.MessageHeight);
        var buttonH = m.Target(Theme.ButtonHeight);
        var height = pad + badgeSide + m.Gap + titleH + m.Gap / 2 + messageH + m.Gap + buttonH + pad;
        var card = UiKit.Card(panel, "NoInternetCard", 0.5f, 0.5f, 0, 0, width, height, radius: m.Len(Theme.PanelRadius));
        var badge = UiKit.Box(card, "NoInternetBadge", 0.5f, 0, 0, pad, badgeSide, badgeSide, Theme.Pass.WithAlpha(0.15f), badgeSide / 2);
        var glyph = UiKit.Image(badge, "NoInternetIcon", Glyph.Close, Theme.Pass);
        glyph.Object.Stretch(badgeSide * 0.24f, badgeSide * 0.24f, badgeSide * 0.24f, badgeSide * 0.24f);
        var y = pad + badgeSide + m.Gap;
        var title = UiKit.Text(card, "NoInternetTitle", ctx.T["catalog.noInternet.title"], m.Type(Theme.DialogTitleSize), Theme.Ink, TextAlign.Center, bold: true);
        title.Object.TopBand(y, titleH, pad);
        title.MinFontSize = m.Type(Theme.BodySize);
        y += titleH + m.Gap / 2;
        var message = UiKit.Text(card, "NoInternetMessage", ctx.T["catalog.noInternet.message"], m.Type(Theme.BodySize), Theme.InkSoft);
        message.Object.TopBand(y, messageH, pad);
        message.MinFontSize = m.Type(Theme.CaptionSize);
        var words = build.Get<SubCategoryFetcher>();
        panel.AddComponent<Closable>().Close = words.BackFromNoInternetPanel;
        // Back to the decks beside Try again, so a service that stays down is no dead end; Back
        // comes first, at the start side.
        var back = UiKit.PillButton(card, NoInternetBackName, ctx.T["catalog.noInternet.back"], 0.5f, 1, 0, -pad, 100, buttonH,
            Theme.Surface, Theme.Ink, m.Type(Theme.ButtonSize), words.BackFromNoInternetPanel);
        var outline = back.Object.Require<Shape>();
        outline.Outline = Theme.UnselectedGrey;
        outline.OutlineWidth = m.Len(Theme.OutlineWidth);
        var retry = UiKit.PillButton(card, "NoInternetCloseButton", ctx.T["catalog.noInternet.close"], 0.5f, 1, 0, -pad,
            100, buttonH, Theme.Accent, Theme.Ink, m.Type(Theme.ButtonSize), words.CloseNoInternetPanel);
        back.Object.Columns(0, 0.5f, pad, m.Gap / 2);
        retry.Object.Columns(0.5f, 1, m.Gap / 2, pad);
        foreach (var b in new[] { back, retry })
        {
            b.Caption().MinFontSize = m.Type(Theme.CaptionSize);
        }

        retry.Object.AddComponent<StartFocus>();
        r.NoInternet = panel;
    }

    // Places a child by fractions of its parent (anchors only), so it scales with the parent.
    private static SceneObject Fraction(SceneObject o, float minX, float minY, float maxX, float maxY)
    {
        o.Rect.AnchorMin = new Vector2(minX, minY);
        o.Rect.AnchorMax = new Vector2(maxX, maxY);
        o.Rect.Pivot = new Vector2(0.5f, 0.5f);
        o.Rect.Position = Vector2.Zero;
        o.Rect.Size = Vector2.Zero;
        return o;
    }

    private sealed class Refs
    {
        public readonly List<SceneObject> Panels = [];
        public readonly List<SceneObject> Contents = [];
        public TextField? Search;
        public SceneObject? Sheet;
        public AnimationController? SheetAnimator;
        public CategoriesDetial? Details;
        public ImageView? Image;
        public Label? Description;
        public Label? PlayMode;
        public ImageView? Heart;
        public Button? Play;
        public SceneObject? NoInternet;
        public DetailsColumns? Wide;
    }
}
