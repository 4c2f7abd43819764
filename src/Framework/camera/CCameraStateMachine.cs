using Engine;

namespace Framework.Cameras;

/// <summary>One object of each camera state, the current one, and the operations that place and turn the rig on its orbit.</summary>
public sealed class CCameraStateMachine
{
    private readonly Dictionary<CamState, CCamState_Base> allStates = new();
    private CCamState_Base? curState;
    private Transform? _camRoot;

    public CCameraStateMachine(Transform camRoot, float xLimit)
    {
        _ = xLimit;
        _camRoot = camRoot;
        allStates[CamState.None] = new CCamState_None(this);
        allStates[CamState.Focus] = new CCamState_Focus(this);
        allStates[CamState.Free] = new CCamState_Free(this);
        allStates[CamState.Follow] = new CCamState_Follow(this);
        allStates[CamState.Common] = new CCamState_Common(this);
        allStates[CamState.Normal] = new CCamState_Normal(this);
    }

    /// <summary>Degrees of yaw per second for one unit of horizontal turn input.</summary>
    public float xSpeed { get; set; } = 200f;

    /// <summary>Degrees of pitch per second for one unit of vertical turn input.</summary>
    public float ySpeed { get; set; } = 120f;

    /// <summary>Interpolation factor per second of the gliding placement.</summary>
    public float lerpSpeed { get; set; } = 5f;

    public CCamState_Base? CurState => curState;

    /// <summary>The rig root the states move; none after the manager's clear.</summary>
    public Transform? CamRoot => _camRoot != null ? _camRoot : null;

    public CCamState_Base GetState(CamState state) => allStates[state];

    /// <summary>Exits the current state, then (unless <see cref="CamState.None"/>) makes <paramref name="newState"/> current and enters it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such state; the old one has been exited.</exception>
    /// <exception cref="ArgumentException">The record is missing or of another state's class; the state is current already.</exception>
    public void ChangeState(CamState newState, CamStateArgsBase? args)
    {
        ExitCurState(false);
        if (newState == CamState.None)
        {
            return;
        }

        if (!allStates.TryGetValue(newState, out var state))
        {
            throw new ArgumentOutOfRangeException(nameof(newState), (int)newState, "There is no camera state with this number.");
        }

        curState = state;
        state.Enter(args);
    }

    public void ExitCurState(bool asyncToLua)
    {
        _ = asyncToLua;
        if (curState == null)
        {
            return;
        }

        var state = curState;
        curState = null;
        state.Exit();
    }

    public void LateUpdate(float delta)
    {
        if (curState != null && curState.Tick(delta))
        {
            ExitCurState(true);
        }
    }

    /// <summary>The orbit rotation: pitch <see cref="CameraCommData.YCurrentAngle"/>, yaw <see cref="CameraCommData.XCurrentAngle"/>.</summary>
    public static Quaternion OrbitRotation() => Quaternion.Euler(CameraCommData.YCurrentAngle, CameraCommData.XCurrentAngle, 0f);

    /// <summary>Places the rig <see cref="CameraCommData.RealDistance"/> behind the look point: at once, or gliding when
    /// <paramref name="isSlow"/> and not <paramref name="flash"/>.</summary>
    public void UpdateDis(bool flash, bool isSlow)
    {
        var root = CamRoot;
        if (root == null)
        {
            return;
        }

        var q = OrbitRotation();
        var p = CameraCommData.LootPos + q * new Vector3(0f, 0f, -CameraCommData.RealDistance);
        if (flash || !isSlow)
        {
            root.rotation = q;
            root.position = p;
            return;
        }

        float t = Time.deltaTime * lerpSpeed;
        root.rotation = Quaternion.Slerp(root.rotation, q, t);
        root.position = Vector3.Lerp(root.position, p, t);
    }

    /// <summary>Turns the orbit: yaw by <see cref="xSpeed"/> × x, pitch by −<see cref="ySpeed"/> × y, per second.</summary>
    public void ChangeCamRotate(float xAngle, float yAngle)
    {
        float dt = Time.deltaTime;
        CameraCommData.XCurrentAngle += xSpeed * xAngle * dt;
        CameraCommData.YCurrentAngle = CameraCommData.ClampAngle(
            CameraCommData.YCurrentAngle - ySpeed * yAngle * dt, CameraCommData.yMinLimit, CameraCommData.yMaxLimit);
    }

    public void ReCalcCameraDistance(float distanceOffset)
    {
        CameraCommData.Distance += distanceOffset;
        curState?.ChangeCameraDistance();
    }

    internal void Forget()
    {
        curState = null;
        _camRoot = null;
    }
}
