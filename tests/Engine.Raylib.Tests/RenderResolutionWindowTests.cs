using Engine.UI;
using static Engine.Raylib.Tests.WindowShot;

namespace Engine.Raylib.Tests;

/// <summary>A set resolution in the window: the window keeps its size, the frame renders at the set size and is scaled
/// up block for texel, and the real pointer lands where the scaled picture shows things.</summary>
public sealed class RenderResolutionWindowTests
{
    private const int WindowWidth = 320, WindowHeight = 240;
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_green = new(0, 255, 0, 255);
    private static readonly Color32 s_blue = new(0, 0, 255, 255);

    [WindowFact]
    public void A_Set_Resolution_Renders_Blockier_In_The_Same_Window_And_The_Pointer_Still_Hits_The_Button()
    {
        var full = Run(setResolution: false, out _, out _, out _);
        var low = Run(setResolution: true, out var pointer, out bool clicked, out var read);

        // Both pictures fill the same window; the one rendered at a quarter of its size is made of 4 x 4 blocks of one
        // colour each, the full one has mixed blocks along the quad's slanted edges.
        Assert.Equal((WindowWidth, WindowHeight), (low.width, low.height));
        int mixedLow = MixedBlocks(low, 4), mixedFull = MixedBlocks(full, 4);
        Assert.Equal(0, mixedLow);
        Assert.True(mixedFull > 20, $"the full-size picture has only {mixedFull} mixed 4 x 4 blocks");
        Assert.True(Count(low, p => p.r > 200 && p.g > 200 && p.b > 200) > 2000, "the white quad is missing at the low resolution");

        // Raylib's pointer at window point (80, 80) from the top left is render pixel (20, 40) from the bottom left.
        Assert.Equal(new Vector3(20f, 40f, 0f), pointer);

        // There the button is drawn, and the click reaches it: the target turned green.
        Assert.True(clicked, "the click at the button's place in the window did not reach the button");
        AssertPixel(low, 240, 160, s_green, what: "the target the button turned green");
        AssertPixel(low, 80, 160, s_blue, what: "the button, scaled up with the picture");

        // Reading the screen between frames reads the last frame's picture at the render size.
        Assert.NotNull(read);
        AssertPixel(read!, 40, 30, new Color32(255, 255, 255, 255), what: "the quad's centre read back");
        AssertPixel(read!, 1, 1, new Color32(0, 0, 0, 255), what: "the background's corner read back");
        AssertPixel(read!, 20, 40, s_blue, what: "the button read back");
    }

    /// <summary>The scene: a white quad turned 30 degrees on black, and a button (render pixels (5..35, 32..48)) that
    /// turns a target square green. At a set resolution of 80 x 60 the pointer goes to the button's centre in window
    /// points and is pressed and released.</summary>
    private static Texture2D Run(bool setResolution, out Vector3 pointer, out bool clicked, out Texture2D? read)
    {
        Texture2D? readBack = null;
        using var folder = new TempFolder();
        string path = folder.Combine("frame.png");
        var seen = Vector3.zero;
        bool hit = false;
        using (var window = RaylibWindow.Open(new WindowOptions
        {
            Width = WindowWidth,
            Height = WindowHeight,
            MaxFrames = 10,
            ScreenshotPath = path,
            FixedDelta = 1f / 60f,
            TargetFps = 0,
        }))
        {
            var input = new PressingInput(window.Input);
            using var host = FrameHost.Start(new FrameHostOptions { Clock = window.Clock, Input = input });
            window.Attach(host);
            if (setResolution)
            {
                Screen.SetResolution(80, 60, true);
            }

            var camera = MakeCamera(new Vector3(0f, 0f, -1f), Vector3.zero, Color.black);
            camera.orthographic = true;
            camera.orthographicSize = 1f;
            var quad = Unlit(PrimitiveType.Quad, Color.white, Vector3.zero, 1.2f);
            quad.transform.rotation = Quaternion.Euler(0f, 0f, 30f);

            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            canvas.gameObject.AddComponent<GraphicRaycaster>();
            var es = new GameObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
            var target = Box("Target", canvas.transform, new Vector2(20, 10), new Vector2(16, 16), s_red);
            target.raycastTarget = false;
            var button = Box("Button", canvas.transform, new Vector2(-20, 10), new Vector2(30, 16), s_blue).gameObject.AddComponent<Button>();
            button.transition = Selectable.Transition.None;
            button.onClick.AddListener(() =>
            {
                hit = true;
                target.color = s_green;
            });

            new GameObject("Script").AddComponent<StepScript>().Step = frame =>
            {
                seen = Input.mousePosition;
                if (!setResolution)
                {
                    return;
                }

                // Raylib's own pointer, in window points from the top left; it is read at the start of the next frame.
                Raylib_cs.Raylib.SetMousePosition(80, 80);
                input.Down = frame is 3 or 4;
                if (frame == 8)
                {
                    RenderTexture.active = null;
                    readBack = new Texture2D(80, 60);
                    readBack.ReadPixels(new Rect(0f, 0f, 80f, 60f), 0, 0);
                    readBack.Apply();
                }
            };
            Assert.True(window.Run(), "the screenshot was not written");
            Assert.Equal((WindowWidth, WindowHeight), (Screen.windowWidth, Screen.windowHeight));
            Assert.Equal(setResolution ? (80, 60) : (WindowWidth, WindowHeight), (Screen.width, Screen.height));
        }

        pointer = seen;
        clicked = hit;
        read = readBack;
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        return shot;
    }

    /// <summary>How many aligned blocks of size × size pixels hold more than one colour.</summary>
    private static int MixedBlocks(Texture2D shot, int size)
    {
        var pixels = shot.GetPixels32();
        int mixed = 0;
        for (int by = 0; by + size <= shot.height; by += size)
        {
            for (int bx = 0; bx + size <= shot.width; bx += size)
            {
                var first = pixels[(by * shot.width) + bx];
                bool same = true;
                for (int y = by; y < by + size && same; y++)
                {
                    for (int x = bx; x < bx + size; x++)
                    {
                        if (!pixels[(y * shot.width) + x].Equals(first))
                        {
                            same = false;
                            break;
                        }
                    }
                }

                mixed += same ? 0 : 1;
            }
        }

        return mixed;
    }

    private static int Count(Texture2D shot, Func<Color32, bool> match) => shot.GetPixels32().Count(match);

    private static Image Box(string name, Transform parent, Vector2 center, Vector2 size, Color32 color)
    {
        var rt = (RectTransform)new GameObject(name).AddComponent(typeof(RectTransform));
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = center;
        rt.sizeDelta = size;
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>The window's own input, with the left button held while <see cref="Down"/> is set.</summary>
    private sealed class PressingInput(IInputSource window) : IInputSource
    {
        public bool Down { get; set; }

        public void Sample(InputState state)
        {
            window.Sample(state);
            state.MouseButtons[0] = Down;
        }
    }

    private sealed class StepScript : Behaviour
    {
        public Action<int>? Step { get; set; }

        private int _frame;

        protected override void Update() => Step?.Invoke(++_frame);
    }
}
