/*
 * Raises the click event from a left click or a submit. Both handlers go through Press, which
 * stays silent while the button is inactive or not interactable. A submit also moves the visuals
 * to the pressed state.
 */
namespace Engine.UI;

/// <summary>A selectable that raises <see cref="onClick"/> when clicked with the left button or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private ButtonClickedEvent m_OnClick = new();
#pragma warning restore IDE1006, IDE0044

    /// <summary>The click event; its stored listeners come from the template.</summary>
    public ButtonClickedEvent onClick
    {
        get => m_OnClick;
        set => m_OnClick = value ?? new ButtonClickedEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        // The same test as in Press is needed again here, because a listener that has just run may
        // have disabled or deactivated the button. In that case the pressed look is skipped.
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        DoStateTransition(SelectionState.Pressed, false);
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        m_OnClick.Invoke();
    }

    [Serializable]
    public class ButtonClickedEvent : EngineEvent
    {
    }
}
