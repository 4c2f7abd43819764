/*
 * Arranges children in equal cells, ignoring their own sizes. The calculate methods turn the child
 * count and constraint into the group's minimum and preferred sizes, and SetCellsAlongAxis applies
 * the cells. The horizontal steps must come before the vertical ones: a flexible grid derives its
 * rows from the width already set, and the vertical pass places the children on both axes.
 */
namespace Engine.UI;

/// <summary>Lays the children out in a grid of equal cells.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: value % 2 is 1 for a right corner and value / 2 is 1 for a lower one, so
    /// LowerLeft (2) decodes to 0 and 1.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    [SerializeField] protected Corner m_StartCorner = Corner.UpperLeft;
    [SerializeField] protected Axis m_StartAxis = Axis.Horizontal;
    [SerializeField] protected Vector2 m_CellSize = new(100f, 100f);
    [SerializeField] protected Vector2 m_Spacing = Vector2.zero;
    [SerializeField] protected Constraint m_Constraint = Constraint.Flexible;
    /// <summary>
    /// Loading writes this field without the setter's clamp, so the layout code reads it through
    /// ConstraintCount, which applies the minimum of 1 again.
    /// </summary>
    [SerializeField] protected int m_ConstraintCount = 2;

    public Corner startCorner
    {
        get => m_StartCorner;
        set => SetProperty(ref m_StartCorner, value);
    }

    public Axis startAxis
    {
        get => m_StartAxis;
        set => SetProperty(ref m_StartAxis, value);
    }

    public Vector2 cellSize
    {
        get => m_CellSize;
        set => SetProperty(ref m_CellSize, value);
    }

    public Vector2 spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public Constraint constraint
    {
        get => m_Constraint;
        set => SetProperty(ref m_Constraint, value);
    }

    /// <summary>Columns or rows of a fixed constraint; at least 1.</summary>
    public int constraintCount
    {
        get => m_ConstraintCount;
        set => SetProperty(ref m_ConstraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns;
        int preferredColumns;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = ConstraintCount;
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            // Rounds up to whole columns: 7 children in 3 rows need 3. The small subtraction stops
            // a float error just above a whole number from adding a column.
            minColumns = preferredColumns = Mathf.CeilToInt((count / (float)ConstraintCount) - 0.001f);
        }
        else
        {
            minColumns = 1;
            // Aims for a roughly square grid: 10 children have a root of about 3.16, so 4 columns
            // are preferred, while the minimum stays at one.
            preferredColumns = Mathf.CeilToInt(Mathf.Sqrt(count));
        }

        // Each column brings one spacing, and the last is taken off since n columns have n - 1
        // gaps. Three columns of 100 with spacing 10 and no padding give 330 - 10 = 320.
        SetLayoutInputForAxis(
            m_Padding.horizontal + ((m_CellSize.x + m_Spacing.x) * minColumns) - m_Spacing.x,
            m_Padding.horizontal + ((m_CellSize.x + m_Spacing.x) * preferredColumns) - m_Spacing.x,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int minRows;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            minRows = Mathf.CeilToInt((count / (float)ConstraintCount) - 0.001f);
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            minRows = ConstraintCount;
        }
        else
        {
            float width = rectTransform.rect.width;
            // Adding one spacing makes up for the last column having no gap after it: width 320,
            // cell 100, spacing 10 and no padding give 330 / 110 = 3 columns. The 0.001 keeps an
            // exact fit from losing a column to float error.
            int cellCountX = Math.Max(1, Mathf.FloorToInt((width - m_Padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
            minRows = Mathf.CeilToInt(count / (float)cellCountX);
        }

        // The row count is settled by now, so the minimum and preferred heights are the same.
        float minSpace = m_Padding.vertical + ((m_CellSize.y + m_Spacing.y) * minRows) - m_Spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private int ConstraintCount => Math.Max(1, m_ConstraintCount);

    private void SetCellsAlongAxis(int axis)
    {
        int count = rectChildren.Count;
        if (axis == 0)
        {
            // Sizes go in the horizontal pass; both positions go in the vertical one, once the sizes are known.
            foreach (var child in rectChildren)
            {
                // Both anchors go to the parent's top left, which makes the size given here the
                // actual cell size whatever the parent measures.
                child.SetLayout(Vector2.up, Vector2.up, child.anchoredPosition, m_CellSize, child.pivot);
            }

            return;
        }

        var size = rectTransform.rect.size;
        int cellCountX = 1;
        int cellCountY = 1;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellCountX = ConstraintCount;
            if (count > cellCountX)
            {
                // Integer division rounded up: 7 children in 3 columns give 2 full rows plus 1 for
                // the remainder.
                cellCountY = (count / cellCountX) + (count % cellCountX > 0 ? 1 : 0);
            }
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            cellCountY = ConstraintCount;
            if (count > cellCountY)
            {
                cellCountX = (count / cellCountY) + (count % cellCountY > 0 ? 1 : 0);
            }
        }
        else
        {
            // A cell step of zero or less can't be divided by, so the axis counts as unlimited;
            // the clamps below cut that down to what the children need.
            cellCountX = m_CellSize.x + m_Spacing.x <= 0f
                ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((size.x - m_Padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
            cellCountY = m_CellSize.y + m_Spacing.y <= 0f
                ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((size.y - m_Padding.vertical + m_Spacing.y + 0.001f) / (m_CellSize.y + m_Spacing.y)));
        }

        int cornerX = (int)m_StartCorner % 2;
        int cornerY = (int)m_StartCorner / 2;
        int cellsPerMainAxis;
        int actualCellCountX;
        int actualCellCountY;
        if (m_StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            // Only cells in use count towards alignment, so 3 children in a row with room for 5
            // are aligned as 3 columns. A fixed row count is kept even when rows stay empty: 5
            // children in 4 rows get 2 columns and fill 3 rows, yet 4 are reserved.
            actualCellCountY = m_Constraint == Constraint.FixedRowCount
                ? Math.Min(cellCountY, count)
                : Math.Clamp(cellCountY, 1, Math.Max(1, Mathf.CeilToInt(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualCellCountX = m_Constraint == Constraint.FixedColumnCount
                ? Math.Min(cellCountX, count)
                : Math.Clamp(cellCountX, 1, Math.Max(1, Mathf.CeilToInt(count / (float)cellsPerMainAxis)));
        }

        // The size of the block of cells with its inner gaps but no padding, which GetStartOffset
        // uses to align the block as a whole.
        var requiredSpace = new Vector2(
            (actualCellCountX * m_CellSize.x) + ((actualCellCountX - 1) * m_Spacing.x),
            (actualCellCountY * m_CellSize.y) + ((actualCellCountY - 1) * m_Spacing.y));
        var startOffset = new Vector2(GetStartOffset(0, requiredSpace.x), GetStartOffset(1, requiredSpace.y));
        for (int i = 0; i < count; i++)
        {
            int positionX;
            int positionY;
            if (m_StartAxis == Axis.Horizontal)
            {
                // With 3 cells per line, child 5 lands in column 2, row 1 when filling rows, and
                // in column 1, row 2 when filling columns.
                positionX = i % cellsPerMainAxis;
                positionY = i / cellsPerMainAxis;
            }
            else
            {
                positionX = i / cellsPerMainAxis;
                positionY = i % cellsPerMainAxis;
            }

            if (cornerX == 1)
            {
                // Mirrors the index for a right-hand start: of 3 columns, 0 becomes 2. It uses the
                // actual count, so the mirrored cells stay inside the aligned block.
                positionX = actualCellCountX - 1 - positionX;
            }

            if (cornerY == 1)
            {
                positionY = actualCellCountY - 1 - positionY;
            }

            SetChildAlongAxis(rectChildren[i], 0, startOffset.x + ((m_CellSize.x + m_Spacing.x) * positionX), m_CellSize.x);
            SetChildAlongAxis(rectChildren[i], 1, startOffset.y + ((m_CellSize.y + m_Spacing.y) * positionY), m_CellSize.y);
        }
    }
}
