using System.Collections.ObjectModel;
using System.Runtime.CompilerServices;
using Engine;

namespace Framework.Scenes;

/// <summary>The paging state of one level-of-detail node: bounds, ranges, child files and the loaded children.</summary>
/// <remarks>From its start the node is evaluated by its reader every frame. Each frame in which the camera moved or
/// turned, the node measures itself (by distance, or by its size
/// on screen when in view) and asks its reader to load child 1 while the value lies inside range 1 and to unload
/// it otherwise. Main thread only.</remarks>
public sealed class PagedData : Behaviour
{
    public enum RangeMode
    {
        Distance = 0,
        PixelSize = 1,
    }

    /// <summary>A bounding sphere in the node's local space.</summary>
    public readonly record struct Sphere(Vector3 Center, float Radius);

    /// <summary>Below this distance a node outside the view keeps what it has.</summary>
    public const float KeepDistance = 10f;

    private bool _ison;
    private RangeMode _mode;
    private Sphere _sphere;
    private PagingSlot _kept;

    public PagedData()
    {
        _fileNames = new PagingList<string>(this);
        _ranges = new PagingList<(float Min, float Max)>(this);
        _pagedNodes = new PagingList<GameObject?>(this);
    }

    /// <summary>The node pages only while this is set.</summary>
    public bool ison
    {
        get => _ison;
        set
        {
            _ison = value;
            InputsChanged();
        }
    }

    public RangeMode _rangeMode
    {
        get => _mode;
        internal set
        {
            _mode = value;
            InputsChanged();
        }
    }

    public string _rootFileName { get; internal set; } = string.Empty;

    public string _databasePath { get; internal set; } = string.Empty;

    public Sphere _bounds
    {
        get => _sphere;
        internal set
        {
            _sphere = value;
            InputsChanged();
        }
    }

    public ReaderOSGB? _mainReader { get; internal set; }

    public PagingList<string> _fileNames { get; }

    public PagingList<(float Min, float Max)> _ranges { get; }

    /// <summary>Slot 0 the coarse child read from the file, slot 1 the loaded finer level or none.</summary>
    public PagingList<GameObject?> _pagedNodes { get; }

    public string _fullPathPrefix { get; private set; } = string.Empty;

    public Camera? mainCam { get; private set; }

    public Vector3 CAmerPosition => LastCameraPose.Position;

    public Quaternion CAmeraRotion => LastCameraPose.Rotation;

    public int OneSetactive => Last.Evaluated ? 1 : 0;

    public Vector3 centerW => Last.CentreW;

    /// <summary>The node's local-to-world matrix, which its last evaluation measured the centre with (unless the node
    /// has moved since; the step does not keep a copy of it for every node).</summary>
    public Matrix4x4 local2World => transform.localToWorldMatrix;

    public Bounds bb => Last.Box;

    public float distance => MathF.Sqrt(Last.DistanceSquared);

    public float rangeValue => Last.RangeValue;

    /// <summary>The last evaluation's values: the reader's copy while the node is registered, else the node's own.</summary>
    private ref readonly PagingSlot Last
    {
        get
        {
            if (ListIndex >= 0 && _mainReader != null)
            {
                return ref _mainReader.SlotAt(ListIndex);
            }

            return ref _kept;
        }
    }

    /// <summary>The camera pose of the last evaluation: kept by the reader while it is the current one.</summary>
    private (Vector3 Position, Quaternion Rotation) LastCameraPose =>
        ListIndex >= 0 && _mainReader != null ? _mainReader.CameraPoseOf(ListIndex) : (_kept.CamPosition, _kept.CamRotation);

