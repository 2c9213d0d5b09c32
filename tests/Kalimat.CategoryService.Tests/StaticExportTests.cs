/*
 * Checks a static export against the live service it must stand in for. ExportedCatalog, shared by
 * the whole test class, writes one deck, starts the service, runs the export over the same deck
 * folder and public base address, and starts nginx last where it is installed. The tests gather
 * addresses from the live category list and take the live answers as the expected ones. One
 * compares the exported files byte for byte, and most others send the same request to both servers
 * through AssertSameAnswer.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Kalimat.CategoryService.Export;

namespace Kalimat.CategoryService.Tests;

/// <summary>
/// A live service and an export of the same content (the bundled decks and a player's deck whose pictures are drawn),
/// both under one public base address with a path, and Debian's nginx serving the export with its generated site.
/// nginx starts only where it is installed; the tests that need it say so first.
/// </summary>
public sealed class ExportedCatalog : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Holds the decks, the export and nginx's own folder, so one delete removes what the fixture
    /// wrote.
    /// </summary>
    private readonly TempFolder _root = new();

    public ConcurrentQueue<string> Log { get; } = new();

    public EmbeddedCategoryService Live { get; private set; } = null!;

    public HttpClient LiveClient { get; private set; } = null!;

    /// <summary>Where nginx serves the export: the public base address, on loopback.</summary>
    public Uri PublicBase { get; private set; } = null!;

    public string Folder => _root.File("export");

    public string DecksPath => _root.File("decks");

    /// <summary>
    /// Stays null where no nginx binary is found, hence the null-conditional call in DisposeAsync.
    /// </summary>
    internal NginxServer? Nginx { get; private set; }

    public async Task InitializeAsync()
    {
        // Must be written before the service and the export start, since both are pointed at this
        // folder.
        _root.Write("decks/party.txt", "Party Night\nBalloon\nCake\nMusic\n");
        // The port is needed before anything starts: it is part of the public base address that
        // goes into the service and the export, and nginx later listens on it.
        var port = NginxServer.FreePort();
        PublicBase = new Uri($"http://127.0.0.1:{port}/kalimat/");
        Live = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions
        {
            DecksDirectory = DecksPath, PublicBaseAddress = PublicBase.AbsoluteUri, Log = Log.Enqueue,
        });
        LiveClient = new HttpClient { BaseAddress = Live.BaseAddress };
        StaticExport.Run(new ExportOptions
        {
            Folder = Folder, PublicBase = PublicBase.AbsoluteUri, DecksDirectory = DecksPath, Listen = $"127.0.0.1:{port}", Log = Log.Enqueue,
        });
        // Comes after the export, because nginx is started from the configuration file the export
        // writes.
        if (NginxServer.Binary is not null)
        {
            Nginx = NginxServer.Start(_root.File("nginx"), Path.Combine(Folder, StaticExport.NginxFile), port);
        }
    }

    public async Task DisposeAsync()
    {
        // Servers stop before the folder goes, so nginx is not left running over deleted files.
        Nginx?.Dispose();
        LiveClient.Dispose();
        await Live.DisposeAsync();
        _root.Dispose();
    }

    /// <summary>
    /// Harmless after DisposeAsync: deleting a missing folder throws DirectoryNotFoundException, an
    /// IOException, which TempFolder swallows.
    /// </summary>
    public void Dispose() => _root.Dispose();

    /// <summary>Every address the list leads a game to, relative to the base: the list, the version, each category's words and pictures.</summary>
    public async Task<List<string>> AddressesOfTheList()
    {
        using var list = JsonDocument.Parse(await LiveClient.GetByteArrayAsync("api/category"));
        // healthz is not named by the list but belongs to the compared set, so the export must
        // hold a file for it too.
        var paths = new List<string> { "api/category", "version.txt", "healthz" };
        foreach (var category in list.RootElement.GetProperty("data").EnumerateArray())
        {
            paths.Add("api/sub_category/" + category.GetProperty("id").GetInt32());
            foreach (var member in new[] { "image_url", "arabic_image_url" })
            {
                var url = new Uri(category.GetProperty(member).GetString()!);
                Assert.StartsWith(PublicBase.AbsoluteUri, url.AbsoluteUri, StringComparison.Ordinal);
                paths.Add(url.AbsoluteUri[PublicBase.AbsoluteUri.Length..]);
            }
        }

        return paths;
    }
}

/// <summary>The export against the live service: the same files' bytes, and through nginx the same answers, headers included.</summary>
public sealed class StaticExportTests(ExportedCatalog site) : IClassFixture<ExportedCatalog>
{
    /// <summary>
    /// Content-Type has to stay first: AssertSameAnswer leaves it out for a 304 by skipping one
    /// element.
    /// </summary>
    private static readonly string[] ComparedHeaders = ["Content-Type", "Cache-Control", "ETag", "Allow", "X-Content-Type-Options"];

    [Fact]
    public async Task The_export_holds_each_answer_as_one_file_with_the_live_bytes_and_nothing_else()
    {
        var expected = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var address in await site.AddressesOfTheList())
        {
            // A file name carries no query, so images/animals-en.png?v=... is expected at
            // images/animals-en.png under the site folder.
            var path = address.Split('?')[0];
            expected[StaticExport.SiteFolder + "/" + path] = await site.LiveClient.GetByteArrayAsync(path);
        }

        // The player's deck is in, with both of its drawn pictures.
        Assert.Contains(expected.Keys, k => k.Contains("/images/deck-", StringComparison.Ordinal));
        // Backslashes become slashes so that paths listed on Windows equal the expected keys.
        var written = Directory.GetFiles(site.Folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(site.Folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        // Comparing the full sorted lists catches a surplus file as well as a missing one; the
        // nginx configuration is the only file allowed beside the answers.
        Assert.Equal([.. expected.Keys.Append(StaticExport.NginxFile).Order(StringComparer.Ordinal)], written);
        foreach (var (path, bytes) in expected)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(site.Folder, path))), path + " differs from the live answer");
        }
    }

    /// <summary>Paths beside the list's own addresses, each answered as the service does: variants of known ones and errors.</summary>
    public static TheoryData<string> OtherPaths => new()
    {
        "api/sub_category/0",
        "api/sub_category/-3",
        "api/sub_category/abc",
        "api/sub_category/0001",
        "api/sub_category/1/",
        "API/Sub_Category/1",
        "api/sub_category/999999",
        "api/sub_category/",
        "api/sub_category/1/2",
        "api/category/",
        "Version.txt",
        "images/animals-en.png/",
        "IMAGES/animals-en.png",
        "images/ANIMALS-en.png",
        "images/unknown.png",
        "images/animals-en.png?v=000000000000",
        "images/",
        "no/such/path",
        "nginx/kalimat.conf",
        "",
    };

    [SkippableFact]
    public async Task Nginx_answers_every_address_of_the_list_as_the_service_does()
    {
        NginxServer.Require();
        using var nginx = new HttpClient { BaseAddress = site.PublicBase };
        foreach (var path in await site.AddressesOfTheList())
        {
            // GET and HEAD are both compared, so a header that nginx sends for only one of them is
            // noticed.
            await AssertSameAnswer(nginx, HttpMethod.Get, path, null);
            await AssertSameAnswer(nginx, HttpMethod.Head, path, null);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(OtherPaths))]
    public async Task Nginx_answers_other_paths_as_the_service_does(string path)
    {
        NginxServer.Require();
        using var nginx = new HttpClient { BaseAddress = site.PublicBase };
        // The empty path asks for the base address itself.
        await AssertSameAnswer(nginx, HttpMethod.Get, path, null);
    }

    /// <summary>Escapes nginx decodes before it matches; it keeps every path inside the site folder, so none reaches the configuration.</summary>
    [SkippableTheory]
    [InlineData("..%2Fnginx%2Fkalimat.conf")]
    [InlineData("images/..%2F..%2Fnginx%2Fkalimat.conf")]
    [InlineData("api/sub_category/..%2F..%2F..%2Fnginx%2Fkalimat.conf")]
    [InlineData("images/%2E%2E%2F%2E%2E%2Fnginx%2Fkalimat.conf")]
    [InlineData("%2E%2E/%2E%2E/export/nginx/kalimat.conf")]
    public async Task Nginx_serves_nothing_outside_the_site_folder(string path)
    {
        NginxServer.Require();
        using var nginx = new HttpClient { BaseAddress = site.PublicBase };
        using var response = await nginx.GetAsync(path);
        // Expects a fixed 404 instead of the live answer, and the text check makes sure the error
        // body does not carry the configuration, which contains a server block.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("server {", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Nginx_answers_conditional_requests_and_other_methods_as_the_service_does()
    {
        NginxServer.Require();
        using var nginx = new HttpClient { BaseAddress = site.PublicBase };
        var picture = (await site.AddressesOfTheList()).First(p => p.StartsWith("images/", StringComparison.Ordinal));
        foreach (var path in new[] { "api/category", "api/sub_category/1", picture, "version.txt", "api/sub_category/999999", "images/unknown.png" })
        {
            // Only the ETag is wanted here, so the query is dropped; the comparisons below send
            // the path with it.
            var live = await site.LiveClient.GetAsync(path.Split('?')[0]);
            // An answer without an ETag, as an error may be, gets a made-up tag so that the same
            // header variants can still be sent.
            var tag = live.Headers.ETag?.Tag ?? "\"0123\"";
            // Covers the tag alone, in its weak form and inside lists with and without spaces,
            // then the wildcard and tags that do not match. What each should give is not written
            // here: the live answer decides.
            foreach (var ifNoneMatch in new[] { tag, "W/" + tag, "\"other\"", "\"other\", " + tag, "\"other\",W/" + tag + " ", "*", "W/\"other\"" })
            {
                await AssertSameAnswer(nginx, HttpMethod.Get, path, ifNoneMatch);
            }

            // These requests have no body; the Allow header is among those compared, so a refusal
            // must name the same methods.
            foreach (var method in new[] { HttpMethod.Post, HttpMethod.Put, HttpMethod.Delete, HttpMethod.Options, HttpMethod.Patch })
            {
                await AssertSameAnswer(nginx, method, path, null);
            }
        }
    }

    [SkippableFact]
    public async Task Sixty_four_clients_at_once_all_get_the_live_category_list()
    {
        NginxServer.Require();
        var live = await site.LiveClient.GetByteArrayAsync("api/category");
        // A handler of its own limited to one connection keeps each client on a separate
        // connection, with its eight requests running one after another over it.
        var clients = Enumerable.Range(0, 64).Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = site.PublicBase }).ToList();
        try
        {
            // Every client waits at one gate, so all 64 ask at once.
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The ToList at the end matters: Select is lazy, so without it the loads would start
            // only in WhenAll, after the gate had opened.
            var loads = clients.Select(async client =>
            {
                await gate.Task;
                var answers = new List<(HttpStatusCode Status, byte[] Body)>();
                for (var i = 0; i < 8; i++)
                {
                    using var response = await client.GetAsync("api/category");
                    answers.Add((response.StatusCode, await response.Content.ReadAsByteArrayAsync()));
                }

                return answers;
            }).ToList();
            // The gate was made with RunContinuationsAsynchronously, so this call does not run the
            // waiting clients one by one on this thread.
            gate.SetResult();
            var all = (await Task.WhenAll(loads)).SelectMany(a => a).ToList();
            // 64 clients with 8 answers each make 512, so a lost answer fails here before the
            // contents are looked at.
            Assert.Equal(64 * 8, all.Count);
            Assert.All(all, a =>
            {
                Assert.Equal(HttpStatusCode.OK, a.Status);
                Assert.True(a.Body.AsSpan().SequenceEqual(live), "an answer differs from the live list");
            });
        }
        finally
        {
            // Runs after a failed load too; disposing a client also closes the handler it was
            // given.
            clients.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// Sends the same request to both servers and treats the live answer as right. The path must
    /// not start with a slash: against nginx's base, which ends in /kalimat/, it would resolve to
    /// the root of the host and miss the site.
    /// </summary>
    private async Task AssertSameAnswer(HttpClient nginx, HttpMethod method, string path, string? ifNoneMatch)
    {
        using var fromLive = await Send(site.LiveClient, method, path, ifNoneMatch);
        using var fromNginx = await Send(nginx, method, path, ifNoneMatch);
        // Labels each failure with its request, such as GET /version.txt If-None-Match: "other",
        // since one test makes many comparisons.
        var what = $"{method} /{path}" + (ifNoneMatch is null ? "" : $" If-None-Match: {ifNoneMatch}");
        Assert.True(fromLive.StatusCode == fromNginx.StatusCode, $"{what}: {(int)fromNginx.StatusCode} from nginx, {(int)fromLive.StatusCode} from the service");
        // A 304 has no body: nginx names its type all the same (the answer's own, so a cache keeps what it holds).
        foreach (var header in fromLive.StatusCode == HttpStatusCode.NotModified ? ComparedHeaders.Skip(1) : ComparedHeaders)
        {
            Assert.True(Header(fromLive, header) == Header(fromNginx, header),
                $"{what}: {header} '{Header(fromNginx, header)}' from nginx, '{Header(fromLive, header)}' from the service");
        }

        // A 304 is settled by its status and headers; for other answers the bodies must match too,
        // and for HEAD both are empty.
        if (fromLive.StatusCode != HttpStatusCode.NotModified)
        {
            var body = await fromNginx.Content.ReadAsByteArrayAsync();
            Assert.True((await fromLive.Content.ReadAsByteArrayAsync()).AsSpan().SequenceEqual(body), what + ": the bodies differ");
        }
    }

    private static Task<HttpResponseMessage> Send(HttpClient client, HttpMethod method, string path, string? ifNoneMatch)
    {
        // A new message for each call, because HttpClient refuses to send the same one twice.
        var request = new HttpRequestMessage(method, path);
        if (ifNoneMatch is not null)
        {
            // Skips parsing, so unusual spellings, such as a list without a space after the comma,
            // are not rejected or rewritten on the client.
            request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        }

        return client.SendAsync(request);
    }

    /// <summary>
    /// HttpClient files Content-Type and Allow under the content headers, so both collections are
    /// searched. Several values are joined, making GET and HEAD sent as two lines equal to "GET,
    /// HEAD". A header absent from both answers compares equal as null; absent from one, it is a
    /// difference.
    /// </summary>
    private static string? Header(HttpResponseMessage response, string name) =>
        response.Headers.TryGetValues(name, out var values) || response.Content.Headers.TryGetValues(name, out values)
            ? string.Join(", ", values)
            : null;
}
