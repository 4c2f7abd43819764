using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>The framework's button: the engine button that shrinks while pressed, shows the pressed look only while
/// the pointer is inside it, and reports pointer down, up, enter and exit by name to one optional listener.</summary>
/// <remarks>The shrink multiplies the object's local scale (children scale with it) and is not animated. A release
/// restores exactly the scale saved by its own press, even when the interactable flag changed in between. Main thread only.</remarks>
public class QuorvelButton : Button
{
#pragma warning disable CA1051, SA1401 // Editable in templates and by scripts under this name.
    /// <summary>Factor applied to the local scale while pressed.</summary>
    public float clickScale = 0.95f;
#pragma warning restore CA1051, SA1401

    private bool inside;
    private Action<QuorvelButton, string>? m_PointerEvent;
    private Vector3 oldScale;
    private bool _scaleSaved;

    /// <summary>Makes <paramref name="listener"/> the only listener of pointer events; null switches reporting off.</summary>
    public void SetPointerEventListener(Action<QuorvelButton, string>? listener) => m_PointerEvent = listener;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (interactable)
        {
            oldScale = transform.localScale;
            _scaleSaved = true;
            transform.localScale = oldScale * clickScale;
        }

        base.OnPointerDown(eventData);
        m_PointerEvent?.Invoke(this, "OnPointerDown");
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (_scaleSaved)
        {
            transform.localScale = oldScale;
            _scaleSaved = false;
        }

        base.OnPointerUp(eventData);
        m_PointerEvent?.Invoke(this, "OnPointerUp");
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        inside = true;
        base.OnPointerEnter(eventData);
        m_PointerEvent?.Invoke(this, "OnPointerEnter");
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        inside = false;
        base.OnPointerExit(eventData);
        m_PointerEvent?.Invoke(this, "OnPointerExit");
    }

    protected override void Start()
    {
    }

    protected override void InstantClearState()
    {
        base.InstantClearState();
        inside = false;
    }

    /// <summary>A press that slid off the button shows the normal look; every other state passes unchanged.</summary>
    protected override void DoStateTransition(SelectionState state, bool instant) =>
        base.DoStateTransition(state == SelectionState.Pressed && !inside ? SelectionState.Normal : state, instant);

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<QuorvelButton>();
}
