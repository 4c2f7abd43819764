using System.Collections;

namespace Engine;

/// <summary>Position, rotation and scale of an object, and its place in the hierarchy.</summary>
/// <remarks>
/// The world is left-handed (x right, y up, z forward). World values are derived from the parent chain and
/// cached until a local value above them changes. Inverse transforms divide per axis, so a zero scale on one
/// axis yields zero there rather than NaN. Main thread only.
/// </remarks>
public class Transform : Component, IEnumerable<Transform>
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Matrix4x4 _localToWorld = Matrix4x4.identity;
    private bool _worldDirty = true;

    // The first watcher sits in the transform itself, so telling it reads no other object; the rest are rare.
    private WatcherEntry _watcher;
    private WatcherEntry[]? _moreWatchers;

    /// <summary>Counts changes of the world pose (this transform's or an ancestor's), for caches of world shapes.</summary>
    internal uint PoseVersion { get; private set; }

    /// <summary>Whether a pose change puts this transform on <see cref="PoseChanged"/> (a collider sits on it).</summary>
    internal bool TracksPose { get; set; }

    /// <summary>Tracked transforms whose world pose changed since the list was last emptied, each once.</summary>
    internal static List<Transform> PoseChanged { get; } = [];

    /// <summary>Whether the transform is on <see cref="PoseChanged"/> now; whoever empties the list clears it.</summary>
    internal bool PoseQueued { get; set; }

    internal List<Transform> ChildList => _children;

    /// <summary>While <see cref="SetParent"/> runs: whether it keeps the world pose (true) or the local values (false).</summary>
    /// <remarks>Lets a specialised transform tell a re-parent from an ordinary move inside <see cref="OnTransformChanged"/>.</remarks>
    protected bool? ReparentKeepsWorldPose { get; private set; }

    /// <summary>Set whenever the world pose may have changed: a local value of this transform or of an ancestor was
    /// written (even with the value it had), or this transform or an ancestor moved to another parent. Cleared by
    /// whoever watches it.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Tells <paramref name="watcher"/> of every later change of this transform's world pose (see
    /// <see cref="hasChanged"/> for what counts), handing back <paramref name="token"/> each time, until
    /// <see cref="RemoveWatcher"/>. A watcher may watch one transform under several tokens; adding a pair again does
    /// nothing.</summary>
    /// <remarks>Costs nothing while the transform and its ancestors stand still, so a reader of many world poses can
    /// keep them and read again only those it was told of. The token (an index into the watcher's own tables, say)
    /// spares the watcher a look-up, and one watcher for many transforms spares a visit to an object per transform
    /// when a large hierarchy moves.</remarks>
    public void AddWatcher(ITransformWatcher watcher, int token)
    {
        ArgumentNullException.ThrowIfNull(watcher);
        var entry = new WatcherEntry(watcher, token);
        if (_watcher.Watcher is null)
        {
            _watcher = entry;
        }
        else if (_watcher != entry && (_moreWatchers is null || Array.IndexOf(_moreWatchers, entry) < 0))
        {
            _moreWatchers = [.. _moreWatchers ?? [], entry];
        }
    }

    /// <summary>Stops telling <paramref name="watcher"/> of changes under <paramref name="token"/>; a pair not added is
    /// ignored.</summary>
    public void RemoveWatcher(ITransformWatcher watcher, int token)
    {
        var entry = new WatcherEntry(watcher, token);
        if (_watcher == entry)
        {
            _watcher = _moreWatchers is { Length: > 0 } more ? more[0] : default;
            _moreWatchers = _moreWatchers is { Length: > 1 } rest ? rest[1..] : null;
        }
        else if (_moreWatchers is { } more && Array.IndexOf(more, entry) >= 0)
        {
            _moreWatchers = more.Length == 1 ? null : Array.FindAll(more, e => e != entry);
        }
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{NameForLog}' has {_children.Count} children");
        }

        return _children[index];
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value.normalized;
            Changed();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent)
            {
                s = Vector3.Scale(s, p._localScale);
            }

            return s;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 localToWorldMatrix => WorldMatrix;

    /// <summary>The cached local-to-world matrix, brought up to date first, without copying it.</summary>
    private ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                _localToWorld = _parent == null ? local : _parent.WorldMatrix * local;
                _worldDirty = false;
            }

            return ref _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            var m = LocalInverse();
            for (var p = _parent; p != null; p = p._parent)
            {
                m = m * p.LocalInverse();
            }

            return m;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition;
        _localRotation = localRotation.normalized;
        Changed();
    }

    public Vector3 TransformPoint(Vector3 point) => WorldMatrix.MultiplyPoint3x4(point);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var p = _parent == null ? point : _parent.InverseTransformPoint(point);
        return DivideScale(Quaternion.Inverse(_localRotation) * (p - _localPosition), _localScale);
    }

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    public Vector3 InverseTransformVector(Vector3 vector)
    {
        var v = _parent == null ? vector : _parent.InverseTransformVector(vector);
        return DivideScale(Quaternion.Inverse(_localRotation) * v, _localScale);
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) =>
        Translate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 translation, Transform relativeTo) =>
        position += relativeTo == null ? translation : relativeTo.TransformDirection(translation);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        }
        else
        {
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + (q * (position - point));
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.sqrMagnitude > 1e-12f)
        {
            rotation = Quaternion.LookRotation(dir, worldUp);
        }
    }

    /// <summary>Moves this transform under <paramref name="newParent"/>, or to its scene's roots when null.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (newParent == _parent)
        {
            return;
        }

        if (newParent is not null && newParent.IsChildOf(this))
        {
            EngineLog.Log(LogLevel.Error, $"Cannot make '{NameForLog}' a child of its own descendant '{newParent.NameForLog}'.");
            return;
        }

        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        var go = gameObject;
        var scene = root.gameObject.Scene;
        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            go.Scene.RemoveRoot(go);
        }

        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
        }
        else
        {
            scene.AddRoot(go);
        }

        ReparentKeepsWorldPose = worldPositionStays;
        try
        {
            if (worldPositionStays)
            {
                position = worldPos;
                rotation = worldRot;
                var ps = newParent == null ? Vector3.one : newParent.lossyScale;
                localScale = DivideScale(worldScale, ps);
            }
            else
            {
                Changed();
            }
        }
        finally
        {
            ReparentKeepsWorldPose = null;
        }

        World.RefreshActivation(go);
    }

    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t == parent)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds a descendant by name or by a path of names separated by '/'.</summary>
    public Transform? Find(string n)
    {
        var t = this;
        foreach (var part in n.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var c in t._children)
            {
                if (!c.IsDestroyed && c.NameForLog == part)
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null)
        {
            return _parent._children.IndexOf(this);
        }

        return gameObject.Scene.RootIndexOf(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            gameObject.Scene.MoveRoot(gameObject, index);
            return;
        }

        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray())
        {
            c.SetParent(null, true);
        }
    }

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)_children.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Copies pose and hierarchy links from the transform this one replaces (a rect transform added later).</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        _children.AddRange(old._children);
        foreach (var c in _children)
        {
            c._parent = this;
        }

        if (_parent != null)
        {
            int i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }

        old._children.Clear();
        (_watcher, _moreWatchers) = (old._watcher, old._moreWatchers);
        (old._watcher, old._moreWatchers) = (default, null);
        Changed();
    }

    /// <summary>Raised after a local value changes, before descendants are told.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    private void Changed()
    {
        MarkWorldDirty();
        OnTransformChanged();
    }

    private void MarkWorldDirty()
    {
        _worldDirty = true;
        hasChanged = true;
        PoseVersion++;
        if (_watcher.Watcher is { } first)
        {
            first.OnWorldPoseChanged(this, _watcher.Token);
            if (_moreWatchers is { } more)
            {
                TellMore(more);
            }
        }

        if (TracksPose && !PoseQueued)
        {
            PoseQueued = true;
            PoseChanged.Add(this);
        }

        foreach (var c in _children)
        {
            c.MarkWorldDirty();
        }
    }

    private void TellMore(WatcherEntry[] more)
    {
        foreach (var e in more)
        {
            e.Watcher!.OnWorldPoseChanged(this, e.Token);
        }
    }

    private readonly record struct WatcherEntry(ITransformWatcher? Watcher, int Token);

    private Matrix4x4 LocalInverse()
    {
        var inv = new Vector3(SafeInverse(_localScale.x), SafeInverse(_localScale.y), SafeInverse(_localScale.z));
        var r = Quaternion.Inverse(_localRotation);
        return Matrix4x4.Scale(inv) * Matrix4x4.Rotate(r) * Matrix4x4.Translate(-_localPosition);
    }

    private static float SafeInverse(float v) => v == 0f ? 0f : 1f / v;

    private static Vector3 DivideScale(Vector3 v, Vector3 s) =>
        new(v.x * SafeInverse(s.x), v.y * SafeInverse(s.y), v.z * SafeInverse(s.z));
}
