/*
 * Turns a command line into a running service or a static export and reports the outcome as the
 * exit code. Main parses with the command tree from ServiceCommandLine.Build, which calls back
 * into RunAsync or Export with the options already read. Usage errors end with 2 before either
 * callback runs, expected failures print one line to standard error and give 1, and a completed
 * run gives 0.
 */
using System.CommandLine;
using Kalimat.CategoryService.Content;
using Kalimat.CategoryService.Export;

namespace Kalimat.CategoryService;

/// <summary>
/// The service on its own: <c>dotnet run --project src/Kalimat.CategoryService -- [options]</c>, or its answers written as
/// static files with <c>export DIR</c>.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var root = ServiceCommandLine.Build(RunAsync, Export);
        var parsed = root.Parse(args);
        // Checked before InvokeAsync, so a usage error gives this program's prefixed lines and
        // exit code 2 instead of the library's own error output and code.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors)
            {
                Console.Error.WriteLine("kalimat-service: " + e.Message);
            }

            Console.Error.WriteLine("Try --help for the options.");
            return ServiceCommandLine.BadUsage;
        }

        // The web host handles Ctrl+C and SIGTERM itself and shuts down gracefully.
        return await parsed.InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });
    }

    private static int Export(ExportOptions options)
    {
        try
        {
            StaticExport.Run(options);
            return 0;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"Content error: {e.Message}");
            // Exception types not listed in the two handlers propagate out of Export.
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Cannot export: {e.Message}");
            return 1;
        }
    }

    private static async Task<int> RunAsync(CategoryServiceOptions options)
    {
        // Declared outside the try so that the handlers cover starting alone; a failure while
        // running is not reported as "Cannot start".
        EmbeddedCategoryService service;
        try
        {
            service = await EmbeddedCategoryService.StartAsync(options, ownsConsole: true, CancellationToken.None);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"Content error: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Cannot start: {e.Message}");
            return 1;
        }

        // Disposes the service once the shutdown wait ends, and also when printing the addresses
        // throws.
        await using (service)
        {
            Console.WriteLine($"Categories: {service.CategoryListUrl}  Words: {service.WordBaseUrl}<id>  Version: {service.VersionUrl}  Health: {service.BaseAddress}healthz");
            Console.WriteLine(service.DeckEditorUrl is { } editor
                ? $"Deck editor: {editor}"
                : $"Deck editor (read-only): {service.BaseAddress}decks/");
            await service.WaitForShutdownAsync();
        }

        return 0;
    }
}
