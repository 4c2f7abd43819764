/*
 * Calls the camera facade from Lua to check what scripts can reach, which errors they get and how
 * argument records cross the binding. The constructor builds a rig with a camera child and a host
 * object, but leaves Init to the tests, because several of them check the state before it. The
 * script global P stands for the facade in each snippet. The camera numbers and the manager are
 * static, so they are reset around each test to keep one from affecting the next.
 */
using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

/// <summary>The camera facade as the scripts see it, through the binding.</summary>
public sealed class CameraProxyScriptTests : IDisposable
{
    private readonly HubWorld _w;

    public CameraProxyScriptTests()
    {
        // The shared numbers are static and may still hold values from another test class.
        CameraCommData.Reset();
        _w = new HubWorld(string.Empty);
        var rig = new GameObject("Rig");
        // The camera object must be a child of the rig under this exact name, since Init is given
        // only the rig and finds the camera itself.
        new GameObject(CCameraManager.MainCameraName).transform.SetParent(rig.transform, false);
        rig.transform.Find(CCameraManager.MainCameraName)!.gameObject.AddComponent<Camera>();
        new GameObject("Host").transform.position = new Vector3(0f, 0f, 5f);
        _w.Eval("P = CS.Framework.Cameras.CCameraProxy");
    }

    public void Dispose()
    {
        // The manager goes first, while the engine still runs; the finally block disposes the hub
        // even if that fails.
        try
        {
            CCameraManager.DestroyInstance();
            CameraCommData.Reset();
        }
        finally
        {
            _w.Dispose();
        }
    }

    /// <summary>
    /// Each of these needs the state machine or the camera, which only Init provides. The error has
    /// to name the missing call, so that a script author can see what to do.
    /// </summary>
    [Theory]
    [InlineData("P.ChangeState(1, P.CreateFocusArgs(1, 1, 1))")]
    [InlineData("P.ExitCurState()")]
    [InlineData("P.ReCalcCameraDistance(1)")]
    [InlineData("P.ChangeCamRotate(1, 1)")]
    [InlineData("P.SetDragData(1, 1, 1, 0, 0)")]
    [InlineData("P.SetDragEnd(1, 1, 1, 0, 0)")]
    [InlineData("P.SetDragLimitArea(0, 1, 0, 1)")]
    [InlineData("P.SetTwistData(1)")]
    [InlineData("P.SetSwipeData(1, 1)")]
    [InlineData("P.SetSwipeEndData(1, 1)")]
    [InlineData("P.SetCameraEnabled(false)")]
    [InlineData("P.SetFarClipPlane(10)")]
    [InlineData("P.SetIsCircle(true)")]
    public void Before_Init_The_Machine_And_Camera_Operations_Fail_With_An_Error_To_The_Script(string call)
    {
        Assert.Contains("call CCameraProxy.Init first", Error(call), StringComparison.Ordinal);
    }

    [Fact]
    public void Before_Init_The_Shared_Numbers_Can_Be_Set_And_A_Flashless_Follow_Needs_No_Machine()
    {
        // The vector carries the vertical angle in x and the horizontal one in y, as the check
        // below shows: 10 goes to YCurrentAngle and 20 to XCurrentAngle.
        Assert.Equal("ok", Error("P.SetFollow(CS.Engine.GameObject.Find('Host').transform, CS.Engine.Vector2(10, 20), 5, true)"));
        Assert.Equal("ok", Error("P.SetDistanceLimit(2, 4) P.SetYOffset(1.5) P.SetAngleLimit(-10, 40)"));
        // The follow asked for 5; the limit of 2 to 4 set afterwards pulls it down to 4.
        Assert.Equal(4f, CameraCommData.Distance);
        Assert.Equal((10f, 20f, 1.5f, 40f), (CameraCommData.YCurrentAngle, CameraCommData.XCurrentAngle, CameraCommData.YOffset, CameraCommData.yMaxLimit));
        // Asking for the camera before Init gives nil and, unlike the operations above, no error.
        Assert.Null(_w.Eval("return P.GetMainCamera()"));
    }

