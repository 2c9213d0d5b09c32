using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Kalimat.Platform.Json;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Services;

/// <summary>
/// GET requests over <see cref="HttpClient"/>. Requests carry no headers of their own.
/// Failures to reach the server, a time-out, an address that is not http or https, a body
/// over the size limit, a redirect loop or more than <see cref="MaxRedirects"/> redirects,
/// and a picture that cannot be decoded or is over the picture bound all report a
/// connection error; a status of 400 or more reports an HTTP error with the body still
/// readable as text. A downloaded picture can fetch its bytes again from its address, and the
/// client lets the first pictures keep their bytes up to <see cref="HeldPictureBytes"/> in all:
/// later ones let theirs go on arrival (a texture made of them fetches them again), so a long list
/// of pictures streams through instead of piling up.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    public const long DefaultMaxBodyBytes = 20L * 1024 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Redirects followed for one request; a longer chain (or a loop) is a connection error.</summary>
    public const int MaxRedirects = 5;

    /// <summary>How many bytes of downloaded pictures are held at most; pictures past it let theirs go on arrival.</summary>
    public const long DefaultHeldPictureBytes = 4L * 1024 * 1024;

    private readonly HttpClient _http;
    private readonly MainThreadQueue _queue;
    private readonly TimeProvider _time;
    private readonly Lock _heldLock = new();
    private long _heldBytes;
    private int _inFlight;

    /// <param name="time">The clock of the request time-out.</param>
    public HttpWebClient(MainThreadQueue queue, TimeProvider time, HttpMessageHandler? handler = null, TimeSpan? timeout = null, long maxBodyBytes = DefaultMaxBodyBytes,
        long heldPictureBytes = DefaultHeldPictureBytes)
    {
        _queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _time = time ?? throw new ArgumentNullException(nameof(time));
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBodyBytes, 0);
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = MaxRedirects })
            : new HttpClient(handler, disposeHandler: false);
        // Each request enforces the time-out itself so it can tell a time-out from a cancel.
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        Timeout = timeout ?? DefaultTimeout;
        MaxBodyBytes = maxBodyBytes;
        HeldPictureBytes = heldPictureBytes;
    }

    public TimeSpan Timeout { get; }
    public long MaxBodyBytes { get; }
    public long HeldPictureBytes { get; }

    /// <summary>Requests sent whose result is not yet handed to the main-thread queue.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public WebRequest GetText(string url) => new HttpGetRequest(this, url ?? "", wantsPicture: false);

    public WebRequest GetPicture(string url) => new HttpGetRequest(this, url ?? "", wantsPicture: true);

    public void Dispose() => _http.Dispose();

    // The first pictures keep their bytes up to the bound (a list's first screen shows them); those
    // that come after let go of theirs at once and are fetched again when a texture is made of them.
    private void Hold(Picture picture)
    {
        lock (_heldLock)
        {
            if (_heldBytes + picture.EncodedLength <= HeldPictureBytes)
            {
                _heldBytes += picture.EncodedLength;
                return;
            }
        }

        picture.DropEncoded();
    }

    /// <summary>A picture's bytes fetched again from its address, within the same bounds; null on any failure.</summary>
    private async Task<byte[]?> Reread(Uri uri, CancellationToken ct)
    {
        using var timeout = new CancellationTokenSource(Timeout, _time);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(ct, timeout.Token);
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, both.Token).ConfigureAwait(false);
            return (int)response.StatusCode is >= 200 and < 300
                ? await ReadBody(response.Content, MaxBodyBytes, both.Token).ConfigureAwait(false)
                : null;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>The whole body, or null when it is over <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBody(HttpContent content, long limit, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } declared && declared > limit)
        {
            return null;
        }

        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            // A declared length (within the limit) is read straight into an array of its size, the one returned: a
            // picture costs one allocation instead of a growing buffer and its copy. A body that ends early is cut
            // to what came; one that runs on past its length, or declares none, is read on in pieces within the limit.
            var length = content.Headers.ContentLength ?? 0;
            var body = new byte[length];
            var total = 0;
            int n;
            while (total < body.Length && (n = await stream.ReadAsync(body.AsMemory(total), token).ConfigureAwait(false)) > 0)
            {
                total += n;
            }

            if (total < body.Length)
            {
                return body.AsSpan(0, total).ToArray();
            }

            // At a declared end one byte tells whether anything follows.
            var chunk = new byte[length > 0 ? 1 : 16 * 1024];
            n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
            {
                return body;
            }

            using var buffer = new MemoryStream();
            buffer.Write(body, 0, total);
            while (n > 0)
            {
                if (buffer.Length + n > limit)
                {
                    return null;
                }

                buffer.Write(chunk, 0, n);
                if (chunk.Length == 1)
                {
                    chunk = new byte[16 * 1024];
                }

                n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            }

            return buffer.ToArray();
        }
    }

    private sealed class HttpGetRequest : WebRequest
    {
        private readonly HttpWebClient _client;
        private readonly bool _wantsPicture;
        private WebOperation? _operation;

        public HttpGetRequest(HttpWebClient client, string url, bool wantsPicture)
            : base(url)
        {
            _client = client;
            _wantsPicture = wantsPicture;
        }

        public override WebOperation Send()
        {
            if (_operation is not null)
            {
                return _operation;
            }

            // Completed by hand so the main-thread continuation is posted before InFlight drops,
            // letting hosts tell "nothing more will arrive" from "an answer is on its way".
            var done = new TaskCompletionSource();
            Interlocked.Increment(ref _client._inFlight);
            _ = RunToEnd(done);
            _operation = new WebOperation(done.Task, _client._queue);
            return _operation;
        }

        // Runs on the sender's thread until the request first waits for the network (it only builds and writes the
        // request: no hop to a worker before anything is sent); everything after runs on workers.
        private async Task RunToEnd(TaskCompletionSource done)
        {
            try
            {
                await Run().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                Fail("Unexpected failure: " + ex.Message);
            }
            finally
            {
                IsDone = true;
                done.TrySetResult();
                Interlocked.Decrement(ref _client._inFlight);
            }
        }

        public override void Release()
        {
            base.Release();
            Picture = null;
        }

        private async Task Run()
        {
            if (Url.Length == 0)
            {
                Fail("Malformed URL: empty");
                return;
            }

            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Fail("Malformed URL");
                return;
            }

            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Fail("Unsupported protocol");
                return;
            }

            using var timeout = new CancellationTokenSource(_client.Timeout, _client._time);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await _client._http
                    .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                    .ConfigureAwait(false);
                StatusCode = (int)response.StatusCode;
                // The handler follows redirects itself; one still here was not followed.
                if (StatusCode is >= 300 and < 400)
                {
                    Fail(response.Headers.Location is null
                        ? "Redirect without a location (HTTP " + StatusCode + ")"
                        : "Too many redirects or a redirect loop (more than " + MaxRedirects + ", last HTTP " + StatusCode + ")");
                    return;
                }

                var body = await ReadBody(response.Content, _client.MaxBodyBytes, timeout.Token).ConfigureAwait(false);
                if (body is null)
                {
                    Fail("Response body is larger than " + _client.MaxBodyBytes + " bytes");
                    return;
                }

                if (StatusCode >= 400)
                {
                    Text = Encoding.UTF8.GetString(body);
                    IsHttpError = true;
                    Error = "HTTP/" + response.Version.ToString(2) + " " + StatusCode + " " + (response.ReasonPhrase ?? "");
                    return;
                }

                if (!_wantsPicture)
                {
                    // Text that is not UTF-8 is a broken body, refused like a picture that cannot be decoded.
                    Text = StrictJson.Decode(body, out var notText);
                    if (notText is not null)
                    {
                        Fail("Data processing error, the answer is " + notText);
                    }

                    return;
                }

                Picture = Picture.TryDecode(body, Url, out var problem);
                if (Picture is null)
                {
                    Fail("Data processing error, cannot decode picture" + (problem is null ? "" : ": " + problem));
                    return;
                }

                var client = _client;
                Picture.AllowReread(ct => client.Reread(uri, ct));
                client.Hold(Picture);
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                Fail("Request timeout");
            }
            catch (HttpRequestException ex)
            {
                Fail(Describe(ex));
            }
            catch (IOException ex)
            {
                Fail("Connection lost: " + ex.Message);
            }
        }

        private static string Describe(HttpRequestException ex)
        {
            var socket = ex.InnerException as SocketException;
            return ex.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError when socket?.SocketErrorCode == SocketError.ConnectionRefused => "Cannot connect to destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host: " + ex.Message,
                HttpRequestError.SecureConnectionError => "SSL connection error: " + ex.Message,
                _ => "Connection error: " + ex.Message,
            };
        }

        private void Fail(string error)
        {
            IsConnectionError = true;
            Error = error;
            Text = null;
            Picture = null;
        }
    }
}
