/*
 * Checks the renderer by comparing single pixels of captured pictures with colours known in
 * advance. The tests cover projection, several cameras in one frame, texture orientation, blending
 * and large meshes. Each builds its scene in the Capture callback and asserts on the returned
 * picture, whose pixel coordinates count from the bottom left. Unlit materials keep lighting out
 * of the result, so colours can be compared directly.
 */
using static Engine.Raylib.Tests.WindowShot;

namespace Engine.Raylib.Tests;

public sealed class RaylibRendererTests
{
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_green = new(0, 255, 0, 255);
    private static readonly Color32 s_blue = new(0, 0, 255, 255);
    private static readonly Color32 s_white = new(255, 255, 255, 255);
    private static readonly Color32 s_yellow = new(255, 255, 0, 255);
    private static readonly Color32 s_black = new(0, 0, 0, 255);

    [WindowFact]
    public void Shapes_Appear_Where_The_Camera_Says_In_Perspective_And_Orthographic()
    {
        foreach (bool orthographic in new[] { false, true })
        {
            var expected = new List<(Vector3 Screen, Color32 Colour)>();
            var shot = Capture(320, 240, () =>
            {
                var camera = MakeCamera(new Vector3(1f, 2f, -6f), Vector3.zero, Color.black);
                camera.orthographic = orthographic;
                // Matters only in the orthographic round, where half the view's height is 3 units;
                // the perspective round uses the field of view.
                camera.orthographicSize = 3f;
                foreach (var (position, colour) in new[]
                {
                    (Vector3.zero, s_red),
                    (new Vector3(2f, 1f, 0f), s_green),
                    (new Vector3(-2f, -0.5f, 1f), s_blue),
                })
                {
                    Unlit(PrimitiveType.Cube, colour, position, 0.5f);
                    // The camera's own projection supplies the expected place, so this tests that
                    // drawing and WorldToScreenPoint agree. The comparison of red and green
                    // further down catches both being mirrored alike.
                    expected.Add((camera.WorldToScreenPoint(position), colour));
                }
            });

            foreach (var (screen, colour) in expected)
            {
                AssertPixel(shot, screen.x, screen.y, colour, what: orthographic ? "orthographic" : "perspective");
            }

            // +x is to the right and +y up on screen: green is right of and above red.
            Assert.True(expected[1].Screen.x > expected[0].Screen.x && expected[1].Screen.y > expected[0].Screen.y);
            AssertPixel(shot, 2, 237, s_black, what: "top-left background");
        }
    }

    [WindowFact]
    public void Cameras_Draw_By_Depth_In_Their_Viewports_With_Their_Clears_And_Masks()
    {
        var shot = Capture(320, 240, () =>
        {
            // A: the whole screen, red, and a white wall (layer 8) over the right half, 2 units away.
            var a = MakeCamera(Vector3.zero, Vector3.forward, Color.red);
            a.cullingMask = 1 << 8;
            // Centred at x = 10 and 20 wide, the quad runs from x = 0 to 20, so its left edge
            // falls on the middle of the screen.
            var wall = Unlit(PrimitiveType.Quad, Color.white, new Vector3(10f, 0f, 2f), 20f, layer: 8);

            // B, drawn next over the right half: depth only, so the wall stays, but its blue cube behind the wall shows.
            var b = MakeCamera(Vector3.zero, Vector3.forward, Color.magenta);
            b.depth = 1f;
            b.rect = new Rect(0.5f, 0f, 0.5f, 1f);
            // Keeps the colours and resets the depth. Without the reset, the wall at z = 2 would
            // hide the cube at z = 5; with a colour clear, magenta would replace the wall.
            b.clearFlags = CameraClearFlags.Depth;
            b.cullingMask = 1 << 9;
            Unlit(PrimitiveType.Cube, Color.blue, new Vector3(0f, 0f, 5f), 1f, layer: 9);

            // Drawn by nobody: layer 10 is in no camera's mask.
            Unlit(PrimitiveType.Cube, Color.yellow, new Vector3(0f, 0f, 3.5f), 0.5f, layer: 10);

            // C, last, the bottom-left quarter: green, drawing nothing.
            var c = MakeCamera(Vector3.zero, Vector3.forward, Color.green);
            c.depth = 2f;
            c.rect = new Rect(0f, 0f, 0.5f, 0.5f);
            // An empty mask still leaves the clear, so this camera paints only its own viewport, x
            // 0 to 160 and y 0 to 120.
            c.cullingMask = 0;
        });

        AssertPixel(shot, 40, 200, s_red, what: "A's clear (top left)");
        AssertPixel(shot, 40, 40, s_green, what: "C's clear (bottom left)");
        // B's viewport covers x 160 to 320, so a cube straight ahead of B lands at x = 240, not at
        // the screen's centre.
        AssertPixel(shot, 240, 120, s_blue, what: "B's cube behind A's wall");
        AssertPixel(shot, 310, 230, s_white, what: "A's wall kept by B's depth-only clear");
        AssertPixel(shot, 170, 120, s_white, what: "A's wall at the left edge of B's viewport");
        // Samples every fourth pixel both ways, since the unmasked cube could turn up in any
        // viewport.
        for (int y = 0; y < shot.height; y += 4)
        {
            for (int x = 0; x < shot.width; x += 4)
            {
                Assert.NotEqual(s_yellow, (Color32)shot.GetPixel(x, y));
            }
        }
    }

