using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Framework.Foundation;

namespace Framework.UI;

/// <summary>A carousel: items on a ring seen from slightly above, one at the front, the others smaller and higher
/// the farther back they are, the back half hidden. A horizontal drag, <see cref="change"/> or a click on a visible
/// side item turns the ring by whole slots; every item animates to its new slot, and the item arriving at the front
/// is reported by the whole number in its object name.</summary>
/// <remarks>
/// Set up in this order: <see cref="Init"/>, <see cref="AddItem"/> for each item, <see cref="CreateItem"/>,
/// <see cref="CaculateData"/>. The click rule (<see cref="OnClickItemMove"/>) is made for ten slots; drags and
/// <see cref="change"/> work for any count of three or more. Main thread only.
/// </remarks>
public class RotationPageView : Behaviour, IDragHandler, IEndDragHandler
{
    private const string RatioError = "系数错误";

#pragma warning disable CA1051, SA1401 // Settings the scripts and templates write under these names.
    public Vector2 ItemSize;
    public float OffSetX;
    public float YMax;
    public float YMin;
    public float ScareMax;
    public float ScareMin;
    public float Scaling;
    public float baseRadio = 1f;
    public float AlphaMin;
    public float OffSety;

    /// <summary>Called with the front item's number when it has arrived.</summary>
    public Action<int>? onCenterMoveEnd;
#pragma warning restore CA1051, SA1401

    private List<PageItem> ItemList = new();
    private List<ItemPosData> ItemPosList = new();
    private List<ItemIdData> itemIdList = new();
    private float offX;

    /// <summary>The slots, slot 0 at the front.</summary>
    public IReadOnlyList<ItemPosData> Slots => ItemPosList;

    /// <summary>The items in the order they were added.</summary>
    public IReadOnlyList<PageItem> Items => ItemList;

    /// <summary>Creates the empty lists.</summary>
    public void Init()
    {
        ItemList = new List<PageItem>();
        ItemPosList = new List<ItemPosData>();
        itemIdList = new List<ItemIdData>();
    }

    public void AddItem(PageItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ItemList.Add(item);
    }

    public int GetItemListCount() => ItemList.Count;

    /// <summary>Gives every item its list position as slot, the view's turn callbacks and this owner.</summary>
    public void CreateItem()
    {
        for (int i = 0; i < ItemList.Count; i++)
        {
            var item = ItemList[i];
            item.Index = i;
            item.AddEventlistenr(change, OnClickItemMove);
            item.SetOwner(this);
        }
    }

    /// <summary>Computes the slots and places every item at the slot of its list position.</summary>
    public void CaculateData()
    {
        int n = ItemList.Count;
        ItemPosList.Clear();
        itemIdList.Clear();
        float length = (ItemSize.x + OffSetX) * 5f;
        float step = n > 0 ? baseRadio / n : 0f;
        float r = 0f;
        for (int i = 0; i < n; i++)
        {
            ItemPosList.Add(new ItemPosData
            {
                X = SlotX(r, length),
                Y = SlotHeight(r, YMax, YMin),
                Alpha = SlotAlpha(r),
                ScareTimes = SlotHeight(r, ScareMax, ScareMin),
                Order = i,
            });
            itemIdList.Add(new ItemIdData { Id = i });
            r += step;
        }

        // Stable: equal depths keep ascending ids.
        itemIdList = itemIdList.OrderBy(d => ItemPosList[d.Id].ScareTimes).ToList();
        for (int rank = 0; rank < itemIdList.Count; rank++)
        {
            ItemPosList[itemIdList[rank].Id].Order = rank;
        }

        for (int i = 0; i < n; i++)
        {
            ItemList[i].SetPositon(ItemPosList[i]);
        }
    }

    public void SetOnCenterMoveEnd(Action<int>? callback) => onCenterMoveEnd = callback;

    public void CallOnCenterMoveEnd(int number) => onCenterMoveEnd?.Invoke(number);

    /// <summary>Turns by one slot: forward (the front item moves right) when <paramref name="offX"/> is above 0, else backward.</summary>
    public void change(float offX) => rotateItem(offX > 0f ? 1 : -1);

    /// <summary>Brings a visible side item to the front by the shorter way (made for ten slots).</summary>
    public void OnClickItemMove(int slot)
    {
        if (slot is 1 or 2)
        {
            rotateItem(-slot);
        }
        else if (slot >= 8)
        {
            rotateItem(10 - slot);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        offX += eventData.delta.x;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        change(offX);
        offX = 0f;
    }

    /// <summary>Moves every item by <paramref name="steps"/> slots, wrapped once into the ring, and places it there.</summary>
    public void rotateItem(int steps)
    {
        int n = ItemList.Count;
        if (n == 0 || ItemPosList.Count != n)
        {
            return;
        }

        foreach (var item in ItemList)
        {
            int slot = item.Index + steps;
            if (slot >= n)
            {
                slot -= n;
            }
            else if (slot < 0)
            {
                slot += n;
            }

            item.Index = slot;
        }

        foreach (var item in ItemList)
        {
            item.SetPositon(ItemPosList[item.Index]);
        }
    }

    /// <summary>The item at the front arrived: its object name is its number.</summary>
    internal void ItemArrived(PageItem item)
    {
        if (int.TryParse(item.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
        {
            CallOnCenterMoveEnd(number);
        }
        else
        {
            Logger.LogWarning($"[RotationPageView] item name \"{item.name}\" is not a whole number");
        }
    }

    protected override void OnDestroy() => onCenterMoveEnd = null;

    private static bool InRange(float r)
    {
        if (r is < 0f or > 1f)
        {
            EngineLog.Log(LogLevel.Error, RatioError);
            return false;
        }

        return true;
    }

    private static float SlotX(float r, float length)
    {
        if (!InRange(r))
        {
            return 0f;
        }

        if (r <= 0.25f)
        {
            return r * length;
        }

        return r < 0.75f ? (0.5f - r) * length : (r - 1f) * length;
    }

    private static float SlotHeight(float r, float max, float min)
    {
        if (!InRange(r))
        {
            return 0f;
        }

        float span = max - min;
        if (r == 0f || r == 1f)
        {
            return span;
        }

        return r <= 0.5f ? (1f - r) * span : r * span;
    }

    private static float SlotAlpha(float r)
    {
        if (!InRange(r))
        {
            return 0f;
        }

        return r is <= 0.25f or >= 0.75f ? 1f : 0f;
    }

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType()
    {
        TypeRegistry.Register<RotationPageView>();
        TypeRegistry.Register<PageItem>();
    }
}
