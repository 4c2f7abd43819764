/*
 * Turns user input into rotation of a globe view for one frame, moving either the camera pivot
 * around the globe or the globe itself, as navigationMode says. CheckUserInteractionNormalMode
 * runs the steps in a fixed order: gesture, screen edges, throw, keys, run-out, limits and zoom.
 * The steps are linked through shared fields. Damped drags and keys leave a turn in _dragDirection
 * and a start time in _dragDampingStart, which RunOut fades; constant-speed drags leave _dragAxis
 * and _dragAngle, which Throw decays. The limits run after the turning steps and cancel a fade
 * that pushes against them.
 */
using Engine;

namespace Framework.Cameras;

public partial class CameraControl
{
    /// <summary>One frame of user interaction: drags, throws, right button, edges, keys, constraints and zoom.</summary>
    protected virtual void CheckUserInteractionNormalMode()
    {
        // Without an input system or a pivot the whole frame is skipped, limits and zoom included.
        if (input is not { } inputSystem || pivotTransform is not { } pivot)
        {
            return;
        }

        float now = Now;
        float dt = Time.deltaTime;
        Vector2 pointer = inputSystem.mousePosition;
        bool anyPressed = _leftMouseButtonPressed || _rightMouseButtonPressed;

        // A drag held longer than dragMaxDuration is cut off; zero or less turns this limit off.
        // The flag blocks the damped drag and lets RunOut fade the turn although the button is
        // still down, until a new click clears it.
        if (_mouseStartedDragging && anyPressed && dragMaxDuration > 0f
            && now - _mouseStartedDraggingTime > dragMaxDuration)
        {
            _gestureAborted = true;
        }

        bool orbitDrag = _rightMouseButtonPressed && rightButtonDragBehaviour == DRAG_BEHAVIOUR.CameraOrbit
            && !_leftMouseButtonClick;

        bool pinchGoesOn = false;
        // A pinch ends when the last finger lifts, not when one of two does. Until then rotation
        // is skipped, so the finger left behind can't become a drag.
        if (_pinchZooming)
        {
            if (inputSystem.touchCount == 0)
            {
                _pinchZooming = false;
                _mouseStartedDragging = false;
                _dragDampingStart = 0f;
            }
            else
            {
                pinchGoesOn = true;
            }
        }

        // _hasDragged keeps a drag alive after the pointer has left the globe, and a held right
        // button needs no globe under it.
        if (!pinchGoesOn && (_mouseIsOver || _hasDragged || _rightMouseButtonPressed) && allowUserRotation)
        {
            RotationAndRightButton(inputSystem, pivot, pointer, orbitDrag, now, dt);
        }

        ScreenEdges(pointer);
        Throw(pivot, dt, now);
        // Must come before RunOut: a key sets just the turn and its start time, and RunOut does
        // the turning in the same frame.
        Keys(inputSystem, pivot, now);
        RunOut(now);
        // The limits correct the pose that the steps above produced. Latitude is applied second,
        // so it has the last word where the two disagree.
        ApplyPositionConstraint(pivot);
        ApplyLatitudeConstraint(pivot);
        Zoom(inputSystem, pivot, now, dt);
    }

