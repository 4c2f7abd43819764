using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Framework.Foundation;

namespace Framework.UI;

/// <summary>The camera work of a 3D-in-UI module: the lens shift that centres the picture on the page rectangle,
/// turning, zooming and raising the model, and the top, normal and vertical camera moves.</summary>
/// <remarks>
/// At most one tracked camera move runs at a time; starting one kills the previous, whose completion callback then
/// never runs. Without a projection graphic, UI camera or module camera the projection, up/down and move
/// operations do nothing. Main thread only.
/// </remarks>
public class Vyx3DViewControl : Behaviour
{
#pragma warning disable CA1051, SA1401 // Template fields.
    public Camera? m_3d_camera;

    public UIModelCamCtrl? CamCtrl;

    public float OffSetX;

    public float OffSetY;

    public float DefaultScale = 1f;
#pragma warning restore CA1051, SA1401

    private Graphic? m_2d_graphic;
    private float m_fScale = 1f;
    private float m_fDefaultM00 = 1f;
    private float m_fDefaultM11 = 1f;
    private GameObject? m_model;
    private Transform? m_CameraTopTrans;
    private Transform? m_CameraTrans;
    private Transform? m_CameraTargetTrans;
    private float m_Distance;
    private Vector3 m_CameraTopPos;
    private float m_limit_rotate_angle = -1f;
    private float m_Vlimit_rotate_angle = -1f;
    private float m_final_limit_angle = -1f;
    private float m_Vfinal_limit_angle = -1f;
    private float m_cur_rotate;
    private float m_fDefaultCamHorizonDis = 1f;
    private float m_fCurLookAtHeight;
    private bool m_is_show;
    private Tweener? _tweener;

#pragma warning disable CA2255 // The scripts and templates reach the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType()
    {
        TypeRegistry.Register<Vyx3DViewControl>();
        TypeRegistry.Register<UIModelCamCtrl>();
        TypeRegistry.Register<UIComponentFor3D>();
        TypeRegistry.Register<UI3DModule>();
    }

    /// <summary>The projection graphic of the page; none while hidden.</summary>
    public Graphic? Graphic2D
    {
        get => m_2d_graphic;
        set => m_2d_graphic = value;
    }

    public float Scale => m_fScale;

    public float CurRotate
    {
        get => m_cur_rotate;
        set => m_cur_rotate = value;
    }

    public float FinalLimitAngle => m_final_limit_angle;

    public float VFinalLimitAngle => m_Vfinal_limit_angle;

    public Vector3 CameraTopPos => m_CameraTopPos;

    public float DefaultCamHorizonDis => m_fDefaultCamHorizonDis;

    public float CurLookAtHeight => m_fCurLookAtHeight;

    public bool IsShow => m_is_show;

    /// <summary>The running tracked camera move, or none.</summary>
    public Tweener? Tweener => _tweener;

    /// <summary>Takes the camera template's three points, sets up the rig and the limits of <paramref name="module"/>.</summary>
    public void Init(UI3DModuleBase? module, GameObject? cameraTemplate, float maxFov)
    {
        m_model = cameraTemplate;
        if (cameraTemplate != null)
        {
            m_CameraTopTrans = cameraTemplate.transform.Find("cameratop");
            m_CameraTrans = cameraTemplate.transform.Find("camera");
            m_CameraTargetTrans = cameraTemplate.transform.Find("cameratarget");
            if (m_CameraTrans != null && m_CameraTargetTrans != null)
            {
                m_Distance = Vector3.Distance(m_CameraTrans.position, m_CameraTargetTrans.position);
                var top = m_CameraTopTrans != null ? m_CameraTopTrans.position : m_CameraTrans.position;
                m_CameraTopPos = new Vector3(top.x, m_CameraTargetTrans.position.y + m_Distance, top.z);
            }
        }

        CamCtrl?.Init(cameraTemplate, maxFov);
        if (module != null)
        {
            m_limit_rotate_angle = module.Params.m_LimitRotateAngle;
            m_Vlimit_rotate_angle = module.Params.m_VLimitRotateAngle;
        }

        InitCamParams();
        RecaculateCamPos(0f);
        InitRotate();
    }

