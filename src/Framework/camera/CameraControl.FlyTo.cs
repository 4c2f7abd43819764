/*
 * Moves the view by timed flights, either turning the globe or carrying the camera pivot around
 * it, and keeps north up on request. StartFlight and StraightenGlobe fill the shared _flyTo
 * fields; NavigateToDestination then plays them, at once for a zero duration, else from
 * AutoRotateAndNavigate on later frames, until StopNavigation ends the flight. There is one set of
 * fields, so a new flight replaces a running one without raising OnFlyEnd for it. End rotations
 * are found by posing the real transforms, reading the result and putting the pose back. The
 * inverted mode, with the pivot at the globe's centre, turns the globe in flights whatever the
 * navigation mode.
 */
using Engine;

namespace Framework.Cameras;

public partial class CameraControl
{
    private bool _flyToActive;
    private bool _flyToComplete;
    private float _flyToStartTime;
    private float _flyToDuration;
    /// <summary>
    /// The mode at the start of the flight, so changing navigationMode on the way does not switch
    /// the flight over. Straightening sets it to EARTH_ROTATES.
    /// </summary>
    private NAVIGATION_MODE _flyToMode;
    private Vector3 _flyToEndDestination;
    /// <summary>
    /// The globe position for which _flyToEndQuaternion was worked out; a mismatch makes
    /// NavigateToDestination work it out again.
    /// </summary>
    private Vector3 _flyToGlobeStartPosition;
    private Quaternion _flyToStartQuaternion = Quaternion.identity;
    private Quaternion _flyToEndQuaternion = Quaternion.identity;
    /// <summary>
    /// For flights from StartFlight, this and the end value are directions from the globe's centre
    /// towards the camera, not places; the distance is handled separately.
    /// </summary>
    private Vector3 _flyToCameraStartPosition;
    private Vector3 _flyToCameraEndPosition;
    private Vector3 _flyToCameraStartUpVector;
    private Quaternion _flyToCameraStartRotation = Quaternion.identity;
    private Quaternion _flyToCameraEndRotation = Quaternion.identity;
    private bool _flyToCameraDistanceEnabled;
    private float _flyToCameraDistanceStart;
    private float _flyToCameraDistanceEnd;
    private float _flyToBounceIntensity;
    private bool _zoomToActive;
    private bool _orbitRotateActive;
    private bool _keepStraight;
    private bool _earthInvertedMode;
    /// <summary>
    /// The mode last put into effect. It can lag behind _earthInvertedMode when that is set before
    /// the component is enabled.
    /// </summary>
    private bool _invertedModeApplied;
    /// <summary>
    /// Globe scale noted on entering the inverted mode, used on leaving it to choose the camera
    /// distance.
    /// </summary>
    private float _invertedModeScaleZ;

    public bool flyToActive => _flyToActive;

    public bool flyToComplete => _flyToComplete;

    /// <summary>Keeps north up after every interaction step; switching it on also sets <see cref="yaw"/> to 0.</summary>
    public bool keepStraight
    {
        get => _keepStraight;
        set
        {
            _keepStraight = value;
            if (value)
            {
                yaw = 0f;
            }
        }
    }

    /// <summary>
    /// Degrees per 1/60 s about the globe's own axis: 0.1 is 6 degrees a second. Stands still
    /// during a flight and while the position constraint is on.
    /// </summary>
    public float autoRotationSpeed { get; set; }

    /// <summary>
    /// Same unit and pauses as autoRotationSpeed, but the pivot circles the globe's axis and the
    /// globe stays put.
    /// </summary>
    public float cameraAutoRotationSpeed { get; set; }

    public bool cursorFollowMouse { get; set; } = true;

    public CURSOR_STYLE cursorStyle { get; set; } = CURSOR_STYLE.LatitudeLongitudeCursor;

    /// <summary>The globe-local point last under the pointer.</summary>
    public Vector3 cursorLocation { get; set; }

