/*
 * Exercises the button, click, drag, long-press, slider and image-flash widgets with simulated
 * mouse frames. Each test gets its own PointerWidgetRig, places a node, hooks callbacks that write
 * to _rig.Log or a local, then steps frames and asserts what they left behind. The screen is 800 ×
 * 600, so a node at Vector2.zero has its middle at (400, 300), and x = 700 lies outside the nodes
 * used here. Time passes only when a frame is stepped, 1/16 s by default in Frame and Click, so
 * click counts and press lengths follow from the number of frames.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class PointerWidgetTests : IDisposable
{
    private readonly PointerWidgetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The axes differ so that a restore which copied one axis to the others would show. With 0.5
    /// and (0.3, 7, 1) the press gives (0.15, 3.5, 0.5), and the release must bring back (0.3, 7,
    /// 1). A click scale of 1 leaves the size alone throughout.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 1f, 1f, 1f)]
    [InlineData(0.95f, 2f, 3f, 0.5f)]
    [InlineData(1f, 1.5f, 1.5f, 1.5f)]
    [InlineData(0.5f, 0.3f, 7f, 1f)]
    public void A_Press_Shrinks_By_The_Click_Scale_And_The_Release_Restores_The_Exact_Scale(float clickScale, float x, float y, float z)
    {
        var button = _rig.Node("B", Vector2.zero, new Vector2(200, 200)).AddComponent<QuorvelButton>();
        button.clickScale = clickScale;
        var start = new Vector3(x, y, z);
        button.transform.localScale = start;

        _rig.Frame(400, 300, false);
        _rig.Frame(400, 300, true);
        Assert.Equal(start * clickScale, button.transform.localScale);

        _rig.Frame(400, 300, false);
        Assert.Equal(start, button.transform.localScale);
    }

    [Fact]
    public void A_Press_Slid_Off_Shows_The_Normal_Look_While_Shrunk_And_Sliding_Back_Shows_The_Pressed_Look()
    {
        var pressed = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var button = _rig.Node("B", Vector2.zero, new Vector2(200, 200)).AddComponent<QuorvelButton>();
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { pressedSprite = pressed };
        var image = button.GetComponent<Image>()!;

        _rig.Frame(400, 300, false);
        _rig.Frame(400, 300, true);
        Assert.Same(pressed, image.overrideSprite);

        // The button covers x from 300 to 500, so the pointer is now outside with the mouse still
        // down. The sprite follows the pointer, while the scale waits for the release.
        _rig.Frame(700, 300, true);
        Assert.Null(image.overrideSprite);
        Assert.Equal(Vector3.one * 0.95f, button.transform.localScale);

        _rig.Frame(400, 300, true);
        Assert.Same(pressed, image.overrideSprite);

        _rig.Frame(400, 300, false);
        Assert.Equal(Vector3.one, button.transform.localScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_Listener_Hears_All_Four_Names_In_Order_And_A_Non_Interactable_Button_Keeps_Its_Size(bool interactable)
    {
        var button = _rig.Node("B", Vector2.zero, new Vector2(200, 200)).AddComponent<QuorvelButton>();
        button.interactable = interactable;
        var scales = new List<Vector3>();
        // The scale is sampled inside the callback, which pins the order within the button: at
        // OnPointerDown it has already shrunk, and at OnPointerUp it is already back to full size.
        button.SetPointerEventListener((b, name) =>
        {
            Assert.Same(button, b);
            _rig.Log.Add(name);
            scales.Add(b.transform.localScale);
        });
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        _rig.Click(400, 300);
        // Moving off the button is what produces the fourth name, OnPointerExit.
        _rig.Frame(700, 300, false);

        Assert.Equal(["OnPointerEnter", "OnPointerDown", "OnPointerUp", "OnPointerExit"], _rig.Log);
        Assert.Equal(interactable ? 1 : 0, clicks);
        // Index 1 is OnPointerDown, the only event heard while the button is shrunk.
        Assert.Equal(interactable ? 0.95f : 1f, scales[1].x);
        Assert.All(scales.Where((_, i) => i != 1), s => Assert.Equal(Vector3.one, s));
    }

    /// <summary>
    /// Starting interactable, the press shrinks 2 to 1.9 and the release must restore 2 although
    /// the button was switched off in between. Starting non-interactable, the press changes
    /// nothing, so the release has no saved scale to go back to and must leave 2 alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Flipping_Interactable_Mid_Press_Never_Leaves_The_Button_Shrunk_Or_At_Scale_Zero(bool startsInteractable)
    {
        var button = _rig.Node("B", Vector2.zero, new Vector2(200, 200)).AddComponent<QuorvelButton>();
        button.transform.localScale = new Vector3(2, 2, 2);
        button.interactable = startsInteractable;

        _rig.Frame(400, 300, false);
        _rig.Frame(400, 300, true);
        button.interactable = !startsInteractable;
        _rig.Frame(400, 300, false);
        Assert.Equal(new Vector3(2, 2, 2), button.transform.localScale);

        // The next press starts from the restored scale, not from one saved by an earlier press.
        button.interactable = true;
        button.transform.localScale = new Vector3(4, 4, 4);
        _rig.Frame(400, 300, true);
        _rig.Frame(400, 300, false);
        Assert.Equal(new Vector3(4, 4, 4), button.transform.localScale);
    }

    [Fact]
    public void A_Disabled_Button_Forgets_The_Pointer_Inside()
    {
        var pressed = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var button = _rig.Node("B", Vector2.zero, new Vector2(200, 200)).AddComponent<QuorvelButton>();
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { pressedSprite = pressed };
        _rig.Frame(400, 300, false);
        // No frame is stepped from here to the press, so the event system cannot send a new enter
        // in between.
        button.enabled = false;
        button.enabled = true;

        // Pressed without a fresh enter: the button no longer counts the pointer as inside.
        button.OnPointerDown(new PointerEventData(_rig.Events) { button = PointerEventData.InputButton.Left });

        Assert.Null(button.GetComponent<Image>()!.overrideSprite);
    }

    /// <summary>
    /// A click takes three frames, 0.1875 s, so consecutive ones fall inside the double-click
    /// interval and the count climbs 1, 2, 3. Only the last log entry is compared; for three clicks
    /// the log reads click, double, click.
    /// </summary>
    [Theory]
    [InlineData(1, "click")]
    [InlineData(2, "double")]
    [InlineData(3, "click")]
    public void Click_Count_Two_Is_A_Double_Click_And_Every_Other_Count_A_Click(int count, string expected)
    {
        var go = _rig.Node("T", Vector2.zero, new Vector2(200, 200));
        var listener = UIEventTriggerListener.Get(go);
        listener.onClick = o => _rig.Log.Add("click");
        listener.onDoubleClick = o => _rig.Log.Add("double");

        for (int i = 0; i < count; i++)
        {
            _rig.Click(400, 300);
        }

        Assert.Equal(expected, _rig.Log[^1]);
        // Get on an object that already has a listener returns that one instead of adding a
        // second.
        Assert.Same(listener, UIEventTriggerListener.Get(go));
        Assert.Single(go.GetComponents<UIEventTriggerListener>());
    }

    [Fact]
    public void A_Double_Click_Without_Its_Callback_Calls_Nothing()
    {
        var listener = UIEventTriggerListener.Get(_rig.Node("T", Vector2.zero, new Vector2(200, 200)));
        int clicks = 0;
        listener.onClick = o => clicks++;

        _rig.Click(400, 300);
        _rig.Click(400, 300);
        _rig.Click(400, 300);

        // Clicks one and three arrive. The second counts as a double click and does not fall back
        // to onClick when onDoubleClick is null.
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The flag goes up only when onBeginDrag is set; onEndDrag alone does not raise it, so that
    /// row still gets its click.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 1)]
    [InlineData(false, true, 1)]
    public void A_Drag_With_Its_Begin_Callback_Swallows_Its_Release_Click_And_The_Next_Click_Gets_Through(bool begin, bool end, int clicksAfterDrag)
    {
        var go = _rig.Node("T", Vector2.zero, new Vector2(300, 300));
        var listener = UIEventTriggerListener.Get(go);
        listener.onClick = o => _rig.Log.Add("click");
        if (begin)
        {
            listener.onBeginDrag = e => _rig.Log.Add("begin");
        }

        if (end)
        {
            listener.onEndDrag = e => _rig.Log.Add("end:" + listener.IsDragging);
        }

        _rig.Frame(400, 300, false);
        _rig.Frame(400, 300, true);
        // Thirty pixels are enough to start a drag, yet the pointer stays on the 300-wide node, so
        // the release would also count as a click on it.
        _rig.Frame(430, 300, true);
        Assert.Equal(begin, listener.IsDragging);
        _rig.Frame(430, 300, false);

        Assert.Equal(clicksAfterDrag, _rig.Log.Count(e => e == "click"));
        // The flag is still up when the release click is judged, and down again by the end of the
        // same frame.
        Assert.False(listener.IsDragging);
        _rig.Host.StepFrames(8, 0.0625f); // past the double-click interval
        _rig.Click(430, 300);
        Assert.Equal(clicksAfterDrag + 1, _rig.Log.Count(e => e == "click"));
    }

    [Fact]
    public void Only_Begin_Drag_Set_Still_Lowers_The_Dragging_Flag_At_The_Drag_End()
    {
        var listener = UIEventTriggerListener.Get(_rig.Node("T", Vector2.zero, new Vector2(300, 300)));
        listener.onBeginDrag = e => _rig.Log.Add("begin");
        listener.onClick = o => _rig.Log.Add("click");

        _rig.Frame(400, 300, true);
        _rig.Frame(440, 300, true);
        _rig.Frame(440, 300, false);
        _rig.Host.StepFrames(8, 0.0625f);
        _rig.Click(440, 300);

        // The one click comes from the later Click. Had the flag stayed up without an onEndDrag
        // callback, that click would have been swallowed too.
        Assert.Equal(["begin", "click"], _rig.Log);
    }

    [Fact]
    public void The_Pressed_Flag_Follows_Down_And_Up_Without_Callbacks_And_Callbacks_Get_The_Object()
    {
        var go = _rig.Node("T", Vector2.zero, new Vector2(200, 200));
        var listener = UIEventTriggerListener.Get(go);

        _rig.Frame(400, 300, true);
        Assert.True(listener.IsPressd);
        _rig.Frame(400, 300, false);
        Assert.False(listener.IsPressd);

        var seen = new List<GameObject>();
        listener.onDown = seen.Add;
        listener.onUp = seen.Add;
        listener.onEnter = seen.Add;
        listener.onExit = seen.Add;
        // The pointer is still inside from the frames above, so this raises the exit; the click
        // that follows adds enter, down and up, which makes four.
        _rig.Frame(700, 300, false);
        _rig.Click(400, 300);
        Assert.Equal(4, seen.Count);
        Assert.All(seen, o => Assert.Same(go, o));
    }

    [Fact]
    public void Focus_Changes_Reach_The_Listeners()
    {
        var go = _rig.Node("T", Vector2.zero, new Vector2(200, 200));
        UIEventTriggerListener.Get(go).onApplicationFocus = f => _rig.Log.Add("trigger:" + f);
        UILongPressTriggerListener.Get(go).onApplicationFocus = f => _rig.Log.Add("long:" + f);

        _rig.Host.SetFocus(false);
        // The listeners are checked after a step, and each logs the bool as "False".
        _rig.Host.Step();

        Assert.Contains("trigger:False", _rig.Log);
        Assert.Contains("long:False", _rig.Log);
    }

    /// <summary>
    /// From the first held frame to the last, n frames span (n - 1)/16 s: 0.4375 s for 8, exactly
    /// 0.5 s for 9 and 0.9375 s for 16. Reaching the threshold is therefore still a click.
    /// </summary>
    [Theory]
    [InlineData(8, false)]
    [InlineData(9, false)]
    [InlineData(16, true)]
    public void A_Press_Becomes_Long_Only_Strictly_After_The_Threshold(int heldFrames, bool longPress)
    {
        // Frames of 1/16 s: 8 frames are exactly the threshold of 0.5 s.
        var go = _rig.Node("T", Vector2.zero, new Vector2(200, 200));
        var listener = UILongPressTriggerListener.Get(go);
        listener.onClick = o => _rig.Log.Add("click");
        listener.onLongPress = o => _rig.Log.Add("long");
        listener.onLongPressEnd = o => _rig.Log.Add("end");

        _rig.Frame(400, 300, false);
        _rig.Frame(400, 300, true);
        for (int i = 1; i < heldFrames; i++)
        {
            _rig.Frame(400, 300, true);
        }

        // Taken before the release, because onLongPress has to fire while the mouse is still down
        // and not as part of letting go.
        bool firedBeforeRelease = _rig.Log.Contains("long");
        _rig.Frame(400, 300, false);

        Assert.Equal(longPress ? ["long", "end"] : ["click"], _rig.Log);
        Assert.Equal(longPress, firedBeforeRelease);
        // IsLongPress keeps its value after the release, and a long press raises no onClick.
        Assert.Equal(longPress, listener.IsLongPress);
    }

    [Fact]
    public void A_Press_That_Leaves_Before_The_Threshold_Never_Becomes_Long()
    {
        var listener = UILongPressTriggerListener.Get(_rig.Node("T", Vector2.zero, new Vector2(200, 200)));
        listener.Init(0.25f);
        listener.onLongPress = o => _rig.Log.Add("long");

        _rig.Frame(400, 300, false);
        _rig.Frame(400, 300, true);
        _rig.Frame(700, 300, true);
        // With the frame above, the mouse is held outside for 11 frames, 0.6875 s. That exceeds
        // both the 0.25 given to Init and the usual 0.5 s, so only leaving the node can have
        // stopped the long press.
        for (int i = 0; i < 10; i++)
        {
            _rig.Frame(700, 300, true);
        }

        _rig.Frame(700, 300, false);
        Assert.Empty(_rig.Log);
        Assert.False(listener.IsLongPress);
    }

    [Fact]
    public void The_Slider_Raises_Down_After_The_Handle_Moved_And_Up_At_Release()
    {
        var slider = _rig.Node("S", Vector2.zero, new Vector2(400, 40)).AddComponent<SliderExtension>();
        var area = _rig.Node("Fill", Vector2.zero, new Vector2(400, 40), slider.transform);
        var handle = _rig.Node("Handle", Vector2.zero, new Vector2(20, 40), area.transform);
        slider.handleRect = (RectTransform)handle.transform;
        // NaN is not greater than 0.5, so the last assertion also fails if downEvent never runs.
        float atDown = float.NaN;
        slider.downEvent += () => { _rig.Log.Add("down"); atDown = slider.value; };
        // Kept in a variable so that the same delegate can be removed further down; the second
        // click then logs "down" but no "up".
        Action up = () => _rig.Log.Add("up");
        slider.upEvent += up;

        _rig.Frame(500, 300, false);
        // The track runs from x = 200 to 600, so 500 is about 0.75 along it. An event raised
        // before the handle moved would still see the slider's starting value of 0.
        _rig.Frame(500, 300, true);
        _rig.Frame(500, 300, false);
        slider.upEvent -= up;
        _rig.Click(500, 300);

        Assert.Equal(["down", "up", "down"], _rig.Log);
        Assert.True(atDown > 0.5f, $"value at down {atDown}");
    }

    [Theory]
    [InlineData(7)]
    [InlineData(12345)]
    public void The_Flash_Draws_Its_Speed_From_The_Seed_And_Turns_At_Its_Turning_Points(int seed)
    {
        var image = _rig.Node("F", Vector2.zero, new Vector2(50, 50)).GetComponent<Image>()!;
        image.color = new Color(0.5f, 0.25f, 1f, 0.8f);
        Engine.Random.InitState(seed);
        // The integer Range leaves out its upper bound, so this gives 1 to 4. Seeding again below
        // makes the component draw the same number, provided nothing else draws in between.
        int expectedK = Engine.Random.Range(1, 5);
        Engine.Random.InitState(seed);
        var flash = image.gameObject.AddComponent<UIImageColorFlash>();
        _rig.Host.Step(0.0625f);

        Assert.Equal(0.1f * expectedK, flash.flashSpeed, 5);
        Assert.Equal(0.5f + (0.4f * expectedK), flash.flashStep, 5);
        // A drawn 2 gives speed 0.2 and flashStep 1.3, so alpha moves 0.01625 a frame. Even the
        // slowest draw, 1, moves 0.005625, or 2.25 over the 400 frames, against 1.2 for a full
        // fall and rise, so both turning points are reached.
        float step = 0.0625f * flash.flashSpeed * flash.flashStep;

        var alphas = new List<float> { image.color.a };
        for (int i = 0; i < 400; i++)
        {
            _rig.Host.Step(0.0625f);
            alphas.Add(image.color.a);
        }

        // Each frame moves by one step; it falls from the start, turns up once at or below 0.2 and down again once
        // at or above the starting alpha.
        for (int i = 1; i < alphas.Count; i++)
        {
            float prev = alphas[i - 1];
            float delta = alphas[i] - prev;
            Assert.Equal(step, Math.Abs(delta), 4);
            if (prev <= 0.2f)
            {
                Assert.True(delta > 0, $"frame {i} rises from {prev}");
            }
            else if (prev >= 0.8f - 1e-6f)
            {
                Assert.True(delta < 0, $"frame {i} falls from {prev}");
            }
            else if (i >= 2)
            {
                // Between the turning points the direction must match the previous frame's, which
                // takes two earlier samples to know.
                Assert.Equal(Math.Sign(alphas[i - 1] - alphas[i - 2]), Math.Sign(delta));
            }
        }

        // Alpha may pass 0.2 by less than one step before it turns; the extra 1e-4 allows for
        // rounding.
        Assert.True(alphas.Min() > 0.2f - step - 1e-4f && alphas.Min() <= 0.2f);
        Assert.Equal(0.5f, image.color.r);
        Assert.Equal(0.25f, image.color.g);
    }

    [Fact]
    public void A_Flash_From_A_Low_Alpha_Rises_At_Once_And_Reset_Shows_The_Image_Opaque()
    {
        var image = _rig.Node("F", Vector2.zero, new Vector2(50, 50)).GetComponent<Image>()!;
        image.color = new Color(1f, 1f, 1f, 0.1f);
        var flash = image.gameObject.AddComponent<UIImageColorFlash>();
        _rig.Host.Step(0.0625f);
        float before = image.color.a;
        _rig.Host.Step(0.0625f);
        // 0.1 is already below the lower turning point of 0.2, so there is no first fall.
        Assert.True(image.color.a > before);

        flash.UIAutoReset();
        // The extra frames show that the flash has really stopped: alpha stays at 1, which is also
        // not the 0.1 it started from.
        _rig.Host.StepFrames(5, 0.0625f);

        Assert.False(flash.openFlash);
        Assert.Equal(1f, image.color.a);
    }

    [Fact]
    public void A_Flash_Without_An_Image_Switches_Itself_Off()
    {
        // Built by hand because Node would add an Image.
        var go = new GameObject("Bare", typeof(RectTransform));
        var flash = go.AddComponent<UIImageColorFlash>();
        _rig.Host.StepFrames(3, 0.0625f);

        Assert.False(flash.openFlash);
    }
}
