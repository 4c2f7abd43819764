using Engine;
using Engine.UI;
using Platform.Gestures;

namespace Platform.Tests.Gestures;

/// <summary>A headless world with a gesture component whose sixteen events are recorded, and fingers set frame by frame.</summary>
internal sealed class GestureRig : IDisposable
{
    private readonly ScriptedInput _raw;

    public GestureRig(bool emulate = false)
    {
        _raw = new ScriptedInput();
        IInputSource source = emulate ? new EmulatedTouchInput(_raw) : _raw;
        Host = FrameHost.Start(new FrameHostOptions { Input = source });
        Screen.SetFramebufferSize(800, 600);
        Gestures = new GameObject("GameMain").AddComponent<TouchGestures>();
        Gestures.enableUICompatibility = false;
        Subscribe(Gestures);
    }

    public FrameHost Host { get; }

    public TouchGestures Gestures { get; }

    public ScriptedInput Raw => _raw;

    public List<Gesture> Events { get; } = new();

    public IEnumerable<GestureType> Types => Events.Select(e => e.type);

    /// <summary>The recorded kinds without the repeating down reports.</summary>
    public List<GestureType> Kinds => Types.Where(t => t is not (GestureType.TouchDown or GestureType.TouchDown2Fingers)).ToList();

    public GestureRig Finger(int id, float x, float y)
    {
        _raw.Next.Fingers[id] = new Vector2(x, y);
        return this;
    }

    public GestureRig Lift(int id)
    {
        _raw.Next.Fingers.Remove(id);
        return this;
    }

    public GestureRig Step(float dt = 0.05f)
    {
        Host.Step(dt);
        return this;
    }

    /// <summary>Finger 1 touches at (x, y), is held for <paramref name="frames"/> frames moving by (dx, dy) in all, then lifts.</summary>
    public GestureRig Press(float x, float y, int frames, float dx = 0f, float dy = 0f, float dt = 0.05f)
    {
        Finger(1, x, y).Step(dt);
        for (int i = 1; i <= frames; i++)
        {
            Finger(1, x + dx * i / frames, y + dy * i / frames).Step(dt);
        }

        return Lift(1).Step(dt);
    }

    /// <summary>An overlay canvas and an event system, with an image of 200 × 200 at the screen centre.</summary>
    public Image CentreImage()
    {
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        return Widget<Image>("Panel", canvas.transform);
    }

    /// <summary>A component on a 200 × 200 rectangle at the centre of <paramref name="parent"/>.</summary>
    public static T Widget<T>(string name, Transform parent)
        where T : Component
    {
        var go = new GameObject(name);
        var rt = (RectTransform)go.AddComponent(typeof(RectTransform));
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(200f, 200f);
        return (T)go.AddComponent(typeof(T));
    }

    public void Dispose() => Host.Dispose();

    private void Subscribe(TouchGestures g)
    {
        g.TouchDown += Events.Add;
        g.TouchUp += Events.Add;
        g.SimpleTap += Events.Add;
        g.DoubleTap += Events.Add;
        g.PinchIn += Events.Add;
        g.PinchOut += Events.Add;
        g.DragStart += Events.Add;
        g.Drag += Events.Add;
        g.DragEnd += Events.Add;
        g.Twist += Events.Add;
        g.TwistEnd += Events.Add;
        g.SwipeStart2Fingers += Events.Add;
        g.Swipe2Fingers += Events.Add;
        g.SwipeEnd2Fingers += Events.Add;
        g.TouchDown2Fingers += Events.Add;
        g.TouchUp2Fingers += Events.Add;
    }
}
