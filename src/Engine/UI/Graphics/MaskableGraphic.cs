namespace Engine.UI;

/// <summary>A graphic that rect masks above it clip; <see cref="maskable"/> off draws it unclipped.</summary>
public abstract class MaskableGraphic : Graphic
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private bool m_Maskable = true;
#pragma warning restore IDE1006, IDE0044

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
