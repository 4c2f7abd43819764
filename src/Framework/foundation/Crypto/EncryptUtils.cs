namespace Framework.Foundation;

/// <summary>Optional RC4 encryption of whole files under the deployment's file key.</summary>
/// <remarks>The switch is off and nothing turns it on, so these operations leave files as they are.</remarks>
public static class EncryptUtils
{
    private static readonly bool s_bIsOpen = false;

    // The default file key is a deployment setting; it is read only when the switch is on.
    private static string c_sDefault_RC4_Key => DeploymentSettings.Current.Rc4Key;

    /// <summary>RC4 of <paramref name="bytes"/> in place under <paramref name="key"/> (the file key when null), when
    /// file encryption is on.</summary>
    public static void RC4(byte[] bytes, string? key = null)
    {
        if (s_bIsOpen)
        {
            Foundation.RC4.Encrypt(bytes, key ?? c_sDefault_RC4_Key);
        }
    }

    /// <summary>Encrypts the file in place under the file key, when file encryption is on.</summary>
    public static void EncryptFile(string filepath)
    {
        if (!s_bIsOpen)
        {
            return;
        }

        try
        {
            byte[] content = File.ReadAllBytes(filepath);
            if (content.Length == 0)
            {
                Logger.LogError("empty target file <{0}>", filepath);
                return;
            }

            Foundation.RC4.Encrypt(content, c_sDefault_RC4_Key);
            File.WriteAllBytes(filepath, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
        }
    }

    /// <summary>The file's bytes as they are; an empty file is logged, a read failure (a missing, locked or unreadable path) logged and null.</summary>
    public static byte[]? GetFileContent(string filepath)
    {
        try
        {
            byte[] content = File.ReadAllBytes(filepath);
            if (content.Length == 0)
            {
                Logger.LogError("empty target file <{0}>", filepath);
            }

            return content;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return null;
        }
    }

    /// <summary>Returns <paramref name="src"/> unchanged: stored files are not encrypted.</summary>
    public static byte[] Decrypt(byte[] src) => src;
}
