/*
 * Runs a globe and a main camera in a headless world, one frame at a time. A test puts mouse,
 * button, wheel, key and touch state into the fake input and then steps the rig, so the control
 * reads that state during the host's step. After each step the input is aged, which ends button
 * edges and clears the wheel, while keys, touches and held buttons stay until the test changes
 * them. State has to be set before the step that should see it.
 */
using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

/// <summary>Input the globe camera reads, set by the test frame by frame.</summary>
internal sealed class FakeGlobeInput : CCDefaultInputSystem
{
    /// <summary>
    /// Button state at the end of the last step. Comparing it with Buttons gives the edges, so a
    /// press reads as down for one step and as held after that.
    /// </summary>
    private readonly bool[] _previous = new bool[3];

    public Vector2 Mouse { get; set; }

    public bool[] Buttons { get; } = new bool[3];

    public float Wheel { get; set; }

    public HashSet<KeyCode> Keys { get; } = new();

    public List<Touch> Touches { get; } = new();

    public override Vector3 mousePosition => Mouse;

    public override bool touchSupported => true;

    public override int touchCount => Touches.Count;

    public override Touch[] touches => Touches.ToArray();

    public override Touch GetTouch(int index) => Touches[index];

    public override float GetAxis(string axisName) => axisName == "Mouse ScrollWheel" ? Wheel : 0f;

    public override bool GetButtonDown(string buttonName) => false;

    public override bool GetButtonUp(string buttonName) => false;

    public override bool GetKey(KeyCode keyCode) => Keys.Contains(keyCode);

    /// <summary>
    /// Keys keeps no earlier state, so a key left in the set counts as newly down in each frame
    /// until the test removes it.
    /// </summary>
    public override bool GetKeyDown(KeyCode keyCode) => Keys.Contains(keyCode);

    public override bool GetMouseButton(int buttonIndex) => Buttons[buttonIndex];

    public override bool GetMouseButtonDown(int buttonIndex) => Buttons[buttonIndex] && !_previous[buttonIndex];

    public override bool GetMouseButtonUp(int buttonIndex) => !Buttons[buttonIndex] && _previous[buttonIndex];

    /// <summary>Edges and the wheel last one frame.</summary>
    public void EndFrame()
    {
        Array.Copy(Buttons, _previous, 3);
        Wheel = 0f;
    }
}

/// <summary>A globe at the origin with the main camera 2 units in front of it, looking at it.</summary>
internal sealed class GlobeRig : IDisposable
{
    public const float Dt = 1f / 60f;
    public static readonly Vector2 Centre = new(Screen.HeadlessWidth / 2f, Screen.HeadlessHeight / 2f);

    public GlobeRig(Action<CameraControl>? configure = null, float cameraDistance = 2f)
    {
        Host = FrameHost.Start();
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera = camObject.AddComponent<Camera>();
        camObject.transform.position = new Vector3(0f, 0f, -cameraDistance);
        Globe = new GameObject("Globe");
        // The globe stays inactive until the input and the test's settings are in place, so the
        // control does not come up with defaults.
        Globe.SetActive(false);
        Control = Globe.AddComponent<CameraControl>();
        Control.input = Input;
        configure?.Invoke(Control);
        Globe.SetActive(true);
    }

    public FrameHost Host { get; }

    public Camera Camera { get; }

    public GameObject Globe { get; }

    public CameraControl Control { get; }

    public FakeGlobeInput Input { get; } = new();

    public Transform Pivot => Control.pivotTransform ?? Camera.transform;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(Dt);
            // This has to follow the host's step; ageing first would wipe the edge and the wheel
            // before the control could read them.
            Input.EndFrame();
        }
    }

    /// <summary>
    /// Rounds to whole frames, because a bare cast could drop one when the division lands just
    /// below an integer: 1.05 s gives 63 steps.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    public void MoveTo(Vector2 point)
    {
        Input.Mouse = point;
        Step();
    }

    public void Press(int button, Vector2 at)
    {
        Input.Mouse = at;
        Input.Buttons[button] = true;
        Step();
    }

    public void Release(int button)
    {
        Input.Buttons[button] = false;
        Step();
    }

    /// <summary>The globe-local point under a screen point, or null off the globe.</summary>
    public Vector3? GlobePointUnder(Vector2 screen)
    {
        Ray ray = Camera.ScreenPointToRay(screen);
        return CameraControl.IntersectGlobe(ray, Globe.transform.position, out Vector3 hit)
            ? Globe.transform.InverseTransformPoint(hit)
            : null;
    }

    /// <summary>Latitude in degrees of the globe point at the view centre.</summary>
    public float CentreLatitude()
    {
        Transform cam = Camera.transform;
        Assert.True(CameraControl.IntersectGlobe(new Ray(cam.position, cam.forward), Globe.transform.position, out Vector3 hit));
        Vector3 p = Globe.transform.InverseTransformPoint(hit);
        // Height over radius is the sine of the latitude. The clamp keeps rounding at a pole from
        // pushing the ratio past 1, where Asin returns NaN.
        return MathF.Asin(Math.Clamp(p.y / CameraControl.radius, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public void Dispose() => Host.Dispose();
}
