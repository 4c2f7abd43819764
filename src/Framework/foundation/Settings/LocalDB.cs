using Engine;

namespace Framework.Foundation;

/// <summary>Key-value settings of the scripts over the engine's stored settings.</summary>
/// <remarks>The store is shared with every part that keeps stored settings, so <see cref="ClearDB"/> removes theirs
/// too. Writes through the setters reach the disk at once. Main thread only.</remarks>
public static class LocalDB
{
    public static int GetInt(string key, int default_value = 0) => StoredSettings.GetInt(key, default_value);

    public static string GetString(string key, string default_value = "") => StoredSettings.GetString(key, default_value);

    public static float GetFloat(string key, float default_value = 0.0f) => StoredSettings.GetFloat(key, default_value);

    public static void SetInt(string key, int val)
    {
        StoredSettings.SetInt(key, val);
        StoredSettings.Save();
    }

    public static void SetString(string key, string val)
    {
        StoredSettings.SetString(key, val);
        StoredSettings.Save();
    }

    public static void SetFloat(string key, float val)
    {
        StoredSettings.SetFloat(key, val);
        StoredSettings.Save();
    }

    public static bool HasKey(string key) => StoredSettings.HasKey(key);

    /// <summary>Deletes every stored key, the other parts' included; does not save by itself.</summary>
    public static void ClearDB() => StoredSettings.DeleteAll();

    /// <summary>Deletes the key; does not save by itself.</summary>
    public static void Delete(string key) => StoredSettings.DeleteKey(key);
}
