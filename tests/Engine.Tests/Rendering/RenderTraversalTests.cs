/*
 * Checks which renderers a camera draws and in what order. RenderTraversal.CollectRenderers
 * gathers the enabled renderers of active objects, then Select filters them by the camera's
 * culling mask and splits them into opaque and transparent lists; CamerasInOrder sorts the cameras
 * themselves. The last two tests cover when a renderer gets its own material and what a clone
 * takes over. Shape and MakeCamera need a running host, so every test starts one first.
 */
namespace Engine.Tests.Rendering;

public sealed class RenderTraversalTests
{
    /// <summary>
    /// Without a material the cube keeps the default one, which all such cubes share.
    /// </summary>
    private static MeshRenderer Shape(string name, int layer, Vector3 position, Material? material = null)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.layer = layer;
        go.transform.position = position;
        var renderer = go.GetComponent<MeshRenderer>()!;
        if (material != null)
        {
            renderer.sharedMaterial = material;
        }

        return renderer;
    }

    /// <summary>
    /// Adding the component enables the camera, so the order of these calls is also the enable
    /// order.
    /// </summary>
    private static Camera MakeCamera(float depth, int mask)
    {
        var camera = new GameObject("Camera " + depth).AddComponent<Camera>();
        camera.depth = depth;
        camera.cullingMask = mask;
        return camera;
    }

    private static string[] Names(IEnumerable<Renderer> renderers) => renderers.Select(r => r.gameObject.name).ToArray();

    /// <summary>
    /// Each bit of the mask stands for one layer: -1 has all bits set, 1 &lt;&lt; 5 = 32 selects
    /// layer 5 alone, and 1 + 2048 = 2049 selects layers 0 and 11.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { "default", "ui", "build" })]
    [InlineData(1 << 5, new[] { "ui" })]
    [InlineData((1 << 0) | (1 << 11), new[] { "default", "build" })]
    [InlineData(0, new string[0])]
    public void A_Camera_Draws_Only_The_Layers_In_Its_Culling_Mask(int mask, string[] expected)
    {
        using var host = FrameHost.Start();
        Shape("default", 0, Vector3.forward);
        Shape("ui", 5, Vector3.forward);
        Shape("build", 11, Vector3.forward);
        var camera = MakeCamera(0f, mask);

        var all = new List<Renderer>();
        RenderTraversal.CollectRenderers(all);
        var opaque = new List<Renderer>();
        var transparent = new List<Renderer>();
        RenderTraversal.Select(camera, all, opaque, transparent);

        Assert.Equal(expected, Names(opaque));
        Assert.Empty(transparent);
    }

    [Fact]
    public void Disabled_Renderers_And_Inactive_Objects_Are_Not_Drawn()
    {
        using var host = FrameHost.Start();
        Shape("shown", 0, Vector3.forward);
        Shape("switched off", 0, Vector3.forward).enabled = false;
        var parent = new GameObject("parent");
        // This renderer stays enabled itself; only its parent's state takes it out.
        Shape("under inactive parent", 0, Vector3.forward).transform.SetParent(parent.transform);
        parent.SetActive(false);
        Object.Destroy(Shape("destroyed", 0, Vector3.forward).gameObject);
        // Destroy is deferred, so a frame has to run before the object is really gone.
        host.Step();

        var all = new List<Renderer>();
        RenderTraversal.CollectRenderers(all);

        Assert.Equal(new[] { "shown" }, Names(all));
    }

    [Fact]
    public void Transparent_Renderers_Draw_After_Opaques_Farthest_First()
    {
        using var host = FrameHost.Start();
        var glass = new Material(Shader.Find("Unlit/Transparent")!);
        // The glass cubes are made at distances 2, 9 and 5, so neither creation order nor its
        // reverse gives the expected 9, 5, 2.
        Shape("near glass", 0, new Vector3(0f, 0f, 2f), glass);
        // Farther away than all the glass, yet it goes into the opaque list, which is drawn first.
        Shape("wall", 0, new Vector3(0f, 0f, 20f));
        Shape("far glass", 0, new Vector3(0f, 0f, 9f), glass);
        Shape("mid glass", 0, new Vector3(0f, 0f, 5f), glass);
        // The camera stays at the origin looking along +z, so each cube's z is its distance.
        var camera = MakeCamera(0f, -1);

        var all = new List<Renderer>();
        RenderTraversal.CollectRenderers(all);
        var opaque = new List<Renderer>();
        var transparent = new List<Renderer>();
        RenderTraversal.Select(camera, all, opaque, transparent);

        Assert.Equal(new[] { "wall" }, Names(opaque));
        Assert.Equal(new[] { "far glass", "mid glass", "near glass" }, Names(transparent));
    }

    [Fact]
    public void Cameras_Render_By_Depth_And_Equal_Depths_Keep_Their_Enable_Order()
    {
        using var host = FrameHost.Start();
        var overlay = MakeCamera(5f, -1);
        var first = MakeCamera(-1f, -1);
        var a = MakeCamera(0f, -1);
        var b = MakeCamera(0f, -1);
        // It has the lowest depth and would lead the list if disabled cameras were not left out.
        MakeCamera(-3f, -1).enabled = false;

        Assert.Equal(new[] { first, a, b, overlay }, RenderTraversal.CamerasInOrder());
    }

    [Fact]
    public void Reading_Material_Gives_The_Renderer_Its_Own_Copy_And_Leaves_The_Shared_One()
    {
        using var host = FrameHost.Start();
        var a = Shape("a", 0, Vector3.zero);
        var b = Shape("b", 0, Vector3.zero);
        var shared = a.sharedMaterial!;
        Assert.Same(shared, b.sharedMaterial);

        // Reading material makes the copy, before the colour is set. Code that means to change all
        // users of a material has to go through sharedMaterial.
        a.material!.color = Color.red;

        Assert.NotSame(shared, a.sharedMaterial);
        // A second read must return the same copy; otherwise each access would create another
        // material and drop earlier changes.
        Assert.Same(a.material, a.sharedMaterial);
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(Color.red, a.sharedMaterial!.color);
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void A_Clone_Keeps_Layer_Mesh_And_Materials()
    {
        using var host = FrameHost.Start();
        var original = Shape("original", 8, Vector3.zero);
        // The blue exists only in this renderer's own material, so a clone that fell back to the
        // shared default would come out white.
        original.material!.color = Color.blue;

        var copy = Object.Instantiate(original.gameObject);

        Assert.Equal(8, copy.layer);
        Assert.Same(original.GetComponent<MeshFilter>()!.sharedMesh, copy.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(Color.blue, copy.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.True(copy.GetComponent<MeshRenderer>()!.enabled);
    }
}
