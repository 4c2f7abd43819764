using Engine;
using Engine.UI;
using Framework.Foundation;
using Platform.Storage;

namespace Framework.Scenes;

/// <summary>The tile-set component: places tile sets from a folder or object storage, holds the reading state,
/// and every frame pages finer levels in and out, at most one load and one unload a frame.</summary>
/// <remarks>
/// Local child files, database paths and external images open only inside the tile-set folder. The storage
/// endpoint and key pair come from the deployment settings, never from the scene, and are never logged.
/// Main thread only; file and storage reads block the frame that makes them.
/// </remarks>
public sealed partial class ReaderOSGB : Behaviour, ITransformWatcher
{
    /// <summary>Name of the controller object that carries <see cref="read"/> and <see cref="Position_pAnds"/>.</summary>
    public const string ControllerName = "conller";

    /// <summary>Tile folders listed a batch.</summary>
    public const int ListBatch = 300;

    private PagingSlot[] _slots = new PagingSlot[16];
    private int _slotCount;
    private int _poseStep;
    private Vector3 _posePosition;
    private Quaternion _poseRotation;
    private readonly Queue<PagedData> _loadDataTile = new();
    private readonly Queue<PagedData> _unloadDataTile = new();
    private readonly HashSet<PagedData> _loadPending = [];
    private readonly HashSet<PagedData> _unloadPending = [];

    /// <summary>The controller object, found by name at start.</summary>
    public GameObject? Controller { get; set; }

    /// <summary>Factor on every paging node's pixel-size value.</summary>
    public float distanceFactor { get; set; } = 1f;

    /// <summary>The viewer's camera: paging distances and frustum; placed over a newly loaded set.</summary>
    public Camera? CameraMin { get; set; }

    /// <summary>The panel's load button.</summary>
    public Button? m_Button { get; set; }

    /// <summary>The path field read by <see cref="onclickbutton"/>.</summary>
    public InputField? textName { get; set; }

    /// <summary>Shader of the template material every mesh copies.</summary>
    public Shader? osgbShader { get; set; }

    /// <summary>Status text; the header read writes the file version into it.</summary>
    public Text? text { get; set; }

    /// <summary>True: the path is a tile-set folder; false: the path is one tile file.</summary>
    public bool _asOsgbFolder { get; set; } = true;

    /// <summary>Tile-set path loaded at start (none when empty).</summary>
    public string ResultOsgbPath { get; set; } = string.Empty;

    /// <summary>Storage bucket holding the tile sets.</summary>
    public string bucketName { get; set; } = string.Empty;

    /// <summary>Name of the tile set inside the bucket.</summary>
    public string dataSetName { get; set; } = string.Empty;

    /// <summary>Paging runs while set; cleared for good when the component is disabled.</summary>
    public bool refresh { get; private set; } = true;

    /// <summary>Server mode: every file load goes to the object storage.</summary>
    public bool isSeverAssets { get; private set; }

    /// <summary>The storage client, made when server mode starts.</summary>
    internal IObjectStorage? client { get; private set; }

    /// <summary>Makes the storage client from endpoint and key pair (tests may put another in).</summary>
    internal Func<string, string, string, IObjectStorage> StorageFactory { get; set; } =
        static (endpoint, id, secret) => new S3ObjectStorage(endpoint, id, secret);

    internal string _fileOrPathName = string.Empty;

    public Vector3 CameraPosition { get; private set; }

    public Plane[]? _currentFrustum { get; private set; }

    /// <summary>Nodes with a pending load, oldest first.</summary>
    public IReadOnlyCollection<PagedData> _loadDataTiles => _loadDataTile;

    /// <summary>Nodes with a pending unload, oldest first.</summary>
    public IReadOnlyCollection<PagedData> _unloadDataTiles => _unloadDataTile;

    protected override void Start()
    {
        Controller = GameObject.Find(ControllerName);
        if (ResultOsgbPath.Length > 0)
        {
            InitPath(ResultOsgbPath);
        }
    }

    protected override void OnDisable() => refresh = false;

    protected override void OnDestroy() => client?.Dispose();

    /// <summary>The load button: loads the path typed in <see cref="textName"/>.</summary>
    public void onclickbutton() => InitPath(textName != null ? textName.text : string.Empty);

