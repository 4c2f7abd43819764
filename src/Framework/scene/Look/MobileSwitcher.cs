using Engine;
using Engine.UI;

namespace Framework.Scenes;

/// <summary>An on-screen debug panel of immediate-mode buttons: the batcher, its statistics, the UI root, the HUD,
/// scene objects (<see cref="trees"/>) and the components of the volume's profile.</summary>
/// <remarks>
/// "Root/UIRoot" and "Hidden" are looked up once at start; a button whose object is missing does nothing. Button
/// rectangles count from the top left of the screen. Main thread only.
/// </remarks>
public sealed class MobileSwitcher : Behaviour
{
#pragma warning disable CA1051, SA1401, IDE1006 // Scene fields under their scene names.
    public RenderStatisticsDisplay? m_srpProfiler;
    public GameObject?[] trees = [];
    public Volume? volume;
    public bool br = true;
    public float btwidth = 120f;
    public float btheight = 120f;
    public GameObject? ui;
    public GameObject? hui;
#pragma warning restore CA1051, SA1401, IDE1006

    protected override void Start()
    {
        ui = GameObject.Find("Root/UIRoot");
        hui = GameObject.Find("Hidden");
    }

    protected override void OnGUI()
    {
        if (GUI.Button(new Rect(32f, 306f, 150f, 150f), "Toggle batcher"))
        {
            GraphicsSettings.useScriptableRenderPipelineBatching = !GraphicsSettings.useScriptableRenderPipelineBatching;
            br = !br;
        }

        if (GUI.Button(new Rect(214f, 306f, 150f, 150f), "Toggle stats") && m_srpProfiler != null)
        {
            m_srpProfiler.enabled = !m_srpProfiler.enabled;
        }

        if (GUI.Button(new Rect(32f, 466f, 150f, 150f), "Toggle GUI") && ui != null)
        {
            ui.SetActive(!ui.activeSelf);
        }

        if (GUI.Button(new Rect(214f, 466f, 150f, 150f), "Toggle HUD") && hui != null)
        {
            hui.SetActive(!hui.activeSelf);
        }

        for (int i = 0; i < trees.Length; i++)
        {
            var tree = trees[i];
            if (tree == null)
            {
                continue;
            }

            var rect = new Rect(Screen.width - btwidth - 400f, Screen.height - (btheight * (i + 1)), btwidth, btheight);
            if (GUI.Button(rect, tree.name))
            {
                tree.SetActive(!tree.activeSelf);
            }
        }

        var profile = volume != null ? volume.profile : null;
        if (profile == null)
        {
            return;
        }

        for (int i = 0; i < profile.components.Count; i++)
        {
            var component = profile.components[i];
            var rect = new Rect(Screen.width - (2f * btwidth) - 400f, Screen.height - (btheight * (i + 1)), btwidth, btheight);
            if (GUI.Button(rect, component.name))
            {
                component.active = !component.active;
            }
        }
    }
}
