/*
 * Turns drags, wheel input, scrollbar values and script calls into a new anchored position for the
 * content, measured through ScrollBounds in the view's space. The input handlers move the content
 * at once; LateUpdate adds spring and coasting, then compares position and bounds with the last
 * snapshot to decide whether to refresh the scrollbars and raise the event. The bounds fields are
 * a cache that CalculateOffset reads as it stands, so UpdateBounds has to run before it. Positions
 * also depend on a finished layout, which EnsureLayoutHasRebuilt forces when none has run since
 * enabling.
 */
namespace Engine.UI;

/// <summary>Scrolls a content rectangle inside a viewport by dragging, the wheel or scrollbars.</summary>
/// <remarks>
/// <para>Movement: <see cref="MovementType.Elastic"/> lets the content be pulled past its edges with a rubber band and
/// springs it back; <see cref="MovementType.Clamped"/> stops it at the edges; <see cref="MovementType.Unrestricted"/>
/// does neither. With <see cref="inertia"/> the content keeps moving after a drag and slows by
/// <see cref="decelerationRate"/> per second.</para>
/// <para>Each LateUpdate, when not dragging, the content springs back and coasts; when dragging, the velocity is taken
/// from the content's move since the previous frame. <see cref="Rebuild"/> in the post-layout phase refreshes the
/// bounds and resets that previous-frame data, so code that moves the content during a drag (a recycling list
/// re-laying out its items) can re-begin the drag, rebuild and set <see cref="velocity"/> without a jump.
/// <see cref="onValueChanged"/> fires for every move, coasting included. Main thread only.</para>
/// </remarks>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler,
    IScrollHandler, ICanvasElement
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    /// <summary>
    /// Permanent is zero and therefore the default of both visibility fields. In the other modes
    /// UpdateOneVisibility hides a bar while the content fits the view.
    /// </summary>
    public enum ScrollbarVisibility
    {
        Permanent,
        AutoHide,
        AutoHideAndExpandViewport,
    }

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;
    [SerializeField] private float m_ScrollSensitivity = 1f;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private Scrollbar? m_HorizontalScrollbar;
    [SerializeField] private Scrollbar? m_VerticalScrollbar;
    [SerializeField] private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    [SerializeField] private ScrollbarVisibility m_VerticalScrollbarVisibility;
    [SerializeField] private float m_HorizontalScrollbarSpacing;
    [SerializeField] private float m_VerticalScrollbarSpacing;
    [SerializeField] private ScrollRectEvent m_OnValueChanged = new();
