using Engine;
using Framework.Foundation;
using Framework.Shell;
using Platform.Gestures;
using Platform.Lua;

namespace Framework.Cameras;

/// <summary>The touch hub: forwards sixteen gestures of the bound gesture component to the Lua global "TouchProxy_OnCSEvent".</summary>
/// <remarks>
/// Each gesture arrives in Lua as <c>TouchProxy_OnCSEvent(name, gesture)</c>, with one of the event names below and the
/// gesture's own record. The function is looked up at the first gesture and again after a script-only restart; while
/// it is missing gestures are dropped silently. Binding a component again first unsubscribes from the one bound
/// before, so every gesture arrives once. A Lua error is raised to the gesture component's dispatch, which logs it.
/// Main thread only.
/// </remarks>
public sealed class GliskController : Singleton<GliskController>
{
    public const string LuaFunctionName = "TouchProxy_OnCSEvent";

    public const string OnFingerDown = "OnFingerDown";
    public const string OnFingerUp = "OnFingerUp";
    public const string OnFingerTap = "OnFingerTap";
    public const string OnFingerDoubleTap = "OnFingerDoubleTap";
    public const string OnPinchIn = "OnPinchIn";
    public const string OnPinchOut = "OnPinchOut";
    public const string OnDragStart = "OnDragStart";
    public const string OnDrag = "OnDrag";
    public const string OnDragEnd = "OnDragEnd";
    public const string OnTwist = "OnTwist";
    public const string OnTwistEnd = "OnTwistEnd";
    public const string OnSwipeStart2Fingers = "OnSwipeStart2Fingers";
    public const string OnSwipe2Fingers = "OnSwipe2Fingers";
    public const string OnSwipeEnd2Fingers = "OnSwipeEnd2Fingers";
    public const string OnTouchDown2Fingers = "OnTouchDown2Fingers";
    public const string OnTouchUp2Fingers = "OnTouchUp2Fingers";

    private readonly LuaGlobalCache<LuaFunction> luaFun = new(LuaFunctionName);
    private TouchGestures? _gestures;

    /// <summary>The name of the event being forwarded; empty between forwards (kept after a Lua error until the next gesture).</summary>
    public static string fingerType { get; private set; } = string.Empty;

    /// <summary>The bound gesture component, or none before <see cref="InitGlisk"/>.</summary>
    public TouchGestures? Gestures => _gestures != null ? _gestures : null;

    /// <summary>Binds the gesture component of <paramref name="gameMain"/>, sets it up for the scripts and subscribes.</summary>
    /// <exception cref="ArgumentException">The object is none or carries no gesture component; nothing changes.</exception>
    public void InitGlisk(GameObject gameMain)
    {
        if (gameMain == null)
        {
            throw new ArgumentException("InitGlisk needs a scene object with a gesture component.", nameof(gameMain));
        }

        var gestures = gameMain.GetComponent<TouchGestures>();
        if (gestures == null)
        {
            throw new ArgumentException($"\"{gameMain.name}\" has no {nameof(TouchGestures)} component.", nameof(gameMain));
        }

        if (_gestures is not null)
        {
            RemoveEvent();
        }

        _gestures = gestures;
        gestures.enableUIDetection = true;
        gestures.enableSecondUICompatibility = false;
        gestures.enableUICompatibility = false;
        gestures.autoUpdatePickedUI = true;
        gestures.enableRemote = false;
        gestures.autoSelect = true;
        gestures.enableSimulation = true;
        AddEvent();
    }

    /// <summary>The bound component's touch-simulation switch.</summary>
    /// <exception cref="InvalidOperationException">No component is bound.</exception>
    public bool GetEnableSimulation() =>
        Gestures?.enableSimulation ?? throw new InvalidOperationException("The touch hub has no gesture component; call InitGlisk first.");

    /// <summary>Subscribes the sixteen handlers to the bound component.</summary>
    public void AddEvent()
    {
        if (_gestures is not { } g)
        {
            return;
        }

        g.TouchDown += OnTouchDownHandler;
        g.TouchUp += OnTouchUpHandler;
        g.SimpleTap += OnSimpleTapHandler;
        g.DoubleTap += OnDoubleTapHandler;
        g.PinchIn += OnPinchInHandler;
        g.PinchOut += OnPinchOutHandler;
        g.DragStart += OnDragStartHandler;
        g.Drag += OnDragHandler;
        g.DragEnd += OnDragEndHandler;
        g.Twist += OnTwistHandler;
        g.TwistEnd += OnTwistEndHandler;
        g.SwipeStart2Fingers += OnSwipeStart2FingersDownHandler;
        g.Swipe2Fingers += OnSwipe2FingersHandler;
        g.SwipeEnd2Fingers += OnSwipeEnd2FingersHandler;
        g.TouchDown2Fingers += On_TouchDown2Fingers;
        g.TouchUp2Fingers += On_TouchUp2Fingers;
    }

