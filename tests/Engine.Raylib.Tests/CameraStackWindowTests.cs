/*
 * Checks what cameras really put on the screen, by drawing small scenes in a 320x240 window and
 * comparing pixels. Each test builds its scene in the callback given to Capture and then samples
 * the returned picture, whose y counts up from the bottom. Layers and culling masks decide which
 * camera sees which object, so a colour in the wrong place points to the camera that drew it. The
 * render texture test also uses Reader, which copies the texture into one the test can sample
 * after the capture.
 */
using Engine.UI;
using static Engine.Raylib.Tests.WindowShot;

namespace Engine.Raylib.Tests;

public sealed class CameraStackWindowTests
{
    /// <summary>
    /// Channels are either 0 or 255, so any two of these colours differ by at least one full
    /// channel.
    /// </summary>
    private static readonly Color32 s_blue = new(0, 0, 255, 255);
    private static readonly Color32 s_white = new(255, 255, 255, 255);
    private static readonly Color32 s_yellow = new(255, 255, 0, 255);
    private static readonly Color32 s_green = new(0, 255, 0, 255);
    private static readonly Color32 s_black = new(0, 0, 0, 255);
    private static readonly Color32 s_magenta = new(255, 0, 255, 255);

    [WindowFact]
    public void An_Overlay_Camera_In_The_Stack_Draws_Over_Its_Base_And_One_In_No_Stack_Draws_Nothing()
    {
        var shot = Capture(320, 240, () =>
        {
            // The base draws a white wall two units ahead over everything.
            var main = MakeCamera(Vector3.zero, Vector3.forward, Color.red);
            // A mask of one bit shows one layer: the wall is on 8 and the cube on 9, so blue can
            // reach the picture through the overlay alone.
            main.cullingMask = 1 << 8;
            Unlit(PrimitiveType.Quad, Color.white, new Vector3(0f, 0f, 2f), 20f, layer: 8);

            // Its overlay, stacked though its depth is lower, sees a blue cube behind the wall; its magenta clear
            // is ignored (an overlay clears depth only), so the cube shows on the wall.
            var overlay = MakeCamera(Vector3.zero, Vector3.forward, Color.magenta);
            overlay.depth = -5f;
            overlay.cullingMask = 1 << 9;
            overlay.GetPipelineData().renderType = CameraRenderType.Overlay;
            // The cube spans z 4.5 to 5.5, behind the wall at 2. With the wall's depth still in
            // the buffer it would fail the depth test, so blue at the centre shows that depth was
            // cleared.
            Unlit(PrimitiveType.Cube, Color.blue, new Vector3(0f, 0f, 5f), 1f, layer: 9);
            main.GetPipelineData().cameraStack.Add(overlay);

            // An overlay in no stack would clear magenta and draw yellow, if it were drawn.
            var stray = MakeCamera(Vector3.zero, Vector3.forward, Color.magenta);
            stray.clearFlags = CameraClearFlags.SolidColor;
            stray.depth = 3f;
            stray.cullingMask = 1 << 10;
            stray.GetPipelineData().renderType = CameraRenderType.Overlay;
            Unlit(PrimitiveType.Cube, s_yellow, new Vector3(0f, 0f, 3f), 1f, layer: 10);
        });

        AssertPixel(shot, 160, 120, s_blue, what: "the overlay's cube behind the base's wall");
        AssertPixel(shot, 10, 10, s_white, what: "the base's wall, kept by the overlay's depth-only clear");
        AssertPixel(shot, 310, 230, s_white, what: "the base's wall at the top right");
        // Samples every fourth pixel both ways, 80 by 60 points, as a stray clear or cube could
        // show away from the three points above.
        for (int y = 0; y < shot.height; y += 4)
        {
            for (int x = 0; x < shot.width; x += 4)
            {
                var p = (Color32)shot.GetPixel(x, y);
                Assert.NotEqual(s_yellow, p);
                Assert.NotEqual(s_magenta, p);
            }
        }
    }

    [WindowFact]
    public void A_Camera_Drawing_Into_A_Render_Texture_Shows_Upright_On_A_Quad_And_A_Raw_Image_And_Reads_Back_Upright()
    {
        // Made outside the callback so that the asserts can reach it; Reader fills it while the
        // frames run.
        var read = new Texture2D(64, 64);
        var shot = Capture(320, 240, () =>
        {
            // The feed camera draws later by depth, but as it draws offscreen it draws first: no frame of lag.
            var rt = new RenderTexture(64, 64, 24) { filterMode = FilterMode.Point };
            // The feed's scene sits 100 units to the side and on its own layer, out of the main
            // camera's view.
            var feed = MakeCamera(new Vector3(100f, 0f, -1f), new Vector3(100f, 0f, 0f), Color.green);
            feed.depth = 10f;
            feed.orthographic = true;
            feed.orthographicSize = 1f;
            feed.cullingMask = 1 << 11;
            feed.targetTexture = rt;
            var top = Unlit(PrimitiveType.Quad, s_yellow, new Vector3(100f, 0.5f, 0f), 1f, layer: 11);
            // The feed shows y from -1 to 1. Scaled to 2 by 1 and centred at y 0.5, the quad fills
            // y 0 to 1: the upper half is yellow and the lower keeps the green clear.
            top.transform.localScale = new Vector3(2f, 1f, 1f);

            var main = MakeCamera(new Vector3(0f, 0f, -1f), Vector3.zero, Color.black);
            main.orthographic = true;
            // Two units over 240 pixels make 120 pixels a unit. The unit quad at x -0.6 is thus
            // centred on 160 - 72 = 88 and reaches 60 pixels each way.
            main.orthographicSize = 1f;
            main.cullingMask = 1 << 0;
            var screen = GameObject.CreatePrimitive(PrimitiveType.Quad);
            screen.transform.position = new Vector3(-0.6f, 0f, 0f);
            screen.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = rt };

            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            var image = (RectTransform)new GameObject("Feed").AddComponent(typeof(RectTransform));
            image.SetParent(canvas.transform, false);
            image.sizeDelta = new Vector2(100f, 100f);
            // 80 right of the screen's centre is x 240, and half of the 100-pixel size gives 190
            // to 290, clear of the quad, which ends at 148.
            image.anchoredPosition = new Vector2(80f, 0f);
            image.gameObject.AddComponent<RawImage>().texture = rt;

            new GameObject("Reader").AddComponent<Reader>().Set(rt, read);
        });

