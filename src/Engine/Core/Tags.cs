/*
 * Keeps the known tag names and the undefined ones already reported, both matched by exact,
 * case-sensitive comparison.
 */
namespace Engine;

/// <summary>The project's tag list.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    private static readonly HashSet<string> s_defined = new(StringComparer.Ordinal)
    {
        Untagged, "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController", "JoyStick", "floor",
    };

    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    public static bool IsDefined(string? tag) => tag != null && s_defined.Contains(tag);

    /// <summary>Adds tags from the engine settings.</summary>
    public static void Define(string tag) => s_defined.Add(tag);

    internal static void WarnUndefined(string? tag)
    {
        // Add returns false for a repeat, so each tag is logged once; s_defined is not consulted,
        // so callers check IsDefined first.
        if (s_warned.Add(tag ?? string.Empty))
        {
            EngineLog.Log(LogLevel.Warning, $"Tag: {tag} is not defined.");
        }
    }
}
