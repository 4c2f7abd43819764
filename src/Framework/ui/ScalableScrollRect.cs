using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>A scroll view that drags its content with one finger, clamped so that the content always covers the
/// view, and zooms it with two fingers between a minimum and a maximum scale; no inertia, no elastic overshoot.</summary>
/// <remarks>
/// Pointers are told apart by their id (the finger number for touches); a pinch pairs the fingers 0 and 1. While
/// pinching, the change of the Manhattan distance between the two fingers, in screen pixels, divided by the
/// content's width times the damping, is added to the scale each frame. When one finger of a pinch lifts, the next
/// drag event of the other starts a fresh drag from where the content is, so it does not jump. A content smaller
/// than the view along an axis is treated as view-sized there: it stays aligned by its pivot. It takes part in the
/// canvas layout rebuild so that its bounds are current after layout. Main thread only.
/// </remarks>
public class ScalableScrollRect : UIBehaviour, ICanvasElement, IBeginDragHandler, IDragHandler, IEndDragHandler
{
#pragma warning disable CA1051, SA1401 // Callbacks that code assigns, as they are named.
    /// <summary>Called after each change of the content position.</summary>
    public Action? OnContentPosChanged;

    /// <summary>Called with the new scale after each change of the content scale.</summary>
    public VyxDelegate.DelegateFloat? onContentScaleChanged;
#pragma warning restore CA1051, SA1401

    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private Vector2 _scaleRange = new(0.5f, 2f);
    [SerializeField] private float _damping = 0.25f;

