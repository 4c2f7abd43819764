/*
 * Checks ray queries against colliders whose hits can be worked out by hand. Build turns a shape
 * name into one posed collider, and the Hits table pairs such names with a ray and the expected
 * point, normal, distance and triangle. The mask, state and ordering tests instead place unit
 * boxes in a row along +z and see which are found. Both the scene-wide calls on Physics and the
 * call on a single collider are covered. A shape name in the test data must match a case in Build
 * exactly, since the string is the only link between them.
 */
using Engine.Tests.Math;

namespace Engine.Tests.Colliders;

public sealed class RaycastTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float, int> Hits => new()
    {
        // shape, ray origin, ray direction, expected point, normal, distance, triangle index
        { "box", Vector3.zero, Vector3.forward, new(0, 0, 4), Vector3.back, 4f, -1 },
        { "box stretched 4x along x, turned 90 about y", Vector3.zero, Vector3.forward, new(0, 0, 8), Vector3.back, 8f, -1 },
        { "box turned 45 about y", new(0.5f, 0, 0), Vector3.forward, new(0.5f, 0, 9.0857864f), new(0.70710677f, 0, -0.70710677f), 9.0857864f, -1 },
        { "box offset by its center", new(0, 5, 10), Vector3.down, new(0, 3, 10), Vector3.up, 2f, -1 },
        { "sphere scaled 3x along y", Vector3.zero, Vector3.forward, new(0, 0, 3.5f), Vector3.back, 3.5f, -1 },
        { "capsule side", Vector3.zero, Vector3.forward, new(0, 0, 4.5f), Vector3.back, 4.5f, -1 },
        { "capsule cap", new(0, 0.8f, 0), Vector3.forward, new(0, 0.8f, 4.6f), new(0, 0.6f, -0.8f), 4.6f, -1 },
        { "capsule along x", new(1.8f, 5, 0), Vector3.down, new(1.8f, 0.4f, 0), new(0.6f, 0.8f, 0), 4.6f, -1 },
        { "pan plane", new(30, 10, -40), Vector3.down, new(30, 0, -40), Vector3.up, 10f, 1 },
        { "tilted triangle stretched 2x along z", new(0, 5, 0), Vector3.down, Vector3.zero, new(0, 0.8944272f, 0.4472136f), 5f, 0 },
        { "pan plane stood up facing -z", new(1.5f, 0.5f, 0), Vector3.forward, new(1.5f, 0.5f, 5), Vector3.back, 5f, 1 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_Ray_Hits_Each_Shape_At_Its_World_Surface(
        string shape, Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal, float distance, int triangle)
    {
        var collider = Build(shape);

        Assert.True(Physics.Raycast(origin, direction, out var hit), shape);
        MathAssert.Near(point, hit.point);
        MathAssert.Near(normal, hit.normal);
        MathAssert.Near(distance, hit.distance);
        Assert.Equal(triangle, hit.triangleIndex);
        Assert.Same(collider, hit.collider);
        Assert.Same(collider.transform, hit.transform);
        var bounds = collider.bounds;
        // The hit lies on the surface, so rounding can put it just outside the bounds. The small
        // margin absorbs that.
        bounds.Expand(1e-3f);
        Assert.True(bounds.Contains(hit.point), $"bounds {bounds} miss the hit");

        // The collider's own call is tried with a limit 0.01 beyond the hit and then 0.01 short of
        // it, which pins the length check from both sides.
        Assert.True(collider.Raycast(new Ray(origin, direction), out var own, distance + 0.01f));
        MathAssert.Near(point, own.point);
        Assert.False(collider.Raycast(new Ray(origin, direction), out _, distance - 0.01f));
    }

    [Theory]
    [InlineData("pointing away", 0f, 0f, -1f, float.PositiveInfinity)]
    [InlineData("passing beside", 2f, 0f, 1f, float.PositiveInfinity)]
    [InlineData("too short", 0f, 0f, 1f, 3.99f)]
    [InlineData("negative length", 0f, 0f, 1f, -1f)]
    [InlineData("no direction", 0f, 0f, 0f, float.PositiveInfinity)]
    public void A_Ray_That_Does_Not_Reach_The_Box_Reports_No_Hit(string why, float dx, float dy, float dz, float maxDistance)
    {
        // The near face is at z = 4 and the sides are at x = ±1, so a ray at x = 2 passes beside
        // the box and a length of 3.99 just falls short. A negative length and a zero direction
        // must give a plain miss, not an exception.
        Build("box");

        Assert.False(Physics.Raycast(Vector3.zero, new Vector3(dx, dy, dz), out var hit, maxDistance), why);
        Assert.Null(hit.collider);
        Assert.Empty(Physics.RaycastAll(Vector3.zero, new Vector3(dx, dy, dz), maxDistance));
    }

    [Theory]
    [InlineData("box", 0f, 0f, 5f)]
    [InlineData("sphere scaled 3x along y", 0f, 0f, 5f)]
    [InlineData("capsule side", 0f, 0.5f, 5f)]
    public void A_Ray_Starting_Inside_A_Solid_Shape_Does_Not_Hit_It(string shape, float x, float y, float z)
    {
        Build(shape);

        // The first two starts are at the middle of their shape, the third at the centre of the
        // capsule's upper cap. The ray still leaves through the far surface, and that crossing
        // must not count.
        Assert.False(Physics.Raycast(new Vector3(x, y, z), Vector3.forward));
    }

    [Fact]
    public void A_Mesh_Is_Hit_Only_From_The_Front_Of_Its_Triangles()
    {
        Build("pan plane");

        // The plane faces up, so this ray meets the back of the very triangle that the next ray
        // hits from above.
        Assert.False(Physics.Raycast(new Vector3(30, -10, -40), Vector3.up));
        Assert.True(Physics.Raycast(new Vector3(30, 10, -40), Vector3.down));
    }

    [Fact]
    public void The_Default_Mask_Skips_Ignore_Raycast_And_A_Mask_Picks_Layers()
    {
        // The boxes stand in line, each on a different layer, so the one returned shows which
        // layers the query looked at.
        var ignored = Box("Ignored", new Vector3(0, 0, 3));
        ignored.gameObject.layer = 2;
        var ui = Box("UI", new Vector3(0, 0, 6));
        ui.gameObject.layer = LayerMask.NameToLayer("UI");
        var plain = Box("Plain", new Vector3(0, 0, 9));

        // With no mask given, layer 2 is passed over while the UI layer still counts.
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Same(ui, hit.collider);
        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out hit, 100f, Physics.AllLayers));
        Assert.Same(ignored, hit.collider);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 100f, LayerMask.GetMask("Default")));
        Assert.Same(plain, hit.collider);
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 100f, LayerMask.GetMask("Water")));
    }

    [Fact]
    public void Disabled_Inactive_And_Destroyed_Colliders_Are_Not_Hit()
    {
        // Four colliders that must be ignored stand nearer than the target, each out of use in a
        // different way. If one of them still counted, it would be hit first.
        var disabled = Box("Disabled", new Vector3(0, 0, 2));
        disabled.enabled = false;
        var inactive = Box("Inactive", new Vector3(0, 0, 4));
        inactive.gameObject.SetActive(false);
        var parent = new GameObject("Parent");
        var child = Box("Child of inactive", new Vector3(0, 0, 6));
        // The child itself is never switched off. Its parent's state alone has to keep it out of
        // the query.
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        var destroyed = Box("Destroyed", new Vector3(0, 0, 8));
        // This removes the collider component at once and leaves its game object in the scene.
        Object.DestroyImmediate(destroyed);
        var target = Box("Target", new Vector3(0, 0, 10));

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Same(target, hit.collider);
        Assert.Single(Physics.RaycastAll(Vector3.zero, Vector3.forward));
        // The direct call on a collider must respect its state just as the scene-wide query does.
        Assert.False(disabled.Raycast(new Ray(Vector3.zero, Vector3.forward), out _, 100f));
        Assert.False(inactive.Raycast(new Ray(Vector3.zero, Vector3.forward), out _, 100f));

        // Switching the parent back on must return the child to queries, and at z = 6 it is nearer
        // than the target.
        parent.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit));
        Assert.Same(child, hit.collider);
    }

    [Fact]
    public void RaycastAll_Lists_Every_Hit_Nearest_First_And_Triggers_Unless_Ignored()
    {
        // The boxes are created out of order, so a result in creation order would fail.
        var far = Box("Far", new Vector3(0, 0, 9));
        var near = Box("Near", new Vector3(0, 0, 3));
        var middle = Box("Middle", new Vector3(0, 0, 6));
        middle.isTrigger = true;

        var all = Physics.RaycastAll(new Ray(Vector3.zero, Vector3.forward));
        Assert.Equal(new Collider?[] { near, middle, far }, all.Select(h => h.collider));
        // A box is 1 deep, so its near face lies 0.5 before its middle: 3 − 0.5 = 2.5.
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, all.Select(h => h.distance));

        var solid = Physics.RaycastAll(Vector3.zero, Vector3.forward, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(new Collider?[] { near, far }, solid.Select(h => h.collider));
        // A length of 7 takes in the hits at 2.5 and 5.5, the trigger included, and leaves out the
        // one at 8.5.
        Assert.Equal(2, Physics.RaycastAll(Vector3.zero, Vector3.forward, 7f).Length);
    }

    [Fact]
    public void Copies_Of_An_Object_Keep_Its_Collider_Settings()
    {
        var capsule = (CapsuleCollider)Build("capsule along x");
        capsule.isTrigger = true;
        var mesh = (MeshCollider)Build("pan plane");
        mesh.convex = true;

        var capsuleCopy = Object.Instantiate(capsule.gameObject).GetComponent<CapsuleCollider>()!;
        var meshCopy = Object.Instantiate(mesh.gameObject).GetComponent<MeshCollider>()!;

        // Direction and height were set in Build and the trigger flag above, while the radius is
        // still the default.
        Assert.Equal((0, 4f, 0.5f, true), (capsuleCopy.direction, capsuleCopy.height, capsuleCopy.radius, capsuleCopy.isTrigger));
        // The copy refers to the same mesh object and does not get a duplicate.
        Assert.Same(mesh.sharedMesh, meshCopy.sharedMesh);
        Assert.True(meshCopy.convex);
        // The registry has to find a type by its short name and also by its name with the
        // namespace.
        Assert.Equal(typeof(MeshCollider), TypeRegistry.Resolve("MeshCollider"));
        Assert.Equal(typeof(BoxCollider), TypeRegistry.Resolve("Engine.BoxCollider"));
    }

    [Fact]
    public void A_Mesh_Collider_Without_Its_Own_Mesh_Uses_The_Drawn_Mesh()
    {
        var go = new GameObject("Drawn");
        // The collider added below is given no mesh, so a hit can only come from the one on the
        // filter.
        go.AddComponent<MeshFilter>().sharedMesh = PlaneMesh();
        go.transform.position = new Vector3(0, -2, 0);
        var collider = go.AddComponent<MeshCollider>();

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.down, out var hit));
        Assert.Same(collider, hit.collider);

        // An assigned null counts as having no mesh: the collider must not fall back on the
        // filter's mesh, although that is still there.
        collider.sharedMesh = null;
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.down));
    }

    /// <summary>
    /// Sizes not set here keep the collider's defaults, which the expected values count on: a box
    /// of side 1, a radius of 0.5 and a capsule height of 2. An unknown name throws, so a misspelt
    /// entry in the test data cannot pass unnoticed.
    /// </summary>
    private static Collider Build(string shape)
    {
        var go = new GameObject(shape);
        var t = go.transform;
        switch (shape)
        {
            case "box":
                t.position = new Vector3(0, 0, 5);
                go.AddComponent<BoxCollider>().size = Vector3.one * 2f;
                return go.GetComponent<BoxCollider>()!;
            case "box stretched 4x along x, turned 90 about y":
                t.position = new Vector3(0, 0, 10);
                t.rotation = Quaternion.Euler(0, 90, 0);
                t.localScale = new Vector3(4, 1, 1);
                return go.AddComponent<BoxCollider>();
            case "box turned 45 about y":
                t.position = new Vector3(0, 0, 10);
                t.rotation = Quaternion.Euler(0, 45, 0);
                go.AddComponent<BoxCollider>().size = Vector3.one * 2f;
                return go.GetComponent<BoxCollider>()!;
            case "box offset by its center":
                t.position = new Vector3(0, 0, 10);
                t.localScale = new Vector3(1, 2, 1);
                var offset = go.AddComponent<BoxCollider>();
                offset.center = new Vector3(0, 1, 0);
                return offset;
            case "sphere scaled 3x along y":
                t.position = new Vector3(0, 0, 5);
                t.localScale = new Vector3(1, 3, 1);
                return go.AddComponent<SphereCollider>();
            case "capsule side" or "capsule cap":
                t.position = new Vector3(0, 0, 5);
                return go.AddComponent<CapsuleCollider>();
            case "capsule along x":
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.direction = 0;
                capsule.height = 4f;
                return capsule;
            case "pan plane":
                t.localScale = new Vector3(100, 1, 100);
                var plane = go.AddComponent<MeshCollider>();
                plane.sharedMesh = PlaneMesh();
                return plane;
            case "pan plane stood up facing -z":
                t.position = new Vector3(0, 0, 5);
                // Turning by −90 degrees about x points the plane's upper side to −z and its local
                // z axis up.
                t.rotation = Quaternion.Euler(-90, 0, 0);
                t.localScale = new Vector3(2, 1, 2);
                var wall = go.AddComponent<MeshCollider>();
                wall.sharedMesh = PlaneMesh();
                return wall;
            case "tilted triangle stretched 2x along z":
                t.localScale = new Vector3(1, 1, 2);
                var slope = go.AddComponent<MeshCollider>();
                // The order 0, 2, 1 makes the slope face up and toward +z, so the ray from above
                // meets its front.
                slope.sharedMesh = new Mesh
                {
                    vertices = [new(-1, 1, -1), new(1, 1, -1), new(0, -1, 1)],
                    triangles = [0, 2, 1],
                };
                return slope;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, null);
        }
    }

    private static BoxCollider Box(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>A 2 x 2 square in the xz plane facing up, two triangles split along its x = z diagonal.</summary>
    private static Mesh PlaneMesh()
    {
        var mesh = new Mesh();
        mesh.vertices = [new(1, 0, 1), new(-1, 0, 1), new(1, 0, -1), new(-1, 0, -1)];
        // Triangle 0 covers the half where x < z and triangle 1 the half where x > z. The triangle
        // indices expected in Hits depend on this order.
        mesh.triangles = [0, 3, 1, 0, 2, 3];
        return mesh;
    }
}
