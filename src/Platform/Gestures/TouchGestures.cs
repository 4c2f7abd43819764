using Engine;
using Engine.UI;

namespace Platform.Gestures;

/// <summary>Receives one gesture record.</summary>
public delegate void GestureHandler(Gesture gesture);

/// <summary>Recognises touch gestures from the engine's touches and raises one event per gesture, in the Update pass.</summary>
/// <remarks>
/// <para>What counts as what (pinned by tests, and what script authors can rely on):</para>
/// <list type="bullet">
/// <item>A finger held on the screen reports <see cref="TouchDown"/> in every frame after the one it touched in, and
/// <see cref="TouchUp"/> in the frame it lifts (after any drag end or tap of that frame).</item>
/// <item>A tap lasts at most <see cref="TapTime"/> (0.3 s) and moves less than <see cref="MoveThreshold"/> (5 px). A second
/// tap within 0.3 s of the first and within <see cref="DoubleTapDistance"/> (30 px) of it is reported as a double tap
/// instead of a tap; the first tap is reported at once, never delayed.</item>
/// <item>A drag starts when a lone finger has moved more than 5 px from where it touched, over anything or nothing; the
/// frame that crosses reports <see cref="DragStart"/>, every later frame with movement <see cref="Drag"/> with that frame's
/// movement, and the lift <see cref="DragEnd"/>. A second finger ends the drag.</item>
/// <item>Two fingers report <see cref="TouchDown2Fingers"/> in every frame they are both down (the first included) and
/// <see cref="TouchUp2Fingers"/> when one lifts. They swipe when both move together (the dot product of their
/// directions above 0.7) and their midpoint has moved more than 5 px; otherwise they pinch once their distance has
/// changed by more than 5 px and twist once the line between them has turned by more than <see cref="TwistThreshold"/>
/// (2 degrees); pinch and twist may run together and then report in every frame that changes them. A finger left after
/// a two-finger gesture makes no tap or drag until it lifts.</item>
/// <item>A touch that begins on an on-screen control (<see cref="ControlRegistry"/>) is never a gesture. With
/// <see cref="enableUICompatibility"/> on, a touch that begins over a UI element is not one either; with it off, such
/// gestures are reported with <see cref="Gesture.isOverGui"/> set.</item>
/// </list>
/// <para>The desktop's finger emulation (the engine's touch emulation: the left button as finger 0, Ctrl, Shift and the
/// wheel for a second finger) arrives as ordinary touches, so this component adds no mouse finger of its own and
/// <see cref="enableSimulation"/> only records whether the emulation is wanted. The second UI toolkit's compatibility
/// mode and remote input have no effect here. Main thread only.</para>
/// </remarks>
public sealed class TouchGestures : Behaviour
{
    public const float TapTime = 0.3f;
    public const float MoveThreshold = 5f;
    public const float DoubleTapDistance = 30f;
    public const float TwistThreshold = 2f;
    public const float SwipeTogether = 0.7f;

    private static TouchGestures? s_current;

    static TouchGestures() => FrameHost.WorldReset += () => s_current = null;

    private readonly Dictionary<int, Finger> _fingers = new();
    private readonly HashSet<int> _ignored = new();
    private TwoFingers? _two;
    private float _lastTapTime = float.NegativeInfinity;
    private Vector2 _lastTapPosition;

    public bool enableUIDetection = true;
    public bool enableSecondUICompatibility;
    public bool enableUICompatibility = true;
    public bool autoUpdatePickedUI;
    public bool enableRemote;
    public bool autoSelect = true;
    public bool enableSimulation = true;

    /// <summary>Cameras that pick 3D objects under a finger, in order; the main camera when empty.</summary>
    public List<Camera> touchCameras = new();

