/*
 * Turns pointer, selection and move events into one visual state per control. The handlers set a
 * flag, then EvaluateAndTransitionToSelectionState derives the state from the flags and passes it
 * to DoStateTransition. OnEnable puts the control in a static list, which FindSelectable searches
 * for directional navigation, and OnDisable takes it out, so an override of either must call its
 * base. The event system owns the selection: this code asks it to select an object and learns the
 * outcome through OnSelect and OnDeselect.
 */
namespace Engine.UI;

/// <summary>Base of the interactive controls: pointer and selection state, and the visual transition between states.</summary>
/// <remarks>
/// <see cref="interactable"/> is the control's own switch; <see cref="IsInteractable"/> also asks every enclosing
/// canvas group. A state change calls the virtual <see cref="DoStateTransition"/>, which tints the target graphic
/// or swaps its sprite. Main thread only.
/// </remarks>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Shared by all controls. FindSelectable enumerates it directly, so nothing called inside that
    /// loop may enable or disable a control, or the enumerator throws.
    /// </summary>
    private static readonly List<Selectable> s_selectables = new();

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private Navigation m_Navigation = Navigation.defaultNavigation;
    [SerializeField] private Transition m_Transition = Transition.ColorTint;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] private SpriteState m_SpriteState;
    [SerializeField] private Graphic? m_TargetGraphic;
    [SerializeField] private bool m_Interactable = true;
