namespace Framework.Resources;

/// <summary>The app's own version: a <see cref="Version"/> of three parts.</summary>
public class AppVersion : Version
{
    public const int k_APP_VERSION_DIGIT = 3;

    public AppVersion(string version)
        : base(version, k_APP_VERSION_DIGIT)
    {
    }
}
