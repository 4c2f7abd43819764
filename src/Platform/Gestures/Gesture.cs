using Engine;
using Engine.UI;

namespace Platform.Gestures;

/// <summary>Swipe and drag directions of a gesture record.</summary>
public enum SwipeDirection
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
    UpLeft = 5,
    UpRight = 6,
    DownLeft = 7,
    DownRight = 8,
    Other = 9,
    All = 10,
}

/// <summary>The kind of event a gesture record reports (the record's <c>type</c>).</summary>
public enum GestureType
{
    TouchDown = 1,
    TouchUp = 2,
    SimpleTap = 3,
    DoubleTap = 4,
    PinchIn = 5,
    PinchOut = 6,
    DragStart = 7,
    Drag = 8,
    DragEnd = 9,
    Twist = 10,
    TwistEnd = 11,
    SwipeStart2Fingers = 12,
    Swipe2Fingers = 13,
    SwipeEnd2Fingers = 14,
    TouchDown2Fingers = 15,
    TouchUp2Fingers = 16,
}

/// <summary>One reported gesture: a fresh record per event, which scripts may keep.</summary>
/// <remarks>
/// Positions are screen pixels from the bottom left. <see cref="deltaPosition"/> is the movement since the previous
/// report of the same finger (for two-finger events, of the fingers' midpoint). <see cref="deltaPinch"/> is the size of
/// the change of the two-finger distance since the previous frame (never negative: the event name says which way),
/// <see cref="twistAngle"/> the signed turn of the line between the fingers since the previous frame, in degrees,
/// counter-clockwise positive. <see cref="swipeVector"/> and <see cref="swipeLength"/> run from
/// <see cref="startPosition"/> to <see cref="position"/>. <see cref="actionTime"/> counts from the first finger's touch.
/// </remarks>
public sealed class Gesture
{
    public int fingerIndex { get; set; }

    public int touchCount { get; set; }

    public Vector2 startPosition { get; set; }

    public Vector2 position { get; set; }

    public Vector2 deltaPosition { get; set; }

    public float actionTime { get; set; }

    public float deltaTime { get; set; }

    public Camera? pickedCamera { get; set; }

    public GameObject? pickedObject { get; set; }

    public bool isGuiCamera { get; set; }

    public bool isOverGui { get; set; }

    public GameObject? pickedUIElement { get; set; }

    public SwipeDirection swipe { get; set; }

    public float swipeLength { get; set; }

    public Vector2 swipeVector { get; set; }

    public float deltaPinch { get; set; }

    public float twistAngle { get; set; }

    public float twoFingerDistance { get; set; }

    public GestureType type { get; set; }

    /// <summary>A copy of the record (objects and cameras are shared, not copied).</summary>
    public Gesture Clone() => (Gesture)MemberwiseClone();

    /// <summary>The 3D object under <see cref="position"/> now, through the picking cameras of the current gesture component.</summary>
    public GameObject? GetCurrentPickedObject() => TouchGestures.Pick(position, TouchGestures.Current?.touchCameras, out _);

    /// <summary>The first UI element under <see cref="position"/> now, or none.</summary>
    public GameObject? GetCurrentFirstPickedUIElement() => TouchGestures.PickUI(position);

    /// <summary>The swipe direction as its number.</summary>
    public int GetSwipeDirection() => (int)swipe;

    /// <summary>The angle of <see cref="swipeVector"/> from the screen's right, counter-clockwise, in degrees within (-180, 180].</summary>
    public float GetSwipeOrDragAngle() => MathF.Atan2(swipeVector.y, swipeVector.x) * Mathf.Rad2Deg;

    /// <summary>The touch point in the world, <paramref name="z"/> units in front of the picking camera (the main camera without one).</summary>
    public Vector3 GetTouchToWorldPoint(float z)
    {
        var cam = pickedCamera != null ? pickedCamera : Camera.main;
        return cam == null ? Vector3.zero : cam.ScreenToWorldPoint(new Vector3(position.x, position.y, z));
    }

    /// <summary>Whether the touch lies inside <paramref name="rect"/> (screen-space overlay when <paramref name="camera"/> is none).</summary>
    public bool IsOverRectTransform(RectTransform rect, Camera? camera = null) =>
        rect != null && RectTransformUtility.RectangleContainsScreenPoint(rect, position, camera);

    /// <summary>Whether any UI element lies under the touch now.</summary>
    public bool IsOverUIElement() => TouchGestures.PickUI(position) != null;

    /// <summary>The position divided by the screen size: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 NormalizedPosition() =>
        new(Screen.width > 0 ? position.x / Screen.width : 0f, Screen.height > 0 ? position.y / Screen.height : 0f);

    /// <summary>The direction of a movement by its main axis, diagonal within 22.5 degrees of one; None for no movement.</summary>
    public static SwipeDirection DirectionOf(Vector2 v)
    {
        if (v.sqrMagnitude <= 0f)
        {
            return SwipeDirection.None;
        }

        float a = MathF.Atan2(v.y, v.x) * Mathf.Rad2Deg;
        int sector = (int)MathF.Round(a / 45f);
        return sector switch
        {
            0 => SwipeDirection.Right,
            1 => SwipeDirection.UpRight,
            2 => SwipeDirection.Up,
            3 => SwipeDirection.UpLeft,
            4 or -4 => SwipeDirection.Left,
            -3 => SwipeDirection.DownLeft,
            -2 => SwipeDirection.Down,
            -1 => SwipeDirection.DownRight,
            _ => SwipeDirection.Other,
        };
    }
}
