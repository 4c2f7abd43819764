using Engine;
using Engine.UI;
using Framework.Foundation;

namespace Framework.UI;

/// <summary>The component on a 3D-in-UI module: shows a scene object in a page rectangle through the module's camera.</summary>
/// <remarks>While shown the object and its descendants are on the layer "UI3DModule", which only module cameras
/// draw; hidden, they go back to "Build". Main thread only.</remarks>
public class UI3DModuleBase : Behaviour
{
#pragma warning disable CA1051, SA1401 // Template field and the layer name the manager sets.
    public Vyx3DViewControl? m_3d_view_control;

    public string m_strNameKey = "UI3DModule";
#pragma warning restore CA1051, SA1401

    /// <summary>The size given to the operation graphic.</summary>
    public static readonly Vector2 UIOperationImageSize = new(1136, 640);

    private readonly UI3DModuleParams m_params = new();
    private GameObject? m_model;
    private UIComponentFor3D? m_ui_component;

    public virtual Vyx3DViewControl? GetVyx3DViewControl => m_3d_view_control;

    public UI3DModuleParams Params => m_params;

    /// <summary>The scene object the module shows; none before <see cref="UI3DModule.Init"/> and after a release.</summary>
    public GameObject? Model => m_model;

    /// <summary>The input component of the current operation graphic.</summary>
    public UIComponentFor3D? InputComponent => m_ui_component;

    public void Init3DModel(GameObject? model)
    {
        m_model = model;
        if (model == null)
        {
            Logger.LogError("UI3DModuleBase Init3DModel error:");
        }
    }

    public void EnableHandle(bool enable)
    {
        if (m_ui_component == null)
        {
            return;
        }

        m_ui_component.CanHandle = enable;
        if (enable)
        {
            m_ui_component.CanRot = true;
            m_ui_component.CanScale = true;
        }
    }

    public void EnableRotate(bool enable)
    {
        if (m_ui_component != null)
        {
            m_ui_component.CanRot = enable;
        }
    }

    public void EnableScale(bool enable)
    {
        if (m_ui_component != null)
        {
            m_ui_component.CanScale = enable;
        }
    }

    /// <summary>Binds the page's graphic and shows the model; false, with the error, when a part is missing.</summary>
    protected bool ShowBase(GameObject? camPfb, float maxFov, Graphic? operationGraphic, bool canUpDown, bool canScale, bool canRot)
    {
        if (operationGraphic == null)
        {
            Logger.LogError("[UI3DModuleBase][Show] 2d_graphic is null");
            return false;
        }

        if (m_3d_view_control == null)
        {
            Logger.LogError("[UI3DModuleBase][Show] this.m_3d_view_control is null");
            return false;
        }

        if (m_3d_view_control.CamCtrl == null)
        {
            Logger.LogError("[UI3DModuleBase][Show] this.m_3d_view_control.CamCtrl is null");
            return false;
        }

        if (camPfb == null)
        {
            Logger.LogWarning("[UI3DModuleBase][Show] camPfb is null");
            return false;
        }

        operationGraphic.rectTransform.sizeDelta = UIOperationImageSize;
        var anchor = operationGraphic.transform.Find("3DViewAnchor");
        if (anchor == null)
        {
            var go = new GameObject("3DViewAnchor", typeof(RectTransform)) { layer = operationGraphic.gameObject.layer };
            anchor = go.transform;
            anchor.SetParent(operationGraphic.transform, true);
        }

        anchor.localPosition = Vector3.zero;
        anchor.localRotation = Quaternion.identity;
        anchor.localScale = Vector3.one;
        if (anchor.GetComponent<CanvasRenderer>() == null)
        {
            anchor.gameObject.AddComponent<CanvasRenderer>();
        }

        var projection = anchor.GetComponent<EmptyImage>() ?? anchor.gameObject.AddComponent<EmptyImage>();
        projection.raycastTarget = false;

        SetViewCtrlListeners(operationGraphic, projection, canUpDown, canScale, canRot);
        m_3d_view_control.Init(this, camPfb, maxFov);
        m_3d_view_control.Show();
        SetLayer(m_model, m_strNameKey);
        m_ui_component?.Reset();
        return true;
    }

    protected void HideBase()
    {
        m_3d_view_control?.Hide();
        SetLayer(m_model, "Build");
    }

