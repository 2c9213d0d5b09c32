/*
 * Runs two in-process services per test and compares what a client can fetch from them.
 * AnswersAsync starts at a service's category list, follows it to the word lists and pictures, and
 * returns a map from path to ETag and body. One test starts both services on the same folders and
 * wants equal maps and untouched files; the other changes one picture in a copied content folder
 * and checks that the difference stays with that picture and the list. Both services get the same
 * public base address, so the absolute addresses in their answers can match although their ports
 * differ.
 */
using System.Text.Json;

namespace Kalimat.CategoryService.Tests;

/// <summary>Identical instances behind one load balancer: same answers, same validators, content only ever read.</summary>
public sealed class SeveralInstancesTests
{
    /// <summary>
    /// Has no path of its own, so the path of a picture address is also its path on the service;
    /// with a base such as /kalimat/ the crawl would ask for kalimat/images/... instead.
    /// </summary>
    private const string PublicBase = "https://kalimat.example.test/";

    /// <summary>
    /// Keys keep the query, so a picture whose ?v= value changes appears under another key, not as
    /// a changed entry.
    /// </summary>
    private static async Task<Dictionary<string, (string? ETag, byte[] Body)>> AnswersAsync(EmbeddedCategoryService service)
    {
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        var paths = new List<string> { "api/category", "version.txt" };
        using (var list = JsonDocument.Parse(await client.GetStringAsync("api/category")))
        {
            foreach (var c in list.RootElement.GetProperty("data").EnumerateArray())
            {
                paths.Add("api/sub_category/" + c.GetProperty("id").GetInt32());
                // The public base points elsewhere; fetch the same path here.
                paths.Add(new Uri(c.GetProperty("image_url").GetString()!).PathAndQuery.TrimStart('/'));
                paths.Add(new Uri(c.GetProperty("arabic_image_url").GetString()!).PathAndQuery.TrimStart('/'));
            }
        }

        var answers = new Dictionary<string, (string?, byte[])>();
        foreach (var path in paths)
        {
            using var response = await client.GetAsync(path);
            response.EnsureSuccessStatusCode();
            answers[path] = (response.Headers.ETag?.Tag, await response.Content.ReadAsByteArrayAsync());
        }

        return answers;
    }

    /// <summary>
    /// A directory gets length -1, and write times are kept beside lengths, so a file rewritten
    /// with the same bytes would still show up.
    /// </summary>
    private static SortedDictionary<string, (long, DateTime)> Snapshot(string folder) =>
        new(Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => (File.Exists(f) ? new FileInfo(f).Length : -1, File.GetLastWriteTimeUtc(f))),
            StringComparer.Ordinal);

    [Fact]
    public async Task Two_instances_on_one_content_folder_give_the_same_bytes_and_etags_and_leave_it_untouched()
    {
        using var content = new TempFolder();
        using var decks = new TempFolder();
        TestContent.CopyTo(content.Path);
        decks.Write("mine.txt", "Mine\nOne\nTwo\n");
        var before = (Snapshot(content.Path), Snapshot(decks.Path));

        // Builds new options for each start, so the two services share folders but no options
        // object.
        var options = () => new CategoryServiceOptions { ContentDirectory = content.Path, DecksDirectory = decks.Path, PublicBaseAddress = PublicBase };
        await using var first = await EmbeddedCategoryService.StartAsync(options());
        await using var second = await EmbeddedCategoryService.StartAsync(options());
        Assert.NotEqual(first.BaseAddress, second.BaseAddress);

        var a = await AnswersAsync(first);
        var b = await AnswersAsync(second);
        // Equal key sets come first; without them b[path] below could throw, or a path only the
        // second service has could go unnoticed.
        Assert.Equal(a.Keys.Order(StringComparer.Ordinal), b.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, answer) in a)
        {
            Assert.NotNull(answer.ETag);
            Assert.True(answer.ETag == b[path].ETag, path);
            Assert.True(answer.Body.AsSpan().SequenceEqual(b[path].Body), path);
        }

        var after = (Snapshot(content.Path), Snapshot(decks.Path));
        Assert.Equal(before.Item1, after.Item1);
        Assert.Equal(before.Item2, after.Item2);
    }

    [Fact]
    public async Task A_changed_picture_gets_a_new_etag_and_a_new_address_and_nothing_else_changes()
    {
        using var original = new TempFolder();
        using var changed = new TempFolder();
        TestContent.CopyTo(original.Path);
        TestContent.CopyTo(changed.Path);
        // Puts another real picture under the unchanged name, so only the ?v= part of its address
        // can differ.
        File.Copy(Path.Combine(changed.Path, "images", "movies-en.png"), Path.Combine(changed.Path, "images", "animals-en.png"), overwrite: true);

        await using var before = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { ContentDirectory = original.Path, PublicBaseAddress = PublicBase });
        await using var after = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { ContentDirectory = changed.Path, PublicBaseAddress = PublicBase });
        var a = await AnswersAsync(before);
        var b = await AnswersAsync(after);

        var onlyBefore = a.Keys.Except(b.Keys).ToArray();
        var onlyAfter = b.Keys.Except(a.Keys).ToArray();
        Assert.Single(onlyBefore);
        Assert.StartsWith("images/animals-en.png?v=", onlyBefore[0], StringComparison.Ordinal);
        Assert.Single(onlyAfter);
        Assert.StartsWith("images/animals-en.png?v=", onlyAfter[0], StringComparison.Ordinal);
        Assert.NotEqual(a[onlyBefore[0]].ETag, b[onlyAfter[0]].ETag);
        // The list names the new address, so its own tag changes too; words, version and other pictures keep theirs.
        Assert.NotEqual(a["api/category"].ETag, b["api/category"].ETag);
        // The intersection already leaves out the picture's old and new address, so the list is
        // the one path to exclude by hand.
        foreach (var path in a.Keys.Intersect(b.Keys).Where(p => p != "api/category"))
        {
            Assert.True(a[path].ETag == b[path].ETag, path);
        }
    }
}
