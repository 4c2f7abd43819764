using Engine;
using Engine.UI;
using Platform.AR;

namespace Framework.AR;

/// <summary>Dataset loading, activation by name and the equipment of the target objects.</summary>
public sealed partial class ModelTargetsManager
{
    public const string MarsLander = "Vuforia_MarsLander";
    public const string RzrToy = "Vuforia_RZR_Toy";

    /// <summary>Switches to the datasets whose path contains <paramref name="datasetName"/> + ".xml".</summary>
    /// <remarks>A trackable that is not a model target is skipped with a warning; the tracker runs again whatever
    /// happens. The current name is cleared by the deactivation and set again only by a successful activation.</remarks>
    public void ActivateDataSet(string datasetName)
    {
        datasetName ??= string.Empty;
        EngineLog.Info("ActivateDataSet() called: " + datasetName);
        if (currentActiveDataSet == datasetName)
        {
            EngineLog.Info("The selected dataset is already active.");
            return;
        }

        if (objectTracker is null)
        {
            return;
        }

        objectTracker.Stop();
        try
        {
            DeactivateActiveDataSets(false);
            bool matched = false;
            foreach (var dataSet in objectTracker.GetDataSets().Where(d => d.Path.Contains(datasetName + ".xml", StringComparison.Ordinal)).ToArray())
            {
                matched = true;
                EngineLog.Info("Activating: " + dataSet.Path);
                if (objectTracker.ActivateDataSet(dataSet))
                {
                    currentActiveDataSet = datasetName;
                }

                foreach (var trackable in dataSet.GetTrackables())
                {
                    if (trackable is not ModelTarget model)
                    {
                        EngineLog.Warning("Skipping " + trackable.Name + ": not a model target.");
                        continue;
                    }

                    EngineLog.Info(model.Name + ": Active Guide View Index " + model.GetActiveGuideViewIndex + " of " + model.GetNumGuideViews + " total Guide Views.");
                    ConfigTrackable(model.Name, null, null);
                }
            }

            if (!matched)
            {
                EngineLog.Error("DataSet Not Found: " + datasetName);
            }
        }
        finally
        {
            objectTracker.Start();
        }
    }

    /// <summary>Deactivates every active dataset but the emulator's, destroying them too when asked; clears the current name.</summary>
    public void DeactivateActiveDataSets(bool destroyDataSets)
    {
        if (objectTracker is null)
        {
            return;
        }

        currentActiveDataSet = string.Empty;
        foreach (var dataSet in objectTracker.GetActiveDataSets().ToArray())
        {
            if (dataSet.Path.Contains(EmulatorDataSet, StringComparison.Ordinal))
            {
                continue;
            }

            EngineLog.Info("Deactivating: " + dataSet.Path);
            objectTracker.DeactivateDataSet(dataSet);
            if (destroyDataSets)
            {
                objectTracker.DestroyDataSet(dataSet, false);
            }
        }
    }

    /// <summary>Names, moves and equips every target object of <paramref name="trackedName"/>: the model-target
    /// event handler, the turn-off behaviour and, for two known targets, their model.</summary>
    public void ConfigTrackable(string trackedName, object? model, Transform? recogParent)
    {
        _ = model;
        if (stateManager is null)
        {
            return;
        }

        foreach (var behaviour in stateManager.GetTrackableBehaviours().Where(b => b.TrackableName == trackedName))
        {
            var go = behaviour.gameObject;
            go.transform.SetParent(recogParent, true);
            go.name = trackedName;
            go.AddComponent<MTAdvancedTrackableEventHandler>();
            go.AddComponent<TurnOffBehaviour>();
            var template = trackedName == MarsLander ? chuanganqi : trackedName == RzrToy ? che : null;
            if (template != null)
            {
                Instantiate(template, go.transform);
            }
        }
    }

    /// <summary>Loads a dataset from an absolute path without activating it.</summary>
    public void LoadDataSetFromStorage(string path)
    {
        if (objectTracker is null)
        {
            EngineLog.Error("Failed to load DataSet: " + path);
            return;
        }

        var dataSet = objectTracker.CreateDataSet();
        if (dataSet.Load(path, StorageType.ABSOLUTE))
        {
            EngineLog.Info("Loaded DataSet: " + path);
        }
        else
        {
            EngineLog.Error("Failed to load DataSet: " + path);
        }
    }