        // The quad spans x 28..148 and y 60..180 on screen; the raw image x 190..290 and y 70..170.
        AssertPixel(shot, 88, 160, s_yellow, what: "the quad's upper half");
        AssertPixel(shot, 88, 80, s_green, what: "the quad's lower half");
        AssertPixel(shot, 240, 155, s_yellow, what: "the raw image's upper half");
        AssertPixel(shot, 240, 85, s_green, what: "the raw image's lower half");
        AssertPixel(shot, 10, 10, s_black, what: "the main camera's clear");
        // Rows 48 and 16 are the middles of the two halves of 64 rows. A vertical flip would swap
        // the colours, so the pair catches it.
        AssertPixel(read, 32, 48, s_yellow, what: "the read-back's upper half");
        AssertPixel(read, 32, 16, s_green, what: "the read-back's lower half");
    }

    [WindowFact]
    public void A_Lens_Shifted_Projection_And_Inverted_Culling_Reach_The_Window()
    {
        var expected = Vector3.zero;
        var shot = Capture(320, 240, () =>
        {
            // Left half: a frustum shifted right of the axis, so a cube straight ahead lands left of centre.
            var shifted = MakeCamera(Vector3.zero, Vector3.forward, Color.black);
            shifted.rect = new Rect(0f, 0f, 0.5f, 1f);
            shifted.cullingMask = 1 << 8;
            // The frustum is 0.8 wide and its axis lies 0.2 from the left edge, a quarter of the
            // way. In a view 160 pixels wide that is x 40, where an unshifted one would give 80.
            shifted.projectionMatrix = Matrix4x4.Frustum(-0.2f, 0.6f, -0.3f, 0.3f, 1f, 100f);
            Unlit(PrimitiveType.Cube, Color.blue, new Vector3(0f, 0f, 5f), 0.5f, layer: 8);
            // Must follow the projection and rect set above, as the point is computed from the
            // camera's state at this moment.
            expected = shifted.WorldToScreenPoint(new Vector3(0f, 0f, 5f));

            // Right half: a quad facing the camera, drawn by a camera whose culling is inverted for its draw only.
            var mirrored = MakeCamera(Vector3.zero, Vector3.forward, Color.black);
            mirrored.rect = new Rect(0.5f, 0f, 0.5f, 1f);
            mirrored.depth = 1f;
            mirrored.cullingMask = 1 << 9;
            Unlit(PrimitiveType.Quad, Color.white, new Vector3(0f, 2f, 4f), 2f, layer: 9);
            Unlit(PrimitiveType.Quad, Color.green, new Vector3(0f, -2f, 4f), 2f, layer: 9);
            // The begin handler sets the flag anew for each camera and the end handler clears it,
            // so the shifted camera keeps normal culling and its cube stays visible.
            RenderPipeline.beginCameraRendering += (_, camera) => GL.invertCulling = camera == mirrored;
            RenderPipeline.endCameraRendering += (_, _) => GL.invertCulling = false;
        });

        // Tests the computed point by itself: if the matrix were ignored both here and in drawing,
        // the next assert would still agree, but x would be near 80.
        Assert.InRange(expected.x, 30f, 50f);
        AssertPixel(shot, expected.x, expected.y, s_blue, what: "the cube where the shifted projection puts it");
        AssertPixel(shot, 80, 120, s_black, what: "the centre of the shifted view");
        for (int y = 0; y < shot.height; y += 4)
        {
            // Starts 4 pixels right of the border at x 160. Both quads face the camera, so
            // inverted culling drops them and leaves the black clear.
            for (int x = 164; x < shot.width; x += 4)
            {
                Assert.Equal(s_black, (Color32)shot.GetPixel(x, y));
            }
        }
    }

    /// <summary>
    /// Copies a render texture into a readable texture on each update from frame 2 on, so the last
    /// copy is what the test sees.
    /// </summary>
    private sealed class Reader : Behaviour
    {
        private RenderTexture? _source;
        private Texture2D? _into;

        /// <summary>
        /// Runs after AddComponent, so the fields are null until then and Update returns early on
        /// null.
        /// </summary>
        public void Set(RenderTexture source, Texture2D into) => (_source, _into) = (source, into);

        protected override void Update()
        {
            // Skipping counts below 2 gives an earlier frame the chance to draw the source before
            // it is read.
            if (Time.frameCount < 2 || _source == null || _into == null)
            {
                return;
            }

            // ReadPixels reads from the active target, which is shared state: the previous one is
            // put back so that later drawing is not sent into the source.
            var previous = RenderTexture.active;
            RenderTexture.active = _source;
            _into.ReadPixels(new Rect(0f, 0f, _source.width, _source.height), 0, 0);
            RenderTexture.active = previous;
        }
    }
}
