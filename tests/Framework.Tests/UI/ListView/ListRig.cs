/*
 * Sets up a complete scene around a recycling list, for tests to drive frame by frame. The
 * constructor starts the host and builds the canvas, event system, viewport, templates and list; a
 * test then sets Sizes and the bounds and calls Init, which passes Item as the list's item source.
 * Step advances the host, after which a test reads positions or calls CheckInvariants. The rig
 * owns the host, so it must be disposed when the test ends.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI.ListView;

/// <summary>A recycling list on an 800 × 600 overlay canvas: a 200 × 300 viewport (300 × 200 for horizontal
/// lists) with a scroll rect, and two templates, "ItemA" 40 and "ItemB" 60 long; every third index is an ItemB.</summary>
internal sealed class ListRig : IDisposable
{
    /// <summary>
    /// A fixed frame time makes movement per frame predictable, so tests can state exact shares
    /// such as 8/60.
    /// </summary>
    public const float Dt = 1f / 60f;

    public ListRig(ListItemArrangeType arrange = ListItemArrangeType.TopToBottom, bool scrollBar = true,
        float padding = 0f, int createCount = 2, Func<GameObject, UIDynamicScrollView>? add = null)
    {
        Padding = padding;
        // The host comes first, because the screen size and the scene objects below are set up
        // within it.
        Host = FrameHost.Start();
        Screen.SetFramebufferSize(800, 600);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        bool vertical = arrange is ListItemArrangeType.TopToBottom or ListItemArrangeType.BottomToTop;
        View = Rect("View", canvasGo.transform, vertical ? new Vector2(200, 300) : new Vector2(300, 200));
        View.gameObject.AddComponent<Image>();
        // The content has no length along the list axis yet; CheckInvariants later compares its
        // length with that of the items.
        var content = Rect("Content", View, vertical ? new Vector2(200, 0) : new Vector2(0, 200));
        Scroll = View.gameObject.AddComponent<ScrollRect>();
        Scroll.content = content;
        Scroll.movementType = ScrollRect.MovementType.Elastic;
        A = Rect("ItemA", canvasGo.transform, vertical ? new Vector2(200, 40) : new Vector2(40, 200)).gameObject;
        B = Rect("ItemB", canvasGo.transform, vertical ? new Vector2(200, 60) : new Vector2(60, 200)).gameObject;
        // A test can put another list class here. The delegate receives the view once its scroll
        // rect and content are in place, and must return the component it added, since the lines
        // below configure it.
        List = add != null ? add(View.gameObject) : View.gameObject.AddComponent<UIDynamicScrollView>();
        List.mArrangeType = arrange;
        List.mSupportScrollBar = scrollBar;
        List.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = A, mPadding = padding, mInitCreateCount = createCount });
        List.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = B, mPadding = padding, mInitCreateCount = createCount });
    }

    public FrameHost Host { get; }

    public float Padding { get; }

    public Canvas Canvas { get; }

    public RectTransform View { get; }

    public ScrollRect Scroll { get; }

    public GameObject A { get; }

    public GameObject B { get; }

    public UIDynamicScrollView List { get; }

    public RectTransform Content => Scroll.content!;

    /// <summary>Every index the item function was asked for, in order.</summary>
    public List<int> Asked { get; } = [];

    /// <summary>Overrides the size of an index's item after it is taken from the pool.</summary>
    public Dictionary<int, float> Sizes { get; } = [];

    /// <summary>The lowest and highest index the function answers (inclusive); null for no bound.</summary>
    public int? Lowest { get; set; } = 0;

    public int? Highest { get; set; }

    /// <summary>
    /// C#'s remainder keeps the sign, so 3 is added to bring negative indexes into 0 to 2: -4 gives
    /// -1, then 2, an ItemA.
    /// </summary>
    public static string TemplateOf(int index) => ((index % 3) + 3) % 3 == 0 ? "ItemB" : "ItemA";

    public UIDynamicScrollViewItem? Item(UIDynamicScrollView list, int index)
    {
        // Recorded before the bounds are checked, so refused indexes are listed too.
        Asked.Add(index);
        // Returning null tells the list that there is no item at this index. With the defaults,
        // negative indexes are refused and there is no upper bound.
        if ((Lowest is { } lo && index < lo) || (Highest is { } hi && index > hi))
        {
            return null;
        }

        var item = list.NewListViewItem(TemplateOf(index))!;
        if (Sizes.TryGetValue(index, out float size))
        {
            item.CachedRectTransform.SetSizeWithCurrentAnchors(list.IsVertList ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, size);
        }
        else
        {
            // The natural length is set again each time, because an item from the pool may still
            // have the length given to it for another index.
            float natural = TemplateOf(index) == "ItemB" ? 60f : 40f;
            item.CachedRectTransform.SetSizeWithCurrentAnchors(list.IsVertList ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, natural);
        }

        // Stamps the item with the index it was made for, so a test can tell whether a recycled
        // item was filled again.
        item.UserIntData1 = index;
        return item;
    }

    /// <summary>
    /// Sizes, Lowest and Highest should be set before this call, as the list may ask for items
    /// during it.
    /// </summary>
    public void Init(int count, UIDynamicScrollViewInitParam? param = null) => List.InitListView(count, Item, param);

    public void Step(int frames = 1) => Host.StepFrames(frames, Dt);

    public int[] Shown() => Enumerable.Range(0, List.ShownItemCount).Select(i => List.GetShownItemByIndex(i)!.ItemIndex).ToArray();

    /// <summary>The content's coordinate along the list axis.</summary>
    public float ContentMain
    {
        get => List.IsVertList ? Content.localPosition.y : Content.localPosition.x;
        set
        {
            var p = Content.localPosition;
            // Moves the content directly, without a pointer or scroll event, and leaves the other
            // two coordinates as they were.
            Content.localPosition = List.IsVertList ? new Vector3(p.x, value, p.z) : new Vector3(value, p.y, p.z);
        }
    }

    /// <summary>Where the item's top (vertical) or left (horizontal) edge is on screen, in canvas units.</summary>
    public float ScreenEdge(UIDynamicScrollViewItem item)
    {
        var c = new Vector3[4];
        item.CachedRectTransform.GetWorldCorners(c);
        // GetWorldCorners starts at the bottom left and goes clockwise, so corner 1 is the top
        // left and corner 0 the bottom left.
        return List.IsVertList ? c[1].y : c[0].x;
    }

    /// <summary>Shown items ascending without gaps, active and in no pool; content length as its formula says.</summary>
    public void CheckInvariants()
    {
        var shown = Shown();
        for (int i = 1; i < shown.Length; i++)
        {
            Assert.Equal(shown[i - 1] + 1, shown[i]);
        }

        var shownItems = Enumerable.Range(0, List.ShownItemCount).Select(i => List.GetShownItemByIndex(i)!).ToList();
        Assert.All(shownItems, it => Assert.True(it.gameObject.activeSelf, $"shown item {it.ItemIndex} is inactive"));
        // Passing true includes inactive items. Pooled items stay under the content but switched
        // off, so their number must equal the pools' own counts.
        var all = Content.GetComponentsInChildren<UIDynamicScrollViewItem>(true);
        int inactive = all.Count(it => !it.gameObject.activeSelf);
        Assert.Equal(List.ItemPools.Sum(p => p.PooledCount), inactive);
        // Together with the check above, this rules out an active item that the list doesn't count
        // as shown.
        Assert.Equal(all.Length, inactive + shownItems.Count);

        float length = List.IsVertList ? Content.rect.height : Content.rect.width;
        if (List.SupportScrollBar)
        {
            float total = List.ItemPosMgr!.TotalSize;
            // The total counts a padding after each item, but the content ends at the last item's
            // edge. Lengths 60, 40 and 40 with padding 10 total 170, and the content is 160 long.
            float expected = total > 0f ? Math.Max(0f, total - Padding) : 0f;
            Assert.Equal(expected, length, 2);
        }
        else if (shownItems.Count > 0)
        {
            // Without scroll bar support the content spans the shown items only, again leaving out
            // the padding after the last one.
            float expected = shownItems.Take(shownItems.Count - 1).Sum(it => it.ItemSize + it.Padding) + shownItems[^1].ItemSize;
            Assert.Equal(expected, length, 2);
        }
    }

    public void Dispose() => Host.Dispose();

    private static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = (RectTransform)go.AddComponent(typeof(RectTransform));
        rt.SetParent(parent, false);
        // Both anchors share one point, so sizeDelta is the real size whatever the parent
        // measures, and the zero-length content has no effect on its children's sizes.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        return rt;
    }
}