    public void Show()
    {
        m_is_show = true;
        if (m_2d_graphic != null && !m_2d_graphic.gameObject.activeSelf)
        {
            m_2d_graphic.gameObject.SetActive(true);
        }

        m_fScale = 1f;
        CamCtrl?.Show();
        if (m_3d_camera != null && CamCtrl?.TargetTrans != null)
        {
            m_3d_camera.transform.LookAt(CamCtrl.TargetTrans);
        }

        SaveDefaultViewProjectParam();
        ResizeCamProject(true);
        if (m_3d_camera != null && CamCtrl?.TargetTrans != null)
        {
            Logger.Info("[Vyx3DViewControl][Show] camera:" + m_3d_camera.transform.localPosition + ", target:" + CamCtrl.TargetTrans.localPosition
                + ", distance:" + Vector3.Distance(CamCtrl.TargetTrans.position, m_3d_camera.transform.position));
        }
    }

    public void Hide()
    {
        m_is_show = false;
        if (m_2d_graphic != null)
        {
            m_2d_graphic.gameObject.SetActive(false);
            m_2d_graphic = null;
        }

        m_model = null;
        CamCtrl?.Hide();
    }

    /// <summary>Stores the horizontal and vertical scale entries of the module camera's default projection.</summary>
    public void SaveDefaultViewProjectParam()
    {
        if (m_3d_camera == null)
        {
            return;
        }

        m_3d_camera.ResetProjectionMatrix();
        var p = m_3d_camera.projectionMatrix;
        m_fDefaultM00 = p.m00;
        m_fDefaultM11 = p.m11;
    }

    /// <summary>Shifts the module camera's lens so that its picture centres on the projection graphic; with
    /// <paramref name="updateScale"/> also applies the zoom to the scale entries.</summary>
    public void ResizeCamProject(bool updateScale)
    {
        var uiCamera = GetUICamera();
        if (uiCamera == null || m_3d_camera == null || m_2d_graphic == null)
        {
            return;
        }

        var p = m_3d_camera.projectionMatrix;
        var corners = new Vector3[4];
        m_2d_graphic.rectTransform.GetWorldCorners(corners);
        var a = RectTransformUtility.WorldToScreenPoint(uiCamera, corners[1]);
        var b = RectTransformUtility.WorldToScreenPoint(uiCamera, corners[3]);
        var c = (a + b) / 2f;
        int hw = Screen.width / 2;
        int hh = Screen.height / 2;
        if (updateScale)
        {
            p.m00 = m_fDefaultM00 * m_fScale * DefaultScale;
            p.m11 = m_fDefaultM11 * m_fScale * DefaultScale;
        }

        if (hw > 0 && hh > 0)
        {
            p.m02 = OffSetX + ((hw - c.x) / hw);
            // Screen points count up from the bottom and the lens shift acts against its sign on both axes, so a
            // rect above the middle needs a negative entry, as one right of it does.
            p.m12 = OffSetY + ((hh - c.y) / hh);
        }

        m_3d_camera.projectionMatrix = p;
    }

    /// <summary>The world camera of the projection graphic's root canvas.</summary>
    public Camera? GetUICamera()
    {
        if (m_2d_graphic == null)
        {
            Logger.LogError("Vyx3DViewControl m_2d_graphic is null..");
            return null;
        }

        var cam = m_2d_graphic.canvas?.rootCanvas.worldCamera;
        if (cam == null)
        {
            Logger.LogError("Vyx3DViewControl ui_cam is null..");
            return null;
        }

        return cam;
    }

    /// <summary>Turns the rig camera about the centre by a drag; a vertical limit keeps the pitch within 0 … 90 degrees.</summary>
    public void RotatePlayer(Vector2 delta)
    {
        if (MathF.Abs(delta.x) < 1f && MathF.Abs(delta.y) < 1f)
        {
            return;
        }

        float yaw = delta.x * UI3DParam.rotateSpeed;
        float pitch = -delta.y * UI3DParam.rotateSpeed;
        if (MathF.Abs(m_Vfinal_limit_angle + 1f) > 0.01f)
        {
            float n = m_cur_rotate + pitch;
            if (n >= 90f)
            {
                pitch = 90f - m_cur_rotate;
                m_cur_rotate = 90f;
            }
            else if (n <= 0f)
            {
                pitch = -m_cur_rotate;
                m_cur_rotate = 0f;
            }
            else
            {
                m_cur_rotate = n;
            }
        }

        if (CamCtrl?.CamTrans == null)
        {
            return;
        }

        CamCtrl.CamTrans.localPosition = CaculateCamPos(m_fDefaultCamHorizonDis, m_fCurLookAtHeight, yaw, pitch);
        LookAtTarget();
    }

