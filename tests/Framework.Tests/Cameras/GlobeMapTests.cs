/*
 * Checks the globe map from its coordinate maths up to tiles fetched from a local content server.
 * The maths tests call static functions, while the others start a FrameHost, build a scene with
 * GlobeMapWorld and step frames. The tile tests share one packed picture through a class fixture,
 * but each gets its own server, host and map, so request counts and injected faults do not carry
 * over. They wait through Pump, which alternates game frames with short real sleeps until a
 * condition holds or a limit is reached.
 */
using ContentServer;
using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

public sealed class GlobeMapTests
{
    /// <summary>
    /// Longitude 0 faces -z, 90 east is +x and north is +y. For 30 north, 180 east, y is 0.5 × sin
    /// 30 = 0.25 and z is 0.5 × cos 30 ≈ 0.433. All meridians meet at a pole, so the pole cases use
    /// -180, the longitude the inverse has to give back there.
    /// </summary>
    [Theory]
    [InlineData(90f, -180f, 0f, 0.5f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, -0.5f)]
    [InlineData(0f, 90f, 0.5f, 0f, 0f)]
    [InlineData(0f, -90f, -0.5f, 0f, 0f)]
    [InlineData(-90f, -180f, 0f, -0.5f, 0f)]
    [InlineData(30f, 180f, 0f, 0.25f, 0.4330127f)]
    public void LatitudeAndLongitudeMapOntoTheHalfUnitSphereWithNorthOnTop(float lat, float lon, float x, float y, float z)
    {
        Vector3 p = GlobeMap.LatLonToLocal(lat, lon);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), p) < 1e-5f, $"{p}");
        (float backLat, float backLon) = GlobeMap.LocalToLatLon(p);
        Assert.Equal(lat, backLat, 3);
        // 180 and -180 name the same meridian, so the difference is wrapped before it is compared.
        Assert.True(Math.Abs(Mathf.DeltaAngle(lon, backLon)) < 1e-3f, $"{backLon}");
    }

    [Theory]
    [InlineData(0d, 0d, 0d, 180d, Math.PI * GlobeMap.EarthRadius)]
    [InlineData(0d, 0d, 90d, 77d, Math.PI * GlobeMap.EarthRadius / 2d)]
    [InlineData(10d, 20d, 10d, 20d, 0d)]
    [InlineData(-45d, 170d, -45d, -170d, 1_568_520d)]
    [InlineData(51.5d, 0d, 40.7d, -74d, 5_579_000d)]
    public void GreatCircleDistanceIsOnTheEarthsMeanRadius(double lat1, double lon1, double lat2, double lon2, double metres)
    {
        double d = GlobeMap.GreatCircleDistance(lat1, lon1, lat2, lon2);
        // Swapping the two ends must not change the distance.
        Assert.Equal(d, GlobeMap.GreatCircleDistance(lat2, lon2, lat1, lon1), 6);

        // 20 degrees of longitude at 45 south cut across the 1,572.5 km along the parallel.
        Assert.InRange(d, metres * 0.999, (metres * 1.001) + 1e-6);
        const double ToRadians = Math.PI / 180d;
        // A second calculation by the spherical law of cosines. Rounding can push the sum just
        // past 1 for identical points, where Acos would return NaN, hence the clamp.
        double cosines = Math.Acos(Math.Clamp(
            (Math.Sin(lat1 * ToRadians) * Math.Sin(lat2 * ToRadians))
            + (Math.Cos(lat1 * ToRadians) * Math.Cos(lat2 * ToRadians) * Math.Cos((lon2 - lon1) * ToRadians)), -1d, 1d));
        // Acos is imprecise near 1: an error of 1e-16 there becomes about 1.5e-8 radians, or
        // roughly 0.1 metres on the ground. Half a metre leaves room for that.
        Assert.Equal(cosines * GlobeMap.EarthRadius, d, 0.5);
    }

    [Theory]
    [InlineData(0, 35f, 120f, 0.5f)]
    [InlineData(1, -20f, -60f, 0f)]
    [InlineData(0, 60f, 10f, 0.8f)]
    [InlineData(1, 5f, 175f, 0.3f)]
    public void FlightBringsThePointToTheCentreAtItsZoomLevel(int mode, float lat, float lon, float level)
    {
        using var host = FrameHost.Start();
        var (map, _) = GlobeMapWorld.Build();
        map.navigationModeIndex = mode;
        map.flyBounce = 0.3f;
        host.Step();
        int ends = 0;
        map.OnFlyEnd += _ => ends++;
        map.FlyTo(lat, lon, 1.5f, level);
        // Slightly longer than the 1.5 second flight, so it has ended, and the single end event
        // shows that the extra frames do not raise it again.
        host.StepSeconds(1.6f);
        Assert.Equal(1, ends);
        // The centre is refreshed explicitly before its latitude and longitude are read.
        map.RefreshCenter();
        Assert.Equal(lat, map.centerLatitude, 1);
        Assert.True(Math.Abs(Mathf.DeltaAngle(lon, map.centerLongitude)) < 0.2f, $"{map.centerLongitude}");
        Assert.Equal(level, map.zoomLevel, 3);
        if (level == 0f)
        {
            // Zoom level 0 corresponds to the closest allowed distance.
            Assert.Equal(map.GetMinEarthRadius(), map.GetCameraDistance(), 3);
        }
    }

    /// <summary>
    /// No frame runs between a write and the read after it, so the setter must move the camera
    /// itself. Writing -2 gives level 0, which is the minimum distance.
    /// </summary>
    [Fact]
    public void ZoomLevelWriteAppliesAtOnceAndNeverGoesNegative()
    {
        using var host = FrameHost.Start();
        var (map, _) = GlobeMapWorld.Build();
        host.Step();
        map.zoomLevel = 0.7f;
        Assert.Equal(0.7f, map.zoomLevel, 4);
        map.zoomLevel = -2f;
        Assert.Equal(0f, map.zoomLevel, 4);
        Assert.Equal(map.GetMinEarthRadius(), map.GetCameraDistance(), 4);
    }

    [Fact]
    public void ZoomLevelAndFlightsWorkBeforeTheFirstFrame()
    {
        // A script places the globe and flies in the same frame, before the component has run.
        using var host = FrameHost.Start();
        var (map, _) = GlobeMapWorld.Build();
        float level = map.zoomLevel;
        Assert.InRange(map.GetCameraDistance(), 1.999f, 2.001f);
        // A duration of 0 must land within the call. Passing back the level just read has to leave
        // the camera 2 units away, which also shows that reading and applying a level agree.
        map.FlyTo(30f, 20f, 0f, level);
        Assert.InRange(map.GetCameraDistance(), 1.999f, 2.001f);
        map.RefreshCenter();
        Assert.Equal(30f, map.centerLatitude, 1);
    }

    [Fact]
    public void TileZoomFollowsTheCameraDistance()
    {
        using var host = FrameHost.Start();
        var (map, _) = GlobeMapWorld.Build();
        map.maxTileZoom = 6;
        host.Step();
        var levels = new List<int>();
        foreach (float distance in new[] { 20f, 6f, 2f, 1f, 0.6f })
        {
            map.SetCameraDistance(distance);
            levels.Add(map.tileZoom);
        }

        // The distances run from far to near, so the levels must already be in ascending order.
        // Equal neighbours are allowed.
        Assert.Equal(levels.Order(), levels);
        Assert.Equal(0, levels[0]);
        Assert.True(levels[^1] >= 4, string.Join(",", levels));
        map.maxTileZoom = 2;
        // The level was at least 4 at this distance, so the lower maximum has to cap it without a
        // further camera move.
        Assert.Equal(2, map.tileZoom);
    }

    /// <summary>
    /// Assigning an unknown source leaves the previous value, 1, in place and writes a log entry
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void UnknownSourceIsLoggedAndIgnored()
    {
        using var host = FrameHost.Start();
        var (map, _) = GlobeMapWorld.Build();
        map.tileAddresses[1] = "http://127.0.0.1:9/tiles/1/";
        map.tileSource = 77;
        Assert.Equal(1, map.tileSource);
        Assert.Contains(host.Log.Entries, e => e.Text.Contains("tile source 77", StringComparison.Ordinal));
    }
}

