using Engine;
using Framework.Foundation;

namespace Framework.Cameras;

/// <summary>Owns the camera rig: its root, the camera of the root's child "MainCamera", and the state machine.</summary>
/// <remarks>
/// Created on first use; until <see cref="Init"/> there is no state machine and the late step does nothing.
/// Destruction only empties the singleton slot: the rig objects and <see cref="CameraCommData"/> stay. Main thread only.
/// </remarks>
public sealed class CCameraManager : Singleton<CCameraManager>
{
    public const string MainCameraName = "MainCamera";

    private Camera? _mCameraComp;
    private CCameraStateMachine? _stateMachine;
    private Transform? _camRoot;

    /// <summary>The rig root given to <see cref="Init"/>, or none.</summary>
    public Transform? CamRoot => _camRoot != null ? _camRoot : null;

    /// <summary>The state machine, or none before <see cref="Init"/> and after <see cref="Clear"/>.</summary>
    public CCameraStateMachine? StateMachine => _stateMachine;

    /// <summary>Takes the rig, builds a new state machine with no current state, and sets the camera and distance limits.</summary>
    /// <exception cref="ArgumentNullException">No rig root.</exception>
    /// <exception cref="InvalidOperationException">No "MainCamera" child with a camera; the root and machine are set, nothing else.</exception>
    public void Init(Transform camRoot, float fieldOfView, float near, float far, float minDis, float maxDis, float xLimit)
    {
        if (camRoot == null)
        {
            throw new ArgumentNullException(nameof(camRoot), "The camera rig needs a root transform.");
        }

        _camRoot = camRoot;
        _stateMachine = new CCameraStateMachine(camRoot, xLimit);
        var child = camRoot.Find(MainCameraName);
        var cam = child != null ? child.GetComponent<Camera>() : null;
        if (cam == null)
        {
            throw new InvalidOperationException($"The camera rig \"{camRoot.name}\" has no child \"{MainCameraName}\" with a camera.");
        }

        _mCameraComp = cam;
        cam.fieldOfView = fieldOfView;
        cam.nearClipPlane = near;
        cam.farClipPlane = far;
        CameraCommData.MinDis = minDis;
        CameraCommData.MaxDis = maxDis;
    }

    /// <summary>Drops the state machine without exiting its current state.</summary>
    public void Clear()
    {
        if (_stateMachine != null)
        {
            _stateMachine.Forget();
            _stateMachine = null;
        }
    }

    public void LateUpdate(float delta) => _stateMachine?.LateUpdate(delta);

    public Camera? GetMainCameraComp() => _mCameraComp != null ? _mCameraComp : null;

    public void SetCameraEnabled(bool enabled) => Camera().enabled = enabled;

    public void SetFarClipPlane(float far) => Camera().farClipPlane = far;

    public void SetCameraData(Transform? host, float hostHeight, float distance)
    {
        _ = distance;
        CameraCommData.Host = host;
        CameraCommData.YOffset = hostHeight;
    }

    public void SetDragData(float xDelta, float yDelta, int touchCount, int swipeInt, int mouseBtnInt) =>
        Machine().CurState?.SetDragData(xDelta, yDelta, touchCount, swipeInt, mouseBtnInt);

    public void SetDragEnd(float xDelta, float yDelta, int touchCount, int swipeInt, int mouseBtnInt) =>
        Machine().CurState?.SetDragEnd(xDelta, yDelta, touchCount, swipeInt, mouseBtnInt);

    public void SetDragLimitArea(float minX, float maxX, float minZ, float maxZ) =>
        Machine().CurState?.SetDragLimitArea(minX, maxX, minZ, maxZ);

    public void SetTwistData(float angle) => Machine().CurState?.SetTwistData(angle);

    public void SetSwipeData(float xDelta, float yDelta) => Machine().CurState?.SetSwipeData(xDelta, yDelta);

    public void SetSwipeEndData(float xDelta, float yDelta) => Machine().CurState?.SetSwipeEndData(xDelta, yDelta);

    /// <summary>The state machine.</summary>
    /// <exception cref="InvalidOperationException">Before <see cref="Init"/> or after <see cref="Clear"/>.</exception>
    public CCameraStateMachine Machine() =>
        _stateMachine ?? throw new InvalidOperationException("The camera rig has no state machine; call CCameraProxy.Init first.");

    private Camera Camera() =>
        GetMainCameraComp() ?? throw new InvalidOperationException("The camera rig has no camera; call CCameraProxy.Init first.");
}