    /// <summary>Unsubscribes the sixteen handlers from the bound component.</summary>
    public void RemoveEvent()
    {
        if (_gestures is not { } g)
        {
            return;
        }

        g.TouchDown -= OnTouchDownHandler;
        g.TouchUp -= OnTouchUpHandler;
        g.SimpleTap -= OnSimpleTapHandler;
        g.DoubleTap -= OnDoubleTapHandler;
        g.PinchIn -= OnPinchInHandler;
        g.PinchOut -= OnPinchOutHandler;
        g.DragStart -= OnDragStartHandler;
        g.Drag -= OnDragHandler;
        g.DragEnd -= OnDragEndHandler;
        g.Twist -= OnTwistHandler;
        g.TwistEnd -= OnTwistEndHandler;
        g.SwipeStart2Fingers -= OnSwipeStart2FingersDownHandler;
        g.Swipe2Fingers -= OnSwipe2FingersHandler;
        g.SwipeEnd2Fingers -= OnSwipeEnd2FingersHandler;
        g.TouchDown2Fingers -= On_TouchDown2Fingers;
        g.TouchUp2Fingers -= On_TouchUp2Fingers;
    }

    /// <summary>The frame step: only notes whether a component is bound.</summary>
    public void Update(float deltaTime)
    {
        _ = deltaTime;
        _ = Gestures != null;
    }

    /// <summary>The late step: only notes whether a component is bound.</summary>
    public void DoLateUpdate() => _ = Gestures != null;

    /// <summary>Releases the Lua handle, unsubscribes and empties the singleton slot.</summary>
    public override void Dispose()
    {
        luaFun.Drop();
        RemoveEvent();
        base.Dispose();
    }

    /// <summary>Calls "TouchProxy_OnCSEvent" with <see cref="fingerType"/> and the record; nothing when the global is missing.</summary>
    public void CallLuaEventMethod(Gesture gesture)
    {
        var fn = luaFun.Get(createEngine: true);
        if (fn == null)
        {
            fingerType = string.Empty;
            return;
        }

        fn.Call(fingerType, gesture);
        fingerType = string.Empty;
    }

    private void Forward(string name, Gesture gesture)
    {
        fingerType = name;
        CallLuaEventMethod(gesture);
    }

    private void OnTouchDownHandler(Gesture g) => Forward(OnFingerDown, g);

    private void OnTouchUpHandler(Gesture g) => Forward(OnFingerUp, g);

    private void OnSimpleTapHandler(Gesture g) => Forward(OnFingerTap, g);

    private void OnDoubleTapHandler(Gesture g) => Forward(OnFingerDoubleTap, g);

    private void OnPinchInHandler(Gesture g) => Forward(OnPinchIn, g);

    private void OnPinchOutHandler(Gesture g) => Forward(OnPinchOut, g);

    private void OnDragStartHandler(Gesture g) => Forward(OnDragStart, g);

    private void OnDragHandler(Gesture g) => Forward(OnDrag, g);

    private void OnDragEndHandler(Gesture g) => Forward(OnDragEnd, g);

    private void OnTwistHandler(Gesture g) => Forward(OnTwist, g);

    private void OnTwistEndHandler(Gesture g) => Forward(OnTwistEnd, g);

    private void OnSwipeStart2FingersDownHandler(Gesture g) => Forward(OnSwipeStart2Fingers, g);

    private void OnSwipe2FingersHandler(Gesture g) => Forward(OnSwipe2Fingers, g);

    private void OnSwipeEnd2FingersHandler(Gesture g) => Forward(OnSwipeEnd2Fingers, g);

    private void On_TouchDown2Fingers(Gesture g) => Forward(OnTouchDown2Fingers, g);

    private void On_TouchUp2Fingers(Gesture g) => Forward(OnTouchUp2Fingers, g);
}
