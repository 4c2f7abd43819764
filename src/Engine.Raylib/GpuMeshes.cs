/*
 * Keeps one uploaded copy per engine mesh, built lazily by Get and reused until the mesh's update
 * count differs from the one stored with it. Upload turns the mesh's arrays into a Raylib mesh,
 * filling in normals through SmoothNormals when the mesh has no full set. The cache owns what it
 * hands out: a copy taken from Get dies when a later Get replaces it, or when Sweep or Dispose
 * releases it.
 */
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>GPU copies of engine meshes, uploaded once and again whenever a mesh's update count moves.</summary>
/// <remarks>
/// Raylib indexes with 16 bits, so a mesh of more than 65,535 vertices is uploaded unindexed, one vertex per
/// corner. Vertex data goes up as it is: positions stay in the engine's left-handed local space and the
/// engine's matrices do the rest. Window thread only.
/// </remarks>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so an entry can still be found and removed after its mesh is
    /// destroyed.
    /// </summary>
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>The uploaded copy, or null when the mesh has nothing to draw.</summary>
    public RlMesh? Get(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var entry))
        {
            if (entry.UpdateCount == mesh.updateCount)
            {
                return entry.Gpu;
            }

            // The old copy is freed and its entry dropped before uploading, so an exception in
            // Upload can't leave an entry pointing at freed buffers.
            Release(entry);
            _entries.Remove(mesh);
        }

        // A null result is cached too, so an empty mesh is not examined again until its update
        // count moves.
        entry = new Entry { UpdateCount = mesh.updateCount, Gpu = Upload(mesh) };
        _entries[mesh] = entry;
        return entry.Gpu;
    }

    /// <summary>Frees the GPU copies of destroyed meshes.</summary>
    public void Sweep()
    {
        // The keys are copied to an array first because the loop removes entries from the
        // dictionary it reads.
        foreach (var m in _entries.Keys.Where(k => !k).ToArray())
        {
            Release(_entries[m]);
            _entries.Remove(m);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Release(e);
        }

        _entries.Clear();
    }

    private static void Release(Entry e)
    {
        if (e.Gpu is RlMesh gpu)
        {
            // Frees the CPU arrays (allocated with Raylib's allocator below) and the GPU buffers.
            Raylib_cs.Raylib.UnloadMesh(gpu);
        }
    }

    private static RlMesh? Upload(Mesh mesh)
    {
        var positions = mesh.vertices;
        var triangles = mesh.triangles;
        if (positions.Length == 0 || triangles.Length < 3)
        {
            return null;
        }

        var normals = mesh.normals;
        if (normals.Length != positions.Length)
        {
            normals = SmoothNormals(positions, triangles);
        }

        var uv = mesh.uv;
        var uv2 = mesh.uv2;
        var colors = mesh.colors32;
        bool indexed = positions.Length <= ushort.MaxValue;
        // Unindexed, each triangle corner becomes its own vertex: 70,000 vertices with 300,000
        // indices upload as 300,000 vertices, and Source(i) looks up the vertex behind corner i.
        int count = indexed ? positions.Length : triangles.Length;
        int Source(int i) => indexed ? i : triangles[i];

        var gpu = new RlMesh(count, triangles.Length / 3);
        gpu.Vertices = Floats(count * 3);
        gpu.Normals = Floats(count * 3);
        for (int i = 0; i < count; i++)
        {
            var p = positions[Source(i)];
            var n = normals[Source(i)];
            (gpu.Vertices[i * 3], gpu.Vertices[(i * 3) + 1], gpu.Vertices[(i * 3) + 2]) = (p.x, p.y, p.z);
            (gpu.Normals[i * 3], gpu.Normals[(i * 3) + 1], gpu.Normals[(i * 3) + 2]) = (n.x, n.y, n.z);
        }

        // Optional channels are copied only when they have one value per vertex; otherwise the
        // pointer stays null and Raylib uploads no data for them.
        if (uv.Length == positions.Length)
        {
            gpu.TexCoords = Floats(count * 2);
            for (int i = 0; i < count; i++)
            {
                (gpu.TexCoords[i * 2], gpu.TexCoords[(i * 2) + 1]) = (uv[Source(i)].x, uv[Source(i)].y);
            }
        }

        if (uv2.Length == positions.Length)
        {
            gpu.TexCoords2 = Floats(count * 2);
            for (int i = 0; i < count; i++)
            {
                (gpu.TexCoords2[i * 2], gpu.TexCoords2[(i * 2) + 1]) = (uv2[Source(i)].x, uv2[Source(i)].y);
            }
        }

        if (colors.Length == positions.Length)
        {
            gpu.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(count * 4));
            for (int i = 0; i < count; i++)
            {
                var c = colors[Source(i)];
                (gpu.Colors[i * 4], gpu.Colors[(i * 4) + 1], gpu.Colors[(i * 4) + 2], gpu.Colors[(i * 4) + 3]) = (c.r, c.g, c.b, c.a);
            }
        }

        if (indexed)
        {
            gpu.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(triangles.Length * 2));
            for (int i = 0; i < triangles.Length; i++)
            {
                gpu.Indices[i] = (ushort)triangles[i];
            }
        }

        // Uploading writes the GPU buffer ids into the struct, so it must be returned after this
        // call; false asks for static buffers.
        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static float* Floats(int count) => (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(float)));

    private static Vector3[] SmoothNormals(Vector3[] positions, int[] triangles)
    {
        var sum = new Vector3[positions.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // The cross product is left unnormalized, so its length, twice the triangle's area,
            // weights larger faces more: legs of 2 and 2 at a right angle add a length of 4, legs
            // of 1 and 1 add 1.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            sum[a] += face;
            sum[b] += face;
            sum[c] += face;
        }

        for (int i = 0; i < sum.Length; i++)
        {
            // A vertex used by no triangle, or whose faces cancel out, sums to zero and gets up
            // instead.
            sum[i] = sum[i].sqrMagnitude > 0f ? sum[i].normalized : Vector3.up;
        }

        return sum;
    }

    private sealed class Entry
    {
        public uint UpdateCount;
        public RlMesh? Gpu;
    }
}