    private void RotationAndRightButton(
        CCDefaultInputSystem inputSystem, Transform pivot, Vector2 pointer, bool orbitDrag, float now, float dt)
    {
        bool dragBranchRan = false;
        // A click of either button starts a new gesture here: it ends a running fade and lifts an
        // earlier cut-off. Turning begins on a later frame, because the branches below are skipped
        // in this one.
        if (_leftMouseButtonClick || _rightMouseButtonClick)
        {
            _mouseDragStart = pointer;
            UpdateCursorLocation();
            _mouseDragStartCursorLocation = cursorLocation;
            _mouseStartedDragging = true;
            _mouseStartedDraggingTime = now;
            _hasDragged = false;
            _dragDampingStart = 0f;
            _gestureAborted = false;
            _throwing = false;
        }
        else if (lockPan || !_mouseStartedDragging || !_leftMouseButtonPressed || inputSystem.touchCount > 1)
        {
            // Reached when panning is locked, no drag has started, the left button is up or
            // several fingers touch. The right button then orbits if it is set to, and otherwise
            // falls to RightButtonRules.
            if (_mouseStartedDragging && orbitDrag)
            {
                // The offset is measured from the press point, which does not move along, so a
                // pointer held still away from it keeps turning. With no threshold, 100 pixels, a
                // sensibility of 0.5 and a 1/60 s frame, yaw changes by 0.5.
                Vector2 d = Threshold(_mouseDragStart - pointer);
                if (d != Vector2.zero)
                {
                    _hasDragged = true;
                    float s = orbitInvertDragDirection ? -1f : 1f;
                    if (!lockYaw)
                    {
                        yaw += dt * (d.x * s * dragSensibility * 0.01f) * 60f;
                    }

                    if (!lockPitch)
                    {
                        pitch += dt * (d.y * s * dragSensibility * 0.01f) * 60f;
                    }
                }

                dragBranchRan = true;
            }
            else
            {
                RightButtonRules(inputSystem, now);
            }
        }
        else if (dragConstantSpeed)
        {
            if (_mouseIsOver)
            {
                ConstantSpeedDrag(pivot, pointer);
                dragBranchRan = true;
            }
        }
        else if (!_gestureAborted)
        {
            // Again an offset from the press point, so the turn gets faster the farther the
            // pointer is from it. DistanceFactor slows it close to the surface.
            Vector2 d = Threshold(Restrict(_mouseDragStart - pointer));
            _dragDirection = d * (DistanceFactor(pivot) * 0.01f * dragSensibility * dt * 60f);
            if (_dragDirection != Vector2.zero)
            {
                _hasDragged = true;
                RotateBy(_dragDirection);
                // Renewed on each turning frame, so after release the fade counts from the last
                // turn.
                _dragDampingStart = now;
            }

            dragBranchRan = true;
        }

        // A drag cancels a running flight, zoom or orbit turn, even in a frame where the threshold
        // swallows the movement.
        if (dragBranchRan)
        {
            StopAnyNavigation();
        }
    }

    private void ConstantSpeedDrag(Transform pivot, Vector2 pointer)
    {
        // The grabbed point is the globe-local one taken at the click and stays the same for the
        // whole drag. It is compared with the point now under the pointer, so a frame turns by the
        // remaining gap.
        Vector3 start = _mouseDragStartCursorLocation;
        if (rotationAxisAllowed == ROTATION_AXIS_ALLOWED.Y_AXIS_ONLY)
        {
            start.x = 0f;
        }
        else if (rotationAxisAllowed == ROTATION_AXIS_ALLOWED.X_AXIS_ONLY)
        {
            start.y = 0f;
        }

        Vector2 moved = pointer - _mouseDragStart;
        if (mouseDragThreshold == 0 || MathF.Abs(moved.x) >= mouseDragThreshold
            || MathF.Abs(moved.y) >= mouseDragThreshold)
        {
            UpdateCursorLocation();
            Vector3 current = cursorLocation;
            _dragAngle = Vector3.Angle(start.normalized, current.normalized);
            if (_dragAngle != 0f && moved != Vector2.zero)
            {
                _hasDragged = true;
                if (navigationMode == NAVIGATION_MODE.CAMERA_ROTATES)
                {
                    // Both points become world directions because the pivot moves in world space.
                    // The angle is negated because the camera has to go the opposite way to the
                    // globe for the same effect.
                    _dragAxis = Vector3.Cross(transform.TransformDirection(start), transform.TransformDirection(current));
                    pivot.RotateAround(transform.position, _dragAxis, -_dragAngle);
                }
                else
                {
                    // The globe turns in its own space so that the grabbed point moves under the pointer.
                    _dragAxis = Vector3.Cross(start, current).normalized;
                    TurnGlobeLocally(_dragAxis, _dragAngle);
                }
            }
        }

        // Unlike in the damped drag, the start follows the pointer, so the threshold is tested
        // against one frame's movement.
        _mouseDragStart = pointer;
    }

    private void TurnGlobeLocally(Vector3 localAxis, float angle)
    {
        // Parallel start and current directions give a zero cross product, which is no axis to
        // turn about.
        if (localAxis != Vector3.zero)
        {
            transform.Rotate(localAxis, angle, Space.Self);
        }
    }

