/*
 * Setup builds a terrain mesh and 64 rays from a fixed seed, so every run casts the same rays.
 * MeshEveryTriangle loops over the mesh arrays itself, using the collider only for its transform
 * and its static ray test, while MeshTree asks Physics. Each returns a hit total, which also keeps
 * the work from being optimized away.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Cameras;

/// <summary>
/// <c>RaycastAll</c> against a 500,000-triangle mesh collider, the scene's only collider, through its triangle tree,
/// against a pass over every triangle (the baseline); the same rays on both sides.
/// </summary>
public class MeshRaycastBench
{
    private const int Rays = 64;
    private readonly Ray[] _meshRays = new Ray[Rays];
    private FrameHost _host = null!;
    private MeshCollider _mesh = null!;
    /// <summary>
    /// The mesh's arrays are fetched once in Setup, so the baseline loop does not pay for the
    /// property reads.
    /// </summary>
    private Vector3[] _vertices = [];
    private int[] _triangles = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameHost.Start();
        var rng = new System.Random(3);

        // A 500 × 500-quad terrain: 500,000 triangles.
        const int Count = 500;
        var vertices = new Vector3[(Count + 1) * (Count + 1)];
        for (int z = 0; z <= Count; z++)
        {
            for (int x = 0; x <= Count; x++)
            {
                vertices[z * (Count + 1) + x] = new Vector3(x, MathF.Sin(x * 0.1f) * MathF.Cos(z * 0.13f) * 3f, z);
            }
        }

        var triangles = new int[Count * Count * 6];
        int k = 0;
        for (int z = 0; z < Count; z++)
        {
            for (int x = 0; x < Count; x++)
            {
                // Vertex a is the quad's corner at (x, z) and a + Count + 1 the one a row further
                // in z. The first quad gives triangles (0, 501, 1) and (1, 501, 502), whose order
                // makes the cross product in MeshEveryTriangle point up.
                int a = z * (Count + 1) + x;
                triangles[k++] = a;
                triangles[k++] = a + Count + 1;
                triangles[k++] = a + 1;
                triangles[k++] = a + 1;
                triangles[k++] = a + Count + 1;
                triangles[k++] = a + Count + 2;
            }
        }

        // The grid has 501 * 501 = 251,001 vertices, more than 16-bit indices can address.
        var mesh = new Mesh { indexFormat = IndexFormat.UInt32, vertices = vertices, triangles = triangles };
        mesh.RecalculateBounds();
        _mesh = new GameObject("Terrain").AddComponent<MeshCollider>();
        _mesh.sharedMesh = mesh;
        _vertices = mesh.vertices;
        _triangles = mesh.triangles;
        for (int i = 0; i < Rays; i++)
        {
            // Rays start at height 20, above the terrain's range of -3 to 3, and aim at a point at
            // height 0, so they meet the upward faces.
            var from = new Vector3((float)rng.NextDouble() * Count, 20f, (float)rng.NextDouble() * Count);
            var to = new Vector3((float)rng.NextDouble() * Count, 0f, (float)rng.NextDouble() * Count);
            _meshRays[i] = new Ray(from, to - from);
        }

        _ = Physics.RaycastAll(_meshRays[0]); // builds the tree once, outside the measurement

    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int MeshEveryTriangle()
    {
        int hits = 0;
        var toLocal = _mesh.transform.worldToLocalMatrix;
        foreach (var ray in _meshRays)
        {
            // The vertices are in the mesh's own space, so the ray is moved there instead: the
            // origin as a point, with translation, and the direction as a vector, without it.
            var o = toLocal.MultiplyPoint3x4(ray.origin);
            var d = toLocal.MultiplyVector(ray.direction);
            float best = float.PositiveInfinity;
            for (int i = 0; i + 2 < _triangles.Length; i += 3)
            {
                var a = _vertices[_triangles[i]];
                var ab = _vertices[_triangles[i + 1]] - a;
                var ac = _vertices[_triangles[i + 2]] - a;
                // The dot product is negative only when the ray runs against the face normal, so
                // triangles seen from behind or edge-on are dropped before the costlier
                // intersection test.
                if (Vector3.Dot(Vector3.Cross(ab, ac), d) < 0f && MeshCollider.RayTriangle(o, d, a, ab, ac, out float t) && t < best)
                {
                    best = t;
                }
            }

            // A ray adds at most 1, however many triangles it crosses.
            hits += best < float.PositiveInfinity ? 1 : 0;
        }

        return hits;
    }

    [Benchmark]
    public int MeshTree()
    {
        int hits = 0;
        foreach (var ray in _meshRays)
        {
            // Adds the number of hits returned for the ray, not just whether there was one.
            hits += Physics.RaycastAll(ray).Length;
        }

        return hits;
    }
}
