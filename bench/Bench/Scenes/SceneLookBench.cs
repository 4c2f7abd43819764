using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Framework.Scenes;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Bench.Scenes;

/// <summary>A frame of the environment scene at High in the window (a mirroring water plane, bloom of 4 levels and
/// the post effect on the camera), against Raylib drawing the same meshes twice (into the mirror texture and the
/// camera's picture) and the same full-screen passes with the same shader programs directly. Goal: within 1.3x of
/// Raylib. Needs a display (run under xvfb-run -a).</summary>
public class SceneLookBench
{
    private const int Width = 1280, Height = 720;
    private RaylibWindow _window = null!;
    private FrameHost _host = null!;
    private Raylib_cs.Model[] _models = [];
    private System.Numerics.Vector3[] _positions = [];
    private Raylib_cs.RenderTexture2D _mirror, _picture, _processed;
    private Raylib_cs.RenderTexture2D[] _levels = [];
    private Raylib_cs.Shader[] _bloom = [];
    private Raylib_cs.Shader _post;
    private Raylib_cs.Camera3D _camera;

    [GlobalSetup]
    public void Setup()
    {
        _window = RaylibWindow.Open(new WindowOptions { Width = Width, Height = Height, Title = "Scene look bench", TargetFps = 0 });
        _host = FrameHost.Start();
        _window.Attach(_host);
        BuildScene();
        ShaderLevel.CurrentLevel = ShaderLevel.Level.High;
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

        foreach (var s in _bloom.Append(_post))
        {
            RL.UnloadShader(s);
        }

        _host.Dispose();
        _window.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibMeshesTwiceAndPasses()
    {
        RL.BeginDrawing();
        DrawMeshes(_mirror);
        DrawMeshes(_picture);
        Pass(_picture.Texture, _levels[0], _bloom[0], false);
        for (int i = 1; i < _levels.Length; i++)
        {
            Pass(_levels[i - 1].Texture, _levels[i], _bloom[1], false);
        }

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
        sun.AddComponent<Light>();
        for (int i = 0; i < 6; i++)
        {
            Prim(PrimitiveType.Cube, new Vector3(-6f + (i * 2.4f), 1f, 10f + (i * 7f)), new Vector3(1.4f, 2f, 1.4f), "Standard");
        }

        Prim(PrimitiveType.Sphere, new Vector3(0f, 2.5f, 14f), Vector3.one * 1.5f, "Unlit/Color");
        Prim(PrimitiveType.Plane, new Vector3(0f, 0f, 6f), new Vector3(4f, 1f, 4f), "Standard");
        var water = Prim(PrimitiveType.Plane, new Vector3(0f, 0.05f, -2f), new Vector3(3f, 1f, 1.2f), "Scene/Water");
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
        _bloom = bloomShader.passes.Select(p => RL.LoadShaderFromMemory(p.vertex, p.fragment)).ToArray();
        var post = Shader.Find("Snapshot/Base")!;
        _post = RL.LoadShaderFromMemory(post.passes[0].vertex, post.passes[0].fragment);
        _camera = new Raylib_cs.Camera3D(new System.Numerics.Vector3(0f, 3f, -9f), new System.Numerics.Vector3(0f, 1f, 0f),
            System.Numerics.Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective);
    }

    private void DrawMeshes(Raylib_cs.RenderTexture2D target)
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(new Raylib_cs.Color(128, 166, 217, 255));
        RL.BeginMode3D(_camera);
        for (int i = 0; i < _models.Length; i++)
        {
            RL.DrawModel(_models[i], _positions[i], 1f, Raylib_cs.Color.White);
        }

        RL.EndMode3D();
        RL.EndTextureMode();
    }

    private static void Pass(Raylib_cs.Texture2D source, Raylib_cs.RenderTexture2D? target, Raylib_cs.Shader shader, bool additive, Raylib_cs.Texture2D? second = null)
    {
        if (target is { } t)
        {
            RL.BeginTextureMode(t);
        }

        RL.BeginShaderMode(shader);
        if (second is { } s)
        {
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
            RL.EndBlendMode();
        }

        RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        if (target != null)
        {
            RL.EndTextureMode();
        }
    }
}
