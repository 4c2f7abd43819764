using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>Geometry of a paged grid: content size, cell positions, and conversions between positions, groups and rates.</summary>
/// <remarks>A group is a column of a fixed-row grid (horizontal) or a row of a fixed-column grid (vertical). Rates
/// run from 0 at the start to 1 at the end; with nothing to scroll every rate is 0.</remarks>
public sealed class VyxScrollViewPosCalc
{
#pragma warning disable CA1051, SA1401 // The view reads and the scripts may tune these.
    public RectOffset padding = new();

    public Vector2 cellSize = Vector2.zero;

    public Vector2 spacing = Vector2.zero;

    public GridLayoutGroup.Constraint constraint = GridLayoutGroup.Constraint.FixedRowCount;

    public int constraintCount = 1;

    public float m_totalContentWidth;

    public float m_totalContentHeight;

    public float m_totalMoveContentWidth;

    public float m_totalMoveContentHeight;

    public float m_totalMoveLength;
#pragma warning restore CA1051, SA1401

    public bool IsHorizontal => constraint == GridLayoutGroup.Constraint.FixedRowCount;

    private bool IsFixed => constraint != GridLayoutGroup.Constraint.Flexible;

    public void Init(GridLayoutGroup grid, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(grid);
        spacing = grid.spacing;
        constraint = grid.constraint;
        constraintCount = grid.constraintCount <= 0 ? 1 : grid.constraintCount;
        padding = grid.padding;
        cellSize = size == Vector2.zero ? grid.cellSize : size;
    }

    public int GroupCount(int itemCount) => itemCount <= 0 ? 0 : ((itemCount - 1) / constraintCount) + 1;

    public Vector2 CalcContentSize(int itemCount, Vector2 viewSize)
    {
        if (!IsFixed)
        {
            return Vector2.zero;
        }

        int groups = GroupCount(itemCount);
        if (IsHorizontal)
        {
            float length = (cellSize.x * groups) + (spacing.x * (groups - 1)) + padding.left + padding.right;
            m_totalContentWidth = length;
            m_totalMoveContentWidth = m_totalMoveLength = (int)(length - viewSize.x);
            return new Vector2(length, viewSize.y);
        }

        float height = (cellSize.y * groups) + (spacing.y * (groups - 1)) + padding.top + padding.bottom;
        m_totalContentHeight = height;
        m_totalMoveContentHeight = m_totalMoveLength = (int)(height - viewSize.y);
        return new Vector2(viewSize.x, height);
    }

    public int GetShowCountOnePage(Vector2 viewSize) =>
        constraintCount + (constraintCount * (cellSize.x > 0f ? (int)(viewSize.x / cellSize.x) : 0));

    public Vector2 PosFromGroup(int group, int indexInGroup) => IsHorizontal
        ? new Vector2(((cellSize.x + spacing.x) * group) + padding.left, ((cellSize.y + spacing.y) * indexInGroup) + padding.top)
        : new Vector2(((cellSize.x + spacing.x) * indexInGroup) + padding.left, ((cellSize.y + spacing.y) * group) + padding.top);

    /// <summary>The local position of the item's cell centre, from the content's top-left corner.</summary>
    public Vector3 CalcPos(int index)
    {
        if (!IsFixed)
        {
            return Vector3.zero;
        }

        var p = PosFromGroup(index / constraintCount, index % constraintCount);
        return new Vector3(p.x + (cellSize.x / 2f), -p.y - (cellSize.y / 2f), 0f);
    }

    public int GroupFromPos(float pos) => IsHorizontal
        ? (int)((pos - padding.left) / (spacing.x + cellSize.x))
        : (int)((pos - padding.top) / (spacing.y + cellSize.y));

    public int GroupFromRate(float rate) => GroupFromPos(m_totalMoveLength * rate);

    public float OneGroupRate() => m_totalMoveLength <= 0f ? 0f : cellSize.x / m_totalMoveLength;

    /// <summary>The rate at which the item's group starts; 0 when there is nothing to scroll.</summary>
    public float RateFromGroup(int index)
    {
        if (m_totalMoveLength <= 0f)
        {
            return 0f;
        }

        var p = PosFromGroup(index / constraintCount, 0);
        return (IsHorizontal ? p.x : p.y) / m_totalMoveLength;
    }

    public static float AdjustRate(float rate) => rate > 1f ? 1f : rate <= 0f ? 0f : rate;

    public float RateFromValueChange(Vector2 v) => IsHorizontal ? v.x : 1f - v.y;
}
