using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Raylib;
using Framework.AR;
using RL = Raylib_cs.Raylib;

namespace Bench.Media;

/// <summary>A 1920 × 1080 screenshot of the same frame of a scene of boxes: <see cref="ScreenShoot.CaptureCamera"/>
/// (render into a temporary target, read back, half-size copy, PNG, base64) against Raylib rendering the camera to the
/// screen, reading the screen back and exporting it as PNG. The goal is within 1.5x. Needs a display of at least
/// 1920 × 1080 (run under xvfb-run -a -s "-screen 0 1920x1080x24").</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ScreenshotBench
{
    private const int Width = 1920;
    private const int Height = 1080;
    private RaylibWindow _window = null!;
    private FrameHost _host = null!;
    private Camera _camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        _window = RaylibWindow.Open(new WindowOptions { Width = Width, Height = Height, Title = "Screenshot bench", TargetFps = 0 });
        _host = FrameHost.Start();
        _window.Attach(_host);
        _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        _camera.transform.position = new Vector3(0, 2, -10);
        _camera.transform.LookAt(Vector3.zero);
        _camera.clearFlags = CameraClearFlags.SolidColor;
        _camera.backgroundColor = new Color(0.2f, 0.3f, 0.45f, 1f);
        for (int i = 0; i < 24; i++)
        {
            var box = GameObject.CreatePrimitive(PrimitiveType.Cube);
            box.transform.position = new Vector3((i % 6) - 2.5f, (i / 6) - 1.5f, i % 3);
            box.transform.rotation = Quaternion.Euler(i * 15, i * 25, 0);
            box.GetComponent<MeshRenderer>()!.material!.color = new Color((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, (i * 53 % 255) / 255f, 1);
        }

        _host.Step(1f / 60f);
        if (Screen.width != Width || Screen.height != Height)
        {
            throw new InvalidOperationException($"the window is {Screen.width} x {Screen.height}; the display is too small");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _window.Dispose();
    }

    [Benchmark(Baseline = true)]
    public unsafe int RaylibScreenReadBackAndPng()
    {
        RL.BeginDrawing();
        _camera.Render();
        var image = RL.LoadImageFromScreen();
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8)
        {
            png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
        }

        RL.MemFree(png);
        RL.UnloadImage(image);
        RL.EndDrawing();
        return size;
    }

    [Benchmark]
    public int CaptureCamera()
    {
        RL.BeginDrawing();
        var full = ScreenShoot.CaptureCamera(_camera, Width, Height);
        Engine.Object.DestroyImmediate(full);
        RL.EndDrawing();
        return ScreenShoot.currentPicBinaryString!.Length;
    }
}
