/*
 * Checks the extension methods directly from C#, without Lua. Tests that need scene objects start
 * their own logged host and dispose it on leaving, and many build their hierarchies through Node;
 * the string and sample helpers run with no host. Several tests also pin what happens on a null
 * receiver, which C# allows because an extension call is a static call.
 */
using Engine;
using Engine.UI;
using Framework.Foundation;
using Framework.Tests.Foundation;
using Framework.UI;

namespace Framework.Tests.Tools;

public class VessaExtensionTests
{
    [Fact]
    public void GetChildByName_Prefers_A_Direct_Child_Then_The_Subtree_Of_The_Earlier_Child()
    {
        using var host = LoggedHost.Start();
        var root = Node("Root");
        var a = Node("A", root);
        var b = Node("B", root);
        var deepUnderA = Node("X", Node("A1", a));
        Node("X", b);
        // The X under A sits one level deeper than the X under B, yet it wins: the whole subtree
        // of A is searched before B, so this is not a breadth-first search.
        Assert.Same(deepUnderA.transform, root.GetChildByName("X"));

        // The new X is the last child of Root, after A and B, and still beats both nested ones, so
        // direct children are checked before any descent.
        var direct = Node("X", root);
        Assert.Same(direct.transform, root.transform.GetChildByName("X"));
        // Names are compared case-sensitively, and a miss gives null.
        Assert.Null(root.GetChildByName("x"));
    }

    [Fact]
    public void GetChild_Components_Find_The_Named_Child_Or_Give_Null()
    {
        using var host = LoggedHost.Start();
        var root = Node("Root");
        var label = Node("Label", root);
        var plain = label.AddComponent<Text>();
        var sdf = Node("Title", root).AddComponent<SdfText>();
        var button = Node("Ok", root).AddComponent<QuorvelButton>();

        Assert.Same(plain, root.transform.GetChildText("Label"));
        // The child exists but carries an SdfText, which does not count as a Text, so a wrong
        // component type gives null just as a missing child does.
        Assert.Null(root.transform.GetChildText("Title"));
        Assert.Same(sdf, root.transform.GetChildTmp("Title"));
        Assert.Same(button, root.transform.GetChildButton("Ok"));
        Assert.Null(root.transform.GetChildImage("Label"));
        Assert.Null(root.transform.GetChildButton("Missing"));
    }

    [Fact]
    public void FilterChildren_Lists_Descendants_Only_Below_Accepted_Children_And_Before_Them()
    {
        using var host = LoggedHost.Start();
        var root = Node("Root");
        var a = Node("A", root);
        var a1 = Node("A1", a);
        var a11 = Node("A11", a1);
        var b = Node("B", root);

        var none = root.transform.FilterChildren(new List<Transform>(), _ => false);
        // The predicate does not decide whether a direct child is listed, only whether its own
        // children are visited; even a predicate that rejects everything yields A and B.
        Assert.Equal(["A", "B"], none.Select(t => t.name));

        var all = root.transform.FilterChildren(new List<Transform>(), _ => true);
        // Descendants are added before the node they hang under: A11, then A1, then A, and B last.
        Assert.Equal(["A11", "A1", "A", "B"], all.Select(t => t.name));

        var onlyA = root.transform.FilterChildren(new List<Transform>(), t => t == a.transform);
        // A is accepted, so its child A1 is listed; A1 is rejected, so A11 below it is not.
        Assert.Equal(["A1", "A", "B"], onlyA.Select(t => t.name));
        Assert.NotNull(a11);
        Assert.NotNull(b);
    }

    [Fact]
    public void Paths_Name_Every_Ancestor()
    {
        using var host = LoggedHost.Start();
        var root = Node("Root");
        var button = Node("Button", Node("Panel", root));

        Assert.Equal("/Root", root.GetHierachyPath());
        Assert.Equal("Root/", root.transform.GetPath());
        Assert.Equal("/Root/Panel/Button", button.GetHierachyPath());
        Assert.Equal("Root/Panel/Button/", button.transform.GetPath());
        // A null receiver gives an empty path instead of throwing, in both forms.
        Assert.Equal("", ((GameObject?)null).GetHierachyPath());
        Assert.Equal("", ((Transform?)null).GetPath());
    }

