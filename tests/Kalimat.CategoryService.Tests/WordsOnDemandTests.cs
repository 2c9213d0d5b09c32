using System.Net;
using System.Text.Json;
using Kalimat.CategoryService.Content;

namespace Kalimat.CategoryService.Tests;

/// <summary>
/// A players' deck is checked at start, but its words are read from its file again when its word list is first asked
/// for, by the same rules: what the file turned into after the start decides the answer. The addresses of a large list
/// are written without resolving each, and come out as resolving would make them.
/// </summary>
public sealed class WordsOnDemandTests
{
    public static TheoryData<string, HttpStatusCode, string[]> Changes => new()
    {
        // What happens to the deck's file after the service started, the answer, and the words it carries.
        { "left alone", HttpStatusCode.OK, ["One", "Two"] },
        { "given other words", HttpStatusCode.OK, ["Three"] },
        { "deleted", HttpStatusCode.NotFound, [] },
        { "left with no words", HttpStatusCode.NotFound, [] },
        { "replaced by a link outside the decks folder", HttpStatusCode.NotFound, [] },
        { "replaced by a named pipe", HttpStatusCode.NotFound, [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_players_deck_answers_with_the_words_its_file_holds_when_first_asked(string change, HttpStatusCode status, string[] words)
    {
        using var decks = new TempFolder();
        using var outside = new TempFolder();
        var deck = decks.Write("later.txt", "Later\nOne\nTwo\n");
        await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { DecksDirectory = decks.Path, LoadDecksAfterStart = true });
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        using var list = JsonDocument.Parse(await client.GetStringAsync("api/category"));
        var id = list.RootElement.GetProperty("data").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Later").GetProperty("id").GetInt32();

        switch (change)
        {
            case "given other words": File.WriteAllText(deck, "Later\nThree\n"); break;
            case "deleted": File.Delete(deck); break;
            case "left with no words": File.WriteAllText(deck, "Later\n"); break;
            case "replaced by a link outside the decks folder":
                outside.Write("elsewhere.txt", "Later\nFour\n");
                File.Delete(deck);
                File.CreateSymbolicLink(deck, outside.File("elsewhere.txt"));
                break;
            case "replaced by a named pipe":
                File.Delete(deck);
                NamedPipe.Make(deck);
                break;
        }

        using var response = await client.GetAsync($"api/sub_category/{id}");
        Assert.Equal(status, response.StatusCode);
        if (status == HttpStatusCode.OK)
        {
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal(words, answer.RootElement.GetProperty("data").EnumerateArray().Select(w => w.GetProperty("name").GetString()).ToArray());
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/", "deck-12-en.png")]
    [InlineData("http://127.0.0.1:5000/", "Animals_2-AR.PNG")]
    [InlineData("http://127.0.0.1:5000/", "a.b..c.png")]
    [InlineData("http://127.0.0.1:5000/", "ends-in-a-dot.")]
    [InlineData("http://127.0.0.1:5000/", "..")]
    [InlineData("http://127.0.0.1:5000/", ".hidden.png")]
    [InlineData("http://127.0.0.1:5000/", "two words.png")]
    [InlineData("http://127.0.0.1:5000/", "حيوانات.png")]
    [InlineData("http://127.0.0.1:5000/", "a%20b+c?d#e.png")]
    [InlineData("https://cdn.example.org/kalimat/v2/", "deck-9999-ar.png")]
    [InlineData("https://cdn.example.org/kalimat/v2/", "x/../y.png")]
    public void A_picture_address_is_what_resolving_its_escaped_name_gives(string publicBase, string name)
    {
        var images = new Uri(new Uri(publicBase), "images/");
        Assert.Equal(new Uri(images, Uri.EscapeDataString(name)).AbsoluteUri, Catalog.PictureAddress(images, images.AbsoluteUri, name));
    }
}
