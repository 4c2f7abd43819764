/*
 * Reads touches, mouse and keys once per Process call and turns them into events. The selected
 * object's update event goes first, then either the fingers or the mouse, then the navigation keys
 * if that first event was not used. The set of live finger ids lasts between frames and decides
 * which pointer source is read: while it holds an id, the mouse is left alone. Finger records last
 * from press to release, whereas the mouse's three records stay until fingers take over or the
 * module is deactivated.
 */
namespace Engine.UI;

/// <summary>The input module for mouse, touch and keys.</summary>
/// <remarks>
/// The mouse is pointer −1 (with −2 and −3 for its right and middle buttons); it enters and leaves objects by
/// hovering. When the input reports fingers besides the mouse's own (touch emulation, injected touches), every
/// finger, the mouse's finger 0 included, is a pointer with its finger id until the last one lifts; a finger
/// enters at its press and leaves at its release. Arrow keys, Return and Escape send move, submit and cancel to
/// the selected object unless it used the update-selected event of the frame (a focused text input).
/// </remarks>
public class StandaloneInputModule : PointerInputModule
{
    /// <summary>
    /// Fingers still down after the last processed frame. While it is not empty, finger 0 on its
    /// own is still handled as a finger and not as the mouse.
    /// </summary>
    private readonly HashSet<int> _liveTouches = new();

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private bool m_ForceModuleActive;
#pragma warning restore IDE1006, IDE0044

    public bool forceModuleActive
    {
        get => m_ForceModuleActive;
        set => m_ForceModuleActive = value;
    }

    public override void Process()
    {
        bool usedEvent = SendUpdateEventToSelectedObject();
        if (!ProcessTouchEvents())
        {
            ProcessMouseEvent();
        }

        // Comes after the pointers, and the senders read the selection afresh, so a press that
        // changes the selection also decides who gets this frame's keys. A move event that is used
        // holds back submit and cancel.
        if (eventSystem.sendNavigationEvents)
        {
            if (!usedEvent)
            {
                usedEvent |= SendMoveEventToSelectedObject();
            }

            if (!usedEvent)
            {
                SendSubmitEventToSelectedObject();
            }
        }
    }

    public override void DeactivateModule() => ClearSelection();

