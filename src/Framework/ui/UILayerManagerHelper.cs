using Engine;
using Engine.UI;
using Framework.Foundation;
using Framework.Resources;

namespace Framework.UI;

/// <summary>The UI root's stacked layers: depth layers with their own UI and background cameras, dim masks and view
/// parents, and the high, top, invisible and message-box layers.</summary>
/// <remarks>
/// <para>The scripts construct one per loaded UI root and keep it until <see cref="Dispose"/>. Layers are found by
/// fixed object names; a depth is a position in the list of the depth layers found, so a missing node shifts the
/// later layers down. Nothing is enabled, shown or stacked by construction.</para>
/// <para>Main thread only.</para>
/// </remarks>
public class UILayerManagerHelper : IDisposable
{
    private static readonly float[] s_maskAlphas = [0f, 0.75f, 0.85f, 0.35f, 0f];
    private static int s_layersFound;
    private static int s_uiInvisibleLayer;
    private static int s_uiLayer;
    private static int s_uiBackgroundLayer;

    private readonly List<UIDepthCamera> m_ui_camera_list = new();
    private ResHandle? m_ui_root_res_request;
#pragma warning disable CS0649 // Nothing supplies a blur mask yet; the operations that use it do nothing without one.
    private readonly RawImage? m_blur_img;
    private readonly Transform? m_blur_mask_transform;
    private readonly RectTransform? m_blur_rect_transform;
#pragma warning restore CS0649

    public UILayerManagerHelper(int maxDepth, ResHandle uiRootHandle)
    {
        ArgumentNullException.ThrowIfNull(uiRootHandle);
        FindLayers();
        m_ui_root_res_request = uiRootHandle;
        HighDepthUICamera = new UIDepthCamera { m_index = maxDepth };
        TopDepthUICamera = new UIDepthCamera();
        InvisibleUICamera = new UIDepthCamera { m_index = -1 };
        MsgBoxUICamera = new UIDepthCamera { m_index = -1 };
        if (uiRootHandle.obj is not GameObject root || root == null)
        {
            Logger.LogError("[UI] UILayerManagerHelper, the handle holds no UI root");
            return;
        }

        UIRoot = root.transform;
        root.SetActive(true);
        root.name = "UIRoot";
        root.transform.SetParent(null, true);
        var cameras = Child(root.transform, "UICameras");
        if (cameras == null)
        {
            Logger.LogError("[UI] UILayerManagerHelper, Cannot Find UICameras in GlobalUIRoot");
            return;
        }

        for (int i = 0; i < maxDepth; i++)
        {
            string nodeName = "depth_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var node = Child(cameras, nodeName);
            if (node == null)
            {
                Logger.LogError("[UI] UILayerManagerHelper, Cannot Find" + nodeName + " in GlobalUIRoot");
                continue;
            }

            var mask = Child(node, "BGMaskCanvas");
            var parent = Child(node, "UI");
            m_ui_camera_list.Add(new UIDepthCamera
            {
                m_index = i,
                m_ui_camera = Child(node, "Camera")?.GetComponent<Camera>(),
                m_bg_camera = Child(node, "BG_Camera")?.GetComponent<Camera>(),
                m_mask_root = mask?.gameObject,
                m_mask_root_focus = mask?.GetComponent<GraphicRaycaster>(),
                m_mask_texture = mask != null ? Child(mask, "black_mask")?.GetComponent<Image>() : null,
                m_ui_parent = parent,
                m_ui_focus = parent?.GetComponent<UIFocus>(),
            });
        }

        Special(HighDepthUICamera, cameras, "depth_high");
        Special(TopDepthUICamera, cameras, "depth_top");
        Special(InvisibleUICamera, cameras, "depth_notsee");
        Special(MsgBoxUICamera, cameras, "depth_message_box");
    }

    /// <summary>The layer of a hidden background canvas ("UIInvisible").</summary>
    public static int UIInvisibleLayer => FindLayers().Invisible;

    /// <summary>The culling bit of a shown layer's UI camera ("UI").</summary>
    public static int UILayer => FindLayers().Ui;

    /// <summary>The culling bit of a shown layer's background camera and the layer of a shown background canvas ("UIBackground").</summary>
    public static int UIBackgroundLayer => FindLayers().Background;

    /// <summary>The UI root's transform, set by construction; kept after <see cref="Dispose"/>.</summary>
    public static Transform? UIRoot { get; set; }

