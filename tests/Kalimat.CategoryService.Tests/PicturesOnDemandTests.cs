/*
 * Runs the picture path from file to HTTP answer and changes files between the steps to see which
 * bytes come back. Tests of players' pictures alter the file while a service runs; tests of the
 * cache folder start a service, stop it, tamper with what it left on disk and start another with
 * the same options. The last two tests call DrawnPictureFiles and PictureCache directly, with
 * small budgets, to check their bounds. Picture addresses come from the category list, whose "?v="
 * part is the fingerprint the tests compare.
 */
using System.Net;
using System.Text.Json;
using Kalimat.CategoryService.Content;

namespace Kalimat.CategoryService.Tests;

/// <summary>
/// Pictures are checked at start but read from their files when asked for: what a file turned into after the
/// start decides the answer, by the same rules as at start, and the bytes held for serving stay within a bound.
/// </summary>
public sealed class PicturesOnDemandTests
{
    private static byte[] Bundled(string name) => File.ReadAllBytes(Path.Combine(TestContent.Directory, "images", name));

    public static TheoryData<string, HttpStatusCode, bool> Changes => new()
    {
        // What happens to the deck's picture after the service started, the answer, and whether it is the first bytes.
        { "left alone", HttpStatusCode.OK, true },
        { "rewritten with the same bytes", HttpStatusCode.OK, true },
        { "replaced by another picture", HttpStatusCode.OK, false },
        { "deleted", HttpStatusCode.NotFound, false },
        { "replaced by text", HttpStatusCode.NotFound, false },
        { "replaced by a link outside the decks folder", HttpStatusCode.NotFound, false },
        { "replaced by a named pipe", HttpStatusCode.NotFound, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_players_picture_is_served_for_what_its_file_holds_when_asked(string change, HttpStatusCode status, bool first)
    {
        using var decks = new TempFolder();
        // A second folder, so that the link's target lies outside the decks folder while holding a
        // sound picture. The refusal then cannot be put down to bad bytes.
        using var outside = new TempFolder();
        decks.Write("pictured.txt", "Pictured\nOne\nTwo\n");
        var original = Bundled("animals-en.png");
        var other = Bundled("actions-en.png");
        var picture = decks.File("pictured.png");
        File.WriteAllBytes(picture, original);
        await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { DecksDirectory = decks.Path });
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        // The list is fetched before the file changes, so the address asked for later still
        // carries the fingerprint of the first bytes.
        using var list = JsonDocument.Parse(await client.GetStringAsync("api/category"));
        var url = list.RootElement.GetProperty("data").EnumerateArray()
            .Single(c => c.GetProperty("name").GetString() == "Pictured").GetProperty("image_url").GetString()!;
        var fingerprint = url.Split("?v=")[1];

        // "left alone" matches no case and leaves the file as it is.
        switch (change)
        {
            case "rewritten with the same bytes": File.WriteAllBytes(picture, original); break;
            case "replaced by another picture": File.WriteAllBytes(picture, other); break;
            case "deleted": File.Delete(picture); break;
            case "replaced by text": File.WriteAllText(picture, "not a picture"); break;
            case "replaced by a link outside the decks folder": LinkOutside(picture, outside.File("elsewhere.png"), other); break;
            case "replaced by a named pipe": NamedPipe.Make(picture); break;
        }

        using var response = await client.GetAsync(url);
        Assert.Equal(status, response.StatusCode);
        if (status != HttpStatusCode.OK)
        {
            return;
        }

        var body = await response.Content.ReadAsByteArrayAsync();
        // Tag includes its quotation marks, which is why the comparison below puts one before the
        // fingerprint.
        var etag = response.Headers.ETag!.Tag;
        Assert.Equal(first ? original : other, body);
        // The first bytes keep the list's fingerprint and their day in caches; other bytes get their own validator
        // and are kept by no cache under an address that promised the first ones.
        Assert.Equal(first, etag.StartsWith("\"" + fingerprint, StringComparison.Ordinal));
        Assert.Equal(first ? "public, max-age=86400" : "no-store", response.Headers.CacheControl!.ToString());
    }

    // The file becomes a link to one elsewhere that holds the bytes.
    private static void LinkOutside(string file, string target, byte[] bytes)
    {
        File.WriteAllBytes(target, bytes);
        // The old file has to go first, because a symbolic link cannot be created at a path that
        // exists.
        File.Delete(file);
        File.CreateSymbolicLink(file, target);
    }

    /// <summary>
    /// True means the second start serves what the kept file holds, even when that is a different
    /// picture with a valid seal. False means the first picture must come back and the file must be
    /// restored.
    /// </summary>
    public static TheoryData<string, bool> KeptFiles => new()
    {
        // What the kept file of a drawn picture is at the next start, and whether it is served (else drawn again).
        { "as written", true },
        { "another sound picture", true },
        { "cut short", false },
        { "garbage", false },
        { "a link to a sound file elsewhere", false },
        { "a named pipe", false },
    };

    [Theory]
    [MemberData(nameof(KeptFiles))]
    public async Task A_drawn_picture_is_kept_for_the_next_start_and_a_damaged_kept_file_is_drawn_again(string kept, bool served)
    {
        using var decks = new TempFolder();
        using var cache = new TempFolder();
        using var outside = new TempFolder();
        decks.Write("plain.txt", "Plain Deck\nOne\nTwo\n");
        var options = new CategoryServiceOptions { DecksDirectory = decks.Path, CacheDirectory = cache.Path };
        // This first run fills the cache folder, and its service is disposed before the call
        // returns, so the kept file can be altered with no service running.
        var first = (await UrlAndBytes(options, "Plain Deck")).Bytes;
        var file = Assert.Single(Directory.GetFiles(Path.Combine(cache.Path, "pictures")));
        var original = await File.ReadAllBytesAsync(file);
        // The kept file is the PNG followed by 32 more bytes, the length of a SHA-256 hash, so
        // dropping the last 32 must give exactly what was served.
        Assert.Equal(first, original[..^32]);

        var other = Bundled("animals-en.png");
        // Builds a kept file in the same layout, the PNG and then its SHA-256. Without the
        // matching hash the other picture would count as damaged, and the case would no longer
        // show that a sound file is taken.
        byte[] Sealed(byte[] png) => [.. png, .. System.Security.Cryptography.SHA256.HashData(png)];
        switch (kept)
        {
            case "another sound picture": await File.WriteAllBytesAsync(file, Sealed(other)); break;
            // Half the file loses the seal at its end, so the last 32 bytes left are picture data
            // that do not match the rest.
            case "cut short": await File.WriteAllBytesAsync(file, original[..(original.Length / 2)]); break;
            case "garbage": await File.WriteAllTextAsync(file, "not a picture"); break;
            case "a link to a sound file elsewhere": LinkOutside(file, outside.File("kept"), Sealed(other)); break;
            case "a named pipe": NamedPipe.Make(file); break;
        }

        var second = (await UrlAndBytes(options, "Plain Deck")).Bytes;

        // A kept file is taken only when sound; otherwise the picture is drawn again (the same picture) and kept afresh.
        Assert.Equal(served && kept != "as written" ? other : first, second);
        if (!served)
        {
            // The link check comes before the bytes are read, because reading follows a link and
            // could find good bytes elsewhere. The path itself must hold a file again.
            Assert.True(new FileInfo(file).LinkTarget is null && File.Exists(file));
            // Compares the seal as well as the picture, so drawing the same deck twice has to give
            // identical bytes.
            Assert.Equal(original, await File.ReadAllBytesAsync(file));
        }
    }

    /// <summary>
    /// With "nothing" and with a damaged index the fingerprint must equal the first one: taken from
    /// the index in one case, worked out again in the other.
    /// </summary>
    public static TheoryData<string> IndexChanges => new() { "nothing", "the picture rewritten", "the index damaged", "the index naming another hash" };

    [Theory]
    [MemberData(nameof(IndexChanges))]
    public async Task The_index_of_picture_hashes_is_taken_for_unchanged_files_and_rebuilt_for_changed_ones(string change)
    {
        using var decks = new TempFolder();
        using var cache = new TempFolder();
        decks.Write("pictured.txt", "Pictured\nOne\nTwo\n");
        var picture = decks.File("pictured.png");
        File.WriteAllBytes(picture, Bundled("animals-en.png"));
        var options = new CategoryServiceOptions { DecksDirectory = decks.Path, CacheDirectory = cache.Path };
        var (firstUrl, _) = await UrlAndBytes(options, "Pictured");
        var indexFile = Path.Combine(cache.Path, "pictures.index");
        // Finding the picture's path in the index proves that the first run wrote an entry.
        // Without it the later cases would have nothing to alter.
        Assert.Contains(picture, await File.ReadAllTextAsync(indexFile), StringComparison.Ordinal);

        var other = Bundled("actions-en.png");
        // Has the shape of a SHA-256 hash in hex, 64 digits, but is not the picture's own. If it
        // turns up in the address, the hash came from the index and not from the file.
        var claimed = new string('A', 64);
        switch (change)
        {
            case "the picture rewritten": await File.WriteAllBytesAsync(picture, other); break;
            case "the index damaged": await File.WriteAllBytesAsync(indexFile, [0xFF, 0x00, 0x09, 0x0A, 0xC3]); break;
            case "the index naming another hash":
                // The folder holds one picture, so the index is treated as a single line of four
                // fields parted by tabs. The first three go back unchanged, so the entry still
                // matches the file, and the last, the hash, is swapped.
                var line = (await File.ReadAllTextAsync(indexFile)).TrimEnd('\n').Split('\t');
                await File.WriteAllTextAsync(indexFile, string.Join('\t', line[0], line[1], line[2], claimed) + "\n");
                break;
        }

        var (url, bytes) = await UrlAndBytes(options, "Pictured");

        // The fingerprint is the first 6 bytes of the SHA-256 in lower-case hex, 12 digits. The
        // claimed hash is written in capitals, so its first 12 digits are lowered before
        // comparing.
        var expected = change switch
        {
            "the picture rewritten" => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(other), 0, 6),
            // An unchanged file is not hashed again: its header is checked and the hash taken from the index.
            "the index naming another hash" => claimed[..12].ToLowerInvariant(),
            _ => firstUrl.Split("?v=")[1],
        };
        Assert.Equal(expected, url.Split("?v=")[1]);
        // The hash named in the index affects the address but not the content: the bytes still
        // come from the picture file, even when the index names another hash.
        Assert.Equal(change == "the picture rewritten" ? other : Bundled("animals-en.png"), bytes);
        // Written afresh and sound again after a damaged one.
        Assert.Contains(picture, await File.ReadAllTextAsync(indexFile), StringComparison.Ordinal);
    }

