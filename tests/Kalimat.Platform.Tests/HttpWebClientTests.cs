/*
 * Tests the host's web client against an HTTP server on the loopback interface: bodies, size
 * limits, errors, redirects, time-outs and the phase in which awaits resume. Typically a test sets
 * a route on the server, builds a request from the host's client and passes it to Fetch, which
 * sends it and runs the host until it is done. The outcome is then read from the request's flags,
 * error and body. Two clocks are in play: the client's time-out follows the host's game time,
 * while waits for network traffic are bounded by real time.
 */
using System.Buffers.Binary;

namespace Kalimat.Platform.Tests;

public sealed class HttpWebClientTests : IDisposable
{
    /// <summary>
    /// Given to the host as its cap on response bodies. The expected messages of the failure cases
    /// spell the number out, so a change here means changing them too.
    /// </summary>
    private const int SizeLimit = 1000;
    private const float WebTimeoutSeconds = 10;
    /// <summary>
    /// Bounds the waits on traffic, so that a reply that never comes fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan RealTimeout = TimeSpan.FromSeconds(30);

    private readonly LoopbackHttpServer _server = new();
    private readonly HeadlessHost _host = new(TimeProvider.System, webTimeout: TimeSpan.FromSeconds(WebTimeoutSeconds), maxBodyBytes: SizeLimit);

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Returns once the request is done, whether it succeeded or not, so callers must check the
    /// flags. It also takes a request that was already sent, as in the time-out cases, where Send
    /// is called a second time.
    /// </summary>
    private WebRequest Fetch(WebRequest request)
    {
        request.Send();
        _host.RunUntilReal(() => request.IsDone, "request to " + request.Url + " done", RealTimeout);
        return request;
    }

    [Fact]
    public void Text_body_arrives_as_utf8()
    {
        // Each Arabic letter takes two bytes in UTF-8, so decoding with a single-byte encoding
        // would give a different string. The final newline must survive as well.
        const string body = "{\"name\":\"حيوانات\"}\n";
        _server.Text("/api/category", body);

        var r = Fetch(_host.Web.GetText(_server.Url("/api/category")));

        Assert.False(r.IsConnectionError);
        Assert.False(r.IsHttpError);
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal(body, r.Text);

        // Release drops the body, so Text has to be read before it.
        r.Release();
        Assert.Null(r.Text);
    }

