using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

/// <summary>The GPU programs the window draws with: a lit one (a fixed key light and ambient) and an unlit one.</summary>
/// <remarks>
/// Both multiply the main texture, the material colour and the vertex colour. Lights come later; until then the
/// lit program shades with one directional light from above and behind the default view, so shapes read as 3D.
/// Window thread only.
/// </remarks>
internal sealed unsafe partial class GpuPrograms : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform mat4 matModel;
        uniform float lightmapUv2;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragTexCoord2 = lightmapUv2 > 0.5 ? vertexTexCoord2 : vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared by the lit and water programs: the main light, ambient light and fog of the render settings.
    private const string LightingSource = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform vec3 cameraPosition;
        uniform sampler2D shadowMap;
        uniform mat4 worldToShadow;
        uniform vec3 shadowParams;
        // The share of the main light reaching this fragment: 3x3 comparisons against the shadow map around it.
        // shadowParams: on (x > 0.5), one texel in uv (y), the depth bias (z).
        float lightReaching(vec3 n)
        {
            if (shadowParams.x < 0.5) return 1.0;
            vec4 clip = worldToShadow * vec4(fragWorld, 1.0);
            vec3 p = clip.xyz / clip.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowParams.z * (1.0 + 2.0 * (1.0 - clamp(dot(n, -lightDirection), 0.0, 1.0)));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowParams.y).r ? 0.0 : 1.0;
            return lit / 9.0;
        }
        vec3 shade(vec3 albedo, vec3 normal)
        {
            vec3 n = length(normal) > 0.0 ? normalize(normal) : vec3(0.0);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            if (diffuse > 0.0) diffuse *= lightReaching(n);
            return albedo * (ambientColor + lightColor * diffuse);
        }
        vec3 fog(vec3 color, vec3 world)
        {
            if (fogParams.x < 0.5) return color;
            float d = distance(world, cameraPosition);
            float f = 1.0;
            if (fogParams.x < 1.5) f = clamp((fogParams.z - d) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
            else if (fogParams.x < 2.5) f = exp(-fogParams.w * d);
            else f = exp(-(fogParams.w * d) * (fogParams.w * d));
            return mix(fogColor, color, f);
        }
        """;

    private const string LitFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec2 fragTexCoord2;
        uniform sampler2D texture0;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform float useLightmap;
        uniform vec4 lightmapST;
        out vec4 finalColor;
        """ + LightingSource + """
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            // A lightmapped renderer takes its light from its baked lightmap instead of the main light.
            vec3 lit = useLightmap > 0.5
                ? albedo.rgb * texture(texture2, fragTexCoord2 * lightmapST.xy + lightmapST.zw).rgb
                : shade(albedo.rgb, fragNormal);
            finalColor = vec4(fog(lit, fragWorld), albedo.a);
        }
        """;

    // Water: the lit surface blended with the mirror image, sampled where the fragment lands on the screen.
    private const string WaterFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec4 viewport;
        uniform float reflectionAmount;
        out vec4 finalColor;
        """ + LightingSource + """
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 uv = (gl_FragCoord.xy - viewport.xy) / viewport.zw;
            vec4 mirrored = texture(texture1, uv);
            vec3 lit = mix(shade(albedo.rgb, fragNormal), mirrored.rgb, clamp(reflectionAmount, 0.0, 1.0) * mirrored.a);
            finalColor = vec4(fog(lit, fragWorld), albedo.a);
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
    private RlMaterial _water;
    private Raylib_cs.Texture2D _shadowMap;
    private System.Numerics.Vector3 _shadowParams;

    public GpuPrograms()
    {
        _lit = Load(LitFragmentSource, lit: true);
        _unlit = Load(UnlitFragmentSource, lit: false);
        _water = Load(WaterFragmentSource, lit: true);
    }

    /// <summary>The Raylib material for an engine shader, by name: unlit for "Unlit/", "UI/" and "Sprites/" shaders,
    /// the water program for "Scene/Water", lit otherwise.</summary>
    public RlMaterial For(Shader? shader)
    {
        string n = shader == null ? string.Empty : shader.name;
        bool unlit = n.StartsWith("Unlit/", StringComparison.Ordinal) || n.StartsWith("UI/", StringComparison.Ordinal)
            || n.StartsWith("Sprites/", StringComparison.Ordinal);
        return unlit ? _unlit : IsWater(shader) ? _water : _lit;
    }

    public static bool IsWater(Shader? shader) => shader != null && shader.name.StartsWith("Scene/Water", StringComparison.Ordinal);

    /// <summary>Sets the main light, ambient light, fog and the camera's position and viewport for the camera about to draw.</summary>
    /// <remarks>The main light is the first enabled directional light (its colour in linear space times its intensity);
    /// without one a white key light from above and behind the default view.</remarks>
    public void SetCamera(Camera camera, Rect viewport)
    {
        var sun = Light.MainDirectional();
        var direction = sun != null ? sun.transform.forward : new Vector3(s_lightDirection.X, s_lightDirection.Y, s_lightDirection.Z);
        var color = sun != null ? sun.color.linear * sun.intensity : new Color(0.55f, 0.55f, 0.55f, 1f);
        var ambient = sun != null ? RenderSettings.ambientLight * RenderSettings.ambientIntensity : new Color(0.45f, 0.45f, 0.45f, 1f);
        float mode = RenderSettings.fog ? (float)RenderSettings.fogMode : 0f;
        var position = camera.transform.position;
        foreach (var program in new[] { _lit, _water })
        {
            var shader = program.Shader;
            Set(shader, "lightDirection", new System.Numerics.Vector3(direction.x, direction.y, direction.z));
            Set(shader, "lightColor", new System.Numerics.Vector3(color.r, color.g, color.b));
            Set(shader, "ambientColor", new System.Numerics.Vector3(ambient.r, ambient.g, ambient.b));
            var fog = RenderSettings.fogColor;
            Set(shader, "fogColor", new System.Numerics.Vector3(fog.r, fog.g, fog.b));
            Set(shader, "fogParams", new System.Numerics.Vector4(mode, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity));
            Set(shader, "cameraPosition", new System.Numerics.Vector3(position.x, position.y, position.z));
        }

        Set(_water.Shader, "viewport", new System.Numerics.Vector4(viewport.x, viewport.y, viewport.width, viewport.height));
    }

    /// <summary>Sets the lit program's lightmap for the next draw: the texture, its scale and offset and which uv set
    /// it reads (the second when the mesh has one); a texture of id 0 turns the lightmap off.</summary>
    public void SetLightmap(Raylib_cs.Texture2D lightmap, Vector4 scaleOffset, bool secondUv)
    {
        _lit.Maps[2].Texture = lightmap;
        Set(_lit.Shader, "useLightmap", lightmap.Id != 0 ? 1f : 0f);
        Set(_lit.Shader, "lightmapST", new System.Numerics.Vector4(scaleOffset.x, scaleOffset.y, scaleOffset.z, scaleOffset.w));
        Set(_lit.Shader, "lightmapUv2", secondUv ? 1f : 0f);
    }

    /// <summary>Hands the lit and water programs the shadow map of the camera about to draw (a texture of id 0: no shadows),
    /// world to the map's clip space, and the depth bias in the map's depth units.</summary>
    public void SetShadowMap(Raylib_cs.Texture2D map, Matrix4x4 worldToShadow, float bias)
    {
        _shadowMap = map;
        _shadowParams = new System.Numerics.Vector3(map.Id != 0 ? 1f : 0f, map.Width > 0 ? 1f / map.Width : 0f, bias);
        foreach (var program in new[] { _lit, _water })
        {
            program.Maps[(int)MaterialMapIndex.Roughness].Texture = map;
            int location = Raylib_cs.Raylib.GetShaderLocation(program.Shader, "worldToShadow");
            if (location >= 0)
            {
                Raylib_cs.Raylib.SetShaderValueMatrix(program.Shader, location, worldToShadow.ToRaylib());
            }

            Set(program.Shader, "shadowParams", _shadowParams);
        }
    }

    /// <summary>Whether the next draw's renderer takes the shadows of the map set last.</summary>
    public void SetShadowReceiver(bool receives)
    {
        var parameters = receives ? _shadowParams : _shadowParams with { X = 0f };
        foreach (var program in new[] { _lit, _water })
        {
            program.Maps[(int)MaterialMapIndex.Roughness].Texture = receives ? _shadowMap : default;
            Set(program.Shader, "shadowParams", parameters);
        }
    }

    /// <summary>Hands the water program its mirror texture and how strongly it shows.</summary>
    public void SetWater(Raylib_cs.Texture2D reflection, float amount)
    {
        _water.Maps[1].Texture = reflection;
        int location = Raylib_cs.Raylib.GetShaderLocation(_water.Shader, "reflectionAmount");
        Raylib_cs.Raylib.SetShaderValue(_water.Shader, location, amount, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        Unload(ref _lit);
        Unload(ref _unlit);
        Unload(ref _water);
    }

    private static void Set<T>(Raylib_cs.Shader shader, string name, T value)
        where T : unmanaged
    {
        int location = Raylib_cs.Raylib.GetShaderLocation(shader, name);
        if (location < 0)
        {
            return;
        }

        var type = value switch
        {
            System.Numerics.Vector3 => ShaderUniformDataType.Vec3,
            System.Numerics.Vector4 => ShaderUniformDataType.Vec4,
            _ => ShaderUniformDataType.Float,
        };
        Raylib_cs.Raylib.SetShaderValue(shader, location, value, type);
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

            // The shadow map rides in the material's fourth map, which Raylib binds to texture unit 3.
            shader.Locs[(int)ShaderLocationIndex.MapRoughness] = Raylib_cs.Raylib.GetShaderLocation(shader, "shadowMap");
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