    /// <summary>
    /// One call is one full life of a service: start, list, fetch, stop. Calling it twice with the
    /// same options is how the tests above make a "next start", with the folders on disk carried
    /// over.
    /// </summary>
    private static async Task<(string Url, byte[] Bytes)> UrlAndBytes(CategoryServiceOptions options, string deck)
    {
        await using var service = await EmbeddedCategoryService.StartAsync(options);
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        using var list = JsonDocument.Parse(await client.GetStringAsync("api/category"));
        var url = list.RootElement.GetProperty("data").EnumerateArray()
            .Single(c => c.GetProperty("name").GetString() == deck).GetProperty("image_url").GetString()!;
        // GetByteArrayAsync throws on an error status, so a picture that is not served fails the
        // test here.
        return (url, await client.GetByteArrayAsync(url));
    }

    [Fact]
    public void The_folder_of_drawn_pictures_stays_within_its_bound_and_keeps_the_newest()
    {
        using var folder = new TempFolder();
        var png = Bundled("animals-en.png");
        // The budget is exactly three kept files, counting the 32-byte seal on each, while six are
        // written. Some must therefore be dropped.
        var files = new DrawnPictureFiles(folder.Path, maxBytes: (png.Length + 32) * 3);
        // Hashing the numbers 0 to 5 gives distinct 32-byte keys. The file name uses the first 16
        // bytes as 32 hex digits, and the loop below relies on that to find the file it has just
        // written.
        var keys = Enumerable.Range(0, 6).Select(i => System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(i))).ToArray();
        // An hour back, so the stamps, from 0 to 5 minutes later, stay in the past. A file being
        // written carries the present time and is thus newer than those before it; stamps in the
        // future would turn that order round.
        var start = DateTime.UtcNow.AddHours(-1);
        for (var i = 0; i < keys.Length; i++)
        {
            Assert.True(files.Write(keys[i], png));
            // Distinct times of writing, so "oldest" is well defined however fast the writes are.
            File.SetLastWriteTimeUtc(folder.File(Convert.ToHexStringLower(keys[i], 0, 16) + ".drawn"), start.AddMinutes(i));
        }

