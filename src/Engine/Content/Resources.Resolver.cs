using System.Text.Json;

namespace Engine;

public static partial class Resources
{
    /// <summary>A free TrueType font for the engine's built-in names ("Arial.ttf", "LegacyRuntime.ttf"), or another built-in asset.</summary>
    /// <remarks>Looks in "Resources/Builtin" first; fonts fall back to the system's DejaVu Sans.</remarks>
    public static T? GetBuiltinResource<T>(string path)
        where T : Object => GetBuiltinResource(typeof(T), path) as T;

    public static Object? GetBuiltinResource(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(path);
        var stem = "Builtin/" + Path.ChangeExtension(path, null);
        var found = Load(stem, type);
        if (found != null || !AssetKinds.TryFromPath(path, out var kind) || kind != AssetKind.Font)
        {
            return found;
        }

        foreach (var candidate in BuiltinFontFiles)
        {
            if (File.Exists(candidate))
            {
                var objects = ObjectsOf(candidate);
                return AssetImporters.Select(objects, type);
            }
        }

        EngineLog.Log(LogLevel.Warning, $"No built-in font for {path}");
        return null;
    }

    /// <summary>Where a built-in font is looked for when the resource folder has none.</summary>
    public static List<string> BuiltinFontFiles { get; } =
    [
        Path.Combine(AppContext.BaseDirectory, "Resources", "Builtin", "DejaVuSans.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>Import settings of a resource file, from "&lt;file&gt;.meta" beside it.</summary>
    private static JsonElement? ReadMeta(string file)
    {
        var meta = file + ".meta";
        if (!File.Exists(meta))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(meta));
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            EngineLog.Log(LogLevel.Warning, $"Import settings {meta} are not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>References inside built-in resources name other built-in resources, with or without extension.</summary>
    private sealed class Resolver : IAssetResolver
    {
        internal static readonly Resolver Instance = new();

        public string Origin => "built-in resources";

        public Object? ResolveAsset(string path, Type type)
        {
            var withoutExt = AssetKinds.TryFromPath(path, out _) ? Path.ChangeExtension(path, null) : path;
            return Load(withoutExt, type);
        }
    }
}
