using System.Text;
using Kalimat.CategoryService.Content;
using Kalimat.CategoryService.Http;

namespace Kalimat.CategoryService.Export;

/// <summary>What an export reads and where it writes.</summary>
internal sealed class ExportOptions
{
    /// <summary>A new or empty folder; the site goes to its <see cref="StaticExport.SiteFolder"/>, nginx's file to <see cref="StaticExport.NginxFile"/>.</summary>
    public required string Folder { get; init; }

    /// <summary>The address players reach the files at; picture addresses are built on it, as the service builds them.</summary>
    public required string PublicBase { get; init; }

    public string? ContentDirectory { get; init; }

    public string? DecksDirectory { get; init; }

    public string? FontsDirectory { get; init; }

    /// <summary>What nginx listens on (its <c>listen</c>): a port, or an address and a port.</summary>
    public string Listen { get; init; } = NginxSite.DefaultListen;

    public Action<string>? Log { get; init; }
}

/// <summary>
/// Writes every answer of the service as a static file (so any web host or CDN can serve the catalogue) and a
/// configuration for nginx that sends them with the service's headers. The answers are the service's own, built from
/// the same content by the same code, so the files hold the bytes a running service would send.
/// </summary>
internal static class StaticExport
{
    /// <summary>The folder inside the export that a web host serves at the public base address.</summary>
    public const string SiteFolder = "site";

    /// <summary>The nginx site, beside the served folder so it is never served itself.</summary>
    public const string NginxFile = "nginx/kalimat.conf";

    public static (int Categories, int Pictures) Run(ExportOptions options)
    {
        var log = options.Log ?? (_ => { });
        var publicBase = CategoryServiceHost.ParseBase(options.PublicBase);
        if (NginxSite.Refusal(publicBase) is { } why)
        {
            throw new ArgumentException(why);
        }

        if (!NginxSite.IsListen(options.Listen))
        {
            throw new ArgumentException($"'{options.Listen}' is not an address nginx listens on");
        }

        // Refused before the content is read (which may take long), and checked again when it is made.
        if (ExportFolder.Refusal(options.Folder) is { } refused)
        {
            throw new IOException(refused);
        }

        var siteRoot = Path.Combine(Path.GetFullPath(options.Folder), SiteFolder);
        if (NginxSite.FolderRefusal(siteRoot) is { } unnamed)
        {
            throw new ArgumentException(unnamed);
        }

        var bundled = BundledContent.Load(options.ContentDirectory ?? BundledContent.DefaultDirectory);
        var catalog = Catalog.Load(bundled, options.DecksDirectory, log, options.FontsDirectory, null);
        var site = StaticSite.From(new Answers(catalog, publicBase));

        var folder = ExportFolder.Open(options.Folder);
        foreach (var (path, body) in site.Files())
        {
            folder.Write(SiteFolder + "/" + path, body);
        }

        folder.Write(NginxFile, Encoding.UTF8.GetBytes(NginxSite.Build(site, siteRoot, publicBase, options.Listen)));
        log($"Exported {site.Words.Count} categories and {site.Pictures.Count} pictures for {publicBase} to {siteRoot}; nginx site: {Path.Combine(folder.Root, NginxFile)}");
        return (site.Words.Count, site.Pictures.Count);
    }
}
