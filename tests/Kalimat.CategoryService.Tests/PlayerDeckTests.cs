/*
 * Asks a running service about decks that ServiceFixture has put in its folder, some sound and
 * some broken. The fixture is shared by the tests of this class, so they only read: lists and
 * words over HTTP, skip reasons from the fixture's log. Ids tie the cases together, since sound
 * decks answer at 1000, 1002 and 1004 while the odd ids between and after them belong to skipped
 * files. Adding or renaming a deck in the fixture can shift these numbers.
 */
using System.Text.Json;

namespace Kalimat.CategoryService.Tests;

/// <summary>Players' decks from the fixture's folder: both formats, pictures drawn or taken, broken files skipped.</summary>
public sealed class PlayerDeckTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    private readonly HttpClient _client = fixture.Client;

    private async Task<JsonElement> CategoryAsync(int id)
    {
        using var json = JsonDocument.Parse(await _client.GetStringAsync("api/category"));
        // The clone outlives the JsonDocument, which is disposed on return; the bare element would
        // throw when read afterwards. Single also fails the test if an id is missing or given
        // twice.
        return json.RootElement.GetProperty("data").EnumerateArray().Single(c => c.GetProperty("id").GetInt32() == id).Clone();
    }

    private async Task<string?[]> WordsAsync(int id)
    {
        using var json = JsonDocument.Parse(await _client.GetStringAsync($"api/sub_category/{id}"));
        return json.RootElement.GetProperty("data").EnumerateArray().Select(w => w.GetProperty("name").GetString()).ToArray();
    }

    /// <summary>
    /// A deck with no Arabic name of its own repeats its name there, as 1002 and 1004 show. The
    /// words are compared as arrays, so their order counts.
    /// </summary>
    [Theory]
    [InlineData(1000, "Party Night", "سهرة", new[] { "Balloon", "Cake", "Music", "Dance" })]
    [InlineData(1002, "Family Words", "Family Words", new[] { "Grandma", "Uncle", "Cousin" })]
    [InlineData(1004, "With Picture", "With Picture", new[] { "One", "Two" })]
    public async Task Decks_in_both_formats_are_listed_with_trimmed_words_in_order(int id, string name, string arabicName, string[] words)
    {
        var category = await CategoryAsync(id);
        Assert.Equal(name, category.GetProperty("name").GetString());
        Assert.Equal(arabicName, category.GetProperty("arabic_name").GetString());
        Assert.False(string.IsNullOrEmpty(category.GetProperty("description").GetString()));
        Assert.Equal(words, await WordsAsync(id));
    }

    /// <summary>
    /// File name and reason must stand in the same log line. A reason logged for another deck does
    /// not satisfy the case.
    /// </summary>
    [Theory]
    [InlineData("b-broken.json", "not valid JSON")]
    [InlineData("d-empty.txt", "no words")]
    [InlineData("f-badfield.json", "\"name\"")]
    public void Broken_decks_are_skipped_with_a_log_line_naming_file_and_reason(string file, string reason)
    {
        Assert.Contains(fixture.Log, line => line.Contains(file, StringComparison.Ordinal) && line.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// A skipped file leaves a gap in the numbering instead of passing its id to the next deck:
    /// e-pictured.png belongs to 1004 although b and d before it were refused. These ids must
    /// answer 404, not an empty list of words.
    /// </summary>
    [Theory]
    [InlineData(1001)]
    [InlineData(1003)]
    [InlineData(1005)]
    public async Task Skipped_decks_have_no_words_to_fetch(int id)
    {
        using var response = await _client.GetAsync($"api/sub_category/{id}");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Decks_without_a_picture_get_two_drawn_ones_of_the_bundled_size()
    {
        var category = await CategoryAsync(1000);
        // The address from the list is used as it stands, so this also shows that the listed
        // address can be fetched.
        var english = await _client.GetByteArrayAsync(category.GetProperty("image_url").GetString());
        var arabic = await _client.GetByteArrayAsync(category.GetProperty("arabic_image_url").GetString());
        Assert.True(TestContent.IsPng(english, out var width, out var height));
        Assert.Equal((512, 512), (width, height));
        Assert.True(TestContent.IsPng(arabic, out _, out _));
        // The Arabic picture carries the Arabic title, so the two differ.
        Assert.NotEqual(english, arabic);
    }

    [Fact]
    public async Task A_picture_beside_the_deck_is_served_as_it_is()
    {
        var category = await CategoryAsync(1004);
        var served = await _client.GetByteArrayAsync(category.GetProperty("image_url").GetString());
        // Byte equality, not just equal size, shows that a player's picture is neither drawn over
        // nor encoded again.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(fixture.DecksPath, "e-pictured.png")), served);
    }
}