    protected override void Start()
    {
        mainCam = _mainReader != null ? _mainReader.CameraMin : null;
        string sep = Path.DirectorySeparatorChar.ToString();
        string folder = _rootFileName.Replace('\\', '/');
        int cut = folder.LastIndexOf('/');
        _fullPathPrefix = (cut < 0 ? string.Empty : _rootFileName[..cut]) + sep
            + (_databasePath.Length > 0 ? _databasePath + sep : string.Empty);
        while (_pagedNodes.Count < _fileNames.Count)
        {
            _pagedNodes.Add(null);
        }

        if (_mainReader != null)
        {
            _mainReader.Register(this);
        }
    }

    /// <summary>The full name of child <paramref name="index"/>'s file, or none when the tile names it by a rooted
    /// path or climbs out with ".." (storage keys are taken as they are).</summary>
    public string? getFullFileName(int index)
    {
        string name = RawFileName(index);
        if (_mainReader != null && !_mainReader.isSeverAssets
            && (!ReaderOSGB.IsPlainRelative(_fileNames[index]) || (_databasePath.Length > 0 && !ReaderOSGB.IsPlainRelative(_databasePath))))
        {
            return null;
        }

        return name;
    }

    internal string RawFileName(int index) => _fullPathPrefix + _fileNames[index];

    /// <summary>Whether the node's world box meets the reader's view frustum.</summary>
    public bool isThisPosition() =>
        _mainReader != null && _mainReader._currentFrustum is { } planes && GeometryUtility.TestPlanesAABB(planes, bb);

    protected override void OnDestroy()
    {
        if (_mainReader != null)
        {
            _mainReader.Unregister(this);
        }
    }

    /// <summary>Position in the reader's node list, or -1 while not registered.</summary>
    internal int ListIndex { get; set; } = -1;

    /// <summary>Keeps the last evaluation's values when the node leaves its reader's list.</summary>
    internal void Keep(in PagingSlot slot) => _kept = slot;

    /// <summary>The paging inputs changed: the reader's copy follows.</summary>
    internal void InputsChanged()
    {
        if (ListIndex >= 0 && _mainReader != null)
        {
            _mainReader.RefreshSlot(this);
        }
    }

    /// <summary>Copies the paging inputs into <paramref name="slot"/>; the last evaluation's values stay, and so do
    /// its world centre and box unless the bounds, the mode or the transform are new.</summary>
    internal void FillInputs(ref PagingSlot slot)
    {
        var t = transform;
        bool pixelSize = _mode == RangeMode.PixelSize;
        if (!ReferenceEquals(slot.Transform, t) || !slot.Centre.Equals(_sphere.Center) || !slot.Radius.Equals(_sphere.Radius)
            || slot.PixelSize != pixelSize)
        {
            slot.WorldKnown = false;
        }

        slot.Node = this;
        slot.Transform = t;
        slot.Centre = _sphere.Center;
        slot.Radius = _sphere.Radius;
        slot.Active = _ison && mainCam is not null;
        slot.PixelSize = pixelSize;
        slot.HasFinerFile = _fileNames.Count >= 2 && _fileNames[1].Length > 0;
        slot.Pages = _ranges.Count >= 2 && _pagedNodes.Count >= 2;
        (slot.Min, slot.Max) = _ranges.Count >= 2 ? _ranges[1] : (0f, 0f);
        slot.Finer = _pagedNodes.Count >= 2 ? _pagedNodes[1] : null;
    }

