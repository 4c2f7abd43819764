/*
 * Maps a value in [0, 1] to the anchors of a handle inside its parent, and pointer input back to a
 * value. Drags go through UpdateDrag, while a press beside the handle steps through ClickRepeat,
 * at once and then in each Update until the button is released or a drag begins. Both end in Set,
 * which clamps, redraws and notifies. The stored value stays unrounded, and the value property
 * applies the steps when read.
 */
namespace Engine.UI;

/// <summary>A handle of <see cref="size"/> moving along a track; its <see cref="value"/> in [0, 1] is where it stands.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;
    [SerializeField] private int m_NumberOfSteps;
    [SerializeField] private ScrollEvent m_OnValueChanged = new();
#pragma warning restore IDE1006, IDE0044

    /// <summary>
    /// From the handle's centre to the point where it was grabbed; UpdateDrag subtracts it so the
    /// handle does not jump to the cursor.
    /// </summary>
    private Vector2 _offset = Vector2.zero;
    private bool _pointerDownAndNotDragging;
    /// <summary>
    /// The press that ClickRepeat keeps reading its position from; null when nothing is pressed.
    /// </summary>
    private PointerEventData? _repeatEvent;

    public RectTransform? handleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    public float value
    {
        get
        {
            float v = m_Value;
            // With 5 steps the stops lie 0.25 apart, so a stored 0.3 reads as 0.25. Zero or one
            // step leaves the value smooth, and the check also avoids dividing by zero at one.
            if (m_NumberOfSteps > 1)
            {
                v = Mathf.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            }

            return v;
        }

        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, in [0, 1].</summary>
    public float size
    {
        get => m_Size;
        set
        {
            m_Size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    public int numberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            m_NumberOfSteps = value;
            // Setting the same value again can still notify, because Set compares the stored
            // number with the rounded one: 0.3 with 5 steps now reads 0.25, so listeners hear of
            // it.
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public ScrollEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ScrollEvent();
    }

    /// <summary>
    /// Index into vectors: 0 for x, 1 for y.
    /// </summary>
    private int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private RectTransform? ContainerRect => m_HandleRect != null ? m_HandleRect.parent as RectTransform : null;

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    public virtual void Rebuild(CanvasUpdate executing)
    {
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Lets the scroll rect or a script set direction and keep its own layout.</summary>
    public void SetDirection(Direction d, bool includeRectLayouts)
    {
        // Both are read before the assignment, since they are derived from the direction it
        // changes.
        bool oldHorizontal = axis == 0;
        bool oldReverse = reverseValue;
        direction = d;
        if (!includeRectLayouts)
        {
            return;
        }

        if ((axis == 0) != oldHorizontal)
        {
            RectTransformUtility.FlipLayoutAxes(rectTransform, true, true);
        }

        if (reverseValue != oldReverse)
        {
            // Uses the new axis, so going from LeftToRight to TopToBottom first swaps the axes and
            // then mirrors vertically.
            RectTransformUtility.FlipLayoutOnAxis(rectTransform, axis, true, true);
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Comes before the checks, so the stepping ends even when the drag itself is refused.
        _pointerDownAndNotDragging = false;
        if (!MayDrag(eventData) || ContainerRect == null || m_HandleRect == null)
        {
            return;
        }

        // Stays zero when the press was beside the handle, which then centres on the cursor.
        _offset = Vector2.zero;
        var press = eventData.pointerPressRaycast.screenPosition;
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, press, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, press, eventData.pressEventCamera, out var local))
        {
            _offset = local - m_HandleRect.rect.center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData) && ContainerRect != null)
        {
            UpdateDrag(eventData);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
        {
            return;
        }

        base.OnPointerDown(eventData);
        _pointerDownAndNotDragging = true;
        _repeatEvent = eventData;
        // The first step happens with the press; Update supplies the others.
        ClickRepeat();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        _pointerDownAndNotDragging = false;
        _repeatEvent = null;
    }

    /// <summary>
    /// Without a threshold the handle follows the first small movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    protected internal override void Update()
    {
        if (_pointerDownAndNotDragging)
        {
            ClickRepeat();
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings a loaded value into range without telling listeners. The redraw below is still
        // needed, because Set returns early when nothing changed.
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (IsActive())
        {
            UpdateVisuals();
        }
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float old = m_Value;
        m_Value = Mathf.Clamp01(input);
        if (old == value)
        {
            return;
        }

        UpdateVisuals();
        if (sendCallback)
        {
            m_OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        if (m_HandleRect == null)
        {
            return;
        }

        var aMin = Vector2.zero;
        var aMax = Vector2.one;
        // The handle's near edge can travel only the part of the track it does not cover. Value
        // 0.5 with size 0.2 gives 0.4, so the anchors are 0.4 and 0.6.
        float movement = Mathf.Clamp01(value) * (1f - m_Size);
        if (reverseValue)
        {
            // Measured from the far end: value 0.25 with size 0.2 moves 0.2 and gives the anchors
            // 0.6 and 0.8.
            aMin[axis] = 1f - movement - m_Size;
            aMax[axis] = 1f - movement;
        }
        else
        {
            aMin[axis] = movement;
            aMax[axis] = movement + m_Size;
        }

        // Only the anchors change. Across the track they span 0 to 1, and the other layout values
        // are passed back as they were.
        m_HandleRect.SetLayout(aMin, aMax, m_HandleRect.anchoredPosition, m_HandleRect.sizeDelta, m_HandleRect.pivot);
    }

    private bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData eventData)
    {
        var container = ContainerRect!;
        if (m_HandleRect == null
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, eventData.pressEventCamera, out var localCursor))
        {
            return;
        }

        // rect.position is the container's lower left corner, so the result counts from there
        // whatever the pivot.
        var handleCenterRelativeToContainerCorner = localCursor - _offset - container.rect.position;
        // Taking off sizeDelta leaves the part of the handle's size that comes from its anchors;
        // half of it leads from the centre to the near edge.
        var handleCorner = handleCenterRelativeToContainerCorner - ((m_HandleRect.rect.size - m_HandleRect.sizeDelta) * 0.5f);
        float parentSize = axis == 0 ? container.rect.width : container.rect.height;
        float remaining = parentSize * (1f - m_Size);
        // A handle as long as the track has nowhere to go, and dividing by zero is avoided.
        if (remaining <= 0f)
        {
            return;
        }

        // On a track of 200 with size 0.2, a centre at 120 puts the near edge at 100; 100 / 160
        // gives 0.625.
        float v = Mathf.Clamp01(handleCorner[axis] / remaining);
        Set(reverseValue ? 1f - v : v, true);
    }

    /// <summary>While pressed beside the handle, steps the value by the handle's size towards the pointer.</summary>
    private void ClickRepeat()
    {
        var e = _repeatEvent;
        // The stepping halts once the handle has arrived under the pointer.
        if (e == null || m_HandleRect == null || RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, e.position, e.enterEventCamera))
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, e.position, e.pressEventCamera, out var local))
        {
            return;
        }

        float axisCoordinate = local[axis];
        // The point is relative to the handle's pivot, so its sign tells the side. In a reversed
        // direction the value grows the other way, hence the flip below.
        float sign = axisCoordinate < 0 ? -1f : 1f;
        if (reverseValue)
        {
            sign = -sign;
        }

        Set(Mathf.Clamp01(value + (sign * m_Size)), true);
    }

    [Serializable]
    public class ScrollEvent : EngineEvent<float>
    {
    }
}
