/*
 * Lets listeners be attached to UI events as data, without writing a handler class for each
 * object. ExecuteEvents finds the trigger through its handler interfaces and calls the matching On
 * method, which names its event kind and hands the data to Execute. Execute then invokes the
 * callback of each entry with that kind, in list order. Because the component implements all these
 * interfaces, it counts as a handler even for kinds that have no entry, so a search up the
 * hierarchy ends at its object.
 */
namespace Engine.UI;

/// <summary>The kinds of event an <see cref="EventTrigger"/> entry answers.</summary>
public enum EventTriggerType
{
    /// <summary>
    /// The numbers are written out so that moving or inserting a name does not change the value of
    /// the others.
    /// </summary>
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>Receives every event kind and passes it to the matching entries; subclasses override the handlers.</summary>
/// <remarks>Because it handles drags, a trigger on a cell takes the drag away from an enclosing scroll view.</remarks>
public class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private List<Entry> m_Delegates = new();
#pragma warning restore IDE1006, IDE0044

    public List<Entry> triggers
    {
        get => m_Delegates;
        // Null becomes an empty list, because Execute copies the list without a check. The getter
        // returns the live list, so entries added to it count from the next event.
        set => m_Delegates = value ?? new List<Entry>();
    }

    /// <summary>
    /// An override of this or any handler below must call the base method if the entries for that
    /// kind are still to run.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);

    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);

    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        // The copy lets a callback add or remove entries, which takes effect at the next event.
        // Several entries of one kind all run, and a throwing listener is logged inside Invoke, so
        // later entries still get their turn.
        foreach (var entry in m_Delegates.ToArray())
        {
            if (entry.eventID == id)
            {
                entry.callback.Invoke(eventData);
            }
        }
    }

    /// <summary>
    /// Listeners receive the base type for all kinds, so one that needs pointer or move details
    /// must cast to PointerEventData or AxisEventData.
    /// </summary>
    [Serializable]
    public class TriggerEvent : EngineEvent<BaseEventData>
    {
    }

    /// <summary>An event kind and the event its occurrences raise.</summary>
    [Serializable]
    public class Entry
    {
        /// <summary>
        /// A new entry answers clicks until another kind is set.
        /// </summary>
        public EventTriggerType eventID = EventTriggerType.PointerClick;

        public TriggerEvent callback = new();
    }
}
