using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine;

/// <summary>A shader, known by name; headless it carries only what materials and the render order need.</summary>
/// <remarks>
/// A name with a shader file (<c>Shaders/&lt;name&gt;.json</c> beside the program) gets that file's properties and
/// passes (GLSL 330 stages the window compiles); every other non-empty name still resolves, with one pass and the
/// common properties, so content naming its own shaders still gets materials. A file that cannot be read is logged
/// and the name resolves as if it had none. The window picks its GPU program from the name or the passes.
/// A file may hold variants ("subShaders", each with its "lod" and "passes"; the top-level "lod" and "passes" are one
/// more): <see cref="passes"/> are those of the variant the level-of-detail cap picks (<see cref="activeVariant"/>),
/// looked up on every use, so materials follow a change of the cap from their next draw. With "drawsMeshes" the
/// window draws renderers of the shader with its first pass; otherwise the passes serve blits and the UI, and
/// renderers draw with the built-in programs.
/// </remarks>
public sealed partial class Shader : Object
{
    /// <summary>The render queue from which materials count as transparent.</summary>
    public const int TransparentQueue = 3000;

    /// <summary>The render queue of ordinary opaque geometry.</summary>
    public const int GeometryQueue = 2000;

    private static readonly ConcurrentDictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> s_propertyNames = new();
    private static readonly string[] s_commonProperties = ["_Color", "_MainTex"];
    private static readonly Dictionary<string, Texture?> s_globalTextures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _properties;
    private readonly List<ShaderVariant> _variants = new();

    static Shader() => FrameHost.WorldReset += () =>
    {
        s_globalTextures.Clear();
        ResetGlobals();
    };

    private Shader(string shaderName)
    {
        base.name = shaderName;
        renderQueue = shaderName.Contains("Transparent", StringComparison.OrdinalIgnoreCase)
            || shaderName.StartsWith("Sprites/", StringComparison.Ordinal)
            || shaderName.StartsWith("UI/", StringComparison.Ordinal)
            ? TransparentQueue
            : GeometryQueue;
        _properties = new HashSet<string>(s_commonProperties, StringComparer.Ordinal);
        LoadFile(shaderName);
    }

    /// <summary>The render queue a material of this shader gets unless it sets its own.</summary>
    public int renderQueue { get; private set; }

    /// <summary>The folder of the shader files; the program's own "Shaders" folder unless set (tests).</summary>
    public static string SearchFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Shaders");

    /// <summary>The passes of the shader file's active variant; empty for a shader without a file.</summary>
    public IReadOnlyList<ShaderPass> passes => activeVariant?.passes ?? [];

    /// <summary>The number of passes a material of this shader has: the active variant's, or 1 without any.</summary>
    public int passCount => passes.Count == 0 ? 1 : passes.Count;

    /// <summary>The file's variants, the highest level of detail first; empty without a file.</summary>
    public IReadOnlyList<ShaderVariant> variants => _variants;

    /// <summary>Whether the window draws renderers of this shader with its first pass (the file's "drawsMeshes").</summary>
    public bool drawsMeshes { get; private set; }

    /// <summary>The properties the shader declares: the common ones and its file's.</summary>
    public IReadOnlyCollection<string> propertyNames => _properties;

    /// <summary>Whether the shader came from a shader file.</summary>
    public bool fromFile { get; private set; }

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

    /// <summary>The property name of an id from <see cref="PropertyToID"/>.</summary>
    /// <exception cref="ArgumentException">No property has the id.</exception>
    public static string NameOfProperty(int id) => IdToName(id);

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

    /// <summary>Sets the texture every material reads under <paramref name="name"/> unless it has its own.</summary>
    public static void SetGlobalTexture(string name, Texture? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        s_globalTextures[name] = value;
    }

    public static void SetGlobalTexture(int nameID, Texture? value) => SetGlobalTexture(IdToName(nameID), value);

    public static Texture? GetGlobalTexture(string name) => s_globalTextures.GetValueOrDefault(name);

    public static Texture? GetGlobalTexture(int nameID) => GetGlobalTexture(IdToName(nameID));

    /// <summary>Forgets every loaded shader, so that the next lookups read the shader files again (tests).</summary>
    public static void ClearCache() => s_byName.Clear();

    private void LoadFile(string shaderName)
    {
        string path;
        try
        {
            if (shaderName.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(shaderName))
            {
                return;
            }

            path = Path.Combine(SearchFolder, shaderName + ".json");
            if (!File.Exists(path))
            {
                return;
            }
        }
        catch (ArgumentException)
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            int topLod = root.TryGetProperty("lod", out var lodValue) && lodValue.ValueKind == JsonValueKind.Number ? lodValue.GetInt32() : 0;
            drawsMeshes = root.TryGetProperty("drawsMeshes", out var meshes) && meshes.ValueKind == JsonValueKind.True;

            if (root.TryGetProperty("queue", out var queue) && queue.ValueKind == JsonValueKind.Number)
            {
                renderQueue = queue.GetInt32();
            }

            if (root.TryGetProperty("properties", out var props) && props.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in props.EnumerateArray())
                {
                    if (p.ValueKind == JsonValueKind.String)
                    {
                        _properties.Add(p.GetString()!);
                    }
                }
            }

            if (root.TryGetProperty("passes", out var passList) && passList.ValueKind == JsonValueKind.Array)
            {
                _variants.Add(new ShaderVariant(topLod, ReadPasses(passList)));
            }
            else if (root.TryGetProperty("lod", out _) && !root.TryGetProperty("subShaders", out _))
            {
                // A level of detail alone still says which cap the shader's one variant runs within.
                _variants.Add(new ShaderVariant(topLod, []));
            }

            if (root.TryGetProperty("subShaders", out var subShaders) && subShaders.ValueKind == JsonValueKind.Array)
            {
                foreach (var sub in subShaders.EnumerateArray())
                {
                    int subLod = sub.TryGetProperty("lod", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetInt32() : 0;
                    var subPasses = sub.TryGetProperty("passes", out var p) && p.ValueKind == JsonValueKind.Array ? ReadPasses(p) : [];
                    _variants.Add(new ShaderVariant(subLod, subPasses));
                }
            }

            // Highest first; equal levels keep their order in the file, so the first listed wins.
            var sorted = _variants.Select((v, i) => (v, i)).OrderByDescending(x => x.v.lod).ThenBy(x => x.i).Select(x => x.v).ToArray();
            _variants.Clear();
            _variants.AddRange(sorted);
            lod = _variants.Count > 0 ? _variants[0].lod : 0;
            fromFile = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            _variants.Clear();
            lod = 0;
            drawsMeshes = false;
            EngineLog.Log(LogLevel.Error, $"Shader '{shaderName}': its file {path} cannot be read: {e.Message}");
        }
    }

    private static ShaderPass[] ReadPasses(JsonElement passList) =>
        passList.EnumerateArray().Select(pass => new ShaderPass(
            pass.TryGetProperty("name", out var n) ? n.GetString() ?? string.Empty : string.Empty,
            pass.TryGetProperty("vertex", out var v) ? v.GetString() ?? string.Empty : string.Empty,
            pass.TryGetProperty("fragment", out var f) ? f.GetString() ?? string.Empty : string.Empty)
        {
            blend = pass.TryGetProperty("blend", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() ?? string.Empty : string.Empty,
        }).ToArray();
}
