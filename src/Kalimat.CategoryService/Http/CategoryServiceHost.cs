using System.Globalization;
using Kalimat.CategoryService.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kalimat.CategoryService.Http;

/// <summary>Builds and starts the web host around a loaded catalog.</summary>
internal static class CategoryServiceHost
{
    private const string Json = "application/json; charset=utf-8";

    public static async Task<(WebApplication App, Catalog Catalog, Uri BaseAddress, Uri PublicBase)> StartAsync(
        CategoryServiceOptions options, bool ownsConsole, CancellationToken ct)
    {
        var log = options.Log ?? (_ => { });
        var catalog = Catalog.Load(options.ContentDirectory ?? BundledContent.DefaultDirectory, options.DecksDirectory, log, options.FontsDirectory);
        Uri? configuredBase = null;
        if (options.PublicBaseAddress is { } configured)
        {
            configuredBase = ParseBase(configured);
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
            // Nothing here takes a body; the middleware below answers such requests before any handler runs.
            kestrel.Limits.MaxRequestBodySize = 0;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ForwardingLoggerProvider(log));
        if (!ownsConsole)
        {
            // Embedded in the game: Ctrl+C and SIGTERM belong to the game, not to this host.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        var list = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        var app = builder.Build();
        MapRoutes(app, catalog, list.Task);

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
        list.SetResult(catalog.CategoryListJson(publicBase));
        log($"Category service listening on {bound} with {catalog.Decks.Count} categories");
        return (app, catalog, bound, publicBase);
    }

    private static Uri ParseBase(string text)
    {
        if (!Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"public base address {text} is not an absolute http or https address");
        }

        return uri;
    }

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

    private static void MapRoutes(WebApplication app, Catalog catalog, Task<byte[]> list)
    {
        app.Use(async (context, next) =>
        {
            var request = context.Request;
            if (request.ContentLength > 0 || request.Headers.ContainsKey("Transfer-Encoding"))
            {
                await Error(context, StatusCodes.Status413PayloadTooLarge, "request bodies are not accepted");
                return;
            }

            context.Response.Headers["X-Content-Type-Options"] = "nosniff";
            await next(context);
        });

        app.MapGet("/api/category", async context =>
        {
            var bytes = await list;
            await Send(context, Json, bytes);
        });

        app.MapGet("/api/sub_category/{id}", async context =>
        {
            var text = context.Request.RouteValues["id"] as string;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            {
                await Error(context, StatusCodes.Status404NotFound, "category id must be a positive whole number");
                return;
            }

            if (!catalog.TryGetWords(id, out var words))
            {
                await Error(context, StatusCodes.Status404NotFound, "unknown category");
                return;
            }

            await Send(context, Json, words);
        });

        // Picture names are keys of the in-memory index; a request never reaches the file system.
        app.MapGet("/images/{name}", async context =>
        {
            if (context.Request.RouteValues["name"] is string name && catalog.Pictures.TryGetValue(name, out var png))
            {
                await Send(context, "image/png", png);
                return;
            }

            await Error(context, StatusCodes.Status404NotFound, "unknown picture");
        });

        app.MapGet("/version.txt", context => Send(context, "text/plain; charset=utf-8", catalog.VersionBytes));

        app.MapFallback(context => Error(context, StatusCodes.Status404NotFound, "not found"));
    }

    private static Task Send(HttpContext context, string contentType, byte[] body)
    {
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    private static Task Error(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        var body = System.Text.Encoding.UTF8.GetBytes("{\"error\":\"" + message + "\"}");
        return Send(context, Json, body);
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
