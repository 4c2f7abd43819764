/*
 * Checks mesh data from two sides: the shapes that CreatePrimitive builds, and the rules the Mesh
 * setters enforce on arrays given by a caller. A refused array leaves the earlier data in place
 * and logs an error, so these tests read both the mesh and the host's log. Winding matters
 * throughout, because a triangle's front is the side from which its corners run clockwise. The
 * last test covers the moment when a MeshFilter stops sharing its mesh.
 */
namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void Primitive_Triangles_Face_Outwards_Clockwise(PrimitiveType type)
    {
        using var host = FrameHost.Start();
        var mesh = GameObject.CreatePrimitive(type).GetComponent<MeshFilter>()!.sharedMesh!;
        var v = mesh.vertices;
        var t = mesh.triangles;
        Assert.NotEmpty(t);

        // The shapes are convex about the origin (the flat ones face +y and −z), so a front that runs clockwise,
        // Cross(b − a, c − a), must point away from the middle.
        for (int i = 0; i < t.Length; i += 3)
        {
            // For corners (0,0,0), (0,1,0), (1,0,0) this is Cross((0,1,0), (1,0,0)) = (0,0,-1),
            // which points at a viewer on the −z side.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The centroid serves as the outward direction for the solid shapes. On the flat ones
            // it lies within the surface and the dot product would be 0, so they need a fixed
            // direction.
            var outward = type switch
            {
                PrimitiveType.Plane => Vector3.up,
                PrimitiveType.Quad => Vector3.back,
                _ => (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f,
            };
            // The strict comparison also rejects a triangle without area, whose cross product is
            // zero.
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{type} triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_Have_The_Engine_Sizes(PrimitiveType type, float x, float y, float z)
    {
        using var host = FrameHost.Start();
        var go = GameObject.CreatePrimitive(type);
        var bounds = go.GetComponent<MeshFilter>()!.sharedMesh!.bounds;

        Assert.Equal(type.ToString(), go.name);
        // Compares by distance with a small tolerance, since the curved shapes get their corners
        // from rounded arithmetic.
        Assert.True((bounds.size - new Vector3(x, y, z)).magnitude < 1e-3f, $"{type} is {bounds.size}");
        Assert.True(bounds.center.magnitude < 1e-3f);
    }

    [Fact]
    public void Triangles_Naming_Missing_Vertices_Are_Refused_And_Logged()
    {
        using var host = FrameHost.Start();
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.right, Vector3.up] };
        mesh.triangles = [0, 2, 1];

        // Three ways to be refused: index 3 is past the last vertex, 2; -1 is negative; and two
        // indices make no whole triangle. Each adds one error and leaves [0, 2, 1] standing.
        mesh.triangles = [0, 1, 3];
        mesh.triangles = [0, -1, 2];
        mesh.triangles = [0, 1];

        Assert.Equal(new[] { 0, 2, 1 }, mesh.triangles);
        Assert.Equal(3, host.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void Vertices_Fewer_Than_The_Triangles_Use_Are_Refused()
    {
        using var host = FrameHost.Start();
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.right, Vector3.up] };
        mesh.triangles = [0, 2, 1];

        // Index 2 is in use, so a two-vertex array would leave a triangle pointing at nothing. The
        // order for shrinking a mesh is therefore triangles first, vertices second.
        mesh.vertices = [Vector3.zero, Vector3.right];

        Assert.Equal(3, mesh.vertexCount);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Attribute_Arrays_Of_The_Wrong_Length_Are_Refused()
    {
        using var host = FrameHost.Start();
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.right, Vector3.up] };

        // One uv for three vertices is refused, and the property then reads as an empty array. The
        // three normals match the vertex count and cause no second error.
        mesh.uv = [Vector2.zero];
        mesh.normals = [Vector3.up, Vector3.up, Vector3.up];

        Assert.Empty(mesh.uv);
        Assert.Equal(3, mesh.normals.Length);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void More_Than_65535_Vertices_Need_32_Bit_Indices()
    {
        using var host = FrameHost.Start();
        // All entries but the last stay at the origin, so the last one alone decides the upper
        // corner of the bounds.
        var many = new Vector3[70_000];
        many[^1] = new Vector3(1f, 2f, 3f);
        var mesh = new Mesh();

        // A new mesh uses 16-bit indices, so 70,000 vertices are refused and the count stays 0.
        // The index format has to be changed before the vertices are assigned.
        mesh.vertices = many;
        Assert.Equal(0, mesh.vertexCount);

        mesh.indexFormat = IndexFormat.UInt32;
        mesh.vertices = many;
        mesh.triangles = [0, 1, 69_999];

        Assert.Equal(70_000, mesh.vertexCount);
        Assert.Equal(69_999, mesh.triangles[2]);
        Assert.Equal(new Vector3(1f, 2f, 3f), mesh.bounds.max);
    }

    [Fact]
    public void Recalculated_Normals_Point_Out_Of_The_Clockwise_Front()
    {
        using var host = FrameHost.Start();
        var mesh = new Mesh
        {
            vertices = [new Vector3(0f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(1f, 0f, 0f)],
            triangles = [0, 1, 2],
        };

        mesh.RecalculateNormals();

        // Seen from −z (a camera looking along +z), 0 → 1 → 2 runs clockwise, so that side is the front.
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.back, n));
    }

    [Fact]
    public void Reading_Mesh_Copies_The_Shared_Mesh_For_This_Object()
    {
        using var host = FrameHost.Start();
        var filter = GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshFilter>()!;
        var shared = filter.sharedMesh!;
        // The counter reveals a write to the shared mesh even if its bounds happened to come out
        // the same.
        uint before = shared.updateCount;

        // Reading mesh is what makes the copy and puts it into the filter; from then on sharedMesh
        // returns the copy too.
        var own = filter.mesh!;
        // The whole array is assigned back because the bounds must follow the new positions: a
        // cube of size 1 becomes one of size 2.
        own.vertices = own.vertices.Select(p => p * 2f).ToArray();

        Assert.NotSame(shared, own);
        Assert.Same(own, filter.sharedMesh);
        Assert.Equal(before, shared.updateCount);
        Assert.Equal(Vector3.one, shared.bounds.size);
        Assert.Equal(new Vector3(2f, 2f, 2f), own.bounds.size);
    }
}
