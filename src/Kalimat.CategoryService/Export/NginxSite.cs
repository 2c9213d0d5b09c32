using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Kalimat.CategoryService.Http;

namespace Kalimat.CategoryService.Export;

/// <summary>
/// A site for Debian's nginx (a file for <c>/etc/nginx/sites-enabled/</c>, read in its <c>http</c> block) that serves an
/// exported folder as the service answers: the same content types, <c>Cache-Control</c> and <c>ETag</c>s, 304 for a
/// matching <c>If-None-Match</c>, and the service's JSON errors for unknown ids and paths and for other methods.
/// nginx's own validators (its ETag, Last-Modified, ranges) are off, so a cache sees one set whichever serves it.
/// </summary>
internal static partial class NginxSite
{
    public const string DefaultListen = "80";

    /// <summary>Why nginx cannot serve under this public base address, or null when it can.</summary>
    public static string? Refusal(Uri publicBase)
    {
        if (!HostName().IsMatch(ServerName(publicBase)))
        {
            return $"the public base address's host '{publicBase.Host}' cannot be an nginx server name";
        }

        return BasePath().IsMatch(publicBase.AbsolutePath)
            ? null
            : $"the public base address's path '{publicBase.AbsolutePath}' may hold only letters, digits and . - _ ~ between its slashes";
    }

    /// <summary>Why the configuration cannot name this folder, or null when it can.</summary>
    public static string? FolderRefusal(string siteRoot) =>
        // Within a quoted nginx string only '$' (a variable), quotes and backslashes mean more than themselves.
        Path.IsPathFullyQualified(siteRoot) && !siteRoot.Any(c => c is '$' or '"' or '\'' or '\\' || char.IsControl(c))
            ? null
            : $"nginx cannot name the folder {siteRoot}: it holds $, a quote, a backslash or a control character";

