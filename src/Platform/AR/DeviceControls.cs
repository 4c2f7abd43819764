using Engine;

namespace Platform.AR;

/// <summary>The simulated device in the hand: keys and the mouse move and turn the AR camera, and hotkeys reach the
/// runtime's edge cases.</summary>
/// <remarks>
/// <list type="bullet">
/// <item>W/A/S/D walk forward, left, back and right along the ground (the way the camera faces), Q/E go down and up.</item>
/// <item>The arrow keys, or the mouse moved with the right button held, turn the camera (yaw and pitch).</item>
/// <item>F holds the target nearest the middle of the view tracked, X holds it lost, Z hands every target back to
/// the camera.</item>
/// <item>R held holds the device pose relocalising; P drops the positional tracker.</item>
/// </list>
/// Put it on the AR camera. Each hotkey logs what it did.
/// </remarks>
public sealed class DeviceControls : Behaviour
{
    /// <summary>Walking speed in metres a second.</summary>
    public float WalkSpeed { get; set; } = 1.5f;

    /// <summary>Turning speed of the arrow keys, in degrees a second.</summary>
    public float TurnSpeed { get; set; } = 90f;

    /// <summary>Degrees turned for each pixel the mouse moves with the right button held.</summary>
    public float MouseDegreesPerPixel { get; set; } = 0.25f;

    private Vector3 _lastMouse;
    private bool _relocalizing;

    protected override void OnDisable()
    {
        if (_relocalizing)
        {
            _relocalizing = false;
            ARRuntime.Instance.HoldRelocalizing = false;
        }
    }

    protected override void Update()
    {
        Walk();
        Turn();
        Hotkeys();
    }

    private void Walk()
    {
        float forward = Axis(KeyCode.W, KeyCode.S), right = Axis(KeyCode.D, KeyCode.A), up = Axis(KeyCode.E, KeyCode.Q);
        if (forward == 0f && right == 0f && up == 0f)
        {
            return;
        }

        var t = transform;
        float yaw = t.eulerAngles.y * MathF.PI / 180f;
        var ahead = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var side = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        t.position += ((ahead * forward) + (side * right) + (Vector3.up * up)) * (WalkSpeed * Time.deltaTime);
    }

    private void Turn()
    {
        float yaw = Axis(KeyCode.RightArrow, KeyCode.LeftArrow) * TurnSpeed * Time.deltaTime;
        float pitch = Axis(KeyCode.DownArrow, KeyCode.UpArrow) * TurnSpeed * Time.deltaTime;
        var mouse = Input.mousePosition;
        if (Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1))
        {
            yaw += (mouse.x - _lastMouse.x) * MouseDegreesPerPixel;
            pitch -= (mouse.y - _lastMouse.y) * MouseDegreesPerPixel;
        }

        _lastMouse = mouse;
        if (yaw == 0f && pitch == 0f)
        {
            return;
        }

        var angles = transform.eulerAngles;
        float currentPitch = angles.x > 180f ? angles.x - 360f : angles.x;
        transform.eulerAngles = new Vector3(Math.Clamp(currentPitch + pitch, -85f, 85f), angles.y + yaw, 0f);
    }

    private void Hotkeys()
    {
        var runtime = ARRuntime.Instance;
        if (Input.GetKeyDown(KeyCode.F))
        {
            Force(TrackableStatus.TRACKED, "found");
        }

        if (Input.GetKeyDown(KeyCode.X))
        {
            Force(TrackableStatus.NO_POSE, "lost");
        }

        if (Input.GetKeyDown(KeyCode.Z))
        {
            foreach (var behaviour in runtime.Trackers.StateManager.GetTrackableBehaviours())
            {
                behaviour.Forced = null;
            }

            EngineLog.Info("AR device: every target left to the camera");
        }

        bool hold = Input.GetKey(KeyCode.R);
        if (hold != _relocalizing)
        {
            _relocalizing = hold;
            runtime.HoldRelocalizing = hold;
            EngineLog.Info(hold ? "AR device: relocalising held" : "AR device: relocalising let go");
        }

        if (Input.GetKeyDown(KeyCode.P))
        {
            runtime.Trackers.RemovePositionalDeviceTracker();
            EngineLog.Info("AR device: positional tracker dropped");
        }
    }

    private void Force(TrackableStatus status, string word)
    {
        if (NearestToView() is not { } target)
        {
            EngineLog.Info("AR device: no target to hold " + word);
            return;
        }

        target.Forced = status;
        EngineLog.Info($"AR device: {target.TrackableName} held {word}");
    }

    /// <summary>The target whose direction is closest to where the camera looks.</summary>
    public TrackableBehaviour? NearestToView()
    {
        var eye = transform.position;
        var forward = transform.forward;
        TrackableBehaviour? best = null;
        float bestDot = float.NegativeInfinity;
        foreach (var behaviour in ARRuntime.Instance.Trackers.StateManager.GetTrackableBehaviours())
        {
            var to = (behaviour.Trackable?.Position ?? behaviour.transform.position) - eye;
            float dot = to.sqrMagnitude < 1e-8f ? 1f : Vector3.Dot(to.normalized, forward);
            if (dot > bestDot)
            {
                (best, bestDot) = (behaviour, dot);
            }
        }

        return best;
    }

    private static float Axis(KeyCode positive, KeyCode negative) =>
        (Input.GetKey(positive) ? 1f : 0f) - (Input.GetKey(negative) ? 1f : 0f);
}