    /// <summary>The pointer is over the globe, or the camera sits inside it.</summary>
    public bool mouseIsOver => _mouseIsOver || _earthInvertedMode;

    /// <summary>The camera sits inside the globe and looks out at its inner face.</summary>
    /// <remarks>A template may set it before the component runs; the switch then happens at its first frame.</remarks>
    public bool earthInvertedMode
    {
        get => _earthInvertedMode;
        set
        {
            _earthInvertedMode = value;
            if (isActiveAndEnabled)
            {
                ApplyInvertedMode();
            }
        }
    }

    private void ApplyInvertedMode()
    {
        // Without a pivot the applied flag stays behind, so the switch is tried again on the next
        // frame.
        if (_invertedModeApplied == _earthInvertedMode || EnsurePivot() is not { } pivot)
        {
            return;
        }

        _invertedModeApplied = _earthInvertedMode;
        Camera? cam = mainCamera;
        if (_earthInvertedMode)
        {
            _invertedModeScaleZ = transform.lossyScale.z;
            pivot.SetPositionAndRotation(transform.position, Quaternion.identity);
            SetFieldOfView(cam, 85f);
        }
        else
        {
            // Backs out along the current view direction to 1.2 times the noted scale, so the
            // camera looks at the same side it faced from inside.
            pivot.position = transform.position - (pivot.forward * (1.2f * _invertedModeScaleZ));
            pivot.LookAt(transform.position, pivot.up);
            SetFieldOfView(cam, 60f);
        }
    }

    private static void SetFieldOfView(Camera? cam, float fieldOfView)
    {
        // With a headset active the device sets the field of view, so it is left alone.
        if (cam != null && !XRSettings.isDeviceActive)
        {
            cam.fieldOfView = fieldOfView;
        }
    }

    /// <summary>Starts a flight that brings a globe-local point to the view centre.</summary>
    public CallbackHandler FlyToLocation(
        Vector3 destination,
        float duration,
        float destinationZoomLevel = 0f,
        float bounceIntensity = 0f,
        float cameraDistance = 0f) =>
        StartFlight(destination, duration, destinationZoomLevel, bounceIntensity, cameraDistance, null);

    /// <summary>Starts a flight that ends at the given camera distance, bouncing on the way.</summary>
    protected CallbackHandler FlyToLocationAtDistance(
        Vector3 destination, float duration, float bounceIntensity, float endDistance) =>
        StartFlight(destination, duration, 0f, bounceIntensity, 0f, endDistance);