/// <summary>A globe map 2 units in front of the main camera.</summary>
internal static class GlobeMapWorld
{
    /// <summary>
    /// Needs a running FrameHost. The globe is inactive while the component is added, so the fake
    /// input is assigned before the component wakes, and the camera already exists by then. No
    /// frame has run when this returns.
    /// </summary>
    public static (GlobeMap Map, Camera Camera) Build()
    {
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        camObject.transform.position = new Vector3(0f, 0f, -2f);
        var globe = new GameObject("Globe");
        globe.SetActive(false);
        var map = globe.AddComponent<GlobeMap>();
        map.input = new FakeGlobeInput();
        globe.SetActive(true);
        return (map, cam);
    }
}

/// <summary>The generated picture cut by the packer once for the class.</summary>
public sealed class PackedGlobeTiles : IDisposable
{
    /// <summary>
    /// Writes a small source tree and packs it. Source 1 is cut from the generated picture; the
    /// picture named for source 142 is not written, so its tiles come from the grey fallback, 128
    /// in each channel. The Folder initialiser runs before this body, so the folder is ready to
    /// use.
    /// </summary>
    public PackedGlobeTiles()
    {
        string source = Folder.Combine("src");
        Directory.CreateDirectory(Path.Combine(source, "data"));
        Directory.CreateDirectory(Path.Combine(source, "globe"));
        File.WriteAllText(Path.Combine(source, "data", "note.txt"), "tiles only");
        File.WriteAllBytes(Path.Combine(source, "globe", "earth.png"), TilePicture.Png());
        File.WriteAllText(Path.Combine(source, "content.json"), """
            { "version": 1, "maxFileSize": 0, "fullVersion": "1.0.0.1.0",
              "slots": [ { "key": "common", "files": ["data"] } ],
              "tiles": [ { "source": 1, "picture": "globe/earth.png" },
                         { "source": 142, "picture": "globe/region.png", "fallback": "#808080", "maxLevel": 1 } ] }
            """);
        ContentPacker.Packer.Run(source, Served);
    }

