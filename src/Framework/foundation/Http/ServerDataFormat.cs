using System.Text.Json.Nodes;

namespace Framework.Foundation;

/// <summary>The encrypted reply form of the API server: {"ak": ..., "ct": ...}.</summary>
public sealed class ServerDataFormat
{
    /// <summary>Base64 of the AES key text, encrypted with the client's RSA public key (PKCS#1 v1.5).</summary>
    public string ak = "";

    /// <summary>Base64 of the reply text's UTF-8 bytes under AES-CBC with PKCS#7, that key and the shared IV.</summary>
    public string ct = "";

    /// <summary>Reads the two members by name from a JSON object; other members are ignored and missing ones stay
    /// empty. Null when <paramref name="json"/> is no JSON object.</summary>
    public static ServerDataFormat? FromJson(string json)
    {
        JsonNode? root;
        try
        {
            root = Engine.JsonTree.Parse(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }

        if (root is not JsonObject obj)
        {
            return null;
        }

        return new ServerDataFormat { ak = Text(obj, "ak"), ct = Text(obj, "ct") };
    }

    private static string Text(JsonObject obj, string name)
    {
        return obj[name] is JsonValue value && value.TryGetValue(out string? text) ? text : "";
    }
}
