using System.Runtime.CompilerServices;
using Engine;
using Framework.Foundation;
using Platform.Lua;

namespace Framework.UI;

/// <summary>The root component of a UI page: its named objects, its click registrations and the Lua table that drives it.</summary>
/// <remarks>
/// <para>While shown, each registered button calls the table's method named after its registration followed by
/// "OnClick". The first table given to a show stays for the view's life within one Lua environment; a table of an
/// environment that a script-only restart replaced gives way to the next table shown, and the buttons are bound
/// again at once.</para>
/// <para>Main thread only.</para>
/// </remarks>
public class UIView : Behaviour
{
#pragma warning disable CA1051, SA1401, CA1002 // Template fields, set in the page's template.
    public List<RegisterObjectOnView>? m_objectList = new();

    public RegisterObjectClickOnView[]? m_onClickListeners;
#pragma warning restore CA1051, SA1401, CA1002

    private readonly Dictionary<string, GameObject> m_name_2_gameobjects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, Component>> m_type_2_component_table = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IInputEventListenerContext> m_ui_input_click_event_listeners = new(StringComparer.Ordinal);
    private string m_object_name = string.Empty;
    private bool m_is_show;
    private LuaTable? m_ui_script;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType()
    {
        TypeRegistry.Register<UIView>();
        TypeRegistry.Register<SpriteAtlasLateBindingManager>();
    }

    /// <summary>The shown state as set through <see cref="SetShow"/>.</summary>
    public bool IsShow => m_is_show;

    /// <summary>The table that receives the clicks; none before the first show.</summary>
    public LuaTable? LuaScript => m_ui_script;

    /// <summary>Sets the object's active state when the object exists and its own state differs.</summary>
    public static void SetActive(GameObject? sceneObject, bool active)
    {
        if (sceneObject != null && sceneObject.activeSelf != active)
        {
            sceneObject.SetActive(active);
        }
    }

    /// <summary>Shows or hides the view; a show binds the click registrations to the view's table.</summary>
    public void SetShow(bool show, LuaTable? luaTable)
    {
        if (show && m_is_show && IsStale(m_ui_script, luaTable))
        {
            // A restart of the scripts left this view shown; the new scripts take it over.
            m_ui_script = luaTable;
            AddUIInputListeners();
            return;
        }

        if (show == m_is_show)
        {
            return;
        }

        m_is_show = show;
        if (show)
        {
            SetActive(gameObject, true);
            if (m_ui_script == null || IsStale(m_ui_script, luaTable))
            {
                m_ui_script = luaTable;
            }

            AddUIInputListeners();
        }
        else
        {
            RemoveUIInputListeners();
            SetActive(gameObject, false);
        }
    }

    /// <summary>The view's own object; none, with an error, once it has been destroyed.</summary>
    public GameObject? GetGameObject()
    {
        if (this == null)
        {
            Logger.LogError(m_object_name + "GetGameObject null");
            return null;
        }

        return gameObject;
    }

    /// <summary>The registered object of that name, or none.</summary>
    public GameObject? GetGameObject(string name)
    {
        if (m_name_2_gameobjects.Count == 0)
        {
            CreateObjectTable();
        }

        return name != null && m_name_2_gameobjects.TryGetValue(name, out var go) ? go : null;
    }

    /// <summary>The component of the engine type named <paramref name="typeName"/> on the registered object <paramref name="name"/>; found ones are cached.</summary>
    public Component? GetUIComponent(string typeName, string name)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        var go = GetGameObject(name);
        if (go == null)
        {
            return null;
        }

        if (!m_type_2_component_table.TryGetValue(typeName, out var cache))
        {
            cache = new Dictionary<string, Component>(StringComparer.Ordinal);
            m_type_2_component_table[typeName] = cache;
        }

        if (cache.TryGetValue(name, out var cached) && cached != null)
        {
            return cached;
        }

        var found = go.GetComponent(typeName);
        if (found != null)
        {
            cache[name] = found;
        }

        return found;
    }

    /// <summary>Builds the name table from the registered objects; a repeated name keeps its first object.</summary>
    public void CreateObjectTable()
    {
        m_name_2_gameobjects.Clear();
        m_type_2_component_table.Clear();
        if (m_objectList == null)
        {
            return;
        }

        foreach (var record in m_objectList)
        {
            if (record?.m_gameobject == null)
            {
                continue;
            }

            string key = string.IsNullOrEmpty(record.m_name) ? record.m_gameobject.name : record.m_name;
            if (!m_name_2_gameobjects.TryAdd(key, record.m_gameobject))
            {
                Logger.LogError("CreateObjectTable Contains Same Key ->" + key + "<-  , Please Check!");
            }
        }
    }

    /// <summary>Binds every click registration afresh to the view's table.</summary>
    public void AddUIInputListeners()
    {
        m_ui_input_click_event_listeners.Clear();
        if (m_onClickListeners == null)
        {
            return;
        }

        foreach (var record in m_onClickListeners)
        {
            if (record?.m_gameobject == null)
            {
                continue;
            }

            string key = string.IsNullOrEmpty(record.m_name) ? record.m_gameobject.name : record.m_name;
            if (m_ui_input_click_event_listeners.ContainsKey(key))
            {
                Logger.LogError("[UI] AddUIInputClickListeners Contains Same Key ->" + key + "<-  , Please Check!");
                continue;
            }

            m_ui_input_click_event_listeners[key] = new InputClickListenerContext(
                m_ui_script, key, record.m_gameobject, null, record.m_playaudio, record.m_ani, first: false);
        }
    }

    public void RemoveUIInputListeners()
    {
        foreach (var binding in m_ui_input_click_event_listeners.Values)
        {
            binding.RemoveListener();
        }
    }

    protected override void Awake()
    {
        CreateObjectTable();
        m_object_name = name;
    }

    protected override void OnDestroy()
    {
        foreach (var binding in m_ui_input_click_event_listeners.Values)
        {
            binding.Dispose();
        }

        m_ui_input_click_event_listeners.Clear();
        m_ui_script = null;
    }

    /// <summary>True when <paramref name="held"/> belongs to an environment older than that of <paramref name="offered"/>.</summary>
    private static bool IsStale(LuaTable? held, LuaTable? offered) =>
        held != null && offered != null && offered.IsAlive && (!held.IsAlive || held.Generation != offered.Generation);
}