    protected void ReleaseBase()
    {
        if (m_ui_component != null)
        {
            m_ui_component.onDrag = null;
            m_ui_component.onPlayerScale = null;
        }

        m_ui_component = null;
        m_model = null;
    }

    private static void SetLayer(GameObject? model, string layerName)
    {
        if (model == null)
        {
            return;
        }

        int layer = LayerMask.NameToLayer(layerName);
        foreach (var t in model.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            t.gameObject.layer = layer;
        }
    }

    private void SetViewCtrlListeners(Graphic operationGraphic, Graphic projection, bool canUpDown, bool canScale, bool canRot)
    {
        var input = operationGraphic.GetComponent<UIComponentFor3D>();
        if (input == null)
        {
            Logger.LogError("UI3DModuleBase._SetViewCtrlListeners ui_component_for_3d is null");
            return;
        }

        m_ui_component = input;
        var control = m_3d_view_control!;
        control.Graphic2D = projection;
        input.CanScale = canScale;
        input.CanUpDown = canUpDown;
        input.CanRot = canRot;
        RegisterCallback();
        Logger.Info(name + "_SetViewCtrlListeners");
    }

    /// <summary>Binds the input callbacks to the view control.</summary>
    internal void RegisterCallback()
    {
        if (m_ui_component == null || m_3d_view_control == null)
        {
            return;
        }

        m_ui_component.onPlayerUpDown = m_3d_view_control.HandlePlayerUpDown;
        m_ui_component.onDrag = m_3d_view_control.RotatePlayer;
        m_ui_component.onPlayerScale = m_3d_view_control.ScalePlayer;
    }

    internal void UnregisterCallback()
    {
        if (m_ui_component == null)
        {
            return;
        }

        m_ui_component.onPlayerUpDown = null;
        m_ui_component.onDrag = null;
        m_ui_component.onPlayerScale = null;
    }
}

/// <summary>A pooled 3D-in-UI module, driven by the scripts.</summary>
public class UI3DModule : UI3DModuleBase
{
    public int ModuleIndex { get; set; }

    /// <summary>The UI page that holds the module.</summary>
    public string UIControllerName { get; set; } = string.Empty;

    /// <summary>Stores the rotation limits and the model to show.</summary>
    public void Init(GameObject? model, float limitRotateAngle, float vLimitRotateAngle)
    {
        Params.m_LimitRotateAngle = limitRotateAngle;
        Params.m_VLimitRotateAngle = vLimitRotateAngle;
        Init3DModel(model);
    }

    /// <summary>Shows the model in the page rectangle of <paramref name="operationGraphic"/> and makes this the module that takes input.</summary>
    /// <remarks>A missing graphic, view control, rig or camera template logs its message and changes nothing else.</remarks>
    public void Show(GameObject? camPfb, float maxFov, Graphic? operationGraphic, int uiBaseDepth, bool canUpDown, bool canScale, bool canRot)
    {
        if (!ShowBase(camPfb, maxFov, operationGraphic, canUpDown, canScale, canRot))
        {
            return;
        }

        UI3DManager.Instance.Show(this);
        Logger.Info("[ui] UI3DModule Show" + ModuleIndex + UIControllerName);
    }

    /// <summary>Hides the model and leaves the show list.</summary>
    public void Hide()
    {
        HideBase();
        if (UI3DManager.HasInstance())
        {
            UI3DManager.Instance.Hide(this);
        }

        Logger.Info("[ui] UI3DModule Hide " + ModuleIndex + UIControllerName);
    }

    /// <summary>Hides the model and returns the module to the pool.</summary>
    public void Release()
    {
        Hide();
        ReleaseBase();
        if (UI3DManager.HasInstance())
        {
            UI3DManager.Instance.Release(this);
        }

        Logger.Info("[ui] UI3DModule Release " + ModuleIndex + UIControllerName);
    }

    /// <summary>The top view.</summary>
    public void OrthogonalView(Action? onComplete, float rotateTime) => GetVyx3DViewControl?.TweenMove2D(onComplete, rotateTime);

    /// <summary>The normal view.</summary>
    public void PerspectiveView(Action? onComplete, float rotateTime) => GetVyx3DViewControl?.TweenMove3D(onComplete, rotateTime);

    public void Move(float targetY, Action? onComplete) => GetVyx3DViewControl?.TweenMoveVeritial(targetY, onComplete);

    public void LiveView(int state, Vector3 hitPoint)
    {
    }

    public void OnUIControllerDepthChange(int newDepth)
    {
    }
}
