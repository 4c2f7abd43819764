/*
 * Builds the meshes of the basic shapes in code and keeps one per shape for callers of Get to
 * share. On a cache miss Get calls Build, which passes a new Builder to the shape helpers; they
 * append vertices and faces, and ToMesh turns the lists into a mesh. Helpers that compute indices
 * read Count first, so several parts, such as a tube and two caps, fit in one Builder. Index order
 * is free in the helpers, because Triangle orients each face by its normals.
 */
namespace Engine;

/// <summary>The shared meshes of the built-in shapes, built on first use.</summary>
/// <remarks>
/// Sizes: cube 1, sphere diameter 1, cylinder and capsule diameter 1 and height 2, plane 10 × 10 facing +y,
/// quad 1 × 1 facing −z (towards a camera looking along +z).
/// </remarks>
internal static class PrimitiveMeshes
{
    private const int Segments = 24;
    private const int Rings = 16;
    private static readonly Dictionary<PrimitiveType, Mesh> s_meshes = new();

    /// <summary>
    /// Returns the cached instance itself, so an edit to it reaches every user of that shape. An
    /// entry that tests false as an object is built again and replaced.
    /// </summary>
    public static Mesh Get(PrimitiveType type)
    {
        if (!s_meshes.TryGetValue(type, out var mesh) || !mesh)
        {
            mesh = Build(type);
            s_meshes[type] = mesh;
        }

        return mesh;
    }

