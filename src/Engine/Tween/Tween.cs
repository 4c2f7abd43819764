/*
 * Builds a Tweener from a getter, a setter and an end value, and registers it with Tweens so that
 * it gets stepped. Each overload gives the tweener two closures over a shared start variable: one
 * captures the start, the other interpolates from it and calls the setter. The tweener runs the
 * capture once, just before its first apply, so the start is the value after any delay rather than
 * at the call.
 */
namespace Engine;

/// <summary>Starts tweens of any value through a getter and a setter.</summary>
public static class Tween
{
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        float start = 0f;
        // The unclamped lerp lets Back curves pass the end value. The setter is also handed over
        // by itself so that the tweener can kill itself when the setter's own object is destroyed.
        return Add(new Tweener(duration, () => start = getter(), t => setter(Mathf.LerpUnclamped(start, endValue, t)), setter));
    }

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var start = Vector2.zero;
        return Add(new Tweener(duration, () => start = getter(), t => setter(Vector2.LerpUnclamped(start, endValue, t)), setter));
    }

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var start = Vector3.zero;
        return Add(new Tweener(duration, () => start = getter(), t => setter(Vector3.LerpUnclamped(start, endValue, t)), setter));
    }

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var start = Color.clear;
        return Add(new Tweener(duration, () => start = getter(), t => setter(Color.LerpUnclamped(start, endValue, t)), setter));
    }

    /// <summary>Tweens a rotation from its value at the first step: the shortest way, or through the Euler angles as given.</summary>
    internal static Tweener Rotation(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration,
        RotateMode mode)
    {
        var startQ = Quaternion.identity;
        var startEuler = Vector3.zero;
        var endQ = Quaternion.Euler(endEuler);
        Action capture = () =>
        {
            startQ = getter();
            // Used only by the numeric mode. The angles are derived from the quaternion, which
            // does not record full turns.
            startEuler = startQ.eulerAngles;
        };
        // With an end of 720 degrees from 0, the quaternion path sees the same orientation at both
        // ends and makes no turn, while the Euler path is at 360 halfway through.
        Action<float> apply = mode == RotateMode.Fast
            ? t => setter(Quaternion.SlerpUnclamped(startQ, endQ, t))
            : t => setter(Quaternion.Euler(Vector3.LerpUnclamped(startEuler, endEuler, t)));
        return Add(new Tweener(duration, capture, apply, setter));
    }

    /// <summary>
    /// Registers before the caller chains SetEase, SetDelay or the like; those still count because
    /// the tweener reads its options at each step.
    /// </summary>
    private static Tweener Add(Tweener t)
    {
        Tweens.Add(t);
        return t;
    }
}