    public UIDepthCamera HighDepthUICamera { get; set; }

    public UIDepthCamera TopDepthUICamera { get; set; }

    public UIDepthCamera MsgBoxUICamera { get; }

    public UIDepthCamera InvisibleUICamera { get; }

    /// <summary>The number of depth layers found.</summary>
    public int DepthCount => m_ui_camera_list.Count;

    /// <summary>Puts a background canvas on the "UIBackground" layer with its raycaster on, or on "UIInvisible" with it off.</summary>
    public static void ShowUIBackgroundCanvas(GameObject? canvasObject, GraphicRaycaster? raycaster, bool show)
    {
        if (canvasObject == null)
        {
            return;
        }

        canvasObject.layer = show ? UIBackgroundLayer : UIInvisibleLayer;
        if (raycaster != null)
        {
            raycaster.enabled = show;
        }
    }

    /// <summary>Sets the layer's culling masks (its UI and background layers, or nothing) and its focus.</summary>
    public void ShowLayer(int depth, bool show)
    {
        var record = GetUICameraByDepth(depth);
        if (record == null)
        {
            Logger.LogError("[UI] UILayerManagerHelper:ShowLayer Error, depth=" + depth);
            return;
        }

        if (record.m_ui_camera != null)
        {
            record.m_ui_camera.cullingMask = show ? 1 << UILayer : 0;
        }

        if (record.m_bg_camera != null)
        {
            record.m_bg_camera.cullingMask = show ? 1 << UIBackgroundLayer : 0;
        }

        if (record.m_ui_focus != null)
        {
            record.m_ui_focus.IsFocus = show;
        }
    }

    public bool IsLayerShow(int depth)
    {
        var record = GetUICameraByDepth(depth);
        if (record == null)
        {
            Logger.LogError("[UI] UILayerManager:IsLayerShow Error, depth=" + depth);
            return false;
        }

        return record.m_ui_camera != null && record.m_ui_camera.DrawsLayer(UILayer)
            && record.m_bg_camera != null && record.m_bg_camera.DrawsLayer(UIBackgroundLayer);
    }

    /// <summary>Moves the view into the layer of <paramref name="depth"/> and chooses the layer's dim mask (none for depth 0).</summary>
    public void ChangeUIDepth(UIView? view, string uiName, MaskType maskType, int depth)
    {
        if (view == null)
        {
            Logger.LogError("[UI] UILayerManagerHelper:ChangeUIDepth, view is null");
            return;
        }

        var record = GetUICameraByDepth(depth);
        if (record == null)
        {
            Logger.LogError("[UI] UILayerManagerHelper:ChangeUIDepth, cant find depth camera " + depth);
            return;
        }

        SetParent(view.transform, uiName, record.m_ui_parent, record.m_ui_camera);
        SetMaskAlpha(record, depth == 0 ? MaskType.MT_None : maskType);
    }

    public void SetInVisibleParent(UIView? view, string uiName)
    {
        if (view != null)
        {
            SetParent(view.transform, uiName, InvisibleUICamera.m_ui_parent, InvisibleUICamera.m_ui_camera);
        }
    }

    public void SetMessageBoxParent(UIView? view, string uiName)
    {
        if (view != null)
        {
            SetParent(view.transform, uiName, MsgBoxUICamera.m_ui_parent, MsgBoxUICamera.m_ui_camera);
        }
    }

    /// <summary>Enables the top layer and the five below it; disables every other depth layer.</summary>
    public void SetTopDepth(int depth) => UpdateDepthCameras(depth);

    public void UpdateDepthCameras(int depth)
    {
        if (depth < 0 || depth >= m_ui_camera_list.Count)
        {
            Logger.LogError("[UI] UILayerManagerHelper:SetTopDepth, depth " + depth + " is out of range");
            return;
        }

        for (int i = 0; i < m_ui_camera_list.Count; i++)
        {
            m_ui_camera_list[i].Enable = depth - 6 < i && i <= depth;
        }
    }

    /// <summary>The UI camera of the depth's layer (layer 0 for a negative depth), or none.</summary>
    public Camera? GetCameraByDepth(int depth) => GetUICameraByDepth(depth)?.m_ui_camera;

    public Camera? GetMessageBoxCamera() => MsgBoxUICamera.m_ui_camera;

