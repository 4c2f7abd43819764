namespace Engine;

/// <summary>A bounding-volume tree over a mesh's triangles in the mesh's own space, for ray casts against large meshes.</summary>
/// <remarks>
/// Built once per mesh version by splitting at the middle of the longest axis of the triangles' centres (falling back to
/// an even split). A query visits nearer boxes first and skips boxes that start beyond the best hit so far; of hits at
/// the same distance the lower triangle index wins, as a pass over the triangles in order would find.
/// </remarks>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private readonly Vector3[] _vertices;
    private readonly int[] _triangles;
    private readonly List<Node> _nodes = new();
    private readonly int[] _order;

    public TriangleTree(Vector3[] vertices, int[] triangles)
    {
        _vertices = vertices;
        _triangles = triangles;
        int count = triangles.Length / 3;
        _order = new int[count];
        var centres = new Vector3[count];
        var boxMin = new Vector3[count];
        var boxMax = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            _order[i] = i;
            var a = vertices[triangles[3 * i]];
            var b = vertices[triangles[3 * i + 1]];
            var c = vertices[triangles[3 * i + 2]];
            boxMin[i] = Vector3.Min(a, Vector3.Min(b, c));
            boxMax[i] = Vector3.Max(a, Vector3.Max(b, c));
            centres[i] = (boxMin[i] + boxMax[i]) * 0.5f;
        }

        if (count > 0)
        {
            Build(0, count, centres, boxMin, boxMax);
        }
    }

    /// <summary>The nearest front-facing triangle along o + t·d (t ≥ 0, d in mesh space), or false.</summary>
    /// <param name="front">Whether a triangle with the given mesh-space edges faces the ray.</param>
    public bool Raycast(Vector3 o, Vector3 d, Func<Vector3, Vector3, bool> front, out float best, out int bestTriangle)
    {
        best = float.PositiveInfinity;
        bestTriangle = -1;
        if (_nodes.Count == 0)
        {
            return false;
        }

        var inv = new Vector3(1f / d.x, 1f / d.y, 1f / d.z);
        Span<int> stack = stackalloc int[128];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var node = _nodes[stack[--top]];
            if (!Slab(node.Min, node.Max, o, inv, best, out _))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    int tri = _order[k];
                    var a = _vertices[_triangles[3 * tri]];
                    var ab = _vertices[_triangles[3 * tri + 1]] - a;
                    var ac = _vertices[_triangles[3 * tri + 2]] - a;
                    if (!front(ab, ac) || !MeshCollider.RayTriangle(o, d, a, ab, ac, out float t))
                    {
                        continue;
                    }

                    if (t < best || (t == best && tri < bestTriangle))
                    {
                        best = t;
                        bestTriangle = tri;
                    }
                }

                continue;
            }

            // Push the farther child first so the nearer one is visited first.
            bool hitL = Slab(_nodes[node.Left].Min, _nodes[node.Left].Max, o, inv, best, out float tl);
            bool hitR = Slab(_nodes[node.Right].Min, _nodes[node.Right].Max, o, inv, best, out float tr);
            if (top + 2 > stack.Length)
            {
                var bigger = new int[stack.Length * 2];
                stack.CopyTo(bigger);
                stack = bigger;
            }

            if (hitL && hitR)
            {
                stack[top++] = tl <= tr ? node.Right : node.Left;
                stack[top++] = tl <= tr ? node.Left : node.Right;
            }
            else if (hitL)
            {
                stack[top++] = node.Left;
            }
            else if (hitR)
            {
                stack[top++] = node.Right;
            }
        }

        return bestTriangle >= 0;
    }

    /// <summary>Whether the ray meets the box at some t in [0, limit]; equal to the limit counts, for ties.</summary>
    private static bool Slab(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float limit, out float enter)
    {
        float tmin = float.NegativeInfinity;
        float tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float t1 = (min[axis] - o[axis]) * inv[axis];
            float t2 = (max[axis] - o[axis]) * inv[axis];

            // NaN: a ray parallel to this slab starting on its plane; the other axes decide.
            if (float.IsNaN(t1) || float.IsNaN(t2))
            {
                continue;
            }

            tmin = MathF.Max(tmin, MathF.Min(t1, t2));
            tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        }

        enter = MathF.Max(tmin, 0f);

        // A small margin keeps hits on a box face, which the triangle test also counts.
        float margin = 1e-4f * MathF.Max(1f, MathF.Min(MathF.Abs(tmax), 1e6f));
        return tmax + margin >= enter && enter <= limit + margin;
    }

    private int Build(int start, int count, Vector3[] centres, Vector3[] boxMin, Vector3[] boxMax)
    {
        var min = boxMin[_order[start]];
        var max = boxMax[_order[start]];
        var cmin = centres[_order[start]];
        var cmax = cmin;
        for (int k = start + 1; k < start + count; k++)
        {
            int i = _order[k];
            min = Vector3.Min(min, boxMin[i]);
            max = Vector3.Max(max, boxMax[i]);
            cmin = Vector3.Min(cmin, centres[i]);
            cmax = Vector3.Max(cmax, centres[i]);
        }

        int index = _nodes.Count;
        _nodes.Add(new Node { Min = min, Max = max, Start = start, Count = count });
        if (count <= LeafSize)
        {
            return index;
        }

        var size = cmax - cmin;
        int axis = size.x >= size.y && size.x >= size.z ? 0 : size.y >= size.z ? 1 : 2;
        float split = (cmin[axis] + cmax[axis]) * 0.5f;
        int mid = Partition(start, count, i => centres[i][axis] < split);
        if (mid == start || mid == start + count)
        {
            Array.Sort(_order, start, count, Comparer<int>.Create((a, b) => centres[a][axis].CompareTo(centres[b][axis])));
            mid = start + count / 2;
        }

        int left = Build(start, mid - start, centres, boxMin, boxMax);
        int right = Build(mid, start + count - mid, centres, boxMin, boxMax);
        _nodes[index] = new Node { Min = min, Max = max, Left = left, Right = right };
        return index;
    }

    private int Partition(int start, int count, Func<int, bool> goesLeft)
    {
        int i = start;
        int j = start + count - 1;
        while (i <= j)
        {
            if (goesLeft(_order[i]))
            {
                i++;
            }
            else
            {
                (_order[i], _order[j]) = (_order[j], _order[i]);
                j--;
            }
        }

        return i;
    }

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Start;
        public int Count;
        public int Left;
        public int Right;
    }
}
