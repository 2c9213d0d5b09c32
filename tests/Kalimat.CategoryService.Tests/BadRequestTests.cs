/*
 * Sends requests that the service must turn down and checks how it answers. Most go through the
 * fixture's HttpClient, and AssertJsonError then checks the shared error format. Where the exact
 * request line or body framing matters, RawHttp sends the request and only the status is compared.
 */
using System.Net;
using System.Text.Json;

namespace Kalimat.CategoryService.Tests;

/// <summary>Malformed and unknown ids, wrong methods, unknown paths, traversal attempts and request bodies.</summary>
public sealed class BadRequestTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The client belongs to the fixture, which xUnit shares among the tests of this class, so no
    /// test may dispose it.
    /// </summary>
    private readonly HttpClient _client = fixture.Client;

    /// <summary>
    /// Holds the one error format that the tests expect whatever the status; the caller keeps
    /// ownership of the response and disposes it.
    /// </summary>
    private static async Task AssertJsonError(HttpResponseMessage response, HttpStatusCode status)
    {
        Assert.Equal(status, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Without no-store a cache could go on answering 404 for a path that has since become
        // valid.
        Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Comparing the whole list of names makes any extra member beside "error" fail.
        Assert.Equal(["error"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("error").GetString()));
    }

    /// <summary>
    /// These pin a strict format: "+1" and "%201" (a space, then 1) would pass a lenient integer
    /// parser, zero is not an id, and 99999999999 is too big for an int yet must give 400 rather
    /// than a server error.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("+1")]
    [InlineData("1.5")]
    [InlineData("1e2")]
    [InlineData("%201")]
    [InlineData("0x10")]
    [InlineData("99999999999")]
    public async Task A_malformed_category_id_is_400_with_a_json_error(string id)
    {
        using var response = await _client.GetAsync($"api/sub_category/{id}");
        await AssertJsonError(response, HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// 2147483647 is the largest int, so it still counts as well formed and gives 404, where a
    /// larger number gives 400.
    /// </summary>
    [Theory]
    [InlineData("999")]
    [InlineData("1001")]
    [InlineData("2147483647")]
    public async Task A_well_formed_unknown_category_id_is_404_with_a_json_error(string id)
    {
        using var response = await _client.GetAsync($"api/sub_category/{id}");
        await AssertJsonError(response, HttpStatusCode.NotFound);
    }

    /// <summary>
    /// The last case has a malformed id as well, so its 405 shows that the method is judged before
    /// the id.
    /// </summary>
    [Theory]
    [InlineData("POST", "api/category")]
    [InlineData("PUT", "api/sub_category/1")]
    [InlineData("DELETE", "images/animals-en.png")]
    [InlineData("PATCH", "version.txt")]
    [InlineData("POST", "healthz")]
    [InlineData("OPTIONS", "api/category")]
    [InlineData("DELETE", "api/sub_category/abc")]
    public async Task Other_methods_on_a_route_are_405_naming_get_and_head(string method, string path)
    {
        using var response = await _client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        await AssertJsonError(response, HttpStatusCode.MethodNotAllowed);
        // HttpClient files Allow under the content headers; sorting makes the order in which the
        // service lists the methods irrelevant.
        Assert.Equal(["GET", "HEAD"], response.Content.Headers.Allow.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Names match by exact case and with their extension, and an empty id is an unknown path
    /// (404), not a malformed id (400).
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("api")]
    [InlineData("api/sub_category/")]
    [InlineData("images/")]
    [InlineData("images/nope.png")]
    [InlineData("images/ANIMALS-EN.PNG")]
    [InlineData("images/animals-en")]
    [InlineData("content/version.txt")]
    [InlineData("content/categories/01-animals.json")]
    [InlineData("categories/01-animals.json")]
    [InlineData("images/deck-1001-en.png")]
    public async Task Unknown_paths_are_404(string path)
    {
        using var response = await _client.GetAsync(path);
        await AssertJsonError(response, HttpStatusCode.NotFound);
    }

    [Theory]
    [InlineData("GET /images/..%2F..%2Fetc%2Fpasswd HTTP/1.1")]
    [InlineData("GET /images/../content/version.txt HTTP/1.1")]
    [InlineData("GET /images/../content HTTP/1.1")]
    [InlineData("GET /images/..%2Fcategories%2F01-animals.json HTTP/1.1")]
    [InlineData("GET /images/%2e%2e/%2e%2e/etc/passwd HTTP/1.1")]
    [InlineData("GET /images/..%5C..%5Cversion.txt HTTP/1.1")]
    [InlineData("GET /images/%2Fetc%2Fpasswd HTTP/1.1")]
    [InlineData("GET /../../etc/passwd HTTP/1.1")]
    [InlineData("GET /content/ HTTP/1.1")]
    public async Task Traversal_attempts_never_reach_a_file(string requestLine)
    {
        // The line is sent raw because HttpClient's Uri would collapse "/images/../content" to
        // "/content" before sending, and the dots would never reach the service.
        var status = await RawHttp.StatusAsync(fixture.Service.BaseAddress, requestLine);
        Assert.True(status is 400 or 404, $"{requestLine} answered {status}");
    }

    [Fact]
    public async Task A_real_picture_name_with_a_traversal_prefix_is_refused()
    {
        // The name exists in the index; only the exact name may match.
        var status = await RawHttp.StatusAsync(fixture.Service.BaseAddress, "GET /images/..%2Fimages%2Fanimals-en.png HTTP/1.1");
        Assert.True(status is 400 or 404, $"answered {status}");
        // The plain name must still answer 200, which shows that the prefix caused the refusal and
        // not a missing picture.
        Assert.Equal(200, await RawHttp.StatusAsync(fixture.Service.BaseAddress, "GET /images/animals-en.png HTTP/1.1"));
    }

    [Theory]
    [InlineData("POST", "api/category")]
    [InlineData("GET", "api/category")]
    [InlineData("PUT", "api/sub_category/1")]
    [InlineData("POST", "images/animals-en.png")]
    [InlineData("GET", "version.txt")]
    public async Task Requests_with_a_body_are_refused(string method, string path)
    {
        // StringContent knows its length, so the body is announced by a Content-Length header.
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new StringContent("{\"a\":1}") };
        using var response = await _client.SendAsync(request);
        // POST api/category without a body gives 405, so a 413 here means the body is judged
        // before the method.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task Chunked_bodies_are_refused_too()
    {
        // A chunked request carries no Content-Length, so a check of that header alone would let
        // it through; the header text brings its own line ending.
        var status = await RawHttp.StatusAsync(fixture.Service.BaseAddress, "POST /api/category HTTP/1.1",
            "Transfer-Encoding: chunked\r\n");
        Assert.True(status is 400 or 413, $"answered {status}");
    }
}
