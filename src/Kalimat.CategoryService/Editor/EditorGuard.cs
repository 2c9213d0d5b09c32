using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Kalimat.CategoryService.Editor;

/// <summary>
/// Who may change the decks folder: only a page of this service, opened with this run's token. A request must name
/// this service in Host (a page of another site reaching it through a rebound name does not), and a write must also
/// come with this service's Origin and the token in <see cref="TokenHeader"/>. The reason of every refusal is logged.
/// </summary>
internal sealed class EditorGuard
{
    public const string TokenHeader = "X-Kalimat-Token";

    private readonly byte[]? _token;
    private readonly string[] _hosts;
    private readonly int _port;
    private readonly Action<string> _log;

    /// <param name="token">This run's token; null when the folder is not editable.</param>
    public EditorGuard(Uri bound, Uri? publicBase, string? token, Action<string> log)
    {
        _token = token is null ? null : Encoding.UTF8.GetBytes(token);
        _port = bound.Port;
        _log = log;
        var hosts = new List<string> { bound.Host };
        if (bound.IsLoopback)
        {
            hosts.AddRange(["localhost", "127.0.0.1", "[::1]"]);
        }

        if (publicBase is not null && publicBase.Port == bound.Port)
        {
            hosts.Add(publicBase.Host);
        }

        _hosts = [.. hosts.Distinct(StringComparer.OrdinalIgnoreCase)];
    }

    public bool Editable => _token is not null;

    /// <summary>A fresh random token: 128 bits, written so it fits an address fragment and a header.</summary>
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Null when the request names this service; otherwise why not (answered with 421).</summary>
    public string? HostProblem(HttpRequest request)
    {
        var host = request.Host;
        return host.HasValue && IsOurs(host.Host, host.Port ?? 80) ? null : "Host names another server: " + Shown(request.Host.Value);
    }

    /// <summary>Null when a write may go ahead; otherwise the status, the page's code and the reason.</summary>
    public (int Status, string Code, string Reason)? WriteProblem(HttpRequest request)
    {
        if (_token is null)
        {
            return (StatusCodes.Status403Forbidden, "read_only", "the decks are read-only here (the service was started without --decks-editable)");
        }

        var origin = request.Headers.Origin.ToString();
        if (origin.Length == 0)
        {
            return (StatusCodes.Status403Forbidden, "origin", "no Origin header");
        }

        if (!Uri.TryCreate(origin, UriKind.Absolute, out var from) || from.Scheme != Uri.UriSchemeHttp
            || from.AbsolutePath != "/" || !IsOurs(from.Host, from.Port))
        {
            return (StatusCodes.Status403Forbidden, "origin", "Origin is another site: " + Shown(origin));
        }

        var given = request.Headers[TokenHeader].ToString();
        if (given.Length == 0)
        {
            return (StatusCodes.Status401Unauthorized, "token", "no token in " + TokenHeader);
        }

        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), _token))
        {
            return (StatusCodes.Status403Forbidden, "token", "wrong token");
        }

        return null;
    }

    public void LogRefusal(HttpRequest request, int status, string reason) =>
        _log($"Deck editor refused {request.Method} {Shown(request.Path.Value ?? "")} with {status}: {reason}");

    private bool IsOurs(string host, int port) =>
        port == _port && _hosts.Contains(host, StringComparer.OrdinalIgnoreCase);

    /// <summary>Texts from the request go into the log bounded and without line breaks.</summary>
    private static string Shown(string? text)
    {
        var t = text ?? "";
        if (t.Length > 120)
        {
            t = t[..120] + "…";
        }

        return string.Concat(t.Select(c => char.IsControl(c) ? '?' : c));
    }
}