    internal static Mesh Build(PrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Cube:
                Cube(b);
                break;
            case PrimitiveType.Sphere:
                Sphere(b, 0.5f, 0f, 0f, Mathf.PI);
                break;
            case PrimitiveType.Plane:
                Grid(b, 10f, 10);
                break;
            case PrimitiveType.Quad:
                b.Quad(new Vector3(-0.5f, -0.5f, 0f), Vector3.right, Vector3.up, Vector3.back);
                break;
            case PrimitiveType.Cylinder:
                Tube(b, 0.5f, -1f, 1f);
                Cap(b, 0.5f, 1f, 1f);
                Cap(b, 0.5f, -1f, -1f);
                break;
            case PrimitiveType.Capsule:
                // Each half sphere is centred on an end of the tube, so the height runs from -0.5
                // - 0.5 = -1 to 0.5 + 0.5 = 1.
                Sphere(b, 0.5f, 0.5f, 0f, Mathf.PI / 2f);
                Tube(b, 0.5f, -0.5f, 0.5f);
                Sphere(b, 0.5f, -0.5f, Mathf.PI / 2f, Mathf.PI);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "unknown primitive");
        }

        return b.ToMesh(type.ToString());
    }

    private static void Cube(Builder b)
    {
        const float H = 0.5f;
        // Every face has its own four vertices, 24 in all, because a shared corner could hold only
        // one normal and the edges would shade as if rounded.
        b.Quad(new Vector3(-H, -H, -H), Vector3.right, Vector3.up, Vector3.back);
        b.Quad(new Vector3(H, -H, H), Vector3.left, Vector3.up, Vector3.forward);
        b.Quad(new Vector3(H, -H, -H), Vector3.forward, Vector3.up, Vector3.right);
        b.Quad(new Vector3(-H, -H, H), Vector3.back, Vector3.up, Vector3.left);
        b.Quad(new Vector3(-H, H, -H), Vector3.right, Vector3.forward, Vector3.up);
        b.Quad(new Vector3(-H, -H, H), Vector3.right, Vector3.back, Vector3.down);
    }

    private static void Grid(Builder b, float size, int cells)
    {
        int start = b.Count;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                float u = (float)x / cells, v = (float)z / cells;
                b.Vertex(new Vector3((u - 0.5f) * size, 0f, (v - 0.5f) * size), Vector3.up, new Vector2(u, v));
            }
        }

        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // A row holds cells + 1 vertices: with 10 cells, x = 2 and z = 1 give start + 13,
                // and the vertex one row on is start + 24.
                int i = start + (z * (cells + 1)) + x;
                b.Quad(i, i + cells + 1, i + cells + 2, i + 1);
            }
        }
    }

    /// <summary>Latitude rings from polar angle <paramref name="from"/> to <paramref name="to"/>, centred at height <paramref name="y"/>.</summary>
    private static void Sphere(Builder b, float radius, float y, float from, float to)
    {
        // Rings are shared out by the angle covered, so a half sphere gets 8 and keeps the full
        // sphere's spacing. The minimum of one avoids dividing by zero below.
        int rings = Math.Max(1, (int)MathF.Round(Rings * (to - from) / Mathf.PI));
        int start = b.Count;
        for (int r = 0; r <= rings; r++)
        {
            float theta = from + ((to - from) * r / rings);
            // Goes one past the last segment: the closing column repeats the first one's position
            // with u = 1 instead of 0, or the last strip would run the texture backwards. Each
            // ring therefore has 25 vertices.
            for (int s = 0; s <= Segments; s++)
            {
                float phi = 2f * Mathf.PI * s / Segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex((n * radius) + new Vector3(0f, y, 0f), n, new Vector2((float)s / Segments, 1f - (theta / Mathf.PI)));
            }
        }

        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < Segments; s++)
            {
                int i = start + (r * (Segments + 1)) + s;
                b.Quad(i, i + 1, i + Segments + 2, i + Segments + 1);
            }
        }
    }

    private static void Tube(Builder b, float radius, float bottom, float top)
    {
        int start = b.Count;
        for (int row = 0; row < 2; row++)
        {
            for (int s = 0; s <= Segments; s++)
            {
                float phi = 2f * Mathf.PI * s / Segments;
                var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                b.Vertex((n * radius) + new Vector3(0f, row == 0 ? bottom : top, 0f), n, new Vector2((float)s / Segments, row));
            }
        }

        for (int s = 0; s < Segments; s++)
        {
            int i = start + s;
            b.Quad(i, i + 1, i + Segments + 2, i + Segments + 1);
        }
    }

    private static void Cap(Builder b, float radius, float y, float facing)
    {
        // The cap needs its own rim vertices, since the tube's normals point outwards and these
        // point along y: up for a facing of 1, down for -1.
        var n = new Vector3(0f, facing, 0f);
        int centre = b.Count;
        b.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= Segments; s++)
        {
            float phi = 2f * Mathf.PI * s / Segments;
            float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
            b.Vertex(new Vector3(cx * radius, y, cz * radius), n, new Vector2(0.5f + (cx * 0.5f), 0.5f + (cz * 0.5f)));
        }

        for (int s = 0; s < Segments; s++)
        {
            // The rim's first point is repeated at its end, so the last triangle, s = 23, finishes
            // at centre + 25 without wrapping round.
            b.Triangle(centre, centre + 1 + s, centre + 2 + s);
        }
    }

    /// <summary>Collects vertices and turns every triangle so that it runs clockwise seen from its normals' side.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _indices = new();

        public int Count => _positions.Count;

        public void Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
        }

        /// <summary>A face from <paramref name="origin"/> spanning one unit along <paramref name="right"/> and <paramref name="up"/>.</summary>
        public void Quad(Vector3 origin, Vector3 right, Vector3 up, Vector3 normal)
        {
            int i = Count;
            Vertex(origin, normal, new Vector2(0f, 0f));
            Vertex(origin + right, normal, new Vector2(1f, 0f));
            Vertex(origin + up, normal, new Vector2(0f, 1f));
            Vertex(origin + right + up, normal, new Vector2(1f, 1f));
            // The corners were added row by row, so they are passed here in order around the edge:
            // origin, up, far corner, right.
            Quad(i, i + 2, i + 3, i + 1);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public void Triangle(int a, int b, int c)
        {
            // The cross product's length is twice the area, so the limit below drops triangles
            // smaller than about 5e-7.
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (face.sqrMagnitude < 1e-12f)
            {
                // Pole triangles of a sphere collapse to a line; they would never show.
                return;
            }

            // The summed corner normals stand for the outer side; a face pointing against them is
            // reversed by swapping two corners.
            var normal = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(face, normal) < 0f)
            {
                (b, c) = (c, b);
            }

            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public Mesh ToMesh(string meshName)
        {
            var mesh = new Mesh { name = meshName };
            // Positions go first, because the mesh checks normals, UVs and indices against the
            // vertices it already has. The index format stays 16-bit, which the sphere's 17 * 25 =
            // 425 vertices fit easily.
            mesh.SetVertices(_positions);
            mesh.SetNormals(_normals);
            mesh.SetUVs(0, _uv);
            mesh.SetTriangles(_indices, 0);
            return mesh;
        }
    }
}
