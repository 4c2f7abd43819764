namespace Engine.UI;

/// <summary>Something the canvas rebuild visits: layout rebuilders, graphics, scroll rects.</summary>
public interface ICanvasElement
{
    Transform transform { get; }

    void Rebuild(CanvasUpdate executing);

    /// <summary>Called once after every queued layout rebuild of the frame has run.</summary>
    void LayoutComplete();

    /// <summary>Called once after every queued graphic rebuild of the frame has run.</summary>
    void GraphicUpdateComplete();
}