    /// <summary>Zooms by <see cref="UI3DParam.scaleStep"/> per unit, within <see cref="UI3DParam.minScale"/> … <see cref="UI3DParam.maxScale"/>.</summary>
    public void ScalePlayer(float delta)
    {
        float change = UI3DParam.scaleStep * delta;
        if (change < 0f && MathF.Abs(m_fScale - UI3DParam.minScale) < 0.01f)
        {
            Logger.Info("[Vyx3DViewControl][ScalePlayer] return");
            return;
        }

        m_fScale += change;
        m_fScale = MathF.Min(MathF.Max(m_fScale, UI3DParam.minScale), UI3DParam.maxScale);
        HandlePlayerUpDown(0f);
        ResizeCamProject(true);
    }

    /// <summary>Raises or lowers the projection graphic within the range the zoom allows.</summary>
    public void HandlePlayerUpDown(float delta)
    {
        if (m_2d_graphic == null)
        {
            return;
        }

        var t = m_2d_graphic.transform;
        float y = t.localPosition.y - (UI3DParam.UpDownDragFactor * delta);
        float upper = (m_fScale * 190f) + 160f;
        float lower = 400f - (730f * m_fScale);
        y = MathF.Max(MathF.Min(y, upper), lower);
        t.localPosition = new Vector3(t.localPosition.x, y, t.localPosition.z);
    }

    /// <summary>Turns the rig camera by the two angles and gives the position at <paramref name="distance"/> before the centre.</summary>
    public Vector3 CaculateCamPos(float distance, float lookAtHeight, float deltaX, float deltaY)
    {
        if (CamCtrl?.CamTrans == null)
        {
            return Vector3.zero;
        }

        var r = Quaternion.AngleAxis(deltaX, Vector3.up) * Quaternion.AngleAxis(deltaY, Vector3.right);
        var cam = CamCtrl.CamTrans;
        cam.localRotation = r * cam.localRotation;
        return CamCtrl.CenterPos - (cam.forward * distance);
    }

    public void RecaculateCamPos(float turn)
    {
        if (CamCtrl?.CamTrans == null || CamCtrl.TargetTrans == null)
        {
            return;
        }

        CamCtrl.CamTrans.localPosition = CaculateCamPos(m_fDefaultCamHorizonDis, m_fCurLookAtHeight, turn, 0f);
        CamCtrl.CamTrans.LookAt(CamCtrl.TargetTrans);
    }

    public void InitCamParams()
    {
        if (CamCtrl?.CamTrans == null || CamCtrl.TargetTrans == null)
        {
            return;
        }

        m_fDefaultCamHorizonDis = (CamCtrl.CamTrans.localPosition - CamCtrl.TargetTrans.localPosition).magnitude;
        m_fCurLookAtHeight = CamCtrl.CamTrans.localPosition.y;
        Logger.Info("[Vyx3DViewControl][InitCamParams]CamCtrl.CamTrans.localPosition:" + CamCtrl.CamTrans.localPosition
            + ", CamCtrl.TargetTrans.localPosition" + CamCtrl.TargetTrans.localPosition);
    }

    public void InitRotate()
    {
        m_final_limit_angle = MathF.Abs(m_limit_rotate_angle + 1f) > 0.01f ? MathF.Abs(m_limit_rotate_angle) : -1f;
        m_Vfinal_limit_angle = MathF.Abs(m_Vlimit_rotate_angle + 1f) > 0.01f ? MathF.Abs(m_Vlimit_rotate_angle) : -1f;
        m_cur_rotate = 0f;
    }

    /// <summary>Where a ray from the module camera through the screen point meets a "floor" of the module layer; the
    /// hit object's grandparent names it. The origin and no name otherwise.</summary>
    public Vector3 CalcHitPoint(Vector2 screenPoint, out string? hitName)
    {
        hitName = null;
        if (m_3d_camera == null)
        {
            return Vector3.zero;
        }

        var ray = m_3d_camera.ScreenPointToRay(screenPoint);
        int mask = 1 << LayerMask.NameToLayer("UI3DModule");
        if (Physics.Raycast(ray, out var hit, 1000f, mask) && hit.collider != null && hit.collider.CompareTag("floor"))
        {
            hitName = hit.collider.transform.parent?.parent?.name;
            return hit.point;
        }

        return Vector3.zero;
    }

