/*
 * Parses preference JSON into one key-to-value dictionary plus a description of the first problem
 * met. Read normalises the encoding, then walks the root object and its "ints", "floats" and
 * "strings" sections, with ReadValue checking each value against its section. Values are stored as
 * they are met, so those before a syntax error survive it.
 */
using System.Globalization;
using System.Text.Json;

namespace Zembrook.Engine;

/// <summary>
/// Reads the preference file token by token, so that a damaged file still gives every value read whole before (or
/// around) the damage, and names the first thing that was wrong with it.
/// </summary>
internal static class PreferenceFileReader
{
    /// <summary>
    /// Values holds boxed int, float or string. A non-null Problem makes PreferenceStore.Load move
    /// the file aside, yet it still takes the values.
    /// </summary>
    public readonly record struct Result(Dictionary<string, object> Values, string? Problem);

    public static Result Read(ReadOnlySpan<byte> bytes)
    {
        // The sections share one dictionary, so a key in both "ints" and "floats" counts as a
        // duplicate.
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        string? problem = null;
        void Flag(string what) => problem ??= what;

        // Utf8JsonReader rejects a byte order mark, so it is cut off first.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        // a file saved by an editor as UTF-16 or UTF-32 says so in its byte order mark
        else if (Unmarked(bytes) is { } utf8) bytes = utf8;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return new Result(values, "the file is not a JSON object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var section = reader.GetString()!;
                reader.Read();
                if (section is not ("ints" or "floats" or "strings"))
                {
                    // Unknown sections are passed over whole without being reported as a problem.
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    Flag($"'{section}' is not an object");
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    if (ReadValue(ref reader, section) is { } value)
                    {
                        if (!values.TryAdd(key, value))
                        {
                            Flag($"the key '{key}' appears more than once");
                            // The later value wins, even when its type differs.
                            values[key] = value;
                        }
                    }
                    else
                    {
                        Flag($"'{key}' in '{section}' is not {(section == "strings" ? "a text" : section == "ints" ? "a whole number" : "a number")}");
                        // The rejected value may be an object or array; skipping to its end leaves
                        // the loop at the next key.
                        reader.Skip();
                    }
                }
            }
            if (reader.Read()) Flag("the file goes on after its object");
        }
        catch (JsonException)
        {
            // The count starts after any byte order mark and, for a converted file, refers to the
            // UTF-8 text rather than the bytes on disk.
            Flag(string.Create(CultureInfo.InvariantCulture, $"the file is not valid JSON after byte {reader.BytesConsumed}"));
        }
        return new Result(values, problem);
    }

    /// <summary>The text of a UTF-32 or UTF-16 file with its byte order mark, as UTF-8; null for anything else.</summary>
    private static byte[]? Unmarked(ReadOnlySpan<byte> bytes)
    {
        // The UTF-32 patterns must come first: the little-endian one begins with the same FF FE as
        // UTF-16.
        System.Text.Encoding? encoding = bytes switch
        {
            [0xFF, 0xFE, 0x00, 0x00, ..] => new System.Text.UTF32Encoding(bigEndian: false, byteOrderMark: true),
            [0x00, 0x00, 0xFE, 0xFF, ..] => new System.Text.UTF32Encoding(bigEndian: true, byteOrderMark: true),
            [0xFF, 0xFE, ..] => System.Text.Encoding.Unicode,
            [0xFE, 0xFF, ..] => System.Text.Encoding.BigEndianUnicode,
            _ => null,
        };
        if (encoding is null) return null;
        // GetString would keep the mark as a leading character, so its 2 or 4 bytes are sliced
        // off.
        int mark = encoding.GetPreamble().Length;
        return System.Text.Encoding.UTF8.GetBytes(encoding.GetString(bytes[mark..]));
    }

    /// <summary>
    /// Null means the value does not fit its section, which the caller flags: 2.5 or 3000000000
    /// under "ints", or a JSON null under "strings".
    /// </summary>
    private static object? ReadValue(ref Utf8JsonReader reader, string section)
    {
        switch (section)
        {
            case "ints" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i): return i;
            // A number too large for a float, such as 1e39, can parse as infinity, hence the
            // finite check.
            case "floats" when reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var f) && float.IsFinite(f): return f;
            case "strings" when reader.TokenType == JsonTokenType.String: return reader.GetString()!;
            default: return null;
        }
    }
}