    private void RightButtonRules(CCDefaultInputSystem inputSystem, float now)
    {
        if (flyToActive || inputSystem.touchCount >= 2)
        {
            return;
        }

        _oldPinchRotationAngle = NoPinchAngle;
        if (!_rightMouseButtonPressed)
        {
            // A right click flies to the cursor location in 0.8 s unless the press turned
            // something; the held rotation below sets _hasDragged so that its release does not
            // start a flight.
            if (_rightMouseButtonRelease && centerOnRightClick && !_hasDragged)
            {
                FlyToLocation(cursorLocation, 0.8f);
            }
        }
        else if (allowUserRotation && rightButtonDragBehaviour == DRAG_BEHAVIOUR.Rotate
                 && now - _mouseStartedDraggingTime > 0.5f)
        {
            // Starts after a hold of more than 0.5 s; either Shift key forces clockwise. The 2
            // degrees are per 1/60 s, so about 120 degrees a second.
            bool clockwise = rightClickRotatingClockwise || inputSystem.GetKey(KeyCode.LeftShift)
                || inputSystem.GetKey(KeyCode.RightShift);
            RotateCameraAroundAxis(clockwise ? -2f : 2f);
            _hasDragged = true;
        }
    }

    private void ScreenEdges(Vector2 pointer)
    {
        // Leaving the band, pressing the left button or a running flight clears the flag, so the
        // next entry takes a new drag start.
        if (!dragOnScreenEdges || _leftMouseButtonPressed || flyToActive || !IsPointerOnScreenEdges())
        {
            _onScreenEdge = false;
            return;
        }

        if (!_onScreenEdge)
        {
            _onScreenEdge = true;
            _mouseDragStart = pointer;
            _mouseStartedDragging = true;
        }

        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        DragTowards((pointer - centre).normalized);
    }

    /// <summary>Whether the pointer is on the screen and inside the edge band.</summary>
    protected virtual bool IsPointerOnScreenEdges()
    {
        if (input == null)
        {
            return false;
        }

        Vector2 p = input.mousePosition;
        float w = Screen.width;
        float h = Screen.height;
        if (p.x < 0f || p.x > w || p.y < 0f || p.y > h)
        {
            return false;
        }

        // Despite its name the margin is a fraction: 0.05 on a screen 1000 wide gives bands below
        // 50 and above 950.
        float mx = w * dragOnScreenEdgesMarginPercentage;
        float my = h * dragOnScreenEdgesMarginPercentage;
        return p.x < mx || p.x > w - mx || p.y < my || p.y > h - my;
    }

    /// <summary>Turns as a drag towards a screen direction does, at the edge speed.</summary>
    protected virtual void DragTowards(Vector2 dragDirection)
    {
        if (pivotTransform is not { } pivot)
        {
            return;
        }

        Vector2 d = Threshold(Restrict(dragDirection));
        // The input is a direction and not a pixel offset, so the rate comes from
        // dragOnScreenEdgesSpeed, without the sensibility and the 0.01 of a pointer drag.
        _dragDirection = d * (DistanceFactor(pivot) * dragOnScreenEdgesSpeed * Time.deltaTime * 60f);
        if (_dragDirection != Vector2.zero)
        {
            _hasDragged = true;
            RotateBy(_dragDirection);
            StopAnyNavigation();
        }
    }

    /// <summary>
    /// Lets a constant-speed turn spin on after release: it takes the drag's last angle and turns
    /// by a shrinking share of it about the same axis, until 0.001 degrees or less is left. While
    /// the left button is down over the globe it stands back, since the drag then sets the angle.
    /// </summary>
    private void Throw(Transform pivot, float dt, float now)
    {
        if (_dragAngle <= 0.001f || (_mouseIsOver && _leftMouseButtonPressed))
        {
            return;
        }

        if (!_throwing)
        {
            _throwing = true;
            _mouseStartedDragging = false;
            _dragDampingStart = now;
        }

        // With a multiplier of 0.1, a 1/60 s frame keeps 0.9 of the angle, so 10 degrees become 9.
        // The floor matters in long frames: at 0.2 s the factor would be -0.2 and the spin would
        // reverse.
        _dragAngle *= MathF.Max(0f, 1f - (60f * dt * dragConstantSpeedDampingMultiplier));
        _hasDragged = true;
        if (navigationMode == NAVIGATION_MODE.CAMERA_ROTATES)
        {
            pivot.RotateAround(transform.position, _dragAxis, -_dragAngle);
        }
        else
        {
            TurnGlobeLocally(_dragAxis, _dragAngle);
        }
    }