    /// <summary>Turns this object about the pivot: pitch about its right axis (undone when the tilt leaves 20 … 90), then yaw about the world up.</summary>
    public void CameraRotate(Vector3 pivot, float angleX, float angleY)
    {
        transform.RotateAround(pivot, transform.right, angleX);
        float tilt = GetCamTilt(transform.rotation);
        if ((tilt >= 90f && tilt != 90f) || (tilt < 20f && tilt != 20f))
        {
            transform.RotateAround(pivot, transform.right, -angleX);
        }

        transform.RotateAround(pivot, Vector3.up, angleY);
    }

    /// <summary>The signed angle in degrees between the rotation's down direction and the world's.</summary>
    public float GetCamTilt(Quaternion rotation)
    {
        var down = new Vector3(0f, -1f, 0f);
        var d = rotation * down;
        var l = rotation * new Vector3(-1f, 0f, 0f);
        float a = Vector3.Angle(d, down);
        var n = Vector3.Cross(d, down).normalized;
        return Vector3.Dot(n, l) < 0f ? -a : a;
    }

    /// <summary>Moves the projection graphic to <paramref name="targetY"/> in 0.4 s.</summary>
    public void TweenMoveVeritial(float targetY, Action? onComplete)
    {
        DisposeTweener();
        if (m_2d_graphic == null)
        {
            return;
        }

        Tweener? move = null;
        move = m_2d_graphic.transform.DOLocalMoveY(targetY, 0.4f).OnComplete(() => Finish(move, onComplete));
        _tweener = move;
    }

    /// <summary>Moves the rig camera back to the template's "camera" in 1 s, looking at "cameratarget" all the way.</summary>
    public void TweenMove3D(Action? onComplete, float rotateTime)
    {
        DisposeTweener();
        if (m_2d_graphic == null || CamCtrl?.CamTrans == null || m_CameraTrans == null)
        {
            return;
        }

        if (m_3d_camera != null)
        {
            m_3d_camera.transform.localEulerAngles = Vector3.zero;
        }

        var cam = CamCtrl.CamTrans;
        var target = m_CameraTargetTrans;
        Tweener? move = null;
        move = cam.DOMove(m_CameraTrans.position, 1f)
            .OnUpdate(() =>
            {
                if (target != null)
                {
                    cam.LookAt(target.position);
                }
            })
            .OnComplete(() => Finish(move, onComplete));
        _tweener = move;
    }

    /// <summary>Turns the rig camera to "cameratop"'s angles in <paramref name="rotateTime"/> s and moves it above the target in 1 s.</summary>
    public void TweenMove2D(Action? onComplete, float rotateTime)
    {
        DisposeTweener();
        if (m_2d_graphic == null || CamCtrl?.CamTrans == null || m_CameraTopTrans == null)
        {
            return;
        }

        var angles = m_CameraTopTrans.eulerAngles;
        if (m_3d_camera != null)
        {
            m_3d_camera.transform.localEulerAngles = Vector3.zero;
        }

        CamCtrl.CamTrans.DORotate(angles, rotateTime);
        Tweener? move = null;
        move = CamCtrl.CamTrans.DOMove(m_CameraTopPos, 1f).OnComplete(() => Finish(move, onComplete));
        _tweener = move;
    }

    public void TweenMoveRayIn(Vector3 position, int state)
    {
        if (CamCtrl?.CamTrans == null)
        {
            return;
        }

        var cam = CamCtrl.CamTrans;
        cam.DOMove(position, 1f).OnComplete(() => cam.DOLocalRotate(Vector3.zero, 1f));
    }

    /// <summary>Kills the running tracked move without its completion callback.</summary>
    public void DisposeTweener()
    {
        var t = _tweener;
        _tweener = null;
        t?.Kill();
    }

    /// <summary>Runs the callback of a finished move, then forgets the move unless the callback started another.</summary>
    private void Finish(Tweener? move, Action? onComplete)
    {
        onComplete?.Invoke();
        if (ReferenceEquals(_tweener, move))
        {
            DisposeTweener();
        }
    }

    private void LookAtTarget()
    {
        if (CamCtrl?.CamTrans == null || CamCtrl.TargetTrans == null)
        {
            return;
        }

        CamCtrl.CamTrans.LookAt(CamCtrl.TargetTrans);
        if (m_3d_camera != null)
        {
            m_3d_camera.transform.LookAt(CamCtrl.TargetTrans);
        }
    }
}
