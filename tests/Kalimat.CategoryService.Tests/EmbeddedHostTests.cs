/*
 * Starts the real service inside the test process with one option changed at a time and talks to
 * it over HTTP at the addresses it reports. Each test owns its service and client, so nothing is
 * shared between them. The tests cover the base of picture URLs, a decks folder that does not
 * exist, the numbering of player decks and the end of answering after a stop.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Kalimat.CategoryService.Tests;

/// <summary>Options of the embedded host: the public base for picture URLs, absent deck folders, stopping.</summary>
public sealed class EmbeddedHostTests
{
    /// <summary>
    /// The first two rows differ only in the closing slash and expect the same prefix, so the join
    /// must give exactly one slash before "images/".
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.test/kalimat", "https://cdn.example.test/kalimat/images/")]
    [InlineData("https://cdn.example.test/kalimat/", "https://cdn.example.test/kalimat/images/")]
    [InlineData("http://game.example.test:8080", "http://game.example.test:8080/images/")]
    public async Task Picture_urls_use_the_public_base_while_the_service_answers_on_loopback(string publicBase, string prefix)
    {
        // The public base changes only the addresses written into the answers; the list itself is
        // still fetched from the service's own URL, as the base hosts nothing here.
        await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { PublicBaseAddress = publicBase });
        using var client = new HttpClient();
        using var json = JsonDocument.Parse(await client.GetStringAsync(service.CategoryListUrl));
        Assert.All(json.RootElement.GetProperty("data").EnumerateArray(), c =>
        {
            Assert.StartsWith(prefix, c.GetProperty("image_url").GetString(), StringComparison.Ordinal);
            Assert.StartsWith(prefix, c.GetProperty("arabic_image_url").GetString(), StringComparison.Ordinal);
        });
    }

    [Fact]
    public async Task A_missing_decks_folder_is_logged_and_the_bundled_decks_still_load()
    {
        var log = new List<string>();
        var missing = Path.Combine(Path.GetTempPath(), "kalimat-no-such-folder-" + Guid.NewGuid().ToString("N"));
        // The log callback may run on another thread than the test, so both the adding and the
        // later reading take the same lock on the list.
        await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions
        {
            DecksDirectory = missing,
            Log = line => { lock (log) { log.Add(line); } },
        });
        using var client = new HttpClient();
        var list = await client.GetFromJsonAsync<JsonElement>(service.CategoryListUrl);
        // One category for each bundled file means the missing folder neither removed a bundled
        // deck nor added one.
        Assert.Equal(TestContent.CategoryFiles().Length, list.GetProperty("data").GetArrayLength());
        lock (log)
        {
            Assert.Contains(log, line => line.Contains(missing, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Players_decks_are_numbered_above_a_high_bundled_id()
    {
        using var content = new TempFolder();
        using var decks = new TempFolder();
        TestContent.CopyTo(content.Path);
        var animals = Path.Combine(content.Path, "categories", "01-animals.json");
        // Edits the temporary copy, not the bundled content. Replace leaves the text as it was if
        // the exact spelling "\"id\": 1," is not found; the check for 1500 below would then fail.
        File.WriteAllText(animals, File.ReadAllText(animals).Replace("\"id\": 1,", "\"id\": 1500,", StringComparison.Ordinal));
        decks.Write("mine.txt", "Mine\nword\n");

        await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions
        {
            ContentDirectory = content.Path,
            DecksDirectory = decks.Path,
        });
        using var client = new HttpClient();
        var list = await client.GetFromJsonAsync<JsonElement>(service.CategoryListUrl);
        var ids = list.GetProperty("data").EnumerateArray().Select(c => c.GetProperty("id").GetInt32()).ToArray();
        Assert.Equal(1500, ids[0]);
        // Player decks otherwise start at 1000, which would lie below this bundled id; the only
        // player deck must get 1500 + 1 = 1501 and come last.
        Assert.Equal(1501, ids[^1]);
    }

    [Fact]
    public async Task After_stopping_the_port_no_longer_answers()
    {
        // Held without "await using" because the test stops the service itself; disposing after
        // StopAsync must therefore work as well.
        var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions());
        using var client = new HttpClient();
        // Proves that the port answered before the stop, so the exception at the end can be put
        // down to stopping.
        Assert.Equal(ServiceVersion.Published + "\n", await client.GetStringAsync(service.VersionUrl));
        await service.StopAsync();
        await service.DisposeAsync();
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(service.VersionUrl));
    }
}
