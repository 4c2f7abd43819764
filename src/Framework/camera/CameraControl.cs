using Engine;
using Engine.UI;

namespace Framework.Cameras;

/// <summary>Lets the user turn, throw, zoom and fly over a globe with mouse, keys and touches.</summary>
/// <remarks>
/// Placed on the globe object: its own transform is a sphere of <see cref="radius"/> around that transform's
/// position. It drives the main camera through a pivot, reads all input through <see cref="input"/> and reports
/// through its events. Main thread only.
/// </remarks>
public partial class CameraControl : Behaviour
{
    /// <summary>The globe's radius in world units.</summary>
    public const float radius = 0.5f;

    private const float NoPinchAngle = 999f;

    public enum NAVIGATION_MODE
    {
        EARTH_ROTATES = 0,
        CAMERA_ROTATES = 1,
    }

    public enum ROTATION_AXIS_ALLOWED
    {
        BOTH_AXIS = 0,
        X_AXIS_ONLY = 1,
        Y_AXIS_ONLY = 2,
    }

    public enum DRAG_BEHAVIOUR
    {
        None = 0,
        Rotate = 1,
        CameraOrbit = 2,
    }

    public enum ZOOM_MODE
    {
        EARTH_MOVES = 0,
        CAMERA_MOVES = 1,
    }

    public enum CURSOR_STYLE
    {
        Legacy = 0,
        LatitudeLongitudeCursor = 1,
    }

    /// <summary>Freezes panning into orbit dragging.</summary>
    public bool lockPan;

    public bool lockYaw;

    public bool lockPitch;

    public bool constraintPositionEnabled;

    /// <summary>Globe-local point the view centre may not leave by more than <see cref="constraintPositionAngle"/>.</summary>
    public Vector3 constraintPosition = new(0.5f, 0f, 0f);

    public float constraintPositionAngle = 15f;

    public bool constraintLatitudeEnabled;

    public float constraintLatitudeMaxAngle = 90f;

    public float constraintLatitudeMinAngle = -90f;

    /// <summary>All input is read through this; created when the component is enabled if none is set.</summary>
    public CCDefaultInputSystem? input;

    private Camera? _mainCamera;
    private bool _enableOrbit;

    // Pointer state.
    private bool _leftMouseButtonClick;
    private bool _leftMouseButtonPressed;
    private bool _leftMouseButtonRelease;
    private bool _rightMouseButtonClick;
    private bool _rightMouseButtonPressed;
    private bool _rightMouseButtonRelease;
    private bool _leftMouseButtonWasClicked;
    private bool _rightMouseButtonWasClicked;
    private float _mouseDownTime;
    private bool _mouseIsOver;
    private bool _mouseEnterGlobeThisFrame;
    private bool _mouseIsOverUIElement;
    private readonly HashSet<int> _currentIgnoredFingerIDs = new();

    // Drag state.
    private bool _mouseStartedDragging;
    private float _mouseStartedDraggingTime;
    private Vector2 _mouseDragStart;
    private Vector3 _mouseDragStartCursorLocation;
    private bool _hasDragged;
    private bool _gestureAborted;
    private Vector2 _dragDirection;
    private float _dragDampingStart;
    private float _dragAngle;
    private Vector3 _dragAxis;
    private bool _throwing;
    private bool _onScreenEdge;
    private bool _pinchZooming;
    private float _oldPinchRotationAngle = NoPinchAngle;
    private Vector3 _sphereCurrentHitPos;

    public event Action<Vector3>? OnFlyStart;

    public event Action<Vector3>? OnFlyEnd;

    /// <summary>Every step of a user zoom: signed, positive while moving away from the globe.</summary>
    public event Action<float>? MouseZoomStart;

    /// <summary>Once at the end of a zoom run.</summary>
    public event Action? OnDistanceEndEvent;

    public event Action<float>? OnZoomEnd;

    public event Action? OnOrbitRotateEnd;

    /// <summary>When set, the pointer ray is taken from it.</summary>
    public Func<Ray>? OnRaycast { get; set; }

    // Declared for subscribers; this component raises none of them.
#pragma warning disable CS0067
    public event Action<Vector3, int>? OnClick;

    public event Action<Vector3, int>? OnMouseDown;

    public event Action<Vector3, int>? OnMouseRelease;

    public event Action<Vector3>? OnDrag;

    public event Action? OnOrbitRotateStart;

    public event Action<float>? OnZoomStart;
#pragma warning restore CS0067

    /// <summary>The camera driven; the scene's main camera is taken and kept on first use while none is set.</summary>
    public Camera? mainCamera
    {
        get
        {
            if (_mainCamera == null)
            {
                _mainCamera = Camera.main;
            }

            return _mainCamera;
        }
        set => _mainCamera = value;
    }

    public NAVIGATION_MODE navigationMode { get; set; } = NAVIGATION_MODE.CAMERA_ROTATES;

    public bool allowUserRotation { get; set; } = true;

