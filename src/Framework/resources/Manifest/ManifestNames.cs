namespace Framework.Resources;

/// <summary>Checks the manifest texts that become parts of local paths: slot keys, file names and digests.</summary>
public static class ManifestNames
{
    /// <summary>True when <paramref name="text"/> can name a file directly inside one folder.</summary>
    public static bool IsSafe(string? text) =>
        !string.IsNullOrEmpty(text)
        && text != "."
        && text != ".."
        && text.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && !Path.IsPathRooted(text);

    internal static void Check(string text, string what)
    {
        if (!IsSafe(text))
        {
            throw new ManifestFormatException("unsafe " + what + " in manifest: '" + text + "'");
        }
    }
}
