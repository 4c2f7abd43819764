/*
 * Places a camera at a known pose, feeds scripted input for single frames and compares the
 * resulting pose with one worked out by hand. The constructor builds the main camera with its
 * movement component and a Model, whose Origin is the orbit pivot and whose zoomOrigin is the zoom
 * pivot. Input is queued first and takes effect on the next step of the host, so a test sets the
 * pose, then the input, then steps. Drags need two steps, one for the press and one for the
 * movement.
 */
using Engine;
using Framework.Scenes;

namespace Framework.Tests.Scenes;

/// <summary>The tile viewer's mouse camera on stepped frames with scripted mouse, wheel and keys.</summary>
public sealed class TileCameraTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    private readonly Transform _camera;
    private readonly Model _model;

    public TileCameraTests()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<Cameramove_new>();
        _camera = cam.transform;
        _model = new GameObject("Model").AddComponent<Model>();
        // Centres the mouse and runs a frame, so that later movements are measured from a known
        // position.
        Mouse(Screen.width / 2f, Screen.height / 2f);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private ScriptedInput In => _host.Input!;

    private void Mouse(float x, float y) => In.MoveMouse(x, y);

    /// <summary>One wheel step of <paramref name="axis"/> on the scroll axis.</summary>
    private void Wheel(float axis)
    {
        // Divided by WheelStep so that the scroll axis reads exactly the value passed in.
        In.Next.Wheel = new Vector2(0f, axis / Input.WheelStep);
        _host.Step();
    }

    [Theory]
    [InlineData(10f, 1f, 4f)]
    [InlineData(10f, -1f, 16f)]
    [InlineData(3f, 1f, 3f)]
    [InlineData(6f, 1f, 6f)]
    public void The_Wheel_Zooms_Six_Units_A_Step_Towards_The_Pivot_And_Never_To_Or_Below_Its_Height(float height, float wheel, float expected)
    {
        // Looks straight down at a pivot at height 0, so zooming changes only the height. One step
        // in from 10 gives 4 and one step out gives 16. From 3 it would end at -3 and from 6 at
        // exactly 0, so neither move is made and the height stays.
        _camera.SetPositionAndRotation(new Vector3(0f, height, 0f), Quaternion.Euler(90f, 0f, 0f));

        Wheel(wheel);

        Near(new Vector3(0f, expected, 0f), _camera.position);
    }

    [Fact]
    public void The_Zoom_Pivot_Is_The_Point_Under_The_Mouse()
    {
        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        // A box 2 high centred on the origin has its top at height 1, which is where the pivot is
        // expected. The step is still six units, from 10 to 4.
        ground.size = new Vector3(100f, 2f, 100f);
        _camera.SetPositionAndRotation(new Vector3(0f, 10f, 0f), Quaternion.Euler(90f, 0f, 0f));

        Wheel(1f);

        Near(new Vector3(0f, 1f, 0f), _model.zoomOrigin);
        Near(new Vector3(0f, 4f, 0f), _camera.position);
    }

    [Fact]
    public void A_Middle_Click_On_Empty_Sky_Keeps_The_Pivot_And_The_Orbit_Turns_Around_It()
    {
        _model.Origin = new Vector3(5f, 0f, 0f);
        _camera.SetPositionAndRotation(new Vector3(5f, 2f, -10f), Quaternion.identity);
        In.Press(2);
        _host.Step();
        Near(new Vector3(5f, 0f, 0f), _model.Origin);

        Mouse(Screen.width / 2f + 20f, Screen.height / 2f);
        _host.Step();

        // Mouse X is 2 (20 pixels × 0.1): 10 degrees about the world up axis through the pivot.
        var expected = new Vector3(5f, 2f, 0f) + Quaternion.AngleAxis(10f, Vector3.up) * new Vector3(0f, 0f, -10f);
        // About (3.264, 2, -9.848): the turn changes x and z, while the height of 2 stays because
        // the axis is vertical.
        Near(expected, _camera.position);
    }

    [Fact]
    public void An_Orbit_That_Would_Go_Below_The_Pivot_Is_Undone_In_Full_And_The_Other_Way_Is_Made()
    {
        var results = new List<(bool Undone, float Height)>();
        // Tries both directions, so the test does not depend on which way the mouse tilts the
        // orbit. A 10 degree turn at distance 10 moves the camera by about 1.74 in height, which
        // ends either below the pivot or at about 1.83.
        foreach (float dy in new[] { 20f, -20f })
        {
            _camera.SetPositionAndRotation(new Vector3(0f, 0.1f, -10f), Quaternion.Euler(0f, 0f, 0f));
            Mouse(Screen.width / 2f, Screen.height / 2f);
            In.Press(2);
            _host.Step();
            // Taken after the press frame, so the jump of the mouse back to the centre is not
            // counted as part of the orbit.
            var (position, rotation) = (_camera.position, _camera.rotation);

            Mouse(Screen.width / 2f, Screen.height / 2f + dy);
            _host.Step();
            In.Release(2);
            _host.Step();

            // Position and rotation are both compared, because undoing only one of them would
            // leave the camera looking elsewhere.
            results.Add((_camera.position == position && _camera.rotation == rotation, _camera.position.y));
        }

        Assert.Single(results, r => r.Undone);
        Assert.Single(results, r => !r.Undone && r.Height > 1.5f);
    }

    [Theory]
    [InlineData("W", 0f, 0f, 2f)]
    [InlineData("W S", 0f, 0f, 0f)]
    [InlineData("A", -2f, 0f, 0f)]
    [InlineData("D E", 2f, -2f, 0f)]
    [InlineData("Q", 0f, 2f, 0f)]
    public void Keys_Fly_Two_Units_A_Frame_Along_The_Cameras_Own_Axes_And_Opposite_Keys_Cancel(string keys, float right, float up, float forward)
    {
        // Turned by 90 degrees, the camera's forward is world +x: W goes from (1, 5, 1) to (3, 5,
        // 1). Movement along world axes would fail here.
        var rotation = Quaternion.Euler(0f, 90f, 0f);
        _camera.SetPositionAndRotation(new Vector3(1f, 5f, 1f), rotation);
        foreach (string k in keys.Split(' '))
        {
            In.Key(Enum.Parse<KeyCode>(k));
        }

        _host.Step();

        Near(new Vector3(1f, 5f, 1f) + rotation * new Vector3(right, up, forward), _camera.position);
    }

    [Fact]
    public void The_Left_Button_Pans_The_Main_Camera_Against_The_Mouse_Scaled_By_Time_Scale()
    {
        Time.timeScale = 0.5f;
        try
        {
            _camera.SetPositionAndRotation(new Vector3(0f, 5f, 0f), Quaternion.identity);
            In.Press(0);
            _host.Step();
            Mouse(Screen.width / 2f + 10f, Screen.height / 2f + 20f);
            _host.Step();

            // 10 and 20 pixels read as 1 and 2 on the mouse axes. Halved by the time scale and
            // reversed, they give -0.5 in x and 5 - 1 = 4 in y.
            Near(new Vector3(-0.5f, 4f, 0f), _camera.position);
        }
        finally
        {
            // The time scale is static, so it is put back even when the assertion fails.
            Time.timeScale = 1f;
        }
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");
}