    /// <summary>The depth's layer record: layer 0 for a negative depth, none beyond the last layer.</summary>
    public UIDepthCamera? GetUICameraByDepth(int depth)
    {
        if (depth < 0)
        {
            return m_ui_camera_list.Count > 0 ? m_ui_camera_list[0] : null;
        }

        return depth < m_ui_camera_list.Count ? m_ui_camera_list[depth] : null;
    }

    /// <summary>Moves the blur mask under the depth's mask root (depth above 0), or clears its picture; nothing without a blur mask.</summary>
    public void RefreshBlurMask(int depth)
    {
        if (depth > 0)
        {
            var record = GetUICameraByDepth(depth);
            if (m_blur_mask_transform == null || record?.m_mask_root == null)
            {
                return;
            }

            m_blur_mask_transform.SetParent(record.m_mask_root.transform, true);
            UIHelper.SetRectTransformToFillFullScreen(m_blur_rect_transform);
        }
        else if (m_blur_img != null)
        {
            m_blur_img.texture = null;
            m_blur_img.enabled = false;
        }
    }

    /// <summary>Stacks the depth layers' UI cameras in order on the main camera, then the high, top, invisible and message-box ones.</summary>
    public void AdditonalCameraStack()
    {
        EngineGameHelper.AdditonalCameraStack(m_ui_camera_list.Select(r => r.m_ui_camera).ToList());
        EngineGameHelper.AdditonalCameraStack(HighDepthUICamera.m_ui_camera);
        EngineGameHelper.AdditonalCameraStack(TopDepthUICamera.m_ui_camera);
        EngineGameHelper.AdditonalCameraStack(InvisibleUICamera.m_ui_camera);
        EngineGameHelper.AdditonalCameraStack(MsgBoxUICamera.m_ui_camera);
    }

    public void AdditonalOneCameraStack(Camera? camera) => EngineGameHelper.AdditonalCameraStack(camera);

    /// <summary>Reparents a view with a reset pose and points its "UICanvas" at the layer's camera.</summary>
    public void SetParent(Transform viewTransform, string uiName, Transform? parent, Camera? uiCamera)
    {
        ArgumentNullException.ThrowIfNull(viewTransform);
        viewTransform.SetParent(parent, true);
        viewTransform.localPosition = Vector3.zero;
        viewTransform.rotation = Quaternion.identity;
        viewTransform.localScale = Vector3.one;
        if (uiCamera == null)
        {
            return;
        }

        var canvas = Child(viewTransform, "UICanvas")?.GetComponent<Canvas>();
        if (canvas == null)
        {
            Logger.LogError("[UI] UILayerManagerHelper:SetParent, UIController Prefab " + uiName + " Cannot Find UICanvas!");
            return;
        }

        canvas.worldCamera = uiCamera;
    }

    /// <summary>Stores the mask type's alpha in the record; the mask shows it the next time its layer is enabled.</summary>
    public void SetMaskAlpha(UIDepthCamera record, MaskType maskType)
    {
        ArgumentNullException.ThrowIfNull(record);
        int i = (int)maskType;
        if (i >= 0 && i < s_maskAlphas.Length)
        {
            record.m_alpha = s_maskAlphas[i];
        }
    }

    /// <summary>Empties the main camera's overlay stack, destroys the blur mask and releases the UI root.</summary>
    public void Dispose()
    {
        EngineGameHelper.ClearCameraStack();
        if (m_blur_mask_transform != null)
        {
            UIHelper.DestroyGameObject(m_blur_mask_transform.gameObject);
        }

        m_ui_root_res_request?.Dispose();
        m_ui_root_res_request = null;
        GC.SuppressFinalize(this);
    }

    private static (int Invisible, int Ui, int Background) FindLayers()
    {
        if (s_layersFound == 0)
        {
            s_uiInvisibleLayer = LayerMask.NameToLayer("UIInvisible");
            s_uiLayer = LayerMask.NameToLayer("UI");
            s_uiBackgroundLayer = LayerMask.NameToLayer("UIBackground");
            s_layersFound = 1;
        }

        return (s_uiInvisibleLayer, s_uiLayer, s_uiBackgroundLayer);
    }

    private static void Special(UIDepthCamera record, Transform cameras, string nodeName)
    {
        var node = Child(cameras, nodeName);
        if (node != null)
        {
            record.m_ui_camera = Child(node, "Camera")?.GetComponent<Camera>();
            record.m_ui_parent = Child(node, "UI");
        }
    }

    private static Transform? Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.name == name)
            {
                return c;
            }
        }

        return null;
    }
}
