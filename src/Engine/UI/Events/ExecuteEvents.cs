/*
 * Connects event senders with handler components through typed delegates, one for each handler
 * interface. Execute collects the handlers on a single object and calls the delegate on each,
 * while ExecuteHierarchy repeats this upward until an object has a handler. CanHandleEvent and
 * GetEventHandler answer the same questions without sending anything. Both ways use ShouldSendTo
 * as the test, so an object reported as a handler is one that Execute would reach at that moment.
 * The class keeps no state between calls apart from the delegates.
 */
namespace Engine.UI;

/// <summary>Delivers an event to the handler components of an object, or of the nearest ancestor that handles it.</summary>
/// <remarks>
/// Every enabled component of the object that implements the handler interface receives the event, in component
/// order. A handler that throws is logged with its stack; the others still run.
/// </remarks>
public static class ExecuteEvents
{
    /// <summary>
    /// Calls one handler's method with the event data, converting the data first where the method
    /// takes a more specific type.
    /// </summary>
    public delegate void EventFunction<in T1>(T1 handler, BaseEventData eventData);

    /// <summary>
    /// Each delegate is created once and captures nothing, so sending an event allocates no new
    /// one. Data of the wrong kind throws inside the delegate, and Execute then logs it for that
    /// handler instead of passing it to the sender.
    /// </summary>
    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } =
        static (h, e) => h.OnPointerEnter(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } =
        static (h, e) => h.OnPointerExit(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } =
        static (h, e) => h.OnPointerDown(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } =
        static (h, e) => h.OnPointerUp(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } =
        static (h, e) => h.OnPointerClick(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } =
        static (h, e) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } =
        static (h, e) => h.OnBeginDrag(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IDragHandler> dragHandler { get; } =
        static (h, e) => h.OnDrag(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IEndDragHandler> endDragHandler { get; } =
        static (h, e) => h.OnEndDrag(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IDropHandler> dropHandler { get; } =
        static (h, e) => h.OnDrop(ValidateEventData<PointerEventData>(e));

    public static EventFunction<IScrollHandler> scrollHandler { get; } =
        static (h, e) => h.OnScroll(ValidateEventData<PointerEventData>(e));

    /// <summary>
    /// Needs no conversion because the handler takes the base type, so any event data will do.
    /// </summary>
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);

    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, e) => h.OnSelect(e);

    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, e) => h.OnDeselect(e);

    /// <summary>
    /// Moves need axis data; plain or pointer data is rejected.
    /// </summary>
    public static EventFunction<IMoveHandler> moveHandler { get; } =
        static (h, e) => h.OnMove(ValidateEventData<AxisEventData>(e));

    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, e) => h.OnSubmit(e);

    public static EventFunction<ICancelHandler> cancelHandler { get; } = static (h, e) => h.OnCancel(e);

    /// <exception cref="ArgumentException">The event data is not of the kind the handler takes.</exception>
    public static T ValidateEventData<T>(BaseEventData data)
        where T : BaseEventData =>
        data as T ?? throw new ArgumentException($"Invalid type: {data.GetType()} passed to event expecting {typeof(T)}", nameof(data));

    /// <summary>Sends the event to every handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        // A missing target is a normal case, such as deselecting when nothing was selected, and
        // counts as not handled.
        if (target == null)
        {
            return false;
        }

        // The handlers are collected before the first one runs, so components added by a handler
        // do not receive this event.
        var handlers = Handlers<T>(target);
        foreach (var h in handlers)
        {
            // An earlier handler may have destroyed this one since the list was made. Only
            // destruction is checked again: a handler that was merely disabled in the meantime
            // still gets the event.
            if (h is Object o && o.IsDestroyed)
            {
                continue;
            }

            try
            {
                functor(h, eventData);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }

        // Counts the handlers found, not those that succeeded. The result is true even if each one
        // threw, and the used flag of the event data plays no part.
        return handlers.Count > 0;
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> upward that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction)
        where T : IEventSystemHandler
    {
        if (root == null)
        {
            return null;
        }

        // The walk includes root itself and ends at the first object with a handler, even if that
        // handler threw. For a label without handlers inside a button, the label returns false,
        // the button receives the event and is returned.
        for (var t = root.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (Execute(go, eventData, callbackFunction))
            {
                return go;
            }
        }

        return null;
    }

    public static bool CanHandleEvent<T>(GameObject? go)
        where T : IEventSystemHandler
    {
        if (go == null)
        {
            return false;
        }

        // Applies the same test as Handlers but stops at the first match and builds no list.
        foreach (var c in go.ComponentList)
        {
            if (c is T && ShouldSendTo(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The nearest object from <paramref name="root"/> upward with a handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root)
        where T : IEventSystemHandler
    {
        if (root == null)
        {
            return null;
        }

        // The same walk as ExecuteHierarchy without sending, for callers that need to know the
        // receiver beforehand.
        for (var t = root.transform; t != null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    private static List<T> Handlers<T>(GameObject go)
    {
        // A new list for each call keeps nested sends apart, since a handler may itself call
        // Execute.
        var list = new List<T>();
        foreach (var c in go.ComponentList)
        {
            if (c is T h && ShouldSendTo(c))
            {
                list.Add(h);
            }
        }

        return list;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to check here, so it qualifies as
    /// long as it is not destroyed.
    /// </summary>
    private static bool ShouldSendTo(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
