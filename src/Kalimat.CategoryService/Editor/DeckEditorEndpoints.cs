using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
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
    public const string Prefix = "/decks";
    /// <summary>A request body may carry a deck of 1 MB with the escaping JSON adds.</summary>
    public const long MaxBodyBytes = 2 * 1024 * 1024;

    private const string NoStore = "no-store";
    private const string Json = "application/json; charset=utf-8";

    // The page runs only its own files: no inline script, nothing from elsewhere, never inside another page's frame.
    private const string PagePolicy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' blob:; "
        + "connect-src 'self'; form-action 'none'; frame-ancestors 'none'; base-uri 'none'";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    private static readonly Dictionary<string, (byte[] Body, string Type)> Files = new(StringComparer.Ordinal)
    {
        ["/"] = (Resource("index.html"), "text/html; charset=utf-8"),
        ["/editor.css"] = (Resource("editor.css"), "text/css; charset=utf-8"),
        ["/editor.js"] = (Resource("editor.js"), "text/javascript; charset=utf-8"),
    };

    private readonly Lock _writing = new();

    /// <summary>True for paths this class answers, so the service's other rules (no bodies, GET only) leave them alone.</summary>
    public static bool Owns(PathString path) => path.StartsWithSegments(Prefix, StringComparison.Ordinal);

    public async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        response.Headers.CacheControl = NoStore;
        response.Headers["Referrer-Policy"] = "no-referrer";
        if (guard.HostProblem(request) is { } hostProblem)
        {
            await Refuse(context, StatusCodes.Status421MisdirectedRequest, "host", hostProblem);
            return;
        }

        var rest = request.Path.Value![Prefix.Length..];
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
            await Refuse(context, refusal.Status, refusal.Code, refusal.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Refuse(context, StatusCodes.Status500InternalServerError, "io", "the decks folder could not be changed: " + e.Message);
        }
    }

    private async Task Read(HttpContext context, string[] parts)
    {
        switch (parts)
        {
            case ["setup"]:
                await SendJson(context, StatusCodes.Status200OK, Setup);
                return;
            case ["decks"]:
                await SendJson(context, StatusCodes.Status200OK, json => DeckList(json, store?.List() ?? []));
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

        if (await ReadBody(context) is not { } body)
        {
            return;
        }

        using (body)
        {
            if (parts.Length == 3)
            {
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

            var problems = new List<FieldProblem>();
            var deck = EditorDeck.Read(body.RootElement, problems);
            deck.Check(problems);
            if (problems.Count > 0)
            {
                var first = problems[0];
                var status = first.Code == "too_many_words" ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status422UnprocessableEntity;
                guard.LogRefusal(request, status, $"{first.Field}: {first.Message}");
                await SendJson(context, status, json => ProblemBody(json, first.Code, first.Message, problems));
                return;
            }

            var bytes = deck.ToFile();
            await Change(context, () => deckStore.Save(name, bytes), name);
        }
    }

    /// <summary>One change at a time, then the catalog is rebuilt before the answer, so the next read sees it.</summary>
    private async Task Change(HttpContext context, Action change, string name)
    {
        lock (_writing)
        {
            change();
            reload();
        }

        await SendJson(context, StatusCodes.Status200OK, json =>
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteEndObject();
        });
    }

    private async Task<JsonDocument?> ReadBody(HttpContext context)
    {
        var request = context.Request;
        if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            await Refuse(context, StatusCodes.Status415UnsupportedMediaType, "type", "a change is sent as application/json");
            return null;
        }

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
            if (buffer.Length + read > MaxBodyBytes)
            {
                await Refuse(context, StatusCodes.Status413PayloadTooLarge, "too_large", "the deck is larger than 1 MB; nothing was written");
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        try
        {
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
        if (title.Length > EditorDeck.MaxTextLength
            || !ArtStyle.TryParseColour(query["from"].ToString(), out var from)
            || !ArtStyle.TryParseColour(query["to"].ToString(), out var to)
            || !Enum.TryParse<Emblem>(query["emblem"].ToString(), ignoreCase: true, out var emblem)
            || !Enum.IsDefined(emblem) || int.TryParse(query["emblem"].ToString(), out _))
        {
            await Problem(context, StatusCodes.Status400BadRequest, "art", "a preview needs a title of at most 80 characters, two #RRGGBB colours and an emblem");
            return;
        }

        if (fonts() is not { } loaded)
        {
            await Problem(context, StatusCodes.Status503ServiceUnavailable, "fonts", "pictures cannot be drawn here: no fonts");
            return;
        }

        // The preview is a small copy of the picture the service draws for the deck.
        var png = new CategoryArt(loaded).RenderPng(title, new ArtStyle(from, to, emblem), 256);
        await Send(context, "image/png", png);
    }

    private static void Setup(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteStartArray("emblems");
        foreach (var name in Enum.GetNames<Emblem>())
        {
            json.WriteStringValue(name.ToLowerInvariant());
        }

        json.WriteEndArray();
        json.WriteStartArray("palettes");
        foreach (var (from, to) in ArtStyle.Palettes)
        {
            json.WriteStartObject();
            json.WriteString("from", EditorDeck.Colour(from));
            json.WriteString("to", EditorDeck.Colour(to));
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteStartObject("limits");
        json.WriteNumber("words", EditorDeck.MaxWords);
        json.WriteNumber("text", EditorDeck.MaxTextLength);
        json.WriteNumber("description", EditorDeck.MaxDescriptionLength);
        json.WriteNumber("decks", DeckStore.MaxDecks);
        json.WriteNumber("bytes", EditorDeck.MaxFileBytes);
        json.WriteNumber("name", DeckStore.MaxNameLength);
        json.WriteNumber("level", EditorDeck.MaxLevel);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private void DeckList(Utf8JsonWriter json, IReadOnlyList<StoredDeck> decks)
    {
        json.WriteStartObject();
        json.WriteBoolean("editable", guard.Editable && store is not null);
        json.WriteStartArray("decks");
        foreach (var deck in decks)
        {
            json.WriteStartObject();
            json.WriteString("name", deck.Name);
            json.WriteString("format", deck.Format);
            json.WriteString("title", deck.Title);
            json.WriteNumber("words", deck.Words);
            json.WriteString("problem", deck.Problem);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void ProblemBody(Utf8JsonWriter json, string code, string message, IReadOnlyList<FieldProblem> problems)
    {
        json.WriteStartObject();
        json.WriteString("error", message);
        json.WriteString("code", code);
        json.WriteStartArray("problems");
        foreach (var p in problems)
        {
            json.WriteStartObject();
            json.WriteString("field", p.Field);
            json.WriteString("code", p.Code);
            json.WriteString("message", p.Message);
            if (p.Limit is { } limit)
            {
                json.WriteNumber("limit", limit);
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private DeckStore RequireStore() =>
        store ?? throw new StoreRefusal(StatusCodes.Status404NotFound, "no_folder", "this service has no decks folder");

    private static string Unescape(string segment) => Uri.UnescapeDataString(segment);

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
        SendJson(context, status, json => ProblemBody(json, code, message, []));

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
