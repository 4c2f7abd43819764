/*
 * Turns mouse wheel and two-finger input into a fading change of the distance between camera and
 * globe. Zoom runs one step: ReadZoomInput adds input to _wheelAccel, restarts the fade clock and
 * picks a direction, then the faded step goes to PerformZoomInOut, and CheckCamMinMaxDistance
 * pulls the result back inside the limits. zoomMode decides whether the pivot or the globe is
 * moved, and both give the same relative change. The distance and zoom-level methods work without
 * input and measure from the globe's centre.
 */
using Engine;

namespace Framework.Cameras;

public partial class CameraControl
{
    /// <summary>
    /// Signed sum of zoom input, positive for moving away; it is limited to 0.1 either way only
    /// when a step is computed.
    /// </summary>
    private float _wheelAccel;
    /// <summary>
    /// Time of the last zoom input; 0 means no run is active.
    /// </summary>
    private float _wheelDampingStart;
    private float _zoomDistance;
    /// <summary>
    /// Only tested against zero: non-zero means a run has moved something and its end is still to
    /// be reported.
    /// </summary>
    private float _lastZoomDistance;
    /// <summary>
    /// Kept from the last input, so the run-out continues along that line even if the pointer moves
    /// on.
    /// </summary>
    private Vector3 _zoomDir = Vector3.forward;
    private Vector2 _previousTouch0;
    private Vector2 _previousTouch1;

    public bool allowUserZoom { get; set; } = true;

    public bool invertZoomDirection { get; set; }

    public bool zoomAtMousePosition { get; set; }

    /// <summary>Length of the zoom run-out in seconds.</summary>
    public float zoomDamping { get; set; } = 0.6f;

    /// <summary>
    /// When on, each input gives a single step instead of a fading run.
    /// </summary>
    public bool zoomConstantSpeed { get; set; }

    public ZOOM_MODE zoomMode { get; set; } = ZOOM_MODE.CAMERA_MOVES;

    public float cameraZoomSpeed { get; set; } = 0.5f;

    public float mouseWheelSensitivity { get; set; } = 0.5f;

    /// <summary>
    /// Only the setting chosen by navigationMode scales the step; changing the other one does
    /// nothing until the mode switches.
    /// </summary>
    public float zoomSpeed =>
        navigationMode == NAVIGATION_MODE.CAMERA_ROTATES ? cameraZoomSpeed : mouseWheelSensitivity;

    /// <summary>Nearest camera distance above the globe's surface, in world units.</summary>
    public float zoomMinDistance { get; set; }

    public float zoomMaxDistance { get; set; } = 100f;

    /// <summary>This frame's zoom step; 0 when the camera did not zoom.</summary>
    public float zoomDistance => _zoomDistance;

    public float wheelAccel => _wheelAccel;

    public float GetCameraDistance() =>
        EnsurePivot() is { } pivot ? Vector3.Distance(pivot.position, transform.position) : 0f;

    /// <summary>m: the nearest allowed camera distance.</summary>
    public float GetMinEarthRadius() => radius + zoomMinDistance + 0.05f;

    /// <summary>Distance at which the globe fills the view of <paramref name="cam"/>; 1 without a camera.</summary>
    public float GetFrustumDistance(Camera? cam)
    {
        if (cam == null)
        {
            return 1f;
        }

        float a = cam.fieldOfView * Mathf.Deg2Rad;
        // With a 60 degree field of view and radius 0.5 this is 0.25 + 0.75 = 1.
        return (radius * MathF.Cos(a)) + (radius * MathF.Sin(a) / MathF.Tan(a / 2f));
    }

    /// <summary>
    /// Counting the near clip plane keeps the surface from being cut away at the closest approach.
    /// </summary>
    public float GetCameraMinDistance(Camera cam) => radius + zoomMinDistance + cam.nearClipPlane + 0.001f;

    public float GetZoomLevelDistance(float zoomLevel)
    {
        float m = GetMinEarthRadius();
        // The level is not clamped. With a 60 degree view and zoomMinDistance 0, level 0.5 gives
        // 0.55 + 0.45 * 0.5 = 0.775.
        return m + ((GetFrustumDistance(mainCamera) - m) * zoomLevel);
    }

