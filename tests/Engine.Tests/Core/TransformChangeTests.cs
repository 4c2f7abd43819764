/*
 * Pins down when a transform counts as moved and who hears of it. Each test builds a Tree, a small
 * hierarchy whose flags are cleared and whose transforms share one Recorder, makes a change, and
 * then reads hasChanged and the recorded calls. The theory compares both signals with the same
 * expected set of names. The other two tests cover tokens, adding and removing watchers, and the
 * handover when a transform is replaced.
 */
namespace Engine.Tests.Core;

/// <summary>What marks a transform as moved: its own writes, an ancestor's, a new parent; and the watchers it tells.</summary>
public sealed class TransformChangeTests
{
    private sealed class Recorder : ITransformWatcher
    {
        /// <summary>
        /// Holds the transform instances themselves, in call order and with repeats, so a test can
        /// tell a replaced transform from its successor.
        /// </summary>
        public List<Transform> Told { get; } = [];

        public List<(string Name, int Token)> Tokens { get; } = [];

        public void OnWorldPoseChanged(Transform transform, int token)
        {
            Told.Add(transform);
            Tokens.Add((transform.name, token));
        }
    }

    /// <summary>Grandparent G › parent P › node N › child C, a sibling S under P and an unrelated root O; every
    /// transform watched by one recorder and cleared.</summary>
    private sealed class Tree : IDisposable
    {
        /// <summary>
        /// The host is started by a field initializer, which runs before the constructor body, so
        /// it is up by the time the first GameObject is made. Each Tree must be disposed to shut it
        /// down.
        /// </summary>
        private readonly FrameHost _host = FrameHost.Start();

        public Tree()
        {
            foreach (string name in new[] { "G", "P", "N", "C", "S", "O" })
            {
                All[name] = new GameObject(name).transform;
            }

            All["P"].SetParent(All["G"], false);
            All["N"].SetParent(All["P"], false);
            All["C"].SetParent(All["N"], false);
            All["S"].SetParent(All["P"], false);
            // These poses are distinct and not trivial, so moving N to another parent with its
            // world pose kept must change its local values, and keeping its local values must
            // change its world pose.
            All["G"].position = new Vector3(1, 2, 3);
            All["P"].localRotation = Quaternion.Euler(0, 30, 0);
            All["N"].localPosition = new Vector3(0, 0, 5);
            All["O"].position = new Vector3(-4, 0, 0);
            foreach (var t in All.Values)
            {
                // Clearing the flag and adding the watcher come last, after the whole hierarchy is
                // built; otherwise the parenting and the writes above would show up in each test's
                // result.
                t.hasChanged = false;
                t.AddWatcher(Watcher, 0);
            }
        }

        public Dictionary<string, Transform> All { get; } = new();

        public Recorder Watcher { get; } = new();

        public Transform this[string name] => All[name];

        /// <summary>
        /// Joins the names of the marked transforms in ordinal order, so turning P gives "CNPS"
        /// whatever order the marks were set in.
        /// </summary>
        public string Marked() => string.Concat(All.Where(p => p.Value.hasChanged).Select(p => p.Key).Order(StringComparer.Ordinal));

        /// <summary>
        /// Distinct folds repeated calls for one transform into one name, so the theory checks who
        /// was told, not how many times.
        /// </summary>
        public string Told() => string.Concat(Watcher.Told.Distinct().Select(t => t.name).Order(StringComparer.Ordinal));

        public void Dispose() => _host.Dispose();
    }

    [Theory]
    [InlineData("node position", "CN")]
    [InlineData("node rotation", "CN")]
    [InlineData("parent rotation", "CNPS")]
    [InlineData("grandparent scale", "CGNPS")]
    [InlineData("child local position", "C")]
    [InlineData("node under the other root, world pose kept", "CN")]
    [InlineData("node under the other root, local values kept", "CN")]
    [InlineData("node to the scene's roots", "CN")]
    [InlineData("other root moved", "O")]
    [InlineData("world values read", "")]
    [InlineData("sibling order changed", "")]
    public void A_Change_Marks_The_Transform_And_Everything_Below_It_And_Tells_Their_Watchers(string change, string expected)
    {
        using var tree = new Tree();
        switch (change)
        {
            case "node position":
                tree["N"].position += new Vector3(0.25f, 0, 0);
                break;
            case "node rotation":
                tree["N"].Rotate(0, 10, 0);
                break;
            case "parent rotation":
                tree["P"].localRotation = Quaternion.Euler(0, 45, 0);
                break;
            case "grandparent scale":
                tree["G"].localScale = new Vector3(2, 2, 2);
                break;
            case "child local position":
                tree["C"].localPosition = new Vector3(0, 1, 0);
                break;
            case "node under the other root, world pose kept":
                // Keeping the world pose still counts as a change for N and C. The old and new
                // parents, P and O, stay unmarked.
                tree["N"].SetParent(tree["O"], true);
                break;
            case "node under the other root, local values kept":
                tree["N"].SetParent(tree["O"], false);
                break;
            case "node to the scene's roots":
                tree["N"].parent = null;
                break;
            case "other root moved":
                tree["O"].SetPositionAndRotation(Vector3.zero, Quaternion.Euler(0, 90, 0));
                break;
            case "world values read":
                // Reads each world value of every transform, because computing one on demand must
                // neither mark the transform nor call a watcher.
                foreach (var t in tree.All.Values)
                {
                    _ = t.position;
                    _ = t.rotation;
                    _ = t.localToWorldMatrix;
                    _ = t.TransformPoint(Vector3.one);
                }

                break;
            case "sibling order changed":
                // S was parented to P after N, so this really does reorder the children; order
                // alone is not a change of pose.
                tree["S"].SetAsFirstSibling();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }

        Assert.Equal(expected, tree.Marked());
        Assert.Equal(expected, tree.Told());
    }

