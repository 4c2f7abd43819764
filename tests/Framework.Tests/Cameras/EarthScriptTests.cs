/*
 * Checks what Lua scripts see of EarthManager: the global functions it calls during a user zoom,
 * the conversions and fields it exposes, the choice of sun, and the lifetime of its Instance. Zoom
 * tests run ZoomOnce, which records the steps raised by GlobeMap itself, and compare that record
 * with what the script collected. The remaining tests evaluate Lua code against the running
 * manager and compare the results with the engine's own values.
 */
using Engine;
using Framework.Cameras;
using Framework.Shell;

namespace Framework.Tests.Cameras;

/// <summary>The earth manager as the scripts see it: zoom news, its conversions, the light and its instance.</summary>
public sealed class EarthScriptTests
{
    /// <summary>
    /// The listener keeps each step in order and only counts the ends, so a test can compare the
    /// sequence and still notice a repeated end.
    /// </summary>
    private const string Listener = """
        zooms = {}
        ends = 0
        function OnEarthZooming(step) zooms[#zooms + 1] = step end
        function OnEarthZoomEnd() ends = ends + 1 end
        """;

    /// <summary>
    /// Turns the wheel once with the pointer at the screen centre and runs 1.5 s, long enough for
    /// the zoom to run out and report its end. The returned list is the reference for what a script
    /// should have received.
    /// </summary>
    private static List<float> ZoomOnce(EarthWorld w)
    {
        var raised = new List<float>();
        w.Map.MouseZoomStart += raised.Add;
        w.Input.Mouse = new Vector2(Screen.width / 2f, Screen.height / 2f);
        w.Input.Wheel = 0.1f;
        w.StepSeconds(1.5f);
        // Removal works although this creates a new delegate, because delegates with the same
        // target and method compare equal.
        w.Map.MouseZoomStart -= raised.Add;
        return raised;
    }

    [Fact]
    public void Every_Frame_Of_A_User_Zoom_Reaches_The_Script_And_Its_End_Once()
    {
        using var w = new EarthWorld(lua: true, launch: Listener);
        List<float> raised = ZoomOnce(w);

        // Without this guard, a zoom that raised nothing would pass the comparison of two empty
        // lists.
        Assert.True(raised.Count > 5);
        Assert.Equal(raised.Count, Convert.ToInt32(w.Eval("return #zooms")));
        for (int i = 0; i < raised.Count; i++)
        {
            // Lua sequences count from 1, so step i of the C# list is entry i + 1.
            Assert.Equal(raised[i], (double)w.Eval($"return zooms[{i + 1}]")!, 5);
        }

        Assert.Equal(1, Convert.ToInt32(w.Eval("return ends")));

        // Flights and tweens are no user zoom.
        w.Manager.SetEarthState(20f, 20f, 1f, 0.3f, 0f);
        w.Manager.Back(0.8f, 0.5f);
        w.StepSeconds(1.5f);
        Assert.Equal(raised.Count, Convert.ToInt32(w.Eval("return #zooms")));
        Assert.Equal(1, Convert.ToInt32(w.Eval("return ends")));
    }