    public TempFolder Folder { get; } = new();

    public string Served => Folder.Combine("served");

    public void Dispose() => Folder.Dispose();
}

public sealed class GlobeTileTests : IClassFixture<PackedGlobeTiles>, IAsyncLifetime
{
    private readonly PackedGlobeTiles _tiles;
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test, so test bodies can rely on
    /// them.
    /// </summary>
    private ContentServerHost _server = null!;
    private FrameHost _host = null!;
    private GlobeMap _map = null!;

    public GlobeTileTests(PackedGlobeTiles tiles) => _tiles = tiles;

    public async Task InitializeAsync()
    {
        _server = await ContentServerHost.StartAsync(_tiles.Served, 0);
        _host = FrameHost.Start();
        (_map, _) = GlobeMapWorld.Build();
        // Limits the map to levels 0 and 1, which hold 2 and 8 tiles. The request and cache counts
        // in the tests rest on these ten.
        _map.maxTileZoom = 1;
        _map.tileAddresses[1] = _server.Address("tiles/1/").ToString();
        _map.tileAddresses[142] = _server.Address("tiles/142/").ToString();
    }

    public async Task DisposeAsync()
    {
        // The frame host goes first, so no frame runs against a server that has stopped.
        _host.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Steps frames until the condition holds and returns true, or returns false once 20 real
    /// seconds or the given game time have passed. The condition is tested before the first step,
    /// so one that already holds costs no frame.
    /// </summary>
    private bool Pump(Func<bool> until, float maxGameSeconds = 30f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        float start = Time.unscaledTime;
        while (!until())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20) || Time.unscaledTime - start > maxGameSeconds)
            {
                return false;
            }

