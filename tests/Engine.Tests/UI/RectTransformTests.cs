/*
 * Checks how a RectTransform turns anchors, pivot, size delta and anchored position into a local
 * position, a size and world corners, and how these stay consistent when something changes. The
 * tests build parents and children with the Rect helper, change one side, such as the parent's
 * size, the local position or the parent itself, and read the other side back. No test steps a
 * frame, so the values must be right as soon as they are read. DimensionProbe counts the
 * size-change calls an object receives.
 */
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    // Parent: 400 x 300 centred on the origin. Columns: anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition,
    // then the expected local position and world corners bottom-left and top-right.
    [Theory]
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 100, 50, 10, 20, 10, 20, -40, -5, 60, 45)]
    [InlineData(0, 0, 1, 1, .5f, .5f, -20, -10, 0, 0, 0, 0, -190, -145, 190, 145)]
    [InlineData(0, 1, 0, 1, 0, 1, 100, 40, 5, -5, -195, 145, -195, 105, -95, 145)]
    [InlineData(0, 0, 1, 0, .5f, 0, 0, 60, 0, 10, 0, -140, -200, -140, 200, -80)]
    [InlineData(.25f, .5f, .75f, .5f, 1, .5f, 20, 30, 0, 0, 100, 0, -120, -15, 100, 15)]
    public void Anchors_And_Pivot_Place_The_Rectangle(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float sx, float sy, float apx, float apy, float lpx, float lpy, float blx, float bly, float trx, float try_)
    {
        // In the last row the anchors at .25 and .75 lie at x -100 and 100, so the width is 200 +
        // 20 = 220. With pivot x 1 the position sits on the right anchor, 100, and the rectangle
        // reaches back to -120.
        var parent = Rect("parent", null, new Vector2(400, 300));
        var child = Rect("child", parent, new Vector2(sx, sy), new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY),
            new Vector2(px, py), new Vector2(apx, apy));

        Near(new Vector3(lpx, lpy, 0), child.localPosition);
        // The corners run clockwise from the bottom left: bottom-left, top-left, top-right,
        // bottom-right.
        var corners = WorldCorners(child);
        Near(new Vector3(blx, bly, 0), corners[0]);
        Near(new Vector3(blx, try_, 0), corners[1]);
        Near(new Vector3(trx, try_, 0), corners[2]);
        Near(new Vector3(trx, bly, 0), corners[3]);
        Near(new Vector2(trx - blx, try_ - bly), child.rect.size);
    }

    [Fact]
    public void World_Corners_Follow_Parent_Scale_Rotation_And_Position()
    {
        var parent = Rect("parent", null, new Vector2(200, 100));
        parent.localPosition = new Vector3(10, 0, 5);
        parent.localScale = new Vector3(2, 2, 1);
        parent.localRotation = Quaternion.Euler(0, 0, 90);
        var child = Rect("child", parent, new Vector2(20, 10), anchored: new Vector2(30, 0));

        // The corner indices belong to the unrotated rectangle. After the quarter turn c[0], the
        // local bottom-left, is the one at the lower right in the world: (20, -5) becomes (40,
        // -10), then (10, 40), then (20, 40).
        var c = WorldCorners(child);
        // Local (20..40, -5..5) scaled by 2, turned 90° about z: x' = -y, y' = x; then moved by (10, 0, 5).
        Near(new Vector3(20, 40, 5), c[0]);
        Near(new Vector3(0, 40, 5), c[1]);
        Near(new Vector3(0, 80, 5), c[2]);
        Near(new Vector3(20, 80, 5), c[3]);
    }

    [Fact]
    public void Writing_Local_Position_Writes_The_Anchored_Position_And_Back()
    {
        var parent = Rect("parent", null, new Vector2(400, 300));
        // Anchors and pivot are all at the bottom left, so the anchored position counts from the
        // parent's corner at (-200, -150).
        var child = Rect("child", parent, new Vector2(50, 50), Vector2.zero, Vector2.zero, Vector2.zero);
        Near(new Vector3(-200, -150, 0), child.localPosition);

        // The anchored position is the distance from that corner, -150 + 200 = 50 and -100 + 150 =
        // 50. The z value has no anchor and passes through unchanged.
        child.localPosition = new Vector3(-150, -100, 7);
        Near(new Vector2(50, 50), child.anchoredPosition);
        Near(new Vector3(50, 50, 7), child.anchoredPosition3D);

        // Setting the two-dimensional position must leave the z of 7 alone.
        child.anchoredPosition = new Vector2(10, 0);
        Near(new Vector3(-190, -150, 7), child.localPosition);

        // The parent is at the origin without rotation or scale, so world and local positions
        // agree, and the centre is (200, 150) away from the corner.
        child.position = new Vector3(0, 0, 7);
        Near(new Vector2(200, 150), child.anchoredPosition);
    }

    [Fact]
    public void Parent_Resize_Moves_And_Resizes_Stretched_Children_And_Raises_Dimension_Changes()
    {
        var parent = Rect("parent", null, new Vector2(400, 300));
        var stretched = Rect("s", parent, new Vector2(-20, -20), Vector2.zero, Vector2.one);
        var corner = Rect("c", parent, new Vector2(10, 10), Vector2.one, Vector2.one, Vector2.one);
        var probe = stretched.gameObject.AddComponent<DimensionProbe>();
        var cornerProbe = corner.gameObject.AddComponent<DimensionProbe>();

        // Only the width grows, by 200. The stretched child becomes 600 - 20 = 580 wide and is
        // told once. The corner child keeps its size, so it moves to the new corner at (300, 150)
        // without a call.
        parent.sizeDelta = new Vector2(600, 300);

        Near(new Vector2(580, 280), stretched.rect.size);
        Assert.Equal(1, probe.Count);
        Assert.Equal(0, cornerProbe.Count);
        Near(new Vector3(300, 150, 0), corner.localPosition);
    }

    // A parent pivoted at its top grows from 300 to 900 high; each child (100 x 40, anchored position (0, -10)) sits
    // where its anchors put it, and a bottom-anchored grandchild of it follows. Columns: child anchorMin.y,
    // anchorMax.y, pivot.y, then its local y and height afterwards, whether it heard of a size change, and the
    // grandchild's local y afterwards.
    [Theory]
    [InlineData(1f, 1f, 1f, -10f, 40f, false, -50f)] // top-anchored: stays (a list's rows in its growing content)
    [InlineData(0f, 0f, 0f, -910f, 40f, false, -10f)]
    [InlineData(.5f, .5f, .5f, -460f, 40f, false, -30f)]
    [InlineData(0f, 1f, .5f, -460f, 940f, true, -480f)]
    public void A_Parent_Growing_From_Its_Top_Moves_Only_The_Children_Its_Change_Reaches(float aMinY, float aMaxY, float pivotY,
        float y, float height, bool told, float grandchildY)
    {
        var parent = Rect("parent", null, new Vector2(400, 300), pivot: new Vector2(.5f, 1f));
        var child = Rect("child", parent, new Vector2(100, 40), new Vector2(.5f, aMinY), new Vector2(.5f, aMaxY),
            new Vector2(.5f, pivotY), new Vector2(0, -10));
        var grandchild = Rect("grandchild", child, new Vector2(10, 10), new Vector2(.5f, 0f), new Vector2(.5f, 0f),
            new Vector2(.5f, 0f), new Vector2(0, -10));
        var probe = child.gameObject.AddComponent<DimensionProbe>();

        // With the pivot at the top, the parent's top edge stays at 0 and its bottom drops from
        // -300 to -900. A bottom-anchored child therefore goes to -900 - 10 = -910, and the
        // stretched one becomes 900 + 40 = 940 high.
        parent.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 900);

        Near(new Vector3(0, y, 0), child.localPosition);
        Near(new Vector2(100, height), child.rect.size);
        // Moving alone is not a size change: two of the children move by hundreds of units and
        // still hear nothing.
        Assert.Equal(told ? 1 : 0, probe.Count);
        // The grandchild hangs 10 below the child's bottom edge, measured from the child's pivot.
        // For the stretched child that is -940 / 2 - 10 = -480.
        Near(new Vector3(0, grandchildY, 0), grandchild.localPosition);
        // The anchored position describes the child's placement relative to its anchors, so the
        // parent's growth must not alter it even where the local position changes.
        Assert.Equal(new Vector2(0, -10), child.anchoredPosition);
    }

    [Fact]
    public void Offsets_And_Size_With_Current_Anchors_Keep_The_Anchors()
    {
        var parent = Rect("parent", null, new Vector2(400, 300));
        var child = Rect("child", parent, Vector2.zero, Vector2.zero, Vector2.one);

        // The offsets are the distances of the two opposite corners from their anchors, so the
        // size is 400 - 10 - 30 = 360 by 300 - 20 - 40 = 240.
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        Near(new Vector2(360, 240), child.rect.size);
        // Read again after offsetMax was set, because moving one corner must not shift the other.
        Near(new Vector2(10, 20), child.offsetMin);
        Near(new Vector2(-30, -40), child.offsetMax);
        var c = WorldCorners(child);
        Near(new Vector3(-190, -130, 0), c[0]);
        Near(new Vector3(170, 110, 0), c[2]);

        // The anchors still span the full 400, so a width of 100 needs a size delta of 100 - 400 =
        // -300.
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, child.rect.width, 3);
        Assert.Equal(Vector2.one, child.anchorMax);
        Assert.Equal(-300, child.sizeDelta.x, 3);
    }

    [Fact]
    public void Reparenting_Without_World_Position_Keeps_The_Anchored_Layout()
    {
        var a = Rect("a", null, new Vector2(100, 100));
        var b = Rect("b", null, new Vector2(400, 200));
        b.localPosition = new Vector3(500, 0, 0);
        var child = Rect("child", a, new Vector2(-10, -10), Vector2.zero, Vector2.one);

        // Without keeping the world position, the child stretches over its new parent: 400 - 10 =
        // 390 by 200 - 10 = 190, centred on b at x 500.
        child.SetParent(b, false);
        Near(new Vector2(390, 190), child.rect.size);
        Near(new Vector3(500, 0, 0), child.position);

        var fixedSize = Rect("f", a, new Vector2(20, 20), anchored: new Vector2(30, 0));
        // Here the world position of 30 is kept, so the anchored position is measured from b's
        // centre: 30 - 500 = -470.
        fixedSize.SetParent(b, true);
        Near(new Vector3(30, 0, 0), fixedSize.position);
        Near(new Vector2(-470, 0), fixedSize.anchoredPosition);
    }

    [Fact]
    public void Reparenting_With_World_Position_Keeps_It_Even_When_The_Local_Position_Does_Not_Change()
    {
        // Both parents sit at the origin, so keeping the world pose keeps the local position too; the anchored
        // position must still be measured anew, because the bottom-left anchor lies elsewhere in the new parent.
        var small = Rect("small", null, new Vector2(100, 100));
        var large = Rect("large", null, new Vector2(400, 200));
        var child = Rect("child", small, new Vector2(10, 10), Vector2.zero, Vector2.zero, anchored: new Vector2(20, 20));
        var before = child.position;

        child.SetParent(large, true);

        Near(before, child.position);
        // The child stays at (-30, -30), which is 20 from the small parent's corner at (-50, -50).
        // The large parent's corner is at (-200, -100), so the distance becomes (170, 70).
        Near(new Vector2(170, 70), child.anchoredPosition);
    }

    [Fact]
    public void Adding_A_Rect_Transform_Keeps_The_Pose_And_A_Copy_Keeps_The_Layout()
    {
        var go = new GameObject("plain");
        go.transform.localPosition = new Vector3(3, 4, 5);
        // The object already has a plain transform with a position, which must carry over. Without
        // a parent there is no anchor offset, so the anchored position equals the local x and y.
        var rt = (RectTransform)go.AddComponent(typeof(RectTransform));
        Near(new Vector3(3, 4, 5), rt.localPosition);
        Near(new Vector2(3, 4), rt.anchoredPosition);

        var parent = Rect("parent", null, new Vector2(400, 300));
        var child = Rect("child", parent, new Vector2(-40, 20), new Vector2(0, 0.5f), new Vector2(1, 0.5f),
            new Vector2(0, 1), new Vector2(5, 6));
        var target = Rect("target", null, new Vector2(800, 100));

        // The copy keeps its layout values and is fitted to the new parent. Its width is 800 - 40
        // = 760 and its left pivot lies at -400 + 5 = -395, where the source is 360 wide.
        var copy = Object.Instantiate(child, target);
        Assert.Equal(child.anchorMin, copy.anchorMin);
        Assert.Equal(child.pivot, copy.pivot);
        Near(new Vector2(5, 6), copy.anchoredPosition);
        Near(new Vector2(760, 20), copy.rect.size);
        Near(new Vector3(-395, 6, 0), copy.localPosition);
    }

    private sealed class DimensionProbe : UIBehaviour
    {
        /// <summary>
        /// Counts calls, not sizes, so a test can tell a single notice from a repeated or a missing
        /// one.
        /// </summary>
        public int Count;

        protected override void OnRectTransformDimensionsChange() => Count++;
    }
}