    private CallbackHandler StartFlight(
        Vector3 destination,
        float duration,
        float destinationZoomLevel,
        float bounceIntensity,
        float cameraDistance,
        float? endDistance)
    {
        // Returned even when there is no pivot and no flight starts, so callers get a handler in
        // both cases.
        var handler = new CallbackHandlerForFlyTo(this);
        if (EnsurePivot() is not { } pivot)
        {
            return handler;
        }

        bool turnsGlobe = navigationMode == NAVIGATION_MODE.EARTH_ROTATES || _earthInvertedMode;
        // A marker that differs from the globe's real position, so the first step computes the end
        // rotation.
        _flyToGlobeStartPosition = new Vector3(-1000f, -1000f, -1000f);
        _flyToEndDestination = destination;
        _flyToStartQuaternion = turnsGlobe ? transform.localRotation : pivot.rotation;
        _flyToDuration = duration;
        _flyToActive = true;
        _flyToComplete = false;
        _flyToStartTime = Now;

        _flyToCameraStartPosition = (pivot.position - transform.position).normalized;
        _flyToCameraStartUpVector = pivot.up;
        _flyToCameraEndPosition = transform.TransformDirection(destination);
        _flyToCameraStartRotation = pivot.rotation;
        Vector3 look = transform.position - pivot.position;
        // With the pivot at the globe's centre, as in the inverted mode, there is no direction to
        // look along, so the current rotation is kept.
        _flyToCameraEndRotation = look.sqrMagnitude > 1e-12f
            ? Quaternion.LookRotation(look, _flyToCameraStartUpVector)
            : _flyToCameraStartRotation;

        _flyToBounceIntensity = bounceIntensity;
        _flyToMode = navigationMode;

        // The first match decides the distance: an explicit end distance, then a zoom level or
        // bounce, then cameraDistance. A bounce without a zoom level starts and ends at the
        // current distance and just swells in between.
        if (endDistance is { } end)
        {
            _flyToCameraDistanceStart = GetCameraDistance();
            _flyToCameraDistanceEnd = end;
            _flyToCameraDistanceEnabled = true;
        }
        else if (destinationZoomLevel > 0f || bounceIntensity > 0f)
        {
            _flyToCameraDistanceStart = GetCameraDistance();
            _flyToCameraDistanceEnd = destinationZoomLevel > 0f
                ? GetZoomLevelDistance(destinationZoomLevel)
                : _flyToCameraDistanceStart;
            _flyToCameraDistanceEnabled = true;
        }
        else if (cameraDistance > 0f)
        {
            _flyToCameraDistanceStart = GetCameraDistance();
            _flyToCameraDistanceEnd = cameraDistance;
            _flyToCameraDistanceEnabled = true;
        }
        else
        {
            _flyToCameraDistanceEnabled = false;
        }

        // A zero duration jumps to the end before this method returns: OnFlyStart is not raised,
        // but OnFlyEnd is, through StopNavigation.
        if (duration != 0f)
        {
            OnFlyStart?.Invoke(GetCurrentMapLocation(false));
        }
        else
        {
            NavigateToDestination();
        }

        return handler;
    }

    /// <summary>Ends a running flight; a completed one raises <see cref="OnFlyEnd"/>.</summary>
    public void StopNavigation(bool hasCompleted)
    {
        if (!_flyToActive)
        {
            return;
        }

        // The flags are settled before the event is raised, so a handler may start a new flight
        // without having it cancelled here.
        _flyToActive = false;
        _flyToComplete = hasCompleted;
        if (hasCompleted)
        {
            OnFlyEnd?.Invoke(GetCurrentMapLocation(false));
        }
    }

    /// <summary>
    /// Cancels without raising OnFlyEnd, and clears flyToComplete even when no flight is running.
    /// </summary>
    public void StopNavigation()
    {
        _flyToActive = false;
        _flyToComplete = false;
    }

    public void StopZooming() => _zoomToActive = false;

    /// <summary>
    /// Raises OnZoomEnd just for a zoom that was running and has completed; the overload without a
    /// parameter is silent.
    /// </summary>
    public void StopZooming(bool hasCompleted)
    {
        if (!_zoomToActive)
        {
            return;
        }

        _zoomToActive = false;
        if (hasCompleted)
        {
            OnZoomEnd?.Invoke(GetZoomLevel());
        }
    }

    public void StopRotateTo() => _orbitRotateActive = false;

    public void StopRotateTo(bool hasCompleted)
    {
        if (!_orbitRotateActive)
        {
            return;
        }

        _orbitRotateActive = false;
        if (hasCompleted)
        {
            OnOrbitRotateEnd?.Invoke();
        }
    }

    public void StopAnyNavigation()
    {
        StopNavigation();
        StopZooming();
        StopRotateTo();
    }

    public void OrbitReset() => StopRotateTo();

    /// <summary>The globe point at the view centre (globe-local unless <paramref name="worldSpace"/>).</summary>
    public Vector3 GetCurrentMapLocation(bool worldSpace = false)
    {
        if (pivotTransform is { } pivot
            && IntersectGlobe(new Ray(pivot.position, pivot.forward), transform.position, out Vector3 hit))
        {
            return worldSpace ? hit : transform.InverseTransformPoint(hit);
        }

        // Without a pivot, or when the view ray misses the globe, the last cursor location stands
        // in.
        return worldSpace ? transform.TransformPoint(cursorLocation) : cursorLocation;
    }

