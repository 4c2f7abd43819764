/*
 * Converts settings to JSON bytes and back for SettingsStore. WriteSnapshot and ReadSnapshot
 * handle the whole map, while SetLine, DeleteLine and DeleteAllLine each build one journal line
 * that Apply later replays onto a map. Both forms share WriteValue and ReadValue, so a change to
 * one of that pair must be matched in the other. Malformed content surfaces as FormatException,
 * which the store catches to move a snapshot aside or skip a journal line.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>The JSON of the settings snapshot and of its journal lines.</summary>
/// <remarks>
/// A value is an object with one member named after its kind: {"int": 3}, {"float": 0.5} or {"string": "a"}.
/// Floats that JSON cannot hold (NaN, infinities) are written as invariant text. A journal line is one object:
/// {"op":"set","key":k, kind: v}, {"op":"delete","key":k} or {"op":"deleteAll"}.
/// </remarks>
internal static class SettingsFormat
{
    private const int SnapshotVersion = 1;

    public static byte[] WriteSnapshot(IReadOnlyDictionary<string, SettingValue> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", SnapshotVersion);
            w.WriteStartObject("entries");
            // Ordinal key order makes the output depend only on the map's contents, not on the
            // order in which keys were added.
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                WriteValue(w, value);
                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        // Must come after the writer is disposed, because disposal flushes its last bytes into the
        // buffer.
        return buffer.WrittenSpan.ToArray();
    }

    /// <exception cref="FormatException">The snapshot is not one this store wrote.</exception>
    public static Dictionary<string, SettingValue> ReadSnapshot(byte[] json)
    {
        var result = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("entries", out var entries)
                || entries.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the snapshot has no entries object");
            }

            foreach (var entry in entries.EnumerateObject())
            {
                // ReadValue throws on a bad entry, so one unreadable setting rejects the whole
                // snapshot. A repeated name keeps its last value.
                result[entry.Name] = ReadValue(entry.Value);
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("the snapshot is not valid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // JsonElement throws this when, for example, "int" holds text or an entry is not an
            // object. A number that does not fit, such as 3.5 under "int", already raises
            // FormatException in GetInt32 and passes through.
            throw new FormatException("the snapshot holds a value of the wrong type: " + e.Message, e);
        }

        return result;
    }

    public static byte[] SetLine(string key, SettingValue value) =>
        Line(w =>
        {
            w.WriteString("op", "set");
            w.WriteString("key", key);
            WriteValue(w, value);
        });

    public static byte[] DeleteLine(string key) =>
        Line(w =>
        {
            w.WriteString("op", "delete");
            w.WriteString("key", key);
        });

    public static byte[] DeleteAllLine() => Line(w => w.WriteString("op", "deleteAll"));

    /// <summary>Applies one journal line to <paramref name="values"/>.</summary>
    /// <exception cref="FormatException">The line is not one this store wrote.</exception>
    public static void Apply(ReadOnlySpan<byte> line, Dictionary<string, SettingValue> values)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            string op = root.GetProperty("op").GetString() ?? string.Empty;
            switch (op)
            {
                case "set":
                    // Key and value are both read before the map is assigned, so a line that fails
                    // here leaves the map as it was. ReadValue can take the root because the kind
                    // member sits beside op and key.
                    values[Key(root)] = ReadValue(root);
                    break;
                case "delete":
                    values.Remove(Key(root));
                    break;
                case "deleteAll":
                    values.Clear();
                    break;
                default:
                    throw new FormatException("unknown journal operation \"" + op + "\"");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException("malformed journal line: " + e.Message, e);
        }
    }

    private static string Key(JsonElement root) =>
        root.GetProperty("key").GetString() ?? throw new FormatException("a journal line has a null key");

    private static void WriteValue(Utf8JsonWriter w, SettingValue value)
    {
        switch (value.Kind)
        {
            case SettingKind.Int:
                w.WriteNumber("int", value.Int);
                break;
            // WriteNumber rejects NaN and infinities, so only finite floats take this case; the
            // others drop to the next one and become text such as "NaN".
            case SettingKind.Float when float.IsFinite(value.Float):
                w.WriteNumber("float", value.Float);
                break;
            case SettingKind.Float:
                w.WriteString("float", value.Float.ToString("R", CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteString("string", value.Text);
                break;
        }
    }

    /// <summary>
    /// The first kind member found decides, tried in the order int, float, string. A float held as
    /// text is parsed with the invariant culture, matching WriteValue, and a null string becomes
    /// "".
    /// </summary>
    private static SettingValue ReadValue(JsonElement e)
    {
        if (e.TryGetProperty("int", out var i))
        {
            return SettingValue.Of(i.GetInt32());
        }

        if (e.TryGetProperty("float", out var f))
        {
            return SettingValue.Of(f.ValueKind == JsonValueKind.String
                ? float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : f.GetSingle());
        }

        if (e.TryGetProperty("string", out var s))
        {
            return SettingValue.Of(s.GetString() ?? string.Empty);
        }

        throw new FormatException("a setting has no int, float or string member");
    }

    private static byte[] Line(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }

        // SettingsStore splits the journal on this byte. The writer is not indented and escapes
        // control characters inside strings, so a key containing a line break cannot cut its line
        // in two.
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
