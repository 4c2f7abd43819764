namespace Engine;

public static partial class Application
{
    /// <summary>Writable per-user data kept across runs: <c>&lt;root&gt;/persistent</c>.</summary>
    public static string persistentDataPath => EngineFolders.PersistentPath;

    /// <summary>Read-only content shipped beside the program: <c>&lt;appdir&gt;/StreamingAssets</c>.</summary>
    public static string streamingAssetsPath => EngineFolders.StreamingAssetsPath;

    /// <summary>The program's data folder: <c>&lt;appdir&gt;/Data</c>.</summary>
    public static string dataPath => EngineFolders.DataPath;

    /// <summary>The engine's own files (settings, device id, logs): <c>&lt;root&gt;/engine</c>, outside the persistent folder.</summary>
    public static string engineDataPath => EngineFolders.EnginePath;
}
