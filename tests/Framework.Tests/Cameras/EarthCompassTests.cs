/*
 * Checks how EarthManager measures where north lies on screen, reports it to the host and rolls
 * the camera until north is up. TurnNorthTo sets a starting angle, Step lets the manager measure
 * and send, and the tests read the messages from Compass() or the host's view from
 * Desktop.CompassDegrees. A message goes out when the angle has changed, so the counts matter as
 * much as the values. BeginGoNorth raises isGoNorth, and the roll lowers it when it is done.
 */
using System.Globalization;
using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

/// <summary>The host's compass: the north angle measured on screen, sent when it changes, and the roll to north.</summary>
public sealed class EarthCompassTests
{
    [Theory]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(45f)]
    public void NorthOffTheVerticalSendsItsClockwiseAngleInTheCompactMessage(float degrees)
    {
        using var w = new EarthWorld();
        w.TurnNorthTo(degrees);
        w.Step();

        // One step gives exactly one message. The angle runs clockwise past the half turn, so 270
        // is sent as 270 and not as −90.
        string message = Assert.Single(w.Compass());
        string radius = Radius(message);
        Assert.Equal("{\"actionCode\":\"SyncCompassRadius\",\"actionMessage\":{\"radius\":\"" + radius + "\",\"isUp\":false}}", message);
        Assert.Equal(degrees, float.Parse(radius, CultureInfo.InvariantCulture), 3);
        Assert.Equal(degrees, w.Desktop.CompassDegrees!.Value, 3);
    }

    [Fact]
    public void NorthStraightUpIsNeverTheFirstMessageButIsSentAfterAnotherAngle()
    {
        using var w = new EarthWorld();
        w.Step(5);
        // North up counts as the state already known to the host, so five frames at 0 send
        // nothing; the same 0 is news once 90 has been sent.
        Assert.Empty(w.Compass());
        Assert.Equal(0f, w.Manager.GetNorthCurrentAngleUpdate());

        w.TurnNorthTo(90f);
        w.Step();
        w.TurnNorthTo(0f);
        w.Step();
        string[] sent = w.Compass().Select(Radius).ToArray();
        Assert.Equal(2, sent.Length);
        Assert.Equal(90f, float.Parse(sent[0], CultureInfo.InvariantCulture), 3);
        Assert.Equal(0f, float.Parse(sent[1], CultureInfo.InvariantCulture), 3);
    }

    [Fact]
    public void A_Still_Camera_Is_Silent_And_Every_Frame_Of_Motion_Sends_One_Message()
    {
        using var w = new EarthWorld();
        w.TurnNorthTo(30f);
        w.Step(10);
        Assert.Single(w.Compass());

        for (int i = 1; i <= 5; i++)
        {
            w.TurnNorthTo(30f + (i * 7f));
            w.Step();
        }

        w.Step(10);
        // One message for 30 degrees and one for each of the five turns; the still frames before
        // and after add none. The last angle is 30 + 5 × 7 = 65.
        Assert.Equal(6, w.Compass().Length);
        Assert.Equal(65f, float.Parse(Radius(w.Compass()[^1]), CultureInfo.InvariantCulture), 2);
    }

    [Fact]
    public void The_Radius_Has_Seven_Significant_Digits_And_A_Point_Under_A_Turkish_Culture()
    {
        // Turkish writes decimals with a comma, which would break the host's parsing. Declared
        // before the world, the scope is disposed after it, so the world lives under this culture
        // from start to end.
        using var culture = new CultureScope("tr-TR");
        using var w = new EarthWorld();
        w.Manager.SendNative(271.40323f);
        // The repeated value is dropped, so three calls leave two messages.
        w.Manager.SendNative(271.40323f);
        w.Manager.SendNative(0.5f);

        Assert.Equal(
            [
                "{\"actionCode\":\"SyncCompassRadius\",\"actionMessage\":{\"radius\":\"271.4032\",\"isUp\":false}}",
                "{\"actionCode\":\"SyncCompassRadius\",\"actionMessage\":{\"radius\":\"0.5\",\"isUp\":false}}",
            ],
            w.Compass());
        Assert.Equal(0.5f, w.Desktop.CompassDegrees);
    }

    [Fact]
    public void The_Compass_Origin_Follows_The_Safe_Area()
    {
        // Less 200 on the right and 100 at the top: the origin is half the safe area's right and top edges.
        using var w = new EarthWorld(safeArea: new RectOffset(0, 200, 100, 0));
        float x = (Screen.width - 200) * 0.5f;
        float y = (Screen.height - 100) * 0.5f;
        // The frame is a pair: the origin, and the point straight above it on the safe area's top
        // edge, which marks the direction of zero degrees.
        Assert.Equal((new Vector2(x, y), new Vector2(x, y * 2f)), w.Manager.CompassFrame);
        w.Step();

        Vector3 north = w.Camera.WorldToScreenPoint(w.Earth.transform.TransformPoint(GlobeMap.LatLonToLocal(90f, -180f)));
        // With x before y, Atan2 measures clockwise from straight up: a point directly to the
        // right gives 90 degrees.
        float expected = MathF.Atan2(north.x - x, north.y - y) * Mathf.Rad2Deg;
        // An origin left at the screen's centre would give about 0, so the expected angle has to
        // be clearly different for the test to mean anything.
        Assert.True(expected > 1f, $"north at {north} should lie right of the inset origin");
        Assert.Equal(expected, w.Manager.GetNorthCurrentAngleUpdate(), 3);
        Assert.Equal(expected, float.Parse(Radius(Assert.Single(w.Compass())), CultureInfo.InvariantCulture), 3);
    }

    [Theory]
    [InlineData(100f, 1)]
    [InlineData(-150f, 2)]
    [InlineData(40f, 3)]
    [InlineData(3f, 4)]
    public void The_Roll_To_North_Ends_Exactly_Up_At_25_To_40_Frames_A_Second(float start, int seed)
    {
        using var w = new EarthWorld();
        w.TurnNorthTo(start);
        w.Step();
        w.Manager.BeginGoNorth();
        Assert.True(w.Manager.isGoNorth);

        // The fixed seed repeats the same uneven frame times, between 1/40 and 1/25 s, on every
        // run. The cap of 200 frames allows at least 5 s and stops a roll that swings around north
        // without settling.
        var random = new System.Random(seed);
        int frames = 0;
        while (w.Manager.isGoNorth && frames < 200)
        {
            w.Step(1, 1f / (25f + (15f * (float)random.NextDouble())));
            frames++;
        }

        Assert.False(w.Manager.isGoNorth, $"still rolling after {frames} frames, {w.Manager.EarthGoNorth()} degrees left");
        Assert.True(MathF.Abs(w.Manager.EarthGoNorth()) < 0.05f, $"{w.Manager.EarthGoNorth()} degrees left");
        Quaternion settled = w.Camera.transform.rotation;
        // Ten more frames must leave the rotation alone, so the roll is really over and not just
        // close to its end.
        w.Step(10);
        Assert.Equal(0f, Quaternion.Angle(settled, w.Camera.transform.rotation), 3);
    }

    [Fact]
    public void A_Roll_Asked_For_While_Sync_Is_Off_Waits_Until_Sync_Is_On()
    {
        using var w = new EarthWorld();
        w.TurnNorthTo(60f);
        w.Step();
        w.Manager.SetSyncNorth(false);
        w.Manager.BeginGoNorth();
        Quaternion before = w.Camera.transform.rotation;
        w.Step(30);
        Assert.True(w.Manager.isGoNorth);
        Assert.Equal(0f, Quaternion.Angle(before, w.Camera.transform.rotation), 4);
        // The one message dates from the first step; with sync off, neither the compass nor the
        // roll does anything, though the request stays pending.
        Assert.Single(w.Compass());

        w.Manager.SetSyncNorth(true);
        w.StepSeconds(2f);
        Assert.False(w.Manager.isGoNorth);
        Assert.True(MathF.Abs(w.Manager.EarthGoNorth()) < 0.05f);
        // A missing value becomes −1 and fails the check, so a host that heard nothing cannot pass
        // as north up.
        Assert.Equal(0f, w.Desktop.CompassDegrees ?? -1f, 1);
    }

    /// <summary>
    /// Reading the radius as a string throws if it was sent as a bare JSON number, so the helper
    /// also holds the message to its quoted form.
    /// </summary>
    private static string Radius(string message) =>
        System.Text.Json.Nodes.JsonNode.Parse(message)!["actionMessage"]!["radius"]!.GetValue<string>();
}
