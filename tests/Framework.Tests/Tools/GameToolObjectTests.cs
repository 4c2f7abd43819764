/*
 * Exercises the GameTool helpers that work on game objects: switching them on and off, adding,
 * copying and destroying them, naming types, setting layers and calling methods by name. Each test
 * starts a LoggedHost and builds a small tree with Node, which comes from the static import,
 * passing the parent as second argument. Destruction completes only when the host steps, so those
 * tests look at the tree both before and after Step. The nested Counter records how often its
 * method was reached.
 */
using Engine;
using Framework.Foundation;
using Framework.Tests.Foundation;
using static Framework.Tests.Tools.VessaExtensionTests;

namespace Framework.Tests.Tools;

public class GameToolObjectTests
{
    [Fact]
    public void SetActive_Brings_Back_A_Subtree_Whose_Children_Were_All_Off_Level_By_Level()
    {
        using var host = LoggedHost.Start();
        var root = Node("Root");
        var a = Node("A", root);
        var b = Node("B", root);
        var a1 = Node("A1", a);
        var a2 = Node("A2", a);
        var a11 = Node("A11", a1);
        // Each object is switched off by itself, because switching off the root alone would leave
        // activeSelf true on its descendants.
        foreach (var go in new[] { root, a, b, a1, a2, a11 })
        {
            go.SetActive(false);
        }

        // Since all direct children of the root are off, they are switched on as well, and the
        // same check then repeats for A and for A1.
        GameTool.SetActive(root, true);
        Assert.All(new[] { root, a, b, a1, a2, a11 }, go => Assert.True(go.activeSelf, go.name));

        // One child already on: only the object itself is switched on.
        root.SetActive(false);
        // B is still on from the call above, and that is enough to stop the descent, so A stays
        // off.
        a.SetActive(false);
        GameTool.SetActive(root, true);
        Assert.True(root.activeSelf);
        Assert.False(a.activeSelf);
    }

    [Fact]
    public void SetActive_Forms_Without_Compatibility_And_For_Arrays()
    {
        using var host = LoggedHost.Start();
        var root = Node("Root");
        var child = Node("Child", root);
        var grandChild = Node("GrandChild", child);
        child.SetActive(false);
        grandChild.SetActive(false);

        // Only the direct children change. The grandchild stays off, unlike with SetActive on a
        // tree that is completely off.
        GameTool.SetActiveChildren(root, true);
        Assert.True(child.activeSelf);
        Assert.False(grandChild.activeSelf);

        // The null entry is skipped, and the child keeps its own flag although its parent goes
        // off.
        GameTool.SetActive(false, new[] { root.transform, null });
        Assert.False(root.activeSelf);
        Assert.True(child.activeSelf);
        GameTool.SetActive(true, (GameObject[]?)null);
        GameTool.SetActive((GameObject?)null, true);
        Assert.False(GameTool.GetActive((GameObject?)null));
        // The child's own flag is true, but its parent is off, so the answer follows the state in
        // the hierarchy and not activeSelf.
        Assert.False(GameTool.IsActive(child));
    }

    [Fact]
    public void IsActive_Of_A_Behaviour_Needs_It_Enabled_And_Its_Object_Active()
    {
        using var host = LoggedHost.Start();
        var go = Node("Go");
        var counter = go.AddComponent<FPSCounterGUI>();
        Assert.True(GameTool.IsActive(counter));
        counter.enabled = false;
        Assert.False(GameTool.GetActive(counter));
        Assert.False(GameTool.IsActive((Behaviour?)null));
    }

    [Fact]
    public void AddChild_Creates_A_Reset_Child_With_The_Layer_Rule()
    {
        using var host = LoggedHost.Start();
        var parent = Node("Parent");
        parent.layer = 5;
        // The parent is moved and scaled so that the checks below show local values being reset; a
        // child reset in world space would have other local values.
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.localScale = new Vector3(2, 2, 2);

        var same = GameTool.AddChild(parent);
        Assert.Same(parent.transform, same.transform.parent);
        Assert.Equal(5, same.layer);
        Assert.Equal(Vector3.zero, same.transform.localPosition);
        Assert.Equal(Vector3.one, same.transform.localScale);

        // Layer 40 is out of range and gives layer 0, not the parent's layer 5. A valid layer such
        // as 7 is taken as it is.
        Assert.Equal(0, GameTool.AddChild(parent, 40).layer);
        Assert.Equal(7, GameTool.AddChild(parent, false, 7).layer);
        // A null parent is allowed and gives an object at the top of the scene.
        Assert.Null(GameTool.AddChild((GameObject?)null).transform.parent);
    }

