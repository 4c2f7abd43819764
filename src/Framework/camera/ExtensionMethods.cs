/*
 * Measures vectors with or without height, walks parent chains, reads animation progress and
 * rescales curves. ReCalculateCurveByTargetIntegral first samples the area through
 * CalculateCurveIntegral, then rewrites the keys to reach the wanted one. Both rescaling methods
 * change the curve passed in.
 */
using Engine;
using Framework.Foundation;

namespace Framework.Cameras;

/// <summary>Small helpers on vectors, transforms, animators, curves and texts.</summary>
internal static class ExtensionMethods
{
    public const string FlatCurveError = "初始曲线积分值太小了,不适合进行重新计算曲线运算,不对曲线处理了";

    public static float ManHaDunLength(this Vector3 v, bool containsY = true)
        => MathF.Abs(v.x) + MathF.Abs(v.z) + (containsY ? MathF.Abs(v.y) : 0f);

    /// <summary>
    /// No root is taken, so compare the result with a squared limit: 3 apart in x and 4 in z gives
    /// 25.
    /// </summary>
    public static float SqrDistance(this Vector3 v, Vector3 target, bool containsY = true)
    {
        float dx = v.x - target.x, dy = v.y - target.y, dz = v.z - target.z;
        return dx * dx + dz * dz + (containsY ? dy * dy : 0f);
    }

    public static Vector3 GetVecWithoutY(this Vector3 v) => new(v.x, 0f, v.z);

    public static Transform GetTopParent(this Transform tran)
    {
        var t = tran;
        while (t.parent != null)
        {
            t = t.parent;
        }

        return t;
    }

    public static string GetPathInInspector(this Transform tran)
    {
        var names = new List<string>();
        for (var t = tran; t != null; t = t.parent)
        {
            names.Add(t.name);
        }

        names.Reverse();
        return string.Join("-->", names);
    }

    public static float GetNormalizedTime(this Animator anim, int layerIndex = 0)
    {
        var current = anim.GetCurrentAnimatorStateInfo(layerIndex);
        // During a transition the incoming state's progress counts, but a transition into a state
        // with the same name hash reports 0.
        if (anim.IsInTransition(layerIndex))
        {
            var next = anim.GetNextAnimatorStateInfo(layerIndex);
            return next.shortNameHash == current.shortNameHash ? 0f : next.normalizedTime;
        }

        return current.normalizedTime;
    }

    public static M[] SplitByFunc<M>(this string str, char separator, Func<string, M> func)
        => str.Split(separator).Select(func).ToArray();

    public static float CalculateCurveIntegral(this AnimationCurve curve, int curveSamplingCount)
    {
        if (curveSamplingCount <= 0 || curve.length == 0)
        {
            return 0f;
        }

        float total = curve[curve.length - 1].time;
        float dt = total / curveSamplingCount;
        float sum = 0f;
        for (int i = 0; i < curveSamplingCount; i++)
        {
            // Each sample is taken at the left of its step: a line from 0 to 1 over one second
            // with 4 samples gives 0.25 × (0 + 0.25 + 0.5 + 0.75) = 0.375, not 0.5.
            sum += dt * curve.Evaluate(i * dt);
        }

        return sum;
    }

    public static void ReCalculateCurveByTargetIntegral(this AnimationCurve curve, int curveSamplingCount, float targetIntegral, float targetTime = 0f)
    {
        float integral = curve.CalculateCurveIntegral(curveSamplingCount);
        // An empty curve, a sampling count of zero or less and a last key at time 0 also end here,
        // before the divisions below.
        if (MathF.Abs(integral) < 1e-5f)
        {
            Logger.LogError(FlatCurveError);
            return;
        }

        float k = targetIntegral / integral;
        float s = 1f, valueFactor = k, tangentFactor = k;
        if (targetTime > 0f)
        {
            s = targetTime / curve[curve.length - 1].time;
            // Area scales with time times value, slope with value over time. From area 2 in 1 s to
            // area 6 in 2 s, k is 3 and s is 2, so values grow by 1.5 and tangents shrink to 0.75.
            valueFactor = k / s;
            tangentFactor = k / (s * s);
        }

        var keys = curve.keys;
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i].time *= s;
            keys[i].value *= valueFactor;
            keys[i].inTangent *= tangentFactor;
            keys[i].outTangent *= tangentFactor;
        }

        curve.keys = keys;
    }

    public static void ReCalculateCurveByValueScaleAndTimeScale(this AnimationCurve curve, float targetTime)
    {
        // Old length over new: from 4 s to 2 s c is 2, so a key at 3 s moves to 1.5 s and slopes
        // double while values stay.
        float c = curve[curve.length - 1].time / targetTime;
        var keys = curve.keys;
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i].time /= c;
            keys[i].inTangent *= c;
            keys[i].outTangent *= c;
        }

        curve.keys = keys;
    }
}
