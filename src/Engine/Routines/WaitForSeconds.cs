namespace Engine;

/// <summary>Resumes a routine once the given seconds of scaled time have passed.</summary>
/// <remarks>Holds only its duration, so one instance can serve many routines at once.</remarks>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