    public event GestureHandler? TouchDown;
    public event GestureHandler? TouchUp;
    public event GestureHandler? SimpleTap;
    public event GestureHandler? DoubleTap;
    public event GestureHandler? PinchIn;
    public event GestureHandler? PinchOut;
    public event GestureHandler? DragStart;
    public event GestureHandler? Drag;
    public event GestureHandler? DragEnd;
    public event GestureHandler? Twist;
    public event GestureHandler? TwistEnd;
    public event GestureHandler? SwipeStart2Fingers;
    public event GestureHandler? Swipe2Fingers;
    public event GestureHandler? SwipeEnd2Fingers;
    public event GestureHandler? TouchDown2Fingers;
    public event GestureHandler? TouchUp2Fingers;

    /// <summary>The most recently enabled gesture component, for the record's own look-ups.</summary>
    public static TouchGestures? Current => s_current != null ? s_current : null;

    /// <summary>The first 3D object hit under a screen point through <paramref name="cameras"/> (the main camera when empty).</summary>
    public static GameObject? Pick(Vector2 screen, IReadOnlyList<Camera>? cameras, out Camera? camera)
    {
        camera = null;
        IEnumerable<Camera?> list = cameras is { Count: > 0 } ? cameras.Cast<Camera?>() : new[] { Camera.main };
        foreach (var cam in list)
        {
            if (cam == null || !cam.isActiveAndEnabled)
            {
                continue;
            }

            if (Physics.Raycast(cam.ScreenPointToRay(new Vector3(screen.x, screen.y, 0f)), out var hit))
            {
                camera = cam;
                return hit.collider != null ? hit.collider.gameObject : null;
            }
        }

        return null;
    }

    /// <summary>The topmost UI element under a screen point through the current event system, or none.</summary>
    public static GameObject? PickUI(Vector2 screen)
    {
        var system = EventSystem.current;
        if (system == null)
        {
            return null;
        }

        var results = new List<RaycastResult>();
        system.RaycastAll(new PointerEventData(system) { position = screen }, results);
        return results.Count > 0 ? results[0].gameObject : null;
    }