    /// <summary>The per-frame evaluation of every node of a reader, run after it has refreshed the frustum; a node
    /// already measured at pose <paramref name="poseStep"/> of the camera is passed over.
    /// <paramref name="pixelScale"/> is the camera's pixel height × 0.5 / tan(half the vertical view).</summary>
    internal static void EvaluateAll(ReaderOSGB reader, Span<PagingSlot> slots, Plane[]? frustum, Vector3 camPosition,
        int poseStep, float pixelScale, float distanceFactor)
    {
        foreach (ref var s in slots)
        {
            // Without a frustum yet, a pixel-size node tries again next frame rather than record a pose that would
            // never change.
            if (!s.Active || s.PoseStep == poseStep || (s.PixelSize && frustum == null))
            {
                continue;
            }

            // The pose itself stays with the reader while it is current (see CameraPoseOf).
            s.PoseStep = poseStep;
            s.Evaluated = true;
            if (!s.WorldKnown)
            {
                MeasureWorld(ref s);
            }

            var d = s.CentreW - camPosition;
            float squared = (d.x * d.x) + (d.y * d.y) + (d.z * d.z);
            s.DistanceSquared = squared;
            float v;
            if (!s.PixelSize)
            {
                v = MathF.Sqrt(squared);
            }
            else if (GeometryUtility.TestPlanesAABB(frustum!, s.Box))
            {
                if (!s.HasFinerFile)
                {
                    continue;
                }

                v = distanceFactor * s.Radius * (pixelScale / MathF.Sqrt(squared));
            }
            else
            {
                // Past the keep distance's square the distance is past it too; the square root only decides close calls.
                if (squared <= KeepDistance * KeepDistance && MathF.Sqrt(squared) < KeepDistance)
                {
                    continue;
                }

                v = -1f;
            }

            s.RangeValue = v;
            if (!s.Pages)
            {
                continue;
            }

            bool loaded = s.Finer is { } fine && fine != null;
            if (s.Min < v && v < s.Max)
            {
                if (!loaded)
                {
                    reader.RequestLoadAndUnload(s.Node, false);
                }
            }
            else if (loaded)
            {
                reader.RequestLoadAndUnload(s.Node, true);
            }
        }
    }

    /// <summary>Measures the node's world centre (and box) anew; kept until the transform watcher hears that the node
    /// or one above it moved.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MeasureWorld(ref PagingSlot s)
    {
        s.CentreW = s.Transform.TransformPoint(s.Centre);
        if (s.PixelSize)
        {
            float edge = 2f * s.Radius;
            s.Box = new Bounds(s.CentreW, new Vector3(edge, edge, edge));
        }

        s.WorldKnown = true;
    }

    /// <summary>A list of paging inputs that tells its node of every change.</summary>
    public sealed class PagingList<T> : Collection<T>
    {
        private readonly PagedData _owner;

        internal PagingList(PagedData owner) => _owner = owner;

        protected override void InsertItem(int index, T item)
        {
            base.InsertItem(index, item);
            _owner.InputsChanged();
        }

        protected override void SetItem(int index, T item)
        {
            base.SetItem(index, item);
            _owner.InputsChanged();
        }

        protected override void RemoveItem(int index)
        {
            base.RemoveItem(index);
            _owner.InputsChanged();
        }

        protected override void ClearItems()
        {
            base.ClearItems();
            _owner.InputsChanged();
        }
    }
}

/// <summary>What the per-frame evaluation of one paging node reads and writes, kept by the reader in one array so
/// that a step over many nodes walks memory in order rather than chasing each node's lists.</summary>
/// <remarks>The inputs are copied from the node whenever one of them changes; the rest are the last evaluation's
/// values, which the node reports.</remarks>
internal struct PagingSlot
{
    public PagedData Node;
    public Transform Transform;
    public Vector3 Centre;
    public float Radius;
    public float Min;
    public float Max;
    public GameObject? Finer;
    public bool Active;
    public bool PixelSize;
    public bool HasFinerFile;
    public bool Pages;
    public bool Evaluated;

    /// <summary>The camera pose (the reader's count of poses) this node was last measured at; 0 never.</summary>
    public int PoseStep;

    /// <summary>Whether <see cref="CentreW"/> and <see cref="Box"/> still hold for the node's transform.</summary>
    public bool WorldKnown;

    /// <summary>The camera pose of <see cref="PoseStep"/>, copied in when the reader moves on from it while the node
    /// is not measured (switched off or out of the list).</summary>
    public Vector3 CamPosition;
    public Quaternion CamRotation;
    public Vector3 CentreW;
    public float DistanceSquared;
    public float RangeValue;
    public Bounds Box;
}
