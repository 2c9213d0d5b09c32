namespace Kalimat.CategoryService.Http;

/// <summary>The messages of the JSON error answers, one place for the service and for its static export.</summary>
internal static class ErrorMessages
{
    public const string BadCategoryId = "category id must be a positive whole number";

    public const string UnknownCategory = "unknown category";

    public const string UnknownPicture = "unknown picture";

    public const string NotFound = "not found";

    public const string MethodNotAllowed = "only GET and HEAD are answered here";

    /// <summary>The methods every route answers, as the Allow header of a 405 names them.</summary>
    public const string Allowed = "GET, HEAD";
}
