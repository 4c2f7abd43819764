/*
 * Renders the same picture content by two routes in one window: the engine stepping a scene it
 * built, and hand-written Raylib calls over matching meshes. Setup builds the engine scene first
 * and then the Raylib resources, which take their bloom and post shader sources from the engine.
 * The baseline frame fills the shadow map, draws the mirror and picture targets, then runs the
 * bloom chain and post pass into the window. Geometry, camera and colours are written out
 * separately for each side, so a change to one must be repeated in the other for the ratio to mean
 * anything.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Framework.Scenes;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Bench.Scenes;

/// <summary>A frame of the environment scene at High in the window (the sun's shadow map, a mirroring water plane,
/// bloom of 4 levels and the post effect on the camera), against Raylib drawing the same meshes three times (into a
/// 2048 depth map from the sun, the mirror texture, and the camera's picture sampling the depth map with the same
/// 3x3 filter) and the same full-screen passes with the same shader programs directly. Goal: within 1.3x of Raylib.
/// Needs a display (run under xvfb-run -a).</summary>
public class SceneLookBench
{
    private const int Width = 1280, Height = 720;
    private RaylibWindow _window = null!;
    private FrameHost _host = null!;
    /// <summary>
    /// Parallel to _positions: entry i of both describes one mesh, and each model holds a single
    /// mesh.
    /// </summary>
    private Raylib_cs.Model[] _models = [];
    private System.Numerics.Vector3[] _positions = [];
    private Raylib_cs.RenderTexture2D _mirror, _picture, _processed;
    /// <summary>
    /// Bloom targets from half the window size (640x360) down to a sixteenth (80x45), each half the
    /// one before.
    /// </summary>
    private Raylib_cs.RenderTexture2D[] _levels = [];
    /// <summary>
    /// One program per pass of the bloom shader, used by index: 0 takes the picture into the first
    /// level, 1 shrinks further, 2 adds a level back onto the larger one, 3 combines the result
    /// with the picture.
    /// </summary>
    private Raylib_cs.Shader[] _bloom = [];
    private Raylib_cs.Shader _post;
    private Raylib_cs.Camera3D _camera;
    private Raylib_cs.Camera3D _sunCamera;
    /// <summary>
    /// A framebuffer with only a depth attachment; the shadowed material samples that same depth
    /// texture.
    /// </summary>
    private Raylib_cs.RenderTexture2D _shadowTarget;
    private Raylib_cs.Material _depthMaterial;
    private Raylib_cs.Material _shadowedMaterial;

    [GlobalSetup]
    public void Setup()
    {
        // The window comes first because it creates the graphics context that loading meshes,
        // textures and shaders depends on.
        _window = RaylibWindow.Open(new WindowOptions { Width = Width, Height = Height, Title = "Scene look bench", TargetFps = 0 });
        _host = FrameHost.Start();
        _window.Attach(_host);
        BuildScene();
        ShaderLevel.CurrentLevel = ShaderLevel.Level.High;
        // One frame runs here so that whatever the scene does only on its first frame stays out of
        // the measurement.
        _host.Step(1f / 60f);
        BuildBaseline();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var m in _models)
        {
            RL.UnloadModel(m);
        }

        foreach (var t in _levels.Append(_mirror).Append(_picture).Append(_processed))
        {
            RL.UnloadRenderTexture(t);
        }

        foreach (var s in _bloom.Append(_post).Append(_depthMaterial.Shader).Append(_shadowedMaterial.Shader))
        {
            RL.UnloadShader(s);
        }

        // Raylib deletes the attached depth texture together with the framebuffer, so the texture
        // that the shadowed material refers to needs no unload of its own.
        Rlgl.UnloadFramebuffer(_shadowTarget.Id);

        // The window goes last, since the unload calls above still need its graphics context.
        _host.Dispose();
        _window.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibMeshesTwiceAndPasses()
    {
        RL.BeginDrawing();
        // The depth map must be filled before the picture is drawn, because the picture samples it
        // through the returned matrix. The mirror target is drawn without shadows.
        var worldToShadow = DrawShadowMap();
        DrawMeshes(_mirror);
        DrawMeshes(_picture, worldToShadow);
        Pass(_picture.Texture, _levels[0], _bloom[0], false);
        // Three shrinking passes, 640x360 to 320x180 to 160x90 to 80x45, each reading the level
        // written just before.
        for (int i = 1; i < _levels.Length; i++)
        {
            Pass(_levels[i - 1].Texture, _levels[i], _bloom[1], false);
        }

        // Walks back from the smallest level, adding each onto the next larger one, so level 0
        // ends up holding the sum of all four. The order matters: a level must have received the
        // smaller ones before it is passed on.
        for (int i = _levels.Length - 1; i > 0; i--)
        {
            Pass(_levels[i].Texture, _levels[i - 1], _bloom[2], true);
        }

        Pass(_levels[0].Texture, _processed, _bloom[3], false, _picture.Texture);
        Pass(_processed.Texture, null, _post, false);
        RL.EndDrawing();
    }

    [Benchmark]
    public void EnvironmentSceneFrame()
    {
        // The engine frame is wrapped in the same begin and end calls as the baseline, so
        // presenting the frame is counted on both sides. The fixed time step makes each frame
        // advance the scene equally.
        RL.BeginDrawing();
        _host.Step(1f / 60f);
        RL.EndDrawing();
    }

    private static void BuildScene()
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 12f;
        RenderSettings.fogEndDistance = 60f;
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().shadows = LightShadows.Soft;
        for (int i = 0; i < 6; i++)
        {
            Prim(PrimitiveType.Cube, new Vector3(-6f + (i * 2.4f), 1f, 10f + (i * 7f)), new Vector3(1.4f, 2f, 1.4f), "Standard");
        }

        Prim(PrimitiveType.Sphere, new Vector3(0f, 2.5f, 14f), Vector3.one * 1.5f, "Unlit/Color");
        Prim(PrimitiveType.Plane, new Vector3(0f, 0f, 6f), new Vector3(4f, 1f, 4f), "Standard");
        var water = Prim(PrimitiveType.Plane, new Vector3(0f, 0.05f, -2f), new Vector3(3f, 1f, 1.2f), "Scene/Water");
        // The object is inactive while the component is added, so the texture size is already set
        // when activation enables the reflection.
        water.SetActive(false);
        water.AddComponent<PlanarReflection>().userTextureSize = PlanarReflection.TextureSize.large;
        water.SetActive(true);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.SetPositionAndRotation(new Vector3(0f, 3f, -9f), Quaternion.Euler(12f, 0f, 0f));
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.5f, 0.65f, 0.85f, 1f);
        camera.farClipPlane = 200f;
        var bloom = cam.AddComponent<BloomEffect>();
        bloom.bloomShader = Shader.Find("Hidden/Bloom");
        cam.AddComponent<QuorvelPostEffect>();
    }

    private static GameObject Prim(PrimitiveType kind, Vector3 position, Vector3 scale, string shader)
    {
        var go = GameObject.CreatePrimitive(kind);
        go.transform.position = position;
        go.transform.localScale = scale;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find(shader)!);
        return go;
    }

    /// <summary>
    /// Repeats BuildScene's layout as plain meshes with the scale baked in. An engine plane is 10
    /// units wide, so scale 4 becomes 40 and the water's 3 by 1.2 becomes 30 by 12; the sphere of
    /// diameter 1 scaled by 1.5 gets radius 0.75.
    /// </summary>
    private void BuildBaseline()
    {
        var meshes = new List<(Raylib_cs.Mesh Mesh, System.Numerics.Vector3 At)>();
        for (int i = 0; i < 6; i++)
        {
            meshes.Add((RL.GenMeshCube(1.4f, 2f, 1.4f), new System.Numerics.Vector3(-6f + (i * 2.4f), 1f, 10f + (i * 7f))));
        }

        meshes.Add((RL.GenMeshSphere(0.75f, 16, 16), new System.Numerics.Vector3(0f, 2.5f, 14f)));
        meshes.Add((RL.GenMeshPlane(40f, 40f, 1, 1), new System.Numerics.Vector3(0f, 0f, 6f)));
        meshes.Add((RL.GenMeshPlane(30f, 12f, 1, 1), new System.Numerics.Vector3(0f, 0.05f, -2f)));
        _models = meshes.Select(m => RL.LoadModelFromMesh(m.Mesh)).ToArray();
        _positions = meshes.Select(m => m.At).ToArray();
        _mirror = RL.LoadRenderTexture(1024, 1024);
        _picture = RL.LoadRenderTexture(Width, Height);
        _processed = RL.LoadRenderTexture(Width, Height);
        _levels = [RL.LoadRenderTexture(640, 360), RL.LoadRenderTexture(320, 180), RL.LoadRenderTexture(160, 90), RL.LoadRenderTexture(80, 45)];
        var bloomShader = Shader.Find("Hidden/Bloom")!;
        // Compiles separate programs from the engine's shader sources; this class owns them and
        // unloads them in Cleanup. The passes keep the shader's order, on which the indices in the
        // baseline frame rely.
        _bloom = bloomShader.passes.Select(p => RL.LoadShaderFromMemory(p.vertex, p.fragment)).ToArray();
        var post = Shader.Find("Snapshot/Base")!;
        _post = RL.LoadShaderFromMemory(post.passes[0].vertex, post.passes[0].fragment);
        BuildShadowBaseline();
        // Looking from height 3 to height 1 over a distance of 9 pitches the view down about 12.5
        // degrees, close to the engine camera's 12.
        _camera = new Raylib_cs.Camera3D(new System.Numerics.Vector3(0f, 3f, -9f), new System.Numerics.Vector3(0f, 1f, 0f),
            System.Numerics.Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective);
    }

    /// <summary>Draws every mesh into the sun's depth map; returns world to the map's clip space.</summary>
    private unsafe System.Numerics.Matrix4x4 DrawShadowMap()
    {
        RL.BeginTextureMode(_shadowTarget);
        Rlgl.ClearScreenBuffers();
        RL.BeginMode3D(_sunCamera);
        Rlgl.DisableBackfaceCulling();
        // Read only after BeginMode3D has loaded the sun's matrices. Raylib's matrices are laid
        // out for column vectors, so this product applies the view first and the projection
        // second.
        var worldToShadow = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        for (int i = 0; i < _models.Length; i++)
        {
            // System.Numerics keeps the translation in the last row, Raylib in the last column,
            // hence the transpose.
            RL.DrawMesh(_models[i].Meshes[0], _depthMaterial, System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateTranslation(_positions[i])));
        }

        // Flushes pending draws while culling is still off, before the state is restored for later
        // passes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        RL.EndTextureMode();
        return worldToShadow;
    }

    /// <summary>
    /// Draws all meshes from the main camera. With a matrix they use the shadowed material and
    /// sample the depth map, which must already be filled; with null they use each model's own
    /// default material.
    /// </summary>
    private unsafe void DrawMeshes(Raylib_cs.RenderTexture2D target, System.Numerics.Matrix4x4? worldToShadow = null)
    {
        RL.BeginTextureMode(target);
        // The engine camera's background (0.5, 0.65, 0.85) in bytes: 0.5 * 255 = 127.5, rounded to
        // 128.
        RL.ClearBackground(new Raylib_cs.Color(128, 166, 217, 255));
        RL.BeginMode3D(_camera);
        if (worldToShadow is { } m)
        {
            RL.SetShaderValueMatrix(_shadowedMaterial.Shader, RL.GetShaderLocation(_shadowedMaterial.Shader, "worldToShadow"), m);
        }

        for (int i = 0; i < _models.Length; i++)
        {
            if (worldToShadow != null)
            {
                RL.DrawMesh(_models[i].Meshes[0], _shadowedMaterial, System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateTranslation(_positions[i])));
            }
            else
            {
                RL.DrawModel(_models[i], _positions[i], 1f, Raylib_cs.Color.White);
            }
        }

        RL.EndMode3D();
        RL.EndTextureMode();
    }

    private unsafe void BuildShadowBaseline()
    {
        const int Size = 2048;
        uint framebuffer = Rlgl.LoadFramebuffer();
        // The last argument asks for a texture instead of a renderbuffer, because the picture's
        // shader has to sample the depth.
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        var depthTexture = new Raylib_cs.Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1 };
        // The colour texture has id 0 as none is attached, but keeps its width and height: Raylib
        // takes the viewport of a render target from them.
        _shadowTarget = new Raylib_cs.RenderTexture2D { Id = framebuffer, Texture = depthTexture with { Id = 0 }, Depth = depthTexture };

        // The sun as the engine's scene has it: pitched 50 degrees down, turned 30 to the left, over the view.
        var direction = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ,
            System.Numerics.Quaternion.CreateFromYawPitchRoll(-30f * MathF.PI / 180f, 50f * MathF.PI / 180f, 0f));
        var center = new System.Numerics.Vector3(0f, 3f, 40f);
        // For an orthographic camera the 140 is the height of the view in world units, not an
        // angle. Over 2048 texels that makes one texel about 0.07 units wide.
        _sunCamera = new Raylib_cs.Camera3D(center - (direction * 100f), center, System.Numerics.Vector3.UnitY, 140f, Raylib_cs.CameraProjection.Orthographic);

        _depthMaterial = RL.LoadMaterialDefault();
        _depthMaterial.Shader = RL.LoadShaderFromMemory(
            "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n",
            "#version 330\nvoid main() {}\n");
        // With no texture id in the map, Raylib binds nothing for the depth pass.
        _depthMaterial.Maps[0].Texture = default;
        _shadowedMaterial = RL.LoadMaterialDefault();
        _shadowedMaterial.Shader = RL.LoadShaderFromMemory(ShadowedVertex, ShadowedFragment);
        // Raylib does not look up the name shadowMap by itself. Storing its location in the
        // roughness slot makes DrawMesh bind the roughness map, set below to the depth texture, to
        // that sampler.
        _shadowedMaterial.Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MapRoughness] = RL.GetShaderLocation(_shadowedMaterial.Shader, "shadowMap");
        _shadowedMaterial.Maps[(int)Raylib_cs.MaterialMapIndex.Roughness].Texture = depthTexture;
    }

    /// <summary>
    /// Input and uniform names follow Raylib's defaults, by which it finds them on loading. The
    /// normal is passed on unrotated, which holds while meshes are only translated.
    /// </summary>
    private const string ShadowedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        out vec3 fragNormal;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Averages nine depth comparisons one texel apart; the 2048 must equal the map's size in
    /// BuildShadowBaseline. The 0.002 offset keeps a surface from shadowing itself through
    /// rounding. A floor facing up has a dot product of 0.8, giving brightness 0.4 + 0.6 * 0.8 =
    /// 0.88 when all nine are lit and 0.4 when none is.
    /// </summary>
    private const string ShadowedFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform mat4 worldToShadow;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 clip = worldToShadow * vec4(fragWorld, 1.0);
            vec3 p = clip.xyz / clip.w * 0.5 + 0.5;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - 0.002 > texture(shadowMap, p.xy + vec2(x, y) / 2048.0).r ? 0.0 : 1.0;
            float diffuse = max(dot(normalize(fragNormal), vec3(0.3, 0.8, 0.5)), 0.0) * lit / 9.0;
            finalColor = vec4(colDiffuse.rgb * (0.4 + 0.6 * diffuse), 1.0);
        }
        """;

    /// <summary>
    /// Draws source over the whole target through the shader; a null target means the window. The
    /// optional second texture is bound as _SourceTex.
    /// </summary>
    private static void Pass(Raylib_cs.Texture2D source, Raylib_cs.RenderTexture2D? target, Raylib_cs.Shader shader, bool additive, Raylib_cs.Texture2D? second = null)
    {
        if (target is { } t)
        {
            RL.BeginTextureMode(t);
        }

        RL.BeginShaderMode(shader);
        if (second is { } s)
        {
            // Set after BeginShaderMode, because switching shaders flushes Raylib's batch and that
            // clears the extra texture bindings.
            RL.SetShaderValueTexture(shader, RL.GetShaderLocation(shader, "_SourceTex"), s);
        }

        if (additive)
        {
            RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        }

        int w = target is { } tt ? tt.Texture.Width : Width;
        int h = target is { } th ? th.Texture.Height : Height;
        RL.DrawTexturePro(source, new Raylib_cs.Rectangle(0, 0, source.Width, source.Height), new Raylib_cs.Rectangle(0, 0, w, h),
            System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (additive)
        {
            // Leaving the blend mode flushes the quad, so it is still drawn additively.
            RL.EndBlendMode();
        }

        RL.EndShaderMode();
        // Sends out anything still batched before the target changes or the next pass reads this
        // one's result.
        Rlgl.DrawRenderBatchActive();
        if (target != null)
        {
            RL.EndTextureMode();
        }
    }
}
