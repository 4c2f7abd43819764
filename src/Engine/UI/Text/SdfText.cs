namespace Engine.UI;

/// <summary>Text drawn from a signed-distance-field font asset: sharp at any size, with the font's material.</summary>
/// <remarks>Setting <see cref="font"/> resets <see cref="fontSharedMaterial"/> to the font's own material.</remarks>
public class SdfText : Text
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private SdfFontAsset? m_SdfFont;
    [SerializeField] private Material? m_SharedMaterial;
#pragma warning restore IDE1006, IDE0044

    public new SdfFontAsset? font
    {
        get => m_SdfFont;
        set
        {
            if (ReferenceEquals(m_SdfFont, value))
            {
                return;
            }

            Watch(false);
            m_SdfFont = value;
            m_SharedMaterial = value != null ? value.material : null;
            Watch(isActiveAndEnabled);
            SetAllDirty();
        }
    }

    /// <summary>The material the text draws with; shared, so changing it changes every text that uses it.</summary>
    public Material? fontSharedMaterial
    {
        get => m_SharedMaterial;
        set
        {
            m_SharedMaterial = value;
            SetMaterialDirty();
        }
    }

    public override Material material
    {
        get => m_SharedMaterial != null ? m_SharedMaterial : (m_SdfFont != null && m_SdfFont.material != null ? m_SdfFont.material : base.material);
        set => fontSharedMaterial = value;
    }

    public override Texture mainTexture =>
        m_SdfFont != null && m_SdfFont.atlasTexture != null ? m_SdfFont.atlasTexture : whiteTexture;

    protected override object? FontIdentity => m_SdfFont;

    protected override IGlyphSource? GlyphsAt(int pixelSize) => m_SdfFont != null ? new SdfGlyphs(m_SdfFont, pixelSize) : null;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Watch(true);
    }

    protected internal override void OnDisable()
    {
        Watch(false);
        base.OnDisable();
    }

    // A grown atlas moves every glyph's texture coordinates, so the mesh is rebuilt.
    private void OnAtlasRebuilt(SdfFontAsset asset) => SetVerticesDirty();

    private void Watch(bool on)
    {
        if (m_SdfFont == null)
        {
            return;
        }

        m_SdfFont.atlasRebuilt -= OnAtlasRebuilt;
        if (on)
        {
            m_SdfFont.atlasRebuilt += OnAtlasRebuilt;
        }
    }
}
