/*
 * Holds five state tints, a multiplier and a fade time as one value that is stored with a
 * template. Being a struct, it is copied on assignment, so a change made to a copy reaches its
 * owner only when the whole block is assigned back. Equality compares the stored fields one by
 * one.
 */
namespace Engine.UI;

/// <summary>The tints a selectable's target graphic fades to in each state.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private Color m_NormalColor;
    [SerializeField] private Color m_HighlightedColor;
    [SerializeField] private Color m_PressedColor;
    [SerializeField] private Color m_SelectedColor;
    [SerializeField] private Color m_DisabledColor;
    [SerializeField] private float m_ColorMultiplier;
    [SerializeField] private float m_FadeDuration;
#pragma warning restore IDE1006, IDE0044

    /// <summary>
    /// Builds a fresh block on each read, so changing the result does not affect later reads. A
    /// plain default value differs from this one: its colours, multiplier and fade time are all
    /// zero.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        m_NormalColor = new Color32(255, 255, 255, 255),
        m_HighlightedColor = new Color32(245, 245, 245, 255),
        m_PressedColor = new Color32(200, 200, 200, 255),
        m_SelectedColor = new Color32(245, 245, 245, 255),
        m_DisabledColor = new Color32(200, 200, 200, 128),
        m_ColorMultiplier = 1f,
        m_FadeDuration = 0.1f,
    };

    public Color normalColor
    {
        readonly get => m_NormalColor;
        set => m_NormalColor = value;
    }

    public Color highlightedColor
    {
        readonly get => m_HighlightedColor;
        set => m_HighlightedColor = value;
    }

    public Color pressedColor
    {
        readonly get => m_PressedColor;
        set => m_PressedColor = value;
    }

    public Color selectedColor
    {
        readonly get => m_SelectedColor;
        set => m_SelectedColor = value;
    }

    public Color disabledColor
    {
        readonly get => m_DisabledColor;
        set => m_DisabledColor = value;
    }

    public float colorMultiplier
    {
        readonly get => m_ColorMultiplier;
        set => m_ColorMultiplier = value;
    }

    /// <summary>Seconds a state change fades over (unscaled time).</summary>
    public float fadeDuration
    {
        readonly get => m_FadeDuration;
        set => m_FadeDuration = value;
    }

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);

    /// <summary>
    /// The floats are compared exactly, with no tolerance of their own, so a fade of 0.1 and one of
    /// 0.1001 make two blocks unequal.
    /// </summary>
    public readonly bool Equals(ColorBlock other) =>
        m_NormalColor == other.m_NormalColor && m_HighlightedColor == other.m_HighlightedColor && m_PressedColor == other.m_PressedColor
        && m_SelectedColor == other.m_SelectedColor && m_DisabledColor == other.m_DisabledColor
        && m_ColorMultiplier == other.m_ColorMultiplier && m_FadeDuration == other.m_FadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    /// <summary>
    /// Leaves out the selected colour and the multiplier. Equal blocks still hash alike, while
    /// blocks that differ only in those two share a hash and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m_NormalColor, m_HighlightedColor, m_PressedColor, m_DisabledColor, m_FadeDuration);
}
