/*
 * Checks where the grid, horizontal and vertical layout groups put their children, and how a size
 * fitter wraps its content. Each test builds a panel under an overlay canvas and then steps the
 * host, because the layout is applied during the frame and not when a property is set. Positions
 * are read back through TopLeftInPanel, which measures from the panel's top-left corner with y
 * down.
 */
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    /// <summary>
    /// Field initializers run before the constructor body, so the host is already started when the
    /// screen size is set.
    /// </summary>
    public LayoutTests() => Screen.SetFramebufferSize(800, 600);

    public void Dispose() => _host.Dispose();

    // A 400 x 300 panel, cells 100 x 50, spacing (10, 5), padding l10 r0 t20 b0, five children.
    // Columns: start corner, start axis, constraint, count, then the expected top-left corner (from the panel's
    // top-left, x right, y down) of children 0, 1 and 4.
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, 0, 10, 20, 120, 20, 120, 75)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.Flexible, 0, 10, 20, 10, 75, 10, 240)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, 2, 120, 20, 10, 20, 120, 130)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedRowCount, 2, 10, 75, 120, 75, 120, 20)]
    public void Grid_Places_Cells_By_Corner_Axis_And_Constraint(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis,
        GridLayoutGroup.Constraint constraint, int count, float x0, float y0, float x1, float y1, float x4, float y4)
    {
        var panel = Rect("Panel", OverlayCanvas().transform, new Vector2(400, 300));
        var grid = panel.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.padding = new RectOffset(10, 0, 20, 0);
        grid.startCorner = corner;
        grid.startAxis = axis;
        grid.constraint = constraint;
        // The flexible rows pass 0, which is raised to 1 here, so the grid is not given a count of
        // zero.
        grid.constraintCount = System.Math.Max(1, count);
        // The cells start at 7 x 7, so the 100 x 50 checked at the end can only come from the
        // grid.
        var cells = Enumerable.Range(0, 5).Select(i => Rect("c" + i, panel, new Vector2(7, 7))).ToArray();

        _host.Step(0.016f);

        // In the first row, 390 units are left after the padding, which fit three columns (3 * 100
        // + 2 * 10 = 320, a fourth needs 430). Child 4 is then in column 1 of row 1: x = 10 + 110
        // = 120, y = 20 + 55 = 75.
        Near(new Vector2(x0, y0), TopLeftInPanel(panel, cells[0]));
        Near(new Vector2(x1, y1), TopLeftInPanel(panel, cells[1]));
        Near(new Vector2(x4, y4), TopLeftInPanel(panel, cells[4]));
        Near(new Vector2(100, 50), cells[3].rect.size);
    }

    [Fact]
    public void A_Child_Added_Later_Is_Laid_Out_At_The_Next_Update()
    {
        var panel = Rect("Panel", OverlayCanvas().transform, new Vector2(400, 300));
        var grid = panel.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        Rect("a", panel, Vector2.one);
        // This frame lays the panel out with one child, so the next one has to notice the added
        // child by itself. Reordering the siblings below must trigger a new layout in the same
        // way.
        _host.Step(0.016f);

        var b = Rect("b", panel, Vector2.one);
        _host.Step(0.016f);
        Near(new Vector2(100, 0), TopLeftInPanel(panel, b));

        b.SetAsFirstSibling();
        _host.Step(0.016f);
        Near(new Vector2(0, 0), TopLeftInPanel(panel, b));
    }

    [Fact]
    public void Horizontal_Group_Shares_Surplus_By_Flexible_Size_And_A_Fitter_Wraps_A_Vertical_Group()
    {
        var canvas = OverlayCanvas();
        var row = Rect("Row", canvas.transform, new Vector2(300, 40));
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 10;
        // With forced expansion off, only b, which has a flexible width, takes surplus. Preferred
        // widths and spacing use 50 + 50 + 10 = 110 of 300, so b gets the other 190 and becomes
        // 240 wide, starting at 50 + 10 = 60.
        h.childForceExpandWidth = false;
        var a = Rect("a", row, Vector2.zero);
        var b = Rect("b", row, Vector2.zero);
        var ea = a.gameObject.AddComponent<LayoutElement>();
        ea.preferredWidth = 50;
        var eb = b.gameObject.AddComponent<LayoutElement>();
        eb.preferredWidth = 50;
        eb.flexibleWidth = 1;

        var column = Rect("Column", canvas.transform, new Vector2(100, 10), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var v = column.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(0, 0, 5, 5);
        v.spacing = 2;
        // The column starts 10 high and must grow to its content: 5 + 90 + 4 + 5 = 104.
        var fitter = column.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            Rect("item" + i, column, Vector2.zero).gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
        }

        _host.Step(0.016f);

        Assert.Equal(50f, a.rect.width, 3);
        Assert.Equal(240f, b.rect.width, 3);
        Near(new Vector2(60, 0), TopLeftInPanel(row, b));
        Assert.Equal(5 + (3 * 30) + (2 * 2) + 5, column.rect.height, 3);
        Assert.Equal(40f, a.rect.height, 3);
    }

    /// <summary>
    /// Corner 1 is the top-left one. Subtracting the child's y from the panel's makes down
    /// positive. The corners are in world units, so the result equals panel units only while the
    /// panel is neither scaled nor rotated.
    /// </summary>
    private static Vector2 TopLeftInPanel(RectTransform panel, RectTransform child)
    {
        var c = WorldCorners(child);
        var p = WorldCorners(panel);
        return new Vector2(c[1].x - p[1].x, p[1].y - c[1].y);
    }
}
