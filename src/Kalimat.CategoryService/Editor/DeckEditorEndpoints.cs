/*
 * Answers each request under /decks in one pass. Handle sets the common headers, has the guard
 * check the host, then picks by the rest of the path: a redirect, an embedded page file, or the
 * API, where GET and HEAD go to Read and other methods to Write. A write must pass a known path
 * and method, the guard, and for all but a delete the body checks, before Change runs it under the
 * lock. Refusals thrown as StoreRefusal on the way are turned into JSON problems in Handle, so
 * code below it can throw as long as nothing has been sent yet.
 */
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
using Kalimat.CategoryService.Art;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kalimat.CategoryService.Editor;

/// <summary>
/// The deck editor: its page under /decks/ and the JSON API the page talks to. Reading answers change nothing;
/// a change to the decks folder passes <see cref="EditorGuard"/>, is checked as the deck loader checks, is written
/// by <see cref="DeckStore"/> and then reloads the catalog, so the list, words and pictures (and their ETags) follow.
/// </summary>
internal sealed class DeckEditorEndpoints(DeckStore? store, EditorGuard guard, Action reload, Func<ArtFonts?> fonts)
{
    /// <summary>
    /// Has no trailing slash: Owns matches it as a whole segment, so "/decksets" is not taken, and
    /// Handle cuts the path by its length.
    /// </summary>
    public const string Prefix = "/decks";
    /// <summary>A request body may carry a deck of 1 MB with the escaping JSON adds.</summary>
    public const long MaxBodyBytes = 2 * 1024 * 1024;

    private const string NoStore = "no-store";
    private const string Json = "application/json; charset=utf-8";

    // The page runs only its own files: no inline script, nothing from elsewhere, never inside another page's frame.
    private const string PagePolicy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' blob:; "
        + "connect-src 'self'; form-action 'none'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// Used where a deck writes its own JSON; the record answers get the same encoder through
    /// EditorJson.Readable, so the two must change together to look alike.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>
    /// Keyed by what is left of the path after the prefix, case included: "/decks/editor.css" is
    /// looked up as "/editor.css". The bodies are read once into memory, and a missing resource
    /// makes the static initialisation of this class throw, so none of its requests could be
    /// answered.
    /// </summary>
    private static readonly Dictionary<string, (byte[] Body, string Type)> Files = new(StringComparer.Ordinal)
    {
        ["/"] = (Resource("index.html"), "text/html; charset=utf-8"),
        ["/editor.css"] = (Resource("editor.css"), "text/css; charset=utf-8"),
        ["/editor.js"] = (Resource("editor.js"), "text/javascript; charset=utf-8"),
    };

    /// <summary>
    /// Held while the store changes and the catalog reloads, so two requests through this instance
    /// cannot interleave those two steps.
    /// </summary>
    private readonly Lock _writing = new();

    /// <summary>True for paths this class answers, so the service's other rules (no bodies, GET only) leave them alone.</summary>
    public static bool Owns(PathString path) => path.StartsWithSegments(Prefix, StringComparison.Ordinal);

    /// <summary>
    /// Expects a path for which Owns is true; the slice by the prefix's length relies on it. The
    /// headers set first go out with every answer, refusals included.
    /// </summary>
    public async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        response.Headers.CacheControl = NoStore;
        response.Headers["Referrer-Policy"] = "no-referrer";
        // Comes before the path is looked at, so a request with a refused host gets neither the
        // page nor a read.
        if (guard.HostProblem(request) is { } hostProblem)
        {
            await Refuse(context, StatusCodes.Status421MisdirectedRequest, "host", hostProblem);
            return;
        }

        // "/decks" leaves "", "/decks/" leaves "/", and "/decks/api/setup" leaves "/api/setup".
        var rest = request.Path.Value![Prefix.Length..];
        // Without the final slash a browser would resolve a page's relative addresses against the
        // root instead of /decks/. The query string carries its own "?" or is empty, so it can be
        // appended as it is.
        if (rest.Length == 0)
        {
            response.StatusCode = StatusCodes.Status308PermanentRedirect;
            response.Headers.Location = Prefix + "/" + request.QueryString;
            return;
        }

