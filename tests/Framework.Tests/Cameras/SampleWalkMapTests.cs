/*
 * Boots the packed sample, opens its walk page and checks that the marker keeps to the avatar on
 * the small map and, after the M key, on the large one. The order matters: each wait holds until
 * the object or log line that the next lookup relies on is there.
 */
using Engine;
using Engine.UI;
using Framework.Cameras;
using Framework.Tests.Shell;

namespace Framework.Tests.Cameras;

/// <summary>The walk page's mini-map in the packed sample, run headless through the shell.</summary>
public sealed class SampleWalkMapTests
{
    [Fact]
    public async Task The_Small_Map_Follows_The_Avatar_And_M_Switches_To_The_Large_One()
    {
        await using var road = await BootRoad.StartAsync();
        road.Run();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.True(road.Pump(() => "page".Equals(road.Lua("Sample.phase"))), "the page never came up");
        var log = road.Host!.Log;
        Assert.True(road.Pump(() => GameObject.Find("WalkButton") != null), "no walk button");
        GameObject.Find("WalkButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(road.Pump(() => log.Contains("walk demo: map picture loaded")), "the map picture never came");

        var mapping = GameObject.Find("MiniMap")!.GetComponent<MiniMapping>()!;
        var small = (RectTransform)GameObject.Find("SmallMap")!.transform;
        // Searched from the parent's transform, which also finds inactive children;
        // GameObject.Find does not.
        var large = GameObject.Find("MiniMap")!.transform.Find("LargeMap")!;
        Assert.Equal("walk_map", small.GetComponent<Image>()!.sprite!.name);
        Assert.Same(small.GetComponent<Image>()!.sprite, large.GetComponent<Image>()!.sprite);

        // 180 map units over 40 m of ground: 4.5 units a metre, x across and z up the picture.
        var avatar = GameObject.FindWithTag("Player")!.transform;
        avatar.localPosition = new Vector3(4, avatar.localPosition.y, -8);
        road.Host.StepFrames(2);
        // Read again after the frames, so the check holds even if the avatar was moved meanwhile.
        // Left at x = 4 and z = -8, it puts the marker at (18, -36).
        var p = avatar.localPosition;
        Assert.Equal(p.x * 4.5f, mapping.miniUIPoint!.localPosition.x, 2);
        Assert.Equal(p.z * 4.5f, mapping.miniUIPoint.localPosition.y, 2);
        // A copy of the value, kept to prove that the large marker moves once its map is shown.
        var largeMarker = mapping.maxUIPoint!.localPosition;

        InjectedInput.Key(KeyCode.M, true);
        road.Host.StepFrames(1);
        // Released after one frame, so the map gets one key press and does not switch back.
        InjectedInput.Key(KeyCode.M, false);
        road.Host.StepFrames(2);

        Assert.True(mapping.isBigMap);
        Assert.True(large.gameObject.activeInHierarchy);
        Assert.False(small.gameObject.activeInHierarchy);
        Assert.NotEqual(largeMarker, mapping.maxUIPoint.localPosition);
        // The large picture has 13 units a metre, so x = 4 and z = -8 give (52, -104).
        Assert.Equal(avatar.localPosition.x * 13f, mapping.maxUIPoint.localPosition.x, 2);
        Assert.Equal(avatar.localPosition.z * 13f, mapping.maxUIPoint.localPosition.y, 2);
    }
}
