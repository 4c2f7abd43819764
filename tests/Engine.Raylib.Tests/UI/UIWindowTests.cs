/*
 * Plays a scripted mouse over a button and a slider in a real window and checks the slider's value
 * and the last frame's colours. CaptureScripted opens the window, builds the scene through the
 * first callback and adds an InputScript, whose Update passes the frame number to the second
 * callback. That callback changes the ScriptedInput which the host reads in place of the window's
 * own input. Box and Rect place the parts relative to their parents, while the mouse and the pixel
 * checks use window coordinates from the bottom left.
 */
using Engine.UI;
using static Engine.Raylib.Tests.WindowShot;

namespace Engine.Raylib.Tests.UI;

public sealed class UIWindowTests
{
    /// <summary>
    /// The parts have distinct colours, so a sampled pixel tells which of them was drawn there.
    /// </summary>
    private static readonly Color32 s_grey = new(40, 40, 40, 255);
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_green = new(0, 255, 0, 255);
    private static readonly Color32 s_track = new(0, 0, 128, 255);
    private static readonly Color32 s_fill = new(255, 255, 255, 255);
    private static readonly Color32 s_handle = new(255, 255, 0, 255);

    [WindowFact]
    public void A_Clicked_Button_And_A_Dragged_Slider_Show_In_The_Window()
    {
        Slider? slider = null;
        var shot = CaptureScripted(320, 240, 16, () =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            // Pointer input needs the raycaster to find what is hit, and the event system with its
            // input module to turn the mouse state into clicks and drags.
            canvas.gameObject.AddComponent<GraphicRaycaster>();
            var es = new GameObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
            // Fills the window but takes no part in hit tests, so it cannot receive the clicks.
            Box("Background", canvas.transform, Vector2.zero, new Vector2(320, 240), s_grey).raycastTarget = false;

            // Offsets count from the window's middle (160, 120), so this centre lands at (260,
            // 190) and the button's at (60, 190).
            var target = Box("Target", canvas.transform, new Vector2(100, 70), new Vector2(40, 40), s_red);
            target.raycastTarget = false;
            var button = Box("Button", canvas.transform, new Vector2(-100, 70), new Vector2(80, 40), new Color32(0, 0, 255, 255)).gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => target.color = s_green);

            // A 200 x 20 track centred 50 below the middle, a fill over its left part and a 10-wide handle.
            var track = Box("Slider", canvas.transform, new Vector2(0, -50), new Vector2(200, 20), s_track);
            // Both areas stretch over the full track, x 60 to 260 in the window, so a value of 70%
            // falls at 60 + 0.7 * 200 = 200.
            var fillArea = Rect("Fill Area", track.transform, Vector2.zero, Vector2.one, Vector2.zero);
            // Starts with no size, so the white seen at the end comes from the slider driving it.
            var fill = Box("Fill", fillArea, Vector2.zero, Vector2.zero, s_fill);
            var handleArea = Rect("Handle Area", track.transform, Vector2.zero, Vector2.one, Vector2.zero);
            var handle = Box("Handle", handleArea, Vector2.zero, new Vector2(10, 0), s_handle);
            slider = track.gameObject.AddComponent<Slider>();
            slider.fillRect = fill.rectTransform;
            slider.handleRect = handle.rectTransform;
            // Keeps hover and press tints from altering the colours sampled below.
            slider.transition = Selectable.Transition.None;
        }, (frame, input) =>
        {
            // Click the button (centre at 60, 190), then press the slider at its left quarter and drag to 70%.
            switch (frame)
            {
                // Move, press and release take separate frames, as a press and release within one
                // frame would leave no held state to sample.
                case 1: input.MoveMouse(60, 190); break;
                case 2: input.Press(); break;
                case 3: input.Release(); break;
                // Starts at (110 - 60) / 200 = 25% and passes 45% on the way to 70%, so the final
                // value proves that the drag was followed and not just the press.
                case 5: input.MoveMouse(110, 70).Press(); break;
                case 6: input.MoveMouse(150, 70); break;
                // The two-pixel rise is across the slider's direction and must not change its
                // value.
                case 7: input.MoveMouse(200, 72); break;
                case 8: input.MoveMouse(200, 72).Release(); break;
            }
        });

        Assert.Equal(0.7f, slider!.normalizedValue, 2);
        AssertPixel(shot, 260, 190, s_green, what: "the target the button turned green");
        // The 10-wide handle covers about 195 to 205, so 120 lies on the fill and 250 on the bare
        // track, which ends at 260.
        AssertPixel(shot, 200, 70, s_handle, tolerance: 8, what: "the slider's handle at 70 %");
        AssertPixel(shot, 120, 70, s_fill, what: "the fill left of the handle");
        AssertPixel(shot, 250, 70, s_track, what: "the empty track right of the handle");
        AssertPixel(shot, 10, 10, s_grey, what: "the background");
    }

    /// <summary>
    /// Anchors both corners at the parent's middle, so center is an offset from there and size is
    /// the real size.
    /// </summary>
    private static Image Box(string name, Transform parent, Vector2 center, Vector2 size, Color32 color)
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), center);
        rt.sizeDelta = size;
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>
    /// With a zero sizeDelta, equal anchors give an empty rectangle and anchors from zero to one
    /// fill the parent. Box relies on the first and sets its size afterwards.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchored)
    {
        var rt = (RectTransform)new GameObject(name).AddComponent(typeof(RectTransform));
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = anchored;
        return rt;
    }

    /// <summary>Runs the scene in the window with scripted input set at the start of each numbered frame; returns the last frame.</summary>
    private static Texture2D CaptureScripted(int width, int height, int frames, Action build, Action<int, ScriptedInput> script)
    {
        using var folder = new TempFolder();
        string path = folder.Combine("frame.png");
        var input = new ScriptedInput();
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
            // The clock still comes from the window, so frames keep their fixed length while the
            // mouse is scripted.
            using var host = FrameHost.Start(new FrameHostOptions { Clock = window.Clock, Input = input });
            window.Attach(host);
            build();
            new GameObject("Script").AddComponent<InputScript>().Step = frame => script(frame, input);
            Assert.True(window.Run(), "the screenshot was not written");
        }

        // LoadImage replaces the 1 x 1 size with that of the screenshot.
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        return shot;
    }

    /// <summary>Sets the next frame's input from the script; input is sampled at the start of a frame.</summary>
    private sealed class InputScript : Behaviour
    {
        public Action<int>? Step;

        /// <summary>
        /// A change made here is sampled at the next frame's start, so the scripted steps act one
        /// frame after their number.
        /// </summary>
        protected override void Update() => Step?.Invoke(Time.frameCount);
    }
}
