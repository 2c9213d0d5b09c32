using System.Globalization;
using Kalimat.CategoryService.Art;
using Kalimat.CategoryService.Content;
using Kalimat.CategoryService.Editor;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Kalimat.CategoryService.Http;

/// <summary>Builds and starts the web host around a loaded catalog.</summary>
internal static class CategoryServiceHost
{
    internal const string Json = "application/json; charset=utf-8";
    internal const string Png = "image/png";

    public static async Task<(WebApplication App, LiveCatalog Live, Uri BaseAddress, Uri PublicBase)> StartAsync(
        CategoryServiceOptions options, bool ownsConsole, CancellationToken ct)
    {
        var log = options.Log ?? (_ => { });
        var bundled = BundledContent.Load(options.ContentDirectory ?? BundledContent.DefaultDirectory);
        var drawn = new DrawnPictures();
        var files = options.CacheDirectory is { } cache ? new DrawnPictureFiles(Path.Combine(cache, "pictures")) : null;
        var index = options.CacheDirectory is { } folder ? PictureIndex.Open(Path.Combine(folder, "pictures.index")) : null;
        Catalog LoadCatalog() => Catalog.Load(bundled, options.DecksDirectory, log, options.FontsDirectory, drawn, options.DeckProgress, files, index);
        var catalog = options.LoadDecksAfterStart ? null : LoadCatalog();
        // Read on a worker while the web host starts, so a large decks folder and the host's start overlap.
        var loading = catalog is null ? Task.Run(LoadCatalog, CancellationToken.None) : null;
        Uri? configuredBase = null;
        if (options.PublicBaseAddress is { } configured)
        {
            configuredBase = ParseBase(configured);
        }

        if (options.DecksEditable && options.DecksDirectory is null)
        {
            throw new ArgumentException("the decks can be editable only with a decks folder");
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Only the deck editor takes a body; the middleware below answers any other request with one before a handler runs.
            kestrel.Limits.MaxRequestBodySize = DeckEditorEndpoints.MaxBodyBytes;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ForwardingLoggerProvider(log));
        if (!ownsConsole)
        {
            // Embedded in the game: Ctrl+C and SIGTERM belong to the game, not to this host.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        var live = new LiveCatalog();
        var app = builder.Build();
        MapRoutes(app, live, new PictureCache());

        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            // A taken port or a cancelled start must not leave a half-built host behind.
            await app.DisposeAsync();
            throw;
        }

        var bound = BoundAddress(app);
        var publicBase = configuredBase ?? bound;
        var token = options.DecksEditable ? EditorGuard.NewToken() : null;
        var fonts = new Lazy<ArtFonts?>(() => LoadFonts(options.FontsDirectory, log));
        void Serve(Catalog loaded)
        {
            live.Start(new Answers(loaded, publicBase, options.DecksEditable), loaded, new DeckEditorEndpoints(
                options.DecksDirectory is null ? null : new DeckStore(options.DecksDirectory),
                new EditorGuard(bound, configuredBase, token, log),
                () =>
                {
                    var reloaded = Catalog.Load(bundled, options.DecksDirectory, log, options.FontsDirectory, drawn, files: files, index: index);
                    live.Replace(new Answers(reloaded, publicBase, options.DecksEditable), reloaded);
                    Prepare(reloaded);
                },
                () => fonts.Value));
            log($"Category service listening on {bound} with {loaded.Decks.Count} categories");
            Prepare(loaded);
        }

        // Drawn pictures not yet kept are drawn on workers while the first requests come in.
        void Prepare(Catalog loaded) =>
            _ = Task.Run(() => loaded.PreparePictures(app.Lifetime.ApplicationStopping), CancellationToken.None);

        live.Version = bundled.Version;
        live.EditorToken = token;
        if (catalog is not null)
        {
            Serve(catalog);
        }
        else
        {
            // Requests wait for the decks (LiveCatalog.Answers).
            _ = loading!.ContinueWith(read =>
            {
                if (read.IsCompletedSuccessfully)
                {
                    Serve(read.Result);
                    return;
                }

                var e = read.Exception!.GetBaseException();
                if (e is OutOfMemoryException)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
                }

                log($"The players' decks could not be loaded: {e.Message}; serving the bundled ones");
                Serve(Catalog.Load(bundled, null, log, options.FontsDirectory, drawn));
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }

        if (configuredBase is null && !IsLoopback(options.Urls))
        {
            log($"Picture addresses point at {bound}; set the public base address to the one players reach");
        }

        return (app, live, bound, publicBase);
    }

    private static ArtFonts? LoadFonts(string? directory, Action<string> log)
    {
        try
        {
            return ArtFonts.Load(directory);
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or TypeInitializationException)
        {
            log($"The deck editor cannot draw previews: {e.Message}");
            return null;
        }
    }

    /// <summary>A public base address as answers use it: absolute http or https, ending in a slash.</summary>
    internal static Uri ParseBase(string text)
    {
        if (!ServiceCommandLine.IsHttpUrl(text))
        {
            throw new ArgumentException($"public base address {text} is not an absolute http or https address");
        }

        return new Uri(text.EndsWith('/') ? text : text + "/");
    }

    private static bool IsLoopback(string urls) =>
        urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).All(u =>
            Uri.TryCreate(u, UriKind.Absolute, out var uri) && (uri.IsLoopback || uri.Host == "localhost"));

