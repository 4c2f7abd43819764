using Engine;

#pragma warning disable CA1707 // The states keep the names the scripts' documentation uses.

namespace Framework.Cameras;

/// <summary>Base of the camera states: how the rig reacts to the input the scripts feed in, and what it does each frame.</summary>
/// <remarks>The feeds of the base do nothing. A state's numbers persist between entries; each entry overwrites those its record carries.</remarks>
public abstract class CCamState_Base
{
    protected CCamState_Base(CamState type, CCameraStateMachine context)
    {
        Type = type;
        this.context = context;
    }

    public CamState Type { get; }

    /// <summary>True lets the rig glide toward its orbit position; false places it at once.</summary>
    public bool isSlow { get; set; }

    protected CCameraStateMachine context { get; }

    public virtual void Enter(CamStateArgsBase? args)
    {
    }

    /// <summary>One frame while current; true would end the state.</summary>
    public abstract bool Tick(float delta);

    public virtual void Exit()
    {
    }

    public virtual void SetDragData(float xDelta, float yDelta, int touchCount, int swipeInt, int mouseBtnInt)
    {
    }

    public virtual void SetDragEnd(float xDelta, float yDelta, int touchCount, int swipeInt, int mouseBtnInt)
    {
    }

    public virtual void SetDragLimitArea(float minX, float maxX, float minZ, float maxZ)
    {
    }

    public virtual void SetTwistData(float angle)
    {
    }

    public virtual void SetSwipeData(float xDelta, float yDelta)
    {
    }

    public virtual void SetSwipeEndData(float xDelta, float yDelta)
    {
    }

    /// <summary>Told after the distance has been changed.</summary>
    public virtual void ChangeCameraDistance()
    {
    }

    /// <summary>The record as this state's own class.</summary>
    /// <exception cref="ArgumentException">None, or a record of another class.</exception>
    protected T Args<T>(CamStateArgsBase? args)
        where T : CamStateArgsBase =>
        args as T ?? throw new ArgumentException(
            $"The {Type} camera state needs a {typeof(T).Name} record, not {(args == null ? "none" : args.GetType().Name)}.", nameof(args));

    /// <summary>The active scene object of that name, or none.</summary>
    protected static GameObject? FindActive(string? name) => string.IsNullOrEmpty(name) ? null : GameObject.Find(name);
}

/// <summary>The empty placeholder; never current.</summary>
public sealed class CCamState_None(CCameraStateMachine context) : CCamState_Base(CamState.None, context)
{
    public override bool Tick(float delta) => false;

    public override void Exit()
    {
    }
}

/// <summary>Orbits the host; one-finger drags turn the orbit; after a wait without input the orbit turns by itself.</summary>
public sealed class CCamState_Focus(CCameraStateMachine context) : CCamState_Base(CamState.Focus, context)
{
    private float _waitTimeConst = 3f;
    private float _xDelta;
    private float _curWaitTime;
    private float rotateSpeed;

    public float CurWaitTime => _curWaitTime;

    public override void Enter(CamStateArgsBase? args)
    {
        _curWaitTime = 0f;
        var a = Args<CameraFocusArgs>(args);
        _waitTimeConst = a.WaitTime;
        _xDelta = a.XDelta;
        rotateSpeed = a.RotateSpeed;
    }

    public override bool Tick(float delta)
    {
        CameraCommData.RecalculateRealDistance();
        _curWaitTime += delta;
        if (_curWaitTime >= _waitTimeConst)
        {
            context.ChangeCamRotate(_xDelta, 0f);
        }
        else
        {
            context.ChangeCamRotate(0f, 0f);
        }

        context.UpdateDis(false, isSlow);
        return false;
    }

    public override void Exit() => _curWaitTime = 0f;

    public override void SetDragData(float xDelta, float yDelta, int touchCount, int swipeInt, int mouseBtnInt)
    {
        if (touchCount != 1)
        {
            return;
        }

        _curWaitTime = 0f;
        context.ChangeCamRotate(rotateSpeed * xDelta, rotateSpeed * yDelta);
        isSlow = false;
    }

    public override void SetDragEnd(float xDelta, float yDelta, int touchCount, int swipeInt, int mouseBtnInt)
    {
        if (touchCount != 1)
        {
            return;
        }

        _curWaitTime = 0f;
        context.ChangeCamRotate(xDelta, yDelta);
        isSlow = true;
    }

    public override void SetTwistData(float angle)
    {
    }

    public override void ChangeCameraDistance()
    {
        isSlow = true;
        _curWaitTime = 0f;
    }
}

/// <summary>Glides to the orbit; one-finger drags move a named object in the view plane, or turn the orbit with mouse button 1.</summary>
public sealed class CCamState_Free(CCameraStateMachine context) : CCamState_Base(CamState.Free, context)
{
    private float moveSpeed;
    private float rotateSpeed;
    private GameObject? obj;

    public GameObject? Target => obj != null ? obj : null;

    public override void Enter(CamStateArgsBase? args)
    {
        var a = Args<CameraFreeArgs>(args);
        moveSpeed = a.MoveSpeed;
        rotateSpeed = a.RotateSpeed;
        obj = FindActive(a.FindName);
    }

    public override bool Tick(float delta)
    {
        context.UpdateDis(false, true);
        return false;
    }

