/*
 * Opens the packed sample's widgets page in a headless shell and checks how its widgets and its
 * Lua code work together. Each test gets its own road from OpenAsync, raises button clicks from
 * code, then pumps or steps frames until a log line or some state shows the reaction. Results are
 * read from both the engine components and the Sample.widgets values in Lua. The waits match exact
 * log texts, so rewording such a line in the sample breaks them.
 */
using Engine;
using Engine.UI;
using Framework.Tests.Shell;
using Framework.UI;
using Platform.Host;

namespace Framework.Tests.UI;

/// <summary>The sample's widgets page from the packed sample, opened through the page switch, run headless through the shell.</summary>
public sealed class SampleWidgetsPageTests
{
    /// <summary>
    /// Returns once the page has logged that it is shown, so a test can look up its objects
    /// straight away. The order matters: the open message goes out after the phase has become
    /// "page", and a failed wait ends the test here. The caller owns the road and disposes it.
    /// </summary>
    private static async Task<BootRoad> OpenAsync()
    {
        var road = await BootRoad.StartAsync();
        road.Run();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.True(road.Pump(() => "page".Equals(road.Lua("Sample.phase"))), "the page never came up");
        road.Desktop!.Send(HostNames.BridgeObject, HostNames.CommonMethod, """{"actionCode":"OpenPage","page":"widgets"}""");
        Assert.True(road.Pump(() => road.Host!.Log.Contains("widgets: shown")), Problems(road));
        return road;
    }

    /// <summary>
    /// Explains a failed wait: of the entries that are warnings or worse, or that mention widgets,
    /// it joins the last 12 in log order.
    /// </summary>
    private static string Problems(BootRoad road) => string.Join("\n", road.Host!.Log.Entries
        .Where(e => e.Level >= LogLevel.Warning || e.Text.Contains("widgets", StringComparison.Ordinal)).Select(e => e.Text).TakeLast(12));

    /// <summary>
    /// Finds the button without pressing it; the caller invokes onClick. Inactive children are
    /// searched too, so a button on a hidden tab is found, and Single throws when the name is
    /// missing or occurs twice.
    /// </summary>
    private static Button Click(string name) => GameObject.Find("WidgetsPage")!.GetComponentsInChildren<Button>(true).Single(b => b.name == name);