    /// <summary>Takes the globe point under the pointer as the cursor location; false when there is none.</summary>
    public bool UpdateCursorLocation()
    {
        // On failure cursorLocation keeps its old value. It is also frozen while the right button
        // is held, so a right click flies to the point noted before the press.
        if (_rightMouseButtonPressed || !mouseIsOver || !TryGetPointerRay(out Ray ray)
            || !IntersectGlobe(ray, transform.position, out Vector3 hit))
        {
            return false;
        }

        cursorLocation = transform.InverseTransformPoint(hit);
        return true;
    }

    public void CheckMousePos() => UpdateCursorLocation();

    public void StraightenGlobe() => StraightenGlobe(0f, true);

    /// <summary>
    /// Unlike the overload without a parameter, this one does not hold the centred location: the
    /// globe ends up square to the camera.
    /// </summary>
    public void StraightenGlobe(float duration) => StraightenGlobe(duration, false);

    /// <summary>Turns the globe north up; a duration of −1 is the gentle per-frame keep-straight turn.</summary>
    public void StraightenGlobe(float duration, bool keepLocationOnCenter)
    {
        if (EnsurePivot() is not { } pivot)
        {
            return;
        }

        // The end pose is built on the globe itself, read into _flyToEndQuaternion and undone
        // below, so nothing has visibly moved when the flight begins.
        Quaternion before = transform.localRotation;
        if (keepLocationOnCenter)
        {
            Vector3 n = -pivot.forward;
            Vector3 globeUp = transform.up;
            // Both up vectors are flattened onto the view plane, so the angle is the roll of north
            // against the camera's up. Turning back by it about the view axis leaves the centred
            // point in place.
            float a = Vector3.SignedAngle(
                Vector3.ProjectOnPlane(pivot.up, n), Vector3.ProjectOnPlane(globeUp, n), n);
            if (duration == -1f)
            {
                // Per-frame mode turns at most 2 degrees: a roll of 30 gives 2, a roll of 1.5 is
                // removed whole. Within about 16 degrees of a pole (cosine 0.96) the flattened
                // globe axis gets short and its angle jumpy, so it does not turn.
                a = MathF.Abs(Vector3.Dot(globeUp, n)) < 0.96f ? Math.Clamp(a, -2f, 2f) : 0f;
            }

            transform.Rotate(n, -a, Space.World);
            // Needed if the globe moves during the turn, when the end rotation is worked out again
            // from this direction.
            _flyToEndDestination = transform.InverseTransformDirection(pivot.position - transform.position);
        }
        else
        {
            // The globe takes the camera's pose and is then spun about its own axis until the
            // meridian that faced the camera faces it again. If the globe's right side faced the
            // camera, b is 0; the copied pose puts that side to the right, and 90 degrees bring it
            // back to the front.
            float b = Vector3.SignedAngle(pivot.position - transform.position, transform.right, transform.up);
            transform.localRotation = pivot.localRotation;
            transform.Rotate(Vector3.up, b + 90f, Space.Self);
        }

        _flyToEndQuaternion = transform.localRotation;
        transform.localRotation = before;
        // The marker -1 becomes a zero duration, so the small turn is applied at once.
        _flyToDuration = duration == -1f ? 0f : duration;
        _flyToStartQuaternion = transform.localRotation;
        _flyToStartTime = Now;
        _flyToActive = true;
        _flyToComplete = false;
        _flyToCameraStartPosition = cursorLocation;
        _flyToCameraEndPosition = cursorLocation;
        _flyToCameraStartUpVector = pivot.up;
        _flyToMode = NAVIGATION_MODE.EARTH_ROTATES;

        // The end rotation is already known, and a straightening turn never changes the distance.
        _flyToGlobeStartPosition = transform.position;
        _flyToCameraDistanceEnabled = false;
        if (_flyToDuration == 0f)
        {
            NavigateToDestination();
        }
    }

