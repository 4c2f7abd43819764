namespace Framework.Shell;

/// <summary>The current environment's server addresses.</summary>
public static class AppConfig
{
    /// <summary>Base address of the API server; null until the environment exchange has set it. API paths are
    /// appended to it with no separator.</summary>
    public static string? accessInterfaceIP { get; set; }

    /// <summary>Base address of the hot-update server; null until the environment exchange has set it.</summary>
    public static string? hotUpdateResIP { get; set; }
}
