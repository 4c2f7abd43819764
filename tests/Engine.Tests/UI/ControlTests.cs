/*
 * Drives UI controls the way a user would, with scripted mouse, key and text input fed to a frame
 * host, and checks values, events and tints. The constructor builds the shared scene: an 800 × 600
 * screen, an overlay canvas and an event system. Input set on _input takes effect when _host.Step
 * runs a frame, so each action is followed by a step before its result is checked. Controls placed
 * at Vector2.zero sit at the screen centre, (400, 300), and the other pointer positions are worked
 * out from there.
 */
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    private readonly ScriptedInput _input;
    private readonly Canvas _canvas;

    public ControlTests()
    {
        _input = _host.Input!;
        Screen.SetFramebufferSize(800, 600);
        _canvas = OverlayCanvas();
        Events();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_Graphic_Without_A_Texture_Draws_With_The_Shared_Default_White_Texture()
    {
        var image = Graphic<Image>("Plain", _canvas.transform, Vector2.zero, new Vector2(10, 10));

        var texture = Assert.IsType<Texture2D>(image.mainTexture);
        // It must be the very same object and not an equal copy, so painting on it would change
        // other graphics that have no texture.
        Assert.Same(Engine.UI.Graphic.whiteTexture, texture);
        Assert.Equal("DefaultWhite", texture.name);
        Assert.Equal((4, 4), (texture.width, texture.height));
        Assert.All(texture.GetPixels(), pixel => Assert.Equal(Color.white, pixel));
    }

    [Fact]
    public void A_Button_Clicks_Only_While_It_And_Every_Canvas_Group_Above_Are_Interactable()
    {
        var group = _canvas.gameObject.AddComponent<CanvasGroup>();
        var button = Graphic<Image>("B", _canvas.transform, Vector2.zero, new Vector2(100, 40)).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Click(400, 300);
        Assert.Equal(1, clicks);

        group.interactable = false;
        // The interactable property is the button's own flag and ignores the groups.
        // IsInteractable combines both, and that is what decides whether a click counts.
        Assert.True(button.interactable);
        Assert.False(button.IsInteractable());
        Click(400, 300);
        Assert.Equal(1, clicks);

        // The group is switched back on first, so the button's own flag is the one thing that
        // blocks the next click.
        group.interactable = true;
        button.interactable = false;
        Click(400, 300);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_Button_Tints_Its_Graphic_For_Each_State()
    {
        var image = Graphic<Image>("B", _canvas.transform, Vector2.zero, new Vector2(100, 40));
        var button = image.gameObject.AddComponent<Button>();
        var colors = button.colors;
        // Without a fade the tint is complete within one 0.016 s step. A longer fade would leave a
        // blend of two colours at the checks.
        colors.fadeDuration = 0f;
        colors.pressedColor = Color.red;
        colors.highlightedColor = Color.green;
        button.colors = colors;

        _input.MoveMouse(400, 300);
        _host.Step(0.016f);
        Assert.Equal(Color.green, image.canvasRenderer.GetColor());
        _input.Press();
        _host.Step(0.016f);
        Assert.Equal(Color.red, image.canvasRenderer.GetColor());
        button.interactable = false;
        // There is no step in between: setting interactable applies the disabled tint at once.
        Assert.Equal(button.colors.disabledColor, image.canvasRenderer.GetColor());
    }

    [Fact]
    public void A_Slider_Press_Moves_The_Handle_To_The_Pointer_And_A_Drag_Follows_It()
    {
        var track = Rect("Track", _canvas.transform, new Vector2(200, 20));
        track.gameObject.AddComponent<Image>();
        // The anchors stretch the area over the whole track, so the handle can travel its full
        // width, from x 300 to 500 on screen.
        var area = Rect("Handle Area", track, Vector2.zero, Vector2.zero, Vector2.one);
        var handle = Rect("Handle", area, new Vector2(20, 0));
        handle.gameObject.AddComponent<Image>();
        var slider = track.gameObject.AddComponent<Slider>();
        slider.handleRect = handle;
        slider.minValue = 0;
        slider.maxValue = 10;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        _input.MoveMouse(350, 300).Press();
        _host.Step(0.016f);
        // (350 - 300) / 200 = 0.25 of the track, which is 2.5 on the range 0 to 10.
        Assert.Equal(2.5f, slider.value, 3);
        Near(new Vector3(350, 300, 0), handle.position);

        // The button is still down, so this move is a drag. At x 470 it gives 170 / 200 × 10 =
        // 8.5, and the change in y has no effect.
        _input.MoveMouse(470, 310);
        _host.Step(0.016f);
        Assert.Equal(8.5f, slider.value, 3);
        // Switching to whole numbers adjusts the current value straight away, from 8.5 to 8, and
        // reports it to the listeners as a change.
        slider.wholeNumbers = true;
        Assert.Equal(8f, slider.value);
        Assert.Equal([2.5f, 8.5f, 8f], values);
    }

    [Fact]
    public void A_Toggle_Group_Keeps_One_Toggle_On()
    {
        // The group object is not a parent of the toggles. They belong to it through their group
        // property.
        var group = new GameObject("G", typeof(RectTransform)).AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // The offsets -100, 0 and 100 put the toggles at screen x 300, 400 and 500, so the
            // clicks at 500 hit the third one.
            var t = Graphic<Image>("T" + i, _canvas.transform, new Vector2(-100 + (i * 100), 0), new Vector2(50, 50)).gameObject.AddComponent<Toggle>();
            t.group = group;
            return t;
        }).ToArray();
        toggles[0].isOn = true;

        Click(500, 300);
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        // Clicking the toggle that is on would switch it off, but the group refuses to be left
        // with none until allowSwitchOff is set.
        Click(500, 300);
        Assert.True(toggles[2].isOn);
        group.allowSwitchOff = true;
        Click(500, 300);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void An_Input_Field_Takes_Typing_While_Focused_And_Ends_The_Edit_On_Return()
    {
        var field = Graphic<Image>("F", _canvas.transform, Vector2.zero, new Vector2(200, 30)).gameObject.AddComponent<InputField>();
        field.characterLimit = 5;
        field.contentType = InputField.ContentType.IntegerNumber;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        Click(400, 300);
        Assert.True(field.isFocused);
        // All the text arrives in one frame. The "a" is dropped as no digit and the limit of 5
        // cuts 1234567 to 12345, reported as a single change.
        _input.Next.Text = "12a34567";
        _host.Step(0.016f);
        Assert.Equal("12345", field.text);
        _input.Key(KeyCode.Backspace);
        _host.Step(0.016f);
        // Backspace is released as Return goes down, so it cannot delete another character in the
        // frame that ends the edit.
        _input.Key(KeyCode.Backspace, false).Key(KeyCode.Return);
        _host.Step(0.016f);

        Assert.Equal(["12345", "1234"], changes);
        Assert.Equal(["1234"], ends);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void A_Dropdown_Appends_Options_And_Picks_One_From_Its_List()
    {
        var root = Graphic<Image>("D", _canvas.transform, Vector2.zero, new Vector2(160, 30));
        var caption = Graphic<Text>("Label", root.transform, Vector2.zero, new Vector2(160, 30));
        var templ = Rect("Template", root.transform, new Vector2(160, 90), new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1));
        var content = Rect("Content", templ, new Vector2(0, 90), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var item = Rect("Item", content, new Vector2(0, 30), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        item.gameObject.AddComponent<Image>();
        item.gameObject.AddComponent<Toggle>();
        var itemLabel = Graphic<Text>("Item Label", item, Vector2.zero, new Vector2(160, 30));
        var dropdown = root.gameObject.AddComponent<Dropdown>();
        dropdown.template = templ;
        dropdown.captionText = caption;
        dropdown.itemText = itemLabel;
        dropdown.AddOptions(new List<string> { "a", "b" });
        dropdown.AddOptions(new List<string> { "c" });
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);
        // One frame lets the dropdown set itself up: the template is hidden by then and the
        // caption shows the first option.
        _host.Step(0.016f);
        Assert.False(templ.gameObject.activeSelf);
        Assert.Equal("a", caption.text);

        Click(400, 300);
        Assert.True(dropdown.IsExpanded);
        // The list hangs below the caption: items at 300 − 15 − 15, − 45, − 75 in screen y.
        Click(400, 300 - 15 - 75);
        // The third item lies at y 300 - 15 - 75 = 210 and has index 2. That option came from the
        // second AddOptions call, so the call added to the first two and did not replace them.
        Assert.Equal([2], picked);
        Assert.Equal("c", caption.text);
        Assert.Equal(3, dropdown.options.Count);
        // The list is given one more frame to disappear after the pick before the test looks for
        // it.
        _host.Step(0.016f);
        Assert.False(dropdown.IsExpanded);
        Assert.Null(GameObject.Find("Dropdown List"));
    }

    /// <summary>
    /// Press and release fall in separate frames, so the event system sees the button go down and
    /// come up again. It ends with the button up, ready for another call.
    /// </summary>
    private void Click(float x, float y)
    {
        _input.MoveMouse(x, y).Press();
        _host.Step(0.016f);
        _input.Release();
        _host.Step(0.016f);
    }
}
