namespace Framework.Cameras;

/// <summary>Base of the argument records that camera states take on entry.</summary>
public class CamStateArgsBase
{
}

/// <summary>Focus: seconds without input before the orbit turns by itself, the turn input then, and the drag scale.</summary>
public sealed class CameraFocusArgs(float waitTime, float xDelta, float rotateSpeed) : CamStateArgsBase
{
    public float WaitTime { get; set; } = waitTime;

    public float XDelta { get; set; } = xDelta;

    public float RotateSpeed { get; set; } = rotateSpeed;
}

/// <summary>Free: the move and turn scales and the name of the scene object that drags move.</summary>
public sealed class CameraFreeArgs(float moveSpeed, float rotateSpeed, string findName) : CamStateArgsBase
{
    public float MoveSpeed { get; set; } = moveSpeed;

    public float RotateSpeed { get; set; } = rotateSpeed;

    public string FindName { get; set; } = findName;
}

/// <summary>Follow: a turn scale (kept, not used).</summary>
public sealed class CameraFollowArgs(float rotateSpeed) : CamStateArgsBase
{
    public float RotateSpeed { get; set; } = rotateSpeed;
}

/// <summary>Common: the move and turn scales and the name of the scene object that drags move.</summary>
public sealed class CameraCommonArgs(float moveSpeed, float rotateSpeed, string findName) : CamStateArgsBase
{
    public float MoveSpeed { get; set; } = moveSpeed;

    public float RotateSpeed { get; set; } = rotateSpeed;

    public string FindName { get; set; } = findName;
}

/// <summary>Normal: the turn scale. Made by <see cref="CCameraProxy.CreateNormalArgs"/> only.</summary>
public sealed class CameraNormalArgs : CamStateArgsBase
{
    internal CameraNormalArgs(float rotateSpeed) => RotateSpeed = rotateSpeed;

    internal float RotateSpeed { get; }
}
