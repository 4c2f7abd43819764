namespace Framework.Shell;

/// <summary>Start-up error codes (7 is spelled Unkown, as the host and scripts know it).</summary>
public enum ErrorSystemOption
{
    None = 0,
    ManifestDownLoadErr = 1,
    NetWorkErr = 2,
    ManifestParseErr = 3,
    JobErr = 4,
    ShowSplashErr = 5,
    ShowUpdateAppErr = 6,
    Unkown = 7,
}