        // The lower bound of 1 rules out passing by emptying the folder.
        Assert.InRange(Directory.GetFiles(folder.Path).Sum(f => new FileInfo(f).Length), 1, files.MaxBytes);
        Assert.NotNull(files.Read(keys[^1]));
        Assert.Null(files.Read(keys[0]));
    }

    [Fact]
    public void The_cache_holds_no_more_than_its_budget_and_reads_again_what_it_let_go()
    {
        using var folder = new TempFolder();
        var names = new[] { "animals-en.png", "actions-en.png", "animals-ar.png", "actions-ar.png" };
        var pictures = names.Select(n =>
        {
            File.WriteAllBytes(folder.File(n), Bundled(n));
            return StoredPicture.Check(folder.File(n), folder.Path, DeckLoader.MaxPictureBytes, out _)!;
        }).ToArray();
        // Twice the largest picture, so any one fits with room for another, whatever the sizes of
        // the bundled files.
        var budget = pictures.Max(p => p.Length) * 2;
        var cache = new PictureCache(budget);

        // The second round asks again for pictures the cache may have dropped in the first, so a
        // dropped one has to be read from its file once more.
        foreach (var round in Enumerable.Range(0, 2))
        {
            for (var i = 0; i < pictures.Length; i++)
            {
                var read = cache.Read(pictures[i], out var problem);
                Assert.Null(problem);
                Assert.Equal(Bundled(names[i]), read!.Value.Bytes);
                // The files stay untouched after Check, so a read must report its bytes as
                // current, whether they were held or read again.
                Assert.True(read.Value.Current);
                // Checked after each read, not once at the end, so going over the budget for a
                // while would show. At least 1 means that something is in fact held.
                Assert.InRange(cache.HeldBytes, 1, budget);
            }
        }
    }
}
