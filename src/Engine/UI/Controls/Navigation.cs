/*
 * Holds how a selectable passes on the selection as a plain value: one mode and four optional
 * neighbours, each in a serialized field behind a property. Being a struct, it is copied on
 * assignment, so a changed copy must be written back whole to take effect.
 */
namespace Engine.UI;

/// <summary>How arrow keys move the selection away from a selectable.</summary>
[Serializable]
public struct Navigation
{
    /// <summary>
    /// Automatic is 3, that is Horizontal | Vertical, so a test for either bit matches it too;
    /// Explicit has a bit of its own.
    /// </summary>
    [Flags]
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Automatic = 3,
        Explicit = 4,
    }

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private Mode m_Mode;
    [SerializeField] private Selectable? m_SelectOnUp;
    [SerializeField] private Selectable? m_SelectOnDown;
    [SerializeField] private Selectable? m_SelectOnLeft;
    [SerializeField] private Selectable? m_SelectOnRight;
#pragma warning restore IDE1006, IDE0044

    /// <summary>
    /// Needed because default(Navigation) would have the mode None.
    /// </summary>
    public static Navigation defaultNavigation => new() { m_Mode = Mode.Automatic };

    public Mode mode
    {
        readonly get => m_Mode;
        set => m_Mode = value;
    }

    public Selectable? selectOnUp
    {
        readonly get => m_SelectOnUp;
        set => m_SelectOnUp = value;
    }

    public Selectable? selectOnDown
    {
        readonly get => m_SelectOnDown;
        set => m_SelectOnDown = value;
    }

    public Selectable? selectOnLeft
    {
        readonly get => m_SelectOnLeft;
        set => m_SelectOnLeft = value;
    }

    public Selectable? selectOnRight
    {
        readonly get => m_SelectOnRight;
        set => m_SelectOnRight = value;
    }
}
