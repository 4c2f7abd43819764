using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Framework.Foundation;

/// <summary>Parsing of JSON texts into trees without letting a parse failure escape, and typed member access.</summary>
public static class JsonUtils
{
    private static readonly JsonSerializerOptions s_saveOptions = new() { IncludeFields = true };

    /// <summary>The parsed tree (a member name repeated in one object keeps its last value); null for a null text,
    /// and null after a logged exception for malformed text.</summary>
    public static JsonNode? Load(string? jsonStr)
    {
        if (jsonStr == null)
        {
            return null;
        }

        try
        {
            return JsonTree.Parse(jsonStr);
        }
        catch (JsonException e)
        {
            Logger.LogException(e);
            return null;
        }
    }

    /// <summary><see cref="Load"/> of the whole text of <paramref name="file"/>.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static JsonNode? LoadFromFile(string file) => Load(File.ReadAllText(file));

    /// <summary>Writes the JSON text of <paramref name="obj"/>'s public members over the file.</summary>
    public static void SaveToFile(object? obj, string filepath)
    {
        File.WriteAllText(filepath, JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), s_saveOptions));
    }

    /// <summary>Calls <paramref name="act"/> with each member of the object <paramref name="json"/>, in order.</summary>
    public static void ForEach(JsonNode? json, Action<string, JsonNode?>? act)
    {
        if (json == null || act == null)
        {
            return;
        }

        foreach (KeyValuePair<string, JsonNode?> member in json.AsObject())
        {
            act(member.Key, member.Value);
        }
    }

    /// <summary>As <see cref="ForEach(JsonNode?, Action{string, JsonNode?}?)"/>, with each value converted to
    /// <typeparamref name="T"/> (the default for a value that does not convert).</summary>
    public static void ForEach<T>(JsonNode? json, Action<string, T>? act)
    {
        if (json == null || act == null)
        {
            return;
        }

        foreach (KeyValuePair<string, JsonNode?> member in json.AsObject())
        {
            act(member.Key, Convert<T>(member.Value));
        }
    }

    /// <summary>The member <paramref name="key"/> of the object <paramref name="json"/> converted to
    /// <typeparamref name="T"/>; the default after a logged exception when there is no such member or json is no
    /// object, and the default for a null json or an empty key.</summary>
    public static T Get<T>(JsonNode? json, string? key)
    {
        if (json == null || string.IsNullOrEmpty(key))
        {
            return default!;
        }

        try
        {
            if (json is not JsonObject obj)
            {
                throw new InvalidOperationException($"JSON {json.GetValueKind()} has no member '{key}'.");
            }

            if (!obj.TryGetPropertyValue(key, out JsonNode? member))
            {
                throw new KeyNotFoundException($"JSON object has no member '{key}'.");
            }

            return Convert<T>(member);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Logger.LogException(e);
            return default!;
        }
    }

    // A member's value is taken as text (a string's content, a number's decimal text, an object's JSON text) and
    // converted from there.
    private static T Convert<T>(JsonNode? member)
    {
        if (member == null)
        {
            return default!;
        }

        if (typeof(T) == typeof(JsonNode))
        {
            return (T)(object)member;
        }

        var kind = member.GetValueKind();
        string text = kind == JsonValueKind.String
            ? member.GetValue<string>()
            : member.ToJsonString();
        if (kind == JsonValueKind.Number && IsInteger(typeof(T))
            && decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal number)
            && decimal.Truncate(number) == number)
        {
            // A whole number written with an exponent or a fraction part ("1e3", "2.0") is that whole number.
            return CollectionExtension.ConvertTo<T>(number);
        }

        return CollectionExtension.ConvertTo<T>(text);
    }

    private static bool IsInteger(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return !type.IsEnum && Type.GetTypeCode(type) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16
            or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;
    }
}
