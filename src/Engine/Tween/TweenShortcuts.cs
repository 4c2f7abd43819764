/*
 * Wraps Tween.To and Tween.Rotation in extension methods that read and write one property of a
 * component. Each tween then gets the component through SetTarget, which lets DOKill find it and,
 * by also filling an empty Link, ends it once the component is destroyed. That call is needed
 * because the setter lambdas capture the component, so their delegate target is a closure and not
 * the engine object itself. The returned Tweener can be configured further by chaining.
 */
using Engine.UI;

namespace Engine;

/// <summary>Ready-made tweens of transforms, rectangles, canvas groups and scroll rects; each targets the tweened component.</summary>
public static class TweenShortcuts
{
    public static Tweener DOFade(this CanvasGroup target, float endValue, float duration) =>
        Tween.To(() => target.alpha, v => target.alpha = v, endValue, duration).SetTarget(target);

    public static Tweener DOMove(this Transform target, Vector3 endValue, float duration) =>
        Tween.To(() => target.position, v => target.position = v, endValue, duration).SetTarget(target);

    /// <summary>
    /// Writes the whole vector at every step, so running it beside DOLocalMoveX or DOLocalMoveY on
    /// the same transform makes both write the shared axis.
    /// </summary>
    public static Tweener DOLocalMove(this Transform target, Vector3 endValue, float duration) =>
        Tween.To(() => target.localPosition, v => target.localPosition = v, endValue, duration).SetTarget(target);

    public static Tweener DOLocalMoveX(this Transform target, float endValue, float duration) =>
        Tween.To(() => target.localPosition.x, v =>
        {
            // Reads the position afresh at every step and replaces only x, so a DOLocalMoveY tween
            // or other code can move the other axes meanwhile.
            var p = target.localPosition;
            target.localPosition = new Vector3(v, p.y, p.z);
        }, endValue, duration).SetTarget(target);

    public static Tweener DOLocalMoveY(this Transform target, float endValue, float duration) =>
        Tween.To(() => target.localPosition.y, v =>
        {
            var p = target.localPosition;
            target.localPosition = new Vector3(p.x, v, p.z);
        }, endValue, duration).SetTarget(target);

    public static Tweener DOScale(this Transform target, Vector3 endValue, float duration) =>
        Tween.To(() => target.localScale, v => target.localScale = v, endValue, duration).SetTarget(target);

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2). The start may be non-uniform, in which case each axis
    /// moves from its own value. The target is set by the overload it calls.
    /// </summary>
    public static Tweener DOScale(this Transform target, float endValue, float duration) =>
        target.DOScale(new Vector3(endValue, endValue, endValue), duration);

    /// <summary>
    /// The mode matters for large angles: from 0 to 270 degrees about one axis, Fast turns 90 the
    /// other way, while FastBeyond360 goes through all 270.
    /// </summary>
    public static Tweener DORotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Tween.Rotation(() => target.rotation, q => target.rotation = q, endValue, duration, mode).SetTarget(target);

    public static Tweener DOLocalRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Tween.Rotation(() => target.localRotation, q => target.localRotation = q, endValue, duration, mode).SetTarget(target);

    public static Tweener DOAnchorPos(this RectTransform target, Vector2 endValue, float duration) =>
        Tween.To(() => target.anchoredPosition, v => target.anchoredPosition = v, endValue, duration).SetTarget(target);

    /// <summary>
    /// Keeps the current y by reading it at each step, so it can run together with DOAnchorPosY.
    /// </summary>
    public static Tweener DOAnchorPosX(this RectTransform target, float endValue, float duration) =>
        Tween.To(() => target.anchoredPosition.x, v => target.anchoredPosition = new Vector2(v, target.anchoredPosition.y),
            endValue, duration).SetTarget(target);

    public static Tweener DOAnchorPosY(this RectTransform target, float endValue, float duration) =>
        Tween.To(() => target.anchoredPosition.y, v => target.anchoredPosition = new Vector2(target.anchoredPosition.x, v),
            endValue, duration).SetTarget(target);

    /// <summary>
    /// Drives both scroll axes from one tween, so they share its duration and ease; the two
    /// single-axis versions below allow different ones.
    /// </summary>
    public static Tweener DONormalizedPos(this ScrollRect target, Vector2 endValue, float duration) =>
        Tween.To(() => target.normalizedPosition, v => target.normalizedPosition = v, endValue, duration).SetTarget(target);

    public static Tweener DOHorizontalNormalizedPos(this ScrollRect target, float endValue, float duration) =>
        Tween.To(() => target.horizontalNormalizedPosition, v => target.horizontalNormalizedPosition = v, endValue, duration).SetTarget(target);

    public static Tweener DOVerticalNormalizedPos(this ScrollRect target, float endValue, float duration) =>
        Tween.To(() => target.verticalNormalizedPosition, v => target.verticalNormalizedPosition = v, endValue, duration).SetTarget(target);

    /// <summary>Fades an audio source's volume to <paramref name="endValue"/>.</summary>
    public static Tweener DOFade(this AudioSource target, float endValue, float duration) =>
        Tween.To(() => target.volume, v => target.volume = v, endValue, duration).SetTarget(target);

    /// <summary>Kills every tween that targets <paramref name="target"/>.</summary>
    public static int DOKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);
}
