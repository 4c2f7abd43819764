/*
 * Checks how EarthManager.SetEarthState chooses the duration and bounce of a flight, how the
 * manager's setters reach GlobeMap, and how the region test drives the tile source. Each test
 * builds its own EarthWorld, acts on the manager, and reads the outcome from the map. Flight tests
 * call RefreshCenter first, because the distance is measured from the last converted centre.
 * Region tests move the centre with CentreOn and then step frames, since the manager looks at the
 * region during a frame and not during the call.
 */
using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

/// <summary>Flights of the earth manager, and the region switch of tile sources by the screen centre.</summary>
public sealed class EarthFlyTests
{
    /// <summary>The latitude north of the equator that lies <paramref name="km"/> from (0, 0) on the earth.</summary>
    private static float LatitudeAt(double km) => (float)(km * 1000d / GlobeMap.EarthRadius * 180d / Math.PI);

    /// <summary>
    /// The first three rows lie on a straight line: 1 s plus 0.45 s per km, and 0.2 of bounce per
    /// km. So 5 km gives 1 + 2.25 = 3.25 s and a bounce of 1. The 2000 km row repeats the values of
    /// 20 km, which pins the upper limits of 10 s and 4.
    /// </summary>
    [Theory]
    [InlineData(5d, 3.25f, 1f)]
    [InlineData(10d, 5.5f, 2f)]
    [InlineData(20d, 10f, 4f)]
    [InlineData(2000d, 10f, 4f)]
    public void Automatic_Duration_And_Bounce_Grow_With_The_Distance_And_The_Flight_Arrives(double km, float duration, float intensity)
    {
        using var w = new EarthWorld();
        w.Map.RefreshCenter();
        float lat = LatitudeAt(km);

        // Both -1 arguments ask for the automatic value, and the call returns the duration it
        // settled on.
        Assert.Equal(duration, w.Manager.SetEarthState(lat, 0f, -1f, 0.5f, -1f), 3);
        Assert.Equal(duration, w.Manager.curDuration, 3);
        Assert.Equal(intensity, w.Manager.curIntensity, 3);
        Assert.Equal(intensity, w.Map.flyBounce, 3);
        Assert.True(w.Map.isFlying);

        // The extra 0.1 s is about six frames beyond the flight, so rounding in the summed frame
        // times can't leave it unfinished.
        w.StepSeconds(duration + 0.1f);
        Assert.False(w.Map.isFlying);
        // centerLatitude holds the last conversion, so it must be refreshed before it can show
        // where the flight ended.
        w.Map.RefreshCenter();
        Assert.Equal(lat, w.Map.centerLatitude, 2);
        Assert.Equal(0.5f, w.Map.zoomLevel, 2);
    }

    /// <summary>
    /// Duration and bounce are replaced independently: at 5 km the automatic values are 3.25 and 1,
    /// and a -1 in one argument leaves the other as given. The -0.5 row shows that the test is for
    /// exactly -1 and not for negative numbers.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0.7f, 2.5f, 0.7f)]
    [InlineData(-1f, 0.7f, 3.25f, 0.7f)]
    [InlineData(2.5f, -1f, 2.5f, 1f)]
    [InlineData(-0.5f, 3f, -0.5f, 3f)]
    public void Only_Minus_One_Is_Replaced_And_Other_Values_Are_Used_Unchanged(float duration, float intensity, float usedDuration, float usedIntensity)
    {
        using var w = new EarthWorld();
        w.Map.RefreshCenter();
        Assert.Equal(usedDuration, w.Manager.SetEarthState(LatitudeAt(5d), 0f, duration, 0.5f, intensity), 3);
        Assert.Equal(usedIntensity, w.Manager.curIntensity, 3);
        Assert.Equal(usedIntensity, w.Map.flyBounce, 3);
    }

    [Fact]
    public void The_Bounce_Reaches_The_Globe_Before_The_Flight_Starts()
    {
        using var w = new EarthWorld();
        w.Map.RefreshCenter();
        // The 9 marks a stale bounce: if the flight started before the manager wrote its own
        // value, the handler would record 9 instead of 1.
        w.Map.flyBounce = 9f;
        var seen = new List<float>();
        w.Map.OnFlyStart += _ => seen.Add(w.Map.flyBounce);
        w.Manager.SetEarthState(LatitudeAt(5d), 0f, -1f, 0.5f, -1f);
        Assert.Equal(1f, Assert.Single(seen), 3);
    }

