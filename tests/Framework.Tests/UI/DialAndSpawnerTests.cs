/*
 * Checks three widgets: a 24-hour dial set by pointer, a scroller that lifts its content to rest,
 * and a spawner that copies a template object. The dial and scroller tests place objects on the
 * rig's canvas and advance frames of Dt, while the spawner tests mostly call methods directly and
 * look at the copies. Dial steps one frame before any input, and its tests move the pointer in
 * unpressed before pressing. Values told to listeners are collected in a list, which shows when a
 * change was silent.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class DialAndSpawnerTests : IDisposable
{
    private const float Dt = 0.0625f;
    private readonly PointerWidgetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The ring accepts presses between 50 and 200 units from the centre, which lies at screen
    /// point (400, 300) in these tests. The returned list receives each value raised by
    /// sliderEvent.
    /// </summary>
    private (RadialSlider Dial, Text Time, RectTransform Sun, List<float> Values) Dial()
    {
        var go = _rig.Node("Dial", Vector2.zero, new Vector2(400, 400));
        var dial = go.AddComponent<RadialSlider>();
        dial.minRadius = 50;
        dial.maxRadius = 200;
        dial.timeText = UIScene.Child<Text>(go, "Time");
        dial.sun = (RectTransform)UIScene.Node("Sun", go).transform;
        var values = new List<float>();
        dial.sliderEvent += values.Add;
        _rig.Host.Step(Dt);
        return (dial, dial.timeText, dial.sun, values);
    }

    /// <summary>
    /// Time runs clockwise from the bottom: left is 6, top is 12 and right is 18. At (401, 200) the
    /// pointer is about 0.57 degrees short of a full turn, or 23.96 hours; minutes are cut, not
    /// rounded, so 57.7 shows as 57.
    /// </summary>
    [Theory]
    [InlineData(400f, 400f, "12:00", 12f, 12f)]
    [InlineData(500f, 300f, "18:00", 18f, 18f)]
    [InlineData(300f, 300f, "06:00", 6f, 6f)]
    [InlineData(401f, 200f, "23:57", 23.9f, 23.999f)]
    [InlineData(399f, 200f, "00:02", 0.001f, 0.1f)]
    public void A_Press_On_The_Ring_Sets_The_Time_Of_Its_Angle(float x, float y, string text, float low, float high)
    {
        var (dial, time, sun, values) = Dial();

        _rig.Frame(x, y, false, Dt);
        _rig.Frame(x, y, true, Dt);

        Assert.Equal(text, time.text);
        Assert.Single(values);
        Assert.InRange(values[0], low, high);
        Assert.Equal(values[0], dial.sliderValue);
        // An hour is 15 degrees and the sun turns by the negative angle. Both sides go through
        // DeltaAngle because Euler angles may come back a full turn away, such as 90 for -270.
        float expected = -360f * values[0] / 24f;
        Assert.Equal(Mathf.DeltaAngle(0f, expected), Mathf.DeltaAngle(0f, sun.localEulerAngles.z), 2);
    }

    /// <summary>
    /// The first point is 20 units from the centre, under minRadius. The second is about 227 away,
    /// beyond maxRadius but still within the 400 by 400 rect, so the radius test has to reject it.
    /// </summary>
    [Theory]
    [InlineData(420f, 300f)]
    [InlineData(570f, 450f)]
    public void A_Press_Inside_The_Inner_Or_Outside_The_Outer_Radius_Changes_Nothing(float x, float y)
    {
        var (dial, time, _, values) = Dial();
        dial.InitSliderValue(3f);

        _rig.Frame(x, y, false, Dt);
        _rig.Frame(x, y, true, Dt);
        _rig.Frame(x, y, true, Dt);

        Assert.Empty(values);
        Assert.Equal("03:00", time.text);
    }

    [Fact]
    public void Dragging_Around_The_Ring_Follows_The_Pointer_And_Leaving_Stops_Input_Until_Release()
    {
        var (dial, time, _, values) = Dial();

        _rig.Frame(400, 400, false, Dt);
        _rig.Frame(400, 400, true, Dt);
        _rig.Frame(500, 300, true, Dt);
        Assert.Equal("18:00", time.text);

        // x 750 is outside the rect, whose right edge is at 600. Leaving while pressed turns
        // interactable off, and returning to a valid point with the button still held must not
        // change the time.
        _rig.Frame(750, 300, true, Dt);
        _rig.Frame(400, 400, true, Dt);
        Assert.Equal("18:00", time.text);
        Assert.False(dial.interactable);

        // The release makes the dial interactable again, so the next press counts. The list shows
        // that the points visited in between raised no event.
        _rig.Frame(400, 400, false, Dt);
        Assert.True(dial.interactable);
        _rig.Frame(300, 300, true, Dt);
        Assert.Equal("06:00", time.text);
        Assert.Equal([12f, 18f, 6f], values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Init_Slider_Value_Shows_The_Time_And_Turns_The_Sun_Without_Telling_Listeners()
    {
        var (dial, time, sun, values) = Dial();
        // Set to a value other than the one shown, so the last assertion proves that
        // InitSliderValue leaves sliderValue alone. 7.5 hours at 15 degrees each give the -112.5
        // expected for the sun.
        dial.sliderValue = 1f;

        dial.InitSliderValue(7.5f);

        Assert.Equal("07:30", time.text);
        Assert.Equal(-112.5f, Mathf.DeltaAngle(0f, sun.localEulerAngles.z), 3);
        Assert.Empty(values);
        Assert.Equal(1f, dial.sliderValue);
    }

    [Fact]
    public void A_Dial_Without_A_Raycaster_Above_Warns_And_Stays_Still()
    {
        var canvas = new GameObject("Bare", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var dialGo = UIScene.Node("Dial", canvas);
        ((RectTransform)dialGo.transform).sizeDelta = new Vector2(400, 400);
        var dial = dialGo.AddComponent<RadialSlider>();
        dial.maxRadius = 200;
        dial.timeText = UIScene.Child<Text>(dialGo, "Time");
        dial.timeText.text = "--";
        _rig.Host.Step(Dt);

        var data = new PointerEventData(_rig.Events);
        // This canvas has no raycaster to deliver pointer events, so the handlers are called by
        // hand. The two pressed frames after them must produce a single warning between them, and
        // the text must remain as set.
        dial.OnPointerEnter(data);
        dial.OnPointerDown(data);
        _rig.Frame(400, 400, true, Dt);
        _rig.Frame(420, 420, true, Dt);

        Assert.Equal(1, _rig.Host.Log.Entries.Count(e => e.Text.Contains("raycaster", StringComparison.Ordinal) && e.Text.Contains("input module", StringComparison.Ordinal)));
        Assert.Equal("--", dial.timeText.text);
    }

    /// <summary>
    /// The start is the parent height minus the content height: 200 - 300 = -100. Content that is
    /// shorter or equally tall gets a start of 100 or 0, is placed there at once and does not
    /// scroll.
    /// </summary>
    [Theory]
    [InlineData(300f, 200f, 50f, -100f, true)]
    [InlineData(100f, 200f, 50f, 100f, false)]
    [InlineData(200f, 200f, 10f, 0f, false)]
    public void Scroll_Content_Starts_At_Minus_The_Excess_Height_And_Rises_To_Rest(float contentHeight, float parentHeight, float speed, float start, bool scrolls)
    {
        var parent = _rig.Node("Area", Vector2.zero, new Vector2(300, parentHeight));
        var content = _rig.Node("Content", new Vector2(30, 0), new Vector2(300, contentHeight), parent.transform);
        var scroller = parent.AddComponent<ScrollContent>();
        scroller._content = content;
        var rt = (RectTransform)content.transform;

        scroller.StartScroll(speed);
        _rig.Host.Step(Dt);
        Assert.Equal(start, scroller.posY);
        Assert.Equal(scrolls, scroller.isStartScroll);
        if (!scrolls)
        {
            Assert.Equal(new Vector2(30, start), rt.anchoredPosition);
            return;
        }

        int frames = 0;
        float last = start;
        // The cap of 100 frames ends the loop if the scroller never stops; the range check on the
        // time then fails instead of the test hanging.
        while (scroller.isStartScroll && frames < 100)
        {
            _rig.Host.Step(Dt);
            frames++;
            Assert.Equal(30f, rt.anchoredPosition.x);
            Assert.True(rt.anchoredPosition.y >= last);
            last = rt.anchoredPosition.y;
        }

        // 100 units at 50 a second: 2 s of frames, then one frame that sees the rest and stops.
        Assert.InRange(frames * Dt, 2f, 2f + (2 * Dt));
        // The last step may carry the content past 0, but by no more than one frame of movement,
        // 50 * 0.0625 = 3.125 units.
        Assert.InRange(rt.anchoredPosition.y, 0f, speed * Dt);
    }

    [Fact]
    public void The_Spawner_Makes_Its_Automatic_Copy_Once_Full_Screen_In_Its_Layer_And_Clears_Its_Copies()
    {
        var template = _rig.Node("Panel", new Vector2(50, 50), new Vector2(120, 80));
        UIScene.Node("Inner", template);
        var host = new GameObject("Spawner", typeof(RectTransform));
        host.transform.SetParent(_rig.Canvas.transform, false);
        host.layer = 5;
        // The spawner is set up while inactive, so the first activation already sees the template
        // and m_auto_load.
        host.SetActive(false);
        var spawner = host.AddComponent<UISelectObjectPath>();
        spawner.selectObj = template;
        spawner.m_auto_load = true;

        host.SetActive(true);
        // Switching off and on again must not make a second automatic copy; Assert.Single below
        // depends on this.
        host.SetActive(false);
        host.SetActive(true);

        var auto = Assert.Single(spawner.spawnGoList);
        Assert.Equal("AutoLoad0", auto.name);
        Assert.Same(host.transform, auto.transform.parent);
        var rt = (RectTransform)auto.transform;
        Assert.Equal(Vector2.zero, rt.anchorMin);
        Assert.Equal(Vector2.one, rt.anchorMax);
        Assert.Equal(Vector2.zero, rt.sizeDelta);
        Assert.Equal(5, auto.transform.Find("Inner")!.gameObject.layer);

        var named = spawner.SpawnOneObject("Second")!;
        // A copy made by CallAfterLoad does not take the given name and is not added to
        // spawnGoList. The list therefore holds two objects, and Clear leaves this copy alive.
        var loaded = spawner.CallAfterLoad("Ignored", null)!;
        Assert.NotEqual("Ignored", loaded.name);
        Assert.Equal(2, spawner.spawnGoList.Count);

        spawner.Clear();
        // The frame lets pending destruction finish. The comparisons use the engine's own
        // equality, under which a destroyed object equals null although the C# reference is still
        // set.
        _rig.Host.Step(Dt);
        Assert.True(auto == null);
        Assert.True(named == null);
        Assert.False(loaded == null);
        Assert.Empty(spawner.spawnGoList);
        Assert.False(template == null);
    }

    [Fact]
    public void A_Spawner_Without_An_Object_Makes_Nothing()
    {
        var spawner = new GameObject("Spawner", typeof(RectTransform)).AddComponent<UISelectObjectPath>();

        Assert.Null(spawner.SpawnOneObject("A"));
        Assert.Null(spawner.CallAfterLoad("A", null));
        Assert.Empty(spawner.spawnGoList);
    }

    /// <summary>
    /// The folder is the text before the last slash. In the remaining file name only the last
    /// underscore becomes a dot, so c_d_e turns into c_d.e and the underscore in the folder a_b is
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("ui/panel/main_png", "main.png", "ui/panel")]
    [InlineData("main_png", "main.png", "")]
    [InlineData("ui/panel/main", "main", "ui/panel")]
    [InlineData("ui/a_b/c_d_e", "c_d.e", "ui/a_b")]
    [InlineData("", "", "")]
    public void The_Path_Functions_Split_Folder_And_File(string path, string name, string folder)
    {
        var spawner = new GameObject("Spawner", typeof(RectTransform)).AddComponent<UISelectObjectPath>();

        Assert.Equal(name, spawner.GetABNameBySelectPath(path));
        Assert.Equal(folder, spawner.GetABCDPathBySelectPath(path));
        Assert.Contains(_rig.Host.Log.Entries, e => e.Text.Contains("GetABNameBySelectPath return rePath=" + name, StringComparison.Ordinal));
    }
}
