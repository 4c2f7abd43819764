using Engine.UI;

namespace Framework.UI;

/// <summary>Converts between a paged grid's rates and its scroll rect's normalized positions (vertical ones run
/// from 1 at the top).</summary>
public sealed class VyxScrollViewRate(ScrollRect scrollRect, VyxScrollViewPosCalc posCalc)
{
    public float GetCurRate() => posCalc.IsHorizontal ? scrollRect.horizontalNormalizedPosition : 1f - scrollRect.verticalNormalizedPosition;

    public float GetBeginRate() => posCalc.IsHorizontal ? 0f : 1f;

    public float GetEndRate() => posCalc.IsHorizontal ? 1f : 0f;

    public float TransRate(float rate) => posCalc.IsHorizontal ? rate : 1f - rate;
}
