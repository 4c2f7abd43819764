/*
 * Loads datasets already on disk into the AR object tracker and equips the target objects that
 * belong to them. LoadDataset waits for the AR-started callback, turns its address into a local
 * folder and XML path, then loads and activates that dataset. LoadImageTargets works from a fixed
 * XML path instead: Awake reads the target names, and a coroutine begun in Start loads the dataset
 * at the end of the frame and hands out the names. Neither class downloads anything, so the files
 * must be there first.
 */
using System.Collections;
using System.Xml;
using Engine;
using Platform.AR;

namespace Framework.AR;

/// <summary>Loads the downloaded dataset of <see cref="url"/> once AR has started and puts a marker cube on every target.</summary>
public sealed class LoadDataset : Behaviour
{
    /// <summary>The dataset's address.</summary>
    public string url { get; set; } = string.Empty;

    /// <summary>The marker cubes' material.</summary>
    public Material? material { get; set; }

    public void LoadDataSetForUrl(string url)
    {
        // An address ending in "/sets/robot.zip" gives the name "robot", so the folder is
        // "dataset/robot" below the persistent data and the XML is "robot.xml" inside it. Without
        // that folder only its path is logged.
        var (folder, xml) = DatasetPaths.ForUrl(url);
        EngineLog.Info(folder);
        if (Directory.Exists(folder))
        {
            LoadDataSet(xml);
        }
    }

    public void LoadDataSet(string path)
    {
        var trackers = ARRuntime.Instance.Trackers;
        var tracker = trackers.GetObjectTracker();
        var dataSet = tracker?.CreateDataSet();
        // A missing tracker also leaves dataSet null through the ?. call, so one branch covers no
        // tracker, no dataset and a failed load.
        if (tracker is null || dataSet is null || !dataSet.Load(path, StorageType.ABSOLUTE))
        {
            EngineLog.Error("<color=yellow>Failed to load dataset: '" + path + "'</color>");
            return;
        }

        // The dataset is activated while the tracker is stopped. Start below runs even after a
        // failed activation, so the tracker is not left stopped.
        tracker.Stop();
        if (!tracker.ActivateDataSet(dataSet))
        {
            EngineLog.Error("<color=yellow>Failed to Activate DataSet: " + path + "</color>");
        }

        if (!tracker.Start())
        {
            EngineLog.Error("<color=yellow>Tracker Failed to Start.</color>");
        }

        // Goes through whatever the state manager lists, not just the targets of the dataset
        // loaded above.
        foreach (var behaviour in trackers.StateManager.GetTrackableBehaviours())
        {
            var go = behaviour.gameObject;
            go.name = behaviour.TrackableName;
            go.AddComponent<DefaultTrackableEventHandler>();
            go.AddComponent<TurnOffBehaviour>();
            var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
            // False keeps the cube's local values rather than its world pose; the next lines
            // centre it on the target at half size.
            cube.transform.SetParent(go.transform, false);
            cube.transform.localPosition = Vector3.zero;
            cube.transform.localRotation = Quaternion.identity;
            cube.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
            if (material != null && cube.GetComponent<Renderer>() is { } renderer)
            {
                renderer.material = material;
            }
        }
    }

    protected override void Start() => ARRuntime.Instance.RegisterVuforiaStartedCallback(OnStarted);

    protected override void OnDestroy()
    {
        if (ARRuntime.HasInstance)
        {
            ARRuntime.Instance.UnregisterVuforiaStartedCallback(OnStarted);
        }
    }

    private void OnStarted() => LoadDataSetForUrl(url);
}

/// <summary>Loads the fixed image-target dataset and names the target objects the runtime makes for it.</summary>
/// <remarks>The names come from the dataset's "ObjectTarget" entries; the objects, in the order the scene lists them,
/// take them from the last one backwards; an object beyond the list gets a warning.</remarks>
public sealed class LoadImageTargets : Behaviour
{
    private DataSet? dataset;
    private ObjectTracker? tracker;
    private bool boolLoaded;
    private string xmlPath = string.Empty;
    private int imageTargetCount;
    private readonly List<string> listImageTargetsName = [];
    private Transform? parent;

    public IReadOnlyList<string> TargetNames => listImageTargetsName;

    /// <summary>Reads the target names of the dataset at <paramref name="path"/>; an unreadable file leaves the list empty.</summary>
    public void GetXML(string path)
    {
        listImageTargetsName.Clear();
        try
        {
            // A file with a DTD makes the reader throw XmlException, which ends in the catch below
            // like malformed XML.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(path, settings))
            {
                doc.Load(reader);
            }

            var root = doc.SelectSingleNode("QCARConfig") ?? throw new XmlException("no QCARConfig root");
            foreach (XmlNode child in root.ChildNodes)
            {
                if (child is not XmlElement element)
                {
                    continue;
                }

                EngineLog.Info("NAME :" + element.Name);
                foreach (XmlNode grandchild in element.ChildNodes)
                {
                    // Only elements exactly two levels below the root count, as in
                    // QCARConfig/Section/ObjectTarget. An entry without a name attribute adds an
                    // empty string, so the list still has one item per entry.
                    if (grandchild is XmlElement { Name: "ObjectTarget" } target)
                    {
                        listImageTargetsName.Add(target.GetAttribute("name"));
                    }
                }
            }

            EngineLog.Info("识别图总量:" + listImageTargetsName.Count);
        }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException)
        {
            listImageTargetsName.Clear();
            EngineLog.Error("Failed to read the image targets of " + path + ": " + e.Message);
        }
    }

    protected override void Awake()
    {
        var holder = new GameObject("ImageTargets");
        holder.transform.SetParent(transform, false);
        parent = holder.transform;
        listImageTargetsName.Clear();
        imageTargetCount = 0;
        xmlPath = VuforiaDefine.GetImagesTargerXmlPath();
        GetXML(xmlPath);
        imageTargetCount = listImageTargetsName.Count;
    }

    protected override void Start() => StartCoroutine(LoadAtEndOfFrame());

    private IEnumerator LoadAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        if (boolLoaded)
        {
            yield break;
        }

        tracker = ARRuntime.Instance.Trackers.GetObjectTracker();
        if (tracker is null)
        {
            EngineLog.Error("Failed to load image targets: AR has not started.");
            yield break;
        }

        dataset ??= tracker.CreateDataSet();
        boolLoaded = dataset.Load(xmlPath, StorageType.ABSOLUTE);
        tracker.ActivateDataSet(dataset);

        // With three names the first matching object gets name 2, the next 1, then 0; a fourth
        // finds index -1 and only causes the warning. The upper bound matters if GetXML ran again
        // and left fewer names than Awake counted.
        int index = imageTargetCount - 1;
        // Inactive objects are included. Objects are recognised by this name alone, so they must
        // still carry it when the search runs.
        foreach (var go in FindObjectsOfType<GameObject>(true).Where(g => g.name == "New Game Object"))
        {
            if (index >= 0 && index < listImageTargetsName.Count)
            {
                go.transform.SetParent(parent, true);
                go.name = listImageTargetsName[index];
                go.AddComponent<TurnOffBehaviour>();
                go.AddComponent<DefaultTrackableEventHandler>();
                index--;
            }
            else
            {
                EngineLog.Warning(nameof(LoadImageTargets) + "/Update() +  index:索引非法！");
            }
        }
    }
}
