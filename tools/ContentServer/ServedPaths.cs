using System.Globalization;

namespace ContentServer;

/// <summary>
/// Where the client looks for things on the content server, relative to the server's base address.
/// The server itself only serves files; these paths say where the packer and the deployer put them.
/// </summary>
public static class ServedPaths
{
    /// <summary>The server manifest reply; clients add "?cVersion=C&amp;eVersion=E", which the server ignores.</summary>
    public const string ServerManifest = "Android/trunk/abfiles";

    /// <summary>The folder under which environment configuration files live.</summary>
    public const string ConfigRoot = "quorvel-product-center/serverconfig";

    /// <summary>The name of an environment's configuration file.</summary>
    public const string ConfigName = "config.txt";

    /// <summary>A content file of a language slot: "Android/&lt;slot&gt;/&lt;md5&gt;&lt;name&gt;".</summary>
    public static string ContentFile(string slot, string md5, string name)
    {
        return string.Create(CultureInfo.InvariantCulture, $"Android/{slot}/{md5}{name}");
    }

    /// <summary>An environment's configuration file, e.g. ".../serverconfig/1.0.6/release/config.txt".</summary>
    public static string ConfigFile(string version, string environmentFolder)
    {
        return string.Create(CultureInfo.InvariantCulture, $"{ConfigRoot}/{version}/{environmentFolder}/{ConfigName}");
    }
}
