/*
 * Answers HTTP requests on the loopback address from a table of prepared replies. The constructor
 * starts listening and runs `AcceptLoop` in the background, which gives every accepted client its
 * own `Handle` task. That task reads the request up to the blank line, looks up the path, writes
 * the reply and ends the connection. Tests fill the table with `Serve` or `Hang` before asking for
 * a path, and `Dispose` stops the loop and the hanging requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kalimat.Platform.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with canned answers per path. An unknown path
/// answers 404. A path marked as hanging reads the request and never answers.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Shared by the accept loop and `Dispose`, which both lock it.
    /// </summary>
    private readonly List<TcpClient> _clients = [];

    public LoopbackServer()
    {
        _listener.Start();
        // The chosen port is known only after `Start`.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>
    /// A second call for the same path replaces the answer. With `sendLength` false the header is
    /// left out, and the client learns the body's end from the closing connection.
    /// </summary>
    public void Serve(string path, int status, string reason, byte[] body, bool sendLength = true) =>
        _answers[path] = new Answer(status, reason, body, sendLength, Hang: false);

    public void Serve(string path, string text) => Serve(path, 200, "OK", Encoding.UTF8.GetBytes(text));

    public void Hang(string path) => _answers[path] = new Answer(0, "", [], false, Hang: true);

    /// <summary>A port on which nothing listens (bound, then released).</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelling first ends the wait for new clients and releases handlers held by a hanging
        // path.
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (var c in _clients)
            {
                c.Dispose();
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
                return;
            }

            lock (_clients)
            {
                _clients.Add(client);
            }

            // Not awaited, so a hanging request does not keep others from being accepted.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream);
            if (!_answers.TryGetValue(path, out var answer))
            {
                answer = new Answer(404, "Not Found", Encoding.UTF8.GetBytes("no such page"), true, false);
            }

            if (answer.Hang)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }

            var head = new StringBuilder();
            head.Append("HTTP/1.1 ").Append(answer.Status).Append(' ').Append(answer.Reason).Append("\r\n");
            if (answer.SendLength)
            {
                head.Append("Content-Length: ").Append(answer.Body.Length).Append("\r\n");
            }

            head.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            await stream.WriteAsync(answer.Body);
            await stream.FlushAsync();
            // Closes the sending side, which marks the end of the body for a client that was given
            // no length.
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception)
        {
            // The client gave up or the server is stopping.
        }
    }

    private static async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        // Reads single bytes so as to stop right at the blank line after the headers; a read of
        // zero bytes means the client closed early. A request body is left unread.
        while (!EndsWithBlankLine(bytes) && await stream.ReadAsync(one) == 1)
        {
            bytes.Add(one[0]);
        }

        var requestLine = Encoding.ASCII.GetString([.. bytes]).Split("\r\n")[0];
        var parts = requestLine.Split(' ');
        // "GET /a?b=1 HTTP/1.1" gives "/a?b=1", so a query is part of the key. A line without a
        // space gives an empty path.
        return parts.Length > 1 ? parts[1] : "";
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    private sealed record Answer(int Status, string Reason, byte[] Body, bool SendLength, bool Hang);
}
