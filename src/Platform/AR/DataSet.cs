using System.Text.Json;
using System.Xml;
using Engine;

namespace Platform.AR;

/// <summary>One target a dataset names, with its pose in the simulated world.</summary>
public class Trackable
{
    internal Trackable(string name, TargetKind kind, Vector3 position, Vector3 rotation, float size)
    {
        Name = name;
        Kind = kind;
        Position = position;
        Rotation = rotation;
        Size = size;
    }

    public string Name { get; }

    public TargetKind Kind { get; }

    /// <summary>Where the target stands in the simulated world.</summary>
    public Vector3 Position { get; }

    /// <summary>Its rotation angles, in degrees; the target faces along its forward axis.</summary>
    public Vector3 Rotation { get; }

    /// <summary>Its width in metres.</summary>
    public float Size { get; }
}

/// <summary>A model target: a trackable with guide views.</summary>
public sealed class ModelTarget : Trackable
{
    internal ModelTarget(string name, Vector3 position, Vector3 rotation, float size, int guideViews)
        : base(name, TargetKind.ModelTarget, position, rotation, size) => GetNumGuideViews = guideViews;

    public int GetNumGuideViews { get; }

    public int GetActiveGuideViewIndex { get; } = 0;
}

/// <summary>A dataset of the dataset tracker: its file and the targets it names.</summary>
/// <remarks>
/// The file is the dataset XML: the root element "QCARConfig", and below each of its child elements the target
/// elements "ImageTarget", "ObjectTarget" or "ModelTarget" with a "name" attribute (a model target's "GuideView"
/// children count its guide views). Beside it, a JSON file of the same name gives each target's pose:
/// <c>{"targets": {"name": {"position": [x, y, z], "rotation": [x, y, z], "size": s}}}</c>; a target it does not
/// list stands at the origin facing the camera's start. A document type definition makes the file unreadable.
/// </remarks>
public sealed class DataSet
{
    private readonly List<Trackable> _trackables = [];

    internal DataSet()
    {
    }

    /// <summary>The file loaded; empty before a load succeeded.</summary>
    public string Path { get; private set; } = string.Empty;

    public IReadOnlyList<Trackable> GetTrackables() => _trackables;

    internal bool Destroyed { get; set; }

    internal List<TrackableBehaviour>? Behaviours { get; set; }

    /// <summary>The runtime's own dataset folder.</summary>
    public static string DefaultStorageFolder => Application.streamingAssetsPath + "/Vuforia";

    /// <summary>Whether a dataset file exists, by name in the runtime's own folder or by absolute path.</summary>
    public static bool Exists(string name, StorageType storage = StorageType.APP_RESOURCE) =>
        File.Exists(Resolve(name, storage));

    /// <summary>Loads the file; false (the dataset unchanged) when it is missing or unreadable.</summary>
    public bool Load(string path, StorageType storage = StorageType.ABSOLUTE)
    {
        string file = Resolve(path, storage);
        try
        {
            var targets = ReadTargets(file);
            _trackables.Clear();
            _trackables.AddRange(targets);
            Path = file.Replace('\\', '/');
            return true;
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning("Dataset file unreadable: " + file + ": " + e.Message);
            return false;
        }
    }

    private static string Resolve(string name, StorageType storage) => storage == StorageType.ABSOLUTE
        ? name
        : DefaultStorageFolder + "/" + (name.EndsWith(".xml", StringComparison.OrdinalIgnoreCase) ? name : name + ".xml");

    private static List<Trackable> ReadTargets(string file)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(file, settings))
        {
            doc.Load(reader);
        }

        if (doc.DocumentElement is not { Name: "QCARConfig" } root)
        {
            throw new InvalidOperationException("the root element is not QCARConfig");
        }

        var poses = ReadPoses(System.IO.Path.ChangeExtension(file, ".json"));
        var list = new List<Trackable>();
        foreach (XmlNode child in root.ChildNodes)
        {
            foreach (XmlNode node in child.ChildNodes)
            {
                if (node is not XmlElement element || !Enum.TryParse<TargetKind>(element.Name, out var kind))
                {
                    continue;
                }

                string name = element.GetAttribute("name");
                var (position, rotation, size) = poses.TryGetValue(name, out var pose) ? pose : (Vector3.zero, Vector3.zero, 0.5f);
                list.Add(kind == TargetKind.ModelTarget
                    ? new ModelTarget(name, position, rotation, size, Math.Max(1, element.GetElementsByTagName("GuideView").Count))
                    : new Trackable(name, kind, position, rotation, size));
            }
        }

        return list;
    }

    private static Dictionary<string, (Vector3, Vector3, float)> ReadPoses(string file)
    {
        var poses = new Dictionary<string, (Vector3, Vector3, float)>(StringComparer.Ordinal);
        if (!File.Exists(file))
        {
            return poses;
        }

        using var json = JsonDocument.Parse(File.ReadAllText(file));
        if (!json.RootElement.TryGetProperty("targets", out var targets) || targets.ValueKind != JsonValueKind.Object)
        {
            return poses;
        }

        foreach (var target in targets.EnumerateObject())
        {
            poses[target.Name] = (
                ReadVector(target.Value, "position"),
                ReadVector(target.Value, "rotation"),
                target.Value.TryGetProperty("size", out var size) && size.ValueKind == JsonValueKind.Number ? size.GetSingle() : 0.5f);
        }

        return poses;
    }

    private static Vector3 ReadVector(JsonElement target, string name)
    {
        if (!target.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
        {
            return Vector3.zero;
        }

        return new Vector3(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle());
    }
}

