/*
 * Runs the AR start-up in an ARWorld, which holds a simulated runtime, a Lua engine and a log.
 * Script globals add a word to a Lua list that is read back as w.Calls, so one comma-separated
 * string shows which globals ran and in what order. Components are added and stepped first so that
 * their handlers are registered, then AR is started and the runtime's events are raised by hand.
 * The tests cover starting on demand, handler order, pause and resume, the video-background event,
 * the scene-load fix and access from scripts.
 */
using System.Reflection;
using Engine;
using Framework.AR;
using Platform.AR;

namespace Framework.Tests.AR;

/// <summary>AR starts only when a script asks; the start, resume and video-background globals reach the scripts.</summary>
public class StartUpTests
{
    [Fact]
    public void Opening_The_AR_Scene_Without_Asking_Starts_Nothing_And_Calls_No_Global()
    {
        using var w = new ARWorld();
        w.Add<ModelTargetsManager>();
        w.Add<AutoFocusSettings>();
        w.Add<TrackableSettings>();
        // A requested start also takes some frames, so the world runs for 30 before concluding
        // that nothing was started.
        w.Step(30);

        Assert.False(w.Runtime.HasStarted);
        Assert.Equal(0, w.Runtime.InitCalls);
        Assert.True(ARConfiguration.Instance.DelayedInitialization);
        Assert.Equal(FocusMode.FOCUS_MODE_NORMAL, w.Runtime.Camera.FocusMode);
        Assert.Null(w.Runtime.Trackers.GetObjectTracker());
        Assert.Equal(string.Empty, w.Calls);
    }

    /// <summary>
    /// Without a ModelTargetsManager in the scene the request is dropped: it does not throw, and it
    /// does not reach the runtime's init.
    /// </summary>
    [Fact]
    public void Without_The_Manager_First_Active_AR_Does_Nothing()
    {
        using var w = new ARWorld();
        ARProxy.FirstActiveAR();
        w.Step(30);

        Assert.Equal(0, w.Runtime.InitCalls);
        Assert.False(w.Runtime.HasStarted);
    }

