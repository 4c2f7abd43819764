using System.Collections.Concurrent;

namespace Engine;

/// <summary>A shader, known by name; headless it carries only what materials and the render order need.</summary>
/// <remarks>
/// Shader files come later; until then every non-empty name resolves, so content naming its own shaders still
/// gets materials. The window picks its GPU program from the name.
/// </remarks>
public sealed class Shader : Object
{
    /// <summary>The render queue from which materials count as transparent.</summary>
    public const int TransparentQueue = 3000;

    /// <summary>The render queue of ordinary opaque geometry.</summary>
    public const int GeometryQueue = 2000;

    private static readonly ConcurrentDictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> s_propertyNames = new();
    private static readonly string[] s_commonProperties = ["_Color", "_MainTex"];
    private readonly HashSet<string> _properties;

    private Shader(string shaderName)
    {
        base.name = shaderName;
        renderQueue = shaderName.Contains("Transparent", StringComparison.OrdinalIgnoreCase)
            || shaderName.StartsWith("Sprites/", StringComparison.Ordinal)
            || shaderName.StartsWith("UI/", StringComparison.Ordinal)
            ? TransparentQueue
            : GeometryQueue;
        _properties = new HashSet<string>(s_commonProperties, StringComparer.Ordinal);
    }

    /// <summary>The render queue a material of this shader gets unless it sets its own.</summary>
    public int renderQueue { get; }

    /// <summary>The shader used when nothing else is named: lit, opaque.</summary>
    public static Shader Default => Find("Standard")!;

    /// <summary>The shader called <paramref name="name"/>, or null for an empty name.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var shader = s_byName.GetOrAdd(name, static n => new Shader(n));
        if (!shader)
        {
            // A destroyed shader is replaced rather than handed out again.
            shader = new Shader(name);
            s_byName[name] = shader;
        }

        return shader;
    }

    /// <summary>A process-wide id for a property name, for the id forms of the material accessors.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_propertyIds)
        {
            if (!s_propertyIds.TryGetValue(name, out int id))
            {
                s_propertyNames.Add(name);
                id = s_propertyNames.Count;
                s_propertyIds[name] = id;
            }

            return id;
        }
    }

    internal static string IdToName(int id)
    {
        lock (s_propertyIds)
        {
            if (id < 1 || id > s_propertyNames.Count)
            {
                throw new ArgumentException($"no property has the id {id}", nameof(id));
            }

            return s_propertyNames[id - 1];
        }
    }

    /// <summary>Whether the shader declares <paramref name="propertyName"/>.</summary>
    internal bool Declares(string propertyName) => _properties.Contains(propertyName);
}