/// <summary>The dataset tracker: creates, loads, activates and tracks datasets.</summary>
/// <remarks>Activating a dataset the first time makes one object named "New Game Object" per target at the scene
/// root, in document order, each with a trackable behaviour; later activations reuse them. Main thread only.</remarks>
public sealed class ObjectTracker
{
    private readonly TrackerManager _manager;
    private readonly List<DataSet> _dataSets = [];
    private readonly List<DataSet> _active = [];

    internal ObjectTracker(TrackerManager manager) => _manager = manager;

    public bool IsActive { get; private set; }

    public DataSet CreateDataSet()
    {
        var dataSet = new DataSet();
        _dataSets.Add(dataSet);
        return dataSet;
    }

    public IEnumerable<DataSet> GetDataSets() => _dataSets.ToArray();

    public IEnumerable<DataSet> GetActiveDataSets() => _active.ToArray();

    /// <summary>Activates a loaded dataset; false for one never loaded or destroyed.</summary>
    public bool ActivateDataSet(DataSet dataSet)
    {
        ArgumentNullException.ThrowIfNull(dataSet);
        if (dataSet.Destroyed || dataSet.Path.Length == 0 || !_dataSets.Contains(dataSet))
        {
            return false;
        }

        if (!_active.Contains(dataSet))
        {
            _active.Add(dataSet);
        }

        if (dataSet.Behaviours is null)
        {
            dataSet.Behaviours = [];
            foreach (var trackable in dataSet.GetTrackables())
            {
                var go = new GameObject("New Game Object");
                go.transform.position = trackable.Position;
                go.transform.eulerAngles = trackable.Rotation;
                TrackableBehaviour behaviour = trackable is ModelTarget
                    ? go.AddComponent<ModelTargetBehaviour>()
                    : go.AddComponent<TrackableBehaviour>();
                behaviour.Bind(trackable, dataSet);
                dataSet.Behaviours.Add(behaviour);
                _manager.StateManager.Add(behaviour);
            }
        }

        return true;
    }

    public bool DeactivateDataSet(DataSet dataSet)
    {
        ArgumentNullException.ThrowIfNull(dataSet);
        if (!_active.Remove(dataSet))
        {
            return false;
        }

        foreach (var behaviour in dataSet.Behaviours ?? [])
        {
            if (behaviour != null)
            {
                behaviour.SetStatus(TrackableStatus.NO_POSE, StatusInfo.NORMAL);
            }
        }

        return true;
    }

    /// <summary>Destroys an inactive dataset; its target objects stay.</summary>
    public bool DestroyDataSet(DataSet dataSet, bool destroyTrackables)
    {
        ArgumentNullException.ThrowIfNull(dataSet);
        if (_active.Contains(dataSet) || !_dataSets.Remove(dataSet))
        {
            return false;
        }

        dataSet.Destroyed = true;
        if (destroyTrackables)
        {
            foreach (var behaviour in dataSet.Behaviours ?? [])
            {
                if (behaviour != null)
                {
                    Engine.Object.Destroy(behaviour.gameObject);
                }
            }
        }

        return true;
    }

    public bool Start()
    {
        IsActive = true;
        return true;
    }

    public void Stop()
    {
        IsActive = false;
        foreach (var dataSet in _active)
        {
            foreach (var behaviour in dataSet.Behaviours ?? [])
            {
                if (behaviour != null)
                {
                    behaviour.SetStatus(TrackableStatus.NO_POSE, StatusInfo.NORMAL);
                }
            }
        }
    }

    /// <summary>Works out each active target's status from the AR camera (the main camera).</summary>
    internal void Track()
    {
        if (!IsActive)
        {
            return;
        }

        var camera = Camera.main;
        bool deviceTracking = _manager.Positional is { IsActive: true };
        foreach (var dataSet in _active)
        {
            foreach (var behaviour in dataSet.Behaviours ?? [])
            {
                // A target made this frame waits a frame, so that the handlers put on it meanwhile hear it found.
                if (behaviour == null || behaviour.BoundFrame == Time.frameCount)
                {
                    continue;
                }

                var status = behaviour.Forced ?? (camera != null && Sees(camera, behaviour) ? TrackableStatus.TRACKED : TrackableStatus.NO_POSE);
                if (status == TrackableStatus.NO_POSE && behaviour.Forced is null && deviceTracking
                    && behaviour.CurrentStatus is TrackableStatus.TRACKED or TrackableStatus.EXTENDED_TRACKED)
                {
                    status = TrackableStatus.EXTENDED_TRACKED;
                }

                behaviour.SetStatus(status, StatusInfo.NORMAL);
            }
        }
    }

    /// <summary>In the camera's view, within range, and its face turned to the camera.</summary>
    private static bool Sees(Camera camera, TrackableBehaviour behaviour)
    {
        var target = behaviour.Trackable!;
        var eye = camera.transform.position;
        var toCamera = eye - target.Position;
        if (toCamera.magnitude > ARConfiguration.Instance.TrackingRange)
        {
            return false;
        }

        var facing = Quaternion.Euler(target.Rotation) * Vector3.forward;
        if (Vector3.Dot(facing, toCamera) <= 0f)
        {
            return false;
        }

        var viewport = camera.WorldToViewportPoint(target.Position);
        return viewport.z > camera.nearClipPlane && viewport.x is >= 0f and <= 1f && viewport.y is >= 0f and <= 1f;
    }

}
