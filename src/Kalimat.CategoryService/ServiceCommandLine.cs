/*
 * Declares the options of the service and its export command, checks their values and turns a
 * parse into CategoryServiceOptions or ExportOptions. The static option objects are the lookup
 * keys: Build puts them on the commands, and Read and ReadExport fetch values through the same
 * instances. Rules about a single value are attached to the options by the static constructor,
 * while rules that relate options or require one sit on the commands. Read and ReadExport expect a
 * parse whose errors were checked first.
 */
using System.CommandLine;
using Kalimat.CategoryService.Export;

namespace Kalimat.CategoryService;

/// <summary>The standalone service's command line; a bad value is reported before anything starts.</summary>
internal static class ServiceCommandLine
{
    /// <summary>
    /// Differs from the 1 that Program returns for content, start and export failures, so a script
    /// can tell wrong usage from a failed run.
    /// </summary>
    public const int BadUsage = 2;
    public const string DefaultUrls = "http://127.0.0.1:5080";

    private static readonly Option<string> Urls = new("--urls")
    {
        Description = "Address to listen on; several are separated by ';'. Loopback unless told otherwise",
        DefaultValueFactory = _ => DefaultUrls,
        HelpName = "URL",
    };

    /// <summary>
    /// Stays null when not given, and the host then builds picture addresses from the address it
    /// bound.
    /// </summary>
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

    /// <summary>
    /// A second option with the same name as PublicBase, because here it is required and described
    /// differently. Export values must be read through this object, since looking up PublicBase
    /// would not find what the export command parsed.
    /// </summary>
    private static readonly Option<string> ExportPublicBase = new("--public-base")
    {
        Description = "Address players will reach the files at, put in front of picture addresses (required)",
        HelpName = "URL",
    };

    /// <summary>
    /// Exactly one value is demanded by the parser, so ReadExport can use GetRequiredValue on an
    /// error-free parse.
    /// </summary>
    private static readonly Argument<string> ExportFolderArgument = new("DIR")
    {
        Description = "A new or empty folder for the files (DIR/site) and the nginx site (DIR/nginx/kalimat.conf)",
        Arity = ArgumentArity.ExactlyOne,
    };

    private static readonly Option<string> Listen = new("--listen")
    {
        Description = "What the nginx site listens on: a port, or an address and a port (default 80)",
        DefaultValueFactory = _ => NginxSite.DefaultListen,
        HelpName = "[ADDRESS:]PORT",
    };

    /// <summary>
    /// Runs once per process, after the field initializers above have created the options. Adding
    /// these validators in Build instead would attach them again on each call, and a bad value
    /// would then be reported several times.
    /// </summary>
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
        // Two separate objects share the name, so the check has to be added to both.
        foreach (var publicBase in new[] { PublicBase, ExportPublicBase })
        {
            publicBase.Validators.Add(r =>
            {
                var v = r.GetValueOrDefault<string>();
                if (v is not null && !IsHttpUrl(v))
                {
                    r.AddError($"--public-base must be an absolute http or https address, not '{v}'");
                }
            });
        }

        Listen.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (v is not null && !NginxSite.IsListen(v))
            {
                r.AddError($"--listen must be a port, or an IPv4 address, [IPv6 address] or localhost, a colon and a port, not '{v}'");
            }
        });
        // A missing decks folder only means no players' decks, as in the game; these two are needed.
        foreach (var folder in new[] { Content, Fonts })
        {
            // The lambda captures this iteration's folder, so the message names the option that
            // failed. Directory.Exists is also false for a path to a file, which is therefore
            // refused too.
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

    /// <summary>The command line, running <paramref name="serve"/> or <paramref name="export"/> with the options read;
    /// without them a parse only reads.</summary>
    public static RootCommand Build(Func<CategoryServiceOptions, Task<int>>? serve = null, Func<ExportOptions, int>? export = null)
    {
        var root = new RootCommand("The Kalimat category service: categories, words, pictures and the version file over HTTP.");
        root.Validators.Add(r =>
        {
            // Neither option is wrong alone, so the pair is checked on the command. The host
            // throws for the same combination, but here it becomes a usage error before anything
            // starts.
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
        // Read runs inside the action, which is reached when the parsed command is invoked; with
        // no callback the action just returns 0.
        root.SetAction((result, _) => serve is null ? Task.FromResult(0) : serve(Read(result)));
        root.Subcommands.Add(BuildExport(export));
        return root;
    }

    private static Command BuildExport(Func<ExportOptions, int>? run)
    {
        var export = new Command("export",
            "Write every answer (version, category list, word lists, pictures) as static files with the same bytes, and a site for nginx that serves them with the same headers.");
        export.Validators.Add(r =>
        {
            // A missing address is reported here with its purpose. NginxSite.Refusal gives null
            // for an address it accepts, otherwise the reason shown. IsHttpUrl comes first because
            // ParseBase throws on anything else, and such a value already has its error from the
            // option's own validator.
            if (r.GetValue(ExportPublicBase) is not { } publicBase)
            {
                r.AddError("export needs --public-base, the address players will reach the files at");
            }
            else if (IsHttpUrl(publicBase) && NginxSite.Refusal(Http.CategoryServiceHost.ParseBase(publicBase)) is { } why)
            {
                r.AddError("--public-base: " + why);
            }
        });
        export.Arguments.Add(ExportFolderArgument);
        export.Options.Add(ExportPublicBase);
        // Content, Decks and Fonts are the same objects the root command uses, so their validators
        // apply here as well and ReadExport looks them up as Read does.
        export.Options.Add(Content);
        export.Options.Add(Decks);
        export.Options.Add(Fonts);
        export.Options.Add(Listen);
        export.SetAction(result => run is null ? 0 : run(ReadExport(result)));
        return export;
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

    /// <summary>The export's options of a parse without errors; the log goes to standard output.</summary>
    public static ExportOptions ReadExport(ParseResult result) => new()
    {
        Folder = result.GetRequiredValue(ExportFolderArgument),
        PublicBase = result.GetRequiredValue(ExportPublicBase),
        ContentDirectory = result.GetValue(Content),
        DecksDirectory = result.GetValue(Decks),
        FontsDirectory = result.GetValue(Fonts),
        Listen = result.GetValue(Listen) ?? NginxSite.DefaultListen,
        Log = Console.WriteLine,
    };

    /// <summary>
    /// The scheme test matters because an absolute parse is not enough: "localhost:5080" parses as
    /// an address whose scheme is "localhost" and is refused here. CategoryServiceHost.ParseBase
    /// relies on this same check.
    /// </summary>
    public static bool IsHttpUrl(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && u.Host.Length > 0;

    /// <summary>Kestrel's forms: http://HOST:PORT with a name, an address, or * and + for every interface.</summary>
    private static bool AreListenAddresses(string v)
    {
        // Empty pieces are dropped, so a trailing ';' is harmless. A value of just ";" leaves no
        // parts, and All would be true for an empty list, hence the length test.
        var parts = v.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return parts.Length > 0 && parts.All(p => IsHttpUrl(p.Replace("://*", "://0.0.0.0", StringComparison.Ordinal)
            .Replace("://+", "://0.0.0.0", StringComparison.Ordinal)));
    }
}
