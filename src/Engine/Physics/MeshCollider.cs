namespace Engine;

/// <summary>Triangles of a mesh placed by the object's transform; rays hit the front of each triangle.</summary>
/// <remarks>
/// A triangle's front follows the mesh's winding and stays the outside under a mirroring scale. A convex collider
/// is tested against the same triangles. Without an assigned mesh, the mesh of the object's <see cref="MeshFilter"/>
/// is used, as adding a collider to a drawn object expects.
/// </remarks>
public sealed class MeshCollider : Collider
{
    [SerializeField]
    private Mesh? _sharedMesh;

    [SerializeField]
    private bool _meshAssigned;

    [SerializeField]
    private bool _convex;

    private Mesh? _cachedMesh;
    private uint _cachedVersion;
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private TriangleTree? _tree;

    /// <summary>Meshes with at least this many triangles are searched through a bounding-volume tree.</summary>
    private const int TreeThreshold = 32;

    public Mesh? sharedMesh
    {
        get
        {
            if (_meshAssigned)
            {
                return _sharedMesh == null ? null : _sharedMesh;
            }

            var filter = GetComponent<MeshFilter>();
            return filter == null ? null : filter.sharedMesh;
        }

        set
        {
            _sharedMesh = value;
            _meshAssigned = true;
            ShapeChanged();
        }
    }

    public bool convex
    {
        get => _convex;
        set => _convex = value;
    }

    /// <summary>The mesh and its version: the world box changes with either.</summary>
    internal override long ShapeKey
    {
        get
        {
            var mesh = sharedMesh;
            return mesh == null ? 0L : ((long)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh) << 32) | mesh.updateCount;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = sharedMesh;
            if (mesh == null)
            {
                return new Bounds(transform.position, Vector3.zero);
            }

            var local = mesh.bounds;
            return TransformBounds(transform.localToWorldMatrix, local.center, local.extents);
        }
    }

    /// <remarks>Tested in local space with the direction unnormalised, so the ray parameter stays the world distance.</remarks>
    private protected override bool Intersect(Ray ray, out RaycastHit hit)
    {
        hit = default;
        var mesh = sharedMesh;
        if (mesh == null)
        {
            return false;
        }

        Refresh(mesh);
        var toLocal = transform.worldToLocalMatrix;
        var o = toLocal.MultiplyPoint3x4(ray.origin);
        var d = toLocal.MultiplyVector(ray.direction);
        float best;
        int bestTriangle;
        if (_tree != null)
        {
            // The world normal faces the ray exactly when the local one faces the local direction (n·Md = Mᵀn·d).
            _tree.Raycast(o, d, (ab, ac) => Vector3.Dot(Vector3.Cross(ab, ac), d) < 0f, out best, out bestTriangle);
        }
        else
        {
            best = float.PositiveInfinity;
            bestTriangle = -1;
            for (int i = 0; i + 2 < _triangles.Length; i += 3)
            {
                var a = _vertices[_triangles[i]];
                var ab = _vertices[_triangles[i + 1]] - a;
                var ac = _vertices[_triangles[i + 2]] - a;
                if (!(Vector3.Dot(Vector3.Cross(ab, ac), d) < 0f) || !RayTriangle(o, d, a, ab, ac, out float t) || t >= best)
                {
                    continue;
                }

                best = t;
                bestTriangle = i / 3;
            }
        }

        if (bestTriangle < 0)
        {
            return false;
        }

        int first = bestTriangle * 3;
        var va = _vertices[_triangles[first]];
        var bestNormal = NormalToWorld(toLocal, Vector3.Cross(_vertices[_triangles[first + 1]] - va, _vertices[_triangles[first + 2]] - va));
        hit = MakeHit(ray, best, bestNormal, bestTriangle);
        return true;
    }

    /// <summary>Möller–Trumbore; t is in units of <paramref name="d"/>, and a hit on an edge counts.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 ab, Vector3 ac, out float t)
    {
        t = 0f;
        var p = Vector3.Cross(d, ac);
        float det = Vector3.Dot(ab, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, ab);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vector3.Dot(ac, q) * inv;
        return t >= 0f;
    }

    /// <summary>Copies the mesh's arrays once per change, since the mesh hands out a fresh copy on every read.</summary>
    private void Refresh(Mesh mesh)
    {
        if (ReferenceEquals(mesh, _cachedMesh) && mesh.updateCount == _cachedVersion)
        {
            return;
        }

        _vertices = mesh.vertices;
        _triangles = mesh.triangles;
        _tree = _triangles.Length / 3 >= TreeThreshold ? new TriangleTree(_vertices, _triangles) : null;
        _cachedMesh = mesh;
        _cachedVersion = mesh.updateCount;
    }
}
