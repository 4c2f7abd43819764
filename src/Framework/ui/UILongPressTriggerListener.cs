using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>Tells a click from a long press (held strictly longer than the threshold in game time) and reports the
/// long press once, and its end at release; a press that became long gives no click.</summary>
/// <remarks>A press that leaves the object before the threshold never becomes long; <see cref="IsLongPress"/> keeps
/// its value until the next press. Paused game time does not advance a press. Main thread only.</remarks>
public class UILongPressTriggerListener : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
#pragma warning disable CA1051, SA1401 // Single callback slots and the threshold, as scripts and templates name them.
    public UIEventTriggerListener.ObjectDelegate? onClick;
    public UIEventTriggerListener.ObjectDelegate? onLongPress;
    public UIEventTriggerListener.ObjectDelegate? onLongPressEnd;
    public VyxDelegate.DelegateBool? onApplicationFocus;

    /// <summary>Press time in seconds after which the press is long.</summary>
    public float _longPressThreshold = 0.5f;
#pragma warning restore CA1051, SA1401

    private bool mIsPointerDown;
    private float mPressStartedTime;

    /// <summary>The current or last press became a long press.</summary>
    public bool IsLongPress { get; set; }

    /// <summary>The listener already on <paramref name="go"/>, or a new one added to it.</summary>
    public static UILongPressTriggerListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UILongPressTriggerListener>() ?? go.AddComponent<UILongPressTriggerListener>();
    }

    /// <summary>Sets the threshold in seconds.</summary>
    public void Init(float longPressThreshold) => _longPressThreshold = longPressThreshold;

    public void OnPointerDown(PointerEventData eventData)
    {
        mIsPointerDown = true;
        IsLongPress = false;
        mPressStartedTime = Time.time;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        mIsPointerDown = false;
        if (IsLongPress)
        {
            onLongPressEnd?.Invoke(gameObject);
        }
    }

    public void OnPointerExit(PointerEventData eventData) => mIsPointerDown = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsLongPress)
        {
            onClick?.Invoke(gameObject);
        }
    }

    protected override void Update()
    {
        if (mIsPointerDown && !IsLongPress && Time.time - mPressStartedTime > _longPressThreshold)
        {
            IsLongPress = true;
            onLongPress?.Invoke(gameObject);
        }
    }

    protected override void OnApplicationFocus(bool focus) => onApplicationFocus?.Invoke(focus);
}
