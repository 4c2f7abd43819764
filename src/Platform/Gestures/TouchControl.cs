using Engine;
using Engine.UI;

namespace Platform.Gestures;

/// <summary>Base of the on-screen controls: a UI rectangle with a name, activated, visible and touched flags.</summary>
/// <remarks>
/// A control takes a finger that touches down inside its rectangle while it is activated, visible and enabled, and
/// keeps it until the finger lifts; the gesture component ignores such fingers. Controls register by name in
/// <see cref="ControlRegistry"/> from their creation to their destruction, whatever their flags.
/// </remarks>
public abstract class TouchControl : Behaviour
{
    public string controlName = string.Empty;

    public bool activated = true;

    public bool visible = true;

    /// <summary>The camera of the control's canvas; none for a screen-space overlay.</summary>
    public Camera? uiCamera;

    private int _finger = -1;

    public bool isTouched { get; private set; }

    /// <summary>Whether the control is on screen: activated, visible and enabled in an active object.</summary>
    public bool IsOnScreen => activated && visible && isActiveAndEnabled;

    /// <summary>Whether a screen point lies inside the control while it is on screen.</summary>
    public bool Contains(Vector2 screen)
    {
        var rect = GetComponent<RectTransform>();
        return IsOnScreen && rect != null && RectTransformUtility.RectangleContainsScreenPoint(rect, screen, uiCamera);
    }

    /// <summary>The control's centre on the screen.</summary>
    protected Vector2 ScreenCentre()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null)
        {
            return Vector2.zero;
        }

        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        return uiCamera == null ? new Vector2(centre.x, centre.y) : (Vector2)uiCamera.WorldToScreenPoint(centre);
    }

    /// <summary>Half the smaller side of the control on the screen, at least one pixel.</summary>
    protected float ScreenRadius()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null)
        {
            return 1f;
        }

        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return MathF.Max(1f, MathF.Min(MathF.Abs(corners[2].x - corners[0].x), MathF.Abs(corners[2].y - corners[0].y)) * 0.5f);
    }

    protected override void Awake() => ControlRegistry.Register(this);

    protected override void OnDestroy() => ControlRegistry.Unregister(this);

    protected override void Update()
    {
        Touch? finger = null;
        foreach (var t in Input.touches)
        {
            if (_finger < 0 && t.phase == TouchPhase.Began && Contains(t.position))
            {
                _finger = t.fingerId;
            }

            if (t.fingerId == _finger)
            {
                finger = t;
            }
        }

        if (finger is { } f && (f.phase is TouchPhase.Ended or TouchPhase.Canceled || !IsOnScreen))
        {
            _finger = -1;
            finger = null;
        }

        bool wasTouched = isTouched;
        isTouched = finger != null;
        StepControl(finger, wasTouched, Time.deltaTime);
    }

    /// <summary>One frame of the control: the finger holding it (none when free), whether one held it last frame.</summary>
    protected abstract void StepControl(Touch? finger, bool wasTouched, float dt);

    /// <summary>The -1/0/1 value of a pair of keys while the control is on screen.</summary>
    protected float Keys(KeyCode negative, KeyCode positive) =>
        !IsOnScreen ? 0f : (Input.GetKey(positive) ? 1f : 0f) - (Input.GetKey(negative) ? 1f : 0f);
}
