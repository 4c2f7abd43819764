/*
 * Draws two pictures loaded from a temporary resource folder, drops one while the window runs and
 * checks the number of GPU textures before and after an unload. Build creates the scene and hands
 * the window and the red quad to Stage, whose Update carries out the steps on fixed frames. The
 * test reads the two counts from Stage after the window has closed, then checks the last frame's
 * pixels.
 */
namespace Engine.Raylib.Tests;

/// <summary>Letting go of unused assets frees the GPU copies of the textures nothing references any more.</summary>
public sealed class TextureReleaseWindowTests
{
    /// <summary>Counts the GPU copies before and after the unload it asks for, and drops one of two pictures first.</summary>
    private sealed class Stage : Behaviour
    {
        public RaylibWindow? Window;
        public GameObject? Dropped;
        /// <summary>
        /// Both counts start at -1, so a step that was not reached fails the assertions instead of
        /// passing as a real count.
        /// </summary>
        public int Before = -1;
        public int After = -1;
        private int _frame;

        protected override void Update()
        {
            // Counting, unloading and counting again fall on updates 4, 6 and 9 of a 12-frame run,
            // so frames pass between the steps for their effects to settle.
            _frame++;
            if (_frame == 4)
            {
                Before = Window!.TexturesOnGpu;
                Destroy(Dropped);
                // Stage stays alive, so this field would otherwise still lead to the dropped
                // picture through its quad and material.
                Dropped = null;
            }
            else if (_frame == 6)
            {
                Resources.UnloadUnusedAssets();
            }
            else if (_frame == 9)
            {
                After = Window!.TexturesOnGpu;
            }
        }
    }

    [WindowFact]
    public void Unloading_Unused_Assets_Frees_The_Gpu_Copy_Of_A_Let_Go_Picture_And_Keeps_The_One_Still_Drawn()
    {
        using var folder = new TempFolder();
        string previous = Resources.RootFolder;
        Directory.CreateDirectory(folder.Combine("Pictures"));
        File.WriteAllBytes(folder.Combine("Pictures", "red.png"), Picture(new Color32(255, 0, 0, 255)));
        File.WriteAllBytes(folder.Combine("Pictures", "blue.png"), Picture(new Color32(0, 0, 255, 255)));
        string shotPath = folder.Combine("frame.png");
        var stage = default(Stage);
        try
        {
            // The window is closed at the end of this block, before the screenshot is read back.
            using (var window = RaylibWindow.Open(new WindowOptions
            {
                Width = 160,
                Height = 120,
                MaxFrames = 12,
                ScreenshotPath = shotPath,
                FixedDelta = 1f / 60f,
                TargetFps = 0,
            }))
            {
                using var host = FrameHost.Start(new FrameHostOptions { Clock = window.Clock, Input = window.Input });
                window.Attach(host);
                // Must precede Build, whose Resources.Load paths are relative to this folder.
                Resources.RootFolder = folder.Path;
                stage = Build(window);
                Assert.True(window.Run());
            }

            // A lower bound, since textures other than the two pictures may be counted too.
            Assert.True(stage!.Before >= 2, $"{stage.Before} copies before");
            // Exactly one fewer: an equal count means nothing was freed, and two fewer would mean
            // the blue picture went as well.
            Assert.Equal(stage.Before - 1, stage.After);

            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
            WindowShot.AssertPixel(shot, 120, 60, new Color32(0, 0, 255, 255), what: "the picture still drawn");
            WindowShot.AssertPixel(shot, 40, 60, new Color32(0, 0, 0, 255), what: "where the dropped picture was");
        }
        finally
        {
            Resources.RootFolder = previous;
        }
    }

    // Built apart, so that no local of the test keeps the dropped picture reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Stage Build(RaylibWindow window)
    {
        WindowShot.MakeCamera(new Vector3(0f, 0f, -3f), Vector3.zero, Color.black);
        // Nothing in Stage refers to this quad; its place in the scene has to keep its texture in
        // use.
        Textured("Pictures/blue", new Vector3(1f, 0f, 0f));
        var stage = new GameObject("Stage").AddComponent<Stage>();
        stage.Window = window;
        stage.Dropped = Textured("Pictures/red", new Vector3(-1f, 0f, 0f));
        return stage;
    }

    /// <summary>
    /// Each quad gets its own material, so destroying one leaves no shared material holding its
    /// picture.
    /// </summary>
    private static GameObject Textured(string path, Vector3 position)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        go.transform.position = position;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!)
        {
            mainTexture = Resources.Load<Texture2D>(path),
        };
        return go;
    }

    /// <summary>
    /// Encodes 8 x 8 = 64 equal pixels. The source texture is destroyed at once, as just the PNG
    /// bytes are needed and the pictures must come in through Resources.Load.
    /// </summary>
    private static byte[] Picture(Color32 colour)
    {
        var texture = new Texture2D(8, 8);
        texture.SetPixels32(Enumerable.Repeat(colour, 64).ToArray());
        byte[] png = texture.EncodeToPNG();
        Object.DestroyImmediate(texture);
        return png;
    }
}
