/*
 * Checks when a paging node loads or drops its finer level. A test places nodes in a PagingWorld,
 * moves the camera or calls the reader, steps frames and then looks at slot 1 of the node's
 * _pagedNodes, with slot 0 holding the coarse child. Ranges are chosen to force a level in or out,
 * and small camera moves make the nodes measure themselves again. Loads take one frame apiece, so
 * the number of steps must cover the nodes that are waiting.
 */
using Engine;
using Framework.Scenes;

namespace Framework.Tests.Scenes;

/// <summary>Level-of-detail paging on stepped frames: thresholds, the frustum, the queues and what an unload frees.</summary>
public sealed class PagingTests : IDisposable
{
    /// <summary>
    /// As a range's minimum this is beyond any value met here, which keeps the finer level out; as
    /// its maximum it leaves the range open.
    /// </summary>
    private const float Huge = 1e30f;
    /// <summary>
    /// Not readonly, because one test replaces the world with one whose reader comes later.
    /// </summary>
    private PagingWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The slot may be absent, null or hold a destroyed object; all three count as not loaded.
    /// </summary>
    private static bool Loaded(PagedData d) => d._pagedNodes.Count > 1 && d._pagedNodes[1] != null;

    /// <summary>The pixel-size value a node of radius 5 at 20 units straight ahead gets.</summary>
    private float Probe()
    {
        // A minimum of Huge keeps the probe from loading anything, so its value is measured
        // without a change to the scene. It is destroyed afterwards and takes no part in the
        // test's own paging.
        var probe = _w.Node("probe", new Vector3(0, 0, 20), "fine.osgb", (Huge, Huge));
        _w.Host.StepFrames(2);
        float v = probe.rangeValue;
        Assert.True(v > 1f, $"probe value {v}");
        Engine.Object.DestroyImmediate(probe.gameObject);
        return v;
    }

    /// <summary>
    /// Both nodes have the probe's distance and radius and so get its value v. A minimum of v keeps
    /// the level out and v - 0.5 lets it in, so the lower bound is exclusive.
    /// </summary>
    [Fact]
    public void A_Value_Equal_To_The_Range_Minimum_Keeps_The_Finer_Level_Out_And_Half_A_Pixel_More_Loads_It()
    {
        float v = Probe();
        var at = _w.Node("at", new Vector3(0, 0, 20), "fine.osgb", (v, Huge));
        var above = _w.Node("above", new Vector3(0, 0, 20), "fine2.osgb", (v - 0.5f, Huge));

        _w.Host.StepFrames(4);

        Assert.False(Loaded(at));
        Assert.True(Loaded(above));
        Assert.Equal("fine2", above._pagedNodes[1]!.name);
        // Loading the finer level hides the coarse child and hangs the new tile under the paging
        // node.
        Assert.False(above._pagedNodes[0]!.activeSelf);
        Assert.Same(above.transform, above._pagedNodes[1]!.transform.parent);
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(10f, false)]
    public void Outside_The_View_A_Node_Within_Ten_Units_Keeps_Its_Finer_Level_And_Farther_Away_Unloads_It(float behind, bool kept)
    {
        var node = _w.Node("n", new Vector3(0, 0, -behind), "fine.osgb", (0f, Huge), radius: 0.5f);
        _w.Host.Step();
        // The level is loaded by a direct call, since a node behind the camera would not ask for
        // it. The test then starts from a loaded node and shows whether it is kept.
        _w.Reader.LoadOrUnloadDatas(node, 1, true);
        Assert.True(Loaded(node));

        // The nudge has the node measured again and puts its centre 9.001 or 10.001 units away, on
        // either side of the limit of ten.
        _w.Camera.transform.position = new Vector3(0, 0, 0.001f);
        _w.Host.StepFrames(3);

        Assert.Equal(kept, Loaded(node));
    }