    [Fact]
    public void A_Watcher_Told_Of_A_Move_Above_Reads_The_New_World_Values_And_Hears_Each_Token_Until_It_Is_Removed()
    {
        using var tree = new Tree();
        var node = tree["N"];
        // A point taken through the whole parent chain. Moving the root G by 10 in y must shift it
        // by exactly that, which shows that no stale world matrix is used.
        var before = node.TransformPoint(new Vector3(1, 0, 0));

        tree["G"].position += new Vector3(0, 10, 0);
        Assert.Contains(node, tree.Watcher.Told);
        Assert.Equal(before + new Vector3(0, 10, 0), node.TransformPoint(new Vector3(1, 0, 0)));

        // One watcher under three tokens (the first pair again does nothing), and a second watcher.
        var second = new Recorder();
        node.AddWatcher(tree.Watcher, 7);
        // The pair of this watcher and token 0 was already added by Tree. If it were stored twice,
        // N would be heard with token 0 twice below.
        node.AddWatcher(tree.Watcher, 0);
        node.AddWatcher(second, 1);
        node.AddWatcher(tree.Watcher, 9);
        tree.Watcher.Tokens.Clear();
        node.localPosition += Vector3.one;
        // The order matters here: N's tokens come in the order they were added, and N is told
        // before its child C. C still has only the token 0 from Tree.
        Assert.Equal([("N", 0), ("N", 7), ("N", 9), ("C", 0)], tree.Watcher.Tokens);
        Assert.Equal([("N", 1)], second.Tokens);

        // Removing the first pair leaves the others; a pair never added is ignored.
        node.RemoveWatcher(tree.Watcher, 0);
        node.RemoveWatcher(tree.Watcher, 8);
        tree.Watcher.Tokens.Clear();
        second.Tokens.Clear();
        tree["P"].Rotate(0, 90, 0);
        // Turning P also tells P, S and C with token 0, so the list is narrowed to N, where token
        // 0 must now be missing.
        Assert.Equal([("N", 7), ("N", 9)], tree.Watcher.Tokens.Where(t => t.Name == "N"));
        Assert.Equal([("N", 1)], second.Tokens);

        // Tries three tokens on each of the six transforms. Many of these pairs were never added,
        // so the loop relies on such removals being ignored.
        foreach (var (t, token) in tree.All.Values.SelectMany(t => new[] { (t, 0), (t, 7), (t, 9) }))
        {
            t.RemoveWatcher(tree.Watcher, token);
        }

        node.RemoveWatcher(second, 1);
        tree.Watcher.Told.Clear();
        second.Told.Clear();
        tree["G"].Rotate(0, 90, 0);
        // The move and the new parent would each have told watchers before; with the pairs
        // removed, both recorders must stay empty.
        tree["N"].SetParent(null, true);
        Assert.Empty(tree.Watcher.Told);
        Assert.Empty(second.Told);
        Assert.True(node.hasChanged);
    }

    [Fact]
    public void The_Watchers_Of_A_Transform_Go_Over_To_The_Rect_Transform_That_Replaces_It()
    {
        using var tree = new Tree();
        var rect = tree["C"].gameObject.AddComponent<Engine.UI.RectTransform>();
        // The tree still holds the old transform under "C", because its dictionary is not updated.
        // The new one is reachable only through rect.
        Assert.NotSame(tree["C"], rect);
        tree.Watcher.Told.Clear();

        // Moves the parent rather than rect itself, so the call arrives only if the new transform
        // took C's place under N as well as its watchers.
        tree["N"].localPosition += Vector3.one;

        Assert.Contains(rect, tree.Watcher.Told);
        Assert.True(rect.hasChanged);
    }
}
