/*
 * Tests the deck editor's HTTP interface against a service whose decks folder can be written. The
 * fixture builds requests with the token and Origin that the editor page would send, and lets a
 * test replace either to form a request that must be refused. Most tests save a deck by PUT and
 * then look at three places: the category answers, the files in the decks folder and the service's
 * generation counter. A refused write must leave the folder and the counter as they were. Tests
 * that need a full folder or a read-only service start one of their own.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kalimat.CategoryService.Editor;

namespace Kalimat.CategoryService.Tests;

/// <summary>An editable service over an empty decks folder; each test works on decks of its own names.</summary>
public sealed class EditorFixture : DecksServiceFixture
{
    /// <summary>
    /// The token travels in the fragment of the editor address, after "#token=". The slice assumes
    /// that prefix and an editable service, since DeckEditorUrl is null on a read-only one.
    /// </summary>
    public string Token => new Uri(Service.DeckEditorUrl!).Fragment["#token=".Length..];

    /// <summary>
    /// Scheme, host and port without a path or closing slash, the form in which a browser writes an
    /// Origin header.
    /// </summary>
    public string Origin => Service.BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// Token and the write tests depend on this: a read-only service has no editor address and
    /// refuses writes.
    /// </summary>
    protected override bool DecksEditable => true;

    /// <summary>A write as the editor page sends it, each part replaceable to build the refused forms.</summary>
    public HttpRequestMessage Write(HttpMethod method, string path, string? json, string? token = null, string? origin = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        // Null stands for the fixture's own token, while an empty string leaves the header out
        // altogether. The Origin below follows the same rule.
        if ((token ?? Token).Length > 0)
        {
            request.Headers.Add("X-Kalimat-Token", token ?? Token);
        }

        if ((origin ?? Origin).Length > 0)
        {
            request.Headers.Add("Origin", origin ?? Origin);
        }

        return request;
    }

    /// <summary>
    /// Disposes the request, so each one can be sent only once. An empty body comes back as a
    /// default JsonElement, on which reading a property throws; otherwise the element is cloned to
    /// outlive its document.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(HttpRequestMessage request)
    {
        using (request)
        {
            using var response = await Client.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
        }
    }

    /// <summary>A save as the page of <paramref name="service"/> sends it, with its token and Origin (or the token given).</summary>
    public static HttpRequestMessage Save(EmbeddedCategoryService service, string name, string json, string? token = null)
    {
        // The name goes into the path unescaped here, unlike in PutAsync, so it must already be
        // fit for a URL.
        var request = new HttpRequestMessage(HttpMethod.Put, "decks/api/decks/" + name) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Kalimat-Token", token ?? new Uri(service.DeckEditorUrl!).Fragment["#token=".Length..]);
        request.Headers.Add("Origin", service.BaseAddress.GetLeftPart(UriPartial.Authority));
        return request;
    }

    /// <summary>
    /// Escaping keeps the name a single path segment: a slash in it would travel as %2F.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Body)> PutAsync(string name, string json) =>
        SendAsync(Write(HttpMethod.Put, "decks/api/decks/" + Uri.EscapeDataString(name), json));

    /// <summary>
    /// Names only, in ordinal order, so two snapshots are equal when the folder holds the same
    /// files. A change inside a file does not show.
    /// </summary>
    public string[] Files() => Directory.GetFiles(DecksPath).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
}

/// <summary>
/// xUnit creates a new instance for each test but shares the fixture, so decks, log lines and the
/// generation count carry over from one test to the next. Compare with a snapshot taken inside the
/// test, never with an empty folder.
/// </summary>
public sealed class DeckEditorTests(EditorFixture fixture) : IClassFixture<EditorFixture>
{
    /// <summary>
    /// Covers three kinds of word: Latin with an Arabic translation and a level, Latin with
    /// neither, and Arabic with an English translation and an explicit null level.
    /// </summary>
    private const string RoadTrip = """
        { "name": "Road Trip", "arabic_name": "رحلة برية", "description": "On the road.",
          "art": { "from": "#0EA5E9", "to": "#1E3A8A", "emblem": "car" },
          "words": [ { "word": "Map", "translation": "خريطة", "level": 2 }, { "word": "Snacks", "translation": "" },
                     { "word": "ازدحام", "translation": "Traffic Jam", "level": null } ] }
        """;

    /// <summary>
    /// The smallest deck that can be saved, titled "Deck". Called without words it gives an empty
    /// list, which the service must refuse.
    /// </summary>
    private static string Deck(params string[] words) =>
        JsonSerializer.Serialize(new { name = "Deck", words = words.Select(w => new { word = w, translation = "" }) });

    private async Task<JsonElement> CategoryNamedAsync(string name)
    {
        using var list = JsonDocument.Parse(await fixture.Client.GetStringAsync("api/category"));
        // Two categories of the same name throw here. With no match the element is a default one,
        // which fails the test once it is used.
        return list.RootElement.GetProperty("data").EnumerateArray().SingleOrDefault(c => c.GetProperty("name").GetString() == name).Clone();
    }

    [Fact]
    public async Task A_saved_deck_is_served_at_once_with_new_etags_and_reads_back_as_it_was_written()
    {
        // Taken before the save and later compared with "greater than", so the test does not
        // depend on how far one save moves the counter.
        var generation = fixture.Service.DecksGeneration;
        using var before = await fixture.Client.GetAsync("api/category");
        var (status, _) = await fixture.PutAsync("road-trip", RoadTrip);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(fixture.Service.DecksGeneration > generation);

        // The file is a deck the loader reads: the list, the words and both pictures are served without a restart.
        using var after = await fixture.Client.GetAsync("api/category");
        Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);
        // With editable decks the list can change at any moment, so caches have to ask again each
        // time; the read-only service tested below allows 300 seconds.
        Assert.Equal("no-cache", after.Headers.CacheControl?.ToString());
        // The category is found by its title, because the file name road-trip does not appear in
        // the list and the id is given by the service.
        var category = await CategoryNamedAsync("Road Trip");
        Assert.Equal("رحلة برية", category.GetProperty("arabic_name").GetString());
        Assert.Equal("On the road.", category.GetProperty("description").GetString());
        using var words = JsonDocument.Parse(await fixture.Client.GetStringAsync($"api/sub_category/{category.GetProperty("id").GetInt32()}"));
        var served = words.RootElement.GetProperty("data").EnumerateArray().ToArray();
        Assert.Equal(["Map", "Snacks", "ازدحام"], served.Select(w => w.GetProperty("name").GetString()));
        // The script of the word decides the member: Map is Latin and gets arabic_name, the third
        // word is Arabic and gets english_name.
        Assert.Equal("خريطة", served[0].GetProperty("arabic_name").GetString());
        Assert.Equal("Traffic Jam", served[2].GetProperty("english_name").GetString());
        Assert.True(TestContent.IsPng(await fixture.Client.GetByteArrayAsync(category.GetProperty("image_url").GetString()), out _, out _));

        // The page gets back what it sent, levels included.
        using var back = JsonDocument.Parse(await fixture.Client.GetStringAsync("decks/api/decks/road-trip"));
        var rows = back.RootElement.GetProperty("words").EnumerateArray().ToArray();
        Assert.Equal(2, rows[0].GetProperty("level").GetInt32());
        // The second word was sent without a level and reads back with an explicit null, so the
        // page finds the member in both cases.
        Assert.Equal(JsonValueKind.Null, rows[1].GetProperty("level").ValueKind);
        Assert.Equal("car", back.RootElement.GetProperty("art").GetProperty("emblem").GetString());
        // Looks at the raw text of the file, so the space after the colon counts: the deck has to
        // be written in spaced JSON.
        Assert.Contains("\"level\": 2", await File.ReadAllTextAsync(Path.Combine(fixture.DecksPath, "road-trip.json")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Saving_again_keeps_the_previous_version_as_bak_and_leaves_no_temporary_file()
    {
        Assert.Equal(HttpStatusCode.OK, (await fixture.PutAsync("again", Deck("One"))).Status);
        // Has to be read before the second save, which replaces this file; the text then serves as
        // the expected content of the backup.
        var first = await File.ReadAllTextAsync(Path.Combine(fixture.DecksPath, "again.json"));
        Assert.Equal(HttpStatusCode.OK, (await fixture.PutAsync("again", Deck("One", "Two"))).Status);
        Assert.Equal(first, await File.ReadAllTextAsync(Path.Combine(fixture.DecksPath, "again.json.bak")));
        Assert.Contains("Two", await File.ReadAllTextAsync(Path.Combine(fixture.DecksPath, "again.json")), StringComparison.Ordinal);
        Assert.DoesNotContain(fixture.Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives the field, the code and the body. The first two pairs count as duplicates
    /// although they differ: one in the hamza on the alef, the other in case and outer spaces.
    /// Field indexes start at zero, so the second word is words[1].
    /// </summary>
    public static TheoryData<string, string, string> Invalid() => new()
    {
        { "words[1].word", "duplicate", Deck("أحمد", "احمد") },
        { "words[1].word", "duplicate", Deck("Cake", " cake ") },
        { "words[0].word", "too_long", Deck(new string('w', 81)) },
        { "words", "no_words", Deck() },
        { "name", "required", """{ "name": " ", "words": [ { "word": "a" } ] }""" },
        { "words[0].translation", "script_arabic", """{ "name": "D", "words": [ { "word": "Map", "translation": "Carte" } ] }""" },
        { "words[0].translation", "script_latin", """{ "name": "D", "words": [ { "word": "خريطة", "translation": "خارطة" } ] }""" },
        { "words[0].level", "level_range", """{ "name": "D", "words": [ { "word": "Map", "level": 4 } ] }""" },
        { "description", "too_long", $$"""{ "name": "D", "description": "{{new string('d', 401)}}", "words": [ { "word": "a" } ] }""" },
        { "art", "art", """{ "name": "D", "art": { "from": "red", "to": "#000000", "emblem": "cards" }, "words": [ { "word": "a" } ] }""" },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public async Task A_deck_the_loader_would_refuse_is_answered_with_the_field_and_nothing_is_written(string field, string code, string json)
    {
        var (status, body) = await fixture.PutAsync("invalid", json);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        // Searches the list of problems instead of taking its first entry, as one deck may have
        // several.
        Assert.Contains(body.GetProperty("problems").EnumerateArray(),
            p => p.GetProperty("field").GetString() == field && p.GetProperty("code").GetString() == code);
        // The prefix also covers a backup or a temporary file left behind by the refused save.
        Assert.DoesNotContain(fixture.Files(), f => f.StartsWith("invalid", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_setup_the_list_and_a_refusal_carry_the_members_the_page_reads()
    {
        var (_, setup) = await fixture.SendAsync(new HttpRequestMessage(HttpMethod.Get, "decks/api/setup"));
        // The emblems must come in the order of the enum, in lower case. A new enum value is
        // expected in the setup without a change here.
        Assert.Equal(Enum.GetNames<Art.Emblem>().Select(n => n.ToLowerInvariant()), setup.GetProperty("emblems").EnumerateArray().Select(e => e.GetString()));
        Assert.All(setup.GetProperty("palettes").EnumerateArray(), p =>
        {
            Assert.Matches("^#[0-9A-F]{6}$", p.GetProperty("from").GetString());
            Assert.Matches("^#[0-9A-F]{6}$", p.GetProperty("to").GetString());
        });
        var limits = setup.GetProperty("limits");
        // Each limit is compared with the constant of the service, so raising one there does not
        // break the test, but a setup that reports another number does.
        foreach (var (member, limit) in new[]
                 {
                     ("words", EditorDeck.MaxWords), ("text", EditorDeck.MaxTextLength), ("description", EditorDeck.MaxDescriptionLength),
                     ("decks", DeckStore.MaxDecks), ("bytes", EditorDeck.MaxFileBytes), ("name", DeckStore.MaxNameLength), ("level", EditorDeck.MaxLevel),
                 })
        {
            Assert.Equal(limit, limits.GetProperty(member).GetInt32());
        }

        // The list is only certain to contain this deck after the save; its title is "Deck", while
        // the file name is "members".
        Assert.Equal(HttpStatusCode.OK, (await fixture.PutAsync("members", Deck("One"))).Status);
        var (_, list) = await fixture.SendAsync(new HttpRequestMessage(HttpMethod.Get, "decks/api/decks"));
        Assert.True(list.GetProperty("editable").GetBoolean());
        var deck = list.GetProperty("decks").EnumerateArray().Single(d => d.GetProperty("name").GetString() == "members");
        Assert.Equal(("json", "Deck", 1, JsonValueKind.Null),
            (deck.GetProperty("format").GetString(), deck.GetProperty("title").GetString(), deck.GetProperty("words").GetInt32(), deck.GetProperty("problem").ValueKind));

        // A bound names its limit; a fault without one carries no limit member.
        var (_, tooLong) = await fixture.PutAsync("refused", Deck(new string('w', 81)));
        // A word of 81 letters exceeds the text limit, and the answer must state that limit so the
        // page can show it.
        Assert.Equal(("too_long", EditorDeck.MaxTextLength), (tooLong.GetProperty("code").GetString(), tooLong.GetProperty("problems")[0].GetProperty("limit").GetInt32()));
        Assert.False(tooLong.GetProperty("error").GetString()!.Length == 0);
        var (_, empty) = await fixture.PutAsync("refused", Deck());
        Assert.False(empty.GetProperty("problems")[0].TryGetProperty("limit", out _));
    }

    /// <summary>
    /// The rows hold functions rather than requests, because the token and Origin exist only once
    /// the fixture's service runs. The last value is a piece of text that must appear both in the
    /// answer and in the log. A missing token gives 401, while a wrong token or Origin gives 403.
    /// The slash in a name is written %2F so that it stays inside the name segment.
    /// </summary>
    public static TheoryData<string, Func<EditorFixture, HttpRequestMessage>, HttpStatusCode, string> Refused() => new()
    {
        { "no token", f => f.Write(HttpMethod.Put, "decks/api/decks/refused", Deck("a"), token: ""), HttpStatusCode.Unauthorized, "no token" },
        { "wrong token", f => f.Write(HttpMethod.Put, "decks/api/decks/refused", Deck("a"), token: "guessed"), HttpStatusCode.Forbidden, "wrong token" },
        { "foreign origin", f => f.Write(HttpMethod.Put, "decks/api/decks/refused", Deck("a"), origin: "http://evil.example"), HttpStatusCode.Forbidden, "Origin is another site" },
        { "same host, other port", f => f.Write(HttpMethod.Put, "decks/api/decks/refused", Deck("a"), origin: "http://127.0.0.1:1"), HttpStatusCode.Forbidden, "Origin is another site" },
        { "no origin", f => f.Write(HttpMethod.Put, "decks/api/decks/refused", Deck("a"), origin: ""), HttpStatusCode.Forbidden, "no Origin" },
        { "delete without token", f => f.Write(HttpMethod.Delete, "decks/api/decks/refused", null, token: ""), HttpStatusCode.Unauthorized, "no token" },
        { "form post", f => Form(f.Write(HttpMethod.Put, "decks/api/decks/refused", null)), HttpStatusCode.UnsupportedMediaType, "application/json" },
        { "name with ../", f => f.Write(HttpMethod.Put, "decks/api/decks/..%2Frefused", Deck("a")), HttpStatusCode.BadRequest, "plain file name" },
        { "name with a slash", f => f.Write(HttpMethod.Put, "decks/api/decks/sub%2Frefused", Deck("a")), HttpStatusCode.BadRequest, "plain file name" },
        { "rename to ../", f => f.Write(HttpMethod.Post, "decks/api/decks/kept/rename", """{ "to": "../refused" }"""), HttpStatusCode.BadRequest, "plain file name" },
        { "too many words", f => f.Write(HttpMethod.Put, "decks/api/decks/refused", Deck([.. Enumerable.Range(0, 2001).Select(i => "w" + i)])), HttpStatusCode.RequestEntityTooLarge, "at most 2000 words" },
        { "over 1 MB once written", f => f.Write(HttpMethod.Put, "decks/api/decks/refused", BigWords()), HttpStatusCode.RequestEntityTooLarge, "larger than 1 MB" },
    };

    private static HttpRequestMessage Form(HttpRequestMessage request)
    {
        // Only the body is replaced; token and Origin remain valid, so the content type is what
        // the service has to object to.
        request.Content = new StringContent("name=x", Encoding.UTF8, "application/x-www-form-urlencoded");
        return request;
    }

    // 2,000 words of 80 characters that JSON writes escaped, six bytes each: within every count, but over 1 MB as a file.
    private static string BigWords() => JsonSerializer.Serialize(new
    {
        name = "Big",
        words = Enumerable.Range(0, 2000).Select(i => new
        {
            word = i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + new string('<', 76),
            translation = "كلمة",
        }),
    });

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Writes_without_the_pages_token_and_origin_or_over_a_bound_are_refused_logged_and_change_nothing(
        string why, Func<EditorFixture, HttpRequestMessage> request, HttpStatusCode expected, string reason)
    {
        // The rename row needs this deck as its source. It is saved before the snapshots below,
        // because the save itself changes the file list and the generation.
        Assert.Equal(HttpStatusCode.OK, (await fixture.PutAsync("kept", Deck("a"))).Status);
        var files = fixture.Files();
        var generation = fixture.Service.DecksGeneration;
        var (status, body) = await fixture.SendAsync(request(fixture));
        // The label and the body go into the message, since the row's function says little in a
        // test report.
        Assert.True(expected == status, $"{why}: {status} {body}");
        Assert.Contains(reason, body.GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Contains(fixture.Log, l => l.StartsWith("Deck editor refused", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(files, fixture.Files());
        Assert.Equal(generation, fixture.Service.DecksGeneration);
        // The parent of the decks folder is where a name such as ../refused would have landed.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(fixture.DecksPath)!, "refused.json")));
    }

    [Theory]
    [InlineData("GET /decks/ HTTP/1.1", "evil.example")]
    [InlineData("PUT /decks/api/decks/rebound HTTP/1.1", "rebound.example:{port}")]
    [InlineData("GET /decks/api/decks HTTP/1.1", "localhost:1")]
    public async Task A_request_naming_another_host_is_refused_with_421(string requestLine, string host)
    {
        // The service's real port fills the {port} mark, so in that row the host name alone is
        // wrong. In the localhost:1 row the port differs too.
        var port = fixture.Service.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(fixture.Service.BaseAddress.Host, fixture.Service.BaseAddress.Port);
        await using var stream = tcp.GetStream();
        var body = Deck("a");
        // Written by hand, so that Host can differ from the address connected to. Token and Origin
        // are the valid ones, which leaves the host as the ground for refusal. Content-Length
        // counts UTF-8 bytes, not characters.
        var request = $"{requestLine}\r\nHost: {host.Replace("{port}", port, StringComparison.Ordinal)}\r\nOrigin: {fixture.Origin}\r\n"
            + $"X-Kalimat-Token: {fixture.Token}\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // The status line is enough to tell the result, so the headers and the body are left
        // unread.
        Assert.StartsWith("HTTP/1.1 421", await reader.ReadLineAsync(), StringComparison.Ordinal);
        Assert.DoesNotContain("rebound.json", fixture.Files());
        Assert.Contains(fixture.Log, l => l.Contains("with 421: Host names another server", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Rename_duplicate_and_delete_keep_every_version_in_the_folder()
    {
        Assert.Equal(HttpStatusCode.OK, (await fixture.PutAsync("first", Deck("Alpha", "Beta"))).Status);
        // The order of the steps matters: this copy creates "second", which makes the next rename
        // clash with 409. The rename to a free name then succeeds, and the delete removes the
        // copy.
        Assert.Equal(HttpStatusCode.OK, (await fixture.SendAsync(fixture.Write(HttpMethod.Post, "decks/api/decks/first/duplicate", """{ "to": "second" }"""))).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await fixture.SendAsync(fixture.Write(HttpMethod.Post, "decks/api/decks/first/rename", """{ "to": "second" }"""))).Status);
        Assert.Equal(HttpStatusCode.OK, (await fixture.SendAsync(fixture.Write(HttpMethod.Post, "decks/api/decks/first/rename", """{ "to": "renamed" }"""))).Status);
        Assert.Equal(HttpStatusCode.OK, (await fixture.SendAsync(fixture.Write(HttpMethod.Delete, "decks/api/decks/second", null))).Status);

        var files = fixture.Files();
        Assert.Contains("renamed.json", files);
        // Deleting moves the deck to a .bak file instead of erasing it, so its last version stays
        // in the folder.
        Assert.Contains("second.json.bak", files);
        Assert.DoesNotContain("first.json", files);
        Assert.DoesNotContain("second.json", files);
        using var list = JsonDocument.Parse(await fixture.Client.GetStringAsync("decks/api/decks"));
        var names = list.RootElement.GetProperty("decks").EnumerateArray().Select(d => d.GetProperty("name").GetString()).ToArray();
        Assert.Contains("renamed", names);
        // The backup of "second" is still on disk here, but it must not be listed as a deck.
        Assert.DoesNotContain("second", names);
    }

    [Theory]
    [InlineData("pipe", "not a regular file (a named pipe)")]
    [InlineData("endless", "outside the decks folder")]
    public async Task A_pipe_or_a_device_among_the_decks_is_listed_as_broken_and_never_read(string kind, string problem)
    {
        // The .txt ending makes the entry count as a deck, so the service has to deal with it
        // rather than pass over it.
        var path = Path.Combine(fixture.DecksPath, "hostile-" + kind + ".txt");
        if (kind == "pipe")
        {
            NamedPipe.Make(path);
        }
        else
        {
            // The link itself lies in the decks folder but its target does not, and reading
            // /dev/zero would never come to an end.
            File.CreateSymbolicLink(path, "/dev/zero");
        }

        try
        {
            // A read that blocks on the pipe or never ends on the device fails here instead of hanging the run.
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            using var list = JsonDocument.Parse(await fixture.Client.GetStringAsync("decks/api/decks", limit.Token));
            var listed = list.RootElement.GetProperty("decks").EnumerateArray().Single(d => d.GetProperty("name").GetString() == "hostile-" + kind);
            Assert.Contains(problem, listed.GetProperty("problem").GetString(), StringComparison.Ordinal);
            // Opening the deck for editing and downloading its file both need the content, so both
            // must answer 422.
            foreach (var address in new[] { "decks/api/decks/hostile-" + kind, "decks/api/decks/hostile-" + kind + "/file" })
            {
                using var answer = await fixture.Client.GetAsync(address, limit.Token);
                Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
            }

            // Duplicating would have to read the source as well, which makes it a third way to the
            // pipe or the device.
            var (status, _) = await fixture.SendAsync(fixture.Write(HttpMethod.Post, "decks/api/decks/hostile-" + kind + "/duplicate", """{ "to": "copied" }"""));
            Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
            Assert.DoesNotContain("copied.txt", fixture.Files());
        }
        finally
        {
            // The folder is shared with the other tests, so the entry goes even when an assertion
            // fails. For the link, only the link is deleted and not its target.
            File.Delete(path);
        }
    }

    [Fact]
    public async Task A_text_deck_opens_in_the_editor_and_saving_it_keeps_the_text_file_as_its_backup()
    {
        // Written straight to the folder, past the editor, so the service has to find it by
        // itself. The first line is the title; each further line is a word, optionally followed by
        // its translation and level between bars.
        await File.WriteAllTextAsync(Path.Combine(fixture.DecksPath, "family.txt"), "Family\nGrandma | جدة | 2\nUncle\n");
        using var opened = JsonDocument.Parse(await fixture.Client.GetStringAsync("decks/api/decks/family"));
        Assert.Equal("جدة", opened.RootElement.GetProperty("words")[0].GetProperty("translation").GetString());
        Assert.Equal(2, opened.RootElement.GetProperty("words")[0].GetProperty("level").GetInt32());
        // The answer is sent back unchanged, so whatever the service gives the page must also be
        // accepted as a save.
        Assert.Equal(HttpStatusCode.OK, (await fixture.PutAsync("family", opened.RootElement.GetRawText())).Status);
        // The save turns the text deck into a JSON one. If family.txt stayed beside it, the folder
        // would hold two decks of one name.
        Assert.Contains("family.txt.bak", fixture.Files());
        Assert.DoesNotContain("family.txt", fixture.Files());
        Assert.Equal("Family", (await CategoryNamedAsync("Family")).GetProperty("name").GetString());
    }

    [Fact]
    public async Task The_folder_takes_at_most_200_decks()
    {
        // A folder and a service of its own, because 200 decks would leave the shared fixture no
        // room for other saves.
        using var decks = new TempFolder();
        for (var i = 0; i < 200; i++)
        {
            // The names run from d000 to d199, so the folder is exactly full and the next save
            // would make deck 201.
            decks.Write($"d{i:D3}.txt", $"Deck {i}\nword\n");
        }

        await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { DecksDirectory = decks.Path, DecksEditable = true });
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        // Save takes the token and Origin of this second service; those of the fixture belong to
        // another one.
        using var request = EditorFixture.Save(service, "one-more", Deck("a"));
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
        Assert.Contains("200 decks", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(decks.Path, "one-more.json")));
    }

    [Fact]
    public async Task Reading_changes_nothing_sends_no_cors_headers_and_the_page_runs_only_its_own_files()
    {
        Assert.Equal(HttpStatusCode.OK, (await fixture.PutAsync("read", Deck("a"))).Status);
        var files = fixture.Files();
        var generation = fixture.Service.DecksGeneration;
        foreach (var path in new[] { "decks/", "decks/editor.js", "decks/editor.css", "decks/api/setup", "decks/api/decks", "decks/api/decks/read", "decks/api/decks/read/file" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // Reads are answered even when the Origin is foreign. Without an
            // Access-Control-Allow-Origin header the browser then keeps the answer from the other
            // site's script.
            request.Headers.Add("Origin", "http://evil.example");
            using var response = await fixture.Client.SendAsync(request);
            Assert.True(response.StatusCode == HttpStatusCode.OK, path);
            Assert.False(response.Headers.Contains("Access-Control-Allow-Origin"), path);
            Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
        }

        using var page = await fixture.Client.GetAsync("decks/");
        Assert.Contains("script-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        var html = await page.Content.ReadAsStringAsync();
        // "http-equiv" is taken out first because it contains "http" itself; what remains must
        // hold no absolute http or https address.
        Assert.DoesNotContain("http", html.Replace("http-equiv", "", StringComparison.Ordinal), StringComparison.Ordinal);
        using var download = await fixture.Client.GetAsync("decks/api/decks/read/file");
        Assert.Equal("attachment; filename*=UTF-8''read.json", download.Content.Headers.ContentDisposition?.ToString());

        // A browser sends such an OPTIONS request before a PUT to another origin. With 405 and no
        // CORS header the PUT is not sent.
        using var preflight = new HttpRequestMessage(HttpMethod.Options, "decks/api/decks/read");
        preflight.Headers.Add("Origin", "http://evil.example");
        preflight.Headers.Add("Access-Control-Request-Method", "PUT");
        using var answer = await fixture.Client.SendAsync(preflight);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, answer.StatusCode);
        Assert.False(answer.Headers.Contains("Access-Control-Allow-Origin"));
        Assert.Equal(files, fixture.Files());
        Assert.Equal(generation, fixture.Service.DecksGeneration);
    }

    [Fact]
    public async Task The_preview_is_the_services_own_drawing_of_the_chosen_art()
    {
        // %23 is an escaped "#"; left bare it would begin the fragment and cut off the rest of the
        // query.
        using var response = await fixture.Client.GetAsync("decks/api/picture?title=Road%20Trip&from=%230EA5E9&to=%231E3A8A&emblem=car");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(TestContent.IsPng(await response.Content.ReadAsByteArrayAsync(), out var w, out _));
        Assert.Equal(256, w);
        // A colour name is not accepted where #RRGGBB is expected, and the answer is 400 instead
        // of a picture in some default colour.
        using var bad = await fixture.Client.GetAsync("decks/api/picture?title=x&from=red&to=%231E3A8A&emblem=car");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Fact]
    public async Task A_service_started_without_editable_decks_serves_the_page_but_refuses_every_write()
    {
        using var decks = new TempFolder();
        // A concurrent queue, because the service can log from its request threads while the test
        // reads.
        var log = new ConcurrentQueue<string>();
        // DecksEditable is left unset, so this also checks that editing is off by default.
        await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { DecksDirectory = decks.Path, Log = log.Enqueue });
        Assert.Null(service.DeckEditorUrl);
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("decks/")).StatusCode);
        // Decks cannot be edited through this service, so the list may be cached for five minutes,
        // unlike the no-cache of the editable one.
        Assert.Equal("public, max-age=300", (await client.GetAsync("api/category")).Headers.CacheControl?.ToString());
        // A token has to be passed here: DeckEditorUrl is null on this service, and Save would
        // otherwise fail while reading it.
        using var request = EditorFixture.Save(service, "x", Deck("a"), token: "anything");
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains("read-only", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(decks.Path));
        Assert.Contains(log, l => l.Contains("read-only", StringComparison.Ordinal));
    }
}
