/*
 * Serves canned HTTP answers to catalog tests over a real loopback socket. The constructor starts
 * listening and launches an accept loop, which hands each connection to its own handler task. A
 * handler reads the path, records it, picks the answer, waits if the path is held, then replies
 * and closes. Test threads and handlers share the answers, holds and request log, all guarded by
 * one lock. Call Hold before the request arrives, and Release to let it finish.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kalimat.Game.Tests.Catalog;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 whose answers the test sets per path. Unknown paths
/// answer 404. A path can be held: its requests wait until the test releases them, which
/// lets a test order answers deterministically.
/// </summary>
internal sealed class StubCategoryServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keys are compared exactly with the request target, so case and any query string matter.
    /// </summary>
    private readonly Dictionary<string, (int Status, string Type, byte[] Body)> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);
    private readonly List<string> _requests = [];
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guards _answers, _held and _requests.
    /// </summary>
    private readonly object _gate = new();

    public StubCategoryServer()
    {
        _listener.Start();
        // The real port is known only after Start has bound the socket.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>A valid 1 × 1 PNG, enough for the picture decoder.</summary>
    public static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>Paths requested so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_gate)
            {
                // Returns a copy, so callers can enumerate it while handlers keep adding.
                return _requests.ToArray();
            }
        }
    }

    public int CountRequests(string path) => Requests.Count(p => p == path);

    public void Json(string path, string json) => Answer(path, 200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(json));

    public void Picture(string path) => Answer(path, 200, "image/png", TinyPng);

    public void Status(string path, int status) => Answer(path, status, "text/plain", Encoding.UTF8.GetBytes("failed"));

    /// <summary>
    /// Replaces any earlier answer for the path. A request that has already been recorded keeps the
    /// answer it picked.
    /// </summary>
    public void Answer(string path, int status, string type, byte[] body)
    {
        lock (_gate)
        {
            _answers[path] = (status, type, body);
        }
    }

    /// <summary>Requests for the path wait until <see cref="Release"/>.</summary>
    public void Hold(string path)
    {
        lock (_gate)
        {
            // Continuations run asynchronously, so Release does not run the waiting handler's code
            // on the test's thread.
            _held[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    public void Release(string path)
    {
        TaskCompletionSource? gate;
        lock (_gate)
        {
            // Removing the entry means later requests for the path are not held. Releasing a path
            // that is not held does nothing.
            _held.Remove(path, out gate);
        }

        gate?.TrySetResult();
    }

    /// <summary>A port on which nothing listens (bound, then released).</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Read while the probe is still bound, because stopping it gives up the endpoint.
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelling and stopping end the accept loop; held requests are then let go so that their
        // handlers do not wait forever.
        _stop.Cancel();
        _listener.Stop();
        lock (_gate)
        {
            foreach (var g in _held.Values)
            {
                g.TrySetResult();
            }
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancellation and a stopped listener both surface as exceptions here, and any of
                // them ends the loop.
                return;
            }

            // A separate task per connection keeps a held request from blocking the others.
            _ = Task.Run(() => Handle(client));
        }
    }

    /// <summary>
    /// Handles one request and closes the connection. Socket errors and disposal are swallowed, so
    /// a client that hangs up early does not disturb the test.
    /// </summary>
    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream);
                // Nothing usable was read, so the connection closes without an answer or a log
                // entry.
                if (path is null)
                {
                    return;
                }

                TaskCompletionSource? gate;
                (int Status, string Type, byte[] Body) answer;
                lock (_gate)
                {
                    // Logged before the wait, so a test can see that a held request has arrived.
                    // The answer is also chosen now, so changing it during the hold affects only
                    // later requests.
                    _requests.Add(path);
                    _held.TryGetValue(path, out gate);
                    answer = _answers.TryGetValue(path, out var a) ? a : (404, "text/plain", Encoding.UTF8.GetBytes("not found"));
                }

                if (gate is not null)
                {
                    // Waits outside the lock; Release needs that lock to open the gate.
                    await gate.Task;
                }

                // Content-Length counts body bytes, not characters, which matters for non-ASCII
                // JSON.
                var head = "HTTP/1.1 " + answer.Status + " " + Reason(answer.Status) + "\r\n"
                    + "Content-Type: " + answer.Type + "\r\n"
                    + "Content-Length: " + answer.Body.Length + "\r\n"
                    + "Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(answer.Body);
                await stream.FlushAsync();
            }
            catch (IOException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// Returns the second word of the request line, or null if the client closes early, the line is
    /// malformed or the headers do not end within 8192 bytes. A request body is not interpreted.
    /// </summary>
    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var used = 0;
        while (used < buffer.Length)
        {
            // One read may bring only part of the headers, so each read appends after the bytes
            // already held.
            var n = await stream.ReadAsync(buffer.AsMemory(used));
            if (n == 0)
            {
                return null;
            }

            used += n;
            // The whole buffer is decoded again because the closing blank line may be split
            // between two reads.
            var text = Encoding.ASCII.GetString(buffer, 0, used);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                // "GET /list HTTP/1.1" splits into three words, and the second, "/list", is the
                // path.
                var first = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return first.Length >= 2 ? first[1] : null;
            }
        }

        return null;
    }

    /// <summary>
    /// Codes not listed get the neutral text "Status", so a test can still send them.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
