using System.CommandLine;

namespace Kalimat.CategoryService;

/// <summary>The standalone service's command line; a bad value is reported before anything starts.</summary>
internal static class ServiceCommandLine
{
    public const int BadUsage = 2;
    public const string DefaultUrls = "http://127.0.0.1:5080";

    private static readonly Option<string> Urls = new("--urls")
    {
        Description = "Address to listen on; several are separated by ';'. Loopback unless told otherwise",
        DefaultValueFactory = _ => DefaultUrls,
        HelpName = "URL",
    };

    private static readonly Option<string> PublicBase = new("--public-base")
    {
        Description = "Address players reach this service at, put in front of picture addresses (default: the listening address)",
        HelpName = "URL",
    };

    private static readonly Option<string> Content = new("--content")
    {
        Description = "Bundled content folder, only ever read (default: content/ next to the program)",
        HelpName = "DIR",
    };

    private static readonly Option<string> Decks = new("--decks")
    {
        Description = "Folder of players' own decks (*.json or *.txt), only ever read",
        HelpName = "DIR",
    };

    private static readonly Option<bool> DecksEditable = new("--decks-editable")
    {
        Description = "Let the deck editor page (/decks/) change the --decks folder; the address with this run's token is printed at start",
    };

    private static readonly Option<string> Fonts = new("--fonts")
    {
        Description = "Fonts for drawing deck pictures (NotoSans-Bold.ttf, NotoSansArabic-Bold.ttf)",
        HelpName = "DIR",
    };

    static ServiceCommandLine()
    {
        Urls.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not null && !AreListenAddresses(v))
            {
                r.AddError($"--urls must be one or more absolute http or https addresses separated by ';', not '{v}'");
            }
        });
        PublicBase.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not null && !IsHttpUrl(v))
            {
                r.AddError($"--public-base must be an absolute http or https address, not '{v}'");
            }
        });
        // A missing decks folder only means no players' decks, as in the game; these two are needed.
        foreach (var folder in new[] { Content, Fonts })
        {
            folder.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string>();
                if (v is not null && !Directory.Exists(v))
                {
                    r.AddError($"{folder.Name} folder does not exist: {v}");
                }
            });
        }
    }

    public static RootCommand Build()
    {
        var root = new RootCommand("The Kalimat category service: categories, words, pictures and the version file over HTTP.");
        root.Validators.Add(r =>
        {
            if (r.GetValue(DecksEditable) && r.GetValue(Decks) is null)
            {
                r.AddError("--decks-editable needs a --decks folder to write to");
            }
        });
        root.Options.Add(Urls);
        root.Options.Add(PublicBase);
        root.Options.Add(Content);
        root.Options.Add(Decks);
        root.Options.Add(DecksEditable);
        root.Options.Add(Fonts);
        return root;
    }

    /// <summary>The options of a parse without errors; the log goes to standard output.</summary>
    public static CategoryServiceOptions Read(ParseResult result) => new()
    {
        Urls = result.GetValue(Urls) ?? DefaultUrls,
        PublicBaseAddress = result.GetValue(PublicBase),
        ContentDirectory = result.GetValue(Content),
        DecksDirectory = result.GetValue(Decks),
        FontsDirectory = result.GetValue(Fonts),
        DecksEditable = result.GetValue(DecksEditable),
        Log = Console.WriteLine,
    };

    public static bool IsHttpUrl(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && u.Host.Length > 0;

    /// <summary>Kestrel's forms: http://HOST:PORT with a name, an address, or * and + for every interface.</summary>
    private static bool AreListenAddresses(string v)
    {
        var parts = v.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return parts.Length > 0 && parts.All(p => IsHttpUrl(p.Replace("://*", "://0.0.0.0", StringComparison.Ordinal)
            .Replace("://+", "://0.0.0.0", StringComparison.Ordinal)));
    }
}
