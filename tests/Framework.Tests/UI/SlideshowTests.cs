/*
 * Checks how the slideshow places its pages, steps between them by button, toggle, timer and
 * swipe, and reports missing parts. Show builds a complete slideshow while its root is inactive
 * and then activates it, so the component starts with its fields already set. A page change
 * updates CurPageIndex at once, while the content may slide there over the next frames, so tests
 * step the rig before reading X. The two movement types count in opposite directions: in
 * circulation the next-page step lowers the index, in ping-pong it raises it.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class SlideshowTests : IDisposable
{
    /// <summary>
    /// A sixteenth of a second, which a float holds exactly, so adding up frames brings no
    /// rounding: 4 frames are 0.25 s and 48 are 3 s.
    /// </summary>
    private const float Dt = 0.0625f;
    private readonly PointerWidgetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A slideshow over a full-screen area with <paramref name="pages"/> pages of 400 wide cells 20 apart.</summary>
    private Slideshow Show(int pages, Slideshow.MovementType movement = Slideshow.MovementType.Circulation, int toggles = -1,
        bool content = true, bool grid = true, bool buttons = true, Action<Slideshow>? more = null)
    {
        var root = _rig.Node("Show", Vector2.zero, new Vector2(800, 600));
        // Kept inactive while it is being built, because activation starts the component, which
        // needs its content, toggles and buttons by then.
        root.SetActive(false);
        var show = root.AddComponent<Slideshow>();
        show.Movement = movement;
        if (content)
        {
            var c = UIScene.Node("Content", root);
            if (grid)
            {
                var layout = c.AddComponent<GridLayoutGroup>();
                layout.cellSize = new Vector2(400, 300);
                layout.spacing = new Vector2(20, 0);
            }

            for (int i = 0; i < pages; i++)
            {
                UIScene.Node("Page" + i, c);
            }

            show.Content = (RectTransform)c.transform;
        }

        var groupGo = UIScene.Node("Toggles", root);
        var group = groupGo.AddComponent<ToggleGroup>();
        // A negative count means one toggle for each page; 0 builds a group with no toggles.
        for (int i = 0; i < (toggles < 0 ? pages : toggles); i++)
        {
            var t = UIScene.Child<Toggle>(groupGo, "T" + i);
            t.isOn = false;
            t.group = group;
        }

        show.PageToggleGroup = group;
        if (buttons)
        {
            show.LastPageButton = UIScene.Child<Button>(root, "Last");
            show.NextPageButton = UIScene.Child<Button>(root, "Next");
        }

        // Runs last but still before activation, so a test's own settings win and are in place
        // when the component starts.
        more?.Invoke(show);
        root.SetActive(true);
        return show;
    }

    private static float X(Slideshow show) => show.Content!.localPosition.x;

    [Fact]
    public void Page_Positions_Centre_Each_Cell()
    {
        var show = Show(4);

        // Each page is 420 further left than the one before, 400 of cell and 20 of spacing, and
        // half a cell centres it: -(200 + 420 × 2) = -1040 for page 2.
        Assert.Equal([-200f, -620f, -1040f, -1460f], show.ChildItemPositions);
        Assert.Equal(3, show.MaxPageIndex);
        Assert.Equal(4, show.ItemNum);
        // No page is current until one is switched to, which is why the index starts at -1.
        Assert.Equal(-1, show.CurPageIndex);
    }

    [Fact]
    public void Three_Pages_In_Circulation_Wrap_Between_Two_And_Zero_At_Once()
    {
        var show = Show(3);
        show.SwitchToPageNum(2);
        // Four frames last 0.25 s, longer than the slide of a tenth of a second, so the content
        // has arrived.
        _rig.Host.StepFrames(4, Dt);
        Assert.Equal(-1040f, X(show), 2);

        show.OnLastPageButtonClick();
        Assert.Equal(0, show.CurPageIndex);
        // No frame has been stepped since the click, so the wrap must place the content directly
        // instead of sliding it.
        Assert.Equal(-200f, X(show), 3);
        Assert.True(show.PageToggleLise[0].isOn);
        Assert.False(show.PageToggleLise[2].isOn);

        show.OnNextPageButtonClick();
        Assert.Equal(2, show.CurPageIndex);
        Assert.Equal(-1040f, X(show), 3);
    }

    [Fact]
    public void Four_Pages_Step_From_One_To_Two_Over_A_Tenth_Of_A_Second()
    {
        var show = Show(4);
        show.SwitchToPageNum(1);
        _rig.Host.StepFrames(4, Dt);
        Assert.Equal(-620f, X(show), 2);

        show.OnLastPageButtonClick();
        Assert.Equal(2, show.CurPageIndex);
        // The index has already changed, but the content waits for the next frame to move.
        Assert.Equal(-620f, X(show), 2);
        _rig.Host.Step(0.05f);
        // Halfway through the slide the content must have left page 1 by more than a unit and
        // still be more than a unit short of page 2.
        Assert.InRange(X(show), -1040f + 1f, -620f - 1f);
        _rig.Host.Step(0.06f);
        Assert.Equal(-1040f, X(show), 2);
    }

    [Fact]
    public void Turning_A_Toggle_On_Shows_Its_Page()
    {
        var show = Show(4);

        show.PageToggleLise[3].isOn = true;

        Assert.Equal(3, show.CurPageIndex);
        _rig.Host.StepFrames(4, Dt);
        Assert.Equal(-1460f, X(show), 2);
    }

    [Fact]
    public void Ping_Pong_Steps_Stay_In_Range_And_Hide_The_Buttons_At_The_Ends()
    {
        var show = Show(3, Slideshow.MovementType.PingPong);

        // From -1 the next-page step goes up to 0, the first end, where the last-page button is
        // hidden and its step does nothing.
        show.OnNextPageButtonClick();
        Assert.Equal(0, show.CurPageIndex);
        Assert.False(show.LastPageButton!.gameObject.activeSelf);
        Assert.True(show.NextPageButton!.gameObject.activeSelf);
        show.OnLastPageButtonClick();
        Assert.Equal(0, show.CurPageIndex);

        show.OnNextPageButtonClick();
        show.OnNextPageButtonClick();
        Assert.Equal(2, show.CurPageIndex);
        Assert.True(show.LastPageButton.gameObject.activeSelf);
        Assert.False(show.NextPageButton.gameObject.activeSelf);
        show.OnNextPageButtonClick();
        Assert.Equal(2, show.CurPageIndex);
        show.OnLastPageButtonClick();
        Assert.Equal(1, show.CurPageIndex);
        // An index past the last page is refused before anything changes, so page 1 stays current.
        Assert.Throws<ArgumentOutOfRangeException>(() => show.SwitchToPageNum(3));
        Assert.Equal(1, show.CurPageIndex);
    }

    [Fact]
    public void Ping_Pong_Auto_Slide_Turns_At_Both_Ends()
    {
        var show = Show(3, Slideshow.MovementType.PingPong, more: s => { s.AutoSlide = true; s.ShowTime = 0.5f; });
        var pages = new List<int>();
        for (int i = 0; i < 80; i++)
        {
            _rig.Host.Step(Dt);
            // Records a page only when it differs from the one before, so the list shows the order
            // of the pages and not how long each stayed. The 80 frames last 5 s, enough for the
            // eight steps at 0.5 s each.
            if (pages.Count == 0 || pages[^1] != show.CurPageIndex)
            {
                pages.Add(show.CurPageIndex);
            }
        }

        // The toggle group switches its first toggle on, which shows page 0.
        Assert.Equal([0, 1, 2, 1, 0, 1, 2, 1, 0], pages.Take(9));
    }

    [Fact]
    public void Without_Page_Toggles_No_Step_Does_Anything()
    {
        var show = Show(3, toggles: 0, more: s => { s.AutoSlide = true; s.ShowTime = 0.1f; });

        show.OnNextPageButtonClick();
        show.OnLastPageButtonClick();
        _rig.Host.StepFrames(10, Dt);

        Assert.Equal(-1, show.CurPageIndex);
        // The item count follows the toggles, so it is 0 here in spite of the three pages.
        Assert.Equal(0, show.ItemNum);
    }

    [Fact]
    public void Auto_Slide_Waits_Its_Show_Time_After_A_Press_Ends()
    {
        var show = Show(3, more: s => s.AutoSlide = true);
        _rig.Host.StepFrames(2, Dt);
        int start = show.CurPageIndex;

        // Hold a press elsewhere on the screen for 3 s: no step while it lasts.
        for (int i = 0; i < 48; i++)
        {
            _rig.Frame(10, 10, true, Dt);
        }

        Assert.Equal(start, show.CurPageIndex);
        _rig.Frame(10, 10, false, Dt);
        float released = Time.time;
        // The limit of 5 s keeps the loop from running forever if no step comes; the checks below
        // then fail.
        while (show.CurPageIndex == start && Time.time < released + 5f)
        {
            _rig.Host.Step(Dt);
        }

        // Circulation's automatic step is the next-page step, which counts down and wraps.
        Assert.Equal((start + 2) % 3, show.CurPageIndex);
        Assert.InRange(Time.time - released, 2f, 2f + (2 * Dt));
    }

    /// <summary>
    /// From page 0 a swipe to the right steps down and wraps to 2, and a swipe to the left steps up
    /// to 1. With dragging off, the same gesture leaves the page alone and counts as one click.
    /// </summary>
    [Theory]
    [InlineData(true, 600f, 2, 0)]
    [InlineData(true, 200f, 1, 0)]
    [InlineData(false, 200f, 0, 1)]
    public void A_Swipe_Steps_A_Page_And_Swallows_The_Click_Unless_Dragging_Is_Off(bool allowDrag, float toX, int page, int clicks)
    {
        var show = Show(3, more: s => s.AllowDrag = allowDrag);
        show.SwitchToPageNum(0);
        var values = new List<int>();
        // Subscribed after the switch to page 0, so the list holds what the gesture raises. The
        // event stands for a click on the page: the swipes that change the page leave the list
        // empty.
        show.OnValueChanged += values.Add;

        _rig.Frame(400, 300, false, Dt);
        _rig.Frame(400, 300, true, Dt);
        for (int i = 1; i <= 4; i++)
        {
            _rig.Frame(400 + ((toX - 400) * i / 4), 300, true, Dt);
        }

        _rig.Frame(toX, 300, false, Dt);

        Assert.Equal(page, show.CurPageIndex);
        Assert.Equal(clicks, values.Count);
    }

    /// <summary>
    /// Each row leaves out one part and names the message expected for it.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "Slideshow content is null")]
    [InlineData(true, false, true, "has no GridLayoutGroup")]
    [InlineData(true, true, false, "Last Page Button is null")]
    public void A_Slideshow_Missing_A_Part_Logs_Its_Error_And_The_Frame_Goes_On(bool content, bool grid, bool buttons, string message)
    {
        var other = _rig.Node("Other", new Vector2(300, 0), new Vector2(50, 50)).AddComponent<QuorvelButton>();
        Show(3, content: content, grid: grid, buttons: buttons);
        _rig.Host.StepFrames(2, Dt);

        // Single also proves that the error is logged once and not again in each frame.
        Assert.Single(_rig.Host.Log.Entries, e => e.Text.Contains(message, StringComparison.Ordinal));
        Assert.True(other.isActiveAndEnabled);
    }
}
