using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

/// <summary>How each camera state answers the input feeds; frames are 0.125 s so the sums stay exact.</summary>
public sealed class CameraStateTests : IDisposable
{
    private const float Dt = 0.125f;
    private readonly RigWorld _w = new();
    private readonly Transform _cube;

    public CameraStateTests()
    {
        CCameraProxy.SetCameraData(_w.Target, 1f, 0f);
        _cube = new GameObject("Cube1").transform;
        _cube.position = new Vector3(3f, 1f, 4f);
    }

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(23, -1, 0f)] // 2.875 s idle: not yet
    [InlineData(24, -1, 100f * Dt)] // the frame that reaches 3 s turns at 200 × 0.5 = 100°/s
    [InlineData(32, -1, 9 * 100f * Dt)]
    [InlineData(32, 20, 0f)] // a drag before frame 20 restarts the wait at 2.375 s
    [InlineData(44, 20, 2 * 100f * Dt)] // so the 24th frame after it, frame 43, is the first to turn
    public void Focus_Turns_By_Itself_After_The_Wait_And_A_One_Finger_Drag_Restarts_It(int frames, int dragAt, float yaw)
    {
        CCameraProxy.ChangeState((int)CamState.Focus, CCameraProxy.CreateFocusArgs(3f, 0.5f, 0f));
        for (int i = 1; i <= frames; i++)
        {
            if (i == dragAt)
            {
                CCameraProxy.SetDragData(0f, 0f, 1, 0, 0); // a zero turn (rotate speed 0), but input all the same
            }

            _w.Frame(Dt);
        }

        Assert.Equal(yaw, CameraCommData.XCurrentAngle, 3);
    }

    [Theory]
    [InlineData(1, 0, 2f * 200f * Dt, true)] // drags turn, scaled by the rotate speed 2, and place at once
    [InlineData(2, 0, 0f, false)] // two fingers feed nothing
    public void Focus_Drags_With_One_Finger_Only(int fingers, int button, float yaw, bool placedAtOnce)
    {
        CCameraProxy.ChangeState((int)CamState.Focus, CCameraProxy.CreateFocusArgs(3f, 0f, 2f));
        ((CCamState_Focus)_w.Machine.GetState(CamState.Focus)).isSlow = true;
        _w.Host.Step(Dt);
        CCameraProxy.SetDragData(1f, 0f, fingers, 0, button);
        Assert.Equal(yaw, CameraCommData.XCurrentAngle, 3);
        Assert.Equal(!placedAtOnce, _w.Machine.GetState(CamState.Focus).isSlow);

        CCameraProxy.SetDragEnd(1f, 0f, 1, 0, 0); // the end turns unscaled and lets the rig glide
        Assert.Equal(yaw + 200f * Dt, CameraCommData.XCurrentAngle, 3);
        Assert.True(_w.Machine.GetState(CamState.Focus).isSlow);
    }

    [Theory]
    [InlineData(1, 0, -2f, 0f, 0f, 0f)] // against the finger in the view plane
    [InlineData(1, 1, 0f, 0f, 0f, 2f * 4f * 200f * Dt)] // mouse button 1 turns (yaw only)
    [InlineData(2, 0, 0f, 0f, 0f, 0f)] // two fingers: nothing
    public void Free_Moves_The_Named_Object_In_The_View_Plane_Or_Turns_With_Button_1(
        int fingers, int button, float dx, float dy, float dz, float yaw)
    {
        CCameraProxy.ChangeState((int)CamState.Free, CCameraProxy.CreateFreeArgs(2f, 2f, "Cube1"));
        _w.Host.Step(Dt);
        var start = _cube.position;
        CCameraProxy.SetDragData(4f, 0f, fingers, 0, button);

        // With the orbit unturned the view plane is the world's x-y plane: the move is −(2 × 4) × 0.125 × 2 = −2 along x.
        RigWorld.Near(start + new Vector3(dx, dy, dz), _cube.position);
        Assert.Equal(yaw, CameraCommData.XCurrentAngle, 3);
    }

    [Fact]
    public void Free_Follows_The_Orbit_When_Turned_Twists_Turn_And_A_Missing_Object_Is_No_Error()
    {
        CameraCommData.XCurrentAngle = 90f;
        CCameraProxy.ChangeState((int)CamState.Free, CCameraProxy.CreateFreeArgs(1f, 3f, "Cube1"));
        _w.Host.Step(Dt);
        CCameraProxy.SetDragData(8f, 0f, 1, 0, 0);
        RigWorld.Near(new Vector3(3f, 1f, 5f), _cube.position); // yawed 90°: the view's right is −z, so against it is +z

        CCameraProxy.SetTwistData(1f);
        Assert.Equal(90f + 3f * 200f * Dt, CameraCommData.XCurrentAngle, 3);

        CCameraProxy.ChangeState((int)CamState.Free, CCameraProxy.CreateFreeArgs(1f, 3f, "NoSuchObject"));
        CCameraProxy.SetDragData(8f, 0f, 1, 0, 0);
        RigWorld.Near(new Vector3(3f, 1f, 5f), _cube.position);
    }

    [Fact]
    public void Follow_Glides_To_The_Orbit_Takes_The_Hosts_Rotation_And_Ignores_Drags()
    {
        _w.Target.rotation = Quaternion.Euler(0f, 45f, 0f);
        CCameraProxy.ChangeState((int)CamState.Follow, CCameraProxy.CreateFollowArgs(1f));
        CCameraProxy.SetDragData(5f, 5f, 1, 0, 0);
        CCameraProxy.SetTwistData(5f);
        _w.Frame(0.1f);

        Assert.Equal(0f, CameraCommData.XCurrentAngle);
        RigWorld.Near(new Vector3(0f, 45f, 0f), _w.Rig.eulerAngles, 0.01f);
        RigWorld.Near(CameraCommData.LootPos * 0.5f, _w.Rig.position); // halfway from the origin in 0.1 s
    }

    [Theory]
    [InlineData(false, 0f, 1f, 0f)] // no box: all zeros, so the first move lands on x = 0, z = 0
    [InlineData(true, 3f, 1f, 5f)] // the box (−10, 10, −5, 5) holds z at 5
    public void Common_Moves_The_Object_On_The_Ground_Inside_Its_Box_With_Button_1(bool box, float x, float y, float z)
    {
        CCameraProxy.ChangeState((int)CamState.Common, CCameraProxy.CreateCommonArgs(2f, 1f, "Cube1"));
        if (box)
        {
            CCameraProxy.SetDragLimitArea(-10f, 10f, -5f, 5f);
        }

        _w.Host.Step(Dt);
        CCameraProxy.SetDragData(0f, -8f, 1, 0, 1); // toward +z: (−dx, 0, −dy) with dy = 2 × −8, × 0.125 × 2 = +4

        RigWorld.Near(new Vector3(x, y, z), _cube.position);
        Assert.Equal(0f, CameraCommData.XCurrentAngle);
    }

    [Fact]
    public void Common_Turns_With_Other_Buttons_Swipes_Move_And_Its_Box_Survives_Other_States()
    {
        CCameraProxy.ChangeState((int)CamState.Common, CCameraProxy.CreateCommonArgs(2f, 1f, "Cube1"));
        CCameraProxy.SetDragLimitArea(-10f, 10f, -5f, 5f);
        CCameraProxy.ChangeState((int)CamState.Focus, CCameraProxy.CreateFocusArgs(3f, 0f, 1f));
        CCameraProxy.SetDragLimitArea(0f, 0f, 0f, 0f); // reaches Focus only, which ignores it
        CCameraProxy.ChangeState((int)CamState.Common, CCameraProxy.CreateCommonArgs(2f, 1f, "Cube1"));

        _w.Host.Step(Dt);
        CCameraProxy.SetSwipeData(-4f, 0f); // +x by 2 × 4 × 0.125 × 2 = 2
        RigWorld.Near(new Vector3(5f, 1f, 4f), _cube.position);

        CCameraProxy.SetDragData(1f, 0f, 1, 0, 0);
        Assert.Equal(200f * Dt, CameraCommData.XCurrentAngle, 3);
        CCameraProxy.SetDragData(1f, 0f, 2, 0, 0);
        Assert.Equal(200f * Dt, CameraCommData.XCurrentAngle, 3);
        Assert.False(_w.Machine.GetState(CamState.Common).isSlow);
        CCameraProxy.SetDragEnd(1f, 0f, 1, 0, 1); // button 1: no turn, but gliding
        Assert.Equal(200f * Dt, CameraCommData.XCurrentAngle, 3);
        Assert.True(_w.Machine.GetState(CamState.Common).isSlow);
    }

    [Theory]
    [InlineData(5f, new[] { 20f }, 345f)] // 5 − 20 = −15 is tested against the lower limit only: 15° above the horizon
    [InlineData(0f, new[] { -10f, -10f, -10f, -10f, -10f, -10f, -10f, -10f }, 60f)] // down in small steps: stops at 60° below
    [InlineData(0f, new[] { 5f, 5f, 5f, 5f, 5f }, 350f)] // up in small steps: stops at 10° above
    public void Normal_Turns_The_Rig_Itself_Within_Its_Pitch_Limits_Tested_Unwrapped(float startPitch, float[] steps, float pitch)
    {
        _w.Rig.localEulerAngles = new Vector3(startPitch, 10f, 0f);
        CCameraProxy.ChangeState((int)CamState.Normal, CCameraProxy.CreateNormalArgs(1f));
        foreach (var step in steps)
        {
            CCameraProxy.SetDragData(2f, step, 2, 0, 0); // any finger count turns
        }

        Assert.Equal(pitch, _w.Rig.localEulerAngles.x, 2);
        Assert.Equal(10f + 2f * steps.Length, _w.Rig.localEulerAngles.y, 2);
        var before = _w.Rig.position;
        _w.Frame();
        Assert.Equal(before, _w.Rig.position); // no placement on the orbit in this state
    }
}
