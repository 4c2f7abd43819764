namespace Engine;

/// <summary>Turns a desktop's mouse and keys into a second finger, so two-finger gestures can be tried without a touch screen.</summary>
/// <remarks>
/// The mouse's left button is already finger 0. On top of it: Ctrl+drag adds a finger 1 mirrored about the press
/// point, Shift+drag a finger 1 at <see cref="PairOffset"/> from the mouse, and each wheel notch (with the button up)
/// pinches fingers 0 and 1 apart (wheel up) or together about the mouse, for a few frames, after which they lift.
/// F2 switches the emulation off and on.
/// <para>
/// Apply it to each frame's raw state right after the source sampled it. It adds only
/// <see cref="InputState.Fingers"/> entries and leaves the mouse, wheel and keys raw, so nothing arrives twice; a
/// finger the raw source reports itself keeps its id. One exception: a left press during a wheel pinch is held back
/// for that frame, while the pinch fingers lift, since finger 0 cannot be both the pinch's and the mouse's.
/// </para>
/// Main thread only.
/// </remarks>
public sealed class TouchEmulation
{
    /// <summary>The key that switches the emulation off and on.</summary>
    public const KeyCode ToggleKey = KeyCode.F2;

    private const int MouseFinger = 0;
    private const int SecondFinger = 1;

    private readonly Dictionary<int, Vector2> _written = new();
    private HashSet<int> _rawBefore = new();
    private HashSet<int> _rawNow = new();
    private Gesture _gesture;
    private bool _toggleHeld;
    private bool _buttonBefore;
    private Vector2 _pressPoint;
    private Vector2 _pinchCentre;
    private float _pinchDistance;
    private float _pinchTarget;
    private int _pinchIdleFrames;

    private enum Gesture
    {
        None,
        Mirror,
        Pair,
        Pinch,
    }

    /// <summary>Whether fingers are emulated; <see cref="ToggleKey"/> flips it. Turning it off lifts the emulated fingers.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Where Shift+drag holds finger 1, from the mouse, in pixels.</summary>
    public Vector2 PairOffset { get; set; } = new(100f, 0f);

    /// <summary>The distance between the two fingers when a wheel pinch starts, in pixels.</summary>
    public float PinchStartDistance { get; set; } = 160f;

    /// <summary>How far one wheel notch moves the fingers apart (or together), in pixels of finger distance.</summary>
    public float PinchStep { get; set; } = 40f;

    /// <summary>The frames over which one notch's step is spread, so every step is a run of moves.</summary>
    public int PinchStepFrames { get; set; } = 4;

    /// <summary>Frames the pinch fingers stay down after their last move, so a roll of several notches is one pinch.</summary>
    public int PinchLingerFrames { get; set; } = 10;

    /// <summary>Where the wheel scrolls instead of pinching: by default over a scroll rect (a list or grid), so that
    /// the wheel scrolls it as it does with the emulation off; null pinches everywhere.</summary>
    public Func<Vector2, bool>? WheelScrollsAt { get; set; } = OverScrollRect;

    /// <summary>The closest a pinch brings the fingers, in pixels.</summary>
    public float PinchMinDistance { get; set; } = 20f;

    /// <summary>The fingers this emulation added in the last applied frame, by id.</summary>
    /// <remarks>For drawing them; the window has no other way to tell them from real ones.</remarks>
    public IReadOnlyDictionary<int, Vector2> Fingers => _written;

    /// <summary>Adds this frame's emulated fingers to <paramref name="state"/>, which the raw source has just filled.</summary>
    public void Apply(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        ForgetLastFrame(state);
        _rawNow.Clear();
        _rawNow.UnionWith(state.Fingers.Keys);

        bool toggle = state.Keys.Contains(ToggleKey);
        if (toggle && !_toggleHeld)
        {
            Enabled = !Enabled;
        }

        _toggleHeld = toggle;
        if (state.MouseButtons[0] && !_buttonBefore)
        {
            _pressPoint = state.MousePosition;
        }

        if (!Enabled)
        {
            _gesture = Gesture.None;
        }
        else if (state.MouseButtons[0])
        {
            Drag(state);
        }
        else
        {
            if (_gesture is Gesture.Mirror or Gesture.Pair)
            {
                _gesture = Gesture.None;
            }

            Pinch(state);
        }

        // What was delivered counts, so a press held back for a frame is a press on the next.
        _buttonBefore = state.MouseButtons[0];
        (_rawBefore, _rawNow) = (_rawNow, _rawBefore);
    }

