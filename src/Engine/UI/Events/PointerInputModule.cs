/*
 * Turns pointer state into UI events for the input modules derived from it. A module fetches a
 * record by pointer id, updates its position and raycast, then calls Press or Release, ProcessMove
 * and ProcessDrag on it. The record carries the press, click and drag objects from one frame to
 * the next, so Press has to come before the drag or release that relies on them. ClearSelection
 * ends it all by sending exits, dropping the records and clearing the selection.
 */
namespace Engine.UI;

/// <summary>Keeps a record per pointer and sends the press, release, move and drag events for it.</summary>
/// <remarks>
/// Release order: up to the press object, click when the click handler under the pointer is the one pressed and
/// the press is still eligible, drop on what is under the pointer, end drag. A drag begins once the pointer has
/// moved the event system's threshold from its press; a drag on another object than the press cancels the press.
/// </remarks>
public abstract class PointerInputModule : BaseInputModule
{
    /// <summary>
    /// Mouse buttons share one dictionary with fingers; negative ids keep them apart from finger 0.
    /// </summary>
    public const int kMouseLeftId = -1;
    public const int kMouseRightId = -2;
    public const int kMouseMiddleId = -3;

    /// <summary>Two presses on the same object within this many seconds count as a double click.</summary>
    public const float DoubleClickTime = 0.3f;

    /// <summary>
    /// Keyed by the record's own pointerId, which RemovePointerData uses to find it again, so the
    /// id must not change while the record is stored.
    /// </summary>
    protected readonly Dictionary<int, PointerEventData> m_PointerData = new();
    protected readonly List<RaycastResult> m_RaycastResultCache = new();

    /// <summary>
    /// Answers from the object last entered, without a new raycast, so it is as fresh as the last
    /// processed move. An unknown pointer gives false.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId)
    {
        var last = GetLastPointerEventData(pointerId);
        return last != null && last.pointerEnter != null;
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(GetType().Name).Append('\n');
        foreach (var (id, data) in m_PointerData)
        {
            sb.Append(id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(": ").Append(data).Append('\n');
        }

        return sb.ToString();
    }

    protected PointerEventData? GetLastPointerEventData(int id) => m_PointerData.TryGetValue(id, out var d) ? d : null;

    /// <summary>The record of pointer <paramref name="id"/>; true when it was created now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (!m_PointerData.TryGetValue(id, out var found) && create)
        {
            found = new PointerEventData(eventSystem) { pointerId = id };
            m_PointerData[id] = found;
            data = found;
            return true;
        }

        // False means only that nothing was created. When create is false and the id is unknown,
        // data is null here despite the non-null type.
        data = found!;
        return false;
    }

    protected void RemovePointerData(PointerEventData data) => m_PointerData.Remove(data.pointerId);