    private readonly Vector3[] m_Corners = new Vector3[4];
    private readonly Dictionary<int, PointerEventData?> _dict = new() { [0] = null, [1] = null };
    private RectTransform? m_Rect;
    private Bounds m_ViewBounds;
    private Bounds m_ContentBounds;
    private Vector2 m_ContentStartPosition;
    private Vector2 m_PointerStartLocalCursor;
    private bool m_HasRebuiltLayout;
    private int curTouchCount;
    private bool isScale2Drag;

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    /// <summary>The view area; when none, the own rectangle is the view.</summary>
    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            SetDirtyCaching();
        }
    }

    /// <summary>The zoomed and dragged content.</summary>
    public RectTransform? content
    {
        get => m_Content;
        set => m_Content = value;
    }

    private RectTransform OwnRect => m_Rect ??= rectTransform;

    private RectTransform ViewRect => m_Viewport != null ? m_Viewport : OwnRect;

    /// <summary>Sets the minimum (x) and maximum (y) scale and the damping of the zoom speed.</summary>
    public void Init(Vector2 scaleRange, float damping)
    {
        _scaleRange = scaleRange;
        _damping = damping;
    }

    /// <summary>Two pointers are dragging on the view.</summary>
    public bool IsScaling() => curTouchCount == 2;

    /// <summary>One pointer is dragging on the view.</summary>
    public bool IsDragging() => curTouchCount == 1;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        curTouchCount++;
        if (curTouchCount > 1)
        {
            _dict[eventData.pointerId] = eventData;
            return;
        }

        StartDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (curTouchCount >= 2)
        {
            _dict[eventData.pointerId] = eventData;
            return;
        }

        if (curTouchCount == 1 && isScale2Drag)
        {
            isScale2Drag = false;
            curTouchCount = 0;
            OnBeginDrag(eventData);
            return;
        }

        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, eventData.pressEventCamera, out var localCursor))
        {
            return;
        }

        UpdateBounds();
        if (m_Content == null)
        {
            return;
        }

        var position = m_ContentStartPosition + (localCursor - m_PointerStartLocalCursor);
        var offset = CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position + offset);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        curTouchCount--;
        if (curTouchCount == 1)
        {
            isScale2Drag = true;
        }
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            m_HasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>The offset that keeps the content over the view after moving it by <paramref name="delta"/>.</summary>
    public Vector2 CalculateOffset(Vector2 delta) => CalculateOffset(m_ViewBounds, m_ContentBounds, m_Horizontal, m_Vertical, delta);

    /// <summary>Moves the content to <paramref name="position"/> along the allowed axes; tells <see cref="OnContentPosChanged"/>.</summary>
    public virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content == null)
        {
            return;
        }

        var current = m_Content.anchoredPosition;
        position = ScrollBounds.AlongScrollAxes(position, current, m_Horizontal, m_Vertical);
        if (position != current)
        {
            m_Content.anchoredPosition = position;
            UpdateBounds();
            OnContentPosChanged?.Invoke();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HasRebuiltLayout = false;
        SetDirty();
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected override void Update()
    {
        if (curTouchCount != 2 || _dict[0] is not { } a || _dict[1] is not { } b || m_Content == null)
        {
            return;
        }

        var p0 = a.position;
        var p1 = b.position;
        var q0 = p0 - a.delta;
        var q1 = p1 - b.delta;
        float change = Mathf.Abs(p0.x - p1.x) + Mathf.Abs(p0.y - p1.y) - (Mathf.Abs(q0.x - q1.x) + Mathf.Abs(q0.y - q1.y));
        float scale = m_Content.localScale.x + (change / (m_Content.rect.width * _damping));
        UpdateContentScale(Mathf.Clamp(scale, _scaleRange.x, _scaleRange.y));
    }

    protected override void LateUpdate()
    {
        if (m_Content == null)
        {
            return;
        }

        if (curTouchCount != 2)
        {
            if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout())
            {
                Canvas.ForceUpdateCanvases();
            }

            UpdateBounds();
            if (curTouchCount == 1)
            {
                return;
            }
        }
        else
        {
            UpdateBounds();
        }

        var offset = CalculateOffset(Vector2.zero);
        if (offset != Vector2.zero)
        {
            SetContentAnchoredPosition(m_Content.anchoredPosition + offset);
        }
    }

    private static Vector2 CalculateOffset(Bounds view, Bounds content, bool horizontal, bool vertical, Vector2 delta)
    {
        var offset = Vector2.zero;
        Vector2 min = content.min;
        Vector2 max = content.max;
        min += delta;
        max += delta;
        if (horizontal)
        {
            if (view.min.x < min.x)
            {
                offset.x = view.min.x - min.x;
            }
            else if (view.max.x > max.x)
            {
                offset.x = view.max.x - max.x;
            }
        }

        if (vertical)
        {
            if (view.max.y > max.y)
            {
                offset.y = view.max.y - max.y;
            }
            else if (view.min.y < min.y)
            {
                offset.y = view.min.y - min.y;
            }
        }

        return offset;
    }

    private void StartDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor))
        {
            m_PointerStartLocalCursor = Vector2.zero;
        }

        m_ContentStartPosition = m_Content != null ? m_Content.anchoredPosition : Vector2.zero;
    }

    private void UpdateContentScale(float s)
    {
        if (float.IsNaN(s) || m_Content == null || s == m_Content.localScale.x)
        {
            return;
        }

        m_Content.localScale = new Vector3(s, s, s);
        onContentScaleChanged?.Invoke(s);
    }

    private void UpdateBounds()
    {
        m_ViewBounds = ScrollBounds.OfView(ViewRect);
        m_ContentBounds = ScrollBounds.ContentInView(m_Content, ViewRect, m_Corners);
        if (m_Content != null)
        {
            m_ContentBounds = ScrollBounds.FitToView(m_ContentBounds, m_ViewBounds, m_Content.pivot);
        }
    }

    private void SetDirty()
    {
        if (isActiveAndEnabled)
        {
            LayoutRebuilder.MarkLayoutForRebuild(OwnRect);
        }
    }

    private void SetDirtyCaching()
    {
        if (isActiveAndEnabled)
        {
            CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
            LayoutRebuilder.MarkLayoutForRebuild(OwnRect);
        }
    }
}