    /// <summary>Twisting two fingers turns the view; off, a twist does nothing.</summary>
    public bool allowTwistRotation { get; set; } = true;

    public ROTATION_AXIS_ALLOWED rotationAxisAllowed { get; set; } = ROTATION_AXIS_ALLOWED.BOTH_AXIS;

    /// <summary>Dead zone in pixels: each drag component moves this far towards zero before use.</summary>
    public int mouseDragThreshold { get; set; }

    public float mouseDragSensitivity { get; set; } = 0.5f;

    public float cameraRotationSensibility { get; set; } = 0.5f;

    public float dragSensibility =>
        navigationMode == NAVIGATION_MODE.CAMERA_ROTATES ? cameraRotationSensibility : mouseDragSensitivity;

    public bool dragConstantSpeed { get; set; }

    public float dragConstantSpeedDampingMultiplier { get; set; } = 0.1f;

    public float dragDampingDuration { get; set; } = 0.5f;

    public float dragMaxDuration { get; set; }

    public DRAG_BEHAVIOUR rightButtonDragBehaviour { get; set; } = DRAG_BEHAVIOUR.Rotate;

    public bool rightClickRotatingClockwise { get; set; }

    public bool centerOnRightClick { get; set; } = true;

    public bool orbitInvertDragDirection { get; set; }

    /// <summary>Accumulated by orbit dragging; nothing applies it to the camera.</summary>
    public float yaw { get; set; }

    public float pitch { get; set; }

    public bool allowUserKeys { get; set; }

    public bool dragOnScreenEdges { get; set; }

    public float dragOnScreenEdgesMarginPercentage { get; set; } = 0.05f;

    public float dragOnScreenEdgesSpeed { get; set; } = 1f;

    public bool respectOtherUI { get; set; } = true;

    /// <summary>Switching it on builds the pitch/yaw rig at once; off, it stops an orbit motion.</summary>
    public bool enableOrbit
    {
        get => _enableOrbit;
        set
        {
            _enableOrbit = value;
            if (value)
            {
                BuildPivot();
            }
            else
            {
                StopRotateTo();
            }
        }
    }

    public Transform? pivotTransform { get; private set; }

    public Transform? pitchTransform { get; private set; }

    public Transform? yawTransform { get; private set; }

    /// <summary>World point of the last pointer hit on the globe.</summary>
    public Vector3 sphereCurrentHitPos => _sphereCurrentHitPos;

    public bool mouseEnterGlobeThisFrame => _mouseEnterGlobeThisFrame;

    public bool mouseIsOverUIElement => _mouseIsOverUIElement;

    public bool hasDragged => _hasDragged;

    protected float Now => Time.time;

    protected override void OnEnable() => input ??= new CCDefaultInputSystem();

    protected override void OnDestroy() => _mouseIsOverUIElement = false;

    protected override void Update()
    {
        if (EnsurePivot() is not { } pivot)
        {
            return;
        }

        input ??= new CCDefaultInputSystem();
        AutoRotateAndNavigate(pivot);

        _mouseEnterGlobeThisFrame = false;
        if (TryGetPointerHit(out Vector3 hit))
        {
            _sphereCurrentHitPos = hit;
            _mouseEnterGlobeThisFrame = !_mouseIsOver;
            _mouseIsOver = true;
        }
        else
        {
            if (!_leftMouseButtonPressed && !_rightMouseButtonPressed && _mouseIsOver)
            {
                _mouseStartedDragging = false;
            }

            _mouseIsOver = false;
        }

        ReadButtons(input);
        _mouseIsOverUIElement = IsPointerOverUI(input);
        if (_mouseStartedDragging || !_mouseIsOverUIElement)
        {
            CheckUserInteractionNormalMode();
        }

        if (!_mouseIsOverUIElement && mouseIsOver
            && ((!Application.isMobilePlatform && !TouchScreenKeyboard.isSupported)
                || _leftMouseButtonClick || _rightMouseButtonClick || _leftMouseButtonPressed))
        {
            UpdateCursorLocation();
        }
    }

    /// <summary>The camera pivot, building the rig on first use; none without a camera.</summary>
    protected Transform? EnsurePivot()
    {
        if (pivotTransform == null)
        {
            BuildPivot();
        }

        return pivotTransform;
    }

    private void BuildPivot()
    {
        Camera? cam = mainCamera;
        if (cam == null)
        {
            return;
        }

        Transform camTransform = cam.transform;
        Transform? parent = camTransform.parent;
        if (_enableOrbit)
        {
            if (parent != null && parent.name == "Yaw" && parent.parent != null && parent.parent.parent != null)
            {
                yawTransform = parent;
                pitchTransform = parent.parent;
                pivotTransform = parent.parent.parent;
                return;
            }

            var pivot = new GameObject("CameraPivot").transform;
            pivot.SetParent(parent, false);
            pivot.SetPositionAndRotation(camTransform.position, camTransform.rotation);
            var pitchObject = new GameObject("Pitch").transform;
            pitchObject.SetParent(pivot, false);
            var yawObject = new GameObject("Yaw").transform;
            yawObject.SetParent(pitchObject, false);
            camTransform.SetParent(yawObject, false);

            // The camera sits on the pivot, which took its place.
            camTransform.SetLocalPositionAndRotation(Vector3.zero, Quaternion.identity);
            pivotTransform = pivot;
            pitchTransform = pitchObject;
            yawTransform = yawObject;
            return;
        }

        if (parent != null && parent.name == "Yaw" && parent.parent != null && parent.parent.name == "Pitch"
            && parent.parent.parent != null)
        {
            Transform oldPivot = parent.parent.parent;
            camTransform.SetParent(oldPivot.parent, true);
            DestroyImmediate(oldPivot.gameObject);
        }

        pitchTransform = null;
        yawTransform = null;
        pivotTransform = camTransform;
    }

