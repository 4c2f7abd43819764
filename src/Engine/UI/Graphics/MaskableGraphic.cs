namespace Engine.UI;

/// <summary>A graphic that rect masks above it clip; <see cref="maskable"/> off draws it unclipped.</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] private bool m_Maskable = true;

    public bool maskable
    {
        get => m_Maskable;
        set
        {
            if (m_Maskable != value)
            {
                m_Maskable = value;
                SetMaterialDirty();
            }
        }
    }
}
