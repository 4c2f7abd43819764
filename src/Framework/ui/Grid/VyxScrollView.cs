/*
 * Runs a scrolling grid that reuses a small set of cells. Init measures the grid, sizes the window
 * and the pool and loads the template; FinishInit then fills the pool and places the first cells.
 * Each scroll change reaches ScrollRectValueChange, which works out the current group and has
 * InitShowItem swap cells between m_used_item and m_free_item. The end of a drag sets a target,
 * _targetRate for pages or _targetPos for the marker, and Update eases the content toward it frame
 * by frame. Drags and moves are ignored until Init has found its scroll rect and grid.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Framework.Foundation;
using Framework.Resources;

namespace Framework.UI;

/// <summary>A recycling grid on a scroll rect whose content carries a grid layout: a fixed pool of cells from one
/// template shows a window around the current group; the view moves page by page, or snaps an item under a marker,
/// and can scale the cell nearest the marker up.</summary>
/// <remarks>
/// <para>Indexes are 1-based in <see cref="Init"/> and <see cref="MovePanelToIndex"/> and 0-based in the callbacks.
/// Drags reach it through a relay on its cells. When the cell template arrives after <see cref="Init"/> returns,
/// the pool and the window are built on its arrival.</para>
/// <para>Main thread only.</para>
/// </remarks>
public class VyxScrollView : Behaviour
{
#pragma warning disable CA1051, SA1401, CA1707 // Scene data and the callbacks the scripts set.
    /// <summary>
    /// A fraction of one group's size: the margin by which a released drag may miss a page start
    /// and still settle on it. See CalTargetRate.
    /// </summary>
    public float NextPageOffset = 0.1f;

    /// <summary>
    /// Groups per page. With 0 there are no pages: totalPageCount is not computed, and OnEndDrag
    /// stops before it picks a target.
    /// </summary>
    public int moveCountOnce;

    public string m_item_prefab_name = string.Empty;

    public bool IsSnap;

    /// <summary>
    /// The marker items snap under. While it is null, scaling, pass reports and the choice of a
    /// snap target are skipped.
    /// </summary>
    public Transform? _tranSnap;

    public float maxScale = 2.5f;

    /// <summary>
    /// Zero means the grid's own cell size is used for the geometry and the cells keep the
    /// template's size.
    /// </summary>
    public Vector2 itemSize = Vector2.zero;

    /// <summary>
    /// Raised only when a cell is taken from the pool for an index, after it is placed and named.
    /// The cell still carries what its previous item left, so the handler must refill it.
    /// </summary>
    public Action<int, GameObject>? mOnShowItem;

    /// <summary>
    /// Raised when an item leaves the window; the cell is already parked and back in the free list
    /// by then. Dispose does not raise it.
    /// </summary>
    public Action<int, GameObject>? mOnHideItem;

    /// <summary>
    /// Raised on each window pass while a cell is within half a cell of the marker, not once per
    /// visit. Setting it replaces the built-in enlargement.
    /// </summary>
    public Action<int, GameObject>? mOnCenterItem;

    public Action<int, GameObject>? mOnEndSnapping;

    /// <summary>
    /// The cell is looked up in the used cells under the group number, and is null when none is in
    /// use there.
    /// </summary>
    public Action<int, GameObject?>? mOnGroupChanged;

    /// <summary>
    /// Arguments: the current group, the scroll rate with half a group already added, the content's
    /// width, and itemSize.x, which is 0 when no item size was given.
    /// </summary>
    public Action<int, float, float, float>? mOnValueChangedEvent;

    /// <summary>
    /// Raised when the animated move completes; a move by marker snap reports through
    /// mOnEndSnapping instead.
    /// </summary>
    public Action? onMovePanelToIndex;

    public Action? mOnBeginDragAction;

    public Action? mOnEndDragAction;

    /// <summary>
    /// Raised once as a cell comes within half a cell of the marker, and again only after it has
    /// been seen outside that range.
    /// </summary>
    public Action<int, GameObject>? onItemPassSnapPos;
#pragma warning restore CA1051, SA1401, CA1707

    private readonly VyxScrollViewPosCalc m_posCalc = new();
    private readonly List<GameObject> m_free_item = [];
    private readonly Dictionary<int, GameObject> m_used_item = [];
    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// Scratch list of the indexes leaving the window, cleared and refilled by each InitShowItem
    /// pass.
    /// </summary>
    private readonly List<int> _hidden = [];
    private ResHandle? m_ResReq;
    private ScrollRect? m_scrollRect;
    private RectTransform? m_scrollRectRectTrans;
    private bool isDrag;
    private float beginDragRate;
    private float endDragRate;
    private float _targetRate;
    private bool m_bCalcScale;
    private int totalPageCount;
    private VyxScrollViewRate? m_scrollRate;
    /// <summary>
    /// Pool size in cells; Init replaces this starting value.
    /// </summary>
    private int INIT_ITEM_COUNT = 20;
    /// <summary>
    /// How many items past the current group's first one the window reaches; counted in items, not
    /// groups.
    /// </summary>
    private int SHOW_ITEM_RAGE = 5;
    private int m_itemCount;
    private int m_curGroup;
    private bool snapping;
    /// <summary>
    /// World coordinate of the content along the scroll axis, compared with content.position in
    /// Update.
    /// </summary>
    private float _targetPos;
    private Bounds _bContent;
    private int _closestIdx;
    /// <summary>
    /// Per item index, whether its current stay near the marker has already been reported.
    /// </summary>
    private Dictionary<int, bool>? _dictItemPassSnapPosInvoked;
    /// <summary>
    /// Non-null while an animated move is running, which keeps Update's page easing from pulling
    /// against it.
    /// </summary>
    private Tweener? tweener;
    private int _openIndex;
    /// <summary>
    /// Raised by each Init and by Dispose, so a template load started earlier can tell on arrival
    /// that it is out of date.
    /// </summary>
    private int _initSerial;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<VyxScrollView>();

    /// <summary>
    /// Stored as given, without clamping; Update eases toward it in page mode.
    /// </summary>
    public float TargetRate
    {
        get => _targetRate;
        set => _targetRate = value;
    }

    public VyxScrollViewPosCalc PosCalc => m_posCalc;

    public int TotalPageCount => totalPageCount;

    public int CurGroup => m_curGroup;

    /// <summary>
    /// Cleared only when a marker snap arrives; page moves leave it true.
    /// </summary>
    public bool IsSnapping => snapping;

    /// <summary>Cells in use by item index (0-based).</summary>
    public IReadOnlyDictionary<int, GameObject> UsedItems => m_used_item;

    public int FreeItemCount => m_free_item.Count;

    /// <summary>
    /// Integer division: with 3 groups per page, group 7 is on page 2. Without paging the answer is
    /// 0, which also avoids dividing by zero.
    /// </summary>
    public int GetPageFromGroup(int group) => moveCountOnce == 0 ? 0 : group / moveCountOnce;

    public void SetCalcScale(bool on) => m_bCalcScale = on;

    /// <summary>Sets the view up for <paramref name="count"/> items, open at the 1-based <paramref name="openindex"/>.</summary>
    public void Init(int count, int openindex, int width, int height)
    {
        if (width != 0 || height != 0)
        {
            itemSize = new Vector2(width, height);
        }

        m_scrollRect = gameObject.GetComponent<ScrollRect>();
        var grid = m_scrollRect?.content?.GetComponent<GridLayoutGroup>();
        if (m_scrollRect == null || grid == null)
        {
            EngineLog.Error("[VyxScrollView] Init needs a scroll rect whose content has a grid layout");
            return;
        }

        m_posCalc.Init(grid, itemSize);
        // Cells are placed by hand from CalcPos; an active layout group would arrange them itself
        // and undo that.
        grid.enabled = false;
        m_scrollRate = new VyxScrollViewRate(m_scrollRect, m_posCalc);
        // A second set-up replaces the first subscription rather than adding one.
        m_scrollRect.onValueChanged.RemoveListener(ScrollRectValueChange);
        m_scrollRect.onValueChanged.AddListener(ScrollRectValueChange);

        m_itemCount = count;
        _openIndex = openindex - 1;
        // The index is made 0-based and clamped before the division: opening at 8 with 3 items per
        // group gives 7 / 3 = group 2, and 0 or less gives group 0.
        m_curGroup = Math.Max(0, _openIndex) / m_posCalc.constraintCount;
        m_scrollRectRectTrans = (RectTransform)m_scrollRect.transform;
        // The size is read before the anchors collapse to the centre. With coinciding anchors
        // sizeDelta is the size itself, so writing it back keeps the rect as large as it was.
        var size = m_scrollRectRectTrans.rect.size;
        m_scrollRectRectTrans.anchorMin = m_scrollRectRectTrans.anchorMax = new Vector2(0.5f, 0.5f);
        m_scrollRectRectTrans.sizeDelta = size;
        var viewSize = ViewRect.rect.size;
        m_scrollRect.content!.sizeDelta = m_posCalc.CalcContentSize(count, viewSize);
        SHOW_ITEM_RAGE = m_posCalc.GetShowCountOnePage(viewSize);
        // The window spans one group before the current one, the current item and SHOW_ITEM_RAGE
        // more. With 2 items per group and a range of 12 that is 15 cells, and the pool holds 12 +
        // 4 = 16.
        INIT_ITEM_COUNT = SHOW_ITEM_RAGE + (2 * m_posCalc.constraintCount);
        _targetRate = m_scrollRate.GetBeginRate();
        if (moveCountOnce >= 1)
        {
            int groups = m_posCalc.GroupCount(count);
            // Rounds up so that a partly filled last page counts: 7 groups at 3 per page make 3
            // pages.
            totalPageCount = (groups + moveCountOnce - 1) / moveCountOnce;
        }

        int serial = ++_initSerial;
        // A template kept from an earlier set-up is reused, so the pool is built before Init
        // returns.
        if (m_ResReq != null && RecordObjects.IsSet(m_ResReq.obj))
        {
            FinishInit(serial);
            return;
        }

        UIHelper.AsyncLoadAsset(m_item_prefab_name + ".prefab", handle =>
        {
            m_ResReq = handle;
            // A newer Init, a Dispose or the destruction of this view during the load makes the
            // result stale, and no cells are built from it.
            if (serial == _initSerial && this.IsAlive())
            {
                FinishInit(serial);
            }
        });
    }

    /// <summary>Moves to the 1-based item: snaps it under the marker, or animates the view there.</summary>
    public void MovePanelToIndex(int index)
    {
        if (m_scrollRect == null)
        {
            return;
        }

        if (IsSnap)
        {
            // Only the target is set here; Update does the moving and raises mOnEndSnapping on
            // arrival.
            _closestIdx = index - 1;
            snapping = true;
            CalSnapTargetPos();
            return;
        }

        tweener?.Kill();
        // Spreads the items evenly over the rate range: item 6 of 11 goes to 5 / 10 = 0.5. A
        // single item goes to 0, as the divisor would be zero.
        float to = m_itemCount <= 1 ? 0f : (index - 1) / (float)(m_itemCount - 1);
        tweener = m_scrollRect.DOHorizontalNormalizedPos(to, 0.5f).OnComplete(() =>
        {
            // RateFromGroup takes an item index, so page times groups per page is multiplied by
            // the items per group. The page target then matches where the move ended up, rather
            // than an older drag's target.
            _targetRate = m_scrollRate!.TransRate(m_posCalc.RateFromGroup(moveCountOnce * GetPageFromGroup(m_curGroup) * m_posCalc.constraintCount));
            tweener = null;
            onMovePanelToIndex?.Invoke();
        });
    }

    public void OnBeginDrag(PointerEventData pointerData)
    {
        if (m_scrollRate == null)
        {
            return;
        }

        isDrag = true;
        beginDragRate = m_scrollRate.GetCurRate();
        mOnBeginDragAction?.Invoke();
    }

    public void OnEndDrag(PointerEventData pointerData)
    {
        if (m_scrollRate == null)
        {
            return;
        }

        // Update stands still while isDrag is set; from here it may ease the content again.
        isDrag = false;
        snapping = true;
        endDragRate = m_scrollRate.GetCurRate();
        // Without paging there is no target to choose, and mOnEndDragAction is not raised either.
        if (moveCountOnce == 0)
        {
            return;
        }

        if (IsSnap)
        {
            CalClosestIdx();
            CalSnapTargetPos();
        }
        else
        {
            CalTargetRate();
        }

        mOnEndDragAction?.Invoke();
    }

    /// <summary>Destroys every cell, releases the template, stops listening to the scroll rect and kills the move.</summary>
    public void Dispose()
    {
        m_scrollRect?.onValueChanged.RemoveListener(ScrollRectValueChange);
        tweener?.Kill();
        tweener = null;
        foreach (var cell in m_free_item)
        {
            if (cell.IsAlive())
            {
                Engine.Object.Destroy(cell);
            }
        }

        foreach (var cell in m_used_item.Values)
        {
            if (cell.IsAlive())
            {
                Engine.Object.Destroy(cell);
            }
        }

        m_free_item.Clear();
        m_used_item.Clear();
        m_ResReq?.Dispose();
        m_ResReq = null;
        // Outdates a load still in flight, so its arrival does not rebuild the pool.
        _initSerial++;
    }

    /// <summary>The page a drag that began at <paramref name="begin"/> and ended at <paramref name="end"/> settles on, as a target rate.</summary>
    internal float TargetRateForDrag(float begin, float end)
    {
        // Overwrites the rates recorded by the last real drag, as well as the current target.
        beginDragRate = begin;
        endDragRate = end;
        CalTargetRate();
        return _targetRate;
    }

    protected override void Update()
    {
        if (totalPageCount < 1 || isDrag || !snapping || m_scrollRect == null)
        {
            return;
        }

        // The share of the remaining distance covered this frame, about a sixth at 60 frames per
        // second. The cap keeps a long frame from overshooting.
        float t = Mathf.Min(1f, Time.deltaTime * 10f);
        if (IsSnap)
        {
            var content = m_scrollRect.content!;
            var p = content.position;
            bool horizontal = m_posCalc.IsHorizontal;
            float current = horizontal ? p.x : p.y;
            float next = Mathf.Lerp(current, _targetPos, t);
            // The content stays in its canvas's plane: a camera canvas lies away from world z 0, and a move to z 0
            // would take the cells off its plane, out of the camera's view.
            content.position = horizontal ? new Vector3(next, p.y, p.z) : new Vector3(p.x, next, p.z);
            var now = content.position;
            float reached = horizontal ? now.x : now.y;
            // Far from the origin a world coordinate is coarser than the arrival distance: a step that no longer
            // moves the content has arrived as well, or the snap would never end.
            if (Mathf.Abs(now.x - _targetPos) < 0.0001f || (!horizontal && Mathf.Abs(now.y - _targetPos) < 0.0001f)
                || (t > 0f && reached == current))
            {
                snapping = false;
                // The target item has a cell only if it lies in the current window; otherwise the
                // arrival is logged, not reported.
                if (m_used_item.TryGetValue(_closestIdx, out var cell))
                {
                    mOnEndSnapping?.Invoke(_closestIdx, cell);
                }
                else
                {
                    EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "### [VyxScrollView] _closestIdx [{0}] invalid.", _closestIdx));
                }
            }

            return;
        }

        if (tweener == null)
        {
            if (m_posCalc.IsHorizontal)
            {
                m_scrollRect.horizontalNormalizedPosition = Mathf.Lerp(m_scrollRect.horizontalNormalizedPosition, _targetRate, t);
            }
            else
            {
                m_scrollRect.verticalNormalizedPosition = Mathf.Lerp(m_scrollRect.verticalNormalizedPosition, _targetRate, t);
            }
        }
    }

    protected override void OnDestroy()
    {
        m_scrollRect?.onValueChanged.RemoveListener(ScrollRectValueChange);
        tweener?.Kill();
        base.OnDestroy();
    }

    private RectTransform ViewRect => m_scrollRect!.viewport != null ? m_scrollRect.viewport : m_scrollRectRectTrans!;

    private void FinishInit(int serial)
    {
        if (serial != _initSerial || m_scrollRect == null)
        {
            return;
        }

        var template = m_ResReq?.obj as GameObject;
        if (template == null)
        {
            Logger.LogError("SyncLoadAsset error " + m_item_prefab_name);
            return;
        }

        var content = m_scrollRect.content!;
        // A short list needs no more cells than it has items.
        int make = Math.Min(m_itemCount, INIT_ITEM_COUNT);
        for (int i = 0; i < make; i++)
        {
            var cell = Engine.Object.Instantiate(template, content);
            if (itemSize != Vector2.zero && cell.transform is RectTransform rt)
            {
                rt.sizeDelta = itemSize;
            }

            cell.transform.localRotation = Quaternion.identity;
            // Idle cells stay active and are hidden only by being parked far outside the view.
            MoveUnShowPos(cell);
            cell.transform.localScale = Vector3.one;
            cell.SetActive(true);
            cell.name = "unused";
            m_free_item.Add(cell);
        }

        if (m_curGroup > 0)
        {
            // Opens at the start of the page holding the group, not at the group itself: with 3
            // groups per page, group 5 opens at group 3.
            float rate = m_posCalc.RateFromGroup(moveCountOnce * GetPageFromGroup(m_curGroup) * m_posCalc.constraintCount);
            _targetRate = m_scrollRate!.TransRate(rate);
            if (m_posCalc.IsHorizontal)
            {
                m_scrollRect.horizontalNormalizedPosition = _targetRate;
            }
            else
            {
                m_scrollRect.verticalNormalizedPosition = _targetRate;
            }
        }

        // Needs the pool filled and the view positioned first, since it takes its cells from the
        // free list around m_curGroup.
        InitShowItem();
        if (IsSnap)
        {
            snapping = true;
            _closestIdx = _openIndex;
            CalSnapTargetPos();
        }
        else
        {
            mOnGroupChanged?.Invoke(m_curGroup, m_used_item.GetValueOrDefault(m_curGroup));
        }
    }

    private static void MoveUnShowPos(GameObject cell) => cell.transform.localPosition = new Vector3(-10000f, -10000f, 0f);

    /// <summary>
    /// Brings the cells in line with the window around m_curGroup. Leaving cells are freed first so
    /// that entering items can take them in the same pass; items that stay keep their cell and get
    /// no new show callback. With 2 items per group, a range of 12 and group 3, the window is items
    /// 4 to 18, cut to those that exist.
    /// </summary>
    private void InitShowItem()
    {
        int cc = m_posCalc.constraintCount;
        int first = m_curGroup * cc;
        _hidden.Clear();
        foreach (var (index, cell) in m_used_item)
        {
            if (index > first + SHOW_ITEM_RAGE || index < first - cc)
            {
                MoveUnShowPos(cell);
                m_free_item.Add(cell);
                cell.name = "unused";
                mOnHideItem?.Invoke(index, cell);
                // Removal waits until the loop is over, so during the hide callback the index is
                // still listed in m_used_item.
                _hidden.Add(index);
            }
        }

        foreach (int index in _hidden)
        {
            m_used_item.Remove(index);
        }

        for (int index = first - cc; index <= first + SHOW_ITEM_RAGE; index++)
        {
            if (index < 0 || index >= m_itemCount)
            {
                continue;
            }

            if (!m_used_item.TryGetValue(index, out var cell))
            {
                // With the pool empty the item is left without a cell, and a later pass tries
                // again.
                if (m_free_item.Count == 0)
                {
                    continue;
                }

                cell = m_free_item[^1];
                m_free_item.RemoveAt(m_free_item.Count - 1);
                m_used_item[index] = cell;
                cell.transform.localPosition = m_posCalc.CalcPos(index);
                cell.name = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                mOnShowItem?.Invoke(index, cell);
            }

            // Runs for kept cells as well as new ones, because their distance to the marker
            // changes with every scroll.
            CalcScale(index, cell);
            OnItemPassSnapPos(index, cell);
        }
    }

    private void ScrollRectValueChange(Vector2 v)
    {
        if (m_scrollRect == null)
        {
            return;
        }

        float rate = m_posCalc.RateFromValueChange(v);
        // Half a group is added so that the group changes at its midpoint. With cells of 100 and
        // no spacing or padding, a scroll of 40 stays in group 0 and one of 60 gives group 1.
        float r = rate + (m_posCalc.OneGroupRate() / 2f);
        // Pulling the content past its start can give a negative group, which is held at 0.
        int group = Math.Max(0, m_posCalc.GroupFromRate(r));
        int previous = m_curGroup;
        m_curGroup = group;
        // The window is updated before the callbacks, so they find the new group's cells in place.
        InitShowItem();
        mOnValueChangedEvent?.Invoke(group, r, m_scrollRect.content!.sizeDelta.x, itemSize.x);
        if (group != previous)
        {
            mOnGroupChanged?.Invoke(group, m_used_item.GetValueOrDefault(group));
        }
    }

    /// <summary>One group's size in world units: the content's world bounds over its group count (the grid's
    /// cell size, scaled, when there are no items).</summary>
    private Vector2 CellSize()
    {
        var content = m_scrollRect!.content!;
        int groups = m_posCalc.GroupCount(m_itemCount);
        if (groups == 0)
        {
            var s = content.lossyScale;
            return new Vector2(m_posCalc.cellSize.x * s.x, m_posCalc.cellSize.y * s.y);
        }

        content.GetWorldCorners(_corners);
        _bContent = new Bounds(content.position, Vector3.zero);
        foreach (var c in _corners)
        {
            _bContent.Encapsulate(c);
        }

        var size = _bContent.size;
        int cc = m_posCalc.constraintCount;
        return m_posCalc.IsHorizontal
            ? new Vector2(size.x / groups, size.y / cc)
            : new Vector2(size.x / cc, size.y / groups);
    }

    private void CalcScale(int index, GameObject cell)
    {
        if (!m_bCalcScale || _tranSnap == null)
        {
            return;
        }

        // The distance is in world units, the same as CellSize returns, so the canvas scale is
        // part of both.
        float d = Mathf.Abs(_tranSnap.position.x - cell.transform.position.x);
        float scale = 1f;
        if (d <= CellSize().x / 2f)
        {
            if (mOnCenterItem != null)
            {
                mOnCenterItem(index, cell);
            }
            else
            {
                // The size falls off with world distance: with a maxScale of 2.5, a cell on the
                // marker gets 2.5 and one 0.5 units away gets 1.75.
                scale = Mathf.Lerp(1f, maxScale, 1f - d);
            }
        }

        cell.transform.localScale = new Vector3(scale, scale, scale);
    }

    private void OnItemPassSnapPos(int index, GameObject cell)
    {
        if (onItemPassSnapPos == null || cell == null || _tranSnap == null)
        {
            return;
        }

        _dictItemPassSnapPosInvoked ??= [];
        _dictItemPassSnapPosInvoked.TryAdd(index, false);
        if (!(Mathf.Abs(_tranSnap.position.x - cell.transform.position.x) < CellSize().x / 2f))
        {
            _dictItemPassSnapPosInvoked[index] = false;
        }
        else if (!_dictItemPassSnapPosInvoked[index])
        {
            // Marked before the call, so a pass started from inside the handler does not report
            // the same visit again.
            _dictItemPassSnapPosInvoked[index] = true;
            onItemPassSnapPos(index, cell);
        }
    }

    /// <summary>
    /// Searches only the cells in use. On a tie the first one met is kept, and without a marker or
    /// any cell _closestIdx stays as it was.
    /// </summary>
    private void CalClosestIdx()
    {
        if (_tranSnap == null)
        {
            return;
        }

        float best = float.PositiveInfinity;
        bool horizontal = m_posCalc.IsHorizontal;
        foreach (var (index, cell) in m_used_item)
        {
            float d = horizontal
                ? Mathf.Abs(cell.transform.position.x - _tranSnap.position.x)
                : Mathf.Abs(cell.transform.position.y - _tranSnap.position.y);
            if (d < best)
            {
                best = d;
                _closestIdx = index;
            }
        }
    }

    /// <summary>Where the content must be (world units along the scroll axis) for the item's group centre to sit
    /// under the marker.</summary>
    private void CalSnapTargetPos()
    {
        if (_tranSnap == null)
        {
            return;
        }

        var cell = CellSize();
        int group = Math.Max(0, _closestIdx) / m_posCalc.constraintCount;
        // Half a cell is added to reach the group's centre. Horizontally, with the marker at 0 and
        // groups 2 units wide, group 3 puts the content at 0 - 2 * 3.5 = -7; this takes the
        // content's position to be its left edge.
        _targetPos = m_posCalc.IsHorizontal
            ? _tranSnap.position.x - (cell.x * (group + 0.5f))
            : _tranSnap.position.y - (cell.y * (group + 0.5f));
    }

    /// <summary>
    /// Picks the page a released drag settles on. A forward drag goes to the page after the one it
    /// ended in, a backward or still one to the start of the page it ended in. The margin lets a
    /// drag that just passed a page start, or just fell short of it going back, settle on that
    /// page.
    /// </summary>
    private void CalTargetRate()
    {
        float b = beginDragRate;
        float e = endDragRate;
        float o = NextPageOffset * m_posCalc.OneGroupRate();
        bool forward = e - b > 0f;
        // With a group rate of 0.1, a margin of 0.01 and 2 groups per page, dragging from 0.2 to
        // 0.25 tests 0.24: group 2, page 1, so page 2 at rate 0.4. Dragging from 0.4 to 0.35 tests
        // 0.36: group 3, page 1, so rate 0.2.
        int group = forward ? m_posCalc.GroupFromRate(e - o) : m_posCalc.GroupFromRate(e + o);
        int page = GetPageFromGroup(group);
        int cc = m_posCalc.constraintCount;
        float target;
        if (forward)
        {
            // The last page has no successor, so a forward drag there goes to the end of the
            // content.
            target = page < totalPageCount - 1
                ? m_scrollRate!.TransRate(m_posCalc.RateFromGroup(moveCountOnce * (page + 1) * cc))
                : m_scrollRate!.GetEndRate();
        }
        else
        {
            target = page <= 0
                ? m_scrollRate!.GetBeginRate()
                : m_scrollRate!.TransRate(m_posCalc.RateFromGroup(moveCountOnce * page * cc));
        }

        // A page start may lie beyond the last scrollable position, so the target is held between
        // 0 and 1.
        _targetRate = VyxScrollViewPosCalc.AdjustRate(target);
    }
}