        var reading = HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method);
        if (Files.TryGetValue(rest, out var file))
        {
            if (!reading)
            {
                await MethodNotAllowed(context, "GET, HEAD");
                return;
            }

            response.Headers.ContentSecurityPolicy = PagePolicy;
            response.Headers.XFrameOptions = "DENY";
            await Send(context, file.Type, file.Body);
            return;
        }

        if (!rest.StartsWith("/api/", StringComparison.Ordinal))
        {
            await Problem(context, StatusCodes.Status404NotFound, "not_found", "not found");
            return;
        }

        // Splitting comes before unescaping, so a slash still written as %2F stays inside one part
        // and is decoded with the name. "/api/decks/animals/rename" gives "decks", "animals",
        // "rename".
        var parts = rest["/api/".Length..].Split('/');
        try
        {
            if (reading)
            {
                await Read(context, parts);
            }
            else
            {
                await Write(context, parts);
            }
        }
        catch (StoreRefusal refusal)
        {
            // The store's refusals bring their own status and code, so a new kind of refusal needs
            // no change here.
            await Refuse(context, refusal.Status, refusal.Code, refusal.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Refuse(context, StatusCodes.Status500InternalServerError, "io", "the decks folder could not be changed: " + e.Message);
        }
    }

    private async Task Read(HttpContext context, string[] parts)
    {
        // The patterns match the number of parts as well as their text, so an extra segment falls
        // through to the 404.
        switch (parts)
        {
            case ["setup"]:
                await SendJson(context, StatusCodes.Status200OK, Setup(), EditorJson.Readable.SetupAnswer);
                return;
            case ["decks"]:
                // The list is the one deck read that works without a store: it answers an empty,
                // uneditable list, where the others throw through RequireStore.
                await SendJson(context, StatusCodes.Status200OK, new DeckListAnswer(guard.Editable && store is not null, store?.List() ?? []),
                    EditorJson.Readable.DeckListAnswer);
                return;
            case ["decks", var name]:
            {
                var deck = RequireStore().Read(Unescape(name));
                await SendJson(context, StatusCodes.Status200OK, deck.Write);
                return;
            }

            case ["decks", var name, "file"]:
            {
                var (bytes, fileName) = RequireStore().Raw(Unescape(name));
                // Header values are plain ASCII, so the name goes in percent-encoded UTF-8: "my
                // deck.json" is sent as "my%20deck.json", and an Arabic name survives the same
                // way.
                context.Response.Headers.ContentDisposition = "attachment; filename*=UTF-8''" + Uri.EscapeDataString(fileName);
                await Send(context, fileName.EndsWith(".json", StringComparison.Ordinal) ? Json : "text/plain; charset=utf-8", bytes);
                return;
            }

            case ["picture"]:
                await Picture(context);
                return;
            default:
                await Problem(context, StatusCodes.Status404NotFound, "not_found", "not found");
                return;
        }
    }

    private async Task Write(HttpContext context, string[] parts)
    {
        var request = context.Request;
        // Method and shape are judged together: PUT on "decks/x" is known, PUT on "decks/x/rename"
        // is not. Later steps rely on this, reading parts[1] unchecked and taking three parts to
        // mean rename or duplicate.
        var known = parts switch
        {
            ["decks", _] => HttpMethods.IsPut(request.Method) || HttpMethods.IsDelete(request.Method),
            ["decks", _, "rename" or "duplicate"] => HttpMethods.IsPost(request.Method),
            _ => false,
        };
        if (!known)
        {
            // A preflight of another site's page lands here too: it gets no CORS headers, so its write is never sent.
            context.Response.Headers.Allow = "GET, HEAD";
            await Refuse(context, StatusCodes.Status405MethodNotAllowed, "method", $"{request.Method} is not a change the editor makes here");
            return;
        }

        // Asked before the body is read, so a refused write costs no buffering or parsing.
        if (guard.WriteProblem(request) is { } problem)
        {
            await Refuse(context, problem.Status, problem.Code, problem.Reason);
            return;
        }

        var deckStore = RequireStore();
        var name = Unescape(parts[1]);
        if (HttpMethods.IsDelete(request.Method))
        {
            await Change(context, () => deckStore.Delete(name), name);
            return;
        }

        // Null means ReadBody has already sent its refusal; answering again here would write a
        // second response.
        if (await ReadBody(context) is not { } body)
        {
            return;
        }

        using (body)
        {
            if (parts.Length == 3)
            {
                // The kind is tested first because TryGetProperty throws on anything but an
                // object. A missing "to", or one that is not a string, becomes "" and is left to
                // the store to judge.
                var to = body.RootElement.ValueKind == JsonValueKind.Object && body.RootElement.TryGetProperty("to", out var t)
                    && t.ValueKind == JsonValueKind.String ? t.GetString()!.Trim() : "";
                await Change(context, parts[2] == "rename" ? () => deckStore.Rename(name, to) : () => deckStore.Duplicate(name, to), to);
                return;
            }

            if (!DeckStore.IsPlainName(name))
            {
                throw new StoreRefusal(StatusCodes.Status400BadRequest, "bad_name",
                    $"a deck name is a plain file name of at most {DeckStore.MaxNameLength} letters, digits, spaces, '-' or '_'");
            }

            // Reading and checking add to the same list, so the page gets the faults of both steps
            // in one answer.
            var problems = new List<FieldProblem>();
            var deck = EditorDeck.Read(body.RootElement, problems);
            deck.Check(problems);
            if (problems.Count > 0)
            {
                var first = problems[0];
                // Only the first problem sets the status: "too_many_words" in first place gives
                // 413, but in second place the answer is 422.
                var status = first.Code == "too_many_words" ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status422UnprocessableEntity;
                guard.LogRefusal(request, status, $"{first.Field}: {first.Message}");
                await SendJson(context, status, new ProblemAnswer(first.Message, first.Code, problems), EditorJson.Readable.ProblemAnswer);
                return;
            }

            var bytes = deck.ToFile();
            await Change(context, () => deckStore.Save(name, bytes), name);
        }
    }

    /// <summary>One change at a time, then the catalog is rebuilt before the answer, so the next read sees it.</summary>
    private async Task Change(HttpContext context, Action change, string name)
    {
        // If the change throws, the reload is skipped and the exception reaches Handle. The answer
        // is sent after the lock is released, since a lock cannot be held across an await.
        lock (_writing)
        {
            change();
            reload();
        }

        await SendJson(context, StatusCodes.Status200OK, new ChangeAnswer(name), EditorJson.Readable.ChangeAnswer);
    }

    /// <summary>
    /// Returns the parsed body, which the caller must dispose, or null once a refusal has been
    /// sent.
    /// </summary>
    private async Task<JsonDocument?> ReadBody(HttpContext context)
    {
        var request = context.Request;
        // A prefix match lets "application/json; charset=utf-8" through. Browsers send this type
        // to another site only after a preflight, which a plain form post would not need.
        if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            await Refuse(context, StatusCodes.Status415UnsupportedMediaType, "type", "a change is sent as application/json");
            return null;
        }

        // A chunked body has no declared length; null compares as false here, so the loop below
        // has to count the bytes itself.
        if (request.ContentLength > MaxBodyBytes)
        {
            await Refuse(context, StatusCodes.Status413PayloadTooLarge, "too_large", "the deck is larger than 1 MB; nothing was written");
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Checked before the chunk is copied, so the buffer never holds more than the bound;
            // exactly 2,097,152 bytes still pass.
            if (buffer.Length + read > MaxBodyBytes)
            {
                await Refuse(context, StatusCodes.Status413PayloadTooLarge, "too_large", "the deck is larger than 1 MB; nothing was written");
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        try
        {
            // The document keeps using the memory it was parsed from, so it gets its own array and
            // not the buffer that is disposed on return. Nesting deeper than 8 levels, like an
            // empty body, throws and is answered with 400.
            return JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "shape", "the body is not valid JSON");
            return null;
        }
    }

    private async Task Picture(HttpContext context)
    {
        var query = context.Request.Query;
        var title = query["title"].ToString().Trim();
        // Enum.TryParse also accepts numbers, and IsDefined would pass one that matches a member,
        // so the last test refuses an emblem given as digits and leaves only names.
        if (title.Length > EditorDeck.MaxTextLength
            || !ArtStyle.TryParseColour(query["from"].ToString(), out var from)
            || !ArtStyle.TryParseColour(query["to"].ToString(), out var to)
            || !Enum.TryParse<Emblem>(query["emblem"].ToString(), ignoreCase: true, out var emblem)
            || !Enum.IsDefined(emblem) || int.TryParse(query["emblem"].ToString(), out _))
        {
            await Problem(context, StatusCodes.Status400BadRequest, "art", "a preview needs a title of at most 80 characters, two #RRGGBB colours and an emblem");
            return;
        }

        // Asked for on each preview, after the query is checked, so a bad query gets 400 even
        // where there are no fonts.
        if (fonts() is not { } loaded)
        {
            await Problem(context, StatusCodes.Status503ServiceUnavailable, "fonts", "pictures cannot be drawn here: no fonts");
            return;
        }

        // The preview is a small copy of the picture the service draws for the deck.
        var png = new CategoryArt(loaded).RenderPng(title, new ArtStyle(from, to, emblem), 256);
        await Send(context, "image/png", png);
    }

    /// <summary>What the page needs to know before it shows a deck: the emblems, the colour pairs and the bounds.</summary>
    private static SetupAnswer Setup() => new(
        [.. Enum.GetNames<Emblem>().Select(n => n.ToLowerInvariant())],
        [.. ArtStyle.Palettes.Select(p => new PaletteAnswer(EditorDeck.Colour(p.From), EditorDeck.Colour(p.To)))],
        new LimitsAnswer(EditorDeck.MaxWords, EditorDeck.MaxTextLength, EditorDeck.MaxDescriptionLength, DeckStore.MaxDecks,
            EditorDeck.MaxFileBytes, DeckStore.MaxNameLength, EditorDeck.MaxLevel));

    /// <summary>
    /// Throws instead of returning null, so call it only inside the try in Handle, which turns the
    /// refusal into a 404.
    /// </summary>
    private DeckStore RequireStore() =>
        store ?? throw new StoreRefusal(StatusCodes.Status404NotFound, "no_folder", "this service has no decks folder");

    private static string Unescape(string segment) => Uri.UnescapeDataString(segment);

    /// <summary>
    /// Logs through the guard and then answers. Unknown paths, wrong methods on page files and
    /// failed previews call Problem directly and leave no entry from here.
    /// </summary>
    private Task Refuse(HttpContext context, int status, string code, string reason)
    {
        guard.LogRefusal(context.Request, status, reason);
        return Problem(context, status, code, reason);
    }

    private static Task MethodNotAllowed(HttpContext context, string allow)
    {
        context.Response.Headers.Allow = allow;
        return Problem(context, StatusCodes.Status405MethodNotAllowed, "method", "that method is not answered here");
    }

    private static Task Problem(HttpContext context, int status, string code, string message) =>
        SendJson(context, status, new ProblemAnswer(message, code, []), EditorJson.Readable.ProblemAnswer);

    private static Task SendJson<T>(HttpContext context, int status, T answer, JsonTypeInfo<T> type)
    {
        context.Response.StatusCode = status;
        return Send(context, Json, JsonSerializer.SerializeToUtf8Bytes(answer, type));
    }

    /// <summary>
    /// The deck is written to memory first, so an exception while writing leaves the response
    /// untouched. The inner using must end before the buffer is read, because the writer flushes
    /// its last bytes on disposal.
    /// </summary>
    private static Task SendJson(HttpContext context, int status, Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            write(json);
        }

        context.Response.StatusCode = status;
        return Send(context, Json, buffer.ToArray());
    }

    /// <summary>
    /// The caller sets the status first, since headers can no longer change once the body starts.
    /// HEAD gets the same type and length as GET, without the body.
    /// </summary>
    private static Task Send(HttpContext context, string type, byte[] body)
    {
        context.Response.ContentType = type;
        context.Response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    private static byte[] Resource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("editor/" + name)
            ?? throw new InvalidOperationException("the editor page's " + name + " is missing from the service");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}