    [Fact]
    public void Loads_Run_One_A_Frame_In_Request_Order_And_A_Pending_Node_Queues_Once()
    {
        var nodes = new[] { "fine3.osgb", "fine.osgb", "fine2.osgb" }
            .Select((f, i) => _w.Node("n" + i, new Vector3(i, 0, 20), f, (0f, Huge))).ToArray();
        foreach (var n in nodes)
        {
            // Requests come only from the test, so the queue holds exactly what is asked here.
            n.ison = false;
        }

        _w.Host.Step();
        // The second request for the same node must add nothing: the queue is compared with
        // exactly three entries.
        _w.Reader.RequestLoadAndUnload(nodes[0], false);
        _w.Reader.RequestLoadAndUnload(nodes[0], false);
        _w.Reader.RequestLoadAndUnload(nodes[1], false);
        _w.Reader.RequestLoadAndUnload(nodes[2], false);
        Assert.Equal(nodes, _w.Reader._loadDataTiles);

        var order = new List<string>();
        for (int frame = 0; frame < 3; frame++)
        {
            _w.Host.Step();
            // Except drops the names seen in earlier frames, so the count grows by the loads of
            // this frame alone. A count of frame + 1 thus proves one load a frame. The files are
            // not in alphabetical order, so the order must come from the requests.
            order.AddRange(nodes.Where(Loaded).Select(n => n._pagedNodes[1]!.name).Except(order));
            Assert.Equal(frame + 1, order.Count);
        }

        Assert.Equal(["fine3", "fine", "fine2"], order);
        Assert.Empty(_w.Reader._loadDataTiles);
        // Once its request has been served, a node can be queued again.
        _w.Reader.RequestLoadAndUnload(nodes[0], false);
        Assert.Single(_w.Reader._loadDataTiles);
    }

    [Theory]
    [InlineData("set root moved")]
    [InlineData("set root turned")]
    [InlineData("node moved")]
    [InlineData("node put under another object")]
    public void Paging_Follows_A_Node_Moved_Behind_The_Camera_By_Itself_Or_By_An_Object_Above_It(string how)
    {
        // The tile set's root sits under the reader, as a loaded set does; "behind" 40 units back, beside it.
        var root = new GameObject("set").transform;
        root.SetParent(_w.Reader.transform, false);
        var behind = new GameObject("behind").transform;
        behind.SetParent(_w.Reader.transform, false);
        behind.localPosition = new Vector3(0, 0, -40);
        // This node is created first and stays coarse. Destroying it later shifts the list, so
        // state kept by list position would end up with the wrong node.
        var gone = _w.Node("gone", new Vector3(5, 0, 20), "fine2.osgb", (Huge, Huge), parent: root);
        var node = _w.Node("n", new Vector3(0, 0, 20), "fine.osgb", (0f, Huge), parent: root);
        _w.Host.StepFrames(3);
        Assert.True(Loaded(node));

        // The first node leaves the list, and this one takes its place there.
        Engine.Object.DestroyImmediate(gone.gameObject);

        // Measured once more with the finer level in, so that what the node knows of its place is from before the move.
        _w.Camera.transform.position = new Vector3(0, 0, 0.0005f);
        _w.Host.Step();
        // Confirms the starting point: the node was measured from the nudged camera while its
        // centre was still at z = 20.
        Assert.Equal(new Vector3(0, 0, 0.0005f), node.CAmerPosition);
        Assert.Equal(new Vector3(0, 0, 20), node.centerW);

        // Each way puts the centre at z = -20: the moved root gives -40 + 20, the half turn about
        // y flips 20 to -20, the node is set there directly, and under "behind" it keeps its local
        // 20, again -40 + 20.
        switch (how)
        {
            case "set root moved":
                root.localPosition = new Vector3(0, 0, -40);
                break;
            case "set root turned":
                root.localRotation = Quaternion.Euler(0, 180, 0);
                break;
            case "node moved":
                node.transform.localPosition = new Vector3(0, 0, -20);
                break;
            default:
                node.transform.SetParent(behind, false);
                break;
        }

        // Nodes are measured in frames in which the camera moves: a nudge.
        _w.Camera.transform.position = new Vector3(0, 0, 0.001f);
        _w.Host.StepFrames(3);
        Assert.False(Loaded(node));
        // A tolerance is used because the turned root brings rounding into the centre.
        Assert.True((node.centerW - new Vector3(0, 0, -20)).magnitude < 1e-3f, $"centre {node.centerW}");

        // The reader itself, two levels up, brings the node back into view.
        _w.Reader.transform.position = new Vector3(0, 0, 40);
        // Moving the reader by 40 takes the centre from -20 to 20. The camera still needs a new
        // position of its own, or the node would not be measured.
        _w.Camera.transform.position = new Vector3(0, 0, 0.002f);
        _w.Host.StepFrames(3);
        Assert.True(Loaded(node));
        Assert.True((node.centerW - new Vector3(0, 0, 20)).magnitude < 1e-3f, $"centre {node.centerW}");
    }

