using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>An event trigger added on demand whose handlers call one callback per event kind and keep a pressed
/// flag and a dragging flag.</summary>
/// <remarks>
/// The event system delivers a release as up, click, drop, end drag; so while <see cref="IsDragging"/> is set the
/// click of the release that ends a drag is swallowed, and end drag lowers the flag right after it. Begin drag raises
/// the flag only when <see cref="onBeginDrag"/> is set; end drag lowers it whatever is set. The configured triggers
/// of the base component answer only the kinds this class does not handle. Main thread only.
/// </remarks>
public class UIEventTriggerListener : EventTrigger
{
#pragma warning disable CA1051, SA1401 // Single callback slots the scripts assign.
    public ObjectDelegate? onClick;
    public ObjectDelegate? onDoubleClick;
    public ObjectDelegate? onDown;
    public ObjectDelegate? onUp;
    public ObjectDelegate? onEnter;
    public ObjectDelegate? onExit;
    public ObjectDelegate? onSelect;
    public ObjectDelegate? onUpdateSelect;
    public PointerDelegate? onBeginDrag;
    public PointerDelegate? onDrag;
    public PointerDelegate? onEndDrag;
    public PointerDelegate? onScroll;
    public VyxDelegate.DelegateBool? onApplicationFocus;
#pragma warning restore CA1051, SA1401

    /// <summary>A callback given the listener's own scene object.</summary>
    public delegate void ObjectDelegate(GameObject go);

    /// <summary>A callback given the event's pointer record.</summary>
    public delegate void PointerDelegate(PointerEventData eventData);

    /// <summary>True between pointer down and pointer up.</summary>
    public bool IsPressd { get; private set; }

    /// <summary>True between a handled drag start and the drag's end; clicks are not reported meanwhile.</summary>
    public bool IsDragging { get; set; }

    /// <summary>The listener already on <paramref name="go"/>, or a new one added to it.</summary>
    public static UIEventTriggerListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventTriggerListener>() ?? go.AddComponent<UIEventTriggerListener>();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (IsDragging)
        {
            return;
        }

        (eventData.clickCount == 2 ? onDoubleClick : onClick)?.Invoke(gameObject);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        IsPressd = true;
        onDown?.Invoke(gameObject);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        IsPressd = false;
        onUp?.Invoke(gameObject);
    }

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(gameObject);

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(gameObject);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(gameObject);

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(gameObject);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (onBeginDrag == null)
        {
            return;
        }

        IsDragging = true;
        onBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);

    public override void OnEndDrag(PointerEventData eventData)
    {
        IsDragging = false;
        onEndDrag?.Invoke(eventData);
    }

    public override void OnScroll(PointerEventData eventData) => onScroll?.Invoke(eventData);

    protected override void OnApplicationFocus(bool focus) => onApplicationFocus?.Invoke(focus);

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType()
    {
        TypeRegistry.Register<UIEventTriggerListener>();
        TypeRegistry.Register<UILongPressTriggerListener>();
        TypeRegistry.Register<SliderExtension>();
        TypeRegistry.Register<UIImageColorFlash>();
    }
}
