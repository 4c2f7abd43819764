using System.Text;

namespace Engine;

public static partial class SystemInfo
{
    public const string DeviceIdFileName = "device-id";

    private static string? s_deviceId;

    /// <summary>A GUID made on first use and kept in <c>&lt;engine&gt;/device-id</c>, so it survives restarts.</summary>
    /// <remarks>
    /// It is the app's own id, never the machine's (/etc/machine-id is not ours to hand to scripts), and it lives
    /// outside the stored settings, which scripts may wipe. An unreadable or malformed file is replaced.
    /// </remarks>
    public static string deviceUniqueIdentifier => s_deviceId ??= LoadOrCreateDeviceId();

    /// <summary>Drops the cached id, so the next read uses the folder of a new data root.</summary>
    internal static void ForgetDeviceId() => s_deviceId = null;

    private static string LoadOrCreateDeviceId()
    {
        string path = Path.Combine(EngineFolders.EnginePath, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path, Encoding.UTF8).Trim();
                if (Guid.TryParseExact(text, "D", out var existing))
                {
                    return existing.ToString("D");
                }

                EngineLog.Warning($"[SystemInfo] {path} holds no device id; a new one replaces it");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[SystemInfo] cannot read {path}: {e.Message}; a new device id replaces it");
        }

        string id = Guid.NewGuid().ToString("D");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(Encoding.UTF8.GetBytes(id + "\n"));
                f.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"[SystemInfo] cannot write {path}: {e.Message}; the device id lasts only this run");
        }

        return id;
    }
}
