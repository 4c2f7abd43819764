namespace Engine;

/// <summary>How a rotation tween reaches its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast,

    /// <summary>Each Euler angle moves numerically from the start's to the given one, so 720 turns twice.</summary>
    FastBeyond360,
}
