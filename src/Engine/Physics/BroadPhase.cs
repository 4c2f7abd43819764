namespace Engine;

/// <summary>The world boxes of every collider in a bounding-volume tree, so a ray query tests only the colliders it passes near.</summary>
/// <remarks>
/// A collider's box is recomputed only when its pose, its settings or (for a mesh collider) its mesh changed since the
/// last query; each change is reported as it happens, so a query never visits the boxes that stayed put. A box that
/// changed leaves the tree for a short list of moving boxes that queries test one by one; when that list grows past a
/// quarter of the colliders, or colliders came or went, the tree is rebuilt. Switches, activity, layers and triggers
/// are not part of the tree: the query filters them. Main thread only.
/// </remarks>
internal static class BroadPhase
{
    private const int LeafSize = 4;

    private static readonly List<Entry> s_entries = new();
    private static readonly Dictionary<Collider, Entry> s_byCollider = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Transform, List<Entry>> s_byTransform = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Entry> s_shapeChanged = new();
    private static readonly List<Entry> s_dynamic = new();
    private static readonly List<Node> s_nodes = new();
    private static readonly List<int> s_found = new();
    private static readonly Stack<int> s_stack = new();
    private static int[] s_order = [];
    private static bool s_rebuild = true;
    private static bool s_removed;
    private static uint s_meshEpoch;

    public static void Register(Collider collider)
    {
        var entry = new Entry(collider);
        s_entries.Add(entry);
        s_byCollider[collider] = entry;
        s_rebuild = true;
    }

    public static void Reset()
    {
        foreach (var t in Transform.PoseChanged)
        {
            t.PoseQueued = false;
        }

        Transform.PoseChanged.Clear();
        s_entries.Clear();
        s_byCollider.Clear();
        s_byTransform.Clear();
        s_shapeChanged.Clear();
        s_dynamic.Clear();
        s_nodes.Clear();
        s_order = [];
        s_rebuild = true;
        s_removed = false;
    }

    /// <summary>A collider's own settings changed; its box is recomputed at the next query.</summary>
    public static void ShapeChanged(Collider collider)
    {
        if (s_byCollider.TryGetValue(collider, out var entry) && !entry.ShapeQueued)
        {
            entry.ShapeQueued = true;
            s_shapeChanged.Add(entry);
        }
    }

    /// <summary>A collider was destroyed; its entry goes at the next query.</summary>
    public static void Removed() => s_removed = true;

    /// <summary>The colliders whose box the ray meets within <paramref name="maxDistance"/>, in registration order.</summary>
    public static void Query(Ray ray, float maxDistance, List<Collider> into)
    {
        Refresh();
        var d = ray.direction;
        var inv = new Vector3(1f / d.x, 1f / d.y, 1f / d.z);
        var o = ray.origin;
        Collect(into, (min, max) => Meets(min, max, o, inv, maxDistance));
    }

    /// <summary>The colliders whose box overlaps <paramref name="box"/>, in registration order.</summary>
    public static void Overlap(Bounds box, List<Collider> into)
    {
        Refresh();
        OverlapFresh(box.min, box.max, into);
    }

    /// <summary><see cref="Overlap"/> without bringing the boxes up to date: for a caller that asks many times in a
    /// row after one <see cref="Refresh"/>.</summary>
    public static void OverlapFresh(Vector3 min, Vector3 max, List<Collider> into) =>
        Collect(into, (a, b) => TriangleTree.Overlaps(a, b, min, max));

    /// <summary>The collider's world box as of the last <see cref="Refresh"/>.</summary>
    public static bool TryGetBox(Collider collider, out Vector3 min, out Vector3 max)
    {
        if (s_byCollider.TryGetValue(collider, out var entry))
        {
            min = entry.Min;
            max = entry.Max;
            return true;
        }

        min = max = default;
        return false;
    }

