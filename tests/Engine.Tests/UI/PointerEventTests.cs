/*
 * Checks which pointer events objects receive, and in what order, when a scripted mouse or finger
 * moves, presses and releases. Frame sets the pointer state and steps the host once, and the
 * Recorder and ClickOnly components append what they receive to the shared s_log. The tests then
 * compare that log with the expected sequence. On the 800 x 600 screen the canvas centre is at
 * (400, 300), so an image at x -100 is centred on screen x 300.
 */
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    /// <summary>
    /// Static so that the nested components can write to it without a reference to the test. The
    /// constructor clears it, and xUnit runs the tests of one class one after another, so entries
    /// of different tests don't mix.
    /// </summary>
    private static readonly List<string> s_log = new();
    private readonly FrameHost _host;
    private readonly ScriptedInput _input;

    public PointerEventTests()
    {
        _host = FrameHost.Start();
        _input = _host.Input!;
        Screen.SetFramebufferSize(800, 600);
        s_log.Clear();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_Press_Drag_And_Release_On_One_Object_Sends_Up_Click_Drop_End_Drag_In_That_Order()
    {
        var canvas = OverlayCanvas();
        Events();
        var a = Graphic<Image>("A", canvas.transform, Vector2.zero, new Vector2(200, 200)).gameObject.AddComponent<Recorder>();

        // The image covers x 300..500, so the pointer stays over it throughout. Hovering gives
        // enter, the press gives down and initDrag, the 20-pixel move gives beginDrag and the
        // first drag, and the 5-pixel move gives the second. The click still comes after a drag
        // because press and release hit the same object.
        Frame(400, 300, false);
        Frame(400, 300, true);
        Frame(420, 300, true);
        Frame(425, 300, true);
        Frame(425, 300, false);

        Assert.Equal(["A.enter(-1)", "A.down", "A.initDrag", "A.beginDrag", "A.drag", "A.drag", "A.up", "A.click", "A.drop", "A.endDrag"], s_log);
        Assert.Equal(1, a.LastClickCount);
    }

    [Fact]
    public void A_Drag_Released_Over_Another_Object_Drops_There_Without_A_Click()
    {
        var canvas = OverlayCanvas();
        Events();
        Graphic<Image>("A", canvas.transform, new Vector2(-100, 0), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        Graphic<Image>("B", canvas.transform, new Vector2(100, 0), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();

        // A covers x 250..350 and B 450..550. Up and endDrag go to A, where the press began, while
        // the drop goes to B under the pointer.
        Frame(300, 300, true);
        Frame(350, 300, true);
        Frame(500, 300, true);
        Frame(500, 300, false);

        // Enter and exit entries are left out because this test is about the drag sequence only.
        var relevant = s_log.Where(e => !e.Contains("enter", StringComparison.Ordinal) && !e.Contains("exit", StringComparison.Ordinal)).ToList();
        Assert.Equal(["A.down", "A.initDrag", "A.beginDrag", "A.drag", "A.drag", "A.up", "B.drop", "A.endDrag"], relevant);
    }

    [Fact]
    public void Events_Bubble_To_The_Nearest_Handler_And_Reach_Every_Handler_There()
    {
        var canvas = OverlayCanvas();
        Events();
        var parent = Rect("Parent", canvas.transform, new Vector2(300, 300));
        parent.gameObject.AddComponent<Recorder>();
        parent.gameObject.AddComponent<ClickOnly>();
        // The child carries the image that is hit but no handler, so the events climb to the
        // parent. Both click handlers there must run, not just the first one found.
        var child = Graphic<Image>("Child", parent, Vector2.zero, new Vector2(100, 100));

        Frame(400, 300, true);
        Frame(400, 300, false);

        Assert.Contains("Parent.down", s_log);
        Assert.Contains("Parent.click", s_log);
        Assert.Contains("Parent.clickOnly", s_log);
        Assert.DoesNotContain(s_log, e => e.StartsWith("Child", StringComparison.Ordinal));
        Assert.True(child.raycastTarget);
    }

    [Fact]
    public void Two_Presses_Within_A_Third_Of_A_Second_Count_As_A_Double_Click()
    {
        var canvas = OverlayCanvas();
        Events();
        var a = Graphic<Image>("A", canvas.transform, Vector2.zero, new Vector2(200, 200)).gameObject.AddComponent<Recorder>();

        // Frames last 0.016 s, so the second press follows the first after about 0.03 s and counts
        // as click two. After the half-second wait the count starts again at 1.
        Frame(400, 300, true);
        Frame(400, 300, false);
        Frame(400, 300, true);
        Frame(400, 300, false);
        Assert.Equal(2, a.LastClickCount);

        _host.StepSeconds(0.5f);
        Frame(400, 300, true);
        Frame(400, 300, false);
        Assert.Equal(1, a.LastClickCount);
    }

    [Fact]
    public void Extra_Fingers_Are_Pointers_With_Their_Ids_That_Enter_On_Press_And_Exit_On_Release()
    {
        var canvas = OverlayCanvas();
        var es = Events();
        Graphic<Image>("A", canvas.transform, new Vector2(-200, 0), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        Graphic<Image>("B", canvas.transform, new Vector2(200, 0), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();

        // With a finger down as well, the mouse press is reported as pointer 0, not as the -1 of
        // plain mouse hovering.
        _input.MoveMouse(200, 300).Press();
        _input.Next.Fingers[1] = new Vector2(600, 300);
        _host.Step(0.016f);
        Assert.True(es.IsPointerOverGameObject(0));
        Assert.True(es.IsPointerOverGameObject(1));

        _input.Release();
        _input.Next.Fingers.Remove(1);
        _host.Step(0.016f);

        // Within each frame one pointer is handled completely before the next, so A's entries
        // precede B's. Unlike the mouse, which keeps hovering, a lifted finger also leaves its
        // object, hence the exits.
        Assert.Equal(["A.enter(0)", "A.down", "A.initDrag", "B.enter(1)", "B.down", "B.initDrag", "A.up", "A.click", "A.exit", "B.up", "B.click", "B.exit"], s_log);
        Assert.False(es.IsPointerOverGameObject(0));
    }

    /// <summary>
    /// Position and button are both set before the step, so the frame sees them together; pressed =
    /// false releases the button or leaves it up.
    /// </summary>
    private void Frame(float x, float y, bool pressed)
    {
        _input.MoveMouse(x, y).Press(0, pressed);
        _host.Step(0.016f);
    }

    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => s_log.Add(name + ".clickOnly");
    }

    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        /// <summary>
        /// Holds the count of the latest click only; it stays 0 until a click arrives.
        /// </summary>
        public int LastClickCount;

        /// <summary>
        /// The pointer id is logged only here, which is enough to tell the mouse from the fingers.
        /// </summary>
        public void OnPointerEnter(PointerEventData e) => s_log.Add($"{name}.enter({e.pointerId})");

        public void OnPointerExit(PointerEventData e) => s_log.Add(name + ".exit");

        public void OnPointerDown(PointerEventData e) => s_log.Add(name + ".down");

        public void OnPointerUp(PointerEventData e) => s_log.Add(name + ".up");

        public void OnPointerClick(PointerEventData e)
        {
            LastClickCount = e.clickCount;
            s_log.Add(name + ".click");
        }

        public void OnInitializePotentialDrag(PointerEventData e) => s_log.Add(name + ".initDrag");

        public void OnBeginDrag(PointerEventData e) => s_log.Add(name + ".beginDrag");

        public void OnDrag(PointerEventData e) => s_log.Add(name + ".drag");

        public void OnEndDrag(PointerEventData e) => s_log.Add(name + ".endDrag");

        public void OnDrop(PointerEventData e) => s_log.Add(name + ".drop");
    }
}
