namespace Engine;

/// <summary>Orders colliders as a walk of the loaded scenes meets them: scene, root, each sibling index down, then component.</summary>
/// <remarks>Only hits at exactly the same distance need it, so the paths are built on demand.</remarks>
internal static class HierarchyOrder
{
    public static int Compare(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        var pa = Path(a);
        var pb = Path(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
        {
            int c = pa[i].CompareTo(pb[i]);
            if (c != 0)
            {
                return c;
            }
        }

        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> Path(Collider c)
    {
        var go = c.Owner!;
        var path = new List<int>();
        var t = go.transform;
        while (t.parent != null)
        {
            path.Add(t.GetSiblingIndex());
            t = t.parent;
        }

        var (scene, root) = SceneManager.RootPlace(t.gameObject);
        path.Add(root);
        path.Add(scene);
        path.Reverse();

        // A parent comes before its children: its components sort ahead of any child index.
        path.Add(-1);
        path.Add(go.ComponentList.IndexOf(c));
        return path;
    }
}
