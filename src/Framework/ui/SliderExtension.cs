using Engine.UI;

namespace Framework.UI;

/// <summary>The engine slider with two more events: the pointer went down on it (after the handle moved to the
/// pointer), and it was released.</summary>
/// <remarks>Main thread only.</remarks>
public class SliderExtension : Slider
{
    /// <summary>Raised after the pointer went down on the slider.</summary>
    public event Action? downEvent;

    /// <summary>Raised after the slider was released.</summary>
    public event Action? upEvent;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        downEvent?.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        upEvent?.Invoke();
    }
}
