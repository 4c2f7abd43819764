using Engine;
using Framework.Foundation;

namespace Framework.UI;

/// <summary>The camera rig of a 3D-in-UI module: a rig camera that circles a target, and the model camera under it.</summary>
/// <remarks>Hiding switches the model camera's object off and keeps the reference; showing switches it on again.
/// Main thread only.</remarks>
public class UIModelCamCtrl : Behaviour
{
#pragma warning disable CA1051, SA1401 // Template fields.
    public Transform? CamTrans;

    public Transform? TargetTrans;

    public Camera? ModelCam;

    public float Fov = 1f;
#pragma warning restore CA1051, SA1401

    private float m_fRadius = 2f;
    private Vector3 m_vecCenterPos;
    private Quaternion m_quatCurRot = Quaternion.identity;
    private Quaternion m_quatOrigLookat = Quaternion.identity;
    private float m_fInitRotation;

    /// <summary>The turning centre: the target's world position at the last <see cref="SetCam"/>.</summary>
    public Vector3 CenterPos => m_vecCenterPos;

    public Quaternion OrigLookAt => m_quatOrigLookat;

    public float Radius => m_fRadius;

    public float InitRotation => m_fInitRotation;

    public Quaternion CurRot => m_quatCurRot;

    public Camera? GetModelCam() => ModelCam;

    public void Init(GameObject? cameraTemplate, float fov)
    {
        if (cameraTemplate == null)
        {
            Logger.LogWarning("[UIModelCamCtrl][Init] pfb is null");
            return;
        }

        SetCam(cameraTemplate, fov);
    }

    /// <summary>Puts the rig camera and target where the template's "camera" and "cameratarget" are, facing each other.</summary>
    public void SetCam(GameObject cameraTemplate, float fov)
    {
        ArgumentNullException.ThrowIfNull(cameraTemplate);
        Fov = fov;
        var cam = cameraTemplate.transform.Find("camera");
        var target = cameraTemplate.transform.Find("cameratarget");
        if (CamTrans == null || TargetTrans == null)
        {
            return;
        }

        if (cam != null)
        {
            CamTrans.position = cam.position;
        }

        if (target != null)
        {
            TargetTrans.position = target.position;
        }

        Logger.Info("[UIModelCamCtrl][SetCam]TargetTrans.position:" + TargetTrans.position);
        m_vecCenterPos = TargetTrans.position;
        if (ModelCam != null)
        {
            ModelCam.fieldOfView = fov;
        }

        TargetTrans.LookAt(CamTrans);
        CamTrans.LookAt(TargetTrans);
        Logger.Info("[UIModelCamCtrl][SetCam] After LookAt: TargetTrans.localPosition:" + TargetTrans.localPosition);
        m_quatOrigLookat = CamTrans.localRotation;
        m_fInitRotation = m_quatOrigLookat.eulerAngles.y;
        m_fRadius = (TargetTrans.localPosition - CamTrans.localPosition).magnitude;
    }

    public void InitCameraDistance()
    {
        if (CamTrans == null || TargetTrans == null)
        {
            return;
        }

        m_fRadius = (TargetTrans.localPosition - CamTrans.localPosition).magnitude;
        TargetTrans.LookAt(CamTrans);
        m_quatCurRot = TargetTrans.localRotation;
        if (ModelCam != null)
        {
            ModelCam.transform.LookAt(TargetTrans);
        }
    }

    /// <summary>Switches the model camera's object on again after <see cref="Hide"/>.</summary>
    public void Show()
    {
        if (ModelCam != null && !ModelCam.gameObject.activeSelf)
        {
            ModelCam.gameObject.SetActive(true);
        }
    }

    /// <summary>Switches the model camera's object off; the reference stays for the next show.</summary>
    public void Hide()
    {
        if (ModelCam != null && ModelCam.gameObject.activeSelf)
        {
            ModelCam.gameObject.SetActive(false);
        }
    }

    public void ChangeTo3DModelState()
    {
    }

    public void ChangeTo2DModelState()
    {
    }
}
