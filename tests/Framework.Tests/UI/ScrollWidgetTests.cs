/*
 * Checks the scrolling widgets by feeding pointer input frame by frame and reading where the
 * content ends up. The pinch view is tested with two fingers, with one finger and through its
 * limits; the relay is tested under an engine scroll view and under the pinch view. PinchView and
 * CellList build the objects, and Fingers or the rig's Frame plays one frame of input. The
 * expected distances depend on the number and size of the moves, because the move that starts a
 * drag does not shift the content.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class ScrollWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own rig,
    /// and Dispose ends it.
    /// </summary>
    private readonly PointerWidgetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A full-screen pinch-zoom view over a 1000 × 1000 content.</summary>
    private (ScalableScrollRect View, RectTransform Content) PinchView(float contentWidth = 1000f, float contentHeight = 1000f)
    {
        var viewGo = _rig.Node("View", Vector2.zero, new Vector2(800, 600));
        var view = viewGo.AddComponent<ScalableScrollRect>();
        var content = (RectTransform)_rig.Node("Content", Vector2.zero, new Vector2(contentWidth, contentHeight), viewGo.transform).transform;
        view.content = content;
        return (view, content);
    }

    /// <summary>One frame with finger 0 (the mouse) and finger 1 at the given screen points; null lifts a finger.</summary>
    private void Fingers(Vector2? f0, Vector2? f1)
    {
        // Both fingers are set or lifted before the step, so each call describes the whole input
        // of its frame and a finger passed as null does not linger from the call before.
        var input = _rig.Host.Input!;
        if (f0 is { } p0)
        {
            input.MoveMouse(p0.x, p0.y).Press(0, true);
        }
        else
        {
            input.Press(0, false);
        }

        if (f1 is { } p1)
        {
            input.Next.Fingers[1] = p1;
        }
        else
        {
            input.Next.Fingers.Remove(1);
        }

        _rig.Host.Step(0.0625f);
    }

    /// <summary>
    /// The gap between the fingers changes by 25 pixels a frame, 12.5 on each side. In the first
    /// row it grows from 300 and the scale climbs from 1 to 2 in tenths; in the second it shrinks
    /// from 600 and the scale falls from 1 to 0.5. Twenty moves are more than either needs, so the
    /// limit is reached and held; the second gap is still 100 at the end.
    /// </summary>
    [Theory]
    [InlineData(250f, 550f, 12.5f, 0.1f, 2f)]
    [InlineData(100f, 700f, -12.5f, -0.1f, 0.5f)]
    public void Two_Fingers_Moving_Apart_By_25_Pixels_A_Frame_Add_A_Tenth_Of_Scale_Until_The_Limit(float left, float right, float step, float perFrame, float limit)
    {
        var (view, content) = PinchView();
        var scales = new List<float>();
        view.onContentScaleChanged = scales.Add;

        Fingers(new Vector2(left, 300), new Vector2(right, 300));
        for (int i = 0; i < 20; i++)
        {
            left -= step;
            right += step;
            Fingers(new Vector2(left, 300), new Vector2(right, 300));
            // The first move is exempt: scaling has to be reported from the second one on.
            Assert.True(i == 0 || view.IsScaling());
        }

        Assert.True(scales.Count >= 5, $"{scales.Count} changes");
        // The last change is left out, since the limit may cut it short of a full tenth.
        for (int i = 1; i < scales.Count - 1; i++)
        {
            Assert.Equal(perFrame, scales[i] - scales[i - 1], 4);
        }

        Assert.Equal(limit, scales[^1]);
        Assert.Equal(limit, content.localScale.x);
        Assert.Equal(content.localScale.x, content.localScale.y);
        Assert.All(scales, s => Assert.InRange(s, 0.5f, 2f));
    }

    [Fact]
    public void After_A_Pinch_The_Finger_Left_Drags_On_Without_A_Jump()
    {
        var (view, content) = PinchView();
        Fingers(new Vector2(300, 300), new Vector2(500, 300));
        for (int i = 1; i <= 6; i++)
        {
            // The gap grows by 25 a frame from 200 to 350, with finger 0 ending at x = 225.
            Fingers(new Vector2(300 - (12.5f * i), 300), new Vector2(500 + (12.5f * i), 300));
        }

        Assert.True(content.localScale.x > 1.3f);
        float x0 = 300 - (12.5f * 6);
        // Finger 0 stays where it was while finger 1 lifts, so any shift of the content from here
        // on would come from the handover and not from a move.
        Fingers(new Vector2(x0, 300), null);
        Assert.True(view.IsDragging());
        var before = content.anchoredPosition;

        var positions = new List<Vector2>();
        for (int i = 1; i <= 5; i++)
        {
            Fingers(new Vector2(x0 + (20 * i), 300), null);
            positions.Add(content.anchoredPosition);
        }

        // The first move after the lift restarts the drag where the content is; then it follows the finger 1:1.
        Assert.Equal(before, positions[0]);
        for (int i = 1; i < positions.Count; i++)
        {
            Assert.Equal(20f, positions[i].x - positions[i - 1].x, 3);
            Assert.Equal(positions[0].y, positions[i].y, 3);
        }
    }

    [Fact]
    public void A_Content_Narrower_Than_The_View_Stays_Aligned_By_Its_Pivot_And_Only_Drags_The_Other_Way()
    {
        // The content is 400 wide in a view of 800, so it has no room to scroll sideways, while
        // its height of 1000 over 600 leaves room to scroll vertically.
        var (view, content) = PinchView(400f, 1000f);
        content.pivot = new Vector2(0f, 0.5f);
        content.anchoredPosition = Vector2.zero;
        int moves = 0;
        view.OnContentPosChanged = () => moves++;
        _rig.Host.Step(0.0625f);

        // Pivot 0: the left edge sits on the view's left edge.
        var corners = new Vector3[4];
        content.GetWorldCorners(corners);
        // Corner 0 is the bottom left one, so its x is the content's left edge.
        Assert.Equal(0f, corners[0].x, 3);

        _rig.Frame(400, 300, true);
        for (int i = 1; i <= 4; i++)
        {
            // Each move goes 30 right and 20 up, 120 and 80 in all; the sideways part must have no
            // effect.
            _rig.Frame(400 + (30 * i), 300 + (20 * i), true);
        }

        _rig.Frame(520, 380, false);
        _rig.Host.Step(0.0625f);
        content.GetWorldCorners(corners);
        Assert.Equal(0f, corners[0].x, 3);
        Assert.Equal(-400f, content.anchoredPosition.x, 3);

        // The drag begins past the threshold, at the first move: the later 60 px of the 80 move the content.
        Assert.Equal(60f, content.anchoredPosition.y, 3);
        Assert.True(moves > 0);
    }

    [Fact]
    public void Content_Let_Go_Past_An_Edge_Is_Pulled_Back_In_The_Same_Frame()
    {
        var (view, content) = PinchView();
        content.anchoredPosition = new Vector2(500, 0);
        _rig.Host.Step(0.0625f);

        // 1000 wide over 800: the furthest right the centre can sit is 100.
        Assert.Equal(100f, content.anchoredPosition.x, 3);
        // The offset is the correction needed after a given move. The content sits at x = 100 and
        // may range from -100 to 100: moving by -300 leads to -200, which needs +100 back, and
        // moving by 100 leads to 200, which needs -100. Moving by (-150, 50) leads to (-50, 50),
        // inside the limits, so nothing is needed.
        Assert.Equal(new Vector2(100f, 0f), view.CalculateOffset(new Vector2(-300f, 0f)));
        Assert.Equal(new Vector2(-100f, 0f), view.CalculateOffset(new Vector2(100f, 0f)));
        Assert.Equal(Vector2.zero, view.CalculateOffset(new Vector2(-150f, 50f)));
    }

    [Fact]
    public void The_Scroll_View_Reports_Its_Content_Bounds_In_View_Space()
    {
        var viewGo = _rig.Node("SV", Vector2.zero, new Vector2(400, 300));
        var sv = viewGo.AddComponent<QuorvelScrollView>();
        // Without a content the bounds are the default value, not an error.
        Assert.Equal(default, sv.GetBounds());
        var content = (RectTransform)_rig.Node("C", new Vector2(50, -20), new Vector2(600, 200), viewGo.transform).transform;
        content.localScale = new Vector3(2, 1, 1);
        sv.content = content;

        var b = sv.GetBounds();

        Assert.Equal(new Vector3(50, -20, 0), b.center);
        // The content's own scale counts: 600 × 2 = 1200 wide, while the centre stays at its
        // position.
        Assert.Equal(new Vector3(1200, 200, 0), b.size);
    }

    /// <summary>A vertical engine scroll view over a tall content of cells with their own listeners and the relay.</summary>
    private (ScrollRect Scroll, RectTransform Content, List<GameObject> Cells) CellList()
    {
        var viewGo = _rig.Node("List", Vector2.zero, new Vector2(400, 400));
        var scroll = viewGo.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // With no inertia and clamped movement the content moves by the drag alone, so a test can
        // expect an exact distance.
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var content = (RectTransform)_rig.Node("Content", Vector2.zero, new Vector2(400, 2000), viewGo.transform).transform;
        // Pivot and anchors at the top make anchoredPosition.y zero at the start of the list and
        // positive once it has scrolled down.
        content.pivot = new Vector2(0.5f, 1f);
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        var cells = new List<GameObject>();
        for (int i = 0; i < 10; i++)
        {
            var cell = new GameObject("Cell" + i, typeof(RectTransform));
            var rt = (RectTransform)cell.transform;
            rt.SetParent(content, false);
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(400, 200);
            // The cells are 200 high with their centres at -100, -300 and so on, so the ten of
            // them fill the 2000 of the content without gaps.
            rt.anchoredPosition = new Vector2(0, -100 - (200 * i));
            cell.AddComponent<Image>();
            cell.AddComponent<UIDrag>();
            cells.Add(cell);
        }

        return (scroll, content, cells);
    }

    /// <summary>
    /// The list scrolls in both rows; the switch settles whether letting go over the same cell
    /// still counts as a click on its button.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Dragging_A_Cell_With_Its_Own_Listener_Scrolls_The_List_And_The_Switch_Decides_The_Click(bool clickWhenDrag, int clicks)
    {
        var (_, content, cells) = CellList();
        var relay = cells[0].GetComponent<UIDrag>()!;
        relay.EnableClickWhenDrag = clickWhenDrag;
        var button = cells[0].AddComponent<Button>();
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);
        var listener = UIEventTriggerListener.Get(cells[0]);
        var begun = new List<string>();
        listener.onBeginDrag += e => begun.Add("own");
        _rig.Host.Step(0.0625f);

        _rig.Frame(400, 350, true);
        for (int i = 1; i <= 5; i++)
        {
            _rig.Frame(400, 350 + (20 * i), true);
        }

        _rig.Frame(400, 450, false);

        // The scroll view starts at the first move past the threshold; the later 80 px scroll it.
        Assert.Equal(80f, content.anchoredPosition.y, 1);
        // The cell's own listener hears the start of the drag once, although the list scrolls from
        // the same gesture.
        Assert.Equal(["own"], begun);
        Assert.Equal(clicks, clicked);
        Assert.False(listener.IsDragging);
    }

    [Fact]
    public void The_Relay_Hands_Drags_To_The_Pinch_View_Above_And_To_Its_Own_Receivers()
    {
        // A content of 2000 leaves 600 of travel to each side of the 800 wide view, so no limit
        // interferes with the drag.
        var (view, content) = PinchView(2000f, 2000f);
        var cell = _rig.Node("Cell", Vector2.zero, new Vector2(200, 200), content);
        var relay = cell.AddComponent<UIDrag>();
        // The receiver is a separate object outside the cell's hierarchy, so events reach it
        // through the three relay fields alone.
        var extra = new GameObject("Receiver").AddComponent<DragCounter>();
        relay.mBeginDrag = extra;
        relay.mDrag = extra;
        relay.mEndDrag = extra;
        _rig.Host.Step(0.0625f);

        _rig.Frame(400, 300, true);
        for (int i = 1; i <= 4; i++)
        {
            _rig.Frame(400 + (25 * i), 300, true);
        }

        _rig.Frame(500, 300, false);

        Assert.Same(view, relay.ScalableScrollRect);
        Assert.Equal(100f - 25f, content.anchoredPosition.x, 1);
        // The receiver gets all four moves, the first in the same frame as the begin, whereas the
        // view's content moves for the last three.
        Assert.Equal("b d d d d e", string.Join(' ', extra.Seen));
        Assert.False(view.IsDragging());
    }

    private sealed class DragCounter : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Seen { get; } = new();

        public void OnBeginDrag(PointerEventData eventData) => Seen.Add("b");

        public void OnDrag(PointerEventData eventData) => Seen.Add("d");

        public void OnEndDrag(PointerEventData eventData) => Seen.Add("e");
    }
}
