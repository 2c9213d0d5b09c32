using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Kalimat.Platform.Headless;

/// <summary>What the server does with one request.</summary>
public sealed record LoopbackReply(int Status, byte[] Body, string ContentType = LoopbackReply.PlainText)
{
    public const string PlainText = "text/plain; charset=utf-8";

    /// <summary>False: no Content-Length, the body ends when the connection closes.</summary>
    public bool SendLength { get; init; } = true;

    /// <summary>Reads the request and never answers (until the server stops).</summary>
    public bool Never { get; init; }

    /// <summary>Answers bytes that are not HTTP, so the client sees a connection error.</summary>
    public bool Garbled { get; init; }

    /// <summary>When set, sends the head and this many bytes of the body, then nothing more (a drip that never ends).</summary>
    public int? StallAfter { get; init; }

    /// <summary>Extra response headers, such as a redirect's Location.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    public static LoopbackReply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests. Each path answers by the rule the test sets;
/// other paths answer 404. A held path keeps its requests waiting until the test releases it.
/// Every request is logged by path, in arrival order, before it waits or is answered.
/// </summary>
public sealed partial class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Func<Task<LoopbackReply>>> _routes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);
    private readonly List<string> _requests = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationToken _stopping;
    private readonly object _gate = new();

    public LoopbackHttpServer()
    {
        _stopping = _stop.Token;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>Paths requested so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_gate)
            {
                return _requests.ToArray();
            }
        }
    }

    public int Count(string path)
    {
        lock (_gate)
        {
            return _requests.Count(p => p == path);
        }
    }

    /// <summary>The handler runs for each request to the path; it may await (a delay, another server).</summary>
    public void Route(string path, Func<Task<LoopbackReply>> handler)
    {
        lock (_gate)
        {
            _routes[path] = handler;
        }
    }

    public void Route(string path, LoopbackReply reply) => Route(path, () => Task.FromResult(reply));

    public void Text(string path, string text, int status = 200) => Route(path, LoopbackReply.Text(text, status));

    public void Json(string path, string json) =>
        Route(path, new LoopbackReply(200, Encoding.UTF8.GetBytes(json), "application/json; charset=utf-8"));

    public void Png(string path, byte[] png) => Route(path, new LoopbackReply(200, png, "image/png"));

    public void Status(string path, int status, string body = "failed") => Text(path, body, status);

    public void NeverAnswer(string path) => Route(path, new LoopbackReply(0, []) { Never = true });

    /// <summary>Answers a redirect to <paramref name="location"/> (a path of this server or an address).</summary>
    public void Redirect(string path, string location, int status = 302) =>
        Route(path, new LoopbackReply(status, []) { Headers = [new("Location", location.StartsWith('/') ? Url(location) : location)] });

    /// <summary>Sends the head of a <paramref name="declaredLength"/>-byte body and its first bytes, then stalls.</summary>
    public void Drip(string path, int declaredLength = 4096, int sent = 16) =>
        Route(path, new LoopbackReply(200, new byte[declaredLength]) { StallAfter = sent });

    // A reset connection would be retried by HttpClient; a reply that is not HTTP is not.
    public void Garble(string path) => Route(path, new LoopbackReply(0, []) { Garbled = true });

    /// <summary>Requests to the path wait (after being logged) until <see cref="Release"/>.</summary>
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

    /// <summary>A port on which nothing listens (bound, then released).</summary>
    public static int UnusedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stopping);
            }
            catch (Exception)
            {
                // The listener was stopped (or broke): no more requests are taken.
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
                if (await ReadPath(stream, _stopping) is not { } path)
                {
                    return;
                }

                Func<Task<LoopbackReply>>? handler;
                TaskCompletionSource? held;
                lock (_gate)
                {
                    _requests.Add(path);
                    _routes.TryGetValue(path, out handler);
                    _held.TryGetValue(path, out held);
                }

                if (held is not null)
                {
                    await held.Task.WaitAsync(_stopping);
                }

                var reply = handler is null ? LoopbackReply.Text("not found", 404) : await handler();
                if (reply.Never)
                {
                    await Task.Delay(Timeout.Infinite, _stopping);
                    return;
                }

                var bytes = reply.Garbled ? "BROKEN\r\n\r\n"u8.ToArray() : Encode(reply);
                if (reply.StallAfter is { } part)
                {
                    var head = bytes.Length - reply.Body.Length;
                    await stream.WriteAsync(bytes.AsMemory(0, head + Math.Min(part, reply.Body.Length)), _stopping);
                    await stream.FlushAsync(_stopping);
                    await Task.Delay(Timeout.Infinite, _stopping);
                    return;
                }

                await stream.WriteAsync(bytes, _stopping);
                await stream.FlushAsync(_stopping);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // The client gave up, a handler failed or the server is stopping: the connection just closes.
            }
        }
    }

    private static byte[] Encode(LoopbackReply reply)
    {
        var head = new StringBuilder()
            .Append("HTTP/1.1 ").Append(reply.Status).Append(' ').Append(Reason(reply.Status)).Append("\r\n")
            .Append("Content-Type: ").Append(reply.ContentType).Append("\r\n");
        foreach (var (name, value) in reply.Headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }

        if (reply.SendLength)
        {
            head.Append("Content-Length: ").Append(reply.Body.Length).Append("\r\n");
        }

        head.Append("Connection: close\r\n\r\n");
        return [.. Encoding.ASCII.GetBytes(head.ToString()), .. reply.Body];
    }

    // The standard phrase from the status name: NotFound -> "Not Found".
    private static string Reason(int status) =>
        Enum.IsDefined((HttpStatusCode)status) ? WordStart().Replace(((HttpStatusCode)status).ToString(), " ") : "Unknown";

    [GeneratedRegex("(?<=[a-z])(?=[A-Z])")]
    private static partial Regex WordStart();

    // The path of the request line, or null when the client sent none.
    private static async Task<string?> ReadPath(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[8192];
        var used = 0;
        while (used < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(used), token);
            if (n == 0)
            {
                break;
            }

            used += n;
            if (Encoding.ASCII.GetString(buffer, 0, used).Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                break;
            }
        }

        var requestLine = Encoding.ASCII.GetString(buffer, 0, used).Split("\r\n")[0].Split(' ');
        return requestLine.Length > 1 ? requestLine[1] : null;
    }
}
