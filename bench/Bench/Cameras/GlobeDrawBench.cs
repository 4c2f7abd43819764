using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Framework.Cameras;
using RL = Raylib_cs.Raylib;

namespace Bench.Cameras;

/// <summary>A frame of the tiled globe in the window (level-2 tiles, each its own patch and texture), against Raylib
/// drawing one sphere with the whole picture as one texture. Needs a display (run under xvfb-run -a).</summary>
public class GlobeDrawBench
{
    private GlobeTileServer _tiles = null!;
    private RaylibWindow _window = null!;
    private FrameHost _host = null!;
    private Raylib_cs.Model _sphere;
    private Raylib_cs.Texture2D _picture;
    private Raylib_cs.Camera3D _camera;

    [GlobalSetup]
    public void Setup()
    {
        _tiles = new GlobeTileServer();
        _window = RaylibWindow.Open(new WindowOptions { Width = 1280, Height = 720, Title = "Globe draw bench", TargetFps = 0 });
        _host = FrameHost.Start();
        _window.Attach(_host);
        GlobeMap map = _tiles.BuildGlobe(2f);
        GlobeTileServer.PumpUntilComplete(_host, map);
        if (map.tileZoom != 2)
        {
            throw new InvalidOperationException($"the bench expects level-2 tiles, the globe shows level {map.tileZoom}");
        }

        // Sampled as the engine samples its textures, so both sides do the same pixel work.
        _picture = RL.LoadTexture(GlobeTileServer.EarthPicture);
        RL.SetTextureFilter(_picture, Raylib_cs.TextureFilter.Bilinear);
        _sphere = RL.LoadModelFromMesh(RL.GenMeshSphere(0.5f, 48, 96));
        unsafe
        {
            RL.SetMaterialTexture(ref _sphere.Materials[0], Raylib_cs.MaterialMapIndex.Albedo, _picture);
        }

        _camera = new Raylib_cs.Camera3D(new System.Numerics.Vector3(0f, 0f, 2f), System.Numerics.Vector3.Zero,
            System.Numerics.Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadModel(_sphere);
        RL.UnloadTexture(_picture);
        _host.Dispose();
        _window.Dispose();
        _tiles.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibOneTexturedSphere()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginMode3D(_camera);
        RL.DrawModel(_sphere, System.Numerics.Vector3.Zero, 1f, Raylib_cs.Color.White);
        RL.EndMode3D();
        RL.EndDrawing();
    }

    [Benchmark]
    public void TiledGlobeFrame()
    {
        RL.BeginDrawing();
        _host.Step(1f / 60f);
        RL.EndDrawing();
    }
}
