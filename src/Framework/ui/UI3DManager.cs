using Engine;
using Framework.Foundation;

namespace Framework.UI;

/// <summary>The pool of 3D-in-UI modules under the scene root "UI3DModules", and which shown module takes input
/// (the last one shown).</summary>
/// <remarks>
/// The module template loads asynchronously, one load per slot at a time. Only the last module of the show list has
/// input, an active model camera and bound callbacks; that is settled whenever a module is shown or released.
/// Main thread only.
/// </remarks>
public sealed class UI3DManager : Singleton<UI3DManager>
{
    public const int MaxUIModuleCount = 1;
    public const string UI3DModulePath = "UI3DModule.prefab";

    private readonly VyxDictionary<int, UI3DModule> m_3d_module_pool = new();
    private readonly List<UI3DModule> m_3d_module_show_list = new();
    private readonly bool[] m_pending = new bool[MaxUIModuleCount];
    private Transform? m_ui_3d_root;
    private bool is_init;
    private int m_latest_module_index = -1;

    public UI3DManager()
    {
        var root = new GameObject("UI3DModules");
        m_ui_3d_root = root.transform;
        m_ui_3d_root.position = Vector3.zero;
        m_ui_3d_root.eulerAngles = Vector3.zero;
        m_ui_3d_root.localScale = Vector3.one;
    }

    /// <summary>True once the first module has arrived in the pool.</summary>
    public bool IsInit => is_init;

    public int PoolCount => m_3d_module_pool.Count;

    public IReadOnlyList<UI3DModule> ShowList => m_3d_module_show_list;

    public int LatestModuleIndex => m_latest_module_index;

    /// <summary>Starts the module loads of every slot that has no module and no load under way.</summary>
    public void Init()
    {
        for (int i = 0; i < MaxUIModuleCount; i++)
        {
            if (m_pending[i] || m_3d_module_pool.ContainsKey(i))
            {
                continue;
            }

            int slot = i;
            m_pending[slot] = true;
            UIHelper.GetGameObject(UI3DModulePath, go => Arrived(slot, go));
        }
    }

    /// <summary>Takes the oldest free module for the page; none, with an error, while the pool is empty.</summary>
    public UI3DModule? CreateUI3DModule(string uiName)
    {
        var first = m_3d_module_pool.Begin();
        if (first == null)
        {
            Logger.LogError("[ui] UI3DModule CreateUI3DModule Error for " + uiName);
            return null;
        }

        var module = first.Value.Value;
        module.UIControllerName = uiName;
        m_3d_module_pool.Remove(first.Value.Key);
        return module;
    }

    /// <summary>Destroys the module in slot 0 with its load handle; the next creation loads a fresh one.</summary>
    public void RemoveAllUI3DModules()
    {
        if (m_3d_module_pool.TryGetValue(0, out var module))
        {
            m_3d_module_pool.Remove(0);
            m_3d_module_show_list.Remove(module);
            UIHelper.DestroyGameObject(module != null ? module.gameObject : null);
            is_init = false;
        }
    }

    public void Show(UI3DModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        int at = m_3d_module_show_list.FindIndex(m => m.ModuleIndex == module.ModuleIndex);
        if (at >= 0)
        {
            m_latest_module_index = at;
        }
        else
        {
            m_3d_module_show_list.Add(module);
            m_latest_module_index = m_3d_module_show_list.Count - 1;
        }

        ModifyUI3DMoudle();
    }

    public void Hide(UI3DModule module)
    {
        m_3d_module_show_list.Remove(module);
        m_latest_module_index = m_3d_module_show_list.Count - 1;
    }

    public void Release(UI3DModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        m_3d_module_pool[module.ModuleIndex] = module;
        ModifyUI3DMoudle();
    }

    /// <summary>Gives the last shown module input and its camera; takes both from every other one. A module without
    /// an input component or a model camera is skipped with a warning, so the last module that has both takes input.</summary>
    public void ModifyUI3DMoudle()
    {
        int last = -1;
        for (int i = 0; i < m_3d_module_show_list.Count; i++)
        {
            var module = m_3d_module_show_list[i];
            if (module.InputComponent == null || ModelCam(module) == null)
            {
                Logger.LogWarning("[ui] UI3DModule " + module.ModuleIndex + " has no input component or model camera");
                continue;
            }

            last = i;
        }

        for (int i = 0; i < m_3d_module_show_list.Count; i++)
        {
            var module = m_3d_module_show_list[i];
            var input = module.InputComponent;
            var cam = ModelCam(module);
            if (input == null || cam == null)
            {
                continue;
            }

            bool takes = i == last;
            input.CanHandle = takes;
            if (takes && !cam.gameObject.activeSelf)
            {
                cam.gameObject.SetActive(true);
                module.RegisterCallback();
            }
            else if (!takes && cam.gameObject.activeSelf)
            {
                cam.gameObject.SetActive(false);
                module.UnregisterCallback();
            }
        }
    }

    private static Camera? ModelCam(UI3DModule module) => module.GetVyx3DViewControl?.CamCtrl?.GetModelCam();

    /// <summary>Destroys every module with its load handle, then "UI3DModules".</summary>
    public override void Dispose()
    {
        base.Dispose();
        if (m_ui_3d_root != null)
        {
            foreach (var module in m_ui_3d_root.GetComponentsInChildren<UI3DModule>(includeInactive: true))
            {
                UIHelper.DestroyGameObject(module.gameObject);
            }

            Engine.Object.Destroy(m_ui_3d_root.gameObject);
        }

        m_ui_3d_root = null;
        m_3d_module_pool.Clear();
        m_3d_module_show_list.Clear();
    }

    private void Arrived(int slot, GameObject? go)
    {
        m_pending[slot] = false;
        if (go == null)
        {
            return;
        }

        if (m_ui_3d_root == null)
        {
            // The manager was destroyed while the template loaded.
            UIHelper.DestroyGameObject(go);
            return;
        }

        go.name = slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        go.transform.SetParent(m_ui_3d_root, true);
        go.transform.localPosition = Vector3.zero;
        go.transform.localEulerAngles = Vector3.zero;
        go.transform.localScale = Vector3.one;
        var module = go.GetComponent<UI3DModule>();
        if (module == null)
        {
            Logger.LogError("[ui] " + UI3DModulePath + " has no UI3DModule");
            return;
        }

        module.Hide();
        module.ModuleIndex = slot;
        module.m_strNameKey = "UI3DModule";
        var cam = module.GetVyx3DViewControl?.m_3d_camera;
        if (cam != null)
        {
            cam.cullingMask = 1 << LayerMask.NameToLayer("UI3DModule");
        }

        m_3d_module_pool[slot] = module;
        if (m_3d_module_pool.Count == 1)
        {
            is_init = true;
        }
    }
}
