/*
 * Opens the list page with a host message and checks that a list of 1000 rows keeps only a
 * screenful of them alive while it scrolls, jumps and resizes a row. Two lookups are used side by
 * side: GetShownItemByIndex counts among the rows now shown, while GetShownItemByItemIndex takes
 * the row's number in the whole list. After a jump or a resize, frames are stepped before
 * positions are read.
 */
using Engine;
using Engine.UI;
using Framework.Tests.Shell;
using Framework.UI;
using Platform.Host;

namespace Framework.Tests.UI;

/// <summary>The sample's list page, opened through the page switch, run headless through the shell.</summary>
public sealed class SampleListPageTests
{
    [Fact]
    public async Task The_List_Page_Shows_A_Thousand_Rows_Recycles_Jumps_And_Grows_A_Row()
    {
        await using var road = await BootRoad.StartAsync();
        road.Run();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.True(road.Pump(() => "page".Equals(road.Lua("Sample.phase"))), "the page never came up");

        road.Desktop!.Send(HostNames.BridgeObject, HostNames.CommonMethod, """{"actionCode":"OpenPage","page":"list"}""");
        Assert.True(road.Pump(() => road.Host!.Log.Contains("list: shown")), string.Join("\n", road.Host!.Log.Entries.Where(e => e.Level >= LogLevel.Warning || e.Text.Contains("list", StringComparison.Ordinal)).Select(e => e.Text).TakeLast(12)));
        var list = GameObject.Find("ListPage")!.GetComponentInChildren<UIDynamicScrollView>()!;
        Assert.Equal(1000, list.ItemTotalCount);
        int alive = list.ShownItemCount;
        Assert.InRange(alive, 8, 20);
        Assert.Equal("Tall row 0", list.GetShownItemByIndex(0)!.transform.Find("Label")!.GetComponent<Text>()!.text);

        var buttons = GameObject.Find("ListPage")!.GetComponentsInChildren<Button>();
        buttons.Single(b => b.name == "Jump").onClick.Invoke();
        road.Host!.StepFrames(2);
        var row = list.GetShownItemByItemIndex(500)!;
        // A y of 0 puts the row's top edge at the top of the viewport.
        Assert.Equal(0f, list.GetItemCornerPosInViewPort(row, ItemCornerEnum.LeftTop).y, 1);
        Assert.True(list.GetShownItemByIndex(0)!.ItemIndex > 450);
        Assert.InRange(list.ShownItemCount, 8, 20);
        var bar = list.ScrollRect!.verticalScrollbar!;
        // Row 500 of 1000 is about halfway; the range leaves room for rows of different heights.
        Assert.InRange(bar.value, 0.4f, 0.6f);

        // Rows 3 and 4 must be shown again before they can be measured.
        list.MovePanelToItemIndex(0, 0f);
        road.Host.StepFrames(1);
        float before = list.GetShownItemByItemIndex(4)!.CachedRectTransform.localPosition.y;
        buttons.Single(b => b.name == "Grow").onClick.Invoke();
        road.Host.StepFrames(1);
        Assert.Equal(160f, list.GetShownItemByItemIndex(3)!.ItemSize);
        // Row 3 grows from 48 to 160, and y falls going down, so row 4 must sit 112 lower.
        Assert.Equal(before - (160f - 48f), list.GetShownItemByItemIndex(4)!.CachedRectTransform.localPosition.y, 1);

        var pages = GameObject.Find("ListPage")!.GetComponentInChildren<UIDynamicPageScrollView>()!;
        Assert.Equal(8, pages.ItemTotalCount);
        Assert.True(pages.ShownItemCount >= 1);
    }
}
