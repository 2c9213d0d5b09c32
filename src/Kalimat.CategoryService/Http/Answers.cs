using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kalimat.CategoryService.Content;

namespace Kalimat.CategoryService.Http;

/// <summary>Every answer of a started service, built once from the catalog and the public base address.</summary>
internal sealed class Answers
{
    private readonly Lazy<byte[]> _health;

    /// <param name="editable">When the deck editor may change the decks, caches must ask again each time (an unchanged
    /// answer costs a 304); pictures keep their day, since a changed picture has a new address.</param>
    public Answers(Catalog catalog, Uri publicBase, bool editable = false)
    {
        var policy = editable ? CachePolicy.Revalidate : CachePolicy.Catalog;
        Pictures = catalog.Pictures;
        Words = new WordAnswers(catalog, policy);
        List = new Resource(catalog.CategoryListJson(publicBase, name => Pictures.TryGetValue(name, out var p) ? p.Fingerprint : null),
            CategoryServiceHost.Json, policy);
        Version = new Resource(catalog.VersionBytes, "text/plain; charset=utf-8", CachePolicy.Catalog);
        // Written when first asked for: the serializer's first use costs a start that no request waits for yet.
        _health = new Lazy<byte[]>(() => JsonSerializer.SerializeToUtf8Bytes(new HealthBody("ok", catalog.Version, catalog.Decks.Count), AnswerJson.Default.HealthBody));
    }

    public Resource List { get; }

    /// <summary>The word answers by category id, each built when first asked for.</summary>
    public IReadOnlyDictionary<int, Resource> Words { get; }

    /// <summary>Pictures by name; their bytes come through the host's <see cref="PictureCache"/>.</summary>
    public IReadOnlyDictionary<string, StoredPicture> Pictures { get; }

    public Resource Version { get; }

    /// <summary>The health answer: sent as it is, never cached, so it carries no validator.</summary>
    public byte[] Health => _health.Value;

    public static byte[] ErrorJson(string message) => JsonSerializer.SerializeToUtf8Bytes(new ErrorBody(message), AnswerJson.Default.ErrorBody);
}

/// <summary>
/// The word answers by category id. Each is built the first time it is asked for and kept, so a service with many decks
/// is ready to answer its list without writing every deck's words first; the bytes are the same either way.
/// </summary>
internal sealed class WordAnswers(Catalog catalog, string policy) : IReadOnlyDictionary<int, Resource>
{
    private readonly ConcurrentDictionary<int, Resource> _built = new();

    public int Count => catalog.Decks.Count;

    public IEnumerable<int> Keys => catalog.Decks.Select(d => d.Id);

    public IEnumerable<Resource> Values => Keys.Select(id => this[id]);

    public Resource this[int key] => TryGetValue(key, out var words) ? words : throw new KeyNotFoundException($"no category {key}");

    public bool ContainsKey(int key) => catalog.HasDeck(key);

    public bool TryGetValue(int key, [MaybeNullWhen(false)] out Resource value)
    {
        if (_built.TryGetValue(key, out value))
        {
            return true;
        }

        if (!catalog.TryGetWords(key, out var json))
        {
            return false;
        }

        value = _built.GetOrAdd(key, new Resource(json, CategoryServiceHost.Json, policy));
        return true;
    }

    public IEnumerator<KeyValuePair<int, Resource>> GetEnumerator() => Keys.Select(id => KeyValuePair.Create(id, this[id])).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal sealed record ErrorBody(string Error);

internal sealed record HealthBody(string Status, string Version, int Categories);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower)]
[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(HealthBody))]
internal sealed partial class AnswerJson : JsonSerializerContext;
