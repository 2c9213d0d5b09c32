using System.Text.Json;

namespace Kalimat.Platform.Json;

/// <summary>
/// A read-only view of one JSON value, or of a value that is not there. Reading never
/// throws: a missing member or an index out of range gives an absent value, which reads
/// as integer 0, text null and 0 elements, and so does everything read from it.
/// </summary>
/// <remarks>
/// <see cref="AsInt"/> accepts only JSON numbers with an integral value in the 32-bit range;
/// a string such as "12" reads 0. <see cref="AsText"/> gives strings unquoted, numbers and
/// booleans as their JSON text, objects and arrays as their JSON text, null for JSON null.
/// </remarks>
public readonly struct JsonValue
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    private readonly JsonElement _element;
    private readonly bool _present;

    private JsonValue(JsonElement element)
    {
        _element = element;
        _present = true;
    }

    /// <summary>How a problem of <see cref="ParseObject(string?, out string?)"/> starts when a string cannot be read as text.</summary>
    public const string UnreadableString = StrictJson.BadString;

    /// <summary>The value that is not there.</summary>
    public static JsonValue Absent => default;

    /// <summary>Parses text whose root is a JSON object; null for invalid JSON or any other root.</summary>
    public static JsonValue? ParseObject(string? text) => ParseObject(text, out _);

    /// <summary>
    /// Parses text whose root is a JSON object; null for any other root and for malformed JSON,
    /// a string holding a lone surrogate included, with what is wrong.
    /// </summary>
    public static JsonValue? ParseObject(string? text, out string? problem)
    {
        if (string.IsNullOrEmpty(text))
        {
            problem = "empty";
            return null;
        }

        using var doc = StrictJson.Parse(text, Options, out problem);
        if (doc is null)
        {
            return null;
        }

        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            problem = "not a JSON object";
            return null;
        }

        // One copy so the value outlives the pooled document buffers.
        return new JsonValue(doc.RootElement.Clone());
    }

    /// <summary>True for a missing member, an index out of range, or anything read from those.</summary>
    public bool IsAbsent => !_present;

    /// <summary>True for an explicit JSON null.</summary>
    public bool IsNull => _present && _element.ValueKind == JsonValueKind.Null;

    /// <summary>The JSON kind; <see cref="JsonValueKind.Undefined"/> when absent.</summary>
    public JsonValueKind Kind => _present ? _element.ValueKind : JsonValueKind.Undefined;

    /// <summary>The member with exactly this name (the last one when repeated); absent when missing or not an object.</summary>
    public JsonValue this[string name]
    {
        get
        {
            if (_present && _element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(name, out var member))
            {
                return new JsonValue(member);
            }

            return default;
        }
    }

    /// <summary>The element at the index; absent when out of range or not an array.</summary>
    public JsonValue this[int index]
    {
        get
        {
            if (_present && _element.ValueKind == JsonValueKind.Array && index >= 0 && index < _element.GetArrayLength())
            {
                return new JsonValue(_element[index]);
            }

            return default;
        }
    }

    /// <summary>Element count of an array; 0 for anything else.</summary>
    public int Count => _present && _element.ValueKind == JsonValueKind.Array ? _element.GetArrayLength() : 0;

    public int AsInt
    {
        get
        {
            if (!_present || _element.ValueKind != JsonValueKind.Number)
            {
                return 0;
            }

            if (_element.TryGetInt32(out var i))
            {
                return i;
            }

            // 12.0 or 1e2 are integers written another way.
            if (_element.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
            {
                return (int)d;
            }

            return 0;
        }
    }

    public string? AsText
    {
        get
        {
            if (!_present)
            {
                return null;
            }

            return _element.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.String => _element.GetString(),
                _ => _element.GetRawText(),
            };
        }
    }

    /// <summary>Walks an array's elements without indexing (which is linear for arrays of objects).</summary>
    public ElementEnumerator GetEnumerator() =>
        _present && _element.ValueKind == JsonValueKind.Array ? new(_element.EnumerateArray(), true) : default;

    public override string ToString() => _present ? _element.GetRawText() : "(absent)";

    public struct ElementEnumerator
    {
        private JsonElement.ArrayEnumerator _inner;
        private readonly bool _active;

        internal ElementEnumerator(JsonElement.ArrayEnumerator inner, bool active)
        {
            _inner = inner;
            _active = active;
        }

        public readonly JsonValue Current => new(_inner.Current);

        public bool MoveNext() => _active && _inner.MoveNext();
    }
}
