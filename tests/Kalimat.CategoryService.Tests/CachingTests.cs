/*
 * Checks the HTTP caching rules of the running service through one HttpClient taken from the class
 * fixture. The theories on validators share a table of paths with the Cache-Control text expected
 * for each, and requests go through one helper that can add If-None-Match or change the method.
 * The validator tests work as a chain: a first answer supplies the ETag, and later requests
 * compare it or send it back. The remaining tests cover fingerprinted picture addresses, where a
 * wrong fingerprint must switch storing off, and the health answer.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Kalimat.CategoryService.Tests;

/// <summary>What a reverse proxy, a CDN or a load balancer relies on: validators, cache lifetimes, 304 answers, health.</summary>
public sealed class CachingTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    private readonly HttpClient _client = fixture.Client;

    /// <summary>
    /// The second value is compared with the parsed header turned back into text, so it must be
    /// spelled as CacheControlHeaderValue prints it. Pictures get 86400 seconds (one day), the
    /// lists and the version file 300 (five minutes).
    /// </summary>
    public static TheoryData<string, string> Cached() => new()
    {
        { "api/category", "public, max-age=300" },
        { "api/sub_category/1", "public, max-age=300" },
        { "api/sub_category/1002", "public, max-age=300" },
        { "images/animals-en.png", "public, max-age=86400" },
        { "images/deck-1000-ar.png", "public, max-age=86400" },
        { "version.txt", "public, max-age=300" },
    };

    /// <summary>
    /// The caller owns the response and disposes it. SendAsync buffers the whole body before it
    /// returns, so a test can read the same content more than once.
    /// </summary>
    private async Task<HttpResponseMessage> GetAsync(string path, string? ifNoneMatch = null, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, path);
        if (ifNoneMatch is not null)
        {
            // Added without parsing, because the typed header would reject a value such as `not a
            // tag` before it reached the service.
            request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        }

        return await _client.SendAsync(request);
    }

    [Theory]
    [MemberData(nameof(Cached))]
    public async Task Answers_carry_a_strong_etag_and_their_cache_lifetime(string path, string cacheControl)
    {
        using var response = await GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var etag = response.Headers.ETag;
        Assert.NotNull(etag);
        Assert.False(etag.IsWeak);
        Assert.Equal(cacheControl, response.Headers.CacheControl?.ToString());

        // The tag stands for the bytes: asking again gives the same one.
        using var again = await GetAsync(path);
        Assert.Equal(etag, again.Headers.ETag);
        Assert.Equal(await response.Content.ReadAsByteArrayAsync(), await again.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [MemberData(nameof(Cached))]
    public async Task A_matching_if_none_match_is_answered_304_without_a_body(string path, string cacheControl)
    {
        using var first = await GetAsync(path);
        var tag = first.Headers.ETag!.Tag;

        // Tag keeps its quotes but not a W/ prefix, so a tag "abc" yields "abc", W/"abc", the list
        // "other", "abc" and the wildcard. If-None-Match compares weakly, so the W/ form must
        // match as well.
        foreach (var header in new[] { tag, "W/" + tag, "\"other\", " + tag, "*" })
        {
            using var response = await GetAsync(path, header);
            // The message names the header form, since a bare status would not tell which turn of
            // the loop failed.
            Assert.True(response.StatusCode == HttpStatusCode.NotModified, $"If-None-Match: {header} gave {response.StatusCode}");
            Assert.Empty(await response.Content.ReadAsByteArrayAsync());
            // A 304 has to repeat the tag and the lifetime, so that a cache can renew the entry it
            // already holds.
            Assert.Equal(tag, response.Headers.ETag?.Tag);
            Assert.Equal(cacheControl, response.Headers.CacheControl?.ToString());
        }
    }

    [Theory]
    [InlineData("\"0123456789abcdef0123456789abcdef\"")]
    [InlineData("not a tag")]
    [InlineData("")]
    public async Task A_stale_or_malformed_if_none_match_gets_the_whole_answer(string header)
    {
        using var plain = await GetAsync("api/category");
        using var response = await GetAsync("api/category", header);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(await plain.Content.ReadAsByteArrayAsync(), await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [MemberData(nameof(Cached))]
    public async Task Head_gives_the_headers_of_get_and_no_body(string path, string cacheControl)
    {
        using var get = await GetAsync(path);
        using var head = await GetAsync(path, method: HttpMethod.Head);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Equal(cacheControl, head.Headers.CacheControl?.ToString());
        Assert.Equal(get.Content.Headers.ContentType, head.Content.Headers.ContentType);
        // HEAD must announce the length of the body that GET sends, even though its own body is
        // empty.
        Assert.Equal((await get.Content.ReadAsByteArrayAsync()).Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Picture_addresses_in_the_list_carry_the_pictures_fingerprint()
    {
        using var json = JsonDocument.Parse(await _client.GetStringAsync("api/category"));
        var urls = json.RootElement.GetProperty("data").EnumerateArray()
            .SelectMany(c => new[] { c.GetProperty("image_url").GetString()!, c.GetProperty("arabic_image_url").GetString()! })
            .ToArray();
        // The pattern is open at the start because the addresses are absolute, and closed at the
        // end so that nothing may follow the 12 lowercase hex digits.
        Assert.All(urls, u => Assert.Matches("/images/[a-z0-9._-]+\\?v=[0-9a-f]{12}$", u));
        // Distinct pictures, distinct addresses.
        Assert.Equal(urls.Length, urls.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public async Task A_picture_asked_for_under_another_fingerprint_is_served_but_not_kept()
    {
        using var json = JsonDocument.Parse(await _client.GetStringAsync("api/category"));
        // Scheme, host and leading slash are cut off, which leaves a path relative to the client's
        // base address, such as images/x.png?v=...
        var listed = new Uri(json.RootElement.GetProperty("data")[0].GetProperty("image_url").GetString()!).PathAndQuery.TrimStart('/');
        var bare = listed[..listed.IndexOf('?', StringComparison.Ordinal)];

        using var current = await GetAsync(listed);
        using var plain = await GetAsync(bare);
        using var other = await GetAsync(bare + "?v=000000000000");
        Assert.Equal("public, max-age=86400", current.Headers.CacheControl?.ToString());
        Assert.Equal("public, max-age=86400", plain.Headers.CacheControl?.ToString());
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        // The bytes are the same as under the listed address, so only no-store keeps a cache from
        // filing them under a fingerprint that does not belong to them.
        Assert.Equal("no-store", other.Headers.CacheControl?.ToString());
        Assert.Equal(await current.Content.ReadAsByteArrayAsync(), await other.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("HEAD")]
    public async Task Healthz_answers_ok_and_is_never_cached(string method)
    {
        using var response = await GetAsync("healthz", method: new HttpMethod(method));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
        Assert.Null(response.Headers.ETag);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // A HEAD answer has no body to parse, so the JSON is checked for GET alone.
        if (method == "GET")
        {
            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal("ok", json.RootElement.GetProperty("status").GetString());
            Assert.Equal(ServiceVersion.Published, json.RootElement.GetProperty("version").GetString());
            // The bundled categories and the three good decks of the fixture.
            Assert.Equal(TestContent.CategoryFiles().Length + 3, json.RootElement.GetProperty("categories").GetInt32());
        }
    }
}