            _host.Step(GlobeRig.Dt);
            // Downloads need real time, while a step only advances the game clock; without the
            // pause the game time could run out before a response arrives.
            Thread.Sleep(1);
        }

        return true;
    }

    private bool AllShownAtLevel(int level)
    {
        GlobeTiles tiles = _map.Tiles!;
        // A level has 1 << level rows and 2 << level columns, so level 1 means 2 × 4 = 8 patches.
        for (int y = 0; y < 1 << tiles.DisplayLevel; y++)
        {
            for (int x = 0; x < 2 << tiles.DisplayLevel; x++)
            {
                if (tiles.PatchTexture(x, y).Level != level)
                {
                    return false;
                }
            }
        }

        // Patches can show a coarser tile than their own level. Without this check, level 0 tiles
        // stretched over level 1 patches would count as level 0 being displayed.
        return tiles.DisplayLevel == level;
    }

    /// <summary>
    /// Averages each channel over the whole texture, so single pixels altered by image compression
    /// hardly matter. The texture must have at least one pixel; fractions are cut off and alpha is
    /// set to 255.
    /// </summary>
    private static Color32 Mean(Texture2D texture)
    {
        long r = 0, g = 0, b = 0;
        Color32[] pixels = texture.GetPixels32();
        foreach (var p in pixels)
        {
            r += p.r;
            g += p.g;
            b += p.b;
        }

        return new Color32((byte)(r / pixels.Length), (byte)(g / pixels.Length), (byte)(b / pixels.Length), 255);
    }

    [Fact]
    public void ServedTilesSkinTheSphereEachFetchedOnce()
    {
        Assert.True(Pump(() => AllShownAtLevel(1)));
        GlobeTiles tiles = _map.Tiles!;
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                var (texture, _) = tiles.PatchTexture(x, y);
                Assert.True(TilePicture.Near(TilePicture.BlockColour(x, y), Mean(texture!)), $"patch {x},{y}");
            }
        }

        // The extra frames give a repeated request the chance to appear. The expected count is 2
        // tiles of level 0 plus 8 of level 1, and ten distinct paths mean none was fetched twice.
        _host.StepFrames(30);
        var requests = _server.RequestLog.Snapshot().Where(r => r.Path.StartsWith("/tiles/", StringComparison.Ordinal)).ToList();
        Assert.Equal(10, requests.Count);
        Assert.Equal(10, requests.Select(r => r.Path).Distinct().Count());
        Assert.False(tiles.PlainShown);
    }

    /// <summary>
    /// Three ways for a download to go wrong: an error status, a connection cut after 100 bytes and
    /// a damaged first byte. Each applies twice, so the third try succeeds.
    /// </summary>
    public static TheoryData<string, FaultSwitch> Faults => new()
    {
        { "404", new FaultSwitch { Status = 404, Times = 2 } },
        { "cut", new FaultSwitch { CloseAfterBytes = 100, Times = 2 } },
        { "undecodable", new FaultSwitch { CorruptOffset = 0, Times = 2 } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FailedTileIsLoggedOnceRetriedAfterAGrowingWaitWhileTheCoarserTileStands(string name, FaultSwitch fault)
    {
        const string TilePath = "/tiles/1/1/2/0.jpg";
        _server.Faults.Set(TilePath, fault);
        // The path holds source, level, column and row, so the faulty tile belongs to patch (2,
        // 0). Waiting for its neighbours to reach level 1 shows that one failure does not hold up
        // the others.
        Assert.True(Pump(() => _server.RequestLog.ForPath(TilePath).Count == 1 && _map.Tiles!.PatchTexture(3, 0).Level == 1), name);
        Assert.True(Pump(() => _map.Tiles!.PatchTexture(1, 1).Level == 1));

        // Until the retry the patch shows the western half's level-0 tile stretched over it.
        Assert.Equal(0, _map.Tiles!.PatchTexture(2, 0).Level);
        // The clock is read a little after the real failure, so the two waits, 1 + 2 = 3 seconds,
        // can measure slightly less. That is why the lower bound is 2.9.
        float firstFailure = Time.unscaledTime;
        Assert.True(Pump(() => _map.Tiles!.PatchTexture(2, 0).Level == 1), name);
        float loadedAfter = Time.unscaledTime - firstFailure;
        var tries = _server.RequestLog.ForPath(TilePath);
        Assert.Equal(3, tries.Count);

        // Waits of 1 s and then 2 s, never a request every frame.
        Assert.InRange(loadedAfter, 2.9f, 4f);
        Assert.True(TilePicture.Near(TilePicture.BlockColour(2, 0), Mean(_map.Tiles.PatchTexture(2, 0).Texture!)));
        // Two tries failed, but only the first may be logged.
        Assert.Single(_host.Log.Entries, e => e.Text.Contains("tile 1/1/2/0 failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ATileThatKeepsFailingIsAskedForLessAndLessOften()
    {
        const string TilePath = "/tiles/1/1/0/1.jpg";
        _server.Faults.Set(TilePath, new FaultSwitch { Status = 503 });
        // The condition never holds, so this simply runs the full 20 seconds of game time, and
        // false is the expected result.
        Assert.False(Pump(() => false, maxGameSeconds: 20f));
        int count = _server.RequestLog.ForPath(TilePath).Count;

        // Tries at about 0, 1, 3, 7 and 15 seconds.
        Assert.InRange(count, 4, 6);
        Assert.Equal(1, _map.Tiles!.PatchTexture(0, 0).Level);
        Assert.Equal(0, _map.Tiles.PatchTexture(0, 1).Level);
        Assert.Single(_host.Log.Entries, e => e.Text.Contains("tile 1/1/0/1 failed", StringComparison.Ordinal));
    }

    [Fact]
    public void EvictedTilesHaveTheirTexturesDestroyed()
    {
        // Fewer than the 8 tiles that level 1 has on show, yet all of them must appear: tiles in
        // use are kept even above the capacity.
        _map.tileCacheCapacity = 4;
        Assert.True(Pump(() => AllShownAtLevel(1)));
        var fine = Enumerable.Range(0, 8).Select(i => _map.Tiles!.PatchTexture(i % 4, i / 4).Texture!).ToList();
        Assert.All(fine, t => Assert.True(t.IsAlive()));

        _map.SetCameraDistance(40f);
        Assert.True(Pump(() => AllShownAtLevel(0) && _map.Tiles!.LoadedCount <= 4));
        _host.Step();
        Assert.Equal(4, _map.Tiles!.LoadedCount);
        // Level 0 needs only 2 tiles, so a cache of 4 has room for 2 of the fine ones, and the
        // other 6 must have been destroyed.
        Assert.Equal(6, fine.Count(t => !t.IsAlive()));
        Assert.All(_map.Tiles.LoadedTextures, t => Assert.True(t.IsAlive()));
    }

    [Fact]
    public void SwitchingTheSourceShowsTheOtherPictureAndTheLayerSwitchLeavesAPlainSphere()
    {
        Assert.True(Pump(() => AllShownAtLevel(1)));
        _map.tileSource = 142;
        // The level alone does not tell which source is on show, so the red mean must also lie
        // close to the fallback's 128.
        Assert.True(Pump(() => AllShownAtLevel(1) && Mean(_map.Tiles!.PatchTexture(0, 0).Texture!).r is > 120 and < 136));
        Assert.True(TilePicture.Near(new Color32(128, 128, 128, 255), Mean(_map.Tiles!.PatchTexture(3, 1).Texture!)));

        _map.tileLayer = false;
        _host.Step();
        Assert.True(_map.Tiles.PlainShown);
        // Counted after the layer is off, so changing the source and running 20 frames must add no
        // request.
        int before = _server.RequestLog.Count;
        _map.tileSource = 1;
        _host.StepFrames(20);
        Assert.Equal(before, _server.RequestLog.Count);
    }
}