    /// <summary>Whether nginx's <c>listen</c> takes this: a port, or an IPv4 address, [IPv6] or localhost, a colon and a port.</summary>
    public static bool IsListen(string listen)
    {
        var match = Listen().Match(listen);
        return match.Success && int.TryParse(match.Groups["port"].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            && port is > 0 and <= 65535;
    }

    /// <summary>The configuration for the site in <paramref name="siteRoot"/> (a full path), reached at <paramref name="publicBase"/>.</summary>
    public static string Build(StaticSite site, string siteRoot, Uri publicBase, string listen)
    {
        if (Refusal(publicBase) is { } why)
        {
            throw new ArgumentException(why, nameof(publicBase));
        }

        if (!IsListen(listen))
        {
            throw new ArgumentException($"'{listen}' is not an address nginx listens on", nameof(listen));
        }

        if (FolderRefusal(siteRoot) is { } unnamed)
        {
            throw new ArgumentException(unnamed, nameof(siteRoot));
        }

        var root = siteRoot.TrimEnd('/');
        var atPattern = Literal(publicBase.AbsolutePath);
        var words = One(site.Words.Select(w => w.Words), "word lists");
        var pictures = One(site.Pictures.Select(p => p.Picture), "pictures");
        var c = new StringBuilder();
        c.Append(CultureInfo.InvariantCulture, $$"""
            # The Kalimat category service's answers from the files exported to {{root}}/
            # (written by `Kalimat.CategoryService export`): the same bytes, content types, Cache-Control and
            # ETags as the service itself, 304 for a matching If-None-Match, and its JSON errors. Put this file in
            # /etc/nginx/sites-enabled/ (nginx reads it in its http block); export again to publish other content.

            # Maps with one entry an answer: sized for them, so nginx builds them at any catalogue size.
            map_hash_max_size {{MapSize(site)}};
            map_hash_bucket_size 128;

            # Each answer's key is its path below the public base address; it gives the answer's validator.
            map $kalimat_key $kalimat_etag {
                default "";

            """);
        foreach (var (path, resource) in Validated(site))
        {
            c.Append(CultureInfo.InvariantCulture, $"    {Quote(path)} {Quote(resource.ETag)};\n");
        }

        c.Append("""
            }

            # Picture addresses carry the picture's fingerprint (?v=): another one comes from other content, which caches
            # must not file under this address.
            map $kalimat_key $kalimat_fingerprint {
                default "";

            """);
        foreach (var (name, picture) in site.Pictures)
        {
            c.Append(CultureInfo.InvariantCulture, $"    {Quote(StaticSite.PicturePath(name))} {Quote(picture.Fingerprint)};\n");
        }

        c.Append(CultureInfo.InvariantCulture, $$"""
            }

            map "$arg_v|$kalimat_fingerprint" $kalimat_picture_cache {
                default {{Quote(CachePolicy.None)}};
                "~^\|" {{Quote(pictures.CacheControl)}};
                "~^([^|]+)\|\1$" {{Quote(pictures.CacheControl)}};
            }

            # If-None-Match names the answer's tag (compared weakly, as the service does) or is *: 304.
            map "$http_if_none_match|$kalimat_etag" $kalimat_not_modified {
                default 0;
                "~^\s*\*\s*\|\"" 1;
                "~^(?:.*,)?\s*(?:W/)?(\"[^\"]*\")\s*(?:,.*)?\|\1$" 1;
            }

            server {
                listen {{listen}};
                server_name {{ServerName(publicBase)}};
                server_tokens off;
                etag off;
                if_modified_since off;
                max_ranges 0;
                types { }
                # try_files takes the file by its key below root: a closing slash or another case in the address never
                # makes nginx look for a folder or another file.
                error_page 405 = @kalimat_method;
                # Paths match as the service's routes do: in any case, with or without a closing slash.

                if ($request_method !~ ^(GET|HEAD)$) {
                    return 405;
                }

            {{Answer(atPattern, StaticSite.CategoryList, site.List, root)}}
            {{Answer(atPattern, StaticSite.VersionFile, site.Version, root)}}
                # The health answer, for a load balancer in front: never cached, no validator.
                location ~* "^{{atPattern}}{{StaticSite.HealthFile}}/?$" {
                    default_type {{Quote(CategoryServiceHost.Json)}};
                    add_header Cache-Control {{Quote(CachePolicy.None)}};
                    add_header Last-Modified "";
                    add_header X-Content-Type-Options nosniff always;
                    root "{{root}}";
                    try_files /{{StaticSite.HealthFile}} =404;
                }

                # An id as the service reads it (leading zeros allowed); a file names each known one.
                location ~* "^{{atPattern}}{{StaticSite.WordsFolder}}/0*(?<kalimat_id>[1-9][0-9]{0,9})/?$" {
                    set $kalimat_key {{StaticSite.WordsFolder}}/$kalimat_id;
            {{Headers(words.ContentType, Quote(words.CacheControl))}}
                    error_page 404 = @kalimat_unknown_category;
                    root "{{root}}";
                    try_files /$kalimat_key =404;
                }

                location ~* "^{{atPattern}}{{StaticSite.WordsFolder}}/[^/]+/?$" {
            {{Error(400, ErrorMessages.BadCategoryId)}}
                }

                # Picture names are lower case, as the files are (nginx's maps match keys in any case).
                location ~* "^{{atPattern}}{{StaticSite.PicturesFolder}}/(?-i)(?<kalimat_picture>[a-z0-9._-]+)/?$" {
                    set $kalimat_key {{StaticSite.PicturesFolder}}/$kalimat_picture;
            {{Headers(pictures.ContentType, "$kalimat_picture_cache")}}
                    error_page 404 = @kalimat_unknown_picture;
                    root "{{root}}";
                    try_files /$kalimat_key =404;
                }

                location ~* "^{{atPattern}}{{StaticSite.PicturesFolder}}/[^/]+/?$" {
            {{Error(404, ErrorMessages.UnknownPicture)}}
                }

                location / {
            {{Error(404, ErrorMessages.NotFound)}}
                }

                location @kalimat_unknown_category {
            {{Error(404, ErrorMessages.UnknownCategory)}}
                }

                location @kalimat_unknown_picture {
            {{Error(404, ErrorMessages.UnknownPicture)}}
                }

                location @kalimat_method {
                    add_header Allow {{Quote(ErrorMessages.Allowed)}} always;
            {{Error(405, ErrorMessages.MethodNotAllowed)}}
                }
            }

            """);
        return c.ToString();
    }

    /// <summary>Every answer with a validator, by its key; each key is checked to be a plain path before it is written.</summary>
    private static IEnumerable<(string Path, Resource Resource)> Validated(StaticSite site)
    {
        yield return (StaticSite.CategoryList, site.List);
        yield return (StaticSite.VersionFile, site.Version);
        foreach (var (id, words) in site.Words)
        {
            yield return (StaticSite.WordsPath(id), words);
        }

        foreach (var (name, picture) in site.Pictures)
        {
            yield return (StaticSite.PicturePath(name), picture);
        }
    }

    /// <summary>An answer at a fixed path.</summary>
    private static string Answer(string atPattern, string key, Resource resource, string root) => $$"""
            location ~* "^{{atPattern}}{{Literal(key)}}/?$" {
                set $kalimat_key {{key}};
        {{Headers(resource.ContentType, Quote(resource.CacheControl))}}
                root "{{root}}";
                try_files /{{key}} =404;
            }

        """;

    /// <summary>The headers of an answer with a validator, and its 304 when the client already holds it.</summary>
    private static string Headers(string contentType, string cacheControl) => $$"""
                if ($kalimat_not_modified) {
                    return 304;
                }

                default_type {{Quote(contentType)}};
                add_header Cache-Control {{cacheControl}};
                add_header ETag $kalimat_etag;
                add_header Last-Modified "";
                add_header X-Content-Type-Options nosniff always;
        """;

    /// <summary>An error answered as the service does: its JSON, never cached.</summary>
    private static string Error(int status, string message)
    {
        var body = Encoding.UTF8.GetString(Answers.ErrorJson(message));
        if (body.Any(c => c is '$' or '\'' or '\\' || char.IsControl(c)))
        {
            throw new ArgumentException($"cannot quote '{body}' for nginx", nameof(message));
        }

        return $"""
                    default_type {Quote(CategoryServiceHost.Json)};
                    add_header Cache-Control {Quote(CachePolicy.None)} always;
                    add_header X-Content-Type-Options nosniff always;
                    return {status} '{body}';
            """;
    }

    /// <summary>The one type and cache rule a kind of answer shares (the service gives every one of a kind the same).</summary>
    private static (string ContentType, string CacheControl) One(IEnumerable<Resource> resources, string kind)
    {
        var kinds = resources.Select(r => (r.ContentType, r.CacheControl)).Distinct().Take(2).ToList();
        return kinds.Count switch
        {
            1 => kinds[0],
            // An empty kind still gets its location; its type and rule never reach a client.
            0 => (CategoryServiceHost.Json, CachePolicy.None),
            _ => throw new InvalidOperationException($"the {kind} differ in type or cache rule; one nginx location cannot serve them"),
        };
    }

    private static int MapSize(StaticSite site)
    {
        var entries = 2 + site.Words.Count + site.Pictures.Count;
        return Math.Max(1024, (int)Math.Min(1 << 24, BitOperations.RoundUpToPowerOf2((uint)entries * 2)));
    }

    /// <summary>A path inside a regular expression: a dot is the only character paths here hold that means more there.</summary>
    private static string Literal(string path) => path.Replace(".", "[.]", StringComparison.Ordinal);

    /// <summary>The host as a request's Host header names it (an IPv6 address in brackets, a name in its ASCII form).</summary>
    private static string ServerName(Uri publicBase) =>
        publicBase.HostNameType == UriHostNameType.IPv6 ? publicBase.Host : publicBase.IdnHost;

    /// <summary>A double-quoted nginx string of text that holds no '$', quote, backslash or control character.</summary>
    private static string Quote(string text)
    {
        if (text.Any(c => c is '$' or '"' or '\\' || char.IsControl(c)) && !IsEntityTag(text))
        {
            throw new ArgumentException($"cannot quote '{text}' for nginx", nameof(text));
        }

        return "\"" + text.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
    }

    /// <summary>An entity tag as the service makes them: quotes around hexadecimal digits.</summary>
    private static bool IsEntityTag(string text) =>
        text.Length > 2 && text[0] == '"' && text[^1] == '"' && text[1..^1].All(char.IsAsciiHexDigit);

    [GeneratedRegex(@"^[A-Za-z0-9]([A-Za-z0-9.-]*[A-Za-z0-9])?$|^\[[0-9A-Fa-f:.]+\]$")]
    private static partial Regex HostName();

    [GeneratedRegex(@"^/([A-Za-z0-9._~-]+/)*$")]
    private static partial Regex BasePath();

    [GeneratedRegex(@"^((\d{1,3}(\.\d{1,3}){3}|\[[0-9A-Fa-f:]+\]|localhost):)?(?<port>\d{1,5})$")]
    private static partial Regex Listen();
}