    /// <summary>Places a new tile-set root for <paramref name="path"/> under this object and loads the set into it.</summary>
    public GameObject? InitPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Trim().Length == 0)
        {
            EngineLog.Warning("No tile-set path given");
            return null;
        }

        _fileOrPathName = path;
        string sep = Path.DirectorySeparatorChar.ToString();
        string dataFolder = path + sep + "Data" + sep;
        var root = new GameObject(LastElement(path));
        root.transform.SetParent(transform, true);
        root.transform.localRotation = Quaternion.identity;
        var kml = Controller != null ? Controller.GetComponent<read>() : null;
        root.transform.localPosition = kml != null ? kml.readKml(path) : Vector3.zero;
        InsideFuntion(root, dataFolder);
        return root;
    }

    /// <summary>Loads every tile of the set (or the one file) under <paramref name="gamobj"/> and puts the camera over it.</summary>
    public void InsideFuntion(GameObject gamobj, string a)
    {
        ArgumentNullException.ThrowIfNull(gamobj);
        ArgumentNullException.ThrowIfNull(a);
        _ = Template;
        if (_asOsgbFolder)
        {
            EngineLog.Info("my custom " + a);
            if (IsServerPath(a))
            {
                isSeverAssets = true;
                InitBosClient(gamobj);
            }
            else
            {
                isSeverAssets = false;
                string[] tiles = Directory.Exists(a) ? Directory.GetDirectories(a) : [];
                Array.Sort(tiles, StringComparer.Ordinal);
                foreach (string d in tiles)
                {
                    string rootFile = d + Path.DirectorySeparatorChar + Path.GetFileName(d) + ".osgb";
                    EngineLog.Info("root file " + rootFile);
                    LoadSceneFromFile(rootFile, tile => Attach(gamobj, tile, rootFile));
                }
            }
        }
        else
        {
            LoadSceneFromFile(_fileOrPathName, tile => Attach(gamobj, tile, _fileOrPathName));
        }

        PlaceView(gamobj);
    }

    /// <summary>Server mode only for an address that starts with http:// or https://.</summary>
    internal static bool IsServerPath(string path) =>
        path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static void Attach(GameObject parent, GameObject? tile, string name)
    {
        if (tile != null)
        {
            tile.transform.SetParent(parent.transform, false);
        }
        else
        {
            EngineLog.Warning("Unable to read OSGB data from " + name);
        }
    }

    private void PlaceView(GameObject root)
    {
        var centre = Controller != null && Controller.GetComponent<Position_pAnds>() is { } p ? p.Test(root) : Position_pAnds.Centre(root);
        if (centre == null)
        {
            EngineLog.Warning("No tile geometry under " + root.name + "; the camera stays where it is");
            return;
        }

        if (CameraMin != null)
        {
            CameraMin.transform.position = centre.Value + new Vector3(0f, 1f, 0f);
        }

        if (Model.Instance is { } model)
        {
            model.Origin = centre.Value;
            model.zoomOrigin = centre.Value;
        }
    }

    private static string LastElement(string path)
    {
        string trimmed = path.TrimEnd('/', '\\');
        int cut = trimmed.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? trimmed : trimmed[(cut + 1)..];
    }

    /// <summary>Loads one tile file (from the storage in server mode) and passes its root, or none, to the callback.</summary>
    public void LoadSceneFromFile(string fileName, Action<GameObject?> loaderCallBack)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(loaderCallBack);
        _currentFileName = fileName;
        if (isSeverAssets)
        {
            LoadSceneFromServer(fileName, loaderCallBack);
            return;
        }

        if (!IsInsideTileSet(fileName) || !File.Exists(fileName))
        {
            EngineLog.Warning("Unable to find file " + fileName);
            loaderCallBack(null);
            return;
        }

        LoadFromStream(fileName, () => File.OpenRead(fileName), loaderCallBack);
    }

    /// <summary>Loads one tile from the storage: the key is the name with "/" for every backslash.</summary>
    public void LoadSceneFromServer(string fileName, Action<GameObject?> callBack)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(callBack);
        string key = fileName.Replace('\\', '/');
        _currentFileName = key;
        LoadFromStream(fileName, () => client != null ? client.GetObject(bucketName, key) : throw new ObjectStorageException("no storage client"), callBack);
    }

    /// <summary>Reads the tile from the stream <paramref name="open"/> gives and passes its root, or none with the
    /// "Unable to read binary stream from" warning when the stream cannot be opened or read.</summary>
    private void LoadFromStream(string fileName, Func<Stream> open, Action<GameObject?> callBack)
    {
        OsgbInput input;
        try
        {
            using var stream = open();
            input = OsgbInput.FromStream(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectStorageException)
        {
            EngineLog.Warning("Unable to read binary stream from " + fileName);
            callBack(null);
            return;
        }

        callBack(LoadSceneData(fileName, input));
    }

    /// <summary>Loads one tile file; none, with the "Unable to read OSGB data from" warning, when it gives no root.</summary>
    public GameObject? LoadTile(string fileName)
    {
        GameObject? result = null;
        LoadSceneFromFile(fileName, r => result = r);
        if (result == null)
        {
            EngineLog.Warning("Unable to read OSGB data from " + fileName);
        }

        return result;
    }

    /// <summary>Makes the storage client from the deployment settings and loads every tile folder of the set.</summary>
    public void InitBosClient(GameObject gamobj)
    {
        var settings = DeploymentSettings.Current;
        client?.Dispose();
        client = StorageFactory(settings.StorageEndpoint, settings.StorageAccessKeyId, settings.StorageSecretAccessKey);
        ListObjects(client, bucketName, gamobj);
    }

    /// <summary>Lists the set's tile folders a batch at a time and loads each folder's root tile under the set.</summary>
    internal void ListObjects(IObjectStorage storage, string bucket, GameObject gamobj)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(gamobj);
        string prefix = "Osgb/" + dataSetName + "/Data/";
        string? token = null;
        while (true)
        {
            var batch = storage.ListObjects(bucket, prefix, "/", ListBatch, token);
            foreach (string p in batch.CommonPrefixes)
            {
                string[] pieces = p.Split('/');
                if (pieces.Length < 2)
                {
                    continue;
                }

                string key = p + pieces[^2] + ".osgb";
                LoadSceneFromServer(key, tile => Attach(gamobj, tile, key));
            }

            if (!batch.IsTruncated || batch.NextToken == null)
            {
                break;
            }

            token = batch.NextToken;
        }
    }

    /// <summary>A signed download address for one object of the bucket.</summary>
    internal static string GeneratePresignedUrl(IObjectStorage storage, string bucketName, string objectKey, int expirationInSeconds)
    {
        ArgumentNullException.ThrowIfNull(storage);
        return storage.PresignGet(bucketName, objectKey, expirationInSeconds);
    }

    /// <summary>Queues a load (<paramref name="a"/> false) or unload for the node, once while it is pending.</summary>
    public void RequestLoadAndUnload(PagedData data, bool a)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (queue, pending) = a ? (_unloadDataTile, _unloadPending) : (_loadDataTile, _loadPending);
        if (pending.Add(data))
        {
            queue.Enqueue(data);
        }
    }

    protected override void Update() => PagingStep();

    /// <summary>The per-frame step: frustum when the camera moved, every node's evaluation, one load, one unload.</summary>
    internal void PagingStep()
    {
        if (!refresh)
        {
            return;
        }

        if (CameraMin != null && (_currentFrustum == null || CameraMin.transform.position != CameraPosition))
        {
            _currentFrustum = GeometryUtility.CalculateFrustumPlanes(CameraMin.projectionMatrix * CameraMin.worldToCameraMatrix);
            CameraPosition = CameraMin.transform.position;
        }

        if (CameraMin != null)
        {
            var cam = CameraMin.transform;
            var (position, rotation) = (cam.position, cam.rotation);
            if (_poseStep == 0 || position != _posePosition || rotation != _poseRotation)
            {
                // The camera moved or turned: every node is measured again.
                _poseStep++;
                (_posePosition, _poseRotation) = (position, rotation);
            }

            float pixelScale = CameraMin.pixelHeight * 0.5f / MathF.Tan(CameraMin.fieldOfView * 0.017453292f * 0.5f);
            PagedData.EvaluateAll(this, _slots.AsSpan(0, _slotCount), _currentFrustum, position, _poseStep, pixelScale,
                distanceFactor);
        }

        if (_loadDataTile.Count > 0)
        {
            var data = _loadDataTile.Dequeue();
            _loadPending.Remove(data);
            PagingWork(data, true);
        }

        if (_unloadDataTile.Count > 0)
        {
            var data = _unloadDataTile.Dequeue();
            _unloadPending.Remove(data);
            PagingWork(data, false);
        }
    }

    /// <summary>Adds a started paging node to those evaluated every frame.</summary>
    internal void Register(PagedData node)
    {
        if (node.ListIndex >= 0)
        {
            return;
        }

        if (_slotCount == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
        }

        node.ListIndex = _slotCount;
        _slots[_slotCount] = default;
        node.FillInputs(ref _slots[_slotCount]);
        _slots[_slotCount].Transform.AddWatcher(this, _slotCount);
        _slotCount++;
    }

    /// <summary>The node in slot <paramref name="index"/> or one above it moved: its world centre is measured again.</summary>
    /// <remarks>The reader watches every node's transform itself, under the slot's index, so that a moving set tells
    /// it without a visit to each node.</remarks>
    void ITransformWatcher.OnWorldPoseChanged(Transform transform, int index)
    {
        if ((uint)index < (uint)_slotCount)
        {
            _slots[index].WorldKnown = false;
        }
    }

    /// <summary>The paging-node copy at <paramref name="index"/> of the node list.</summary>
    internal ref PagingSlot SlotAt(int index) => ref _slots[index];

    /// <summary>Copies a registered node's changed paging inputs into its slot.</summary>
    internal void RefreshSlot(PagedData node)
    {
        int i = node.ListIndex;
        if (i >= 0 && i < _slotCount && ReferenceEquals(_slots[i].Node, node))
        {
            KeepCameraPose(ref _slots[i]);
            node.FillInputs(ref _slots[i]);
        }
    }

    /// <summary>The camera pose the node at <paramref name="index"/> was last measured at.</summary>
    /// <remarks>Every node switched on is measured at each new pose, so while the node's pose is the current one
    /// the reader holds it for all of them; a node that stops being measured (switched off, out of the list) takes
    /// its own copy first. A node first measured at a pose within the camera's move tolerance of the current one
    /// reports the current one.</remarks>
    internal (Vector3 Position, Quaternion Rotation) CameraPoseOf(int index)
    {
        ref readonly var s = ref _slots[index];
        return IsCurrentPose(s.PoseStep) ? (_posePosition, _poseRotation) : (s.CamPosition, s.CamRotation);
    }

    private bool IsCurrentPose(int poseStep) => poseStep != 0 && poseStep == _poseStep;

    private void KeepCameraPose(ref PagingSlot s)
    {
        if (IsCurrentPose(s.PoseStep))
        {
            (s.CamPosition, s.CamRotation) = (_posePosition, _poseRotation);
        }
    }

    internal void Unregister(PagedData node)
    {
        int i = node.ListIndex;
        if (i < 0 || i >= _slotCount || !ReferenceEquals(_slots[i].Node, node))
        {
            return;
        }

        KeepCameraPose(ref _slots[i]);
        node.Keep(_slots[i]);
        _slots[i].Transform.RemoveWatcher(this, i);
        int last = _slotCount - 1;
        if (i != last)
        {
            _slots[i] = _slots[last];
            _slots[i].Node.ListIndex = i;
            _slots[i].Transform.RemoveWatcher(this, last);
            _slots[i].Transform.AddWatcher(this, i);
        }

        _slots[last] = default;
        _slotCount = last;
        node.ListIndex = -1;
    }

    /// <summary>Runs one paging operation on child 1 of the node.</summary>
    public void PagingWork(PagedData data, bool isBool)
    {
        if (data != null)
        {
            LoadOrUnloadDatas(data, 1, isBool);
        }
    }

    /// <summary>Loads the node's finer level into slot <paramref name="index"/> (hiding the coarse one) or unloads it
    /// (destroying its objects, meshes, materials and textures, and showing the coarse one again).</summary>
    public void LoadOrUnloadDatas(PagedData data, int index, bool toLoad)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data._pagedNodes.Count <= index || data._pagedNodes[0] == null)
        {
            return;
        }

        var coarse = data._pagedNodes[0]!;
        if (toLoad)
        {
            if (data._pagedNodes[index] != null)
            {
                return;
            }

            string? file = data.getFullFileName(index);
            GameObject? tile = null;
            if (file == null)
            {
                EngineLog.Warning("Unable to find file " + data.RawFileName(index));
            }
            else
            {
                LoadSceneFromFile(file, r => tile = r);
            }

            if (tile == null)
            {
                EngineLog.Warning("Unable to read OSGB data from " + (file ?? data.RawFileName(index)));
                return;
            }

            tile.transform.SetParent(data.transform, false);
            data._pagedNodes[index] = tile;
            coarse.SetActive(false);
        }
        else
        {
            var fine = data._pagedNodes[index];
            if (fine == null)
            {
                return;
            }

            DestroyTile(fine);
            data._pagedNodes[index] = null;
            coarse.SetActive(true);
        }
    }

    /// <summary>Destroys a tile with everything below it, and the meshes, materials and textures made for it.</summary>
    internal static void DestroyTile(GameObject tile)
    {
        foreach (var filter in tile.GetComponentsInChildren<MeshFilter>(true))
        {
            Destroy(filter.sharedMesh);
        }

        foreach (var renderer in tile.GetComponentsInChildren<MeshRenderer>(true))
        {
            var material = renderer.sharedMaterial;
            if (material != null)
            {
                Destroy(material.mainTexture);
                Destroy(material);
            }
        }

        Destroy(tile);
    }
}