    [Fact]
    public void AddChild_Of_An_Existing_Object_Moves_Resets_And_Activates_It()
    {
        using var host = LoggedHost.Start();
        var parent = Node("Parent");
        parent.layer = 3;
        var obj = Node("Obj");
        obj.transform.localPosition = new Vector3(4, 4, 4);
        obj.transform.localEulerAngles = new Vector3(0, 90, 0);
        obj.SetActive(false);

        // The object passed in is itself moved and returned; no copy is made. It takes the
        // parent's layer 3 and is switched on even though it was off.
        Assert.Same(obj, GameTool.AddChild(parent, obj));
        Assert.Same(parent.transform, obj.transform.parent);
        Assert.True(obj.activeSelf);
        Assert.Equal(3, obj.layer);
        Assert.Equal(Vector3.zero, obj.transform.localPosition);
        Assert.Equal(Quaternion.identity, obj.transform.localRotation);

        // A missing child throws, whereas a missing parent is accepted. The cast picks the
        // overload that takes an existing object.
        Assert.Throws<ArgumentNullException>(() => GameTool.AddChild(parent, (GameObject)null!));
    }

    [Fact]
    public void AddChild_Of_A_Component_Type_Names_The_Object_After_The_Type()
    {
        using var host = LoggedHost.Start();
        var parent = Node("Parent");
        var camera = GameTool.AddChild<Camera>(parent);
        Assert.Equal("Camera", camera.gameObject.name);
        // A type outside the engine keeps its namespace in the object name, while Camera appears
        // under its bare name.
        Assert.Equal("Framework.Foundation.FPSCounterGUI", GameTool.AddChild<FPSCounterGUI>(parent).name);
        // Naming the object also left the name in the static dictionary, keyed by type.
        Assert.Equal("Camera", GameTool.mTypeNames[typeof(Camera)]);
    }

    [Fact]
    public void Type_And_Function_Names()
    {
        using var host = LoggedHost.Start();
        // The UI prefix is dropped from the type name, and the generic form and the instance form
        // agree.
        Assert.Equal("Panel", GameTool.GetTypeName<UIPanel>());
        Assert.Equal("Panel", GameTool.GetTypeName(Node("P").AddComponent<UIPanel>()));
        Assert.Equal("Transform", GameTool.GetTypeName(Node("T").transform));
        Assert.Equal("Null", GameTool.GetTypeName(null));
        // The two name helpers mark null differently: "Null" for a type name and "<null>" for a
        // function name.
        Assert.Equal("<null>", GameTool.GetFuncName(null, "Run"));
        Assert.Equal("System.String/Run", GameTool.GetFuncName("x", "Run"));
        // An empty method name drops the slash too, leaving only the full type name.
        Assert.Equal("System.String", GameTool.GetFuncName("x", ""));
    }

    [Fact]
    public void Layers_Roots_And_Hierarchy_Text()
    {
        using var host = LoggedHost.Start();
        var root = Node("Root");
        var panel = Node("Panel", root);
        var button = Node("Button", panel);
        button.SetActive(false);

        // The transform passed in keeps its layer and its descendants change, including the
        // button, which is inactive and two levels down. SetLayer covers the object itself as
        // well.
        GameTool.SetChildLayer(root.transform, 6);
        Assert.Equal(0, root.layer);
        Assert.Equal(6, button.layer);
        GameTool.SetLayer(root, 2);
        Assert.All(new[] { root, panel, button }, go => Assert.Equal(2, go.layer));

        Assert.Same(root, GameTool.GetRoot(button));
        Assert.Same(root, GameTool.GetRoot(root));
        Assert.True(GameTool.IsChild(root.transform, button.transform));
        Assert.Equal("Root\\Panel\\Button", GameTool.GetHierarchy(button));
        Assert.Equal("", GameTool.GetHierarchy(null));
    }