    public override void SetDragData(float xDelta, float yDelta, int touchCount, int swipeInt, int mouseBtnInt)
    {
        if (touchCount != 1)
        {
            return;
        }

        if (mouseBtnInt == 1)
        {
            context.ChangeCamRotate(rotateSpeed * xDelta, 0f);
        }
        else
        {
            MoveObj(moveSpeed * xDelta, moveSpeed * yDelta);
        }
    }

    public override void SetTwistData(float angle) => context.ChangeCamRotate(rotateSpeed * angle, 0f);

    private void MoveObj(float dx, float dy)
    {
        if (obj == null)
        {
            return;
        }

        var q = CCameraStateMachine.OrbitRotation();
        obj.transform.position += q * new Vector3(-dx, -dy, 0f) * (Time.deltaTime * moveSpeed);
    }
}

/// <summary>Glides to the orbit and takes the host's rotation; input has no effect.</summary>
public sealed class CCamState_Follow(CCameraStateMachine context) : CCamState_Base(CamState.Follow, context)
{
    private float rotateSpeed;

    public float RotateSpeed => rotateSpeed;

    public override void Enter(CamStateArgsBase? args) => rotateSpeed = Args<CameraFollowArgs>(args).RotateSpeed;

    public override bool Tick(float delta)
    {
        context.UpdateDis(false, true);
        var root = context.CamRoot;
        if (root != null && CameraCommData.Host != null)
        {
            root.rotation = CameraCommData.Host.rotation;
        }

        return false;
    }

    public override void SetDragData(float xDelta, float yDelta, int touchCount, int swipeInt, int mouseBtnInt)
    {
    }
}

/// <summary>Orbits the host; drags turn the orbit, or with mouse button 1 move a named object on the ground inside a box; swipes move it.</summary>
public sealed class CCamState_Common(CCameraStateMachine context) : CCamState_Base(CamState.Common, context)
{
    private float moveSpeed;
    private float rotateSpeed;
    private GameObject? obj;
    private float boundMinX;
    private float boundMaxX;
    private float boundMinZ;
    private float boundMaxZ;

    public GameObject? Target => obj != null ? obj : null;

    public override void Enter(CamStateArgsBase? args)
    {
        var a = Args<CameraCommonArgs>(args);
        moveSpeed = a.MoveSpeed;
        rotateSpeed = a.RotateSpeed;
        obj = FindActive(a.FindName);
    }

    public override bool Tick(float delta)
    {
        CameraCommData.RecalculateRealDistance();
        context.UpdateDis(false, isSlow);
        return false;
    }

    public override void SetDragData(float xDelta, float yDelta, int touchCount, int swipeInt, int mouseBtnInt)
    {
        isSlow = false;
        if (touchCount != 1)
        {
            return;
        }

        if (mouseBtnInt == 1)
        {
            MoveObj(moveSpeed * xDelta, moveSpeed * yDelta);
        }
        else
        {
            context.ChangeCamRotate(rotateSpeed * xDelta, rotateSpeed * yDelta);
        }
    }

    public override void SetDragEnd(float xDelta, float yDelta, int touchCount, int swipeInt, int mouseBtnInt)
    {
        isSlow = true;
        if (touchCount == 1 && mouseBtnInt != 1)
        {
            context.ChangeCamRotate(xDelta, yDelta);
        }
    }

    public override void SetDragLimitArea(float minX, float maxX, float minZ, float maxZ)
    {
        boundMinX = minX;
        boundMaxX = maxX;
        boundMinZ = minZ;
        boundMaxZ = maxZ;
    }

    public override void SetSwipeData(float xDelta, float yDelta)
    {
        isSlow = false;
        MoveObj(moveSpeed * xDelta, moveSpeed * yDelta);
    }

    public override void SetSwipeEndData(float xDelta, float yDelta)
    {
    }

    public override void ChangeCameraDistance() => isSlow = true;

    private void MoveObj(float dx, float dy)
    {
        if (obj == null)
        {
            return;
        }

        var t = obj.transform;
        var q = Quaternion.Euler(0f, CameraCommData.XCurrentAngle, 0f);
        t.localPosition += q * new Vector3(-dx, 0f, -dy) * (Time.deltaTime * moveSpeed);
        var p = t.position;
        t.position = new Vector3(CameraCommData.Clamp(p.x, boundMinX, boundMaxX), p.y, CameraCommData.Clamp(p.z, boundMinZ, boundMaxZ));
    }
}

/// <summary>Looks around in place: drags turn the rig root itself within pitch limits; no work per frame.</summary>
/// <remarks>The new pitch is tested before it is wrapped: above 180 against the upper limit, otherwise the lower one.</remarks>
public sealed class CCamState_Normal(CCameraStateMachine context) : CCamState_Base(CamState.Normal, context)
{
    private readonly float xLimit = 30f;
    private float rotateSpeed = 1f;

    public override void Enter(CamStateArgsBase? args)
    {
        var a = Args<CameraNormalArgs>(args);
        _ = CameraCommData.LootPos;
        rotateSpeed = a.RotateSpeed;
    }

    public override bool Tick(float delta) => false;

    public override void SetDragData(float xDelta, float yDelta, int touchCount, int swipeInt, int mouseBtnInt)
    {
        var root = context.CamRoot;
        if (root == null)
        {
            return;
        }

        var e = root.localEulerAngles;
        float pitch = e.x - rotateSpeed * yDelta;
        pitch = pitch > 180f ? MathF.Max(pitch, xLimit + 320f) : MathF.Min(pitch, 90f - xLimit);
        root.localEulerAngles = new Vector3(pitch, e.y + rotateSpeed * xDelta, e.z);
    }
}