    /// <summary>0 at the nearest allowed distance, 1 where the globe fills the view; never negative.</summary>
    public float GetZoomLevel()
    {
        Camera? cam = mainCamera;
        if (cam == null)
        {
            return 1f;
        }

        if (earthInvertedMode)
        {
            // Reverses the mapping in SetCameraDistance: 10 degrees is level 0, 85 degrees is
            // level 1.
            return (cam.fieldOfView - 10f) / 75f;
        }

        float m = GetMinEarthRadius();
        float level = (GetCameraDistance() - m) / (GetFrustumDistance(cam) - m);
        return level > 0f ? level : 0f;
    }

    /// <summary>Puts the camera this far from the globe's centre (at least m); the field of view when inverted.</summary>
    public void SetCameraDistance(float distanceToCenter)
    {
        if (earthInvertedMode)
        {
            if (mainCamera is { } cam)
            {
                // Only the ratio to the radius counts here: a distance of 0.25 gives 0.5, so 47.5
                // degrees.
                cam.fieldOfView = 10f + (75f * Math.Clamp(distanceToCenter / radius, 0f, 1f));
            }

            return;
        }

        if (EnsurePivot() is not { } pivot)
        {
            return;
        }

        float distance = MathF.Max(distanceToCenter, GetMinEarthRadius());
        Vector3 u = (pivot.position - transform.position).normalized;
        if (zoomMode == ZOOM_MODE.CAMERA_MOVES)
        {
            pivot.position = transform.position + (u * distance);
        }
        else
        {
            transform.position = pivot.position - (u * distance);
        }
    }

    /// <summary>Keeps the camera within the distance limits; false when it had to correct the distance.</summary>
    public bool CheckCamMinMaxDistance(Camera? cam)
    {
        if (cam == null || pivotTransform is not { } pivot)
        {
            return true;
        }

        Vector3 offset = pivot.position - transform.position;
        float d = offset.magnitude;
        Vector3 u = offset.normalized;
        float lower = GetCameraMinDistance(cam);
        float upper = radius + zoomMaxDistance + cam.nearClipPlane;
        float correction;
        if (d < lower)
        {
            // Positive pushes the two apart, negative draws them together; at distance 0.5 with a
            // lower limit of 0.511 it is 0.011.
            correction = lower - d;
        }
        else if (d > upper)
        {
            correction = upper - d;
        }
        else
        {
            return true;
        }

        if (zoomMode == ZOOM_MODE.CAMERA_MOVES)
        {
            pivot.position += u * correction;
        }
        else
        {
            transform.position -= u * correction;
        }

        return false;
    }

    private void Zoom(CCDefaultInputSystem inputSystem, Transform pivot, float now, float dt)
    {
        if (allowUserZoom)
        {
            ReadZoomInput(inputSystem, pivot, now);
        }

        _zoomDistance = 0f;
        if (_wheelDampingStart > 0f)
        {
            // The small addend avoids dividing by zero when zoomDamping is 0; the input frame then
            // still gets its step, because b starts at 0.
            float b = (now - _wheelDampingStart) / (zoomDamping + 0.0001f);
            if (b >= 1f)
            {
                _wheelDampingStart = 0f;
                _wheelAccel = 0f;
            }
            else
            {
                // Fades linearly: halfway through, a sum of 0.3 is cut to 0.1 and halved to 0.05
                // before the distance factor.
                _zoomDistance = (1f - b) * Math.Clamp(_wheelAccel, -0.1f, 0.1f) * DistanceFactor(pivot);
                if (zoomConstantSpeed)
                {
                    _wheelAccel = 0f;
                }
            }
        }

        if (_zoomDistance != 0f)
        {
            // Raised before the move, so handlers still see the old positions.
            MouseZoomStart?.Invoke(_zoomDistance);
            _lastZoomDistance = zoomDamping;
            PerformZoomInOut(pivot, _zoomDistance, dt);
        }
        else if (_lastZoomDistance != 0f)
        {
            _lastZoomDistance = 0f;
            OnDistanceEndEvent?.Invoke();
        }

        // Runs even without a zoom step, so a distance changed elsewhere is corrected too.
        CheckCamMinMaxDistance(mainCamera);
        KeepStraight(pivot, dt);
    }

