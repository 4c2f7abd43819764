/*
 * Writes a shader file with two variants into a temporary folder, loads it through the static
 * Shader.SearchFolder and compares pixels of two captured scenes. Run builds the same quad both
 * times; a LowerCap behaviour joins the scene when a frame number is given and lowers the static
 * cap while the window is running. The search folder and shader cache are shared state, so Run
 * puts back the folder and clears the cache on its way out.
 */
using static Engine.Raylib.Tests.WindowShot;

namespace Engine.Raylib.Tests;

/// <summary>A shader file's variants in the window: the level-of-detail cap decides which variant's program draws a
/// mesh, and lowering the cap while the full variant is in use switches it at the next frame.</summary>
public sealed class ShaderVariantWindowTests
{
    /// <summary>
    /// The doubled backslashes leave a literal \n in the text, which the JSON reader turns into the
    /// line break that must end the #version line.
    /// </summary>
    private const string Vertex = "#version 330\\nin vec3 vertexPosition;\\nin vec2 vertexTexCoord;\\nuniform mat4 mvp;\\nout vec2 uv;\\n"
        + "void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }\\n";

    // Full (300): a 4 x 4 red and white checkerboard; cheap (100): flat blue.
    private static readonly string s_file = $$"""
        { "drawsMeshes": true,
          "subShaders": [
            { "lod": 100, "passes": [ { "name": "Flat", "vertex": "{{Vertex}}",
              "fragment": "#version 330\nin vec2 uv;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(0.0, 0.0, 1.0, 1.0); }\n" } ] },
            { "lod": 300, "passes": [ { "name": "Checker", "vertex": "{{Vertex}}",
              "fragment": "#version 330\nin vec2 uv;\nout vec4 finalColor;\nvoid main() { float c = mod(floor(uv.x * 4.0) + floor(uv.y * 4.0), 2.0); finalColor = vec4(1.0, c, c, 1.0); }\n" } ] }
          ] }
        """;

    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_white = new(255, 255, 255, 255);
    private static readonly Color32 s_blue = new(0, 0, 255, 255);

    [WindowFact]
    public void The_Cap_Picks_The_Variant_That_Draws_And_A_Lower_Cap_Switches_A_Mesh_To_Its_Cheaper_Variant()
    {
        // The cap stays at 300 in the first run; in the second it drops on the third update,
        // leaving later frames of the six to draw the other variant.
        var full = Run(lowerAtFrame: null);
        var lowered = Run(lowerAtFrame: 3);

        // The quad fills the middle 240 x 240 pixels: its 60-pixel cells alternate at High.
        var a = (Color32)full.GetPixel(70, 30);
        var b = (Color32)full.GetPixel(130, 30);
        var c = (Color32)full.GetPixel(130, 90);
        // Mirroring the quad's uv along one axis would swap the colours, so either order passes.
        Assert.True((a.Equals(s_red) && b.Equals(s_white)) || (a.Equals(s_white) && b.Equals(s_red)), $"neighbouring cells are {a} and {b}");
        // One cell right and one up adds 2 to the cell sum, so the colour repeats; plain vertical
        // stripes would fail here.
        Assert.Equal(a, c);

        // Lowered to 100 after the checker had drawn: the same material now draws flat blue.
        foreach (var (x, y) in new[] { (70, 30), (130, 30), (130, 90), (190, 210) })
        {
            // The points cover even and odd cells: (70, 30) is cell 0 + 0 and (190, 210) is cell 2
            // + 3, so a leftover checker cannot pass.
            AssertPixel(lowered, x, y, s_blue, what: "the cheaper variant");
        }

        AssertPixel(lowered, 10, 120, new Color32(0, 0, 0, 255), what: "the background beside the quad");
    }

    private static Texture2D Run(int? lowerAtFrame)
    {
        using var folder = new TempFolder();
        string previous = Shader.SearchFolder;
        Shader.SearchFolder = folder.Path;
        // A shader cached under the same name would hide the new file, so the cache is emptied
        // before the lookup.
        Shader.ClearCache();
        try
        {
            Directory.CreateDirectory(folder.Combine("Test"));
            File.WriteAllText(folder.Combine("Test", "Variants.json"), s_file);
            return Capture(320, 240, () =>
            {
                // Set for each scene, because an earlier run may have left the cap at 100.
                Shader.globalMaximumLOD = 300;
                var camera = MakeCamera(new Vector3(0f, 0f, -1f), Vector3.zero, Color.black);
                camera.orthographic = true;
                camera.orthographicSize = 1f;
                var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
                quad.transform.localScale = new Vector3(2f, 2f, 1f);
                var material = new Material(Shader.Find("Test/Variants")!);
                // The cheap variant comes first in the file, so this shows that the choice follows
                // the cap and not the file order.
                Assert.Equal("Checker", material.shader.passes[0].name);
                quad.GetComponent<MeshRenderer>()!.sharedMaterial = material;
                if (lowerAtFrame is int frame)
                {
                    new GameObject("Lower").AddComponent<LowerCap>().AtFrame = frame;
                }
            }, frames: 6);
        }
        finally
        {
            Shader.SearchFolder = previous;
            Shader.ClearCache();
        }
    }

    private sealed class LowerCap : Behaviour
    {
        private int _frame;

        public int AtFrame { get; set; }

        protected override void Update()
        {
            // Counts its own updates from 1, and the equality makes the change happen once.
            if (++_frame == AtFrame)
            {
                Shader.globalMaximumLOD = 100;
            }
        }
    }
}
