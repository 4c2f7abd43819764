namespace Engine;

/// <summary>The world boxes of every collider in a bounding-volume tree, so a ray query tests only the colliders it passes near.</summary>
/// <remarks>
/// A collider's box is recomputed only when its pose, its settings or (for a mesh collider) its mesh changed since the
/// last query. Moved boxes are refitted into the tree; when many moved, or colliders came or went, the tree is rebuilt.
/// Switches, activity, layers and triggers are not part of the tree: the query filters them. Main thread only.
/// </remarks>
internal static class BroadPhase
{
    private const int LeafSize = 4;

    private static readonly List<Entry> s_entries = new();
    private static readonly List<Node> s_nodes = new();
    private static int[] s_order = [];
    private static bool s_rebuild = true;

    public static void Register(Collider collider)
    {
        s_entries.Add(new Entry(collider));
        s_rebuild = true;
    }

    public static void Reset()
    {
        s_entries.Clear();
        s_nodes.Clear();
        s_order = [];
        s_rebuild = true;
    }

    /// <summary>The colliders whose box the ray meets within <paramref name="maxDistance"/>, in registration order.</summary>
    public static void Query(Ray ray, float maxDistance, List<Collider> into)
    {
        Refresh();
        into.Clear();
        if (s_nodes.Count == 0)
        {
            return;
        }

        var d = ray.direction;
        var inv = new Vector3(1f / d.x, 1f / d.y, 1f / d.z);
        var found = new List<int>();
        var stack = new Stack<int>();
        stack.Push(0);
        while (stack.Count > 0)
        {
            var node = s_nodes[stack.Pop()];
            if (!Meets(node.Min, node.Max, ray.origin, inv, maxDistance))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    var e = s_entries[s_order[k]];
                    if (Meets(e.Min, e.Max, ray.origin, inv, maxDistance))
                    {
                        found.Add(s_order[k]);
                    }
                }
            }
            else
            {
                stack.Push(node.Left);
                stack.Push(node.Right);
            }
        }

        found.Sort();
        foreach (int i in found)
        {
            into.Add(s_entries[i].Collider);
        }
    }

    private static void Refresh()
    {
        int removed = s_entries.RemoveAll(e => e.Collider.IsDestroyed);
        int moved = 0;
        for (int i = 0; i < s_entries.Count; i++)
        {
            if (s_entries[i].Update())
            {
                moved++;
            }
        }

        if (removed > 0 || s_rebuild || moved > s_entries.Count / 4)
        {
            Rebuild();
        }
        else if (moved > 0)
        {
            Refit(0);
        }
    }

    private static void Rebuild()
    {
        s_rebuild = false;
        s_nodes.Clear();
        s_order = Enumerable.Range(0, s_entries.Count).ToArray();
        if (s_entries.Count > 0)
        {
            Build(0, s_entries.Count);
        }
    }

    private static int Build(int start, int count)
    {
        int index = s_nodes.Count;
        s_nodes.Add(default);
        if (count <= LeafSize)
        {
            s_nodes[index] = Leaf(start, count);
            return index;
        }

        var cmin = Vector3.positiveInfinity;
        var cmax = Vector3.negativeInfinity;
        for (int k = start; k < start + count; k++)
        {
            var c = s_entries[s_order[k]].Centre;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }

        var size = cmax - cmin;
        int axis = size.x >= size.y && size.x >= size.z ? 0 : size.y >= size.z ? 1 : 2;
        Array.Sort(s_order, start, count, Comparer<int>.Create((a, b) => s_entries[a].Centre[axis].CompareTo(s_entries[b].Centre[axis])));
        int half = count / 2;
        int left = Build(start, half);
        int right = Build(start + half, count - half);
        s_nodes[index] = new Node
        {
            Min = Vector3.Min(s_nodes[left].Min, s_nodes[right].Min),
            Max = Vector3.Max(s_nodes[left].Max, s_nodes[right].Max),
            Left = left,
            Right = right,
        };
        return index;
    }

    private static Node Leaf(int start, int count)
    {
        var min = Vector3.positiveInfinity;
        var max = Vector3.negativeInfinity;
        for (int k = start; k < start + count; k++)
        {
            var e = s_entries[s_order[k]];
            min = Vector3.Min(min, e.Min);
            max = Vector3.Max(max, e.Max);
        }

        return new Node { Min = min, Max = max, Start = start, Count = count };
    }

    private static void Refit(int index)
    {
        var node = s_nodes[index];
        if (node.Count > 0)
        {
            s_nodes[index] = Leaf(node.Start, node.Count);
            return;
        }

        Refit(node.Left);
        Refit(node.Right);
        node.Min = Vector3.Min(s_nodes[node.Left].Min, s_nodes[node.Right].Min);
        node.Max = Vector3.Max(s_nodes[node.Left].Max, s_nodes[node.Right].Max);
        s_nodes[index] = node;
    }

    /// <summary>Whether the ray (origin, 1/direction) meets the box at some t in [0, limit], with a small margin.</summary>
    private static bool Meets(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float limit)
    {
        float tmin = 0f;
        float tmax = limit;
        for (int axis = 0; axis < 3; axis++)
        {
            float t1 = (min[axis] - o[axis]) * inv[axis];
            float t2 = (max[axis] - o[axis]) * inv[axis];
            if (float.IsNaN(t1) || float.IsNaN(t2))
            {
                continue;
            }

            tmin = MathF.Max(tmin, MathF.Min(t1, t2));
            tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        }

        return tmax + 1e-4f * MathF.Max(1f, MathF.Min(MathF.Abs(tmax), 1e6f)) >= tmin;
    }

    private sealed class Entry(Collider collider)
    {
        private uint _pose = uint.MaxValue;
        private uint _shape = uint.MaxValue;
        private long _key = long.MinValue;

        public Collider Collider { get; } = collider;

        public Vector3 Min { get; private set; }

        public Vector3 Max { get; private set; }

        public Vector3 Centre => (Min + Max) * 0.5f;

        /// <summary>Recomputes the box when anything it depends on changed; true when it did.</summary>
        public bool Update()
        {
            var c = Collider;
            if (c.Owner == null)
            {
                return false;
            }

            var t = c.transform;
            long key = c.ShapeKey;
            if (t.PoseVersion == _pose && c.ShapeVersion == _shape && key == _key)
            {
                return false;
            }

            _pose = t.PoseVersion;
            _shape = c.ShapeVersion;
            _key = key;
            var b = c.bounds;
            Min = b.min;
            Max = b.max;
            return true;
        }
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
