using System.Text.Json;
using System.Text.Json.Nodes;

namespace Framework.Foundation;

/// <summary>The secrets a deployment supplies: the client's RSA private key, the server's RSA public key, the AES IV
/// of the encrypted replies, the RC4 file key and the tile storage's endpoint and key pair.</summary>
/// <remarks>
/// Read from the JSON file at <see cref="AppConst.DeploymentSettingsPath"/> at start, never compiled in and not open
/// to the scripts. A missing file leaves every value empty, so encrypted replies cannot be read. Values are never
/// logged, and <see cref="ToString"/> tells only which are present. Thread-safe.
/// </remarks>
internal sealed class DeploymentSettings
{
    private static readonly object s_gate = new();
    private static DeploymentSettings? s_current;

    /// <summary>The client's RSA private key: base64 of its PKCS#8 DER form, no marker lines.</summary>
    public string ClientPrivateKey { get; init; } = "";

    /// <summary>The API server's RSA public key: base64 of its X.509 SubjectPublicKeyInfo DER form.</summary>
    public string ServerPublicKey { get; init; } = "";

    /// <summary>The AES IV of the encrypted replies: 16 ASCII characters.</summary>
    public string AesIv { get; init; } = "";

    /// <summary>The default RC4 file key.</summary>
    public string Rc4Key { get; init; } = "";

    /// <summary>Address of the object-storage service that holds tile sets.</summary>
    public string StorageEndpoint { get; init; } = "";

    /// <summary>The object storage's access key id.</summary>
    public string StorageAccessKeyId { get; init; } = "";

    /// <summary>The object storage's secret access key.</summary>
    public string StorageSecretAccessKey { get; init; } = "";

    /// <summary>The settings of this run, read from the deployment file at the first use.</summary>
    public static DeploymentSettings Current
    {
        get
        {
            lock (s_gate)
            {
                return s_current ??= Load(AppConst.DeploymentSettingsPath);
            }
        }
    }

    /// <summary>Reads the deployment file now; the shell calls this at start.</summary>
    public static void LoadAtStart()
    {
        lock (s_gate)
        {
            s_current = Load(AppConst.DeploymentSettingsPath);
        }
    }

    /// <summary>Replaces the settings of this run (tests).</summary>
    internal static void Use(DeploymentSettings? settings)
    {
        lock (s_gate)
        {
            s_current = settings;
        }
    }

    /// <summary>Reads the settings from <paramref name="path"/>; a missing file gives empty settings, an unreadable
    /// one empty settings and a logged error that names the file but none of its content.</summary>
    public static DeploymentSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            return new DeploymentSettings();
        }

        try
        {
            JsonNode? root = Engine.JsonTree.Parse(File.ReadAllText(path));
            if (root is not JsonObject obj)
            {
                Logger.LogError("Deployment settings {0} hold no JSON object", path);
                return new DeploymentSettings();
            }

            return new DeploymentSettings
            {
                ClientPrivateKey = Text(obj, "clientPrivateKey"),
                ServerPublicKey = Text(obj, "serverPublicKey"),
                AesIv = Text(obj, "aesIv"),
                Rc4Key = Text(obj, "rc4Key"),
                StorageEndpoint = Text(obj, "storageEndpoint"),
                StorageAccessKeyId = Text(obj, "storageAccessKeyId"),
                StorageSecretAccessKey = Text(obj, "storageSecretAccessKey"),
            };
        }
        catch (JsonException e)
        {
            // The parser's message may quote the file, so only the position is logged.
            Logger.LogError("Deployment settings {0} are malformed near line {1}", path, e.LineNumber);
            return new DeploymentSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Deployment settings {0} cannot be read: {1}", path, e.Message);
            return new DeploymentSettings();
        }
    }

    public override string ToString()
    {
        return $"DeploymentSettings(clientPrivateKey: {State(ClientPrivateKey)}, serverPublicKey: {State(ServerPublicKey)}, "
            + $"aesIv: {State(AesIv)}, rc4Key: {State(Rc4Key)}, storageEndpoint: {State(StorageEndpoint)}, "
            + $"storageAccessKeyId: {State(StorageAccessKeyId)}, storageSecretAccessKey: {State(StorageSecretAccessKey)})";
    }

    private static string State(string value) => value.Length == 0 ? "absent" : "set";

    private static string Text(JsonObject obj, string name)
    {
        return obj[name] is JsonValue value && value.TryGetValue(out string? text) ? text : "";
    }
}