    protected bool SendUpdateEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected == null)
        {
            return false;
        }

        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    protected bool SendMoveEventToSelectedObject()
    {
        // Opposite arrows cancel out to 0. GetKeyDown is true only in the frame the key goes down,
        // so holding an arrow does not repeat the move.
        float x = (Input.GetKeyDown(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKeyDown(KeyCode.LeftArrow) ? 1f : 0f);
        float y = (Input.GetKeyDown(KeyCode.UpArrow) ? 1f : 0f) - (Input.GetKeyDown(KeyCode.DownArrow) ? 1f : 0f);
        if (x == 0f && y == 0f)
        {
            return false;
        }

        var axis = GetAxisEventData(x, y, 0.6f);
        if (axis.moveDir != MoveDirection.None)
        {
            ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, axis, ExecuteEvents.moveHandler);
        }

        // False when no handler used the move, which lets a submit or cancel key of the same frame
        // still go out.
        return axis.used;
    }

    protected bool SendSubmitEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected == null)
        {
            return false;
        }

        var data = GetBaseEventData();
        // Submit and cancel are tested separately, so both go out if their keys go down in one
        // frame. They share one event record, and use by either one makes the result true.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
        }

        return data.used;
    }

    /// <summary>Processes fingers as pointers; false when the mouse should be processed instead.</summary>
    private bool ProcessTouchEvents()
    {
        var touches = Input.touches;
        // Finger 0 alone is taken to be the mouse's own touch, so it does not start touch handling
        // by itself.
        bool extraFingers = touches.Any(t => t.fingerId != 0);
        if (!extraFingers && _liveTouches.Count == 0)
        {
            return false;
        }

        if (_liveTouches.Count == 0)
        {
            // Runs only in the frame touch handling begins, and before any finger record is made.
            // Otherwise finger 0 would press while the mouse's press from the same contact was
            // still open.
            CancelMousePress();
        }

        foreach (var touch in touches)
        {
            var pointer = GetTouchPointerEventData(touch, out bool pressed, out bool released);
            ProcessTouchPress(pointer, pressed, released);
            // A released finger gets no move, since ProcessMove would enter the object again right
            // after the release made the finger leave it.
            if (!released)
            {
                ProcessMove(pointer);
                ProcessDrag(pointer);
                _liveTouches.Add(touch.fingerId);
            }
            else
            {
                // With the record gone, the next touch that uses this id starts a new one and
                // counts as a press.
                RemovePointerData(pointer);
                _liveTouches.Remove(touch.fingerId);
            }
        }

        // A finger that vanished without an end phase (the source dropped it) is released where it was last.
        foreach (var id in _liveTouches.ToArray())
        {
            // With live ids 0 and 2 and only finger 0 reported, finger 2 is released here. Its
            // raycast from the last frame is still in the record, so the release can end in a
            // click. The loop walks a copy because it removes ids from the set.
            if (touches.All(t => t.fingerId != id) && GetLastPointerEventData(id) is { } stale)
            {
                ProcessTouchPress(stale, false, true);
                RemovePointerData(stale);
                _liveTouches.Remove(id);
            }
        }

        // Also true in the frame the last finger lifts, so the mouse is read again from the next
        // frame at the earliest.
        return true;
    }

    private PointerEventData GetTouchPointerEventData(Touch input, out bool pressed, out bool released)
    {
        bool created = GetPointerData(input.fingerId, out var pointerData, true);
        pointerData.Reset();
        // A new record counts as a press whatever the phase, because finger 0 may have been down
        // already, handled as the mouse, when a second finger started touch handling.
        pressed = created || input.phase == TouchPhase.Began;
        released = input.phase is TouchPhase.Canceled or TouchPhase.Ended;
        if (created)
        {
            pointerData.position = input.position;
        }

        // Must come before the position is overwritten, since it measures from the stored one.
        pointerData.delta = pressed ? Vector2.zero : input.position - pointerData.position;
        pointerData.position = input.position;
        pointerData.button = PointerEventData.InputButton.Left;
        pointerData.pressure = input.pressure;
        if (input.phase == TouchPhase.Canceled)
        {
            // With nothing under the finger, the release finds neither the pressed click handler
            // nor a drop target, so a cancelled touch ends without a click.
            pointerData.pointerCurrentRaycast = default;
        }
        else
        {
            RaycastPointer(pointerData);
        }

        return pointerData;
    }

    private void ProcessTouchPress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            // A finger does not hover before it lands, so the enter events go out here, just ahead
            // of the down event.
            if (pointerEvent.pointerEnter != currentOverGo)
            {
                HandlePointerExitAndEnter(pointerEvent, currentOverGo);
                pointerEvent.pointerEnter = currentOverGo;
            }

            Press(pointerEvent, currentOverGo);
        }

        // Not an alternative to the press: a touch that is new and already ended in one frame gets
        // both, in this order.
        if (released)
        {
            Release(pointerEvent, currentOverGo);
            // A finger leaves everything it was over when it lifts.
            ExecuteEvents.ExecuteHierarchy(pointerEvent.pointerEnter, pointerEvent, ExecuteEvents.pointerExitHandler);
            pointerEvent.pointerEnter = null;
            pointerEvent.hovered.Clear();
        }
    }

    private void ProcessMouseEvent()
    {
        bool created = GetPointerData(kMouseLeftId, out var left, true);
        left.Reset();
        Vector2 pos = Input.mousePosition;
        if (created)
        {
            // Makes the first delta zero. A first reading at (500, 300) would otherwise count as a
            // move of that size from the origin.
            left.position = pos;
        }

        left.delta = pos - left.position;
        left.position = pos;
        left.scrollDelta = Input.mouseScrollDelta / Input.WheelStep;
        left.button = PointerEventData.InputButton.Left;
        RaycastPointer(left);

        // One raycast serves all three buttons. The copies are taken before the left press is
        // handled, because Press sets the left record's delta to zero.
        var right = CopyMouse(left, kMouseRightId, PointerEventData.InputButton.Right);
        var middle = CopyMouse(left, kMouseMiddleId, PointerEventData.InputButton.Middle);

        ProcessMousePress(left, 0);
        // Hovering is tracked on the left record alone; the other two take their entered object
        // from it when they are copied.
        ProcessMove(left);
        ProcessDrag(left);
        ProcessMousePress(right, 1);
        ProcessDrag(right);
        ProcessMousePress(middle, 2);
        ProcessDrag(middle);

        if (left.scrollDelta.sqrMagnitude > 0f)
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.scrollHandler);
        }
    }

    /// <summary>
    /// Copies where the pointer is and what it is over. Press, click and drag state stay with each
    /// button's own record, so a right drag can run beside a left press.
    /// </summary>
    private PointerEventData CopyMouse(PointerEventData from, int id, PointerEventData.InputButton button)
    {
        GetPointerData(id, out var to, true);
        to.Reset();
        to.position = from.position;
        to.delta = from.delta;
        to.scrollDelta = from.scrollDelta;
        to.pointerCurrentRaycast = from.pointerCurrentRaycast;
        to.pointerEnter = from.pointerEnter;
        to.button = button;
        return to;
    }

    private void ProcessMousePress(PointerEventData pointerEvent, int button)
    {
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        if (Input.GetMouseButtonDown(button))
        {
            Press(pointerEvent, currentOverGo);
        }

        // Tested apart from the down check, so a button that goes down and up within one frame is
        // pressed and then released.
        if (Input.GetMouseButtonUp(button))
        {
            Release(pointerEvent, currentOverGo);
            if (currentOverGo != pointerEvent.pointerEnter)
            {
                // What the pointer moved over while pressed elsewhere gets its enter now.
                HandlePointerExitAndEnter(pointerEvent, null);
                HandlePointerExitAndEnter(pointerEvent, currentOverGo);
            }
        }
    }

    /// <summary>When fingers take over, a press the mouse started ends without a click.</summary>
    private void CancelMousePress()
    {
        foreach (int id in new[] { kMouseLeftId, kMouseRightId, kMouseMiddleId })
        {
            if (GetLastPointerEventData(id) is not { } p)
            {
                continue;
            }

            // Dragging is tested as well, because a drag on another object than the press has
            // already set pointerPress to null but still needs its end event.
            if (p.pointerPress != null || p.dragging)
            {
                // Has to precede Release, which would otherwise click if the pointer were still
                // over the pressed object. The up event still goes out, and so do drop and end
                // drag if a drag was running.
                p.eligibleForClick = false;
                Release(p, p.pointerCurrentRaycast.gameObject);
            }

            HandlePointerExitAndEnter(p, null);
            // When the mouse is read again it gets a new record, so the distance covered in the
            // meantime does not show up as a delta.
            RemovePointerData(p);
        }
    }
}
