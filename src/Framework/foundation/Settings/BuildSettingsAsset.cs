using System.Text.Json;
using System.Text.Json.Nodes;

namespace Framework.Foundation;

/// <summary>The settings packed into the app as the built-in resource "BuildSettingsAsset": the three server
/// addresses of the Local environment.</summary>
public sealed class BuildSettingsAsset
{
    /// <summary>Publish flag of the build; not read at run time.</summary>
    public bool IsPublishApk { get; set; }

    public string accessInterfaceIp { get; set; } = "";

    public string serverResIp { get; set; } = "";

    /// <summary>The hot-update server's address (the field is spelled hopUpdateIp).</summary>
    public string hopUpdateIp { get; set; } = "";

    /// <summary>Reads the four fields by name from a JSON object; null (after a logged error) for anything else.</summary>
    public static BuildSettingsAsset? FromJson(string json)
    {
        try
        {
            if (Engine.JsonTree.Parse(json) is not JsonObject obj)
            {
                Logger.LogError("BuildSettingsAsset holds no JSON object");
                return null;
            }

            return new BuildSettingsAsset
            {
                IsPublishApk = obj["IsPublishApk"] is JsonValue flag && flag.TryGetValue(out bool value) && value,
                accessInterfaceIp = Text(obj, "accessInterfaceIp"),
                serverResIp = Text(obj, "serverResIp"),
                hopUpdateIp = Text(obj, "hopUpdateIp"),
            };
        }
        catch (JsonException e)
        {
            Logger.LogError("BuildSettingsAsset is malformed: {0}", e.Message);
            return null;
        }
    }

    private static string Text(JsonObject obj, string name)
    {
        return obj[name] is JsonValue value && value.TryGetValue(out string? text) ? text : "";
    }
}
