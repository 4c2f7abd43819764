/*
 * Works out how many screen pixels one canvas unit covers, for the canvas on the same object. The
 * result is pulled, not pushed: a setter or OnEnable calls Apply, which asks the canvas to place
 * itself, and PlaceRoot calls back into ComputeScaleFactor and stores the answer. Since the canvas
 * is also placed at each canvas update, a changed screen size is picked up without a setter call.
 * Disabling the scaler puts the factor back to 1.
 */
namespace Engine.UI;

/// <summary>Chooses the scale factor of a root canvas: fixed, or following the screen against a reference resolution.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
        ConstantPhysicalSize,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private Vector2 m_ReferenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float m_MatchWidthOrHeight;
    [SerializeField] private float m_FallbackScreenDPI = 96f;
    [SerializeField] private float m_DefaultSpriteDPI = 96f;
#pragma warning restore IDE1006, IDE0044

    public ScaleMode uiScaleMode
    {
        get => m_UiScaleMode;
        set => Set(ref m_UiScaleMode, value);
    }

    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => Set(ref m_ReferencePixelsPerUnit, value);
    }

    public float scaleFactor
    {
        get => m_ScaleFactor;
        // The floor of 0.01 keeps the factor positive, since PlaceRoot divides the screen size by
        // it.
        set => Set(ref m_ScaleFactor, Mathf.Max(0.01f, value));
    }

    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set => Set(ref m_ReferenceResolution, value);
    }

    public ScreenMatchMode screenMatchMode
    {
        get => m_ScreenMatchMode;
        set => Set(ref m_ScreenMatchMode, value);
    }

    /// <summary>0 matches the width, 1 the height, between them a logarithmic blend.</summary>
    public float matchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set => Set(ref m_MatchWidthOrHeight, Mathf.Clamp01(value));
    }

    /// <summary>
    /// Also copies the reference pixels per unit to the canvas, so a value set there directly is
    /// overwritten at the next placement.
    /// </summary>
    internal float ComputeScaleFactor(Canvas canvas)
    {
        canvas.referencePixelsPerUnit = m_ReferencePixelsPerUnit;
        switch (m_UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                return ScaleWithScreen(canvas);
            case ScaleMode.ConstantPhysicalSize:
                // A screen that reports no DPI uses the fallback. With a sprite DPI of 96, a 192
                // DPI screen gives 192 / 96 = 2.
                float dpi = Screen.dpi > 0f ? Screen.dpi : m_FallbackScreenDPI;
                return dpi / m_DefaultSpriteDPI;
            default:
                return m_ScaleFactor;
        }
    }

    protected internal override void OnEnable() => Apply();

    protected internal override void OnDisable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && !canvas.IsDestroyed)
        {
            canvas.scaleFactor = 1f;
        }
    }

    private float ScaleWithScreen(Canvas canvas)
    {
        var screen = canvas.pixelRect.size;
        var reference = m_ReferenceResolution;
        // A zero or negative size has no usable ratio or logarithm, so the scale stays neutral.
        if (reference.x <= 0f || reference.y <= 0f || screen.x <= 0f || screen.y <= 0f)
        {
            return 1f;
        }

        switch (m_ScreenMatchMode)
        {
            // For a 1600x600 screen and an 800x600 reference the ratios are 2 and 1: Expand takes
            // 1, so the whole reference area fits, and Shrink takes 2.
            case ScreenMatchMode.Expand:
                return Mathf.Min(screen.x / reference.x, screen.y / reference.y);
            case ScreenMatchMode.Shrink:
                return Mathf.Max(screen.x / reference.x, screen.y / reference.y);
            default:
                // Blending logarithms makes opposite ratios cancel: at a match of 0.5, ratios 2
                // and 0.5 give logs 1 and -1, blended to 0, so the scale is 1; a plain average
                // would give 1.25.
                float logWidth = MathF.Log2(screen.x / reference.x);
                float logHeight = MathF.Log2(screen.y / reference.y);
                float blended = Mathf.Lerp(logWidth, logHeight, m_MatchWidthOrHeight);
                return MathF.Pow(2f, blended);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        field = value;
        Apply();
    }

    private void Apply()
    {
        if (IsDestroyed || !isActiveAndEnabled)
        {
            return;
        }

        var canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.PlaceRoot();
        }
    }
}
