/*
 * Holds the ordered root list that SceneManager walks and Transform edits when an object gains or
 * loses its parent; each root's Scene property points back here, set by AddRoot but left as it was
 * by RemoveRoot.
 */
namespace Engine;

/// <summary>A loaded scene: a name and an ordered list of root objects.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, string path)
    {
        this.name = name;
        this.path = path;
        handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string name { get; }

    public string path { get; }

    public int handle { get; }

    public bool isLoaded { get; internal set; } = true;

    public int buildIndex { get; internal set; } = -1;

    /// <summary>
    /// Includes any destroyed roots still listed, which GetRootGameObjects filters out.
    /// </summary>
    public int rootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    public bool IsValid() => isLoaded;

    public override string ToString() => name;

    internal IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
        }

        go.Scene = this;
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        // Removal comes first, so the clamp sees the shortened count: with three roots,
        // int.MaxValue becomes 2 and go lands last.
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }
}
