
/*
 * Gives the window tests their shared steps: building a scene, running it and checking pixels.
 * Capture opens a window, attaches a host, calls the build callback and reads the screenshot back
 * once the window has closed. Unlit and MakeCamera are helpers for that callback, and AssertPixel
 * checks the texture that Capture returns.
 */
namespace Engine.Raylib.Tests;

/// <summary>Runs a scene in the window for a few fixed-length frames and returns the last frame, bottom row first.</summary>
internal static class WindowShot
{
    public static Texture2D Capture(int width, int height, Action build, int frames = 3)
    {
        // Declared outside the window's block, so the folder is still there when the screenshot is
        // read.
        using var folder = new TempFolder();
        string path = folder.Combine("frame.png");
        using (var window = RaylibWindow.Open(new WindowOptions
        {
            Width = width,
            Height = height,
            MaxFrames = frames,
            ScreenshotPath = path,
            FixedDelta = 1f / 60f,
            TargetFps = 0,
        }))
        {
            using var host = FrameHost.Start(new FrameHostOptions { Clock = window.Clock, Input = window.Input });
            window.Attach(host);
            // Checked before the build, since scene code may place things by the screen size.
            Assert.Equal((width, height), (Screen.width, Screen.height));
            build();
            Assert.True(window.Run(), "the screenshot was not written");
            // A run that stopped early could still leave a picture, so the frame count is checked
            // too.
            Assert.Equal(frames, window.FramesDrawn);
            Assert.True(host.HasQuit);
        }

        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((width, height), (shot.width, shot.height));
        return shot;
    }

    /// <summary>Asserts the pixel at (x, y), counted from the bottom left, is <paramref name="expected"/> within a small tolerance.</summary>
    public static void AssertPixel(Texture2D shot, float x, float y, Color32 expected, int tolerance = 3, string? what = null)
    {
        // Fractions are cut off, so 70.9 reads column 70.
        Color32 actual = shot.GetPixel((int)x, (int)y);
        // Each colour channel must be within the tolerance by itself; alpha is not compared.
        bool near = Math.Abs(actual.r - expected.r) <= tolerance && Math.Abs(actual.g - expected.g) <= tolerance
            && Math.Abs(actual.b - expected.b) <= tolerance;
        Assert.True(near, $"{what ?? "pixel"} at ({(int)x}, {(int)y}) is {actual}, expected {expected}");
    }

    /// <summary>
    /// An unlit material shows its colour without any light in the scene, and a new one per object
    /// keeps colours independent.
    /// </summary>
    public static GameObject Unlit(PrimitiveType type, Color color, Vector3 position, float scale = 1f, int layer = 0)
    {
        var go = GameObject.CreatePrimitive(type);
        go.layer = layer;
        go.transform.position = position;
        go.transform.localScale = Vector3.one * scale;
        var renderer = go.GetComponent<MeshRenderer>()!;
        renderer.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = color };
        return go;
    }

    public static Camera MakeCamera(Vector3 position, Vector3 lookAt, Color background)
    {
        var go = new GameObject("Camera");
        // Set before LookAt, which works out the direction from the current position.
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        var camera = go.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background;
        return camera;
    }
}