    [Fact]
    public void Inst_Copies_With_The_Source_Name_And_Local_Values()
    {
        using var host = LoggedHost.Start();
        var source = Node("Cube");
        source.transform.localPosition = new Vector3(1, 2, 3);
        source.transform.localScale = new Vector3(2, 2, 2);
        var copy = GameTool.Inst(source);
        Assert.Equal("Cube", copy.name);
        Assert.Null(copy.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.transform.localScale);

        var parent = Node("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        // The position is a world position: under a parent at x = 10 the copy still stands at (0,
        // 5, 0), so its local x is -10.
        var child = GameTool.Inst(source, new Vector3(0, 5, 0), parent.transform);
        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal(new Vector3(0, 5, 0), child.transform.position);

        var counter = source.AddComponent<FPSCounterGUI>();
        // Copying a component copies its whole game object and returns the matching component on
        // the copy. This form keeps local values, so under the same parent the copy stands at
        // world (11, 2, 3).
        var counterCopy = GameTool.Inst(counter, parent.transform);
        Assert.NotSame(counter, counterCopy);
        Assert.Equal("Cube", counterCopy.gameObject.name);
        Assert.Equal(new Vector3(1, 2, 3), counterCopy.transform.localPosition);
    }

    [Fact]
    public void DestroyChildren_Empties_The_Transform_Before_The_Frame_Ends()
    {
        using var host = LoggedHost.Start();
        var root = Node("Root");
        var a = Node("A", root);
        Node("B", root);

        GameTool.DestroyChildren(root.transform);

        // The children are detached at once, so code in the same frame can already count on an
        // empty transform. The objects themselves live until the frame ends.
        Assert.Equal(0, root.transform.childCount);
        Assert.False(a.IsNull());
        host.Step();
        Assert.True(a.IsNull());
    }

    [Fact]
    public void Destroy_Detaches_A_Scene_Object_And_Ignores_A_Missing_One()
    {
        using var host = LoggedHost.Start();
        var root = Node("Root");
        var child = Node("Child", root);
        // Passing a transform destroys the game object that owns it, and the object leaves its
        // parent before the step.
        GameTool.Destroy(child.transform);
        Assert.Equal(0, root.transform.childCount);
        host.Step();
        Assert.True(child.IsNull());
        GameTool.Destroy(null);
        // The child is already destroyed by now, so this checks that a dead reference is ignored
        // just like null.
        GameTool.DestroyImmediate(child);
    }

    [Fact]
    public void Execute_Calls_A_Named_Method_On_Each_Component_Of_The_Type_Down_The_Tree()
    {
        using var host = LoggedHost.Start();
        var root = Node("Root");
        var child = Node("Child", root);
        var a = root.AddComponent<Counter>();
        var b = child.AddComponent<Counter>();

        // Execute stops at the given object, giving (1, 0). ExecuteAll goes down the tree and
        // makes it (2, 1), and a name that no method has changes nothing. Broadcast then reaches
        // both objects without being given a root.
        GameTool.Execute<Counter>(root, "Bump");
        Assert.Equal((1, 0), (a.Calls, b.Calls));
        GameTool.ExecuteAll<Counter>(root, "Bump");
        GameTool.ExecuteAll<Counter>(root, "Missing");
        Assert.Equal((2, 1), (a.Calls, b.Calls));

        GameTool.Broadcast("Bump");
        Assert.Equal((3, 2), (a.Calls, b.Calls));
        // The search begins at the object itself, so the child finds its own counter first. The
        // leaf has none and gets the one on the root.
        Assert.Same(b, GameTool.FindInParents<Counter>(child));
        Assert.Same(a, GameTool.FindInParents<Counter>(Node("Leaf", root).transform));
        Assert.Null(GameTool.FindInParents<Counter>((Transform?)null));
        // An existing component is returned instead of a second one being added, which the count
        // of two below confirms.
        Assert.Same(a, GameTool.AddMissingComponent<Counter>(root));
        Assert.Equal(2, GameTool.FindActive<Counter>().Length);
    }

    private sealed class Counter : Behaviour
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Private and reached only through the string "Bump", so renaming it means changing the
        /// strings in the test as well.
        /// </summary>
        private void Bump() => Calls++;
    }
}