    [Fact]
    public void Picture_body_is_decoded()
    {
        _server.Png("/cat.png", Png(3, 2));

        var r = Fetch(_host.Web.GetPicture(_server.Url("/cat.png")));

        Assert.False(r.IsConnectionError || r.IsHttpError);
        Assert.NotNull(r.Picture);
        Assert.Equal((3, 2), (r.Picture.Width, r.Picture.Height));

        r.Release();
        Assert.Null(r.Picture);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(999, true)]
    [InlineData(SizeLimit, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(SizeLimit, false)]
    [InlineData(SizeLimit + 1, false)]
    public void A_body_is_read_whole_up_to_the_limit_with_or_without_a_declared_length(int length, bool declared)
    {
        // The letter is one byte in UTF-8, so length counts characters and bytes alike.
        var body = new string('k', length);
        // Without a declared length the client learns the size only by reading: 1000 bytes must
        // pass and 1001 must fail.
        _server.Route("/sized", LoopbackReply.Text(body) with { SendLength = declared });

        var r = Fetch(_host.Web.GetText(_server.Url("/sized")));

        if (length <= SizeLimit)
        {
            Assert.False(r.IsConnectionError || r.IsHttpError, r.Error);
            Assert.Equal(body, r.Text);
        }
        else
        {
            Assert.True(r.IsConnectionError);
            Assert.Equal("Response body is larger than " + SizeLimit + " bytes", r.Error);
        }
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(400, "Bad Request")]
    [InlineData(503, "Service Unavailable")]
    public void Status_400_and_above_is_an_http_error_with_the_body(int status, string reason)
    {
        _server.Status("/x", status, "went wrong");

        var r = Fetch(_host.Web.GetText(_server.Url("/x")));

        // The exchange itself worked, so this is not a connection error and the body stays
        // readable. Error holds the status line, such as HTTP/1.1 404 Not Found.
        Assert.True(r.IsHttpError);
        Assert.False(r.IsConnectionError);
        Assert.Equal(status, r.StatusCode);
        Assert.Equal("HTTP/1.1 " + status + " " + reason, r.Error);
        Assert.Equal("went wrong", r.Text);
    }

    [Theory]
    [InlineData("refused", "Cannot connect to destination host")]
    [InlineData("timeout", "Request timeout")]
    [InlineData("drip", "Request timeout")]
    [InlineData("oversize-declared", "Response body is larger than 1000 bytes")]
    [InlineData("oversize-streamed", "Response body is larger than 1000 bytes")]
    [InlineData("not-a-picture", "Data processing error, cannot decode picture: not a PNG or JPEG")]
    [InlineData("picture-too-large", "Data processing error, cannot decode picture: the picture is too large (40000 x 40000 pixels; at most 4096 a side)")]
    [InlineData("redirect-loop", "Too many redirects or a redirect loop (more than 5, last HTTP 302)")]
    [InlineData("redirect-chain", "Too many redirects or a redirect loop (more than 5, last HTTP 301)")]
    [InlineData("redirect-nowhere", "Redirect without a location (HTTP 302)")]
    [InlineData("empty-url", "Malformed URL")]
    [InlineData("malformed-url", "Malformed URL")]
    [InlineData("other-scheme", "Unsupported protocol")]
    public void Failures_to_get_a_usable_body_are_connection_errors(string kind, string error)
    {
        // One byte over the limit, served once with its length declared and once without, so the
        // same error is required on both paths.
        var big = new byte[SizeLimit + 1];
        _server.Route("/big", new LoopbackReply(200, big));
        _server.Route("/stream", new LoopbackReply(200, big) { SendLength = false });
        _server.Text("/page.html", "<html></html>");
        // The file itself has to fit in SizeLimit bytes, or the body limit would end the request
        // before the decoder saw the claimed size.
        _server.Png("/huge.png", TestPictures.Png(40000, 40000));
        _server.NeverAnswer("/slow");
        // Promises 1000 bytes and sends 10, so the body never completes. The time-out therefore
        // has to cover reading the body, not just waiting for a reply.
        _server.Drip("/drip", declaredLength: SizeLimit, sent: 10);
        _server.Redirect("/loop", "/loop");
        // Links /hop0 to /hop1 and so on up to /hop6 to /hop7. That is seven redirects, more than
        // the five allowed, with no address repeated, so the count alone must end the chain.
        for (var i = 0; i < 7; i++)
        {
            _server.Redirect("/hop" + i, "/hop" + (i + 1), 301);
        }

        _server.Route("/nowhere", new LoopbackReply(302, []));
        var web = _host.Web;
        // A new case needs its own arm, because an unknown kind falls through to the ftp request.
        var request = kind switch
        {
            "refused" => web.GetText("http://127.0.0.1:" + LoopbackHttpServer.UnusedPort() + "/"),
            "timeout" => web.GetText(_server.Url("/slow")),
            "drip" => web.GetText(_server.Url("/drip")),
            "oversize-declared" => web.GetText(_server.Url("/big")),
            "oversize-streamed" => web.GetText(_server.Url("/stream")),
            "not-a-picture" => web.GetPicture(_server.Url("/page.html")),
            "picture-too-large" => web.GetPicture(_server.Url("/huge.png")),
            "redirect-loop" => web.GetText(_server.Url("/loop")),
            "redirect-chain" => web.GetText(_server.Url("/hop0")),
            "redirect-nowhere" => web.GetText(_server.Url("/nowhere")),
            "empty-url" => web.GetText(""),
            "malformed-url" => web.GetText("http//missing colon"),
            _ => web.GetText("ftp://127.0.0.1/file"),
        };

        if (kind is "timeout" or "drip")
        {
            // The time-out runs on the host's clock: it fires when game time passes it, however fast.
            request.Send();
            var path = kind == "timeout" ? "/slow" : "/drip";
            // Game time may move only once the server has seen the request, so that the time-out
            // strikes an exchange in progress.
            _host.RunUntilReal(() => _server.Count(path) == 1, "the request reached the server", RealTimeout);
            // At 9.5 seconds the 10-second limit is not reached and the request stays open; one
            // more second makes 10.5 and passes it.
            _host.Advance(WebTimeoutSeconds - 0.5f);
            Assert.False(request.IsDone);
            _host.Advance(1);
        }

        var r = Fetch(request);

        Assert.True(r.IsConnectionError, kind);
        Assert.False(r.IsHttpError);
        Assert.StartsWith(error, r.Error, StringComparison.Ordinal);
        // A failed request exposes no partial body, not even for /drip, where some bytes were
        // sent.
        Assert.Null(r.Text);
        Assert.Null(r.Picture);
    }

    [Fact]
    public void A_few_redirects_are_followed()
    {
        _server.Redirect("/a", "/b");
        _server.Redirect("/b", "/c", 307);
        _server.Text("/c", "arrived");

        var r = Fetch(_host.Web.GetText(_server.Url("/a")));

        Assert.False(r.IsConnectionError || r.IsHttpError);
        Assert.Equal("arrived", r.Text);
        // The server's log shows that each address was asked for once and in order, and that a 307
        // is followed too.
        Assert.Equal(["/a", "/b", "/c"], _server.Requests);
    }

    [Theory]
    [InlineData(4096, 4096, true)]
    [InlineData(4097, 16, false)]
    [InlineData(16, 4097, false)]
    [InlineData(40000, 40000, false)]
    [InlineData(16000, 16000, false)]
    public void Pictures_are_bounded_by_the_size_their_header_claims(int width, int height, bool accepted)
    {
        // The limit applies to each side and not to the area: 4097 x 16 is only 65,552 pixels and
        // is refused, while 4096 x 4096, over 16 million, is accepted.
        var png = TestPictures.Png(width, height);
        // Shows that the byte size says nothing about the claimed size: even 40000 x 40000 comes
        // in under 2000 bytes.
        Assert.True(png.Length < 2000, png.Length + " bytes");
        var picture = Kalimat.Platform.Ui.Picture.TryDecode(png, "p", out var problem);
        Assert.Equal(accepted, picture is not null);
        Assert.Equal(accepted, problem is null);
    }

    [Fact]
    public void A_body_at_the_size_limit_is_accepted()
    {
        _server.Route("/fits", new LoopbackReply(200, new byte[SizeLimit]) { SendLength = false });
        var r = Fetch(_host.Web.GetText(_server.Url("/fits")));
        Assert.False(r.IsConnectionError);
        // A zero byte is a character of its own in UTF-8, so 1000 of them decode to 1000
        // characters.
        Assert.Equal(SizeLimit, r.Text!.Length);
    }

    [Fact]
    public void The_continuation_resumes_in_the_async_phase_of_a_later_step()
    {
        _server.Text("/version.txt", "1.2\n");
        // The test creates the probe itself and hands it to the scene, so that it can read the
        // recorded fields afterwards.
        var probe = new FetchProbe { Url = _server.Url("/version.txt") };
        _host.Register(0, "Probe", scene => scene.Create("Probe").AddComponent(probe));
        _host.Engine.Draw = () => probe.DrawnFrame = _host.Engine.FrameCount;
        var testThread = Environment.CurrentManagedThreadId;

        _host.Load(0);
        _host.RunUntilAsyncSettled(RealTimeout);

        Assert.Equal("1.2\n", probe.Text);
        Assert.True(probe.Resumed);
        Assert.False(probe.ResumedInsideStart);
        // The continuation has to run on the thread that steps the host, whichever thread the
        // network reply arrives on.
        Assert.Equal(testThread, probe.ResumedThread);
        // Frame steps of this frame have run, drawing of this frame has not.
        Assert.Equal(probe.ResumedFrame, probe.FrameStepFrame);
        Assert.True(probe.DrawnAtResume < probe.ResumedFrame);
    }

    [Fact]
    public void An_await_after_completion_still_waits_for_a_step()
    {
        _server.Text("/t", "done");
        var request = _host.Web.GetText(_server.Url("/t"));
        var operation = request.Send();
        _host.RunUntilReal(() => operation.IsCompleted, "request completed", RealTimeout);

        var resumed = false;
        var awaiter = operation.GetAwaiter();
        // The operation is complete, yet its awaiter must deny it. If it said true, an await would
        // carry on at once inside the caller instead of handing its continuation to OnCompleted.
        Assert.False(awaiter.IsCompleted);
        awaiter.OnCompleted(() => resumed = true);
        // Registering only queues the callback; running the host is what invokes it.
        Assert.False(resumed);

        _host.RunUntilReal(() => resumed, "continuation ran", RealTimeout);
    }

    /// <summary>
    /// Builds just the start of a PNG: an 8-byte signature, then the IHDR chunk with 4 length, 4
    /// type, 13 data and 4 checksum bytes, 33 in all. No image data follows and the checksum stays
    /// zero, so the picture test relies on the size being taken from the header.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        // PNG stores integers big-endian, and the chunk's data begins with the width at offset 8 +
        // 4 + 4 = 16.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8;
        png[25] = 6;
        return png;
    }

