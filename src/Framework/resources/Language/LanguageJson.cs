using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Framework.Resources;

/// <summary>Reading and writing helpers for the language settings file.</summary>
internal static class LanguageJson
{
    /// <summary>Indented, with non-ASCII letters written as themselves so the file stays readable.</summary>
    internal static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The text of member <paramref name="key"/> of an object: a string as it is, another value as its JSON
    /// text; null when the element is no object or lacks the member.</summary>
    public static string? Text(JsonNode? element, string key)
    {
        if (element is not JsonObject o || !o.TryGetPropertyValue(key, out var value) || value == null)
        {
            return null;
        }

        return value is JsonValue v && v.TryGetValue(out string? text) ? text : value.ToJsonString();
    }

    public static string Describe(JsonNode? element) => element?.ToJsonString() ?? "null";
}
