using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>A 24-hour dial: while pressed within the ring between <see cref="minRadius"/> and <see cref="maxRadius"/>,
/// the pointer's angle around the centre becomes a time of day, shown as "hh:mm", by turning <see cref="sun"/>, and
/// sent to <see cref="sliderEvent"/> in hours.</summary>
/// <remarks>
/// The dial reads 0 h at the bottom, 6 h at the left, 12 h at the top and 18 h at the right, increasing clockwise.
/// Tracking runs between pointer enter and exit; after an exit, input stays off until the primary button or the first
/// touch is released. Without a graphic raycaster above it or a standalone input module in the scene it warns and
/// stays still. Main thread only.
/// </remarks>
public class RadialSlider : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
#pragma warning disable CA1051, SA1401 // Template fields the scripts read and write under these names.
    public float minRadius;
    public float maxRadius;
    public RectTransform? sun;
    public Text? timeText;
    public float sliderValue;
    public bool interactable = true;
#pragma warning restore CA1051, SA1401

    private RectTransform? _rect;
    private bool isMouseDown;
    private GraphicRaycaster? ray;
    private StandaloneInputModule? input;
    private int hour;
    private int min;
    private float angle;
    private string hourStr = "00";
    private string minStr = "00";
    private Coroutine? _tracking;

    /// <summary>Listeners of new values, in hours.</summary>
    public event Action<float>? sliderEvent;

    /// <summary>Shows <paramref name="time"/> (hours) on the text and the sun without telling the listeners.</summary>
    public void InitSliderValue(float time)
    {
        hour = (int)time;
        min = (int)((time - hour) * 60f);
        ShowTime();
        if (sun != null)
        {
            sun.localRotation = Quaternion.Euler(0f, 0f, time / 24f * -360f);
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        StopTracking();
        _tracking = StartCoroutine(Track());
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        interactable = false;
        StopTracking();
    }

    public void OnPointerDown(PointerEventData eventData) => isMouseDown = true;

    public void OnPointerUp(PointerEventData eventData) => isMouseDown = false;

    protected override void Start()
    {
        _rect = transform as RectTransform;
        ray = GetComponentInParent<GraphicRaycaster>();
        input = FindObjectOfType<StandaloneInputModule>();
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonUp(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Ended))
        {
            interactable = true;
        }
    }

    private IEnumerator Track()
    {
        if (ray == null || input == null)
        {
            EngineLog.Log(LogLevel.Warning, "[RadialSlider] the graphic raycaster or the standalone input module is missing");
            yield break;
        }

        while (true)
        {
            if (isMouseDown && interactable && _rect != null)
            {
                Vector2 screen = Input.mousePosition;
                if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_rect, screen, ray.eventCamera, out var p))
                {
                    float r = p.magnitude;
                    if (r >= minRadius && r <= maxRadius)
                    {
                        SetFromPoint(p);
                    }
                }
            }

            yield return null;
        }
    }

    private void SetFromPoint(Vector2 p)
    {
        float f = ((Mathf.Atan2(-p.y, p.x) * Mathf.Rad2Deg) + 180f) / 360f;
        float t = f + 0.25f;
        if (t >= 1f)
        {
            t -= 1f;
        }

        angle = t;
        float value = 24f * t;
        hour = (int)value;
        min = (int)((value - hour) * 60f);
        ShowTime();
        if (sun != null)
        {
            sun.localRotation = Quaternion.Euler(0f, 0f, -360f * t);
        }

        sliderValue = value;
        sliderEvent?.Invoke(value);
    }

    private void ShowTime()
    {
        hourStr = hour <= 9 ? "0" + hour.ToString(CultureInfo.InvariantCulture) : hour.ToString(CultureInfo.InvariantCulture);
        minStr = min <= 9 ? "0" + min.ToString(CultureInfo.InvariantCulture) : min.ToString(CultureInfo.InvariantCulture);
        if (timeText != null)
        {
            timeText.text = hourStr + ":" + minStr;
        }
    }

    private void StopTracking()
    {
        if (_tracking != null)
        {
            StopCoroutine(_tracking);
            _tracking = null;
        }
    }

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType()
    {
        TypeRegistry.Register<RadialSlider>();
        TypeRegistry.Register<ScrollContent>();
        TypeRegistry.Register<UISelectObjectPath>();
    }
}
