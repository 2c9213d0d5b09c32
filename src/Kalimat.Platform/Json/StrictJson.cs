using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Kalimat.Platform.Json;

/// <summary>
/// The one reader of text and JSON that comes from outside (files, answers, stored values).
/// Invalid UTF-8, and JSON strings whose escapes leave a lone surrogate, are malformed input
/// like a missing brace: they come back as a problem text, never as an exception thrown later
/// by whoever reads the string. The category service compiles this same file.
/// </summary>
internal static class StrictJson
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>What a string that cannot become text is reported as.</summary>
    public const string BadString = "a string holds invalid UTF-8 or a lone surrogate";

    /// <summary>What bytes that are not UTF-8 text are reported as.</summary>
    public const string NotUtf8 = "not valid UTF-8 text";

    /// <summary>UTF-8 bytes as text, without a leading byte-order mark; null with the problem when they are not UTF-8.</summary>
    public static string? Decode(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        if (bytes.StartsWith(Bom))
        {
            bytes = bytes[Bom.Length..];
        }

        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = NotUtf8;
            return null;
        }
    }

    /// <summary>Parses UTF-8 JSON (a leading byte-order mark is skipped) whose every string can be read; null with the problem otherwise.</summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> json, JsonDocumentOptions options, out string? problem)
    {
        if (json.Span.StartsWith(Bom))
        {
            json = json[Bom.Length..];
        }

        problem = CheckStrings(json.Span, options);
        if (problem is not null)
        {
            return null;
        }

        try
        {
            return JsonDocument.Parse(json, options);
        }
        catch (JsonException ex)
        {
            problem = Describe(ex);
            return null;
        }
    }

    /// <summary>Parses JSON text; a text holding a lone surrogate is refused like malformed JSON.</summary>
    public static JsonDocument? Parse(string text, JsonDocumentOptions options, out string? problem)
    {
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            problem = BadString;
            return null;
        }

        return Parse(bytes, options, out problem);
    }

    // One pass of the reader before the document is built: a string that the document would
    // accept but could not hand out as text makes the whole input malformed.
    private static string? CheckStrings(ReadOnlySpan<byte> json, JsonDocumentOptions options)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            MaxDepth = options.MaxDepth,
            CommentHandling = options.CommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
        });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName))
                {
                    continue;
                }

                if (!reader.ValueIsEscaped && !reader.HasValueSequence)
                {
                    if (!Utf8.IsValid(reader.ValueSpan))
                    {
                        return At(reader.TokenStartIndex);
                    }

                    continue;
                }

                try
                {
                    _ = reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    return At(reader.TokenStartIndex);
                }
            }

            return null;
        }
        catch (JsonException ex)
        {
            return Describe(ex);
        }
    }

    private static string At(long offset) => BadString + " (at byte " + offset.ToString(CultureInfo.InvariantCulture) + ")";

    private static string Describe(JsonException ex) =>
        "not valid JSON" + (ex.LineNumber is { } line ? " (line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ")" : "");
}
