/*
 * Keeps copies of one template for reuse, so that a scrolling list seldom has to instantiate. Init
 * must run first, because it supplies the template and parent that creation reads. GetItem takes
 * from the items returned this frame, then from the idle ones, and only then creates a new one.
 * RecycleItem merely queues an item; ClearTmpRecycledItem later switches the queued items off and
 * makes them idle, so one taken again in between was not switched off by the pool.
 */
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>The items of one template: made in advance or on demand, handed out last in first out, and taken back
/// in two stages (still active until the end of the frame, then switched off).</summary>
/// <remarks>Identity stamps come from one counter for the whole process. Main thread only.</remarks>
public sealed class ItemPool
{
    private static int s_curItemIdCount;

    private readonly List<UIDynamicScrollViewItem> mTmpPooledItemList = [];
    private readonly List<UIDynamicScrollViewItem> mPooledItemList = [];
    private GameObject? mPrefabObj;
    private string mPrefabName = string.Empty;
    private int mInitCreateCount = 1;
    private float mPadding;
    private float mStartPosOffset;
    private RectTransform? mItemParent;

    public string PrefabName => mPrefabName;

    /// <summary>Idle items (inactive).</summary>
    public int PooledCount => mPooledItemList.Count;

    /// <summary>Items returned this frame (still active).</summary>
    public int TmpPooledCount => mTmpPooledItemList.Count;

    internal static int CurItemIdCount => s_curItemIdCount;

    public void Init(GameObject prefabObj, float padding, float startPosOffset, int createCount, RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(prefabObj);
        mPrefabObj = prefabObj;
        mPrefabName = prefabObj.name;
        mInitCreateCount = createCount;
        mPadding = padding;
        mStartPosOffset = startPosOffset;
        mItemParent = parent;
        // Besides hiding the template, this makes its copies start inactive, which is why
        // CreateItem switches each one on.
        prefabObj.SetActive(false);
        for (int i = 0; i < mInitCreateCount; i++)
        {
            // Stock goes straight to the idle list; a count of zero or less makes none and leaves
            // creation to GetItem.
            RecycleItemReal(CreateItem());
        }
    }

    public UIDynamicScrollViewItem GetItem()
    {
        // Advances on every hand-out, reused items included, so one object carries a new ItemId
        // each time it is taken.
        s_curItemIdCount++;
        UIDynamicScrollViewItem item;
        if (mTmpPooledItemList.Count > 0)
        {
            item = mTmpPooledItemList[^1];
            mTmpPooledItemList.RemoveAt(mTmpPooledItemList.Count - 1);
            item.gameObject.SetActive(true);
        }
        else if (mPooledItemList.Count > 0)
        {
            item = mPooledItemList[^1];
            mPooledItemList.RemoveAt(mPooledItemList.Count - 1);
            item.gameObject.SetActive(true);
        }
        else
        {
            item = CreateItem();
        }

        item.Padding = mPadding;
        item.ItemId = s_curItemIdCount;
        return item;
    }

    public void RecycleItem(UIDynamicScrollViewItem item) => mTmpPooledItemList.Add(item);

    public void ClearTmpRecycledItem()
    {
        if (mTmpPooledItemList.Count == 0)
        {
            return;
        }

        foreach (var item in mTmpPooledItemList)
        {
            RecycleItemReal(item);
        }

        mTmpPooledItemList.Clear();
    }

    public void DestroyAllItem()
    {
        // Flushing first puts the items returned this frame into the list destroyed below. Items
        // still handed out are in neither list and are not destroyed.
        ClearTmpRecycledItem();
        foreach (var item in mPooledItemList)
        {
            Engine.Object.DestroyImmediate(item.gameObject);
        }

        mPooledItemList.Clear();
    }

    private UIDynamicScrollViewItem CreateItem()
    {
        var go = Engine.Object.Instantiate(mPrefabObj!, Vector3.zero, Quaternion.identity, mItemParent);
        go.SetActive(true);
        var rect = (RectTransform)go.transform;
        rect.localScale = Vector3.one;
        rect.localPosition = Vector3.zero;
        rect.localEulerAngles = Vector3.zero;
        var item = go.GetComponent<UIDynamicScrollViewItem>() ?? go.AddComponent<UIDynamicScrollViewItem>();
        // Name and offset depend on the template alone, so they are set once here, while GetItem
        // sets padding and identity on every hand-out.
        item.ItemPrefabName = mPrefabName;
        item.StartPosOffset = mStartPosOffset;
        return item;
    }

    private void RecycleItemReal(UIDynamicScrollViewItem item)
    {
        item.gameObject.SetActive(false);
        mPooledItemList.Add(item);
    }
}
