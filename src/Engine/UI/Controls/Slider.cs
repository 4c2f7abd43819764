/*
 * Turns drags, presses and move events into a number between two bounds and places the fill and
 * handle to match. Changes of the value go through Set, which clamps, stores, updates the visuals
 * and then raises the event if asked. Pointer input reaches it by way of normalizedValue and the
 * virtual value property, move events call it directly. The direction is reduced to an axis index
 * and a reversed flag, and the rest of the code works with those two.
 */
namespace Engine.UI;

/// <summary>A value in a range, set by dragging a handle or pressing along the track.</summary>
/// <remarks>
/// The fill rectangle's anchors and the handle's anchors follow the normalised value. A press moves the handle to
/// the pointer unless it lands on the handle, which then keeps its offset while dragged; <see cref="OnPointerDown"/>
/// is virtual so a control can change that.
/// </remarks>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1f;
    [SerializeField] private bool m_WholeNumbers;
#pragma warning restore IDE1006, IDE0044
    /// <summary>
    /// May hold a loaded number outside the range until OnEnable passes it through Set.
    /// </summary>
    [SerializeField] protected float m_Value;
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private SliderEvent m_OnValueChanged = new();
#pragma warning restore IDE1006, IDE0044

    /// <summary>
    /// Where on the handle the press landed, in the handle's local space; zero when the press
    /// missed it.
    /// </summary>
    private Vector2 _offset = Vector2.zero;

    public RectTransform? fillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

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

    public float minValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            // Brings the value into the new range and raises the event if that changed it.
            Set(m_Value, true);
            // Needed even when the value stays the same, as Set then returns early. A value of 5
            // in 0 to 10 sits at 0.5, but at 0.25 once the maximum is 20.
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public virtual float value
    {
        get => m_WholeNumbers ? Mathf.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal bounds leave no range to divide by, so the slider counts as being at its start.
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public SliderEvent onValueChanged
    {
        get => m_OnValueChanged;
        // Null becomes an empty event, so Set can invoke it without a check.
        set => m_OnValueChanged = value ?? new SliderEvent();
    }

    /// <summary>
    /// Index into the x and y components of a vector: 0 for horizontal, 1 for vertical.
    /// </summary>
    protected int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    protected bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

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

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
        {
            return;
        }

        // The base call takes the selection and shows the pressed state before the value moves.
        base.OnPointerDown(eventData);
        _offset = Vector2.zero;
        var container = HandleContainer;
        // A press on the handle only records the offset and leaves the value alone, so the handle
        // does not jump under the pointer. With no handle, or a press elsewhere, the value goes to
        // the pointer at once.
        if (container != null && m_HandleRect != null
            && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.pointerPressRaycast.screenPosition, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.pointerPressRaycast.screenPosition,
                eventData.pressEventCamera, out var local))
        {
            _offset = local;
        }
        else
        {
            UpdateDrag(eventData, eventData.pressEventCamera);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Asked again on each drag event, because the control can be disabled in the middle of a
        // drag.
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData, eventData.pressEventCamera);
        }
    }

    /// <summary>
    /// Without the threshold the handle follows from the first small movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }

        // A tenth of the range, so 0.1 for 0 to 1, or exactly 1 with whole numbers.
        float step = m_WholeNumbers ? 1f : (m_MaxValue - m_MinValue) * 0.1f;
        bool horizontal = axis == 0;
        switch (eventData.moveDir)
        {
            case MoveDirection.Left when horizontal:
            case MoveDirection.Down when !horizontal:
                // In a reversed slider the low end is on the right or at the top, so moving left
                // or down raises the value.
                Set(value + (reverseValue ? step : -step), true);
                break;
            case MoveDirection.Right when horizontal:
            case MoveDirection.Up when !horizontal:
                Set(value + (reverseValue ? -step : step), true);
                break;
            default:
                // Moves across the slider's axis are left to navigation between controls.
                base.OnMove(eventData);
                break;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(m_Value, false);
        // Set skips the visuals when the loaded value was already valid, so they are placed here
        // in any case.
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
        float newValue = ClampValue(input);
        // Compared after clamping, so dragging on past an end raises no further events, and a
        // listener that writes the same value back causes no loop.
        if (m_Value == newValue)
        {
            return;
        }

        m_Value = newValue;
        // Done before the event, so listeners find the handle already in its new place.
        UpdateVisuals();
        if (sendCallback)
        {
            m_OnValueChanged.Invoke(newValue);
        }
    }

    protected float ClampValue(float input)
    {
        // Sorting the bounds first lets the minimum be greater than the maximum.
        float v = Mathf.Clamp(input, Mathf.Min(m_MinValue, m_MaxValue), Mathf.Max(m_MinValue, m_MaxValue));
        return m_WholeNumbers ? Mathf.Round(v) : v;
    }

    /// <summary>Moves the fill and the handle to the current value.</summary>
    protected void UpdateVisuals()
    {
        float n = normalizedValue;
        if (m_FillRect != null)
        {
            var aMin = Vector2.zero;
            var aMax = Vector2.one;
            if (reverseValue)
            {
                // A reversed fill grows from the far end: at 0.3 it spans 0.7 to 1, where the
                // normal one spans 0 to 0.3.
                aMin[axis] = 1f - n;
            }
            else
            {
                aMax[axis] = n;
            }

            m_FillRect.SetLayout(aMin, aMax, m_FillRect.anchoredPosition, m_FillRect.sizeDelta, m_FillRect.pivot);
        }

        if (m_HandleRect != null)
        {
            var aMin = Vector2.zero;
            var aMax = Vector2.one;
            // Equal anchors on the slider's axis make the handle a point there that keeps its own
            // size, while on the other axis it stretches with its parent.
            aMin[axis] = aMax[axis] = reverseValue ? 1f - n : n;
            m_HandleRect.SetLayout(aMin, aMax, m_HandleRect.anchoredPosition, m_HandleRect.sizeDelta, m_HandleRect.pivot);
        }
    }

    private RectTransform? HandleContainer => m_HandleRect != null ? m_HandleRect.parent as RectTransform : null;

    private RectTransform? FillContainer => m_FillRect != null ? m_FillRect.parent as RectTransform : null;

    private bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var clickRect = HandleContainer ?? FillContainer;
        // Also guards the division below against a track with no length.
        if (clickRect == null || clickRect.rect.size[axis] <= 0f)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out var localCursor))
        {
            return;
        }

        // Measures the cursor from the rectangle's lower corner instead of its pivot. On a track
        // 200 wide with a centred pivot, a cursor at 50 becomes 150, giving 0.75, or 0.25 when
        // reversed.
        localCursor -= clickRect.rect.position;
        float val = Mathf.Clamp01((localCursor - _offset)[axis] / clickRect.rect.size[axis]);
        normalizedValue = reverseValue ? 1f - val : val;
    }

    [Serializable]
    public class SliderEvent : EngineEvent<float>
    {
    }
}
