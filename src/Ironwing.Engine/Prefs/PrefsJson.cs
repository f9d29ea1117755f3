using System.Text.Json;

namespace Ironwing.Engine;

/// <summary>
/// The preferences file format: one JSON object, each member a key with a 32-bit integer value.
/// Reading is strict so that a damaged file is noticed rather than half-loaded.
/// </summary>
internal static class PrefsJson
{
    /// <summary>Anything bigger than this is not a file we wrote; the game has a dozen keys.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    public static byte[] Serialize(Dictionary<string, int> values)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WriteNumber(key, value);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Parses a whole file; on failure returns null and says what is wrong with it.</summary>
    public static Dictionary<string, int>? TryParse(ReadOnlySpan<byte> data, out string problem)
    {
        // A hand edit in some editors adds a byte order mark; that alone is not damage.
        if (data.StartsWith("\uFEFF"u8))
        {
            data = data[3..];
        }
        if (IsBlank(data))
        {
            problem = "the file is empty";
            return null;
        }

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        // With the whole file as the final block, the reader throws on anything cut short, so
        // each Read below either gives the next token or ends in the catch.
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                problem = $"it holds {Describe(reader.TokenType)}, not a JSON object";
                return null;
            }
            while (true)
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    break;
                }
                string key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number)
                {
                    problem = $"the value of \"{key}\" is {Describe(reader.TokenType)}, not an integer";
                    return null;
                }
                if (!reader.TryGetInt32(out int value))
                {
                    problem = $"the value of \"{key}\" is not a 32-bit integer";
                    return null;
                }
                if (!values.TryAdd(key, value))
                {
                    problem = $"the key \"{key}\" appears twice";
                    return null;
                }
            }
            // Anything but white space after the object makes the reader throw.
            if (reader.Read())
            {
                problem = "there is more after the object";
                return null;
            }
        }
        catch (InvalidOperationException)
        {
            // A key whose bytes are not UTF-8 text.
            problem = "a key is not valid UTF-8 text";
            return null;
        }
        catch (JsonException e)
        {
            problem = $"it is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
            return null;
        }
        problem = "";
        return values;
    }

    private static bool IsBlank(ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            {
                return false;
            }
        }
        return true;
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString().ToLowerInvariant(),
    };
}
