/*
 * Exercises engine objects from Lua chunks and checks the effects from C#. xUnit builds a new
 * instance per test, so the host and the Lua environment start fresh; a test puts its objects into
 * Lua globals, calls Run and asserts on Run's first result or on the objects themselves.
 */
using Engine;
using Engine.UI;
using Framework.Shell;
using Framework.Tests.Foundation;
using Platform.Lua;

namespace Framework.Tests.Tools;

/// <summary>The extensions and the two scene-object tools as the scripts see them.</summary>
public sealed class ToolsScriptTests : IDisposable
{
    private readonly FrameHost _host = LoggedHost.Start();
    private readonly LuaEnv _env = new(new LuaEnvOptions { Registry = LuaExposure.Registry });

    /// <summary>
    /// The Lua environment goes first, while the host whose objects its globals refer to is still
    /// running.
    /// </summary>
    public void Dispose()
    {
        _env.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_Scripts_AddChild_On_An_Object_Moves_Resets_And_Activates()
    {
        var parent = new GameObject("Parent") { layer = 5 };
        var child = new GameObject("Child");
        child.transform.localPosition = new Vector3(3, 3, 3);
        child.SetActive(false);
        _env.Global.Set("parent", parent);
        _env.Global.Set("child", child);

        // The returned object must be the very C# instance passed in, so identity survives the
        // trip through Lua and back.
        Assert.Same(child, Run("return parent:AddChild(child)"));

        Assert.True(child.activeSelf);
        Assert.Equal(5, child.layer);
        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal(Vector3.zero, child.transform.localPosition);
    }

    [Fact]
    public void A_Scripts_DestroyChildren_Defers_The_Destruction()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform);
        _env.Global.Set("root", root);

        Run("root.transform:DestroyChildren()");

        // The child is detached at once but stays alive until the next frame step, so a count of
        // zero does not mean the object is gone.
        Assert.Equal(0, root.transform.childCount);
        Assert.True(child.IsAlive());
        _host.Step();
        Assert.False(child.IsAlive());
    }

    [Fact]
    public void Extensions_Act_As_Methods_Of_Engine_Objects()
    {
        var root = new GameObject("Root");
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(root.transform);
        var button = new GameObject("Button");
        button.transform.SetParent(panel.transform);
        ((RectTransform)panel.transform).sizeDelta = new Vector2(30, 40);
        _env.Global.Set("root", root);

        // Button is a grandchild of Root, so the lookup must go below direct children. The game
        // object's path starts with a slash, the transform's path below ends with one.
        Assert.Equal("/Root/Panel/Button", Run("return root.transform:GetChildByName('Button').gameObject:GetHierachyPath()"));
        Assert.Equal("Root/", Run("return root.transform:GetPath()"));
        Assert.Equal(true, Run("local t = root.transform:SetX(4) return t.localPosition.x == 4"));
        Run("root.transform:GetChildByName('Panel'):Reset()");
        Assert.Equal(Vector2.zero, ((RectTransform)panel.transform).sizeDelta);
        Assert.Equal(false, Run("return root:IsNull()"));
    }

    [Fact]
    public void A_Camera_Converts_To_The_Screen_In_Both_Forms()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        _env.Global.Set("camera", camera);

        // The point lies on the axis of an unmoved camera, so it projects to the middle of the
        // screen. Three numbers come back as separate values; the Vector3 form below returns one
        // vector.
        Assert.Equal(true, Run("local x, y = camera:WorldToScreenPoint(0, 0, 10) return math.abs(x - CS.Engine.Screen.width / 2) < 0.01"));
        Assert.Equal(true, Run("local p = camera:WorldToScreenPoint(CS.Engine.Vector3(0, 0, 10)) return math.abs(p.y - CS.Engine.Screen.height / 2) < 0.01"));
        Assert.Equal(false, Run("return camera:IsInScreen(0, 1000, 10)"));
    }

    [Fact]
    public void The_Static_Helpers_Are_Reachable_And_The_Other_Tools_Are_Not()
    {
        Assert.Equal("a-b", Run("return CS.Framework.Foundation.VessaExtension.StringReplaceEx('#v1#-#v2#', 'a', 'b')"));
        // Two Latin letters count one each and three wide characters two each: 2 + 6 = 8. Lua
        // integers arrive in C# as long, hence 8L.
        Assert.Equal(8L, Run("return CS.Framework.Foundation.VessaExtension.GetStringRealLength('ab中文，')"));
        // The expected result for 5 and 3 is 2, the difference, despite the method's name.
        Assert.Equal(2L, Run("return CS.Framework.Foundation.VessaExtension.HotfixSampleAdd(5, 3)"));
        Assert.Equal("nil", Run("return type(CS.Framework.Foundation.GameTool.SysInfo)"));
        // pcall turns the failed call into false as its first result. The call gives no component
        // type.
        Assert.Equal(false, Run("return pcall(function() return CS.Engine.GameObject('x'):SafeGetComponent() end)"));
    }

    /// <summary>
    /// Only the first Lua result is kept; a chunk that returns nothing gives null.
    /// </summary>
    private object? Run(string chunk)
    {
        var results = _env.DoString(chunk);
        return results.Length > 0 ? results[0] : null;
    }
}
