/*
 * Turns the pointer events of one object into plain callbacks that receive that object. Get finds
 * or adds the component, a script then stores its handlers, and the event methods call whichever
 * handler is current. A slot holds one handler, so setting another replaces it and setting null
 * silences that event. The pressed flag follows down and up even when no handler is set.
 */
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>Pointer click, double click, down and up on one object, each to one replaceable handler.</summary>
/// <remarks>Main thread only.</remarks>
public class UIDynamicScrollViewClickEventListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private Action<GameObject>? mClickedHandler;
    private Action<GameObject>? mDoubleClickedHandler;
    private Action<GameObject>? mOnPointerDownHandler;
    private Action<GameObject>? mOnPointerUpHandler;
    private bool mIsPressed;

    /// <summary>True between a pointer down and its up.</summary>
    public bool IsPressd => mIsPressed;

    /// <summary>The object's listener, added when it has none.</summary>
    public static UIDynamicScrollViewClickEventListener Get(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<UIDynamicScrollViewClickEventListener>() ?? obj.AddComponent<UIDynamicScrollViewClickEventListener>();
    }

    public void SetClickEventHandler(Action<GameObject>? handler) => mClickedHandler = handler;

    public void SetDoubleClickEventHandler(Action<GameObject>? handler) => mDoubleClickedHandler = handler;

    public void SetPointerDownHandler(Action<GameObject>? handler) => mOnPointerDownHandler = handler;

    public void SetPointerUpHandler(Action<GameObject>? handler) => mOnPointerUpHandler = handler;

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Only a count of exactly 2 is a double click; 1, 3 and above take the other branch, so a
        // click counted as 3 reaches the click handler.
        if (eventData.clickCount == 2)
        {
            mDoubleClickedHandler?.Invoke(gameObject);
        }
        else
        {
            mClickedHandler?.Invoke(gameObject);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Set before the handler runs, so a handler that reads IsPressd already sees true.
        mIsPressed = true;
        mOnPointerDownHandler?.Invoke(gameObject);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        mIsPressed = false;
        mOnPointerUpHandler?.Invoke(gameObject);
    }
}
