using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;

namespace Kalimat.Game.Tests.Shell;

/// <summary>
/// A loopback HTTP server standing in for the version file and the category list. Each path
/// answers by a rule the test sets: a text body, an error status, a dropped connection, or
/// the real category service's answer passed through. A path can be held so the test decides
/// when its answer goes out.
/// </summary>
internal sealed class ShellServer : IDisposable
{
    public const string VersionPath = "/version.txt";
    public const string ListPath = "/api/category";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Func<Task<Reply>>> _rules = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly HttpClient _upstream = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();

    public ShellServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public int Count(string path)
    {
        lock (_gate)
        {
            return _counts.GetValueOrDefault(path);
        }
    }

    public void Text(string path, string body) => Set(path, () => Task.FromResult(Reply.Ok(body)));

    public void Status(string path, int status) => Set(path, () => Task.FromResult(new Reply(status, "unavailable", false)));

    /// <summary>The server answers something that is not HTTP: the client sees a connection error.</summary>
    public void Drop(string path) => Set(path, () => Task.FromResult(Reply.Dropped));

    /// <summary>Answers with whatever the real service answers at that address.</summary>
    public void PassThrough(string path, string upstreamUrl) => Set(path, async () =>
    {
        var body = await _upstream.GetStringAsync(new Uri(upstreamUrl)).ConfigureAwait(false);
        return Reply.Ok(body);
    });

    /// <summary>Requests to the path wait (after being counted) until <see cref="Release"/>.</summary>
    public void Hold(string path)
    {
        lock (_gate)
        {
            _held[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    public void Release(string path)
    {
        TaskCompletionSource? held;
        lock (_gate)
        {
            _held.Remove(path, out held);
        }

        held?.TrySetResult();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_gate)
        {
            foreach (var h in _held.Values)
            {
                h.TrySetResult();
            }
        }

        _upstream.Dispose();
        _stop.Dispose();
    }

    private void Set(string path, Func<Task<Reply>> rule)
    {
        lock (_gate)
        {
            _rules[path] = rule;
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadPath(stream).ConfigureAwait(false);
                Func<Task<Reply>>? rule;
                TaskCompletionSource? held;
                lock (_gate)
                {
                    _counts[path] = _counts.GetValueOrDefault(path) + 1;
                    _rules.TryGetValue(path, out rule);
                    _held.TryGetValue(path, out held);
                }

                if (held is not null)
                {
                    await held.Task.ConfigureAwait(false);
                }

                var reply = rule is null ? new Reply(404, "not found", false) : await rule().ConfigureAwait(false);
                if (reply.Drop)
                {
                    // Not HTTP at all: a reset would be retried by the client, a garbled answer is not.
                    await stream.WriteAsync("BROKEN\r\n\r\n"u8.ToArray()).ConfigureAwait(false);
                    return;
                }

                var body = Encoding.UTF8.GetBytes(reply.Body);
                var head = Encoding.ASCII.GetBytes(
                    "HTTP/1.1 " + reply.Status + " X\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: "
                    + body.Length + "\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head).ConfigureAwait(false);
                await stream.WriteAsync(body).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or SocketException or HttpRequestException or ObjectDisposedException)
            {
                // The client went away or the upstream failed; the test sees it through the game.
            }
        }
    }

    private static async Task<string> ReadPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var text = new StringBuilder();
        while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }

        var firstLine = text.ToString().Split("\r\n")[0].Split(' ');
        return firstLine.Length > 1 ? firstLine[1] : "";
    }

    private sealed record Reply(int Status, string Body, bool Drop)
    {
        public static readonly Reply Dropped = new(0, "", true);

        public static Reply Ok(string body) => new(200, body, false);
    }
}
