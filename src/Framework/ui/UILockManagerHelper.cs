using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>The input lock: a full-screen panel in the high layer whose raycaster, while enabled, takes every UI hit.</summary>
/// <remarks>Locking is a switch, not a count. Until "LockPanel.prefab" has arrived the switch does nothing, and the
/// panel arrives unlocked. Main thread only.</remarks>
public class UILockManagerHelper : IDisposable
{
    public const string LockPanelName = "LockPanel.prefab";

    private GameObject? m_lock_panel_obj;
    private GameObject? m_lock_canvas;
    private GraphicRaycaster? m_lock_canvas_focus;
    private bool m_disposed;

    public UILockManagerHelper(UILayerManagerHelper layerManager)
    {
        ArgumentNullException.ThrowIfNull(layerManager);
        var parent = layerManager.HighDepthUICamera.m_ui_parent;
        UIHelper.GetGameObject(LockPanelName, panel =>
        {
            if (panel == null)
            {
                return;
            }

            if (m_disposed)
            {
                UIHelper.DestroyGameObject(panel);
                return;
            }

            m_lock_panel_obj = panel;
            Place(panel.transform, parent);
            var canvas = Find(panel.transform, "LockCanvas");
            m_lock_canvas = canvas?.gameObject;
            m_lock_canvas_focus = canvas?.GetComponent<GraphicRaycaster>();
            if (canvas?.GetComponent<Canvas>() is { } c)
            {
                c.worldCamera = layerManager.HighDepthUICamera.m_ui_camera;
            }

            Switch(false);
        });
    }

    /// <summary>Whether the panel has arrived and takes the hits.</summary>
    public bool IsLocked => m_lock_canvas_focus != null && m_lock_canvas_focus.enabled;

    /// <summary>The lock panel once it has arrived.</summary>
    public GameObject? LockPanel => m_lock_panel_obj;

    public void Lock() => Switch(true);

    public void UnLock() => Switch(false);

    public void UnLockAll() => Switch(false);

    /// <summary>Accepted for the scripts; it has no effect.</summary>
    public void SetHighDepthObjectActive(bool active, bool includeActiveSelf)
    {
    }

    public void Dispose()
    {
        m_disposed = true;
        UIHelper.DestroyGameObject(m_lock_panel_obj);
        m_lock_panel_obj = null;
        m_lock_canvas = null;
        m_lock_canvas_focus = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Puts a panel under the layer's view parent with a reset local pose.</summary>
    internal static void Place(Transform panel, Transform? parent)
    {
        panel.SetParent(parent, true);
        panel.localPosition = Vector3.zero;
        panel.localEulerAngles = Vector3.zero;
        panel.localScale = Vector3.one;
    }

    internal static Transform? Find(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            if (parent.GetChild(i).name == name)
            {
                return parent.GetChild(i);
            }
        }

        return null;
    }

    private void Switch(bool on)
    {
        if (m_lock_canvas_focus != null && m_lock_canvas_focus.enabled != on)
        {
            m_lock_canvas_focus.enabled = on;
        }
    }
}