    private void Drag(InputState state)
    {
        if (_gesture == Gesture.Pinch)
        {
            // The pinch's finger 0 lifts this frame; the mouse's finger 0 goes down next frame.
            _gesture = Gesture.None;
            state.MouseButtons[0] = false;
            return;
        }

        var keys = state.Keys;
        var wanted = keys.Contains(KeyCode.LeftControl) || keys.Contains(KeyCode.RightControl) ? Gesture.Mirror
            : keys.Contains(KeyCode.LeftShift) || keys.Contains(KeyCode.RightShift) ? Gesture.Pair
            : Gesture.None;
        if (wanted != _gesture && _gesture != Gesture.None)
        {
            // Finger 1 lifts for a frame before it takes up another gesture, rather than jumping across the screen.
            _gesture = Gesture.None;
            return;
        }

        _gesture = wanted;
        var mouse = state.MousePosition;
        if (_gesture == Gesture.Mirror)
        {
            Write(state, SecondFinger, _pressPoint * 2f - mouse);
        }
        else if (_gesture == Gesture.Pair)
        {
            Write(state, SecondFinger, mouse + PairOffset);
        }
    }

    private void Pinch(InputState state)
    {
        float notches = state.Wheel.y;
        if (_gesture != Gesture.Pinch)
        {
            if (notches == 0f || WheelScrollsAt?.Invoke(state.MousePosition) == true)
            {
                return;
            }

            _gesture = Gesture.Pinch;
            _pinchCentre = state.MousePosition;
            _pinchDistance = PinchStartDistance;
            _pinchTarget = PinchStartDistance;
        }
        else if (notches == 0f && _pinchDistance == _pinchTarget && ++_pinchIdleFrames > PinchLingerFrames)
        {
            _gesture = Gesture.None;
            return;
        }
        else
        {
            // The fingers start where they land; the movement begins on the frame after.
            float speed = PinchStep / Math.Max(1, PinchStepFrames);
            _pinchDistance = Mathf.MoveTowards(_pinchDistance, _pinchTarget, speed);
        }

        if (notches != 0f)
        {
            _pinchTarget = Math.Max(PinchMinDistance, _pinchTarget + notches * PinchStep);
            _pinchIdleFrames = 0;
        }

        var half = new Vector2(_pinchDistance / 2f, 0f);
        Write(state, MouseFinger, _pinchCentre - half);
        Write(state, SecondFinger, _pinchCentre + half);
    }

    /// <summary>Removes what this emulation wrote last frame when the source carried it over, keeping the source's own fingers.</summary>
    private void ForgetLastFrame(InputState state)
    {
        foreach (var (id, pos) in _written)
        {
            if (state.Fingers.TryGetValue(id, out var carried) && carried.Equals(pos))
            {
                state.Fingers.Remove(id);
            }
        }

        _written.Clear();
    }

    /// <summary>Adds an emulated finger unless the source reports that id now or did last frame, when it still has to end.</summary>
    private void Write(InputState state, int id, Vector2 pos)
    {
        if (!_rawBefore.Contains(id) && state.Fingers.TryAdd(id, pos))
        {
            _written[id] = pos;
        }
    }

    /// <summary>Whether the UI's topmost hits at the screen point include a scroll rect or a child of one.</summary>
    public static bool OverScrollRect(Vector2 screenPoint)
    {
        var events = Engine.UI.EventSystem.current;
        if (events == null)
        {
            return false;
        }

        var hits = new List<Engine.UI.RaycastResult>();
        events.RaycastAll(new Engine.UI.PointerEventData(events) { position = screenPoint }, hits);
        return hits.Count > 0 && hits[0].gameObject is { } hit && hit.GetComponentInParent<Engine.UI.ScrollRect>() != null;
    }
}