    [Fact]
    public void A_Node_Reports_The_Camera_Pose_Of_Its_Last_Measurement_Also_Once_Switched_Off()
    {
        var off = _w.Node("off", new Vector3(0, 0, 20), "fine.osgb", (Huge, Huge));
        var on = _w.Node("on", new Vector3(1, 0, 20), "fine.osgb", (Huge, Huge));
        var first = (new Vector3(0, 0, 1), Quaternion.Euler(0, 5, 0));
        var second = (new Vector3(0, 0, 2), Quaternion.Euler(0, -5, 0));
        _w.Camera.transform.SetPositionAndRotation(first.Item1, first.Item2);
        _w.Host.StepFrames(2);

        // Switched off, the node stops measuring and must hold the first pose, while its neighbour
        // goes on to the second.
        off.ison = false;
        Assert.Equal(first, (off.CAmerPosition, off.CAmeraRotion));
        _w.Camera.transform.SetPositionAndRotation(second.Item1, second.Item2);
        _w.Host.StepFrames(2);

        Assert.Equal(first, (off.CAmerPosition, off.CAmeraRotion));
        Assert.Equal(second, (on.CAmerPosition, on.CAmeraRotion));
        Assert.Equal(1, off.OneSetactive);
    }

    /// <summary>
    /// Both nodes have the same name, so paging must tell them apart by object and not by name.
    /// </summary>
    [Fact]
    public void Unnamed_Nodes_Of_Two_Tiles_Both_Page()
    {
        var a = _w.Node("Child_0", new Vector3(-1, 0, 20), "fine.osgb", (0f, Huge));
        var b = _w.Node("Child_0", new Vector3(1, 0, 20), "fine2.osgb", (0f, Huge));

        _w.Host.StepFrames(4);

        Assert.True(Loaded(a));
        Assert.True(Loaded(b));
    }

    [Fact]
    public void A_Still_Camera_Refines_Even_When_Nodes_Evaluate_Before_The_First_Frustum()
    {
        // The field initializer has already started a host, which must go before the next world
        // starts its own.
        _w.Dispose();
        _w = new PagingWorld(readerFirst: false);
        // The node is made before the reader, so it runs first in every frame, before any frustum exists.
        var node = _w.Node("n", new Vector3(0, 0, 20), "fine.osgb", (0f, Huge));
        _w.CreateReader();
        // Node copied the reader while it was still null, so the link has to be set by hand. The
        // camera does not move in this test.
        node._mainReader = _w.Reader;

        _w.Host.StepFrames(4);

        Assert.True(Loaded(node));
    }

    [Fact]
    public void A_Failed_Load_Leaves_Slot_One_Empty_And_The_Coarse_Node_Shown()
    {
        var node = _w.Node("n", new Vector3(0, 0, 20), "missing.osgb", (0f, Huge));

        _w.Host.StepFrames(3);

        Assert.False(Loaded(node));
        Assert.True(node._pagedNodes[0]!.activeSelf);
        string file = Path.Combine(_w.TileFolder, "missing.osgb");
        // The lookup and the read both log a warning, and both give the full path, resolved
        // against the tile folder.
        Assert.Contains("Unable to find file " + file, _w.Warnings);
        Assert.Contains("Unable to read OSGB data from " + file, _w.Warnings);
    }

