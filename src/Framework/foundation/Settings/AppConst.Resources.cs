using System.Globalization;
using System.Reflection;

namespace Framework.Foundation;

public static partial class AppConst
{
    /// <summary>The metadata key under which a build stamps its build number into the program assembly.</summary>
    public const string BuildNumberMetadataKey = "BuildNumber";

    /// <summary>The app's own build number, sent to the content server as cVersion and compared with the build
    /// the server requires.</summary>
    /// <remarks>Taken from the build's configuration: the <c>AssemblyMetadata("BuildNumber", …)</c> attribute of the
    /// program assembly, 0 when the build stamps none. Read by the version manager when it is created.</remarks>
    public static long BuildNumber { get; set; }

    /// <summary>Whether a finished content download must match the manifest's MD5 digest before it is used.</summary>
    /// <remarks>Switch it off only for a server whose digests are not the MD5 of the file.</remarks>
    public static bool VerifyContentDigest { get; set; }

    /// <summary>The build number stamped into <paramref name="assembly"/>; 0 when there is none or it is no number.</summary>
    internal static long ReadBuildNumber(Assembly? assembly)
    {
        string? text = assembly?.GetCustomAttributes(typeof(AssemblyMetadataAttribute), inherit: false)
            .OfType<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == BuildNumberMetadataKey)?.Value;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long number) ? number : 0;
    }
}
