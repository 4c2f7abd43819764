using System.Globalization;
using System.Text;
using Engine;

namespace Framework.Foundation;

public static partial class GameTool
{
    /// <summary>False when the app runs as a web player, which has no local files.</summary>
    public static bool fileAccess => !Application.isWebPlayer;

    /// <summary>The system clipboard's text.</summary>
    public static string clipboard
    {
        get => GUIUtility.systemCopyBuffer;
        set => GUIUtility.systemCopyBuffer = value;
    }

    /// <summary>Nine lines of device information, each ending in a line feed: model, device id, OS, processor, memory,
    /// graphics device and vendor, their ids, shader level and image-effect support.</summary>
    public static string SysInfo()
    {
        var info = new StringBuilder();
        info.Append("Model: ").Append(SystemInfo.deviceModel).Append('\n');
        info.Append("MEID: ").Append(SystemInfo.deviceUniqueIdentifier).Append('\n');
        info.Append("Sys: ").Append(SystemInfo.operatingSystem).Append('\n');
        info.Append("CPU: ").Append(SystemInfo.processorType).Append('\n');
        info.Append("Memory: ").Append(Number(SystemInfo.systemMemorySize)).Append(" MB").Append('\n');
        info.Append("GPU: ").Append(SystemInfo.graphicsDeviceName).Append(" @ ").Append(SystemInfo.graphicsDeviceVendor).Append('\n');
        info.Append("GPUID: ").Append(Number(SystemInfo.graphicsDeviceID)).Append('-').Append(Number(SystemInfo.graphicsDeviceVendorID)).Append('\n');
        info.Append("ShaderLv: ").Append(Number(SystemInfo.graphicsShaderLevel)).Append('\n');
        info.Append("ImgEffect: ").Append(SystemInfo.supportsImageEffects ? "True" : "False").Append('\n');
        return info.ToString();
    }

    public static bool HasPrefs(string key) => StoredSettings.HasKey(key);

    public static void SetPrefs(string key, int value) => StoredSettings.SetInt(key, value);

    public static void SetPrefs(string key, float value) => StoredSettings.SetFloat(key, value);

    public static void SetPrefs(string key, string value) => StoredSettings.SetString(key, value);

    public static int GetIntPrefs(string key) => StoredSettings.GetInt(key);

    public static int GetIntPrefs(string key, int defaultValue) => StoredSettings.GetInt(key, defaultValue);

    public static float GetFloatPrefs(string key) => StoredSettings.GetFloat(key);

    public static float GetFloatPrefs(string key, float defaultValue) => StoredSettings.GetFloat(key, defaultValue);

    public static string GetStrPrefs(string key) => StoredSettings.GetString(key);

    public static string GetStrPrefs(string key, string defaultValue) => StoredSettings.GetString(key, defaultValue);

    /// <summary>Deletes every stored setting.</summary>
    public static void DelPrefs() => StoredSettings.DeleteAll();

    /// <summary>Deletes the stored setting <paramref name="key"/>.</summary>
    public static void DelPrefs(string key) => StoredSettings.DeleteKey(key);

    /// <summary>Writes <paramref name="bytes"/> to the file of that name in the persistent data folder; null bytes
    /// delete the file. False on the web player, and (after logging) when the file cannot be created.</summary>
    /// <exception cref="IOException">Writing fails after the file was created.</exception>
    public static bool Save(string fileName, byte[]? bytes)
    {
        if (!fileAccess)
        {
            return false;
        }

        string path = Application.persistentDataPath + "/" + fileName;
        if (bytes == null)
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            return true;
        }

        FileStream file;
        try
        {
            file = File.Create(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Log(LogLevel.Error, e.Message);
            return false;
        }

        using (file)
        {
            file.Write(bytes, 0, bytes.Length);
        }

        return true;
    }

    /// <summary>All bytes of the file of that name in the persistent data folder; null when it does not exist or on the web player.</summary>
    public static byte[]? Load(string fileName)
    {
        if (!fileAccess)
        {
            return null;
        }

        string path = Application.persistentDataPath + "/" + fileName;
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
