namespace Framework.Foundation;

/// <summary>The settings packed into the app: the three server addresses of the Local environment.</summary>
public sealed class BuildSettingsAsset
{
    /// <summary>Publish flag of the build; not read at run time.</summary>
    public bool IsPublishApk { get; set; }

    public string accessInterfaceIp { get; set; } = "";

    public string serverResIp { get; set; } = "";

    /// <summary>The hot-update server's address (the field is spelled hopUpdateIp).</summary>
    public string hopUpdateIp { get; set; } = "";
}
