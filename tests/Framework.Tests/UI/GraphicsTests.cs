/*
 * Checks the drawing components: the vertices of a partly filled circle, an invisible click area,
 * a sprite scaled to cover the camera, and text whose spaces do not break lines. The circle tests
 * build a mesh directly through ProbeCircle, without a canvas. The others set up a canvas or a
 * camera and then raycast, scale or lay out text. The constructor fixes the framebuffer at 1600 by
 * 900, and the expected screen points and the 16:9 scales depend on that size.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class GraphicsTests : IDisposable
{
    private static readonly Color32 s_tint = new(200, 10, 20, 255);
    private readonly FrameHost _host = FrameHost.Start();

    public GraphicsTests() => Screen.SetFramebufferSize(1600, 900);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The fill tints 30 * fill + 1 rim vertices, so half gives 16 and zero still gives one. The
    /// centre grey runs from 60 to 255: half is 60 + 97.5, cut to 157.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 16, 157)]
    [InlineData(0f, 1, 60)]
    [InlineData(1f, 31, 255)]
    public void CircleImage_Tints_The_Rim_Over_The_Fill_And_Moves_The_Centre_From_Grey_To_White(float fill, int tinted, byte centre)
    {
        var verts = Circle(fill, new Vector2(200, 100), out var image);

        // One centre vertex plus 31 on the rim for 30 segments; the last rim vertex repeats the
        // first position to close the circle.
        Assert.Equal(32, verts.Count);
        Assert.Equal(new Color32(centre, centre, centre, 255), verts[0].color);
        for (int k = 0; k <= 30; k++)
        {
            // Rim vertices past the fill take the same grey as the centre, not a fixed colour.
            Assert.Equal(k < tinted ? s_tint : new Color32(centre, centre, centre, 255), verts[k + 1].color);
        }

        // The width sets the radius: 100 about the rect's centre, over the rect's top and bottom.
        Assert.Equal(new Vector3(100, 0, 0), verts[1].position);
        // Vertex 16 is rim step 15 of 30, half a turn from vertex 1, so it lies at the opposite
        // end of the diameter.
        Assert.Equal(-100f, verts[16].position.x, 3);
        Assert.Equal(0f, verts[16].position.y, 3);
        Assert.True(Vector3.Distance(verts[1].position, verts[31].position) < 1e-3f);
        Assert.Equal(Vector2.zero, image.CenterPos);
    }

    [Fact]
    public void CircleImage_Maps_The_Texture_Rectangle_And_Follows_The_Pivot()
    {
        var go = UIScene.Node("Circle");
        var image = go.AddComponent<ProbeCircle>();
        image.rectTransform.sizeDelta = new Vector2(100, 100);
        // With the pivot in the corner the centre of a 100 by 100 rect is (50, 50), so the mesh
        // must be offset by CenterPos.
        image.rectTransform.pivot = Vector2.zero;
        // The mapping covers the left half of the texture. The centre vertex therefore samples u
        // 0.25, and the rightmost rim vertex reaches u 0.5 at mid height.
        image.m_MainTextureUV = new Vector4(0, 0, 0.5f, 1);
        var verts = image.Build();

        Assert.Equal(new Vector2(50, 50), image.CenterPos);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), verts[0].uv0);
        Assert.Equal(0.5f, verts[1].uv0.x, 4);
        Assert.Equal(0.5f, verts[1].uv0.y, 4);
    }

    [Fact]
    public void EmptyImage_Draws_Nothing_Is_Clear_And_Is_Hit_Only_Inside_Its_Rect()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var area = UIScene.Node("Area", canvas).AddComponent<EmptyImage>();
        // Centred on a 1600 by 900 screen, this area covers x 700 to 900 and y 400 to 500. The
        // points tested below lie one pixel inside or outside those edges.
        area.rectTransform.sizeDelta = new Vector2(200, 100);
        var fake = UIScene.Node("Fake", canvas).AddComponent<FakeGraphic>();
        fake.rectTransform.sizeDelta = new Vector2(10, 10);
        fake.rectTransform.anchoredPosition = new Vector2(600, 0);
        _host.Step();

        Assert.Equal(new Color(1, 1, 1, 0), area.color);
        Assert.Equal(0, area.canvasRenderer.vertexCount);
        Assert.Equal(["Area"], Hits(events, 800, 450));
        Assert.Equal(["Area"], Hits(events, 899, 499));
        Assert.Empty(Hits(events, 901, 450));
        Assert.Empty(Hits(events, 800, 501));
        Assert.Equal(["Fake"], Hits(events, 1400, 450));
        // With raycastTarget off the area is no longer hit, even at its centre, where it was found
        // before.
        area.raycastTarget = false;
        Assert.Empty(Hits(events, 800, 450));
    }

    /// <summary>
    /// The sprite is 10 units wide. The orthographic view is 10 high and 17.78 wide, which needs a
    /// scale of 1.778. In perspective the height at distance 10 is 2 * 10 * tan 30 = 11.55 and the
    /// width 20.53, which needs 2.053.
    /// </summary>
    [Theory]
    [InlineData(true, 1.778f)]
    [InlineData(false, 2.053f)]
    public void SpriteRatioFitter_Covers_The_Main_Camera_View(bool orthographic, float expected)
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.orthographic = orthographic;
        camera.orthographicSize = 5;
        camera.fieldOfView = 60;
        camera.transform.position = new Vector3(0, 0, -10);
        var go = new GameObject("Backdrop");
        // The scale starts at 3 to show that the result replaces the old scale and does not
        // multiply it.
        go.transform.localScale = new Vector3(3, 3, 1);
        var texture = new Texture2D(1000, 1000);
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(texture, new Rect(0, 0, 1000, 1000), new Vector2(0.5f, 0.5f));
        var fitter = go.AddComponent<SpriteRatioFitter>();

        fitter.SetSpriteScale();

        Assert.Equal(expected, go.transform.localScale.x, 3);
        Assert.Equal(go.transform.localScale.x, go.transform.localScale.y);
        Assert.Equal(1f, go.transform.localScale.z);
    }

    [Fact]
    public void UINoBreakSpace_Swaps_Spaces_So_The_Text_Never_Wraps_At_Them()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var wrapped = Label(canvas, "Plain", "one two three four");
        var kept = Label(canvas, "Kept", "one two three four");
        kept.gameObject.AddComponent<UINoBreakSpace>();
        Canvas.ForceUpdateCanvases();

        // The plain text wraps at its spaces; the kept one fills each line past them.
        Assert.Equal("one\u00A0two\u00A0three\u00A0four", kept.text);
        var plainLines = wrapped.lastLayout!.Lines;
        Assert.True(plainLines.Count > 1);
        // The character before each continuation line is a space, which proves that the plain text
        // broke at its spaces.
        Assert.All(plainLines.Skip(1), l => Assert.Equal(' ', wrapped.text[l.Start - 1]));
        Assert.True(kept.lastLayout!.Lines[0].Length > plainLines[0].Length, string.Join("|", kept.lastLayout.Lines) + " / " + string.Join("|", plainLines));

        // The swap also applies to text assigned after the component was added, without another
        // canvas update.
        kept.text = "four five";
        Assert.Equal("four\u00A0five", kept.text);
        var untouched = Label(canvas, "Solid", "nospace");
        untouched.gameObject.AddComponent<UINoBreakSpace>();
        Assert.Equal("nospace", untouched.text);
    }

    private static Text Label(GameObject canvas, string name, string caption)
    {
        var text = UIScene.Node(name, canvas).AddComponent<Text>();
        text.font = Engine.Resources.GetBuiltinResource<Font>("Arial.ttf");
        text.fontSize = 20;
        text.rectTransform.sizeDelta = new Vector2(100, 200);
        text.text = caption;
        return text;
    }

    /// <summary>
    /// Keeps the default centred pivot, unlike the texture test, so positions can be read as
    /// offsets from the rect's centre.
    /// </summary>
    private static List<UIVertex> Circle(float fill, Vector2 size, out ProbeCircle image)
    {
        var go = UIScene.Node("Circle");
        image = go.AddComponent<ProbeCircle>();
        image.rectTransform.sizeDelta = size;
        image.color = s_tint;
        image.m_FillPercent = fill;
        return image.Build();
    }

    /// <summary>
    /// Returns the names of all the objects hit at a screen point, in the order the event system
    /// gives them.
    /// </summary>
    private static List<string> Hits(EventSystem events, float x, float y)
    {
        var results = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { position = new Vector2(x, y) }, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    /// <summary>
    /// Derives from CircleImage to reach its OnPopulateMesh and copy the vertices out before the
    /// helper is disposed. Each build also checks for 90 indices, three for each of the 30
    /// triangles.
    /// </summary>
    private sealed class ProbeCircle : CircleImage
    {
        public List<UIVertex> Build()
        {
            using var vh = new VertexHelper();
            OnPopulateMesh(vh);
            var list = new List<UIVertex>();
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                var v = default(UIVertex);
                vh.PopulateUIVertex(ref v, i);
                list.Add(v);
            }

            Assert.Equal(90, vh.currentIndexCount);
            return list;
        }
    }
}