    private void Keys(CCDefaultInputSystem inputSystem, Transform pivot, float now)
    {
        if (!allowUserKeys || !allowUserRotation)
        {
            return;
        }

        var sum = Vector2.zero;
        bool any = false;
        if (inputSystem.GetKey(KeyCode.W))
        {
            sum.y = -1f;
            any = true;
        }
        else if (inputSystem.GetKey(KeyCode.S))
        {
            sum.y = 1f;
            any = true;
        }

        if (inputSystem.GetKey(KeyCode.A))
        {
            sum.x = 1f;
            any = true;
        }
        else if (inputSystem.GetKey(KeyCode.D))
        {
            sum.x = -1f;
            any = true;
        }

        if (!any)
        {
            return;
        }

        // Diagonals are not normalised: W with D gives (-1, -1), so both axes turn at their full
        // rate.
        _dragDirection = Restrict(sum) * (DistanceFactor(pivot) * dragSensibility);
        if (dragConstantSpeed)
        {
            _dragDirection *= 18f;
            _dragDampingStart = now + dragDampingDuration;
        }
        else
        {
            // Renewed while a key is held, so RunOut sees an age of 0 and turns at full strength;
            // after release the same vector fades out.
            _dragDampingStart = now;
        }
    }

    private void RunOut(float now)
    {
        // A start time of 0 means there is nothing to fade. A pressed button holds the fade back
        // unless the gesture was cut off.
        if (_dragDampingStart <= 0f || !(_gestureAborted || (!_leftMouseButtonPressed && !_rightMouseButtonPressed)))
        {
            return;
        }

        float t = (now - _dragDampingStart) / (dragDampingDuration + 0.001f);
        // The strength is 1 - t²: 1 at the start, 0.75 about halfway, and below 0 past the end,
        // where the fade is switched off. The added 0.001 avoids a division by zero when the
        // duration is 0.
        float a = MathF.Min(1f - (t * t), 1f);
        if (a < 0f)
        {
            a = 0f;
            _dragDampingStart = 0f;
        }

        RotateBy(_dragDirection * a);
    }

    /// <summary>Turns by a drag vector in degrees: x horizontal, y vertical.</summary>
    private void RotateBy(Vector2 drag)
    {
        if (pivotTransform is not { } pivot || mainCamera is not { } cam || drag == Vector2.zero)
        {
            return;
        }

        Transform camTransform = cam.transform;
        Vector3 centre = transform.position;
        if (navigationMode == NAVIGATION_MODE.CAMERA_ROTATES)
        {
            // Read before the first turn, which can carry the camera along and change this axis.
            Vector3 right = camTransform.right;
            pivot.RotateAround(centre, camTransform.up, -drag.x);
            if (rotationAxisAllowed != ROTATION_AXIS_ALLOWED.X_AXIS_ONLY)
            {
                pivot.RotateAround(centre, right, drag.y);
            }
        }
        else
        {
            Vector3 up = camTransform.up;
            // With forward (0,0,1) and up (0,1,0) this product is (-1,0,0), the camera's left. The
            // same drag.y therefore turns the globe the opposite way to the camera, as the sign of
            // drag.x does for the other axis.
            Vector3 side = Vector3.Cross(centre - camTransform.position, up);
            transform.Rotate(up, drag.x, Space.World);
            transform.Rotate(side, drag.y, Space.World);
        }
    }

    /// <summary>Turns the pivot or the globe about the view axis by dt × 60 × angle degrees.</summary>
    protected void RotateCameraAroundAxis(float angle)
    {
        if (pivotTransform is not { } pivot)
        {
            return;
        }

        Vector3 axis = (transform.position - pivot.position).normalized;
        float degrees = Time.deltaTime * 60f * angle;
        if (navigationMode == NAVIGATION_MODE.CAMERA_ROTATES)
        {
            pivot.Rotate(axis, degrees, Space.World);
        }
        else
        {
            transform.Rotate(axis, degrees, Space.World);
        }
    }

    private Vector2 Restrict(Vector2 d) => rotationAxisAllowed switch
    {
        ROTATION_AXIS_ALLOWED.X_AXIS_ONLY => new Vector2(d.x, 0f),
        ROTATION_AXIS_ALLOWED.Y_AXIS_ONLY => new Vector2(0f, d.y),
        _ => d,
    };

    /// <summary>Moves each component <see cref="mouseDragThreshold"/> towards zero, never past it.</summary>
    private Vector2 Threshold(Vector2 d) => new(TowardsZero(d.x, mouseDragThreshold), TowardsZero(d.y, mouseDragThreshold));

