/*
 * Exercises the touch emulation that turns mouse, modifier keys and wheel into fingers.
 * ScriptedInput plays the raw device, EmulatedTouchInput wraps it, and the host reads only the
 * wrapper. Most tests go through Frame, which sets the mouse and keys, steps one frame and returns
 * the touches as text such as "0:Began@400,300". A wheel notch is set on the raw input before that
 * call, since Frame leaves the wheel alone. The last tests carry the fingers on into the UI's
 * event system and a scroll rect.
 */
using System.Globalization;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.Input;

public sealed class TouchEmulationTests : IDisposable
{
    private readonly ScriptedInput _raw = new();
    private readonly EmulatedTouchInput _source;
    private readonly FrameHost _host;

    public TouchEmulationTests()
    {
        // The wrapper must exist before the host starts, because the host takes it as its input.
        // The test keeps _raw to script the device beneath it.
        _source = new EmulatedTouchInput(_raw);
        _host = FrameHost.Start(new FrameHostOptions { Input = _source });
        // Puts the centre of the screen at 400,300, which the UI tests below rely on for their
        // positions.
        Screen.SetFramebufferSize(800, 600);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(KeyCode.LeftControl, "1:Began@400,300", "1:Moved@370,280")]
    [InlineData(KeyCode.RightControl, "1:Began@400,300", "1:Moved@370,280")]
    [InlineData(KeyCode.LeftShift, "1:Began@500,300", "1:Moved@530,320")]
    public void A_Modified_Drag_Adds_Finger_1_Beside_The_Mouse_Finger(KeyCode modifier, string began, string moved)
    {
        // The press point fixes the gesture. Control mirrors the mouse about it: a drag from
        // 400,300 to 430,320 puts finger 1 at 370,280. Shift keeps finger 1 100 to the right of
        // the mouse, so it goes from 500,300 to 530,320.
        Assert.Equal(["0:Began@400,300", began], Frame(400, 300, true, modifier));
        Assert.Equal(["0:Moved@430,320", moved], Frame(430, 320, true, modifier));
        // Fingers lift where they last were, so the expected text is the moved one with only its
        // phase changed.
        Assert.Equal(["0:Ended@430,320", moved.Replace("Moved", "Ended", StringComparison.Ordinal)], Frame(430, 320, false, modifier));
        Assert.Empty(Frame(430, 320, false, modifier));
    }

    [Fact]
    public void Releasing_The_Modifier_Mid_Drag_Ends_Finger_1_While_Finger_0_Goes_On()
    {
        Frame(400, 300, true, KeyCode.LeftControl);
        Frame(410, 300, true, KeyCode.LeftControl);

        // The mouse goes on to 420, but finger 1 ends at 390, its mirrored place from the frame
        // before, and does not follow a gesture that is no longer held.
        Assert.Equal(["0:Moved@420,300", "1:Ended@390,300"], Frame(420, 300, true));
        Assert.Equal(["0:Moved@430,300"], Frame(430, 300, true));

        // Taking the modifier up again brings finger 1 back, mirrored about the same press point.
        Assert.Equal(["0:Moved@440,300", "1:Began@360,300"], Frame(440, 300, true, KeyCode.LeftControl));

        // Switching gesture lifts finger 1 for a frame rather than teleporting it.
        Assert.Equal(["0:Stationary@440,300", "1:Ended@360,300"], Frame(440, 300, true, KeyCode.LeftShift));
        // The shift gesture starts one frame after the control one ended, 100 to the right of the
        // mouse at 440.
        Assert.Equal(["0:Stationary@440,300", "1:Began@540,300"], Frame(440, 300, true, KeyCode.LeftShift));
    }

