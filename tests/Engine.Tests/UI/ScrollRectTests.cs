/*
 * Drives `ScrollRect` through simulated mouse input and checks where its content ends up, how fast
 * it moves and when it reports changes. Each test builds a 200 × 200 view over 1000-high content
 * with `VerticalList`, then moves the pointer with `Press`, `Drag` and `Release`, which step the
 * frame host after queuing input in `_input`. Positions are read from
 * `content.anchoredPosition.y`: 0 shows the top, 800 the bottom, and a negative value means the
 * content is pulled below its top edge. The expected numbers rest on the 800 × 600 screen and the
 * 1/60 s frame.
 */
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly FrameHost _host = FrameHost.Start();
    private readonly ScriptedInput _input;

    public ScrollRectTests()
    {
        // The host must be running first, as the scripted input comes from it. The screen size
        // puts the centred view at x 300–500 and y 200–400, where the tests press.
        _input = _host.Input!;
        Screen.SetFramebufferSize(800, 600);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Elastic_Content_Pulled_Past_Its_Edge_Rubber_Bands_And_Springs_Back()
    {
        var scroll = VerticalList(ScrollRect.MovementType.Elastic);
        var content = scroll.content!;

        Drag((400, 300), (400, 200), steps: 5);
        // The drag begins 20 px in (past the 10 px threshold), so the content is pulled 80 down past the top,
        // and the rubber band lets it go (1 − 1 / (80 × 0.55 / 200 + 1)) × 200.
        Assert.Equal(-36.066f, content.anchoredPosition.y, 2);

        Release(400, 200);
        var path = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _host.Step(Dt);
            path.Add(content.anchoredPosition.y);
        }

        // Every frame may fall at most 0.0001 below the one before, so rounding passes but an
        // overshoot past 0 that swings back does not.
        Assert.True(path.Zip(path.Skip(1)).All(p => p.Second >= p.First - 1e-4f), "springs back without bouncing");
        Assert.Equal(0f, content.anchoredPosition.y, 1);
        Assert.Equal(Vector2.zero, scroll.velocity);
    }

    [Fact]
    public void A_Flick_Coasts_With_Decaying_Velocity_And_Raises_Value_Changes_Throughout()
    {
        var scroll = VerticalList(ScrollRect.MovementType.Elastic);
        var content = scroll.content!;
        int changes = 0;
        scroll.onValueChanged.AddListener(_ => changes++);

        // Moving the pointer up takes the content from 0 into its range, so the elastic edge plays
        // no part in the measured decay.
        Drag((400, 200), (400, 300), steps: 5);
        Release(400, 300);
        float releasedAt = content.anchoredPosition.y;
        float speed = scroll.velocity.y;
        Assert.True(speed > 500f, $"flick speed {speed}");

        // Changes raised by the drag and the release are discarded; the ten frames below must then
        // raise exactly one each.
        changes = 0;
        var speeds = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            _host.Step(Dt);
            speeds.Add(scroll.velocity.y);
        }

        Assert.True(content.anchoredPosition.y > releasedAt + 50f);
        Assert.Equal(10, changes);
        for (int i = 1; i < speeds.Count; i++)
        {
            // 0.135 is the share of speed left after one second, so a frame keeps 0.135^(1/60),
            // about 96.7 %. The comparison starts at the second sample, each against the frame
            // before it.
            Assert.Equal(speeds[i - 1] * MathF.Pow(0.135f, Dt), speeds[i], 1);
        }

        _host.StepSeconds(5f, Dt);
        Assert.Equal(Vector2.zero, scroll.velocity);
        // The scroll range is 1000 − 200 = 800; the extra half pixel is tolerance at the bottom
        // edge.
        Assert.InRange(content.anchoredPosition.y, 0f, 800.5f);
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -80f)]
    public void Clamped_Content_Stops_At_Its_Edge_And_Unrestricted_Follows_The_Pointer(ScrollRect.MovementType type, float expected)
    {
        var scroll = VerticalList(type);
        // With inertia off, nothing moves the content after the release, so the same value must
        // hold a second later. Unrestricted gives −80 because the first of the five 20 px moves is
        // spent starting the drag.
        scroll.inertia = false;
        Drag((400, 300), (400, 200), steps: 5);
        Assert.Equal(expected, scroll.content!.anchoredPosition.y, 2);
        Release(400, 200);
        _host.StepSeconds(1f, Dt);
        Assert.Equal(expected, scroll.content.anchoredPosition.y, 2);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 800f)]
    [InlineData(0.25f, 600f)]
    public void Normalized_Position_Maps_Zero_To_The_Bottom_And_One_To_The_Top(float normalized, float anchoredY)
    {
        var scroll = VerticalList(ScrollRect.MovementType.Elastic);
        _host.Step(Dt);
        // The anchored position is (1 − normalized) × 800, so 0.25 gives 600. Reading the property
        // back checks the inverse mapping.
        scroll.verticalNormalizedPosition = normalized;
        Assert.Equal(anchoredY, scroll.content!.anchoredPosition.y, 2);
        Assert.Equal(normalized, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_Scrollbar_Follows_The_Content_And_Moves_It()
    {
        var scroll = VerticalList(ScrollRect.MovementType.Elastic);
        var barRect = Rect("Bar", scroll.transform.parent, new Vector2(20, 200));
        // Zero size with anchors from (0, 0) to (1, 1) stretches the handle over the whole bar.
        var handle = Rect("Handle", barRect, Vector2.zero, Vector2.zero, Vector2.one);
        var bar = barRect.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;
        _host.Step(Dt);

        // The handle size is the visible share, 200 / 1000. The list starts at its top, which is
        // value 1 on a bottom-to-top bar, and setting 0.5 must move the content to half of 800.
        Assert.Equal(0.2f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);
        bar.value = 0.5f;
        Assert.Equal(400f, scroll.content!.anchoredPosition.y, 2);
    }

    [Fact]
    public void A_Re_Layout_During_A_Drag_Keeps_The_Inertia_When_The_Drag_Is_Re_Begun_And_Rebuilt()
    {
        // Unrestricted matters here: the re-layout puts the content near −240, where any other
        // movement type would bring its edge into play.
        var scroll = VerticalList(ScrollRect.MovementType.Unrestricted);
        var content = scroll.content!;
        // On the same object as the scroll rect, so it receives the same begin-drag event. The
        // first 15 px move passes the 10 px threshold, so `Last` is set well before it is used at
        // the fifth move.
        var cache = scroll.gameObject.AddComponent<DragCache>();

        Press(400, 200);
        float y = 200f;
        var measured = Vector2.zero;
        for (int i = 0; i < 8; i++)
        {
            var before = content.anchoredPosition;
            y += 15f;
            _input.MoveMouse(400, y);
            _host.Step(Dt);
            if (i == 4)
            {
                // The list moves its content back by 300 (its items forward by as much) and carries the drag on.
                measured = (content.anchoredPosition - before) / Dt;
                // The content is shifted before the drag is begun again, so the new drag starts
                // from the shifted position. The measured velocity goes back last. Were the shift
                // counted as motion, 300 px in one frame would read as −18000 px/s against the
                // pointer's 15 × 60 = 900.
                content.anchoredPosition -= new Vector2(0, 300);
                scroll.OnBeginDrag(cache.Last!);
                scroll.Rebuild(CanvasUpdate.PostLayout);
                scroll.velocity = measured;
            }
        }

        Assert.True(measured.y > 500f);
        // Three more 15 px moves follow the re-layout, so this also checks that the later frames
        // do not drag the restored velocity down.
        Assert.True(scroll.velocity.y > 0.8f * measured.y, $"velocity {scroll.velocity.y} after the re-layout, flick {measured.y}");
        Release(400, y);
        float at = content.anchoredPosition.y;
        _host.Step(Dt);
        Assert.True(content.anchoredPosition.y > at + 5f, "the content coasts on after release");
    }

    private ScrollRect VerticalList(ScrollRect.MovementType type)
    {
        var canvas = OverlayCanvas();
        Events();
        var view = Graphic<Image>("View", canvas.transform, Vector2.zero, new Vector2(200, 200));
        // Anchors and pivot at the top centre make `anchoredPosition.y` the distance scrolled from
        // the top.
        var content = Rect("Content", view.transform, new Vector2(200, 1000), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = type;
        return scroll;
    }

    private void Press(float x, float y)
    {
        // The press gets a frame of its own, so the moves that follow are seen as a drag from this
        // point.
        _input.MoveMouse(x, y).Press();
        _host.Step(Dt);
    }

    private void Release(float x, float y)
    {
        _input.MoveMouse(x, y).Release();
        _host.Step(Dt);
    }

    /// <summary>
    /// Leaves the button held, so that a test can look at the content mid-drag; the caller ends it
    /// with `Release`.
    /// </summary>
    private void Drag((float X, float Y) from, (float X, float Y) to, int steps)
    {
        Press(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            // Starts at 1 because `Press` has already placed the pointer at `from`; the last step
            // lands exactly on `to`.
            float t = i / (float)steps;
            _input.MoveMouse(from.X + ((to.X - from.X) * t), from.Y + ((to.Y - from.Y) * t));
            _host.Step(Dt);
        }
    }

    private sealed class DragCache : Behaviour, IBeginDragHandler
    {
        public PointerEventData? Last;

        public void OnBeginDrag(PointerEventData eventData) => Last = eventData;
    }
}
