/*
 * Pairs a numeric code with a message for failed loads and shows. The constructor turns a null
 * message into an empty string, so GetMessage and ToString return text in every case.
 */
namespace Kalimat.Platform.Services;

/// <summary>Why an ad could not be loaded or shown.</summary>
public sealed class AdError
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int AlreadyUsed = 4;
    public const int AnotherAdShowing = 5;
    public const int NoScreen = 6;

    public AdError(int code, string message)
    {
        Code = code;
        Message = message ?? "";
    }

    public int Code { get; }
    public string Message { get; }

    public string GetMessage() => Message;

    public override string ToString() => Message;
}