    /// <summary>Raycasts at the pointer's position into its current raycast.</summary>
    protected void RaycastPointer(PointerEventData data)
    {
        eventSystem.RaycastAll(data, m_RaycastResultCache);
        data.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();
    }

    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        // Only clears the selection and selects nothing itself. A press on the selected object, or
        // on a child that resolves to it, keeps the selection.
        if (selectHandler != eventSystem.currentSelectedGameObject)
        {
            eventSystem.SetSelectedGameObject(null, pointerEvent);
        }
    }

    /// <summary>Handles a press: down (bubbling), potential drag; counts double clicks.</summary>
    protected void Press(PointerEventData pointerEvent, GameObject? currentOverGo)
    {
        pointerEvent.eligibleForClick = true;
        // With no delta, a ProcessDrag call later in the same frame returns at once, so a press
        // cannot start a drag in its own frame.
        pointerEvent.delta = Vector2.zero;
        pointerEvent.dragging = false;
        // Restored at each press before the potential-drag event below, whose handler may switch
        // the threshold off for this press alone.
        pointerEvent.useDragThreshold = true;
        pointerEvent.pressPosition = pointerEvent.position;
        pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;
        // Runs before the down event, so that a down handler which selects its object does not
        // have that selection cleared again.
        DeselectIfSelectionChanged(currentOverGo, pointerEvent);

        var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.pointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        if (newPressed == null)
        {
            // Without a down handler the click handler stands in as the press object, so it still
            // gets the up event and its double clicks are counted.
            newPressed = newClick;
        }

        float time = Time.unscaledTime;
        // Has to run before pointerPress is assigned below, because that setter overwrites
        // lastPress. Presses on one object at 1.0, 1.2 and 1.6 s count 1, 2, 1: the third comes
        // 0.4 s after the second.
        if (newPressed != null && newPressed == pointerEvent.lastPress && time - pointerEvent.clickTime < DoubleClickTime)
        {
            pointerEvent.clickCount++;
        }
        else
        {
            pointerEvent.clickCount = 1;
        }

        pointerEvent.pointerPress = newPressed;
        pointerEvent.rawPointerPress = currentOverGo;
        pointerEvent.pointerClick = newClick;
        pointerEvent.clickTime = time;
        // Fixed at the press, so the drag stays with this object wherever the pointer goes.
        pointerEvent.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
        if (pointerEvent.pointerDrag != null)
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.initializePotentialDrag);
        }
    }

    /// <summary>Handles a release: up, click, drop, end drag, in that order.</summary>
    protected void Release(PointerEventData pointerEvent, GameObject? currentOverGo)
    {
        ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        // A drag on another object clears pointerPress but leaves pointerClick, so it is the
        // eligible flag that stops the click then. A drag on the press object itself leaves the
        // flag set.
        if (pointerEvent.pointerClick != null && pointerEvent.pointerClick == clickHandler && pointerEvent.eligibleForClick)
        {
            ExecuteEvents.Execute(pointerEvent.pointerClick, pointerEvent, ExecuteEvents.pointerClickHandler);
        }

        // Read once, before any drop handler runs, so that drop and end drag go out as a pair even
        // if a handler changes the record.
        bool wasDragging = pointerEvent.pointerDrag != null && pointerEvent.dragging;
        if (wasDragging)
        {
            ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.dropHandler);
        }

        pointerEvent.eligibleForClick = false;
        // The setter moves the old press object into lastPress, which the next Press compares for
        // a double click. End-drag handlers run after this and see no press object, but still see
        // pointerDrag and dragging.
        pointerEvent.pointerPress = null;
        pointerEvent.rawPointerPress = null;
        pointerEvent.pointerClick = null;
        if (wasDragging)
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);
        }

        pointerEvent.dragging = false;
        pointerEvent.pointerDrag = null;
    }

    protected virtual void ProcessMove(PointerEventData pointerEvent) =>
        HandlePointerExitAndEnter(pointerEvent, pointerEvent.pointerCurrentRaycast.gameObject);

    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        if (!pointerEvent.IsPointerMoving() || pointerEvent.pointerDrag == null)
        {
            return;
        }

        if (!pointerEvent.dragging && ShouldStartDrag(pointerEvent.pressPosition, pointerEvent.position,
                eventSystem.pixelDragThreshold, pointerEvent.useDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.beginDragHandler);
            // Set after the begin event, so begin-drag handlers still see dragging as false.
            pointerEvent.dragging = true;
        }

        if (!pointerEvent.dragging)
        {
            return;
        }

        // The drag belongs to another object than the press, so the pressed one gets its up event
        // early and the later release cannot click.
        if (pointerEvent.pointerPress != pointerEvent.pointerDrag)
        {
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
            pointerEvent.eligibleForClick = false;
            pointerEvent.pointerPress = null;
            pointerEvent.rawPointerPress = null;
        }

        // Checked again because the handlers called above may have cleared or destroyed the drag
        // object.
        if (pointerEvent.pointerDrag != null)
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.dragHandler);
        }
    }

    protected void ClearSelection()
    {
        var baseEventData = GetBaseEventData();
        // Exit handlers run inside this loop, so they must not cause a record to be added to the
        // dictionary.
        foreach (var p in m_PointerData.Values)
        {
            HandlePointerExitAndEnter(p, null);
        }

        m_PointerData.Clear();
        eventSystem.SetSelectedGameObject(null, baseEventData);
    }

    /// <summary>
    /// Compares squares to spare a root, and reaching the threshold is enough. With a threshold of
    /// 10, a move of (6, 8) gives 100 and starts the drag, while (6, 7) gives 85 and does not.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;
}