    /// <summary>Loads a dataset by name from the runtime's own dataset folder.</summary>
    public void LoadDataSetFromStreamAssets(string name)
    {
        if (!DataSet.Exists(name))
        {
            EngineLog.Info("The following DataSet not found in 'StreamingAssets/Vuforia': " + name);
            return;
        }

        var dataSet = objectTracker?.CreateDataSet();
        if (dataSet is not null && dataSet.Load(name, StorageType.APP_RESOURCE))
        {
            EngineLog.Info("Loaded DataSet: " + name);
        }
        else
        {
            EngineLog.Error("Failed to load DataSet: " + name);
        }
    }

    /// <summary>Loads the downloaded dataset of an address and activates <see cref="DataSetAdvanced"/>.</summary>
    public void LoadDataSetForUrl(string url)
    {
        var (folder, xml) = DatasetPaths.ForUrl(url);
        EngineLog.Info(folder);
        if (Directory.Exists(folder))
        {
            LoadDataSetFromStorage(xml);
            SelectDataSetAdvanced(true);
        }
    }

    public void SelectDataSetAdvanced(bool active)
    {
        if (active)
        {
            ActivateDataSet(DataSetAdvanced);
        }

        if (modelTargetsUIManager != null)
        {
            modelTargetsUIManager.SetUI(active);
        }
    }

    /// <summary>True when at least one target is seen now.</summary>
    public bool ActiveTrackablesExist() => stateManager?.GetActiveTrackableBehaviours().Any() == true;

    public void LogActiveDataSets()
    {
        foreach (var dataSet in objectTracker?.GetActiveDataSets() ?? [])
        {
            EngineLog.Info("Active DS: " + dataSet.Path);
        }
    }

    public void LogAllDataSets()
    {
        foreach (var dataSet in objectTracker?.GetDataSets() ?? [])
        {
            EngineLog.Info("DS: " + dataSet.Path);
        }
    }

    public void AddAdvancedModelTargetBehaviour(ModelTargetBehaviour mtb)
    {
        EngineLog.Info("AddAdvancedModelTargetBehaviour() called.");
        if (mtb != null)
        {
            modelTargetBehaviours.Add(mtb);
        }

        EngineLog.Info("# of Advanced MTBs: " + modelTargetBehaviours.Count);
        if (modelTargetsUIManager != null && modelTargetBehaviours.Count == 0)
        {
            modelTargetsUIManager.SetUI(true);
        }
    }

    public void EnableSymbolicTargetsUI(bool enable)
    {
        if (modelTargetsUIManager != null)
        {
            modelTargetsUIManager.SetUI(enable);
        }
    }

    public void ShowDataSetMenu(bool active)
    {
        if (datasetsMenu == null)
        {
            return;
        }

        datasetsMenu.alpha = active ? 1f : 0f;
        datasetsMenu.interactable = active;
        datasetsMenu.blocksRaycasts = active;
    }
}

/// <summary>Where downloaded datasets live.</summary>
public static class DatasetPaths
{
    /// <summary>The dataset name of an address: between its last "/" and its last ".".</summary>
    public static string NameOf(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        int slash = url.LastIndexOf('/');
        int dot = url.LastIndexOf('.');
        return dot > slash ? url[(slash + 1)..dot] : url[(slash + 1)..];
    }

    /// <summary>The folder and XML file of the downloaded dataset of <paramref name="url"/>.</summary>
    public static (string Folder, string Xml) ForUrl(string url)
    {
        string name = NameOf(url);
        string folder = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/{2}", Application.persistentDataPath, "dataset", name);
        return (folder, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}.xml", folder, name));
    }
}

/// <summary>The model-target guide overlay.</summary>
public sealed class ModelTargetsUIManager : Behaviour
{
    private bool _shown;
    private bool _known;

    /// <summary>The overlay's canvas group (opacity 1 shown, 0 hidden).</summary>
    public CanvasGroup? canvasGroup { get; set; }

    /// <summary>Switched with the overlay when it changes, when set.</summary>
    public GameObject? spatialMappingObject { get; set; }

    public bool IsShown => _shown;

    public void SetUI(bool enable)
    {
        if (canvasGroup != null)
        {
            canvasGroup.alpha = enable ? 1f : 0f;
        }

        if (!_known || _shown != enable)
        {
            if (spatialMappingObject != null)
            {
                spatialMappingObject.SetActive(enable);
            }
        }

        _known = true;
        _shown = enable;
    }
}

/// <summary>The fixed image-target dataset.</summary>
public static class VuforiaDefine
{
    public const string IMAGES_TARGER_XML_PATH = "Vuforia/dunmarsh1_OT.xml";

    /// <summary>Below the streaming assets in the editor, below the persistent data on devices.</summary>
    public static string GetImagesTargerXmlPath() =>
        (Application.isEditor ? Application.streamingAssetsPath : Application.persistentDataPath) + "/" + IMAGES_TARGER_XML_PATH;
}