internal sealed record SetupAnswer(IReadOnlyList<string> Emblems, IReadOnlyList<PaletteAnswer> Palettes, LimitsAnswer Limits);

/// <summary>
/// Needs no JsonSerializable line of its own: the generator reaches it through SetupAnswer.
/// </summary>
internal sealed record PaletteAnswer(string From, string To);

/// <summary>
/// Seven integers in a row: swapping two arguments in Setup would still compile and give the page
/// wrong bounds. The names become the JSON keys, so renaming one changes what the page receives.
/// </summary>
internal sealed record LimitsAnswer(int Words, int Text, int Description, int Decks, int Bytes, int Name, int Level);

/// <summary>
/// Editable is true only when the guard allows editing and there is a store.
/// </summary>
internal sealed record DeckListAnswer(bool Editable, IReadOnlyList<StoredDeck> Decks);

/// <summary>A refusal: its message, its code for the page's texts, and the fields at fault.</summary>
internal sealed record ProblemAnswer(string Error, string Code, IReadOnlyList<FieldProblem> Problems);

/// <summary>
/// The name the deck has after the change: the new one for a rename or duplicate, the given one for
/// a save or delete.
/// </summary>
internal sealed record ChangeAnswer(string Name);

/// <summary>The editor's answers, in snake case; Arabic stays readable in them instead of turning into \u escapes.</summary>
[JsonSerializable(typeof(SetupAnswer))]
[JsonSerializable(typeof(DeckListAnswer))]
[JsonSerializable(typeof(ProblemAnswer))]
[JsonSerializable(typeof(ChangeAnswer))]
internal sealed partial class EditorJson : JsonSerializerContext
{
    /// <summary>
    /// Take type information from here and not from the generated Default, which has neither the
    /// snake-case names nor this encoder.
    /// </summary>
    public static EditorJson Readable { get; } = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });
}
