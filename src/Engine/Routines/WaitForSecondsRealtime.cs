namespace Engine;

/// <summary>Resumes a routine once the given seconds of real (unscaled) time have passed.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => waitTime = seconds;

    public float waitTime { get; set; }
}
