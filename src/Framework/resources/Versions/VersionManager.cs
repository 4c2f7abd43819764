using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The version numbers of the hot-update exchange: the app's build number and content version, and the
/// server's five-part full version with the app's download address.</summary>
/// <remarks>
/// The local numbers are C (the app's build number, from <see cref="AppConst.BuildNumber"/>) and E (the local
/// content version); the server's "FullVersion" carries A.B.D.E.F, where F is the least build number the app must
/// have. Main thread; every public member is open to the scripts.
/// </remarks>
public sealed class VersionManager : Singleton<VersionManager>
{
    /// <summary>The app's download address; empty until the server gives one.</summary>
    public string appUrl = string.Empty;

    /// <summary>The server's "FullVersion" as received.</summary>
    public string newFullVersion = string.Empty;

    public long oldCVersion;
    public long oldEVersion;
    public long newAVersion;
    public long newBVersion;
    public long newDVersion;
    public long newEVersion;
    public long newFVersion;

    public VersionManager()
    {
        oldCVersion = AppConst.BuildNumber;
    }

    /// <summary>Sets the local content version E (the build number C is not touched).</summary>
    public void SetLocalBuildVersion(long version)
    {
        oldEVersion = version;
        Logger.Info("[LocalVersion-1] {0}", GetLocalVersions().Implode(','));
    }

    /// <summary>Takes the server's version object: "FullVersion" as A.B.D.E.F and the optional "AppUrl".</summary>
    /// <remarks>Fields are set in the order A, B, D, E, F, so those before a bad part keep their new values.</remarks>
    /// <exception cref="FormatException">No "FullVersion" text, fewer than five parts, or a part that is no integer.</exception>
    public void ParseServerVersion(JsonNode? versionJson)
    {
        if (versionJson is not JsonObject obj || obj["FullVersion"] is not JsonValue value
            || !value.TryGetValue(out string? full) || full == null)
        {
            throw new FormatException("the server version has no \"FullVersion\" text");
        }

        newFullVersion = full;
        string[] parts = full.Split('.');
        newAVersion = Part(parts, 0);
        newBVersion = Part(parts, 1);
        newDVersion = Part(parts, 2);
        newEVersion = Part(parts, 3);
        newFVersion = Part(parts, 4);
        if (obj["AppUrl"] is JsonValue url && url.TryGetValue(out string? address))
        {
            appUrl = address ?? string.Empty;
        }
    }

    /// <summary>True when the app is older than the build the server requires (C &lt; F).</summary>
    public bool NeedUpdateApp() => !AppConst.UseResources && oldCVersion < newFVersion;

    /// <summary>True when the local content is older than the server's (local E &lt; server E).</summary>
    public bool NeedUpdateRes() => !AppConst.UseResources && oldEVersion < newEVersion;

    /// <summary>The version shown to the user: A.B.C.D.</summary>
    public string GetUIShowVersion() =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", newAVersion, newBVersion, oldCVersion, newDVersion);

    /// <summary>[C, local E], the numbers the server-manifest request sends.</summary>
    public long[] GetLocalVersions() => [oldCVersion, oldEVersion];

    /// <summary>[A, B, D, server E, F].</summary>
    public long[] GetRemoteVersion() => [newAVersion, newBVersion, newDVersion, newEVersion, newFVersion];

    /// <summary>Opens the app's download address in the desktop's browser.</summary>
    /// <remarks>The address comes from the server, so only an absolute http or https URL is opened (the engine's
    /// URL opener refuses anything else).</remarks>
    public void UpdateApp()
    {
        if (string.IsNullOrEmpty(appUrl))
        {
            Logger.LogError("No AppUrl provided for updating app!");
            return;
        }

        Application.OpenURL(appUrl);
    }

    public void DumpVersion()
    {
        Logger.Info("[LocalVersion] {0}", GetLocalVersions().Implode(','));
        Logger.Info("[RemoteVersion] {0}", GetRemoteVersion().Implode(','));
    }

    private static long Part(string[] parts, int index)
    {
        if (index >= parts.Length)
        {
            throw new FormatException(string.Format(
                CultureInfo.InvariantCulture, "the server version has {0} parts, expected 5", parts.Length));
        }

        return long.Parse(parts[index], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
