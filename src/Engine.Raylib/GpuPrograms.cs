using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

/// <summary>The GPU programs the window draws with: a lit one (a fixed key light and ambient) and an unlit one.</summary>
/// <remarks>
/// Both multiply the main texture, the material colour and the vertex colour. Lights come later; until then the
/// lit program shades with one directional light from above and behind the default view, so shapes read as 3D.
/// Window thread only.
/// </remarks>
internal sealed unsafe class GpuPrograms : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = length(fragNormal) > 0.0 ? normalize(fragNormal) : vec3(0.0);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            finalColor = vec4(albedo.rgb * (0.45 + 0.55 * diffuse), albedo.a);
        }
        """;

    private const string UnlitFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    /// <summary>The direction the key light travels, in world space: down, and away from a camera looking along +z.</summary>
    private static readonly System.Numerics.Vector3 s_lightDirection = System.Numerics.Vector3.Normalize(new(0.35f, -1f, 0.55f));

    private RlMaterial _lit;
    private RlMaterial _unlit;

    public GpuPrograms()
    {
        _lit = Load(LitFragmentSource, lit: true);
        _unlit = Load(UnlitFragmentSource, lit: false);
    }

    /// <summary>The Raylib material for an engine shader, by name: unlit for "Unlit/", "UI/" and "Sprites/" shaders.</summary>
    public RlMaterial For(Shader? shader)
    {
        string n = shader == null ? string.Empty : shader.name;
        bool unlit = n.StartsWith("Unlit/", StringComparison.Ordinal) || n.StartsWith("UI/", StringComparison.Ordinal)
            || n.StartsWith("Sprites/", StringComparison.Ordinal);
        return unlit ? _unlit : _lit;
    }

    public void Dispose()
    {
        Unload(ref _lit);
        Unload(ref _unlit);
    }

    private static RlMaterial Load(string fragment, bool lit)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(shader))
        {
            EngineLog.Log(LogLevel.Error, "Window: a built-in GPU program did not compile; drawing with Raylib's default program.");
            return Raylib_cs.Raylib.LoadMaterialDefault();
        }

        if (lit)
        {
            int location = Raylib_cs.Raylib.GetShaderLocation(shader, "lightDirection");
            Raylib_cs.Raylib.SetShaderValue(shader, location, s_lightDirection, ShaderUniformDataType.Vec3);
        }

        var material = Raylib_cs.Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    private static void Unload(ref RlMaterial material)
    {
        if (material.Maps == null)
        {
            return;
        }

        if (material.Shader.Id != Rlgl.GetShaderIdDefault())
        {
            Raylib_cs.Raylib.UnloadShader(material.Shader);
        }

        // The maps point at textures owned by the texture cache, so only the array is freed here.
        Raylib_cs.Raylib.MemFree(material.Maps);
        material = default;
    }
}
