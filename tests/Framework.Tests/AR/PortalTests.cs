/*
 * Moves a simulated camera along the z axis through trigger boxes and checks what the two portal
 * scripts do to the outside world. In the walking test a follower object with its own collider
 * tracks the camera and meets the named zones; in the volume test the colliders sit on the camera
 * itself. Zone builds the boxes for both, and after each move a few short physics steps run so
 * that the trigger callbacks arrive before the result is read.
 */
using Engine;
using Framework.AR;

namespace Framework.Tests.AR;

/// <summary>The AR portal: zones walked by the AR camera switch the outside world; a box volume notices the camera.</summary>
public class PortalTests
{
    /// <summary>
    /// Boxes are 1.5 deep, so they span 0.25 to 1.75, 2.75 to 4.25 and 5.25 to 6.75. The gaps of 1
    /// exceed the follower's 0.4 diameter, so it touches one zone at a time, and 10 lies beyond
    /// them all.
    /// </summary>
    private static readonly Dictionary<string, float> s_zoneAt = new() { ["outside"] = 1f, ["door"] = 3.5f, ["inside"] = 6f, ["away"] = 10f };

    /// <summary>
    /// The door flips the current state, while outside shows the world and inside hides it. So
    /// "inside,door,outside" gives hidden, then shown by the door, then shown again, and turning
    /// back at the door is put right by the outside zone.
    /// </summary>
    [Theory]
    [InlineData("outside,door,inside", "shown,hidden,hidden")]
    [InlineData("inside,door,outside", "hidden,shown,shown")]
    [InlineData("door", "hidden")]
    [InlineData("outside,door,inside,door,outside", "shown,hidden,hidden,shown,shown")]
    [InlineData("outside,door,outside", "shown,hidden,shown")]
    [InlineData("away,outside", "shown,shown")]
    public void Walking_The_Zones_Switches_The_Outside_World(string walk, string expected)
    {
        using var w = new ARWorld(launch: null);
        var outside = new GameObject("Outside world");
        var follower = new GameObject("Portal follower");
        follower.AddComponent<SphereCollider>().radius = 0.2f;
        var portal = follower.AddComponent<OnTriggerEvent>();
        portal.arcamera = w.CameraObject.transform;
        portal.outside = outside;
        foreach (var zone in new[] { "outside", "door", "inside" })
        {
            Zone(zone, s_zoneAt[zone]);
        }

        var seen = new List<string>();
        foreach (var step in walk.Split(','))
        {
            w.CameraObject.transform.position = new Vector3(0f, 1f, s_zoneAt[step]);
            w.Step(3, 0.05f);
            seen.Add(outside.activeSelf ? "shown" : "hidden");
        }

        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void The_Box_Volume_Notices_The_Camera_Once_Per_Visit_And_Ignores_Other_Names()
    {
        using var w = new ARWorld(launch: null);
        w.CameraObject.AddComponent<SphereCollider>().radius = 0.2f;
        // A second collider on the camera makes two overlaps per visit, yet the volume may report
        // just one entry and one exit.
        w.CameraObject.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        var stranger = new GameObject("Player");
        stranger.AddComponent<SphereCollider>().radius = 0.2f;
        stranger.transform.position = new Vector3(0f, 1f, 20f);
        var room = Zone("room", 6f);
        var inner = new GameObject("Outside world");
        var test = room.AddComponent<ColliderTest>();
        test.go = inner;
        var events = new List<bool>();
        test.trackEvent += events.Add;
        w.CameraObject.transform.position = new Vector3(0f, 1f, 20f);
        w.Step(3, 0.05f);

        // The stranger enters the same box first and stays there during the camera's visit, so a
        // script that ignored the name would already have raised an event here.
        stranger.transform.position = new Vector3(0f, 1f, 6f);
        w.Step(3, 0.05f);
        Assert.Empty(events);

        w.CameraObject.transform.position = new Vector3(0f, 1f, 6f);
        w.Step(3, 0.05f);
        Assert.True(test.isIn);
        Assert.False(inner.activeSelf);
        w.CameraObject.transform.position = new Vector3(0f, 1f, 20f);
        w.Step(3, 0.05f);

        Assert.Equal([true, false], events);
        Assert.True(inner.activeSelf);
        Assert.Equal(["进来了", "出去了"], w.Lines("进来了", "出去了"));
    }

    private static GameObject Zone(string name, float z)
    {
        var zone = new GameObject(name);
        zone.transform.position = new Vector3(0f, 1f, z);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 3f, 1.5f);
        // As a trigger the box reports overlaps without pushing the visitor out.
        box.isTrigger = true;
        return zone;
    }
}