    [Fact]
    public void SetParent_Takes_The_Parents_Layer_For_The_Child_Alone_And_Resets_Its_Local_Pose()
    {
        using var host = LoggedHost.Start();
        var parent = Node("Parent");
        parent.layer = 5;
        // An offset parent shows that the local pose is really reset: keeping the child's world
        // position would leave a non-zero local position.
        parent.transform.position = new Vector3(3, 0, 0);
        var child = Node("Child");
        var grandChild = Node("GrandChild", child);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.transform.localScale = new Vector3(2, 2, 2);

        child.SetParent(parent);

        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal(5, child.layer);
        // The layer is not passed down: the grandchild stays on the default layer 0 while its
        // parent moves to 5.
        Assert.Equal(0, grandChild.layer);
        Assert.Equal(Vector3.zero, child.transform.localPosition);
        Assert.Equal(Vector3.one, child.transform.localScale);

        // A null parent is ignored, so this call cannot be used to detach a child.
        child.SetParent(null);
        Assert.Same(parent.transform, child.transform.parent);
    }

    [Fact]
    public void SetAllLayer_Skips_Inactive_Descendants()
    {
        using var host = LoggedHost.Start();
        var root = Node("Root");
        var on = Node("On", root);
        var off = Node("Off", root);
        var underOff = Node("UnderOff", off);
        // Switching off the parent makes UnderOff inactive in the hierarchy although its own flag
        // stays on; both must be skipped.
        off.SetActive(false);

        root.SetAllLayer(4);

        Assert.Equal(4, root.layer);
        Assert.Equal(4, on.layer);
        Assert.Equal(0, off.layer);
        Assert.Equal(0, underOff.layer);
    }

