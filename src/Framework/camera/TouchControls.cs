/*
 * Turns pointer input into moves of its own transform. Each Update runs HandleMouse or
 * HandleTouches and then AdvanceGlides, so a glide begun by a release takes its first step in that
 * same frame. The handlers store the latest steps in controlMomentumParam and inertiaParam, and
 * the glides replay them by frame count. touchPinchPos is the shared grab point or pivot, found by
 * Pick when a gesture begins. Start has to create the drag plane first, because one-finger and
 * left-button drags measure their movement on it.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Cameras;

/// <summary>A camera for inspecting a model scene: one finger (or the left button) drags the scene, two fingers zoom, turn and tilt about the model point between them, and every gesture glides out after release.</summary>
/// <remarks>
/// A drag keeps the grabbed point under the finger on the invisible "PanPlane", moved to the height of the model
/// point under the first touch. A two-finger sequence accumulates movement until one kind crosses its threshold
/// (zoom, turn or tilt) and applies that kind until the second finger lifts; with turn, zoom is applied too. The
/// right button turns and the wheel zooms. Tilt stays within [6, 80] degrees for fingers and [20, 80] for the
/// mouse. Works on its own transform; the pick ray comes from the main camera. Main thread only.
/// </remarks>
public sealed class TouchControls : Behaviour
{
    public const string PanPlaneName = "PanPlane";

    public Vector3 touchPinchPos;
    public Vector3 touchPinchPosScreen;
    public Vector3 lastTouchPosScreen1;
    public Vector3 lastTouchPosScreen2;
    public Vector3 preMousePos;
    /// <summary>
    /// Also the marker for "no point": Pick returns it when nothing is hit, and DragTo and Zoom do
    /// nothing when given it.
    /// </summary>
    public Vector3 zero = Vector3.zero;
    public float TwoPI = 6.2831855f;
    public float rotateSpeed = 50f;
    public float tiltSpeed = 30f;
    public float zoomSpeed = 2f;
    public float screenError = 0.5f;
    public float minDistance;
    public float maxDistance = 1000f;
    /// <summary>
    /// Set each frame from the touch count; AdvanceGlides reads it to choose how the turn and zoom
    /// glides proceed.
    /// </summary>
    public bool isMobile;
    public bool isOneTouchMove;
    public MOMENTUM_STATE currentEvnetType = MOMENTUM_STATE.MOMENTUM_NONE;
    public MOUSE_BUTTON mouseButtonState = MOUSE_BUTTON.NONE;
    public float increaseTilt;
    public float increaseZoom;
    public float increaseRotate;
    public MomentumParam controlMomentumParam = new();
    public InertiaParam inertiaParam = new();
    public GameObject? panPlane;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<TouchControls>();

    protected override void Start()
    {
        panPlane = new GameObject(PanPlaneName);
        // The quad reaches 1 unit each way from its centre, so this scale makes it 200 by 200
        // units. It has a collider but no renderer, and both triangles are wound to face up,
        // towards a camera looking down.
        panPlane.transform.localScale = new Vector3(100f, 1f, 100f);
        var collider = panPlane.AddComponent<MeshCollider>();
        collider.sharedMesh = new Mesh
        {
            vertices = [new(1f, 0f, 1f), new(-1f, 0f, 1f), new(1f, 0f, -1f), new(-1f, 0f, -1f)],
            triangles = [0, 3, 1, 0, 2, 3],
        };
        controlMomentumParam.reset();
        inertiaParam.reset();
    }

    protected override void OnDestroy()
    {
        if (panPlane != null)
        {
            // The plane is a separate object without a parent, so it would outlive this component
            // if it were not destroyed here.
            Destroy(panPlane);
        }
    }

    protected override void Update()
    {
        if (Input.touchCount == 0)
        {
            isMobile = false;
            HandleMouse();
        }
        else
        {
            isMobile = true;
            HandleTouches();
        }

        AdvanceGlides();
    }

    /// <summary>The model point (nearest hit not on the drag plane) and the drag-plane point under a screen point; zero where there is none.</summary>
    public (Vector3 Model, Vector3 Plane) Pick(Vector3 screen)
    {
        var camera = Camera.main;
        if (camera == null)
        {
            return (zero, zero);
        }

        var model = zero;
        var plane = zero;
        bool modelFound = false, planeFound = false;
        // Distances already met. A later hit at the same distance is skipped even when it is of
        // the other kind, and after that the first hit of each kind, in the order RaycastAll
        // returns them, is kept.
        var seen = new HashSet<float>();
        foreach (var hit in Physics.RaycastAll(camera.ScreenPointToRay(screen)))
        {
            if (!seen.Add(hit.distance))
            {
                continue; // the first hit at a distance wins
            }

            bool onPlane = hit.collider!.gameObject.name == PanPlaneName;
            if (onPlane && !planeFound)
            {
                plane = hit.point;
                planeFound = true;
            }
            else if (!onPlane && !modelFound)
            {
                model = hit.point;
                modelFound = true;
            }
        }

        return (model, plane);
    }

    /// <summary>The angle in degrees between the camera's down axis and the world's: 0 looking level, 30 looking down 30 degrees.</summary>
    public float CameraTilt()
    {
        var down = -transform.up;
        float angle = Vector3.Angle(down, Vector3.down);
        var cross = Vector3.Cross(down, Vector3.down);
        // The cross product gives the sign, so looking above the horizon yields a negative tilt.
        // When the two axes are parallel it has no direction to compare, and the angle stays as
        // measured.
        if (cross.sqrMagnitude > 1e-12f && Vector3.Dot(cross.normalized, -transform.right) < 0f)
        {
            angle = -angle;
        }

        return angle;
    }

    /// <summary>
    /// Moves the camera the fraction k of its way to c: from 100 units off, 0.1 goes 10 closer and
    /// -0.1 goes 10 back.
    /// </summary>
    public void Zoom(float k, Vector3 c)
    {
        if (c == zero)
        {
            return;
        }

        var pos = transform.position;
        // The limits are checked against nine tenths of the present distance, before the step.
        // With maxDistance 1000, moving out is refused beyond about 1111 units; with minDistance
        // 0, moving in is not limited.
        float d = 0.9f * Vector3.Distance(pos, c);
        if ((k > 0f && d < minDistance) || (k < 0f && d > maxDistance))
        {
            return;
        }

        transform.position = pos + (c - pos) * k;
    }

    /// <summary>
    /// The gesture passes r in radians, and rotateSpeed turns it into degrees for RotateAround:
    /// 0.02 gives 1 degree at the default 50.
    /// </summary>
    public void Turn(float r, Vector3 c) => transform.RotateAround(c, Vector3.up, rotateSpeed * r);

    public void Tilt(float t, Vector3 c) => TiltWithin(t, c, 6f);

    private void TiltWithin(float t, Vector3 c, float least)
    {
        var axis = transform.right;
        transform.RotateAround(c, axis, t);
        float tilt = CameraTilt();
        // A step that leaves the range is undone whole, not cut to the limit: from 78 degrees a
        // step of 3 reaches 81 and goes back to 78. Exactly 80 is allowed.
        if ((tilt >= 80f || tilt < least) && tilt != 80f)
        {
            transform.RotateAround(c, axis, -t);
        }
    }

    public void StartZoomGlide(float k, Vector3 pivot)
    {
        var p = inertiaParam;
        // A push in the same direction adds to what is left of the glide, and any other replaces
        // it: 0.3 left plus 0.2 gives 0.5, but 0.3 left and -0.2 gives -0.2. The frame count
        // starts again either way; turn and tilt follow the same rule.
        p.dDeltaZoomRatio = MathF.Sign(p.dDeltaZoomRatio) == MathF.Sign(k) ? p.dDeltaZoomRatio + k : k;
        p.vecZoomPos = pivot;
        p.bZoomInertia = true;
        p.nCurZoomTime = 0;
    }

    public void StartTurnGlide(float r, Vector3 pivot)
    {
        var p = inertiaParam;
        p.dDeltaRollAngle = MathF.Sign(p.dDeltaRollAngle) == MathF.Sign(r) ? p.dDeltaRollAngle + r : r;
        p.vecRollPos = pivot;
        p.bRollInertia = true;
        p.nCurRollTime = 0;
    }

    public void StartTiltGlide(float t, Vector3 pivot)
    {
        var p = inertiaParam;
        p.dDeltaTilt = MathF.Sign(p.dDeltaTilt) == MathF.Sign(t) ? p.dDeltaTilt + t : t;
        p.vecPitchPos = pivot;
        p.bPitchInertia = true;
        p.nCurPitchTime = 0;
    }

    private void DragTo(Vector3 screen)
    {
        var p = Pick(screen).Plane;
        if (p == zero || touchPinchPos == zero)
        {
            return;
        }

        // Moving the camera back by the finger's travel on the plane brings the grabbed point
        // under it again: grabbed at x = 10 and now over x = 12, the camera moves by -2. Dropping
        // y keeps its height.
        var v = p - touchPinchPos;
        var flat = new Vector3(v.x, 0f, v.z);
        transform.position -= flat;
        // Only the latest step is kept, as the base from which the pan glide works after release.
        inertiaParam.vecPanPos = flat;
        inertiaParam.dDeltaPanRatio = 2f;
    }

    private void MovePlaneTo(Vector3 point)
    {
        if (panPlane != null)
        {
            panPlane.transform.position = point;
        }
    }

    private void ClearAccumulators() => increaseTilt = increaseZoom = increaseRotate = 0f;

    private void HandleTouches()
    {
        if (Input.touchCount == 1)
        {
            var t = Input.GetTouch(0);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    controlMomentumParam.reset();
                    inertiaParam.reset();
                    touchPinchPos = Pick(t.position).Model;
                    // Puts the plane at the height of the touched point, so that a drag follows
                    // the finger at that depth.
                    MovePlaneTo(touchPinchPos);
                    isOneTouchMove = false;
                    break;
                case TouchPhase.Moved:
                    isOneTouchMove = true;
                    var m = controlMomentumParam;
                    // One finger may not pan while a two-finger kind is still marked as active.
                    if (!m.bMomentumZoom && !m.bMomentumPitch && !m.bMomentumRoll)
                    {
                        DragTo(t.position);
                    }

                    break;
                case TouchPhase.Ended:
                    // A tap without movement starts no glide.
                    if (isOneTouchMove)
                    {
                        inertiaParam.bPanInertia = true;
                        inertiaParam.nCurPanTime = 0;
                    }

                    break;
            }

            return;
        }

        if (Input.touchCount != 2)
        {
            return;
        }

        var t1 = Input.GetTouch(0);
        var t2 = Input.GetTouch(1);
        // The second touch's phase drives the whole sequence: it sets the pivot under the
        // midpoint, steps the gesture and ends it.
        switch (t2.phase)
        {
            case TouchPhase.Began:
                controlMomentumParam.reset();
                inertiaParam.reset();
                isOneTouchMove = false;
                touchPinchPosScreen = (Vector3)((t1.position + t2.position) * 0.5f);
                touchPinchPos = Pick(touchPinchPosScreen).Model;
                lastTouchPosScreen1 = new Vector3(t1.position.x, t1.position.y, 0f);
                lastTouchPosScreen2 = new Vector3(t2.position.x, t2.position.y, 0f);
                ClearAccumulators();
                currentEvnetType = MOMENTUM_STATE.MOMENTUM_NONE;
                break;
            case TouchPhase.Moved:
                GestureStep(t1.position, t2.position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                var m = controlMomentumParam;
                // Each active kind hands its last step to a glide about the same pivot. This has
                // to come before the reset and the clearing of the pivot below.
                if (m.bMomentumZoom)
                {
                    StartZoomGlide(m.dZoomRadio, touchPinchPos);
                }

                if (m.bMomentumRoll)
                {
                    StartTurnGlide(m.dRotateAngle, touchPinchPos);
                }

                if (m.bMomentumPitch)
                {
                    StartTiltGlide(m.dDeltaTilt, touchPinchPos);
                }

                m.reset();
                // Makes DragTo ignore the finger that stays down, so the scene does not jump;
                // panning resumes with the next first touch.
                touchPinchPos = zero;
                break;
        }
    }

    /// <summary>One step of a two-finger gesture: accumulate, choose a kind once, apply the chosen kinds.</summary>
    public void GestureStep(Vector2 p1, Vector2 p2)
    {
        var camera = Camera.main;
        // The shorter side of the view in pixels; dividing by it makes zoom and tilt steps depend
        // on the share of the screen covered.
        float g = camera == null ? MathF.Min(Screen.width, Screen.height) : MathF.Min(camera.pixelWidth, camera.pixelHeight);
        var q1 = new Vector2(lastTouchPosScreen1.x, lastTouchPosScreen1.y);
        var q2 = new Vector2(lastTouchPosScreen2.x, lastTouchPosScreen2.y);
        float newDistance = (p2 - p1).magnitude;
        float oldDistance = (q2 - q1).magnitude;
        float a = MathF.Atan2(p2.y - p1.y, p2.x - p1.x);
        float b = MathF.Atan2(q2.y - q1.y, q2.x - q1.x);
        // Brings the new angle within half a turn of the old one, so crossing the ±π seam is no
        // jump: from 3.1 to -3.1 the new angle becomes about 3.183 and the change 0.083.
        while (a < b - MathF.PI)
        {
            a += TwoPI;
        }

        while (a >= b + MathF.PI)
        {
            a -= TwoPI;
        }

        var m = controlMomentumParam;
        bool none = currentEvnetType == MOMENTUM_STATE.MOMENTUM_NONE;

        // Tilt: both separations nearly unchanged; the midpoint's downward travel.
        if (MathF.Abs(MathF.Abs(p2.x - p1.x) - MathF.Abs(q2.x - q1.x)) <= 40f && MathF.Abs(MathF.Abs(p2.y - p1.y) - MathF.Abs(q2.y - q1.y)) <= 40f)
        {
            float down = ((q1.y + q2.y) * 0.5f) - ((p1.y + p2.y) * 0.5f);
            if (none)
            {
                increaseTilt += down;
            }

            // Needs more than 40 pixels of gathered travel and both fingers moving the same way
            // vertically in this step. Once chosen, tilt is applied in this very step, unlike zoom
            // and turn.
            if (MathF.Abs(increaseTilt) > 40f && (p2.y - q2.y) * (p1.y - q1.y) > 0f && !m.bMomentumPitch)
            {
                currentEvnetType = MOMENTUM_STATE.MOMENTUM_TILT;
                m.bMomentumPitch = true;
                ClearAccumulators();
            }

            if (m.bMomentumPitch && MathF.Abs(down) > screenError)
            {
                // Ten pixels down on a 1080-pixel side give 10 * π / 1080 * 30, about 0.87
                // degrees, and tilt the view further down.
                float t = down * MathF.PI / g * tiltSpeed;
                Tilt(t, touchPinchPos);
                m.dDeltaTilt = t;
                ClearAccumulators();
            }
        }

        float r = a - b;
        float d = newDistance - oldDistance;
        // Reads the state again instead of using "none", because the tilt block may have just
        // chosen a kind. From then on nothing more is gathered and the sums are cleared, so the
        // other thresholds stay out of reach.
        if (currentEvnetType == MOMENTUM_STATE.MOMENTUM_NONE)
        {
            increaseZoom += d;
            // Angle jumps of 10 degrees or more in one step do not count towards choosing a turn.
            if (MathF.Abs(r) < 0.17453292f)
            {
                increaseRotate += r;
            }
        }

        if (m.bMomentumZoom && MathF.Abs(d) > screenError)
        {
            // Fingers 54 pixels further apart on a 1080-pixel side give 0.1, a tenth of the way to
            // the pivot.
            float k = d / g * zoomSpeed;
            Zoom(k, touchPinchPos);
            m.dZoomRadio = k;
        }
        else if (m.bMomentumRoll)
        {
            Turn(r, touchPinchPos);
            m.dRotateAngle = r;
            if (MathF.Abs(d) > screenError)
            {
                Zoom(d / g * zoomSpeed, touchPinchPos);
                m.dZoomRadio = 0f;
            }
        }

        // Zoom is tested first and wins when both thresholds are crossed together. At the default
        // speed it needs a gap change of g / 2π, about 172 pixels for 1080; a turn needs 15
        // degrees. This test follows the movement above, so the chosen kind first moves the camera
        // on the next step.
        if (!m.bMomentumZoom && MathF.Abs(zoomSpeed * increaseZoom * MathF.PI / g) >= 1f)
        {
            currentEvnetType = MOMENTUM_STATE.MOMENTUM_ZOOM;
            m.bMomentumZoom = true;
            ClearAccumulators();
        }
        else if (MathF.Abs(increaseRotate * Mathf.Rad2Deg) >= 15f && !m.bMomentumRoll)
        {
            currentEvnetType = MOMENTUM_STATE.MOMENTUM_ROTATE;
            m.bMomentumRoll = true;
            ClearAccumulators();
        }

        // The next step measures its changes from these positions, so they are stored whichever
        // kind is active.
        lastTouchPosScreen1 = new Vector3(p1.x, p1.y, 0f);
        lastTouchPosScreen2 = new Vector3(p2.x, p2.y, 0f);
    }

    private void HandleMouse()
    {
        var mouse = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            inertiaParam.reset();
            preMousePos = mouse;
            mouseButtonState = MOUSE_BUTTON.LEFT;
            touchPinchPos = Pick(mouse).Model;
            // Only the left button needs the plane; the right one turns about the picked point and
            // never reads a plane point.
            MovePlaneTo(touchPinchPos);
        }
        else if (Input.GetMouseButtonDown(1))
        {
            inertiaParam.reset();
            mouseButtonState = MOUSE_BUTTON.RIGHT;
            preMousePos = mouse;
            touchPinchPos = Pick(mouse).Model;
        }
        else if (Input.GetAxis("Mouse ScrollWheel") is var w && w != 0f)
        {
            inertiaParam.reset();
            // The wheel moves nothing directly but starts a glide towards the point under the
            // pointer; a wheel value of 0.1 gives a ratio of 0.5 to work off.
            StartZoomGlide(5f * w, Pick(mouse).Model);
        }

        var move = mouse - preMousePos;
        // Movement under half a pixel is held back, not lost: preMousePos keeps its value, so slow
        // motion adds up until it counts.
        if (move.magnitude < 0.5f)
        {
            move = Vector3.zero;
        }

        if (move != Vector3.zero)
        {
            if (mouseButtonState == MOUSE_BUTTON.RIGHT)
            {
                // A tenth of a degree per pixel: dragging 10 pixels down raises the tilt by 1
                // degree.
                MouseTurn(-move.y * 0.1f, move.x * 0.1f);
                preMousePos = mouse;
            }
            else if (mouseButtonState == MOUSE_BUTTON.LEFT)
            {
                DragTo(mouse);
                preMousePos = mouse;
            }
        }

        if (Input.GetMouseButtonUp(0) || Input.GetMouseButtonUp(1))
        {
            if (mouseButtonState == MOUSE_BUTTON.LEFT)
            {
                inertiaParam.bPanInertia = true;
                inertiaParam.nCurPanTime = 0;
            }

            // Clearing the pivot does not disturb a running glide, which works from the values in
            // inertiaParam.
            touchPinchPos = zero;
            touchPinchPosScreen = zero;
            ClearAccumulators();
            mouseButtonState = MOUSE_BUTTON.NONE;
        }
    }

    private void MouseTurn(float ax, float ay)
    {
        TiltWithin(ax, touchPinchPos, 20f);
        transform.RotateAround(touchPinchPos, Vector3.up, ay);
    }

    /// <summary>
    /// Advances each glide by one frame. The four are independent, each with its own flag and
    /// counter, and their length is counted in frames, not seconds.
    /// </summary>
    private void AdvanceGlides()
    {
        var p = inertiaParam;
        if (p.bPanInertia)
        {
            if (p.nCurPanTime < p.nTotalPanTime)
            {
                p.nCurPanTime++;
                // Pan scales the same stored step by a ratio each frame; unlike the mouse zoom and
                // the tilt, it does not subtract what it has used.
                transform.position += -p.vecPanPos * (InertiaParam.GetInertiaRatio(p.nCurPanTime, p.nTotalPanTime) * p.dDeltaPanRatio);
            }
            else
            {
                p.bPanInertia = false;
            }
        }

        if (p.bRollInertia)
        {
            if (p.nCurRollTime < p.nTotalRollTime)
            {
                p.nCurRollTime++;
                if (isMobile)
                {
                    if (MathF.Abs(p.dDeltaRollAngle) > 0.001f)
                    {
                        // Each frame keeps nine tenths: a turn of 0.02 goes on with 0.018 and
                        // 0.0162, and stops at 0.001 or below, or earlier when the frame count
                        // runs out.
                        p.dDeltaRollAngle *= 0.9f;
                        Turn(p.dDeltaRollAngle, p.vecRollPos);
                    }
                    else
                    {
                        p.bRollInertia = false;
                        p.dDeltaRollAngle = 0f;
                    }
                }
            }
            else
            {
                p.bRollInertia = false;
            }
        }

        if (p.bZoomInertia)
        {
            if (p.nCurZoomTime < p.nTotalZoomTime)
            {
                p.nCurZoomTime++;
                if (!isMobile)
                {
                    float step = InertiaParam.GetInertiaRatio(p.nCurZoomTime, p.nTotalZoomTime) * p.dDeltaZoomRatio;
                    Zoom(step, p.vecZoomPos);
                    // Takes the step off the remainder, so the next ratio applies only to what is
                    // left: with 0.5 left, a ratio of 0.2 moves 0.1 and leaves 0.4.
                    p.dDeltaZoomRatio -= step;
                }
                else if (MathF.Abs(p.dDeltaZoomRatio) > 0.001f)
                {
                    p.dDeltaZoomRatio *= 0.9f;
                    Zoom(p.dDeltaZoomRatio, p.vecZoomPos);
                }
                else
                {
                    p.bZoomInertia = false;
                    p.dDeltaZoomRatio = 0f;
                }
            }
            else
            {
                p.bZoomInertia = false;
            }
        }

        if (p.bPitchInertia)
        {
            if (p.nCurPitchTime < p.nTotalPitchTime)
            {
                p.nCurPitchTime++;
                float step = InertiaParam.GetInertiaRatio(p.nCurPitchTime, p.nTotalPitchTime) * p.dDeltaTilt;
                // Uses the finger limit of 6 degrees; a step refused there is still taken off the
                // remainder.
                Tilt(step, p.vecPitchPos);
                p.dDeltaTilt -= step;
            }
            else
            {
                p.bPitchInertia = false;
            }
        }
    }
}
