/*
 * Pins down how JSON text is parsed and how lookups behave when the data does not fit. Parsing
 * gives null unless the whole text is one JSON object; from there, indexing by name or number
 * gives further values. A failed lookup gives an absent value instead of throwing, and that value
 * can be indexed again, so a chain of lookups needs only one check at its end.
 */
using Kalimat.Platform.Json;

namespace Kalimat.Platform.Tests;

public sealed class JsonValueTests
{
    /// <summary>
    /// In the first element, big exceeds the int maximum of 2147483647, whole has a zero fraction
    /// and frac a real one, and digits holds a number as a string. The second has only an id, so
    /// name is found in one element and absent in the other.
    /// </summary>
    private const string Document = """
        {
          "data": [
            {
              "id": 7, "name": "Animals", "arabic_name": "حيوانات", "image_url": null,
              "big": 3000000000, "whole": 12.0, "frac": 1.5, "digits": "12", "flag": true,
              "nested": { "deep": { "x": -4 } }
            },
            { "id": 8 }
          ],
          "count": 2,
          "empty": [],
          "obj": {}
        }
        """;

    /// <summary>
    /// Well-formed JSON is refused as well when its root is an array, number, string or null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void Text_that_is_not_a_json_object_fails_the_parse(string? text) =>
        Assert.Null(JsonValue.ParseObject(text));

    [Theory]
    [InlineData("{}")]
    [InlineData("  {\"a\": 1}\n")]
    public void Any_object_parses(string text) => Assert.NotNull(JsonValue.ParseObject(text));

    // Path segments: a member name, or a number for an array index.
    [Theory]
    [InlineData("count", 2, "2", 0, false)]
    [InlineData("data", 0, "[", 2, false)]
    [InlineData("data/0/id", 7, "7", 0, false)]
    [InlineData("data/0/name", 0, "Animals", 0, false)]
    [InlineData("data/0/arabic_name", 0, "حيوانات", 0, false)]
    [InlineData("data/0/image_url", 0, null, 0, false)]
    [InlineData("data/0/big", 0, "3000000000", 0, false)]
    [InlineData("data/0/whole", 12, "12.0", 0, false)]
    [InlineData("data/0/frac", 0, "1.5", 0, false)]
    [InlineData("data/0/digits", 0, "12", 0, false)]
    [InlineData("data/0/flag", 0, "true", 0, false)]
    [InlineData("data/0/nested/deep/x", -4, "-4", 0, false)]
    [InlineData("data/1/id", 8, "8", 0, false)]
    [InlineData("empty", 0, "[]", 0, false)]
    [InlineData("obj", 0, "{}", 0, false)]
    [InlineData("missing", 0, null, 0, true)]
    [InlineData("Count", 0, null, 0, true)]
    [InlineData("missing/deeper/0", 0, null, 0, true)]
    [InlineData("data/1/name", 0, null, 0, true)]
    [InlineData("data/2/id", 0, null, 0, true)]
    [InlineData("data/-1", 0, null, 0, true)]
    [InlineData("empty/0", 0, null, 0, true)]
    [InlineData("count/0", 0, null, 0, true)]
    [InlineData("data/0/id/x", 0, null, 0, true)]
    [InlineData("data/id", 0, null, 0, true)]
    public void Reading_follows_the_absent_value_rules(string path, int asInt, string? textStart, int count, bool absent)
    {
        // For data/0/id/x the steps are the array, its first element, the number 7 and then a name
        // lookup on that number, which is absent. AsInt turns 12.0 into 12 but gives 0 for 1.5,
        // 3000000000 and the string 12, so a 0 alone does not prove that the data held one.
        var value = Navigate(JsonValue.ParseObject(Document)!.Value, path);

        Assert.Equal(asInt, value.AsInt);
        Assert.Equal(count, value.Count);
        Assert.Equal(absent, value.IsAbsent);
        // A null textStart means no text at all. Otherwise a prefix is enough, so the long array
        // can be checked by its opening bracket.
        if (textStart is null)
        {
            Assert.Null(value.AsText);
        }
        else
        {
            Assert.StartsWith(textStart, value.AsText, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Json_null_is_present_but_reads_as_absent_text()
    {
        // AsText cannot tell this member from a missing one; IsNull and IsAbsent can.
        var value = JsonValue.ParseObject(Document)!.Value["data"][0]["image_url"];
        Assert.True(value.IsNull);
        Assert.False(value.IsAbsent);
        Assert.Null(value.AsText);
    }

    [Fact]
    public void Enumerating_walks_array_elements_only()
    {
        var root = JsonValue.ParseObject(Document)!.Value;
        var ids = new List<int>();
        foreach (var item in root["data"])
        {
            ids.Add(item["id"].AsInt);
        }

        Assert.Equal([7, 8], ids);
        // Counts cannot be negative, so a zero sum means that none of the four yields an element,
        // the absent one included.
        Assert.Equal(0, Walk(root["obj"]) + Walk(root["count"]) + Walk(root["missing"]) + Walk(root["empty"]));
    }

    [Fact]
    public void A_parsed_value_stays_readable_after_later_parses()
    {
        var first = JsonValue.ParseObject("{\"name\":\"first\"}")!.Value;
        // If the first value pointed into a buffer that parsing reuses, these longer texts would
        // overwrite its name.
        for (var i = 0; i < 100; i++)
        {
            _ = JsonValue.ParseObject("{\"name\":\"other" + i + "\",\"pad\":\"" + new string('x', 4096) + "\"}");
        }

        Assert.Equal("first", first["name"].AsText);
    }

    private static int Walk(JsonValue value)
    {
        var n = 0;
        foreach (var _ in value)
        {
            n++;
        }

        return n;
    }

    private static JsonValue Navigate(JsonValue value, string path)
    {
        foreach (var part in path.Split('/'))
        {
            // A segment that parses as an integer becomes an index, so -1 reaches the array as an
            // index and comes back absent.
            value = int.TryParse(part, out var index) ? value[index] : value[part];
        }

        return value;
    }
}
