/*
 * Checks the rotating page view as a ring of ten slots: where a slot puts its item, how drags,
 * clicks and direct turns move items between slots, and when an arrival is reported. Carousel
 * builds and settles a view; the tests then send pointer frames or calls and step time in units of
 * Dt. Results are read from the items' Index, their transforms and the _arrived list. The view's
 * callback fills _arrived, so a test must step enough frames after a turn before reading it.
 */
using Engine;
using Engine.UI;
using Framework.Foundation;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class CarouselTests : IDisposable
{
    /// <summary>
    /// One sixteenth of a second is exact in binary, so summed steps carry no rounding error
    /// against the 0.1 s and 0.5 s limits tested here.
    /// </summary>
    private const float Dt = 0.0625f;
    private readonly PointerWidgetRig _rig = new();
    private readonly List<int> _arrived = new();

    /// <summary>
    /// Field initialisers run before this body, so _rig already exists when the manager object is
    /// created.
    /// </summary>
    public CarouselTests() => new GameObject("Root").AddComponent<CoroutineManager>();

    public void Dispose() => _rig.Dispose();

    /// <summary>Ten items named "1" to "10" (or as given) on a 600 × 400 view, set up in the scripts' order and settled.</summary>
    private RotationPageView Carousel(Func<int, string>? name = null)
    {
        var viewGo = _rig.Node("Carousel", Vector2.zero, new Vector2(600, 400));
        var view = viewGo.AddComponent<RotationPageView>();
        view.ItemSize = new Vector2(100, 100);
        view.OffSetX = 20;
        view.YMax = 100;
        view.YMin = 0;
        view.ScareMax = 1;
        view.ScareMin = 0;
        view.Scaling = 0.8f;
        view.Init();
        for (int i = 0; i < 10; i++)
        {
            var itemGo = new GameObject(name?.Invoke(i) ?? (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), typeof(RectTransform));
            itemGo.transform.SetParent(viewGo.transform, false);
            ((RectTransform)itemGo.transform).sizeDelta = new Vector2(100, 100);
            var area = new GameObject("Btn", typeof(RectTransform));
            area.transform.SetParent(itemGo.transform, false);
            ((RectTransform)area.transform).sizeDelta = new Vector2(100, 100);
            area.AddComponent<EmptyImage>();
            view.AddItem(itemGo.AddComponent<PageItem>());
        }

        view.CreateItem();
        view.SetOnCenterMoveEnd(_arrived.Add);
        view.CaculateData();
        // Twelve steps are 0.75 s, longer than the half second an arrival takes; clearing _arrived
        // afterwards keeps anything reported during set-up out of the tests' results.
        _rig.Host.StepFrames(12, Dt);
        _arrived.Clear();
        return view;
    }

    /// <summary>
    /// Single throws when no item or more than one holds the slot, so each lookup also checks that
    /// the slot has exactly one owner.
    /// </summary>
    private static PageItem At(RotationPageView view, int slot) => view.Items.Single(i => i.Index == slot);

    [Fact]
    public void Ten_Items_Take_The_Ring_Slots_With_Their_Positions_Fades_Scales_And_Draw_Orders()
    {
        var view = Carousel();

        float[] x = [0, 60, 120, 120, 60, 0, -60, -120, -120, -60];
        float[] y = [100, 90, 80, 70, 60, 50, 60, 70, 80, 90];
        float[] alpha = [1, 1, 1, 0, 0, 0, 0, 0, 1, 1];
        // Each step away from the front multiplies the scale by Scaling: slot 3 is 0.8 cubed,
        // 0.512, and slot 5, the farthest, is 0.32768. Slots 6 to 9 mirror slots 4 to 1.
        float[] scale = [1, 0.8f, 0.64f, 0.512f, 0.4096f, 0.32768f, 0.4096f, 0.512f, 0.64f, 0.8f];
        for (int slot = 0; slot < 10; slot++)
        {
            var item = At(view, slot);
            var rt = (RectTransform)item.transform;
            Assert.Equal(x[slot], rt.anchoredPosition.x, 3);
            Assert.Equal(-y[slot], rt.anchoredPosition.y, 3);
            Assert.Equal(alpha[slot], item.GetComponent<CanvasGroup>()!.alpha, 3);
            // An item faded to 0 must also stop taking raycasts, or an invisible item could catch
            // a click.
            Assert.Equal(alpha[slot] == 1f, item.GetComponentInChildren<EmptyImage>()!.raycastTarget);
            Assert.Equal(scale[slot], item.transform.localScale.x, 4);
            Assert.Equal(0f, item.transform.localScale.z);
            Assert.Equal(view.Slots[slot].Order, item.transform.GetSiblingIndex());
        }

        // The front is drawn last; nearer slots are drawn over farther ones.
        Assert.Equal(9, view.Slots[0].Order);
        Assert.Equal(0, view.Slots[5].Order);
        Assert.Equal(Enumerable.Range(0, 10), view.Slots.Select(s => s.Order).Order());
        Assert.True(view.Slots[1].Order > view.Slots[2].Order && view.Slots[9].Order > view.Slots[8].Order);
    }

    [Fact]
    public void A_Right_Drag_Brings_The_Slot_Nine_Item_Forward_And_Names_It_Half_A_Second_Later()
    {
        var view = Carousel();
        var comingFront = At(view, 9);
        var leaving = At(view, 0);

        _rig.Frame(300, 300, true, Dt);
        for (int i = 1; i <= 3; i++)
        {
            _rig.Frame(300 + (30 * i), 300, true, Dt);
        }

        _rig.Frame(390, 300, false, Dt);
        // The indices have already changed by the end of the release frame; only the report of the
        // arrival comes later.
        Assert.Equal(0, comingFront.Index);
        Assert.Equal(1, leaving.Index);

        // Six steps are 0.375 s and nine are 0.5625 s, so the report must fall between them. The
        // ten steps after that show it is not repeated.
        _rig.Host.StepFrames(6, Dt);
        Assert.Empty(_arrived);
        _rig.Host.StepFrames(3, Dt);
        Assert.Equal([10], _arrived);
        _rig.Host.StepFrames(10, Dt);
        Assert.Equal([10], _arrived);
    }

    [Fact]
    public void A_Drag_Without_Horizontal_Movement_Turns_The_Ring_Backward()
    {
        var view = Carousel();
        var second = At(view, 1);

        // x stays at 300 throughout, so the horizontal change is zero. The ring then turns
        // opposite to a right drag: slot 1 comes forward and its name, 2, is reported.
        _rig.Frame(300, 300, true, Dt);
        for (int i = 1; i <= 3; i++)
        {
            _rig.Frame(300, 300 + (30 * i), true, Dt);
        }

        _rig.Frame(300, 390, false, Dt);
        _rig.Host.StepFrames(10, Dt);

        Assert.Equal(0, second.Index);
        Assert.Equal([2], _arrived);
    }

    /// <summary>
    /// The number is the clicked item's name, slot + 1, and turn is how far each Index moves. Slot
    /// 8 with turn 2 reaches 10, which wraps to 0; with slot 1 the front item moves to (-1 + 10) %
    /// 10 = 9.
    /// </summary>
    [Theory]
    [InlineData(8, 2, 9)]
    [InlineData(9, 1, 10)]
    [InlineData(1, -1, 2)]
    [InlineData(2, -2, 3)]
    public void Clicking_A_Visible_Side_Item_Turns_It_To_The_Front_By_The_Shorter_Way(int slot, int turn, int number)
    {
        var view = Carousel();
        var clicked = At(view, slot);
        var front = At(view, 0);

        clicked.OnClickItem();
        _rig.Host.StepFrames(10, Dt);

        Assert.Equal(0, clicked.Index);
        Assert.Equal((turn + 10) % 10, front.Index);
        Assert.Equal([number], _arrived);
    }

    /// <summary>
    /// Slot 0 is already in front and slot 4 has alpha 0. OnClickItem is called directly, without a
    /// raycast, so the click must be refused by the widget's own code.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Clicking_The_Front_Or_A_Hidden_Item_Does_Nothing(int slot)
    {
        var view = Carousel();
        var before = view.Items.Select(i => i.Index).ToArray();

        At(view, slot).OnClickItem();
        _rig.Host.StepFrames(10, Dt);

        Assert.Equal(before, view.Items.Select(i => i.Index));
        Assert.Empty(_arrived);
    }

    [Fact]
    public void The_Draw_Order_Changes_A_Tenth_Of_A_Second_After_A_Turn_Begins()
    {
        var view = Carousel();
        var comingFront = At(view, 9);
        int before = comingFront.transform.GetSiblingIndex();

        view.change(1f);
        // One step is 0.0625 s, short of the tenth of a second; the second makes 0.125 s and
        // passes it.
        _rig.Host.Step(Dt);
        Assert.Equal(before, comingFront.transform.GetSiblingIndex());
        _rig.Host.Step(Dt);
        Assert.Equal(9, comingFront.transform.GetSiblingIndex());
    }

    [Fact]
    public void An_Item_Name_That_Is_Not_A_Whole_Number_Gets_No_Arrival_And_One_Warning()
    {
        var view = Carousel(i => i == 9 ? "ten" : (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Counted before the turn, so the final assertion measures only what the turn adds. Item 9
        // carries the bad name because change(1f) brings slot 9 to the front.
        int warningsBefore = _rig.Host.Log.Entries.Count(e => e.Text.Contains("\"ten\"", StringComparison.Ordinal));

        view.change(1f);
        _rig.Host.StepFrames(20, Dt);

        Assert.Empty(_arrived);
        Assert.Equal(warningsBefore + 1, _rig.Host.Log.Entries.Count(e => e.Text.Contains("\"ten\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_Ratio_Past_The_Ring_Logs_And_Gives_An_Empty_Slot()
    {
        var viewGo = _rig.Node("Carousel", Vector2.zero, new Vector2(600, 400));
        var view = viewGo.AddComponent<RotationPageView>();
        // With four items slot i gets the ratio 2 * i / 4. Ratio 1 is still in range and has the
        // front's height, YMax, which is why slot 2 is expected at 10.
        view.baseRadio = 2f;
        view.YMax = 10;
        view.Init();
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture), typeof(RectTransform));
            go.transform.SetParent(viewGo.transform, false);
            view.AddItem(go.AddComponent<PageItem>());
        }

        view.CreateItem();
        view.CaculateData();

        // Ratios 0, 0.5, 1, 1.5: only the last is out of range, and its x, height, fade and depth each log once.
        Assert.Equal(4, _rig.Host.Log.Entries.Count(e => e.Text.Contains("系数错误", StringComparison.Ordinal)));
        Assert.Equal(0f, view.Slots[3].X);
        Assert.Equal(0f, view.Slots[3].Y);
        Assert.Equal(0f, view.Slots[3].Alpha);
        Assert.Equal(10f, view.Slots[2].Y);
    }
}
