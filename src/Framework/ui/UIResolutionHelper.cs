/*
 * The constructor requests the panel, and its callback fills the fields that the bar getters and
 * the visibility switch read. If no panel is delivered, those fields stay null. Dispose destroys
 * the panel, clears the fields and sets a flag that the callback checks. Placement and child
 * lookup are shared with UILockManagerHelper.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>The four black screen bars of "TopPanel.prefab" in the top layer, which the scripts size to frame the screen.</summary>
/// <remarks>Until the panel has arrived the bar getters give none and showing or hiding does nothing. Main thread only.</remarks>
public class UIResolutionHelper : IDisposable
{
    public const string TopPanelName = "TopPanel.prefab";

    private GameObject? m_TopPanelObj;
    private RectTransform? m_ImgLeft;
    private RectTransform? m_ImgRight;
    private RectTransform? m_ImgTop;
    private RectTransform? m_ImgBottom;
    private bool m_disposed;

    public UIResolutionHelper(UILayerManagerHelper layerManager)
    {
        ArgumentNullException.ThrowIfNull(layerManager);
        var parent = layerManager.TopDepthUICamera.m_ui_parent;
        UIHelper.GetGameObject(TopPanelName, panel =>
        {
            if (panel == null)
            {
                return;
            }

            // Dispose does not cancel the request, so a panel can still arrive after it; kept,
            // that panel would have no owner left to destroy it.
            if (m_disposed)
            {
                UIHelper.DestroyGameObject(panel);
                return;
            }

            m_TopPanelObj = panel;
            UILockManagerHelper.Place(panel.transform, parent);
            if (panel.GetComponent<Canvas>() is { } canvas)
            {
                canvas.worldCamera = layerManager.TopDepthUICamera.m_ui_camera;
            }

            // Each bar is looked up on its own, so a missing one leaves only its own field null.
            m_ImgLeft = Bar(panel, "imgLeft");
            m_ImgRight = Bar(panel, "imgRight");
            m_ImgTop = Bar(panel, "imgTop");
            m_ImgBottom = Bar(panel, "imgBottom");
        });
    }

#pragma warning disable CA2255 // The scripts reach the class by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<UIResolutionHelper>();

    public RectTransform? GetRTOfLeftBlackImage() => m_ImgLeft;

    public RectTransform? GetRTOfRightBlackImage() => m_ImgRight;

    public RectTransform? GetRTOfTopBlackImage() => m_ImgTop;

    public RectTransform? GetRTOfBottomBlackImage() => m_ImgBottom;

    /// <summary>
    /// A call made before the panel arrives is not remembered: the callback never applies it, so
    /// the caller must repeat it.
    /// </summary>
    public void SetBlackSideVisible(bool visible)
    {
        if (m_TopPanelObj != null)
        {
            m_TopPanelObj.SetActive(visible);
        }
    }

    public void Dispose()
    {
        m_disposed = true;
        UIHelper.DestroyGameObject(m_TopPanelObj);
        m_TopPanelObj = null;
        m_ImgLeft = m_ImgRight = m_ImgTop = m_ImgBottom = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Looks at direct children only and takes the first of that name; one whose transform is not a
    /// RectTransform gives null.
    /// </summary>
    private static RectTransform? Bar(GameObject panel, string name) =>
        UILockManagerHelper.Find(panel.transform, name) as RectTransform;
}