    private void ReadZoomInput(CCDefaultInputSystem inputSystem, Transform pivot, float now)
    {
        float value;
        // A pinch that has begun stays on this branch after a finger lifts, which keeps the wheel
        // axis from being read in its place.
        if (inputSystem.touchCount >= 2 || _pinchZooming)
        {
            if (_leftMouseButtonClick)
            {
                return;
            }

            value = CheckTwoFingerZoomGestures(inputSystem);
        }
        else
        {
            // A running zoom still takes wheel input after the pointer has left the globe.
            value = _mouseIsOver || _wheelAccel != 0f ? inputSystem.GetAxis("Mouse ScrollWheel") : 0f;
            if (invertZoomDirection)
            {
                value = -value;
            }
        }

        if (value == 0f)
        {
            return;
        }

        StopAnyNavigation();
        _wheelDampingStart = now;
        // Input against the current run only brakes: with a sum of 0.3, a value of -0.1 clears it,
        // and the next -0.1 starts the other way.
        if (value * _wheelAccel < 0f)
        {
            _wheelAccel = 0f;
            return;
        }

        _wheelAccel += value;
        _zoomDir = pivot.forward;
        // Without a usable pointer ray the pivot's forward direction stays in force.
        if (zoomAtMousePosition && TryGetPointerRay(out Ray ray))
        {
            _zoomDir = ray.direction;
        }
    }

    /// <summary>The zoom value of a two-finger pinch (positive when the fingers close); a twist turns the view.</summary>
    protected float CheckTwoFingerZoomGestures(CCDefaultInputSystem inputSystem)
    {
        if (inputSystem.touchCount < 2)
        {
            return 0f;
        }

        Touch t0 = inputSystem.GetTouch(0);
        Touch t1 = inputSystem.GetTouch(1);
        Vector2 p0 = t0.position;
        Vector2 p1 = t1.position;
        Vector2 m0 = t0.deltaPosition.normalized;
        Vector2 m1 = t1.deltaPosition.normalized;
        _previousTouch0 = p0 - t0.deltaPosition;
        _previousTouch1 = p1 - t1.deltaPosition;
        // Fingers must move in clearly opposite directions, more than 120 degrees apart, to count
        // as a pinch or twist.
        if (Vector2.Dot(m0, m1) >= -0.5f)
        {
            return 0f;
        }

        _pinchZooming = true;
        Vector2 c = (p0 + p1) * 0.5f;
        // Tells pinch from twist: one finger moving within about 37 degrees of the line joining
        // the two is enough for a pinch.
        if (MathF.Abs(Vector2.Dot((c - p0).normalized, m0)) > 0.8f || MathF.Abs(Vector2.Dot((c - p1).normalized, m1)) > 0.8f)
        {
            float v = Vector2.Distance(_previousTouch0, _previousTouch1) - Vector2.Distance(p0, p1);
            v = TowardsZero(v, mouseDragThreshold);
            if (v == 0f)
            {
                return 0f;
            }

            // Cleared so that the caller's addition replaces the sum, making the zoom follow the
            // fingers instead of building up. With no threshold, closing from 200 to 180 pixels
            // returns 0.02.
            _wheelAccel = 0f;
            return v * 0.001f;
        }

        if (Vector2.Distance(p0, p1) > 10f && allowTwistRotation)
        {
            Vector2 d = p0 - p1;
            float angle = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            // The first twist frame only stores its angle, since there is nothing to compare with;
            // 999 lies outside what Atan2 can yield.
            if (_oldPinchRotationAngle != NoPinchAngle)
            {
                // Handles the wrap at 180 degrees: going from 179 to -179 gives -2, not 358.
                float delta = Mathf.DeltaAngle(angle, _oldPinchRotationAngle);
                RotateCameraAroundAxis(navigationMode == NAVIGATION_MODE.EARTH_ROTATES ? -delta : delta);
            }

            _oldPinchRotationAngle = angle;
        }

        return 0f;
    }

    private void PerformZoomInOut(Transform pivot, float step, float dt)
    {
        // Scaling by distance makes steps smaller near the globe, and dt * 60 is 1 at 60 frames
        // per second. Distance 2, step 0.05 and speed 0.5 then move 0.05 units.
        Vector3 v = _zoomDir * (Vector3.Distance(transform.position, pivot.position) * step * zoomSpeed * dt * 60f);
        if (zoomMode == ZOOM_MODE.CAMERA_MOVES)
        {
            pivot.position -= v;
        }
        else
        {
            transform.position += v;
        }
    }
}