    [Fact]
    public void Without_A_Lua_Engine_Zoom_News_Is_Dropped_And_No_Engine_Is_Made()
    {
        using var w = new EarthWorld();
        // The globe did raise zoom steps here, so the silence checked below is the manager's doing
        // and not a lack of input.
        Assert.NotEmpty(ZoomOnce(w));
        Assert.False(LuaEngine.HasInstance());
        Assert.DoesNotContain(w.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Functions_Defined_Late_Are_Found_And_A_Script_Only_Restart_Brings_The_New_Ones()
    {
        using var w = new EarthWorld(lua: true);
        // This zoom runs while neither function exists. The next one must still find them, so a
        // failed lookup may not be remembered.
        Assert.NotEmpty(ZoomOnce(w));
        w.Eval(Listener);
        int first = ZoomOnce(w).Count;
        Assert.Equal(first, Convert.ToInt32(w.Eval("return #zooms")));

        w.Lua!.Scripts["launch.lua"] = EarthWorld.Game + "\n" + """
            news = {}
            function OnEarthZooming(step) news[#news + 1] = 'step' end
            function OnEarthZoomEnd() news[#news + 1] = 'end' end
            """;
        // The request only marks the restart; the Update that follows carries it out and runs the
        // new launch script.
        w.Lua.Engine.RequestToRestart();
        w.Lua.Engine.Update();
        int second = ZoomOnce(w).Count;

        // Each step adds one entry and the end adds one more, hence second + 1.
        Assert.Equal(second + 1, Convert.ToInt32(w.Eval("return #news")));
        Assert.Equal("end", w.Eval("return news[#news]"));
        Assert.DoesNotContain(w.Host.Log.Entries, e => e.Text.Contains("disposed", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_Reach_The_Instance_Its_Conversions_And_Public_Fields()
    {
        using var w = new EarthWorld(lua: true);
        w.CentreOn(39.9f, 116.4f);
        Vector3 eye = w.Camera.transform.position;
        // The point lies on the line from the globe's centre to the camera, at 0.3 of the
        // distance, and its negation lies behind the globe. Invariant formatting keeps the decimal
        // point that Lua needs under any culture.
        w.Eval(FormattableString.Invariant($"nearPoint = CS.Engine.Vector3({eye.x * 0.3f}, {eye.y * 0.3f}, {eye.z * 0.3f})"));
        w.Eval("""
            M = CS.EarthManager.Instance
            centre = CS.EarthManager.GetCenterGis()
            a = CS.EarthManager.Gis2V3('pin', 10, 20)
            b = CS.EarthManager.Gis2V3('pin', 10, 20)
            x, y, z = M:Gis2V3Pos(10, 20)
            M.maxDuration = 6
            near = CS.EarthManager.NoCover(nearPoint.x, nearPoint.y, nearPoint.z)
            far = CS.EarthManager.NoCover(-nearPoint.x, -nearPoint.y, -nearPoint.z)
            """);

        Assert.Equal(116.4, (double)w.Eval("return centre.x")!, 3);
        Assert.Equal(39.9, (double)w.Eval("return centre.y")!, 3);
        Vector3 expected = w.Earth.transform.TransformPoint(GlobeMap.LatLonToLocal(10f, 20f));
        // Gis2V3 doesn't reuse a child of the same name: two calls leave two pins under the earth.
        Assert.Equal(2, w.Earth.transform.Cast<Transform>().Count(c => c.name == "pin"));
        Assert.Equal(0.01f, w.Earth.transform.Find("pin")!.localScale.x);
        foreach (string v in new[] { "a", "b" })
        {
            Assert.Equal(expected.x, (double)w.Eval($"return {v}.x")!, 4);
            Assert.Equal(expected.z, (double)w.Eval($"return {v}.z")!, 4);
        }

        Assert.Equal(expected.x, (double)w.Eval("return x")!, 4);
        Assert.Equal(expected.y, (double)w.Eval("return y")!, 4);
        Assert.Equal(expected.z, (double)w.Eval("return z")!, 4);
        Assert.Equal(6f, w.Manager.maxDuration);
        Assert.Equal(true, w.Eval("return near"));
        Assert.Equal(false, w.Eval("return far"));
        // The assignment has to fail: pcall then returns false and the expression yields 'ok',
        // while a successful write would yield 'changed'.
        Assert.Equal("ok", w.Eval("return pcall(function() CS.EarthManager.Instance = nil end) and 'changed' or 'ok'"));
    }

    [Fact]
    public void A_Device_Light_Without_A_Directional_Light_Is_A_Script_Error_And_Keeps_The_Sun()
    {
        using var w = new EarthWorld(lua: true);
        var sun = new GameObject("Sun");
        sun.transform.SetParent(w.Earth.transform, false);
        w.Eval("CS.EarthManager.Instance:SetEarthLight(false)");
        Assert.Same(sun.transform, w.Map.sunTransform);

        Assert.Contains("Directional Light", (string)w.Eval("local ok, e = pcall(function() CS.EarthManager.Instance:SetEarthLight(true) end) return tostring(e)")!, StringComparison.Ordinal);
        // The failed lookup leaves the previous sun in place, so the script can catch the error
        // and carry on.
        Assert.Same(sun.transform, w.Map.sunTransform);

        // A bare object with this name is enough, since the manager takes only its transform.
        var light = new GameObject("Directional Light");
        w.Eval("CS.EarthManager.Instance:SetEarthLight(true)");
        Assert.Same(light.transform, w.Map.sunTransform);
        Assert.True(w.Map.sun);

        // Immediate destruction matters because no frame is stepped before the next lookup of the
        // child.
        Engine.Object.DestroyImmediate(sun);
        w.Eval("CS.EarthManager.Instance:SetEarthLight(false)");
        Assert.Null(w.Map.sunTransform);
        Assert.False(w.Map.sun);
    }

    [Fact]
    public void Any_Earth_Managers_Destruction_Clears_The_Instance()
    {
        using var w = new EarthWorld();
        var second = new GameObject("Second").AddComponent<EarthManager>();
        Assert.Same(second, EarthManager.Instance);
        // The first manager is destroyed while Instance refers to the second, and Instance is
        // cleared all the same.
        Engine.Object.Destroy(w.Manager);
        w.Step();
        Assert.Null(EarthManager.Instance);
        Assert.Equal(0f, EarthProxy.GetZoomLevel());
    }
}