    private void AutoRotateAndNavigate(Transform pivot)
    {
        // Catches a mode that was set before the component was enabled. After that a flight takes
        // precedence over automatic rotation, so the two do not turn the same objects in one
        // frame.
        ApplyInvertedMode();
        if (_flyToActive)
        {
            NavigateToDestination();
        }
        else if (!constraintPositionEnabled)
        {
            float dt = Time.deltaTime;
            if (autoRotationSpeed != 0f)
            {
                transform.Rotate(Vector3.up, autoRotationSpeed * dt * -60f, Space.Self);
            }

            if (cameraAutoRotationSpeed != 0f)
            {
                pivot.RotateAround(transform.position, transform.up, cameraAutoRotationSpeed * dt * -60f);
            }
        }
    }

    /// <summary>One step of the running flight.</summary>
    protected void NavigateToDestination()
    {
        if (pivotTransform is not { } pivot)
        {
            return;
        }

        float e = Now - _flyToStartTime;
        float t;
        if (_flyToDuration == 0f)
        {
            // Goes straight to the end pose and avoids dividing by zero. With e at 0, the check at
            // the bottom still counts the flight as finished.
            t = 1f;
            e = 0f;
        }
        else
        {
            float x = Math.Clamp(e / _flyToDuration, 0f, 1f);
            // Smoothstep: slow at both ends, fastest in the middle. A quarter of the time gives
            // 0.15625 of the way, and half the time gives 0.5.
            t = (3f * x * x) - (2f * x * x * x);
        }

        if (_flyToMode == NAVIGATION_MODE.EARTH_ROTATES || _earthInvertedMode)
        {
            // The end rotation depends on where the globe is relative to the pivot. It is computed
            // on the first step after StartFlight and again when the globe has moved.
            if (transform.position != _flyToGlobeStartPosition)
            {
                _flyToGlobeStartPosition = transform.position;
                _flyToEndQuaternion = GetQuaternion(_flyToEndDestination.normalized);
            }

            if (_flyToCameraDistanceEnabled)
            {
                SetCameraDistance(LerpCameraDistance(t));
            }

            transform.localRotation = Quaternion.Lerp(_flyToStartQuaternion, _flyToEndQuaternion, t);
        }
        else
        {
            if (_flyToCameraDistanceEnabled)
            {
                SetCameraDistance(LerpCameraDistance(t));
            }

            // Read after the distance step, so it is the new distance if the flight changes it and
            // otherwise the one the camera already has.
            float distance = GetCameraDistance();
            // Normalised because a straight blend of two directions cuts through the sphere;
            // without this the camera would dip towards the globe midway.
            Vector3 direction = Vector3.Lerp(_flyToCameraStartPosition, _flyToCameraEndPosition, t).normalized;
            pivot.position = transform.position + (direction * distance);
            // The up vector blends from the camera's own at the start to the globe's axis, so the
            // flight ends north up.
            pivot.LookAt(transform.position, Vector3.Lerp(_flyToCameraStartUpVector, transform.up, t));
        }

        // Checked after the pose is set: t is capped at 1, so a late last frame lands exactly on
        // the end pose before OnFlyEnd is raised.
        if (e >= _flyToDuration)
        {
            StopNavigation(true);
        }
    }

    /// <summary>The flight's camera distance at <paramref name="t"/>, swelling by the bounce at mid-flight.</summary>
    protected float LerpCameraDistance(float t)
    {
        float d = Mathf.Lerp(_flyToCameraDistanceStart, _flyToCameraDistanceEnd, t);
        // The sine is 0 at both ends, so the bounce leaves the start and end distances untouched.
        // From 2 to 2 with intensity 0.5, the middle is at 3.
        return _flyToBounceIntensity > 0f ? d * (1f + (_flyToBounceIntensity * MathF.Sin(MathF.PI * t))) : d;
    }

