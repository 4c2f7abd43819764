using Engine;
using Engine.UI;

namespace Platform.Host;

/// <summary>What the desktop host shows over the app in the window: its error popup, the ReEnter overlay after an
/// unload, and the compass needle.</summary>
/// <remarks>An overlay canvas above everything the app draws, kept across scene loads; it only reads the host's
/// state, once per frame after the app's late steps. Main thread only.</remarks>
public sealed class HostOverlay : Behaviour
{
    /// <summary>The overlay's sorting order: above every canvas of the app.</summary>
    public const int SortingOrder = 32000;

    private DesktopHost? _host;
    private GameObject? _popup;
    private GameObject? _reEnter;
    private RectTransform? _needle;

    /// <summary>Builds the overlay for <paramref name="host"/> in the current world.</summary>
    public static HostOverlay Create(DesktopHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var go = new GameObject("HostOverlay", typeof(RectTransform));
        DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var overlay = go.AddComponent<HostOverlay>();
        overlay._host = host;
        var font = Engine.Resources.GetBuiltinResource<Font>("Arial.ttf");
        overlay._popup = Panel(go.transform, "ErrorPopup", new Color(0.55f, 0.08f, 0.08f, 0.92f),
            "The app reports a start-up error.\nCtrl+Q quits the app.", font);
        overlay._reEnter = Panel(go.transform, "ReEnterOverlay", new Color(0.08f, 0.1f, 0.16f, 0.92f),
            "The app has been unloaded.\nCtrl+R enters it again.", font);
        overlay._needle = Needle(go.transform);
        overlay.LateUpdate();
        return overlay;
    }

    protected override void LateUpdate()
    {
        if (_host == null)
        {
            return;
        }

        Show(_popup, _host.ErrorPopupShown);
        Show(_reEnter, _host.ReEnterOffered && !_host.ErrorPopupShown);
        if (_needle != null)
        {
            Show(_needle.gameObject, _host.CompassDegrees != null);
            _needle.localEulerAngles = new Vector3(0f, 0f, -(_host.CompassDegrees ?? 0f));
        }
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go != null && go.activeSelf != show)
        {
            go.SetActive(show);
        }
    }

    private static GameObject Panel(Transform parent, string name, Color color, string message, Font? font)
    {
        var panel = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(440f, 130f), Vector2.zero);
        panel.gameObject.AddComponent<Image>().color = color;
        var label = Rect("Text", panel, new Vector2(0.5f, 0.5f), new Vector2(420f, 110f), Vector2.zero);
        var text = label.gameObject.AddComponent<Text>();
        text.font = font;
        text.fontSize = 22;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
        text.text = message;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    private static RectTransform Needle(Transform parent)
    {
        var dial = Rect("Compass", parent, new Vector2(1f, 1f), new Vector2(56f, 56f), new Vector2(-40f, -40f));
        dial.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.5f);
        var needle = Rect("Needle", dial, new Vector2(0.5f, 0.5f), new Vector2(6f, 44f), Vector2.zero);
        needle.gameObject.AddComponent<Image>().color = new Color(0.9f, 0.2f, 0.2f, 1f);
        dial.gameObject.SetActive(false);
        return dial;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = (RectTransform)new GameObject(name).AddComponent(typeof(RectTransform));
        rt.SetParent(parent, false);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }
}
