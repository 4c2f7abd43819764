/*
 * Checks where map markers land for a given player position and terrain, and how a world-space
 * element projects to the screen. The constructor builds two map images of 512 and 1024 px with a
 * marker each and a tagged player, then lets one frame pass. Tests pass the terrain size in,
 * mostly through Lua, step a frame and read the marker. A marker's place is the player's x and z
 * plus an offset, times image size over terrain size.
 */
using Engine;
using Engine.UI;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

/// <summary>The mini-map marker through the scripts, and an element's screen rectangle under a known camera.</summary>
public sealed class MiniMapTests : IDisposable
{
    /// <summary>
    /// An empty launch script is enough, as no gesture events are read here. The field is set
    /// before the constructor's body runs, so the world is up before objects are made.
    /// </summary>
    private readonly HubWorld _w = new(string.Empty);
    private readonly MiniMapping _map;
    private readonly RectTransform _mini;
    private readonly RectTransform _max;

    public MiniMapTests()
    {
        var canvas = new GameObject("Maps", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var player = new GameObject("Avatar") { tag = "Player" };
        player.transform.position = new Vector3(100f, 3f, -200f);
        var host = new GameObject("MiniMap");
        // Kept inactive until images and markers are assigned, so the component does not start
        // without them.
        host.SetActive(false);
        _map = host.AddComponent<MiniMapping>();
        _map.miniMapBg = Rect("Small", canvas.transform, 512f);
        _map.maxMapBg = Rect("Large", canvas.transform, 1024f);
        _mini = _map.miniUIPoint = Rect("SmallMarker", _map.miniMapBg, 8f);
        _max = _map.maxUIPoint = Rect("LargeMarker", _map.maxMapBg, 8f);
        // Start values that no expected result below shares, so an untouched marker can be told
        // from a moved one.
        _mini.localPosition = new Vector3(7f, 7f, 0f);
        _max.localPosition = new Vector3(9f, 9f, 0f);
        host.SetActive(true);
        _w.Step(0.02f);
    }

    private static RectTransform Rect(string name, Transform parent, float size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(size, size);
        go.AddComponent<Image>();
        return rt;
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_Markers_Stay_Until_The_Terrain_Is_Given_Then_The_Shown_One_Follows_The_Player()
    {
        Assert.Same(_map, MiniMapping._Instance);
        _w.Step(0.02f);
        Assert.Equal(new Vector3(7f, 7f, 0f), _mini.localPosition);

        _w.Eval("CS.MiniMapping._Instance:SetMapOffect(1024, 1024, 0, 0)");
        _w.Step(0.02f);
        Assert.Equal(new Vector3(50f, -100f, 0f), _mini.localPosition); // 512 px for 1,024 units
        Assert.Equal(new Vector3(9f, 9f, 0f), _max.localPosition);

        _w.Eval("CS.MiniMapping._Instance:OpenBigMap(true)");
        _w.Step(0.02f);
        Assert.Equal(new Vector3(100f, -200f, 0f), _max.localPosition); // the large image's scale
        Assert.Equal(new Vector3(50f, -100f, 0f), _mini.localPosition); // not moved

        _w.Eval("CS.MiniMapping._Instance:SetMapOffect(2048, 1024, 100, 50)");
        _w.Step(0.02f);
        // The offset is added before scaling: x is (100 + 100) × 1024 / 2048 = 100 and y is (-200
        // + 50) × 1024 / 1024 = -150.
        Assert.Equal(new Vector3(100f, -150f, 0f), _max.localPosition);
        Assert.Contains(_w.Lua.Host.Log.Entries, e => e.Text.Contains("SetMapOffect", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_A_Player_No_Marker_Ever_Moves()
    {
        var host = new GameObject("Other");
        host.SetActive(false);
        var other = host.AddComponent<MiniMapping>();
        // The first map component holds the same marker but gets no terrain in this test, so a
        // move could come only from this one.
        other.miniUIPoint = _mini;
        // The tag goes before activation, so a lookup by tag finds nobody.
        GameObject.Find("Avatar")!.tag = "Untagged";
        host.SetActive(true);
        other.SetMapOffect(1024f, 1024f, 0f, 0f);
        _w.Step(0.02f);
        _w.Step(0.02f);
        Assert.Null(other.Player);
        Assert.Equal(new Vector3(7f, 7f, 0f), _mini.localPosition);
    }

    [Fact]
    public void POICS_Gives_The_Screen_Rectangle_Under_The_Main_Camera()
    {
        Screen.SetFramebufferSize(800, 600);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        var element = new GameObject("Sign", typeof(RectTransform));
        var rt = (RectTransform)element.transform;
        rt.sizeDelta = new Vector2(2f, 2f);
        rt.position = new Vector3(0f, 0f, 10f);
        element.AddComponent<POICS>();
        _w.Step(0.02f);
        var r = (Rect)_w.Eval("return CS.Engine.GameObject.Find('Sign'):GetComponent(typeof(CS.POICS)):RectTransToScreenPos()")!;
        // Half the screen, 300 px, covers 10 × tan 30° = 5.77 units, which makes 51.96 px a unit.
        // The 2-unit square is then 103.92 px wide and starts at x = 348.04, y = 248.04.
        float px = 300f / (10f * MathF.Tan(30f * Mathf.Deg2Rad)); // pixels per unit at 10 units
        Assert.Equal(400f - px, r.x, 2);
        Assert.Equal(300f - px, r.y, 2);
        Assert.Equal(2f * px, r.width, 2);
        Assert.Equal(2f * px, r.height, 2);
    }
}