    [Fact]
    public void First_Active_AR_Starts_Some_Frames_Later_Calls_The_Start_Global_Once_And_A_Repeat_Is_Harmless()
    {
        using var w = new ARWorld();
        // Switched off beforehand so that the request itself has to enable the behaviour.
        w.Behaviour.enabled = false;
        w.Add<ModelTargetsManager>();
        w.Add<AutoFocusSettings>();
        w.Step();

        ARProxy.FirstActiveAR();
        Assert.True(w.Behaviour.enabled);
        Assert.False(ARConfiguration.Instance.DelayedInitialization);
        // One frame after the request AR must not have started yet; the wait after that allows up
        // to five seconds.
        w.Step();
        Assert.False(w.Runtime.HasStarted);
        Assert.True(w.Host.PumpUntil(() => w.Runtime.HasStarted, seconds: 5));
        ARProxy.FirstActiveAR();
        w.Step(10);

        // Both requests reach the runtime's init, yet the start global and the focus change happen
        // only once.
        Assert.Equal(2, w.Runtime.InitCalls);
        Assert.Equal("started", w.Calls);
        Assert.Equal(FocusMode.FOCUS_MODE_CONTINUOUSAUTO, w.Runtime.Camera.FocusMode);
        Assert.Single(w.Lines("The focus of the device camera is set to 'Auto'"));
        Assert.NotNull(w.Runtime.Trackers.GetObjectTracker());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_Handlers_Run_In_Registration_Order(bool focusFirst)
    {
        using var w = new ARWorld();
        w.Add<ModelTargetsManager>();
        if (focusFirst)
        {
            w.Add<AutoFocusSettings>();
            // The frame between the two additions lets the first component register its start
            // handler before the second exists. That makes the order of registration follow
            // focusFirst.
            w.Step();
            w.Add<TrackableSettings2>();
        }
        else
        {
            w.Add<TrackableSettings2>();
            w.Step();
            w.Add<AutoFocusSettings>();
        }

        w.Step();
        w.StartAR();

        // Keeps only the log lines of the two handlers, in the order written, so the first line
        // tells which handler ran first.
        var lines = w.Lines("The focus", "ToggleDeviceTracking 1");
        Assert.StartsWith(focusFirst ? "The focus" : "ToggleDeviceTracking 1", lines[0], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.StartsWith(focusFirst ? "ToggleDeviceTracking 1" : "The focus", StringComparison.Ordinal));
    }

    [Fact]
    public void The_Scene_Load_Fix_Removes_The_Runtimes_Own_Handler()
    {
        using var w = new ARWorld();
        // The value is discarded; the runtime only has to be in place with its scene handler
        // attached before the fix is added.
        _ = w.Runtime;
        Assert.True(HasAttachHandler());

        w.Add<VuforiaCameraIssueFix>();

        Assert.False(HasAttachHandler());
        Assert.Equal(0, w.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_Failing_Scene_Load_Fix_Warns_And_Leaves_The_Handler()
    {
        using var w = new ARWorld();
        _ = w.Runtime;
        // The string type has no such handler, so the fix's lookup fails. It must then log a
        // warning instead of throwing, and leave the subscription alone.
        VuforiaCameraIssueFix.s_runtimeType = typeof(string);

        w.Add<VuforiaCameraIssueFix>();

        Assert.True(HasAttachHandler());
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Cant remove the AttachVuforiaToMainCamera action: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two variants call the resume global and leave device tracking off.
    /// TrackableSettings2 calls no global and switches tracking back on.
    /// </summary>
    [Theory]
    [InlineData(typeof(TrackableSettings), "resume", false)]
    [InlineData(typeof(TrackableSettings1), "resume", false)]
    [InlineData(typeof(TrackableSettings2), "", true)]
    public void Resume_Calls_The_Resume_Global_Except_For_The_Tracking_On_Variant(Type settings, string expected, bool trackingAfter)
    {
        using var w = new ARWorld();
        w.Add<ModelTargetsManager>();
        var component = (TrackableSettings)new GameObject("settings").AddComponent(settings);
        w.Step();
        w.StartAR();
        w.Eval("calls = {}");
        component.ToggleDeviceTracking(false);
        // Clears the list after the start and the toggle, so only what pause and resume cause is
        // compared.
        w.Eval("calls = {}");

        w.Runtime.SetPaused(true);
        w.Runtime.SetPaused(false);

        Assert.Equal(expected, w.Calls);
        Assert.Equal(trackingAfter, component.IsDeviceTrackingEnabled());
    }

    [Fact]
    public void Switching_AR_Off_And_On_Pauses_And_Resumes()
    {
        using var w = new ARWorld();
        w.Add<ModelTargetsManager>();
        w.Add<TrackableSettings>();
        w.Step();
        w.StartAR();

        ARProxy.SetAREnabled(false);
        Assert.False(w.Behaviour.enabled);
        ARProxy.SetAREnabled(true);

        // Disabling the behaviour pauses the runtime and enabling it resumes; only the resume
        // leaves an entry in the list.
        Assert.Equal("started,resume", w.Calls);
    }

    [Fact]
    public void A_Destroyed_Settings_Component_Still_Calls_The_Resume_Global_But_Toggles_Nothing()
    {
        using var w = new ARWorld();
        w.Add<ModelTargetsManager>();
        var settings = w.Add<TrackableSettings1>();
        w.Step();
        w.StartAR();
        Engine.Object.Destroy(settings.gameObject);
        w.Step();
        w.Log.Clear();
        w.Eval("calls = {}");

        // The handler stays registered after its component is destroyed: the global is still
        // called, but tracking must not be toggled for an object that is gone.
        w.Runtime.SetPaused(false);

        Assert.Equal("resume", w.Calls);
        Assert.Empty(w.Lines("ToggleDeviceTracking"));
    }

    [Fact]
    public void The_Video_Background_Global_Is_Called_Per_Change_Only_With_A_Lua_Engine_And_Renewed_After_A_Script_Restart()
    {
        using var w = new ARWorld();
        w.Add<ModelTargetsManager>();
        w.Add<VuforiaDataManager>();
        w.Step();
        w.StartAR();

        w.Runtime.RaiseVideoBackgroundChanged();
        Assert.Equal("started,videobg", w.Calls);

        // The restart is only requested here and carried out by Update. The new script state
        // begins with an empty list, so "started" is missing below, and the handler has to call
        // the new state's function rather than one kept from the old.
        w.Lua.RequestToRestart();
        w.Lua.Update();
        w.Runtime.RaiseVideoBackgroundChanged();
        Assert.Equal("videobg", w.Calls);
    }

    [Fact]
    public void Set_Render_Enable_Reaches_Inactive_Descendants_Which_Stay_Off_When_Activated()
    {
        using var w = new ARWorld();
        var root = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var child = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        child.AddComponent<BoxCollider>();
        child.transform.SetParent(root.transform, false);
        child.SetActive(false);

        // The child is inactive at this point, and a search through descendants that skips
        // inactive objects would miss it. Activating it afterwards must not bring its renderer or
        // collider back.
        VuforiaDataManager.SetRenderEnable(root.transform, false);
        child.SetActive(true);

        Assert.False(root.GetComponent<Renderer>()!.enabled);
        Assert.False(child.GetComponent<Renderer>()!.enabled);
        Assert.False(child.GetComponent<Collider>()!.enabled);
    }

    /// <summary>
    /// Reads the event's private static field by reflection, since subscribers cannot be listed
    /// from outside the class. The field is null when nobody is subscribed, which counts as no
    /// handler; otherwise the handler is recognised by its method name.
    /// </summary>
    private static bool HasAttachHandler()
    {
        var field = typeof(SceneManager).GetField("sceneLoaded", BindingFlags.NonPublic | BindingFlags.Static)!;
        var handlers = (Delegate?)field.GetValue(null);
        return handlers?.GetInvocationList().Any(d => d.Method.Name == VuforiaCameraIssueFix.HandlerName) == true;
    }
}

/// <summary>The scripts reach AR by the documented names.</summary>
public class ARScriptTests
{
    [Fact]
    public void A_Script_Starts_AR_And_Reaches_The_Manager_By_Its_Namespaced_Name()
    {
        using var w = new ARWorld();
        w.Add<ModelTargetsManager>();
        w.Step();

        // Two Lua statements in one chunk. The comparison goes into the global "same" so that a
        // later chunk can return it.
        w.Eval("CS.ARProxy.FirstActiveAR() same = CS.Quorvel.AR.ModelTargetsManager.Instance == CS.ModelTargetsManager.Instance");
        Assert.True(w.Host.PumpUntil(() => w.Runtime.HasStarted, seconds: 5));

        Assert.Equal("started", w.Calls);
        Assert.Equal(true, w.Lua.GetEnv()!.DoString("return same")[0]);
        Assert.Same(typeof(ModelTargetsManager), TypeRegistry.Resolve("Quorvel.AR.ModelTargetsManager"));
    }
}
