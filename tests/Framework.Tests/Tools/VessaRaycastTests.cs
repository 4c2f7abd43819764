/*
 * Casts rays through the extension's overloads, first from C# and then from Lua, and tells the
 * overloads' defaults apart by which box is hit. The constructor places the boxes after the field
 * initialisers have started the host, and the tests cast without stepping a frame. Each box
 * reaches half a unit either side of its centre, so the front faces lie at 2.5, 5.5 and 8.5.
 */
using Engine;
using Framework.Foundation;
using Framework.Shell;
using Framework.Tests.Foundation;
using Platform.Lua;

namespace Framework.Tests.Tools;

/// <summary>The ray casts of the extensions, from code and from scripts, against three boxes in a row along +z:
/// one on "Ignore Raycast" at 3, a trigger at 6 and a plain box at 9.</summary>
public sealed class VessaRaycastTests : IDisposable
{
    private static readonly Vector3 s_origin = Vector3.zero;
    private static readonly Vector3 s_forward = Vector3.forward;

    private readonly FrameHost _host = LoggedHost.Start();
    private readonly LuaEnv _env = new(new LuaEnvOptions { Registry = LuaExposure.Registry });
    private readonly BoxCollider _ignored;
    private readonly BoxCollider _trigger;
    private readonly BoxCollider _plain;

    public VessaRaycastTests()
    {
        _ignored = Box("Ignored", 3f);
        // Layer 2 is left out of the default ray-cast mask, so this nearest box is hit only when a
        // test asks for all layers.
        _ignored.gameObject.layer = 2;
        _trigger = Box("Trigger", 6f);
        _trigger.isTrigger = true;
        _plain = Box("Plain", 9f);
    }

    public void Dispose()
    {
        _env.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Every_Form_Takes_The_Engine_Defaults_For_What_It_Leaves_Out()
    {
        var ray = new Ray(s_origin, s_forward);

        Assert.True(VessaExtension.Raycast(ray, out var hit));
        // With the defaults the nearest box is masked out, but triggers count, so the second box
        // is hit at 6 - 0.5 = 5.5.
        Assert.Same(_trigger, hit.collider);
        Assert.Equal(5.5f, hit.distance, 4);
        // A range of 5 stops short of the face at 5.5. The miss must also clear the hit left by
        // the previous cast.
        Assert.False(VessaExtension.Raycast(ray, out hit, 5f));
        Assert.Null(hit.collider);
        Assert.True(VessaExtension.Raycast(ray, out hit, 100f, Physics.AllLayers));
        Assert.Same(_ignored, hit.collider);

        Assert.True(VessaExtension.Raycast(s_origin, s_forward, out hit));
        Assert.Same(_trigger, hit.collider);
        Assert.False(VessaExtension.Raycast(s_origin, s_forward, out _, 5f));
        Assert.True(VessaExtension.Raycast(s_origin, s_forward, out hit, 100f, Physics.AllLayers));
        Assert.Same(_ignored, hit.collider);
        // Ignoring triggers while keeping the default mask rules out the first two boxes and
        // leaves the plain one, entered at 8.5.
        Assert.True(VessaExtension.Raycast(s_origin, s_forward, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(_plain, hit.collider);
        Assert.Equal(new Vector3(0, 0, 8.5f), hit.point);
    }

    [Fact]
    public void A_Script_Chooses_The_Form_By_Its_Arguments_And_Gets_The_Hit_Back()
    {
        _env.Global.Set("ray", new Ray(s_origin, s_forward));
        _env.Global.Set("origin", s_origin);
        _env.Global.Set("back", Vector3.back);
        // A Lua local ends with its chunk, so each chunk needs this prefix to declare V again.
        const string Cast = "local V = CS.Framework.Foundation.VessaExtension ";

        // The out parameter reaches Lua as a second return value after the boolean.
        Assert.Equal("Trigger 5.5", Run(Cast + "local ok, hit = V.Raycast(ray) return ok and hit.collider.name .. ' ' .. hit.distance"));
        Assert.Equal("Trigger", Run(Cast + "local ok, hit = V.Raycast(origin, ray.direction) return ok and hit.collider.name"));
        // No box lies behind the origin. The parentheses cut the call down to its first value.
        Assert.Equal(false, Run(Cast + "return (V.Raycast(origin, back))"));
    }

    private static BoxCollider Box(string name, float z)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, z);
        return go.AddComponent<BoxCollider>();
    }

    private object? Run(string chunk)
    {
        var results = _env.DoString(chunk);
        return results.Length > 0 ? results[0] : null;
    }
}