    protected override void OnEnable() => s_current = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }

        _fingers.Clear();
        _ignored.Clear();
        _two = null;
    }

    protected override void Update()
    {
        var touches = Input.touches;
        var active = new List<Touch>(touches.Length);
        foreach (var t in touches)
        {
            if (t.phase == TouchPhase.Began)
            {
                _ignored.Remove(t.fingerId);
                if (ControlRegistry.IsOverControl(t.position)
                    || (enableUICompatibility && enableUIDetection && PickUI(t.position) != null))
                {
                    _ignored.Add(t.fingerId);
                }
            }

            if (!_ignored.Contains(t.fingerId))
            {
                active.Add(t);
            }
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _ignored.Remove(t.fingerId);
            }
        }

        var held = active.Where(t => t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)).ToList();
        if (_two != null && held.Count < 2)
        {
            EndTwoFingers(active);
        }

        if (held.Count >= 2)
        {
            StepTwoFingers(held[0], held[1], active.Count);
        }

        foreach (var t in active)
        {
            StepFinger(t, active.Count, singleAllowed: held.Count <= 1 && _two == null);
        }
    }

    private void StepFinger(Touch t, int count, bool singleAllowed)
    {
        bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (t.phase == TouchPhase.Began || !_fingers.TryGetValue(t.fingerId, out var f))
        {
            f = new Finger { Start = t.position, StartTime = Time.unscaledTime, Consumed = !singleAllowed };
            _fingers[t.fingerId] = f;
            if (t.phase == TouchPhase.Began)
            {
                f.PickedUI = enableUIDetection ? PickUI(t.position) : null;
                return;
            }
        }

        if (!singleAllowed && !ended)
        {
            f.Consumed = true;
        }

        var moved = (t.position - f.Start).magnitude;
        if (!ended)
        {
            Raise(TouchDown, One(GestureType.TouchDown, t, f, count));
            if (!f.Consumed)
            {
                if (!f.Dragging && moved > MoveThreshold)
                {
                    f.Dragging = true;
                    Raise(DragStart, One(GestureType.DragStart, t, f, count));
                }
                else if (f.Dragging && t.phase == TouchPhase.Moved)
                {
                    Raise(Drag, One(GestureType.Drag, t, f, count));
                }
            }

            return;
        }

        _fingers.Remove(t.fingerId);
        if (f.Dragging)
        {
            Raise(DragEnd, One(GestureType.DragEnd, t, f, count));
        }
        else if (!f.Consumed && moved < MoveThreshold && Time.unscaledTime - f.StartTime <= TapTime)
        {
            if (Time.unscaledTime - _lastTapTime <= TapTime && (t.position - _lastTapPosition).magnitude <= DoubleTapDistance)
            {
                _lastTapTime = float.NegativeInfinity;
                Raise(DoubleTap, One(GestureType.DoubleTap, t, f, count));
            }
            else
            {
                _lastTapTime = Time.unscaledTime;
                _lastTapPosition = t.position;
                Raise(SimpleTap, One(GestureType.SimpleTap, t, f, count));
            }
        }

        Raise(TouchUp, One(GestureType.TouchUp, t, f, count));
    }

    private void StepTwoFingers(Touch a, Touch b, int count)
    {
        var mid = (a.position + b.position) * 0.5f;
        float distance = (a.position - b.position).magnitude;
        float angle = AngleOf(a.position, b.position);
        if (_two == null || _two.IdA != a.fingerId || _two.IdB != b.fingerId)
        {
            EndSingleDrags(a, b, count);
            _two = new TwoFingers
            {
                IdA = a.fingerId, IdB = b.fingerId, StartMid = mid, LastMid = mid, StartDistance = distance,
                LastDistance = distance, StartAngle = angle, LastAngle = angle, StartTime = Time.unscaledTime,
            };
        }

        var two = _two;
        float dDistance = distance - two.LastDistance;
        float dAngle = Mathf.DeltaAngle(two.LastAngle, angle);
        var dMid = mid - two.LastMid;
        two.LastDistance = distance;
        two.LastAngle = angle;
        two.LastMid = mid;

        Raise(TouchDown2Fingers, Two(GestureType.TouchDown2Fingers, two, mid, dMid, distance, count));
        if (!two.Swiping && !two.Pinching && !two.Twisting)
        {
            bool together = a.deltaPosition.sqrMagnitude > 0f && b.deltaPosition.sqrMagnitude > 0f
                && Vector2.Dot(a.deltaPosition.normalized, b.deltaPosition.normalized) > SwipeTogether;
            if (together && (mid - two.StartMid).magnitude > MoveThreshold)
            {
                two.Swiping = true;
                Raise(SwipeStart2Fingers, Two(GestureType.SwipeStart2Fingers, two, mid, dMid, distance, count));
                return;
            }
        }

        if (two.Swiping)
        {
            if (dMid.sqrMagnitude > 0f)
            {
                Raise(Swipe2Fingers, Two(GestureType.Swipe2Fingers, two, mid, dMid, distance, count));
            }

            return;
        }

        bool pinchNow = !two.Pinching && MathF.Abs(distance - two.StartDistance) > MoveThreshold;
        bool twistNow = !two.Twisting && MathF.Abs(Mathf.DeltaAngle(two.StartAngle, angle)) > TwistThreshold;
        two.Pinching |= pinchNow;
        two.Twisting |= twistNow;
        if (two.Pinching && dDistance != 0f)
        {
            var g = Two(dDistance < 0f ? GestureType.PinchIn : GestureType.PinchOut, two, mid, dMid, distance, count);
            g.deltaPinch = MathF.Abs(dDistance);
            Raise(dDistance < 0f ? PinchIn : PinchOut, g);
        }

        if (two.Twisting && dAngle != 0f)
        {
            var g = Two(GestureType.Twist, two, mid, dMid, distance, count);
            g.twistAngle = dAngle;
            Raise(Twist, g);
        }
    }

    private void EndTwoFingers(List<Touch> active)
    {
        var two = _two!;
        _two = null;
        var mid = two.LastMid;
        int count = active.Count;
        if (two.Twisting)
        {
            Raise(TwistEnd, Two(GestureType.TwistEnd, two, mid, Vector2.zero, two.LastDistance, count));
        }

        if (two.Swiping)
        {
            Raise(SwipeEnd2Fingers, Two(GestureType.SwipeEnd2Fingers, two, mid, Vector2.zero, two.LastDistance, count));
        }

        Raise(TouchUp2Fingers, Two(GestureType.TouchUp2Fingers, two, mid, Vector2.zero, two.LastDistance, count));
        foreach (var t in active)
        {
            if (_fingers.TryGetValue(t.fingerId, out var f))
            {
                f.Consumed = true;
            }
        }
    }

    private void EndSingleDrags(Touch a, Touch b, int count)
    {
        foreach (var t in new[] { a, b })
        {
            if (_fingers.TryGetValue(t.fingerId, out var f) && f.Dragging)
            {
                f.Dragging = false;
                Raise(DragEnd, One(GestureType.DragEnd, t, f, count));
            }
        }
    }

    private Gesture One(GestureType type, Touch t, Finger f, int count)
    {
        var g = new Gesture
        {
            type = type,
            fingerIndex = t.fingerId,
            touchCount = count,
            startPosition = f.Start,
            position = t.position,
            deltaPosition = t.deltaPosition,
            actionTime = Time.unscaledTime - f.StartTime,
            deltaTime = t.deltaTime,
            swipeVector = t.position - f.Start,
        };
        g.swipeLength = g.swipeVector.magnitude;
        g.swipe = Gesture.DirectionOf(g.swipeVector);
        Fill(g, f.PickedUI);
        return g;
    }

    private Gesture Two(GestureType type, TwoFingers two, Vector2 mid, Vector2 delta, float distance, int count)
    {
        var g = new Gesture
        {
            type = type,
            fingerIndex = -1,
            touchCount = count,
            startPosition = two.StartMid,
            position = mid,
            deltaPosition = delta,
            actionTime = Time.unscaledTime - two.StartTime,
            deltaTime = Time.unscaledDeltaTime,
            swipeVector = mid - two.StartMid,
            twoFingerDistance = distance,
        };
        g.swipeLength = g.swipeVector.magnitude;
        g.swipe = Gesture.DirectionOf(g.swipeVector);
        Fill(g, null);
        return g;
    }

    private void Fill(Gesture g, GameObject? uiAtStart)
    {
        if (autoSelect)
        {
            g.pickedObject = Pick(g.position, touchCameras, out var cam);
            g.pickedCamera = cam;
        }

        if (enableUIDetection)
        {
            g.pickedUIElement = autoUpdatePickedUI || uiAtStart == null ? PickUI(g.position) : uiAtStart;
            g.isOverGui = g.pickedUIElement != null;
        }
    }

    private static float AngleOf(Vector2 a, Vector2 b) => MathF.Atan2(b.y - a.y, b.x - a.x) * Mathf.Rad2Deg;

    // Like every engine event: a failing listener is logged, the later listeners of that event are skipped, and
    // recognition goes on.
    private static void Raise(GestureHandler? handler, Gesture g)
    {
        try
        {
            handler?.Invoke(g);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private sealed class Finger
    {
        public Vector2 Start;
        public float StartTime;
        public bool Dragging;
        public bool Consumed;
        public GameObject? PickedUI;
    }

    private sealed class TwoFingers
    {
        public int IdA;
        public int IdB;
        public Vector2 StartMid;
        public Vector2 LastMid;
        public float StartDistance;
        public float LastDistance;
        public float StartAngle;
        public float LastAngle;
        public float StartTime;
        public bool Swiping;
        public bool Pinching;
        public bool Twisting;
    }
}
