using static Engine.Raylib.Tests.WindowShot;

namespace Engine.Raylib.Tests;

/// <summary>A YUV420 texture drawn in the window: its planes converted on the GPU show the colours the CPU
/// conversion gives, and the conversion in the middle of a camera's drawing leaves that camera's drawing intact.</summary>
public sealed class YuvTextureWindowTests
{
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_green = new(0, 255, 0, 255);

    /// <summary>Every pixel differs (luma across, chroma by block both ways), so a texel or chroma block out of place,
    /// a wrong matrix or range, or a plane turned over shows as a wrong colour somewhere on the grid.</summary>
    [WindowTheory]
    [InlineData(YuvMatrix.BT601, false, 64, 36)]
    [InlineData(YuvMatrix.BT709, false, 64, 36)]
    [InlineData(YuvMatrix.BT601, true, 63, 35)]
    [InlineData(YuvMatrix.BT709, true, 64, 36)]
    public void The_Gpu_Conversion_Shows_What_The_Cpu_Conversion_Reads(YuvMatrix matrix, bool full, int width, int height)
    {
        var space = new YuvColorSpace(matrix, full);
        byte[] planes = Gradient(width, height);
        var shot = Capture(160, 90, () =>
        {
            var camera = MakeCamera(new Vector3(0f, 0f, -1f), Vector3.zero, Color.black);
            camera.orthographic = true;
            camera.orthographicSize = 0.5f;
            var quad = Video(planes, width, height, space, Vector3.zero, 1f);
            quad.transform.localScale = new Vector3(160f / 90f, 1f, 1f);
        });

        var cpu = new Texture2D(width, height, TextureFormat.YUV420, false) { yuvColorSpace = space };
        cpu.LoadRawTextureData(planes);
        for (int ty = 1; ty < height - 1; ty += 3)
        {
            for (int tx = 1; tx < width - 1; tx += 3)
            {
                AssertPixel(shot, (tx + 0.5f) * 160f / width, (ty + 0.5f) * 90f / height, cpu.GetPixel(tx, ty), tolerance: 2, what: $"texel {tx},{ty}");
            }
        }

        Assert.Equal(TextureFormat.YUV420, cpu.format);
    }

    /// <summary>The first camera draws a video quad in front of a red wall (the conversion runs in the middle of its
    /// drawing, before the wall) and shows the quad's later frame; a second camera in the bottom left corner converts
    /// another video in the middle of its own drawing.</summary>
    [WindowFact]
    public void A_Conversion_In_The_Middle_Of_A_Camera_Keeps_Its_Target_Viewport_And_Switches_And_Shows_New_Frames()
    {
        var shot = Capture(160, 90, () =>
        {
            var main = MakeCamera(new Vector3(0f, 0f, -1f), Vector3.zero, Color.black);
            main.orthographic = true;
            main.orthographicSize = 0.5f;
            main.cullingMask = 1 << 8;
            var first = Video(Flat(8, 8, 41, 240, 110), 8, 8, default, Vector3.zero, 0.5f, layer: 8);
            Unlit(PrimitiveType.Quad, Color.red, new Vector3(0f, 0f, 0.5f), 10f, layer: 8);

            var corner = MakeCamera(new Vector3(100f, 0f, -1f), new Vector3(100f, 0f, 0f), Color.green);
            corner.orthographic = true;
            corner.orthographicSize = 0.5f;
            corner.depth = 1f;
            corner.rect = new Rect(0f, 0f, 0.25f, 0.5f);
            corner.cullingMask = 1 << 9;
            var second = Video(Flat(8, 8, 81, 90, 240), 8, 8, default, new Vector3(100f, 0f, 0f), 0.4f, layer: 9);

            // The first video turns green from the third frame; both get a new frame every frame from then on, so
            // the frame on screen converts both in the middle of their cameras' drawing.
            new GameObject("Frames").AddComponent<NextFrame>().Set(TextureOf(first), Flat(8, 8, 145, 54, 34));
            new GameObject("Frames").AddComponent<NextFrame>().Set(TextureOf(second), Flat(8, 8, 81, 90, 240));
        }, frames: 5);

        AssertPixel(shot, 80, 45, s_green, tolerance: 4, what: "the first video's later frame");
        AssertPixel(shot, 150, 80, s_red, what: "the wall drawn after the conversion, top right");
        AssertPixel(shot, 60, 10, s_red, what: "the wall drawn after the conversion, beside the corner");
        AssertPixel(shot, 20, 22, s_red, tolerance: 4, what: "the second video in the corner");
        AssertPixel(shot, 2, 2, s_green, what: "the corner camera's clear");
        AssertPixel(shot, 38, 43, s_green, what: "the corner camera's clear, top right");
        AssertPixel(shot, 42, 30, s_red, what: "the wall just right of the corner");
    }

    private static Texture2D TextureOf(GameObject go) => (Texture2D)go.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!;

    private static GameObject Video(byte[] planes, int width, int height, YuvColorSpace space, Vector3 position, float scale, int layer = 0)
    {
        var texture = new Texture2D(width, height, TextureFormat.YUV420, false) { yuvColorSpace = space, filterMode = FilterMode.Point };
        texture.LoadRawTextureData(planes);
        texture.Apply();
        var go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        go.layer = layer;
        go.transform.position = position;
        go.transform.localScale = Vector3.one * scale;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = texture };
        return go;
    }

    /// <summary>Luma rising left to right, U by chroma column, V by chroma row (bottom first).</summary>
    private static byte[] Gradient(int width, int height)
    {
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        var data = new byte[(width * height) + (2 * cw * ch)];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                data[(y * width) + x] = (byte)(40 + (x * 180 / width));
            }
        }

        for (int y = 0; y < ch; y++)
        {
            for (int x = 0; x < cw; x++)
            {
                data[(width * height) + (y * cw) + x] = (byte)(60 + (x * 140 / cw));
                data[(width * height) + (cw * ch) + (y * cw) + x] = (byte)(60 + (y * 140 / ch));
            }
        }

        return data;
    }

    private static byte[] Flat(int width, int height, byte y, byte u, byte v)
    {
        int chroma = ((width + 1) / 2) * ((height + 1) / 2);
        return [.. Enumerable.Repeat(y, width * height), .. Enumerable.Repeat(u, chroma), .. Enumerable.Repeat(v, chroma)];
    }

    /// <summary>Loads planes into a video texture in every frame from the third on, as the player does when frames are due.</summary>
    private sealed class NextFrame : Behaviour
    {
        private Texture2D? _texture;
        private byte[] _planes = [];
        private int _frame;

        public void Set(Texture2D texture, byte[] planes) => (_texture, _planes) = (texture, planes);

        protected override void Update()
        {
            if (++_frame >= 3)
            {
                _texture!.LoadRawTextureData(_planes);
                _texture.Apply();
            }
        }
    }
}