    /// <summary>
    /// With an amount of 5, 12 becomes 7, -12 becomes -7, and 3 becomes 0.
    /// </summary>
    private static float TowardsZero(float value, float amount) =>
        value > 0f ? MathF.Max(0f, value - amount) : MathF.Min(0f, value + amount);

    /// <summary>
    /// Height above the surface in radii, capped at 1: with radius 0.5, a distance of 0.6 gives 0.2
    /// and 1 or more gives 1. Inside the globe it is negative, -1 at the centre, which reverses the
    /// turn.
    /// </summary>
    private float DistanceFactor(Transform pivot) =>
        MathF.Min((Vector3.Distance(pivot.position, transform.position) - radius) / radius, 1f);

    private void ApplyPositionConstraint(Transform pivot)
    {
        if (!constraintPositionEnabled)
        {
            return;
        }

        Vector3 globePosition = transform.position;
        Vector3 pivotPosition = pivot.position;
        // With the globe moved to the origin, world positions double as directions from its
        // centre, so Vector3.Angle measures the arc between them. The finally block moves both
        // objects back, on the early returns too.
        transform.position = Vector3.zero;
        pivot.position = pivotPosition - globePosition;
        try
        {
            var ray = new Ray(pivot.position, pivot.forward);
            if (!IntersectGlobe(ray, Vector3.zero, out Vector3 hit))
            {
                return;
            }

            Vector3 c = transform.TransformPoint(constraintPosition);
            float e = Vector3.Angle(c, hit);
            if (e <= constraintPositionAngle + 0.0001f)
            {
                return;
            }

            // Negative by the overshoot: a limit of 20 and an angle of 23 give -3, which turns the
            // view centre back towards the allowed point.
            float k = constraintPositionAngle - e;
            if (navigationMode == NAVIGATION_MODE.CAMERA_ROTATES)
            {
                Vector3 up = pivot.up;
                pivot.Rotate(Vector3.Cross(c - pivot.position, hit - pivot.position), k, Space.World);
                // Keeps the new view direction but restores the earlier up vector, so the
                // correction adds no roll.
                pivot.LookAt(pivot.position + pivot.forward, up);
            }
            else
            {
                Vector3 cross = Vector3.Cross(c, hit);
                transform.Rotate(new Vector3(cross.x, cross.y, 0f), -k, Space.World);
            }

            // Ends the fade, which would otherwise push against the limit again in the next frame.
            _dragDampingStart = 0f;
        }
        finally
        {
            pivot.position = pivot.position + globePosition;
            transform.position = globePosition;
        }
    }

    private void ApplyLatitudeConstraint(Transform pivot)
    {
        if (!constraintLatitudeEnabled)
        {
            return;
        }

        Vector3 centre = transform.position;
        if (!IntersectGlobe(new Ray(pivot.position, pivot.forward), centre, out Vector3 hit))
        {
            return;
        }

        // Doubled, the local height equals the sine of the latitude on a globe of local radius
        // 0.5, so it can be compared with the sines of the limits: 30 degrees north is a height of
        // 0.25 and a sine of 0.5.
        float s = 2f * transform.InverseTransformPoint(hit).y;
        float max = MathF.Sin(constraintLatitudeMaxAngle * Mathf.Deg2Rad);
        float min = MathF.Sin(constraintLatitudeMinAngle * Mathf.Deg2Rad);
        float target;
        if (s > max)
        {
            target = max;
        }
        else if (s < min)
        {
            target = min;
        }
        else
        {
            return;
        }

        // Two sines can differ by up to 2, and outside [-1, 1] the arcsine would be NaN, hence the
        // clamp. A view too far north gives a negative angle.
        float angle = MathF.Asin(Math.Clamp(target - s, -1f, 1f)) * Mathf.Rad2Deg;
        Vector3 axis = Vector3.Cross(transform.up, pivot.forward);
        if (navigationMode == NAVIGATION_MODE.CAMERA_ROTATES)
        {
            Vector3 up = pivot.up;
            pivot.RotateAround(centre, axis, angle);
            pivot.LookAt(centre, up);
        }
        else
        {
            // Opposite sign to the camera branch: turning the globe one way shows the same as
            // moving the camera the other way.
            transform.Rotate(axis, -angle, Space.World);
        }

        _dragDampingStart = 0f;
    }
}