    /// <summary>
    /// Records the frame and thread in which its await resumes. Frame fields start at -1, meaning
    /// that the event has not happened yet.
    /// </summary>
    private sealed class FetchProbe : Behaviour
    {
        public string Url = "";
        public string? Text;
        public bool Resumed;
        public bool ResumedInsideStart;
        public int ResumedThread;
        public long ResumedFrame = -1;
        public long FrameStepFrame = -1;
        public long DrawnFrame = -1;
        public long DrawnAtResume = -1;
        private bool _inStart;

        protected internal override void OnStart()
        {
            _inStart = true;
            // An async method runs inside its caller up to the first await that has to wait. The
            // flag is up only during this call, so a continuation that ran at once would see it
            // set. The task is discarded, so an exception in it would show only through the
            // probe's fields.
            _ = FetchVersion();
            _inStart = false;
        }

        protected internal override void OnFrame()
        {
            FrameStepFrame = Engine.FrameCount;
        }

        private async Task FetchVersion()
        {
            var request = Services.Web.GetText(Url);
            await request.Send();
            Resumed = true;
            ResumedInsideStart = _inStart;
            ResumedThread = Environment.CurrentManagedThreadId;
            ResumedFrame = Engine.FrameCount;
            // Copied at this moment because DrawnFrame moves on with the next drawing, which would
            // hide whether the resume came before it.
            DrawnAtResume = DrawnFrame;
            Text = request.Text;
            request.Release();
        }
    }
}