#pragma warning restore IDE1006, IDE0044

    /// <summary>
    /// Reused by GetBounds so that the frequent bounds updates allocate no array. Its length must
    /// stay four, because ContentInView folds every entry into the box.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// The cursor in view space and the content's position, both taken when the drag begins. OnDrag
    /// works out each position from this pair instead of adding up small moves, so rounding does
    /// not build up.
    /// </summary>
    private Vector2 _pointerStartLocalCursor = Vector2.zero;
    private Vector2 _contentStartPosition = Vector2.zero;
    private Bounds _contentBounds;
    private Bounds _viewBounds;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by OnScroll and cleared at the end of LateUpdate; in between it slows the elastic
    /// spring.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// This position and the two bounds below form the snapshot written by UpdatePrevData.
    /// LateUpdate uses it to detect a change and to measure the speed of a drag.
    /// </summary>
    private Vector2 _prevPosition = Vector2.zero;
    private Bounds _prevContentBounds;
    private Bounds _prevViewBounds;
    /// <summary>
    /// Becomes true in the post-layout Rebuild and false again in OnDisable, so each enabling needs
    /// a fresh layout before positions are used.
    /// </summary>
    private bool _hasRebuiltLayout;
    /// <summary>
    /// The bars that carry this object's listeners. A setter overwrites the serialized field before
    /// listening again, so the former bar can then be reached only through these two.
    /// </summary>
    private Scrollbar? _listenedHorizontal;
    private Scrollbar? _listenedVertical;

    public RectTransform? content
    {
        get => m_Content;
        set
        {
            m_Content = value;
            // With null content IsActive is false, so this queues nothing.
            SetDirtyCaching();
        }
    }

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

    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    /// <summary>Seconds the elastic spring takes to settle (about).</summary>
    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    /// <summary>The share of the velocity left after one second of coasting.</summary>
    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    /// <summary>The visible area; null means the scroll rect's own rectangle.</summary>
    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            SetDirtyCaching();
        }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            m_HorizontalScrollbar = value;
            ListenToScrollbars();
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar = value;
            ListenToScrollbars();
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set => m_HorizontalScrollbarVisibility = value;
    }

    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set => m_VerticalScrollbarVisibility = value;
    }

    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set => m_HorizontalScrollbarSpacing = value;
    }

    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set => m_VerticalScrollbarSpacing = value;
    }

    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        // Null becomes an empty event, so LateUpdate can invoke it without a check.
        set => m_OnValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>The content's speed in canvas units per second; settable.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>True between a begin drag and its end drag.</summary>
    public bool isDragging => _dragging;

    /// <summary>
    /// The rectangle whose local space serves for both bounds and for the drag cursor.
    /// </summary>
    protected RectTransform viewRect => m_Viewport != null ? m_Viewport : rectTransform;

    /// <summary>The content's bounds in the view's space, widened to the view where smaller; as of the last update.</summary>
    protected Bounds contentBounds => _contentBounds;

    protected Bounds viewBounds => _viewBounds;

    /// <summary>Both axes: 0 shows the content's left or bottom edge, 1 its right or top edge.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedOnAxis(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedOnAxis(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Counts as inactive without content. Methods that return early on this check may therefore
    /// use m_Content! afterwards.
    /// </summary>
    public override bool IsActive() => base.IsActive() && m_Content != null;

    public void StopMovement() => _velocity = Vector2.zero;

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.PostLayout)
        {
            // The order matters: the scrollbars and the snapshot both read the bounds computed
            // here, and before this phase the content's size may still change.
            UpdateBounds();
            UpdateScrollbars(Vector2.zero);
            UpdatePrevData();
            _hasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            // Stops the coasting before any drag has begun, so a press alone is enough to catch
            // moving content.
            _velocity = Vector2.zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive())
        {
            return;
        }

        UpdateBounds();
        // Measured in the view and not in the content, because the content moves during the drag
        // and would shift its own reference point.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocalCursor);
        _contentStartPosition = m_Content!.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            // The velocity is left as it is, so LateUpdate can carry on from it as coasting.
            _dragging = false;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive())
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor))
        {
            return;
        }

        UpdateBounds();
        // The start position plus the whole cursor travel, as if there were no limits; the steps
        // below pull it back.
        var position = _contentStartPosition + (localCursor - _pointerStartLocalCursor);
        // CalculateOffset takes a move from the content's current place, hence the subtraction.
        // Adding its result puts the content exactly on the edge it had passed.
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // Lets the content out again by a damped part of the overshoot. Pulled 100 units too
            // far right in a view 100 wide, offset.x is -100: the position first returns to the
            // edge, then RubberDelta gives about -35.5 and subtracting it leaves the content 35.5
            // past the edge.
            if (offset.x != 0f)
            {
                position.x -= RubberDelta(offset.x, _viewBounds.size.x);
            }

            if (offset.y != 0f)
            {
                position.y -= RubberDelta(offset.y, _viewBounds.size.y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive())
        {
            return;
        }

        // A wheel event can arrive before the first layout, when the content's size is not yet
        // known.
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = data.scrollDelta;
        // A wheel turned away from the user scrolls towards the top, which moves the content down.
        delta.y *= -1f;
        // With one scrolling axis the stronger of the two deltas drives it, so a sideways wheel
        // still works. A wheel delta of (3, 1) is (3, -1) after the flip above and ends as (0, 3).
        if (m_Vertical && !m_Horizontal)
        {
            if (Mathf.Abs(delta.x) > Mathf.Abs(delta.y))
            {
                delta.y = delta.x;
            }

            delta.x = 0f;
        }

        // The same for horizontal scrolling: a plain wheel step of (0, 1) is (0, -1) after the
        // flip and ends as (-1, 0), moving the content left.
        if (m_Horizontal && !m_Vertical)
        {
            if (Mathf.Abs(delta.y) > Mathf.Abs(delta.x))
            {
                delta.x = delta.y;
            }

            delta.y = 0f;
        }

        if (data.IsScrolling())
        {
            _scrolling = true;
        }

        var position = m_Content!.anchoredPosition + (delta * m_ScrollSensitivity);
        // Only Clamped is limited here. Elastic content may pass the edge and is brought back by
        // LateUpdate.
        if (m_MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - m_Content.anchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>The move that would bring the content back inside its limits after moving it by <paramref name="delta"/>.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (m_MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        // Works on the cached box shifted by delta, so the content itself is not moved. FitToView
        // has made the box at least as large as the view, so at most one side of an axis can show
        // a gap.
        Vector2 min = _contentBounds.min;
        Vector2 max = _contentBounds.max;
        if (m_Horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            float maxOffset = _viewBounds.max.x - max.x;
            float minOffset = _viewBounds.min.x - min.x;
            // A gap at the left edge gives a negative offset, one at the right a positive one. For
            // a view from 0 to 100 and content from -50 to 150, a delta of 70 puts the left edge
            // at 20 and yields -20; a delta of -80 puts the right edge at 70 and yields 30. Gaps
            // up to 0.001 count as none, so rounding does not start the spring.
            if (minOffset < -0.001f)
            {
                offset.x = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.x = maxOffset;
            }
        }

        if (m_Vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            float maxOffset = _viewBounds.max.y - max.y;
            float minOffset = _viewBounds.min.y - min.y;
            // As for x, with the top edge tested first: a gap at the top gives a positive offset,
            // one at the bottom a negative one.
            if (maxOffset > 0.001f)
            {
                offset.y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.y = minOffset;
            }
        }

        return offset;
    }

    protected internal override void OnEnable()
    {
        ListenToScrollbars();
        // Queues the Rebuild that fills the bounds and sets _hasRebuiltLayout.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        StopListening();
        // Clears the state of the running gesture, since its end event may not arrive while
        // disabled and LateUpdate does not spring or coast while _dragging is set.
        _dragging = false;
        _scrolling = false;
        _hasRebuiltLayout = false;
        _velocity = Vector2.zero;
        // Called directly because SetDirty does nothing once IsActive is false, as it is without
        // content.
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    protected internal override void LateUpdate()
    {
        if (m_Content == null)
        {
            return;
        }

        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // Unscaled time keeps the scrolling alive while the game's time scale is zero.
        float deltaTime = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        // Guards the division by deltaTime below; a frame without elapsed time moves nothing but
        // can still report a change.
        if (deltaTime > 0f)
        {
            if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
            {
                var position = m_Content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    // The spring comes before inertia and does not depend on it, so content past
                    // an edge returns even with inertia off. Each axis is handled alone: one may
                    // spring while the other coasts.
                    if (m_MovementType == MovementType.Elastic && offset[axis] != 0f)
                    {
                        float speed = _velocity[axis];
                        float smoothTime = m_Elasticity;
                        if (_scrolling)
                        {
                            // A gentler spring in a frame with wheel input, so that it works less
                            // against the wheel: 0.1 becomes 0.3.
                            smoothTime *= 3f;
                        }

                        // Starts from the present velocity and writes the new one back through
                        // speed, so a fast fling runs on past the edge before it turns.
                        position[axis] = Mathf.SmoothDamp(m_Content.anchoredPosition[axis], m_Content.anchoredPosition[axis] + offset[axis],
                            ref speed, smoothTime, float.PositiveInfinity, deltaTime);
                        // Below one unit per second the rest is dropped; otherwise the velocity
                        // would shrink without reaching zero and this block would keep running.
                        if (Mathf.Abs(speed) < 1f)
                        {
                            speed = 0f;
                        }

                        _velocity[axis] = speed;
                    }
                    else if (m_Inertia)
                    {
                        // The power makes the slowdown independent of the frame rate, as the
                        // factors of one second multiply to the rate. At 0.135, half a second
                        // leaves about 0.367, so 1000 becomes 367.
                        _velocity[axis] *= Mathf.Pow(m_DecelerationRate, deltaTime);
                        if (Mathf.Abs(_velocity[axis]) < 1f)
                        {
                            _velocity[axis] = 0f;
                        }

                        position[axis] += _velocity[axis] * deltaTime;
                    }
                    else
                    {
                        _velocity[axis] = 0f;
                    }
                }

                // Coasting may have carried the content past an edge in this frame, so the new
                // position is limited before it is applied.
                if (m_MovementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - m_Content.anchoredPosition);
                    position += offset;
                }

                SetContentAnchoredPosition(position);
            }

            if (_dragging && m_Inertia)
            {
                // Must come before UpdatePrevData below, which would make the difference zero.
                Vector2 newVelocity = (m_Content.anchoredPosition - _prevPosition) / deltaTime;
                // Blending evens out jerky pointer moves: at 0.02 seconds per frame the velocity
                // goes a fifth of the way to the newly measured one.
                _velocity = Vector2.Lerp(_velocity, newVelocity, deltaTime * 10f);
            }
        }

        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || m_Content.anchoredPosition != _prevPosition)
        {
            // Passes on the overshoot so that the bars can shrink with it.
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }

        UpdateScrollbarVisibility();
        _scrolling = false;
    }

    /// <summary>Moves the content, keeping the axes that do not scroll.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = m_Content!.anchoredPosition;
        // Callers may ask for a move on both axes; a locked axis is put back here.
        position = ScrollBounds.AlongScrollAxes(position, current, m_Horizontal, m_Vertical);
        if (position != current)
        {
            m_Content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        if (m_Content == null)
        {
            return;
        }

        // The length that does not fit in the view, which value shares out. It is zero when the
        // content fits, and then every value leads to the same place.
        float hiddenLength = _contentBounds.size[axis] - _viewBounds.size[axis];
        float contentBoundsMinPosition = _viewBounds.min[axis] - (value * hiddenLength);
        // Moves by the distance between the wanted and the present lower edge. With the view from
        // 0 to 100, content 300 long and a value of 0.25, the edge belongs at -50; if it stands at
        // -120, the content moves by 70. The value is not clamped, so one outside [0, 1] goes past
        // an edge.
        float newAnchored = m_Content.anchoredPosition[axis] + contentBoundsMinPosition - _contentBounds.min[axis];
        var anchored = m_Content.anchoredPosition;
        // The tolerance also ends the round trip with a scrollbar: UpdateScrollbars sets the bar,
        // whose listener calls back here, and content already in place keeps its position and
        // velocity.
        if (Mathf.Abs(anchored[axis] - newAnchored) > 0.01f)
        {
            anchored[axis] = newAnchored;
            m_Content.anchoredPosition = anchored;
            _velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    /// <summary>Recomputes the view and content bounds in the view's space.</summary>
    protected void UpdateBounds()
    {
        _viewBounds = ScrollBounds.OfView(viewRect);
        _contentBounds = GetBounds();
        if (m_Content == null)
        {
            return;
        }

        // Widening by the pivot keeps small content where its pivot puts it: with pivot 1 the box
        // grows downwards or to the left only.
        _contentBounds = ScrollBounds.FitToView(_contentBounds, _viewBounds, m_Content.pivot);
    }

    /// <summary>Resets the previous-frame position and bounds to the current ones.</summary>
    protected void UpdatePrevData()
    {
        _prevPosition = m_Content == null ? Vector2.zero : m_Content.anchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    protected void SetDirty()
    {
        if (IsActive())
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    protected void SetDirtyCaching()
    {
        if (!IsActive())
        {
            return;
        }

        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>
    /// Grows ever more slowly with the stretch and stays below viewSize, so the content cannot be
    /// pulled further than one view length. The sign follows overStretching.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((Mathf.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * Mathf.Sign(overStretching);

    private Bounds GetBounds() => ScrollBounds.ContentInView(m_Content, viewRect, _corners);

    private float NormalizedOnAxis(int axis)
    {
        // Refreshes the cache first, so a read also reflects a move made outside this class.
        UpdateBounds();
        float contentSize = _contentBounds.size[axis], viewSize = _viewBounds.size[axis];
        // Content that fits has no hidden length to divide by, so the answer is only one end or
        // the other.
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize))
        {
            return _viewBounds.min[axis] > _contentBounds.min[axis] ? 1f : 0f;
        }

        // With the view's edge at 0 and its size 100, content from -50 to 250 gives 50 / 200 =
        // 0.25.
        return (_viewBounds.min[axis] - _contentBounds.min[axis]) / (contentSize - viewSize);
    }

    private void EnsureLayoutHasRebuilt()
    {
        // Not forced while a layout rebuild is running, which would start an update inside the one
        // in progress.
        if (!_hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout())
        {
            Canvas.ForceUpdateCanvases();
        }
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar != null)
        {
            // The visible share of the content, less the overshoot: a view of 100 over content of
            // 200 gives 0.5, and an overshoot of 20 gives 0.4. Empty content fills the track.
            m_HorizontalScrollbar.size = _contentBounds.size.x > 0f
                ? Mathf.Clamp01((_viewBounds.size.x - Mathf.Abs(offset.x)) / _contentBounds.size.x)
                : 1f;
            m_HorizontalScrollbar.value = horizontalNormalizedPosition;
        }

        if (m_VerticalScrollbar != null)
        {
            m_VerticalScrollbar.size = _contentBounds.size.y > 0f
                ? Mathf.Clamp01((_viewBounds.size.y - Mathf.Abs(offset.y)) / _contentBounds.size.y)
                : 1f;
            m_VerticalScrollbar.value = verticalNormalizedPosition;
        }
    }

    private void UpdateScrollbarVisibility()
    {
        // The 0.01 margin keeps rounding from showing a bar for content that just fits.
        UpdateOneVisibility(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility, _contentBounds.size.x > _viewBounds.size.x + 0.01f);
        UpdateOneVisibility(m_VerticalScrollbar, m_VerticalScrollbarVisibility, _contentBounds.size.y > _viewBounds.size.y + 0.01f);
    }

    private static void UpdateOneVisibility(Scrollbar? bar, ScrollbarVisibility mode, bool needed)
    {
        if (bar == null)
        {
            return;
        }

        bool show = mode == ScrollbarVisibility.Permanent || needed;
        // Switches only on a real change, as this runs every frame.
        if (bar.gameObject.activeSelf != show)
        {
            bar.gameObject.SetActive(show);
        }
    }

    private void ListenToScrollbars()
    {
        // Removing first keeps a repeated call from adding a second listener to the same bar.
        StopListening();
        if (!isActiveAndEnabled)
        {
            return;
        }

        if (m_HorizontalScrollbar != null)
        {
            m_HorizontalScrollbar.onValueChanged.AddListener(OnHorizontalScrollbar);
            _listenedHorizontal = m_HorizontalScrollbar;
        }

        if (m_VerticalScrollbar != null)
        {
            m_VerticalScrollbar.onValueChanged.AddListener(OnVerticalScrollbar);
            _listenedVertical = m_VerticalScrollbar;
        }
    }

    private void StopListening()
    {
        if (_listenedHorizontal != null)
        {
            _listenedHorizontal.onValueChanged.RemoveListener(OnHorizontalScrollbar);
        }

        if (_listenedVertical != null)
        {
            _listenedVertical.onValueChanged.RemoveListener(OnVerticalScrollbar);
        }

        _listenedHorizontal = _listenedVertical = null;
    }

    private void OnHorizontalScrollbar(float value) => SetNormalizedPosition(value, 0);

    private void OnVerticalScrollbar(float value) => SetNormalizedPosition(value, 1);

    [Serializable]
    public class ScrollRectEvent : EngineEvent<Vector2>
    {
    }
}