#pragma warning restore IDE1006, IDE0044

    /// <summary>
    /// Cached answer of the canvas groups, renewed in OnEnable and OnCanvasGroupChanged. It starts
    /// true, so before the first enabling only the control's own switch counts.
    /// </summary>
    private bool _groupsAllowInteraction = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;

    /// <summary>
    /// The list is static and would otherwise carry controls over from one world into the next.
    /// </summary>
    static Selectable() => FrameHost.WorldReset += s_selectables.Clear;

    public enum Transition
    {
        None,
        ColorTint,
        SpriteSwap,
        Animation,
    }

    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    /// <summary>The enabled selectables, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => s_selectables.ToArray();

    public Navigation navigation
    {
        get => m_Navigation;
        set => m_Navigation = value;
    }

    public Transition transition
    {
        get => m_Transition;
        set
        {
            m_Transition = value;
            OnSetProperty();
        }
    }

    public ColorBlock colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            OnSetProperty();
        }
    }

    public SpriteState spriteState
    {
        get => m_SpriteState;
        set
        {
            m_SpriteState = value;
            OnSetProperty();
        }
    }

    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            OnSetProperty();
        }
    }

    /// <summary>The control's own switch; enclosing canvas groups can still disable it (see <see cref="IsInteractable"/>).</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            // Writing the same value again must not replay the transition or touch the selection.
            if (m_Interactable == value)
            {
                return;
            }

            m_Interactable = value;
            var es = EventSystem.current;
            // A control that is switched off gives up the selection. The field is already false
            // here, so callbacks run by the event system see the control as not interactable.
            if (!value && es != null && es.currentSelectedGameObject == gameObject)
            {
                es.SetSelectedGameObject(null);
            }

            OnSetProperty();
        }
    }

    public Image? image
    {
        get => m_TargetGraphic as Image;
        // Goes through the targetGraphic setter, so the new image is given the look of the current
        // state.
        set => targetGraphic = value;
    }

    protected bool isPointerInside => _pointerInside;

    protected bool isPointerDown => _pointerDown;

    protected bool hasSelection => _hasSelection;

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order of the tests is the priority: disabled, pressed, selected, highlighted,
            // normal. A selected control under the pointer therefore shows Selected, not
            // Highlighted, and a press on a disabled one still shows Disabled.
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (_pointerDown)
            {
                return SelectionState.Pressed;
            }

            if (_hasSelection)
            {
                return SelectionState.Selected;
            }

            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>The control's own switch and every enclosing canvas group's.</summary>
    public virtual bool IsInteractable() => _groupsAllowInteraction && m_Interactable;

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        // A call made while the event system is already changing its selection is dropped, not
        // queued.
        if (es == null || es.alreadySelecting)
        {
            return;
        }

        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        var es = EventSystem.current;
        // With navigation mode None a press still shows as pressed but does not take the
        // selection.
        if (IsInteractable() && m_Navigation.mode != Navigation.Mode.None && es != null)
        {
            es.SetSelectedGameObject(gameObject, eventData);
        }

        // Set after the selection call, so the transition below ends on Pressed even if being
        // selected has just shown Selected.
        _pointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        _pointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // An explicit target may be disabled, unlike one found by search, so it is checked before
        // the selection moves to it.
        if (next != null && next.IsActive())
        {
            eventData.selectedObject = next.gameObject;
        }
    }

    public virtual Selectable? FindSelectableOnLeft() => Find(m_Navigation.selectOnLeft, Vector3.left, Navigation.Mode.Horizontal);

    public virtual Selectable? FindSelectableOnRight() => Find(m_Navigation.selectOnRight, Vector3.right, Navigation.Mode.Horizontal);

    public virtual Selectable? FindSelectableOnUp() => Find(m_Navigation.selectOnUp, Vector3.up, Navigation.Mode.Vertical);

    public virtual Selectable? FindSelectableOnDown() => Find(m_Navigation.selectOnDown, Vector3.down, Navigation.Mode.Vertical);

    /// <summary>The interactable selectable nearest in <paramref name="dir"/> (world space), preferring those straight ahead.</summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        // Works from a point on this control's edge to the centres of the others, and keeps the
        // one with the highest score.
        dir = dir.normalized;
        // EdgeOnRect works in this control's own space, so the world direction is turned back by
        // the control's rotation first.
        var localDir = Quaternion.Inverse(transform.rotation) * dir;
        var pos = transform.TransformPoint(EdgeOnRect(rectTransform, localDir));
        float maxScore = float.NegativeInfinity;
        Selectable? best = null;
        foreach (var sel in s_selectables)
        {
            // Skips this control itself and those that could not take part in navigation. The
            // enabled check is implied by being in the list.
            if (ReferenceEquals(sel, this) || sel.IsDestroyed || !sel.IsInteractable() || sel.m_Navigation.mode == Navigation.Mode.None)
            {
                continue;
            }

            var selCenter = sel.transform.TransformPoint(sel.rectTransform.rect.center);
            var toSel = selCenter - pos;
            float dot = Vector3.Dot(dir, toSel);
            // Drops controls behind or exactly beside the start point. It also drops one whose
            // centre is on that point, which would divide by zero below.
            if (dot <= 0f)
            {
                continue;
            }

            // This is the cosine of the angle divided by the distance, so near and straight ahead
            // both raise it. A centre 50 ahead scores 50 / 2500 = 0.02; one 50 ahead and 50 to the
            // side scores 50 / 5000 = 0.01 and loses.
            float score = dot / toSel.sqrMagnitude;
            // The comparison is strict, so of two equal scores the control enabled earlier wins.
            if (score > maxScore)
            {
                maxScore = score;
                best = sel;
            }
        }

        return best;
    }

    protected internal override void Awake()
    {
        // A stored graphic is kept; only an empty field falls back to the graphic on the same
        // object.
        if (m_TargetGraphic == null)
        {
            m_TargetGraphic = GetComponent<Graphic>();
        }
    }

    protected internal override void OnEnable()
    {
        s_selectables.Add(this);
        _pointerDown = false;
        var es = EventSystem.current;
        // The object may have been selected while this control was disabled, so the flag is read
        // from the event system instead of waiting for OnSelect.
        _hasSelection = es != null && es.currentSelectedGameObject == gameObject;
        // Must come before the state is read, or a control inside a blocking canvas group would
        // first appear as normal.
        RefreshGroups();
        DoStateTransition(currentSelectionState, true);
    }

    protected internal override void OnDisable()
    {
        s_selectables.Remove(this);
        InstantClearState();
    }

    protected internal override void OnCanvasGroupChanged()
    {
        // A group change that leaves the combined answer as it was must not restart the fade.
        bool before = _groupsAllowInteraction;
        RefreshGroups();
        if (before != _groupsAllowInteraction)
        {
            OnSetProperty();
        }
    }

    /// <summary>Shows <paramref name="state"/>: tints the target graphic or swaps its sprite.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!gameObject.activeInHierarchy)
        {
            return;
        }

        // The normal state has no sprite of its own: null clears the override and the image's own
        // sprite shows again.
        var (tint, sprite) = state switch
        {
            SelectionState.Highlighted => (m_Colors.highlightedColor, m_SpriteState.highlightedSprite),
            SelectionState.Pressed => (m_Colors.pressedColor, m_SpriteState.pressedSprite),
            SelectionState.Selected => (m_Colors.selectedColor, m_SpriteState.selectedSprite),
            SelectionState.Disabled => (m_Colors.disabledColor, m_SpriteState.disabledSprite),
            _ => (m_Colors.normalColor, (Sprite?)null),
        };
        switch (m_Transition)
        {
            case Transition.ColorTint:
                StartColorTween(tint * m_Colors.colorMultiplier, instant);
                break;
            case Transition.SpriteSwap:
                if (image != null)
                {
                    image.overrideSprite = sprite;
                }

                break;
        }
    }

    /// <summary>
    /// Resets the graphic directly instead of through DoStateTransition, which returns early once
    /// the object is inactive, as it can be when OnDisable runs.
    /// </summary>
    protected virtual void InstantClearState()
    {
        _pointerInside = false;
        _pointerDown = false;
        _hasSelection = false;
        switch (m_Transition)
        {
            case Transition.ColorTint:
                // White leaves the graphic untinted, whatever normalColor is set to.
                StartColorTween(Color.white, true);
                break;
            case Transition.SpriteSwap:
                if (image != null)
                {
                    image.overrideSprite = null;
                }

                break;
        }
    }

    protected void EvaluateAndTransitionToSelectionState()
    {
        // && binds before ||, so this passes for an active, interactable control and for any that
        // is not interactable. An interactable but inactive control is left alone.
        if (IsActive() && IsInteractable() || currentSelectionState == SelectionState.Disabled)
        {
            DoStateTransition(currentSelectionState, false);
        }
    }

    protected virtual void OnSetProperty()
    {
        // Properties set before enabling are only stored; OnEnable then shows the result.
        if (isActiveAndEnabled)
        {
            DoStateTransition(currentSelectionState, false);
        }
    }

    private void StartColorTween(Color target, bool instant)
    {
        if (m_TargetGraphic != null)
        {
            m_TargetGraphic.CrossFadeColor(target, instant ? 0f : m_Colors.fadeDuration, true, true);
        }
    }

    private void RefreshGroups() => _groupsAllowInteraction = CanvasGroup.IsInteractable(transform);

    private Selectable? Find(Selectable? explicitTarget, Vector3 localDir, Navigation.Mode axis)
    {
        // In explicit mode an empty target means no move in that direction; there is no fallback
        // to the search.
        if (m_Navigation.mode == Navigation.Mode.Explicit)
        {
            return explicitTarget;
        }

        // The mode is tested as bit flags, so one containing both axes searches in all four
        // directions. The direction is turned by the control's rotation, so left means the
        // control's own left.
        return (m_Navigation.mode & axis) != 0 ? FindSelectable(transform.rotation * localDir) : null;
    }

    private static Vector3 EdgeOnRect(RectTransform rect, Vector2 dir)
    {
        var r = rect.rect;
        // Scales the longer component to 1 so that the point lies on the rectangle's edge; dir
        // must not be zero. For (0.6, 0.3) this gives (1, 0.5), which on a 200 by 40 rectangle
        // centred on the origin is the point (100, 10).
        dir /= Mathf.Max(Mathf.Abs(dir.x), Mathf.Abs(dir.y));
        return new Vector3(r.center.x + (dir.x * r.width * 0.5f), r.center.y + (dir.y * r.height * 0.5f), 0f);
    }
}
