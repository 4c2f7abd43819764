/*
 * Holds the sprites that Selectable's DoStateTransition puts over the image's own. As a struct it
 * is copied when read through the spriteState property, so to change one sprite, take the copy,
 * alter it and assign it back; that assignment also replays the transition.
 */
namespace Engine.UI;

/// <summary>The sprites a selectable's target image swaps to in each state; none keeps the image's own sprite.</summary>
[Serializable]
public struct SpriteState
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private Sprite? m_HighlightedSprite;
    [SerializeField] private Sprite? m_PressedSprite;
    [SerializeField] private Sprite? m_SelectedSprite;
    [SerializeField] private Sprite? m_DisabledSprite;
#pragma warning restore IDE1006, IDE0044

    public Sprite? highlightedSprite
    {
        readonly get => m_HighlightedSprite;
        set => m_HighlightedSprite = value;
    }

    public Sprite? pressedSprite
    {
        readonly get => m_PressedSprite;
        set => m_PressedSprite = value;
    }

    public Sprite? selectedSprite
    {
        readonly get => m_SelectedSprite;
        set => m_SelectedSprite = value;
    }

    public Sprite? disabledSprite
    {
        readonly get => m_DisabledSprite;
        set => m_DisabledSprite = value;
    }
}