    private void ReadButtons(CCDefaultInputSystem inputSystem)
    {
        _leftMouseButtonClick = inputSystem.GetMouseButtonDown(0) || inputSystem.GetButtonDown("Fire1");
        _leftMouseButtonPressed = _leftMouseButtonClick || inputSystem.GetMouseButton(0);
        _leftMouseButtonRelease = inputSystem.GetMouseButtonUp(0) || inputSystem.GetButtonUp("Fire1");
        if (_leftMouseButtonClick)
        {
            _mouseDownTime = Now;
            _leftMouseButtonWasClicked = true;
        }

        if (!_leftMouseButtonWasClicked)
        {
            _leftMouseButtonPressed = false;
            _leftMouseButtonRelease = false;
        }
        else if (_leftMouseButtonRelease)
        {
            _leftMouseButtonWasClicked = false;
        }

        _rightMouseButtonClick = inputSystem.GetMouseButtonDown(1);
        _rightMouseButtonPressed = _rightMouseButtonClick || inputSystem.GetMouseButton(1)
            || inputSystem.touchCount == 2;
        _rightMouseButtonRelease = inputSystem.GetMouseButtonUp(1);
        if (_rightMouseButtonClick)
        {
            _rightMouseButtonWasClicked = true;
        }

        if (!_rightMouseButtonWasClicked)
        {
            _rightMouseButtonPressed = false;
            _rightMouseButtonRelease = false;
        }
        else if (_rightMouseButtonRelease)
        {
            _rightMouseButtonWasClicked = false;
        }
    }

    private bool IsPointerOverUI(CCDefaultInputSystem inputSystem)
    {
        EventSystem? events = EventSystem.current;
        if (!respectOtherUI || events == null)
        {
            return false;
        }

        int count = inputSystem.touchSupported ? inputSystem.touchCount : 0;
        if (count == 0)
        {
            return events.IsPointerOverGameObject();
        }

        bool over = false;
        for (int i = 0; i < count; i++)
        {
            Touch touch = inputSystem.GetTouch(i);
            if (touch.phase == TouchPhase.Began && events.IsPointerOverGameObject(touch.fingerId))
            {
                _currentIgnoredFingerIDs.Add(touch.fingerId);
                over = true;
                continue;
            }

            over = _currentIgnoredFingerIDs.Contains(touch.fingerId);
            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _currentIgnoredFingerIDs.Remove(touch.fingerId);
            }
        }

        return over;
    }

    /// <summary>The ray through the pointer (or the two-touch midpoint); none off the camera's pixels.</summary>
    protected bool TryGetPointerRay(out Ray ray)
    {
        if (OnRaycast != null)
        {
            ray = OnRaycast();
        }
        else
        {
            ray = default;
            Camera? cam = mainCamera;
            if (cam == null || input == null)
            {
                return false;
            }

            Vector2 point;
            if (input.touchCount == 2)
            {
                point = (input.GetTouch(0).position + input.GetTouch(1).position) * 0.5f;
            }
            else
            {
                point = input.mousePosition;
                if (!cam.pixelRect.Contains(point))
                {
                    return false;
                }
            }

            ray = cam.ScreenPointToRay(point);
        }

        if (earthInvertedMode)
        {
            ray = new Ray(ray.origin + (ray.direction * (1.5f * transform.lossyScale.z)), -ray.direction);
        }

        return true;
    }

    private bool TryGetPointerHit(out Vector3 hit)
    {
        hit = default;
        return TryGetPointerRay(out Ray ray) && IntersectGlobe(ray, transform.position, out hit);
    }

    /// <summary>The near-side hit of a ray on the globe sphere around <paramref name="centre"/>.</summary>
    public static bool IntersectGlobe(Ray ray, Vector3 centre, out Vector3 hit)
    {
        Vector3 o = ray.origin - centre;
        float b = Vector3.Dot(o, ray.direction);
        float c = Vector3.Dot(o, o) - (radius * radius);
        float discriminant = (b * b) - c;
        if ((b > 0f && c > 0f) || discriminant < 0f)
        {
            hit = default;
            return false;
        }

        hit = ray.origin + (ray.direction * (-b - MathF.Sqrt(discriminant)));
        return true;
    }
}
