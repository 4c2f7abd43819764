/*
 * Runs the two passes of the blur shader on a black and white edge and checks that each blurs
 * along its own axis. The passes need a live window, so a probe behaviour blits inside a capture
 * and copies the results into textures the test created beforehand. The captured picture itself is
 * ignored; the assertions read those textures.
 */
using static Engine.Raylib.Tests.WindowShot;

namespace Engine.Raylib.Tests;

public sealed class ShaderPassWindowTests
{
    [WindowFact]
    public void The_Blur_Shader_Passes_Soften_A_Hard_Edge_Along_Their_Own_Axis_In_The_Window()
    {
        var edge = new Texture2D(32, 32) { filterMode = FilterMode.Point };
        var pixels = new Color32[32 * 32];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Columns 0 to 15 are black and 16 to 31 white in each row, so the edge is vertical
            // and only mixing across columns can change it.
            pixels[i] = i % 32 < 16 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
        }

        edge.SetPixels32(pixels);
        edge.Apply();
        var across = new Texture2D(32, 32);
        var along = new Texture2D(32, 32);
        Capture(64, 64, () =>
        {
            MakeCamera(Vector3.zero, Vector3.forward, Color.black);
            var probe = new GameObject("Probe").AddComponent<BlitProbe>();
            probe.Source = edge;
            probe.Across = across;
            probe.Along = along;
        });

        // The horizontal pass mixes the columns beside the edge; the vertical pass leaves them nearly as they were
        // (only the sampler's own filtering touches them).
        int nearEdge = ((Color32)across.GetPixel(15, 16)).r;
        Assert.InRange(nearEdge, 40, 235);
        // The limit depends on the other pass: if column 15 reads 100 after the horizontal pass,
        // the vertical one may leave at most 50 there.
        Assert.InRange(((Color32)along.GetPixel(15, 16)).r, 0, nearEdge / 2);
        Assert.InRange(((Color32)along.GetPixel(16, 16)).r, 200, 255);
        // Column 8 is eight texels from the first white one and must stay black, which bounds the
        // blur's reach.
        Assert.InRange(((Color32)across.GetPixel(8, 16)).r, 0, 3);
    }

    private sealed class BlitProbe : Behaviour
    {
        public Texture2D Source = null!;
        public Texture2D Across = null!;
        public Texture2D Along = null!;

        protected override void Update()
        {
            // Blits once, on frame 2; the capture has to last that long or the result textures
            // stay unfilled.
            if (Time.frameCount != 2)
            {
                return;
            }

            var shader = Shader.Find("Hidden/UiBlur")!;
            Assert.True(shader.fromFile);
            var material = new Material(shader);
            // 1/32 is the width of one texel in the 32 x 32 source, so these values must change
            // along with the texture size.
            material.SetVector("_BlurOffset", new Vector4(1f / 32f, 1f / 32f, 32f, 32f));
            var a = new RenderTexture(32, 32, 0) { filterMode = FilterMode.Point };
            var b = new RenderTexture(32, 32, 0) { filterMode = FilterMode.Point };
            Graphics.Blit(Source, a, material, 0);
            Graphics.Blit(Source, b, material, 1);
            Read(a, Across);
            Read(b, Along);
        }

        private static void Read(RenderTexture rt, Texture2D into)
        {
            // ReadPixels reads the active target, so it is switched for the copy and then put back
            // for whatever draws next.
            var previous = RenderTexture.active;
            RenderTexture.active = rt;
            into.ReadPixels(new Rect(0, 0, 32, 32), 0, 0);
            RenderTexture.active = previous;
        }
    }
}
