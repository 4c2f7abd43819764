/*
 * Tests the item pools behind the list and the click listener, without a list. A pool keeps
 * returned items in two stages: RecycleItem sets an item aside still active, and
 * ClearTmpRecycledItem later switches it off and moves it to the pooled ones. GetItem can take
 * from either stage and stamps the item with a new id. The constructed FrameHost must be running
 * before objects are made, and is disposed after each test.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI.ListView;

public sealed class PoolTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_Pool_Makes_Its_Copies_Inactive_And_Hands_Out_The_Last_Made_First_With_Stamps_Across_Pools()
    {
        var parent = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        var a = new GameObject("A", typeof(RectTransform));
        var b = new GameObject("B", typeof(RectTransform));
        var poolA = new ItemPool();
        var poolB = new ItemPool();
        poolA.Init(a, 5f, 7f, 3, parent);
        poolB.Init(b, 0f, 0f, 1, parent);

        Assert.False(a.activeSelf);
        Assert.Equal(3, poolA.PooledCount);
        // Both pools put their copies under the same parent, so they are told apart by prefab
        // name.
        var copies = parent.GetComponentsInChildren<UIDynamicScrollViewItem>(true).Where(i => i.ItemPrefabName == "A").ToArray();
        Assert.Equal(3, copies.Length);
        Assert.All(copies, c => Assert.False(c.gameObject.activeSelf));
        Assert.All(copies, c => Assert.Equal(-1, c.ItemId));

        // The id counter is static and shared by all pools, so the stamps are checked relative to
        // its present value.
        int before = ItemPool.CurItemIdCount;
        var first = poolA.GetItem();
        var other = poolB.GetItem();
        // The children come in the order they were made, so index 2 is the last of three, and the
        // pool hands that one out first.
        Assert.Same(copies[2], first);
        Assert.True(first.gameObject.activeSelf);
        Assert.Equal(before + 1, first.ItemId);
        Assert.Equal(before + 2, other.ItemId);
        Assert.Equal(5f, first.Padding);
        Assert.Equal(7f, first.StartPosOffset);
    }

    [Fact]
    public void An_Item_Returned_And_Asked_Again_In_The_Same_Frame_Stays_Active_And_Gets_A_New_Stamp()
    {
        var parent = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        var pool = new ItemPool();
        pool.Init(new GameObject("A", typeof(RectTransform)), 0f, 0f, 0, parent);
        var item = pool.GetItem();
        int stamp = item.ItemId;
        int switches = 0;
        // Added to an active object, the component is enabled before Changed is set, so that first
        // switch is not counted.
        item.gameObject.AddComponent<ActiveCounter>().Changed = () => switches++;

        pool.RecycleItem(item);
        Assert.True(item.gameObject.activeSelf);
        var again = pool.GetItem();
        Assert.Same(item, again);
        // Zero switches means the round trip never turned the object off and on, which would have
        // run its enable and disable callbacks for nothing.
        Assert.Equal(0, switches);
        Assert.True(again.ItemId > stamp);

        pool.RecycleItem(again);
        pool.ClearTmpRecycledItem();
        Assert.False(again.gameObject.activeSelf);
        Assert.Equal(1, pool.PooledCount);
        Assert.Equal(0, pool.TmpPooledCount);

        pool.DestroyAllItem();
        Assert.Equal(0, pool.PooledCount);
        Assert.Empty(parent.GetComponentsInChildren<UIDynamicScrollViewItem>(true));
    }

    /// <summary>
    /// Only a count of exactly two is a double click; a third click in a row counts as a plain one
    /// again.
    /// </summary>
    [Theory]
    [InlineData(1, "click")]
    [InlineData(2, "double")]
    [InlineData(3, "click")]
    public void A_Click_Goes_To_The_Double_Click_Handler_Only_At_Click_Count_Two(int clicks, string expected)
    {
        var go = new GameObject("Bar");
        var listener = UIDynamicScrollViewClickEventListener.Get(go);
        Assert.Same(listener, UIDynamicScrollViewClickEventListener.Get(go));
        var heard = new List<string>();
        listener.SetClickEventHandler(o => heard.Add("click"));
        listener.SetDoubleClickEventHandler(o => heard.Add("double"));
        listener.OnPointerClick(new PointerEventData(null) { clickCount = clicks });
        Assert.Equal([expected], heard);
    }

    [Fact]
    public void Without_Handlers_Nothing_Is_Called_But_The_Press_Follows_Down_And_Up()
    {
        var listener = UIDynamicScrollViewClickEventListener.Get(new GameObject("Bar"));
        listener.OnPointerClick(new PointerEventData(null) { clickCount = 2 });
        listener.OnPointerDown(new PointerEventData(null));
        Assert.True(listener.IsPressd);
        listener.OnPointerUp(new PointerEventData(null));
        Assert.False(listener.IsPressd);
    }

    /// <summary>
    /// Reports when its object is switched on or off, through one callback for both.
    /// </summary>
    private sealed class ActiveCounter : Behaviour
    {
        public Action? Changed;

        protected override void OnEnable() => Changed?.Invoke();

        protected override void OnDisable() => Changed?.Invoke();
    }
}