    [Theory]
    [InlineData("../../../outside.osgb")]
    [InlineData("/etc/passwd")]
    public void Child_Files_Outside_The_Tile_Set_Are_Not_Opened(string name)
    {
        // The file really exists: three steps up from set/Data/T is the folder above the set,
        // where it is written. A refusal is therefore due to its place and not to its absence.
        File.WriteAllBytes(Path.Combine(_w.SetFolder, "..", "outside.osgb"), PagingWorld.FineTile("outside"));
        var node = _w.Node("n", new Vector3(0, 0, 20), name, (0f, Huge));

        _w.Host.StepFrames(3);

        Assert.False(Loaded(node));
        Assert.Contains(_w.Warnings, w => w.StartsWith("Unable to find file ", StringComparison.Ordinal) && w.EndsWith(name, StringComparison.Ordinal));
        File.Delete(Path.Combine(_w.SetFolder, "..", "outside.osgb"));
    }

    [Fact]
    public void An_Unload_Shows_The_Coarse_Node_And_Destroys_The_Fine_Tiles_Meshes_Materials_And_Textures()
    {
        var node = _w.Node("n", new Vector3(0, 0, 20), "fine.osgb", (0f, Huge));
        _w.Host.StepFrames(3);
        Assert.True(Loaded(node));
        // The objects are fetched before the unload, because afterwards the slot no longer leads
        // to them.
        var fine = node._pagedNodes[1]!;
        var renderer = fine.GetComponentInChildren<MeshRenderer>()!;
        var (mesh, material, texture) = (fine.GetComponentInChildren<MeshFilter>()!.sharedMesh, renderer.sharedMaterial, renderer.sharedMaterial!.mainTexture);
        Assert.NotNull(texture);

        // Far away the node is below range 1 and its finer level goes.
        node._ranges[1] = (1e6f, Huge);
        _w.Camera.transform.position = new Vector3(0, 0, 0.5f);
        _w.Host.StepFrames(3);

        Assert.False(Loaded(node));
        Assert.True(node._pagedNodes[0]!.activeSelf);
        // The locals still hold their references, so the engine's == null, which is true for a
        // destroyed object, is needed here; Assert.Null would compare the reference itself.
        Assert.True(fine == null);
        Assert.True(mesh == null);
        Assert.True(material == null);
        Assert.True(texture == null);
    }

    [Fact]
    public void Nodes_Leaving_The_List_Leave_The_Others_Paging_And_A_Node_Switched_Off_After_Its_Start_Keeps_What_It_Has()
    {
        var nodes = Enumerable.Range(0, 4).Select(i => _w.Node("n" + i, new Vector3(i, 0, 20), "fine.osgb", (0f, Huge))).ToArray();
        _w.Host.Step();
        Engine.Object.DestroyImmediate(nodes[0].gameObject);
        Engine.Object.DestroyImmediate(nodes[2].gameObject);
        // Two nodes are left and loads run one a frame, so four frames leave room for both.
        _w.Host.StepFrames(4);
        Assert.True(Loaded(nodes[1]));
        Assert.True(Loaded(nodes[3]));

        // Both finer levels fall out of range; only the node still switched on lets its level go.
        nodes[3].ison = false;
        foreach (var n in new[] { nodes[1], nodes[3] })
        {
            n._ranges[1] = (1e6f, Huge);
        }

        _w.Camera.transform.position = new Vector3(0, 0, 0.5f);
        _w.Host.StepFrames(3);

        Assert.False(Loaded(nodes[1]));
        Assert.True(Loaded(nodes[3]));
        // The recorded camera pose tells who was measured: the active node has the new one, the
        // other an older one.
        Assert.Equal(new Vector3(0, 0, 0.5f), nodes[1].CAmerPosition);
        Assert.NotEqual(new Vector3(0, 0, 0.5f), nodes[3].CAmerPosition);
    }
}
