namespace Kalimat.CategoryService.Content;

/// <summary>A content or deck file that cannot be served; names the file and, where there is one, the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? field, string reason)
        : base(field is null ? $"{file}: {reason}" : $"{file}: field \"{field}\": {reason}")
    {
        File = file;
        Field = field;
        Reason = reason;
    }

    public ContentException()
    {
        File = "";
        Reason = "";
    }

    public ContentException(string message) : base(message)
    {
        File = "";
        Reason = message;
    }

    public ContentException(string message, Exception innerException) : base(message, innerException)
    {
        File = "";
        Reason = message;
    }

    public string File { get; }

    public string? Field { get; }

    public string Reason { get; }
}
