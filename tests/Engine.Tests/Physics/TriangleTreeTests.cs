/*
 * Compares MeshCollider.Raycast with a plain reference that tries the triangles one after another.
 * Soup makes a mesh of random triangles, Compare sends random rays at it, and BruteForce works out
 * the expected triangle and distance from the mesh and transform as they are at that moment. One
 * seeded generator feeds both the mesh and the rays, so a run can be repeated, but adding or
 * removing a draw changes the ones after it. The tie test uses a handmade mesh instead, where the
 * winning index is known beforehand.
 */
using SysRandom = System.Random;

namespace Engine.Tests.Colliders;

/// <summary>Mesh colliders large enough for their triangle tree agree with a plain pass over every triangle in world space.</summary>
public sealed class TriangleTreeTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, Vector3, Vector3, Vector3> Placements => new()
    {
        // name, position, Euler angles, scale
        { "plain", Vector3.zero, Vector3.zero, Vector3.one },
        { "turned and stretched", new(3, -2, 5), new(20, 40, 10), new(2, 1, 0.5f) },
        { "mirrored", new(-1, 1, 2), new(0, 30, 0), new(-1, 2, 1) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Random_Rays_Hit_The_Same_Triangle_At_The_Same_Distance_As_A_Pass_Over_All(string name, Vector3 position, Vector3 euler, Vector3 scale)
    {
        // The seed is the length of the name, for example 5 for "plain", so a case sends the same
        // rays in each run.
        var rng = new SysRandom(name.Length);
        var collider = Soup(rng, 600);
        collider.transform.position = position;
        collider.transform.eulerAngles = euler;
        collider.transform.localScale = scale;

        int hits = Compare(collider, rng, 400, position);

        Assert.True(hits > 100, $"only {hits} rays hit: the comparison says little");
    }

    [Fact]
    public void After_The_Mesh_Changes_Rays_Follow_The_New_Triangles()
    {
        var rng = new SysRandom(7);
        var collider = Soup(rng, 300);
        // Casting before the change makes sure that anything the collider keeps from the old
        // vertices exists by the time they move.
        Compare(collider, rng, 50, Vector3.zero);

        var mesh = collider.sharedMesh!;
        // The mesh is changed in place and not assigned to the collider again, so the collider has
        // to pick up the change by itself.
        mesh.vertices = mesh.vertices.Select(v => v + new Vector3(0f, 0f, 3f)).ToArray();
        mesh.RecalculateBounds();

        // Old vertices reach at most z = 1.9 and new ones start no lower than 1.1, so rays tested
        // against stale triangles would give different answers.
        int hits = Compare(collider, rng, 300, new Vector3(0f, 0f, 3f));
        Assert.True(hits > 50, $"only {hits} rays hit");
    }

    [Fact]
    public void Of_Two_Triangles_At_The_Same_Distance_The_Earlier_One_Wins()
    {
        // 40 copies of one quad facing −z at z = 2: every hit is a tie, and the first copy must win.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int k = 0; k < 40; k++)
        {
            // Each copy has four vertices of its own, and b is the index of its first. Copy k
            // therefore owns triangles 2k and 2k + 1.
            int b = vertices.Count;
            vertices.AddRange([new(-1, -1, 2), new(-1, 1, 2), new(1, 1, 2), new(1, -1, 2)]);
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        var collider = Collider(vertices.ToArray(), triangles.ToArray());

        // The point (0.5, −0.5) lies below the quad's y = x diagonal, in its second triangle.
        // Later copies offer 3, 5 and so on at the same distance, and 1 must win.
        Assert.True(collider.Raycast(new Ray(new Vector3(0.5f, -0.5f, 0), Vector3.forward), out var hit, 10f));
        Assert.Equal(1, hit.triangleIndex);
        Assert.True(collider.Raycast(new Ray(new Vector3(-0.5f, 0.5f, 0), Vector3.forward), out hit, 10f));
        Assert.Equal(0, hit.triangleIndex);
        Assert.False(collider.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.back), out _, 10f)); // the back faces never hit
    }

    /// <summary>Casts random rays at the collider and at a world-space pass; returns how many hit.</summary>
    private static int Compare(MeshCollider collider, SysRandom rng, int rays, Vector3 centre)
    {
        int hits = 0;
        for (int i = 0; i < rays; i++)
        {
            var origin = centre + RandomVector(rng) * 6f;
            // Origins spread over ±6 and targets over ±1.5 around the centre, so rays come from
            // many sides and some may start among the triangles.
            var target = centre + RandomVector(rng) * 1.5f;
            var ray = new Ray(origin, target - origin);
            bool expected = BruteForce(collider, ray, out float distance, out int triangle);
            bool actual = collider.Raycast(ray, out var hit, float.PositiveInfinity);

            Assert.True(expected == actual, $"ray {i}: pass says {expected}, collider says {actual}");
            if (expected)
            {
                hits++;
                // The index must match exactly. The distance is compared to three decimals, since
                // the two calculations may round differently.
                Assert.Equal(triangle, hit.triangleIndex);
                Assert.Equal(distance, hit.distance, 3);
            }
        }

        return hits;
    }

    /// <summary>
    /// Finds the nearest front-facing hit with the Möller–Trumbore test in world space. For the tie
    /// test's second triangle and the ray from (0.5, −0.5, 0) along +z, det is 4, u is 1/4, w is
    /// 1/2 and dist is 8 / 4 = 2. With no hit it returns false, leaving best infinite and
    /// bestTriangle at −1.
    /// </summary>
    private static bool BruteForce(MeshCollider collider, Ray ray, out float best, out int bestTriangle)
    {
        var mesh = collider.sharedMesh!;
        var m = collider.transform.localToWorldMatrix;
        var s = collider.transform.lossyScale;
        // An odd number of negative scales mirrors the mesh and reverses its winding in world
        // space. For (−1, 2, 1) the product is −2, so the normal has to be flipped back before the
        // facing test.
        float mirror = s.x * s.y * s.z < 0f ? -1f : 1f;
        var v = mesh.vertices.Select(m.MultiplyPoint3x4).ToArray();
        var t = mesh.triangles;
        best = float.PositiveInfinity;
        bestTriangle = -1;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var ab = v[t[i + 1]] - a;
            var ac = v[t[i + 2]] - a;
            // Triangles seen from behind or exactly edge-on are skipped.
            if (Vector3.Dot(Vector3.Cross(ab, ac) * mirror, ray.direction) >= 0f)
            {
                continue;
            }

            var p = Vector3.Cross(ray.direction, ac);
            float det = Vector3.Dot(ab, p);
            // A determinant near zero means that the ray runs along the triangle's plane or that
            // the triangle has almost no area, and the divisions below would blow up.
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }

            var o = ray.origin - a;
            float u = Vector3.Dot(o, p) / det;
            var q = Vector3.Cross(o, ab);
            float w = Vector3.Dot(ray.direction, q) / det;
            float dist = Vector3.Dot(ac, q) / det;
            // The weights of the second and third corner are u and w, so the point is inside when
            // neither is negative and their sum is at most 1. The strict comparison with best
            // keeps the earlier triangle on a tie, the same rule the collider must follow.
            if (u >= 0f && w >= 0f && u + w <= 1f && dist >= 0f && dist < best)
            {
                best = dist;
                bestTriangle = i / 3;
            }
        }

        return bestTriangle >= 0;
    }

    /// <summary>A soup of small random triangles in the box ±1.5.</summary>
    private static MeshCollider Soup(SysRandom rng, int count)
    {
        var vertices = new Vector3[count * 3];
        var triangles = new int[count * 3];
        for (int i = 0; i < count; i++)
        {
            var c = RandomVector(rng) * 1.5f;
            for (int k = 0; k < 3; k++)
            {
                // Triangles share no vertices. Corners lie up to 0.4 per axis from a centre within
                // ±1.5, so the mesh can reach ±1.9.
                vertices[3 * i + k] = c + RandomVector(rng) * 0.4f;
                triangles[3 * i + k] = 3 * i + k;
            }
        }

        return Collider(vertices, triangles);
    }

    private static MeshCollider Collider(Vector3[] vertices, int[] triangles)
    {
        var mesh = new Mesh { vertices = vertices, triangles = triangles };
        mesh.RecalculateBounds();
        var go = new GameObject("Soup");
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        return collider;
    }

    /// <summary>
    /// Scales each draw from the range 0 to 1 onto −1 to 1, so 0.25 becomes −0.5. The draws are
    /// taken in the order x, y, z.
    /// </summary>
    private static Vector3 RandomVector(SysRandom rng) =>
        new((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1));
}
