namespace Engine;

/// <summary>A clock that moves only when told to; headless runs and tests step it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time does not run backwards");
        }

        Now += seconds;
    }
}
