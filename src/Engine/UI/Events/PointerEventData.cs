namespace Engine.UI;

/// <summary>The state of one pointer (the mouse's buttons, or one finger) as the input module tracks it.</summary>
/// <remarks>
/// The mouse's left button is pointer −1 (right −2, middle −3); fingers use their finger ids. Positions are
/// screen pixels from the bottom left. Handlers may re-send a record to other handlers (the list view re-begins a
/// drag from a cached one); a record can also be made from an event system for that purpose.
/// </remarks>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public enum FramePressState
    {
        Pressed,
        Released,
        PressedAndReleased,
        NotChanged,
    }

    private GameObject? _pointerPress;

    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that handled the press (its down handler, else its click handler).</summary>
    public GameObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (_pointerPress == value)
            {
                return;
            }

            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The press object of the previous press, for counting double clicks.</summary>
    public GameObject? lastPress { get; private set; }

    /// <summary>The object under the pointer at the press, whether or not it handled it.</summary>
    public GameObject? rawPointerPress { get; set; }

    public GameObject? pointerDrag { get; set; }

    public GameObject? pointerClick { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is inside, from the hit up to the common root of the last change.</summary>
    public List<GameObject> hovered { get; } = new();

    /// <summary>A release can still click: cleared when the pointer starts a drag on another object.</summary>
    public bool eligibleForClick { get; set; }

    public int pointerId { get; set; } = -1;

    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>Presses on the same object each within 0.3 s of the one before.</summary>
    public int clickCount { get; set; }

    public Vector2 scrollDelta { get; set; }

    public bool useDragThreshold { get; set; } = true;

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    public float pressure { get; set; } = 1f;

    public Camera? enterEventCamera => CameraOf(pointerCurrentRaycast.module);

    public Camera? pressEventCamera => CameraOf(pointerPressRaycast.module);

    private static Camera? CameraOf(BaseRaycaster? module) => module != null ? module.eventCamera : null;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"<b>Position</b>: {position}\n<b>delta</b>: {delta}\n<b>eligibleForClick</b>: {eligibleForClick}\n" +
        $"<b>pointerEnter</b>: {pointerEnter}\n<b>pointerPress</b>: {pointerPress}\n<b>pointerDrag</b>: {pointerDrag}\n" +
        $"<b>Dragging</b>: {dragging}\n<b>pointerId</b>: {pointerId}";
}