    [Fact]
    public void Scripts_Build_Four_Records_Read_And_Write_Their_Fields_And_Drive_The_Rig_With_Them()
    {
        // host and focus are local to this chunk, while free, common and wait are global so that
        // the following Eval calls can read them.
        _w.Eval("""
            local host = CS.Engine.GameObject.Find('Host').transform
            P.Init(CS.Engine.GameObject.Find('Rig').transform, 60, 0.1, 500, 1, 50, 30)
            P.SetCameraData(host, 1, 0)
            P.SetIsCircle(true)
            P.SetFollow(host, CS.Engine.Vector2(0, 0), 6, true)
            local focus = CS.Framework.Cameras.CameraFocusArgs(3, 0.5, 1)
            focus.WaitTime = 4
            free = CS.Framework.Cameras.CameraFreeArgs(1, 2, 'Cube1')
            follow = CS.Framework.Cameras.CameraFollowArgs(1)
            common = CS.Framework.Cameras.CameraCommonArgs(1, 2, 'Cube1')
            P.ChangeState(1, focus)
            wait = focus.WaitTime
            """);

        // Lua hands its number back as a double, hence 4.0.
        Assert.Equal(4.0, _w.Eval("return wait"));
        // "Cube1" has five characters, so sub(6) of the second name is empty and the joined text
        // equals the first name alone.
        Assert.Equal("Cube1", _w.Eval("return free.FindName .. common.FindName:sub(6)"));
        Assert.Equal(CamState.Focus, CCameraManager.Instance.Machine().CurState!.Type);
        RigWorld.Near(new Vector3(0f, 1f, -1f), GameObject.Find("Rig")!.transform.position); // 6 behind (0, 1, 5)

        _w.Eval("P.ChangeState(5, P.CreateNormalArgs(2)) P.SetDragData(3, 0, 1, 0, 0)");
        // A drag of 3 times the speed 2 from the record turns the rig by 6 degrees from its yaw of
        // 0.
        Assert.Equal(6f, GameObject.Find("Rig")!.transform.localEulerAngles.y, 3);
        Assert.Equal("ok", Error("P.ReCalcCameraDistance(100)"));
        // A change of 100 goes far past the greatest distance given to Init, so the result stops
        // at 50.
        Assert.Equal(50.0, _w.Eval("return P.GetCameraCommDistance()"));
    }

    /// <summary>
    /// The rows are a text where a number belongs, a missing argument, and a record type whose
    /// constructor scripts cannot call. They have to use P.CreateNormalArgs for that one.
    /// </summary>
    [Theory]
    [InlineData("CS.Framework.Cameras.CameraFocusArgs('slow', 1, 1)")]
    [InlineData("CS.Framework.Cameras.CameraFollowArgs()")]
    [InlineData("CS.Framework.Cameras.CameraNormalArgs(1)")]
    public void Records_With_Arguments_Of_The_Wrong_Kind_Or_Count_Or_Not_Open_To_Scripts_Are_Refused(string call)
    {
        Assert.NotEqual("ok", Error(call));
    }

    [Fact]
    public void A_Wrong_Record_Or_An_Unknown_State_Is_An_Error_To_The_Script()
    {
        _w.Eval("P.Init(CS.Engine.GameObject.Find('Rig').transform, 60, 0.1, 500, 1, 50, 30)");
        // State 4 needs a CameraCommonArgs record, and the message names the type that was
        // expected.
        Assert.Contains("CameraCommonArgs", Error("P.ChangeState(4, P.CreateFollowArgs(1))"), StringComparison.Ordinal);
        Assert.Contains("no camera state", Error("P.ChangeState(9, nil)"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the code under pcall, so an exception from the facade comes back as text instead of
    /// ending the test. Several statements may be passed in one string.
    /// </summary>
    private string Error(string code) =>
        (string)_w.Eval($"local ok, e = pcall(function() {code} end) return ok and 'ok' or tostring(e)")!;
}
