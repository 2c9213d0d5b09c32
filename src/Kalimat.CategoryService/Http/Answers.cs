using System.Text.Json;
using System.Text.Json.Serialization;
using Kalimat.CategoryService.Content;

namespace Kalimat.CategoryService.Http;

/// <summary>Every answer of a started service, built once from the catalog and the public base address.</summary>
internal sealed class Answers
{
    /// <param name="editable">When the deck editor may change the decks, caches must ask again each time (an unchanged
    /// answer costs a 304); pictures keep their day, since a changed picture has a new address.</param>
    public Answers(Catalog catalog, Uri publicBase, bool editable = false)
    {
        var policy = editable ? CachePolicy.Revalidate : CachePolicy.Catalog;
        Pictures = catalog.Pictures;
        Words = new Dictionary<int, Resource>(catalog.Decks.Count);
        foreach (var deck in catalog.Decks)
        {
            catalog.TryGetWords(deck.Id, out var json);
            Words.Add(deck.Id, new Resource(json, CategoryServiceHost.Json, policy));
        }

        List = new Resource(catalog.CategoryListJson(publicBase, name => Pictures.TryGetValue(name, out var p) ? p.Fingerprint : null),
            CategoryServiceHost.Json, policy);
        Version = new Resource(catalog.VersionBytes, "text/plain; charset=utf-8", CachePolicy.Catalog);
        Health = JsonSerializer.SerializeToUtf8Bytes(new HealthBody("ok", catalog.Version, catalog.Decks.Count), AnswerJson.Default.HealthBody);
    }

    public Resource List { get; }

    public Dictionary<int, Resource> Words { get; }

    /// <summary>Pictures by name; their bytes come through the host's <see cref="PictureCache"/>.</summary>
    public IReadOnlyDictionary<string, StoredPicture> Pictures { get; }

    public Resource Version { get; }

    /// <summary>The health answer: sent as it is, never cached, so it carries no validator.</summary>
    public byte[] Health { get; }

    public static byte[] ErrorJson(string message) => JsonSerializer.SerializeToUtf8Bytes(new ErrorBody(message), AnswerJson.Default.ErrorBody);
}

internal sealed record ErrorBody(string Error);

internal sealed record HealthBody(string Status, string Version, int Categories);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower)]
[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(HealthBody))]
internal sealed partial class AnswerJson : JsonSerializerContext;
