using Engine;

namespace Platform.CameraRig;

/// <summary>On the main camera's object: each late step it steps the live virtual camera and copies its pose and lens.</summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>The virtual camera now driving this camera, or none.</summary>
    public VirtualCameraBase? ActiveVirtualCamera
    {
        get
        {
            var live = VirtualCameraBase.Live;
            return live == null ? null : live;
        }
    }

    protected override void LateUpdate() => ManualUpdate(Time.deltaTime);

    /// <summary>Steps the live virtual camera by <paramref name="deltaTime"/> and copies its pose and lens.</summary>
    public void ManualUpdate(float deltaTime)
    {
        var live = ActiveVirtualCamera;
        if (live == null)
        {
            return;
        }

        live.UpdateCameraState(deltaTime);
        transform.SetPositionAndRotation(live.StatePosition, live.StateRotation);
        var camera = GetComponent<Camera>();
        if (camera != null)
        {
            camera.fieldOfView = live.m_Lens.FieldOfView;
            camera.nearClipPlane = live.m_Lens.NearClipPlane;
            camera.farClipPlane = live.m_Lens.FarClipPlane;
        }
    }
}
