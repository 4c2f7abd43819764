namespace Engine.UI;

/// <summary>A template's stencil mask: clips like <see cref="RectMask2D"/>, and can hide its own graphic.</summary>
public class Mask : RectMask2D
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private bool m_ShowMaskGraphic = true;
#pragma warning restore IDE1006, IDE0044

    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set => m_ShowMaskGraphic = value;
    }

    public Graphic? graphic => GetComponent<Graphic>();

    public bool MaskEnabled() => IsActive() && graphic != null;
}
