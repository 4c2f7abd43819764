using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>A transform for UI elements: a rectangle placed by anchors in its parent's rectangle.</summary>
/// <remarks>
/// The anchors, pivot, size delta and anchored position are the stored values (the template keys are the
/// <c>m_</c> field names); the local position's x and y follow from them and the parent's rectangle. Writing the
/// local (or world) position writes the anchored position back, so both forms stay consistent. A parent change
/// that keeps the local values (<c>SetParent(p, false)</c>, template instantiation) keeps the anchored layout in
/// the new parent. Main thread only.
/// </remarks>
public sealed class RectTransform : Transform, ISerializationHooks
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchoredPosition;
    [SerializeField] private Vector2 m_SizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 m_Pivot = new(0.5f, 0.5f);
#pragma warning restore IDE1006, IDE0044

    private bool _syncing;
    private bool _synced;
    private Transform? _syncedParent;
    private Vector3 _syncedLocalPosition;
    private Rect _lastRect;

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    /// <summary>The rectangle in local space: pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        }
    }

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set => SetLayout(value, m_AnchorMax, m_AnchoredPosition, m_SizeDelta, m_Pivot);
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set => SetLayout(m_AnchorMin, value, m_AnchoredPosition, m_SizeDelta, m_Pivot);
    }

    public Vector2 anchoredPosition
    {
        get
        {
            EnsureSynced();
            return m_AnchoredPosition;
        }

        set => SetLayout(m_AnchorMin, m_AnchorMax, value, m_SizeDelta, m_Pivot);
    }

    public Vector3 anchoredPosition3D
    {
        get
        {
            var a = anchoredPosition;
            return new Vector3(a.x, a.y, localPosition.z);
        }

        set
        {
            anchoredPosition = new Vector2(value.x, value.y);
            var lp = localPosition;
            if (lp.z != value.z)
            {
                localPosition = new Vector3(lp.x, lp.y, value.z);
            }
        }
    }

    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set => SetLayout(m_AnchorMin, m_AnchorMax, m_AnchoredPosition, value, m_Pivot);
    }

    /// <summary>The pivot in normalised rectangle coordinates; changing it keeps the anchored position, so the rectangle moves.</summary>
    public Vector2 pivot
    {
        get => m_Pivot;
        set => SetLayout(m_AnchorMin, m_AnchorMax, m_AnchoredPosition, m_SizeDelta, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var offset = value - offsetMin;
            SetLayout(m_AnchorMin, m_AnchorMax, m_AnchoredPosition + Vector2.Scale(offset, Vector2.one - m_Pivot),
                m_SizeDelta - offset, m_Pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            var offset = value - offsetMax;
            SetLayout(m_AnchorMin, m_AnchorMax, m_AnchoredPosition + Vector2.Scale(offset, m_Pivot),
                m_SizeDelta + offset, m_Pivot);
        }
    }

    /// <summary>Corners in this transform's local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        ArgumentNullException.ThrowIfNull(fourCornersArray);
        if (fourCornersArray.Length < 4)
        {
            EngineLog.Log(LogLevel.Error, "Calling GetLocalCorners with an array that is null or has less than 4 elements.");
            return;
        }

        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        ArgumentNullException.ThrowIfNull(fourCornersArray);
        if (fourCornersArray.Length < 4)
        {
            EngineLog.Log(LogLevel.Error, "Calling GetWorldCorners with an array that is null or has less than 4 elements.");
            return;
        }

        GetLocalCorners(fourCornersArray);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            fourCornersArray[i] = m.MultiplyPoint3x4(fourCornersArray[i]);
        }
    }

    /// <summary>Sets the size along one axis to <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize();
        var delta = m_SizeDelta;
        delta[i] = size - (parentSize[i] * (m_AnchorMax[i] - m_AnchorMin[i]));
        sizeDelta = delta;
    }

    /// <summary>Anchors to one parent edge and places the rectangle <paramref name="inset"/> from it with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchorValue = end ? 1f : 0f;
        var aMin = m_AnchorMin;
        var aMax = m_AnchorMax;
        aMin[axis] = anchorValue;
        aMax[axis] = anchorValue;
        var delta = m_SizeDelta;
        delta[axis] = size;
        var pos = anchoredPosition;
        pos[axis] = end ? -inset - (size * (1f - m_Pivot[axis])) : inset + (size * m_Pivot[axis]);
        SetLayout(aMin, aMax, pos, delta, m_Pivot);
    }

    public void ForceUpdateRectTransforms() => Resync(notify: true);

    void ISerializationHooks.OnBeforeStore()
    {
        EnsureSynced();
    }

    void ISerializationHooks.OnAfterRestore()
    {
        // Stored values were copied raw; rebuild the local position from them.
        _synced = true;
        _syncedParent = parent;
        Resync(notify: true);
    }

    protected override void OnTransformChanged()
    {
        if (_syncing)
        {
            return;
        }

        var p = parent;
        var lp = localPosition;
        if (!_synced)
        {
            // A plain transform was just replaced: its position becomes the anchored position.
            _synced = true;
            _syncedParent = p;
            DeriveAnchoredPosition();
            Resync(notify: true);
            return;
        }

        if (!ReferenceEquals(p, _syncedParent))
        {
            _syncedParent = p;
            UIBehaviour.SendParentChanged(gameObject);
            if (ReparentKeepsWorldPose == true)
            {
                // Re-parented keeping the world pose: the anchored position is measured anew in the new parent.
                DeriveAnchoredPosition();
                Resync(notify: true);
                return;
            }

            // Re-parented with local values kept: the anchored layout carries over to the new parent.
            Resync(notify: true);
            return;
        }

        if (lp.x != _syncedLocalPosition.x || lp.y != _syncedLocalPosition.y)
        {
            DeriveAnchoredPosition();
        }

        _syncedLocalPosition = lp;
        if (rect != _lastRect)
        {
            Resync(notify: true);
        }
    }

    /// <summary>Whether this rectangle, placed as it is, is already where <paramref name="parentRect"/> puts it.</summary>
    /// <remarks>Most children do not move with a change of their parent (a list's content growing leaves the rows
    /// anchored at its top where they are): this finds that out from the stored values alone, with the same
    /// arithmetic as the full re-placement, before that runs.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool KeepsPlaceIn(Rect parentRect)
    {
        float spanX = m_AnchorMax.x - m_AnchorMin.x;
        float spanY = m_AnchorMax.y - m_AnchorMin.y;
        float width = (parentRect.width * spanX) + m_SizeDelta.x;
        float height = (parentRect.height * spanY) + m_SizeDelta.y;
        var lp = localPosition;
        if (width != _lastRect.width || height != _lastRect.height
            || -m_Pivot.x * width != _lastRect.x || -m_Pivot.y * height != _lastRect.y
            || parentRect.x + (parentRect.width * (m_AnchorMin.x + (spanX * m_Pivot.x))) + m_AnchoredPosition.x != lp.x
            || parentRect.y + (parentRect.height * (m_AnchorMin.y + (spanY * m_Pivot.y))) + m_AnchoredPosition.y != lp.y)
        {
            return false;
        }

        _syncedLocalPosition = lp;
        return true;
    }

    /// <summary>Writes all stored values at once (layout groups and canvases drive several together).</summary>
    internal void SetLayout(Vector2 aMin, Vector2 aMax, Vector2 anchored, Vector2 delta, Vector2 piv)
    {
        EnsureSynced();
        if (aMin == m_AnchorMin && aMax == m_AnchorMax && anchored == m_AnchoredPosition && delta == m_SizeDelta && piv == m_Pivot)
        {
            return;
        }

        m_AnchorMin = aMin;
        m_AnchorMax = aMax;
        m_AnchoredPosition = anchored;
        m_SizeDelta = delta;
        m_Pivot = piv;
        Resync(notify: true);
    }

    private void EnsureSynced()
    {
        if (!_synced)
        {
            _synced = true;
            _syncedParent = parent;
            Resync(notify: false);
        }
    }

    private Vector2 ParentSize() => parent is RectTransform pr ? pr.ComputeSize() : Vector2.zero;

    private Vector2 ComputeSize()
    {
        if (m_AnchorMin.x == m_AnchorMax.x && m_AnchorMin.y == m_AnchorMax.y)
        {
            // Anchors at one point: the size is the size delta whatever the parent's size (no walk up the parents).
            return m_SizeDelta;
        }

        var ps = ParentSize();
        return new Vector2((ps.x * (m_AnchorMax.x - m_AnchorMin.x)) + m_SizeDelta.x,
            (ps.y * (m_AnchorMax.y - m_AnchorMin.y)) + m_SizeDelta.y);
    }

    /// <summary>The point of the parent's rectangle that the anchored position is measured from.</summary>
    private Vector2 ReferencePoint() => ReferencePoint(ParentRect());

    private Vector2 ReferencePoint(Rect? parentRect)
    {
        if (parentRect is not Rect r)
        {
            return Vector2.zero;
        }

        var a = new Vector2(Mathf.LerpUnclamped(m_AnchorMin.x, m_AnchorMax.x, m_Pivot.x),
            Mathf.LerpUnclamped(m_AnchorMin.y, m_AnchorMax.y, m_Pivot.y));
        return new Vector2(r.xMin + (r.width * a.x), r.yMin + (r.height * a.y));
    }

    /// <summary>The parent's rectangle, or none when the parent is not a rect transform.</summary>
    private Rect? ParentRect() => parent is RectTransform pr ? pr.rect : null;

    /// <summary>This rectangle for a known parent rectangle (none: no rect-transform parent).</summary>
    private Rect RectIn(Rect? parentRect)
    {
        var ps = parentRect is Rect r ? r.size : Vector2.zero;
        var size = new Vector2((ps.x * (m_AnchorMax.x - m_AnchorMin.x)) + m_SizeDelta.x,
            (ps.y * (m_AnchorMax.y - m_AnchorMin.y)) + m_SizeDelta.y);
        return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
    }

    private void DeriveAnchoredPosition()
    {
        var lp = localPosition;
        m_AnchoredPosition = new Vector2(lp.x, lp.y) - ReferencePoint();
        _syncedLocalPosition = lp;
    }

    private void Resync(bool notify) => Resync(notify, ParentRect());

    /// <summary>Re-places this rectangle in its parent's rectangle (passed in, so a parent re-placing all its
    /// children measures itself once rather than once per child).</summary>
    private void Resync(bool notify, Rect? parentRect)
    {
        var reference = ReferencePoint(parentRect);
        var lp = localPosition;
        var wanted = new Vector3(reference.x + m_AnchoredPosition.x, reference.y + m_AnchoredPosition.y, lp.z);
        if (wanted != lp)
        {
            _syncing = true;
            try
            {
                localPosition = wanted;
            }
            finally
            {
                _syncing = false;
            }
        }

        _syncedLocalPosition = wanted;
        var r = RectIn(parentRect);
        if (r == _lastRect)
        {
            return;
        }

        bool sizeChanged = r.size != _lastRect.size;
        _lastRect = r;
        foreach (var child in ChildList)
        {
            if (child is RectTransform rc && !rc.IsDestroyed && !rc.KeepsPlaceIn(r))
            {
                rc.Resync(notify: true, r);
            }
        }

        if (notify && sizeChanged)
        {
            UIBehaviour.SendDimensionsChanged(gameObject);
        }
    }
}
