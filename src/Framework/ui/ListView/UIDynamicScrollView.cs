/*
 * Keeps a short run of live items on a scroll rect and fills it on demand from the item-by-index
 * function. InitListView must succeed first: it fixes the axis, forces pivots and anchors, builds
 * one pool per usable template, then sets the count, which places a single item and lets
 * UpdateListView fill in around it. After that, Update drives each frame in a fixed order: restore
 * velocity, update stored sizes, step the snap, create and recycle, flush the pools. The methods
 * share mItemList, whose items have consecutive indices, and the refresh methods empty and rebuild
 * it while keeping the first item's position.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Framework.Shell;
using Platform.Lua;

namespace Framework.UI;

/// <summary>A list of any length on a scroll rect that keeps only the items near the viewport alive.</summary>
/// <remarks>
/// <para>Items come from the item-by-index function the scripts give to <see cref="InitListView"/>; it takes an item
/// from <see cref="NewListViewItem"/>, fills it and returns it, or returns nothing where the list ends. Items that
/// leave the viewport by more than the recycle distance go back to their template's pool. With
/// <see cref="SupportScrollBar"/> the content has the whole list's length (every measured item's size is kept in
/// <see cref="UIDynamicScrollViewItemPosMgr"/>), so a scroll bar shows the true position.</para>
/// <para>Re-laying out items while a flick runs moves the content back by as much as the items moved, re-begins the
/// scroll rect's drag and gives it back the measured velocity, so the flick keeps its inertia.</para>
/// <para>Main thread only.</para>
/// </remarks>
public partial class UIDynamicScrollView : Behaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
#pragma warning disable CA1051, SA1401, CA1002 // Scene data and the callbacks the scripts set.
    /// <summary>
    /// InitListView makes one pool per record, keyed by the template object's name; a record with
    /// no object, a repeated name or no RectTransform is logged and skipped.
    /// </summary>
    public List<ItemPrefabConfData> mItemPrefabDataList = [];

    /// <summary>
    /// Set this before InitListView, which derives the axis flag, the pivots and the anchors from
    /// it.
    /// </summary>
    public ListItemArrangeType mArrangeType = ListItemArrangeType.TopToBottom;

    public bool mSupportScrollBar = true;

    /// <summary>
    /// Tested at each snap step, so it can be switched while the list runs.
    /// </summary>
    public bool mItemSnapEnable;

    /// <summary>
    /// Fraction of the viewport measured from its left or bottom edge; x counts for horizontal
    /// lists, y for vertical ones. With TopToBottom, y = 0.5 and a height of 400, the snap point is
    /// -(1 - 0.5) * 400 = -200.
    /// </summary>
    public Vector2 mViewPortSnapPivot = Vector2.zero;

    /// <summary>
    /// The same kind of fraction within the item. With TopToBottom, y = 0.5, a size of 100 and a
    /// leading edge at -150, the item's snap point is -200.
    /// </summary>
    public Vector2 mItemSnapPivot = Vector2.zero;

    public Action? mOnBeginDragAction;

    public Action? mOnDragingAction;

    public Action? mOnEndDragAction;

    /// <summary>
    /// Raised after the content has landed, and not when the range check dropped the target on the
    /// way.
    /// </summary>
    public Action<UIDynamicScrollView, UIDynamicScrollViewItem>? mOnSnapItemFinished;

    /// <summary>
    /// Raised when the candidate changes to another item, but not when it changes to none.
    /// </summary>
    public Action<UIDynamicScrollView, UIDynamicScrollViewItem>? mOnSnapNearestChanged;

    public Action<int>? mOnSnapItemFinishedCurIndex;
#pragma warning restore CA1051, SA1401, CA1002

    /// <summary>
    /// Pools by template name for lookup; mItemPoolList holds the same pools in creation order for
    /// the flush.
    /// </summary>
    private readonly Dictionary<string, ItemPool> mItemPoolDict = new(StringComparer.Ordinal);
    private readonly List<ItemPool> mItemPoolList = [];
    /// <summary>
    /// The shown items in ascending order with no gaps in ItemIndex. Lookups rely on this: with
    /// item 7 first, item 10 is at position 3.
    /// </summary>
    private readonly List<UIDynamicScrollViewItem> mItemList = [];
    /// <summary>
    /// Scratch buffer overwritten by each corner query, so read a corner before asking for the next
    /// item's.
    /// </summary>
    private readonly Vector3[] mItemWorldCorners = new Vector3[4];
    /// <summary>
    /// Filled by ResetListView and used by ScrollRange. With TopToBottom, a 400 high viewport has
    /// its bottom corner at y = -400, so content 1000 high scrolls from 0 to 600.
    /// </summary>
    private readonly Vector3[] mViewPortRectLocalCorners = new Vector3[4];
    private readonly Vector3[] mScrollViewWorldCorners = new Vector3[4];
    private RectTransform? mContainerTrans;
    private ScrollRect? mScrollRect;
    private RectTransform? mScrollRectTransform;
    private RectTransform? mViewPortRectTransform;
    private float mItemDefaultWithPaddingSize = 20f;
    /// <summary>
    /// A negative count means a list without a known end: the index has no upper bound and
    /// scroll-bar support is switched off.
    /// </summary>
    private int mItemTotalCount;
    private bool mIsVertList;
    private Func<UIDynamicScrollView, int, UIDynamicScrollViewItem?>? mOnGetItemByIndex;

    // The Lua function behind the item-by-index function (null for one not made from Lua), looked up once.
    private LuaFunction? mOnGetItemByIndexLua;
    private int mCurReadyMinItemIndex;
    private int mCurReadyMaxItemIndex;
    private bool mNeedCheckNextMinItem = true;
    private bool mNeedCheckNextMaxItem = true;
    private UIDynamicScrollViewItemPosMgr? mItemPosMgr;
    /// <summary>
    /// Recycle distances must exceed the matching create distances, or an item could be created and
    /// recycled at the same spot. The defaults of 300 and 200 leave a band of 100 in which nothing
    /// changes.
    /// </summary>
    private float mDistanceForRecycle0 = 300f;
    private float mDistanceForNew0 = 200f;
    private float mDistanceForRecycle1 = 300f;
    private float mDistanceForNew1 = 200f;
    private bool mIsDraging;
    /// <summary>
    /// Own copy of the running drag's data, null outside a drag, so that the scroll rect's drag can
    /// be begun again after a re-layout.
    /// </summary>
    private PointerEventData? mPointerEventData;
    /// <summary>
    /// Highest index measured so far, kept together with that item's padding by SetItemSize.
    /// </summary>
    private int mLastItemIndex;
    private float mLastItemPadding;
    /// <summary>
    /// Velocity that SmoothDamp carries from one snap step to the next through its ref argument.
    /// </summary>
    private float mSmoothDumpVel;
    /// <summary>
    /// Smoothing time given to SmoothDamp; a smaller value makes the snap faster.
    /// </summary>
    private float mSmoothDumpRate = 0.1f;
    /// <summary>
    /// Once the remaining distance is below this, the snap ends and the content lands exactly on
    /// the target.
    /// </summary>
    private float mSnapFinishThreshold = 0.1f;
    /// <summary>
    /// CanSnap refuses while the content moves faster than this along the list axis.
    /// </summary>
    private float mSnapVecThreshold = 145f;
    private Vector3 mLastFrameContainerPos = Vector3.zero;
    /// <summary>
    /// Item index of the snap candidate, -1 for none.
    /// </summary>
    private int mCurSnapNearestItemIndex = -1;
    /// <summary>
    /// Velocity to hand back to the scroll rect in the next Update, used when mNeedAdjustVec is
    /// set.
    /// </summary>
    private Vector2 mAdjustedVec;
    private bool mNeedAdjustVec;
    /// <summary>
    /// Snap checks still to run although the content stands still. Without one, the nearest item is
    /// picked only after the content has moved; starting at 1 gives the first check a candidate.
    /// </summary>
    private int mLeftSnapUpdateExtraCount = 1;
    private UIDynamicScrollViewClickEventListener? mScrollBarClickEventListener;
    private readonly SnapData mCurSnapData = new();
    /// <summary>
    /// Content position at the previous snap step; a difference along the axis triggers a new pick
    /// of the nearest item.
    /// </summary>
    private Vector3 mLastSnapCheckPos = Vector3.zero;
    private bool mListViewInited;
    private int mListUpdateCheckFrameCount;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTypes()
    {
        TypeRegistry.Register<UIDynamicScrollView>();
        TypeRegistry.Register<UIDynamicPageScrollView>();
        TypeRegistry.Register<UIDynamicScrollViewWithSnapCondition>();
        TypeRegistry.Register<UIDynamicScrollViewItem>();
        TypeRegistry.Register<UIDynamicScrollViewClickEventListener>();
    }

    public ListItemArrangeType ArrangeType
    {
        get => mArrangeType;
        set => mArrangeType = value;
    }

#pragma warning disable CA1002 // The scene's list of templates, as the scripts see it.
    public List<ItemPrefabConfData> ItemPrefabDataList => mItemPrefabDataList;
#pragma warning restore CA1002

    public bool IsVertList => mIsVertList;

    public int ItemTotalCount => mItemTotalCount;

    public RectTransform? ContainerTrans => mContainerTrans;

    public ScrollRect? ScrollRect => mScrollRect;

    public bool IsDraging => mIsDraging;

    public bool ItemSnapEnable
    {
        get => mItemSnapEnable;
        set => mItemSnapEnable = value;
    }

    /// <summary>Whether every item's size is kept so the content has the whole list's length.</summary>
    /// <remarks>Switching it on sizes the position manager for the current count at once, so the shown items
    /// have entries.</remarks>
    public bool SupportScrollBar
    {
        get => mSupportScrollBar;
        set
        {
            // Read before the write, so that assigning true again doesn't size the manager a
            // second time.
            bool was = mSupportScrollBar;
            mSupportScrollBar = value;
            if (value && !was && mItemPosMgr != null && mItemTotalCount > 0)
            {
                // Must come before the sizes are written: with support off, SetListItemCount gives
                // the manager a count of 0.
                mItemPosMgr.SetItemMaxCount(mItemTotalCount);
                foreach (var item in mItemList)
                {
                    SetItemSize(item.ItemIndex, item.ItemSize, item.Padding);
                }
            }
        }
    }

    public int ShownItemCount => mItemList.Count;

    public float ViewPortSize => mIsVertList ? ViewPortHeight : ViewPortWidth;

    /// <summary>
    /// Needs a successful InitListView, which sets the viewport; before that the access throws.
    /// </summary>
    public float ViewPortWidth => mViewPortRectTransform!.rect.width;

    public float ViewPortHeight => mViewPortRectTransform!.rect.height;

    public int CurSnapNearestItemIndex => mCurSnapNearestItemIndex;

    /// <summary>The snap state (for subclasses and tests).</summary>
    public SnapData CurSnapData => mCurSnapData;

    /// <summary>The store of item sizes; null before <see cref="InitListView"/>.</summary>
    public UIDynamicScrollViewItemPosMgr? ItemPosMgr => mItemPosMgr;

    /// <summary>The pools in creation order.</summary>
    public IReadOnlyList<ItemPool> ItemPools => mItemPoolList;

    /// <summary>Passes of the create-and-recycle step so far.</summary>
    public int ListUpdateCheckFrameCount => mListUpdateCheckFrameCount;

    /// <summary>
    /// Direction in which positions grow along the list. With TopToBottom, an item of size 100 and
    /// padding 10 at 0 puts the next leading edge at -110.
    /// </summary>
    private float Sign => mArrangeType is ListItemArrangeType.TopToBottom or ListItemArrangeType.RightToLeft ? -1f : 1f;

    /// <summary>
    /// Reads the settings, finds the scroll rect, fixes the axis, builds the pools and lays out the
    /// first items. Without a ScrollRect on the same object it logs and returns before
    /// mListViewInited is set, so Update stays idle.
    /// </summary>
    public virtual void InitListView(int itemTotalCount, Func<UIDynamicScrollView, int, UIDynamicScrollViewItem?>? onGetItemByIndex, UIDynamicScrollViewInitParam? initParam = null)
    {
        // Null keeps the values of the fields; otherwise the values are copied, so later changes
        // to the parameter object have no effect.
        if (initParam != null)
        {
            mDistanceForRecycle0 = initParam.mDistanceForRecycle0;
            mDistanceForNew0 = initParam.mDistanceForNew0;
            mDistanceForRecycle1 = initParam.mDistanceForRecycle1;
            mDistanceForNew1 = initParam.mDistanceForNew1;
            mSmoothDumpRate = initParam.mSmoothDumpRate;
            mSnapFinishThreshold = initParam.mSnapFinishThreshold;
            mSnapVecThreshold = initParam.mSnapVecThreshold;
            mItemDefaultWithPaddingSize = initParam.mItemDefaultWithPaddingSize;
        }

        mScrollRect = gameObject.GetComponent<ScrollRect>();
        if (mScrollRect == null)
        {
            EngineLog.Error("ListView Init Failed! ScrollRect component not found!");
            return;
        }

        if (mDistanceForRecycle0 <= mDistanceForNew0)
        {
            EngineLog.Error("mDistanceForRecycle0 should be bigger than mDistanceForNew0");
        }

        if (mDistanceForRecycle1 <= mDistanceForNew1)
        {
            EngineLog.Error("mDistanceForRecycle1 should be bigger than mDistanceForNew1");
        }

        mCurSnapData.Clear();
        mItemPosMgr = new UIDynamicScrollViewItemPosMgr(mItemDefaultWithPaddingSize);
        mScrollRectTransform = (RectTransform)mScrollRect.transform;
        mContainerTrans = mScrollRect.content;
        // A scroll rect without a viewport of its own uses its own rectangle.
        mViewPortRectTransform = mScrollRect.viewport != null ? mScrollRect.viewport : mScrollRectTransform;
        // This mode resizes the viewport as the bar comes and goes, while the corners that
        // ScrollRange uses are cached.
        if (mScrollRect.horizontalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport && mScrollRect.horizontalScrollbar != null)
        {
            EngineLog.Error("ScrollRect.horizontalScrollbarVisibility cannot be set to AutoHideAndExpandViewport");
        }

        if (mScrollRect.verticalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport && mScrollRect.verticalScrollbar != null)
        {
            EngineLog.Error("ScrollRect.verticalScrollbarVisibility cannot be set to AutoHideAndExpandViewport");
        }

        // The scroll rect is then limited to this one axis, because items are placed and measured
        // along it alone.
        mIsVertList = mArrangeType is ListItemArrangeType.TopToBottom or ListItemArrangeType.BottomToTop;
        mScrollRect.horizontal = !mIsVertList;
        mScrollRect.vertical = mIsVertList;
        var bar = mIsVertList ? mScrollRect.verticalScrollbar : mScrollRect.horizontalScrollbar;
        if (bar != null)
        {
            mScrollBarClickEventListener = UIDynamicScrollViewClickEventListener.Get(bar.gameObject);
            // Pressing the bar drops the snap target so that it doesn't pull against the user. The
            // release asks for an extra check, since the content may already be at rest by then.
            mScrollBarClickEventListener.SetPointerDownHandler(_ => mCurSnapData.Clear());
            mScrollBarClickEventListener.SetPointerUpHandler(_ => ForceSnapUpdateCheck());
        }

        // Puts the viewport's origin on the edge where the list starts, which the snap point and
        // scroll range formulas assume. With TopToBottom, a 400 high viewport then spans y from 0
        // to -400.
        mViewPortRectTransform.pivot = ForcedPivot(mViewPortRectTransform.pivot);
        if (mContainerTrans != null)
        {
            ForceAnchorsAndPivot(mContainerTrans);
        }

        foreach (var data in mItemPrefabDataList)
        {
            var prefab = data.mItemPrefab;
            if (prefab == null)
            {
                EngineLog.Error("A item prefab is null ");
                continue;
            }

            string prefabName = prefab.name;
            if (mItemPoolDict.ContainsKey(prefabName))
            {
                EngineLog.Error("A item prefab with name " + prefabName + " has existed!");
                continue;
            }

            if (prefab.transform is not RectTransform rect)
            {
                EngineLog.Error("RectTransform component is not found in the prefab " + prefabName);
                continue;
            }

            // Changes the template object itself, before the pool is set up with it.
            ForceAnchorsAndPivot(rect);
            // The pool hands out items through this component, so a template without one gets it
            // here.
            if (prefab.GetComponent<UIDynamicScrollViewItem>() == null)
            {
                prefab.AddComponent<UIDynamicScrollViewItem>();
            }

            var pool = new ItemPool();
            pool.Init(prefab, data.mPadding, data.mStartPosOffset, data.mInitCreateCount, mContainerTrans!);
            mItemPoolDict.Add(prefabName, pool);
            mItemPoolList.Add(pool);
        }

        // Has to be stored before SetListItemCount below, which already asks for items.
        mOnGetItemByIndex = onGetItemByIndex;
        mOnGetItemByIndexLua = onGetItemByIndex == null ? null : LuaDelegateOwner.FunctionOf(onGetItemByIndex);
        if (mListViewInited)
        {
            EngineLog.Error("UIDynamicScrollView.InitListView method can be called only once.");
        }

        mListViewInited = true;
        // Comes before the count is set because the first layout needs the content at its start
        // and the corners measured. A count of 0 equals the initial count, so SetListItemCount
        // then returns at once.
        ResetListView();
        SetListItemCount(itemTotalCount, true);
    }

    /// <summary>Takes an item from the named template's pool for the item-by-index function; none for an unknown name.</summary>
    public UIDynamicScrollViewItem? NewListViewItem(string itemPrefabName)
    {
        if (itemPrefabName == null || !mItemPoolDict.TryGetValue(itemPrefabName, out var pool))
        {
            return null;
        }

        var item = pool.GetItem();
        var rect = item.CachedRectTransform;
        // False keeps the local values rather than the world position, so the checks below see the
        // item's own scale and rotation.
        rect.SetParent(mContainerTrans, false);

        // A pooled item mostly comes back unscaled and unrotated; writing those values again would change nothing but
        // re-run its layout (and the rotation's trigonometry).
        var scale = rect.localScale;
        if (scale.x != 1f || scale.y != 1f || scale.z != 1f)
        {
            rect.localScale = Vector3.one;
        }

        // Only a neutral start; PlaceItem gives the item its position after the script's function
        // has returned it.
        rect.localPosition = Vector3.zero;
        var rotation = rect.localRotation;
        if (rotation.x != 0f || rotation.y != 0f || rotation.z != 0f || rotation.w != 1f)
        {
            rect.localEulerAngles = Vector3.zero;
        }

        item.ParentListView = this;
        return item;
    }

    /// <summary>The first template record whose object has the name; a record without object is logged and skipped.</summary>
    public ItemPrefabConfData? GetItemPrefabConfData(string prefabName)
    {
        foreach (var data in mItemPrefabDataList)
        {
            if (data.mItemPrefab == null)
            {
                EngineLog.Error("A item prefab is null ");
                continue;
            }

            if (data.mItemPrefab.name == prefabName)
            {
                return data;
            }
        }

        return null;
    }

    /// <summary>
    /// Measures the viewport's corners afresh, returns the content to its start and requests a snap
    /// check. It leaves the shown items and the count alone.
    /// </summary>
    public void ResetListView()
    {
        mViewPortRectTransform!.GetLocalCorners(mViewPortRectLocalCorners);
        if (mContainerTrans != null)
        {
            mContainerTrans.localPosition = Vector3.zero;
        }

        ForceSnapUpdateCheck();
    }

    /// <summary>
    /// Changes the count and keeps the shown items where they are if resetPos is false and they all
    /// still exist; otherwise the list is rebuilt around its first or its new last item.
    /// </summary>
    public void SetListItemCount(int itemCount, bool resetPos = true)
    {
        // The same count does nothing, even with resetPos true; RefreshAllShownItem is the way to
        // refill items whose data changed.
        if (itemCount == mItemTotalCount)
        {
            return;
        }

        mCurSnapData.Clear();
        mItemTotalCount = itemCount;
        // An endless list has no total length to show. Support stays off when a later count is
        // positive, until SupportScrollBar is set again.
        if (mItemTotalCount < 0)
        {
            mSupportScrollBar = false;
        }

        mItemPosMgr!.SetItemMaxCount(mSupportScrollBar ? mItemTotalCount : 0);
        // Nothing can be shown, so the search for further items stops, the items go back to their
        // pools and the content size is updated.
        if (mItemTotalCount == 0)
        {
            mCurReadyMaxItemIndex = 0;
            mCurReadyMinItemIndex = 0;
            mNeedCheckNextMaxItem = false;
            mNeedCheckNextMinItem = false;
            RecycleAllItem();
            ClearAllTmpRecycledItem();
            UpdateContentSize();
            return;
        }

        mLeftSnapUpdateExtraCount = 1;
        mNeedCheckNextMaxItem = true;
        mNeedCheckNextMinItem = true;
        if (resetPos || mItemList.Count == 0)
        {
            MovePanelToItemIndex(0, 0f);
            return;
        }

        // Items past the new end can't stay. With items 5 to 12 shown and a new count of 10, 12 >
        // 9, so the list is rebuilt at item 9.
        int maxShown = mItemList[^1].ItemIndex;
        if (maxShown > mItemTotalCount - 1)
        {
            MovePanelToItemIndex(mItemTotalCount - 1, 0f);
            return;
        }

        // The shown items remain valid and aren't asked for again; the content's size and the
        // positions are brought up to date.
        UpdateContentSize();
        UpdateAllShownItemsPos();
    }

    /// <summary>
    /// Rebuilds the list with the given item placed offset units inside the viewport's starting
    /// edge. That one item is the seed, and UpdateListView adds its neighbours.
    /// </summary>
    public void MovePanelToItemIndex(int itemIndex, float offset)
    {
        // Ends a running flick and drops the snap target, either of which would carry the content
        // away from the requested item.
        mScrollRect!.StopMovement();
        mCurSnapData.Clear();
        if (itemIndex < 0 || mItemTotalCount == 0)
        {
            return;
        }

        float viewSize = ViewPortSize;
        // Keeps the item's leading edge within the viewport, so the seed isn't placed beyond its
        // far side.
        offset = Mathf.Clamp(offset, 0f, viewSize);
        // An index past the end means the last item; an endless list has no such limit.
        if (itemIndex >= mItemTotalCount && mItemTotalCount > 0)
        {
            itemIndex = mItemTotalCount - 1;
        }

        var pos = mContainerTrans!.localPosition;
        // Position of the viewport's starting edge within the content, moved on by the offset.
        // With TopToBottom, content at y = 250 and offset 30, this is -280, which appears 30 below
        // the viewport's top. Max and Min ignore content pulled past its start.
        float main = mArrangeType switch
        {
            ListItemArrangeType.TopToBottom => -Mathf.Max(pos.y, 0f) - offset,
            ListItemArrangeType.BottomToTop => offset - Mathf.Min(pos.y, 0f),
            ListItemArrangeType.LeftToRight => offset - Mathf.Min(pos.x, 0f),
            _ => -Mathf.Max(pos.x, 0f) - offset,
        };

        RecycleAllItem();
        var item = GetNewItemByIndex(itemIndex);
        // The function gave no item, so the shown list stays empty and only the pools are flushed.
        if (item == null)
        {
            ClearAllTmpRecycledItem();
            return;
        }

        PlaceItem(item, main, 0f);
        if (mSupportScrollBar)
        {
            SetItemSize(itemIndex, item.ItemSize, item.Padding);
        }

        mItemList.Add(item);
        UpdateContentSize();
        // Wider distances than in a normal frame, with recycling still 100 beyond creation: a
        // viewport of 400 gives 500 and 400.
        UpdateListView(viewSize + 100f, viewSize + 100f, viewSize, viewSize);
        AdjustPanelPos();
        ClearAllTmpRecycledItem();
    }

    public void RefreshAllShownItem()
    {
        if (mItemList.Count > 0)
        {
            RefreshAllShownItemWithFirstIndex(mItemList[0].ItemIndex);
        }
    }

    public void RefreshAllShownItemWithFirstIndex(int firstItemIndex) => RefreshShown(firstItemIndex, null);

    /// <summary>
    /// Rebuilds as many items as were shown, starting from the given index at the old first item's
    /// position. alreadyRecycled names an item the caller has returned to its pool, which must not
    /// be returned again.
    /// </summary>
    private void RefreshShown(int firstItemIndex, UIDynamicScrollViewItem? alreadyRecycled)
    {
        int count = mItemList.Count;
        if (count == 0)
        {
            return;
        }

        // Must be read before recycling, which empties the list.
        var pos = mItemList[0].CachedRectTransform.localPosition;
        float main = mIsVertList ? pos.y : pos.x;
        RecycleAllItem(alreadyRecycled);
        for (int i = 0; i < count; i++)
        {
            int index = firstItemIndex + i;
            var item = GetNewItemByIndex(index);
            // The run ends at the first missing item, which keeps the indices free of gaps.
            // Rebuilding 8 items from index 5 in a list of 10 gives items 5 to 9.
            if (item == null)
            {
                break;
            }

            // Each item starts at the same place; UpdateAllShownItemsPos below spreads them once
            // their sizes are known.
            PlaceItem(item, main, pos.z);
            if (mSupportScrollBar)
            {
                SetItemSize(index, item.ItemSize, item.Padding);
            }

            mItemList.Add(item);
        }

        UpdateContentSize();
        UpdateAllShownItemsPos();
        ClearAllTmpRecycledItem();
    }

    /// <summary>
    /// Places one item at the given position and lets UpdateListView fill the rest. Unlike
    /// RefreshAllShownItemWithFirstIndex, it therefore works with an empty list and isn't bound to
    /// the former number of items.
    /// </summary>
    public void RefreshAllShownItemWithFirstIndexAndPos(int firstItemIndex, Vector3 pos)
    {
        RecycleAllItem();
        var item = GetNewItemByIndex(firstItemIndex);
        if (item == null)
        {
            return;
        }

        PlaceItem(item, mIsVertList ? pos.y : pos.x, pos.z);
        if (mSupportScrollBar)
        {
            SetItemSize(firstItemIndex, item.ItemSize, item.Padding);
        }

        mItemList.Add(item);
        UpdateContentSize();
        UpdateAllShownItemsPos();
        UpdateListView(mDistanceForRecycle0, mDistanceForRecycle1, mDistanceForNew0, mDistanceForNew1);
        ClearAllTmpRecycledItem();
    }

    /// <summary>
    /// Replaces one shown item in its slot, keeping its position; an index that isn't shown is
    /// ignored.
    /// </summary>
    public void RefreshItemByItemIndex(int itemIndex)
    {
        int count = mItemList.Count;
        if (count == 0 || itemIndex < mItemList[0].ItemIndex || itemIndex > mItemList[^1].ItemIndex)
        {
            return;
        }

        int at = itemIndex - mItemList[0].ItemIndex;
        var old = mItemList[at];
        var pos = old.CachedRectTransform.localPosition;
        // Returned before the new one is requested, so its pool has it back when the function asks
        // for an item.
        RecycleItemTmp(old);
        var item = GetNewItemByIndex(itemIndex);
        if (item == null)
        {
            // The old item is already back in its pool: the rebuild must not return it a second time.
            RefreshShown(mItemList[0].ItemIndex, old);
            return;
        }

        mItemList[at] = item;
        PlaceItem(item, mIsVertList ? pos.y : pos.x, pos.z);
        // The new item may differ in size or template, so its size is recorded and the others are
        // moved to fit.
        OnItemSizeChanged(itemIndex);
        ClearAllTmpRecycledItem();
    }

    /// <summary>
    /// To be called after a shown item's size has changed. An item that isn't shown is ignored, as
    /// its size is recorded when it is next created.
    /// </summary>
    public void OnItemSizeChanged(int itemIndex)
    {
        var item = GetShownItemByItemIndex(itemIndex);
        if (item == null)
        {
            return;
        }

        if (mSupportScrollBar)
        {
            SetItemSize(itemIndex, item.ItemSize, item.Padding);
        }

        UpdateContentSize();
        UpdateAllShownItemsPos();
    }

    /// <summary>
    /// Rebuilds one template's pool from its current record, then restores the list from the same
    /// first index and position.
    /// </summary>
    public void OnItemPrefabChanged(string prefabName)
    {
        var data = GetItemPrefabConfData(prefabName);
        if (data == null || !mItemPoolDict.TryGetValue(prefabName, out var pool))
        {
            return;
        }

        int firstIndex = -1;
        var pos = Vector3.zero;
        if (mItemList.Count > 0)
        {
            firstIndex = mItemList[0].ItemIndex;
            pos = mItemList[0].CachedRectTransform.localPosition;
        }

        // Items of all templates go back first, so that mItemList holds none of the objects the
        // pool is about to destroy.
        RecycleAllItem();
        ClearAllTmpRecycledItem();
        pool.DestroyAllItem();
        pool.Init(data.mItemPrefab!, data.mPadding, data.mStartPosOffset, data.mInitCreateCount, mContainerTrans!);
        // A value of -1 means that nothing was shown, so there is nothing to restore.
        if (firstIndex >= 0)
        {
            RefreshAllShownItemWithFirstIndexAndPos(firstIndex, pos);
        }
    }

    /// <summary>
    /// Takes an index in the whole list and finds the item by subtraction, relying on the gap-free
    /// order; null if it isn't shown.
    /// </summary>
    public UIDynamicScrollViewItem? GetShownItemByItemIndex(int itemIndex)
    {
        if (mItemList.Count == 0 || itemIndex < mItemList[0].ItemIndex || itemIndex > mItemList[^1].ItemIndex)
        {
            return null;
        }

        return mItemList[itemIndex - mItemList[0].ItemIndex];
    }

    /// <summary>
    /// Takes a position among the shown items, not an item index: with items 7 to 12 shown, 0 gives
    /// item 7.
    /// </summary>
    public UIDynamicScrollViewItem? GetShownItemByIndex(int index) =>
        index < 0 || index >= mItemList.Count ? null : mItemList[index];

    /// <exception cref="ArgumentOutOfRangeException">The position is not among the shown items.</exception>
    public UIDynamicScrollViewItem GetShownItemByIndexWithoutCheck(int index) => mItemList[index];

    public int GetIndexInShownItemList(UIDynamicScrollViewItem? item) => item == null ? -1 : mItemList.IndexOf(item);

    public void DoActionForEachShownItem(Action<UIDynamicScrollViewItem, object?>? action, object? param)
    {
        if (action == null)
        {
            return;
        }

        // Works on a snapshot, so the action may refresh or recycle items without breaking the
        // loop; items recycled meanwhile are still visited.
        foreach (var item in mItemList.ToArray())
        {
            action(item, param);
        }
    }

    /// <summary>The item's corner in the viewport's own frame.</summary>
    public Vector3 GetItemCornerPosInViewPort(UIDynamicScrollViewItem item, ItemCornerEnum corner = ItemCornerEnum.LeftBottom)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.CachedRectTransform.GetWorldCorners(mItemWorldCorners);
        // The enum's numeric value serves as the index into the corner array, so its order must
        // match that of GetWorldCorners.
        return mViewPortRectTransform!.InverseTransformPoint(mItemWorldCorners[(int)corner]);
    }

    /// <summary>Whether the list's last item is shown and has entered the viewport.</summary>
    public bool CheckAtLast()
    {
        var last = GetShownItemByItemIndex(mItemTotalCount - 1);
        if (last == null)
        {
            return false;
        }

        mViewPortRectTransform!.GetWorldCorners(mScrollViewWorldCorners);
        Vector3 Vp(ItemCornerEnum c) => mViewPortRectTransform.InverseTransformPoint(mScrollViewWorldCorners[(int)c]);
        switch (mArrangeType)
        {
            case ListItemArrangeType.TopToBottom:
                // The item's leading edge must have passed the viewport's far edge. With the
                // viewport's bottom at -400 and the item's top at -390, the difference is 10, so
                // it counts; exactly on the edge doesn't.
                return GetItemCornerPosInViewPort(last, ItemCornerEnum.LeftTop).y - Vp(ItemCornerEnum.LeftBottom).y > 0f;
            case ListItemArrangeType.BottomToTop:
                return Vp(ItemCornerEnum.LeftTop).y - GetItemCornerPosInViewPort(last, ItemCornerEnum.LeftBottom).y > 0f;
            case ListItemArrangeType.LeftToRight:
                return Vp(ItemCornerEnum.RightBottom).x - GetItemCornerPosInViewPort(last, ItemCornerEnum.LeftBottom).x > 0f;
            case ListItemArrangeType.RightToLeft:
                return GetItemCornerPosInViewPort(last, ItemCornerEnum.RightBottom).x - Vp(ItemCornerEnum.LeftBottom).x > 0f;
            default:
                Framework.Foundation.Logger.LogError("UIDynamicScrollView.CheckAtLast, ArrangeType is error," + (int)mArrangeType);
                return false;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        mIsDraging = true;
        CacheDragPointerEventData(eventData);
        // The user's drag takes precedence over a running snap.
        mCurSnapData.Clear();
        mOnBeginDragAction?.Invoke();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        mIsDraging = false;
        mPointerEventData = null;
        mOnEndDragAction?.Invoke();
        // The content may be still when the drag ends, and the nearest item would then not be
        // picked without this request.
        ForceSnapUpdateCheck();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        CacheDragPointerEventData(eventData);
        mOnDragingAction?.Invoke();
    }

    protected override void Update()
    {
        // The scroll rect, content and size store used below are set by InitListView.
        if (!mListViewInited)
        {
            return;
        }

        if (mNeedAdjustVec)
        {
            mNeedAdjustVec = false;
            var v = mScrollRect!.velocity;
            // The product is positive only if both velocities point the same way. With -50 now and
            // 300 stored it is negative, so a list that has turned round or stopped keeps its
            // current velocity.
            float along = mIsVertList ? v.y * mAdjustedVec.y : v.x * mAdjustedVec.x;
            if (along > 0f)
            {
                mScrollRect.velocity = mAdjustedVec;
            }
        }

        if (mSupportScrollBar)
        {
            mItemPosMgr!.Update(false);
        }

        // Runs before UpdateListView, so that items are created and recycled for the position the
        // snap has just set.
        UpdateSnapMove(false);
        UpdateListView(mDistanceForRecycle0, mDistanceForRecycle1, mDistanceForNew0, mDistanceForNew1);
        ClearAllTmpRecycledItem();
        mLastFrameContainerPos = mContainerTrans!.localPosition;
    }

    protected override void OnDestroy()
    {
        // Without the function GetNewItemByIndex returns null, so a destroyed list no longer calls
        // into the scripts.
        mOnGetItemByIndex = null;
        mOnGetItemByIndexLua = null;
        base.OnDestroy();
    }

    private void CacheDragPointerEventData(PointerEventData eventData)
    {
        // Created at the first event of a drag and refilled by later ones; copying the fields
        // keeps it independent of the event system's own object.
        mPointerEventData ??= new PointerEventData(EventSystem.current);
        mPointerEventData.button = eventData.button;
        mPointerEventData.position = eventData.position;
        mPointerEventData.pointerPressRaycast = eventData.pointerPressRaycast;
        mPointerEventData.pointerCurrentRaycast = eventData.pointerCurrentRaycast;
    }

    /// <summary>
    /// Moves the pivot to the list's starting edge and keeps the cross-axis value.
    /// </summary>
    private Vector2 ForcedPivot(Vector2 pivot) => mArrangeType switch
    {
        ListItemArrangeType.TopToBottom => new Vector2(pivot.x, 1f),
        ListItemArrangeType.BottomToTop => new Vector2(pivot.x, 0f),
        ListItemArrangeType.LeftToRight => new Vector2(0f, pivot.y),
        _ => new Vector2(1f, pivot.y),
    };

    /// <summary>
    /// Ties the rectangle to the list's starting edge along the main axis; cross-axis anchors stay
    /// as they were, so items can still stretch across the list.
    /// </summary>
    private void ForceAnchorsAndPivot(RectTransform rect)
    {
        var min = rect.anchorMin;
        var max = rect.anchorMax;
        switch (mArrangeType)
        {
            case ListItemArrangeType.TopToBottom:
                min.y = max.y = 1f;
                break;
            case ListItemArrangeType.BottomToTop:
                min.y = max.y = 0f;
                break;
            case ListItemArrangeType.LeftToRight:
                min.x = max.x = 0f;
                break;
            default:
                min.x = max.x = 1f;
                break;
        }

        rect.anchorMin = min;
        rect.anchorMax = max;
        rect.pivot = ForcedPivot(rect.pivot);
    }

    /// <summary>Asks the item-by-index function; none outside the count, without a function, or when the function
    /// belongs to a Lua environment that has been replaced.</summary>
    private UIDynamicScrollViewItem? GetNewItemByIndex(int index)
    {
        // Negative indices reach the function only without scroll-bar support, as the size store
        // has no entries for them.
        if (index < 0 && mSupportScrollBar)
        {
            return null;
        }

        // Applies to a known count only; a negative total lets any higher index through to the
        // function.
        if (mItemTotalCount > 0 && index >= mItemTotalCount)
        {
            return null;
        }

        var fn = mOnGetItemByIndex;
        if (fn == null || IsStale(mOnGetItemByIndexLua))
        {
            return null;
        }

        var item = fn(this, index);
        if (item == null)
        {
            return null;
        }

        // Set here and not by the scripts, since lookups in mItemList depend on it.
        item.ItemIndex = index;
        item.ItemCreatedCheckFrameCount = mListUpdateCheckFrameCount;
        return item;
    }

    private static bool IsStale(LuaFunction? lua)
    {
        if (lua == null)
        {
            return false;
        }

        // A function counts as stale when it is dead or when the running engine has another
        // generation; with no engine instance, only the first test applies.
        return !lua.IsAlive || (LuaEngine.HasInstance() && LuaEngine.Instance.Generation != lua.Generation);
    }

    private void RecycleItemTmp(UIDynamicScrollViewItem item)
    {
        if (item.ItemPrefabName != null && mItemPoolDict.TryGetValue(item.ItemPrefabName, out var pool))
        {
            pool.RecycleItem(item);
        }
    }

    /// <summary>
    /// Empties the shown list, so callers read any position or index they need beforehand.
    /// </summary>
    private void RecycleAllItem(UIDynamicScrollViewItem? alreadyRecycled = null)
    {
        foreach (var item in mItemList)
        {
            if (item != alreadyRecycled)
            {
                RecycleItemTmp(item);
            }
        }

        mItemList.Clear();
    }

    /// <summary>
    /// Called once a rebuild or a frame's update has taken the items it needs.
    /// </summary>
    private void ClearAllTmpRecycledItem()
    {
        foreach (var pool in mItemPoolList)
        {
            pool.ClearTmpRecycledItem();
        }
    }

    private void SetItemSize(int itemIndex, float itemSize, float padding)
    {
        // The stored length includes the padding: size 100 with padding 10 is kept as 110.
        mItemPosMgr!.SetItemSize(itemIndex, itemSize + padding);
        // The last item's padding is kept separately because the stored sum no longer tells it; an
        // equal index refreshes it after a size change.
        if (itemIndex >= mLastItemIndex)
        {
            mLastItemIndex = itemIndex;
            mLastItemPadding = padding;
        }
    }

    /// <summary>
    /// The main-axis value goes to y or x according to the list's direction, and the template's
    /// start offset goes to the other axis.
    /// </summary>
    private void PlaceItem(UIDynamicScrollViewItem item, float main, float depth) =>
        item.CachedRectTransform.localPosition = mIsVertList
            ? new Vector3(item.StartPosOffset, main, depth)
            : new Vector3(main, item.StartPosOffset, depth);
}
