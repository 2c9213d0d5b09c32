using System.Text.Json;
using Kalimat.Platform.Json;
using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>Reads the category service's answers, which carry their records in a "data" array.</summary>
internal static class ServiceAnswer
{
    public const string NotJson = "the answer is not a JSON object";
    public const string NoData = "the answer has no \"data\" array";

    /// <summary>
    /// Why the request brought no usable answer (the web client's error text, or what is wrong
    /// with the body), or null with <paramref name="data"/> set to the answer's "data" array.
    /// </summary>
    public static string? Problem(WebRequest request, out JsonValue data)
    {
        data = JsonValue.Absent;
        if (request.IsConnectionError || request.IsHttpError)
        {
            return request.Error ?? "";
        }

        if (JsonValue.ParseObject(request.Text, out var malformed) is not { } root)
        {
            // A string that cannot be read is named; any other malformed body is not a JSON object.
            return malformed is { } why && why.StartsWith(JsonValue.UnreadableString, StringComparison.Ordinal) ? NotJson + ": " + why : NotJson;
        }

        data = root["data"];
        return data.Kind == JsonValueKind.Array ? null : NoData;
    }
}
