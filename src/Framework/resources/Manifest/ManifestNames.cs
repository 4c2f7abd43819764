using System.Buffers;
using System.Text;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>Checks the manifest texts that become parts of local paths: slot keys, file names and digests.</summary>
public static class ManifestNames
{
    /// <summary>The longest slot key, file name or digest accepted, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>The ASCII characters no name may hold: the separators, the drive colon and the ASCII control
    /// characters; with the C1 controls U+0080-U+009F these are the characters <see cref="char.IsControl(char)"/>
    /// tells.</summary>
    private static readonly SearchValues<char> s_unsafeAscii = SearchValues.Create(UnsafeAscii());

    /// <summary>True when <paramref name="text"/> can name a file directly inside one folder: not empty, no folder
    /// step, no separator, no control character, at most <see cref="MaxNameBytes"/> bytes.</summary>
    public static bool IsSafe(string? text) =>
        !string.IsNullOrEmpty(text)
        && text != "."
        && text != ".."
        && !text.AsSpan().ContainsAny(s_unsafeAscii)
        && !text.AsSpan().ContainsAnyInRange('\u0080', '\u009f')
        && !Path.IsPathRooted(text)
        && (text.Length <= MaxNameBytes / 3 || Encoding.UTF8.GetByteCount(text) <= MaxNameBytes);

    private static string UnsafeAscii()
    {
        var chars = new StringBuilder("/\\:");
        for (char c = '\0'; c < '\u0080'; c++)
        {
            if (char.IsControl(c))
            {
                chars.Append(c);
            }
        }

        return chars.ToString();
    }

    /// <summary>True when a slot folder named <paramref name="key"/> would take the name of one of the content
    /// folder's own files: the manifest, its temporary file, or a leftover of a save (the manifest name, digits,
    /// ".tmp").</summary>
    /// <remarks>Compared without letter case, so the key cannot collide on a file system that ignores it either.</remarks>
    public static bool IsReservedKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string manifest = AppConst.ManifestName;
        if (key.Equals(manifest, StringComparison.OrdinalIgnoreCase)
            || key.Equals(AppConst.ManifestTmp, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        const string Tmp = ".tmp";
        if (key.Length <= manifest.Length + Tmp.Length
            || !key.StartsWith(manifest, StringComparison.OrdinalIgnoreCase)
            || !key.EndsWith(Tmp, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        return !key.AsSpan(manifest.Length, key.Length - manifest.Length - Tmp.Length).ContainsAnyExceptInRange('0', '9');
    }

    internal static void Check(string text, string what)
    {
        if (!IsSafe(text))
        {
            throw new ManifestFormatException("unsafe " + what + " in manifest: '" + Shown(text) + "'");
        }
    }

    internal static void CheckKey(string key)
    {
        Check(key, "slot key");
        if (IsReservedKey(key))
        {
            throw new ManifestFormatException("slot key '" + key + "' is the name of a file of the content folder");
        }
    }

    /// <summary>The refused text as a message can carry it: control characters escaped, cut after 64 characters.</summary>
    private static string Shown(string text)
    {
        var sb = new StringBuilder();
        foreach (char c in text.Length > 64 ? text[..64] : text)
        {
            if (char.IsControl(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }

        if (text.Length > 64)
        {
            sb.Append("… (").Append(text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" characters)");
        }

        return sb.ToString();
    }
}
