namespace Engine.UI;

/// <summary>What every event carries: the event system and input module that sent it, and whether a handler used it.</summary>
public class BaseEventData
{
    private readonly EventSystem? _eventSystem;

    public BaseEventData(EventSystem? eventSystem) => _eventSystem = eventSystem;

    public bool used { get; private set; }

    public BaseInputModule? currentInputModule => _eventSystem != null ? _eventSystem.currentInputModule : null;

    public GameObject? selectedObject
    {
        get => _eventSystem != null ? _eventSystem.currentSelectedGameObject : null;
        set
        {
            if (_eventSystem != null)
            {
                _eventSystem.SetSelectedGameObject(value, this);
            }
        }
    }

    public void Use() => used = true;

    public void Reset() => used = false;
}

/// <summary>A navigation move: the direction of an arrow key or stick.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public Vector2 moveVector { get; set; }

    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}
