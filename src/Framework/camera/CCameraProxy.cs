using Engine;

namespace Framework.Cameras;

/// <summary>The scripts' facade over the camera rig: set-up, host, angles and distance, states and input feeds.</summary>
/// <remarks>
/// Keep this order: <see cref="Init"/> first; a host (<see cref="SetCameraData"/> or <see cref="SetFollow"/>) before a
/// state places the rig; <see cref="ChangeState"/> with that state's record; <see cref="SetDragLimitArea"/> after
/// entering Common. Operations that need the state machine or the camera raise an error before <see cref="Init"/>.
/// </remarks>
public static class CCameraProxy
{
    private static CCameraManager Manager => CCameraManager.Instance;

    public static void Init(Transform camRoot, float fieldOfView, float near, float far, float minDis, float maxDis, float xLimit) =>
        Manager.Init(camRoot, fieldOfView, near, far, minDis, maxDis, xLimit);

    public static void Clear() => Manager.Clear();

    public static Camera? GetMainCamera() => Manager.GetMainCameraComp();

    public static void SetCameraEnabled(bool enabled) => Manager.SetCameraEnabled(enabled);

    public static void SetFarClipPlane(float far) => Manager.SetFarClipPlane(far);

    public static void SetCameraData(Transform? host, float hostHeight, float distance) => Manager.SetCameraData(host, hostHeight, distance);

    /// <summary>Pitch from <paramref name="targetEuler"/>.x, yaw from .y, and the distance; the position has no effect.</summary>
    public static void SetCameraTarget(Vector3 targetPos, Vector2 targetEuler, float distance)
    {
        _ = targetPos;
        CameraCommData.YCurrentAngle = targetEuler.x;
        CameraCommData.XCurrentAngle = targetEuler.y;
        CameraCommData.Distance = distance;
    }

    /// <summary>The host, then the angles and distance as <see cref="SetCameraTarget"/>; with <paramref name="flash"/> the rig jumps to its new place.</summary>
    public static void SetFollow(Transform? follow, Vector2 targetEuler, float distance, bool flash)
    {
        CameraCommData.Host = follow;
        SetCameraTarget(Vector3.zero, targetEuler, distance);
        if (flash && Manager.StateMachine is { } machine)
        {
            machine.UpdateDis(true, true);
        }
    }

    public static void SetYOffset(float yOffset) => CameraCommData.YOffset = yOffset;

    public static void SetIsCircle(bool isCircle) => CameraCommData.IsCircle = isCircle;

    public static void SetMinDis(float minDis) => CameraCommData.MinDis = minDis;

    public static void SetMaxDis(float maxDis) => CameraCommData.MaxDis = maxDis;

    public static void SetDistanceLimit(float minDis, float maxDis)
    {
        SetMinDis(minDis);
        SetMaxDis(maxDis);
    }

    /// <summary>The pitch limits; the current pitch is clamped to them only at its next change.</summary>
    public static void SetAngleLimit(float minAngle, float maxAngle)
    {
        CameraCommData.yMinLimit = minAngle;
        CameraCommData.yMaxLimit = maxAngle;
    }

    public static float GetCameraCommDistance() => CameraCommData.Distance;

    public static void ReCalcCameraDistance(float distanceOffset) => Manager.Machine().ReCalcCameraDistance(distanceOffset);

    public static void ChangeCamRotate(float xAngle, float yAngle) => Manager.Machine().ChangeCamRotate(xAngle, yAngle);

    /// <summary>Changes to the state of that number (0 to 5) with its record.</summary>
    public static void ChangeState(int intState, CamStateArgsBase? args) => Manager.Machine().ChangeState((CamState)intState, args);

    public static void ExitCurState() => Manager.Machine().ChangeState(CamState.None, null);

    public static CameraFocusArgs CreateFocusArgs(float waitTime, float xDelta, float rotateSpeed) => new(waitTime, xDelta, rotateSpeed);

    public static CameraFreeArgs CreateFreeArgs(float moveSpeed, float rotateSpeed, string name) => new(moveSpeed, rotateSpeed, name);

    public static CameraFollowArgs CreateFollowArgs(float rotateSpeed) => new(rotateSpeed);

    public static CameraCommonArgs CreateCommonArgs(float moveSpeed, float rotateSpeed, string name) => new(moveSpeed, rotateSpeed, name);

    public static CameraNormalArgs CreateNormalArgs(float rotateSpeed) => new(rotateSpeed);

    public static void SetDragData(float offsetX, float offsetY, int touchCount, int swipe, int mouseBtnInt) =>
        Manager.SetDragData(offsetX, offsetY, touchCount, swipe, mouseBtnInt);

    public static void SetDragEnd(float offsetX, float offsetY, int touchCount, int swipe, int mouseBtnInt) =>
        Manager.SetDragEnd(offsetX, offsetY, touchCount, swipe, mouseBtnInt);

    public static void SetDragLimitArea(float minX, float maxX, float minZ, float maxZ) => Manager.SetDragLimitArea(minX, maxX, minZ, maxZ);

    public static void SetTwistData(float angle) => Manager.SetTwistData(angle);

    public static void SetSwipeData(float offsetX, float offsetY) => Manager.SetSwipeData(offsetX, offsetY);

    public static void SetSwipeEndData(float offsetX, float offsetY) => Manager.SetSwipeEndData(offsetX, offsetY);
}
