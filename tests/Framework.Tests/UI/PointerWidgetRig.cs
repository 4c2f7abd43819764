using Engine;
using Engine.UI;

namespace Framework.Tests.UI;

/// <summary>A stepped engine world on an 800 × 600 screen with an overlay canvas and an event system; drives the
/// mouse one frame at a time and records named events.</summary>
internal sealed class PointerWidgetRig : IDisposable
{
    public PointerWidgetRig()
    {
        Host = FrameHost.Start();
        Screen.SetFramebufferSize(800, 600);
        var events = new GameObject("EventSystem");
        Events = events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
    }

    public FrameHost Host { get; }

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    public List<string> Log { get; } = new();

    /// <summary>An object of <paramref name="size"/> centred at <paramref name="center"/> (canvas units from the
    /// screen centre) with an image, so that rays hit it.</summary>
    public GameObject Node(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = center;
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>One frame with the mouse at the screen point, pressed or not.</summary>
    public void Frame(float x, float y, bool pressed, float dt = 0.0625f)
    {
        Host.Input!.MoveMouse(x, y).Press(0, pressed);
        Host.Step(dt);
    }

    /// <summary>A press and release at the screen point, one frame each, after a frame hovering there.</summary>
    public void Click(float x, float y, float dt = 0.0625f)
    {
        Frame(x, y, false, dt);
        Frame(x, y, true, dt);
        Frame(x, y, false, dt);
    }

    public void Dispose() => Host.Dispose();
}