    /// <summary>
    /// The fingers start 160 apart and each notch changes that by 40: one up gives 200, one down
    /// gives 120. Ten down would give 160 - 400 = -240, and the distance stops at 20 instead.
    /// </summary>
    [Theory]
    [InlineData(1f, 200f)]
    [InlineData(-1f, 120f)]
    [InlineData(-10f, 20f)]
    public void A_Wheel_Notch_Pinches_Fingers_0_And_1_About_The_Mouse_Then_Lifts_Them(float notches, float finalDistance)
    {
        _raw.MoveMouse(400, 300).Next.Wheel = new Vector2(0, notches);
        Assert.Equal(["0:Began@320,300", "1:Began@480,300"], Frame(400, 300, false));
        // The game still sees the scroll itself although the notch also became a pinch.
        Assert.Equal(notches * global::Engine.Input.WheelStep, global::Engine.Input.mouseScrollDelta.y);
        Assert.False(global::Engine.Input.GetMouseButton(0));

        float before = 160f;
        int moves = 0;
        // Each test of the condition steps a frame. The loop ends on the first frame in which the
        // distance stands still, or when the fingers lift and Distance returns null.
        while (Distance() is float now && now != before)
        {
            Assert.All(global::Engine.Input.touches, t => Assert.Equal(TouchPhase.Moved, t.phase));
            Assert.Equal(notches > 0, now > before);
            Assert.Equal(400f, (global::Engine.Input.GetTouch(0).position.x + global::Engine.Input.GetTouch(1).position.x) / 2f);
            before = now;
            moves++;
        }

        // The lower bound proves that the pinch was spread over frames; the upper one keeps it
        // from dragging on.
        Assert.InRange(moves, 1, 40);
        Assert.Equal(finalDistance, before, 3);
        // The loop has already used up one still frame, so these steps bring the pinch to the end
        // of its linger.
        _host.StepFrames(_source.Emulation.PinchLingerFrames);
        Assert.All(global::Engine.Input.touches, t => Assert.Equal(TouchPhase.Ended, t.phase));
        Assert.Empty(Frame(400, 300, false));

        float? Distance()
        {
            _host.Step(0.016f);
            var t = global::Engine.Input.touches;
            return t.Length == 2 && t[0].phase != TouchPhase.Ended ? Vector2.Distance(t[0].position, t[1].position) : null;
        }
    }

    [Fact]
    public void More_Notches_During_A_Pinch_Extend_It_Instead_Of_Starting_Another()
    {
        _raw.Next.Wheel = new Vector2(0, 1);
        Frame(400, 300, false);
        // Long enough for the first pinch to reach its full 200 and rest there, but not for its
        // fingers to lift.
        _host.StepFrames(8);

        _raw.Next.Wheel = new Vector2(0, 1);
        // The second notch shows no movement in its own frame; the fingers spread from the next
        // one on, by 5 each.
        Assert.Equal(["0:Stationary@300,300", "1:Stationary@500,300"], Frame(400, 300, false));
        Assert.Equal(["0:Moved@295,300", "1:Moved@505,300"], Frame(400, 300, false));

        // The linger counts from the last move of the extended pinch, not from the first notch.
        _host.StepFrames(10);
        // The target is now 160 + 2 * 40 = 240, which is 280 to 520 around the mouse at 400.
        Assert.Equal(["0:Stationary@280,300", "1:Stationary@520,300"], Frame(400, 300, false));
    }

