using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Framework.Shell;
using Framework.UI;
using Platform.Lua;

namespace Bench.UI;

/// <summary>Goal: one frame of a fling across a recycling list of 1,000,000 items costs at most 2x the limit and no
/// more than the same fling across 1,000 items. The list has two templates, scroll-bar support and the item function
/// in Lua, with warm pools; the limit is the same scroll rect holding only the visible items as static children, with
/// a content as long as the list's. Headless.</summary>
/// <remarks>Both item counts fling over the same rows (the content's first 1,000 to 40,000 units, turned around at
/// either end) at the same speed, so every frame shows, creates and recycles the same rows with the same sizes
/// already measured, and only the item count differs. A fling over the whole list would not be the same work: the
/// 1,000-item list runs out of rows it has not yet measured after its first pass, the 1,000,000-item one never
/// does.</remarks>
[MemoryDiagnoser]
public class ListFlingBench
{
    private const float Dt = 1f / 60f;

    // The fling turns around this far from the top of the content, the same for every item count and both sides.
    private const float TurnForward = 1_000f;
    private const float TurnBack = 40_000f;

    private FrameHost _host = null!;
    private LuaEnv? _lua;
    private ScrollRect _scroll = null!;
    private ScrollRect _staticScroll = null!;
    private float _direction = 1f;
    private float _staticDirection = 1f;

    [Params(1_000, 1_000_000)]
    public int Items { get; set; }

    /// <summary>The list alone in the scene (the limit's scroll rect would add its own frame work).</summary>
    [GlobalSetup(Target = nameof(RecyclingList))]
    public void SetupList()
    {
        var canvas = Start();
        _lua = new LuaEnv(new LuaEnvOptions { Registry = LuaExposure.Registry });
        _lua.DoString("""
            function ItemOf(list, index)
                local item = list:NewListViewItem((index % 3 == 0) and "ItemB" or "ItemA")
                item.UserIntData1 = index
                return item
            end
            """);
        var fn = _lua.Global.Get<Func<UIDynamicScrollView, int, UIDynamicScrollViewItem?>>("ItemOf")!;

        (_scroll, _) = View(canvas.transform, "List");
        var list = _scroll.gameObject.AddComponent<UIDynamicScrollView>();
        list.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = Template(canvas.transform, "ItemA", 40), mInitCreateCount = 20 });
        list.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = Template(canvas.transform, "ItemB", 60), mInitCreateCount = 20 });
        list.InitListView(Items, fn);
        _host.StepFrames(20, Dt);
    }

    /// <summary>The limit alone in the scene: the items the list shows, as plain children of an equally long content.</summary>
    [GlobalSetup(Target = nameof(StaticChildren))]
    public void SetupStatic()
    {
        var canvas = Start();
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
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void StaticChildren() => Fling(_staticScroll, ref _staticDirection);

    [Benchmark]
    public void RecyclingList() => Fling(_scroll, ref _direction);

    private void Fling(ScrollRect scroll, ref float direction)
    {
        // A fast fling over the same rows for every item count, turned around near either end of them so every frame
        // scrolls.
        float at = scroll.content!.anchoredPosition.y;
        if (at > TurnBack)
        {
            direction = -1f;
        }
        else if (at < TurnForward)
        {
            direction = 1f;
        }

        scroll.velocity = new Vector2(0, 6000f * direction);
        _host.Step(Dt);
    }

    private GameObject Start()
    {
        _host = FrameHost.Start();
        Screen.SetFramebufferSize(800, 600);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        return canvas;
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