    [Fact]
    public void Transform_Setters_Change_Local_By_Default_And_Accept_Null()
    {
        using var host = LoggedHost.Start();
        var parent = Node("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var child = Node("Child", parent);

        // The setter returns its transform so that calls can be chained.
        Assert.Same(child.transform, child.transform.SetX(5));
        Assert.Equal(5, child.transform.localPosition.x, 4);
        // Local 5 below a parent at 10 gives world 15, which tells the local and world forms
        // apart.
        Assert.Equal(15, child.transform.position.x, 4);

        child.transform.SetY(7, isLocal: false);
        Assert.Equal(7, child.transform.position.y, 4);
        Assert.Null(((Transform?)null).SetZ(1));

        child.transform.SetXYZ(1, 2, 3, false);
        // With the last argument false the values are world coordinates; under the parent at x =
        // 10 the local x becomes -9.
        Assert.Equal(new Vector3(1, 2, 3), child.transform.position);
        ((Transform?)null).SetXYZ(1, 2, 3, true);
    }

    [Fact]
    public void Rect_Reset_And_Append_Work_On_Anchored_Values()
    {
        using var host = LoggedHost.Start();
        // Passing RectTransform to the constructor makes it the object's transform, which the cast
        // on the next line relies on.
        var go = new GameObject("Rect", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition3D = new Vector3(4, 5, 6);
        rt.sizeDelta = new Vector2(100, 50);
        rt.localScale = new Vector3(2, 2, 2);

        go.ResetRectTransform();

        // The reset clears position and size but sets the scale to one, since a zero scale would
        // collapse the rectangle.
        Assert.Equal(Vector3.zero, rt.anchoredPosition3D);
        Assert.Equal(Vector2.zero, rt.sizeDelta);
        Assert.Equal(Vector3.one, rt.localScale);

        rt.SetLocalPosition(1, 1, 0);
        // The offsets are added to the current local position: (1 + 2, 1 + 3), with z left at 0.
        Assert.Equal(new Vector3(3, 4, 0), rt.AppendLocalPosition(2, 3));
        rt.SetAnchorPosition(7, 8, 9);
        Assert.Equal(new Vector2(7, 8), rt.anchoredPosition);
        Assert.Equal(4, rt.GetWorldCornersEx().Length);
    }

    /// <summary>
    /// Arguments are applied in turn to the result so far. In the second row the first argument
    /// turns the text into "#v2#", which the second argument then replaces with "x". A marker with
    /// no matching argument stays as written.
    /// </summary>
    [Theory]
    [InlineData("#v1#-#v2#-#v1#", new[] { "a", "b" }, "a-b-a")]
    [InlineData("#v1#", new[] { "#v2#", "x" }, "x")]
    [InlineData("#v1# #v3#", new[] { "a" }, "a #v3#")]
    [InlineData("#v1#-#v2#", new string[0], "#v1#-#v2#")]
    public void StringReplaceEx_Replaces_Markers_One_Argument_At_A_Time(string value, string[] args, string expected)
    {
        Assert.Equal(expected, VessaExtension.StringReplaceEx(value, args));
    }

    [Fact]
    public void StringReplaceEx_Writes_Numbers_Invariant_And_Keeps_The_Value_Without_Arguments()
    {
        // The decimal point must not depend on the machine's culture; under one with a decimal
        // comma a culture-bound conversion would give "1,5".
        Assert.Equal("x=1.5", VessaExtension.StringReplaceEx("x=#v1#", 1.5));
        Assert.Equal("#v1#", VessaExtension.StringReplaceEx("#v1#", null));
    }

    /// <summary>
    /// The third row holds the ends of the two wide ranges, U+2E80 to U+9FFF and U+FF00 to U+FFFF,
    /// so 4 × 2 = 8. The fourth holds their outside neighbours, counted one each. Hangul lies
    /// outside both ranges and counts as one.
    /// </summary>
    [Theory]
    [InlineData("ab中文，", 8)]
    [InlineData("abc", 3)]
    [InlineData("\u2E80\u9FFF\uFF00\uFFFF", 8)]
    [InlineData("\u2E7F\uA000\uFEFF", 3)]
    [InlineData("é", 1)]
    [InlineData("한", 1)]
    public void GetStringRealLength_Counts_Wide_Ranges_As_Two(string text, int expected)
    {
        Assert.Equal(expected, VessaExtension.GetStringRealLength(text));
    }

    [Fact]
    public void Sample_And_Keyboard_Entry_Points()
    {
        // As from Lua, 5 and 3 give 2.
        Assert.Equal(2, VessaExtension.HotfixSampleAdd(5, 3));
        Assert.Equal(0, VessaExtension.GetKeyboardHeight());
    }

    [Fact]
    public void IsNull_Treats_A_Destroyed_Object_As_Null()
    {
        using var host = LoggedHost.Start();
        var go = Node("Gone");
        Assert.False(go.IsNull());
        Engine.Object.DestroyImmediate(go);
        // The C# reference still points to an object here; what counts is that the engine object
        // behind it has been destroyed. DestroyImmediate takes effect without a frame step.
        Assert.True(go.IsNull());
        Assert.True(((Engine.Object?)null).IsNull());
    }

    [Fact]
    public void SafeGetComponent_Adds_A_Missing_Component_And_Logs_A_Missing_Object()
    {
        using var host = LoggedHost.Start();
        var go = Node("Holder");
        var group = go.SafeGetComponent<CanvasGroup>();
        Assert.NotNull(group);
        // The second call must find the component the first one added, not add another.
        Assert.Same(group, go.SafeGetComponent<CanvasGroup>());
        // A null object gives null and an error in the log, not an exception, so callers must
        // check the result.
        Assert.Null(((GameObject?)null).SafeGetComponent<CanvasGroup>());
        Assert.True(host.Log.Contains("Null Pointer Exception!!", LogLevel.Error));
    }

    [Fact]
    public void Image_Colour_Setters_Keep_What_They_Do_Not_Set()
    {
        using var host = LoggedHost.Start();
        var image = new GameObject("Image", typeof(RectTransform)).AddComponent<Image>();
        image.SetColor(0.1f, 0.2f, 0.3f, 0.4f);
        image.SetAlpha(0.9f);
        // Only alpha changes from 0.4 to 0.9; red, green and blue keep their values.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.9f), image.color);
        image.SetTextColor(1, 0, 0, 1);
        Assert.Equal(Color.red, image.color);
    }

    [Fact]
    public void SetOptions_Appends_To_The_Options_Already_There()
    {
        using var host = LoggedHost.Start();
        var dropdown = new GameObject("Dropdown", typeof(RectTransform)).AddComponent<Dropdown>();
        // An option present beforehand shows that SetOptions does not clear the list.
        dropdown.AddOptions(["old"]);
        dropdown.SetOptions(["a", "b"]);
        Assert.Equal(["old", "a", "b"], dropdown.options.Select(o => o.text));
    }

    [Fact]
    public void DoFadeExt_Fades_The_Group_Over_Time()
    {
        using var host = LoggedHost.Start();
        var group = Node("Group").AddComponent<CanvasGroup>();
        group.DoFadeExt(0f, 0.5f);
        // Starting the fade changes nothing by itself; alpha moves only as frames are stepped. The
        // 0.6 seconds below exceed the 0.5 second duration, so the fade has ended by then.
        Assert.Equal(1f, group.alpha);
        host.StepSeconds(0.6f);
        Assert.Equal(0f, group.alpha, 3);
    }

    /// <summary>
    /// Creates a named object, under the parent if one is given. Passing false keeps the local
    /// pose, so the child is placed relative to its parent.
    /// </summary>
    internal static GameObject Node(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.transform.SetParent(parent.transform, false);
        }

        return go;
    }
}