    /// <summary>The globe rotation that puts a globe-local point at the view centre, north up.</summary>
    private Quaternion GetQuaternion(Vector3 point)
    {
        if (pivotTransform is not { } pivot)
        {
            return transform.localRotation;
        }

        Quaternion savedLocal = transform.localRotation;
        if (_earthInvertedMode)
        {
            if (mainCamera is not { } cam)
            {
                return savedLocal;
            }

            // Aims the camera itself at the point, reads the angles and inverts them into a globe
            // rotation. The camera is left with an identity local rotation.
            Transform camTransform = cam.transform;
            camTransform.LookAt(transform.TransformPoint(point));
            Vector3 e = camTransform.localEulerAngles;
            camTransform.localRotation = Quaternion.Euler(e.x, -e.y, e.z);
            Quaternion inverted = Quaternion.Inverse(camTransform.localRotation);
            camTransform.localRotation = Quaternion.identity;
            transform.localRotation = savedLocal;
            return inverted;
        }

        // The pivot briefly takes its end rotation so that its up vector is the one the flight
        // ends with; both transforms are put back before returning.
        Quaternion savedPivot = pivot.rotation;
        pivot.rotation = _flyToCameraEndRotation;
        Vector3 n = pivot.position - transform.position;
        // The shortest turn, from an unrotated globe, that brings the point onto the line to the
        // camera. It leaves north at some roll, which the twist below removes about that same line
        // without moving the point.
        transform.localRotation = Quaternion.AngleAxis(Vector3.Angle(point, n), Vector3.Cross(point, n));
        float twist = Vector3.SignedAngle(
            Vector3.ProjectOnPlane(pivot.up, n), Vector3.ProjectOnPlane(transform.up, n), n);
        transform.Rotate(n, -twist, Space.World);
        Quaternion result = transform.localRotation;
        pivot.rotation = savedPivot;
        transform.localRotation = savedLocal;
        return result;
    }

    private void KeepStraight(Transform pivot, float dt)
    {
        // A flight sets the rotation itself, so straightening waits until it is over.
        if (!_keepStraight || _flyToActive)
        {
            return;
        }

        if (navigationMode == NAVIGATION_MODE.EARTH_ROTATES)
        {
            StraightenGlobe(-1f, true);
        }
        else
        {
            // Lerp caps its factor at 1, so at 60 frames a second (1.67) the pivot snaps upright,
            // and above 100 it gets there over several frames.
            pivot.rotation = Quaternion.Lerp(pivot.rotation, GetCameraStraightLookRotation(), dt * 100f);
        }
    }

    /// <summary>The pivot's rotation looking at the globe with north up; its current one near a pole.</summary>
    protected Quaternion GetCameraStraightLookRotation()
    {
        if (pivotTransform is not { } pivot)
        {
            return Quaternion.identity;
        }

        Vector3 v = transform.position - pivot.position;
        // No turn when the pivot is at the globe's centre or within about 16 degrees of the axis,
        // where north has no steady direction on the screen.
        if (v.sqrMagnitude < 1e-12f || MathF.Abs(Vector3.Dot(transform.up, v.normalized)) > 0.96f)
        {
            return pivot.rotation;
        }

        Quaternion look = Quaternion.LookRotation(v, pivot.up);
        Vector3 lookUp = look * Vector3.up;
        float angle = Vector3.SignedAngle(
            Vector3.ProjectOnPlane(lookUp, v), Vector3.ProjectOnPlane(transform.up, v), v);
        // Multiplying from the left applies the roll after the look rotation, about the world view
        // axis, so the view direction stays and just the up vector turns to north.
        return Quaternion.AngleAxis(angle, v) * look;
    }
}
