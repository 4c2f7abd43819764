using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Framework.Shell;
using Framework.UI;
using Platform.Lua;

namespace Bench.UI;

/// <summary>One frame of a fling across a recycling list of two templates with scroll-bar support and the item
/// function in Lua, with warm pools, against the same scroll rect holding only the visible items as static
/// children (the limit). Headless.</summary>
[MemoryDiagnoser]
public class ListFlingBench
{
    private const float Dt = 1f / 60f;
    private FrameHost _host = null!;
    private LuaEnv _lua = null!;
    private ScrollRect _scroll = null!;
    private ScrollRect _staticScroll = null!;
    private float _direction = 1f;

    [Params(1_000, 1_000_000)]
    public int Items { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameHost.Start();
        Screen.SetFramebufferSize(800, 600);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        _lua = new LuaEnv(new LuaEnvOptions { Registry = LuaExposure.Registry });
        _lua.DoString("""
            function ItemOf(list, index)
                local item = list:NewListViewItem((index % 3 == 0) and "ItemB" or "ItemA")
                item.UserIntData1 = index
                return item
            end
            """);
        var fn = _lua.Global.Get<Func<UIDynamicScrollView, int, UIDynamicScrollViewItem?>>("ItemOf")!;

        (_scroll, var content) = View(canvas.transform, "List");
        var list = _scroll.gameObject.AddComponent<UIDynamicScrollView>();
        list.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = Template(canvas.transform, "ItemA", 40), mInitCreateCount = 20 });
        list.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = Template(canvas.transform, "ItemB", 60), mInitCreateCount = 20 });
        list.InitListView(Items, fn);

        // The limit: the items the list shows, as plain children of an equally long content.
        (_staticScroll, var staticContent) = View(canvas.transform, "Static");
        staticContent.sizeDelta = new Vector2(200, 140f * Items / 3f);
        float y = 0f;
        for (int i = 0; i < 20; i++)
        {
            float h = i % 3 == 0 ? 60f : 40f;
            var item = Template(staticContent, "Row", h);
            item.SetActive(true);
            var rt = (RectTransform)item.transform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 1f);
            rt.anchoredPosition = new Vector2(0, -y);
            y += h;
        }

        _host.StepFrames(20, Dt);
        _ = content;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void StaticChildren() => Fling(_staticScroll);

    [Benchmark]
    public void RecyclingList() => Fling(_scroll);

    private void Fling(ScrollRect scroll)
    {
        // A fast fling, turned around near either end so every frame scrolls.
        float at = scroll.content!.anchoredPosition.y;
        float length = scroll.content.rect.height;
        if (at > length - 2000f)
        {
            _direction = -1f;
        }
        else if (at < 1000f)
        {
            _direction = 1f;
        }

        scroll.velocity = new Vector2(0, 6000f * _direction);
        _host.Step(Dt);
    }

    private static (ScrollRect Scroll, RectTransform Content) View(Transform parent, string name)
    {
        var view = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)view.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(200, 300);
        var content = new GameObject("Content", typeof(RectTransform));
        var crt = (RectTransform)content.transform;
        crt.SetParent(rt, false);
        crt.anchorMin = crt.anchorMax = crt.pivot = new Vector2(0.5f, 1f);
        crt.sizeDelta = new Vector2(200, 0);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = crt;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        return (scroll, crt);
    }

    private static GameObject Template(Transform parent, string name, float height)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(200, height);
        go.AddComponent<Image>();
        return go;
    }
}
