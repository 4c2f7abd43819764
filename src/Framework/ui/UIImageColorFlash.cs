using Engine;
using Engine.UI;
using Framework.Foundation;

namespace Framework.UI;

/// <summary>Pulses the alpha of the image on its object between 0.2 and the image's starting alpha, at a speed
/// drawn at random when it starts.</summary>
/// <remarks>The alpha may pass a turning point by up to one frame's step before it turns. A failing step is logged
/// and the next frame tries again. Main thread only.</remarks>
public class UIImageColorFlash : Behaviour
{
    private const float LowAlpha = 0.2f;

#pragma warning disable CA1051, SA1401 // Editable in templates and by scripts under these names.
    /// <summary>Factor of the alpha change per second; drawn at start.</summary>
    public float flashSpeed = 1f;

    /// <summary>Second factor of the alpha change per second; raised at start.</summary>
    public float flashStep = 0.5f;

    /// <summary>Flashing on.</summary>
    public bool openFlash = true;
#pragma warning restore CA1051, SA1401

    private Image? UIImage;
    private Color UIColor = Color.white;
    private float oldColorValue;
    private bool flashFlag = true;

    /// <summary>One flashing step: turns at 0.2 and at the starting alpha, else keeps its direction.</summary>
    public void UIAutoFlashing()
    {
        if (UIImage == null)
        {
            return;
        }

        float a = UIImage.color.a;
        if (a <= LowAlpha)
        {
            flashFlag = true;
        }
        else if (a >= oldColorValue)
        {
            flashFlag = false;
        }

        float step = Time.deltaTime * flashStep * flashSpeed;
        UIColor.a += flashFlag ? step : -step;
        UIImage.color = new Color(UIColor.r, UIColor.g, UIColor.b, UIColor.a);
    }

    /// <summary>Stops flashing and shows the image fully opaque.</summary>
    public void UIAutoReset()
    {
        openFlash = false;
        UIColor.a = 1f;
        if (UIImage != null)
        {
            UIImage.color = new Color(UIColor.r, UIColor.g, UIColor.b, 1f);
        }
    }

    protected override void Start()
    {
        UIImage = GetComponent<Image>();
        if (UIImage == null)
        {
            openFlash = false;
            return;
        }

        UIColor = UIImage.color;
        int k = Engine.Random.Range(1, 5);
        flashSpeed = 0.1f * k;
        flashStep += 0.4f * k;
        oldColorValue = UIImage.color.a;
    }

    protected override void Update()
    {
        if (!openFlash || UIImage == null)
        {
            return;
        }

        try
        {
            UIAutoFlashing();
        }
#pragma warning disable CA1031 // A failing step is logged; the next frame tries again.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Logger.LogError(ex.Message);
        }
    }
}
