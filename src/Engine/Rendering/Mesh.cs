namespace Engine;

/// <summary>Triangle geometry: positions, normals, two UV sets, colours and indices, kept on the CPU.</summary>
/// <remarks>
/// Winding follows the engine's left-handed convention: a triangle's front is the side from which it runs
/// clockwise, so Cross(b - a, c - a) points out of its front. Attribute arrays must be empty or as long as
/// <see cref="vertices"/>, and indices must name existing vertices; a write that breaks either is logged and
/// refused, so the mesh is always drawable. Main thread only.
/// </remarks>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private Bounds _bounds;
    private IndexFormat _indexFormat = IndexFormat.UInt16;

    public Mesh()
    {
        name = string.Empty;
    }

    public int vertexCount => _vertices.Length;

    public int subMeshCount => 1;

    public bool isReadable => true;

    /// <summary>Grows with every change, so the window knows to upload the mesh again.</summary>
    public uint updateCount { get; private set; }

    /// <summary>UInt16 limits the mesh to 65,535 vertices; large runtime meshes set UInt32 first.</summary>
    public IndexFormat indexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && _vertices.Length > ushort.MaxValue)
            {
                EngineLog.Log(LogLevel.Error,
                    $"Mesh '{name}': {_vertices.Length} vertices do not fit 16-bit indices; the index format stays 32-bit.");
                return;
            }

            _indexFormat = value;
        }
    }

    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    /// <summary>Positions in the mesh's local space. A copy: writing into it changes nothing until assigned.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetChannel(ref _normals, value, nameof(normals));
    }

    /// <summary>The first UV set; (0, 0) is the bottom left of a texture.</summary>
    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetChannel(ref _uv, value, nameof(uv));
    }

    /// <summary>Whether the mesh has a second uv set (lightmap coordinates), without copying it.</summary>
    public bool hasUv2 => _uv2.Length > 0;

    public Vector2[] uv2
    {
        get => (Vector2[])_uv2.Clone();
        set => SetChannel(ref _uv2, value, nameof(uv2));
    }

    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set => SetChannel(ref _colors, value, nameof(colors));
    }

    public Color32[] colors32
    {
        get => _colors.Select(c => (Color32)c).ToArray();
        set => colors = value?.Select(c => (Color)c).ToArray() ?? [];
    }

    /// <summary>Three indices per triangle.</summary>
    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles(value, 0);
    }

    public void SetVertices(IReadOnlyList<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (positions.Count > ushort.MaxValue && _indexFormat == IndexFormat.UInt16)
        {
            EngineLog.Log(LogLevel.Error,
                $"Mesh '{name}': {positions.Count} vertices need 32-bit indices; set indexFormat to UInt32 first.");
            return;
        }

        int highest = _triangles.Length == 0 ? -1 : _triangles.Max();
        if (highest >= positions.Count)
        {
            EngineLog.Log(LogLevel.Error,
                $"Mesh '{name}': the vertex array ({positions.Count}) is smaller than the triangles reference (index {highest}).");
            return;
        }

        int old = _vertices.Length;
        _vertices = positions.ToArray();
        if (old != _vertices.Length)
        {
            Resize(ref _normals, old);
            Resize(ref _uv, old);
            Resize(ref _uv2, old);
            Resize(ref _colors, old);
        }

        RecalculateBounds();
        Changed();
    }

    public void SetNormals(IReadOnlyList<Vector3> values) => normals = values.ToArray();

    public void SetUVs(int channel, IReadOnlyList<Vector2> values)
    {
        switch (channel)
        {
            case 0:
                uv = values.ToArray();
                break;
            case 1:
                uv2 = values.ToArray();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(channel), channel, "only UV sets 0 and 1 are kept");
        }
    }

    public void SetColors(IReadOnlyList<Color> values) => colors = values.ToArray();

    /// <summary>Sets the triangle indices; refused, with an error, when any is negative or names a missing vertex.</summary>
    public void SetTriangles(IReadOnlyList<int> indices, int submesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (submesh != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(submesh), submesh, "meshes have one submesh");
        }

        if (indices.Count % 3 != 0)
        {
            EngineLog.Log(LogLevel.Error, $"Mesh '{name}': {indices.Count} indices are not a whole number of triangles.");
            return;
        }

        for (int i = 0; i < indices.Count; i++)
        {
            if ((uint)indices[i] >= (uint)_vertices.Length)
            {
                EngineLog.Log(LogLevel.Error,
                    $"Mesh '{name}': failed setting triangles; index {indices[i]} is out of bounds of {_vertices.Length} vertices.");
                return;
            }
        }

        _triangles = indices.ToArray();
        if (calculateBounds)
        {
            RecalculateBounds();
        }

        Changed();
    }

    public int[] GetTriangles(int submesh) => triangles;

    public int[] GetIndices(int submesh) => triangles;

    /// <summary>Removes all geometry.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _uv2 = [];
        _colors = [];
        _triangles = [];
        _bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }

        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        var b = default(Bounds);
        b.SetMinMax(min, max);
        _bounds = b;
    }

    /// <summary>Smooth normals from the triangles: each vertex takes the area-weighted normals of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var sum = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            sum[a] += face;
            sum[b] += face;
            sum[c] += face;
        }

        for (int i = 0; i < sum.Length; i++)
        {
            sum[i] = sum[i].sqrMagnitude > 0f ? sum[i].normalized : Vector3.zero;
        }

        _normals = sum;
        Changed();
    }

    /// <summary>A copy with its own arrays.</summary>
    internal Mesh Duplicate(string copyName) => new()
    {
        name = copyName,
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        _uv2 = (Vector2[])_uv2.Clone(),
        _colors = (Color[])_colors.Clone(),
        _triangles = (int[])_triangles.Clone(),
        _bounds = _bounds,
        _indexFormat = _indexFormat,
    };

    /// <summary>Marks the mesh for upload after its data changed in place.</summary>
    public void MarkModified() => Changed();

    public void UploadMeshData(bool markNoLongerReadable) => Changed();

    private void SetChannel<T>(ref T[] channel, T[]? value, string channelName)
    {
        value ??= [];
        if (value.Length != 0 && value.Length != _vertices.Length)
        {
            EngineLog.Log(LogLevel.Error,
                $"Mesh '{name}': {channelName} has {value.Length} entries but the mesh has {_vertices.Length} vertices.");
            return;
        }

        channel = (T[])value.Clone();
        Changed();
    }

    private void Resize<T>(ref T[] channel, int oldCount)
    {
        if (channel.Length == oldCount && oldCount != 0)
        {
            Array.Resize(ref channel, _vertices.Length);
        }
    }

    /// <summary>Counts changes of any mesh's data and of any filter's mesh, so caches of mesh shapes can skip checking each one.</summary>
    internal static uint ChangeEpoch { get; set; }

    private void Changed()
    {
        updateCount++;
        ChangeEpoch++;
    }
}
