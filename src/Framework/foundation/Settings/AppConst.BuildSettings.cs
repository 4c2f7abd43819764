using Engine;

namespace Framework.Foundation;

// The Local environment's server addresses, from the settings packed into the app.
public static partial class AppConst
{
    private static BuildSettingsAsset? _buildSettingsAsset;

    /// <summary>API server base address of the Local environment; "" while the packed settings are missing.</summary>
    public static string AccessInterfaceIp => buildSettingsAsset?.accessInterfaceIp ?? "";

    /// <summary>Resource server base address of the Local environment; "" while the packed settings are missing.</summary>
    public static string ServerResIp => buildSettingsAsset?.serverResIp ?? "";

    /// <summary>Hot-update server base address of the Local environment; "" while the packed settings are missing.</summary>
    public static string HotUpdateIp => buildSettingsAsset?.hopUpdateIp ?? "";

    // Looked up whenever the cache is empty, so a missing asset is tried again at the next use.
    private static BuildSettingsAsset? buildSettingsAsset
    {
        get
        {
            if (_buildSettingsAsset == null)
            {
                TextAsset? asset = Engine.Resources.Load<TextAsset>("BuildSettingsAsset");
                if (asset != null)
                {
                    _buildSettingsAsset = BuildSettingsAsset.FromJson(asset.text);
                }
            }

            return _buildSettingsAsset;
        }
    }
}