    /// <summary>Brings every box up to date. Only what changed is looked at: transforms that moved, colliders whose
    /// settings changed, mesh colliders after any mesh changed, and everything after colliders came or went.</summary>
    public static void Refresh()
    {
        if (s_removed)
        {
            s_removed = false;
            if (s_entries.RemoveAll(e => e.Collider.IsDestroyed) > 0)
            {
                foreach (var c in s_byCollider.Keys.Where(c => c.IsDestroyed).ToArray())
                {
                    s_byCollider.Remove(c);
                }

                s_rebuild = true;
            }
        }

        if (s_rebuild)
        {
            foreach (var t in Transform.PoseChanged)
            {
                t.PoseQueued = false;
            }

            Transform.PoseChanged.Clear();
            foreach (var e in s_shapeChanged)
            {
                e.ShapeQueued = false;
            }

            s_shapeChanged.Clear();
            s_meshEpoch = Mesh.ChangeEpoch;
            foreach (var e in s_entries)
            {
                e.Update();
            }

            Rebuild();
            return;
        }

        var moved = Transform.PoseChanged;
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.PoseQueued = false;
            if (s_byTransform.TryGetValue(t, out var list))
            {
                foreach (var e in list)
                {
                    Touch(e);
                }
            }
        }

        moved.Clear();
        foreach (var e in s_shapeChanged)
        {
            e.ShapeQueued = false;
            Touch(e);
        }

        s_shapeChanged.Clear();
        if (s_meshEpoch != Mesh.ChangeEpoch)
        {
            s_meshEpoch = Mesh.ChangeEpoch;
            foreach (var e in s_entries)
            {
                if (e.Collider is MeshCollider)
                {
                    Touch(e);
                }
            }
        }

        if (s_dynamic.Count > Math.Max(16, s_entries.Count / 4))
        {
            Rebuild();
        }
    }

    /// <summary>Recomputes one box; a box that changed leaves the tree for the moving list until the next rebuild.</summary>
    private static void Touch(Entry e)
    {
        if (e.Update() && !e.Dynamic)
        {
            e.Dynamic = true;
            s_dynamic.Add(e);
        }
    }

    /// <summary>The colliders of every box that <paramref name="meets"/> accepts: the tree's settled boxes, then the
    /// moving ones, sorted into registration order.</summary>
    private static void Collect(List<Collider> into, Func<Vector3, Vector3, bool> meets)
    {
        into.Clear();
        s_found.Clear();
        if (s_nodes.Count > 0)
        {
            s_stack.Clear();
            s_stack.Push(0);
            while (s_stack.Count > 0)
            {
                var node = s_nodes[s_stack.Pop()];
                if (!meets(node.Min, node.Max))
                {
                    continue;
                }

                if (node.Count > 0)
                {
                    for (int k = node.Start; k < node.Start + node.Count; k++)
                    {
                        var e = s_entries[s_order[k]];
                        if (!e.Dynamic && meets(e.Min, e.Max))
                        {
                            s_found.Add(s_order[k]);
                        }
                    }
                }
                else
                {
                    s_stack.Push(node.Left);
                    s_stack.Push(node.Right);
                }
            }
        }

        foreach (var e in s_dynamic)
        {
            if (meets(e.Min, e.Max))
            {
                s_found.Add(e.Index);
            }
        }

        s_found.Sort();
        foreach (int i in s_found)
        {
            into.Add(s_entries[i].Collider);
        }
    }

    private static void Rebuild()
    {
        s_rebuild = false;
        foreach (var e in s_dynamic)
        {
            e.Dynamic = false;
        }

        s_dynamic.Clear();
        s_byTransform.Clear();
        for (int i = 0; i < s_entries.Count; i++)
        {
            var e = s_entries[i];
            e.Index = i;
            var owner = e.Collider.Owner;
            if (owner == null)
            {
                continue;
            }

            var t = owner.transform;
            t.TracksPose = true;
            if (!s_byTransform.TryGetValue(t, out var list))
            {
                s_byTransform[t] = list = new List<Entry>(1);
            }

            list.Add(e);
        }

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

        /// <summary>Position in the entry list as of the last rebuild.</summary>
        public int Index { get; set; }

        /// <summary>The box changed since the last rebuild: the tree's copy is stale and queries test it apart.</summary>
        public bool Dynamic { get; set; }

        public bool ShapeQueued { get; set; }

        public Vector3 Min { get; private set; }

        public Vector3 Max { get; private set; }

        public Vector3 Centre => (Min + Max) * 0.5f;

        /// <summary>Recomputes the box when anything it depends on changed; true when it did.</summary>
        public bool Update()
        {
            var c = Collider;
            if (c.IsDestroyed || c.Owner == null)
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
