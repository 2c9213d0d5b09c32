using System.Net;
using System.Text;
using Kalimat.CategoryService;
using Kalimat.Game.App;
using Kalimat.Game.Tests.Support;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.Tests.Catalog;

/// <summary>
/// "Make your own deck" against an editable service of its own: the page opens in the game's language, its address
/// shows on the card, and a deck saved meanwhile is on the home screen once the card is closed.
/// </summary>
public sealed class DeckEditorLaunchTests : IAsyncLifetime
{
    private readonly string _decks = Directory.CreateTempSubdirectory("kalimat-launch-decks-").FullName;
    private EmbeddedCategoryService _service = null!;

    public async Task InitializeAsync() =>
        _service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { DecksDirectory = _decks, DecksEditable = true });

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        Directory.Delete(_decks, recursive: true);
    }

    private GameSettings Settings() => new()
    {
        CategoryListUrl = _service.CategoryListUrl,
        WordBaseUrl = _service.WordBaseUrl,
        VersionUrl = _service.VersionUrl,
        DeckEditorUrl = _service.DeckEditorUrl,
        DecksGeneration = () => _service.DecksGeneration,
        AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
    };

    // What the page sends when the player saves.
    private void Save(string name, string json)
    {
        using var client = new HttpClient { BaseAddress = _service.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Put, "decks/api/decks/" + name) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Kalimat-Token", new Uri(_service.DeckEditorUrl!).Fragment["#token=".Length..]);
        request.Headers.Add("Origin", _service.BaseAddress.GetLeftPart(UriPartial.Authority));
        using var response = client.Send(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Theory]
    [InlineData(PrefValues.English, "en")]
    [InlineData(PrefValues.Arabic, "ar")]
    public void The_page_opens_in_the_games_language_with_its_address_on_the_card(string language, string lang)
    {
        using var game = GameHost.StartAtHome(settings: Settings(), prepare: h => h.Prefs.SetString(PrefKeys.Language, language));
        game.Click(DeckEditorScreens.MakeDeckButtonName);
        var token = new Uri(_service.DeckEditorUrl!).Fragment;
        var expected = _service.BaseAddress.AbsoluteUri + "decks/?lang=" + lang + token;
        Assert.Equal(expected, game.Host.Device.LastOpenedUrl);
        Assert.Equal(expected, game.Require(DeckEditorScreens.AddressName).Require<Label>().Text);
        Assert.True(game.Require(DeckEditorScreens.PanelName).ActiveInHierarchy);

        // Nothing saved: closing the card leaves the home scene as it is.
        var home = HomeManager.instance;
        game.Host.Press(EditKey.Escape);
        game.Advance(2);
        Assert.False(game.Host.Find(DeckEditorScreens.PanelName)!.ActiveInHierarchy);
        Assert.Same(home, HomeManager.instance);
    }

    [Fact]
    public void A_deck_saved_while_the_card_is_open_is_on_home_after_done_and_plays_its_words()
    {
        using var game = GameHost.StartAtHome(settings: Settings());
        var before = CategoryFetcher.instance!.categories.Count;
        var first = HomeManager.instance;
        game.Click(DeckEditorScreens.MakeDeckButtonName);
        Assert.False(game.Require(DeckEditorScreens.PanelName + "Card/" + DeckEditorScreens.ChangedName).ActiveSelf);
        Save("road-trip", """{ "name": "Road Trip", "words": [ { "word": "Map", "translation": "خريطة" }, { "word": "Snacks" } ] }""");
        Assert.True(CategoryFetcher.instance.ListIsStale);
        // The card says the save has arrived.
        game.Advance(0.1f);
        Assert.True(game.Require(DeckEditorScreens.ChangedName).ActiveInHierarchy);

        game.Click(DeckEditorScreens.DoneButtonName);
        game.WaitFor(() => HomeManager.instance != first && Live.Is(HomeManager.instance) && game.Host.Find("Road Trip") is { ActiveInHierarchy: true },
            "the new home scene shows the saved deck");
        Assert.Equal(before + 1, CategoryFetcher.instance!.categories.Count);
        Assert.False(CategoryFetcher.instance.ListIsStale);
        game.Advance(1.5f);
        // Its tile comes last; the exact name in the search brings it to the front.
        game.Click("CategorySearchField");
        game.Host.Type("Road Trip");
        game.Host.Press(EditKey.Escape);
        game.Advance(0.1f);
        game.OpenDeck("Road Trip");
        Assert.Equal(["Map", "Snacks"], SubCategoryFetcher.instance!.subCatLists.Select(w => w.name));

        // The pictures of the other decks were kept, not fetched again.
        Assert.All(CategoryFetcher.instance.categories, c => Assert.NotNull(c.imageTexture));
    }

    [Fact]
    public void A_deck_saved_during_a_game_is_listed_by_the_home_scene_created_after_it()
    {
        using var game = GameHost.StartAtHome(settings: Settings());
        Save("later", """{ "name": "Saved Later", "words": [ { "word": "One" }, { "word": "Two" } ] }""");
        // The running home scene keeps its list: nothing is fetched until a home scene is created.
        game.Advance(1);
        Assert.Null(game.Host.Find("Saved Later"));

        game.Engine.LoadScene(GameSetup.HomeScene);
        game.WaitFor(() => game.Host.Find("Saved Later") is { ActiveInHierarchy: true }, "the reloaded home scene lists the new deck");
        Assert.Single(CategoryFetcher.instance!.categories, c => c.name == "Saved Later");
    }
}