    private static Uri BoundAddress(WebApplication app)
    {
        var address = app.Urls.FirstOrDefault(u => u.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
            ?? app.Urls.First();
        var uri = new Uri(address.TrimEnd('/') + "/");
        // A wildcard bind has no address a client can use; name this machine instead.
        if (uri.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*")
        {
            uri = new UriBuilder(uri) { Host = "localhost" }.Uri;
        }

        return uri;
    }

    private static void MapRoutes(WebApplication app, LiveCatalog live, PictureCache pictures)
    {
        app.Use(async (context, next) =>
        {
            var request = context.Request;
            context.Response.Headers.XContentTypeOptions = "nosniff";
            if (DeckEditorEndpoints.Owns(request.Path))
            {
                await (await live.Editor).Handle(context);
                return;
            }

            if (request.ContentLength > 0 || request.Headers.ContainsKey("Transfer-Encoding"))
            {
                await Error(context, StatusCodes.Status413PayloadTooLarge, "request bodies are not accepted");
                return;
            }

            await next(context);
        });

        Route(app, "/api/category", async context => await Serve(context, (await live.Answers).List));

        Route(app, "/api/sub_category/{id}", async context =>
        {
            var answers = await live.Answers;
            var text = context.Request.RouteValues["id"] as string;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            {
                await Error(context, StatusCodes.Status400BadRequest, ErrorMessages.BadCategoryId);
                return;
            }

            if (!answers.Words.TryGetValue(id, out var words))
            {
                await Error(context, StatusCodes.Status404NotFound, ErrorMessages.UnknownCategory);
                return;
            }

            await Serve(context, words);
        });

        // Picture names are keys of the in-memory index; only the files it lists are ever read.
        Route(app, "/images/{name}", async context =>
        {
            var answers = await live.Answers;
            if (context.Request.RouteValues["name"] is string name && answers.Pictures.TryGetValue(name, out var picture)
                && pictures.Read(picture, out _) is { } png)
            {
                // An address with another fingerprint comes from a list of other content (an instance not yet or no
                // longer updated), and a file changed since loading has no address yet: answer with this picture, but
                // keep caches from filing it under that address.
                var asked = context.Request.Query["v"];
                var other = !png.Current || (asked.Count > 0 && !string.Equals(asked[0], png.Fingerprint, StringComparison.Ordinal));
                await Serve(context, png.ETag, other ? CachePolicy.None : CachePolicy.Picture, Png, png.Bytes);
                return;
            }

            await Error(context, StatusCodes.Status404NotFound, ErrorMessages.UnknownPicture);
        });

        Route(app, "/version.txt", async context => await Serve(context, (await live.Answers).Version));

        // For load balancers: an instance that answers here has loaded and checked all of its content.
        Route(app, "/healthz", async context =>
        {
            var health = (await live.Answers).Health;
            context.Response.Headers.CacheControl = CachePolicy.None;
            await Send(context, Json, health);
        });

        // Every other path, file-like names included (the default fallback leaves those to a static file handler).
        app.MapFallback("{*path}", context => Error(context, StatusCodes.Status404NotFound, ErrorMessages.NotFound));
    }

    /// <summary>Every route answers GET and HEAD; any other method gets 405 with the methods it takes.</summary>
    private static void Route(WebApplication app, string pattern, RequestDelegate get) =>
        app.Map(pattern, context =>
        {
            if (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
            {
                return get(context);
            }

            context.Response.Headers.Allow = ErrorMessages.Allowed;
            return Error(context, StatusCodes.Status405MethodNotAllowed, ErrorMessages.MethodNotAllowed);
        });

    private static Task Serve(HttpContext context, Resource resource) =>
        Serve(context, resource.ETag, resource.CacheControl, resource.ContentType, resource.Body);

    private static Task Serve(HttpContext context, string etag, string cacheControl, string contentType, byte[] body)
    {
        var response = context.Response;
        response.Headers.ETag = etag;
        response.Headers.CacheControl = cacheControl;
        if (Matches(context.Request.Headers.IfNoneMatch, etag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }

        return Send(context, contentType, body);
    }

    /// <summary>If-None-Match compares weakly: a listed tag with the same opaque text, or *, matches.</summary>
    private static bool Matches(StringValues ifNoneMatch, string etag)
    {
        if (StringValues.IsNullOrEmpty(ifNoneMatch) || !EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags))
        {
            return false;
        }

        var ours = EntityTagHeaderValue.Parse(etag);
        return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(ours, useStrongComparison: false));
    }

    private static Task Send(HttpContext context, string contentType, byte[] body)
    {
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method)
            ? Task.CompletedTask
            : context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    private static Task Error(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        context.Response.Headers.CacheControl = CachePolicy.None;
        return Send(context, Json, Answers.ErrorJson(message));
    }

    /// <summary>A host lifetime that leaves process signals to the program that embeds the service.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Passes the framework's warnings and errors to the service's own log.</summary>
    private sealed class ForwardingLoggerProvider(Action<string> log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Forwarder(log, categoryName);

        public void Dispose()
        {
        }

        private sealed class Forwarder(Action<string> log, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(logLevel))
                {
                    log($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception.Message)}");
                }
            }
        }
    }
}
