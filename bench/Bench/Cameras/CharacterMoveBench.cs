using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Cameras;

/// <summary>
/// <c>CharacterController.Move</c> over a 250,000-triangle mesh ground, the scene's only collider, through the mesh's
/// triangle tree, against testing every triangle (the baseline); the same walk from the same start on both sides.
/// </summary>
public class CharacterMoveBench
{
    private const int Moves = 8;
    private FrameHost _host = null!;
    private CharacterController _cc = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameHost.Start();

        // A 250 × 500-quad rolling terrain: 250,000 triangles.
        const int Nx = 250, Nz = 500;
        var vertices = new Vector3[(Nx + 1) * (Nz + 1)];
        for (int z = 0; z <= Nz; z++)
        {
            for (int x = 0; x <= Nx; x++)
            {
                vertices[z * (Nx + 1) + x] = new Vector3(x, MathF.Sin(x * 0.1f) * MathF.Cos(z * 0.13f) * 0.5f, z);
            }
        }

        var triangles = new int[Nx * Nz * 6];
        int k = 0;
        for (int z = 0; z < Nz; z++)
        {
            for (int x = 0; x < Nx; x++)
            {
                int a = z * (Nx + 1) + x;
                triangles[k++] = a;
                triangles[k++] = a + Nx + 1;
                triangles[k++] = a + 1;
                triangles[k++] = a + 1;
                triangles[k++] = a + Nx + 1;
                triangles[k++] = a + Nx + 2;
            }
        }

        var mesh = new Mesh { indexFormat = IndexFormat.UInt32, vertices = vertices, triangles = triangles };
        mesh.RecalculateBounds();
        new GameObject("Terrain").AddComponent<MeshCollider>().sharedMesh = mesh;
        _cc = new GameObject("Avatar").AddComponent<CharacterController>();
        Reset();
        Walk(); // builds the tree once, outside the measurement
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MeshCollider.ContactsWithoutTree = false;
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public Vector3 EveryTriangle()
    {
        MeshCollider.ContactsWithoutTree = true;
        return Walk();
    }

    [Benchmark]
    public Vector3 Tree()
    {
        MeshCollider.ContactsWithoutTree = false;
        return Walk();
    }

    private void Reset() => _cc.transform.position = new Vector3(100f, 1.2f, 200f);

    /// <summary>A few walking steps, each a sideways move and a fall onto the ground, from the same start.</summary>
    private Vector3 Walk()
    {
        Reset();
        for (int i = 0; i < Moves; i++)
        {
            _cc.Move(new Vector3(0.09f, 0f, 0.05f));
            _cc.Move(new Vector3(0f, -0.04f, 0f));
        }

        return _cc.transform.position;
    }
}
