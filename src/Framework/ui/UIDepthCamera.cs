using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>One UI layer: its cameras, focus filter, view parent and dim mask.</summary>
/// <remarks>The special layers have only a camera and a view parent; a layer whose node is missing has nothing.</remarks>
public class UIDepthCamera
{
#pragma warning disable CA1051, SA1401, SA1307 // The layer record's parts, read by the framework's UI helpers.
    public int m_index;
    public Camera? m_ui_camera;
    public Camera? m_bg_camera;
    public UIFocus? m_ui_focus;
    public Transform? m_ui_parent;
    public GameObject? m_mask_root;
    public GraphicRaycaster? m_mask_root_focus;
    public Image? m_mask_texture;
    public float m_alpha;
#pragma warning restore CA1051, SA1401, SA1307

    /// <summary>Enables the layer (its camera object, its mask at the chosen alpha with its raycaster, its focus) or disables it.</summary>
    public bool Enable
    {
        set
        {
            SetMaskAlpha(value, value ? -1f : 0f);
            if (m_ui_camera != null && m_ui_camera.gameObject.activeSelf != value)
            {
                m_ui_camera.gameObject.SetActive(value);
            }

            if (m_ui_focus != null)
            {
                m_ui_focus.IsFocus = value;
            }
        }
    }

    /// <summary>Sets the mask image's alpha (the chosen <see cref="m_alpha"/> when <paramref name="alpha"/> is negative) and its raycaster's state.</summary>
    public void SetMaskAlpha(bool maskEnable, float alpha)
    {
        if (m_mask_texture == null)
        {
            return;
        }

        var c = m_mask_texture.color;
        c.a = alpha < 0f ? m_alpha : alpha;
        m_mask_texture.color = c;
        if (m_mask_root_focus != null)
        {
            m_mask_root_focus.enabled = maskEnable;
        }
    }
}
