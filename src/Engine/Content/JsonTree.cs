using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Parses JSON text into a tree in which a member name repeated in one object keeps its last value.</summary>
/// <remarks>
/// <see cref="JsonNode.Parse(string, JsonNodeOptions?, JsonDocumentOptions)"/> accepts such a text but throws on the
/// first member access of the object; texts from servers and files go through here instead, so a repeated name
/// behaves the same wherever it is read (as <see cref="JsonElement.GetProperty(string)"/> also matches the last one).
/// The member keeps the place of its first occurrence.
/// </remarks>
public static class JsonTree
{
    /// <summary>The tree of <paramref name="text"/>; null for the JSON text <c>null</c>.</summary>
    /// <exception cref="JsonException">The text is not JSON (or nests deeper than the options allow).</exception>
    public static JsonNode? Parse(string text, JsonDocumentOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var document = JsonDocument.Parse(text, options);
        return Build(document.RootElement);
    }

    private static JsonNode? Build(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var member in element.EnumerateObject())
                {
                    obj[member.Name] = Build(member.Value);
                }

                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                foreach (var item in element.EnumerateArray())
                {
                    array.Add(Build(item));
                }

                return array;
            case JsonValueKind.String:
                return JsonValue.Create(element.GetString());
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            case JsonValueKind.Number:
                // The number keeps its own text ("1e3", 20 digits) until a reader asks for a type.
                return JsonValue.Create(element.Clone());
            default:
                return null;
        }
    }
}