    [Fact]
    public void A_Press_During_A_Pinch_Lifts_The_Pinch_First_So_Finger_0_Is_Never_Reported_Twice()
    {
        _raw.Next.Wheel = new Vector2(0, 1);
        Frame(400, 300, false);

        // The press is held back for this frame: the pinch's finger 0 has to end before the mouse
        // can begin a new finger 0, and the button reads as up meanwhile.
        Assert.Equal(["0:Ended@320,300", "1:Ended@480,300"], Frame(400, 300, true));
        Assert.False(global::Engine.Input.GetMouseButton(0));

        Assert.Equal(["0:Began@400,300"], Frame(400, 300, true));
        // The raw button has been down for two frames, yet the game sees it go down only now,
        // together with finger 0.
        Assert.True(global::Engine.Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void F2_Switches_The_Emulation_Off_Leaving_Only_The_Mouse_Finger_And_On_Again()
    {
        Frame(400, 300, true, KeyCode.LeftControl);
        // Finger 1 ends at 400,300 because the mouse has not left the press point, so its mirror
        // image lies on the same spot.
        Assert.Equal(["0:Stationary@400,300", "1:Ended@400,300"], Frame(400, 300, true, KeyCode.LeftControl, KeyCode.F2));
        Assert.False(_source.Emulation.Enabled);
        Assert.Equal(["0:Moved@420,300"], Frame(420, 300, true, KeyCode.LeftControl));
        Frame(420, 300, false);

        _raw.Next.Wheel = new Vector2(0, 1);
        Assert.Empty(Frame(400, 300, false));
        Assert.Equal(0.1f, global::Engine.Input.mouseScrollDelta.y);

        // F2 was released in the frames between, so this counts as a new press and switches the
        // emulation on again.
        Frame(400, 300, false, KeyCode.F2);
        Frame(400, 300, false);
        Assert.Equal(["0:Began@400,300", "1:Began@500,300"], Frame(400, 300, true, KeyCode.RightShift));
    }

    [Fact]
    public void A_Finger_The_Raw_Source_Reports_Keeps_Its_Id_And_Place()
    {
        _raw.Next.Fingers[1] = new Vector2(100, 100);
        // The shift gesture would put finger 1 at 500,300, but the id is taken by the raw finger,
        // which wins.
        Assert.Equal(["0:Began@400,300", "1:Began@100,100"], Frame(400, 300, true, KeyCode.LeftShift));
        _raw.Next.Fingers.Remove(1);
        // The id stays with the raw finger for the frame that reports its end; the emulated finger
        // 1 can begin only in the next.
        Assert.Equal(["0:Stationary@400,300", "1:Ended@100,100"], Frame(400, 300, true, KeyCode.LeftShift));
        Assert.Equal(["0:Stationary@400,300", "1:Began@500,300"], Frame(400, 300, true, KeyCode.LeftShift));
    }

    [Fact]
    public void Emulated_Fingers_Reach_The_Event_System_As_Pointers_0_And_1()
    {
        var canvas = OverlayCanvas();
        var es = Events();
        // Measured from the centre at 400,300, A lies around 200,300 and B around 300,300. A shift
        // press at 200,300 therefore puts finger 0 on A and finger 1 on B.
        var a = Graphic<Image>("A", canvas.transform, new Vector2(-200, 0), new Vector2(100, 100)).gameObject.AddComponent<Presses>();
        var b = Graphic<Image>("B", canvas.transform, new Vector2(-100, 0), new Vector2(60, 100)).gameObject.AddComponent<Presses>();

        Frame(200, 300, true, KeyCode.LeftShift);
        Assert.True(es.IsPointerOverGameObject(0));
        Assert.True(es.IsPointerOverGameObject(1));
        Frame(200, 300, false, KeyCode.LeftShift);

        Assert.Equal(["down(0)", "up(0)"], a.Log);
        Assert.Equal(["down(1)", "up(1)"], b.Log);
    }

    [Fact]
    public void Over_A_Scroll_Rect_The_Wheel_Scrolls_Instead_Of_Pinching()
    {
        var canvas = OverlayCanvas();
        Events();
        var view = Graphic<Image>("View", canvas.transform, Vector2.zero, new Vector2(200, 200));
        // The content is 1000 high in a view of 200, so there is room to scroll; without it the
        // position could not change.
        var content = Rect("Content", view.transform, new Vector2(200, 1000), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        _host.Step(0.016f);

        _raw.MoveMouse(400, 300).Next.Wheel = new Vector2(0, -1);
        Assert.Empty(Frame(400, 300, false));
        _host.Step(0.016f);
        Assert.True(content.anchoredPosition.y > 0f, $"content at {content.anchoredPosition.y}");

        // Away from the list the wheel still pinches.
        _raw.MoveMouse(700, 550).Next.Wheel = new Vector2(0, 1);
        // 700,550 lies outside the view, which covers 300 to 500 by 200 to 400, so no scroll rect
        // takes the wheel.
        Assert.Equal(2, Frame(700, 550, false).Length);
    }

    /// <summary>Holds exactly <paramref name="keys"/> and the left button as given, steps a frame, and describes its touches.</summary>
    private string[] Frame(float x, float y, bool down, params KeyCode[] keys)
    {
        _raw.MoveMouse(x, y).Press(0, down);
        // Keys do not carry over from one call to the next: a key that is not passed again is
        // released.
        _raw.Next.Keys.Clear();
        _raw.Next.Keys.UnionWith(keys);
        _host.Step(0.016f);
        return global::Engine.Input.touches.Select(t => string.Create(CultureInfo.InvariantCulture,
            $"{t.fingerId}:{t.phase}@{t.position.x:0.#},{t.position.y:0.#}")).ToArray();
    }

    private sealed class Presses : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public List<string> Log { get; } = new();

        public void OnPointerDown(PointerEventData e) => Log.Add($"down({e.pointerId})");

        public void OnPointerUp(PointerEventData e) => Log.Add($"up({e.pointerId})");
    }
}
