/*
 * Flips a bool on a left click or submit and fades a graphic to match. Changes go through Set,
 * which settles the final value with the group, plays the effect and raises the event. The toggle
 * is registered with its group only while enabled: OnDisable leaves the group's list but keeps
 * m_Group, so that OnEnable can rejoin.
 */
namespace Engine.UI;

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition
    {
        None,
        Fade,
    }

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private bool m_IsOn;
    [SerializeField] private ToggleGroup? m_Group;
    [SerializeField] private Graphic? m_Graphic;
    [SerializeField] private ToggleTransition m_ToggleTransition = ToggleTransition.Fade;
    [SerializeField] private ToggleEvent m_OnValueChanged = new();
#pragma warning restore IDE1006, IDE0044

    public ToggleEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ToggleEvent();
    }

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic
    {
        get => m_Graphic;
        set
        {
            m_Graphic = value;
            PlayEffect(true);
        }
    }

    public ToggleTransition toggleTransition
    {
        get => m_ToggleTransition;
        set => m_ToggleTransition = value;
    }

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            InternalToggle();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // The field already holds the group, so this only registers. If the toggle is on, the
        // others in the group go off.
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        // Passing false keeps the stored group for the next enabling.
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        if (IsActive() && IsInteractable())
        {
            isOn = !isOn;
        }
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        if (m_Group != null)
        {
            // Has no effect when the toggle was not in the list, as on the first enabling.
            m_Group.UnregisterToggle(this);
        }

        if (setMemberValue)
        {
            m_Group = newGroup;
        }

        if (newGroup != null && IsActive())
        {
            newGroup.RegisterToggle(this);
            // A toggle that joins while on wins over those already in the group.
            if (m_IsOn)
            {
                newGroup.NotifyToggleOn(this);
            }
        }
    }

    private void Set(bool value, bool sendCallback)
    {
        // Also ends the round trip through the group, which sets toggles off that may be off
        // already.
        if (m_IsOn == value)
        {
            return;
        }

        // Stored before the group is asked, so that AnyTogglesOn counts the new value. Toggles
        // being switched off then see this one on and accept it.
        m_IsOn = value;
        // Taken when switching on, and when switching off the last one that is on in a group
        // without switch-off. In that second case the toggle goes back on.
        if (m_Group != null && IsActive() && (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff)))
        {
            m_IsOn = true;
            m_Group.NotifyToggleOn(this, sendCallback);
        }

        PlayEffect(m_ToggleTransition == ToggleTransition.None);
        if (sendCallback)
        {
            // Passes the settled value, which can differ from the argument when the group kept the
            // toggle on.
            m_OnValueChanged.Invoke(m_IsOn);
        }
    }

    private void PlayEffect(bool instant)
    {
        if (m_Graphic == null)
        {
            return;
        }

        m_Graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    [Serializable]
    public class ToggleEvent : EngineEvent<bool>
    {
    }
}