    [Fact]
    public async Task The_Carousel_Holds_Ten_Items_And_Names_The_One_A_Turn_Brings_To_The_Front()
    {
        await using var road = await OpenAsync();
        var view = GameObject.Find("WidgetsPage")!.GetComponentInChildren<RotationPageView>()!;
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), view.Items.Select(i => i.name));
        Assert.Equal(10, view.Slots.Count);
        // An item's Index is the slot it stands in now, and slot 0 is the front; the name stays
        // with the item as it moves.
        Assert.Equal("1", view.Items.Single(i => i.Index == 0).name);

        // The carousel tab's badge pulses its alpha between 0.2 (passed by at most a frame's step) and its starting 1.
        var badge = GameObject.Find("WidgetsPage")!.GetComponentInChildren<UIImageColorFlash>()!.GetComponent<Image>()!;
        var alphas = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            road.Host!.StepFrames(1, 0.05f);
            alphas.Add(badge.color.a);
        }

        Assert.True(alphas.Max() - alphas.Min() > 0.05f, $"the badge's alpha stays near {alphas[0]}");
        Assert.All(alphas, a => Assert.InRange(a, 0.15f, 1.05f));

        // A forward turn brings the item of the last slot ("10") to the front and names it once it has arrived.
        Click("TurnRight").onClick.Invoke();
        Assert.True(road.Pump(() => road.Host!.Log.Contains("widgets: carousel front 10")), Problems(road));
        Assert.Equal("10", view.Items.Single(i => i.Index == 0).name);
        Assert.Equal(10L, road.Lua("Sample.widgets.front"));

        // Back again: item "1" arrives at the front a second time (the first was its placement).
        int arrivals = Arrivals(road, "1");
        Click("TurnLeft").onClick.Invoke();
        // The log already holds an arrival of "1", so a wait on Contains would end at once; a
        // higher count proves a new one.
        Assert.True(road.Pump(() => Arrivals(road, "1") > arrivals), Problems(road));
        Assert.Equal("1", view.Items.Single(i => i.Index == 0).name);
        Assert.Equal(1L, road.Lua("Sample.widgets.front"));
    }

    [Fact]
    public async Task The_Dial_Tab_Shows_Half_Past_Seven_Scrolls_The_Licences_And_Spawns_Its_Panel_Once_Then_On_Demand()
    {
        await using var road = await OpenAsync();
        Click("Dial").onClick.Invoke();
        Assert.True(road.Pump(() => road.Host!.Log.Contains("widgets: dial 07:30")), Problems(road));
        var page = GameObject.Find("WidgetsPage")!;
        Assert.False(page.transform.Find("UICanvas/Card/CarouselPanel")!.gameObject.activeSelf);
        var sun = page.GetComponentInChildren<RadialSlider>()!.sun!;
        // The dial turns 15 degrees an hour, clockwise, so 7.5 hours give 7.5 × 15 = 112.5.
        // DeltaAngle maps a reading such as 247.5 to -112.5.
        Assert.Equal(-112.5f, Mathf.DeltaAngle(0f, sun.localEulerAngles.z), 2);

        var spawner = page.GetComponentInChildren<UISelectObjectPath>()!;
        Assert.Equal("AutoLoad0", Assert.Single(spawner.spawnGoList).name);
        Click("Spawn").onClick.Invoke();
        Click("Spawn").onClick.Invoke();
        Assert.Equal(["AutoLoad0", "Spawned1", "Spawned2"], spawner.spawnGoList.Select(g => g.name));
        Assert.Equal(2L, road.Lua("Sample.widgets.spawned"));

        // The licence text is taller than its window and climbs towards its top at 50 units a second.
        var licences = page.GetComponentInChildren<ScrollContent>()!;
        Assert.True(road.Pump(() => licences.isStartScroll), Problems(road));
        float from = licences.posY;
        Assert.True(from < 0f);
        road.Host!.StepFrames(30, 1f / 30f);
        // Thirty frames of 1/30 s make one second, so about 50 units, with 10 of leeway either
        // way.
        Assert.InRange(licences.posY - from, 40f, 60f);

        // The page hears the dial and the slideshow through one Lua function each, and takes the same ones off when it closes.
        var dial = page.GetComponentInChildren<RadialSlider>()!;
        var show = page.GetComponentInChildren<Slideshow>(true)!;
        Assert.Single(Handlers(dial, "sliderEvent"));
        Assert.Single(Handlers(show, "OnValueChanged"));
        // Both components were fetched before this message, so their events can still be read once
        // the page has closed.
        road.Desktop!.Send(HostNames.BridgeObject, HostNames.CommonMethod, """{"actionCode":"ClosePage","page":"widgets"}""");
        Assert.True(road.Pump(() => road.Host!.Log.Contains("pages: closed widgets")), Problems(road));
        Assert.Empty(Handlers(dial, "sliderEvent"));
        Assert.Empty(Handlers(show, "OnValueChanged"));
    }

    /// <summary>
    /// Compares the end of the entry, so that counting "1" doesn't also count "10".
    /// </summary>
    private static int Arrivals(BootRoad road, string item) =>
        road.Host!.Log.Entries.Count(e => e.Text.EndsWith("widgets: carousel front " + item, StringComparison.Ordinal));

    /// <summary>
    /// Reads the private field behind the event by reflection, because code outside the class can't
    /// list an event's subscribers. A null delegate means no subscribers and gives an empty array;
    /// if the event is renamed, GetField finds nothing and the call throws.
    /// </summary>
    private static Delegate[] Handlers(object owner, string eventName) =>
        (owner.GetType().GetField(eventName, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(owner) as Delegate)?.GetInvocationList() ?? [];

    [Fact]
    public async Task The_Slideshow_Steps_Through_Its_Three_Pages_And_The_Swatches_Swap_To_Gray_And_Back()
    {
        await using var road = await OpenAsync();
        Click("Slides").onClick.Invoke();
        road.Host!.StepFrames(2);
        var show = GameObject.Find("WidgetsPage")!.GetComponentInChildren<Slideshow>()!;
        Assert.Equal(3, show.ItemNum);
        Assert.Equal(3, show.ChildItemPositions.Count);
        int before = show.CurPageIndex;
        Click("Prev").onClick.Invoke();
        road.Host.StepFrames(10);
        // Prev counts the index up and wraps: from 2 it goes to (2 + 1) % 3 = 0.
        Assert.Equal((before + 1) % 3, show.CurPageIndex);
        Assert.Equal(show.ChildItemPositions[show.CurPageIndex], show.Content!.localPosition.x, 1);

        Click("Swap").onClick.Invoke();
        road.Host.StepFrames(1);
        var swatches = GameObject.Find("WidgetsPage")!.GetComponentInChildren<ResetChildsMaterialComponent>()!;
        var images = swatches.mCacheImages.Select(i => i!).ToList();
        Assert.Equal(3, images.Count);
        // Taken before the first Gray click, so that the second click can be shown to bring the
        // same materials back.
        var original = images.Select(i => i.material).ToList();
        Click("Gray").onClick.Invoke();
        Assert.All(images, i => Assert.Equal("UI/Gray", i.material.shader.name));
        Assert.Equal(1f, images[0].material.GetFloat("_GrayStrength"));
        Assert.Equal("UI/Gray", swatches.mCacheTexts.Single()!.material.shader.name);
        Click("Gray").onClick.Invoke();
        Assert.Equal(original, images.Select(i => i.material));
        Assert.Equal(false, road.Lua("Sample.widgets.grayed"));

        Click("LoadSprite").onClick.Invoke();
        var picture = GameObject.Find("WidgetsPage")!.GetComponentInChildren<PlxDataChangeUiTex>()!;
        Assert.True(road.Pump(() => picture.ui!.sprite != null), Problems(road));
        Assert.Equal("red", picture.ui!.sprite!.name);
    }
}
