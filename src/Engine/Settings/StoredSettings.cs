namespace Engine;

/// <summary>The engine's key-value settings: 32-bit ints, 32-bit floats and text, kept across runs.</summary>
/// <remarks>
/// Main thread only. The store lives in <c>&lt;engine&gt;/prefs.json</c> with its journal beside it
/// (<see cref="EngineFolders.EnginePath"/>), outside the persistent data folder that content clean-up sweeps.
/// Every set and delete reaches the disk before it returns; <see cref="Save"/>, quit and start-up fold the journal
/// into the snapshot. Each key keeps the kind it was last set as: reading it as another kind gives the default.
/// </remarks>
public static class StoredSettings
{
    private static SettingsStore? s_store;
    private static bool s_quitHooked;

    static StoredSettings()
    {
        FrameHost.WorldReset += OnWorldReset;
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, SettingKind.Int, out var v) ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SettingKind.Float, out var v) ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, SettingKind.String, out var v) ? v.Text ?? string.Empty : defaultValue;

    public static void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public static void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    /// <summary>Stores <paramref name="value"/>; a null text is stored as "".</summary>
    public static void SetString(string key, string? value) => Set(key, SettingValue.Of(value ?? string.Empty));

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.TryGet(key, out _);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store.Delete(key);
    }

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Folds the journal into the snapshot. Changes are already safe without it.</summary>
    public static void Save() => Store.Compact();

    /// <summary>Closes the store's files; the next call opens them again from disk.</summary>
    /// <param name="compact">False leaves the files exactly as a killed process would (tests use it).</param>
    public static void Close(bool compact = true)
    {
        MainThread.EnsureMainThread();
        s_store?.Close(compact);
        s_store = null;
    }

    private static SettingsStore Store
    {
        get
        {
            MainThread.EnsureMainThread();
            if (s_store == null)
            {
                s_store = SettingsStore.Open(EngineFolders.EnginePath);
            }

            if (!s_quitHooked)
            {
                HookQuit();
            }

            return s_store;
        }
    }

    private static bool TryGet(string key, SettingKind kind, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.TryGet(key, out value) && value.Kind == kind;
    }

    private static void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store.Set(key, value);
    }

    private static void HookQuit()
    {
        s_quitHooked = true;
        Application.AddAfterQuit(static () => s_store?.Compact());
    }

    private static void OnWorldReset()
    {
        // A new world clears the after-quit list, so the compaction on quit is registered again.
        s_quitHooked = false;
        if (s_store != null)
        {
            HookQuit();
        }
    }
}