    [Fact]
    public void Fully_Zoomed_In_On_A_Visible_Target_The_Flight_Is_The_Shortest_And_Does_Not_Bounce()
    {
        using var w = new EarthWorld();
        w.Map.zoomLevel = 0f;
        w.Step();
        w.Map.RefreshCenter();
        w.Manager.minDuration = 1.5f;
        // A thousandth of a degree is only about 111 m on the ground, so the target stays in view.
        float lat = w.Map.centerLatitude + 0.001f;

        // The 7 s passed in gives way to minDuration. The bounce of 3 is still kept in
        // curIntensity, while the globe itself gets 0.
        Assert.Equal(1.5f, w.Manager.SetEarthState(lat, w.Map.centerLongitude, 7f, 0f, 3f));
        Assert.Equal(0f, w.Map.flyBounce);
        Assert.Equal(3f, w.Manager.curIntensity);
        Assert.Contains(w.Host.Log.Entries, e => e.Text.Contains("目标点在视野内", StringComparison.Ordinal));

        // The far side is not in view: the distance decides again.
        Assert.Equal(10f, w.Manager.SetEarthState(0f, 180f, -1f, 0f, -1f), 3);
        Assert.Equal(4f, w.Map.flyBounce, 3);
    }

    /// <summary>
    /// The map is moved to 10° north without a refresh. Mode 1 still measures from (0, 0), so the
    /// target is 5 km away and takes 3.25 s. In mode 2 the stepped frame converts the new centre,
    /// which puts the target more than 1000 km away and gives the limit of 10 s.
    /// </summary>
    [Theory]
    [InlineData(1, 3.25f)]
    [InlineData(2, 10f)]
    public void Outside_Mode_2_The_Distance_Is_Taken_From_The_Last_Converted_Centre(int mode, float duration)
    {
        using var w = new EarthWorld();
        w.Map.RefreshCenter();
        w.Manager.SetEarthMode(mode);
        w.Map.FlyTo(10f, 0f, 0f, w.Map.zoomLevel);
        w.Step();
        Assert.Equal(duration, w.Manager.SetEarthState(LatitudeAt(5d), 0f, -1f, 0.5f, -1f), 2);
    }

    [Fact]
    public void The_Switches_And_Settings_Reach_The_Globe()
    {
        using var w = new EarthWorld();
        EarthManager m = w.Manager;
        m.SetZoomSpeed(0.7f, 0.3f);
        m.SetNavigationMode(0);
        m.SetRightDragBehaviour(2);
        m.SetAllowUserZoom(false);
        m.SetAllowUserRotation(false);
        m.SetAllowTwist(false);
        m.SetNavigationBounceIntensity(2.5f);
        m.SetEarthDistance(0.2f, 6f);
        m.ShowTiles(true);
        m.ShowTiles(false);

        Assert.Equal((0.7f, 0.7f), (w.Map.cameraZoomSpeed, w.Map.mouseWheelSensitivity));
        Assert.Equal((0.3f, 0.3f), (w.Map.cameraRotationSensibility, w.Map.mouseDragSensitivity));
        Assert.Equal((0, 2), (w.Map.navigationModeIndex, w.Map.rightDragIndex));
        Assert.Equal((false, false, false), (w.Map.userZoom, w.Map.userRotation, w.Map.twist));
        Assert.Equal(2.5f, w.Map.flyBounce);
        Assert.Equal((0.2f, 6f), (w.Map.minDistance, w.Map.maxDistance));
        Assert.False(w.Map.tileLayer);
        Assert.Same(w.Earth.transform, m.GetWorldMapGlobalTrans());
        Assert.Equal(w.Map.tileZoom, (int)m.GetTileZoomLevel());

        // The camera distance set here and the earth distance are separate measures: the second is
        // the straight line between the two transforms.
        m.SetCameraDistance(3f);
        Assert.Equal(3f, m.GetCameraDistance(), 3);
        Assert.Equal(Vector3.Distance(w.Camera.transform.position, w.Earth.transform.position), m.GetEarthDistance(), 4);
        m.SetEarthState(40f, 60f, 5f, 0.5f, 0f);
        // Three frames are 0.05 s of a 5 s flight, so the flight can't have ended by arriving
        // before StopFly.
        w.Step(3);
        m.StopFly();
        Assert.False(w.Map.isFlying);

        m.SetEarthScriptEnable(false);
        Assert.False(w.Map.enabled);
    }