    [WindowFact]
    public void A_Textured_Quad_Shows_The_Bottom_Row_Of_Its_Texture_At_The_Bottom()
    {
        var shot = Capture(200, 200, () =>
        {
            var camera = MakeCamera(new Vector3(0f, 0f, -1f), Vector3.zero, Color.black);
            camera.orthographic = true;
            camera.orthographicSize = 1f;
            var texture = new Texture2D(2, 2) { filterMode = FilterMode.Point };
            // Pixels run left to right from the bottom row: red and green below, blue and white
            // above. A vertical flip would swap the two pairs.
            texture.SetPixels32([s_red, s_green, s_blue, s_white]);
            texture.Apply();
            var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
            // An orthographic size of 1 shows 2 units of height, so the 2 x 2 quad fills the
            // square picture. Each texel covers 100 x 100 pixels, and the samples at 50 and 150
            // hit texel centres.
            quad.transform.localScale = new Vector3(2f, 2f, 1f);
            quad.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = texture };
        });

        AssertPixel(shot, 50, 50, s_red, what: "bottom left");
        AssertPixel(shot, 150, 50, s_green, what: "bottom right");
        AssertPixel(shot, 50, 150, s_blue, what: "top left");
        AssertPixel(shot, 150, 150, s_white, what: "top right");
    }

    [WindowFact]
    public void Transparent_Materials_Blend_Over_What_Is_Behind()
    {
        var shot = Capture(160, 120, () =>
        {
            MakeCamera(Vector3.zero, Vector3.forward, Color.red);
            var glass = Unlit(PrimitiveType.Quad, Color.white, new Vector3(0f, 0f, 2f), 10f);
            // Replaces the opaque material Unlit assigned. At alpha 0.5, green and blue become 0.5
            // x 255 + 0.5 x 0, about 128, while red stays 255.
            glass.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Transparent")!)
            {
                color = new Color(1f, 1f, 1f, 0.5f),
            };
        });

        AssertPixel(shot, 80, 60, new Color32(255, 128, 128, 255), tolerance: 4, what: "half-white over red");
    }

    [WindowFact]
    public void A_Mesh_Beyond_16_Bit_Indices_Still_Draws()
    {
        var shot = Capture(160, 120, () =>
        {
            MakeCamera(Vector3.zero, Vector3.forward, Color.black);
            // Only four entries are set; the others stay at the origin and no triangle refers to
            // them.
            var vertices = new Vector3[70_000];
            vertices[0] = new Vector3(-5f, -5f, 3f);
            vertices[1] = new Vector3(5f, -5f, 3f);
            vertices[2] = new Vector3(-5f, 5f, 3f);
            vertices[69_999] = new Vector3(5f, 5f, 3f);
            var mesh = new Mesh { indexFormat = IndexFormat.UInt32 };
            mesh.vertices = vertices;
            // Index 69,999 does not fit in 16 bits: cut down it would be 69,999 - 65,536 = 4,463,
            // a vertex at the origin, and the quad would lose its top right corner. Both triangles
            // run clockwise as the camera sees them.
            mesh.triangles = [0, 2, 69_999, 0, 69_999, 1];
            var go = new GameObject("big");
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.green };
        });

        AssertPixel(shot, 80, 60, s_green);
    }
}
