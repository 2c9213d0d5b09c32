using Kalimat.CategoryService.Content;

namespace Kalimat.CategoryService;

/// <summary>The service on its own: <c>dotnet run --project src/Kalimat.CategoryService -- [options]</c>.</summary>
public static class Program
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    private const string Usage = """
        Usage: Kalimat.CategoryService [options]
          --urls URL          address to listen on (default http://127.0.0.1:5080; loopback unless told otherwise)
          --decks DIR         folder of players' own decks (*.json or *.txt)
          --public-base URL   address put in front of picture URLs (default: the listening address)
          --content DIR       bundled content folder (default: content/ next to the program)
          --fonts DIR         fonts for drawing deck pictures (NotoSans-Bold.ttf, NotoSansArabic-Bold.ttf)
        """;

    public static async Task<int> Main(string[] args)
    {
        var options = new CategoryServiceOptions { Urls = DefaultUrls, Log = Console.WriteLine };
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help")
            {
                Console.WriteLine(Usage);
                return 0;
            }

            if (i + 1 >= args.Length || !arg.StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"Unknown or incomplete option {arg}");
                Console.Error.WriteLine(Usage);
                return 2;
            }

            var value = args[++i];
            switch (arg)
            {
                case "--urls": options.Urls = value; break;
                case "--decks": options.DecksDirectory = value; break;
                case "--public-base": options.PublicBaseAddress = value; break;
                case "--content": options.ContentDirectory = value; break;
                case "--fonts": options.FontsDirectory = value; break;
                default:
                    Console.Error.WriteLine($"Unknown option {arg}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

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

        await using (service)
        {
            Console.WriteLine($"Categories: {service.CategoryListUrl}  Words: {service.WordBaseUrl}<id>  Version: {service.VersionUrl}");
            await service.WaitForShutdownAsync();
        }

        return 0;
    }
}
