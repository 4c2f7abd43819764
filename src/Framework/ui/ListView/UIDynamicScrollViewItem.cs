/*
 * Carries the bookkeeping of one list object and works out where its edges lie. The index, id,
 * template name and user slots are plain storage that nothing here interprets. The size and edge
 * members read the rectangle afresh on each call and ask the owning list for its direction, so
 * ParentListView must be set before them. The local position along the list's axis is taken as the
 * edge where the arrangement starts, and the opposite edge lies one rectangle size away.
 */
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>The component on each object of a recycling list: its index, identity stamp, template, geometry and
/// free slots for the scripts.</summary>
/// <remarks>Main thread only.</remarks>
public class UIDynamicScrollViewItem : Behaviour
{
    /// <summary>
    /// −1 until an index is assigned, which keeps an unassigned item apart from index 0.
    /// </summary>
    private int mItemIndex = -1;
    private int mItemId = -1;
    private UIDynamicScrollView? mParentListView;
    private bool mIsInitHandlerCalled;
    private string? mItemPrefabName;
    /// <summary>
    /// Null until CachedRectTransform is first read, so the geometry goes through that property and
    /// not this field.
    /// </summary>
    private RectTransform? mCachedRectTransform;
    private float mPadding;
    private float mDistanceWithViewPortSnapCenter;
    private int mItemCreatedCheckFrameCount;
    private float mStartPosOffset;
    private object? mUserObjectData;
    private int mUserIntData1;
    private int mUserIntData2;
    private string? mUserStringData1;
    private string? mUserStringData2;

    public int ItemIndex
    {
        get => mItemIndex;
        set => mItemIndex = value;
    }

    public int ItemId
    {
        get => mItemId;
        set => mItemId = value;
    }

    public UIDynamicScrollView? ParentListView
    {
        get => mParentListView;
        set => mParentListView = value;
    }

    public bool IsInitHandlerCalled
    {
        get => mIsInitHandlerCalled;
        set => mIsInitHandlerCalled = value;
    }

    public string? ItemPrefabName
    {
        get => mItemPrefabName;
        set => mItemPrefabName = value;
    }

    public float Padding
    {
        get => mPadding;
        set => mPadding = value;
    }

    public float DistanceWithViewPortSnapCenter
    {
        get => mDistanceWithViewPortSnapCenter;
        set => mDistanceWithViewPortSnapCenter = value;
    }

    public int ItemCreatedCheckFrameCount
    {
        get => mItemCreatedCheckFrameCount;
        set => mItemCreatedCheckFrameCount = value;
    }

    public float StartPosOffset
    {
        get => mStartPosOffset;
        set => mStartPosOffset = value;
    }

    public object? UserObjectData
    {
        get => mUserObjectData;
        set => mUserObjectData = value;
    }

    public int UserIntData1
    {
        get => mUserIntData1;
        set => mUserIntData1 = value;
    }

    public int UserIntData2
    {
        get => mUserIntData2;
        set => mUserIntData2 = value;
    }

    public string? UserStringData1
    {
        get => mUserStringData1;
        set => mUserStringData1 = value;
    }

    public string? UserStringData2
    {
        get => mUserStringData2;
        set => mUserStringData2 = value;
    }

    /// <summary>The object's rectangle, looked up on first use.</summary>
    public RectTransform CachedRectTransform => mCachedRectTransform ??= (RectTransform)transform;

    /// <summary>Height in a vertical list, width in a horizontal one.</summary>
    public float ItemSize => List.IsVertList ? CachedRectTransform.rect.height : CachedRectTransform.rect.width;

    /// <summary>
    /// The space the item takes up along the list: a height of 80 with padding 5 gives 85. The edge
    /// members leave the padding out.
    /// </summary>
    public float ItemSizeWithPadding => ItemSize + mPadding;

    /// <summary>
    /// Top to bottom, the position is the top edge itself; bottom to top, the height is added, so y
    /// 120 and height 40 give 160. The 0 of a horizontal list is a filler, not a position.
    /// </summary>
    public float TopY => List.ArrangeType switch
    {
        ListItemArrangeType.TopToBottom => Main,
        ListItemArrangeType.BottomToTop => Main + CachedRectTransform.rect.height,
        _ => 0f,
    };

    /// <summary>
    /// Mirror of TopY: top to bottom, y −120 and height 40 give −160.
    /// </summary>
    public float BottomY => List.ArrangeType switch
    {
        ListItemArrangeType.TopToBottom => Main - CachedRectTransform.rect.height,
        ListItemArrangeType.BottomToTop => Main,
        _ => 0f,
    };

    /// <summary>
    /// Right to left, the position is the right edge, so x −50 and width 30 give −80. A vertical
    /// list gets the filler 0.
    /// </summary>
    public float LeftX => List.ArrangeType switch
    {
        ListItemArrangeType.LeftToRight => Main,
        ListItemArrangeType.RightToLeft => Main - CachedRectTransform.rect.width,
        _ => 0f,
    };

    public float RightX => List.ArrangeType switch
    {
        ListItemArrangeType.LeftToRight => Main + CachedRectTransform.rect.width,
        ListItemArrangeType.RightToLeft => Main,
        _ => 0f,
    };

    /// <summary>
    /// Throws when no list is assigned, because without the list's direction neither a size nor an
    /// edge can be chosen.
    /// </summary>
    private UIDynamicScrollView List => mParentListView
        ?? throw new InvalidOperationException($"item {name} belongs to no list view");

    private float Main => List.IsVertList ? CachedRectTransform.localPosition.y : CachedRectTransform.localPosition.x;
}
