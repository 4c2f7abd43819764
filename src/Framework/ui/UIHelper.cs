using Engine;
using Engine.UI;
using Framework.Foundation;
using Framework.Resources;

namespace Framework.UI;

/// <summary>UI operations for the scripts and the framework: templates loaded by file name and destroyed with
/// their handles, activation helpers, the 3D-in-UI modules, the notch-width broadcast and layout helpers.</summary>
/// <remarks>
/// Every instance made through <see cref="GetGameObject(string, Action{GameObject})"/> keeps its load handle here
/// until <see cref="DestroyGameObject(GameObject)"/>; an instance destroyed by other means (with its parent, say)
/// has its handle released at the next load or destruction through this class. Main thread only.
/// </remarks>
public static class UIHelper
{
    private static readonly Dictionary<GameObject, ResHandle> uis = new(32, ReferenceEqualityComparer.Instance);

    /// <summary>The number of instances whose handles are held.</summary>
    public static int RecordCount => uis.Count;

    /// <summary>Loads an object template by file name; the callback gets the activated instance, or none when the load yields no object.</summary>
    public static void GetGameObject(string fileName, Action<GameObject?>? callback)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        DropDeadRecords();
        ResourceManager.Instance.AsyncLoadAsset(fileName, handle =>
        {
            if (handle.obj is not GameObject instance || instance == null)
            {
                Logger.LogWarning("[UI] UIHelper.GetGameObject, " + fileName + " gave no object");
                handle.Dispose();
                callback?.Invoke(null);
                return;
            }

            if (!instance.activeSelf)
            {
                instance.SetActive(true);
            }

            DropDeadRecords();
            uis[instance] = handle;
            callback?.Invoke(instance);
        });
    }

    /// <summary>Forwards to the resource manager; the script owns the handle.</summary>
    public static ResHandle AsyncLoadAsset(string fileName, Action<ResHandle>? callback) =>
        ResourceManager.Instance.AsyncLoadAsset(fileName, callback);

    /// <summary>Releases the handle of an instance loaded here (which destroys it), or destroys any other object.</summary>
    public static void DestroyGameObject(GameObject? sceneObject)
    {
        DropDeadRecords();
        if (sceneObject == null)
        {
            return;
        }

        if (uis.Remove(sceneObject, out var handle))
        {
            handle.Dispose();
        }

        Engine.Object.Destroy(sceneObject);
    }

    public static void DestroyGameObject(Component? component)
    {
        if (component != null)
        {
            DestroyGameObject(component.gameObject);
        }
    }

    public static bool HasResource(string fileName) =>
        fileName != null && ResourceManager.HasInstance() && ResourceManager.Instance.GetPath(fileName.ToLowerInvariant()) != null;

    public static void SetActive(GameObject? sceneObject, bool active) => UIView.SetActive(sceneObject, active);

    public static void SetActive(Component? component, bool active)
    {
        if (component != null)
        {
            UIView.SetActive(component.gameObject, active);
        }
    }

    /// <summary>Hides the object, or shows it and, when none of its direct children is active, its descendants the same way.</summary>
    public static void SetActiveRecursively(GameObject? sceneObject, bool active)
    {
        if (sceneObject != null)
        {
            GameTool.SetActive(active, sceneObject.transform);
        }
    }

    public static void SetActiveRecursively(bool active, Transform?[]? transforms) => GameTool.SetActive(active, transforms);

    public static void SetActiveRecursively(bool active, GameObject?[]? sceneObjects) => GameTool.SetActive(active, sceneObjects);

    /// <summary>Initialises the 3D-in-UI manager when needed and takes a module for the named page; none while no module is free.</summary>
    public static UI3DModule? CreateUI3DModule(string uiName)
    {
        if (!UI3DManager.Instance.IsInit)
        {
            UI3DManager.Instance.Init();
        }

        return UI3DManager.Instance.CreateUI3DModule(uiName);
    }

    public static void RemoveAllUI3DModules() => UI3DManager.Instance.RemoveAllUI3DModules();

    /// <summary>Tells every live notch panel the new notch width.</summary>
    public static void InvokeBangWidthChangeListeners(int width) => AnchorAreaPanel.onBangWidthChange.Invoke(width);

    /// <summary>Stretches the rect over its parent.</summary>
    public static void SetRectTransformToFillFullScreen(RectTransform? rect)
    {
        if (rect == null)
        {
            return;
        }

        rect.localScale = Vector3.one;
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        rect.anchoredPosition = Vector2.zero;
    }

    public static void RefreshLayout(RectTransform? rect)
    {
        if (rect != null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>Where the ray from the camera through the screen point meets the rect's plane; the origin when it does not.</summary>
    public static Vector3 ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        rect != null && RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var p) ? p : Vector3.zero;

    /// <summary>The world-space box around the rect's four corners; an empty box at the origin for a missing rect.</summary>
    public static Bounds GetBounds(RectTransform? rect)
    {
        if (rect == null)
        {
            return new Bounds(Vector3.zero, Vector3.zero);
        }

        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var bounds = new Bounds(corners[0], Vector3.zero);
        for (int i = 1; i < 4; i++)
        {
            bounds.Encapsulate(corners[i]);
        }

        return bounds;
    }

    /// <summary>A new empty list for the scripts' own raycasts; read it with <c>list[i]</c> (from 0) and <c>list.Count</c>.</summary>
#pragma warning disable CA1002 // The event system fills this exact list type.
    public static List<RaycastResult> CreateEventSystemRaycastResultList() => new();
#pragma warning restore CA1002

    public static string GetDeviceModel() => SystemInfo.deviceModel;

    public static string GetActiveSceneName() => SceneManager.GetActiveScene().name;

    /// <summary>Releases the handles of recorded instances that were destroyed by other means.</summary>
    private static void DropDeadRecords()
    {
        List<GameObject>? dead = null;
        foreach (var instance in uis.Keys)
        {
            if (instance == null)
            {
                (dead ??= new()).Add(instance!);
            }
        }

        if (dead == null)
        {
            return;
        }

        foreach (var instance in dead)
        {
            if (uis.Remove(instance, out var handle))
            {
                handle.Dispose();
            }
        }
    }
}
