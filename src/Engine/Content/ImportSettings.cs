/*
 * Looks up single named members of an optional JSON object. A null element, a non-object or a
 * missing member gives the fallback, or null where there is none, so callers need no checks of
 * their own. Float, Bool and String also treat a value of the wrong kind as missing.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Reads the optional values of import settings and asset JSON, with defaults.</summary>
internal static class ImportSettings
{
    internal static float Float(JsonElement? e, string name, float fallback) =>
        e is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : fallback;

    internal static bool Bool(JsonElement? e, string name, bool fallback) =>
        e is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.GetBoolean()
            : fallback;

    internal static string? String(JsonElement? e, string name) =>
        e is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// An explicit JSON null counts as missing. The returned element still belongs to its
    /// JsonDocument and can be read only until that is disposed.
    /// </summary>
    internal static JsonElement? Get(JsonElement? e, string name) =>
        e is { ValueKind: JsonValueKind.Object } o && o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    internal static Vector2 Vector2(JsonElement? e, string name, Vector2 fallback)
    {
        // Only a missing or null member gives the fallback; any other value goes to
        // TemplateValues.Floats, whatever its kind.
        if (Get(e, name) is not { } v)
        {
            return fallback;
        }

        var f = TemplateValues.Floats(v, 2, 2);
        return new Vector2(f[0], f[1]);
    }

    internal static Vector4 Vector4(JsonElement? e, string name, Vector4 fallback)
    {
        if (Get(e, name) is not { } v)
        {
            return fallback;
        }

        var f = TemplateValues.Floats(v, 4, 4);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    internal static Rect Rect(JsonElement v)
    {
        var f = TemplateValues.Floats(v, 4, 4);
        return new Rect(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// A missing or non-string member gives the fallback, but text that does not parse throws. Case
    /// counts: for a member Clamp, "Clamp" parses and "clamp" throws.
    /// </summary>
    internal static T Enum<T>(JsonElement? e, string name, T fallback)
        where T : struct, System.Enum =>
        String(e, name) is { } text ? (System.Enum.TryParse<T>(text, ignoreCase: false, out var v) ? v : throw new FormatException($"'{text}' is not a {typeof(T).Name}")) : fallback;
}
