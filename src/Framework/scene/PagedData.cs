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

    /// <summary>The node pages only while this is set.</summary>
    public bool ison { get; set; }

    public RangeMode _rangeMode { get; internal set; }

    public string _rootFileName { get; internal set; } = string.Empty;

    public string _databasePath { get; internal set; } = string.Empty;

    public Sphere _bounds { get; internal set; }

    public ReaderOSGB? _mainReader { get; internal set; }

    public List<string> _fileNames { get; } = [];

    public List<(float Min, float Max)> _ranges { get; } = [];

    /// <summary>Slot 0 the coarse child read from the file, slot 1 the loaded finer level or none.</summary>
    public List<GameObject?> _pagedNodes { get; } = [];

    public string _fullPathPrefix { get; private set; } = string.Empty;

    public Camera? mainCam { get; private set; }

    public Vector3 CAmerPosition { get; private set; }

    public Quaternion CAmeraRotion { get; private set; }

    public int OneSetactive { get; private set; }

    public Vector3 centerW { get; private set; }

    public Matrix4x4 local2World { get; private set; }

    public Bounds bb { get; private set; }

    public float distance { get; private set; }

    public float rangeValue { get; private set; }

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

    /// <summary>The per-frame evaluation, run by the reader for every registered node after it has refreshed the
    /// frustum; <paramref name="pixelScale"/> is the camera's pixel height × 0.5 / tan(half the vertical view).</summary>
    internal void Evaluate(ReaderOSGB reader, Plane[]? frustum, Vector3 camPosition, Quaternion camRotation, float pixelScale)
    {
        if (!ison || mainCam is null)
        {
            return;
        }

        // Without a frustum yet, try again next frame rather than record a pose that would never change.
        if (_rangeMode == RangeMode.PixelSize && frustum == null)
        {
            return;
        }

        if (camPosition == CAmerPosition && camRotation == CAmeraRotion && OneSetactive == 1)
        {
            return;
        }

        CAmerPosition = camPosition;
        CAmeraRotion = camRotation;
        OneSetactive = 1;
        local2World = transform.localToWorldMatrix;
        centerW = local2World.MultiplyPoint3x4(_bounds.Center);
        distance = (centerW - camPosition).magnitude;
        float v;
        if (_rangeMode == RangeMode.Distance)
        {
            v = distance;
        }
        else
        {
            float r = _bounds.Radius;
            bb = new Bounds(centerW, new Vector3(2f * r, 2f * r, 2f * r));
            if (GeometryUtility.TestPlanesAABB(frustum!, bb))
            {
                if (_fileNames.Count < 2 || _fileNames[1].Length == 0)
                {
                    return;
                }

                v = reader.distanceFactor * r * (pixelScale / distance);
            }
            else
            {
                if (distance < KeepDistance)
                {
                    return;
                }

                v = -1f;
            }
        }

        rangeValue = v;
        if (_ranges.Count < 2 || _pagedNodes.Count < 2)
        {
            return;
        }

        var (min, max) = _ranges[1];
        bool loaded = _pagedNodes[1] is { } fine && fine != null;
        if (min < v && v < max)
        {
            if (!loaded)
            {
                reader.RequestLoadAndUnload(this, false);
            }
        }
        else if (loaded)
        {
            reader.RequestLoadAndUnload(this, true);
        }
    }
}