    /// <summary>
    /// Under the even-odd rule a point is inside when a ray from it crosses an odd number of edges.
    /// Rows on the latitude of a vertex matter because two edges meet there: counting both ends of
    /// each edge would count one crossing twice and flip the answer.
    /// </summary>
    [Theory]
    [InlineData(116.4f, 39.9f, true)] // Beijing
    [InlineData(121.47f, 31.23f, true)] // Shanghai
    [InlineData(87.6f, 43.8f, true)] // Ürümqi
    [InlineData(2.35f, 48.85f, false)] // Paris
    [InlineData(139.7f, 35.7f, false)] // Tokyo
    [InlineData(105f, 47.9f, false)] // Ulaanbaatar
    [InlineData(85f, 45.79817f, true)] // on the latitude of two vertices, between them
    [InlineData(100f, 45.79817f, false)] // the same latitude, in the notch east of them
    [InlineData(115f, 45.79817f, true)] // the same latitude, past the notch
    [InlineData(70f, 45.79817f, false)] // the same latitude, west of the outline
    [InlineData(114f, 47.635784f, false)] // on the latitude of two vertices, outside
    [InlineData(88.76953f, 49.439556f, false)] // the first vertex itself counts as outside (half-open rule)
    public void The_Region_Test_Uses_The_Even_Odd_Rule_On_The_Outline(float lon, float lat, bool inside)
    {
        Assert.Equal(69, EarthManager.Outline.Length);
        // The point takes longitude as x and latitude as y, the reverse of the argument order of
        // SetEarthState and CentreOn.
        Assert.Equal(inside, EarthManager.ContainsPoint(new Vector2(lon, lat)));
    }

    [Fact]
    public void Mode_2_Switches_The_Tile_Source_Once_Per_Crossing_Of_The_Outline()
    {
        using var w = new EarthWorld();
        // Starting from the world source makes the later region source proof that the manager
        // switched it.
        w.Map.tileSource = EarthManager.WorldTileSource;
        w.Manager.SetEarthMode(2);
        w.CentreOn(39.9f, 116.4f);
        w.Step();
        Assert.True(w.Manager.isInChina);
        Assert.Equal(EarthManager.RegionTileSource, w.Map.tileSource);

        // Set behind the manager's back, the source stays: it is set only when the test's result changes.
        w.Map.tileSource = EarthManager.WorldTileSource;
        w.Step(5);
        Assert.Equal(EarthManager.WorldTileSource, w.Map.tileSource);

        // The source is put back to the region's before leaving, so that the world source
        // afterwards can only come from the crossing.
        w.Map.tileSource = EarthManager.RegionTileSource;
        w.CentreOn(48.85f, 2.35f);
        w.Step();
        Assert.False(w.Manager.isInChina);
        Assert.Equal(EarthManager.WorldTileSource, w.Map.tileSource);
        w.Map.tileSource = EarthManager.RegionTileSource;
        w.Step(5);
        Assert.Equal(EarthManager.RegionTileSource, w.Map.tileSource);
    }

    /// <summary>
    /// isInChina starts false. In the Paris row the test's first result is false too, so nothing
    /// changes and the region source stays although the centre is outside. The Beijing row is
    /// inside, but mode 1 doesn't act on it.
    /// </summary>
    [Theory]
    [InlineData(1, 39.9f, 116.4f)]
    [InlineData(2, 48.85f, 2.35f)]
    public void Mode_1_Never_Switches_And_A_Start_Outside_Leaves_The_Source_As_Set_Up(int mode, float lat, float lon)
    {
        using var w = new EarthWorld();
        w.Map.tileSource = EarthManager.RegionTileSource;
        w.Manager.SetEarthMode(mode);
        w.CentreOn(lat, lon);
        w.Step(5);
        Assert.False(w.Manager.isInChina);
        Assert.Equal(EarthManager.RegionTileSource, w.Map.tileSource);
    }
}
