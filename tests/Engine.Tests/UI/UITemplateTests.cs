/*
 * Checks that a UI page described in JSON survives the way from bundle to live objects. The
 * constructor packs `Page` into an in-memory bundle and loads it; the test then instantiates the
 * prefab and inspects rectangles, references, layout settings and a stored click listener.
 * `UITemplateProbe` is the listener's target and records its calls, which shows whether the copy
 * or the template was reached.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UITemplateTests : IDisposable
{
    /// <summary>
    /// Each `ref` names the `id` of a component. The button's listener points at 30, which is
    /// declared after it, so references must resolve whatever the order of components.
    /// </summary>
    private const string Page = """
        { "objects": [
          { "id": 1, "name": "Page", "components": [
            { "type": "RectTransform", "fields": { "m_SizeDelta": [400, 300] } },
            { "type": "Canvas" }, { "type": "GraphicRaycaster" } ] },
          { "id": 2, "name": "Close", "parent": 1, "components": [
            { "type": "RectTransform", "fields": { "m_AnchorMin": [1, 1], "m_AnchorMax": [1, 1], "m_Pivot": [1, 1],
              "m_SizeDelta": [60, 30], "m_AnchoredPosition": [-10, -10] } },
            { "type": "Image", "id": 20, "fields": { "m_Color": [1, 0, 0, 1] } },
            { "type": "Button", "fields": { "m_TargetGraphic": { "ref": 20 },
              "m_OnClick": [ { "target": { "ref": 30 }, "method": "Hit", "arg": "stored" } ] } },
            { "type": "UITemplateProbe", "id": 30 } ] },
          { "id": 3, "name": "List", "parent": 1, "components": [
            { "type": "RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [0.5, 1], "m_SizeDelta": [0, 0] } },
            { "type": "VerticalLayoutGroup", "fields": { "m_Spacing": 4, "m_ChildForceExpandHeight": false } } ] }
        ] }
        """;

    private readonly FrameHost _host = FrameHost.Start();
    private readonly AssetBundle _bundle;

    public UITemplateTests()
    {
        Screen.SetFramebufferSize(800, 600);
        // The JSON names this component by its type name, so it has to be registered before the
        // prefab is loaded.
        TypeRegistry.Register<UITemplateProbe>();
        var writer = new BundleWriter("ui.ab");
        writer.Add("assets/ui/page.prefab", AssetKind.Prefab, System.Text.Encoding.UTF8.GetBytes(Page));
        _bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
    }

    public void Dispose()
    {
        // The bundle and its loaded assets are released while the host is still running.
        _bundle.Unload(true);
        _host.Dispose();
    }

    [Fact]
    public void A_Page_Template_Loads_Its_Rectangles_Graphics_Layout_And_Stored_Listeners()
    {
        // The asset was added under its full path and is found here by file name alone.
        var template = _bundle.LoadAsset<GameObject>("page.prefab")!;
        var page = Object.Instantiate(template);
        var close = page.transform.Find("Close")!.GetComponent<Button>()!;
        var list = (RectTransform)page.transform.Find("List")!;

        var rt = (RectTransform)close.transform;
        Assert.Equal(new Vector2(60, 30), rt.rect.size);
        // The overlay canvas takes the screen's size, so the corner-anchored button sits 10 in from its top right.
        Assert.Equal(new Vector3(390, 290, 0), rt.localPosition);
        Assert.Same(close.GetComponent<Image>(), close.targetGraphic);
        Assert.Equal(new Color(1, 0, 0, 1), close.image!.color);
        Assert.Equal(4f, list.GetComponent<VerticalLayoutGroup>()!.spacing);
        // The anchors span half the width and the full height with no size delta: 800 / 2 by 600.
        // The page's own 400 × 300 would give 200 × 300, so this also shows that the canvas has
        // resized it.
        Assert.Equal(new Vector2(400, 600), list.rect.size);

        // Instantiating must redirect the stored target to the copy's own probe. If it still
        // pointed at the template, the call would show up in the template's list, which has to
        // stay empty.
        close.onClick.Invoke();
        var copyProbe = close.GetComponent<UITemplateProbe>()!;
        Assert.Equal(["stored"], copyProbe.Calls);
        Assert.Empty(template.transform.Find("Close")!.GetComponent<UITemplateProbe>()!.Calls);
    }
}

public sealed class UITemplateProbe : Behaviour
{
    public List<string> Calls = new();

    public void Hit(string tag) => Calls.Add(tag);
}
