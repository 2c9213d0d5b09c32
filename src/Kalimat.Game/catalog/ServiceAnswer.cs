using System.Text.Json;
using Kalimat.Platform.Json;
using Kalimat.Platform.Services;

namespace Kalimat.Game;

/// <summary>Reads the category service's answers, which carry their records in a "data" array.</summary>
internal static class ServiceAnswer
{
    public const string NotJson = "the answer is not a JSON object";
    public const string NoData = "the answer has no \"data\" array";
    public const string NoWords = "the answer has no word to play";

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

    /// <summary>
    /// The entries of a "data" array that can be records, read by <paramref name="read"/> in list order; the others
    /// are skipped and logged as <paramref name="what"/> (see <see cref="SkippedEntries"/>).
    /// </summary>
    public static List<T> Records<T>(JsonValue data, IDebugLog log, string what, Func<JsonValue, T> read)
    {
        var records = new List<T>(data.Count);
        var skipped = new SkippedEntries(log, what);
        var index = 0;
        foreach (var item in data)
        {
            if (!skipped.Skip(item, index++))
            {
                records.Add(read(item));
            }
        }

        skipped.Finish();
        return records;
    }
}

/// <summary>
/// Entries of an answer's "data" array that cannot be records: not an object, or an "id" or
/// "name" of the wrong type (a text id, a number for a name). They are skipped, each logged
/// up to a bound and the rest counted, so a flood of bad entries cannot flood the log.
/// </summary>
internal sealed class SkippedEntries(IDebugLog log, string what)
{
    private const int LoggedEntries = 10;

    public int Count { get; private set; }

    /// <summary>Why the entry cannot be a record, or null when it can.</summary>
    public static string? Problem(JsonValue entry)
    {
        if (entry.Kind != JsonValueKind.Object)
        {
            return "not an object but " + entry;
        }

        var id = entry["id"].Kind;
        if (id is not (JsonValueKind.Undefined or JsonValueKind.Null or JsonValueKind.Number))
        {
            return "its \"id\" is not a number: " + entry["id"];
        }

        var name = entry["name"].Kind;
        return name is JsonValueKind.Undefined or JsonValueKind.Null or JsonValueKind.String
            ? null
            : "its \"name\" is not a text: " + entry["name"];
    }

    /// <summary>True (and logged) when the entry at <paramref name="index"/> is skipped.</summary>
    public bool Skip(JsonValue entry, int index)
    {
        if (Problem(entry) is not { } problem)
        {
            return false;
        }

        Count++;
        if (Count <= LoggedEntries)
        {
            log.Write(LogLevel.Warning, what + " " + index.ToString(CultureInfo.InvariantCulture) + " skipped: " + Shorten(problem));
        }

        return true;
    }

    /// <summary>Logs how many were skipped past the ones logged one by one.</summary>
    public void Finish()
    {
        if (Count > LoggedEntries)
        {
            log.Write(LogLevel.Warning, (Count - LoggedEntries).ToString(CultureInfo.InvariantCulture) + " more " + what.ToLowerInvariant() + "s skipped");
        }
    }

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "…";
}
