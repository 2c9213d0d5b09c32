using System.Security.Cryptography;

namespace Kalimat.CategoryService.Http;

/// <summary>
/// One answer, ready to send: its bytes, its type, a strong validator and how long caches may keep it. The validator
/// is a hash of the bytes, so every instance serving the same content gives the same one.
/// </summary>
internal sealed class Resource
{
    public Resource(byte[] body, string contentType, string cacheControl)
        : this(body, contentType, cacheControl, Content.StoredPicture.Validators(SHA256.HashData(body)))
    {
    }

    /// <summary>An answer whose validators were made elsewhere (a drawn picture's come from what it is drawn from).</summary>
    public Resource(byte[] body, string contentType, string cacheControl, (string ETag, string Fingerprint) validators)
    {
        Body = body;
        ContentType = contentType;
        CacheControl = cacheControl;
        (ETag, Fingerprint) = validators;
    }

    public byte[] Body { get; }

    public string ContentType { get; }

    public string CacheControl { get; }

    /// <summary>The quoted entity tag sent in ETag and compared with If-None-Match.</summary>
    public string ETag { get; }

    /// <summary>A short form of the hash, put into picture addresses so a changed picture gets a new address.</summary>
    public string Fingerprint { get; }
}

/// <summary>How long a proxy, a CDN or a client may keep each kind of answer without asking again.</summary>
internal static class CachePolicy
{
    /// <summary>The category list, the word lists and the version file change only when the service restarts with other content.</summary>
    public const string Catalog = "public, max-age=300";

    /// <summary>The list and word lists of a service whose decks the editor changes: kept, but checked by ETag before use.</summary>
    public const string Revalidate = "no-cache";

    /// <summary>Picture addresses in the list carry the picture's fingerprint, so a picture may be kept for a day.</summary>
    public const string Picture = "public, max-age=86400";

    /// <summary>Errors and the health answer are never kept: they describe this instance at this moment.</summary>
    public const string None = "no-store";
}
