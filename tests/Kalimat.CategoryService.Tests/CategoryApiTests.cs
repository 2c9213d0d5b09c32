/*
 * Reads the service the way the game does and compares the answers with the bundled content files.
 * One helper fetches the category list, checks its envelope and hands out detached elements; the
 * tests then follow the ids and picture addresses found there or in the files. Expected values are
 * mostly read from the content on disk, so adding a bundled category needs no change here, while
 * the three player decks are spelled out. The last tests check the version file and the addresses
 * that the service publishes.
 */
using System.Text.Json;

namespace Kalimat.CategoryService.Tests;

/// <summary>The list, word and picture answers as the game reads them.</summary>
public sealed class CategoryApiTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The order counts: the member test compares it with the order in the JSON, and Skip(2) relies
    /// on the two numeric members standing first.
    /// </summary>
    private static readonly string[] CategoryMembers =
    [
        "id", "parent_id", "name", "arabic_name", "image", "arabic_image", "description", "arabic_description",
        "created_at", "updated_at", "image_url", "arabic_image_url",
    ];

    private readonly HttpClient _client = fixture.Client;

    private async Task<JsonElement[]> ListAsync()
    {
        using var response = await _client.GetAsync("api/category");
        response.EnsureSuccessStatusCode();
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(["data"], json.RootElement.EnumerateObject().Select(p => p.Name));
        // Clone detaches each element from the JsonDocument, which is disposed on return; without
        // it the callers would read from a disposed document.
        return json.RootElement.GetProperty("data").EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    [Fact]
    public async Task Every_category_has_exactly_the_client_members_with_their_types()
    {
        foreach (var category in await ListAsync())
        {
            // The sequences are compared by position, so a missing, extra or moved member fails.
            Assert.Equal(CategoryMembers, category.EnumerateObject().Select(p => p.Name));
            Assert.Equal(JsonValueKind.Number, category.GetProperty("id").ValueKind);
            Assert.Equal(JsonValueKind.Number, category.GetProperty("parent_id").ValueKind);
            foreach (var text in CategoryMembers.Skip(2))
            {
                Assert.Equal(JsonValueKind.String, category.GetProperty(text).ValueKind);
            }
        }
    }

    [Fact]
    public async Task List_keeps_the_content_order_then_the_players_decks_in_file_order()
    {
        var list = await ListAsync();
        // ToList runs the reads once, and each tuple is filled before its document is disposed.
        var bundled = TestContent.CategoryFiles().Select(f =>
        {
            using var doc = TestContent.Read(f);
            return (Id: doc.RootElement.GetProperty("id").GetInt32(), Name: doc.RootElement.GetProperty("name").GetString());
        }).ToList();

        (int, string?)[] players = [(1000, "Party Night"), (1002, "Family Words"), (1004, "With Picture")];
        // Ids are compared exactly as well as names: the players' decks follow the last bundled
        // category as 1000, 1002 and 1004, with no 1001 or 1003 in between.
        Assert.Equal(bundled.Concat(players), list.Select(c => (c.GetProperty("id").GetInt32(), c.GetProperty("name").GetString())));
    }

    [Fact]
    public async Task Words_of_every_bundled_category_come_in_file_order_as_id_name_and_other_form()
    {
        foreach (var file in TestContent.CategoryFiles())
        {
            using var doc = TestContent.Read(file);
            var id = doc.RootElement.GetProperty("id").GetInt32();
            // The file's word objects are exactly what each answer carries after its id.
            var expected = doc.RootElement.GetProperty("words").EnumerateArray().Select(w => w.GetRawText()).ToArray();

            using var json = JsonDocument.Parse(await _client.GetStringAsync($"api/sub_category/{id}"));
            var words = json.RootElement.GetProperty("data").EnumerateArray().ToArray();
            // Its id, its name, its other form and its level.
            Assert.All(words, w => Assert.Equal(4, w.EnumerateObject().Count()));
            // Word ids are positions within their category and restart at 1, so three words give
            // 1, 2, 3.
            Assert.Equal(Enumerable.Range(1, expected.Length), words.Select(w => w.GetProperty("id").GetInt32()));
            // The range [1..] drops the leading id that only the answer carries, so id must come
            // first there; the rest must match the file in names, values and order.
            Assert.Equal(expected.Select(Members), words.Select(w => Members(w.GetRawText())[1..]));
        }
    }

    /// <summary>Names and values of a word object, in order.</summary>
    private static (string, string?)[] Members(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText())).ToArray();
    }

    [Fact]
    public async Task Pictures_fetched_one_by_one_from_the_absolute_urls_are_png()
    {
        // The game's order: the list, then each category's English and Arabic picture.
        foreach (var category in await ListAsync())
        {
            foreach (var member in new[] { "image_url", "arabic_image_url" })
            {
                var url = new Uri(category.GetProperty(member).GetString()!);
                Assert.True(url.IsAbsoluteUri);
                Assert.StartsWith(fixture.Service.BaseAddress.AbsoluteUri + "images/", url.AbsoluteUri, StringComparison.Ordinal);
                // An absolute address makes HttpClient ignore its BaseAddress, so the picture is
                // fetched exactly as it is listed.
                using var response = await _client.GetAsync(url);
                response.EnsureSuccessStatusCode();
                Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
                Assert.True(TestContent.IsPng(await response.Content.ReadAsByteArrayAsync(), out _, out _), url.AbsoluteUri);
            }
        }
    }

    [Fact]
    public async Task Version_file_is_the_published_version_and_exactly_one_line_feed()
    {
        using var response = await _client.GetAsync("version.txt");
        response.EnsureSuccessStatusCode();
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // Comparing bytes rather than text also catches a byte order mark or a CRLF ending.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(ServiceVersion.Published + "\n"), bytes);
        Assert.Equal(ServiceVersion.Published, fixture.Service.LatestVersion);
        Assert.Equal(ServiceVersion.Published + "\n", File.ReadAllText(Path.Combine(TestContent.Directory, "version.txt")));
    }

    [Fact]
    public void Addresses_are_loopback_with_a_real_port_and_the_game_paths()
    {
        var service = fixture.Service;
        Assert.True(service.BaseAddress.IsLoopback);
        Assert.NotEqual(0, service.BaseAddress.Port);
        // The paths below are appended directly to the base address, so it has to end in a slash.
        Assert.EndsWith("/", service.BaseAddress.AbsoluteUri, StringComparison.Ordinal);
        Assert.Equal(service.BaseAddress.AbsoluteUri + "api/category", service.CategoryListUrl);
        // The slash at the end lets a category id be appended as it is: .../api/sub_category/ and
        // 1 give the address of the words of category 1.
        Assert.Equal(service.BaseAddress.AbsoluteUri + "api/sub_category/", service.WordBaseUrl);
        Assert.Equal(service.BaseAddress.AbsoluteUri + "version.txt", service.VersionUrl);
    }
}
